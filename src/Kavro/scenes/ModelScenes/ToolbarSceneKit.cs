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
public static partial class ToolbarSceneKit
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
            panelRect.SizeDelta = size;

            // The slide moves the panel's pivot along the frame's middle line: the pivot stands off the panel's middle by the free width's offset.
            panelRect.Pivot = new Vector2(0.5f - ((((from + to) / 2) - (c.X / 2)) / size.X), 1);
            panel.Transform.ScaleTo(1 / scale);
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
        // The view buttons close up to the screen's edge where the landmark view puts the column beside them away.
        var viewsFit = views.SceneObject.AddComponent<ToolbarGridFit>();
        (viewsFit.Beside, viewsFit.ClosesUp) = (left, true);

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

        // The map gives way while the explanation panel is up (on the screen, not slid below it): its
        // corner says so, under the dialogs. The panel's place tells, not the toolbar's flag, which
        // each slide flips whichever way it goes.
        var viewerNote = MiniMapNote.Add(canvas.SceneObject, effects.MiniMap.SceneObject, () => toolbar.ExplainPanelSlidUp, "说明打开时", "不显示");
        viewerNote.GivesWay = true;
        viewerNote.Transform.SetSiblingIndex(dialogs.Transform.GetSiblingIndex());
        var helpers = ScreenHelpersKit.Add(viewer, grids, dialogs.Transform, buttons, LabelSize);

        toolbar.ShareHideBtnGroup = [left.SceneObject, right.SceneObject, list.SceneObject, bar, tools];
        return new ToolbarParts(toolbar, split, slider, effects.MiniMap.SceneObject, buttons, grids, bookmarks, effects, helpers);
    }

    private static Vector2 Column(int cells) => new(ViewerScreen.Cell, (cells * ViewerScreen.Step) - ViewerScreen.Gap);

    private static Vector2 Row(int cells) => new((cells * ViewerScreen.Step) - ViewerScreen.Gap, ViewerScreen.Cell);
}
