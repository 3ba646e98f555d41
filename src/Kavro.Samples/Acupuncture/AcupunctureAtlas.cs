using System.Text.Json.Nodes;
using Kavro.Atlases;
using Kavro.Samples.Geometry;
using Kavro.Scenes;

namespace Kavro.Samples.Acupuncture;

/// <summary>One acupoint marker of the sample atlas: its root and marker name, its place, the meridian it is on and its texts.</summary>
public sealed record AtlasPoint(string Qiu, Vector3 Position, AtlasMeridian Meridian, string? Needle, AcuSubmodel Texts);

/// <summary>
/// The sample atlas template "ar_zhenjiuxue_jlsx": three meridians along the sample body; the
/// acupoints 中府 (LU1, without a needle), 足三里 (ST36) and 承浆, which lies on two lines (RN24 on
/// the conception vessel, RN24_W on the stomach meridian, one point through their lists); two needles;
/// a bone-proportion ruler and a landmark model. Laid out as the atlas reads it: child 0 the
/// meridian root (its lines, then the acupoint container), child 1 the needles, child 2 the ruler,
/// child 3 the landmarks, with the lists of the template on its root.
/// </summary>
public static class AcupunctureAtlas
{
    public const string NeedleST36 = "Zhen_ST36";
    public const string NeedleRN24 = "Zhen_RN24";

    public const float MarkerRadius = 0.014f;

    // Where a plate hangs beside its point (before the points, whose records name it).
    private static readonly Vector3 PlateOffset = new(-0.045f, 0.03f, 0.01f);

    // Needles stand out of the body towards the viewer and upwards, so that a front view shows them.
    private static readonly Vector3 NeedleAxis = Vector3.Normalize(new Vector3(-0.2f, 0.6f, 0.8f));

    public static readonly Vector3 LU1 = SampleMeridians.Lung.Path[0];
    public static readonly Vector3 ST36 = new(-0.115f, 0.42f, 0.079f);
    public static readonly Vector3 RN24 = new(0f, 1.53f, 0.088f);

    /// <summary>The markers of the template, in the order of their roots.</summary>
    public static IReadOnlyList<AtlasPoint> Points { get; } =
    [
        new("LU1", LU1, SampleMeridians.Lung, null, new AcuSubmodel
        {
            no = "LU1", guijing = "手太阴肺经", texing = "肺之募穴；手、足太阴经交会穴", code = "LU 1",
            zhouwei = "PectoralisMajor_L,Lung_L,Rib2_L,Clavicle_L", dingwei = "在胸部，横平第1肋间隙，锁骨下窝外侧，前正中线旁开6寸。",
            name = "中府", caozuo = "向外斜刺或平刺0.5～0.8寸，不可向内深刺，以免伤及肺脏。", zhuzhi = "咳嗽，气喘，胸满痛；肩背痛。",
            qiu = "LU1", yincang_muscle = "PectoralisMajor_L", zhen = string.Empty, yincang = "AAYC0001N",
            pai_location = Plate(LU1), acu_camera = CloseUp(LU1, 0.7f), is_jinxue = "0",
        }),
        new("ST36", ST36, SampleMeridians.Stomach, NeedleST36, new AcuSubmodel
        {
            no = "ST36", guijing = "足阳明胃经", texing = "胃之下合穴；合穴", code = "ST 36",
            zhouwei = "Tibia_L,Fibula_L,Gastrocnemius_L,Patella_L", dingwei = "在小腿外侧，犊鼻下3寸，犊鼻与解溪连线上。",
            name = "足三里", caozuo = "直刺1～2寸。", zhuzhi = "胃痛，呕吐，腹胀，泄泻；下肢痿痹；虚劳诸证。",
            qiu = "ST36", yincang_muscle = "Gastrocnemius_L", zhen = NeedleST36, yincang = "AAYC0002N",
            pai_location = Plate(ST36), acu_camera = CloseUp(ST36, 0.8f), is_jinxue = "1",
        }),
        new("RN24", RN24, SampleMeridians.Conception, NeedleRN24, Chengjiang("RN24", "任脉")),
        new("RN24_W", RN24, SampleMeridians.Stomach, NeedleRN24, Chengjiang("RN24_W", "足阳明胃经")),
    ];

    /// <summary>The parts of the ruler (bone-proportional cun between two landmarks) and of the landmark model, by name, place and size.</summary>
    public static IReadOnlyList<(string Name, Vector3 From, Vector3 To)> RulerParts { get; } =
    [
        ("肘横纹至腕横纹十二寸", new(-0.235f, 1.10f, 0.055f), new(-0.26f, 0.84f, 0.065f)),
        ("犊鼻至外踝尖十六寸", new(-0.155f, 0.47f, 0.075f), new(-0.15f, 0.1f, 0.075f)),
        ("两乳头之间八寸", new(0.09f, 1.31f, 0.21f), new(-0.09f, 1.31f, 0.21f)),
    ];

    public static IReadOnlyList<(string Name, Vector3 Position)> Landmarks { get; } =
    [
        ("肘横纹", new(-0.222f, 1.09f, 0.052f)),
        ("脐", new(0f, 1.0f, 0.16f)),
        ("犊鼻", new(-0.112f, 0.48f, 0.1f)),
    ];

    private static AcuSubmodel Chengjiang(string qiu, string guijing) => new()
    {
        no = "CV24", guijing = guijing, texing = "任脉、足阳明经交会穴", code = "CV 24",
        zhouwei = "Mandible,Skull", dingwei = "在面部，颏唇沟的正中凹陷中。",
        name = "承浆", caozuo = "斜刺0.3～0.5寸。", zhuzhi = "口歪，齿龈肿痛，流涎；暴喑；癫狂。",
        qiu = qiu, yincang_muscle = string.Empty, zhen = NeedleRN24, yincang = string.Empty,
        pai_location = Plate(RN24), acu_camera = CloseUp(RN24, 0.6f), is_jinxue = "1",
    };

    /// <summary>A view of the point from the front at <paramref name="distance"/>.</summary>
    private static string CloseUp(Vector3 point, float distance) =>
        SampleTopic.View(point + new Vector3(0, 0, distance), point).ToJson();

    private static string Plate(Vector3 point)
    {
        var at = point + PlateOffset;
        return new JsonObject
        {
            ["Pos"] = new JsonObject { ["x"] = at.X, ["y"] = at.Y, ["z"] = at.Z },
            ["Rot"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
        }.ToJsonString();
    }


    /// <summary>The template, its objects built from primitives.</summary>
    public static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate(acuTEST.TemplateAsset);
        var control = root.AddComponent<ACUControll>();
        var meridians = Child(root, "JingLuo");
        var lines = Child(meridians, "Lines");
        var container = Child(meridians, "Points", active: false);
        container.AddComponent<NewAcuMessage>();
        var needles = Child(root, "Zhen");
        var ruler = Child(root, "GuDuFenCun");
        var landmarks = Child(root, "JieGouBiaoZhi");

        var lineLook = new Material("Standard", "MeridianLine") { Color = new Color(0.1f, 0.35f, 0.9f, 1f) };
        foreach (var meridian in SampleMeridians.All)
        {
            var line = Shape(lines, meridian.Line, new MeshBuilder().Tube(meridian.Path, 0.0035f, 0.0035f, 6), lineLook);
            line.SetActive(false);
            control.allLine.Add(line);
        }

        var looks = new Dictionary<string, Material>(StringComparer.Ordinal)
        {
            ["0"] = new Material("Standard", "PointYellow") { Color = AcupunctureSceneKit.YellowMarker },
            ["1"] = new Material("Standard", "PointBlue") { Color = AcupunctureSceneKit.BlueMarker },
        };
        var plateLook = new Material("Standard", "Plate") { Color = new Color(0.98f, 0.97f, 0.9f, 1f) };
        var plateFace = new Material("Standard", "PlateFace") { Color = new Color(0.85f, 0.25f, 0.2f, 1f) };
        var markers = new Dictionary<string, AcuPointInfo>(StringComparer.Ordinal);
        foreach (var point in Points)
        {
            var acupoint = Child(container, point.Qiu, active: false);
            acupoint.Transform.LocalPosition = point.Position;
            var marker = Child(acupoint, point.Qiu);
            marker.Tag = acuTEST.MarkerTag;
            marker.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(MarkerRadius, 12, 8, point.Qiu);
            marker.AddComponent<MeshRenderer>().SharedMaterial = looks[point.Texts.is_jinxue!];
            marker.AddComponent<SphereCollider>().Radius = MarkerRadius * 1.4f;
            var info = marker.AddComponent<AcuPointInfo>();
            Fill(info, point.Texts);
            markers[point.Qiu] = info;

            var plate = Child(acupoint, point.Qiu);
            plate.Transform.LocalPosition = PlateOffset;
            plate.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.06f, 0.024f, 0.004f), "Plate");
            plate.AddComponent<MeshRenderer>().SharedMaterial = plateLook;
            var face = Child(plate, point.Qiu + "_Pai");
            face.Tag = acuTEST.PlateTag;
            face.Transform.LocalPosition = new Vector3(0, 0, 0.003f);
            face.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.05f, 0.016f, 0.002f), "PlateFace");
            face.AddComponent<MeshRenderer>().SharedMaterial = plateFace;
            face.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.024f, 0.006f);
            // The point's name in white on the red face, a little in front of it.
            var name = Child(face, point.Qiu + "_Name");
            name.Transform.LocalPosition = new Vector3(0, 0, 0.0015f);
            var label = name.AddComponent<PlateText>();
            label.text = point.Texts.name!;
            label.height = 0.016f * 0.7f;
            label.color = Color.White;
            control.allAcu.Add(acupoint);
        }

        // The same acupoint on two lines: each marker lists both.
        foreach (var point in Points)
        {
            var info = markers[point.Qiu];
            info.tongwei = [.. Points.Where(p => p.Texts.name == point.Texts.name).Select(p => markers[p.Qiu].SceneObject)];
        }

        var steel = new Material("Standard", "Needle") { Color = new Color(0.78f, 0.8f, 0.84f, 1f) };
        var handle = new Material("Standard", "NeedleHandle") { Color = new Color(0.75f, 0.55f, 0.2f, 1f) };
        var needleList = new List<SceneObject?>();
        foreach (var (name, at) in new[] { (NeedleST36, ST36), (NeedleRN24, RN24) })
        {
            var needle = Child(needles, name, active: false);
            needle.Transform.LocalPosition = at;
            Shape(needle, "Shaft", new MeshBuilder().Tube(NeedleAxis * -0.04f, NeedleAxis * 0.06f, 0.0012f, 6), steel);
            Shape(needle, "Handle", new MeshBuilder().Tube(NeedleAxis * 0.06f, NeedleAxis * 0.095f, 0.0035f, 8), handle);
            control.allZhen.Add(needle);
            needleList.Add(needle);
        }

        needles.AddComponent<AcuZhen>().zhen = [.. needleList];

        var white = new Material("Standard", "RulerPart") { Color = acuTEST.RulerRest };
        foreach (var (name, from, to) in RulerParts)
        {
            var part = Shape(ruler, name, new MeshBuilder().Tube(from, to, 0.004f, 6), white);
            part.Tag = acuTEST.RulerTag;
            part.AddComponent<MeshCollider>();
        }

        var blue = new Material("Standard", "LandmarkPart") { Color = acuTEST.LandmarkRest };
        foreach (var (name, at) in Landmarks)
        {
            var part = Child(landmarks, name);
            part.Transform.LocalPosition = at;
            part.Tag = acuTEST.LandmarkTag;
            part.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.03f, 0.008f, 0.004f), name);
            part.AddComponent<MeshRenderer>().SharedMaterial = blue;
            part.AddComponent<BoxCollider>().Size = new Vector3(0.034f, 0.014f, 0.008f);
        }

        control.allChiDu = [.. ruler.Transform.Children];
        control.allBiaoJi = [.. landmarks.Transform.Children];
        return root;
    }

    private static void Fill(AcuPointInfo info, AcuSubmodel texts)
    {
        info.no = texts.no;
        info.guijing = texts.guijing;
        info.texing = texts.texing;
        info.code = texts.code;
        info.zhouwei = texts.zhouwei;
        info.dingwei = texts.dingwei;
        info.name = texts.name;
        info.caozuo = texts.caozuo;
        info.zhuzhi = texts.zhuzhi;
        info.qiu = texts.qiu;
        info.yincang_muscle = texts.yincang_muscle;
        info.zhen = texts.zhen;
        info.yincang = texts.yincang;
        info.pai_location = texts.pai_location;
        info.acu_camera = texts.acu_camera;
        info.is_jinxue = texts.is_jinxue;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.SetActive(active);
        return child;
    }

    /// <summary>A child drawn with the builder's mesh, placed at the mesh's centre.</summary>
    private static SceneObject Shape(SceneObject parent, string name, MeshBuilder builder, Material look)
    {
        var obj = Child(parent, name);
        obj.AddComponent<MeshFilter>().Mesh = builder.ToMesh(name, out var centre);
        obj.AddComponent<MeshRenderer>().SharedMaterial = look;
        obj.Transform.LocalPosition += centre;
        return obj;
    }
}
