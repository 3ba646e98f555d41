namespace Kavro.Engine;

/// <summary>
/// A view into the scene. The camera looks along its local +z with +y up and +x to the right.
/// Screen points are pixels with the origin at the bottom-left of the screen (or of the target
/// texture); viewport points are fractions of the camera's viewport rectangle. A point's depth is
/// its distance along the camera's forward axis, negative behind the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Distance of the near plane; an orthographic camera's may be below 0, behind it (a perspective one's counts from 0.0001).</summary>
    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The part of the screen drawn into, normalised, from the bottom-left.</summary>
    public Rect Viewport
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                CameraViews.Moved();
            }
        }
    } = Rect.Unit;

    /// <summary>Moves on whenever a camera's viewport changes, in any runtime: what is laid out in a camera's view follows it.</summary>
    public static int ViewVersion => CameraViews.Version;

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClear Clear { get; set; } = CameraClear.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Multi-sample anti-aliasing switch; the software renderer does not sample more than once.</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>
    /// The first enabled camera tagged "MainCamera" in the loaded scenes: of several, the one that
    /// started taking part first (for the cameras of one scene load, scene order).
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            return runtime is null ? null : MainOf(runtime);
        }
    }

    internal static Camera? MainOf(Runtime runtime)
    {
        foreach (var camera in runtime.Live.Of<Camera>())
        {
            if (camera.Tag == MainCameraTag && camera.IsEnabledInLiveScene)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>Enabled cameras of active objects in the loaded scenes, in drawing order.</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            return runtime is null ? [] : AllOf(runtime);
        }
    }

    internal static List<Camera> AllOf(Runtime runtime)
    {
        var list = new List<Camera>();
        CollectInDrawOrder(runtime, list);
        return list;
    }

    /// <summary>Fills the list with the cameras in drawing order: by depth, equal depths in the order they started taking part.</summary>
    internal static void CollectInDrawOrder(Runtime runtime, List<Camera> into)
    {
        into.Clear();
        foreach (var camera in runtime.Live.Of<Camera>())
        {
            if (!camera.IsEnabledInLiveScene)
            {
                continue;
            }

            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            into.Insert(at, camera);
        }
    }

    internal override void JoinLive(Runtime runtime) => runtime.Live.Of<Camera>().Add(this);

    internal override void LeaveLive(Runtime runtime) => runtime.Live.Of<Camera>().Remove(this);

    /// <summary>Width and height of what the camera draws into: its target texture or the screen.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is { IsDestroyed: false } t)
            {
                return (t.Width, t.Height);
            }

            var platform = (SceneObject.Runtime ?? Runtime.CurrentOrNull)?.Platform;
            return platform is null ? (1280, 720) : (platform.ScreenWidth, platform.ScreenHeight);
        }
    }

    /// <summary>The viewport rectangle in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var v = Viewport;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    internal float TanHalfFov => MathF.Tan(FieldOfView * MathF.PI / 360f);

    // ---- conversions ---------------------------------------------------------------------------

    /// <summary>A world point in camera space: x right, y up, z forward.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var d = world - Transform.Position;
        return Vector3.Transform(d, Quaternion.Inverse(Transform.Rotation));
    }

    public Vector3 CameraToWorldPoint(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>(x, y) as fractions of the viewport, z the depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(c.X / (OrthographicSize * Aspect), c.Y / OrthographicSize);
        }
        else
        {
            var h = c.Z * TanHalfFov;
            ndc = h == 0 ? Vector2.Zero : new Vector2(c.X / (h * Aspect), c.Y / h);
        }

        return new Vector3((ndc.X + 1) * 0.5f, (ndc.Y + 1) * 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        var local = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z)
            : new Vector3(nx * z * TanHalfFov * Aspect, ny * z * TanHalfFov, z);
        return CameraToWorldPoint(local);
    }

    /// <summary>(x, y) in pixels from the bottom-left, z the depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at screen (x, y) and depth z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point (parallel rays for an orthographic camera).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)).AsVector2());

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        return new Ray(near, Orthographic ? Transform.Forward : near - Transform.Position);
    }

    /// <summary>Row-vector view matrix: world point · View = camera-space point.</summary>
    internal Matrix4x4 ViewMatrix
    {
        get
        {
            var rotation = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
            return Matrix4x4.CreateTranslation(-Transform.Position) * rotation;
        }
    }
}
