namespace Kavro.Scenes;

/// <summary>What <see cref="ViewEffectsKit.Add"/> put into the scene.</summary>
public sealed record ViewEffectsParts(
    dramline Brush,
    BoxControll ZoomBox,
    CameraSynchronization MiniMap,
    FlameChoose Backgrounds,
    Camera BackgroundCamera);

/// <summary>
/// The view effects of a viewer scene, added by the toolbar's kit: the brush, the zoom box, the
/// body mini-map and the background choice.
/// <list type="bullet">
/// <item>The brush draws with a camera of its own that sees only the strokes' layer, over the
/// view; its stroke template is a line, its palette the sharing list's colour buttons, each with
/// a marker.</item>
/// <item>The zoom box's template is a frame of four thin bars in the plane of the pivot.</item>
/// <item>The mini-map "XiaoRen" carries its camera as its first child and turns with the main
/// camera's pivot, so that its camera orbits the small figure as the main camera orbits the body;
/// the figure stands apart, on a layer only that camera sees, its regions named by the
/// structures' region codes. The camera draws its viewport into a screen-sized texture (sized by
/// <see cref="ChangeRenderTexture"/> when it starts) that the interface shows over the toolbar's
/// bottom bar, so that the map stays in sight where the bar runs under it; a second camera clears
/// the texture before it.</item>
/// <item>The background is drawn by a camera of its own below the main camera, which then clears
/// only depth; the frame decorations hang on a canvas below the main one.</item>
/// </list>
/// </summary>
public static class ViewEffectsKit
{
    public const int MiniMapLayer = 8;
    public const int BrushLayer = 9;
    public const string MiniMapLayerName = "LittleMap";
    public const string BrushLayerName = "Brush";

    public const string MiniMapName = "XiaoRen";
    public const string DecorationCanvasName = "DecorationCanvas";
    public const string FigureName = "XiaoRenFigure";

    /// <summary>The palette of the brush, in its buttons' order.</summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> Palette =
    [
        ("Red", new Color(0.95f, 0.2f, 0.2f, 1)),
        ("Yellow", new Color(1f, 0.85f, 0.1f, 1)),
        ("Green", new Color(0.2f, 0.85f, 0.3f, 1)),
        ("Blue", new Color(0.2f, 0.5f, 1f, 1)),
        ("White", Color.White),
    ];

    /// <summary>Where the figure stands: well away from every topic.</summary>
    public static readonly Vector3 FigurePlace = new(100, 0, 0);

    private static readonly Color ZoomBoxColor = new(0.3f, 0.95f, 1f, 1);

    /// <summary>
    /// Adds the effects to the scene of <paramref name="viewer"/>; the palette's buttons go into
    /// <paramref name="shareList"/> (the brush's sharing list) and the background choice closes
    /// <paramref name="settingPanel"/>. Buttons go into <paramref name="buttons"/> by their names.
    /// </summary>
    public static ViewEffectsParts Add(ViewerSceneKit.Parts viewer, SceneObject shareList, SceneObject? settingPanel, Dictionary<string, Button> buttons, int fontSize)
    {
        Layers.SetName(MiniMapLayer, MiniMapLayerName);
        Layers.SetName(BrushLayer, BrushLayerName);
        var main = viewer.MainCamera;
        main.CullingMask &= ~Layers.Mask(MiniMapLayerName, BrushLayerName);

        var brush = AddBrush(main, shareList, buttons, fontSize);
        var zoomBox = new SceneObject("ZoomBox").AddComponent<BoxControll>();
        zoomBox.BoxPrefab = ZoomFrame();
        var miniMap = AddMiniMap(main);
        var (backgrounds, background) = AddBackgrounds(main, settingPanel);

        // The frame's bands stop short of the map where it stands on them.
        if (SceneObject.Find(DecorationCanvasName) is { } decoration)
        {
            var fit = decoration.AddComponent<FrameBesideMiniMap>();
            var borders = backgrounds.flames.OfType<SceneObject>().ToList();
            fit.BottomBands = [.. borders.Select(b => RectTransform.Of(b.Transform.GetChild(0).SceneObject))];
            fit.LeftBands = [.. borders.Select(b => RectTransform.Of(b.Transform.GetChild(2).SceneObject))];
            (fit.Map, fit.Band) = (XT_TouchContorl.MiniMapCamera(miniMap.SceneObject), FrameBand);
        }

        return new ViewEffectsParts(brush, zoomBox, miniMap, backgrounds, background);
    }

    // ---- the brush -------------------------------------------------------------------------------------

    private static dramline AddBrush(Camera main, SceneObject shareList, Dictionary<string, Button> buttons, int fontSize)
    {
        var lens = new SceneObject("BrushCamera");
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = main.FieldOfView;
        camera.CullingMask = Layers.Mask(BrushLayerName);
        camera.Clear = CameraClear.DepthOnly;
        camera.Depth = main.Depth + 0.75f;

        var brush = lens.AddComponent<dramline>();
        var stroke = SceneObject.CreateTemplate("Stroke");
        stroke.Layer = BrushLayer;
        stroke.AddComponent<LineRenderer>().SharedMaterial = new Material("Unlit/Color", "Stroke");
        brush.target = stroke;
        brush.wighth = 0.08f;
        brush.color = [.. Palette.Select(p => p.Color)];
        brush.colorButton = new Image?[Palette.Count];
        for (var k = 0; k < Palette.Count; k++)
        {
            var number = k;
            var obj = UiFactory.CreateButton("Brush" + Palette[k].Name, shareList.Transform, string.Empty, fontSize);
            obj.GetComponent<Image>()!.Color = Palette[k].Color;
            var marker = UiFactory.CreateImage("Marker", obj.Transform, Vector2.Zero, Color.White, ToolbarIcons.Icon("BrushMarker", new Color(0, 0, 0, 0.35f), IconMark.Eye));
            UiFactory.Stretch(marker.RectTransform);
            marker.RaycastTarget = false;
            brush.colorButton[k] = marker;
            var button = obj.GetComponent<Button>()!;
            button.Clicked.AddListener(() => brush.ChooseColor(number));
            buttons[obj.Name] = button;
        }

        ToolbarSceneKit.AddButton(buttons, shareList, "BrushClear", "清除", "Clear", brush.ClearDrawLine);

        return brush;
    }

    // ---- the zoom box ----------------------------------------------------------------------------------

    // Left, right, top and bottom sides, about the frame's centre; the box moves them as it closes in.
    private static SceneObject ZoomFrame()
    {
        var frame = SceneObject.CreateTemplate("ZoomFrame");
        var look = new Material("Unlit/Color", "ZoomBox") { Color = ZoomBoxColor };
        (string Name, Vector3 Size)[] sides =
        [
            ("Left", new Vector3(0.012f, 2.1f, 0.012f)),
            ("Right", new Vector3(0.012f, 2.1f, 0.012f)),
            ("Top", new Vector3(1.7f, 0.012f, 0.012f)),
            ("Bottom", new Vector3(1.7f, 0.012f, 0.012f)),
        ];
        foreach (var (name, size) in sides)
        {
            var side = SceneObject.CreateTemplate(name);
            side.Transform.SetParent(frame.Transform, worldPositionStays: false);
            side.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(size, name);
            side.AddComponent<MeshRenderer>().SharedMaterial = look;
        }

        return frame;
    }

    // ---- the mini-map ----------------------------------------------------------------------------------

    private static CameraSynchronization AddMiniMap(Camera main)
    {
        var map = new SceneObject(MiniMapName);
        map.Transform.Position = FigurePlace;
        var lens = new SceneObject("LittleMapCamera");
        lens.Transform.SetParent(map.Transform, worldPositionStays: false);
        lens.Transform.LocalPosition = new Vector3(0, 0, LittleMapFigure.CameraDistance);
        lens.Transform.LocalRotation = Euler.ToQuaternion(0, 180, 0);
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = LittleMapFigure.FieldOfView;
        camera.Viewport = XT_TouchContorl.MiniMapAtBottom;
        camera.Depth = main.Depth + 0.5f;
        camera.CullingMask = Layers.Mask(MiniMapLayerName);
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f, 1f);
        var platform = Runtime.Current.Platform;
        var picture = new RenderTexture(platform.ScreenWidth, platform.ScreenHeight, "LittleMapPicture");
        camera.TargetTexture = picture;
        var resize = lens.AddComponent<ChangeRenderTexture>();
        resize.renderTexture = picture;

        // Before the map is drawn its picture is cleared whole, so that no earlier place of the map's
        // viewport stays in it; both cameras and the picture go when the map is switched off.
        var wipe = new SceneObject("LittleMapClear");
        wipe.Transform.SetParent(map.Transform, worldPositionStays: false);
        var clear = wipe.AddComponent<Camera>();
        clear.CullingMask = 0;
        clear.Depth = camera.Depth - 0.1f;
        clear.BackgroundColor = new Color(0, 0, 0, 0);
        clear.TargetTexture = picture;

        // The picture is shown pixel for pixel from the screen's lower-left corner.
        var canvas = UiFactory.CreateCanvas("LittleMapCanvas", sortingOrder: 1);
        canvas.Transform.SetParent(map.Transform, worldPositionStays: false);
        var pixels = ScreenFrame.Create("LittleMapFrame", canvas.Transform, 0);
        var shown = UiFactory.CreateObject("LittleMapPicture", pixels.Transform).AddComponent<RawImage>();
        var rect = shown.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(picture.Width, picture.Height);
        shown.Texture = picture;
        shown.RaycastTarget = false;
        resize.shown = shown;

        var sync = map.AddComponent<CameraSynchronization>();
        var (figure, regions, looks) = LittleMapFigure.Build(FigureName, MiniMapLayer);
        figure.Transform.Position = FigurePlace;
        sync.little_model = figure;
        sync.littleMap = regions;
        sync.littleMapTexture = looks;
        return sync;
    }

    // ---- the background ----------------------------------------------------------------------------------

    private static (FlameChoose Choice, Camera Camera) AddBackgrounds(Camera main, SceneObject? settingPanel)
    {
        var lens = new SceneObject("BackgroundCamera");
        var camera = lens.AddComponent<Camera>();
        camera.CullingMask = 0;
        camera.Depth = main.Depth - 1;
        camera.BackgroundColor = main.BackgroundColor;
        main.Clear = CameraClear.DepthOnly;

        var choice = lens.AddComponent<FlameChoose>();
        choice.BgCamera = camera;
        choice.SettingPanel = settingPanel;
        // In the viewer's units, so that the frame keeps the same gap off its controls on every screen.
        var canvas = UiFactory.CreateShortSideCanvas(DecorationCanvasName, ViewerScreen.ShortSide, sortingOrder: -2);
        (string Name, Color Color)[] decorations =
        [
            ("FlameWhite", new Color(0.78f, 0.8f, 0.84f, 1)),
            ("FlameGrey", new Color(0.45f, 0.47f, 0.5f, 1)),
            ("FlameBlack", new Color(0.32f, 0.34f, 0.38f, 1)),
        ];
        choice.flames = new SceneObject?[decorations.Length];
        for (var k = 0; k < decorations.Length; k++)
        {
            choice.flames[k] = Border(decorations[k].Name, canvas.Transform, decorations[k].Color);
        }

        return (choice, camera);
    }

    /// <summary>The frame's band along the screen's edges: half the margin the controls keep, the other half left between them.</summary>
    public const float FrameBand = ViewerScreen.Margin / 2;

    // A band along the four edges of the screen, hidden until its background is chosen.
    private static SceneObject Border(string name, Transform parent, Color color)
    {
        const float Band = FrameBand;
        var border = UiFactory.CreateObject(name, parent);
        UiFactory.Stretch(border.GetComponent<RectTransform>()!);
        (Vector2 Min, Vector2 Max, Vector2 Size)[] edges =
        [
            (new(0, 0), new(1, 0), new(0, Band)),
            (new(0, 1), new(1, 1), new(0, Band)),
            (new(0, 0), new(0, 1), new(Band, 0)),
            (new(1, 0), new(1, 1), new(Band, 0)),
        ];
        foreach (var (min, max, size) in edges)
        {
            var edge = UiFactory.CreateImage("Edge", border.Transform, size, color);
            edge.RectTransform.AnchorMin = min;
            edge.RectTransform.AnchorMax = max;
            edge.RectTransform.Pivot = (min + max) / 2;
            edge.RectTransform.AnchoredPosition = Vector2.Zero;
            edge.RaycastTarget = false;
        }

        border.SetActive(false);
        return border;
    }
}
