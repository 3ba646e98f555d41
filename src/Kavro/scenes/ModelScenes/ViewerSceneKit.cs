namespace Kavro.Scenes;

/// <summary>
/// What every scene with a model view carries for turning, zooming, panning and picking, built in
/// one call from that scene's builder:
/// <code>
/// public static void Build(Scene scene)
/// {
///     var viewer = ViewerSceneKit.Build();
///     var toolbar = ToolbarSceneKit.Add(viewer).Toolbar; // and the scene's own objects
/// }
/// </code>
/// It adds, to the scene under construction: the orbit rig (the orthographic "UICamera", the pivot
/// "CameraBack", the main camera under it with <see cref="Interaction"/>), on the main camera the
/// camera input <see cref="XT_MouseFollowRotation"/> (its input area is the main camera's viewport)
/// and picking <see cref="XT_TouchContorl"/>; the object "TouchCtrl" with the gesture rules, the
/// explode component and the frame-rate meter the light two-finger view reads; the canvas
/// "MainUICanvas" with the explanation panel (hidden) and its texts "Chinese", "English" and
/// "Explain"; the canvas "CursorModeCanvas" with the picking cursor's marker (hidden).
/// Structures become pickable once they carry colliders. The toolbar with the mini-map comes from
/// <see cref="ToolbarSceneKit.Add"/>, which builds on these parts; the pin panel is the scene's own:
/// it adds it and sets the references of <see cref="Parts.Picking"/> it needs.
/// </summary>
public static class ViewerSceneKit
{
    public const string MainUICanvasName = XT_AllButton.MainUICanvasName;
    public const string CursorCanvasName = "CursorModeCanvas";
    public const string ExplainPanelName = "ExplainPanel";
    public const string CursorName = "Cursor";

    /// <summary>The interface is laid out for this screen and scaled to the real one by its height.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The references a scene builder may go on with.</summary>
    public sealed record Parts(
        Interaction Rig,
        Camera MainCamera,
        Camera UiCamera,
        XT_MouseFollowRotation Input,
        XT_TouchContorl Picking,
        TouchCtrl Gestures,
        boom Explode,
        CursorMode Cursor,
        Canvas Canvas,
        SceneObject ExplanationPanel);

    /// <summary>Builds the viewer in the scene under construction (or the active one) with the camera at <paramref name="distance"/>.</summary>
    public static Parts Build(float distance = OrbitRigBuilder.DefaultDistance)
    {
        var rig = OrbitRigBuilder.Build(distance);
        var mainCamera = rig.Camera!;
        var uiCamera = rig.orthCamera!;

        var gestureObject = new SceneObject(TouchCtrl.ObjectName);
        var gestures = gestureObject.AddComponent<TouchCtrl>();
        var explode = gestureObject.AddComponent<boom>();
        gestureObject.AddComponent<ShowFPS>();

        // Above the topic's interface canvas, so that the toolbar's dialogs come over everything they cover.
        var canvas = UiFactory.CreateShortSideCanvas(MainUICanvasName, ViewerScreen.ShortSide, sortingOrder: 5);
        var panel = ExplanationPanel(canvas.Transform, out var chinese, out var english, out var explain);
        var cursor = CursorMarker();
        gestures.cursor = cursor.SceneObject;
        gestures.cursorMode = cursor;

        var input = rig.SceneObject.AddComponent<XT_MouseFollowRotation>();
        input.uicam = mainCamera;
        input.emptyBox = rig.rotateAxis;
        var picking = rig.SceneObject.AddComponent<XT_TouchContorl>();
        picking.expPanel = panel;
        picking.Chinese = chinese;
        picking.English = english;
        picking.Explain = explain;
        rig.SceneObject.AddComponent<ExplainedViewFrame>().Picking = picking;

        return new Parts(rig, mainCamera, uiCamera, input, picking, gestures, explode, cursor, canvas, panel);
    }

    // A band along the bottom left: the names on top, the explanation below them, scrolling
    // together inside the band when they need more than its height (ExplanationTextsFit).
    private static SceneObject ExplanationPanel(Transform canvas, out Text chinese, out Text english, out Text explain)
    {
        var panel = UiFactory.CreateObject(ExplainPanelName, canvas);
        var area = panel.GetComponent<RectTransform>()!;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(0.5f, 0.12f);
        area.SizeDelta = Vector2.Zero;
        area.AnchoredPosition = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(1, 1, 1, 0.85f);

        var scroll = ListColumn.BelowHeader("ExplainArea", panel.Transform, 6, 12, 6);
        var content = scroll.Content!;
        ListColumn.HangFromTop(content);

        // The names share the top line, the Chinese one from the left, the English one from the right.
        chinese = UiFactory.CreateText("Chinese", content.Transform, string.Empty, 22, new Vector2(280, 28));
        Place(chinese.RectTransform, new Vector2(0, 1), Vector2.Zero);
        english = UiFactory.CreateText("English", content.Transform, string.Empty, 16, new Vector2(260, 22));
        Place(english.RectTransform, new Vector2(1, 1), new Vector2(0, -4));
        english.Alignment = TextAnchor.UpperRight;

        // The explanation hangs from the top of its own body below the names.
        var body = UiFactory.CreateObject("ExplainBody", content.Transform);
        ListColumn.HangFromTop(body.GetComponent<RectTransform>()!);
        explain = UiFactory.CreateText("Explain", body.Transform, string.Empty, 15);
        UiFactory.Stretch(explain.RectTransform);
        foreach (var text in new[] { chinese, english, explain })
        {
            text.RaycastTarget = false;
        }

        var fit = panel.AddComponent<ExplanationTextsFit>();
        (fit.Chinese, fit.English, fit.Explain, fit.Scroll) = (chinese, english, explain, scroll);
        panel.SetActive(false);
        return panel;
    }

    // The marker sits on the finger; the ring shows the point 150 pixels above it that picks. Its
    // canvas is not scaled, so that the ring stays on that point on every screen.
    private static CursorMode CursorMarker()
    {
        var canvas = UiFactory.CreateCanvas(CursorCanvasName, sortingOrder: 10);
        var marker = UiFactory.CreateObject(CursorName, canvas.Transform);
        var cursor = marker.AddComponent<CursorMode>();
        var ring = UiFactory.CreateImage("CursorRing", marker.Transform, new Vector2(36, 36), new Color(0.1f, 0.9f, 0.3f, 0.8f));
        ring.RectTransform.AnchoredPosition = new Vector2(cursor.offset.X, cursor.offset.Y);
        ring.RaycastTarget = false;
        return cursor;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}
