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

    /// <summary>The labels under the toolbar's icons.</summary>
    public const int LabelSize = 13;

    /// <summary>The buttons of the row along the top right.</summary>
    public const int TopRightCells = 7;

    public const string MainMenuName = "MainMenu";
    public const string BottomBarName = "BottomBar";
    public const string TopBarCanvasName = "TopBarCanvas";

    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.95f);
    private static readonly Color ButtonColor = new(0.22f, 0.25f, 0.3f, 0.85f);
    private static readonly Color StripColor = new(0.08f, 0.1f, 0.14f, 0.55f);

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
        var place = ScreenPlacements.Of(canvas);
        var screen = new Vector2(Runtime.Current.Platform.ScreenWidth, Runtime.Current.Platform.ScreenHeight);
        var canvasSize = ViewerScreen.CanvasSize(screen.X, screen.Y);
        var layout = UI2Adaption.TableFor(screen.X, screen.Y);

        // The toolbar's strip along the top edge, under its buttons (on a canvas below every other).
        var stripCanvas = UiFactory.CreateShortSideCanvas(TopBarCanvasName, ViewerScreen.ShortSide, sortingOrder: -1);
        var strip = UiFactory.CreateImage("TopBar", stripCanvas.Transform, Vector2.Zero, StripColor);
        strip.RaycastTarget = false;
        var stripRect = strip.RectTransform;
        stripRect.AnchorMin = new Vector2(0, 1);
        stripRect.AnchorMax = Vector2.One;
        stripRect.Pivot = new Vector2(0.5f, 1);
        stripRect.SizeDelta = new Vector2(0, ViewerScreen.TopBar);
        stripRect.AnchoredPosition = Vector2.Zero;

        // 0: the view tools.
        var tools = Group("ViewTools", canvas.Transform);
        var (slider, views) = AddViewTools(tools, toolbar, viewer, buttons, place, layout);

        // 1: the explanation panel, sliding in phone units along the bottom band, at most 720 wide,
        // in the width the mini-map leaves (the bar above it has the same middle).
        var explainFrame = Frame("ExplainFrame", canvas.Transform, PhoneScreen.Y);
        explainFrame.OnBottomEdge = true;
        explainFrame.Fit();
        var panel = viewer.ExplanationPanel;
        panel.Transform.SetParent(explainFrame.Transform, worldPositionStays: false);
        var panelRect = panel.GetComponent<RectTransform>()!;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        panelRect.Pivot = new Vector2(0.5f, 1);
        panel.Transform.LocalPosition = XT_AllButton.ExplainPanelDown;
        // It slides in phone units but is drawn in the canvas's own: scaled back by the frame's scale.
        place.Add(c =>
        {
            var scale = ViewerScreen.ShortSide / PhoneScreen.Y;
            var (from, to) = (ViewerScreen.Margin + ViewerScreen.MiniMap.X + ViewerScreen.Margin, c.X - ViewerScreen.Margin);
            var size = new Vector2(Math.Min(to - from, 720), ExplainBand * scale);
            if (panelRect.SizeDelta != size)
            {
                panelRect.SizeDelta = size;
            }

            // The slide moves the panel's pivot along the frame's middle line: the pivot stands off the panel's middle by the free width's offset.
            var pivot = new Vector2(0.5f - ((((from + to) / 2) - (c.X / 2)) / size.X), 1);
            if (panelRect.Pivot != pivot)
            {
                panelRect.Pivot = pivot;
            }

            var local = new Vector3(1 / scale, 1 / scale, 1);
            if (panel.Transform.LocalScale != local)
            {
                panel.Transform.LocalScale = local;
            }
        });
        toolbar.ExplainPanel = panel;

        // 2: the main menu: the column down the left, the toolbar along the top right, the list on the right.
        var menu = Group(MainMenuName, canvas.Transform);
        toolbar.MainMenuUI = menu;
        var left = Grid("LeftButtons", menu.Transform, layout[1], place, new Vector2(0, 1), new Vector2(ViewerScreen.Margin, -ViewerScreen.ColumnTop), Column(6));
        var right = Grid("RightButtons", menu.Transform, layout[2], place, Vector2.One, new Vector2(-ViewerScreen.Margin, -ViewerScreen.Margin), Row(TopRightCells));
        var list = Grid("RightList", menu.Transform, layout[4], place, Vector2.One, new Vector2(-ViewerScreen.Margin, -ViewerScreen.RightListTop), Column(3));
        AddLeftButtons(left.SceneObject, toolbar, buttons);
        AddRightButtons(right.SceneObject, toolbar, viewer.Gestures, buttons);
        // The row along the top right keeps to the strip beside the buttons at its left end.
        right.SceneObject.AddComponent<ToolbarGridFit>().Room = c => c.X - (2 * ViewerScreen.Margin) - (ScreenHelpersKit.TopLeftCells * ViewerScreen.Step);
        left.SceneObject.AddComponent<ToolbarGridFit>();
        list.SceneObject.AddComponent<ToolbarGridFit>();
        views.SceneObject.AddComponent<ToolbarGridFit>().Beside = left;

        // 3: the bottom bar beside the mini-map, standing on the explanation panel's band.
        var bar = AddBottomBar(canvas.Transform, toolbar, split, buttons, place);

        // 4 and on: the dialogs, above the crosshair.
        var dialogs = Group("Dialogs", canvas.Transform);
        var (share, bookmarks) = AddDialogs(dialogs, layout[0], toolbar, buttons, place);

        share.SceneObject.AddComponent<ToolbarGridFit>().Beside = left;
        var grids = new ButtonGrids(share, left, right, views, list);
        var effects = ViewEffectsKit.Add(viewer, share.SceneObject, toolbar.SettingPanel, buttons, 14);
        AddBackgroundButtons(toolbar.SettingPanel!, effects.Backgrounds, buttons);
        toolbar.littlemapObject = effects.MiniMap.SceneObject;
        viewer.Picking.littlemapObject = effects.MiniMap.SceneObject;
        var helpers = ScreenHelpersKit.Add(viewer, grids, dialogs.Transform, buttons, LabelSize);

        toolbar.ShareHideBtnGroup = [left.SceneObject, right.SceneObject, list.SceneObject, bar, tools];
        return new ToolbarParts(toolbar, split, slider, effects.MiniMap.SceneObject, buttons, grids, bookmarks, effects, helpers);
    }

    private static Vector2 Column(int cells) => new(ViewerScreen.Cell, (cells * ViewerScreen.Step) - ViewerScreen.Gap);

    private static Vector2 Row(int cells) => new((cells * ViewerScreen.Step) - ViewerScreen.Gap, ViewerScreen.Cell);

    // ---- the view tools: the orthogonal views, the turns, the slider and the logo ---------------------

    private static (Slider Slider, GridLayoutGroup Views) AddViewTools(SceneObject tools, XT_AllButton toolbar, ViewerSceneKit.Parts viewer, Dictionary<string, Button> buttons, ScreenPlacements place, IReadOnlyList<UI2Adaption.GridSettings> layout)
    {
        var input = viewer.Input;
        var views = Grid("LeftMenu", tools.Transform, layout[3], place, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + ViewerScreen.Step, -ViewerScreen.ColumnTop), Column(5));
        toolbar.LeftMenu = views.SceneObject;
        var column = views.SceneObject;
        AddButton(buttons, column, "FrontLeftBackRight", "正侧", "FrontSide", input.FtoLtoBtoR);
        AddButton(buttons, column, "TopDown", "上下", "TopDown", input.TorD);
        AddButton(buttons, column, "TurnX", "横转", "TurnX", input.Rot_X);
        AddButton(buttons, column, "TurnY", "竖转", "TurnY", input.Rot_Y);
        AddButton(buttons, column, "Spin", "旋转", "Spin", input.To_360);

        var slider = UiFactory.CreateSlider("DistanceSlider", tools.Transform, ViewerScreen.Slider);
        place.Add(slider.RectTransform, c => new ScreenPlacements.Placement(new Vector2(1, 0), new Vector2(1, 0), ViewerScreen.SliderPlace(c), ViewerScreen.Slider));
        slider.MinValue = Interaction.minDistance;
        slider.MaxValue = Interaction.maxDistance;
        slider.SetValueWithoutNotify(viewer.Rig.distance);
        slider.Pressed.AddListener(_ => input.disDown());
        slider.Released.AddListener(_ => input.disUp());
        slider.ValueChanged.AddListener(input.SetCameraDistance);
        input.distanceControl = slider;

        // The logo keeps to the lower-right corner, clear of the view and the slider.
        var logo = UiFactory.CreateText("Logo", tools.Transform, "Kavro", 16, ViewerScreen.Logo);
        place.Add(logo.RectTransform, c => new ScreenPlacements.Placement(new Vector2(1, 0), new Vector2(1, 0), ViewerScreen.SliderPlace(c) + new Vector2(0, ViewerScreen.Slider.Y + ViewerScreen.Gap), ViewerScreen.Logo));
        logo.Alignment = TextAnchor.MiddleRight;
        logo.Color = new Color(0.9f, 0.92f, 0.95f, 0.75f);
        logo.RaycastTarget = false;
        toolbar.logo = logo.SceneObject;
        return (slider, views);
    }

    // ---- the main menu -------------------------------------------------------------------------------

    private static void AddLeftButtons(SceneObject column, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, column, "ExitButton", "返回", "Exit", toolbar.ExitButtonClick);
        toolbar.searchBut = AddButton(buttons, column, "SearchButton", "搜索", "Search", toolbar.ClickSearch);
        AddButton(buttons, column, "HelpButton", "帮助", "Help", toolbar.ClickHelp);
        AddButton(buttons, column, "GuideButton", "指南", "Guide", toolbar.HelpButton);
        AddButton(buttons, column, "BookmarkButton", "书签", "Bookmark", toolbar.BookMarkPanelClick);
        AddButton(buttons, column, "SettingButton", "设置", "Setting", () => toolbar.OpenOrCloseSettingPanel(true));
    }

    private static void AddRightButtons(SceneObject row, XT_AllButton toolbar, TouchCtrl gestures, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, row, "BrushButton", "画笔", "Brush", () => toolbar.EnterOrExitprintingModel(true));
        var crosshair = AddButton(buttons, row, "CrosshairButton", "准星", "Crosshair", toolbar.OpenMouseChooseModel);
        toolbar.mouseEye = IconChild(crosshair.SceneObject, "MouseEye", ToolbarIcons.Tile("MouseEye", ToolbarIcons.Off, "Crosshair"), active: true);
        toolbar.mouseImage = IconChild(crosshair.SceneObject, "MouseImage", ToolbarIcons.Tile("MouseImage", ToolbarIcons.On, "Crosshair"), active: false);
        crosshair.GetComponent<Image>()!.Sprite = null;
        crosshair.GetComponent<Image>()!.Color = Color.Clear;
        crosshair.SceneObject.Transform.Find("Text")!.SetAsLastSibling();
        AddButton(buttons, row, "CursorButton", "光标", "Cursor", gestures.OpenOrCloseCursor);
        AddButton(buttons, row, "ViewResetButton", "视角", "ViewReset", toolbar.ResetView);
        AddButton(buttons, row, "ExplainButton", "说明", "Explain", toolbar.ExplainPanelMove);
        AddButton(buttons, row, "LeftMenuButton", "视图", "Views", toolbar.MenuHideBgLClick);
        AddButton(buttons, row, "RightMenuButton", "图层", "Layers", toolbar.MenuHideBgRClick);
    }

    // ---- the bottom bar --------------------------------------------------------------------------------

    // The bar's cells are toolbar buttons: each picture holds its icon above its label, in the colour of its state.
    private static SceneObject AddBottomBar(Transform canvas, XT_AllButton toolbar, SplitMode split, Dictionary<string, Button> buttons, ScreenPlacements place)
    {
        static Sprite Tile(string name, Color field, string action) => ToolbarIcons.Tile(name, field, action);

        var bar = UiFactory.CreateObject(BottomBarName, canvas);
        var width = (8 * ViewerScreen.Step) - ViewerScreen.Gap;
        place.Add(bar.GetComponent<RectTransform>()!, c => new ScreenPlacements.Placement(new Vector2(0.5f, 0), new Vector2(0.5f, 0), ViewerScreen.BottomBar(c), new Vector2(width, ViewerScreen.Cell)));
        var grid = bar.AddComponent<GridLayoutGroup>();
        bar.AddComponent<ToolbarGridFit>().Room = c => c.X - (3 * ViewerScreen.Margin) - ViewerScreen.MiniMap.X;
        grid.CellSize = new Vector2(ViewerScreen.Cell, ViewerScreen.Cell);
        grid.Spacing = new Vector2(ViewerScreen.Gap, 0);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.LowerLeft;

        (string Name, string Action)[] states =
        [
            ("Hide", "Hide"), ("Hide", "Show"), ("HideOther", "HideOther"), ("HideOther", "HideOther"),
            ("Translucent", "Translucent"), ("Translucent", "Translucent"), ("TranslucentOther", "TranslucentOther"), ("TranslucentOther", "TranslucentOther"),
        ];
        for (var i = 0; i < states.Length; i++)
        {
            toolbar.newBottomUI[i] = Tile(states[i].Name + (i % 2 == 0 ? "Off" : "On"), i % 2 == 0 ? ToolbarIcons.Off : ToolbarIcons.On, states[i].Action);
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
        BarButton(buttons, bar, "ISOButton", "单独显示", Tile("Isolate", ToolbarIcons.Off, "Isolate"), toolbar.ISO);

        var multi = BarButton(buttons, bar, "MultiSelectButton", "多选", null, toolbar.OpenMultipleModel);
        toolbar.multiSelectBtn = multi;
        multi.GetComponent<Image>()!.Color = Color.Clear;
        toolbar.openMu = IconChild(multi.SceneObject, "OpenMu", Tile("MultiOn", ToolbarIcons.On, "Multi"), active: false);
        toolbar.closeMu = IconChild(multi.SceneObject, "CloseMu", Tile("MultiOff", ToolbarIcons.Off, "Multi"), active: true);
        multi.SceneObject.Transform.Find("Text")!.SetAsLastSibling();

        split.splits = [Tile("SplitOn", ToolbarIcons.On, "Split"), Tile("SplitOff", ToolbarIcons.Off, "Split")];
        var splitButton = BarButton(buttons, bar, "SplitButton", "拆分", split.splits[1], split.OpenSplitMode);
        split.split = splitButton.GetComponent<Image>();

        toolbar.ResetBtn = BarButton(buttons, bar, "ResetModelButton", "复位", Tile("Reset", ToolbarIcons.Off, "Reset"), toolbar.ResetModel);
        return bar;
    }

    // ---- the dialogs -------------------------------------------------------------------------------------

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
        var mapSwitch = UiFactory.CreateToggle("LittleMapToggle", setting.Transform, "小地图", new Vector2(220, 30));
        mapSwitch.SetIsOnWithoutNotify(true);
        mapSwitch.ValueChanged.AddListener(toolbar.SetLittleMapSwitch);
        Place(mapSwitch.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        var explainSwitch = UiFactory.CreateToggle("ExplainToggle", setting.Transform, "点选说明", new Vector2(220, 30));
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

    // The bookmark panel: the save button with the add icon, the list with the topic's entry, which
    // applies its stored bookmark, the edit icons, and the button that closes it.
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

    // ---- pieces --------------------------------------------------------------------------------------------

    /// <summary>A frame over the whole canvas in phone units (<paramref name="unitsHigh"/> 1920) or pixels (0): its children are laid out and placed in those units.</summary>
    private static ScreenFrame Frame(string name, Transform parent, float unitsHigh) => ScreenFrame.Create(name, parent, unitsHigh);

    /// <summary>A grid of buttons pinned to a corner of the canvas, laid out as the re-layout's table gives for the screen.</summary>
    private static GridLayoutGroup Grid(string name, Transform parent, UI2Adaption.GridSettings layout, ScreenPlacements place, Vector2 corner, Vector2 position, Vector2 size)
    {
        var obj = UiFactory.CreateObject(name, parent);
        place.Pin(obj.GetComponent<RectTransform>()!, corner, position, size);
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

    /// <summary>
    /// A toolbar button under <paramref name="parent"/>: its picture holds the action's icon above its
    /// label, it is bound to <paramref name="onClick"/> and listed by its name.
    /// </summary>
    internal static Button AddButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, string action, Action onClick)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, LabelSize, new Vector2(ViewerScreen.Cell, ViewerScreen.Cell));
        var image = obj.GetComponent<Image>()!;
        image.Sprite = ToolbarIcons.Tile(name, ToolbarIcons.Off, action);
        image.Color = Color.White;
        LabelUnderIcon(obj);
        var button = obj.GetComponent<Button>()!;
        button.Clicked.AddListener(onClick);
        buttons[name] = button;
        return button;
    }

    /// <summary>A plain button with a centred label (the dialogs' buttons).</summary>
    internal static Button TextButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, Action onClick, Vector2 size, int fontSize)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, fontSize, size);
        obj.GetComponent<Image>()!.Color = ButtonColor;
        obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        var button = obj.GetComponent<Button>()!;
        button.Clicked.AddListener(onClick);
        buttons[name] = button;
        return button;
    }

    /// <summary>The label along the bottom of a toolbar button, under its icon, cut short rather than spilling.</summary>
    internal static void LabelUnderIcon(SceneObject button)
    {
        var text = button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Color = Color.White;
        text.FontSize = LabelSize;
        text.WrapHorizontally = false;
        text.Ellipsis = true;
        text.Alignment = TextAnchor.MiddleCenter;
        var rect = text.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(-4, LabelSize * TextLayout.LineHeight);
        rect.AnchoredPosition = new Vector2(0, 2);
    }

    private static Button BarButton(Dictionary<string, Button> buttons, SceneObject bar, string name, string label, Sprite? icon, params Action[] onClick)
    {
        var obj = UiFactory.CreateButton(name, bar.Transform, label, LabelSize, new Vector2(ViewerScreen.Cell, ViewerScreen.Cell));
        var button = obj.GetComponent<Button>()!;
        foreach (var action in onClick)
        {
            button.Clicked.AddListener(action);
        }

        var image = button.GetComponent<Image>()!;
        image.Sprite = icon;
        image.Color = Color.White;
        LabelUnderIcon(obj);
        buttons[name] = button;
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
