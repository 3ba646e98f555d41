using static Kavro.Scenes.ExamLayout;

namespace Kavro.Scenes;

/// <summary>
/// The question-bank scene "totalScence", laid out for a phone held upright: the bank list, the
/// start panel, the question player and their dialogs in one column of design units that fits the
/// screen whole, with the components that run them: the bank list <see cref="BankScriControl"/>, the
/// <see cref="StartPanel"/>, the <see cref="QuestingPanel"/> with its answer sounds, the wrong-answer
/// store <see cref="QaDao"/>, and <see cref="ChooseModel"/>, which marks the module running and tells
/// the host "title". The main camera, under "CameraBack" with the orbit rig, the toolbar's resets and
/// the camera input, draws a model question's structures into the player's model view; the model
/// camera stays off.
/// </summary>
public static class ExamScene
{
    public const string CanvasName = "ExamCanvas";
    public const string ColumnName = "ExamColumn";
    public const string BankPanelName = "BankPanel";
    public const string BankListName = "BankList";
    public const string BankItemName = "BankItem";
    public const string BankExitName = "BankExitButton";
    public const string BankQuitPanelName = "BankQuitPanel";
    public const string BankQuitConfirmName = "BankQuitConfirm";
    public const string BankQuitCancelName = "BankQuitCancel";
    public const string ModelCameraName = "ModelCamera";

    public static void Build(Scene scene)
    {
        // The main camera under "CameraBack" with the rig draws the model questions into the model view.
        var rig = OrbitRigBuilder.Build();
        var main = rig.Camera!;
        main.BackgroundColor = Page;
        var toolbar = main.SceneObject.AddComponent<XT_AllButton>();
        toolbar.MainCamera = main;
        var input = main.SceneObject.AddComponent<XT_MouseFollowRotation>();
        input.uicam = main;
        input.emptyBox = rig.rotateAxis;
        var model = new SceneObject(ModelCameraName).AddComponent<Camera>();

        var column = Column(CanvasName, "ExamFrame", ColumnName);

        new SceneObject(nameof(QaDao)).AddComponent<QaDao>();
        new SceneObject(nameof(ModeColorControl)).AddComponent<ModeColorControl>();
        new SceneObject(nameof(ChooseModel)).AddComponent<ChooseModel>();
        var bankList = new SceneObject(nameof(BankScriControl)).AddComponent<BankScriControl>();
        var start = new SceneObject(nameof(StartPanel)).AddComponent<StartPanel>();
        var player = new SceneObject(nameof(QuestingPanel)).AddComponent<QuestingPanel>();
        (player.mainCamera, player.modelCamera) = (main, model);
        bankList.startPanel = start;
        start.player = player;

        AddBankList(column, bankList, start);
        ExamStartKit.Add(column, start);
        ExamPlayerKit.Add(column, player, start);
        ExamMediaKit.Add(player.questingPanel!.Transform, player, main);
        ExamEndKit.Add(column, player, start);
        ExamStartKit.AddDialogs(column, start);
        ExamPlayerKit.AddDialogs(column, player);
        bankList.quitPanel = AddQuitDialog(column, bankList);
        ExamStartKit.AddWaitPanel(column, start);
    }

    // The bank list: a header with the quit button over a list of bank cards.
    private static void AddBankList(Transform column, BankScriControl control, StartPanel start)
    {
        var panel = Panel(BankPanelName, column, Page);
        start.bankPanel = panel;
        var header = HeaderBar(panel.Transform, "选择题库");
        HeaderButton(BankExitName, header, "退出").Clicked.AddListener(control.ExitButton);

        var list = ColumnsList(BankListName, panel.Transform, 150, 40, 24, 160);
        var content = list.Content!.SceneObject;
        control.listParent = content.Transform;

        var item = UiFactory.CreateImage(BankItemName, content.Transform, new Vector2(660, 160), Card).SceneObject;
        Height(item, 160);
        item.AddComponent<Button>().TargetGraphic = item.GetComponent<Image>();
        var name = OneLine(Label("BankName", item.Transform, string.Empty, 40, Ink), 30);
        Pin(name.SceneObject, new Vector2(0, 1), new Vector2(32, -28), new Vector2(500, 56));
        var tips = OneLine(Label("tips", item.Transform, string.Empty, 28, Muted), 22);
        Pin(tips.SceneObject, new Vector2(0, 1), new Vector2(32, -92), new Vector2(500, 44));
        var go = FlatButton("Image", item.Transform, "›", 56, Accent, Color.White, new Vector2(88, 88));
        Pin(go.SceneObject, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(88, 88));
        item.SetActive(false);
        control.itemTemplate = item;
    }

    private static SceneObject AddQuitDialog(Transform column, BankScriControl control)
    {
        var (dialog, answers) = Dialog(BankQuitPanelName, column, "确定退出题库吗？",
            (BankQuitConfirmName, "退出", true), (BankQuitCancelName, "取消", false));
        answers[0].Clicked.AddListener(() => control.ExitChoice(true));
        answers[1].Clicked.AddListener(() => control.ExitChoice(false));
        return dialog;
    }
}
