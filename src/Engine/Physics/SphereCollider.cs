namespace Kavro.Engine;

/// <summary>
/// A sphere; its world radius is the radius times the largest axis of the object's scale. A ray that
/// starts inside it does not hit it.
/// </summary>
public sealed class SphereCollider : RoundCollider
{
    private (Vector3 Center, float Radius) World
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return (Transform.TransformPoint(Center), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (c, r) = World;
            return new Bounds(c, new Vector3(2 * r));
        }
    }

    private protected override bool RayTest(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var (c, r) = World;
        if (!RaySphere(ray, c, r, maxDistance, out var t))
        {
            return false;
        }

        var p = ray.GetPoint(t);
        var n = p - c;
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
        hit = new RayHit { Collider = this, Point = p, Normal = Vector3.Dot(n, ray.Direction) > 0 ? -n : n, Distance = t };
        return true;
    }

    /// <summary>Where the ray enters the sphere, at or after its origin; none from inside or moving away.</summary>
    internal static bool RaySphere(Ray ray, Vector3 center, float radius, float maxDistance, out float t)
    {
        t = 0;
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0 || b > 0)
        {
            return false;
        }

        var disc = b * b - c;
        if (disc < 0)
        {
            return false;
        }

        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return t <= maxDistance;
    }
}
