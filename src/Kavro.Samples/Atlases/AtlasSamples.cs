using System.Globalization;
using Kavro.Files;
using static Kavro.Samples.Atlases.LabelTextures;

namespace Kavro.Samples.Atlases;

/// <summary>
/// What the study modes of the sign scene find in the sample: the regions of the skull and the jaw,
/// the origins and insertions of three muscles of the left arm on its bones, and the lung and
/// large-intestine meridians of the left arm with their points. Their topics are in
/// <see cref="Body.BodyTopics"/>.
/// </summary>
public static class AtlasSamples
{
    public const string RegionTopic = "SN0101001";
    public const string MuscleTopic = "SS0201001";
    public const string AcupointTopic = "AA0101000";
    public const string MeridianTopic = "AA0100000";

    /// <summary>The version of the acupoint package the launcher fetches (its bundle is looked for in "SignAcu_5").</summary>
    public const string AcupointPackageVersion = "5";

    public const string OriginInsertionDatabase = "StartStop.db";
    public const string AcupointPackage = "SignAcu.zip";
    public const string TextureBundle = "pic.assetbundle";
    public const string TextureFolder = "sign_texture/";

    /// <summary>The folder of the server's "res/" that holds the sign topics' module resources.</summary>
    public const string ServedFolder = SampleModules.ModuleFolder;

    /// <summary>The descriptor the host sends for the skull regions, one region chosen on entry.</summary>
    public static string RegionDescriptor(string region) =>
        $$"""{"app_type":"sign_new","app_id":"{{RegionTopic}}","app_version":"1","signModelName":"{{region}}"}""";

    /// <summary>The descriptor of the arm muscles' origins and insertions, its database at <paramref name="contentBaseUrl"/> (ending in "/").</summary>
    public static string MuscleDescriptor(string contentBaseUrl) =>
        $$"""{"app_type":"sign_ssp","app_id":"{{MuscleTopic}}","app_version":"1","ab_path":"{{contentBaseUrl}}{{ServedFolder}}{{OriginInsertionDatabase}}"}""";

    /// <summary>The descriptor of the acupoint or the meridian test of the arm, one entry chosen on entry.</summary>
    public static string AcupointDescriptor(string contentBaseUrl, string topic, string entry = "") =>
        $$"""{"app_type":"sign_acu","app_id":"{{topic}}","app_version":"{{AcupointPackageVersion}}","ab_path":"{{contentBaseUrl}}{{ServedFolder}}{{AcupointPackage}}","signModelName":"{{entry}}"}""";

    // ---- regions ---------------------------------------------------------------------------------

    public sealed record Region(string Id, string Chinese, string English, string Bone, Area Area, (byte R, byte G, byte B) Highlight, camera_params? Pose, string Note);

    /// <summary>The regions in table order; the jaw's ramus has no stored pose, so it has no list entry.</summary>
    public static IReadOnlyList<Region> Regions { get; } =
    [
        new("1", "额骨", "Frontal bone", "Skull", new(230, 60, 60, 0.62f, 0.88f, 0.5f, 0.88f), (255, 230, 90), SampleTopic.View(new(0, 1.66f, 0.7f), new(0, 1.66f, 0)), "额骨位于颅的前上部，分为额鳞、眶部和鼻部三部分。额鳞是构成前额的扁骨，外面在眉弓上方有一对隆起，称额结节；内面参与构成颅前窝。眶部为向后伸出的水平骨板，构成眶的上壁。鼻部位于两眶部之间，下缘与鼻骨和上颌骨额突相接。额骨内有含气的空腔，称额窦，开口于中鼻道。"),
        new("2", "顶骨", "Parietal bone", "Skull", new(60, 90, 230, 0f, 1f, 0.88f, 1f), (120, 220, 255), SampleTopic.View(new(0, 2.3f, 0.3f), new(0, 1.64f, 0)), "位于颅顶中部，左右各一，呈四边形。"),
        new("3", "枕骨", "Occipital bone", "Skull", new(60, 190, 90, 0.12f, 0.38f, 0.3f, 0.88f), (170, 255, 120), SampleTopic.View(new(0, 1.64f, -0.7f), new(0, 1.64f, 0)), "位于颅后下部，下部有枕骨大孔。"),
        new("4", "左颞骨", "Temporal bone L", "Skull", new(230, 200, 40, 0.9f, 0.1f, 0.35f, 0.65f), (255, 140, 40), SampleTopic.View(new(-0.7f, 1.62f, 0), new(0, 1.62f, 0)), "位于颅的外侧，内有听觉和平衡器官。"),
        new("5", "右颞骨", "Temporal bone R", "Skull", new(160, 70, 200, 0.4f, 0.6f, 0.35f, 0.65f), (255, 140, 40), SampleTopic.View(new(0.7f, 1.62f, 0), new(0, 1.62f, 0)), "位于颅的外侧，内有听觉和平衡器官。"),
        new("6", "下颌体", "Body of mandible", "Mandible", new(240, 140, 40, 0f, 1f, 0.3f, 0.7f), (255, 220, 120), SampleTopic.View(new(0, 1.54f, 0.6f), new(0, 1.54f, 0)), "下颌骨的水平部，上缘为牙槽弓。"),
        new("7", "下颌支", "Ramus of mandible", "Mandible", new(40, 180, 180, 0f, 1f, 0f, 0.22f), (150, 255, 255), null, "下颌骨后方向上的部分，末端为髁突和冠突。"),
    ];

    // The ramus rises at both ends of the jaw's arc (v runs along the arc): its area is painted at each end.
    private static IEnumerable<Area> RegionAreas(string bone) => bone == "Mandible"
        ? [Regions[5].Area, Regions[6].Area, Regions[6].Area with { V0 = 0.78f, V1 = 1f }]
        : Regions.Where(r => r.Bone == bone).Select(r => r.Area);

    // ---- origins and insertions --------------------------------------------------------------------

    public sealed record MuscleAreas(string Muscle, string Chinese, (byte R, byte G, byte B) Origin, (byte R, byte G, byte B) Insertion, string OriginNote, string InsertionNote, camera_params Pose);

    public static IReadOnlyList<MuscleAreas> Muscles { get; } =
    [
        new("Deltoid_L", "左三角肌", (240, 120, 40), (250, 200, 60), "锁骨外侧三分之一、肩峰和肩胛冈", "肱骨三角肌粗隆", SampleTopic.View(new(-0.75f, 1.35f, -0.45f), new(-0.15f, 1.33f, 0))),
        new("BicepsBrachii_L", "左肱二头肌", (60, 120, 230), (90, 200, 240), "长头起自肩胛骨盂上结节，短头起自喙突", "桡骨粗隆", SampleTopic.View(new(-0.55f, 1.2f, 0.6f), new(-0.2f, 1.2f, 0))),
        new("PectoralisMajor_L", "左胸大肌", (200, 60, 120), (230, 110, 170), "锁骨内侧半、胸骨和上六肋软骨", "肱骨大结节嵴", SampleTopic.View(new(-0.1f, 1.3f, 0.75f), new(-0.1f, 1.3f, 0))),
    ];

    private static Area Painted((byte R, byte G, byte B) c, float u0, float u1, float v0, float v1) => new(c.R, c.G, c.B, u0, u1, v0, v1);

    // Where each muscle starts and ends on the bones of the arm.
    private static readonly (string Bone, Func<IEnumerable<Area>> Areas)[] s_boneAreas =
    [
        ("Clavicle_L", () => [Painted(Muscles[2].Origin, 0, 1, 0, 0.45f), Painted(Muscles[0].Origin, 0, 1, 0.65f, 1)]),
        ("Scapula_L", () => [Painted(Muscles[0].Origin, 0.12f, 0.38f, 0.62f, 0.8f), Painted(Muscles[1].Origin, 0.55f, 0.95f, 0.8f, 1)]),
        ("Humerus_L", () => [Painted(Muscles[0].Insertion, 0.5f, 1, 0.38f, 0.56f), Painted(Muscles[2].Insertion, 0, 0.5f, 0.12f, 0.3f)]),
        ("Radius_L", () => [Painted(Muscles[1].Insertion, 0, 1, 0.04f, 0.24f)]),
        ("Sternum", () => [Painted(Muscles[2].Origin, 0.5f, 1, 0.08f, 0.92f)]),
    ];

    /// <summary>Every label texture by file name: a main texture and a mask for each labelled bone.</summary>
    public static IEnumerable<(string FileName, Texture Texture)> Textures()
    {
        foreach (var bone in new[] { "Skull", "Mandible" })
        {
            yield return (TextureName(bone, "main") + ".png", Main());
            yield return (TextureName(bone, "mask") + ".png", Mask(RegionAreas(bone)));
        }

        foreach (var (bone, areas) in s_boneAreas)
        {
            yield return (TextureName(bone, "main") + ".png", Main());
            yield return (TextureName(bone, "mask") + ".png", Mask(areas()));
        }
    }

    public static string TextureName(string bone, string kind) => bone.ToLowerInvariant() + "_" + kind;

    private static string Channel(byte value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The region tables of the main database.</summary>
    public static void AddRegionRows(PackageWriter package)
    {
        var pairs = new System.Text.Json.Nodes.JsonObject
        {
            [TextureName("Skull", "main")] = TextureName("Skull", "mask"),
            [TextureName("Mandible", "main")] = TextureName("Mandible", "mask"),
        };
        package.AddRows([new noun_no_info { sn_id = "1", noun_no = RegionTopic, sign_new_ids = string.Join(',', Regions.Select(r => r.Id)), text_pair_list = pairs.ToJsonString() }]);
        package.AddRows([
            new GetTextureModelList { tex_name = TextureName("Skull", "main"), model_list = "Skull" },
            new GetTextureModelList { tex_name = TextureName("Mandible", "main"), model_list = "Mandible" },
        ]);
        package.AddRows(Regions.Select(r => new SignNewInfo
        {
            id = r.Id,
            sm_name = r.Bone,
            sm_ch_name = r.Chinese,
            sm_en_name = r.English,
            r = Channel(r.Area.R),
            g = Channel(r.Area.G),
            b = Channel(r.Area.B),
            description = r.Note,
            camera_params = r.Pose?.ToJson(),
            high_r = Channel(r.Highlight.R),
            high_g = Channel(r.Highlight.G),
            high_b = Channel(r.Highlight.B),
        }));
    }

    /// <summary>The origin-insertion database the launcher fetches for the muscle topic.</summary>
    public static void WriteOriginInsertionDatabase(string path)
    {
        File.Delete(path);
        SampleDatabase.Write(path, Muscles.Select(m => new StartStopInfo
        {
            mod_name = m.Muscle,
            ch_name = m.Chinese,
            en_name = m.Muscle.Replace("_L", " L", StringComparison.Ordinal),
            qr = Channel(m.Origin.R),
            qg = Channel(m.Origin.G),
            qb = Channel(m.Origin.B),
            zr = Channel(m.Insertion.R),
            zg = Channel(m.Insertion.G),
            zb = Channel(m.Insertion.B),
            start_desc = m.OriginNote,
            stop_desc = m.InsertionNote,
            camera_params = m.Pose.ToJson(),
        }));
        SampleDatabase.Write(path, s_boneAreas.Select(b => new StartStopTex { bone_name = b.Bone, main_tex = TextureName(b.Bone, "main"), mask_tex = TextureName(b.Bone, "mask") }));
    }

    // ---- meridians and points ------------------------------------------------------------------------

    public sealed record Point(string Name, string Chinese, Vector3 Place, string Location, string Cure, string Handle);

    public sealed record MeridianLine(string Name, string Chinese, camera_params Pose, IReadOnlyList<Point> Points);

    public static IReadOnlyList<MeridianLine> Meridians { get; } =
    [
        new("LU", "手太阴肺经", SampleTopic.View(new(-0.2f, 1.12f, 1.1f), new(-0.2f, 1.12f, 0)),
        [
            new("LU1", "中府", new(-0.13f, 1.34f, 0.152f), "胸前壁外上方，云门下1寸", "咳嗽，气喘，胸痛", "向外斜刺0.5～0.8寸"),
            new("LU5", "尺泽", new(-0.215f, 1.07f, 0.036f), "肘横纹中，肱二头肌腱桡侧凹陷处", "咳嗽，咽喉肿痛，肘臂挛痛", "直刺0.8～1.2寸"),
            new("LU9", "太渊", new(-0.24f, 0.84f, 0.042f), "腕掌侧横纹桡侧，桡动脉搏动处", "咳嗽，无脉症，腕臂痛", "避开桡动脉，直刺0.3～0.5寸"),
        ]),
        new("LI", "手阳明大肠经", SampleTopic.View(new(-0.3f, 1.12f, -1.1f), new(-0.22f, 1.12f, 0)),
        [
            new("LI4", "合谷", new(-0.24f, 0.78f, -0.034f), "手背，第1、2掌骨间", "头痛，齿痛，咽喉肿痛", "直刺0.5～1寸"),
            new("LI11", "曲池", new(-0.245f, 1.08f, -0.022f), "肘横纹外侧端", "热病，上肢不遂，腹痛吐泻", "直刺1～1.5寸"),
            new("LI15", "肩髃", new(-0.238f, 1.405f, -0.022f), "肩峰端下缘，三角肌上部中央", "肩臂疼痛，上肢不遂", "直刺或向下斜刺0.8～1.5寸"),
        ]),
    ];

    /// <summary>The acupoint model: each meridian a thin line through its points, which are empty objects.</summary>
    public static SceneObject AcupointModel()
    {
        var root = SceneObject.CreateTemplate("acupoint");
        var material = new Material("Unlit/Color", "Meridian") { Color = new Color(0.1f, 0.55f, 0.95f) };
        foreach (var meridian in Meridians)
        {
            var line = SceneObject.CreateTemplate(meridian.Name);
            line.Transform.SetParent(root.Transform, false);
            var builder = new Geometry.MeshBuilder().Tube([.. meridian.Points.Select(p => p.Place)], 0.003f, 0.003f, 6);
            var mesh = builder.ToMesh(meridian.Name, out var centre, withUv: false);
            line.Transform.LocalPosition = centre;
            line.AddComponent<MeshFilter>().Mesh = mesh;
            line.AddComponent<MeshRenderer>().SharedMaterial = material;
            foreach (var point in meridian.Points)
            {
                var obj = SceneObject.CreateTemplate(point.Name);
                obj.Transform.SetParent(line.Transform, false);
                obj.Transform.LocalPosition = point.Place - centre;
            }
        }

        return root;
    }

    /// <summary>The acupoint package: its database and the model's bundle, zipped as the launcher unpacks it.</summary>
    public static byte[] AcupointPackageBytes(string scratch)
    {
        Directory.CreateDirectory(scratch);
        var database = Path.Combine(scratch, "SignAcu.db");
        File.Delete(database);
        var points = Meridians.SelectMany(m => m.Points).Select((p, i) => new AcupointInfo
        {
            id = (i + 1).ToString(CultureInfo.InvariantCulture),
            sm_type = "XW",
            sm_name = p.Name,
            sm_ch_name = p.Chinese,
            iso_code = p.Name,
            position = p.Location,
            cure = p.Cure,
            handle = p.Handle,
            camera_params = string.Empty,
        });
        var lines = Meridians.Select(m => new AcupointInfo { id = m.Name, sm_type = "JL", sm_name = m.Name, sm_ch_name = m.Chinese, camera_params = m.Pose.ToJson() });
        SampleDatabase.Write(database, points.Concat(lines));
        var names = string.Join(',', Meridians.Select(m => m.Name));
        SampleDatabase.Write(database, [
            new AcuListInfo { noun_no = AcupointTopic, line_list = names, ids = string.Empty },
            new AcuListInfo { noun_no = MeridianTopic, line_list = names, ids = string.Empty },
        ]);
        try
        {
            return SampleZip.Of([
                ("SignAcu.db", File.ReadAllBytes(database)),
                ("acupoint.assetbundle", new BundleWriter("acupoint").AddPrefab(AcupointModel(), "acupoint").ToBytes()),
            ]);
        }
        finally
        {
            File.Delete(database);
        }
    }

    /// <summary>
    /// The module resources of the server folder's "res/": the origin-insertion database and the
    /// acupoint package, as the launcher fetches them for the muscle and acupoint topics.
    /// </summary>
    public static void WriteServerFiles(string res, string scratch)
    {
        WriteOriginInsertionDatabase(Path.Combine(res, OriginInsertionDatabase));
        File.WriteAllBytes(Path.Combine(res, AcupointPackage), AcupointPackageBytes(scratch));
        Directory.Delete(scratch, recursive: true);
    }

    /// <summary>The label textures as the bundle "pic.assetbundle" holds them, named like their files.</summary>
    public static BundleWriter TextureBundleWriter()
    {
        var bundle = new BundleWriter("pic");
        foreach (var (name, texture) in Textures())
        {
            bundle.AddTexture(name, texture);
        }

        return bundle;
    }
}
