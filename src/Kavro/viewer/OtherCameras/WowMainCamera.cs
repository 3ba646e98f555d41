namespace Kavro.Viewer;

/// <summary>
/// The follow-and-orbit camera of the single-object and picture-book scenes, on the scene's camera.
/// One finger turns it about <see cref="target"/>; two fingers zoom when they move apart or
/// together and pan the target when they move the same way. A gesture holds the camera until
/// <see cref="GestureLockSeconds"/> after its last frame, so that a pan whose fingers drift apart
/// does not turn into a zoom half way. It places the camera after every other per-frame change of
/// the frame (tweens of its angles included), and leaves it alone while it has no target.
/// </summary>
public sealed partial class WowMainCamera : Component
{
    /// <summary>How long a gesture keeps the camera after its last frame.</summary>
    public const float GestureLockSeconds = 0.1f;

    /// <summary>Name of the point that <see cref="AgreewithView"/> makes to look at.</summary>
    public const string AgreedTargetName = "WowMainCameraTarget";

    /// <summary>The camera sits this much above the orbit point, besides <see cref="targetHeight"/>.</summary>
    public const float BaseHeight = 0.05f;

    private const float TurnScale = 0.001f;
    private const float ZoomScale = -200f / 10000f;

    /// <summary>The point followed and orbited.</summary>
    public Transform? target;

    /// <summary>Height of the camera above the orbit point.</summary>
    public float targetHeight;

    /// <summary>Clamp of the distance (scene data; the scenes that use the camera set their own).</summary>
    public float minDistance = -50f;
    public float maxDistance = 100f;

    /// <summary>Degrees of yaw and pitch per thousand pixels of finger movement.</summary>
    public float xSpeed = 250f;
    public float ySpeed = 120f;

    /// <summary>Clamp of the pitch in degrees.</summary>
    public int yMinLimit = -90;
    public int yMaxLimit = 90;

    /// <summary>Pinch zoom factor.</summary>
    public int zoomRate = 40;

    /// <summary>How fast the shown distance follows the wanted one (per second).</summary>
    public float zoomDampening = 10f;

    /// <summary>Yaw in degrees.</summary>
    public float x;

    /// <summary>Pitch in degrees; positive looks down.</summary>
    public float y;

    /// <summary>The distance shown, the one wanted and the wanted one held to the limits.</summary>
    public float currentDistance;
    public float desiredDistance;
    public float correctedDistance;

    /// <summary>Pan speed, recomputed on every pan frame from the distance.</summary>
    public float dragSpeed = 30f;

    /// <summary>One finger may turn the camera.</summary>
    public bool allowControl = true;

    /// <summary>Two fingers may zoom and pan.</summary>
    public bool allowZoom = true;

    /// <summary>Kept for the scenes that set it; panning goes with <see cref="allowZoom"/>.</summary>
    public bool allowDrag = true;

    /// <summary>Adopt the view the camera has when the component is enabled.</summary>
    public bool AgreewithViewOnEnable;

    /// <summary>Input over an interface element leaves the camera alone.</summary>
    public bool ischeckUI;

    /// <summary>The user's factors of pan, turn and zoom.</summary>
    public float dragSpeed_1 = 1f;
    public float rotateSpeed_1 = 1f;
    public float scaleSpeed_1 = 1f;

    /// <summary>The gesture that holds the camera.</summary>
    public ControlState currentControlState = ControlState.free;

    /// <summary>Seconds since the last frame of the gesture that holds the camera.</summary>
    public float time;

    /// <summary>The two touches of the previous zoom or pan frame.</summary>
    public Touch oldTouch1;
    public Touch oldTouch2;

    private SceneObject? _agreedTarget;

    /// <summary>
    /// An angle held to [<paramref name="min"/>, <paramref name="max"/>] after one whole turn is taken
    /// off an angle beyond a full turn either way.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    /// <summary>
    /// Takes the view the camera has now as its own: the angles from the camera's rotation and a new
    /// orbit point ahead of it at the wanted distance. The user's turning and zooming are switched
    /// off until a scene allows them again.
    /// </summary>
    public void AgreewithView()
    {
        allowControl = false;
        allowZoom = false;
        var angles = Transform.EulerAngles;
        x = angles.Y;
        // The read-back gives a camera that looks up as 330 and so on; taken at its word the
        // pitch clamp would swing it to look straight down in the next frame.
        y = angles.X > 180f ? angles.X - 360f : angles.X;
        var point = Transform.Position - new Vector3(0, targetHeight, 0) + Transform.Forward * desiredDistance;

        // One point serves every adoption, instead of a new object for each enable.
        _agreedTarget = _agreedTarget.Alive() ?? new SceneObject(AgreedTargetName);
        _agreedTarget.Transform.Position = point;
        target = _agreedTarget.Transform;
    }

    protected override void OnEnabled()
    {
        if (AgreewithViewOnEnable)
        {
            AgreewithView();
        }
    }

    protected override void OnLateFrame()
    {
        if (target.Alive() is not { } orbitPoint)
        {
            return;
        }

        var runtime = Runtime.Current;
        var input = runtime.Input;
        var delta = runtime.Time.DeltaTime;
        if (ischeckUI && PointerOverInterface(input))
        {
            return;
        }

        ReleaseAnExpiredLock(delta);
        if (!Turn(input))
        {
            return;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x %= 360f;
        y %= 360f;
        var rotation = Euler.ToQuaternion(y, x, 0);

        if (!ZoomOrPan(input, delta, orbitPoint))
        {
            return;
        }

        correctedDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        desiredDistance = correctedDistance;
        currentDistance += (correctedDistance - currentDistance) * Math.Clamp(delta * zoomDampening, 0f, 1f);

        Transform.Rotation = rotation;
        Transform.Position = orbitPoint.Position - Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance
            + new Vector3(0, BaseHeight + targetHeight, 0);
    }

    private void ReleaseAnExpiredLock(float delta)
    {
        if (currentControlState == ControlState.free)
        {
            return;
        }

        time += delta;
        if (time > GestureLockSeconds)
        {
            currentControlState = ControlState.free;
            time = 0;
        }
    }

    /// <summary>One moving finger turns the camera; false when another gesture holds it (the frame ends there).</summary>
    private bool Turn(InputState input)
    {
        if (!allowControl || input.TouchCount != 1 || input.GetTouch(0).Phase != TouchPhase.Moved)
        {
            return true;
        }

        if (!Holds(ControlState.rotate))
        {
            return false;
        }

        var d = input.GetTouch(0).DeltaPosition;
        x += rotateSpeed_1 * d.X * xSpeed * TurnScale;
        y -= rotateSpeed_1 * d.Y * ySpeed * TurnScale;
        return true;
    }

    /// <summary>
    /// Two fingers: moving against each other (or one of them still) they zoom, moving alike they pan
    /// the orbit point. False when the frame ends there: the fingers just landed, or the other
    /// gesture holds the camera.
    /// </summary>
    private bool ZoomOrPan(InputState input, float delta, Transform orbitPoint)
    {
        if (!allowZoom || input.TouchCount != 2)
        {
            return true;
        }

        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (t1.Phase == TouchPhase.Began)
        {
            (oldTouch1, oldTouch2) = (t0, t1);
            return false;
        }

        var oldSpread = Vector2.Distance(oldTouch1.Position, oldTouch2.Position);
        var newSpread = Vector2.Distance(t0.Position, t1.Position);
        var pinch = AgainstEachOther(t0.Position - oldTouch1.Position, t1.Position - oldTouch2.Position);
        (oldTouch1, oldTouch2) = (t0, t1);
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved)
        {
            return true;
        }

        if (pinch)
        {
            if (!Holds(ControlState.scale))
            {
                return false;
            }

            // Spreading the fingers brings the camera closer.
            desiredDistance += scaleSpeed_1 * ((newSpread - oldSpread) * delta * zoomRate * ZoomScale);
            return true;
        }

        if (!Holds(ControlState.move))
        {
            return false;
        }

        dragSpeed = dragSpeed_1 * (currentDistance * 1.12f + 11f) * 0.01f;
        var d = t0.DeltaPosition;
        orbitPoint.Position += Transform.TransformDirection(new Vector3(-d.X * delta * dragSpeed, -d.Y * delta * dragSpeed, 0));
        return true;
    }

    /// <summary>Takes the camera for <paramref name="gesture"/> unless another gesture holds it; a gesture frame restarts the lock.</summary>
    private bool Holds(ControlState gesture)
    {
        if (currentControlState != ControlState.free && currentControlState != gesture)
        {
            return false;
        }

        currentControlState = gesture;
        time = 0;
        return true;
    }

    /// <summary>
    /// Whether two finger moves make a pinch: more than 90 degrees apart, or one finger still (a
    /// pinch about it). Two fingers moving exactly alike pan, as those moving nearly alike do.
    /// </summary>
    private static bool AgainstEachOther(Vector2 a, Vector2 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return lengths < 1e-15f || Vector2.Dot(a, b) / lengths < 0f;
    }

    private static bool PointerOverInterface(InputState input)
    {
        var events = EventSystem.Current;
        return input.TouchCount > 0 ? events.IsPointerOverUI(input.GetTouch(0).FingerId) : events.IsPointerOverUI();
    }
}
