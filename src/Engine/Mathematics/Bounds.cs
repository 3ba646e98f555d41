namespace Kavro.Engine;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; set; }

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents { get; set; }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    /// <summary>The box round <paramref name="box"/> and <paramref name="part"/>; just the part when there is no box yet.</summary>
    public static Bounds Grown(Bounds? box, Bounds part)
    {
        if (box is not { } b)
        {
            return part;
        }

        b.Encapsulate(part);
        return b;
    }

    /// <summary>Grows the box by <paramref name="amount"/> in total along each axis.</summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min;
        var a1 = Max;
        var b0 = other.Min;
        var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The distance along the ray to where it enters the box (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var inverse = new Vector3(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        return SlabTest(ray.Origin, inverse, Min, Max, float.PositiveInfinity, out distance);
    }

    /// <summary>Slab test of a ray (origin, 1/direction) against a box; the entry distance is at least 0.</summary>
    internal static bool SlabTest(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance, out float entry)
    {
        var t0 = (min - origin) * inverseDirection;
        var t1 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        // NaN (0 * infinity on a slab boundary) must not widen the interval: Max/Min of floats drop it.
        var tNear = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var tFar = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        entry = tNear;
        return tNear <= tFar;
    }

    /// <summary>The box around this box after a transform (row vectors: p · matrix).</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        var extents = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds { Center = center, Extents = extents };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
