using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

/// <summary>The follow-and-orbit camera of the picture-book scenes, driven by fingers through the input source.</summary>
public sealed class WowMainCameraTests : IDisposable
{
    private const float Height = 0.05f;

    private readonly SystemHarness _h = new();
    private readonly Fingers _fingers;
    private readonly WowMainCamera _wow;
    private readonly Transform _cube;
    private double _frame = 1 / 60.0;

    public WowMainCameraTests()
    {
        (_wow, _cube) = PictureBookCamera();
        _fingers = new Fingers(_h.Runtime, () => Step(_frame));
        Step();
    }

    public void Dispose() => _h.Dispose();

    private Transform Camera => _wow.Transform;

    /// <summary>
    /// A picture-book page's camera: "ARCamera" orbiting "Cube" at the origin, 5.5 away within
    /// [1, 11], as the books other than the herbs set it.
    /// </summary>
    private static (WowMainCamera Wow, Transform Cube) PictureBookCamera()
    {
        var cube = new SceneObject("Cube");
        var camera = new SceneObject("ARCamera") { Tag = Kavro.Engine.Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var wow = camera.AddComponent<WowMainCamera>();
        wow.target = cube.Transform;
        (wow.minDistance, wow.maxDistance, wow.desiredDistance, wow.currentDistance) = (1f, 11f, 5.5f, 5.5f);
        return (wow, cube.Transform);
    }

    private void Step(double seconds = 1 / 60.0) => _h.Step(TimeSpan.FromSeconds(seconds));

    /// <summary>The point the camera looks at: the orbit point raised by the height.</summary>
    private Vector3 LookPoint => _cube.Position + new Vector3(0, Height + _wow.targetHeight, 0);

    private void AssertLooksAtItsTarget(float distance)
    {
        ViewerScene.Near(LookPoint, Camera.Position + Camera.Forward * distance);
    }

    // A thousand pixels across are 250 degrees of yaw, a thousand up 120 degrees less pitch, times
    // the user's factor; the camera then sits on its orbit looking at the raised target point.
    [Theory]
    [InlineData(20f, 0f, 1f, 0f)]
    [InlineData(-15f, 10f, 1f, 0.5f)]
    [InlineData(10f, -25f, 2f, 0f)]
    public void One_finger_turns_the_camera_about_its_target(float dx, float dy, float factor, float height)
    {
        _wow.rotateSpeed_1 = factor;
        _wow.targetHeight = height;
        _fingers.Land(new Vector2(400, 300));
        for (var i = 0; i < 4; i++)
        {
            _fingers.Move(new Vector2(dx, dy));
        }

        _fingers.LiftAll();

        Assert.Equal(4 * dx * 0.25f * factor, _wow.x, 3);
        Assert.Equal(-4 * dy * 0.12f * factor, _wow.y, 3);
        Assert.Equal(ControlState.rotate, _wow.currentControlState);
        Assert.True(Euler.Angle(Euler.ToQuaternion(_wow.y, _wow.x, 0), Camera.Rotation) < 1e-2f);
        AssertLooksAtItsTarget(5.5f);

        // The turn holds the camera until a tenth of a second after its last frame.
        Step(0.06);
        Assert.Equal(ControlState.rotate, _wow.currentControlState);
        Step(0.06);
        Assert.Equal(ControlState.free, _wow.currentControlState);
    }

    private void TwoFingerFrame(bool pan) =>
        _fingers.Move(pan ? [new Vector2(10, 0), new Vector2(10, 0)] : [new Vector2(-20, 0), new Vector2(20, 0)]);

    // Frames of 0.03 s: the lock of the first gesture lasts three frames of the second (0.09 s),
    // which neither zoom nor pan nor place the camera; the fourth (0.12 s) has the camera free.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gesture_waits_until_the_other_has_let_go_for_a_tenth_of_a_second(bool panFirst)
    {
        _frame = 0.03;
        _fingers.Land(new Vector2(500, 400), new Vector2(700, 400));
        for (var i = 0; i < 3; i++)
        {
            TwoFingerFrame(pan: panFirst);
        }

        Assert.Equal(panFirst ? ControlState.move : ControlState.scale, _wow.currentControlState);
        var (target, camera, distance) = (_cube.Position, Camera.Position, _wow.desiredDistance);
        for (var i = 0; i < 3; i++)
        {
            TwoFingerFrame(pan: !panFirst);
            Assert.Equal((target, camera, distance), (_cube.Position, Camera.Position, _wow.desiredDistance));
        }

        TwoFingerFrame(pan: !panFirst);
        Assert.Equal(panFirst ? ControlState.scale : ControlState.move, _wow.currentControlState);
        if (panFirst)
        {
            // Spreading by 40 pixels in 0.03 s brings the camera 40 × 0.03 × 40 × 200 / 10000 closer.
            Assert.Equal(distance - 0.96f, _wow.desiredDistance, 4);
            Assert.Equal(target, _cube.Position);
        }
        else
        {
            Assert.NotEqual(target, _cube.Position);
            Assert.Equal(distance, _wow.desiredDistance);
        }
    }

    // Fingers moving against each other, or one of them still, zoom; the camera comes closer as
    // they spread and goes back as they close.
    [Theory]
    [InlineData(-20f, 20f, -0.32f)]
    [InlineData(0f, 30f, -0.24f)]
    [InlineData(15f, -15f, 0.24f)]
    public void Two_fingers_zoom_by_the_change_of_their_spread(float left, float right, float change)
    {
        _frame = 0.01;
        _fingers.Land(new Vector2(500, 400), new Vector2(700, 400));
        _fingers.Move(new Vector2(left, 0), new Vector2(right, 0));

        Assert.Equal(5.5f + change, _wow.desiredDistance, 4);
        Assert.Equal(ControlState.scale, _wow.currentControlState);
    }

    // The target moves against the finger in the camera's own axes, by the distance-dependent
    // speed: looking along +x (yaw 90), the camera's right is world -z.
    [Fact]
    public void Two_fingers_moving_alike_pan_the_target_in_the_camera_axes()
    {
        _wow.x = 90;
        Step();
        _fingers.Land(new Vector2(500, 400), new Vector2(700, 400));
        _fingers.Move(new Vector2(12, 6), new Vector2(12, 6));

        var speed = (5.5f * 1.12f + 11f) * 0.01f;
        Assert.Equal(speed, _wow.dragSpeed, 5);
        var step = (float)(1 / 60.0) * speed;
        ViewerScene.Near(new Vector3(0, -6 * step, 12 * step), _cube.Position, 1e-4f);
        AssertLooksAtItsTarget(5.5f);
    }

    // However far the finger goes, the pitch stays within [-90, 90] and the yaw within a turn of zero, sign kept.
    [Theory]
    [InlineData(2000f, -3000f, 140f, 90f)]
    [InlineData(-2000f, 3000f, -140f, -90f)]
    public void The_pitch_is_held_to_its_limits_and_the_yaw_to_a_turn(float dx, float dy, float x, float y)
    {
        _fingers.Land(new Vector2(400, 300));
        for (var i = 0; i < 20; i++)
        {
            _fingers.Move(new Vector2(dx, dy) / 20);
            Assert.InRange(_wow.y, -90f, 90f);
        }

        Assert.Equal(x, _wow.x, 3);
        Assert.Equal(y, _wow.y, 3);
        AssertLooksAtItsTarget(5.5f);
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(100f, 90f)]
    [InlineData(-100f, -90f)]
    [InlineData(400f, 40f)] // a whole turn comes off first
    [InlineData(-400f, -40f)]
    [InlineData(-360f, -90f)] // a whole turn itself does not
    [InlineData(800f, 90f)] // one turn only
    public void ClampAngle_takes_off_a_turn_beyond_a_full_one_and_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, WowMainCamera.ClampAngle(angle, -90, 90), 4);

    // The wanted distance is held to the limits at once; the shown one follows a tenth of the gap
    // per hundredth of a second's dampening (frame time × 10) and the camera sits at it.
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(-20f, 1f)]
    [InlineData(30f, 11f)]
    [InlineData(8f, 8f)]
    public void The_distance_is_held_to_its_limits_and_followed_smoothly(float wanted, float held)
    {
        _wow.desiredDistance = wanted;
        Step(0.02);

        Assert.Equal(held, _wow.desiredDistance);
        Assert.Equal(held, _wow.correctedDistance);
        Assert.Equal(5.5f + (held - 5.5f) * 0.2f, _wow.currentDistance, 4);
        AssertLooksAtItsTarget(_wow.currentDistance);

        for (var i = 0; i < 60; i++)
        {
            Step();
        }

        Assert.Equal(held, _wow.currentDistance, 3);
        AssertLooksAtItsTarget(held);
    }

    [Fact]
    public void A_long_spread_of_the_fingers_stops_at_the_nearest_distance()
    {
        _fingers.Land(new Vector2(600, 400), new Vector2(680, 400));
        for (var i = 0; i < 40; i++)
        {
            _fingers.Move(new Vector2(-20, 0), new Vector2(20, 0));
        }

        _fingers.LiftAll();
        for (var i = 0; i < 90; i++)
        {
            Step();
        }

        Assert.Equal(1f, _wow.desiredDistance);
        AssertLooksAtItsTarget(_wow.currentDistance);
        Assert.Equal(1f, _wow.currentDistance, 3);
    }

    // Enabled with the flag, the camera takes its present view as its own (also a view looking up,
    // which the engine reads back as pitch 330) and stops following the user's fingers.
    [Theory]
    [InlineData(20f, 35f)]
    [InlineData(-30f, 200f)]
    public void Adopting_the_view_keeps_what_the_camera_shows(float pitch, float yaw)
    {
        _wow.Enabled = false;
        _wow.targetHeight = 0.3f;
        Camera.Position = new Vector3(3, 2, -6);
        Camera.Rotation = Euler.ToQuaternion(pitch, yaw, 0);
        var forward = Camera.Forward;
        _wow.AgreewithViewOnEnable = true;
        _wow.Enabled = true;

        Assert.Equal(pitch, _wow.y, 3);
        Assert.Equal(yaw, _wow.x, 3);
        Assert.False(_wow.allowControl);
        Assert.False(_wow.allowZoom);
        Assert.Equal(WowMainCamera.AgreedTargetName, _wow.target!.Name);
        ViewerScene.Near(new Vector3(3, 1.7f, -6) + forward * 5.5f, _wow.target.Position);

        _fingers.Land(new Vector2(400, 300));
        for (var i = 0; i < 10; i++)
        {
            _fingers.Move(new Vector2(30, 30));
        }

        ViewerScene.Near(forward, Camera.Forward);
        ViewerScene.Near(new Vector3(3, 2 + Height, -6), Camera.Position);

        // Enabled again, it moves the same point instead of making another.
        var point = _wow.target;
        _wow.Enabled = false;
        _wow.Enabled = true;
        Assert.Same(point, _wow.target);
    }

    // With the interface check on, a drag over a panel neither turns nor places the camera.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Input_over_the_interface_is_ignored_when_the_camera_checks_for_it(bool checkUi)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        UiFactory.CreatePanel("Panel", canvas.Transform, Color.White);
        _wow.ischeckUI = checkUi;
        Step();
        var camera = Camera.Position;

        _fingers.Land(new Vector2(400, 300));
        _fingers.Move(new Vector2(40, 0));

        Assert.Equal(checkUi ? 0f : 10f, _wow.x, 3);
        Assert.Equal(checkUi, camera == Camera.Position);
    }
}
