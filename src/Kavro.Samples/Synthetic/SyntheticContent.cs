using System.Globalization;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Synthetic;

/// <summary>
/// The benchmark topic: 3,000 small structures of 360 triangles each (1,080,000 in all) filling the
/// volume of a standing body, with texts and a layer-menu group of five layers. Its shared form is
/// five stored bundles of 600 structures (enough to make a low-quality device evict); its topic-scene
/// form is one scrambled whole-file bundle.
/// </summary>
public sealed class SyntheticContent : ISampleContent
{
    public const string Topic = "SA9901001";
    public const string ThirdNo = "19901";
    public const int StructureCount = 3000;
    public const int BundleCount = 5;
    public const int MenuGroup = 6;

    private const int Columns = 12;
    private const int Rows = 25;
    private const int Depth = 10;

    /// <summary>The topic's start view: the whole figure from the front.</summary>
    public static camera_params StartView { get; } = SampleTopic.View(new(0, 0.9f, 3.2f), new(0, 0.9f, 0));

    public static string NameOf(int i) => string.Create(CultureInfo.InvariantCulture, $"Syn_{i:D4}");

    public static string BundleOf(int i) => string.Create(CultureInfo.InvariantCulture, $"synthetic_{i * BundleCount / StructureCount + 1}");

    public void AddTo(PackageWriter package)
    {
        Color[] colors =
        [
            new(0.93f, 0.89f, 0.78f), new(0.76f, 0.24f, 0.21f), new(0.86f, 0.56f, 0.46f), new(0.86f, 0.1f, 0.1f), new(0.96f, 0.86f, 0.3f),
        ];
        var materials = colors.Select((c, i) => new Material("Standard", "Synthetic" + i.ToString(CultureInfo.InvariantCulture)) { Color = c }).ToArray();
        var structures = Structures(materials);

        package.AddRows(structures.Select((s, i) => new GetSubModel
        {
            name = s.Name,
            enName = s.Name,
            description = "用于性能测试的合成结构。",
            submodelId = string.Create(CultureInfo.InvariantCulture, $"Y{i + 1:D4}"),
            chName = string.Create(CultureInfo.InvariantCulture, $"合成结构{i + 1}"),
            partitionName = "Synthetic",
        }));

        var bundles = structures.Select((s, i) => (s, Bundle: BundleOf(i))).GroupBy(x => x.Bundle).ToList();
        foreach (var bundle in bundles)
        {
            package.AddStoredBundle(bundle.Key, SampleStructure.Prefab(bundle.Key, bundle.Select(x => x.s)));
            package.AddRows([new AbInfo { ab_name = bundle.Key, submodel_list = string.Join(',', bundle.Select(x => x.s.Name)) }]);
        }

        var topic = new SampleTopic(Topic, ThirdNo, "合成基准模型", "model", [MenuGroup],
            StartView, [.. structures.Select(s => (s.Name, 1))]);
        package.AddTopic(topic);
        package.AddScrambledBundle(Topic, SampleStructure.Prefab(Topic, structures));

        new LayerMenuGroup(MenuGroup, "合成结构", colors[0],
            [.. bundles.Select(b => (IReadOnlyList<string>)[.. b.Select(x => x.s.Name)])]).AddTo(package);
    }

    /// <summary>The structures of the topic, their materials cycling through <paramref name="materials"/>.</summary>
    public static IReadOnlyList<SampleStructure> Structures(IReadOnlyList<Material> materials)
    {
        var looks = materials.Select(StructureLooks.Of).ToArray();
        return [.. Enumerable.Range(0, StructureCount).Select(i => Build(i, looks[i % looks.Length]))];
    }

    private static SampleStructure Build(int i, StructureLooks looks)
    {
        var column = i % Columns;
        var row = i / Columns % Rows;
        var layer = i / (Columns * Rows);
        // A grid that narrows towards the head and the feet, so the whole reads as a standing figure.
        var height = 0.06f + 1.6f * row / (Rows - 1);
        var width = 0.12f + 0.22f * MathF.Sin(MathF.PI * (row + 0.5f) / Rows);
        var position = new Vector3(
            -width + 2 * width * column / (Columns - 1),
            height,
            -0.12f + 0.24f * layer / (Depth - 1));
        var wobble = Hash(i);
        var radii = new Vector3(0.018f + 0.006f * wobble, 0.026f + 0.008f * Hash(i + 7919), 0.012f + 0.004f * Hash(i + 104729));
        var mesh = new MeshBuilder().Ellipsoid(Vector3.Zero, radii, 18, 11).ToMesh(NameOf(i), out _, withUv: false);
        return new SampleStructure(NameOf(i), mesh, position, looks);
    }

    // A fixed pseudo-random number in [0, 1) for i, the same on every machine and run.
    private static float Hash(int i)
    {
        var x = (uint)i * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
