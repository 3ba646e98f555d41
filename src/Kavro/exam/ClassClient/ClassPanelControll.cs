using System.Collections;
using System.Globalization;

namespace Kavro.Exam;

/// <summary>
/// The student's class client of the scene "MyClass", on its main camera. It checks whether the
/// host's member is a registered student, registers a new one with a school, lists the student's
/// classes (then downloads every class's homework and wrong answers into banks), joins a class by
/// its code, typed or read from a QR code, shows a class's scores, and opens the question bank on
/// a class's homework or wrong questions. Every service failure ends in a message of 1.5 s on the
/// message panel; nothing is retried. Once the student is found, the class results kept on the
/// device are sent again.
/// </summary>
public sealed partial class ClassPanelControll : Component
{
    public const string FetchingMessage = "正在获取服务器数据······";
    public const string RequestFailedMessage = "数据请求失败，请刷新重试！";
    public const string RefreshLog = "更新班级列表";
    public const string IncompleteMessage = "请完善基本信息！";
    public const string AlreadyRegisteredMessage = "该学号已注册";
    public const string RegisterFailedMessage = "注册失败，请重试";
    public const string RegisteredResult = "学生信息注册成功";
    public const string ConnectFailedMessage = "连接失败";
    public const string ConnectedMessage = "连接成功，正在加载数据！";
    public const string NoClassMessage = "没有加入班级？点击右上方加入！";
    public const string EmptyCodeMessage = "班课号不能为空！！！";
    public const string UnknownCodeMessage = "班课码不存在，请确认！";
    public const string QueryFailedMessage = "未知错误，查询班课信息失败。";
    public const string JoinedResult = "班课信息录入成功";
    public const string JoinedMessage = "加入成功。";
    public const string RepeatedJoin = "重复录入班课信息";
    public const string EndedJoin = "该班课时间已截止";
    public const string JoinFailedMessage = "未知错误，加入失败。";
    public const string NoScoresMessage = "没有查询到成绩！";
    public const string NoHomeworkMessage = "老师未布置作业！";
    public const string NoWrongMessage = "没有检测到错题记录，先去答题吧！";
    public const string TeacherPrefix = "代课老师：";
    public const string SubmittedPrefix = "提交日期：";
    public const string KeptToggle = "T1";

    /// <summary>How long a message stays, in real seconds.</summary>
    public const float MessageSeconds = 1.5f;

    /// <summary>The longest class code taken (typed or scanned).</summary>
    public const int MaxCodeLength = 64;

    // ---- the statics the question bank and the upload read ---------------------------------------

    public static string? MemberId;
    public static string? phoneNumber;
    public static string? email;

    /// <summary>The registered student, once known.</summary>
    public static StuInfo? sin;

    /// <summary>The student's classes from the last class list.</summary>
    public static List<ClassInfo> classes = null!;

    /// <summary>The class opened last.</summary>
    public static string currentClassId = null!;

    /// <summary>The schools offered at registration when the service names none: a setting of the deployment.</summary>
    public static List<schoolInfo> BuiltInSchools = null!;

    public static void ResetForNewProcess()
    {
        MemberId = null;
        phoneNumber = null;
        email = null;
        sin = null;
        classes = [];
        currentClassId = string.Empty;
        BuiltInSchools = [new schoolInfo("YXY01", "第一医学院"), new schoolInfo("YXY02", "第二医学院")];
    }

    // ---- instance state and scene-set references -------------------------------------------------

    /// <summary>The student is known.</summary>
    public bool isReg;

    public WebServicesBase wsb = new();

    /// <summary>The code of the chosen school.</summary>
    public string selectSchool = string.Empty;

    /// <summary>The next school item added becomes the chosen one.</summary>
    public bool selectSchoolFlag = true;

    /// <summary>The registration fields: each field object's name is its parameter's key.</summary>
    public List<InputField> RegisterParams = [];

    public SceneObject? originObject;
    public Transform? parentTransForm;

    /// <summary>The line over the class list while it shows no class: the message that says so goes after a moment.</summary>
    public SceneObject? noClassNote;
    public SceneObject? quitAppPanel;
    public SceneObject? messagePanel;
    public Text? message;
    public SceneObject? addClassPanel;
    public SceneObject? TheClassPanel;
    public SceneObject? RegisterPanel;
    public SceneObject? RegisterInfoPanel;
    public SceneObject? showClassPanel;
    public Text? classInfoShowText;
    public SceneObject? reportCards;

    /// <summary>The class code's text, inside <see cref="inputClassField"/>.</summary>
    public Text? inputClassId;

    public InputField? inputClassField;
    public Text? ClassNameText;
    public Button? refreshButton;
    public Button? addClassButton;
    public SceneObject? schoolListOrigin;
    public Transform? schoolListParent;
    public ToggleGroup? tg;
    public SceneObject? originReportItem;
    public Transform? reportParentTransForm;

    private Routine? _message;

    /// <summary>The client of the scene (the scan reports to it).</summary>
    public static ClassPanelControll? Current => SceneObject.FindComponent<ClassPanelControll>();

    protected override void OnEnabled()
    {
        GlobalVariable.practiceState = PracticeState.classes;
        if (AppOpera.myClass is not { } login)
        {
            ExitChoice(true);
            return;
        }

        MemberId = login.tqmwMemberId;
        phoneNumber = login.mbTell;
        email = login.mbEmail;
    }

    protected override void OnStart()
    {
        if (AppOpera.myClass is not null)
        {
            refeshClass();
        }
    }

    /// <summary>The class list when the student is known, else the member check.</summary>
    public void refeshClass()
    {
        EngineConsole.Info(RefreshLog);
        StartRoutine(isReg ? ClassList() : MemberCheck());
    }

    // ---- messages ------------------------------------------------------------------------------

    /// <summary>Shows <paramref name="mess"/> on the message panel for 1.5 s of real time.</summary>
    public IEnumerator requestFailed(string mess)
    {
        ShowMessage(mess);
        yield return new WaitForSecondsRealtime(MessageSeconds);
        messagePanel.Alive()?.SetActive(false);
    }

    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public IEnumerator wait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>The message routine, started on its own.</summary>
    public void Flash(string mess)
    {
        StopRoutine(_message);
        _message = StartRoutine(requestFailed(mess));
    }

    private void ShowMessage(string text)
    {
        StopRoutine(_message);
        _message = null;
        if (message.Alive() is { } line)
        {
            line.Content = text;
        }

        if (messagePanel.Alive() is { } panel)
        {
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
        }
    }

    private void HideMessage() => messagePanel.Alive()?.SetActive(false);

    /// <summary>The message the panel shows now, or none when it is hidden.</summary>
    public string? MessageShown => messagePanel.Alive() is { ActiveInHierarchy: true } ? message.Alive()?.Content : null;

    // ---- the controls --------------------------------------------------------------------------

    /// <summary>Registration, once every field holds something.</summary>
    public void registerEnsure()
    {
        if (RegisterParams.Any(field => field.Alive() is not { } live || live.Text.Trim().Length == 0))
        {
            Flash(IncompleteMessage);
            return;
        }

        StartRoutine(Register());
    }

    public void switchAddClassPanel()
    {
        if (sin is null)
        {
            refeshClass();
            return;
        }

        showClassPanel.Alive()?.SetActive(false);
        if (classInfoShowText.Alive() is { } info)
        {
            info.Content = string.Empty;
        }

        SetCode(string.Empty);
        if (addClassPanel.Alive() is { } panel)
        {
            panel.SetActive(!panel.ActiveSelf);
        }
    }

    /// <summary>The class query of the code typed or scanned.</summary>
    public void addClass()
    {
        if (sin is null)
        {
            refeshClass();
            return;
        }

        StartRoutine(ClassQuery());
    }

    /// <summary>The user confirms the class the query showed.</summary>
    public void EnsureAddClass() => StartRoutine(Join());

    /// <summary>A class item's button was tapped.</summary>
    public void enterClass(SceneObject gb) => OpenClass(gb, gb.Transform.Parent?.SceneObject ?? gb);

    /// <summary>A class item was tapped.</summary>
    public void enterClassByParent(SceneObject gb) => OpenClass(gb, gb);

    private void OpenClass(SceneObject named, SceneObject item)
    {
        if (ClassNameText.Alive() is { } title && item.Transform.Find("ClassName")?.GetComponent<Text>() is { } name)
        {
            title.Content = name.Content;
        }

        currentClassId = named.Name;
        TheClassPanel.Alive()?.SetActive(true);
    }

    /// <summary>The question bank on the class's homework.</summary>
    public void startPractice() => OpenBank(JsonToXmlTool.XmlPath(currentClassId, string.Empty), NoHomeworkMessage, PracticeState.classes);

    /// <summary>The question bank on the student's wrong questions of the class.</summary>
    public void enterErrorColl() => OpenBank(JsonToXmlTool.XmlPath(currentClassId, JsonToXmlTool.ErrorPart), NoWrongMessage, PracticeState.errors);

    private void OpenBank(string bank, string missing, PracticeState mode)
    {
        if (!DeviceFiles.IsFile(bank))
        {
            Flash(missing);
            return;
        }

        GlobalVariable.practiceState = mode;
        BankScriControl.classInfo = [.. classes];
        BankScriControl.selectClassId = currentClassId;
        ExamScenes.Load(ExamScenes.QuestionBank);
    }

    /// <summary>The class's scores: the shown items go and the list is asked again.</summary>
    public void querryReportCards()
    {
        if (reportParentTransForm.Alive() is { } parent)
        {
            foreach (var child in parent.Children.Where(c => c.SceneObject != originReportItem).ToList())
            {
                EngineObject.Destroy(child.SceneObject);
            }
        }

        StartRoutine(ScoreListRoutine());
        if (reportCards.Alive() is { } cards)
        {
            cards.SetActive(true);
            cards.Transform.SetAsLastSibling();
        }
    }

    /// <summary>Back: the score list closes when it is shown, else the class's panel.</summary>
    public void backButton()
    {
        if (reportCards.Alive() is { ActiveSelf: true } cards)
        {
            cards.SetActive(false);
        }
        else
        {
            TheClassPanel.Alive()?.SetActive(false);
        }
    }

    public void ExitButton()
    {
        Time.TimeScale = 0;
        if (quitAppPanel.Alive() is { } panel)
        {
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
        }
    }

    /// <summary>The exit's answer: back to the launcher, or the dialog closes; the time runs again either way.</summary>
    public void ExitChoice(bool isConfirm)
    {
        Time.TimeScale = 1;
        if (!isConfirm)
        {
            quitAppPanel.Alive()?.SetActive(false);
            return;
        }

        HostTools.ui_return_to_platform();
        if (Runtime.Current.ActiveScene.Name != KavroScenes.SceneSwitch && Runtime.Current.Scenes.IndexOf(KavroScenes.SceneSwitch) >= 0)
        {
            Runtime.Current.LoadScene(KavroScenes.SceneSwitch);
        }
    }

    /// <summary>A school item was tapped: its name is the school's code.</summary>
    public void changSchool(SceneObject gb) => selectSchool = gb.Name;

    /// <summary>Every school item goes but the group's own child "T1".</summary>
    public void clearToggle()
    {
        if (tg.Alive() is not { } group)
        {
            return;
        }

        foreach (var child in group.Transform.Children.Where(c => c.SceneObject.Name != KeptToggle).ToList())
        {
            EngineObject.DestroyImmediate(child.SceneObject);
        }
    }

    // ---- the items -----------------------------------------------------------------------------

    /// <summary>A class item: it and its button named after the class id, its name and teacher shown.</summary>
    public SceneObject? InstantiateList(string className, string teacherName, string classId)
    {
        if (originObject.Alive() is not { } template || parentTransForm.Alive() is not { } parent)
        {
            return null;
        }

        var item = NewItem(template, parent);
        item.Name = classId;
        SetChildText(item, "ClassName", className);
        SetChildText(item, "TeacherName", TeacherPrefix + teacherName);
        item.GetComponent<Button>()?.Clicked.AddListener(() => enterClassByParent(item));
        if (item.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject != item) is { } button)
        {
            button.SceneObject.Name = classId;
            button.Clicked.AddListener(() => enterClass(button.SceneObject));
        }

        return item;
    }

    /// <summary>A school toggle named after its code; the first after a reset is on and becomes the chosen school.</summary>
    public Toggle? addSchoolListItem(string schoolName, string code)
    {
        if (schoolListOrigin.Alive() is not { } template || (schoolListParent.Alive() ?? tg.Alive()?.Transform) is not { } parent)
        {
            return null;
        }

        var item = NewItem(template, parent);
        item.Name = code;
        var toggle = item.GetComponent<Toggle>()!;
        if (item.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Content = schoolName;
        }

        var first = selectSchoolFlag;
        toggle.SetIsOnWithoutNotify(first);
        toggle.Group = tg;
        if (first)
        {
            selectSchoolFlag = false;
            selectSchool = code;
        }

        toggle.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                changSchool(item);
            }
        });
        return toggle;
    }

    /// <summary>A score item at the end of the list: the paper's name, its submission date and its score.</summary>
    public SceneObject? InstantiateReportList(string ReportName, string time, float Score)
    {
        if (originReportItem.Alive() is not { } template || reportParentTransForm.Alive() is not { } parent)
        {
            return null;
        }

        var item = NewItem(template, parent);
        item.Transform.SetAsLastSibling();
        SetChildText(item, "ReportName", ReportName);
        SetChildText(item, "time", SubmittedPrefix + time);
        SetChildText(item, "Text", string.Format(CultureInfo.InvariantCulture, "{0:N0}", Score));
        return item;
    }

    // A copy of the template beside the others, shown, at the template's vertical anchor.
    private static SceneObject NewItem(SceneObject template, Transform parent)
    {
        var item = SceneObject.Instantiate(template, parent);
        var (from, to) = (RectTransform.Of(template), RectTransform.Of(item));
        to.AnchoredPosition = new Vector2(to.AnchoredPosition.X, from.AnchoredPosition.Y);
        item.SetActive(true);
        return item;
    }

    private static void SetChildText(SceneObject item, string child, string text)
    {
        if (item.Transform.Find(child)?.GetComponent<Text>() is { } label)
        {
            label.Content = text;
        }
    }

    /// <summary>The class code typed or scanned, trimmed and bounded.</summary>
    public string Code
    {
        get
        {
            var code = (inputClassField.Alive()?.Text ?? inputClassId.Alive()?.Content ?? string.Empty).Trim();
            return code.Length > MaxCodeLength ? code[..MaxCodeLength] : code;
        }
    }

    /// <summary>Puts a code into the code field (the scan does).</summary>
    public void SetCode(string code)
    {
        if (code.Length > MaxCodeLength)
        {
            code = code[..MaxCodeLength];
        }

        inputClassField.Alive()?.SetTextWithoutNotify(code);
        if (inputClassId.Alive() is { } text)
        {
            text.Content = code;
        }
    }
}
