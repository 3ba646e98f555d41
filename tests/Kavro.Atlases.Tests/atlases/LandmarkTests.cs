/*
 * Sends host commands to a sample device showing the whole body and checks what comes of them:
 * markers, camera, controls and the notifications sent back. Loading the landmark model takes
 * frames, so Open sends "initMark" and steps until the host is told; tests about failures or
 * overlapping requests send it themselves and step by hand. Leaving the view is judged by ViewNow
 * taken beforehand, AssertSameView and AssertNormalScreen together. The static accessors read the
 * running scene's singletons, so they hold only while the device started for this test is alive.
 */
using System.Text.Json.Nodes;
using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The bone-landmark view of the host-driven topic scene, driven by the host's "initMark",
/// "singleNail" and "markBack" through the bridge on the sample package and its landmark bundle.
/// </summary>
public sealed class LandmarkTests : IDisposable
{
    private const string WholeBody = "10000";

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public LandmarkTests() => _device.OpenTopic(WholeBody);

    public void Dispose() => _device.Dispose();

    private static NewBone Bones => NewBone.instance!;

    /// <summary>
    /// The camera hangs under this object, so turning it swings the camera around and the camera's
    /// local Z is its distance.
    /// </summary>
    private static Transform Pivot => Camera.Main!.Transform.Parent!;

    private static Interaction Rig => Interaction.instance!;

    private static bool BodyShown => PublicClass.Transform_parent!.SceneObject.ActiveSelf;

    /// <summary>
    /// Counts from the device's start and never falls, so a test with three loads expects 3 at its
    /// end.
    /// </summary>
    private int LoadedNotes => _device.NotificationNames.Count(n => n == HostNotification.BoneLoaded.Name);

    /// <summary>
    /// Camera and pivot are world positions and the turn is in degrees. With the pivot at (0, -0.2,
    /// 0), a turn of 180 about Y and the camera at z -0.45, the camera ends 0.45 from the pivot, on
    /// its far side.
    /// </summary>
    private static string Pose(Vector3 camera, Vector3 pivot, Vector3 turn) => new camera_params
    {
        camera_pos = new vector3(camera),
        camera_parent_rot = new vector3(turn),
        camera_parent_pos = new vector3(pivot),
    }.ToJson();

    /// <summary>
    /// Arguments left out are still sent, as JSON nulls, so the usual request also covers a host
    /// that gives no marker and no pose.
    /// </summary>
    private static string InitMark(string set, string? nail = null, string? pose = null) =>
        new JsonObject { ["mark_noun_no"] = set, ["nail_no"] = nail, ["nail_camera_params"] = pose }.ToJsonString();

    private static string Nail(string nail, string pose) => new JsonObject { ["nail_no"] = nail, ["nail_camera_params"] = pose }.ToJsonString();

    /// <summary>
    /// Returns only once the host has heard of the load. Not for requests that are meant to fail,
    /// since those send no such notification.
    /// </summary>
    private JsonObject Open(string set, string? nail = null, string? pose = null)
    {
        _device.Send("initMark", InitMark(set, nail, pose));
        return _device.WaitFor(HostNotification.BoneLoaded.Name);
    }

    /// <summary>
    /// The rig's own angles are kept beside the transforms: were they left stale, the picture would
    /// be right until the next drag.
    /// </summary>
    private static (Vector3 Pivot, Quaternion Turn, Vector3 Camera, float X, float Y) ViewNow() =>
        (Pivot.Position, Pivot.Rotation, Camera.Main!.Transform.Position, Rig.x, Rig.y);

    /// <summary>
    /// Brings an angle into one turn, as the remainder keeps the sign in C#: -20 gives 340 and 380
    /// gives 20, so equal directions compare equal.
    /// </summary>
    private static float Degrees(float a) => ((a % 360) + 360) % 360;

    private static void AssertSameView((Vector3 Pivot, Quaternion Turn, Vector3 Camera, float X, float Y) expected)
    {
        var now = ViewNow();
        Assert.True(Vector3.Distance(expected.Pivot, now.Pivot) < 1e-4f, $"pivot at {now.Pivot}, not {expected.Pivot}");
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product; 1 means no difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Turn, now.Turn)) > 1 - 1e-6f, $"pivot turned {now.Turn}, not {expected.Turn}");
        Assert.True(Vector3.Distance(expected.Camera, now.Camera) < 1e-4f, $"camera at {now.Camera}, not {expected.Camera}");
        Assert.Equal(Degrees(expected.X), Degrees(now.X), 2);
        Assert.Equal(Degrees(expected.Y), Degrees(now.Y), 2);
    }

    private void AssertNormalScreen()
    {
        Assert.True(BodyShown);
        Assert.False(Bones.boneLeftUI!.ActiveSelf);
        Assert.True(Bones.oldLeftUI!.ActiveSelf && Bones.oldRightUI!.ActiveSelf && Bones.xiaoren!.ActiveSelf && Bones.searchBtn!.ActiveSelf);
        var (tree, reset) = (Bones.searchBtn.GetComponent<RectTransform>()!.ScreenRect, SceneObject.Find(ModelSceneKit.ResetButtonName)!.GetComponent<RectTransform>()!.ScreenRect);
        // The landmark view moves this button to the screen's edge, so its place beside the tree's
        // button shows that the layout was undone as well as the visibility.
        Assert.True(reset.X > tree.XMax, $"复位 [{reset}] is not back beside the tree's button [{tree}]");
        Assert.True(XT_TouchContorl.Instance!.isBone);
        Assert.Null(Bones.dingzi);
        Assert.Empty(Bones.qiu);
        // The chain yields the first leftover it finds, so null means that neither model nor the
        // centre object remains.
        Assert.Null(SceneObject.Find("FemurMarks(Clone)") ?? SceneObject.Find("SkullMarks(Clone)") ?? SceneObject.Find(NewBone.CentreObjectName));
    }

    public static TheoryData<Vector3> StartTurns => new()
    {
        new Vector3(10, 200, 0),
        new Vector3(-20, 150, -30),
        new Vector3(30, 40, 180),
    };

    public static TheoryData<int, int> Screens => ScreenLayoutCheck.SizeCases();

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_landmark_panel_leaves_every_marker_of_the_bone_in_sight(int width, int height)
    {
        // The size is set before the view opens, so the panel is laid out for this shape from the
        // start.
        _device.Runtime.Platform.SetScreenSize(width, height);
        _device.Step(2);

        Open(LandmarkContent.FemurSet);
        _device.Step(30);

        var panel = Bones.boneLeftUI!.GetComponent<RectTransform>()!.ScreenRect;

        // The view buttons close up into the hidden menu's column at the screen's edge, the panel beside them.
        var views = SceneObject.Find("FrontLeftBackRight")!.GetComponent<RectTransform>()!.ScreenRect;
        // Layout sizes are given for a screen whose shorter side is ShortSide and grow with the
        // real one; at exactly that size the margin in pixels is Margin itself.
        var margin = ViewerScreen.Margin * Math.Min(width, height) / ViewerScreen.ShortSide;
        Assert.True(MathF.Abs(views.X - margin) < 1.5f, $"the view buttons stand at {views.X} px, not at the edge's margin {margin} px");
        Assert.True(panel.X > views.XMax && panel.X - views.XMax < (3 * margin) + 1, $"the panel [{panel}] stands apart from the view buttons [{views}]");
        var reset = SceneObject.Find(ModelSceneKit.ResetButtonName)!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(MathF.Abs(reset.X - margin) < 1.5f, $"复位 stands at {reset.X} px, an empty cell before it, not at the edge's margin {margin} px");
        Assert.All(Bones.qiu, m =>
        {
            var box = ScreenLayoutCheck.ScreenBox(m)!.Value;
            var over = ScreenLayoutCheck.Intersect(panel, box);
            // Two boxes overlap only if they do so both ways, so less than one pixel in either
            // direction passes as touching.
            Assert.True(over.Width < 1 || over.Height < 1, $"the panel [{panel}] lies over {m.Name} [{box}]");
        });

        // The mini-map is away for the view, and its corner says so.
        Assert.Empty(ScreenLayoutCheck.EmptyMiniMapCorner(_device.Runtime));

        // A marker seen from its stored view, near: the panel leaves the bone alone too.
        _device.Send("singleNail", Nail("ShangKe", Pose(new Vector3(0, -0.2f, 0.45f), new Vector3(0, -0.2f, 0), Vector3.Zero)));
        _device.Step(2);
        var bone = ExplainedViewFrame.ScreenBox(Camera.Main!, Bones.dingzi!.GetComponent<MeshRenderer>()!.Bounds)!.Value;
        // The panel is measured again, since it may have moved for the nearer view.
        var under = ScreenLayoutCheck.Intersect(Bones.boneLeftUI!.GetComponent<RectTransform>()!.ScreenRect, bone);
        Assert.True(under.Width < 1 || under.Height < 1, $"the panel lies on the bone [{bone}] over [{under}]");

        // The host's pose runs the bone off the top, never under the toolbar's strip: the view is
        // drawn below it, at this shape and after a turn; markBack gives the whole screen back.
        static void BelowTheBar(int w, int h)
        {
            var bar = ViewerScreen.TopBar * Math.Min(w, h) / ViewerScreen.ShortSide;
            var drawn = Camera.Main!.PixelRect;
            // Screen y runs upwards from 0 at the bottom, so the strip is kept free by ending the
            // drawing at h minus its height; the half pixel allows for rounding.
            Assert.True(drawn.YMax <= h - bar + 0.5f && drawn.Y == 0 && drawn.Width == w, $"{w}x{h}: the view is drawn in [{drawn}], the strip {bar} px high");
        }

        BelowTheBar(width, height);
        // Swapping the sides while the view is open checks that the drawn area follows a turn of
        // the device and is not worked out only on opening.
        _device.Runtime.Platform.SetScreenSize(height, width);
        _device.Step(2);
        BelowTheBar(height, width);
        _device.Send("markBack");
        _device.Step(2);
        Assert.Equal(Rect.Unit, Camera.Main!.Viewport);
    }

    [Theory]
    [MemberData(nameof(StartTurns))]
    public void The_landmark_view_shows_one_marker_at_a_time_and_markBack_puts_the_view_back_exactly(Vector3 startTurn)
    {
        // A view the user turned to, upside down in the last case.
        Pivot.Rotation = Euler.ToQuaternion(startTurn);
        Pivot.Position = new Vector3(0.1f, 0.8f, 0.05f);
        // The pivot was moved behind the rig's back. The rig takes its angles up again here,
        // before they are recorded, or the view to compare with would contradict itself.
        Rig.Rederive();
        var before = ViewNow();
        var distance = Camera.Main!.Transform.LocalPosition.Z;

        Open(LandmarkContent.FemurSet);

        Assert.False(BodyShown);
        Assert.True(Bones.boneLeftUI!.ActiveSelf);
        Assert.False(Bones.oldLeftUI!.ActiveSelf || Bones.oldRightUI!.ActiveSelf || Bones.xiaoren!.ActiveSelf || Bones.searchBtn!.ActiveSelf);
        Assert.False(XT_TouchContorl.Instance!.isBone);
        Assert.Equal(Vector3.Zero, Pivot.LocalPosition);
        // The camera comes in along its axis until the model fills the view: every marker reads.
        var near = Camera.Main.Transform.LocalPosition;
        Assert.Equal((0f, 0f), (near.X, near.Y));
        // The camera sits on its pivot's positive Z, so nearer means smaller: the new distance may
        // not exceed the old one nor fall below the rig's minimum.
        Assert.InRange(near.Z, Interaction.minDistance, distance);
        Assert.All(Bones.qiu, m =>
        {
            var b = m.GetComponent<Renderer>()!.Bounds;
            // Half the marker's width along the camera's right. Projecting both ends and measuring
            // between them gives its width in pixels at the present distance.
            var side = Camera.Main.Transform.Right * b.Extents.X;
            var across = Vector3.Distance(Camera.Main.WorldToScreenPoint(b.Center - side), Camera.Main.WorldToScreenPoint(b.Center + side));
            Assert.True(across >= 12, $"{m.Name} is {across:F1} pixels across");
        });
        Assert.All(Bones.qiu, m => Assert.True(m.ActiveSelf));

        // Both epicondyles are known by the one name.
        var pose = Pose(new Vector3(0, -0.2f, -0.45f), new Vector3(0, -0.2f, 0), new Vector3(0, 180, 0));
        _device.Send("singleNail", Nail("ShangKe", pose));
        Assert.Equal(["ShangKe", "ShangKe"], Bones.qiu.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.True(Vector3.Distance(new Vector3(0, -0.2f, -0.45f), Camera.Main.Transform.Position) < 1e-4f);

        _device.Send("markBack");

        // Compared straight after the command with no frame stepped, so markBack has to restore
        // the view at once and not by a flight.
        AssertSameView(before);
        AssertNormalScreen();
    }

    [Theory]
    [InlineData(LandmarkContent.FemurSet, true)]
    [InlineData(LandmarkContent.SkullSet, false)]
    public void The_landmark_model_is_centred_on_its_last_child_and_known_by_names_cut_at_their_first_space(string set, bool centredOnChildren)
    {
        Open(set);

        var model = Bones.dingzi!;
        var centre = model.Transform.GetChild(model.Transform.ChildCount - 1);
        // The femur's last child is a group whose children's mean position is the centre; the
        // skull's last child is the centre itself. Either way the model is shifted until that
        // place is at the origin, where the pivot stands.
        var middle = centredOnChildren ? centre.Children.Aggregate(Vector3.Zero, (sum, c) => sum + c.Position) / centre.ChildCount : centre.Position;
        Assert.True(middle.Length() < 1e-4f, $"the centre is at {middle}");
        Assert.Equal(centredOnChildren, Bones.tGO is not null);
        // Where no centre object was made there is nothing to compare, and the model's position
        // stands in for it.
        Assert.Equal(model.Transform.Position, Bones.tGO?.Transform.Position ?? model.Transform.Position);

        var landmarks = LandmarkContent.Models.Single(m => m.SetId == set);
        Assert.Equal(landmarks.Markers.Select(m => m.Name), Bones.qiu.Select(m => m.Name));
        Assert.All(model.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.DoesNotContain(' ', t.SceneObject.Name));
        Assert.Equal(1, LoadedNotes);
    }

    [Theory]
    [InlineData("GuTou", new[] { "GuTou" })]
    [InlineData("NoSuchNail", new string[0])]
    public void A_marker_named_in_initMark_is_shown_alone_and_the_camera_moves_even_when_none_has_that_name(string nail, string[] shown)
    {
        // The pose is applied whether or not the name is found: an unknown name hides the whole
        // set of markers, yet camera and pivot still go to the given places.
        var pose = Pose(new Vector3(0.2f, 0.2f, -0.5f), new Vector3(0, 0.2f, 0), new Vector3(0, 200, 0));
        Open(LandmarkContent.FemurSet, nail, pose);

        Assert.Equal(shown, Bones.qiu.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.2f, -0.5f), Camera.Main!.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.2f, 0), Pivot.Position) < 1e-4f);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("""{"mark_noun_no":5}""")]
    [InlineData("""{"mark_noun_no":"BM9999"}""")]
    [InlineData("""{"nail_no":"GuTou"}""")]
    public void A_request_for_no_known_landmark_set_leaves_the_normal_view(string data)
    {
        // The cases are broken JSON, an array, a number for the set, an unknown set and no set at
        // all. A request that is turned down must leave no trace but a log line.
        var before = ViewNow();

        _device.Send("initMark", data);
        // No notification will come, so a fixed number of frames gives a wrongly started load time
        // to show itself.
        _device.Step(30);

        AssertSameView(before);
        AssertNormalScreen();
        Assert.Equal(0, LoadedNotes);
        // Only the last 2000 characters are searched, so the mention has to be a recent one; a log
        // shorter than that would make the range throw.
        Assert.Contains("initMark", _device.Harness.LogText[^2000..], StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_whose_model_the_bundle_lacks_brings_the_normal_view_back()
    {
        // The row makes the set known, so the request passes the lookup and fails only later, when
        // the bundle is asked for the model. The database is closed before the command that reads
        // it is sent.
        var db = new DbRepository<MarkNoun>();
        db.DataService(SceneModels.MainDatabase);
        db.Insert(new MarkNoun { mark_noun_no = "BM0199", nail_model_name = "NoSuchModel" });
        db.Close();
        var before = ViewNow();

        _device.Send("initMark", InitMark("BM0199"));
        // A failed load does not notify the host, so the body's return is the sign to wait for.
        _device.StepUntil(() => BodyShown);

        AssertSameView(before);
        AssertNormalScreen();
        Assert.Equal(0, LoadedNotes);
        Assert.Contains("the landmark bundle holds no model NoSuchModel", _device.Harness.LogText, StringComparison.Ordinal);

        // The bundle went with the failure: the next request loads it again.
        Open(LandmarkContent.SkullSet);
        Assert.Equal("SkullMarks", Bones.mark!.nail_model_name);
    }

    [Fact]
    public void Without_the_landmark_bundle_the_normal_view_comes_back()
    {
        // Removed after the topic has opened, which still affects the request because the bundle
        // is read only when a landmark set is asked for.
        File.Delete(PublicClass.filePath + NewBone.LandmarkBundle);
        var before = ViewNow();

        _device.Send("initMark", InitMark(LandmarkContent.FemurSet));
        _device.StepUntil(() => BodyShown);

        AssertSameView(before);
        AssertNormalScreen();
        Assert.Equal(0, LoadedNotes);
    }

    // What the screen shows of a topic: its shown controls, the body, the landmark objects, picking
    // and the view, rounded past the last steps of a float.
    private string Screen()
    {
        // Names are made distinct and sorted so that the order of the hierarchy does not matter;
        // two controls of one name therefore count as one.
        var controls = ScreenLayoutCheck.Elements(_device.Runtime).Select(e => e.Object.Name).Distinct().Order(StringComparer.Ordinal);
        var camera = Camera.Main!.Transform;
        return string.Join(' ', controls) + $" | body {BodyShown} {PublicClass.app!.app_id} | landmarks {Bones.dingzi?.Name ?? "none"} {Bones.qiu.Count} {SceneObject.Find(NewBone.CentreObjectName)?.Name ?? "none"}"
            + $" {SceneObject.Find("FemurMarks(Clone)")?.Name ?? "none"} | picking {XT_TouchContorl.Instance!.isBone}"
            + FormattableString.Invariant($" | camera {camera.Position.X:F4} {camera.Position.Y:F4} {camera.Position.Z:F4} pivot {camera.Parent!.Position.X:F4} {camera.Parent.Position.Y:F4} {camera.Parent.Position.Z:F4} {Rig.distance:F4}");
    }

    // A topic the host puts in place while the landmark view is open, its model loaded or still on its
    // way, comes up as "SceneInit" opens it: the exit, search, bookmark, settings and tree buttons and
    // the layer menu back, no landmark panel or femur, the body shown at its start view. The topic on
    // screen asked for again is reset in the normal view too.
    [Theory]
    [InlineData("loadAB", "10001", true)]
    [InlineData("start", "10001", false)]
    [InlineData("loadAB", BodyTopics.WholeBody, true)]
    public void A_topic_put_in_place_in_the_landmark_view_opens_as_SceneInit_opens_it(string command, string topic, bool loaded)
    {
        // Sent without Open, because the case with loaded false needs the next command to arrive
        // while the model is still on its way.
        _device.Send("initMark", InitMark(LandmarkContent.FemurSet));
        if (loaded)
        {
            _device.WaitFor(HostNotification.BoneLoaded.Name);
        }

        // Opening the whole body in the constructor has already left its notice in the list, so
        // the wait is for a count above this one. A reset counts too, as the topic on screen is
        // reset and not opened again.
        var initEnds = _device.NotificationNames.Count(n => n == HostNotification.InitEnd.Name);
        _device.Send(command, topic);
        _device.StepUntil(() => _device.NotificationNames.Count(n => n is "initEnd" or "reset") > initEnds);
        _device.Step(30);
        var inPlace = Screen();

        // The same topic opened the ordinary way on the same device gives the picture to compare
        // with.
        _device.OpenTopic(topic == BodyTopics.WholeBody ? WholeBody : topic);
        _device.Step(30);
        Assert.Equal(Screen(), inPlace);
        // A topic asked for while the model loads waits for it: the host hears its "boneLoadSuccess" first.
        Assert.Equal(1, _device.NotificationNames.Count(n => n == HostNotification.BoneLoaded.Name));
    }

    [Fact]
    public void An_initMark_during_a_load_waits_for_it_and_markBack_then_closes_the_view()
    {
        var before = ViewNow();
        _device.Send("initMark", InitMark(LandmarkContent.FemurSet));
        _device.Send("initMark", InitMark(LandmarkContent.SkullSet));
        // Both requests are answered: the second neither cancels the first nor is lost, and its
        // model replaces the femur when it is done.
        _device.StepUntil(() => LoadedNotes == 2);
        _device.Step(30);

        Assert.Equal(2, LoadedNotes);
        Assert.Equal("SkullMarks(Clone)", Bones.dingzi!.Name);
        Assert.Null(SceneObject.Find("FemurMarks(Clone)"));
        Assert.Equal(LandmarkContent.Models[1].Markers.Select(m => m.Name), Bones.qiu.Select(m => m.Name));

        // The view kept is still the normal one.
        _device.Send("markBack");
        // Had the second request recorded the view afresh, it would have kept the femur's view and
        // markBack would return there.
        AssertSameView(before);

        _device.Send("initMark", InitMark(LandmarkContent.FemurSet));
        // Sent with no frame between, so it arrives during the load. The load still finishes and
        // is reported, which makes the third notice, and only then is the view closed.
        _device.Send("markBack");
        _device.Step(30);
        Assert.Equal(3, LoadedNotes);
        AssertNormalScreen();
        // Closing the view must let the bundle go too, or it would stay loaded.
        Assert.DoesNotContain(Bundle.LoadedIn(_device.Runtime), b => b.Name == "markmodel");
    }

    [Fact]
    public void Markers_take_their_rows_colliders_and_tag_and_a_given_model_opens_the_view_without_a_word_to_the_host()
    {
        Open(LandmarkContent.FemurSet);
        // Called directly on the open set; afterwards each marker must carry the row whose nail_no
        // is its own name.
        Bones.initshuju();

        Assert.All(Bones.qiu, m =>
        {
            Assert.Equal(m.Name, m.GetComponent<markboneinfo>()!.markNoun!.nail_no);
            Assert.NotNull(m.GetComponent<BoxCollider>());
            Assert.Equal(NewBone.MarkerTag, m.Tag);
        });

        _device.Send("markBack");
        var given = LandmarkContent.Prefab(LandmarkContent.Models[1]);
        // A model handed over directly skips the host's request: picking stays on, where
        // "initMark" turns it off, and the count stays at the 1 left by the first Open.
        Bones.showPaoMian(given);

        Assert.False(BodyShown);
        Assert.True(XT_TouchContorl.Instance!.isBone);
        Assert.Equal(["MeiJian", "RuTu", "RuTu", "ZhenWaiLongTu"], Bones.qiu.Select(m => m.Name));
        // The last child is the centre here as well, so a given model is moved to the origin just
        // as a loaded one is.
        Assert.True(Bones.dingzi!.Transform.GetChild(Bones.dingzi.Transform.ChildCount - 1).Position.Length() < 1e-4f);
        Assert.Equal(1, LoadedNotes);
    }
}
