namespace Kavro.Engine;

/// <summary>A flat surface the tracker found, fed by the host or a test.</summary>
public readonly record struct ArPlane(Vector3 Position, Vector3 Normal);

/// <summary>
/// The augmented-reality view: a camera behaviour that can be switched on, a markerless session
/// that is started and stopped, planes the tracker reports as found (fed by the host or a script,
/// whether or not a session runs: the camera sees them), and placement of an object on a plane.
/// Starting markerless tracking stands the <see cref="Anchor"/> on the point the tracker reported
/// with the last plane found; without a plane yet, the anchor goes onto the first one reported
/// while tracking. Placement of an object takes the plane under the
/// screen point when a ray source is set, else the first plane found.
/// </summary>
public sealed class ArView : Component
{
    private readonly List<ArPlane> _planes = [];

    /// <summary>The AR camera's own behaviour (tracking the device pose) is on.</summary>
    public bool CameraBehaviourEnabled { get; set; }

    public bool IsTracking { get; private set; }

    /// <summary>How often markerless tracking was started.</summary>
    public int StartCount { get; private set; }

    /// <summary>The object placed content hangs under.</summary>
    public Transform? Anchor { get; set; }

    /// <summary>The AR camera: placement casts its ray through the screen point onto the planes.</summary>
    public Camera? ArCamera { get; set; }

    public IReadOnlyList<ArPlane> Planes => _planes;

    /// <summary>The anchor stands on a plane since tracking last started.</summary>
    public bool AnchorPlaced { get; private set; }

    public event Action<ArPlane>? PlaneFound;

    /// <summary>Raised when tracking puts the anchor on a plane, with the point it stands on.</summary>
    public event Action<Vector3>? AnchorMoved;

    public void StartMarkerless()
    {
        StartCount++;
        IsTracking = true;
        AnchorPlaced = false;
        PlaceAnchor();
    }

    public void StopTracking()
    {
        IsTracking = false;
        AnchorPlaced = false;
        _planes.Clear();
    }

    /// <summary>Reports a plane as found; while tracking waits for a plane, the anchor goes onto it.</summary>
    public void FeedPlane(ArPlane plane)
    {
        if (!float.IsFinite(plane.Position.X + plane.Position.Y + plane.Position.Z + plane.Normal.X + plane.Normal.Y + plane.Normal.Z)
            || plane.Normal.LengthSquared() < 1e-12f)
        {
            return;
        }

        _planes.Add(plane);
        PlaneFound?.Invoke(plane);
        if (IsTracking && !AnchorPlaced)
        {
            PlaceAnchor();
        }
    }

    private void PlaceAnchor()
    {
        if (Anchor is not { IsDestroyed: false } anchor || _planes.Count == 0)
        {
            return;
        }

        var at = _planes[^1].Position;
        anchor.Position = at;
        AnchorPlaced = true;
        AnchorMoved?.Invoke(at);
    }

    /// <summary>Puts the object on a plane under the screen point; false when there is none.</summary>
    public bool TryPlace(Transform obj, Vector2 screenPoint)
    {
        if (!IsTracking || _planes.Count == 0)
        {
            return false;
        }

        var at = ArCamera is { IsDestroyed: false } ? PointOnPlanes(screenPoint) : _planes[0].Position;
        if (at is null)
        {
            return false;
        }

        if (Anchor is not null)
        {
            Anchor.Position = at.Value;
            obj.SetParent(Anchor, worldPositionStays: false);
            obj.LocalPosition = Vector3.Zero;
        }
        else
        {
            obj.Position = at.Value;
        }

        return true;
    }

    /// <summary>The nearest point of a plane on the AR camera's ray through the screen point; none without a camera or a plane on the ray.</summary>
    private Vector3? PointOnPlanes(Vector2 screenPoint)
    {
        Vector3? at = null;
        if (ArCamera is { IsDestroyed: false } camera)
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            foreach (var plane in _planes)
            {
                var n = Vector3.Normalize(plane.Normal);
                var denom = Vector3.Dot(n, ray.Direction);
                if (Math.Abs(denom) < 1e-6f)
                {
                    continue;
                }

                var t = Vector3.Dot(plane.Position - ray.Origin, n) / denom;
                if (t >= 0 && (at is null || t < Vector3.Distance(ray.Origin, at.Value)))
                {
                    at = ray.Origin + ray.Direction * t;
                }
            }
        }

        return at;
    }
}
