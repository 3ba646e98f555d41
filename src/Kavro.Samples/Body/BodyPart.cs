using Kavro.Samples.Geometry;

namespace Kavro.Samples.Body;

/// <summary>The anatomical systems of the sample body; each has its own layer-menu group.</summary>
public enum BodySystem
{
    Bone = 1,
    Muscle = 2,
    Organ = 3,
    Artery = 4,
    Nerve = 5,
}

/// <summary>
/// One structure of the sample body: its object name (the key everywhere), its texts, the body
/// region the mini-map shows it in, its system and layer in that system's menu group, the shared
/// bundle that carries it, its look and how its mesh is built (in body space: feet at y 0, facing
/// -z, the body's left at +x; the scene holds it turned half round, see <see cref="BodyContent.Build"/>). A structure without <paramref name="WithTexts"/> has no row in the
/// structure texts, as a device meets structures whose texts never came.
/// </summary>
public sealed record BodyPart(
    string Name,
    string Chinese,
    string English,
    string Note,
    string Region,
    BodySystem System,
    int Layer,
    string Bundle,
    BodyLook Look,
    Action<MeshBuilder> Shape,
    bool WithTexts = true);

/// <summary>Which side of the body a paired structure is on: its sign on x and its texts.</summary>
public readonly record struct Side(float X, string Suffix, string Chinese, string Region)
{
    public static readonly Side Left = new(1, "_L", "左", "_L");
    public static readonly Side Right = new(-1, "_R", "右", "_R");
    public static readonly Side[] Both = [Left, Right];

    /// <summary>A body-space point on this side: x mirrored for the right.</summary>
    public Vector3 At(float x, float y, float z) => new(x * X, y, z);

    /// <summary>A turn about y mirrored for the right.</summary>
    public Quaternion TurnY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, X * degrees * MathF.PI / 180f);

    /// <summary>A turn about z mirrored for the right.</summary>
    public Quaternion TurnZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, X * degrees * MathF.PI / 180f);
}
