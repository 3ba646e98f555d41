/*
 * Drives the acupoint mode the way a user would: taps at projected pixels and clicks on list
 * entries, followed by checks of the mode's fields, marker colours and log. The constructor writes
 * the topics, the database rows and the model's bundle to disk; Open then puts the model under the
 * temporary root and opens the scene on them. Nothing of the mode exists before the scene is
 * opened, so Mode, Marker and PixelOf are for use after that. xUnit makes a new instance for each
 * test case, so each one gets its own fixture and files, and Dispose hands the clean-up to the
 * fixture.
 */
using Kavro.Tests.TestSupport;
using static Kavro.Tests.Atlases.SignSceneFixture;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The acupoint and meridian mode over a body square with an acupoint model under the temporary
/// model root, as the launcher leaves it: the package folder "acu_path/SignAcu_5/" with its
/// database and the model's bundle, made by our writer. Meridians LU (LU1, LU2), LI (LI1, LI4) and
/// ST (ST36); LU2 and LI4 stand at one place; LU1 and LI1 share a Chinese name; the topic lists LU,
/// LI and a meridian that names nothing; one acupoint row names no object.
/// </summary>
public sealed class AcupointTestTests : IDisposable
{
    private const string Topic = "AA0101000";
    private const string Package = "SignAcu_5";

    /// <summary>
    /// World positions as well as local ones, because the model's root and its lines are left at
    /// the origin. They lie around the body square's centre at x 10 and 0.3 in front of its plane,
    /// so a tap there meets the marker before the body.
    /// </summary>
    private static readonly Dictionary<string, Vector3> s_points = new()
    {
        ["LU1"] = new(9.4f, 0.6f, 0.3f),
        ["LU2"] = new(9.6f, -0.2f, 0.3f),
        ["LI1"] = new(10.5f, 0.5f, 0.3f),
        ["LI4"] = new(9.6f, -0.2f, 0.3f),
        ["ST36"] = new(10.4f, -0.6f, 0.3f),
    };

    private readonly SignSceneFixture _f = new();
    private readonly Model _body;

    /// <summary>
    /// The order matters: the package folder has to exist before the database and the bundle are
    /// written into it, and both have to be there before Open runs.
    /// </summary>
    public AcupointTestTests()
    {
        _body = _f.AddQuad("BodyQuad", new Vector3(10, 0, 0));
        WriteTopic(Topic, "BodyQuad");
        WriteTopic(AcupointTest.MeridianTopic, "BodyQuad");
        var folder = Path.Combine(AcupointTest.PackageFolder, Package);
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, AcupointTest.Database);
        // The odd rows each feed a check: GONE1's code X1 matches no object, LI's pose cannot be
        // parsed, ST's is empty, and the QT row reuses the name LU1 under another type, so it must
        // not turn up as a fifth entry in the acupoint list.
        WriteRows([
            Point("LU1", "中府", "LU1"),
            Point("LU2", "云门", "LU2"),
            Point("LI1", "中府", "LI1"),
            Point("LI4", "合谷", "LI4"),
            Point("ST36", "足三里", "ST36"),
            Point("GONE1", "无穴", "X1"),
            Meridian("LU", "手太阴肺经", PoseFrom(6)),
            Meridian("LI", "手阳明大肠经", "not a pose"),
            Meridian("ST", "足阳明胃经", string.Empty),
            new AcupointInfo { id = "other", sm_type = "QT", sm_name = "LU1", sm_ch_name = "别的" },
        ], database);
        // The first row shows LU and LI, leaves ST out and so hidden, and has NOPE to provoke the
        // log line; the second lets the meridian topic open with LU alone.
        WriteRows([
            new AcuListInfo { noun_no = Topic, line_list = "LU,LI,NOPE", ids = "1,2" },
            new AcuListInfo { noun_no = AcupointTest.MeridianTopic, line_list = "LU" },
        ], database);
        new BundleWriter("acupoint").AddPrefab(Model(), "acupoint").Save(Path.Combine(folder, "acupoint.assetbundle"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read anew at each use and null until a scene has been opened, so a test that touches it
    /// before Open fails here.
    /// </summary>
    private static AcupointTest Mode => AcupointTest.instance!;

    /// <summary>
    /// The three texts are built from the name, so LI1 gets "LI1定位". The label test rebuilds them
    /// from the code shown, which works because name and code are the same for the points that have
    /// an object.
    /// </summary>
    private static AcupointInfo Point(string name, string chinese, string code) => new()
    {
        id = name,
        sm_type = AcupointTest.PointType,
        sm_name = name,
        sm_ch_name = chinese,
        iso_code = code,
        position = name + "定位",
        cure = name + "主治",
        handle = name + "操作",
    };

    /// <summary>
    /// No iso_code is set; choosing a meridian is expected to leave the code field empty.
    /// </summary>
    private static AcupointInfo Meridian(string name, string chinese, string pose) => new()
    {
        id = name,
        sm_type = AcupointTest.MeridianType,
        sm_name = name,
        sm_ch_name = chinese,
        camera_params = pose,
    };

    // The acupoint model: each meridian a thin bar without a collider, its points empty objects.
    private static SceneObject Model()
    {
        var root = SceneObject.CreateTemplate("acupoint");
        foreach (var meridian in new[] { "LU", "LI", "ST" })
        {
            var line = SceneObject.CreateTemplate(meridian);
            line.Transform.SetParent(root.Transform, false);
            line.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.02f, 0.02f, 0.02f));
            line.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color", meridian) { Color = Color.Gray };
            // The prefix ties a point to its line: "LU" takes LU1 and LU2, "LI" takes LI1 and LI4.
            // A new meridian whose name begins another's would draw that one's points too.
            foreach (var (name, position) in s_points.Where(p => p.Key.StartsWith(meridian, StringComparison.Ordinal)))
            {
                var point = SceneObject.CreateTemplate(name);
                // The point hangs under its meridian's line, so hiding the line hides the point
                // with it; that is how ST36 goes out of reach.
                point.Transform.SetParent(line.Transform, false);
                point.Transform.LocalPosition = position;
            }
        }

        return root;
    }

    // What the launcher does for the acupoint test: the package's model under the temporary root, which waits hidden.
    private void Open(string topic = Topic, string? entry = null)
    {
        var bundle = Bundle.LoadFile(Path.Combine(AcupointTest.PackageFolder, Package, "acupoint.assetbundle"))!;
        var copy = bundle.Instantiate("acupoint", PublicClass.Transform_temp)!;
        // The mode's model goes by the plain prefab name, so the copy is renamed whatever
        // Instantiate called it.
        copy.Name = "acupoint";
        // Only the bundle is let go: the copy still draws with the meshes and materials loaded
        // from it, so they must not be destroyed.
        bundle.Unload(destroyAssets: false);
        PublicClass.Transform_temp!.SceneObject.SetActive(false);
        _f.Open("sign_acu", topic, app =>
        {
            // No zip is written by these tests; the path only tells the mode which package folder
            // to read, here "SignAcu_5" from "SignAcu_5.zip".
            app.xml_path = AcupointTest.PackageFolder + Package + ".zip";
            app.signModelName = entry;
        });
    }

    /// <summary>
    /// The marker is the first child of the point's object. A point on a hidden meridian has none,
    /// so asking for ST36's marker would fail.
    /// </summary>
    private static SceneObject Marker(string point) => SceneObject.Find(point)!.Transform.GetChild(0).SceneObject;

    /// <summary>
    /// Depends on the camera's present view: after a flight the same point has another pixel, so it
    /// is worked out just before each tap.
    /// </summary>
    private static Vector2 PixelOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Reads the shared material without making a copy. Since tests expect one marker selected and
    /// its neighbour not, markers in different states cannot share one material.
    /// </summary>
    private static Color Look(SceneObject marker) => marker.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    [Fact]
    public void Set_up_shows_the_listed_meridians_and_marks_their_points()
    {
        Open();

        Assert.Equal(App_State.Running, PublicClass.appstate);
        Assert.True(_body.isActive && _body.SceneObject.ActiveInHierarchy);
        Assert.Same(_body, SceneModels.instance!.GetModel("BodyQuad"));
        // The temporary root's only content is the copied model, so its first child's children are
        // the meridian lines. ActiveSelf is the line's own switch, whatever its parents do.
        var meridians = PublicClass.Transform_temp!.GetChild(0).Children.ToDictionary(c => c.SceneObject.Name, c => c.SceneObject.ActiveSelf);
        Assert.Equal(new Dictionary<string, bool> { ["LU"] = true, ["LI"] = true, ["ST"] = false }, meridians);

        // Every point of a shown meridian has its marker, the two at one place included; the point of the hidden one has none.
        Assert.Equal(["中府", "云门", "中府", "合谷"], Mode.acuEleList.Select(e => e.SceneObject.Name));
        // LU1, LU2, LI1 and LI4. The dictionary is keyed by marker object, so LU2 and LI4 keep an
        // entry each although they share a position; ST36 is hidden and GONE1 has no object.
        Assert.Equal(4, Mode.acpoint_dic.Count);
        var marker = Marker("LI4");
        Assert.Equal(s_points["LI4"], marker.Transform.Position);
        Assert.Equal(new Vector3(SignAllKit.MarkerSize * AcupointTest.MarkerScale), marker.Transform.LocalScale);
        Assert.Equal(AcupointTest.MarkerColliderRadius, marker.GetComponent<SphereCollider>()!.Radius);
        Assert.NotSame(Marker("LU2"), marker);
        // The meridian list takes every meridian row, the unlisted ST included, while the acupoint
        // list holds only points on shown lines.
        Assert.Equal(["手太阴肺经", "手阳明大肠经", "足阳明胃经"], Mode.merEleList.Select(e => e.SceneObject.Name));
        Assert.Null(Mode.merEleList[1].m_params);
        Assert.Contains("meridian NOPE names no object: left out", _f.Harness.LogText, StringComparison.Ordinal);

        // The acupoint test keeps its acupoint button; the meridian list button is for the meridian test.
        Assert.True(Mode.i!.ActiveSelf);
        Assert.False(Mode.ii!.ActiveSelf);
        Assert.False(Mode.showinfoBG!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Null label and code mean that the tap should change nothing. The marker tapped and the text
    /// shown may differ: a tap on LU1 finds 中府 and shows LI1's texts.
    /// </summary>
    public static TheoryData<string, string?, string?> Taps => new()
    {
        // where -> the label's name, the code shown (the later row of a shared Chinese name)
        { "LU1", "中府", "LI1" },
        { "ST36, on a hidden meridian", null, null },
        { "body", null, null },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_a_marker_labels_its_point_and_one_on_the_body_changes_nothing(string where, string? label, string? code)
    {
        Open();
        // A known selection comes first, so that a tap that should do nothing has something to
        // leave untouched.
        _f.Tap(PixelOf(s_points["LI1"]));
        Assert.Equal("LI1", Mode.acuCode!.Content);

        // The words after the comma only describe the case: "ST36, on a hidden meridian" gives the
        // key "ST36". The body's point lies on the square's own plane, clear of the shown markers.
        var target = where == "body" ? PixelOf(new Vector3(10.6f, -0.7f, 0)) : PixelOf(s_points[where.Split(',')[0]]);
        _f.Tap(target);
        var missed = label is null;

        var expected = label ?? "中府";
        Assert.Equal(expected, Mode.showTxt!.Content);
        Assert.Equal(code ?? "LI1", Mode.acuCode.Content);
        Assert.Equal(expected, Mode.acuChName!.Content);
        // After a miss the marker chosen is still LI1's. After the hit on LU1 it is the marker
        // tapped, and the next checks want LI1's colour gone even though the text shown is LI1's.
        var chosen = missed ? Marker("LI1") : Mode.currentSphere!;
        Assert.Same(chosen, Mode.lastSphere);
        Assert.Equal(AcupointTest.SelectedColour, Look(chosen));
        Assert.Equal(missed, Look(Marker("LI1")) == AcupointTest.SelectedColour);
        Assert.True(Mode.ExpPanel!.ActiveSelf);
        Assert.True(Mode.showinfoBG!.SceneObject.ActiveSelf);
        if (label is not null)
        {
            Assert.Equal($"<size=48><color=#00FFFF>定位</color></size>：\r\n{code}定位\r\n<size=48><color=#00FFFF>主治</color></size>：\r\n{code}主治\r\n<size=48><color=#00FFFF>操作</color></size>：\r\n{code}操作", Mode.acuDes!.Content);
            Assert.Equal(chosen.Transform.Position, Mode.objPos);
        }

        // The label stands beside its point, a gap or a few away, never on it.
        _f.Step();
        var point = PixelOf(Mode.objPos);
        // The gap is set in canvas units, so the canvas scale turns it into the pixels in which
        // the box and the point are measured.
        var gap = AcupointTest.LabelGap * Mode.showinfoBG.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas.ScaleFactor;
        var box = Mode.showinfoBG.RectTransform.ScreenRect;
        // Signed distance from the point to the box, the larger of the two axes. With a box from x
        // 100 to 200 and a point at x 80 level with it, the x part is 20 and the y part negative,
        // so 20; a point inside the box gives a negative number and fails the range.
        var away = Math.Max(Math.Max(box.X - point.X, point.X - box.XMax), Math.Max(box.Y - point.Y, point.Y - box.YMax));
        Assert.InRange(away, gap - 1, (gap * PointLabelPlace.FarthestSteps) + 1);
        Assert.False(ScreenLayoutCheck.Intersect(box, Mode.ExpPanel.GetComponent<RectTransform>()!.ScreenRect) is { Width: > 1, Height: > 1 });
    }

    [Fact]
    public void A_tap_on_empty_space_resets_every_marker_and_closes_the_label_and_the_panels()
    {
        Open();
        Mode.OpenSSPList();
        _f.Step();
        // Entry 0 is LU. Its two markers and then LI1 are coloured, and the panels opened, so the
        // tap on nothing has several things to undo; the check on LU1 proves that the tap on LI1
        // did not already clear them.
        Mode.merEleList[0].GetComponent<Button>()!.PerformClick();
        _f.Tap(PixelOf(s_points["LI1"]));
        Mode.OpenSSPList();
        Mode.MenuPanel!.SetActive(true);
        Assert.Equal(AcupointTest.SelectedColour, Look(Marker("LU1")));

        _f.Tap(new Vector2(200, 705));

        Assert.All(Mode.acpoint_dic.Keys, m => Assert.Equal(AcupointTest.NormalColour, Look(m)));
        Assert.False(Mode.showinfoBG!.SceneObject.ActiveSelf);
        Assert.False(Mode.ExpPanel!.ActiveSelf);
        Assert.False(Mode.MenuPanel!.ActiveSelf);
        Assert.False(Mode.MerPanel!.ActiveSelf);
    }

    [Fact]
    public void A_meridian_colours_its_points_keeps_those_coloured_before_and_flies_to_its_pose()
    {
        Open();
        Mode.OpenSSPList();
        _f.Step();
        _f.Tap(PixelOf(s_points["LI1"]));
        Mode.merEleList[0].GetComponent<Button>()!.PerformClick();

        Assert.Equal(AcupointTest.SelectedColour, Look(Marker("LU1")));
        Assert.Equal(AcupointTest.SelectedColour, Look(Marker("LU2")));
        Assert.Equal(AcupointTest.SelectedColour, Look(Marker("LI1")));
        // LI4 stands exactly where LU2 does, which shows that colouring goes by the meridian and
        // not by place.
        Assert.Equal(AcupointTest.NormalColour, Look(Marker("LI4")));
        Assert.False(Mode.showinfoBG!.SceneObject.ActiveSelf);
        Assert.Equal("手太阴肺经", Mode.acuChName!.Content);
        Assert.Equal(string.Empty, Mode.acuCode!.Content);
        Assert.Equal(LabelColours.EntryChosen, Mode.merEleList[0].GetComponent<Image>()!.Color);
        // The flight takes time, so frames are stepped until it has ended at (10, 0, 6), the place
        // given by PoseFrom(6).
        _f.Step(90);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 6), Camera.Main!.Transform.Position) < 1e-3f);

        // A meridian without a pose leaves the camera where it is.
        Mode.merEleList[1].GetComponent<Button>()!.PerformClick();
        _f.Step(90);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 6), Camera.Main!.Transform.Position) < 1e-3f);
        Assert.Equal(LabelColours.EntryRest, Mode.merEleList[0].GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The columns are topic, entry and whether the entry behaves like a click. A meridian's name
    /// fills the name field; an acupoint's name opens the panel but leaves the field empty; 没有
    /// matches no row and opens nothing.
    /// </summary>
    [Theory]
    [InlineData(AcupointTest.MeridianTopic, "手太阴肺经", true)]
    [InlineData(Topic, "合谷", false)]
    [InlineData(Topic, "没有", false)]
    public void The_descriptor_s_entry_is_opened_on_entry(string topic, string entry, bool clicked)
    {
        Open(topic, entry);

        Assert.Equal(entry != "没有", Mode.ExpPanel!.ActiveSelf);
        Assert.Equal(clicked ? entry : string.Empty, Mode.acuChName!.Content);
        Assert.Equal(topic == AcupointTest.MeridianTopic, Mode.ii!.ActiveSelf);
        Assert.Equal(topic != AcupointTest.MeridianTopic, Mode.i!.ActiveSelf);
    }

    /// <summary>
    /// The first path has the right package name in another folder, the second climbs out of the
    /// module folder, the third names a package that is not there, and the last is empty. They
    /// share one outcome: no entries and one log line.
    /// </summary>
    [Theory]
    [InlineData("/tmp/elsewhere/SignAcu_5.zip", false)]
    [InlineData("../../SignAcu_5.zip", true)]
    [InlineData("SignAcu_4.zip", true)]
    [InlineData("", false)]
    public void A_package_outside_the_module_folder_leaves_the_mode_idle(string xmlPath, bool inModuleFolder)
    {
        // Goes round Open, which would put the model in place and set a good path.
        _f.Device.OpenModule("sign_acu", Topic, KavroScenes.SignAll, app => app.xml_path = (inModuleFolder ? AcupointTest.PackageFolder : string.Empty) + xmlPath);
        _f.Step(5);

        Assert.Empty(Mode.acuEleList);
        Assert.Contains("acupoint database refused or missing", _f.Harness.LogText, StringComparison.Ordinal);
    }
}
