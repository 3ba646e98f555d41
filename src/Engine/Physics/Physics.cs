namespace Kavro.Engine;

/// <summary>
/// Ray casts against the colliders of the current runtime's loaded scenes. A layer mask has bit i
/// set for layer i; colliders of inactive objects and disabled colliders are passed over.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RayCast(Runtime.Current, ray, out hit, maxDistance, layerMask);

    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RayCast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool RayCast(Runtime runtime, Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var collider in Candidates(runtime, ray, best, layerMask))
        {
            if (collider.RayCast(ray, best, out var h) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RayHit[] RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RayCastAll(Runtime.Current, ray, maxDistance, layerMask);

    public static RayHit[] RayCastAll(Runtime runtime, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RayHit>();
        foreach (var collider in Candidates(runtime, ray, maxDistance, layerMask))
        {
            collider.RayTestAll(ray, maxDistance, hits);
        }

        return [.. hits.OrderBy(h => h.Distance)];
    }

    private static IEnumerable<Collider> Candidates(Runtime runtime, Ray ray, float maxDistance, int layerMask)
    {
        var inverse = new Vector3(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        foreach (var collider in runtime.FindComponents<Collider>(includeInactive: false))
        {
            if (!collider.IsEnabledInLiveScene || (layerMask & Layers.Bit(collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var b = collider.Bounds;
            // A little slack: flat boxes and meshes have zero thickness.
            if (!Bounds.SlabTest(ray.Origin, inverse, b.Min - new Vector3(1e-4f), b.Max + new Vector3(1e-4f), maxDistance, out _))
            {
                continue;
            }

            yield return collider;
        }
    }
}
