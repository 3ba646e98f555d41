using System.Globalization;

namespace Kavro.Exam;

/// <summary>
/// The question player of the question-bank scene: it shows the drawn quiz one question at a time
/// with lettered options, takes single and multiple choices, runs the per-question countdown,
/// judges, plays the answer sounds, keeps the running score and counts answers in the wrong-answer
/// store, goes back over a class paper, reveals answers and lets the user abandon the quiz.
/// <para>
/// Class mode (a class paper) judges each position again whenever next is pressed, so that going
/// back and changing an answer counts: each position counts once, from its last judgement, in the
/// running score as it goes and in the store when the quiz ends.
/// </para>
/// <para>
/// Pictures, videos and models of media and model questions, and the end of the quiz, are the
/// partial methods declared at the end of this file; another part of the class gives them their
/// work, and until it does they do nothing.
/// </para>
/// </summary>
public sealed partial class QuestingPanel : Component
{
    public const string SingleTip = "单选";
    public const string MultipleTip = "多选";
    public const string NextText = "下一题";
    public const string ConfirmText = "确定";
    public const string ResultsText = "显示结果";
    public const string ScoreFormat = "得分：{0:N0}";

    /// <summary>How far each new block of option buttons pushes the earlier ones up.</summary>
    public const float BlockPush = 119;

    /// <summary>The drawing depths of the cameras: the model camera over the main camera over the model background.</summary>
    public const float ModelCameraDepth = 6;
    public const float MainCameraDepth = 5;
    public const float ModelBackCameraDepth = 0;


    /// <summary>The answer state of each position, made when the position is first shown.</summary>
    public static Selected?[]? selecteds;

    /// <summary>The current position, from 0.</summary>
    public int questionIndex;

    public bool isMultipleChoice;

    /// <summary>The texts of the multiple-choice selection last judged.</summary>
    public List<string>? selectAnswers;

    /// <summary>The current question is settled: it takes no further choice and its countdown stops.</summary>
    public bool isSelect;

    /// <summary>The current position was shown before.</summary>
    public bool isRollback;

    /// <summary>Seconds left, and the seconds each question has.</summary>
    public float timeDown;

    public float totalTime = 15;

    // The option widgets of the current question.
    public List<Button> buttons = [];
    public List<Text> textInButton = [];
    public List<SceneObject> target = [];
    public List<SceneObject> tmpParent = [];

    // ---- the scene's widgets -------------------------------------------------------------------

    /// <summary>Button and badge templates of media and model questions, used in turn.</summary>
    public Button[] initButton = [];
    public Button[] initImage = [];

    /// <summary>One row template per option position of a text question, each with a "Button-A (1)" and an "Image-A (1)".</summary>
    public SceneObject[] optionItems = [];

    public SceneObject? scrollView;
    public Text? questionText;
    public Text? questionTextBig;
    public Text? questionTip;
    public Text? textQuestionIndex;
    public Text? textScore;
    public Text? textTimeDown;
    public Image? imageTimeDown;

    /// <summary>What shows only while the timer is on: the countdown's text and fill.</summary>
    public SceneObject? timeDownGroup;

    public Button? nextButton;
    public Text? nextButtonText;
    public Button? lastButton;
    public Button? showAnswerButton;
    public Button? deleteButton;

    public SceneObject? questingPanel;
    public SceneObject? endPanel;
    public SceneObject? QueBackPanel;
    public SceneObject? testEndPanel;

    /// <summary>The start panel, shown again when the player is reset.</summary>
    public SceneObject? startPanel;

    public SceneObject? rightImage;
    public SceneObject? falseImage;

    public AudioSource? audioSource;
    public AudioClip? clipIsTrue;
    public AudioClip? clipIsFalse;

    public Camera? modelCamera;
    public Camera? mainCamera;
    public Camera? modelBackCamera;

    /// <summary>The parent of the result list's rows (named "ImageList_..."), which a reset removes.</summary>
    public Transform? imageListFather;

    // Per position: judged in class mode (counted in the store when the quiz ends), and right in the running score.
    private bool[] _judged = [];
    private bool[] _scoredRight = [];
    private int _shownSeconds = -1;

    private static bool ClassMode => GlobalVariable.IsClassMode;

    private Question Current => ScenceData.questions[questionIndex];

    private Selected CurrentSelected => selecteds![questionIndex]!;

    private bool OnQuestion => selecteds is { } s && questionIndex >= 0 && questionIndex < s.Length && questionIndex < ScenceData.questions.Length;

    private bool OnLastPosition => questionIndex == ScenceData.questionTotal - 1;

    protected override void OnCreated()
    {
        try
        {
            if (modelCamera.Alive() is { } model)
            {
                model.Enabled = false;
                model.Depth = ModelCameraDepth;
            }

            if (mainCamera.Alive() is { } main)
            {
                main.Depth = MainCameraDepth;
            }

            if (modelBackCamera.Alive() is { } back)
            {
                back.Depth = ModelBackCameraDepth;
            }
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }

    protected override void OnFrame()
    {
        CountDown();
        FrameOfModel();
    }

    /// <summary>Starts the drawn quiz: shuffled once more, its first question shown, the countdown running.</summary>
    public void init()
    {
        timeDownGroup.Alive()?.SetActive(ScenceData.isOpenTime);
        lastButton.Alive()?.SceneObject.SetActive(!ScenceData.isOpenTime);
        ScenceData.score = 0;
        ScenceData.rightIndex = 0;
        SetText(questionTip, SingleTip);
        questionIndex = 0;

        var quiz = ScenceData.questions;
        if (quiz.Length >= 2)
        {
            for (var k = 0; k < quiz.Length; k++)
            {
                var a = QuizRandom.Next(quiz.Length);
                int b;
                do
                {
                    b = QuizRandom.Next(quiz.Length);
                }
                while (b == a);
                (quiz[a], quiz[b]) = (quiz[b], quiz[a]);
            }
        }

        ScenceData.questionTotal = quiz.Length;
        selecteds = new Selected?[quiz.Length];
        _judged = new bool[quiz.Length];
        _scoredRight = new bool[quiz.Length];
        ShowScore();
        if (quiz.Length > 0)
        {
            ShowQuestion();
        }

        ScenceData.currentState = ScenceState.exam;
        timeDown = totalTime;
        ShowTime();
        if (quiz.Length == 1)
        {
            ShowNextAtLastPosition();
        }

        Clickable(lastButton, false);

        Time.TimeScale = 1;
    }

    // ---- abandoning and resetting ----------------------------------------------------------------

    /// <summary>The abandon dialog opens (while a question is asked); the game waits.</summary>
    public void ResetButton()
    {
        if (ScenceData.currentState != ScenceState.exam)
        {
            return;
        }

        Time.TimeScale = 0;
        QueBackPanel.Alive()?.SetActive(true);
        ScenceData.currentState = ScenceState.end;
    }

    public void cancelReset()
    {
        Time.TimeScale = 1;
        QueBackPanel.Alive()?.SetActive(false);
        ScenceData.currentState = ScenceState.exam;
    }

    /// <summary>The quiz is abandoned: back to the start panel.</summary>
    public void ConfirmReset()
    {
        StopPictureAndVideo();
        Time.TimeScale = 1;
        ResetFactor();
        questingPanel.Alive()?.SetActive(false);
        QueBackPanel.Alive()?.SetActive(false);
    }

    /// <summary>Everything of the quiz goes back to the start: score, position, answers, result rows; the start panel shows.</summary>
    public void ResetFactor()
    {
        CloseModelEngine();
        SetText(questionTip, SingleTip);
        selectAnswers = null;
        Clickable(showAnswerButton, true);

        ScenceData.currentState = ScenceState.rePrepare;
        if (ScenceData.isOpenTime)
        {
            timeDown = totalTime;
            ShowTime();
        }

        if (imageListFather.Alive() is { } rows)
        {
            foreach (var row in rows.Children.Where(r => r.SceneObject.Name.StartsWith("ImageList_", StringComparison.Ordinal)).ToList())
            {
                EngineObject.Destroy(row.SceneObject);
            }
        }

        ScenceData.listIndex = 0;
        ScenceData.score = 0;
        questionIndex = 0;
        ScenceData.rightIndex = 0;
        selecteds = null;
        ScenceData.questionTotal = 0;
        ShowScore();
        isSelect = false;
        endPanel.Alive()?.SetActive(false);
        startPanel.Alive()?.SetActive(true);
    }

    // ---- texts ---------------------------------------------------------------------------------

    private void ShowScore() => SetText(textScore, string.Format(CultureInfo.InvariantCulture, ScoreFormat, ScenceData.score));

    // The countdown's text changes once a second: a frame between makes no new text.
    private void ShowTime()
    {
        var seconds = (int)Math.Max(0, timeDown);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            SetText(textTimeDown, seconds.ToString(CultureInfo.InvariantCulture));
        }

        if (imageTimeDown.Alive() is { } fill)
        {
            fill.FillAmount = totalTime > 0 ? timeDown / totalTime : 0;
        }
    }

    private void SetNext(string text) => SetText(nextButtonText, text);

    private string NextShown => nextButtonText.Alive()?.Content ?? string.Empty;

    // On the last position next shows the results, but a multiple choice still to confirm keeps "确定": it is judged first.
    private void ShowNextAtLastPosition() => SetNext(AwaitsConfirmation ? ConfirmText : ResultsText);

    private bool AwaitsConfirmation => isMultipleChoice && !isSelect && !ClassMode;

    // A button that takes no click is drawn faded.
    private static void Clickable(Button? button, bool on)
    {
        if (button.Alive() is not { } live)
        {
            return;
        }

        live.Interactable = on;
        live.TargetGraphic?.SetAlpha(on ? 1 : 0.45f);
    }

    private static void SetText(Text? text, string content)
    {
        if (text.Alive() is { } live)
        {
            live.Content = content;
        }
    }

    public static void ResetForNewProcess()
    {
        selecteds = null;
        SceneModelsObj = null;
    }

    // ---- the media and model questions and the end of the quiz -----------------------------------

    /// <summary>A movie question: its video plays from <paramref name="url"/>.</summary>
    partial void PlayMovie(string? url);

    /// <summary>A picture question: its picture shows from <paramref name="url"/>.</summary>
    partial void ShowPicture(string? url);

    /// <summary>A model or thumbtack question: the model buttons show and its model loads.</summary>
    partial void ShowModel();

    /// <summary>The model buttons, shown for model questions only.</summary>
    partial void ModelButtonPanelSwitch(bool on);

    /// <summary>The picture and the video stop, as the player changes question, resets or ends.</summary>
    partial void StopPictureAndVideo();

    /// <summary>A model engine left by a model question is closed and dropped.</summary>
    partial void CloseModelEngine();

    /// <summary>Per frame: the model question's blinking.</summary>
    partial void FrameOfModel();

    /// <summary>The quiz has ended: the result list and the end panel take over.</summary>
    partial void StartEndPanel();

    /// <summary>The wrong question just left goes from the student's wrong questions on the class service.</summary>
    partial void RequestWrongTitleDeletion(string? qid);
}
