namespace Kavro.Engine;

/// <summary>
/// One renderer's mesh in world space: positions and unit normals, worked out again only when the
/// world matrix, the mesh or its geometry changed since the last time. Most structures stand
/// still between frames, so most renders transform no vertex at all.
/// </summary>
internal sealed class WorldVertices
{
    private Mesh? _mesh;
    private int _meshVersion;
    private Vector3[]? _sourceVertices;
    private Vector3[]? _sourceNormals;
    private Matrix4x4 _matrix;

    public Vector3[] Positions { get; private set; } = [];

    /// <summary>Unit normals, one per position; empty when the mesh has none.</summary>
    public Vector3[] Normals { get; private set; } = [];

    /// <summary>The last render that drew the renderer (its owner drops copies long unused).</summary>
    public int LastUsed { get; set; }

    /// <summary>Where a skinned renderer's pose is baked, reused from render to render.</summary>
    public Mesh BakedPose => field ??= new Mesh("baked");

    /// <summary>Brings the copy up to date; true when it had to be redone.</summary>
    public bool Refresh(Mesh mesh, in Matrix4x4 toWorld)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        // Setting Normals does not change the mesh's version, so the arrays themselves are compared too.
        if (ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion && ReferenceEquals(vertices, _sourceVertices)
            && ReferenceEquals(normals, _sourceNormals) && toWorld == _matrix)
        {
            return false;
        }

        var n = vertices.Length;
        var positions = Positions.Length == n ? Positions : new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = Vector3.Transform(vertices[i], toWorld);
        }

        var worldNormals = Array.Empty<Vector3>();
        if (normals.Length == n && n > 0)
        {
            worldNormals = Normals.Length == n ? Normals : new Vector3[n];
            Matrix4x4.Invert(toWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < n; i++)
            {
                var normal = Vector3.TransformNormal(normals[i], normalMatrix);
                var length = normal.Length();
                worldNormals[i] = length > 0 ? normal / length : normal;
            }
        }

        Positions = positions;
        Normals = worldNormals;
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _sourceVertices = vertices;
        _sourceNormals = normals;
        _matrix = toWorld;
        return true;
    }
}
