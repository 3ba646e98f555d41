namespace Kavro.Engine;

/// <summary>A polyline drawn as a flat band facing the camera, with widths and colours from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private List<Vector3> _positions = [];

    public int PointCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_positions.Count < value)
            {
                _positions.Add(Vector3.Zero);
            }

            if (_positions.Count > value)
            {
                _positions.RemoveRange(value, _positions.Count - value);
            }
        }
    }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Positions are world points when set, else points of the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public Vector3 GetPoint(int index) => _positions[index];

    public void SetPoint(int index, Vector3 position) => _positions[index] = position;

    public void SetPoints(IEnumerable<Vector3> positions) => _positions = [.. positions];

    public Vector3[] GetPoints() => [.. _positions];

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        if (UseWorldSpace)
        {
            return [.. _positions];
        }

        var m = Transform.LocalToWorld;
        return [.. _positions.Select(p => Vector3.Transform(p, m))];
    }

    public override Bounds Bounds
    {
        get
        {
            var points = WorldPoints();
            if (points.Length == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var b = new Bounds(points[0], Vector3.Zero);
            foreach (var p in points)
            {
                b.Encapsulate(p);
            }

            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _positions = [.. _positions];
    }
}
