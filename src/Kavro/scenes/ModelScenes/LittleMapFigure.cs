namespace Kavro.Scenes;

/// <summary>
/// The mini-map's small figure, built from boxes and a sphere: one region object per region code
/// of the structures ("Head", "Neck", "Chest", "Back", "Abdomen", "Pelvis" and the limbs of each
/// side), facing +z with its left at -x as the body does. The figure stands turned half round its
/// viewing axis (local z 180, which the mini-map's screen turn reads), so its regions are placed
/// turned the other way and it is seen upright.
/// </summary>
public static class LittleMapFigure
{
    /// <summary>Where the mini-map's camera looks from and how wide, for the figure to fill its view.</summary>
    public const float CameraDistance = 2.3f;
    public const float FieldOfView = 25f;

    /// <summary>The figure's size against the body's (about 1.8 high).</summary>
    private const float Scale = 0.55f;

    /// <summary>The body height the figure is centred on.</summary>
    private const float Middle = 0.9f;

    public static readonly Color NormalColor = new(0.72f, 0.76f, 0.82f, 1);
    public static readonly Color LitColor = new(1f, 0.55f, 0.15f, 1);

    /// <summary>Each region: its code, its centre in the body's space and its size (a sphere has one radius).</summary>
    private static readonly (string Code, Vector3 Centre, Vector3 Size, bool Round)[] s_regions =
    [
        ("Head", new(0, 1.63f, 0), new(0.11f, 0, 0), true),
        ("Neck", new(0, 1.47f, 0), new(0.09f, 0.12f, 0.09f), false),
        ("Chest", new(0, 1.27f, 0.045f), new(0.34f, 0.28f, 0.11f), false),
        ("Back", new(0, 1.16f, -0.055f), new(0.34f, 0.5f, 0.09f), false),
        ("Abdomen", new(0, 1.02f, 0.045f), new(0.3f, 0.22f, 0.11f), false),
        ("Pelvis", new(0, 0.85f, 0), new(0.33f, 0.12f, 0.21f), false),
        ("UpperLimb_L", new(-0.235f, 1.07f, 0), new(0.08f, 0.62f, 0.08f), false),
        ("UpperLimb_R", new(0.235f, 1.07f, 0), new(0.08f, 0.62f, 0.08f), false),
        ("LowerLimb_L", new(-0.09f, 0.4f, 0), new(0.12f, 0.8f, 0.12f), false),
        ("LowerLimb_R", new(0.09f, 0.4f, 0), new(0.12f, 0.8f, 0.12f), false),
    ];

    /// <summary>The region codes, in the order of the figure's regions.</summary>
    public static IEnumerable<string> Regions => s_regions.Select(r => r.Code);

    /// <summary>
    /// Builds the figure named <paramref name="name"/> on <paramref name="layer"/>: its root, its
    /// region renderers and the two looks of the regions ([0] normal, [1] lit).
    /// </summary>
    public static (SceneObject Figure, MeshRenderer?[] Regions, Material?[] Looks) Build(string name, int layer)
    {
        var normal = new Material("Standard", "LittleMapNormal") { Color = NormalColor };
        var lit = new Material("Standard", "LittleMapLit") { Color = LitColor };
        var figure = new SceneObject(name) { Layer = layer };
        figure.Transform.LocalRotation = Euler.ToQuaternion(0, 0, 180);
        var renderers = new MeshRenderer?[s_regions.Length];
        for (var k = 0; k < s_regions.Length; k++)
        {
            var (code, centre, size, round) = s_regions[k];
            var region = new SceneObject(code) { Layer = layer };
            region.Transform.SetParent(figure.Transform, worldPositionStays: false);
            var place = new Vector3(centre.X, centre.Y - Middle, centre.Z) * Scale;
            region.Transform.LocalPosition = new Vector3(-place.X, -place.Y, place.Z);
            region.AddComponent<MeshFilter>().Mesh = round ? Mesh.CreateSphere(size.X * Scale, 16, 12, code) : Mesh.CreateBox(size * Scale, code);
            renderers[k] = region.AddComponent<MeshRenderer>();
            renderers[k]!.SharedMaterial = normal;
        }

        return (figure, renderers, [normal, lit]);
    }
}
