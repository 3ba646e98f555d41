using Kavro.Modules;
using System.Text.Json.Nodes;
using Kavro.Samples.Body;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Motion;

/// <summary>
/// The sample movement of motion anatomy, the flexion of the elbow: a right arm seen from its
/// side, two joints under a skin (the upper arm and the forearm) carrying the humerus, the ulna
/// and the radius, and four muscles as skinned meshes that bend with the elbow (the biceps and the
/// brachialis, its main movers; the brachioradialis, a secondary one whose material names no
/// region; the triceps, shown and counted with the bones). The model carries its timeline
/// player, an animation player with the clip "ElbowFlexion" (0 to 130 degrees in 4 s), the eight
/// region textures and each muscle's data. The package holds it as a stored bundle with its rows:
/// the movement and a second one without secondary muscles, the muscles' Chinese names, the topic
/// rows of both ids and the bundle map; the timeline, "new timeline", is served as a plain bundle.
/// </summary>
public sealed class MotionContent : ISampleContent
{
    public const string Movement = "MA0101001";
    public const string PlainMovement = "MA0101002";
    /// <summary>The stored bundle, named like the model it holds, as the package's bundles are.</summary>
    public const string Bundle = Root;
    public const string ClipName = "ElbowFlexion";
    public const string TrackName = "Elbow Track";
    public const string Version = "1";

    /// <summary>The served timeline bundle, under the server folder's "res/" (<see cref="SampleModules.ModuleFolder"/>).</summary>
    public const string TimelineFile = Movement + ".timeline";

    public const float Duration = 4f;
    public const int FrameRate = 30;
    public const int StageFrame = 60;
    public const float LargestAngle = 130f;

    public const string Root = "MA_ElbowFlexion";
    public const string Armature = "MA_Armature";
    public const string UpperArm = "MA_UpperArm";
    public const string Forearm = "MA_Forearm";
    public const string MuscleGroup = "MA_Muscles";
    public const string Humerus = "MA_Humerus";
    public const string Ulna = "MA_Ulna";
    public const string Radius = "MA_Radius";
    public const string Scapula = "MA_Scapula";
    public const string Biceps = "MA_Biceps";
    public const string Brachialis = "MA_Brachialis";
    public const string Brachioradialis = "MA_Brachioradialis";
    public const string Triceps = "MA_Triceps";

    /// <summary>The region material of the upper arm's muscles and the material outside the region table.</summary>
    public const string UpperArmRegion = "DB_Diff";
    public const string OwnMaterial = "Brachioradialis_Mat";

    /// <summary>The objects shown: the bones and the muscles, not the scapula.</summary>
    public static readonly string[] Shown = [Humerus, Ulna, Radius, Biceps, Brachialis, Brachioradialis, Triceps];

    public static readonly (string Name, string Chinese)[] Names =
    [
        (Biceps, "肱二头肌"), (Brachialis, "肱肌"), (Brachioradialis, "肱桡肌"), (Triceps, "肱三头肌"),
        (Humerus, "肱骨"), (Ulna, "尺骨"), (Radius, "桡骨"), (Scapula, "肩胛骨"),
    ];

    /// <summary>The descriptor the host sends for the movement, its timeline at <paramref name="contentBaseUrl"/> (ending in "/").</summary>
    public static string Descriptor(string contentBaseUrl) =>
        $$"""{"app_type":"animation","app_id":"{{Movement}}","app_version":"{{Version}}","ab_path":"{{contentBaseUrl}}{{SampleModules.ModuleFolder}}{{TimelineFile}}"}""";

    public static MotorAnatomy Row() => new()
    {
        ID = Movement,
        NameEng = "Elbow flexion",
        NameCng = "屈肘",
        Details = "肘关节屈曲：肱二头肌与肱肌收缩，前臂向上臂靠拢；肱桡肌协同，肱三头肌放松。",
        ModelName = string.Join(',', Shown),
        MuscleName = string.Join(',', Biceps, Brachialis, Brachioradialis, Triceps),
        MuscleNameCng = "肱二头肌,肱肌,肱桡肌,肱三头肌",
        MainMuscleName = string.Join(',', Biceps, Brachialis),
        SecondaryMuscleName = Brachioradialis,
        StageFrame = StageFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ModelPosition = "0.1,-0.05,1.8",
        JointName = "肘关节 Elbow",
        MaxAngle = "130°",
    };

    /// <summary>The same movement told without its secondary muscle.</summary>
    public static MotorAnatomy PlainRow()
    {
        var row = Row();
        row.ID = PlainMovement;
        row.NameCng = "屈肘（主动肌）";
        row.SecondaryMuscleName = null;
        return row;
    }

    /// <summary>The timeline: one animation track whose clip plays the elbow's flexion over the whole movement.</summary>
    public static string TimelineJson() => new JsonObject
    {
        ["name"] = LoadAndInit.TimelineAssetName,
        ["duration"] = Duration,
        ["frameRate"] = FrameRate,
        ["tracks"] = new JsonArray(new JsonObject
        {
            ["name"] = TrackName,
            ["type"] = TimelinePlayer.AnimationTrack,
            ["clips"] = new JsonArray(new JsonObject { ["name"] = ClipName, ["start"] = 0, ["duration"] = Duration }),
        }),
    }.ToJsonString();

    /// <summary>The plain timeline bundle the launcher downloads for the movement.</summary>
    public static byte[] TimelineBundle() => new BundleWriter(Movement).AddTimeline(LoadAndInit.TimelineAssetName, TimelineJson()).ToBytes();

    public void AddTo(PackageWriter package)
    {
        // Stored as the shared bundles are, but not among them: only the movement's topic loads it.
        package.AddStoredBundle(Bundle, () => package.NewBundle(Bundle).AddPrefab(MotionModel.Build(), Bundle), shared: false);
        // In the order the structure index meets them, depth first.
        var structures = MotionModel.Build().GetComponentsInChildren<Kavro.ModelScene.Model>(includeInactive: true).Select(m => m.SceneObject.Name).ToList();
        package.AddRows([new AbInfo { ab_name = Bundle, submodel_list = string.Join(',', structures) }]);
        foreach (var (id, name) in new[] { (Movement, "屈肘"), (PlainMovement, "屈肘（主动肌）") })
        {
            package.AddTopic(new SampleTopic(id, id, name, "animation", [], null, [.. structures.Select(s => (s, 1))]));
        }

        package.AddRows([Row(), PlainRow()]);
        package.AddRows(Names.Select((n, i) => new MotorAnatomy_submodel
        {
            ID = "MAS" + (i + 1).ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
            ModelName = n.Name,
            ChineseName = n.Chinese,
        }));
    }
}
