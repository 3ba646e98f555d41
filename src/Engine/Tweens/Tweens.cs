/*
 * Builds tweens that drive a value through a getter and a setter, and puts them on the current
 * runtime's scheduler. The factories for transforms, graphics, cameras and groups wrap one
 * property in two lambdas and pass through Make, while the shakes and sequences add their own
 * tween types directly. Creating a tween reads nothing: ValueTween calls the getter in
 * CaptureStart, unless From has set a start. The component handed in is stored as the tween's
 * target, which is what the Kill, Complete and IsActive calls at the end can be given.
 */
namespace Kavro.Engine;

/// <summary>
/// Makes tweens on the current runtime's scheduler. Durations default to 1 s and easing to
/// ease-out exponential. Positions and rotations are world values unless the name says local.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// A constant is needed here because it serves as a default argument; such defaults are
    /// compiled into the calling code, so callers must be rebuilt to see a new number.
    /// </summary>
    public const float DefaultDuration = 1f;

    /// <summary>
    /// Looked up on each use instead of cached, so a tween goes to the runtime that is current when
    /// it is made.
    /// </summary>
    private static TweenScheduler Scheduler => TweenScheduler.Current;

    /// <summary>
    /// The cast restores the concrete type after SetTarget, so callers can still chain From; it
    /// relies on SetTarget handing back the same tween.
    /// </summary>
    private static ValueTween<T> Make<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, object? target) =>
        (ValueTween<T>)Scheduler.Add(new ValueTween<T>(get, set, to, duration, lerp)).SetTarget(target);

    /// <summary>
    /// Sets no target, so the tween is held only by the returned reference until the caller gives
    /// it one.
    /// </summary>
    public static ValueTween<float> To(Func<float> get, Action<float> set, float to, float duration = DefaultDuration) =>
        Make(get, set, to, duration, LerpFloat, null);

    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration = DefaultDuration) =>
        Make(get, set, to, duration, Vector2.Lerp, null);

    public static ValueTween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration = DefaultDuration) =>
        Make(get, set, to, duration, Vector3.Lerp, null);

    /// <summary>
    /// The full name is needed because the Color method of this class hides the type of that name
    /// in an expression.
    /// </summary>
    public static ValueTween<Color> To(Func<Color> get, Action<Color> set, Color to, float duration = DefaultDuration) =>
        Make(get, set, to, duration, Kavro.Engine.Color.Lerp, null);

    public static ValueTween<Vector3> Move(Transform t, Vector3 to, float duration = DefaultDuration) =>
        Make(() => t.Position, v => t.Position = v, to, duration, Vector3.Lerp, t);

    public static ValueTween<Vector3> MoveLocal(Transform t, Vector3 to, float duration = DefaultDuration) =>
        Make(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, Vector3.Lerp, t);

    /// <summary>Turns to Euler angles by the shortest way, ending exactly on their rotation.</summary>
    public static ValueTween<Quaternion> Rotate(Transform t, Vector3 eulerAngles, float duration = DefaultDuration) =>
        Rotate(t, Euler.ToQuaternion(eulerAngles), duration);

    /// <summary>
    /// A quaternion holds no count of turns: a target 270 degrees ahead is reached by turning 90
    /// degrees back.
    /// </summary>
    public static ValueTween<Quaternion> Rotate(Transform t, Quaternion to, float duration = DefaultDuration) =>
        Make(() => t.Rotation, v => t.Rotation = v, to, duration, Quaternion.Slerp, t);

    public static ValueTween<Quaternion> RotateLocal(Transform t, Vector3 eulerAngles, float duration = DefaultDuration) =>
        Make(() => t.LocalRotation, v => t.LocalRotation = v, Euler.ToQuaternion(eulerAngles), duration, Quaternion.Slerp, t);

    /// <summary>
    /// Drives the local scale although the name does not say so: under a parent scaled by 2, a
    /// target of 3 shows as 6.
    /// </summary>
    public static ValueTween<Vector3> Scale(Transform t, Vector3 to, float duration = DefaultDuration) =>
        Make(() => t.LocalScale, v => t.LocalScale = v, to, duration, Vector3.Lerp, t);

    public static ValueTween<Vector2> MoveAnchored(RectTransform rt, Vector2 to, float duration = DefaultDuration) =>
        Make(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration, Vector2.Lerp, rt);

    /// <summary>A camera's vertical field of view in degrees.</summary>
    public static ValueTween<float> FieldOfView(Camera camera, float to, float duration = DefaultDuration) =>
        Make(() => camera.FieldOfView, v => camera.FieldOfView = v, to, duration, LerpFloat, camera);

    public static ValueTween<Color> Color(Graphic g, Color to, float duration = DefaultDuration) =>
        Make(() => g.Color, v => g.Color = v, to, duration, Kavro.Engine.Color.Lerp, g);

    /// <summary>The graphic's opacity, keeping its colour.</summary>
    public static ValueTween<float> Fade(Graphic g, float alpha, float duration = DefaultDuration) =>
        Make(() => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, duration, LerpFloat, g);

    /// <summary>
    /// Changes only this group's own factor. CanvasGroup.AlphaOf multiplies it with the groups
    /// above, so 0.5 under a group at 0.5 shows as 0.25.
    /// </summary>
    public static ValueTween<float> Fade(CanvasGroup group, float alpha, float duration = DefaultDuration) =>
        Make(() => group.Alpha, v => group.Alpha = v, alpha, duration, LerpFloat, group);

    public static ShakeTween ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
        (ShakeTween)Scheduler.Add(new ShakeTween(() => t.Position, v => t.Position = v, duration, strength, vibrato, randomness)).SetTarget(t);

    /// <summary>Shakes the Euler angles of the local rotation.</summary>
    public static ShakeTween ShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
        (ShakeTween)Scheduler.Add(new ShakeTween(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness)).SetTarget(t);

    /// <summary>Runs an action once after a time, as a tween of nothing (default easing).</summary>
    public static Tween Delay(float seconds, Action action)
    {
        // The lambdas below capture this local, which keeps it alive as the tween's private
        // storage.
        var value = 0f;
        // Only the tween itself reads the value, so the end of 10 has no outside effect and the
        // duration alone matters. A negative time becomes 0 in ValueTween. The delay has no
        // target, so killing by an object's target does not cover it.
        return To(() => value, v => value = v, 10f, seconds).WhenCompleted(action);
    }

    public static Sequence Sequence() => Scheduler.Add(new Sequence());

    public static int Kill(object idOrTarget, bool complete = false) => Scheduler.Kill(idOrTarget, complete);

    public static int Complete(object idOrTarget) => Scheduler.Complete(idOrTarget);

    public static bool IsActive(object idOrTarget) => Scheduler.IsActive(idOrTarget);

    public static int KillAll(bool complete = false) => Scheduler.KillAll(complete);

    /// <summary>
    /// Not clamped, so an overshooting ease passes the end: from 0 to 10, a t of 1.1 gives 11.
    /// ValueTween writes the exact ends itself.
    /// </summary>
    private static float LerpFloat(float a, float b, float t) => a + (b - a) * t;
}
