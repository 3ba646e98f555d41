using System.Globalization;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Body;

/// <summary>
/// The sample body and its topics: the structure texts, the shared model bundles by system (as the
/// staged model scenes load them), one scrambled whole-file bundle per topic (as the host-driven
/// topic scene reads it), the topic rows, the layer-menu groups and the relation groups.
/// </summary>
public sealed class BodyContent : ISampleContent
{
    private static readonly (BodySystem System, string Name, Color Color)[] s_groups =
    [
        (BodySystem.Bone, "骨学", BodyLook.Bone.Color),
        (BodySystem.Muscle, "肌肉", BodyLook.Muscle.Color),
        (BodySystem.Organ, "内脏", BodyLook.Liver.Color),
        (BodySystem.Artery, "动脉", BodyLook.Artery.Color),
        (BodySystem.Nerve, "神经", BodyLook.Nerve.Color),
    ];

    // Structures that hide and move together.
    private static readonly string[][] s_relations =
    [
        ["Radius_L", "Ulna_L", "Hand_L"],
        ["Radius_R", "Ulna_R", "Hand_R"],
        ["Tibia_L", "Fibula_L", "Foot_L"],
        ["Tibia_R", "Fibula_R", "Foot_R"],
    ];

    /// <summary>Every structure of the body, in the order the tables and bundles list them.</summary>
    public static IReadOnlyList<BodyPart> Parts { get; } =
        [.. Skeleton.Parts(), .. Muscles.Parts(), .. Organs.Parts(), .. VesselsAndNerves.Parts()];

    public void AddTo(PackageWriter package)
    {
        var parts = Parts;
        var looks = new Dictionary<BodyLook, StructureLooks>();
        var structures = parts.ToDictionary(p => p.Name, p => Build(p, looks));

        package.AddRows(Texts(parts.Where(p => p.WithTexts), "S"));

        foreach (var bundle in parts.GroupBy(p => p.Bundle))
        {
            var members = bundle.Select(p => structures[p.Name]).ToList();
            package.AddStoredBundle(bundle.Key, SampleStructure.Prefab(bundle.Key, members));
            package.AddRows([new AbInfo { ab_name = bundle.Key, submodel_list = string.Join(',', bundle.Select(p => p.Name)) }]);
        }

        foreach (var topic in BodyTopics.All(parts).Append(Atlases.PlateTopic.Create(parts)))
        {
            package.AddTopic(topic);
            var prefab = SampleStructure.Prefab(topic.NounNo, topic.Structures.Select(s => structures[s.Name]));
            topic.AddToModel?.Invoke(prefab);
            package.AddScrambledBundle(topic.NounNo, prefab);
        }

        foreach (var (system, name, color) in s_groups)
        {
            var ofSystem = parts.Where(p => p.System == system).ToList();
            var layers = Enumerable.Range(1, ofSystem.Max(p => p.Layer))
                .Select(layer => (IReadOnlyList<string>)[.. ofSystem.Where(p => p.Layer == layer).Select(p => p.Name)])
                .ToList();
            new LayerMenuGroup((int)system, name, color, layers).AddTo(package);
        }

        var id = 0;
        package.AddRows(s_relations.SelectMany((group, g) => group.Select(name => new ModelRelationModel
        {
            id = ++id,
            name = name,
            ch_name = parts.First(p => p.Name == name).Chinese,
            hide_id = (g + 1).ToString(CultureInfo.InvariantCulture),
        })));
    }

    /// <summary>The text rows of body parts, their ids the prefix and the running number.</summary>
    internal static IEnumerable<GetSubModel> Texts(IEnumerable<BodyPart> parts, string idPrefix) => parts.Select((p, i) => new GetSubModel
    {
        name = p.Name,
        enName = p.English,
        description = p.Note,
        submodelId = idPrefix + (i + 1).ToString("D4", CultureInfo.InvariantCulture),
        chName = p.Chinese,
        partitionName = p.Region,
    });

    /// <summary>
    /// A body part as a structure of a prefab: its mesh about its centre, and its looks (one set per
    /// look, shared through <paramref name="looks"/>). The part is written facing -z; the orbit rig's
    /// unturned view (its front view and the view its resets give) stands on +z, so the scene holds
    /// the body turned half round: facing +z, its left at -x, on the viewer's right in a front view.
    /// </summary>
    internal static SampleStructure Build(BodyPart part, Dictionary<BodyLook, StructureLooks> looks)
    {
        var builder = new MeshBuilder();
        part.Shape(builder);
        var mesh = builder.TurnHalfRound().ToMesh(part.Name, out var centre);
        if (Atlases.LabelTextures.AlongBones.TryGetValue(part.Name, out var length))
        {
            Atlases.LabelTextures.SetAlongBone(mesh, length);
        }

        if (!looks.TryGetValue(part.Look, out var look))
        {
            look = StructureLooks.Of(new Material("Standard", part.Look.Name) { Color = part.Look.Color });
            looks[part.Look] = look;
        }

        return new SampleStructure(part.Name, mesh, centre, look);
    }
}
