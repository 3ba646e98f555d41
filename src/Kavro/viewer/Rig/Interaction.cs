namespace Kavro.Viewer;

/// <summary>
/// The orbit camera rig of a model scene, on the main camera. The camera hangs under the pivot
/// "CameraBack": the pivot's position is the point looked at, its rotation is Euler(-y, x, 0), and
/// the camera's local position is (pan x, pan y, distance). Gestures change the orbit state every
/// frame; code that sets a pose from outside sets the pivot and camera and then re-derives it.
/// </summary>
public sealed partial class Interaction : Component
{
    public const string PivotName = "CameraBack";
    public const string UiCameraName = "UICamera";

    /// <summary>Horizontal mouse-drag factor.</summary>
    public const float rotateSpeedX = 3f;

    /// <summary>Vertical one-finger factor.</summary>
    public const float rotateTouchY = 0.3f;

    /// <summary>Wheel step in world units.</summary>
    public const float distanceSpeed = 5f;

    /// <summary>Pinch step as a fraction of the distance.</summary>
    public const float distanceSpeedTouch = 0.07f;

    /// <summary>Long-press threshold of the press counter.</summary>
    public const float timeCurMode = 1.2f;

    private const float SetTargetSeconds = 1.5f;

    public static Interaction? instance;

    // Class state shared by every scene: a value set by one module stays until another writer sets it.
    public static float minDistance;
    public static float maxDistance;
    public static float AnimationRotateY;

    /// <summary>The pivot.</summary>
    public SceneObject? rotateAxis;

    /// <summary>The orthographic camera whose plane panning measures finger moves in.</summary>
    public Camera? orthCamera;

    /// <summary>The orbit distance zoom gestures work on; applied as the camera's local z.</summary>
    public float distance;

    /// <summary>The distance that fits the current topic.</summary>
    public float fix_dis;

    /// <summary>Yaw in degrees.</summary>
    public float x;

    /// <summary>Pitch in degrees, with the opposite sign of the pivot's rotation about x.</summary>
    public float y;

    /// <summary>Roll in degrees; only the upside-down re-derivation writes it.</summary>
    public float z;

    /// <summary>The pan anchor: the UI-camera plane point under the pointer in the previous frame, or nothing.</summary>
    public List<Vector3> lastTransPos = [];

    private Camera? _camera;

    /// <summary>The pivot's transform, while the pivot exists.</summary>
    public Transform? Pivot => rotateAxis.Alive()?.Transform;

    /// <summary>The main camera the rig moves (the rig's own object).</summary>
    public Camera? Camera => (_camera ??= GetComponent<Camera>()).Alive();

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess()
    {
        instance = null;
        minDistance = 0.5f;
        maxDistance = 15f;
        AnimationRotateY = 1f;
    }

    protected override void OnCreated()
    {
        instance = this;
        SceneViewer.Rig = this;
        rotateAxis = Transform.Parent?.SceneObject is { Name: PivotName } parent ? parent : SceneObject.Find(PivotName);
        if (orthCamera.Alive() is null)
        {
            orthCamera = SceneObject.Find(UiCameraName)?.GetComponent<Camera>();
        }

        lastTransPos.Clear();
    }

    // ---- rotation ------------------------------------------------------------------------------

    /// <summary>Turns the pivot to the orbit angles of the fields; the two arguments are not used.</summary>
    public void RotateOpera(float rotateX, float rotateY)
    {
        if (Pivot is { } pivot)
        {
            pivot.Rotation = Euler.ToQuaternion(-y, x, 0);
        }
    }

    /// <summary>Turns the pivot to <paramref name="euler"/> and takes the orbit angles from it.</summary>
    public void RotateOpera(Vector3 euler)
    {
        if (Pivot is not { } pivot)
        {
            return;
        }

        pivot.Rotation = Euler.ToQuaternion(euler);
        var read = pivot.EulerAngles;
        y = -read.X;
        x = read.Y;
    }

    // ---- zoom ----------------------------------------------------------------------------------

    /// <summary>Puts the camera at distance <paramref name="d"/>, keeping the pan; neither clamped nor remembered.</summary>
    public void ZoomOpera(float d)
    {
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, local.Y, d);
    }

    /// <summary>
    /// The zoom of wheel and pinch: the distance becomes <paramref name="d"/> held to
    /// [<see cref="minDistance"/>, <see cref="maxDistance"/>] and the camera follows.
    /// </summary>
    public void ZoomWithinLimits(float d)
    {
        distance = ClampToLimits(d);
        ZoomOpera(distance);
    }

    /// <summary>
    /// <paramref name="d"/> held to the zoom limits. Limits that cross (a module that set them so)
    /// give the lower one rather than an error in the middle of a gesture.
    /// </summary>
    public static float ClampToLimits(float d) => MathF.Max(minDistance, MathF.Min(d, maxDistance));

    /// <summary>Drops the pan; the zoom stays.</summary>
    public void ResetCameraPos() => Transform.LocalPosition = new Vector3(0, 0, Transform.LocalPosition.Z);

    /// <summary>Drops the pan and puts the camera at distance <paramref name="d"/>.</summary>
    public void Reset(float d) => Transform.LocalPosition = new Vector3(0, 0, d);

    // ---- pan -----------------------------------------------------------------------------------

    /// <summary>
    /// Pans by the move from <paramref name="last"/> to <paramref name="now"/>, two points of the UI
    /// camera's plane, scaled so that the point at the pivot's depth stays under the finger.
    /// </summary>
    public void TranslateOpera(Vector3 last, Vector3 now)
    {
        if (Pivot is null || orthCamera.Alive() is not { OrthographicSize: > 0 } ui || Camera is not { } camera)
        {
            return;
        }

        var halfFov = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        var step = (last - now) / ui.OrthographicSize * MathF.Tan(halfFov) * Transform.LocalPosition.Z;
        Transform.Translate(step);
    }

    /// <summary>Puts the camera at the local position <paramref name="target"/>.</summary>
    public void TranslateOpera(Vector3 target) => Transform.LocalPosition = target;

    /// <summary>
    /// One frame of a pan gesture at <paramref name="screenPoint"/> (pixels): the first frame sets
    /// the anchor, each later one pans from the anchor to the point and moves the anchor there.
    /// </summary>
    public void PanWithPointer(Vector2 screenPoint)
    {
        if (orthCamera.Alive() is not { } ui)
        {
            return;
        }

        var point = ui.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        if (lastTransPos.Count == 0)
        {
            lastTransPos.Add(point);
            return;
        }

        TranslateOpera(lastTransPos[0], point);
        lastTransPos[0] = point;
    }

    /// <summary>Ends a pan gesture: the next one starts with a new anchor.</summary>
    public void ReleasePan() => lastTransPos.Clear();

    // ---- target ----------------------------------------------------------------------------------

    /// <summary>Glides the pivot to the object in 1.5 s and puts the camera at the rig's distance at once.</summary>
    public void SetTarget(SceneObject target)
    {
        if (Pivot is { } pivot && target.Alive() is { } goal)
        {
            Tweens.Move(pivot, goal.Transform.Position, SetTargetSeconds);
        }

        ZoomOpera(distance);
    }

    /// <summary>Puts the pivot at (px, py, pz) and the camera at distance <paramref name="d"/>; the rig's distance is the caller's.</summary>
    public void SetTarget(float px, float py, float pz, float d)
    {
        if (Pivot is { } pivot)
        {
            pivot.Position = new Vector3(px, py, pz);
        }

        ZoomOpera(d);
    }

    /// <summary>Has no effect; scenes may bind it.</summary>
    public void ChooseOpera()
    {
    }

    /// <summary>Has no effect; scenes may bind it.</summary>
    public void EmphasisOpera()
    {
    }
}
