using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

/// <summary>The motion-anatomy camera: the model viewer's finger rules on the orbit rig, and the quarter-turn buttons.</summary>
public sealed class CameraCtlTests : IDisposable
{
    private const double Frame = 1 / 60.0;

    private readonly SystemHarness _h = new();
    private readonly Fingers _fingers;
    private readonly CameraCtl _ctl;
    private readonly Interaction _rig;

    public CameraCtlTests()
    {
        _ctl = MotionAnatomyCamera();
        _rig = _ctl.interaction!;
        _fingers = new Fingers(_h.Runtime, () => Step());
        Step();
        _ctl.Init();
    }

    public void Dispose() => _h.Dispose();

    private Transform Pivot => _rig.Pivot!;

    /// <summary>
    /// The camera of the motion-anatomy scene: the orbit rig 10 away, "TouchCtrl" with the gesture
    /// rules and the controller on the main camera, in a topic of the type the launcher gives it.
    /// </summary>
    private static CameraCtl MotionAnatomyCamera()
    {
        PublicClass.app = new App { app_type = "animation" };
        PublicClass.currentModle = ModleChoose.AniModel;
        var rig = OrbitRigBuilder.Build(distance: 10);
        var gestures = new SceneObject(TouchCtrl.ObjectName).AddComponent<TouchCtrl>();
        var ctl = rig.SceneObject.AddComponent<CameraCtl>();
        ctl.touchCtrl = gestures;
        ctl.interaction = rig;
        ctl.emptyBox = rig.Pivot;
        return ctl;
    }

    private void Step(double seconds = Frame) => _h.Step(TimeSpan.FromSeconds(seconds));

    private void Wait(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            Step();
        }
    }

    /// <summary>A one-finger drag by (dx, dy) in four moves.</summary>
    private void Drag(float dx, float dy)
    {
        _fingers.Land(new Vector2(600, 350));
        for (var i = 0; i < 4; i++)
        {
            _fingers.Move(new Vector2(dx, dy) / 4);
        }

        _fingers.LiftAll();
    }

    /// <summary>Puts the pivot at a pose and re-derives the rig by its roll, as a turn or a gesture leaves it.</summary>
    private void Pose(float pitch, float yaw)
    {
        Pivot.Rotation = Euler.ToQuaternion(pitch, yaw, 0);
        _rig.Rederive();
    }

    private Vector2 PivotOnScreen()
    {
        var p = _rig.Camera!.WorldToScreenPoint(Pivot.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Init_sets_the_motion_limits_and_takes_the_pose_the_scene_placed()
    {
        Pivot.Rotation = Euler.ToQuaternion(20, 40, 0);
        _rig.ZoomOpera(7);

        _ctl.Init();

        Assert.Equal((18f, 0.5f), (Interaction.maxDistance, Interaction.AnimationRotateY));
        Assert.Equal(40f, _rig.x, 3);
        Assert.Equal(-20f, _rig.y, 3);
        Assert.Equal(7f, _rig.distance);
    }

    // One finger turns with half the vertical speed; two pinch up to the scene's farthest zoom of 18.
    [Fact]
    public void Fingers_turn_and_zoom_through_the_gesture_rules()
    {
        Drag(40, 20);
        Assert.Equal(40f, _rig.x, 3);
        Assert.Equal(-3f, _rig.y, 3);
        Assert.Equal(FingerTouchState.NonFingerTouch, _ctl.FingerState);

        _fingers.Land(new Vector2(400, 350), new Vector2(900, 350));
        for (var i = 0; i < 40; i++)
        {
            _fingers.Move(new Vector2(5, 0), new Vector2(-5, 0));
        }

        Assert.Equal(18f, _rig.distance);
        Assert.Equal(18f, _rig.Transform.LocalPosition.Z);
        Assert.Equal(FingerTouchState.TwoFingerTouch, _ctl.FingerState);

        // Lifting one of the two leaves a single finger, which turns again.
        _fingers.Lift(1);
        _fingers.Move(new Vector2(10, 0));
        Assert.Equal(FingerTouchState.OneFingerTouch, _ctl.FingerState);
        Assert.Equal(50f, _rig.x, 3);
    }

    [Fact]
    public void The_mouse_and_the_wheel_move_nothing_here()
    {
        var input = _h.Runtime.Input;
        input.Feed(s => s.SetMousePosition(new Vector2(500, 300)));
        input.Feed(s => s.SetMouseButton(0, true));
        input.Feed(s => s.SetMousePosition(new Vector2(600, 380)));
        input.Feed(s =>
        {
            s.SetMouseButton(0, false);
            s.AddScroll(new Vector2(0, 2));
        });
        Wait(5 * Frame);

        Assert.Equal((0f, 0f, 10f), (_rig.x, _rig.y, _rig.distance));
    }

    // The gesture rules of this topic type keep their pan anchor past the fingers' lift; each pan
    // here still starts where its own fingers land, and the model follows them.
    [Fact]
    public void Each_two_finger_pan_starts_where_its_fingers_land()
    {
        var step = new Vector2(10, 4);
        var start = PivotOnScreen();
        foreach (var at in new[] { new Vector2(300, 300), new Vector2(800, 500) })
        {
            _fingers.Land(at, at + new Vector2(200, 0));
            for (var i = 0; i < 6; i++)
            {
                _fingers.Move(step, step);
            }

            _fingers.LiftAll();
        }

        ViewerScene.Near(start + 2 * 5 * step, PivotOnScreen());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touches_wait_while_the_slider_is_held_or_over_the_interface(bool slider)
    {
        if (slider)
        {
            _ctl.isDragSlide = true;
        }
        else
        {
            UiFactory.CreatePanel("Panel", UiFactory.CreateCanvas("Canvas").Transform, Color.White);
        }

        Drag(40, 20);

        Assert.Equal((0f, 0f), (_rig.x, _rig.y));
    }

    // The quarter steps come from the pivot's yaw read back: 359.9 is in the last quarter.
    [Theory]
    [InlineData(0f, 1, 90f, 90f)]
    [InlineData(270f, 4, 360f, 0f)]
    [InlineData(359.9f, 4, 360f, 0f)]
    [InlineData(135f, 2, 180f, 180f)]
    public void rotateRight_turns_to_the_next_quarter_with_touches_paused(float yaw, int count, float target, float x)
    {
        Pose(0, yaw);

        _ctl.rotateRight();
        Assert.Equal(count, _ctl.rotateCount);
        Wait(0.5);
        Drag(30, 0); // a drag during the turn is ignored
        Assert.True(_ctl.isDragSlide);

        Wait(0.5);
        Assert.False(_ctl.isDragSlide);
        Assert.True(Euler.Angle(Euler.ToQuaternion(0, target, 0), Pivot.Rotation) < 1e-3f);
        Assert.Equal((x, 0f), (_rig.x, _rig.y));

        Drag(30, 0);
        Assert.Equal(x + 30, _rig.x, 3);
    }

    // From the front over the top and round; pitch 180 reads back as (0, 180, 180) and steps on
    // to 270, while a plain back view (0, 180, 0) steps to 90 like the front. After each turn the
    // rig carries on from the view shown: a short drag turns it a little, never upside down.
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(90f, 0f, 2)]
    [InlineData(180f, 0f, 3)]
    [InlineData(270f, 0f, 4)]
    [InlineData(0f, 180f, 1)]
    public void rotateUP_turns_over_the_top_and_the_next_drag_does_not_flip(float pitch, float yaw, int count)
    {
        Pose(pitch, yaw);

        _ctl.rotateUP();
        Assert.Equal(count, _ctl.rotateCount);
        Wait(1);
        Assert.False(_ctl.isDragSlide);
        var turned = Pivot.Rotation;
        Assert.True(Euler.Angle(Euler.ToQuaternion(90f * count, 0, 0), turned) < 1e-3f);
        var up = _rig.Transform.Up;

        Drag(12, 8);

        // 12 degrees of yaw and 1.2 of pitch; a flip would turn the view by half a turn.
        Assert.InRange(Euler.Angle(turned, Pivot.Rotation), 1f, 13f);
        Assert.True(Vector3.Dot(up, _rig.Transform.Up) > 0.95f, $"up {up} became {_rig.Transform.Up}");
    }

    [Fact]
    public void review_drops_the_pan_and_turns_back_to_the_front()
    {
        Pose(30, 60);
        _rig.TranslateOpera(new Vector3(1, 2, 7));

        _ctl.review();
        Assert.Equal(new Vector3(0, 0, 7), _rig.Transform.LocalPosition);
        Wait(1);

        Assert.False(_ctl.isDragSlide);
        Assert.True(Euler.Angle(Quaternion.Identity, Pivot.Rotation) < 1e-3f);
        Assert.Equal((0f, 0f), (_rig.x, _rig.y));
    }

    // A button pressed during a turn takes over: only the last turn re-derives and resumes the input.
    [Fact]
    public void A_turn_started_during_another_replaces_it()
    {
        _ctl.rotateRight();
        Wait(0.5);
        _ctl.review();
        Wait(0.6);
        Assert.True(_ctl.isDragSlide);

        Wait(0.45);
        Assert.False(_ctl.isDragSlide);
        Assert.True(Euler.Angle(Quaternion.Identity, Pivot.Rotation) < 1e-3f);
        Assert.Equal((0f, 0f), (_rig.x, _rig.y));
    }
}
