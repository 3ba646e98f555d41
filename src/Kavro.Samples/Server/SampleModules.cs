using System.Text;
using Kavro.Samples.Body;
using Kavro.Samples.Geometry;

namespace Kavro.Samples;

/// <summary>
/// The sample's module resources, as the launcher downloads them from <c>kavro serve</c>:
/// <list type="bullet">
/// <item>a medical package for the topic of the heart's chambers: the package lists the topic, but its
/// model (the four chambers, in a bundle of their own) and its tables come with the package, which the
/// launcher unpacks, installs and merges before the "Medical" scene shows the chambers;</item>
/// <item>a lesson resource for the skeleton topic in the "ppt" scene, whose descriptor names the two
/// skeleton bundles: the launcher loads them before the scene opens;</item>
/// <item>the timeline bundle of the sample movement, which the launcher downloads for the
/// "MotorAnatomy" scene (<see cref="Motion.MotionContent"/>).</item>
/// </list>
/// </summary>
public sealed class SampleModules : ISampleContent
{
    public const string ModuleFolder = "modules/";

    /// <summary>The medical topic: its catalogue number, the id the host names it by, its bundle and package.</summary>
    public const string MedicalTopic = "SA0501001";

    public const string MedicalThirdNo = "10005";
    public const string ChambersBundle = "heart_chambers";
    public const string MedicalPackage = MedicalTopic + ".zip";

    /// <summary>The lesson resource of the skeleton topic and the bundles its descriptor names.</summary>
    public const string LessonFile = BodyTopics.Skeleton + ".xml";

    public const string LessonBundles = Skeleton.AxialBundle + "," + Skeleton.LimbBundle;

    /// <summary>The version both descriptors give.</summary>
    public const string Version = "1";

    private static readonly BodyLook s_atrium = new("Atrium", new Color(0.80f, 0.25f, 0.30f));
    private static readonly BodyLook s_ventricle = new("Ventricle", new Color(0.62f, 0.10f, 0.14f));

    /// <summary>The chambers: name, texts, centre and radii of a heart model about half a metre tall, standing at the origin.</summary>
    public static IReadOnlyList<(string Name, string Chinese, string English, string Note, BodyLook Look, Vector3 Centre, Vector3 Radii)> Chambers { get; } =
    [
        ("Heart_RA", "右心房", "Right atrium", "接收上、下腔静脉回流的静脉血。", s_atrium, new(0.09f, 1.12f, 0.02f), new(0.11f, 0.1f, 0.1f)),
        ("Heart_LA", "左心房", "Left atrium", "接收肺静脉回流的动脉血。", s_atrium, new(-0.1f, 1.14f, -0.06f), new(0.11f, 0.09f, 0.1f)),
        ("Heart_RV", "右心室", "Right ventricle", "将静脉血泵入肺动脉。", s_ventricle, new(0.04f, 0.9f, 0.06f), new(0.14f, 0.16f, 0.11f)),
        ("Heart_LV", "左心室", "Left ventricle", "壁最厚，将动脉血泵入主动脉。", s_ventricle, new(-0.1f, 0.88f, -0.02f), new(0.14f, 0.18f, 0.13f)),
    ];

    /// <summary>The layer menu of the medical topic, from its own database: the atria over the ventricles.</summary>
    public static LayerMenuGroup ChambersMenu { get; } = new(1, "心腔", s_ventricle.Color,
        [["Heart_RV", "Heart_LV"], ["Heart_RA", "Heart_LA"]]);

    /// <summary>The descriptor the host sends for the medical module, its package at <paramref name="contentBaseUrl"/> (ending in "/").</summary>
    public static string MedicalDescriptor(string contentBaseUrl) =>
        $$"""{"app_type":"medical","app_id":"{{MedicalTopic}}","app_version":"{{Version}}","ab_path":"{{contentBaseUrl}}{{ModuleFolder}}{{MedicalPackage}}"}""";

    /// <summary>The descriptor the host sends for the skeleton lesson.</summary>
    public static string LessonDescriptor(string contentBaseUrl) =>
        $$"""{"app_type":"ppt","app_id":"{{BodyTopics.Skeleton}}","app_version":"{{Version}}","ab_path":"{{contentBaseUrl}}{{ModuleFolder}}{{LessonFile}}","ab_list":"{{LessonBundles}}"}""";

    /// <summary>The shipped package lists the medical topic; what it shows comes with its package.</summary>
    public void AddTo(PackageWriter package) => package.AddRows([MedicalTopicRow().SdkRow()]);

    public static SampleTopic MedicalTopicRow()
    {
        return new SampleTopic(MedicalTopic, MedicalThirdNo, "心脏的腔室", "medical", [ChambersMenu.Id],
            SampleTopic.View(new(0, 1.0f, 1.4f), new(-0.02f, 1.0f, 0)),
            [.. Chambers.Select(c => (c.Name, 1))]);
    }

    /// <summary>Writes the module resources into <paramref name="folder"/> (the served "res/" folder); <paramref name="buildDb"/> is a scratch file.</summary>
    public static void WriteServed(string folder, string buildDb)
    {
        var modules = Path.Combine(folder, ModuleFolder);
        Directory.CreateDirectory(modules);
        File.WriteAllBytes(Path.Combine(modules, MedicalPackage), MedicalPackageBytes(buildDb));
        File.WriteAllBytes(Path.Combine(modules, Motion.MotionContent.TimelineFile), Motion.MotionContent.TimelineBundle());
        File.WriteAllText(Path.Combine(modules, LessonFile),
            "<lesson topic=\"" + BodyTopics.Skeleton + "\" title=\"全身骨骼\"><page n=\"1\"/></lesson>\n", new UTF8Encoding(false));
    }

    /// <summary>
    /// The medical package: at its root the topic's database ("kavroi.db": the chambers' texts, their
    /// bundle, the topic's launcher row and its layer menu) and the chambers' bundle as a plain bundle file.
    /// </summary>
    public static byte[] MedicalPackageBytes(string buildDb)
    {
        File.Delete(buildDb);
        try
        {
            SampleDatabase.Write(buildDb, [.. Chambers.Select((c, i) => new GetSubModel
            {
                name = c.Name,
                chName = c.Chinese,
                enName = c.English,
                description = c.Note,
                partitionName = "Chest",
                submodelId = "H" + (i + 1).ToString("D4", System.Globalization.CultureInfo.InvariantCulture),
            })]);
            SampleDatabase.Write(buildDb, [new AbInfo { ab_name = ChambersBundle, submodel_list = string.Join(',', Chambers.Select(c => c.Name)) }]);
            SampleDatabase.Write(buildDb, [MedicalTopicRow().LauncherRow()]);
            var (group, layers, structures) = ChambersMenu.Rows();
            SampleDatabase.Write(buildDb, [group]);
            SampleDatabase.Write(buildDb, layers);
            SampleDatabase.Write(buildDb, structures);
            return SampleZip.Of([
                (TableMerge.MainDb, File.ReadAllBytes(buildDb)),
                (ChambersBundle + Kavro.ModelScene.ChooseModel.BundleSuffix, new BundleWriter(ChambersBundle).AddPrefab(ChambersPrefab(), ChambersBundle).ToBytes()),
            ]);
        }
        finally
        {
            File.Delete(buildDb);
        }
    }

    private static SceneObject ChambersPrefab()
    {
        var looks = new Dictionary<BodyLook, StructureLooks>();
        return SampleStructure.Prefab(ChambersBundle, Chambers.Select(c =>
        {
            var mesh = new MeshBuilder().Ellipsoid(c.Centre, c.Radii, 16, 10).ToMesh(c.Name, out var centre);
            if (!looks.TryGetValue(c.Look, out var look))
            {
                look = StructureLooks.Of(new Material("Standard", c.Look.Name) { Color = c.Look.Color });
                looks[c.Look] = look;
            }

            return new SampleStructure(c.Name, mesh, centre, look);
        }));
    }
}
