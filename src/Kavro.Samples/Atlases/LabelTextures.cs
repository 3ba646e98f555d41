namespace Kavro.Samples.Atlases;

/// <summary>
/// The label textures of the region and origin-insertion topics: for each labelled bone a main
/// texture (the bone's colour with a faint grain) and a mask of flat-colour areas, painted in the
/// bone's second texture coordinates. Long bones get those coordinates along their length (v from
/// the end the hint points away from, u across them, left to right as the body's front shows them);
/// the skull, the jaw, the shoulder blade and the breastbone keep their shapes' own coordinates
/// (round shapes: u around from the body's left, v from the bottom; a box: each face 0 to 1).
/// </summary>
public static class LabelTextures
{
    public const int MaskSize = 64;
    public const int MainSize = 32;

    /// <summary>An area of a mask: a colour over u and v ranges (a u range may wrap past 1).</summary>
    public sealed record Area(byte R, byte G, byte B, float U0, float U1, float V0, float V1)
    {
        public Color Colour => Color.FromBytes(R, G, B);

        public bool Holds(float u, float v) =>
            v >= V0 && v <= V1 && (U0 <= U1 ? u >= U0 && u <= U1 : u >= U0 || u <= U1);
    }

    /// <summary>The bones whose second coordinates run along them, each with the direction (in the scene) their length is counted in.</summary>
    public static readonly IReadOnlyDictionary<string, Vector3> AlongBones = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        ["Clavicle_L"] = -Vector3.UnitX,
        ["Humerus_L"] = -Vector3.UnitY,
        ["Radius_L"] = -Vector3.UnitY,
    };

    /// <summary>Second coordinates along a long bone: the two vertices farthest apart give its length.</summary>
    public static void SetAlongBone(Mesh mesh, Vector3 hint)
    {
        var vertices = mesh.Vertices;
        var (a, b) = (vertices[0], vertices[0]);
        var best = -1f;
        for (var i = 0; i < vertices.Length; i++)
        {
            for (var j = i + 1; j < vertices.Length; j++)
            {
                var d = Vector3.DistanceSquared(vertices[i], vertices[j]);
                if (d > best)
                {
                    (best, a, b) = (d, vertices[i], vertices[j]);
                }
            }
        }

        if (Vector3.Dot(b - a, hint) < 0)
        {
            (a, b) = (b, a);
        }

        var axis = Vector3.Normalize(b - a);
        var length = Vector3.Distance(a, b);
        // A front view looks along -z.
        var across = Vector3.Normalize(Vector3.Cross(-Vector3.UnitZ, axis));
        var spans = vertices.Select(v => Vector3.Dot(v - a, across)).ToArray();
        float low = spans.Min(), high = spans.Max();
        var uv2 = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = Math.Clamp(Vector3.Dot(vertices[i] - a, axis) / length, 0, 1);
            var u = high > low ? (spans[i] - low) / (high - low) : 0.5f;
            uv2[i] = new Vector2(u, v);
        }

        mesh.Uv2 = uv2;
    }

    /// <summary>A mask: black, with the areas painted in order (a later area over an earlier one).</summary>
    public static Texture Mask(IEnumerable<Area> areas)
    {
        var list = areas.ToList();
        var mask = new Texture(MaskSize, MaskSize);
        mask.Fill(Color.Black);
        for (var y = 0; y < MaskSize; y++)
        {
            for (var x = 0; x < MaskSize; x++)
            {
                float u = (x + 0.5f) / MaskSize, v = (y + 0.5f) / MaskSize;
                foreach (var area in list.Where(a => a.Holds(u, v)))
                {
                    mask.SetPixel(x, y, area.Colour);
                }
            }
        }

        return mask;
    }

    /// <summary>The bone's colour with a faint grain, the same for every bone.</summary>
    public static Texture Main()
    {
        var main = new Texture(MainSize, MainSize);
        var bone = Body.BodyLook.Bone.Color;
        for (var y = 0; y < MainSize; y++)
        {
            for (var x = 0; x < MainSize; x++)
            {
                var shade = 1f - 0.06f * (((x * 7) + (y * 13)) % 5) / 4f;
                main.SetPixel(x, y, new Color(bone.R * shade, bone.G * shade, bone.B * shade));
            }
        }

        return main;
    }
}
