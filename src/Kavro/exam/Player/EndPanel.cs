using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Kavro.Exam;

/// <summary>
/// The end panel of a finished quiz: the total time, the rate of right answers, the score, a
/// judgement picture and a ring that fills up to the score, one step per physics step, with the
/// score's text travelling along its edge. A class paper finished inside its time window is
/// uploaded (kept on the device first, so no result is lost); the note that covers "again" says
/// whether it was handed in: a paper outside its window, and one that could be neither kept nor
/// sent, say that it was not; one that could not be kept is on its way until the service answers.
/// From here the user takes a new quiz with the same choices or goes back to the start panel.
/// </summary>
public sealed class EndPanel : Component
{
    public const string TotalTimePrefix = "总 用 时 ";
    public const string RateFormat = "正 确 率 {0:N2} %";
    public const string BestScoreFormat = "最 高 得 分 {0:N0}";
    public const string ScoreFormat = "{0:N0} 分";
    public const string MoveFormat = "{0:N0}";
    public const string InWindowLog = "在期限范围内";

    /// <summary>The class paper's note: kept on the device or taken by the service.</summary>
    public const string HandedInText = "试卷已提交";

    /// <summary>The class paper's note while a paper the device could not keep is being sent.</summary>
    public const string SendingText = "试卷提交中";

    /// <summary>The class paper's note: it could be neither kept on the device nor sent.</summary>
    public const string NotHandedInText = "试卷未提交";

    /// <summary>The class paper's note: finished outside its time window, so nothing was sent.</summary>
    public const string OutOfWindowText = "不在期限内，未提交";

    /// <summary>The fill that stands for a full score.</summary>
    public const float fillPointOver = 0.788f;

    public Image? imageScore;
    public Text? textMove;
    public Vector3 initTextPos = new(-200, -225, 0);
    public Text? textTotalTime;
    public Text? textRate;
    public Text? textBestScore;
    public Text? textScore;
    public Image? judgeWord;
    public Sprite?[] judgeWordArray = new Sprite?[4];
    public SceneObject? backPanel_2;

    /// <summary>The note on the class paper's cover over "again": whether the paper was handed in.</summary>
    public Text? handInNote;

    /// <summary>The ring's target fill while it animates; −1 while idle.</summary>
    public float totalFillAmount = -1;

    /// <summary>The fill added per physics step.</summary>
    public float speed = 0.007f;

    public QuestingPanel? player;
    public StartPanel? startPanel;

    private readonly WebServicesBase _service = new();

    /// <summary>The share of right answers shown last.</summary>
    public float Ratio { get; private set; }

    /// <summary>The judgement picture chosen last (0 to 3).</summary>
    public int Judgement { get; private set; }

    /// <summary>Fills the panel for the quiz just ended, whose share of right answers is <paramref name="ratio"/>; a class paper in its window is uploaded.</summary>
    public void EndShow(float ratio)
    {
        Ratio = ratio;
        var score = ScenceData.score;
        if (GlobalVariable.IsClassMode)
        {
            var due = ScenceData.testPaperTimeInfo.Contains('~', StringComparison.Ordinal) && InWindow(ScenceData.testPaperTimeInfo);
            // A paper due says it is handed in once it is kept, which its upload's first step does,
            // or else once the service has taken it: until then it is on its way.
            SetText(handInNote, due ? SendingText : OutOfWindowText);
            if (due)
            {
                // On the player, which outlives this panel: a routine stopped half-way leaves its result kept all the same.
                (player.Alive() ?? (Component)this).StartRoutine(Upload(score));
            }
        }

        PutTextBack();
        var elapsed = Math.Max(0, ScenceData.useTime);
        SetText(textTotalTime, TotalTimePrefix + (elapsed / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (elapsed % 60).ToString("00", CultureInfo.InvariantCulture));
        SetText(textRate, string.Format(CultureInfo.InvariantCulture, RateFormat, score));
        if (ratio != 0)
        {
            totalFillAmount = ratio * fillPointOver;
        }

        SetText(textBestScore, string.Format(CultureInfo.InvariantCulture, BestScoreFormat, score));
        SetText(textScore, string.Format(CultureInfo.InvariantCulture, ScoreFormat, score));
        SetText(textMove, string.Format(CultureInfo.InvariantCulture, MoveFormat, score));
        Judgement = ratio < 0.6f ? 0 : ratio < 0.8f ? 1 : ratio < 1f ? 2 : 3;
        if (judgeWord.Alive() is { } picture && Judgement < judgeWordArray.Length)
        {
            picture.Sprite = judgeWordArray[Judgement];
        }
    }

    // The paper's window on the device's clock: "start ~ close", both ends counting. A part that is
    // no date-time cannot close the window: the result goes up and the service judges it.
    private static bool InWindow(string time)
    {
        var parts = time.Split('~');
        var now = Runtime.Current.LocalNow;
        if (parts.Length != 2 || !TryTime(parts[0], out var start) || !TryTime(parts[1], out var close))
        {
            DebugLog.DebugLogInfo("the paper's time \"" + TextForLog.Shorten(time, 200) + "\" is no pair of date-times: the result is uploaded and the service judges it");
            return true;
        }

        if (now >= start && now <= close)
        {
            DebugLog.DebugLogInfo(InWindowLog);
            return true;
        }

        DebugLog.DebugLogInfo("the paper's time is over (or not yet come): nothing is uploaded");
        return false;
    }

    private static bool TryTime(string text, out DateTime time) =>
        DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out time);

    // The letters of every answer, the result in the order the service takes, kept, then every kept result sent.
    private IEnumerator Upload(float score)
    {
        JsonToXmlTool.getOption();
        var student = ClassPanelControll.sin;
        var result = new submitScore
        {
            no = student?.no,
            uuid = ClassPanelControll.MemberId,
            testpaperId = Question.LibId,
            studentId = student?.id,
            classesId = ClassPanelControll.currentClassId,
            testpaperStudentScore = score,
        };
        foreach (var answer in QuestingPanel.selecteds ?? [])
        {
            if (answer is { isRight: false })
            {
                result.data.Add(new Option { id = answer.qid, option = answer.option ?? Selected.NothingChosen });
            }
        }

        var body = JsonSerializer.Serialize(result, ServiceJson.Options);
        DebugLog.DebugLogInfo(PersonalData.ForLog(JsonSerializer.Serialize(QuestingPanel.selecteds, ServiceJson.Options)));
        DebugLog.DebugLogInfo(PersonalData.ForLog(body));
        var note = handInNote;
        yield return ClassResults.KeepAndSend(_service, body, handedIn => SetText(note, handedIn ? HandedInText : NotHandedInText));
    }

    /// <summary>Each physics step while the ring animates: a step of fill, the score's text moved along with it.</summary>
    protected override void OnPhysicsStep()
    {
        if (totalFillAmount == -1 || imageScore.Alive() is not { } ring)
        {
            return;
        }

        if (totalFillAmount <= ring.FillAmount + speed)
        {
            ring.FillAmount = totalFillAmount;
            PutTextBack();
            TurnText(totalFillAmount * 360);
            totalFillAmount = -1;
            return;
        }

        ring.FillAmount += speed;
        TurnText(speed * 360);
    }

    // Around the ring's centre about (0, 0, −1): clockwise on the screen, as the ring fills; the text stays upright.
    private void TurnText(float degrees)
    {
        if (textMove.Alive() is not { } text || imageScore.Alive() is not { } ring)
        {
            return;
        }

        var centre = ring.Transform.LocalPosition;
        var offset = text.Transform.LocalPosition - centre;
        var turn = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, degrees * MathF.PI / 180);
        text.Transform.LocalPosition = centre + Vector3.Transform(offset, turn);
        text.Transform.LocalRotation = Quaternion.Identity;
    }

    private void PutTextBack()
    {
        if (textMove.Alive() is { } text)
        {
            text.Transform.LocalPosition = initTextPos;
            text.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private void StopRing()
    {
        totalFillAmount = -1;
        if (imageScore.Alive() is { } ring)
        {
            ring.FillAmount = 0;
        }

        PutTextBack();
    }

    public void Back()
    {
        Time.TimeScale = 0;
        backPanel_2.Alive()?.SetActive(true);
    }

    public void BackCancel()
    {
        Time.TimeScale = 1;
        backPanel_2.Alive()?.SetActive(false);
    }

    /// <summary>Back to the start panel: the ring stops, the player is reset.</summary>
    public void BackConfirm()
    {
        Time.TimeScale = 1;
        StopRing();
        player.Alive()?.ResetFactor();
        backPanel_2.Alive()?.SetActive(false);
        player.Alive()?.ClassHidePanel.Alive()?.SetActive(false);
        ScenceData.currentState = ScenceState.rePrepare;
    }

    /// <summary>A new quiz with the same bank, library, count and switches.</summary>
    public void Again()
    {
        if (startPanel.Alive() is { } start)
        {
            ScenceData.questions = start.randomQuestion(GlobalVariable.questionCount);
        }

        SceneObject.SetActive(false);
        player.Alive()?.questingPanel.Alive()?.SetActive(true);
        Time.TimeScale = 1;
        StopRing();
        player.Alive()?.ResetFactor();
        player.Alive()?.ClassHidePanel.Alive()?.SetActive(false);
        startPanel.Alive()?.StartChoose();
    }

    private static void SetText(Text? text, string content)
    {
        if (text.Alive() is { } live)
        {
            live.Content = content;
        }
    }
}
