namespace Kavro.Engine;

/// <summary>
/// Triangle geometry: vertex attributes, triangle lists per sub-mesh, bounds. Arrays handed in are
/// kept as they are (no copy); replace an array through its setter so that bounds and cached
/// ray-cast structures follow.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];
    private TriangleBvh? _bvh;
    private int _bvhVersion = -1;
    private int[]? _allTriangles;
    private int _allTrianglesVersion = -1;

    public Mesh(string name = "Mesh") : base(name)
    {
    }

    /// <summary>Changes whenever geometry changes; caches compare against it.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            UpdateBounds();
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    public Vector3[] Normals
    {
        get => _normals;
        set => _normals = value ?? [];
    }

    /// <summary>First texture-coordinate set, origin bottom-left.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set => _uv = value ?? [];
    }

    /// <summary>Second texture-coordinate set (atlas lookups read it).</summary>
    public Vector2[] Uv2
    {
        get => _uv2;
        set => _uv2 = value ?? [];
    }

    public Color[] Colors
    {
        get => _colors;
        set => _colors = value ?? [];
    }

    /// <summary>Bone influences per vertex, for skinned meshes.</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Per bone, the inverse of its world matrix at bind time, relative to the mesh.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The box around the vertices; whoever measures with it (mesh colliders) hears of each change.</summary>
    public Bounds Bounds
    {
        get;
        set
        {
            field = value;
            TellWatchers();
        }
    }

    private List<IMeshWatcher>? _watchers;

    internal void Watch(IMeshWatcher watcher)
    {
        _watchers ??= [];
        watcher.WatchSlot = _watchers.Count;
        _watchers.Add(watcher);
    }

    internal void Unwatch(IMeshWatcher watcher)
    {
        var slot = watcher.WatchSlot;
        if (_watchers is not { } list || slot < 0 || slot >= list.Count || list[slot] != watcher)
        {
            return;
        }

        var last = list[^1];
        list[slot] = last;
        last.WatchSlot = slot;
        list.RemoveAt(list.Count - 1);
        watcher.WatchSlot = -1;
    }

    private void TellWatchers()
    {
        if (_watchers is not { } list)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i].MeshChanged();
        }
    }

    internal override void DestroyNow()
    {
        base.DestroyNow();
        TellWatchers();
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add([]);
            }

            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }

            Version++;
        }
    }

    /// <summary>All triangles, sub-mesh after sub-mesh (a copy when there are several); setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1)
            {
                return _subMeshes[0];
            }

            return (int[])AllTriangles.Clone();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(Checked(value ?? []));
            Version++;
        }
    }

    public int TriangleCount => _subMeshes.Sum(s => s.Length) / 3;

    /// <summary>The whole-mesh triangle list, kept until the geometry changes (ray-cast hits index into it).</summary>
    internal int[] AllTriangles
    {
        get
        {
            if (_subMeshes.Count == 1)
            {
                return _subMeshes[0];
            }

            if (_allTriangles is null || _allTrianglesVersion != Version)
            {
                var all = new int[_subMeshes.Sum(s => s.Length)];
                var at = 0;
                foreach (var s in _subMeshes)
                {
                    s.CopyTo(all, at);
                    at += s.Length;
                }

                _allTriangles = all;
                _allTrianglesVersion = Version;
            }

            return _allTriangles;
        }
    }

    /// <summary>The triangle list of one sub-mesh.</summary>
    public int[] GetSubMesh(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the triangle list of one sub-mesh, adding sub-meshes up to it when needed.</summary>
    public void SetSubMesh(int subMesh, int[] triangles)
    {
        if (subMesh >= _subMeshes.Count)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = Checked(triangles ?? []);
        Version++;
    }

    /// <summary>The index of the first triangle of a sub-mesh in the whole-mesh triangle numbering.</summary>
    public int FirstTriangleOf(int subMesh)
    {
        var count = 0;
        for (var i = 0; i < subMesh; i++)
        {
            count += _subMeshes[i].Length / 3;
        }

        return count;
    }

    private int[] Checked(int[] triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("A triangle list needs three indices per triangle", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices", nameof(triangles));
            }
        }

        return triangles;
    }

    public void UpdateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void ComputeNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var s in _subMeshes)
        {
            for (var i = 0; i + 2 < s.Length; i += 3)
            {
                var a = _vertices[s[i]];
                var n = Vector3.Cross(_vertices[s[i + 1]] - a, _vertices[s[i + 2]] - a);
                normals[s[i]] += n;
                normals[s[i + 1]] += n;
                normals[s[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var l = normals[i].Length();
            normals[i] = l > 0 ? normals[i] / l : Vector3.UnitY;
        }

        _normals = normals;
    }

    /// <summary>Marks the geometry changed after the arrays were edited in place.</summary>
    public void MarkChanged()
    {
        UpdateBounds();
        Version++;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        BoneWeights = [];
        BindPoses = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        Bounds = default;
        Version++;
    }

    /// <summary>A deep copy (own arrays).</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[])_colors.Clone(),
            BoneWeights = (BoneWeight[])BoneWeights.Clone(),
            BindPoses = (Matrix4x4[])BindPoses.Clone(),
            Bounds = Bounds,
        };
        copy._subMeshes.Clear();
        foreach (var s in _subMeshes)
        {
            copy._subMeshes.Add((int[])s.Clone());
        }

        return copy;
    }

    /// <summary>The ray-cast hierarchy over the triangles, built on first use and after changes.</summary>
    internal TriangleBvh Bvh
    {
        get
        {
            var bvh = _bvh;
            if (bvh is null || _bvhVersion != Version)
            {
                bvh = new TriangleBvh(_vertices, AllTriangles);
                _bvh = bvh;
                _bvhVersion = Version;
            }

            return bvh;
        }
    }

    // ---- simple shapes, for scenes built in code -------------------------------------------

    /// <summary>An axis-aligned box of the given size centred on the origin, 24 vertices with face normals.</summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = vertices.Count;
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            vertices.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], Uv = [.. uv], Uv2 = [.. uv] };
        mesh.Triangles = [.. triangles];
        return mesh;
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }

        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], Uv = [.. uv], Uv2 = [.. uv] };
        mesh.Triangles = [.. triangles];
        return mesh;
    }

    /// <summary>A flat square in the x-z plane facing +y.</summary>
    public static Mesh CreateQuad(float width, float depth, string name = "Quad")
    {
        float w = width / 2, d = depth / 2;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Uv2 = mesh.Uv;
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}

/// <summary>Something that measures with a mesh's bounds and must hear when they change or the mesh is destroyed.</summary>
internal interface IMeshWatcher
{
    /// <summary>Where the watcher sits in the mesh's list; -1 when it watches none.</summary>
    int WatchSlot { get; set; }

    void MeshChanged();
}
