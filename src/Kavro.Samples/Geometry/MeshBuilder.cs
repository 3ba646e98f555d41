namespace Kavro.Samples.Geometry;

/// <summary>
/// Builds one structure's mesh out of simple closed shapes: ellipsoids, tubes along a path, and
/// boxes. Every triangle faces outwards by the engine's rule (its normal is (b - a) x (c - a)),
/// whatever order a shape's grid walks in, so a structure lights and culls the same from any side
/// it is built on.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _triangles = [];

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>An ellipsoid with the given radii, turned by <paramref name="rotation"/>, about <paramref name="centre"/>.</summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, Quaternion rotation, int segments = 16, int rings = 10)
    {
        var start = _vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var local = unit * radii;
                // The normal of a scaled sphere is the unit normal divided by the scale.
                var normal = Vector3.Normalize(unit / radii);
                Add(centre + Vector3.Transform(local, rotation), Vector3.Transform(normal, rotation), new Vector2((float)s / segments, (float)r / rings));
            }
        }

        Grid(start, rings, segments, centre);
        return this;
    }

    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, int segments = 16, int rings = 10) =>
        Ellipsoid(centre, radii, Quaternion.Identity, segments, rings);

    /// <summary>
    /// A tube of round section along a path (at least two points), closed at both ends, its radius
    /// running from <paramref name="startRadius"/> to <paramref name="endRadius"/>. The section keeps
    /// its turn along the path, so a bent tube does not twist.
    /// </summary>
    public MeshBuilder Tube(IReadOnlyList<Vector3> path, float startRadius, float endRadius, int sides = 10)
    {
        if (path.Count < 2)
        {
            throw new ArgumentException("A tube needs at least two points", nameof(path));
        }

        var tangents = new Vector3[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var ahead = path[Math.Min(i + 1, path.Count - 1)];
            var behind = path[Math.Max(i - 1, 0)];
            tangents[i] = Vector3.Normalize(ahead - behind);
        }

        var side = Perpendicular(tangents[0]);
        var start = _vertices.Count;
        var length = PathLength(path);
        var walked = 0f;
        for (var i = 0; i < path.Count; i++)
        {
            if (i > 0)
            {
                walked += Vector3.Distance(path[i], path[i - 1]);
                // Carry the section's side vector along: remove what now points along the path.
                side = Vector3.Normalize(side - Vector3.Dot(side, tangents[i]) * tangents[i]);
            }

            var up = Vector3.Cross(tangents[i], side);
            var t = length > 0 ? walked / length : 0;
            var radius = startRadius + (endRadius - startRadius) * t;
            for (var s = 0; s <= sides; s++)
            {
                var angle = 2 * MathF.PI * s / sides;
                var normal = MathF.Cos(angle) * side + MathF.Sin(angle) * up;
                Add(path[i] + normal * radius, normal, new Vector2((float)s / sides, t));
            }
        }

        for (var i = 0; i < path.Count - 1; i++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = start + i * (sides + 1) + s;
                var b = a + sides + 1;
                var midway = (path[i] + path[i + 1]) * 0.5f;
                Quad(a, b, a + 1, b + 1, midway);
            }
        }

        Cap(path[0], -tangents[0], start, sides);
        Cap(path[^1], tangents[^1], start + (path.Count - 1) * (sides + 1), sides);
        return this;
    }

    public MeshBuilder Tube(Vector3 from, Vector3 to, float radius, int sides = 10) => Tube([from, to], radius, radius, sides);

    /// <summary>A long bone: a shaft between two rounded ends a little wider than it.</summary>
    public MeshBuilder LongBone(Vector3 from, Vector3 to, float shaftRadius, float endRadius, int sides = 10)
    {
        Tube(from, to, shaftRadius, sides);
        var along = Vector3.Normalize(to - from);
        var turn = RotationFromUp(along);
        var knob = new Vector3(endRadius, endRadius * 1.1f, endRadius);
        Ellipsoid(from, knob, turn, sides, 8);
        Ellipsoid(to, knob, turn, sides, 8);
        return this;
    }

    /// <summary>Points along an arc of an ellipse in a plane through <paramref name="centre"/>, dropping by <paramref name="drop"/> from start to end.</summary>
    public static List<Vector3> Arc(Vector3 centre, Vector2 radii, float fromDegrees, float toDegrees, float drop, int steps)
    {
        var points = new List<Vector3>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            var angle = (fromDegrees + (toDegrees - fromDegrees) * t) * MathF.PI / 180f;
            // Angle 0 points backwards (+z), 90 to the body's left (+x), 180 forwards (-z).
            points.Add(centre + new Vector3(MathF.Sin(angle) * radii.X, -drop * t, MathF.Cos(angle) * radii.Y));
        }

        return points;
    }

    /// <summary>A box of the given size, turned by <paramref name="rotation"/>, about <paramref name="centre"/>.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = _vertices.Count;
            var normal = Vector3.Transform(n, rotation);
            foreach (var (du, dv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var local = (n + u * du + v * dv) * h;
                Add(centre + Vector3.Transform(local, rotation), normal, new Vector2((du + 1) / 2, (dv + 1) / 2));
            }

            var faceCentre = centre + Vector3.Transform(n * h, rotation);
            Quad(start, start + 3, start + 1, start + 2, faceCentre - normal);
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return this;
    }

    public MeshBuilder Box(Vector3 centre, Vector3 size) => Box(centre, size, Quaternion.Identity);

    /// <summary>
    /// Turns what is built so far half round about the vertical axis: x and z change sign. A turn
    /// keeps every triangle facing outwards.
    /// </summary>
    public MeshBuilder TurnHalfRound()
    {
        for (var i = 0; i < _vertices.Count; i++)
        {
            _vertices[i] = HalfRound(_vertices[i]);
            _normals[i] = HalfRound(_normals[i]);
        }

        return this;
    }

    /// <summary>A point or direction turned half round about the vertical axis.</summary>
    private static Vector3 HalfRound(Vector3 v) => new(-v.X, v.Y, -v.Z);

    /// <summary>
    /// The shapes as one mesh of one sub-mesh, moved so that the middle of its bounds is its origin;
    /// <paramref name="centre"/> is where that middle was. <paramref name="withUv"/> adds both texture
    /// coordinate sets.
    /// </summary>
    public Mesh ToMesh(string name, out Vector3 centre, bool withUv = true)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var middle = _vertices.Count > 0 ? (min + max) * 0.5f : Vector3.Zero;
        centre = middle;
        var mesh = new Mesh(name) { Vertices = [.. _vertices.Select(v => v - middle)], Normals = [.. _normals] };
        if (withUv)
        {
            mesh.Uv = [.. _uv];
            mesh.Uv2 = [.. _uv];
        }

        mesh.Triangles = [.. _triangles];
        return mesh;
    }

    /// <summary>The rotation that turns +y onto <paramref name="direction"/>.</summary>
    public static Quaternion RotationFromUp(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
    }

    // Rows of (columns + 1) vertices from a pole or an edge to the next; the inside point decides which way each triangle faces.
    private void Grid(int start, int rows, int columns, Vector3 inside)
    {
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < columns; s++)
            {
                var a = start + r * (columns + 1) + s;
                var b = a + columns + 1;
                Quad(a, b, a + 1, b + 1, inside);
            }
        }
    }

    private void Cap(Vector3 centre, Vector3 outward, int ringStart, int sides)
    {
        var middle = _vertices.Count;
        Add(centre, outward, new Vector2(0.5f, 0.5f));
        var ring = _vertices.Count;
        for (var s = 0; s <= sides; s++)
        {
            Add(_vertices[ringStart + s], outward, _uv[ringStart + s]);
        }

        for (var s = 0; s < sides; s++)
        {
            Triangle(middle, ring + s, ring + s + 1, centre - outward);
        }
    }

    // a b
    // c d   split along b-c.
    private void Quad(int a, int b, int c, int d, Vector3 inside)
    {
        Triangle(a, b, c, inside);
        Triangle(c, b, d, inside);
    }

    private void Triangle(int a, int b, int c, Vector3 inside)
    {
        var pa = _vertices[a];
        var normal = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
        if (normal.LengthSquared() < 1e-20f)
        {
            // Degenerate (at a pole): nothing to draw or hit.
            return;
        }

        var centroid = (pa + _vertices[b] + _vertices[c]) / 3f;
        if (Vector3.Dot(normal, centroid - inside) >= 0)
        {
            _triangles.AddRange([a, b, c]);
        }
        else
        {
            _triangles.AddRange([a, c, b]);
        }
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    private static float PathLength(IReadOnlyList<Vector3> path)
    {
        var length = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            length += Vector3.Distance(path[i], path[i - 1]);
        }

        return length;
    }
}
