using System.Globalization;
using System.Text;
using Kavro.Samples.Body;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Atlases;

/// <summary>One part of the sample pin atlas: its object name, how its mesh is built about its own origin, where it sits, its own colour, scale and turn (Euler angles).</summary>
public sealed record AtlasPart(string Name, Vector3 Position, Color Color, Action<MeshBuilder> Shape, float Scale = 1f, bool KeepOrigin = false, Vector3 Turn = default);

/// <summary>A labelled spot of the sample pin atlas and its texts.</summary>
public sealed record AtlasLabel(string Name, string Chinese, string English, string Note);

/// <summary>
/// The sample pin-label atlas "头颅与脑" (id 21) in "Android_sign/": the id table, the atlas bundle
/// (the skull and jaw beside the brain, facing +z, the parts named like body structures or as the atlas names
/// the brain's parts, labelled "PS" spots between them, the stapes small enough to make the atlas
/// ten times larger), the texture table "Sign_old.db", the texture bundle "bonetex.android", and
/// the texts of the labelled spots in the main database.
/// </summary>
public sealed class PinAtlasContent : ISampleContent
{
    public const string Folder = "Android_sign/";
    public const string AtlasName = "头颅与脑";
    public const string AtlasId = "21";

    /// <summary>An atlas the id table names whose bundle the package does not ship.</summary>
    public const string UnshippedAtlasName = "颈部";

    private static readonly Color Spot = new(0.15f, 0.45f, 0.9f);
    private static readonly Color Stem = new(0.8f, 0.6f, 0.55f);
    private static readonly Color Diencephalon = new(0.85f, 0.7f, 0.5f);

    /// <summary>The labelled spots, with the texts the main database gives them.</summary>
    public static IReadOnlyList<AtlasLabel> Labels { get; } =
    [
        new("PS_Frontal", "额骨", "Frontal bone", "构成颅前部和眶上壁，内有额窦。"),
        new("PS_Mental", "颏隆凸", "Mental protuberance", "下颌体前面正中的隆起，可在体表摸到。"),
        new("PS_Zygomatic", "颧骨", "Zygomatic bone", "位于面中部两侧，构成面颊的骨性突起。"),
        new("PS_Cerebrum", "大脑半球", "Cerebral hemisphere", "脑的最大部分，表面有沟和回。"),
        new("PS_Diencephalon", "间脑", "Diencephalon", "位于两大脑半球之间，包括丘脑和下丘脑。"),
        new("PS_BrainStem", "脑干", "Brain stem", "连接间脑与脊髓，由中脑、脑桥和延髓组成。"),
    ];

    /// <summary>The parts in hierarchy order: colliders and pins count in this order.</summary>
    public static IReadOnlyList<AtlasPart> Parts { get; } =
    [
        new("Skull", new(0.12f, 0.05f, 0), BodyLook.Bone.Color, b => b.Ellipsoid(Vector3.Zero, new(0.08f, 0.1f, 0.09f), 20, 14)),
        SpotPart("PS_Frontal", new(0.12f, 0.1f, 0.085f), new(-30, 0, 0)),
        new("Mandible", new(0.12f, -0.07f, 0.03f), BodyLook.Bone.Color, b => b.Tube(MeshBuilder.Arc(Vector3.Zero, new(0.05f, 0.045f), 280, 440, 0, 16), 0.011f, 0.011f, 8)),
        SpotPart("PS_Mental", new(0.12f, -0.075f, 0.085f)),
        SpotPart("PS_Zygomatic", new(0.175f, 0.02f, 0.07f), new(0, 38, 0)),
        new("Stapes", new(0.12f, -0.13f, 0.03f), BodyLook.Bone.Color, b => b.Ellipsoid(Vector3.Zero, new(0.15f, 0.05f, 0.05f), 12, 8), Scale: 0.1f),
        new("Brain", new(-0.12f, 0.06f, 0), BodyLook.Brain.Color, b => b.Ellipsoid(Vector3.Zero, new(0.075f, 0.06f, 0.08f), 20, 14)),
        SpotPart("PS_Cerebrum", new(-0.13f, 0.09f, 0.075f)),
        new("DuanNao_L", new(-0.135f, -0.01f, 0.015f), Diencephalon, b => b.Ellipsoid(Vector3.Zero, new(0.018f, 0.016f, 0.02f))),
        new("DuanNao_R", new(-0.105f, -0.01f, 0.015f), Diencephalon, b => b.Ellipsoid(Vector3.Zero, new(0.018f, 0.016f, 0.02f))),
        SpotPart("PS_Diencephalon", new(-0.12f, -0.01f, 0.04f)),
        new("NaoGan_L", new(-0.128f, -0.06f, 0.01f), Stem, b => b.Ellipsoid(Vector3.Zero, new(0.01f, 0.04f, 0.012f))),
        new("NaoGan_R", new(-0.112f, -0.06f, 0.01f), Stem, b => b.Ellipsoid(Vector3.Zero, new(0.01f, 0.04f, 0.012f))),
        SpotPart("PS_BrainStem", new(-0.12f, -0.075f, 0.03f)),
    ];

    /// <summary>Atlas part to texture name, as "Sign_old.db" holds them; a part's first row is the one that counts.</summary>
    public static IReadOnlyList<(string Part, string Texture)> TextureRows { get; } =
    [
        ("Skull", "skull_tex"),
        ("Mandible", "mandible_tex"),
        ("Brain", "brain_tex"),
        ("Skull", "mandible_tex"),
        ("NaoGan", "brain_tex"),
    ];

    /// <summary>The "app" descriptor the host opens an atlas of the package with (its catalogue number is not read).</summary>
    public static string Descriptor(string atlasName = AtlasName) =>
        new System.Text.Json.Nodes.JsonObject { ["app_type"] = "sign", ["app_id"] = "SA0901001", ["app_version"] = "1", ["struct_name"] = atlasName }.ToJsonString();

    public void AddTo(PackageWriter package)
    {
        package.AddFile(Folder + "SAToSignId.xml", Encoding.UTF8.GetBytes(IdTable()));
        package.AddBundleFile(Folder + AtlasId + ".assetbundle", AtlasId, () => package.NewBundle(AtlasId).AddPrefab(Model(), AtlasId));
        package.AddRows(Folder + "Sign_old.db", TextureRows.Select(r => new texture_table { model_name = r.Part, tex_name = r.Texture }));
        package.AddBundleFile(Folder + "bonetex.android", "bonetex", () => package.NewBundle("bonetex")
            .AddTexture("skull_tex", Sutures("skull_tex"))
            .AddTexture("mandible_tex", Stripes("mandible_tex"))
            .AddTexture("brain_tex", Gyri("brain_tex")));
        package.AddRows(Labels.Select((l, i) => new GetSubModel
        {
            name = l.Name,
            enName = l.English,
            description = l.Note,
            submodelId = string.Create(CultureInfo.InvariantCulture, $"P{i + 1:D4}"),
            chName = l.Chinese,
            partitionName = "Head",
        }));
    }

    /// <summary>Atlases at any depth; the first element that names an atlas gives its id.</summary>
    public static string IdTable() =>
        $"""
        <?xml version="1.0" encoding="utf-8"?>
        <SignAtlases>
          <Group name="头颈部">
            <Atlas signName="{AtlasName}" signId="{AtlasId}" />
            <Atlas signName="{AtlasName}" signId="22" />
          </Group>
          <Atlas signName="{UnshippedAtlasName}" signId="31" />
        </SignAtlases>
        """;

    /// <summary>The atlas model: the root named by the atlas id, its parts as children, each with its mesh, its own material and a mesh collider.</summary>
    public static SceneObject Model()
    {
        var root = SceneObject.CreateTemplate(AtlasId);
        foreach (var part in Parts)
        {
            var builder = new MeshBuilder();
            part.Shape(builder);
            var obj = SceneObject.CreateTemplate(part.Name);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = part.Position;
            obj.Transform.LocalScale = new Vector3(part.Scale);
            obj.Transform.LocalEulerAngles = part.Turn;
            var mesh = builder.ToMesh(part.Name, out var middle);
            if (part.KeepOrigin)
            {
                mesh.Vertices = [.. mesh.Vertices.Select(v => v + middle)];
                mesh.UpdateBounds();
            }

            obj.AddComponent<MeshFilter>().Mesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", part.Name) { Color = part.Color };
            obj.AddComponent<MeshCollider>();
        }

        return root;
    }

    // A flat spot just behind its origin, facing out of the bone or brain it lies on (the way the
    // view turns when the spot is chosen from the list), a little wider than the pin that stands in
    // front of it, so that the spot's colour rings the pin and shows when the spot is chosen.
    private static AtlasPart SpotPart(string name, Vector3 position, Vector3 turn = default) =>
        new(name, position, Spot, b => b.Ellipsoid(new(0, 0, -0.004f), new(0.017f, 0.017f, 0.002f), 16, 6), KeepOrigin: true, Turn: turn);

    // ---- the atlas textures: light fields with darker lines the part's colour shows through -----------

    private const int TextureSide = 64;
    private static readonly Color Light = new(1f, 1f, 1f, 1f);
    private static readonly Color Line = new(0.55f, 0.5f, 0.45f, 1f);

    private static Texture Sutures(string name) => Paint(name, (x, y) => MathF.Abs(y - 40 - (6 * MathF.Sin(x * 0.3f))) < 1.2f || MathF.Abs(x - 32 - (4 * MathF.Sin(y * 0.4f))) < 1.2f);

    private static Texture Stripes(string name) => Paint(name, (x, _) => x % 12 < 2);

    private static Texture Gyri(string name) => Paint(name, (x, y) => MathF.Abs(MathF.Sin((x * 0.35f) + (3 * MathF.Sin(y * 0.2f)))) < 0.18f);

    private static Texture Paint(string name, Func<int, int, bool> onLine)
    {
        var texture = new Texture(TextureSide, TextureSide, name);
        for (var y = 0; y < TextureSide; y++)
        {
            for (var x = 0; x < TextureSide; x++)
            {
                texture.SetPixel(x, y, onLine(x, y) ? Line : Light);
            }
        }

        return texture;
    }
}
