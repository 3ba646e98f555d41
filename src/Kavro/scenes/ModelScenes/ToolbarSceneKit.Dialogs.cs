namespace Kavro.Scenes;

// The toolbar's dialogs: sharing, the bookmark panel, the settings with the backgrounds, help and exit.
public static partial class ToolbarSceneKit
{
    private static (GridLayoutGroup Share, saveSate Bookmarks) AddDialogs(SceneObject dialogs, UI2Adaption.GridSettings shareLayout, XT_AllButton toolbar, Dictionary<string, Button> buttons, ScreenPlacements place)
    {
        // The exit confirmation covers the screen, waiting above it in phone units until it is called.
        var exitFrame = Frame("ExitFrame", dialogs.Transform, PhoneScreen.Y);
        var back = UiFactory.CreatePanel("BackPanel", exitFrame.Transform, new Color(0, 0, 0, 0));
        back.Transform.LocalPosition = XT_AllButton.BackPanelAway;
        toolbar.BackPanel = back;
        var box = Dialog(back, XT_AllButton.BackPanelImageName, new Vector2(720, 420), "退出当前模块？", 44);
        box.SetActive(false);
        PlaceDialogButton(TextButton(buttons, box, "ExitConfirm", "确定", () => toolbar.Quit(true), new Vector2(220, 96), 40), new Vector2(-150, 40));
        PlaceDialogButton(TextButton(buttons, box, "ExitCancel", "取消", toolbar.BackCancel, new Vector2(220, 96), 40), new Vector2(150, 40));

        var helpPanel = Dialog(dialogs, "HelpPanel", new Vector2(420, 300), string.Empty, 18);
        string[] pictures = ["ModelLandscape", "AtlasLandscape", "ModelPortrait", "AtlasPortrait"];
        for (var i = 0; i < pictures.Length; i++)
        {
            var landscape = i < 2;
            toolbar.help_sprites[i] = ToolbarIcons.Picture(pictures[i], landscape ? 160 : 90, landscape ? 90 : 160, i % 2 == 0 ? ToolbarIcons.On : new Color(0.93f, 0.6f, 0.25f, 1f), IconMark.Figure);
        }

        var helpImage = helpPanel.GetComponent<Image>()!;
        helpImage.Sprite = toolbar.help_sprites[0];
        helpImage.Color = Color.White;
        toolbar.helpPanel = helpPanel;
        PlaceDialogButton(TextButton(buttons, helpPanel, "HelpClose", "关闭", toolbar.CloseHelp, new Vector2(80, 36), 16), new Vector2(0, 14));
        helpPanel.SetActive(false);

        var setting = Dialog(dialogs, "SettingPanel", new Vector2(360, 260), "设置", 22);
        var mapSwitch = SettingSwitch("LittleMapToggle", setting, "小地图");
        mapSwitch.SetIsOnWithoutNotify(true);
        mapSwitch.ValueChanged.AddListener(toolbar.SetLittleMapSwitch);
        // The switch shows what the map is when the settings open: a mode may have put it away since.
        buttons["SettingButton"].Clicked.AddListener(() => mapSwitch.SetIsOnWithoutNotify(toolbar.litteMapIsOpen));
        Place(mapSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        var explainSwitch = SettingSwitch("ExplainToggle", setting, "点选说明");
        explainSwitch.SetIsOnWithoutNotify(PublicClass.isShowExpPanel);
        explainSwitch.ValueChanged.AddListener(_ => XT_TouchContorl.Instance.Alive()?.toggleExpPanel());
        Place(explainSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 22));
        PlaceDialogButton(TextButton(buttons, setting, "SettingClose", "关闭", () => toolbar.OpenOrCloseSettingPanel(false), new Vector2(80, 36), 16), new Vector2(0, 14));
        setting.SetActive(false);
        toolbar.SettingPanel = setting;

        var bookmarks = AddBookmarkPanel(dialogs, toolbar, buttons);

        // The sharing list (the end of the brush, its palette and its eraser) stands down the left
        // while the brush is in use.
        // In the view buttons' column, which the brush takes away with the rest of the toolbar.
        var share = Grid("ShareListUI", dialogs.Transform, shareLayout, place, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + ViewerScreen.Step, -ViewerScreen.ColumnTop), Column(7));
        AddButton(buttons, share.SceneObject, "BrushExit", "完成", "Exit", () => toolbar.EnterOrExitprintingModel(false));
        share.SceneObject.SetActive(false);
        toolbar.ShareListUI = share.SceneObject;
        return (share, bookmarks);
    }

    // A switch of the setting panel, its label large enough to read at 12 px in a lesson's small model view too.
    private static Toggle SettingSwitch(string name, SceneObject setting, string label)
    {
        var toggle = UiFactory.CreateToggle(name, setting.Transform, label, new Vector2(220, 30));
        if (toggle.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } text)
        {
            text.FontSize = 16;
        }

        return toggle;
    }

    /// <summary>The bookmark panel's status line.</summary>
    public const string BookmarkStatusName = "BookmarkStatus";

    // The bookmark panel: the save button with the add icon, the list with the topic's entry, which
    // applies its stored bookmark, the status line, the edit icons, and the button that closes it.
    private static saveSate AddBookmarkPanel(SceneObject dialogs, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        var bookmarks = new SceneObject("Bookmarks").AddComponent<saveSate>();
        var panel = Dialog(dialogs, "BookMarkPanel", new Vector2(420, 260), "书签", 22);
        bookmarks.BookmarkPanel = panel;
        bookmarks.BookMarkBtn = buttons["BookmarkButton"].SceneObject;

        var save = TextButton(buttons, panel, "BookmarkSave", "保存当前视图", bookmarks.SaveOneBookmark, new Vector2(220, 44), 18);
        Place(save.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -56));
        var saveLabel = save.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<RectTransform>()!;
        saveLabel.OffsetMin = new Vector2(44, 0);
        bookmarks.AddBookmarkSprite = IconChild(save.SceneObject, "AddIcon", ToolbarIcons.Icon("AddBookmark", ToolbarIcons.On, IconMark.Stack, 32), active: true, size: new Vector2(32, 32));

        var list = UiFactory.CreateObject("BookmarkList", panel.Transform);
        Place(list.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0, -6));
        list.GetComponent<RectTransform>()!.SizeDelta = new Vector2(360, 52);
        bookmarks.BookmarkParent = list;
        var entry = TextButton(buttons, list, "BookmarkEntry", "本专题书签", bookmarks.ApplyTopicBookmark, new Vector2(240, 44), 18);
        Place(entry.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        bookmarks.TopicEntry = entry.SceneObject;

        // How the last save or apply went, between the list and the done button; the panel opens
        // with it empty, unless it says why the list holds no entry.
        var status = UiFactory.CreateText(BookmarkStatusName, panel.Transform, string.Empty, 18, new Vector2(380, 28));
        Place(status.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 60));
        status.Alignment = TextAnchor.MiddleCenter;
        status.RaycastTarget = false;
        bookmarks.StatusText = status;
        buttons["BookmarkButton"].Clicked.AddListener(bookmarks.ShowStored);

        bookmarks.EditorSprite = IconChild(panel, "EditIcon", ToolbarIcons.Icon("EditBookmarks", ToolbarIcons.Off, IconMark.Framed, 32), active: true, size: new Vector2(32, 32), corner: new Vector2(1, 1));
        bookmarks.EditorComplieSprite = IconChild(panel, "EditDoneIcon", ToolbarIcons.Icon("EditBookmarksDone", ToolbarIcons.On, IconMark.Framed, 32), active: false, size: new Vector2(32, 32), corner: new Vector2(1, 1));

        PlaceDialogButton(TextButton(buttons, panel, "BookmarkDone", "完成", toolbar.BookMarkPanelCompleteClick, new Vector2(80, 36), 16), new Vector2(0, 14));
        panel.SetActive(false);
        toolbar.BookMarkPanel = panel;
        return bookmarks;
    }

    // The background choice of the setting panel, above its close button.
    private static void AddBackgroundButtons(SceneObject setting, FlameChoose backgrounds, Dictionary<string, Button> buttons)
    {
        (string Name, string Label, string Choice)[] choices =
        [
            ("BackgroundGrey", "灰色", FlameChoose.Grey),
            ("BackgroundWhite", "白色", FlameChoose.White),
            ("BackgroundBlack", "黑色", FlameChoose.Black),
        ];
        for (var k = 0; k < choices.Length; k++)
        {
            var choice = choices[k].Choice;
            var button = TextButton(buttons, setting, choices[k].Name, choices[k].Label, () => backgrounds.ChangeBackground(choice), new Vector2(90, 36), 16);
            Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((k - 1) * 100, -34));
        }
    }
}
