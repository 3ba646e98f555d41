namespace Kavro.Scenes;

/// <summary>
/// Keeps the motion model in the middle of the part of the screen the motion panels leave free
/// (<see cref="MotorAnatomyScene.FreeView"/>): once the set-up has placed the model and the camera
/// (the loading animation is gone), and again after every change of the screen or of the muscle
/// list's height, the camera is panned sideways in its own plane, as a two-finger pan would, by what
/// the free part's middle lies from the screen's. Turning and zooming keep working about the pivot;
/// a pan of the user's stays, only the framing's own share changes.
/// </summary>
public sealed class MotionViewFrame : Component
{
    /// <summary>The main camera, hanging under the rig's pivot.</summary>
    public Transform? Camera;

    /// <summary>The muscle list, whose height (set by the list and by the layout) decides the free part on a tall screen.</summary>
    public RectTransform? MuscleList;

    /// <summary>The loading animation; the framing waits until it has gone.</summary>
    public testPlayLoad? Loading;

    private Vector2 _applied;
    private Vector3 _framedFor = new(-1, -1, -1);

    protected override void OnFrame()
    {
        if (Loading.Alive() is not null || Camera.Alive() is not { } eye)
        {
            return;
        }

        var platform = Runtime.Current.Platform;
        var canvas = MotorAnatomyScene.CanvasSize(platform.ScreenWidth, platform.ScreenHeight);
        var list = MuscleList.Alive()?.SizeDelta.Y ?? 0;
        var key = new Vector3(canvas, list);
        if (key == _framedFor)
        {
            return;
        }

        _framedFor = key;
        var shift = Shift(canvas, list, MathF.Abs(eye.LocalPosition.Z), eye.SceneObject.GetComponent<Camera>()?.FieldOfView ?? OrbitRigBuilder.DefaultFieldOfView);
        var step = shift - _applied;
        _applied = shift;
        eye.LocalPosition += Vector3.Transform(new Vector3(step, 0), eye.LocalRotation);
    }

    /// <summary>
    /// The camera's move in its own right and up directions (world units) that brings a point at
    /// <paramref name="distance"/> in front of it from the screen's middle to the free part's middle.
    /// </summary>
    public static Vector2 Shift(Vector2 canvas, float listHeight, float distance, float fieldOfView)
    {
        var free = MotorAnatomyScene.FreeView(canvas, listHeight);

        // Canvas units from the screen's middle, x to the right and y downwards.
        var offset = free.Center - (canvas / 2);
        return new Vector2(-offset.X, offset.Y) * ViewDepth.WorldPerUnit(fieldOfView, distance, canvas.Y);
    }
}
