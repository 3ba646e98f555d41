namespace Kavro.Samples.Body;

/// <summary>
/// The topics over the sample body, all of type "model": the whole body, the skeleton, the
/// muscles over the skeleton, the organs inside a see-through skeleton, and the vessels and
/// nerves, the last one without a stored start view.
/// </summary>
public static class BodyTopics
{
    public const string WholeBody = "SA0001001";
    public const string Skeleton = "SA0101001";
    public const string Muscles = "SA0201001";
    public const string Organs = "SA0301001";
    public const string VesselsAndNerves = "SA0401001";

    // The topics of the sign scene's study modes (their tables are in Atlases/).
    public const string SkullRegions = Atlases.AtlasSamples.RegionTopic;
    public const string ArmMuscleAreas = Atlases.AtlasSamples.MuscleTopic;
    public const string ArmAcupoints = Atlases.AtlasSamples.AcupointTopic;
    public const string ArmMeridians = Atlases.AtlasSamples.MeridianTopic;

    private static readonly HashSet<string> s_arm = ["Clavicle_L", "Scapula_L", "Humerus_L", "Radius_L", "Ulna_L", "Hand_L", "Deltoid_L", "BicepsBrachii_L", "PectoralisMajor_L"];

    private const int Shown = 1;
    private const int Hidden = 0;
    private const int Translucent = -2;

    public static IReadOnlyList<SampleTopic> All(IReadOnlyList<BodyPart> parts)
    {
        // The body faces +z, where the rig's camera stands under an unturned pivot: every start view is a front view.
        var full = SampleTopic.View(new(0, 0.9f, 3.0f), new(0, 0.9f, 0));
        return
        [
            Topic(WholeBody, "10000", "人体概览", [1, 2, 3, 4, 5], full, parts, _ => Shown),
            Topic(Skeleton, "10001", "全身骨骼", [1], full, parts, p => p.System == BodySystem.Bone ? Shown : null),
            Topic(Muscles, "10002", "全身肌肉", [2, 1], full, parts, p => p.System switch
            {
                BodySystem.Muscle or BodySystem.Bone => Shown,
                BodySystem.Nerve => Hidden,
                _ => null,
            }),
            Topic(Organs, "10003", "胸腹腔脏器", [3, 1, 4], SampleTopic.View(new(0, 1.3f, 1.7f), new(0, 1.3f, 0)), parts, p => p.System switch
            {
                BodySystem.Organ or BodySystem.Artery => Shown,
                BodySystem.Bone when p.Region is "Chest" or "Back" or "Neck" or "Pelvis" or "Abdomen" => Translucent,
                _ => null,
            }),
            Topic(VesselsAndNerves, "10004", "血管与神经", [4, 5, 1], null, parts, p => p.System switch
            {
                BodySystem.Artery or BodySystem.Nerve => Shown,
                BodySystem.Organ when p.Name == "Heart" => Shown,
                BodySystem.Bone => Translucent,
                _ => null,
            }),
            Topic(SkullRegions, "20001", "颅骨分区", [1], SampleTopic.View(new(0, 1.6f, 0.8f), new(0, 1.6f, 0)), parts,
                p => p.Name is "Skull" or "Mandible" || p.Name.StartsWith("Vertebra_C", StringComparison.Ordinal) ? Shown : null),
            Topic(ArmMuscleAreas, "20002", "上肢肌起止点", [1, 2], Arm(), parts, p => s_arm.Contains(p.Name) || p.Name == "Sternum" ? Shown : null),
            Topic(ArmAcupoints, "20003", "上肢穴位", [1, 2], Arm(), parts, p => s_arm.Contains(p.Name) ? Shown : null),
            Topic(ArmMeridians, "20004", "上肢经络", [1, 2], Arm(), parts, p => s_arm.Contains(p.Name) ? Shown : null),
        ];
    }

    private static camera_params Arm() => SampleTopic.View(new(-0.2f, 1.1f, 1.2f), new(-0.2f, 1.1f, 0));

    private static SampleTopic Topic(string nounNo, string thirdNo, string name, int[] groups, camera_params? view, IReadOnlyList<BodyPart> parts, Func<BodyPart, int?> code) =>
        new(nounNo, thirdNo, name, "model", groups, view,
            [.. parts.Select(p => (p.Name, Code: code(p))).Where(c => c.Code is not null).Select(c => (c.Name, c.Code!.Value))]);
}
