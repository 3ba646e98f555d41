using Kavro.Atlases;
using Kavro.Samples.Body;

namespace Kavro.Samples.Atlases;

/// <summary>
/// The sample's plate topic (type "shuxue"): the skeleton, whose model carries, beside its bones, a
/// hidden group named like the topic with a name plate for some of them (a board beside the bone,
/// level with it, on a stick that points at it) and an object without children, which is no plate.
/// </summary>
public static class PlateTopic
{
    public const string NounNo = "SA0601001";
    public const string ThirdNo = "10006";
    public const string Type = "shuxue";

    public static readonly Color BoardColor = new(0.98f, 0.93f, 0.6f);

    /// <summary>A board's height and depth; its width is its name's and an em of room each side.</summary>
    public static readonly Vector3 BoardSize = new(0, 0.085f, 0.006f);

    /// <summary>The bones that get plates, where the bone's middle is and which side the plate stands on.</summary>
    public static IReadOnlyList<(string Bone, Vector3 Centre, float Side)> Plates { get; } =
    [
        ("Skull", new(0, 1.63f, -0.01f), -1),
        ("Sternum", new(0, 1.25f, 0.14f), 1),
        ("Humerus_L", new(-0.203f, 1.22f, -0.005f), -1),
        ("Hipbone_R", new(0.096f, 0.924f, 0), 1),
        ("Femur_L", new(-0.1f, 0.7f, 0), -1),
        ("Tibia_R", new(0.1f, 0.27f, 0.002f), 1),
    ];

    public static SampleTopic Create(IReadOnlyList<BodyPart> parts) =>
        new(NounNo, ThirdNo, "骨学名牌", Type, [1],
            SampleTopic.View(new(0, 0.9f, 3.0f), new(0, 0.9f, 0)),
            [.. parts.Where(p => p.System == BodySystem.Bone).Select(p => (p.Name, 1))],
            model => AddPlates(model, parts));

    private static void AddPlates(SceneObject model, IReadOnlyList<BodyPart> parts)
    {
        var group = Child(model, NounNo, Vector3.Zero);
        group.SetActive(false);
        var board = new Material("Unlit/Color", "PlateBoard") { Color = BoardColor, DoubleSided = true };
        var stick = new Material("Unlit/Color", "PlateStick") { Color = new Color(0.95f, 0.95f, 0.95f) };
        var lineHeight = BoardSize.Y * 0.6f;
        var em = lineHeight / TextLayout.LineHeight;
        foreach (var (bone, centre, side) in Plates)
        {
            // A longer name grows the board outward: its inner edge keeps one place beside the bone.
            var chinese = parts.First(p => p.Name == bone).Chinese;
            var size = BoardSize with { X = (TextMetrics.LineWidth(chinese, 1) + 2) * em };
            var at = new Vector3(centre.X + (side * (0.21f + (size.X / 2))), centre.Y + 0.04f, centre.Z);
            var plate = Child(group, "Plate_" + bone, at);
            var face = Child(plate, "Board", at);
            face.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(size, "PlateBoard");
            face.AddComponent<MeshRenderer>().SharedMaterial = board;
            // The bone's name on the board's front face, a little in front of it.
            var name = Child(face, "Name", at + new Vector3(0, 0, (size.Z / 2) + 0.001f));
            var label = name.AddComponent<PlateText>();
            label.text = chinese;
            label.height = lineHeight;

            // A thin bar from the board's inner edge to the bone.
            var from = at - new Vector3(side * size.X / 2, 0, 0);
            var bar = Child(plate, "Stick", (from + centre) / 2);
            bar.Transform.Rotation = TurnXOnto(Vector3.Normalize(centre - from));
            bar.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(Vector3.Distance(from, centre), 0.004f, 0.004f), "PlateStick");
            bar.AddComponent<MeshRenderer>().SharedMaterial = stick;
        }

        Child(group, "Legend", Vector3.Zero);
    }

    // The turn that brings the x axis onto the direction.
    private static Quaternion TurnXOnto(Vector3 direction)
    {
        var axis = Vector3.Cross(Vector3.UnitX, direction);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitX, direction), -1f, 1f));
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.Position = position;
        return child;
    }
}
