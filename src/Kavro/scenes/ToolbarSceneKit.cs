namespace Kavro.Scenes;

/// <summary>What <see cref="ToolbarSceneKit.Add"/> put into the scene; the buttons by their object names.</summary>
public sealed record ToolbarParts(
    XT_AllButton Toolbar,
    SplitMode Split,
    Slider DistanceSlider,
    SceneObject LittleMap,
    IReadOnlyDictionary<string, Button> Buttons,
    ButtonGrids Grids,
    saveSate Bookmarks,
    ViewEffectsParts Effects,
    ScreenHelperParts Helpers);

/// <summary>
/// The toolbar's screen, added to a viewer scene under construction on top of what
/// <see cref="ViewerSceneKit"/> built (its "MainUICanvas", explanation panel and cursor marker): the
/// toolbar's scene-set references and the buttons bound to its operations, the view buttons and the
/// distance slider of the camera input, split mode, the bookmarks with their panel, and what
/// <see cref="ViewEffectsKit"/> (brush, zoom box, mini-map, backgrounds) and
/// <see cref="ScreenHelpersKit"/> (grid re-layout, mode caption, help pages, pronunciation) add.
/// <para>
/// The main canvas is scaled to the screen's height. Most of the screen is laid out in its units;
/// the explanation panel and the exit panel slide between places the toolbar gives in the units of
/// the 1080 × 1920 phone screen, and the five button grids take the re-layout's cell sizes in those
/// units, so they hang in frames of those units; the bottom bar's cells are scaled by the toolbar to
/// the screen's pixels, so it hangs in a frame of pixels. The frames follow a turn of the screen.
/// The main canvas's children are, in order: the view tools, the explanation panel's frame, the
/// main menu, the bottom bar's frame (the drag crosshair goes after these four) and the dialogs.
/// </para>
/// </summary>
public static class ToolbarSceneKit
{
    /// <summary>The toolbar's slide positions are in units of this screen.</summary>
    public static readonly Vector2 PhoneScreen = new(1080, 1920);

    /// <summary>
    /// A bottom-bar cell on the phone screen, in pixels. Eight of them leave the screen's right
    /// ninth to the layer menu.
    /// </summary>
    public static readonly Vector2 BottomCell = new(120, 160);

    /// <summary>The buttons keep clear of the structure tree's buttons in the top-left corner.</summary>
    public const float BelowTreeButtons = 80;

    /// <summary>The explanation panel's height on the phone screen; the bottom bar stands on it.</summary>
    public const float ExplainBand = 208;

    /// <summary>The width the layer menu takes along the right edge.</summary>
    public const float LayerMenuWidth = 150;

    public const float Gap = 6;

    /// <summary>Where across the screen the top-right grid begins.</summary>
    public const float TopRightFrom = 0.69f;

    /// <summary>The labels of the grids' buttons, in phone units.</summary>
    public const int GridFontSize = 34;

    public const string MainMenuName = "MainMenu";
    public const string BottomBarName = "BottomBar";

    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.95f);
    private static readonly Color ButtonColor = new(0.22f, 0.25f, 0.3f, 0.85f);

    /// <summary>
    /// Adds the toolbar's screen to the scene of <paramref name="viewer"/>, with the toolbar on the
    /// main camera (the one there, or a new one). <paramref name="layerMenu"/> is the scene's layer
    /// menu, which the toolbar shows and hides as its right menu; without it the scene has none.
    /// </summary>
    public static ToolbarParts Add(ViewerSceneKit.Parts viewer, SceneObject? layerMenu = null)
    {
        var camera = viewer.Rig.SceneObject;
        var toolbar = camera.GetComponent<XT_AllButton>() ?? camera.AddComponent<XT_AllButton>();
        var split = camera.GetComponent<SplitMode>() ?? camera.AddComponent<SplitMode>();
        var input = viewer.Input;
        input.emptyBox ??= viewer.Rig.rotateAxis;
        toolbar.MainCamera = viewer.MainCamera;
        toolbar.RightMenu = layerMenu;
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);

        var canvas = viewer.Canvas;
        var screen = new Vector2(Runtime.Current.Platform.ScreenWidth, Runtime.Current.Platform.ScreenHeight);
        var canvasSize = screen / canvas.ScaleFactor;
        var phoneScale = canvasSize.Y / PhoneScreen.Y;
        var layout = UI2Adaption.TableFor(screen.X, screen.Y);

        // 0: the view tools.
        var tools = Group("ViewTools", canvas.Transform);
        var (slider, views) = AddViewTools(tools, toolbar, viewer, buttons, phoneScale, layout);

        // 1: the explanation panel, sliding in phone units and drawn at the canvas's own size.
        var explainFrame = Frame("ExplainFrame", canvas.Transform, PhoneScreen.Y);
        var panel = viewer.ExplanationPanel;
        panel.Transform.SetParent(explainFrame.Transform, worldPositionStays: false);
        var panelRect = panel.GetComponent<RectTransform>()!;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        panelRect.Pivot = new Vector2(0.5f, 1);
        panelRect.SizeDelta = new Vector2(Math.Min(canvasSize.X, 720), ExplainBand * phoneScale);
        panel.Transform.LocalScale = new Vector3(1 / phoneScale, 1 / phoneScale, 1);
        panel.Transform.LocalPosition = XT_AllButton.ExplainPanelDown;
        toolbar.ExplainPanel = panel;

        // 2: the main menu: the grids of buttons down the left and along the top right, and the list on the right.
        var menu = Group(MainMenuName, canvas.Transform);
        toolbar.MainMenuUI = menu;
        var menuFrame = Frame("MenuFrame", menu.Transform, PhoneScreen.Y);
        var left = Grid("LeftButtons", menuFrame, layout[1], new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -BelowTreeButtons / phoneScale), new Vector2(222, 1600));
        // The top-right grid takes the right 31 % of the screen: one row on a 16:9 landscape screen, a block in portrait.
        var right = Grid("RightButtons", menuFrame, layout[2], new Vector2(TopRightFrom, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 400));
        var list = Grid("RightList", menuFrame, layout[4], new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-LayerMenuWidth / phoneScale, 0), new Vector2(460, 600));
        AddLeftButtons(left.SceneObject, toolbar, buttons);
        AddRightButtons(right.SceneObject, toolbar, viewer.Gestures, buttons);

        // 3: the bottom bar, in pixels, standing on the explanation panel's band.
        var pixels = Frame("BottomBarFrame", canvas.Transform, 0);
        var bar = AddBottomBar(pixels.SceneObject, toolbar, split, buttons, screen);

        // 4 and on: the dialogs, above the crosshair.
        var dialogs = Group("Dialogs", canvas.Transform);
        var (share, bookmarks) = AddDialogs(dialogs, phoneScale, layout[0], toolbar, buttons);

        var grids = new ButtonGrids(share, left, right, views, list);
        var effects = ViewEffectsKit.Add(viewer, share.SceneObject, toolbar.SettingPanel, buttons, GridFontSize);
        AddBackgroundButtons(toolbar.SettingPanel!, effects.Backgrounds, buttons);
        toolbar.littlemapObject = effects.MiniMap.SceneObject;
        viewer.Picking.littlemapObject = effects.MiniMap.SceneObject;
        var helpers = ScreenHelpersKit.Add(viewer, grids, dialogs.Transform, buttons, GridFontSize);

        toolbar.ShareHideBtnGroup = [left.SceneObject, right.SceneObject, list.SceneObject, bar, tools];
        return new ToolbarParts(toolbar, split, slider, effects.MiniMap.SceneObject, buttons, grids, bookmarks, effects, helpers);
    }

    // ---- the view tools: the orthogonal views, the turns, the slider and the logo ---------------------

    private static (Slider Slider, GridLayoutGroup Views) AddViewTools(SceneObject tools, XT_AllButton toolbar, ViewerSceneKit.Parts viewer, Dictionary<string, Button> buttons, float phoneScale, IReadOnlyList<UI2Adaption.GridSettings> layout)
    {
        var input = viewer.Input;
        var frame = Frame("ViewFrame", tools.Transform, PhoneScreen.Y);
        var views = Grid("LeftMenu", frame, layout[3], new Vector2(0, 1), new Vector2(0, 1), new Vector2(222, -BelowTreeButtons / phoneScale), new Vector2(400, 1400));
        toolbar.LeftMenu = views.SceneObject;
        var column = views.SceneObject;
        AddButton(buttons, column, "FrontLeftBackRight", "正侧", input.FtoLtoBtoR, fontSize: GridFontSize);
        AddButton(buttons, column, "TopDown", "上下", input.TorD, fontSize: GridFontSize);
        AddButton(buttons, column, "TurnX", "横转", input.Rot_X, fontSize: GridFontSize);
        AddButton(buttons, column, "TurnY", "竖转", input.Rot_Y, fontSize: GridFontSize);
        AddButton(buttons, column, "Spin", "旋转", input.To_360, fontSize: GridFontSize);

        var slider = UiFactory.CreateSlider("DistanceSlider", tools.Transform, new Vector2(200, 22));
        Place(slider.RectTransform, new Vector2(1, 0), new Vector2(-LayerMenuWidth, 150));
        slider.MinValue = Interaction.minDistance;
        slider.MaxValue = Interaction.maxDistance;
        slider.SetValueWithoutNotify(viewer.Rig.distance);
        slider.Pressed.AddListener(_ => input.disDown());
        slider.Released.AddListener(_ => input.disUp());
        slider.ValueChanged.AddListener(input.SetCameraDistance);
        input.distanceControl = slider;

        var logo = UiFactory.CreateText("Logo", tools.Transform, "Kavro", 26, new Vector2(140, 36));
        Place(logo.RectTransform, new Vector2(0.5f, 0), new Vector2(0, ExplainBand * phoneScale / 2 - 18));
        logo.Alignment = TextAnchor.MiddleCenter;
        logo.Color = new Color(0.9f, 0.92f, 0.95f, 0.9f);
        logo.RaycastTarget = false;
        toolbar.logo = logo.SceneObject;
        return (slider, views);
    }

    // ---- the main menu -------------------------------------------------------------------------------

    private static void AddLeftButtons(SceneObject column, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, column, "ExitButton", "返回", toolbar.ExitButtonClick, fontSize: GridFontSize);
        toolbar.searchBut = AddButton(buttons, column, "SearchButton", "搜索", toolbar.ClickSearch, fontSize: GridFontSize);
        AddButton(buttons, column, "HelpButton", "帮助", toolbar.ClickHelp, fontSize: GridFontSize);
        AddButton(buttons, column, "GuideButton", "指南", toolbar.HelpButton, fontSize: GridFontSize);
        AddButton(buttons, column, "BookmarkButton", "书签", toolbar.BookMarkPanelClick, fontSize: GridFontSize);
        AddButton(buttons, column, "SettingButton", "设置", () => toolbar.OpenOrCloseSettingPanel(true), fontSize: GridFontSize);
    }

    private static void AddRightButtons(SceneObject row, XT_AllButton toolbar, TouchCtrl gestures, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, row, "BrushButton", "画笔", () => toolbar.EnterOrExitprintingModel(true), fontSize: GridFontSize);
        var crosshair = AddButton(buttons, row, "CrosshairButton", string.Empty, toolbar.OpenMouseChooseModel, fontSize: GridFontSize);
        toolbar.mouseEye = IconChild(crosshair.SceneObject, "MouseEye", ToolbarIcons.Icon("MouseEye", ToolbarIcons.Off, IconMark.Eye), active: true);
        toolbar.mouseImage = IconChild(crosshair.SceneObject, "MouseImage", ToolbarIcons.Icon("MouseImage", ToolbarIcons.On, IconMark.Hairs), active: false);
        AddButton(buttons, row, "CursorButton", "光标", gestures.OpenOrCloseCursor, fontSize: GridFontSize);
        AddButton(buttons, row, "ViewResetButton", "视角", toolbar.ResetView, fontSize: GridFontSize);
        AddButton(buttons, row, "ExplainButton", "说明", toolbar.ExplainPanelMove, fontSize: GridFontSize);
        AddButton(buttons, row, "LeftMenuButton", "视图", toolbar.MenuHideBgLClick, fontSize: GridFontSize);
        AddButton(buttons, row, "RightMenuButton", "图层", toolbar.MenuHideBgRClick, fontSize: GridFontSize);
    }

    // ---- the bottom bar --------------------------------------------------------------------------------

    // The toolbar scales the cells to the screen when it starts; the pictures are painted in that shape.
    private static SceneObject AddBottomBar(SceneObject frame, XT_AllButton toolbar, SplitMode split, Dictionary<string, Button> buttons, Vector2 screen)
    {
        var bottom = ExplainBand * screen.Y / PhoneScreen.Y;
        var cell = BottomCell * screen / PhoneScreen;
        Sprite Icon(string name, Color field, IconMark mark) => ToolbarIcons.Picture(name, Math.Max(1, (int)cell.X), Math.Max(1, (int)cell.Y), field, mark);

        var bar = UiFactory.CreateObject(BottomBarName, frame.Transform);
        var rect = bar.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, BottomCell.Y);
        rect.AnchoredPosition = new Vector2(0, bottom);
        var grid = bar.AddComponent<GridLayoutGroup>();
        grid.CellSize = BottomCell;
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.LowerLeft;
        toolbar.bottomButtonGroup = grid;

        (string Name, IconMark Mark)[] states =
        [
            ("Hide", IconMark.Eye), ("Hide", IconMark.EyeStruck), ("HideOther", IconMark.Framed), ("HideOther", IconMark.Framed),
            ("Translucent", IconMark.HalfDisc), ("Translucent", IconMark.HalfDisc), ("TranslucentOther", IconMark.Framed), ("TranslucentOther", IconMark.HalfDisc),
        ];
        for (var i = 0; i < states.Length; i++)
        {
            toolbar.newBottomUI[i] = Icon(states[i].Name + (i % 2 == 0 ? "Off" : "On"), i % 2 == 0 ? ToolbarIcons.Off : ToolbarIcons.On, states[i].Mark);
        }

        void ShowStates()
        {
            toolbar.SetHideBtnAndTranslucentBtn(0, false);
            toolbar.SetHideAndFadeOtherBtn();
        }

        BarButton(buttons, bar, XT_AllButton.HideButtonName, "隐藏", toolbar.newBottomUI[0], toolbar.Hide, ShowStates);
        BarButton(buttons, bar, XT_AllButton.TranslucentButtonName, "透明", toolbar.newBottomUI[4], toolbar.Translucent, ShowStates);
        BarButton(buttons, bar, XT_AllButton.HideOtherButtonName, "隐藏其他", toolbar.newBottomUI[2], toolbar.HideOther, ShowStates);
        BarButton(buttons, bar, XT_AllButton.TranslucentOtherButtonName, "透明其他", toolbar.newBottomUI[6], toolbar.TranslucentOther, ShowStates);
        BarButton(buttons, bar, "ISOButton", "单独显示", Icon("Isolate", ToolbarIcons.Off, IconMark.Framed), toolbar.ISO);

        var multi = BarButton(buttons, bar, "MultiSelectButton", "多选", null, toolbar.OpenMultipleModel);
        toolbar.multiSelectBtn = multi;
        toolbar.openMu = IconChild(multi.SceneObject, "OpenMu", Icon("MultiOn", ToolbarIcons.On, IconMark.Stack), active: false);
        toolbar.closeMu = IconChild(multi.SceneObject, "CloseMu", Icon("MultiOff", ToolbarIcons.Off, IconMark.Stack), active: true);

        split.splits = [Icon("SplitOn", ToolbarIcons.On, IconMark.Apart), Icon("SplitOff", ToolbarIcons.Off, IconMark.Apart)];
        var splitButton = BarButton(buttons, bar, "SplitButton", "拆分", split.splits[1], split.OpenSplitMode);
        split.split = splitButton.GetComponent<Image>();

        toolbar.ResetBtn = BarButton(buttons, bar, "ResetModelButton", "复位", Icon("Reset", ToolbarIcons.Off, IconMark.None), toolbar.ResetModel);
        return bar;
    }

    // ---- the dialogs -------------------------------------------------------------------------------------

    private static (GridLayoutGroup Share, saveSate Bookmarks) AddDialogs(SceneObject dialogs, float phoneScale, UI2Adaption.GridSettings shareLayout, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        // The exit confirmation covers the screen, waiting above it in phone units until it is called.
        var exitFrame = Frame("ExitFrame", dialogs.Transform, PhoneScreen.Y);
        var back = UiFactory.CreatePanel("BackPanel", exitFrame.Transform, new Color(0, 0, 0, 0));
        back.Transform.LocalPosition = XT_AllButton.BackPanelAway;
        toolbar.BackPanel = back;
        var box = Dialog(back, XT_AllButton.BackPanelImageName, new Vector2(720, 420), "退出当前模块？", 44);
        box.SetActive(false);
        PlaceDialogButton(AddButton(buttons, box, "ExitConfirm", "确定", () => toolbar.Quit(true), new Vector2(220, 96), 40), new Vector2(-150, 40));
        PlaceDialogButton(AddButton(buttons, box, "ExitCancel", "取消", toolbar.BackCancel, new Vector2(220, 96), 40), new Vector2(150, 40));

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
        PlaceDialogButton(AddButton(buttons, helpPanel, "HelpClose", "关闭", toolbar.CloseHelp), new Vector2(0, 14));
        helpPanel.SetActive(false);

        var setting = Dialog(dialogs, "SettingPanel", new Vector2(360, 260), "设置", 22);
        var mapSwitch = UiFactory.CreateToggle("LittleMapToggle", setting.Transform, "小地图", new Vector2(220, 30));
        mapSwitch.SetIsOnWithoutNotify(true);
        mapSwitch.ValueChanged.AddListener(toolbar.SetLittleMapSwitch);
        Place(mapSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        var explainSwitch = UiFactory.CreateToggle("ExplainToggle", setting.Transform, "点选说明", new Vector2(220, 30));
        explainSwitch.SetIsOnWithoutNotify(PublicClass.isShowExpPanel);
        explainSwitch.ValueChanged.AddListener(_ => XT_TouchContorl.Instance.Alive()?.toggleExpPanel());
        Place(explainSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 22));
        PlaceDialogButton(AddButton(buttons, setting, "SettingClose", "关闭", () => toolbar.OpenOrCloseSettingPanel(false)), new Vector2(0, 14));
        setting.SetActive(false);
        toolbar.SettingPanel = setting;

        var bookmarks = AddBookmarkPanel(dialogs, toolbar, buttons);

        // The sharing list (the end of the brush, its palette and its eraser) stands beside the
        // layer menu while the brush is in use.
        var shareFrame = Frame("ShareFrame", dialogs.Transform, PhoneScreen.Y);
        var share = Grid("ShareListUI", shareFrame, shareLayout, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-LayerMenuWidth / phoneScale, 0), new Vector2(240, PhoneScreen.Y));
        AddButton(buttons, share.SceneObject, "BrushExit", "完成", () => toolbar.EnterOrExitprintingModel(false), fontSize: GridFontSize);
        share.SceneObject.SetActive(false);
        toolbar.ShareListUI = share.SceneObject;
        return (share, bookmarks);
    }

    // The bookmark panel: the save button with the add icon, the list with the topic's entry, which
    // applies its stored bookmark, the edit icons, and the button that closes it.
    private static saveSate AddBookmarkPanel(SceneObject dialogs, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        var bookmarks = new SceneObject("Bookmarks").AddComponent<saveSate>();
        var panel = Dialog(dialogs, "BookMarkPanel", new Vector2(420, 260), "书签", 22);
        bookmarks.BookmarkPanel = panel;
        bookmarks.BookMarkBtn = buttons["BookmarkButton"].SceneObject;

        var save = AddButton(buttons, panel, "BookmarkSave", "保存当前视图", bookmarks.SaveOneBookmark, new Vector2(180, 44), 18);
        Place(save.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -56));
        bookmarks.AddBookmarkSprite = IconChild(save.SceneObject, "AddIcon", ToolbarIcons.Icon("AddBookmark", ToolbarIcons.On, IconMark.Stack, 32), active: true, size: new Vector2(32, 32));

        var list = UiFactory.CreateObject("BookmarkList", panel.Transform);
        Place(list.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0, -6));
        list.GetComponent<RectTransform>()!.SizeDelta = new Vector2(360, 52);
        bookmarks.BookmarkParent = list;
        var entry = AddButton(buttons, list, "BookmarkEntry", "本专题书签", bookmarks.ApplyTopicBookmark, new Vector2(240, 44), 18);
        Place(entry.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);

        bookmarks.EditorSprite = IconChild(panel, "EditIcon", ToolbarIcons.Icon("EditBookmarks", ToolbarIcons.Off, IconMark.Framed, 32), active: true, size: new Vector2(32, 32), corner: new Vector2(1, 1));
        bookmarks.EditorComplieSprite = IconChild(panel, "EditDoneIcon", ToolbarIcons.Icon("EditBookmarksDone", ToolbarIcons.On, IconMark.Framed, 32), active: false, size: new Vector2(32, 32), corner: new Vector2(1, 1));

        PlaceDialogButton(AddButton(buttons, panel, "BookmarkDone", "完成", toolbar.BookMarkPanelCompleteClick), new Vector2(0, 14));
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
            var button = AddButton(buttons, setting, choices[k].Name, choices[k].Label, () => backgrounds.ChangeBackground(choice), new Vector2(90, 36), 16);
            Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((k - 1) * 100, -34));
        }
    }

    // ---- pieces --------------------------------------------------------------------------------------------

    /// <summary>A frame over the whole canvas in phone units (<paramref name="unitsHigh"/> 1920) or pixels (0): its children are laid out and placed in those units.</summary>
    private static ScreenFrame Frame(string name, Transform parent, float unitsHigh) => ScreenFrame.Create(name, parent, unitsHigh);

    /// <summary>A grid of buttons hanging in a frame, laid out as the re-layout's table gives for the screen.</summary>
    private static GridLayoutGroup Grid(string name, ScreenFrame frame, UI2Adaption.GridSettings layout, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = UiFactory.CreateObject(name, frame.Transform);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(anchorMax.X, anchorMax.Y);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var grid = obj.AddComponent<GridLayoutGroup>();
        UI2Adaption.Lay(grid, layout);
        return grid;
    }

    private static SceneObject Group(string name, Transform parent)
    {
        var group = UiFactory.CreateObject(name, parent);
        UiFactory.Stretch(group.GetComponent<RectTransform>()!);
        return group;
    }

    /// <summary>A button of the toolbar's look under <paramref name="parent"/>, bound to <paramref name="onClick"/> and listed by its name.</summary>
    internal static Button AddButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, Action onClick, Vector2? size = null, int fontSize = 13)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, fontSize, size ?? new Vector2(44, 44));
        var image = obj.GetComponent<Image>()!;
        image.Color = ButtonColor;
        obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        var button = obj.GetComponent<Button>()!;
        button.Clicked.AddListener(onClick);
        buttons[name] = button;
        return button;
    }

    private static Button BarButton(Dictionary<string, Button> buttons, SceneObject bar, string name, string label, Sprite? icon, params Action[] onClick)
    {
        var button = AddButton(buttons, bar, name, label, onClick[0], fontSize: 20);
        for (var i = 1; i < onClick.Length; i++)
        {
            button.Clicked.AddListener(onClick[i]);
        }

        var image = button.GetComponent<Image>()!;
        image.Sprite = icon;
        image.Color = icon is null ? ButtonColor : Color.White;
        var text = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Alignment = TextAnchor.LowerCenter;
        return button;
    }

    // A picture over the whole of its parent, or of a size in a corner of it.
    private static SceneObject IconChild(SceneObject button, string name, Sprite sprite, bool active, Vector2? size = null, Vector2? corner = null)
    {
        var image = UiFactory.CreateImage(name, button.Transform, size ?? Vector2.Zero, Color.White, sprite);
        if (size is null)
        {
            UiFactory.Stretch(image.RectTransform);
        }
        else
        {
            var at = corner ?? new Vector2(0, 0.5f);
            Place(image.RectTransform, at, new Vector2(at.X == 1 ? -8 : 6, at.Y == 1 ? -8 : 0));
        }

        image.RaycastTarget = false;
        image.SceneObject.SetActive(active);
        return image.SceneObject;
    }

    // A panel in the middle of its parent, with a title along its top.
    private static SceneObject Dialog(SceneObject parent, string name, Vector2 size, string title, int fontSize)
    {
        var panel = UiFactory.CreateObject(name, parent.Transform);
        panel.GetComponent<RectTransform>()!.SizeDelta = size;
        panel.AddComponent<Image>().Color = PanelColor;
        if (title.Length > 0)
        {
            var text = UiFactory.CreateText("Title", panel.Transform, title, fontSize, new Vector2(size.X - 40, fontSize * 1.6f));
            Place(text.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -fontSize));
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
        }

        return panel;
    }

    private static void PlaceDialogButton(Button button, Vector2 fromBottom) => Place(button.RectTransform, new Vector2(0.5f, 0), fromBottom);

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}
