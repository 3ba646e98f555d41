namespace Kavro.Exam;

/// <summary>
/// The bank list of the question-bank scene. Created, it finds the application's unpacked bank
/// package (the folder that holds the bank list file named after the descriptor's struct_code); when
/// the scene starts it lists the banks the list names, or, opened by the class client, lists the
/// student's classes and goes straight to the class's paper bank. Its quit dialog (also the Home and
/// Escape keys) leaves the module as the toolbar's quit does.
/// </summary>
public sealed class BankScriControl : Component
{
    public const string MissingListLog = "BankScriControl missing Xml";
    public const string PackageMissingMessage = "资源获取失败，请返回重试！";
    public const string TeacherPrefix = "代课老师：";
    public const string QuitLog = "BankScriControl quit!";


    /// <summary>The bank folder (ending in a separator), or the persistent root for class banks; empty when the list file was not found.</summary>
    public static string currentQaPath = null!;

    /// <summary>The class chosen in the class client; empty outside the class modes.</summary>
    public static string selectClassId = null!;

    /// <summary>The student's classes, set by the class client.</summary>
    public static ClassInfo[] classInfo = null!;

    /// <summary>The template of a list item: children "BankName" and "tips", a button, and a button inside its child "Image".</summary>
    public SceneObject? itemTemplate;

    public Transform? listParent;

    public SceneObject? quitPanel;

    public StartPanel? startPanel;

    /// <summary>The class web service client the list has; the list sends nothing through it (its classes come from the class client).</summary>
    public WebServicesBase wsb = new();

    private bool _packageMissing;

    protected override void OnCreated() => FindBank();

    protected override void OnStart()
    {
        if (_packageMissing)
        {
            startPanel.Alive()?.requestFailed(PackageMissingMessage);
        }

        BuildList();
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        if ((input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Home)) && quitPanel.Alive() is { ActiveSelf: false })
        {
            ExitButton();
        }
    }

    /// <summary>Where the banks are: the class banks in the persistent root, an application's in the folder of its unpacked package that holds its bank list.</summary>
    public void FindBank()
    {
        if (GlobalVariable.IsClassModes)
        {
            currentQaPath = PublicClass.filePath;
            return;
        }

        var app = PublicClass.app;
        GlobalVariable.bankName = app?.struct_code ?? string.Empty;
        var package = AppOpera.QA_path + app?.app_id + "_" + app?.app_version;
        if (app is null || !DeviceFiles.IsFolder(package))
        {
            DebugLog.DebugLogInfo("the bank package is not on the device: " + package);
            currentQaPath = string.Empty;
            _packageMissing = true;
            return;
        }

        try
        {
            currentQaPath = GlobalVariable.bankName.Length == 0
                ? string.Empty
                : Kavro_DirFiles.findFileInPath(package, GlobalVariable.bankName + BankXml.XmlSuffix, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.DebugLogInfo("the bank package cannot be searched: " + ex.Message);
            currentQaPath = string.Empty;
        }
    }

    /// <summary>The list: the student's classes, or the banks of the bank list; with a class chosen, the start panel opens for its bank at once.</summary>
    public void BuildList()
    {
        if (selectClassId.Length > 0)
        {
            if (GlobalVariable.practiceState == PracticeState.classes)
            {
                ListClasses();
                GlobalVariable.bankName = GlobalVariable.ClassBankPrefix + "_" + selectClassId + "_QAXML";
            }
            else if (GlobalVariable.practiceState == PracticeState.errors)
            {
                GlobalVariable.bankName = GlobalVariable.ClassBankPrefix + "_" + selectClassId + "_Error_QAXML";
            }

            startPanel.Alive()?.changeBankName();
            return;
        }

        var list = currentQaPath.Length > 0 ? QuizDraw.BankListFile(GlobalVariable.bankName) : null;
        if (list is null)
        {
            EngineConsole.Info(MissingListLog);
            return;
        }

        foreach (var bank in BankXml.BankList(list))
        {
            // A bank file must lie in the bank folder.
            if (bank.FileName.Length == 0 || !Kavro_DirFiles.IsInsideFolder(currentQaPath, bank.FileName + BankXml.XmlSuffix))
            {
                DebugLog.DebugLogInfo("a bank outside the bank folder is not listed: " + TextForLog.Shorten(bank.FileName, 200));
                continue;
            }

            AddItem(bank.BankName, bank.Tips, bank.FileName);
        }
    }

    private void ListClasses()
    {
        foreach (var record in classInfo)
        {
            var file = GlobalVariable.ClassBankPrefix + "_" + record.id + "_QAXML";
            if (DeviceFiles.IsFile(PublicClass.filePath + file + BankXml.XmlSuffix))
            {
                AddItem(record.name ?? string.Empty, TeacherPrefix + record.teaName, file);
            }
        }
    }

    /// <summary>A list item: a copy of the template, its two buttons named by the bank's file name; a click on either chooses the bank.</summary>
    public SceneObject? AddItem(string name, string tips, string fileName)
    {
        if (itemTemplate.Alive() is not { } template || listParent.Alive() is not { } parent)
        {
            return null;
        }

        var item = SceneObject.Instantiate(template, parent);
        item.SetActive(true);
        CopyVerticalAnchor(RectTransform.Of(template), RectTransform.Of(item));
        item.Name = fileName;
        if (item.Transform.Find("BankName")?.GetComponent<Text>() is { } title)
        {
            title.Content = name;
        }

        if (item.Transform.Find("tips")?.GetComponent<Text>() is { } line)
        {
            line.Content = tips;
        }

        Choose(item, item);
        if (item.Transform.Find("Image") is { } image)
        {
            image.SceneObject.Name = fileName;
            Choose(image.SceneObject, item);
        }

        return item;
    }

    private void Choose(SceneObject button, SceneObject item) =>
        button.GetComponent<Button>()?.Clicked.AddListener(() => startPanel.Alive()?.changeBankName(item));

    // A copy keeps its own horizontal anchor and takes the template's vertical one.
    private static void CopyVerticalAnchor(RectTransform from, RectTransform to)
    {
        to.AnchorMin = new Vector2(to.AnchorMin.X, from.AnchorMin.Y);
        to.AnchorMax = new Vector2(to.AnchorMax.X, from.AnchorMax.Y);
    }

    /// <summary>Opens the quit dialog; the game waits while it asks.</summary>
    public void ExitButton()
    {
        if (quitPanel.Alive() is { } panel)
        {
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
            Time.TimeScale = 0;
        }
    }

    /// <summary>The quit dialog's answer: leaving releases the quiz's models and leaves the module ("back"); staying closes the dialog.</summary>
    public void ExitChoice(bool leave)
    {
        Time.TimeScale = 1;
        quitPanel.Alive()?.SetActive(false);
        if (!leave)
        {
            return;
        }

        ScenceData.clear();
        DebugLog.DebugLogInfo(QuitLog);
        HostCommandRoutes.LeaveModule();
    }

    /// <summary>
    /// The launcher opens the application's own bank: a class paper or wrong-question bank the
    /// class client opened before is not what this launch opens.
    /// </summary>
    public static void OpenOwnBank()
    {
        GlobalVariable.practiceState = PracticeState.normal;
        selectClassId = string.Empty;
    }

    public static void ResetForNewProcess()
    {
        currentQaPath = string.Empty;
        selectClassId = string.Empty;
        classInfo = [];
    }
}
