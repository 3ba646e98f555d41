namespace Kavro.Engine;

/// <summary>
/// A bounding-volume hierarchy over the triangles of a mesh, in the mesh's own space, built by
/// <see cref="BvhBuilder"/>; a ray visits the nearer child first and shrinks its far bound
/// as hits are found, so most of a large mesh is never touched.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private readonly BvhNode[] _nodes;
    private readonly int _nodeCount;
    // Per triangle in hierarchy order: first corner, two edges, and the triangle's index in the mesh.
    private readonly Vector3[] _v0;
    private readonly Vector3[] _e1;
    private readonly Vector3[] _e2;
    private readonly int[] _index;

    public TriangleBvh(Vector3[] vertices, int[] triangles)
    {
        var n = triangles.Length / 3;
        TriangleCount = n;
        _v0 = new Vector3[n];
        _e1 = new Vector3[n];
        _e2 = new Vector3[n];
        _index = new int[n];
        _nodes = new BvhNode[Math.Max(1, 2 * n)];
        if (n == 0)
        {
            _nodes[0] = new BvhNode { Min = new Vector3(float.PositiveInfinity), Max = new Vector3(float.NegativeInfinity), Count = 0, Start = 0 };
            _nodeCount = 1;
            return;
        }

        var order = new int[n];
        var centroids = new Vector3[n];
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        for (var t = 0; t < n; t++)
        {
            var a = vertices[triangles[3 * t]];
            var b = vertices[triangles[3 * t + 1]];
            var c = vertices[triangles[3 * t + 2]];
            order[t] = t;
            mins[t] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[t] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[t] = (mins[t] + maxs[t]) * 0.5f;
        }

        _nodeCount = BvhBuilder.Build(_nodes, order, centroids, mins, maxs, LeafSize);
        for (var i = 0; i < n; i++)
        {
            var t = order[i];
            var a = vertices[triangles[3 * t]];
            _v0[i] = a;
            _e1[i] = vertices[triangles[3 * t + 1]] - a;
            _e2[i] = vertices[triangles[3 * t + 2]] - a;
            _index[i] = t;
        }
    }

    public int TriangleCount { get; }

    public int NodeCount => _nodeCount;

    public Vector3 Min => _nodes[0].Min;

    public Vector3 Max => _nodes[0].Max;

    /// <summary>The nearest triangle hit within <paramref name="maxDistance"/>; the direction need not be unit length (t is in its units).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit)
    {
        var visitor = new Nearest(this, origin, direction);
        if (TriangleCount > 0)
        {
            BvhTraversal.Nearest(_nodes, _nodeCount, origin, Inverse(direction), maxDistance, ref visitor);
        }

        hit = visitor.Hit;
        return visitor.Found;
    }

    /// <summary>Every triangle hit within <paramref name="maxDistance"/>, in no particular order.</summary>
    public void RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, List<MeshHit> hits)
    {
        var visitor = new Every(this, origin, direction, hits);
        if (TriangleCount > 0)
        {
            BvhTraversal.All(_nodes, _nodeCount, origin, Inverse(direction), maxDistance, ref visitor);
        }
    }

    private static Vector3 Inverse(Vector3 direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);

    private struct Nearest(TriangleBvh bvh, Vector3 origin, Vector3 direction) : IBvhVisitor
    {
        public bool Found;
        public MeshHit Hit;

        public readonly bool Admits(int node) => true;

        public float Visit(int start, int count, float best)
        {
            for (var i = start; i < start + count; i++)
            {
                if (bvh.Intersect(i, origin, direction, best, out var t, out var u, out var v))
                {
                    best = t;
                    Found = true;
                    Hit = new MeshHit(bvh._index[i], t, u, v);
                }
            }

            return best;
        }
    }

    private readonly struct Every(TriangleBvh bvh, Vector3 origin, Vector3 direction, List<MeshHit> hits) : IBvhVisitor
    {
        public bool Admits(int node) => true;

        public float Visit(int start, int count, float best)
        {
            for (var i = start; i < start + count; i++)
            {
                if (bvh.Intersect(i, origin, direction, best, out var t, out var u, out var v))
                {
                    hits.Add(new MeshHit(bvh._index[i], t, u, v));
                }
            }

            return best;
        }
    }

    /// <summary>The same answer as <see cref="RayCast"/> by testing every triangle (the benchmark's baseline).</summary>
    public bool RayCastBruteForce(Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _v0.Length; i++)
        {
            if (Intersect(i, origin, direction, best, out var t, out var u, out var v))
            {
                best = t;
                found = true;
                hit = new MeshHit(_index[i], t, u, v);
            }
        }

        return found;
    }

    // Möller–Trumbore, both faces.
    private bool Intersect(int i, Vector3 origin, Vector3 direction, float maxDistance, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = _e1[i];
        var e2 = _e2[i];
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - _v0[i];
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxDistance;
    }
}

/// <summary>A ray's hit on one triangle: its index in the mesh, the ray parameter and the weights of corners 1 and 2.</summary>
internal readonly record struct MeshHit(int Triangle, float Distance, float U, float V);
