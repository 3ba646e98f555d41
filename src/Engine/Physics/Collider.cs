namespace Kavro.Engine;

/// <summary>A shape that ray casts can hit. Colliders of inactive objects, disabled colliders and objects outside a loaded scene are never hit.</summary>
public abstract class Collider : Component
{
    /// <summary>The ray-cast tree that holds this collider, and its slot there.</summary>
    internal ColliderTree? Tree;
    internal int TreeSlot = -1;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The world box, as the ray-cast tree measures it after a change.</summary>
    internal virtual Bounds MeasureBounds() => Bounds;

    internal override void JoinLive(Runtime runtime) => (Tree ?? ColliderTree.Of(runtime)).Add(this);

    internal override void LeaveLive(Runtime runtime) => Tree?.Remove(this);

    internal override void WorldShapeChanged() => Tree?.Changed(this);

    /// <summary>A shape property changed: the tree measures the collider again before the next ray.</summary>
    private protected void ShapeChanged() => Tree?.Changed(this);

    internal override void ForgetLivePlaces()
    {
        Tree = null;
        TreeSlot = -1;
    }

    protected override void OnDestroyed() => Forget();

    /// <summary>The collider is destroyed: it gives up its slot in the tree.</summary>
    private protected virtual void Forget() => Tree?.Forget(this);

    /// <summary>Tests one ray (unit direction, world space); the nearest hit of this collider.</summary>
    public bool RayCast(Ray ray, float maxDistance, out RayHit hit) => RayTest(ray, maxDistance, out hit);

    private protected abstract bool RayTest(Ray ray, float maxDistance, out RayHit hit);

    /// <summary>Every hit of the ray on this collider (a mesh can be entered several times).</summary>
    internal virtual void RayTestAll(Ray ray, float maxDistance, List<RayHit> hits)
    {
        if (RayTest(ray, maxDistance, out var hit))
        {
            hits.Add(hit);
        }
    }

    /// <summary>Moves a world ray into local space without normalising, so that ray parameters stay world distances.</summary>
    private protected (Vector3 Origin, Vector3 Direction, Matrix4x4 ToLocal) ToLocal(Ray ray)
    {
        var toLocal = Transform.RawWorldToLocal;
        return (Vector3.Transform(ray.Origin, toLocal), Vector3.TransformNormal(ray.Direction, toLocal), toLocal);
    }

    /// <summary>A local normal to world space (by the transpose of the world-to-local matrix), unit length, turned to face the ray.</summary>
    private protected static Vector3 NormalToWorld(Vector3 localNormal, Matrix4x4 inverse, Vector3 rayDirection)
    {
        var n = new Vector3(
            inverse.M11 * localNormal.X + inverse.M12 * localNormal.Y + inverse.M13 * localNormal.Z,
            inverse.M21 * localNormal.X + inverse.M22 * localNormal.Y + inverse.M23 * localNormal.Z,
            inverse.M31 * localNormal.X + inverse.M32 * localNormal.Y + inverse.M33 * localNormal.Z);
        var length = n.Length();
        n = length > 0 ? n / length : Vector3.UnitY;
        return Vector3.Dot(n, rayDirection) > 0 ? -n : n;
    }
}
