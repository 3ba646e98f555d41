/*
 * Builds a small acupuncture atlas and installs it on a device folder for tests. Install sets the
 * scramble key, writes the packed bundles and then fills the database tables; the bundles are
 * built on first use and reused by later installs. Scene and rows agree through shared strings:
 * the names in Body become both box names and submodel lists, the keys of Positions place the
 * template's objects, and the point, line and needle names in the rows match objects that Template
 * creates, except for a few that deliberately match none. A rename therefore has to be made on
 * both sides.
 */
using System.Text.Json.Nodes;
using Kavro.Samples;

namespace Kavro.Tests.Atlases;

/// <summary>
/// A small acupuncture atlas of our own, packed by our writer and scrambled with a test key: a body
/// of boxes (three skin structures, two muscles, organs and bones), a
/// template with two lines (L1 at the top, L2 below it), five markers in front of the body (P1 with
/// needle N1; P2 without a needle; P3a on L1 and P3b on L2, one acupoint with needle N3; P4 whose
/// needle is not in the template; P6 in no table), a root with one child only, plates with a tappable face, a ruler
/// of the parts "ab" and "cd" and the landmarks "m1" and "m2"; a second model set of one structure;
/// and the rows of the topics and atlas tables. The camera looks at the body from the front, from 3
/// units away, the body's +x on the screen's right.
/// </summary>
public static class SyntheticAtlas
{
    public const byte Key = 0x5A;

    /// <summary>
    /// Each topic's noun number goes into noun_no and its id into third_no. NoHidingId and
    /// NoPlatesId stand alone because WriteRows pairs them with the topic numbers that acuTEST
    /// defines.
    /// </summary>
    public const string OneTopic = "AT0001N";
    public const string OneTopicId = "91";
    public const string AllTopic = "AT0002N";
    public const string AllTopicId = "92";
    public const string NoHidingId = "93";
    public const string NoPlatesId = "94";
    /// <summary>
    /// Also the file name of a bundle directly under the device folder and the name of the prefab
    /// in it, so row, file and prefab change together.
    /// </summary>
    public const string ModelTopic = "ST0001N";
    public const string ModelTopicId = "95";
    public const string OtherTopic = "AT0003N";
    public const string OtherTopicId = "96";

    /// <summary>The text of P1 as the host reads it, the golden form of an "acu" payload.</summary>
    public const string P1Json =
        """{"no":"1","guijing":"肺经","texing":"特性","code":"LU 1","zhouwei":"MuscleA,OrganA","dingwei":"定位","name":"中府","caozuo":"操作","zhuzhi":"主治","qiu":"P1","yincang_muscle":"MuscleA","zhen":"N1","yincang":"Y1","pai_location":"{\"Pos\":{\"x\":0,\"y\":0,\"z\":0}}","acu_camera":null,"is_jinxue":"1"}""";

    /// <summary>
    /// Z is -0.3 because the skin boxes, 0.2 deep around z 0, end at -0.1: everything here stands
    /// between the body and the camera at z -3. The y of a point puts it on its line, 0.6 for L1
    /// and 0.2 for L2. Template looks the names up by key, so a missing one throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector3> Positions = new Dictionary<string, Vector3>
    {
        ["P1"] = new(-0.6f, 0.6f, -0.3f),
        ["P2"] = new(-0.2f, 0.6f, -0.3f),
        ["P3a"] = new(0.2f, 0.6f, -0.3f),
        ["P3b"] = new(0.2f, 0.2f, -0.3f),
        ["P4"] = new(0.6f, 0.2f, -0.3f),
        ["Lonely"] = new(0f, -0.2f, -0.3f),
        ["P6"] = new(-0.6f, 0.2f, -0.3f),
        ["ab"] = new(-0.6f, -0.45f, -0.3f),
        ["cd"] = new(-0.3f, -0.45f, -0.3f),
        ["m1"] = new(0.3f, -0.45f, -0.3f),
        ["m2"] = new(0.6f, -0.45f, -0.3f),
    };

    /// <summary>The body's structures and where their boxes stand.</summary>
    public static readonly (string Name, Vector3 At, Vector3 Size)[] Body =
    [
        ("SAMYSNC_XiongBu_L", new(0.4f, 0.4f, 0f), new(0.6f, 0.5f, 0.2f)),
        ("SAMYSNC_FuBu_L", new(-0.4f, 0.4f, 0f), new(0.6f, 0.5f, 0.2f)),
        ("SAMYSNC_TuiBu_L", new(0f, -0.6f, 0f), new(1.4f, 0.3f, 0.2f)),
        ("MuscleA", new(0.4f, 0.4f, 0.2f), new(0.4f, 0.3f, 0.1f)),
        ("MuscleB", new(-0.4f, 0.4f, 0.2f), new(0.4f, 0.3f, 0.1f)),
        ("OrganA", new(0f, 0f, 0.3f), new(0.2f, 0.2f, 0.2f)),
        ("OrganB", new(0.3f, 0f, 0.3f), new(0.2f, 0.2f, 0.2f)),
        ("BoneA", new(-0.3f, 0f, 0.3f), new(0.2f, 0.2f, 0.2f)),
        ("BoneB", new(0.6f, -0.2f, 0.3f), new(0.1f, 0.1f, 0.1f)),
    ];

    /// <summary>
    /// Names from Body in three forms, with ":1", with ":0" and with no suffix; Topic writes the
    /// string into every acupuncture topic's interior_meridian.
    /// </summary>
    public const string Interior = "OrganA:1,OrganB:0,BoneA";

    /// <summary>Writes the bundles into the device's acupuncture folder and the rows into its main database, and scrambles with the test key from now on.</summary>
    public static void Install(string home)
    {
        KavroSettings.TopicBundleScrambleKey = Key;
        // The first read of Value packs the bundles; later installs write the same arrays again,
        // overwriting files that are already there.
        foreach (var (file, bytes) in s_bundles.Value)
        {
            var path = Path.Combine(home, file);
            // The acupuncture bundles lie in a subfolder, while the model topic's file has none,
            // so for that one this creates the home folder itself.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        // The home folder is not passed on: the rows land in whichever database
        // SceneModels.MainDatabase names at this moment.
        WriteRows();
    }

    // The same for every device: packed once per test process (in the runtime of the first test that installs).
    private static readonly Lazy<(string File, byte[] Bytes)[]> s_bundles = new(() =>
    {
        // Lazy runs this factory under its default lock, so tests installing at the same time get
        // one result. An exception thrown here is kept and rethrown to every later caller.
        var types = ShippedComponents.Create();
        var folder = LoadAndInitAB.AcupunctureFolder;
        return
        [
            (Path.Combine(folder, LoadAndInitAB.AcupunctureBundle), Scrambled(new BundleWriter("ar_zhenjiuxue_ztr") { ComponentTypes = types }.AddPrefab(BodyPrefab("ar_zhenjiuxue_ztr")))),
            (Path.Combine(folder, acuTEST.TemplateBundle), Scrambled(new BundleWriter(acuTEST.TemplateAsset) { ComponentTypes = types }.AddPrefab(Template()))),
            (Path.Combine(folder, acuTEST.SecondSetBundle), Scrambled(new BundleWriter(acuTEST.SecondSetAsset) { ComponentTypes = types }.AddPrefab(Structures(acuTEST.SecondSetAsset, [("Deep1", new(0f, 0.4f, 0.1f), new(0.2f, 0.2f, 0.05f))])))),
            (ModelTopic, Scrambled(new BundleWriter(ModelTopic) { ComponentTypes = types }.AddPrefab(BodyPrefab(ModelTopic)))),
        ];
    });

    private static byte[] Scrambled(BundleWriter bundle)
    {
        var bytes = bundle.ToBytes();
        for (var i = 0; i < bytes.Length; i++)
        {
            // XOR with the same key undoes itself, so a reader holding the key gets the bytes
            // back: 0x55 becomes 0x0F, and 0x0F becomes 0x55 again.
            bytes[i] ^= Key;
        }

        return bytes;
    }

    /// <summary>
    /// One set of boxes under two prefab names, for the acupuncture bundle and for the model
    /// topic's, so a single submodel list in WriteRows fits both.
    /// </summary>
    private static SceneObject BodyPrefab(string name) => Structures(name, Body);

    /// <summary>
    /// The name of a box is given to its structure, mesh and material alike. Its size goes into the
    /// mesh and its place into the structure.
    /// </summary>
    private static SceneObject Structures(string name, IEnumerable<(string Name, Vector3 At, Vector3 Size)> boxes) =>
        SampleStructure.Prefab(name, boxes.Select(b => new SampleStructure(b.Name, Mesh.CreateBox(b.Size, b.Name), b.At,
            StructureLooks.Of(new Material("Standard", b.Name) { Color = new Color(0.8f, 0.6f, 0.5f, 1f) }))));

    /// <summary>The template: lines, the acupoint container of roots, needles, ruler and landmarks, and the template's lists.</summary>
    public static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate(acuTEST.TemplateAsset);
        var control = root.AddComponent<ACUControll>();
        var meridians = Child(root, "JingLuo");
        var lines = Child(meridians, "Lines");
        // Points are hidden at two levels, this container and each root below it, so switching on
        // one level alone is not enough.
        var container = Child(meridians, "Points", active: false);
        var needles = Child(root, "Needles");
        var ruler = Child(root, "Ruler");
        var landmarks = Child(root, "Landmarks");

        // The heights are those of the points in Positions. At z -0.28 a line runs just behind the
        // marker centres at -0.3, and without a collider it takes no hit meant for a marker.
        foreach (var (name, y) in new[] { ("L1", 0.6f), ("L2", 0.2f) })
        {
            var line = Box(lines, name, new Vector3(0, y, -0.28f), new Vector3(1.6f, 0.01f, 0.01f), collider: false);
            line.SetActive(false);
            control.allLine.Add(line);
        }

        // Kept by name because the points are finished in later passes: P3a and P3b refer to each
        // other's marker, so both must exist before they are linked.
        var infos = new Dictionary<string, AcuPointInfo>();
        foreach (var (qiu, needle, jinxue) in new[] { ("P1", "N1", "1"), ("P2", "", "0"), ("P3a", "N3", "1"), ("P3b", "N3", "1"), ("P4", "NoSuchNeedle", "0"), ("P6", "", "0") })
        {
            // Root, marker and plate all bear the point's name, so a name alone does not tell them
            // apart. The marker is added first and the plate second.
            var acupoint = Child(container, qiu, active: false);
            // Only the root is moved; the marker stays at the root's origin and the plate keeps an
            // offset from it.
            acupoint.Transform.LocalPosition = Positions[qiu];
            var marker = Child(acupoint, qiu);
            marker.Tag = acuTEST.MarkerTag;
            marker.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.05f, 10, 8);
            marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", "rest" + jinxue);
            // The same radius as the visible sphere, so the area that can be hit is the area that
            // is seen.
            marker.AddComponent<SphereCollider>().Radius = 0.05f;
            var info = marker.AddComponent<AcuPointInfo>();
            info.qiu = qiu;
            info.zhen = needle;
            info.is_jinxue = jinxue;
            // Placeholder texts that differ by field and by point, so a value taken from the wrong
            // one shows up. P1's are replaced below.
            info.name = "name " + qiu;
            info.texing = "texing " + qiu;
            info.dingwei = "dingwei " + qiu;
            info.zhuzhi = "zhuzhi " + qiu;
            info.caozuo = "caozuo " + qiu;
            infos[qiu] = info;

            // The plate hangs under the marker without touching it: its top edge is at -0.11 +
            // 0.025 = -0.085, the sphere's lowest point at -0.05.
            var plate = Box(acupoint, qiu, new Vector3(0, -0.11f, 0), new Vector3(0.16f, 0.05f, 0.01f), collider: false);
            // The face sits on the plate's camera side, from z -0.015 to -0.005 relative to the
            // plate. Collider and tag are on the face, not on the plate.
            var face = Box(plate, qiu + "_face", new Vector3(0, 0, -0.01f), new Vector3(0.14f, 0.04f, 0.01f), collider: true);
            face.Tag = acuTEST.PlateTag;
            control.allAcu.Add(acupoint);
        }

        // Its one child has no tag, collider or AcuPointInfo, yet the root is in allAcu and in
        // OneTopic's rows, so code walking either meets a point without marker data or plate.
        var lonely = Child(container, "Lonely", active: false);
        lonely.Transform.LocalPosition = Positions["Lonely"];
        Box(lonely, "Lonely", Vector3.Zero, new Vector3(0.05f, 0.05f, 0.05f), collider: false);
        control.allAcu.Add(lonely);

        // These values, with qiu, zhen and is_jinxue from the loop, must equal P1Json field by
        // field; change both together.
        var p1 = infos["P1"];
        (p1.no, p1.guijing, p1.texing, p1.code, p1.zhouwei, p1.dingwei, p1.name) = ("1", "肺经", "特性", "LU 1", "MuscleA,OrganA", "定位", "中府");
        (p1.caozuo, p1.zhuzhi, p1.yincang_muscle, p1.yincang, p1.pai_location, p1.acu_camera) = ("操作", "主治", "MuscleA", "Y1", """{"Pos":{"x":0,"y":0,"z":0}}""", null);
        var p2 = infos["P2"];
        (p2.yincang, p2.yincang_muscle, p2.zhouwei) = ("Y2", "MuscleB", "MuscleB");
        // The camera stands straight in front of the point: z -0.3 less 1.2 gives -1.5, with x and
        // y unchanged.
        p2.acu_camera = View(Positions["P2"], 1.2f, roll: 0);
        var p3a = infos["P3a"];
        (p3a.yincang, p3a.yincang_muscle, p3a.zhouwei) = ("Y1", "MuscleB", "MuscleB,OrganB");
        p3a.acu_camera = View(Positions["P3a"], 1.5f, roll: 0);
        // Differs from P3a on purpose: zhouwei is left unset, two muscles are listed instead of
        // one, and the pose is rolled by 180 degrees.
        var p3b = infos["P3b"];
        (p3b.yincang, p3b.yincang_muscle) = ("Y1", "MuscleA,MuscleB");
        p3b.acu_camera = View(Positions["P3b"], 1.5f, roll: 180);
        infos["P4"].yincang = "Y1";
        foreach (var info in infos.Values)
        {
            // The lists hold marker objects, not roots. P3a and P3b each get both markers in the
            // same order, their own included; any other point gets just its own.
            info.tongwei = info.qiu is "P3a" or "P3b" ? [infos["P3a"].SceneObject, infos["P3b"].SceneObject] : [info.SceneObject];
        }

        // N3 exists once, at P3a, although P3b names it too. Moved back by 0.05 and 0.3 long, a
        // needle reaches from z -0.4, in front of the marker, to -0.1, the front of the skin.
        foreach (var (name, at) in new[] { ("N1", Positions["P1"]), ("N3", Positions["P3a"]) })
        {
            var needle = Box(needles, name, at + new Vector3(0, 0, 0.05f), new Vector3(0.01f, 0.01f, 0.3f), collider: false);
            needle.SetActive(false);
            control.allZhen.Add(needle);
        }

        foreach (var name in new[] { "ab", "cd" })
        {
            Box(ruler, name, Positions[name], new Vector3(0.2f, 0.06f, 0.02f), collider: true).Tag = acuTEST.RulerTag;
        }

        foreach (var name in new[] { "m1", "m2" })
        {
            Box(landmarks, name, Positions[name], new Vector3(0.2f, 0.06f, 0.02f), collider: true).Tag = acuTEST.LandmarkTag;
        }

        // Taken after the loops because the spread copies the children present at this moment; a
        // part added later would be missing from the list.
        control.allChiDu = [.. ruler.Transform.Children];
        control.allBiaoJi = [.. landmarks.Transform.Children];
        return root;
    }

    /// <summary>A pose from the front at <paramref name="distance"/>, the pivot rolled by <paramref name="roll"/> degrees (over the top at 180).</summary>
    private static string View(Vector3 point, float distance, float roll) =>
        SampleTopic.View(point - new Vector3(0, 0, distance), point, new Vector3(0, 180, roll)).ToJson();

    private static void WriteRows()
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        // ToList completes the query before the first delete, so the table is not changed while it
        // is being read. Rows of other types stay.
        foreach (var row in db.Select(r => r.noun_type is "acu" or "acu_all").ToList())
        {
            db.Delete(row);
        }

        var body = new JsonObject();
        foreach (var (name, _, _) in Body)
        {
            body[name] = 1;
        }

        var front = SampleTopic.View(new Vector3(0, 0, -3), Vector3.Zero, new Vector3(0, 180, 0)).ToJson();
        // The acupuncture topics share bundle, interior, camera and submodels and differ in these
        // three values alone, so a difference in behaviour comes from the number, the type or the
        // line and point rows.
        GetStructList_SDK Topic(string noun, string third, string type) => new()
        {
            noun_no = noun, third_no = third, noun_type = type, ab_no = LoadAndInitAB.AcupunctureBundle, interior_meridian = Interior,
            camera_params = front, submodel_list = body.ToJsonString(), rm_list = string.Empty,
        };

        db.InsertAll(new List<GetStructList_SDK>
        {
            Topic(OneTopic, OneTopicId, "acu"), Topic(AllTopic, AllTopicId, "acu_all"), Topic(acuTEST.NoHidingTopic, NoHidingId, "acu"),
            Topic(acuTEST.NoPlatesTopic, NoPlatesId, "acu"), Topic(OtherTopic, OtherTopicId, "acu"),
            new() { noun_no = ModelTopic, third_no = ModelTopicId, noun_type = "model", camera_params = front, submodel_list = body.ToJsonString(), rm_list = string.Empty },
            new() { noun_no = "Y1", noun_type = "model", submodel_list = """{"SAMYSNC_XiongBu_L":1,"MuscleA":1}""" },
            new() { noun_no = "Y2", noun_type = "model", submodel_list = """{"SAMYSNC_TuiBu_L":1}""" },
        });
        db.Close();

        var texts = new DbRepository<GetSubModel>();
        texts.DataService(SceneModels.MainDatabase);
        // Deep1 is appended because it belongs to the second model set and is not in Body.
        foreach (var name in Body.Select(b => b.Name).Append("Deep1"))
        {
            texts.Upsert(new GetSubModel { name = name, chName = name, enName = name, description = name });
        }

        texts.Close();

        var lines = new DbRepository<AcuLine>();
        lines.DataService(SceneModels.MainDatabase);
        // Dropping the table leaves exactly the rows below after each install, so the ids counted
        // from zero can be used again.
        lines.DropTable();
        lines.CreateTable();
        (string No, string Line)[] lineRows =
        [
            ("M1", "L1"), ("M2", "L2"), (OneTopic, "L1"), (OneTopic, "NoLine"), (OneTopic, "L2"), (AllTopic, "L1"), (AllTopic, "L2"),
            (acuTEST.NoHidingTopic, "L1"), (acuTEST.NoPlatesTopic, "L1"), (OtherTopic, "L2"), ("NoSuchMeridianLine", "L9"),
        ];
        // Ids follow the array, from l0 to l10. "NoLine" and "L9" name no line of the template,
        // which covers rows that lead nowhere.
        lines.InsertAll((List<AcuLine>)[.. lineRows.Select((r, i) => new AcuLine { id = "l" + i, no = r.No, line = r.Line })]);
        lines.Close();

        // The needle points' group and part of the all-meridians topic come before the meridians: a
        // point's meridian is found past them.
        var points = new DbRepository<AcuNounSubmodel>();
        points.DataService(SceneModels.MainDatabase);
        points.DropTable();
        points.CreateTable();
        (string No, string Qiu, string Zhen)[] pointRows =
        [
            (acuTEST.NeedlePointsGroup, "P1", "N1"), (acuTEST.NeedlePointsGroup, "P3a", "N3"), (acuTEST.NeedlePointsGroup, "P3b", "N3"),
            (acuTEST.NoHidingTopic, "P2", ""), (acuTEST.NoHidingTopic, "P4", ""),
            ("M1", "P1", "N1"), ("M1", "P2", ""), ("M1", "P3a", "N3"),
            ("M2", "P3b", "N3"), ("M2", "P4", ""),
            (acuTEST.NoHidingTopic, "P1", "N1"), (acuTEST.NoHidingTopic, "P3a", "N3"),
            (OneTopic, "P1", "N1"), (OneTopic, "P2", ""), (OneTopic, "P2", ""), (OneTopic, "P3a", "N3"), (OneTopic, "P3b", "N3"),
            (OneTopic, "P4", "NoSuchNeedle"), (OneTopic, "NoRoot", ""), (OneTopic, "Lonely", ""),
            (AllTopic, "P1", "N1"), (AllTopic, "P2", ""), (AllTopic, "P3a", "N3"), (AllTopic, "P3b", "N3"), (AllTopic, "P4", ""),
            (acuTEST.NoPlatesTopic, "P1", "N1"), (acuTEST.NoPlatesTopic, "P2", ""),
            (OtherTopic, "P3b", "N3"), (OtherTopic, "P4", ""),
        ];
        // The index gives each row its own id in array order, even the repeated P2 of OneTopic
        // (p13 and p14). P1 is p0 in the needle group and p5 under M1, so reordering the array
        // changes which row is met first.
        points.InsertAll((List<AcuNounSubmodel>)[.. pointRows.Select((r, i) => new AcuNounSubmodel { id = "p" + i, no = r.No, qiu = r.Qiu, zhen = r.Zhen })]);
        points.Close();
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var child = SceneObject.CreateTemplate(name);
        // With worldPositionStays false the child keeps its local pose, so it is placed relative
        // to its parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.SetActive(active);
        return child;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, bool collider)
    {
        var box = Child(parent, name);
        box.Transform.LocalPosition = at;
        // The size goes into mesh and collider rather than a scale, so a box parented to another,
        // as a face is to its plate, is not stretched by it.
        box.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(size, name);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", name);
        if (collider)
        {
            box.AddComponent<BoxCollider>().Size = size;
        }

        return box;
    }
}
