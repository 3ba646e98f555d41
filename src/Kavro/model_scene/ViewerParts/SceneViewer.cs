namespace Kavro.ModelScene;

/// <summary>
/// The viewer of the active scene as the model scenes reach it: the viewer stands above them, so each
/// of its parts the engine calls back into publishes itself here when it is created, as it publishes
/// its single instance, and the part of the screen its interface leaves to the view comes from the
/// composition. A part that has gone with its scene is none.
/// </summary>
public static class SceneViewer
{
    // Each part is kept as the component it is, and seen through what the model scenes ask of it.
    private static object? s_rig;
    private static object? s_undoStack;
    private static object? s_toolbar;
    private static object? s_cameraInput;
    private static object? s_picking;
    private static object? s_zoomBox;
    private static object? s_miniMap;
    private static Func<float, float, Vector2> s_freeView = null!;

    public static void ResetForNewProcess()
    {
        s_rig = null;
        s_undoStack = null;
        s_toolbar = null;
        s_cameraInput = null;
        s_picking = null;
        s_zoomBox = null;
        s_miniMap = null;
        s_freeView = static (_, _) => Vector2.One;
    }

    /// <summary>The orbit rig on the main camera.</summary>
    public static IViewRig? Rig
    {
        get => Live<IViewRig>(s_rig);
        set => s_rig = value;
    }

    /// <summary>The undo stack.</summary>
    public static IStructureUndo? UndoStack
    {
        get => Live<IStructureUndo>(s_undoStack);
        set => s_undoStack = value;
    }

    /// <summary>The toolbar.</summary>
    public static IModelToolbar? Toolbar
    {
        get => Live<IModelToolbar>(s_toolbar);
        set => s_toolbar = value;
    }

    /// <summary>The camera input on the main camera.</summary>
    public static ICameraInput? CameraInput
    {
        get => Live<ICameraInput>(s_cameraInput);
        set => s_cameraInput = value;
    }

    /// <summary>The camera input made last, also once it has gone with its scene: a topic's start view still comes back through it.</summary>
    public static ICameraInput? LastCameraInput => s_cameraInput as ICameraInput;

    /// <summary>Picking, with its explanation panel.</summary>
    public static IStructureExplanation? Picking
    {
        get => Live<IStructureExplanation>(s_picking);
        set => s_picking = value;
    }

    /// <summary>The zoom box.</summary>
    public static IZoomBox? ZoomBox
    {
        get => Live<IZoomBox>(s_zoomBox);
        set => s_zoomBox = value;
    }

    /// <summary>The body mini-map.</summary>
    public static IMiniMap? MiniMap
    {
        get => Live<IMiniMap>(s_miniMap);
        set => s_miniMap = value;
    }

    /// <summary>
    /// The part of a screen of the given width and height that the viewer's interface leaves to the
    /// view, kept centred: its width and height as parts of the screen's. The whole screen until the
    /// composition says how the viewer lays its screen out.
    /// </summary>
    public static Vector2 FreeView(float width, float height) => s_freeView(width, height);

    /// <summary>How the viewer's interface leaves the view its part of the screen.</summary>
    public static void LeaveFreeView(Func<float, float, Vector2> freeView) => s_freeView = freeView;

    private static T? Live<T>(object? part) where T : class => part is EngineObject { IsDestroyed: false } and T live ? live : null;
}
