using System.Collections;
using System.Globalization;

namespace Kavro.Exam;

/// <summary>
/// The start panel of the question-bank scene: the chosen bank's libraries (chapters or class
/// papers) as a single-choice list, the question count, the sound and timer switches, and the
/// start of a quiz, which draws it and hands it to the question player. It also leads back to the
/// bank list, to the class client, or out of the module.
/// </summary>
public sealed class StartPanel : Component
{
    public const string MissingBankLog = "startPanel missing Xml";
    public const string NoQuestionsMessage = "未加载到问题！！！";
    public const string LoadingMessage = "正在加载题目…";
    public const string MyClassQuitLog = "MyClass quit!";

    /// <summary>The entry of the count list that stands for every question.</summary>
    public const string MaxEntry = "Max";

    public const int MaxCount = 10000;

    /// <summary>The library items are named by this and their place in the list, from 1.</summary>
    public const string LibraryItemPrefix = "Library";

    /// <summary>The name of the list parent's own child, which stays when the list goes.</summary>
    public const string KeptListChild = "T1";

    /// <summary>How long a message stays on the wait panel.</summary>
    public const float MessageSeconds = 1.5f;

    /// <summary>Only questions whose grade is at most this are drawn.</summary>
    public float CurrentMaxGrade = 100;

    public ToggleGroup? toggleGroup;

    /// <summary>The library item template; in class mode <see cref="testPaperItem"/>, which has a "Time" text.</summary>
    public SceneObject? originObject;

    public SceneObject? testPaperItem;

    /// <summary>Two copies of it follow the items.</summary>
    public SceneObject? placeholder;

    public Transform? listParent;

    public InputField? countField;

    public SceneObject? countFieldParent;

    /// <summary>The count list: one button per entry, labelled with a whole number or "Max".</summary>
    public List<Button> maxQuesNum = [];

    /// <summary>The knobs of the sound and timer switches (their parents are the switches' tracks).</summary>
    public Image? soundCube;

    public Image? timeCube;

    public SceneObject? bankPanel;
    public SceneObject? startPanel;
    public SceneObject? exitPanel;
    public SceneObject? backClassPanel;
    public SceneObject? startWaitPanel;
    public Text? startWaitText;

    /// <summary>The player and end panels, hidden by <see cref="initSoundAndTimeButton"/>.</summary>
    public SceneObject? questingPanel;
    public SceneObject? endPanel;

    public QuestingPanel? player;

    /// <summary>The library item that is on.</summary>
    public Toggle? checkToggle;

    /// <summary>The chosen library changed.</summary>
    public bool isChangeLib;

    /// <summary>The colour of a switch's track while it is off.</summary>
    public static readonly Color TrackOff = new(0.85f, 0.88f, 0.9f, 1);

    private Routine? _message;

    /// <summary>The colours of the count list's chosen entry and of the others.</summary>
    // A deeper teal than a marked option's, so that the white number on it reads.
    public static readonly Color ChosenEntry = new(0.114f, 0.514f, 0.506f, 1);

    public static readonly Color OtherEntry = new(0.86f, 0.89f, 0.91f, 1);

    protected override void OnEnabled()
    {
        GlobalVariable.questionCount = 10;
        countField.Alive()?.SetTextWithoutNotify("10");
        ShowChosenEntry("10");
    }

    protected override void OnStart() => initSoundAndTimeButton();

    // ---- the bank and its libraries ------------------------------------------------------------

    /// <summary>The clicked bank item: its name is the bank's file name.</summary>
    public void changeBankName(SceneObject item)
    {
        GlobalVariable.bankName = item.Name;
        changeBankName();
    }

    /// <summary>The libraries of the current bank; when they can be read the bank list gives way to the start panel.</summary>
    public void changeBankName()
    {
        if (initLibs())
        {
            bankPanel.Alive()?.SetActive(false);
            startPanel.Alive()?.SetActive(true);
        }
    }

    /// <summary>Lists the libraries of the current bank that hold questions; false when the bank cannot be read.</summary>
    public bool initLibs()
    {
        ClearList();
        var bank = QuizDraw.BankFile(GlobalVariable.bankName);
        countFieldParent.Alive()?.SetActive(!GlobalVariable.IsClassBank);
        if (bank is null)
        {
            EngineConsole.Info(MissingBankLog);
            return false;
        }

        var classMode = GlobalVariable.IsClassMode;
        var template = classMode ? testPaperItem : originObject;
        checkToggle = null;
        var listed = 0;
        foreach (var library in BankXml.Libraries(bank))
        {
            if (BankXml.Questions(library).Count == 0 || template.Alive() is not { } origin || listParent.Alive() is not { } parent)
            {
                continue;
            }

            var item = SceneObject.Instantiate(origin, parent);
            item.Name = LibraryItemPrefix + (++listed).ToString(CultureInfo.InvariantCulture);
            item.SetActive(true);
            var toggle = item.GetComponent<Toggle>()!;
            LabelOf(toggle).Content = library.GetAttribute("name");
            if (classMode && item.Transform.Find("Time")?.GetComponent<Text>() is { } time)
            {
                time.Content = library.HasAttribute("startTime") && library.HasAttribute("closeTime")
                    ? (library.GetAttribute("startTime") + " ~ " + library.GetAttribute("closeTime")).Replace(".0", string.Empty, StringComparison.Ordinal)
                    : string.Empty;
            }

            // Off or on before it joins the group, so that joining turns no other item off.
            var first = checkToggle is null;
            toggle.SetIsOnWithoutNotify(first);
            toggle.Group = toggleGroup;
            if (first)
            {
                checkToggle = toggle;
                if (classMode)
                {
                    ScenceData.testPaperTimeInfo = TimeOf(toggle);
                }
            }

            toggle.ValueChanged.AddListener(on =>
            {
                if (on)
                {
                    OnToggleClick(toggle);
                }
            });
        }

        for (var i = 0; i < 2 && placeholder.Alive() is { } spacer && listParent.Alive() is { } below; i++)
        {
            SceneObject.Instantiate(spacer, below).SetActive(true);
        }

        GlobalVariable.libName = checkToggle is null ? string.Empty : LabelOf(checkToggle).Content;
        return true;
    }

    /// <summary>A library item turned on: it becomes the chosen library.</summary>
    public void OnToggleClick(Toggle item)
    {
        if (item == checkToggle)
        {
            return;
        }

        if (GlobalVariable.IsClassMode)
        {
            ScenceData.testPaperTimeInfo = TimeOf(item);
        }

        checkToggle = item;
        var name = LabelOf(item).Content;
        if (name != GlobalVariable.libName)
        {
            GlobalVariable.libName = name;
            isChangeLib = true;
        }
    }

    private static Text LabelOf(Toggle item) => item.Transform.Find("Label")!.GetComponent<Text>()!;

    private static string TimeOf(Toggle item) => item.Transform.Find("Time")?.GetComponent<Text>()?.Content ?? string.Empty;

    // Every item of the list goes but the list's own child.
    private void ClearList()
    {
        if (listParent.Alive() is not { } parent)
        {
            return;
        }

        foreach (var child in parent.Children.ToList())
        {
            if (child.SceneObject.Name != KeptListChild)
            {
                EngineObject.DestroyImmediate(child.SceneObject);
            }
        }

        checkToggle = null;
    }

    // ---- the count and the switches ------------------------------------------------------------

    /// <summary>An entry of the count list chosen: its number, "Max" standing for every question.</summary>
    public void maxQuesNumValue(int index)
    {
        if (index < 0 || index >= maxQuesNum.Count || EntryText(maxQuesNum[index]) is not { } entry)
        {
            return;
        }

        var count = entry == MaxEntry ? MaxCount : int.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : GlobalVariable.questionCount;
        GlobalVariable.questionCount = count;
        countField.Alive()?.SetTextWithoutNotify(count.ToString(CultureInfo.InvariantCulture));
        ShowChosenEntry(entry);
    }

    private static string? EntryText(Button entry) => entry.Alive()?.GetComponentInChildren<Text>(includeInactive: true)?.Content;

    // The entry that gave the count stands out; a typed count matches none.
    private void ShowChosenEntry(string? entry)
    {
        foreach (var button in maxQuesNum)
        {
            if (button.Alive()?.TargetGraphic is Image look)
            {
                var chosen = EntryText(button) == entry;
                look.Color = chosen ? ChosenEntry : OtherEntry;
                if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                {
                    label.Color = chosen ? Color.White : new Color(0.16f, 0.2f, 0.24f, 1);
                }
            }
        }
    }

    /// <summary>The count field keeps whole numbers only: the count is the number typed, any other text is cleared.</summary>
    public void verifyInput(string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        if (text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            GlobalVariable.questionCount = count;
            ShowChosenEntry(text);
            return;
        }

        countField.Alive()?.SetTextWithoutNotify(string.Empty);
    }

    public void SoundButton()
    {
        ScenceData.isOpenSound = !ScenceData.isOpenSound;
        ShowSwitch(soundCube, ScenceData.isOpenSound);
    }

    public void TimeButton()
    {
        ScenceData.isOpenTime = !ScenceData.isOpenTime;
        ShowSwitch(timeCube, ScenceData.isOpenTime);
    }

    /// <summary>The player and end panels hide; sound and timer go off.</summary>
    public void initSoundAndTimeButton()
    {
        questingPanel.Alive()?.SetActive(false);
        endPanel.Alive()?.SetActive(false);
        ScenceData.isOpenSound = false;
        ScenceData.isOpenTime = false;
        ShowSwitch(soundCube, false);
        ShowSwitch(timeCube, false);
    }

    // A switch that is on has its knob on the right, white, on a coloured track; one that is off, on the left in the colour.
    private static void ShowSwitch(Image? knob, bool on)
    {
        if (knob.Alive() is not { } live)
        {
            return;
        }

        live.Transform.LocalPosition = on ? GlobalVariable.buttonPosition0 : GlobalVariable.buttonPosition1;
        live.Color = on ? Color.White : GlobalVariable.colorOn;
        if (live.Transform.Parent?.GetComponent<Image>() is { } track)
        {
            track.Color = on ? GlobalVariable.colorOn : TrackOff;
        }
    }

    // ---- starting ------------------------------------------------------------------------------

    /// <summary>The draw of a quiz of <paramref name="n"/> questions from the chosen library.</summary>
    public Question[] randomQuestion(int n) => QuizDraw.randomQuestion(n, CurrentMaxGrade);

    /// <summary>Starts a quiz: the wait panel shows, and a frame later the quiz is drawn and the player starts.</summary>
    public void StartChoose()
    {
        ScenceData.currentState = ScenceState.loadQuestion;
        StopMessage();
        ShowWait(LoadingMessage);
        StartRoutine(EnterQuiz());
    }

    private IEnumerator EnterQuiz()
    {
        yield return null;
        var quiz = randomQuestion(GlobalVariable.questionCount);
        if (quiz.Length == 0)
        {
            DebugLog.DebugLogInfo(NoQuestionsMessage);
            ScenceData.currentState = ScenceState.prepare;
            requestFailed(NoQuestionsMessage);
            yield break;
        }

        if (ScenceData.currentState != ScenceState.loadQuestion)
        {
            yield break;
        }

        player.Alive()?.init();
        questingPanel.Alive()?.SetActive(true);
        ScenceData.useTime = PublicTools.GetTimeStamp(true);
        startPanel.Alive()?.SetActive(false);
        startWaitPanel.Alive()?.SetActive(false);
    }

    /// <summary>Shows <paramref name="message"/> on the wait panel for 1.5 s.</summary>
    public void requestFailed(string message)
    {
        StopMessage();
        _message = StartRoutine(ShowFor(message));
    }

    private IEnumerator ShowFor(string message)
    {
        ShowWait(message);
        yield return new WaitForSeconds(MessageSeconds);
        startWaitPanel.Alive()?.SetActive(false);
        _message = null;
    }

    private void ShowWait(string text)
    {
        if (startWaitText.Alive() is { } line)
        {
            line.Content = text;
        }

        if (startWaitPanel.Alive() is { } panel)
        {
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
        }
    }

    private void StopMessage()
    {
        StopRoutine(_message);
        _message = null;
    }

    // ---- leaving -------------------------------------------------------------------------------

    /// <summary>The exit: in the class modes the dialog back to the class, otherwise the dialog back to the bank list.</summary>
    public void ExitButton() => (GlobalVariable.IsClassModes ? backClassPanel : exitPanel).Alive()?.SetActive(true);

    /// <summary>Back to the class client.</summary>
    public void backClass()
    {
        backClassPanel.Alive()?.SetActive(false);
        ExamScenes.Load(ExamScenes.ClassClient);
    }

    /// <summary>
    /// The exit's answer. Leaving clears the library list and hides the start panel; outside the
    /// class modes the bank list shows again, in them the module ends: the quiz's models go, the
    /// toolbar's program exit runs and the launcher takes over, as the class client's own exit does.
    /// Staying only closes the dialog.
    /// </summary>
    public void ExitChoice(bool leave)
    {
        exitPanel.Alive()?.SetActive(false);
        backClassPanel.Alive()?.SetActive(false);
        if (!leave)
        {
            return;
        }

        ClearList();
        startPanel.Alive()?.SetActive(false);
        if (!GlobalVariable.IsClassModes)
        {
            bankPanel.Alive()?.SetActive(true);
            return;
        }

        ScenceData.clear();
        DebugLog.DebugLogInfo(MyClassQuitLog);
        if (XT_AllButton.Instance.Alive() is { } toolbar)
        {
            toolbar.ExitProgram(null);
        }
        else
        {
            XT_AllButton.ExitProgramWithoutToolbar();
        }

        // The program exit changes no scene: without this the user is left in an empty scene.
        HostTools.ui_return_to_platform();
    }
}
