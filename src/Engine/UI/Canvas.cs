namespace Kavro.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Drawn by its camera, right after the camera's scene and before cameras of greater depth,
    /// over the camera's viewport, which it covers as an overlay covers the screen (its world space
    /// is screen pixels too); while the camera is off it is neither drawn nor hit. Without a camera
    /// it is an overlay.
    /// </summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the scene like any object (not hit-tested by the pointer).</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. A root canvas in screen space covers the screen: its rectangle is
/// the screen size divided by <see cref="ScaleFactor"/>, its pivot sits at the screen's centre and its
/// scale is the scale factor, so the world space of its tree is screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a screen-space camera canvas is drawn for.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher orders are drawn later and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit; a <see cref="CanvasScaler"/> on the same object sets it.</summary>
    public float ScaleFactor
    {
        get
        {
            if (SceneObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler)
            {
                return scaler.ComputeScaleFactor();
            }

            return _scaleFactor;
        }
        set
        {
            _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
            UiRegistry.LayoutChanged();
        }
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    public bool IsScreenSpace => RenderMode != CanvasRenderMode.WorldSpace;

    /// <summary>Screen pixel rectangle the canvas covers.</summary>
    public Rect PixelRect => RectTransform.ScreenRect;

    /// <summary>The camera that draws this canvas: its world camera when it is a camera canvas with one, else none (an overlay).</summary>
    public Camera? DrawingCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera.IsAlive() ? WorldCamera : null;

    /// <summary>Whether the canvas shows now: an overlay while it is active, a camera canvas while its camera draws too.</summary>
    public bool IsShown => IsActiveAndEnabled && (DrawingCamera is not { } camera || camera.IsEnabledInLiveScene);

    /// <summary>The screen pixels a root screen-space canvas covers: its camera's viewport, or the whole screen.</summary>
    public Rect CoveredPixels
    {
        get
        {
            if (DrawingCamera is { } camera)
            {
                return camera.PixelRect;
            }

            var platform = (SceneObject.Scene?.Runtime ?? Runtime.CurrentOrNull)?.Platform;
            return new Rect(0, 0, platform?.ScreenWidth ?? 1280, platform?.ScreenHeight ?? 720);
        }
    }

    /// <summary>Applies the covered pixels and the scale factor to a root screen-space canvas.</summary>
    internal void FitToScreen()
    {
        if (!IsScreenSpace || !IsRootCanvas)
        {
            return;
        }

        var covered = CoveredPixels;
        var width = covered.Width;
        var height = covered.Height;
        var scale = ScaleFactor;
        var t = Transform;
        var position = new Vector3(covered.X + (width / 2f), covered.Y + (height / 2f), 0);
        if (t.Position != position)
        {
            t.Position = position;
        }

        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }

        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(scale / parentScale.X, scale / parentScale.Y, scale / parentScale.Z);
        if (t.LocalScale != local)
        {
            t.LocalScale = local;
        }

        var rt = RectTransform;
        if (rt.AnchorMin != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
        }

        if (rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMax = Vector2.Zero;
        }

        if (rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.Pivot = new Vector2(0.5f, 0.5f);
        }

        var size = new Vector2(width / scale, height / scale);
        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }
    }

    protected override void OnCreated() => RectTransform.Of(SceneObject);

    protected override void OnEnabled()
    {
        var runtime = SceneObject.Runtime ?? Runtime.Current;
        // A screen with a canvas takes pointer events and shows it in its frames.
        runtime.GetSystem<EventSystem>();
        var registry = UiRegistry.Of(runtime);
        SceneRenderer.Of(runtime).AddOverlay(registry.Overlay);
        SceneRenderer.Of(runtime).AddCameraOverlay(registry.CameraOverlay);
    }

    internal override void JoinLive(Runtime runtime) => runtime.Live.Of<Canvas>().Add(this);

    internal override void LeaveLive(Runtime runtime)
    {
        runtime.Live.Of<Canvas>().Remove(this);
        UiRegistry.Of(runtime).Forget(this);
    }

    /// <summary>Runs the layout of every active canvas now (layout otherwise runs before pointer events and drawing).</summary>
    public static void ForceUpdateCanvases()
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is not null)
        {
            UiRegistry.Of(runtime).UpdateLayout();
        }
    }
}
