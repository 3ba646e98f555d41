using System.Collections;

namespace Kavro.ModelScene;

// Placing the orbit camera: the fit that aims the rig at the shown model from a distance that shows
// all of it, and the timed moves to a stored pose. Each ends by re-deriving the rig's orbit state.
public sealed partial class SceneModels
{
    /// <summary>Margin of the fit around the model's bounding sphere.</summary>
    public const float FitMargin = 1.2f;

    /// <summary>The field of view a fit takes without any camera: the one every model scene's camera is built with.</summary>
    public const float DefaultFieldOfView = 60f;

    private const float Deg2Rad = 0.017453292f;
    private const float TimedMoveSeconds = 1f;

    // The re-derivation that ends the last timed move, while it waits.
    private Routine? _flightEnd;

    /// <summary>Fit, form A: the pivot's rotation is reset, then it aims at the model.</summary>
    public static void SetCameraPosition(Transform? temp_parent, Vector3 camParentPos, float dis) =>
        Fit(temp_parent, camParentPos, dis, null);

    /// <summary>Fit, form B: the pivot keeps the given rotation (Euler angles).</summary>
    public static void SetCameraPosition(Transform? temp_parent, Vector3 camParentPos, Vector3 camParentRot, float dis) =>
        Fit(temp_parent, camParentPos, dis, camParentRot);

    /// <summary>Fit, form C: form A on the model root with the engine's own pivot position and distance.</summary>
    public static void SetCameraPosition()
    {
        var engine = instance.Alive();
        SetCameraPosition(PublicClass.Transform_parent, engine?.camParentPos ?? Vector3.Zero, engine?.dis ?? 0);
    }

    /// <summary>
    /// The fit. A distance that comes out as zero means nothing under the root is drawn: then the
    /// pivot still goes to the look-at point, but the camera keeps its distance and the zoom limits
    /// stay as they were, since 2 × 0 - 0.5 would put the upper limit below the lower one.
    /// </summary>
    private static void Fit(Transform? root, Vector3 pivotPosition, float distance, Vector3? pivotRotation)
    {
        if (SceneViewer.Rig is not { } rig || rig.Pivot is null || root.Alive() is not { } parent)
        {
            return;
        }

        // A topic with a start view comes back to it, so that a reset shows what the opening showed.
        // The view belongs to the topic's own root: a fit of any other object aims at that object.
        if (root == PublicClass.Transform_parent && pivotPosition == Vector3.Zero && distance == 0 && pivotRotation is null
            && instance.Alive()?.startPose is { } pose && SceneViewer.LastCameraInput is { } input)
        {
            input.changeCamera(pose);
            return;
        }

        rig.ResetCameraPos();
        if (pivotRotation is { } euler)
        {
            rig.RotateOpera(euler);
        }
        else
        {
            rig.Pivot.Rotation = Quaternion.Identity;
        }

        // Without a stored pose, the view frames the drawn model whole: its box's middle at the
        // middle of the screen, at a distance that keeps it inside what the interface leaves free.
        var framed = DrawnBounds(parent.SceneObject);
        if (pivotPosition == Vector3.Zero)
        {
            pivotPosition = framed is { } box ? box.Center : initGmPos(parent);
        }

        if (distance == 0)
        {
            distance = framed is { } box ? FrameDistance(box) : calculateFitDis(parent.SceneObject);
        }

        if (distance > 0)
        {
            rig.distance = distance;
            rig.fix_dis = distance;
            rig.maxDistance = 2 * distance - 0.5f;
        }
        else
        {
            distance = rig.Transform.LocalPosition.Z;
        }

        rig.SetTarget(pivotPosition.X, pivotPosition.Y, pivotPosition.Z, distance);
        if (pivotRotation is null)
        {
            rig.setParamValue();
        }
        else
        {
            rig.setParamValue2();
        }
    }

    /// <summary>The box the corners of a box of the world take on the screen through the camera; none when one lies behind it.</summary>
    public static Rect? SeenBox(Camera camera, Bounds box)
    {
        var (min, max) = (box.Min, box.Max);
        var (lo, hi) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var k = 0; k < 8; k++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z));
            if (p.Z <= 0)
            {
                return null;
            }

            (lo, hi) = (Vector2.Min(lo, p.AsVector2()), Vector2.Max(hi, p.AsVector2()));
        }

        return Rect.FromMinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// The point a fit looks at: the mean centre of the drawn renderers under <paramref name="parent"/>;
    /// of every registered structure's renderer when none is drawn; the origin when there are none.
    /// </summary>
    public static Vector3 initGmPos(Transform parent)
    {
        var renderers = parent.SceneObject.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0 && instance.Alive() is { } engine)
        {
            foreach (var model in engine.Models.Values)
            {
                if (model.GetComponent<Renderer>() is { } renderer)
                {
                    renderers.Add(renderer);
                }
            }
        }

        if (renderers.Count == 0)
        {
            return Vector3.Zero;
        }

        var sum = Vector3.Zero;
        foreach (var r in renderers)
        {
            sum += r.Bounds.Center;
        }

        return sum / renderers.Count;
    }

    /// <summary>The box around the drawn renderers under the object, none when nothing is drawn.</summary>
    public static Bounds? DrawnBounds(SceneObject obj)
    {
        Bounds? box = null;
        foreach (var r in obj.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || r.Bounds.Size == Vector3.Zero)
            {
                continue;
            }

            box = Bounds.Grown(box, r.Bounds);
        }

        return box;
    }

    /// <summary>
    /// The box round the registered structures that are drawn, none when none is: the registry's
    /// <see cref="DrawnBounds"/>, for a tap, which may not walk the scene.
    /// </summary>
    public Bounds? ShownBounds()
    {
        Bounds? box = null;
        foreach (var model in Models.Values)
        {
            if (model.Alive() is { SceneObject.ActiveInHierarchy: true } shown && shown.GetComponent<Renderer>() is { Enabled: true } drawn && drawn.Bounds.Size != Vector3.Zero)
            {
                box = Bounds.Grown(box, drawn.Bounds);
            }
        }

        return box;
    }

    /// <summary>Margin of the framing around the model's bounding sphere, inside the free part of the screen.</summary>
    public const float FrameMargin = 1.06f;

    /// <summary>
    /// The distance at which the sphere round the box fits, from any side, in the part of the screen
    /// the interface leaves free (<see cref="SceneViewer.FreeView"/>), with a small margin.
    /// </summary>
    public static float FrameDistance(Bounds box)
    {
        var (free, aspect) = FreeViewShape();
        var radius = Vector3.Distance(box.Center, box.Max) * FrameMargin;
        return radius / (HalfViewTangent() * Math.Min(free.Y, aspect * free.X));
    }

    /// <summary>
    /// The distance at which a box seen from its front (along z) fits the free part of the screen:
    /// its near face fills it, within <paramref name="margin"/>. Nearer than <see cref="FrameDistance"/>,
    /// whose sphere leaves a wide, flat model small on an upright screen.
    /// </summary>
    public static float FrontFrameDistance(Bounds box, float margin = FrameMargin)
    {
        var (free, aspect) = FreeViewShape();
        var tan = HalfViewTangent();
        var half = box.Extents * margin;
        return Math.Max(half.Y / (tan * free.Y), half.X / (tan * aspect * free.X)) + box.Extents.Z;
    }

    /// <summary>
    /// How far from <paramref name="at"/>, back along the camera's view, the camera must stand for
    /// the box to be seen whole in the part of the screen the interface leaves free, with a small
    /// margin, <paramref name="at"/> in the middle of the screen: the box as the camera's turn shows
    /// it, each corner nearer or farther than <paramref name="at"/> as it lies.
    /// </summary>
    public static float ViewFrameDistance(Bounds box, Vector3 at, Transform camera, float margin = FrameMargin)
    {
        var (free, aspect) = FreeViewShape();
        var tan = HalfViewTangent();
        var (right, up, forward) = (camera.Right, camera.Up, camera.Forward);
        var (min, max) = (box.Min, box.Max);
        var distance = 0f;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z) - at;
            var across = MathF.Abs(Vector3.Dot(corner, right)) * margin / (tan * aspect * free.X);
            var upright = MathF.Abs(Vector3.Dot(corner, up)) * margin / (tan * free.Y);
            distance = MathF.Max(distance, MathF.Max(across, upright) - Vector3.Dot(corner, forward));
        }

        return distance;
    }

    /// <summary>
    /// How far the camera must stand for the drawn renderers under <paramref name="obj"/> to fit the
    /// view: the box grown from the object's position over them gives the sphere's radius.
    /// </summary>
    public static float calculateFitDis(SceneObject obj)
    {
        var box = new Bounds(obj.Transform.Position, Vector3.Zero);
        foreach (var r in obj.GetComponentsInChildren<Renderer>())
        {
            box.Encapsulate(r.Bounds);
        }

        return GetCorners(Vector3.Distance(box.Center, box.Max), FitMargin);
    }

    /// <summary>The distance at which a sphere of radius <paramref name="length"/> × <paramref name="param"/> fits the main camera's view.</summary>
    public static float GetCorners(float length, float param)
    {
        return length * param / HalfViewTangent();
    }

    // The tangent of half the rig camera's field of view (the main camera's without a rig): every fit divides by it.
    private static float HalfViewTangent()
    {
        var fov = SceneViewer.Rig?.Camera?.FieldOfView ?? Camera.Main.Alive()?.FieldOfView ?? DefaultFieldOfView;
        return MathF.Tan(fov * 0.5f * Deg2Rad);
    }

    // The shares of the screen's width and height the interface leaves free, and the screen's width over its height.
    private static (Vector2 Free, float Aspect) FreeViewShape()
    {
        var platform = Runtime.Current.Platform;
        return (SceneViewer.FreeView(platform.ScreenWidth, platform.ScreenHeight), platform.ScreenWidth / (float)platform.ScreenHeight);
    }

    // ---- timed moves to a stored pose -------------------------------------------------------------

    /// <summary>
    /// The pivot jumps to <paramref name="camParentPos"/>, then in 1 s turns to <paramref name="camParentRot"/>
    /// while the camera glides to the world position <paramref name="camPos"/>; the rig re-derives after.
    /// </summary>
    public void SetCameraPosition(Transform? temp_parent, Vector3 camPos, Vector3 camParentPos, Vector3 camParentRot)
    {
        if (SceneViewer.Rig is not { Pivot: { } pivot } rig)
        {
            return;
        }

        pivot.Position = camParentPos;
        // The turn is made first so that in each frame the camera's world position is written after it.
        Tweens.Rotate(pivot, camParentRot, TimedMoveSeconds);
        Tweens.Move(rig.Transform, camPos, TimedMoveSeconds);
        NewFlightEnd(camParentRot.Z);
    }

    // One re-derivation at a time: a move that starts while another is under way ends where the last
    // one does, so only the last one's is kept, and a view replaced can stop it.
    private void NewFlightEnd(float roll)
    {
        if (_flightEnd is not null)
        {
            StopRoutine(_flightEnd);
        }

        _flightEnd = StartRoutine(setpos(roll));
    }

    /// <summary>As the timed move, with the pivot gliding to its position too instead of jumping.</summary>
    public void SetSignPosition(Transform? temp_parent, Vector3 camPos, Vector3 camParentPos, Vector3 camParentRot)
    {
        EngineConsole.Info(camPos.Z.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (SceneViewer.Rig is not { Pivot: { } pivot } rig)
        {
            return;
        }

        Tweens.Rotate(pivot, camParentRot, TimedMoveSeconds);
        Tweens.Move(pivot, camParentPos, TimedMoveSeconds);
        Tweens.Move(rig.Transform, camPos, TimedMoveSeconds);
        NewFlightEnd(camParentRot.Z);
    }

    /// <summary>
    /// A flight belongs to the view it started in: a view replaced (a topic by another, the landmark
    /// view by the body) stops the tweens that move the camera and its pivot where they are, and the
    /// rig's re-derivation after a timed move does not come, so the new view starts at its own pose.
    /// </summary>
    public static void EndCameraFlights()
    {
        if (instance.Alive() is { } engine)
        {
            engine.StopRoutine(engine._flightEnd);
            engine._flightEnd = null;
        }

        SceneViewer.ZoomBox?.EndTrigger();

        if (Camera.Main.Alive() is { } camera)
        {
            Tweens.Kill(camera.Transform);
            if (camera.Transform.Parent is { } parent)
            {
                Tweens.Kill(parent);
            }
        }

        if (SceneViewer.Rig is { } rig)
        {
            Tweens.Kill(rig.Transform);
            if (rig.Pivot is { } pivot)
            {
                Tweens.Kill(pivot);
            }
        }
    }

    /// <summary>Once the moves are over, re-derives the rig by the rule the pose's roll <paramref name="z"/> selects.</summary>
    public IEnumerator setpos(float z)
    {
        yield return new WaitForSeconds(TimedMoveSeconds);
        SceneViewer.Rig?.Rederive(z);
    }
}
