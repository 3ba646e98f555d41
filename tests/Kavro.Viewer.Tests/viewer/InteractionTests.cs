/*
 * Checks the orbit rig directly, without input handling: how pivot rotation and the angles x and y
 * convert into each other, and how panning, zooming and gliding to a target move camera and pivot.
 * The camera hangs under the pivot, so the pivot's rotation sets the viewing direction and the
 * camera's local Z the distance. Rederive and the setParamValue methods go from pose to angles,
 * while RotateOpera with two numbers goes from angles to pose. The zoom limits and the rig
 * instance are static and not tied to one rig.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

public sealed class InteractionTests : IDisposable
{
    private readonly SystemHarness _harness = new();
    private readonly Interaction _rig;

    /// <summary>
    /// The harness comes from a field initializer, so it exists before the rig is built. One frame
    /// is then run before a test looks at the rig.
    /// </summary>
    public InteractionTests()
    {
        _rig = OrbitRigBuilder.Build(distance: 10);
        _harness.Step();
    }

    public void Dispose() => _harness.Dispose();

    private Transform Pivot => _rig.Pivot!;

    private Transform Camera => _rig.Transform;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_rig_finds_its_pivot_and_UI_camera_and_publishes_itself()
    {
        Assert.Same(_rig, Interaction.instance);
        Assert.Equal(Interaction.PivotName, _rig.rotateAxis!.Name);
        Assert.Equal(Interaction.UiCameraName, _rig.orthCamera!.Name);
        Assert.Empty(_rig.lastTransPos);
        // The camera at +z under the pivot looks back at it.
        Near(-Pivot.Forward, Camera.Forward);
    }

    // Pivot poses set from outside: the rule the read-back roll selects (B writes the roll into z),
    // the orbit angles it derives, and the view those angles give back.
    [Theory]
    [InlineData(120f, 30f, 0f, true, 30f, -120f)]
    [InlineData(0f, 90f, 0f, false, 90f, 0f)]
    [InlineData(0f, 0f, 180f, true, -180f, -180f)]
    [InlineData(-30f, 45f, 0f, false, 45f, -330f)]
    [InlineData(20f, 40f, -0.00015f, false, 40f, -20f)] // a level pivot whose roll reads back 359.9999
    public void A_pose_set_from_outside_rederives_to_the_same_view(float px, float py, float pz, bool upsideDown, float x, float y)
    {
        Camera.LocalPosition = new Vector3(0, 0, 7.5f);
        Pivot.Rotation = Euler.ToQuaternion(px, py, pz);
        var position = Camera.Position;
        var forward = Camera.Forward;
        var up = Camera.Up;
        // A marker value: the upside-down rule overwrites z and the upright one does not, so z
        // tells afterwards which rule ran.
        _rig.z = 999;

        // The pose (120, 30, 0) reads back as pitch 60, yaw 210 and a half-turn roll. Taking 180
        // from yaw and pitch gives x = 30 and y = -120, which stand for the same view. An upright
        // pose only negates the pitch: -30 reads back as 330, hence y = -330.
        _rig.Rederive();

        Assert.Equal(upsideDown, _rig.z != 999);
        Assert.Equal(x, _rig.x, 2);
        Assert.Equal(y, _rig.y, 2);
        Assert.Equal(7.5f, _rig.distance);
        _rig.RotateOpera(0, 0); // the next gesture turns the pivot to the derived angles
        Near(position, Camera.Position);
        Near(forward, Camera.Forward);
        Near(up, Camera.Up);
    }

    /// <summary>
    /// Guards the last row of the table above: if this pose read back as exactly 0, that row would
    /// no longer reach the near-whole-turn case.
    /// </summary>
    [Fact]
    public void A_level_pivot_read_back_just_under_a_whole_turn_is_the_noise_case()
    {
        Pivot.Rotation = Euler.ToQuaternion(20, 40, -0.00015f);
        Assert.InRange(Pivot.EulerAngles.Z, 359.999f, 359.99995f);
    }

    [Fact]
    public void The_upright_rule_on_an_upside_down_pivot_gives_another_view()
    {
        Pivot.Rotation = Euler.ToQuaternion(120, 30, 0);
        var up = Camera.Up;

        // Applies the upright rule regardless of roll: yaw 210 is taken as it is and pitch 60
        // negated. Without the half-turn roll the camera keeps its direction but its up vector
        // flips.
        _rig.setParamValue2();
        _rig.RotateOpera(0, 0);

        Assert.Equal(210f, _rig.x, 2);
        Assert.Equal(-60f, _rig.y, 2);
        Assert.True(Vector3.Dot(up, Camera.Up) < -0.99f); // the same direction, upside down
    }

    /// <summary>
    /// The quarter turn is exclusive: 89.9 is upright and 90 is not. Near a whole turn, in either
    /// sense, only rounding noise is forgiven, so 359.9999 passes and 359.9 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(89.9f, true)]
    [InlineData(-89f, true)]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(120f, false)]
    [InlineData(180f, false)]
    [InlineData(270f, false)]
    [InlineData(359.9999f, true)]
    [InlineData(-359.9999f, true)]
    [InlineData(359.9f, false)]
    public void A_roll_selects_the_upright_rule_inside_a_quarter_turn_or_within_noise_of_a_whole_one(float roll, bool upright) =>
        Assert.Equal(upright, Interaction.IsUprightRoll(roll));

    [Fact]
    public void Rotating_by_Euler_angles_reads_the_orbit_angles_back_and_the_field_form_keeps_them()
    {
        // The vector form turns the pivot first and then reads the angles back from it. Pitch -20
        // comes back as 340 and is negated, hence -340 and not 20.
        _rig.RotateOpera(new Vector3(-20, 50, 0));
        Assert.Equal(50f, _rig.x, 3);
        Assert.Equal(-340f, _rig.y, 3);
        var view = Pivot.Rotation;

        _rig.RotateOpera(5, 5); // the arguments are not used
        Assert.True(Euler.Angle(view, Pivot.Rotation) < 1e-3f);

        _rig.setParamValue();
        Assert.Equal(340f, _rig.y, 3); // copied without a sign change: right only at pitch 0
    }

    [Fact]
    public void Pan_keeps_the_world_point_under_the_finger()
    {
        _rig.x = 30;
        _rig.y = 20;
        // Setting the fields does not move the pivot; this call applies them. The turned view
        // makes the pan work along the camera's axes instead of the world's.
        _rig.RotateOpera(0, 0);
        var camera = _rig.Camera!;
        // A point on the pivot's plane off the screen's centre.
        var point = Pivot.Position + Camera.Right * 1.5f + Camera.Up * 0.5f;
        var start = camera.WorldToScreenPoint(point);

        var finger = new Vector2(start.X, start.Y);
        var move = new Vector2(12, -7);
        // Eleven calls but ten moves, since frame 0 only sets the anchor: 10 * (12, -7) is the
        // (120, -70) expected below.
        for (var frame = 0; frame <= 10; frame++)
        {
            _rig.PanWithPointer(finger + move * frame);
        }

        var end = camera.WorldToScreenPoint(point);
        Assert.Equal(start.X + 120, end.X, 1);
        Assert.Equal(start.Y - 70, end.Y, 1);
        Assert.Equal(10f, Camera.LocalPosition.Z, 3);

        // Without the release, the jump to the screen corner in the next call would count as one
        // long pan and drag the point away.
        _rig.ReleasePan();
        _rig.PanWithPointer(Vector2.Zero); // a new gesture only sets its anchor
        Near(end, camera.WorldToScreenPoint(point), 1e-2f);

        _rig.ResetCameraPos();
        Assert.Equal(0f, Camera.LocalPosition.X);
        Assert.Equal(0f, Camera.LocalPosition.Y);
    }

    /// <summary>
    /// Both ways of panning need the UI camera. Without it they must return quietly and leave the
    /// camera in place.
    /// </summary>
    [Fact]
    public void Without_a_UI_camera_panning_does_nothing()
    {
        _rig.orthCamera = null;
        _rig.PanWithPointer(new Vector2(10, 10));
        _rig.TranslateOpera(Vector3.Zero, Vector3.One);
        Assert.Equal(new Vector3(0, 0, 10), Camera.LocalPosition);
    }

    [Theory]
    [InlineData(20f, 0.5f, 15f, 15f)]
    [InlineData(0.1f, 0.5f, 15f, 0.5f)]
    [InlineData(7f, 0.5f, 15f, 7f)]
    [InlineData(17f, 0.5f, 18f, 17f)] // limits a module left in force
    [InlineData(3f, 0.5f, -0.5f, 0.5f)] // crossed limits hold at the lower one instead of failing
    public void Wheel_and_pinch_zoom_clamp_to_the_limits(float wanted, float min, float max, float expected)
    {
        Interaction.minDistance = min;
        Interaction.maxDistance = max;
        // The offset of 0.2 and 0.1 stands for an earlier pan: zooming may write only Z, or the
        // model would jump back to the centre.
        _rig.Camera!.Transform.LocalPosition = new Vector3(0.2f, 0.1f, 10);

        _rig.ZoomWithinLimits(wanted);

        Assert.Equal(expected, _rig.distance);
        Assert.Equal(new Vector3(0.2f, 0.1f, expected), Camera.LocalPosition);
    }

    /// <summary>
    /// 40 and 25 both lie beyond the usual limit of 15. The distance field stays at 10, so a caller
    /// that wants later zoom steps to start from the new place has to set the field itself.
    /// </summary>
    [Fact]
    public void Direct_zooms_are_not_clamped_and_leave_the_distance()
    {
        _rig.ZoomOpera(40);
        Assert.Equal(40f, Camera.LocalPosition.Z);
        Assert.Equal(10f, _rig.distance);

        _rig.SetTarget(1, 2, 3, 25);
        Assert.Equal(new Vector3(1, 2, 3), Pivot.Position);
        Assert.Equal(25f, Camera.LocalPosition.Z);
        Assert.Equal(10f, _rig.distance);
    }

    /// <summary>
    /// 17.5 passes on the new rig only because the 18 written before it was built is still in
    /// force; building a rig does not reset the limits.
    /// </summary>
    [Fact]
    public void The_limits_are_class_state_that_outlives_a_scene_until_a_writer_sets_them()
    {
        Interaction.maxDistance = 18;
        var next = OrbitRigBuilder.Build();
        Assert.Same(next, Interaction.instance);
        next.ZoomWithinLimits(17.5f);
        Assert.Equal(17.5f, next.distance);
    }

    [Fact]
    public void Setting_a_target_object_glides_the_pivot_there_in_a_second_and_a_half()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 0, 0);
        _rig.distance = 6;

        _rig.SetTarget(target);

        // The camera takes its distance at once; only the pivot glides.
        Assert.Equal(6f, Camera.LocalPosition.Z);
        // Ninety steps make up the second and a half. Halfway through, the pivot has covered more
        // than 2.5 of the 3 units, so the glide starts fast and slows down, and it ends exactly on
        // the target.
        _harness.Step(45);
        Assert.InRange(Pivot.Position.X, 2.5f, 2.999f);
        _harness.Step(45);
        Assert.Equal(new Vector3(3, 0, 0), Pivot.Position);
    }
}
