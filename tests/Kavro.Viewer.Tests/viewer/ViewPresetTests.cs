/*
 * Checks that the viewer's camera reaches a given view and that input carries on from it, for the
 * view buttons, poses set by code, poses stored in the database and JSON poses. Each test calls
 * the input component, lets the manual clock run where a turn takes time, then compares the
 * pivot's rotation and the rig's values with the expected pose. A shared helper then drags one
 * finger, which exposes any angle the input kept from an earlier pose. Database cases need their
 * row written before the stored view is loaded, and the row is picked by the app id held in static
 * state.
 */
using System.Globalization;
using Kavro.Tests.ModelScene;

namespace Kavro.Tests.Viewer;

public sealed class ViewPresetTests : IDisposable
{
    private const float Drag = 25f;

    private readonly ViewerScene _v = new();

    /// <summary>
    /// Runs after the field initializer, so the scene's topic is already open. The app id equals
    /// the default key of WriteStartView, which is how ResetDBCamera comes to load the row a test
    /// writes.
    /// </summary>
    public ViewPresetTests() => PublicClass.app = new App { app_type = "model", app_id = TopicFixture.TopicNo };

    public void Dispose() => _v.Dispose();

    private XT_MouseFollowRotation Input => _v.Viewer.Input;

    private Interaction Rig => _v.Rig;

    private Transform Pivot => Rig.Pivot!;

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so the limit allows about half a
    /// degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {Euler.ToAngles(expected)}, got {Euler.ToAngles(actual)}");

    /// <summary>
    /// One finger lands away from the model and the interface and moves across by <see cref="Drag"/>
    /// pixels in one frame: the view must turn by exactly that many degrees about the vertical,
    /// from the view it showed (no jump to an older pose).
    /// </summary>
    private void DragTurnsOnFromTheViewShown()
    {
        // Taken before the finger lands, so a jump in the landing frame fails the check as much as
        // one in the moving frame.
        var before = Pivot.Rotation;
        _v.Land(new Vector2(640, 560));
        _v.Move(new Vector2(Drag, 0));
        // The turn stands on the left, so it is applied after the old rotation and about the
        // world's vertical, even when the view is pitched: 25 pixels give 25 degrees, about 0.436
        // radians.
        SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, Drag * MathF.PI / 180) * before, Pivot.Rotation);
        _v.LiftAll();
        _v.Wait(0.5);
    }

    // Each press of a view button shows the next view of its cycle, whatever the drag in between
    // did, and the drag after it turns on from that view.
    [Theory]
    [InlineData(nameof(XT_MouseFollowRotation.FtoLtoBtoR), "0,0,0 0,90,0 0,180,0 0,270,0 0,0,0")]
    [InlineData(nameof(XT_MouseFollowRotation.Rot_X), "0,90,0 0,180,0 0,270,0 0,0,0")]
    [InlineData(nameof(XT_MouseFollowRotation.TorD), "-90,0,0 90,0,0")]
    [InlineData(nameof(XT_MouseFollowRotation.Rot_Y), "90,0,0 -90,0,180")]
    public void The_view_buttons_step_through_their_views_and_a_drag_continues_from_each(string button, string views)
    {
        // The presses share one scene, so each view depends on the presses before it; the repeated
        // first view in a list proves that the cycle wraps round.
        foreach (var view in views.Split(' '))
        {
            // Looked up by name so that one test serves all the buttons; the method must stay
            // public, without parameters and without overloads.
            typeof(XT_MouseFollowRotation).GetMethod(button)!.Invoke(Input, null);
            _v.Wait(1.1);

            // Pitch, yaw and roll in degrees, as in "-90,0,180".
            var e = view.Split(',').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            SameRotation(Euler.ToQuaternion(e[0], e[1], e[2]), Pivot.Rotation);
            Assert.False(Input.isAutoRotation);
            DragTurnsOnFromTheViewShown();
        }
    }

    [Fact]
    public void The_top_view_puts_the_camera_above_the_pivot()
    {
        Input.TorD();
        _v.Wait(1.1);
        // A height above 0.999 of the unit direction puts the camera within about 2.6 degrees of
        // straight up.
        Assert.True(Vector3.Normalize(Rig.Transform.Position - Pivot.Position).Y > 0.999f);
        Assert.Equal(-90f, Input.y); // the mirror takes the view's pitch
    }

    // Poses set from outside leave the rig re-derived: the next drag turns on from the pose.
    [Theory]
    [InlineData("sign")]
    [InlineData("params")]
    [InlineData("backRotation")]
    [InlineData("database")]
    [InlineData("json")]
    public void A_drag_after_a_pose_set_from_outside_turns_on_from_that_pose(string how)
    {
        // Each case has to end in this pitch of 30 and yaw of 60 without roll; the distances and
        // positions passed along are not checked here.
        var pose = Euler.ToQuaternion(30, 60, 0);
        switch (how)
        {
            case "sign":
                var pin = new SceneObject("pin");
                pin.Transform.Rotation = Euler.ToQuaternion(30, 60, 25); // the roll is dropped
                Input.SetSignRotation(pin.Transform);
                break;
            case "params":
                Input.SetCameraParams(0.5f, 0.2f, 6, 30, 60, 1, 0, 0);
                break;
            case "backRotation":
                Input.SetCameraBackRotation(30, 60, 0);
                break;
            case "database":
                WriteStartView("(0.0, 0.0, 6.0)", "(30.0, 60.0, 0.0)", "(1.0, 0.0, 0.0)");
                Input.ResetDBCamera();
                break;
            case "json":
                Input.changeCamera(Pose(new Vector3(0, 0, 0), new Vector3(30, 60, 0), new Vector3(1, 0, 0)));
                break;
        }

        // One wait serves all the cases, so a pose reached over several frames has settled before
        // the comparison.
        _v.Wait(1.7);
        SameRotation(pose, Pivot.Rotation);
        DragTurnsOnFromTheViewShown();
    }

    [Fact]
    public void The_stored_start_view_sets_the_pivot_turn_and_distance_and_a_topic_without_one_keeps_the_view()
    {
        WriteStartView("(0.4, 0.3, 6.5)", "(10.0, 20.0, 0.0)", "(1.0, 2.0, 3.0)");
        Input.ResetDBCamera();
        ViewerScene.Near(new Vector3(1, 2, 3), Pivot.LocalPosition);
        ViewerScene.Near(new Vector3(0, 0, 6.5f), Rig.Transform.LocalPosition); // only the stored z counts
        Assert.Equal(6.5f, Rig.distance);
        Assert.Equal(20f, Rig.x, 3);
        // The rig keeps the pitch with its sign turned: a stored turn of (10, 20, 0) gives x = 20
        // and y = -10.
        Assert.Equal(-10f, Rig.y, 3);

        foreach (var app in new[] { "SA9999999", "SA0000001" }) // no row; a row that stores no view
        {
            if (app == "SA0000001")
            {
                WriteStartView(string.Empty, string.Empty, string.Empty, app);
            }

            PublicClass.app!.app_id = app;
            // What must survive is the view loaded above, not a default one; the comparisons are
            // exact because nothing may be written at all.
            var (pivot, camera, turn) = (Pivot.Position, Rig.Transform.Position, Pivot.Rotation);
            Input.ResetDBCamera();
            Assert.Equal(pivot, Pivot.Position);
            Assert.Equal(camera, Rig.Transform.Position);
            Assert.Equal(turn, Pivot.Rotation);
        }
    }

    // The roll of a stored pose chooses how the rig takes it: the upside-down rule writes the rig's
    // roll. The JSON pose is judged by its stored roll, the database's by the pivot's roll read back.
    [Theory]
    [InlineData("json", 180f, true)]
    [InlineData("json", -30f, false)]
    [InlineData("database", 180f, true)]
    [InlineData("database", -30f, false)] // read back as 330: still a small roll, not upside down
    public void The_roll_of_a_stored_pose_chooses_the_rule(string how, float roll, bool upsideDown)
    {
        // A marker no pose here produces: if it is still there afterwards, the rule that writes
        // the rig's roll did not run.
        Rig.z = 999;
        if (how == "json")
        {
            Input.changeCamera(Pose(new Vector3(0, 0, -6), new Vector3(10, 20, roll), Vector3.Zero));
        }
        else
        {
            // The invariant culture keeps the decimal point; a decimal comma would add a separator
            // to the comma-separated text.
            WriteStartView("(0.0, 0.0, 6.0)", string.Create(CultureInfo.InvariantCulture, $"(10.0, 20.0, {roll:0.0})"), "(0.0, 0.0, 0.0)");
            Input.ResetDBCamera();
        }

        SameRotation(Euler.ToQuaternion(10, 20, roll), Pivot.Rotation);
        Assert.Equal(upsideDown, Rig.z != 999);
    }

    /// <summary>
    /// Covers plain text, JSON with a closing brace missing, valid JSON that holds no object, and
    /// no text.
    /// </summary>
    [Theory]
    [InlineData("not a pose")]
    [InlineData("{\"camera_pos\": {\"x\": 1}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_camera_pose_text_that_cannot_be_read_changes_nothing(string text)
    {
        var (pivot, camera, turn, x) = (Pivot.Position, Rig.Transform.Position, Pivot.Rotation, Rig.x);
        Input.changeCamera(text);
        Assert.Equal(pivot, Pivot.Position);
        Assert.Equal(camera, Rig.Transform.Position);
        Assert.Equal(turn, Pivot.Rotation);
        Assert.Equal(x, Rig.x);
    }

    [Fact]
    public void A_given_distance_is_where_the_next_zoom_goes_on_from()
    {
        Input.SetCameraDistance(4);
        _v.Wait(1.6);
        Assert.Equal(4f, Rig.Transform.LocalPosition.Z, 4);
        // The rig's own distance must agree with the camera's place, or the next zoom would start
        // from another value.
        Assert.Equal(4f, Rig.distance, 4);
    }

    [Fact]
    public void In_split_mode_the_view_reset_and_the_automatic_turn_do_nothing()
    {
        var turned = Euler.ToQuaternion(0, 40, 0);
        Pivot.Rotation = turned;
        _v.Engine.Split_mode = true;
        Input.Reset();
        Input.To_360();
        // Gives an automatic turn time to show itself, had one started.
        _v.Wait(0.5);
        Assert.Equal(turned, Pivot.Rotation);
        Assert.False(Input.is_360);

        _v.Engine.Split_mode = false;
        // The same call now works, which shows that the split flag alone held it back; it takes
        // effect without a frame in between.
        Input.Reset();
        SameRotation(Quaternion.Identity, Pivot.Rotation);
        Assert.Equal(Rig.fix_dis, Rig.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void The_view_corners_span_the_field_of_view_at_a_depth()
    {
        var corners = Input.GetCorners(10);
        // Dividing by 360 halves the angle while converting it to radians: a field of 60 degrees
        // would give tan 30° × 10, about 5.77.
        var halfHeight = MathF.Tan(_v.Topic.Camera.FieldOfView * MathF.PI / 360) * 10;
        Assert.Equal(2 * halfHeight, Vector3.Distance(corners[0], corners[2]), 3);
        Assert.Equal(2 * halfHeight * _v.Topic.Camera.Aspect, Vector3.Distance(corners[0], corners[1]), 3);
        var camera = Rig.Transform;
        // Corners 0 and 3 are diagonal, so their midpoint is the centre of the view at that depth.
        ViewerScene.Near(camera.Position + camera.Forward * 10, (corners[0] + corners[3]) / 2);
        Input.distance = 10;
        Assert.Equal(halfHeight, Input.GetCameraWindowLength(), 3); // the camera looks level
    }

    /// <summary>
    /// The arguments are the camera's position, the pivot's turn in degrees and the pivot's
    /// position; the camera's parent in the JSON is the pivot.
    /// </summary>
    private static string Pose(Vector3 camera, Vector3 pivotTurn, Vector3 pivot) => new camera_params
    {
        camera_pos = new vector3(camera),
        camera_parent_rot = new vector3(pivotTurn),
        camera_parent_pos = new vector3(pivot),
    }.ToJson();

    private static void WriteStartView(string camPos, string camParentRot, string camParentPos, string nounNo = TopicFixture.TopicNo)
    {
        var db = new DbRepository<GetStructList>();
        db.DataService("kavroi.db");
        db.CreateTable();
        // Any earlier row for the same key goes first, so a repeated call replaces the view
        // instead of leaving two rows to choose from.
        if (db.SelectOneWhere(nameof(GetStructList.nounNo), nounNo) is { } old)
        {
            db.Delete(old);
        }

        db.Insert(new GetStructList { nounNo = nounNo, camPos = camPos, camParentRot = camParentRot, camParentPos = camParentPos });
        db.Close();
    }
}
