namespace Kavro.Engine;

/// <summary>
/// The triangles of a mesh, both faces. Ray casts go through a bounding-volume hierarchy that the
/// mesh builds on first use and keeps until its geometry changes; hits carry the triangle, its
/// barycentric weights and both texture-coordinate sets at the point.
/// </summary>
public sealed class MeshCollider : Collider, IMeshWatcher
{
    private Mesh? _mesh;
    private bool _meshSet;
    // The mesh the ray-cast tree last measured with, so that a change of its bounds reaches the tree.
    private Mesh? _watched;

    /// <summary>The mesh tested; by default the mesh of the object's mesh filter.</summary>
    public Mesh? SharedMesh
    {
        get => (_meshSet ? _mesh : GetComponent<MeshFilter>()?.Mesh).Alive();
        set
        {
            _mesh = value;
            _meshSet = true;
            ShapeChanged();
        }
    }

    int IMeshWatcher.WatchSlot { get; set; } = -1;

    void IMeshWatcher.MeshChanged() => ShapeChanged();

    internal override Bounds MeasureBounds()
    {
        var mesh = SharedMesh;
        if (mesh != _watched)
        {
            _watched?.Unwatch(this);
            mesh?.Watch(this);
            _watched = mesh;
        }

        return Bounds;
    }

    // Out of the tree it still watches its mesh (a change is passed over until it comes back and is
    // measured again), so that hiding and showing a structure leave the mesh's list alone.
    private protected override void Forget()
    {
        base.Forget();
        _watched?.Unwatch(this);
        _watched = null;
    }

    internal override void ForgetLivePlaces()
    {
        base.ForgetLivePlaces();
        _watched = null;
        ((IMeshWatcher)this).WatchSlot = -1;
    }

    public bool Convex { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    private protected override bool RayTest(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null)
        {
            return false;
        }

        var (o, d, toLocal) = ToLocal(ray);
        if (!mesh.Bvh.RayCast(o, d, maxDistance, out var mh))
        {
            return false;
        }

        hit = ToHit(mesh, mh, ray, toLocal);
        return true;
    }

    internal override void RayTestAll(Ray ray, float maxDistance, List<RayHit> hits)
    {
        var mesh = SharedMesh;
        if (mesh is null)
        {
            return;
        }

        var (o, d, toLocal) = ToLocal(ray);
        var found = new List<MeshHit>();
        mesh.Bvh.RayCastAll(o, d, maxDistance, found);
        found.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var last = float.NegativeInfinity;
        foreach (var mh in found)
        {
            // A ray through an edge or a corner meets every triangle there at one point: one hit.
            if (mh.Distance - last <= 1e-5f * MathF.Max(1f, mh.Distance))
            {
                continue;
            }

            last = mh.Distance;
            hits.Add(ToHit(mesh, mh, ray, toLocal));
        }
    }

    private RayHit ToHit(Mesh mesh, MeshHit mh, Ray ray, Matrix4x4 toLocal)
    {
        var triangles = mesh.AllTriangles;
        int i0 = triangles[3 * mh.Triangle], i1 = triangles[3 * mh.Triangle + 1], i2 = triangles[3 * mh.Triangle + 2];
        var w = new Vector3(1 - mh.U - mh.V, mh.U, mh.V);
        var v = mesh.Vertices;
        var faceNormal = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
        return new RayHit
        {
            Collider = this,
            Point = ray.GetPoint(mh.Distance),
            Normal = NormalToWorld(faceNormal, toLocal, ray.Direction),
            Distance = mh.Distance,
            TriangleIndex = mh.Triangle,
            Barycentric = w,
            TextureCoord = Interpolate(mesh.Uv, i0, i1, i2, w),
            TextureCoord2 = Interpolate(mesh.Uv2, i0, i1, i2, w),
        };
    }

    private static Vector2 Interpolate(Vector2[] uv, int i0, int i1, int i2, Vector3 w) =>
        uv.Length > Math.Max(i0, Math.Max(i1, i2)) ? uv[i0] * w.X + uv[i1] * w.Y + uv[i2] * w.Z : Vector2.Zero;
}
