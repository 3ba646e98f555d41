namespace Kavro.Scenes;

/// <summary>What <see cref="ToolbarSceneKit.Add"/> put into the scene; the buttons by their object names.</summary>
public sealed record ToolbarParts(
    XT_AllButton Toolbar,
    SplitMode Split,
    Slider DistanceSlider,
    SceneObject LittleMap,
    IReadOnlyDictionary<string, Button> Buttons);

/// <summary>
/// The toolbar's screen, added to a viewer scene under construction on top of what
/// <see cref="ViewerSceneKit"/> built (its "MainUICanvas", explanation panel and cursor marker): the
/// toolbar's scene-set references and the buttons bound to its operations, the view buttons and the
/// distance slider of the camera input, split mode, and the body mini-map.
/// <para>
/// The main canvas is scaled to the screen's height. Most of the screen is laid out in its units;
/// the explanation panel and the exit panel slide between places the toolbar gives in the units of
/// the 1080 × 1920 phone screen, so they hang in frames of those units; the bottom bar's cells are
/// scaled by the toolbar to the screen's pixels, so it hangs in a frame of pixels. The main canvas's
/// children are, in order: the view tools, the explanation panel's frame, the main menu, the bottom
/// bar's frame (the drag crosshair goes after these four) and the dialogs.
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

    public const float ButtonSize = 44;
    public const float Gap = 6;

    public const string MainMenuName = "MainMenu";
    public const string BottomBarName = "BottomBar";
    public const string LittleMapName = "LittleMap";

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

        // 0: the view tools.
        var tools = Group("ViewTools", canvas.Transform);
        var slider = AddViewTools(tools, toolbar, viewer, buttons, phoneScale);
        var littleMap = AddLittleMap(viewer);
        toolbar.littlemapObject = littleMap;
        viewer.Picking.littlemapObject = littleMap;

        // 1: the explanation panel, sliding in phone units and drawn at the canvas's own size.
        var explainFrame = Frame("ExplainFrame", canvas.Transform, canvasSize, phoneScale);
        var panel = viewer.ExplanationPanel;
        panel.Transform.SetParent(explainFrame.Transform, worldPositionStays: false);
        var panelRect = panel.GetComponent<RectTransform>()!;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        panelRect.Pivot = new Vector2(0.5f, 1);
        panelRect.SizeDelta = new Vector2(Math.Min(canvasSize.X, 720), ExplainBand * phoneScale);
        panel.Transform.LocalScale = new Vector3(1 / phoneScale, 1 / phoneScale, 1);
        panel.Transform.LocalPosition = XT_AllButton.ExplainPanelDown;
        toolbar.ExplainPanel = panel;

        // 2: the main menu: the rows of buttons down the two sides.
        var menu = Group(MainMenuName, canvas.Transform);
        toolbar.MainMenuUI = menu;
        var left = Strip("LeftButtons", menu.Transform, new Vector2(0, 1), new Vector2(Gap, -BelowTreeButtons), vertical: true);
        var right = Strip("RightButtons", menu.Transform, new Vector2(1, 1), new Vector2(-Gap, -Gap), vertical: false);
        AddLeftButtons(left, toolbar, buttons);
        AddRightButtons(right, toolbar, viewer.Gestures, buttons);

        // 3: the bottom bar, in pixels, standing on the explanation panel's band.
        var pixels = Frame("BottomBarFrame", canvas.Transform, canvasSize, 1 / canvas.ScaleFactor);
        var bar = AddBottomBar(pixels, toolbar, split, buttons, screen);

        // 4 and on: the dialogs, above the crosshair.
        var dialogs = Group("Dialogs", canvas.Transform);
        AddDialogs(dialogs, canvasSize, phoneScale, toolbar, buttons);

        toolbar.ShareHideBtnGroup = [left, right, bar, tools];
        return new ToolbarParts(toolbar, split, slider, littleMap, buttons);
    }

    // ---- the view tools: the orthogonal views, the turns, the slider and the logo ---------------------

    private static Slider AddViewTools(SceneObject tools, XT_AllButton toolbar, ViewerSceneKit.Parts viewer, Dictionary<string, Button> buttons, float phoneScale)
    {
        var input = viewer.Input;
        var views = Strip("LeftMenu", tools.Transform, new Vector2(0, 1), new Vector2(2 * Gap + ButtonSize + 8, -BelowTreeButtons), vertical: true);
        toolbar.LeftMenu = views;
        AddButton(buttons, views, "FrontLeftBackRight", "正侧", input.FtoLtoBtoR);
        AddButton(buttons, views, "TopDown", "上下", input.TorD);
        AddButton(buttons, views, "TurnX", "横转", input.Rot_X);
        AddButton(buttons, views, "TurnY", "竖转", input.Rot_Y);
        AddButton(buttons, views, "Spin", "旋转", input.To_360);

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
        return slider;
    }

    // The mini-map: a camera of its own on the body, drawn in the screen's lower-left corner.
    private static SceneObject AddLittleMap(ViewerSceneKit.Parts viewer)
    {
        var map = new SceneObject(LittleMapName);
        var lens = new SceneObject("LittleMapCamera");
        lens.Transform.SetParent(map.Transform, worldPositionStays: false);
        lens.Transform.LocalPosition = new Vector3(0, 0.9f, -7);
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = 25;
        camera.Viewport = XT_TouchContorl.MiniMapAtBottom;
        camera.Depth = viewer.MainCamera.Depth + 0.5f;
        camera.CullingMask = viewer.MainCamera.CullingMask;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f, 1f);
        return map;
    }

    // ---- the main menu -------------------------------------------------------------------------------

    private static void AddLeftButtons(SceneObject column, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, column, "ExitButton", "返回", toolbar.ExitButtonClick);
        toolbar.searchBut = AddButton(buttons, column, "SearchButton", "搜索", toolbar.ClickSearch);
        AddButton(buttons, column, "HelpButton", "帮助", toolbar.ClickHelp);
        AddButton(buttons, column, "GuideButton", "指南", toolbar.HelpButton);
        AddButton(buttons, column, "BookmarkButton", "书签", toolbar.BookMarkPanelClick);
        AddButton(buttons, column, "SettingButton", "设置", () => toolbar.OpenOrCloseSettingPanel(true));
    }

    private static void AddRightButtons(SceneObject column, XT_AllButton toolbar, TouchCtrl gestures, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, column, "BrushButton", "画笔", () => toolbar.EnterOrExitprintingModel(true));
        var crosshair = AddButton(buttons, column, "CrosshairButton", string.Empty, toolbar.OpenMouseChooseModel);
        toolbar.mouseEye = IconChild(crosshair.SceneObject, "MouseEye", ToolbarIcons.Icon("MouseEye", ToolbarIcons.Off, IconMark.Eye), active: true);
        toolbar.mouseImage = IconChild(crosshair.SceneObject, "MouseImage", ToolbarIcons.Icon("MouseImage", ToolbarIcons.On, IconMark.Hairs), active: false);
        AddButton(buttons, column, "CursorButton", "光标", gestures.OpenOrCloseCursor);
        AddButton(buttons, column, "ViewResetButton", "视角", toolbar.ResetView);
        AddButton(buttons, column, "ExplainButton", "说明", toolbar.ExplainPanelMove);
        AddButton(buttons, column, "LeftMenuButton", "视图", toolbar.MenuHideBgLClick);
        AddButton(buttons, column, "RightMenuButton", "图层", toolbar.MenuHideBgRClick);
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

    private static void AddDialogs(SceneObject dialogs, Vector2 canvasSize, float phoneScale, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        // The exit confirmation covers the screen, waiting above it in phone units until it is called.
        var exitFrame = Frame("ExitFrame", dialogs.Transform, canvasSize, phoneScale);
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

        var setting = Dialog(dialogs, "SettingPanel", new Vector2(360, 220), "设置", 22);
        var mapSwitch = UiFactory.CreateToggle("LittleMapToggle", setting.Transform, "小地图", new Vector2(220, 30));
        mapSwitch.SetIsOnWithoutNotify(true);
        mapSwitch.ValueChanged.AddListener(toolbar.SetLittleMapSwitch);
        Place(mapSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 30));
        var explainSwitch = UiFactory.CreateToggle("ExplainToggle", setting.Transform, "点选说明", new Vector2(220, 30));
        explainSwitch.SetIsOnWithoutNotify(PublicClass.isShowExpPanel);
        explainSwitch.ValueChanged.AddListener(_ => XT_TouchContorl.Instance.Alive()?.toggleExpPanel());
        Place(explainSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -10));
        PlaceDialogButton(AddButton(buttons, setting, "SettingClose", "关闭", () => toolbar.OpenOrCloseSettingPanel(false)), new Vector2(0, 14));
        setting.SetActive(false);
        toolbar.SettingPanel = setting;

        var bookmarks = Dialog(dialogs, "BookMarkPanel", new Vector2(420, 260), "书签", 22);
        PlaceDialogButton(AddButton(buttons, bookmarks, "BookmarkDone", "完成", toolbar.BookMarkPanelCompleteClick), new Vector2(0, 14));
        bookmarks.SetActive(false);
        toolbar.BookMarkPanel = bookmarks;

        // The sharing list stands where the right buttons were while the brush is in use.
        var share = Strip("ShareListUI", dialogs.Transform, new Vector2(1, 1), new Vector2(-Gap, -Gap), vertical: false);
        AddButton(buttons, share, "BrushExit", "完成", () => toolbar.EnterOrExitprintingModel(false));
        share.SetActive(false);
        toolbar.ShareListUI = share;
    }

    // ---- pieces --------------------------------------------------------------------------------------------

    /// <summary>
    /// A frame over the whole canvas whose units are <paramref name="scale"/> canvas units (phone
    /// units, or pixels): its children are laid out and placed in those units.
    /// </summary>
    private static SceneObject Frame(string name, Transform parent, Vector2 canvasSize, float scale)
    {
        var frame = UiFactory.CreateObject(name, parent);
        var rect = frame.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = canvasSize / scale;
        frame.Transform.LocalScale = new Vector3(scale, scale, 1);
        return frame;
    }

    private static SceneObject Group(string name, Transform parent)
    {
        var group = UiFactory.CreateObject(name, parent);
        UiFactory.Stretch(group.GetComponent<RectTransform>()!);
        return group;
    }

    // A row or column of buttons hanging from a corner of its parent, one button thick.
    private static SceneObject Strip(string name, Transform parent, Vector2 corner, Vector2 position, bool vertical)
    {
        var strip = UiFactory.CreateObject(name, parent);
        var rect = strip.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        var length = 8 * (ButtonSize + Gap);
        rect.SizeDelta = vertical ? new Vector2(ButtonSize, length) : new Vector2(length, ButtonSize);
        rect.AnchoredPosition = position;
        HorizontalOrVerticalLayoutGroup layout = vertical ? strip.AddComponent<VerticalLayoutGroup>() : strip.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Gap;
        layout.ChildForceExpandHeight = layout.ChildForceExpandWidth = false;
        layout.ChildControlHeight = layout.ChildControlWidth = false;
        layout.ChildAlignment = corner.X == 0 ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
        return strip;
    }

    private static Button AddButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, Action onClick, Vector2? size = null, int fontSize = 13)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, fontSize, size ?? new Vector2(ButtonSize, ButtonSize));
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

    private static SceneObject IconChild(SceneObject button, string name, Sprite sprite, bool active)
    {
        var image = UiFactory.CreateImage(name, button.Transform, Vector2.Zero, Color.White, sprite);
        UiFactory.Stretch(image.RectTransform);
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
