namespace Kavro.Engine;

/// <summary>A box in the object's local space. A ray that starts inside it does not hit it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    private protected override bool RayTest(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var (o, d, toLocal) = ToLocal(ray);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        if (IsInside(o, min, max))
        {
            return false;
        }

        var inverse = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        if (!Bounds.SlabTest(o, inverse, min, max, maxDistance, out var t))
        {
            return false;
        }

        var local = o + d * t;
        // The face whose plane the point lies on: the axis where it is closest to the boundary, relatively.
        var half = Size * 0.5f;
        var rel = (local - Center) / new Vector3(half.X == 0 ? 1 : half.X, half.Y == 0 ? 1 : half.Y, half.Z == 0 ? 1 : half.Z);
        var a = Vector3.Abs(rel);
        var normal = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(rel.X), 0, 0)
            : a.Y >= a.Z ? new Vector3(0, MathF.Sign(rel.Y), 0)
            : new Vector3(0, 0, MathF.Sign(rel.Z));
        hit = new RayHit
        {
            Collider = this,
            Point = ray.GetPoint(t),
            Normal = NormalToWorld(normal, toLocal, ray.Direction),
            Distance = t,
        };
        return true;
    }

    /// <summary>Strictly inside: a point on a face still meets the box.</summary>
    private static bool IsInside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;
}
