namespace Kavro.Engine;

/// <summary>
/// Ray casts against the colliders of the current runtime's loaded scenes, through the runtime's
/// <see cref="ColliderTree"/>. A layer mask has bit i set for layer i; colliders of inactive objects
/// and disabled colliders are passed over.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RayCast(Runtime.Current, ray, out hit, maxDistance, layerMask);

    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RayCast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool RayCast(Runtime runtime, Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        ColliderTree.Of(runtime).RayCast(ray, maxDistance, layerMask, out hit);

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RayHit[] RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RayCastAll(Runtime.Current, ray, maxDistance, layerMask);

    public static RayHit[] RayCastAll(Runtime runtime, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        ColliderTree.Of(runtime).RayCastAll(ray, maxDistance, layerMask);
}
