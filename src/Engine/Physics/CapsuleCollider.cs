/*
 * Reduces the capsule to a world-space segment between its cap centres plus a radius, and answers
 * both the bounding box and the ray test from that. The segment is worked out from the transform
 * at each use, while the setters report a change so that the collider tree measures its stored box
 * again. The ray test tries the side first, then a sphere at each end, and keeps the smallest
 * distance.
 */
namespace Kavro.Engine;

/// <summary>
/// A capsule along a local axis (0 = x, 1 = y, 2 = z); the height includes both caps. A ray that
/// starts inside it does not hit it.
/// </summary>
public sealed class CapsuleCollider : RoundCollider
{
    public float Height
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = 2f;

    public int Direction
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = 1;

    private (Vector3 A, Vector3 B, float Radius) World
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            // Any direction other than 0 or 2 counts as y, here and in both scale choices below.
            var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            var axisScale = Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
            // The larger of the two cross scales is used, so the section stays round under uneven
            // scaling.
            var radiusScale = Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
            var r = Radius * radiusScale;
            // Height 2 and radius 0.5 at scale 1 leave 0.5 on either side of the centre; when the
            // radius uses up the height, both ends coincide and the shape is a sphere.
            var halfSegment = MathF.Max(0, Height * axisScale / 2 - r);
            var c = Transform.TransformPoint(Center);
            var dir = Vector3.Normalize(Transform.TransformDirection(axis));
            return (c - dir * halfSegment, c + dir * halfSegment, r);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = World;
            var box = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return box;
        }
    }

    private protected override bool RayTest(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var (a, b, r) = World;
        var best = float.PositiveInfinity;
        Vector3 normal = default;
        var axis = b - a;
        var length = axis.Length();
        if (DistanceSquaredToSegment(ray.Origin, a, axis, length) < r * r)
        {
            return false;
        }

        // The side: a cylinder between the cap centres.
        if (length > 1e-6f)
        {
            var u = axis / length;
            var m = ray.Origin - a;
            // Without their parts along the axis, ray and offset meet a circle: qa t² + 2 qb t +
            // qc = 0, solved with the halved middle term.
            var dPerp = ray.Direction - u * Vector3.Dot(ray.Direction, u);
            var mPerp = m - u * Vector3.Dot(m, u);
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = Vector3.Dot(mPerp, dPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - r * r;
            // A ray along the axis never crosses the side, and qa near 0 could not be divided by.
            if (qa > 1e-12f)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    // From inside the endless cylinder (beyond a cap) only the caps can be met.
                    var t = qc < 0 ? -1 : (-qb - MathF.Sqrt(disc)) / qa;
                    if (t >= 0)
                    {
                        var s = Vector3.Dot(m + ray.Direction * t, u);
                        if (s >= 0 && s <= length)
                        {
                            best = t;
                            var p = ray.GetPoint(t);
                            normal = p - (a + u * s);
                        }
                    }
                }
            }
        }

        foreach (var cap in (ReadOnlySpan<Vector3>)[a, b])
        {
            if (SphereCollider.RaySphere(ray, cap, r, best, out var t) && t < best)
            {
                best = t;
                normal = ray.GetPoint(t) - cap;
            }
        }

        // The distance limit is applied here, once the nearest of side and caps is known.
        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            return false;
        }

        // With a zero radius the hit lies on the segment itself and gives no normal.
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
        hit = new RayHit
        {
            Collider = this,
            Point = ray.GetPoint(best),
            Normal = Vector3.Dot(normal, ray.Direction) > 0 ? -normal : normal,
            Distance = best,
        };
        return true;
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 axis, float length)
    {
        if (length <= 1e-6f)
        {
            return Vector3.DistanceSquared(p, a);
        }

        // The axis is not unit length, so dividing by its squared length gives a fraction from 0
        // to 1.
        var s = Math.Clamp(Vector3.Dot(p - a, axis) / (length * length), 0f, 1f);
        return Vector3.DistanceSquared(p, a + axis * s);
    }
}
