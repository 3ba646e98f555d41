/*
 * Checks where the camera ends up when a scene is fitted, moved or reset. Each test opens a topic
 * on a fixture, puts the pivot or rig somewhere the expected result is not, runs one of the
 * SetCameraPosition forms or a timed engine move, then compares pivot, rig and zoom limit. The
 * pivot carries position and rotation, while the rig sits at a local Z equal to its distance and
 * keeps orbit angles of its own. The limit lives in the static Interaction.maxDistance, so a test
 * that expects it unchanged reads it first.
 */
namespace Kavro.Tests.ModelScene;

public sealed class CameraFitTests
{
    /// <summary>
    /// Passes when the straight-line distance between the points is below the tolerance, for values
    /// that come back through quaternions or frame steps with rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The half-diagonal is sqrt(0.6² + 0.8²) = 1, so the expected distance needs no radius factor:
    /// margin / (tan 30° x free height).
    /// </summary>
    [Fact]
    public void A_model_of_half_diagonal_one_under_a_sixty_degree_camera_is_framed_inside_the_free_part_of_the_screen()
    {
        using var topic = new TopicFixture(structures: 1);
        // A 1.2 x 1.6 plate about the root's origin: the box grown from the origin has half-diagonal 1.
        topic.Structure(0).GetComponent<MeshFilter>()!.Mesh = Mesh.CreateBox(new Vector3(1.2f, 1.6f, 0), "plate");
        // A turned pivot and a panned rig come first, so the identity rotation and zero pan
        // asserted below can only result from opening the topic.
        topic.Pivot.Rotation = Euler.ToQuaternion(-30, 60, 0);
        topic.Rig.Transform.LocalPosition = new Vector3(0.4f, 0.2f, 9);

        topic.OpenTopic();

        // On 1280 x 720 the interface leaves 0.594 of the height to the view: the sphere, with its
        // margin, fills that much of it from 3.089 away.
        var free = ViewerScreen.FreeView(1280, 720);
        Assert.Equal(0.594f, free.Y, 3);
        var expected = SceneModels.FrameMargin / (MathF.Tan(30 * MathF.PI / 180) * free.Y);
        Assert.Equal(3.089f, expected, 3);
        Assert.Equal(expected, topic.Rig.distance, 4);
        Assert.Equal(expected, topic.Rig.fix_dis, 4);
        // The zoom limit follows the fitted distance as 2d - 0.5, here about 5.68; the later tests
        // meet the same rule with 4 giving 7.5 and 5 giving 9.5.
        Assert.Equal(2 * expected - 0.5f, Interaction.maxDistance, 4);
        Assert.Equal(new Vector3(0, 0, expected), topic.Rig.Transform.LocalPosition); // the pan dropped
        Assert.Equal(Vector3.Zero, topic.Pivot.Position);
        Assert.True(Euler.Angle(Quaternion.Identity, topic.Pivot.Rotation) < 1e-3f);
        Assert.Equal((0f, 0f), (topic.Rig.x, topic.Rig.y));
    }

    [Fact]
    public void A_fit_over_nothing_drawn_aims_at_the_structures_and_leaves_distance_and_zoom_limits_alone()
    {
        // The five structures stand at x = 0 to 4, so their mean centre is (2, 0, 0).
        using var topic = new TopicFixture(structures: 5);
        var engine = topic.OpenTopic();
        // Distance and limit are read after opening, because the opening fit sets them; the pivot
        // is then thrown far off so that a new aim shows.
        var distance = topic.Rig.distance;
        var limit = Interaction.maxDistance;
        topic.Pivot.Position = new Vector3(9, 9, 9);
        foreach (var model in engine.Get_scope_models())
        {
            model.BecomeHide();
        }

        // A distance argument of 0 asks for a computed fit. With each structure hidden there are
        // no drawn bounds to compute it from, so only the pivot moves.
        SceneModels.SetCameraPosition(PublicClass.Transform_parent, Vector3.Zero, 0);

        Assert.Equal(new Vector3(2, 0, 0), topic.Pivot.Position); // the registered structures' mean centre
        Assert.Equal(distance, topic.Rig.Transform.LocalPosition.Z);
        Assert.Equal(distance, topic.Rig.distance);
        Assert.Equal(limit, Interaction.maxDistance);
        Assert.True(Interaction.maxDistance > Interaction.minDistance);
    }

    [Fact]
    public void An_empty_topic_fits_nothing_and_keeps_the_limits_sane()
    {
        using var topic = new TopicFixture(structures: 2);
        TopicFixture.WriteTopic("EMPTY", "{}");
        var engine = topic.NewEngine();

        engine.Init_SceneModels("EMPTY", false);

        Assert.Equal(Vector3.Zero, topic.Pivot.Position);
        Assert.Equal(15f, Interaction.maxDistance);
        Assert.Equal(OrbitRigBuilder.DefaultDistance, topic.Rig.Transform.LocalPosition.Z);
        // Asking for 40 ends at 15, which shows that the rig obeys the limit even though no fit
        // has set a distance.
        topic.Rig.ZoomWithinLimits(40);
        Assert.Equal(15f, topic.Rig.distance);
    }

    [Fact]
    public void Form_B_keeps_the_given_rotation_and_rederives_the_orbit_from_it()
    {
        using var topic = new TopicFixture(structures: 3);
        topic.OpenTopic();

        // This overload takes pivot position, pivot rotation and distance as given, so nothing is
        // measured from the structures.
        SceneModels.SetCameraPosition(PublicClass.Transform_parent, new Vector3(1, 2, 3), new Vector3(-30, 45, 0), 4);

        Assert.Equal(new Vector3(1, 2, 3), topic.Pivot.Position);
        // A pitch of -30 reads back as 330, since Euler angles are reported from 0 to 360. The rig
        // takes its x from the yaw (45) and its y from the negated pitch, hence -330 and not 30.
        Near(new Vector3(330, 45, 0), topic.Pivot.EulerAngles);
        Assert.Equal(45f, topic.Rig.x, 3);
        Assert.Equal(-330f, topic.Rig.y, 3);
        Assert.Equal(4f, topic.Rig.distance);
        Assert.Equal(7.5f, Interaction.maxDistance);
    }

    [Fact]
    public void Form_C_fits_the_model_root_with_the_engine_s_own_pivot_and_distance()
    {
        using var topic = new TopicFixture(structures: 3);
        var engine = topic.OpenTopic();
        // The form without arguments reads its pivot and distance from these two engine fields, so
        // they must be set before the call; the earlier pivot rotation is dropped.
        engine.camParentPos = new Vector3(0, 1, 0);
        engine.dis = 5;
        topic.Pivot.Rotation = Euler.ToQuaternion(10, 20, 0);

        SceneModels.SetCameraPosition();

        Assert.Equal(new Vector3(0, 1, 0), topic.Pivot.Position);
        Assert.Equal(5f, topic.Rig.Transform.LocalPosition.Z);
        Assert.Equal(9.5f, Interaction.maxDistance);
        Assert.True(Euler.Angle(Quaternion.Identity, topic.Pivot.Rotation) < 1e-3f);
    }

    [Fact]
    public void A_fit_of_another_object_aims_at_it_while_the_view_reset_keeps_the_topic_s_start_view()
    {
        using var topic = new TopicFixture(structures: 3, viewer: true);
        var engine = topic.OpenTopic();
        var start = new camera_params
        {
            camera_pos = new vector3(new Vector3(0, 0, -7)),
            camera_parent_rot = new vector3(new Vector3(20, 30, 0)),
            camera_parent_pos = new vector3(new Vector3(1, 0, 0)),
        };
        // The start view is held as JSON on the engine, apart from the live camera, which is why a
        // fit of another object leaves it intact for the reset.
        engine.startPose = start.ToJson();
        var box = new SceneObject("atlas");
        box.Transform.Position = new Vector3(10, 4, -2);
        box.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(2, 1, 1), "atlas");
        box.AddComponent<MeshRenderer>().SharedMaterial = topic.Normal;
        topic.Pivot.Rotation = Euler.ToQuaternion(10, 50, 0);

        SceneModels.SetCameraPosition(box.Transform, Vector3.Zero, 0);

        // The expected distance comes from the box's own drawn bounds, which exist because it has
        // both a mesh and a renderer.
        var fitted = SceneModels.FrameDistance(SceneModels.DrawnBounds(box)!.Value);
        Near(new Vector3(10, 4, -2), topic.Pivot.Position);
        Assert.Equal(fitted, topic.Rig.distance, 4);
        Assert.Equal(fitted, topic.Rig.Transform.LocalPosition.Z, 4);
        Assert.True(Euler.Angle(Quaternion.Identity, topic.Pivot.Rotation) < 1e-3f);

        // The reset returns to the pose in startPose, not to the atlas box fitted last.
        topic.Viewer!.Input.Reset();

        Near(new Vector3(1, 0, 0), topic.Pivot.Position);
        Assert.True(Euler.Angle(Euler.ToQuaternion(20, 30, 0), topic.Pivot.Rotation) < 1e-3f);
    }

    [Fact]
    public void A_timed_move_reaches_the_stored_pose_in_a_second_and_then_rederives_the_rig()
    {
        using var topic = new TopicFixture(structures: 3);
        var engine = topic.OpenTopic();
        var cameraGoal = new Vector3(4, 3, -6);

        // The goal for the camera is a world position, while the pivot jumps to its place in the
        // same call; only camera and rotation take the 60 frames.
        engine.SetCameraPosition(null, cameraGoal, new Vector3(1, 0, 0), new Vector3(-30, 45, 0));

        Assert.Equal(new Vector3(1, 0, 0), topic.Pivot.Position); // at once
        topic.Step(60);
        Near(cameraGoal, topic.Rig.Transform.Position);
        Assert.True(Euler.Angle(Euler.ToQuaternion(-30, 45, 0), topic.Pivot.Rotation) < 1e-2f);
        // The orbit numbers are derived after the move has ended, so two more frames pass before
        // they are read.
        topic.Step(2);
        Assert.Equal(45f, topic.Rig.x, 2);
        Assert.Equal(-330f, topic.Rig.y, 2);
        Assert.Equal(topic.Rig.Transform.LocalPosition.Z, topic.Rig.distance);
    }

    [Fact]
    public void A_label_move_glides_the_pivot_too()
    {
        using var topic = new TopicFixture(structures: 3);
        var engine = topic.OpenTopic();
        var start = topic.Pivot.Position;

        engine.SetSignPosition(null, new Vector3(0, 5, 5), new Vector3(0, 1, 0), new Vector3(40, 0, 0));

        // One frame in, the pivot must be at neither end, which tells a glide from the jump of the
        // timed move above.
        topic.Step(1);
        Assert.NotEqual(start, topic.Pivot.Position);
        Assert.NotEqual(new Vector3(0, 1, 0), topic.Pivot.Position);
        topic.Step(61);
        Near(new Vector3(0, 1, 0), topic.Pivot.Position);
        Near(new Vector3(0, 5, 5), topic.Rig.Transform.Position);
        // The pitch of 40 becomes -40 by the same negation as in the other forms.
        Assert.Equal(-40f, topic.Rig.y, 2);
    }

    // The roll of a stored pose chooses the re-derivation once the moves are over: the upside-down
    // rule writes the roll into the rig's z, the upright one leaves it.
    [Theory]
    [InlineData(120f, true)]
    [InlineData(-89f, false)]
    [InlineData(90f, true)]
    [InlineData(-90f, true)]
    [InlineData(0f, false)]
    public void Setpos_chooses_the_rule_by_the_pose_s_roll(float roll, bool upsideDown)
    {
        using var topic = new TopicFixture(structures: 1);
        var engine = topic.OpenTopic();
        // 999 is a marker: if it is still there after the routine, the upright rule ran and left z
        // alone.
        topic.Rig.z = 999;

        engine.StartRoutine(engine.setpos(roll));
        // Nothing may be written before the one-second wait is over, so z is checked at frame 59
        // and again at 61. The rows put the border at a roll of 90 either way: 90 and -90 count as
        // upside down, -89 does not.
        topic.Step(59);
        Assert.Equal(999f, topic.Rig.z);
        topic.Step(2);

        Assert.Equal(upsideDown, topic.Rig.z != 999);
    }
}
