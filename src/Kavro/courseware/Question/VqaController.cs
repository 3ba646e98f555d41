using System.Collections;

namespace Kavro.Courseware;

/// <summary>
/// A question of a lesson page. When the page time reaches its appear time the lesson pauses and
/// the question opens over the page on the question layer: its text and one lettered row per
/// answer (a true-or-false statement as the rows "Yes" and "No", the right one first). A question
/// with one right answer is judged on the first tap, one with several on the confirm control. Right:
/// the chosen rows turn green, a sound plays and the lesson goes on by itself a second of real time
/// later. Wrong: the chosen rows turn red, the right ones green, another sound plays, and the lesson
/// stays paused until the learner goes on. A question opens once a visit.
/// </summary>
public sealed class VqaController : BaseController
{
    public const string AnswerTextName = "AnswerText";
    public const string OptionTextName = "optionText";
    public const string BackImageName = "backImg";
    public const string Yes = "Yes";
    public const string No = "No";
    public const string NotFoundLog = "loadVqa not exists:";
    public const string CloseLog = "closeVqa";

    /// <summary>The rows' texts are this much smaller than the question text's largest size.</summary>
    public const int RowTextSmaller = 10;

    /// <summary>Design units added to the authored height for each row of the panel.</summary>
    public const float RowExtra = 25;

    public static readonly Color initColor = new(104 / 255f, 213 / 255f, 240 / 255f, 1);
    public static readonly Color selectColor = new(91 / 255f, 236 / 255f, 242 / 255f, 1);
    public static readonly Color rightColor = new(55 / 255f, 227 / 255f, 70 / 255f, 1);
    public static readonly Color errorColor = new(238 / 255f, 53 / 255f, 53 / 255f, 1);

    public VqaElement? currentVqa;

    // Template parts.
    public SceneObject? basePanel;
    public Text? questionText;
    public SceneObject? answer;
    public SceneObject? ensurePanel;
    public AudioClip? clipIsTrue;
    public AudioClip? clipIsFalse;

    public AudioSource? audioSc;

    /// <summary>The page the question belongs to; it lives there while it is not open.</summary>
    public SceneObject? slide;

    /// <summary>The question layer the open question is moved to, above the paused page.</summary>
    public SceneObject? topButtonPanel;

    public readonly List<SceneObject> answers = [];
    public readonly List<string> selectedAnswer = [];
    public readonly List<Image> selectedImg = [];
    public readonly List<string> rightAnswer = [];
    public readonly List<Image> rightImg = [];

    /// <summary>No question is open, or the open one was judged.</summary>
    public bool isEnd;

    /// <summary>The first tap judges.</summary>
    public bool isSingleAnswer;

    // Counts the closes: a "goOn" due from a right judgement is sent only if no close came since.
    private int _closes;

    public override void TakeElement(ElementBaseClass element) => currentVqa = (VqaElement)element;

    public override void InitCompent(int pageNum)
    {
        this.pageNum = pageNum;
        slide = Transform.Parent?.SceneObject;
        Transform.SetAsFirstSibling();
        topButtonPanel = SceneObject.Find(PPTResourcePool.ObjectName)?.GetComponent<PPTResourcePool>()?.VqaTopCanvas;
        audioSc = SceneObject.AddComponent<AudioSource>();
        audioSc.PlayOnAwake = false;
    }

    public override void Init()
    {
        if (PPTController.Instance.Alive() is { } player)
        {
            player.topCanvas.Alive()?.SetActive(false);
            player.PageSliderCanvas.Alive()?.SetActive(false);
        }

        base.Init();
        basePanel.Alive()?.SetActive(false);
        isEnd = false;
    }

    public override void Do(float slideTime)
    {
        if (!isEnd && currentVqa is not null && slideTime >= currentVqa.appearTime)
        {
            initVqa();
        }
    }

    public override void GoDie(float slideTime)
    {
        isEnd = true;
        endQa();
    }

    public override void Pause()
    {
    }

    public override void Begin()
    {
    }

    /// <summary>The lesson goes on, or another page is chosen: the question goes back to its page, closed.</summary>
    public void closeVqa()
    {
        DebugLog.DebugLogInfo(CloseLog);
        isEnd = true;
        _closes++;
        if (slide.Alive() is { } page)
        {
            Transform.SetParent(page.Transform, worldPositionStays: false);
            Transform.SetAsFirstSibling();
        }

        basePanel.Alive()?.SetActive(false);
    }

    /// <summary>
    /// Reads the question file: the name the document gives, else that name without "SL_" and "YL_"
    /// with "SL_" before it, with "YL_" before it, and bare. A name that leads out of the page folder
    /// counts as no file.
    /// </summary>
    public bool loadVqa()
    {
        var f = currentVqa?.fileName ?? string.Empty;
        var g = f.Replace("SL_", string.Empty, StringComparison.Ordinal).Replace("YL_", string.Empty, StringComparison.Ordinal);
        string[] candidates = [f, "SL_" + g, "YL_" + g, g];
        var tried = string.Empty;
        foreach (var name in candidates)
        {
            tried = LessonFiles.PageFolder(pageNum) + name;
            // A file its lesson's install put here and that is no longer whole is the gate's to name.
            if (LessonFiles.PageFile(pageNum, name) is not { } path || (!DeviceFiles.IsFile(path) && (!DeviceFiles.IsInHome(path) || InstalledDamage.NeverInstalled(path))))
            {
                continue;
            }

            try
            {
                if (LessonFiles.ReadQuestion(path).Question is { } question)
                {
                    currentVqa!.vqa = question;
                    return true;
                }

                DebugLog.DebugLogInfo("the question file holds no question: " + path);
            }
            catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or System.Xml.XmlException or IOException or UnauthorizedAccessException)
            {
                DebugLog.DebugLogInfo(ex.Message);
                DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            }

            return false;
        }

        DebugLog.DebugLogInfo(NotFoundLog + tried);
        return false;
    }

    /// <summary>Opens the question: the lesson pauses, and the panel with its rows shows on the question layer.</summary>
    public void initVqa()
    {
        SceneObject.SendMessageUpwards("PausePlaying");
        endQa();
        if (!loadVqa())
        {
            basePanel.Alive()?.SetActive(false);
            return;
        }

        var vqa = currentVqa!.vqa!;
        isEnd = false;
        ensurePanel.Alive()?.SetActive(false);
        selectedAnswer.Clear();
        selectedImg.Clear();
        rightAnswer.Clear();
        rightImg.Clear();
        InitRect(copy(currentVqa));
        if (questionText.Alive() is { } text)
        {
            text.Content = (vqa.content ?? string.Empty).Trim();
        }

        isSingleAnswer = true;
        if (vqa.type == Vqa.TrueOrFalse && !AsYesAndNo(vqa))
        {
            endQa();
            return;
        }

        var size = GrowTexts(vqa.answers.Count + 1) - RowTextSmaller;
        var letter = 'A';
        foreach (var a in vqa.answers)
        {
            AddRow(a, letter++, size);
        }

        if (rightAnswer.Count > 1)
        {
            isSingleAnswer = false;
            ensurePanel.Alive()?.SetActive(true);
            ensurePanel.Alive()?.Transform.SetAsLastSibling();
        }

        basePanel.Alive()?.SetActive(true);
        if (topButtonPanel.Alive() is { } layer)
        {
            Transform.SetParent(layer.Transform, worldPositionStays: false);
            Transform.SetAsFirstSibling();
        }
    }

    /// <summary>
    /// The question text's largest size for the panel as it stands on this screen: it grows with
    /// the share of the panel's height each row takes (a panel stretched on a tall screen has tall
    /// rows), from <see cref="VqaTemplate.QuestionTextMaxSize"/> up to twice that; the texts still
    /// shrink to fit where they run long.
    /// </summary>
    private int GrowTexts(int rows)
    {
        if (questionText.Alive() is not { } text || basePanel.Alive() is not { } panel)
        {
            return VqaTemplate.QuestionTextMaxSize;
        }

        var layout = panel.GetComponent<VerticalLayoutGroup>();
        var spare = RectTransform.Of(panel).Rect.Height - (layout?.Padding.Vertical ?? 0) - ((layout?.Spacing ?? 0) * (rows - 1));
        var size = Math.Clamp((int)(spare / Math.Max(1, rows) * VqaTemplate.TextShareOfRow), VqaTemplate.QuestionTextMaxSize, 2 * VqaTemplate.QuestionTextMaxSize);
        (text.BestFitMaxSize, text.FontSize) = (size, size);
        return size;
    }

    // A true-or-false statement holds one answer, which says whether it is true: shown as "Yes"
    // and "No", the right one first. Any other number of answers opens nothing.
    private static bool AsYesAndNo(Vqa vqa)
    {
        if (vqa.answers.Count != 1)
        {
            DebugLog.DebugLogInfo("a true-or-false question needs one answer, it has " + vqa.answers.Count);
            return false;
        }

        var a = vqa.answers[0];
        if (a.IsRight)
        {
            a.content = Yes;
            vqa.answers.Add(new Answer { content = No, isAnswer = "False" });
        }
        else
        {
            a.content = No;
            a.isAnswer = Answer.RightMark;
            vqa.answers.Add(new Answer { content = Yes, isAnswer = "False" });
        }

        return true;
    }

    private void AddRow(Answer a, char letter, int textSize)
    {
        if (answer.Alive() is not { } template || basePanel.Alive() is not { } panel)
        {
            return;
        }

        var row = SceneObject.Instantiate(template, panel.Transform);
        row.SetActive(true);
        row.Name = a.isAnswer ?? string.Empty;
        var shown = (a.content ?? string.Empty).Trim();
        SetRowText(row, AnswerTextName, shown, textSize);
        SetRowText(row, OptionTextName, letter.ToString(), textSize);
        var background = row.Transform.Find(BackImageName)?.SceneObject.GetComponent<Image>();
        if (background is not null)
        {
            background.Color = initColor;
        }

        answers.Add(row);
        if (a.IsRight)
        {
            // Rows show their texts trimmed and a tap is judged by the row's text, so the right
            // texts are kept trimmed too: a right answer written with blanks around it still counts.
            rightAnswer.Add(shown);
            if (background is not null)
            {
                rightImg.Add(background);
            }
        }
    }

    private static void SetRowText(SceneObject row, string name, string content, int size)
    {
        if (row.Transform.Find(name)?.SceneObject.GetComponent<Text>() is { } text)
        {
            text.Content = content;
            text.FontSize = size;
            text.BestFitMaxSize = size;
        }
    }

    /// <summary>
    /// The panel's rectangle: the authored height stands for each row's, 25 units more, times the
    /// rows (the question's and one per answer; three for a true-or-false statement); it keeps its
    /// authored top edge.
    /// </summary>
    public override void InitRect<T>(T element)
    {
        var rows = currentVqa?.vqa is { } vqa ? (vqa.type == Vqa.TrueOrFalse ? 3 : vqa.answers.Count + 1) : 1;
        if (currentVqa?.style == VqaElement.DefaultStyle)
        {
            element.h = (element.h + RowExtra) * rows;
        }

        base.InitRect(element);
    }

    /// <summary>A tap on a row: it joins or leaves the choice; with one right answer the choice is judged.</summary>
    public void selectAnswer(SceneObject row)
    {
        if (isEnd)
        {
            return;
        }

        var text = row.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? string.Empty;
        var background = row.Transform.Find(BackImageName)?.SceneObject.GetComponent<Image>();
        var at = selectedAnswer.IndexOf(text);
        if (at >= 0)
        {
            selectedAnswer.RemoveAt(at);
            if (background is not null)
            {
                selectedImg.Remove(background);
                background.Color = initColor;
            }
        }
        else
        {
            selectedAnswer.Add(text);
            if (background is not null)
            {
                selectedImg.Add(background);
                background.Color = selectColor;
            }
        }

        if (isSingleAnswer)
        {
            showResult();
        }
    }

    /// <summary>The judgement: right when exactly the right texts are chosen.</summary>
    public void showResult()
    {
        if (isEnd)
        {
            return;
        }

        isEnd = true;
        var right = selectedAnswer.Count == rightAnswer.Count && selectedAnswer.All(rightAnswer.Contains);
        if (right)
        {
            Play(clipIsTrue);
            foreach (var image in selectedImg)
            {
                image.Color = rightColor;
            }

            StartRoutine(GoOnAfterASecond(_closes));
            return;
        }

        Play(clipIsFalse);
        foreach (var image in selectedImg)
        {
            image.Color = errorColor;
        }

        foreach (var image in rightImg)
        {
            image.Color = rightColor;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            audioSc.Alive()?.PlayOneShot(clip);
        }
    }

    // One second of real time, whatever the time scale; a question closed meanwhile (the learner
    // went on, or left the page) has nothing more to send.
    private IEnumerator GoOnAfterASecond(int closes)
    {
        yield return new WaitForSecondsRealtime(1);
        if (closes != _closes)
        {
            yield break;
        }

        try
        {
            if (SceneObject.Find(PPTResourcePool.ObjectName) is not { } controller || !controller.SendMessage("goOn"))
            {
                DebugLog.DebugLogInfo("goOn: no one on " + PPTResourcePool.ObjectName + " took it");
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }

    /// <summary>Closes the question: the panel hides and its rows go.</summary>
    public void endQa()
    {
        basePanel.Alive()?.SetActive(false);
        foreach (var row in answers)
        {
            if (row.Alive() is { } live)
            {
                live.SetActive(false);
                Destroy(live);
            }
        }

        answers.Clear();
        isEnd = true;
    }

    /// <summary>The screen rectangle the open question covers (its panel and, when shown, its confirm control); none while closed.</summary>
    public Rect? OpenArea
    {
        get
        {
            if (basePanel.Alive() is not { ActiveInHierarchy: true } panel || panel.GetComponent<RectTransform>() is not { } rect)
            {
                return null;
            }

            var area = rect.ScreenRect;
            if (ensurePanel.Alive() is { ActiveInHierarchy: true } confirm && confirm.GetComponent<RectTransform>() is { } c)
            {
                var r = c.ScreenRect;
                var (x, y) = (MathF.Min(area.X, r.X), MathF.Min(area.Y, r.Y));
                area = new Rect(x, y, MathF.Max(area.XMax, r.XMax) - x, MathF.Max(area.YMax, r.YMax) - y);
            }

            return area;
        }
    }

    public override ElementBaseClass? Element => currentVqa;

    protected override string? NodePath => "Qas/Qa[@id='";

    /// <summary>A click animation: the entrance opens the question, the exit closes it (for the presenter, from the animation's time on).</summary>
    public override void DoAnimation(PPTAnimation animation)
    {
        if (currentVqa is null || !TakesAnimation(currentVqa, animation))
        {
            return;
        }

        switch (animation.action)
        {
            case PPTAction.entr:
                if (PPTGlobal.IsAuthoring)
                {
                    currentVqa.appearTime = animation.slideTime;
                }

                initVqa();
                break;
            case PPTAction.exit:
                if (PPTGlobal.IsAuthoring)
                {
                    currentVqa.endTime = animation.slideTime;
                }

                closeVqa();
                break;
        }
    }
}
