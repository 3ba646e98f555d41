namespace Kavro.Engine;

/// <summary>A flat surface the tracker found, fed by the host or a test.</summary>
public readonly record struct ArPlane(Vector3 Position, Vector3 Normal);

/// <summary>
/// The augmented-reality view: a camera behaviour that can be switched on, a markerless session
/// that is started and stopped, planes the script reports as found, and placement of an object on
/// a plane. Placement takes the plane under the screen point when a ray source is set, else the
/// first plane found.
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

    public event Action<ArPlane>? PlaneFound;

    public void StartMarkerless()
    {
        StartCount++;
        IsTracking = true;
    }

    public void StopTracking()
    {
        IsTracking = false;
        _planes.Clear();
    }

    /// <summary>Reports a plane as found (only while tracking).</summary>
    public void FeedPlane(ArPlane plane)
    {
        if (!IsTracking)
        {
            return;
        }

        _planes.Add(plane);
        PlaneFound?.Invoke(plane);
    }

    /// <summary>Puts the object on a plane under the screen point; false when there is none.</summary>
    public bool TryPlace(Transform obj, Vector2 screenPoint)
    {
        if (!IsTracking || _planes.Count == 0)
        {
            return false;
        }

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
        else
        {
            at = _planes[0].Position;
        }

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
}
