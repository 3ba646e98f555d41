using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// A topic's stored start view is the topic's own: the camera stands where its row says, however
/// the view comes back to it, and the developer's key P writes it back as it stood. Where it puts
/// the body is the content's choice; the sample's are made to stand clear of the bars at 1280 x 720.
/// </summary>
public sealed class StoredStartViewTests : IDisposable
{
    private const string WholeBodyId = "10000";

    // The whole body from 2.6 in front: at 1280 x 720 its feet run into the bottom bar's band.
    private static readonly camera_params IntoTheBar = new()
    {
        camera_pos = new vector3(0, 0.9f, 2.6f),
        camera_parent_rot = new vector3(0, 0, 0),
        camera_parent_pos = new vector3(0, 0.9f, 0),
    };

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private static void Change<T>(string key, string value, Action<T> change) where T : new()
    {
        var db = new DbRepository<T>();
        db.DataService(SceneModels.MainDatabase);
        try
        {
            var row = db.SelectOneWhere(key, value)!;
            change(row);
            db.Update(row);
        }
        finally
        {
            db.Close();
        }
    }

    private static camera_params StoredPose(string nounNo)
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        try
        {
            return camera_params.FromJson(db.SelectOneWhere(nameof(GetStructList_SDK.noun_no), nounNo)!.camera_params)!;
        }
        finally
        {
            db.Close();
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    // The camera, the pivot and the rig as the pose has them, not moved to make room for the bars.
    private static void AssertAt(camera_params pose, string when)
    {
        var camera = Camera.Main!.Transform;
        AssertNear(pose.camera_pos.ToVector3(), camera.Position, when + ", the camera");
        AssertNear(pose.camera_parent_pos.ToVector3(), camera.Parent!.Position, when + ", the pivot");
        var turn = Euler.ToQuaternion(pose.camera_parent_rot.ToVector3());
        Assert.True(MathF.Abs(Quaternion.Dot(turn, camera.Parent.Rotation)) > 0.99999f, when + ": the pivot's turn");
        Assert.Equal(camera.LocalPosition.Z, Interaction.instance!.distance, 4);
    }

    private void TurnAway()
    {
        var before = Camera.Main!.Transform.Position;
        _device.Play(input => input.Drag(new Vector2(640, 520), new Vector2(800, 560), 8));
        Assert.True(Vector3.Distance(before, Camera.Main.Transform.Position) > 0.1f);
    }

    [Theory]
    [InlineData("the reset button")]
    [InlineData("changeCamera")]
    [InlineData("the topic asked for again")]
    public void The_camera_stands_at_the_stored_pose_when_it_runs_into_a_bar_and_key_P_writes_it_back_unmoved(string back)
    {
        Change<GetStructList_SDK>(nameof(GetStructList_SDK.noun_no), BodyTopics.WholeBody, row => row.camera_params = IntoTheBar.ToJson());
        _device.OpenTopic(WholeBodyId);
        AssertAt(IntoTheBar, "opened");
        Assert.NotEmpty(ScreenLayoutCheck.OutOfFreeView(PublicClass.Transform_parent!.SceneObject));

        // The developer's recorder, which no scene of the build carries, writes the view on screen.
        new SceneObject("Recorder").AddComponent<StartViewRecorder>();
        _device.Play(input => input.Key(StartViewRecorder.SaveKey));
        Assert.Contains(StartViewRecorder.SavedText, _device.Harness.LogText);
        var saved = StoredPose(BodyTopics.WholeBody);
        AssertNear(IntoTheBar.camera_pos.ToVector3(), saved.camera_pos.ToVector3(), "saved camera");
        AssertNear(IntoTheBar.camera_parent_pos.ToVector3(), saved.camera_parent_pos.ToVector3(), "saved pivot");
        AssertNear(IntoTheBar.camera_parent_rot.ToVector3(), saved.camera_parent_rot.ToVector3(), "saved turn");

        TurnAway();
        switch (back)
        {
            case "the reset button":
                _device.Click("ResetModelButton");
                _device.WaitFor("reset");
                break;
            case "changeCamera":
                XT_MouseFollowRotation.instance!.changeCamera(IntoTheBar.ToJson());
                break;
            default:
                _device.Send("loadAB", BodyTopics.WholeBody);
                _device.WaitFor("reset");
                break;
        }

        _device.StepUntilTheViewStands();
        AssertAt(IntoTheBar, "after " + back);
    }

    // The launcher's record of the topic: the pivot's place and turn, the camera straight back from it.
    [Fact]
    public void The_launcher_s_record_of_the_start_view_puts_the_camera_exactly()
    {
        Change<GetStructList>(nameof(GetStructList.nounNo), BodyTopics.WholeBody, row =>
        {
            row.camPos = "(0.0, 0.0, 2.6)";
            row.camParentRot = "(0.0, 0.0, 0.0)";
            row.camParentPos = "(0.0, 0.9, 0.0)";
        });
        _device.OpenTopic(WholeBodyId);
        TurnAway();

        XT_MouseFollowRotation.instance!.ResetDBCamera();

        AssertAt(IntoTheBar, "the record's view");
    }

    // Every topic of the sample with a stored start view, opened by the host, shows what it holds
    // whole and clear of the bars on the screen it was made for.
    [Fact]
    public void The_sample_s_stored_start_views_stand_clear_of_the_bars_at_1280_by_720()
    {
        List<string> topics;
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        try
        {
            // Those whose bundle is installed: the medical topic's comes with its module from the server.
            bool Installed(string? bundle) => File.Exists(PublicClass.filePath + bundle) || File.Exists(PublicClass.filePath + LoadAndInitAB.AcupunctureFolder + bundle);
            topics = [.. db.Select(r => !string.IsNullOrEmpty(r.third_no) && !string.IsNullOrEmpty(r.camera_params) && Installed(r.noun_type is "acu" or "acu_all" ? r.ab_no : r.noun_no))
                .Select(r => r.third_no!)];
        }
        finally
        {
            db.Close();
        }

        var faults = new List<string>();
        foreach (var topic in topics)
        {
            _device.OpenTopic(topic);
            faults.AddRange(ScreenLayoutCheck.OutOfFreeView(PublicClass.Transform_parent!.SceneObject).Select(f => topic + ": " + f));
        }

        Assert.True(topics.Count >= 8, "topics: " + string.Join(' ', topics));
        Assert.Empty(faults);
    }
}
