using System.Globalization;
using System.Text;

namespace Kavro.Exam;

// Showing a question: its option widgets, their texts fitted to the buttons, the stems and the tip.
public sealed partial class QuestingPanel
{
    public const string ButtonChild = "Button-A (1)";
    public const string BadgeChild = "Image-A (1)";

    // The widths an option text is fitted to, and where it stands in its button.
    public const float FitWidth = 390;
    public const float FinalFitWidth = 380;
    public const float TextInset = 37;
    public const float ShrunkTextInset = 10;

    /// <summary>Shows the question at <see cref="questionIndex"/>: a revisit with the order and marks it had.</summary>
    public void ShowQuestion()
    {
        if (!OnQuestion)
        {
            return;
        }

        var question = Current;
        if (!ClassMode)
        {
            lastButton.Alive()?.SceneObject.SetActive(false);
        }

        CloseModelEngine();
        if (modelCamera.Alive() is { } camera)
        {
            camera.Enabled = false;
        }

        isSelect = false;
        var selected = selecteds![questionIndex];
        isRollback = selected is not null;
        if (selected is null)
        {
            selected = new Selected { qid = question.qid, questionIndex = questionIndex };
            selecteds[questionIndex] = selected;
        }

        var isText = question.questionType == QuestionType.text;
        initbutton(question.answers.Count, isText);

        // A question without a stem shows none (not the stem of the question before it).
        var stem = question.HasStem ? question.q! : string.Empty;
        SetText(questionText, stem);
        SetText(questionTextBig, stem);
        questionText.Alive()?.SceneObject.SetActive(question.HasStem);

        isMultipleChoice = question.rightAnswers.Count > 1;
        SetText(questionTip, isMultipleChoice ? MultipleTip : SingleTip);
        if (isMultipleChoice)
        {
            selectAnswers = [];
        }

        if (!ClassMode)
        {
            SetNext(isMultipleChoice ? ConfirmText : NextText);
        }

        if (!isRollback)
        {
            selected.randomAnswers = [.. question.getRadomAnswer()];
        }

        var order = selected.randomAnswers;
        ScenceData.rightIndex = -1;
        for (var i = 0; i < buttons.Count && i < order.Count; i++)
        {
            FontsizeAdjust(textInButton[i], order[i]);
            target[i].SetActive(true);
            buttons[i].SceneObject.SetActive(true);
            if (!isMultipleChoice && question.rightAnswers.Count > 0 && order[i] == question.rightAnswers[0])
            {
                ScenceData.rightIndex = i;
            }
        }

        SetText(textQuestionIndex, (questionIndex + 1).ToString(CultureInfo.InvariantCulture) + "/" + ScenceData.questionTotal.ToString(CultureInfo.InvariantCulture));
        ModelButtonPanelSwitch(false);
        deleteButton.Alive()?.SceneObject.SetActive(GlobalVariable.practiceState == PracticeState.errors);
        questionTextBig.Alive()?.SceneObject.SetActive(false);
        Clickable(showAnswerButton, true);

        switch (question.questionType)
        {
            case QuestionType.text when GlobalVariable.practiceState != PracticeState.strav:
                questionText.Alive()?.SceneObject.SetActive(false);
                questionTextBig.Alive()?.SceneObject.SetActive(true);
                break;
            case QuestionType.movie:
                PlayMovie(question.url);
                break;
            case QuestionType.picture:
                ShowPicture(question.url);
                break;
            case QuestionType.model or QuestionType.thumbtack:
                ShowModel();
                break;
        }

        if (ScenceData.isOpenTime)
        {
            timeDown = totalTime;
            ShowTime();
        }

        if (isRollback)
        {
            selectAnswers = [];
            foreach (var position in selected.selectIndexsList)
            {
                Colour(position, ScenceData.buttonIsTrue);
            }
        }
    }

    /// <summary>
    /// The option widgets for <paramref name="count"/> options: the earlier ones go; a text question
    /// gets a row per option (as many as there are row templates), another question buttons with
    /// badges from the templates in turn, each new block of them pushing the earlier ones up.
    /// </summary>
    public void initbutton(int count, bool isText)
    {
        scrollView.Alive()?.SetActive(false);
        foreach (var old in buttons.Select(b => (EngineObject)b.SceneObject).Concat(target).Concat(tmpParent))
        {
            try
            {
                EngineObject.DestroyImmediate(old);
            }
            catch (InvalidOperationException)
            {
            }
        }

        buttons.Clear();
        textInButton.Clear();
        target.Clear();
        tmpParent.Clear();
        if (count == 0)
        {
            return;
        }

        if (isText)
        {
            scrollView.Alive()?.SetActive(true);
            if (count > optionItems.Length)
            {
                DebugLog.DebugLogInfo("a text question shows at most " + optionItems.Length + " options; " + (count - optionItems.Length) + " are not shown");
            }

            for (var i = 0; i < count && i < optionItems.Length; i++)
            {
                var row = SceneObject.Instantiate(optionItems[i], optionItems[i].Transform.Parent);
                row.SetActive(true);
                tmpParent.Add(row);
                AddOption(i, row.Transform.Find(ButtonChild)!.SceneObject, row.Transform.Find(BadgeChild)!.SceneObject);
            }

            return;
        }

        var templates = Math.Min(initButton.Length, initImage.Length);
        for (var i = 0; i < count && templates > 0; i++)
        {
            if (i > 0 && i % templates == 0)
            {
                foreach (var earlier in buttons.Select(b => b.SceneObject).Concat(target))
                {
                    var rect = RectTransform.Of(earlier);
                    rect.AnchoredPosition += new Vector2(0, BlockPush);
                }
            }

            var button = SceneObject.Instantiate(initButton[i % templates].SceneObject, initButton[i % templates].Transform.Parent);
            var badge = SceneObject.Instantiate(initImage[i % templates].SceneObject, initImage[i % templates].Transform.Parent);
            AddOption(i, button, badge);
        }
    }

    private void AddOption(int position, SceneObject button, SceneObject badge)
    {
        var name = position.ToString(CultureInfo.InvariantCulture);
        button.Name = badge.Name = name;
        button.SetActive(true);
        badge.SetActive(true);
        if (badge.GetComponentInChildren<Text>(includeInactive: true) is { } letter)
        {
            letter.Content = ((char)('A' + position)).ToString();
        }

        var clickable = button.GetComponent<Button>()!;
        clickable.Clicked.AddListener(() => SelectButton(button));
        badge.GetComponent<Button>()?.Clicked.AddListener(() => SelectButton(badge));
        buttons.Add(clickable);
        textInButton.Add(button.GetComponentInChildren<Text>(includeInactive: true)!);
        Colour(buttons.Count - 1, ScenceData.initColor);
        target.Add(badge);
    }

    /// <summary>
    /// Fits an option text to its button: at 45 the text is built a character at a time; once the
    /// text so far is wider than 390 (more in a wider box, <see cref="FitWidths"/>) it drops to 33, moves to the button's edge, and breaks its line
    /// two characters after the latest place it overflowed. A text that never overflowed stands at 37,
    /// and drops to 33 (then moves to the edge) while it is wider than 380.
    /// </summary>
    public static void FontsizeAdjust(Text text, string content)
    {
        var (fitWidth, finalFitWidth) = FitWidths(text.RectTransform.Width);
        text.FontSize = ScenceData.fontSize;
        var built = new StringBuilder();
        var overflow = -1;
        var index = 0;
        foreach (var character in content.EnumerateRunes())
        {
            if (Width(built.ToString(), text.FontSize) > fitWidth)
            {
                text.FontSize = ScenceData.shrinkedFontsize;
                overflow = index;
                SetInset(text, ShrunkTextInset);
            }

            if (overflow >= 0 && index == overflow + 2)
            {
                built.Append('\n');
            }

            built.Append(character.ToString());
            index++;
        }

        text.Content = built.ToString();
        if (overflow < 0)
        {
            SetInset(text, TextInset);
            if (Width(text.Content, text.FontSize) > finalFitWidth)
            {
                text.FontSize = ScenceData.shrinkedFontsize;
                if (Width(text.Content, text.FontSize) > finalFitWidth)
                {
                    SetInset(text, ShrunkTextInset);
                }
            }
        }

        // A button that fits its text to its box draws it at the size chosen here, smaller only
        // where an option so long that its second line wraps again would run out of the button.
        if (text.BestFit)
        {
            text.BestFitMaxSize = Math.Min(text.BestFitMaxSize, text.FontSize);
        }
    }

    /// <summary>
    /// The widths an option text is fitted to in a text box this wide. The fixed widths suit a box
    /// of up to about 385 across; in a wider one (a row on a wider column) the break the fitting
    /// inserts, two characters at the smaller size past where the text overflowed at the larger,
    /// lands at the box's right edge rather than at two thirds of it.
    /// </summary>
    public static (float Fit, float FinalFit) FitWidths(float box)
    {
        var (large, small) = ((float)ScenceData.fontSize, (float)ScenceData.shrinkedFontsize);
        var fit = MathF.Max(FitWidth, (box - (3 * small)) * large / small);
        return (fit, MathF.Max(FinalFitWidth, box - (FitWidth - FinalFitWidth)));
    }

    // The widest line of a plain text at a size, by the engine's text measure.
    private static float Width(string text, int fontSize) => text.Split('\n').Max(line => TextMetrics.LineWidth(line, fontSize));

    // Only a text pinned at its button's left edge moves; one spread over its button keeps its margins.
    private static void SetInset(Text text, float x)
    {
        var rect = text.RectTransform;
        if (rect.AnchorMin.X != rect.AnchorMax.X)
        {
            return;
        }

        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    private void Colour(int position, Color colour)
    {
        if (position >= 0 && position < buttons.Count && buttons[position].TargetGraphic is Image look)
        {
            look.Color = colour;
            if (position < textInButton.Count && textInButton[position].Alive() is { } text)
            {
                text.Color = InkOn(colour);
            }
        }
    }

    /// <summary>The dark ink an option's text takes on a fill where white would hardly read (all three of the options' colours).</summary>
    public static readonly Color DarkInk = new(0.07f, 0.09f, 0.11f, 1);

    /// <summary>White or <see cref="DarkInk"/>, whichever stands out more from <paramref name="fill"/>.</summary>
    public static Color InkOn(Color fill)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
        var l = Luminance(fill);
        return (1.05f / (l + 0.05f)) >= ((l + 0.05f) / (Luminance(DarkInk) + 0.05f)) ? Color.White : DarkInk;
    }
}
