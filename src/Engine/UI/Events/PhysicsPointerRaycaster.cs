namespace Kavro.Engine;

/// <summary>
/// The 3D leg of the pointer: a ray from the topmost screen camera whose viewport holds the point
/// (highest depth first), cast against the colliders within the camera's far clip and culling mask.
/// </summary>
public sealed class PhysicsPointerRaycaster : IWorldPointerRaycaster
{
    private readonly Runtime _runtime;
    private int _camerasFrame = -1;
    private List<Camera> _cameras = [];

    public PhysicsPointerRaycaster(Runtime runtime) => _runtime = runtime;

    /// <summary>Layers the ray may hit, on top of each camera's own culling mask.</summary>
    public int LayerMask { get; set; } = Physics.AllLayers;

    public PointerHit Raycast(Vector2 screenPoint)
    {
        foreach (var camera in CamerasTopFirst())
        {
            if (!camera.IsActiveAndEnabled || camera.TargetTexture is not null || !camera.PixelRect.Contains(screenPoint))
            {
                continue;
            }

            var ray = camera.ScreenPointToRay(screenPoint);
            if (Physics.RayCast(_runtime, ray, out var hit, camera.FarClip, camera.CullingMask & LayerMask))
            {
                return new PointerHit(hit.SceneObject, false, hit.Point, hit.Distance);
            }

            // The nearest camera over the point decides, as its picture covers those below it.
            return PointerHit.None;
        }

        return PointerHit.None;
    }

    private List<Camera> CamerasTopFirst()
    {
        var frame = _runtime.Time.FrameCount;
        if (frame != _camerasFrame)
        {
            _camerasFrame = frame;
            _cameras = Camera.AllOf(_runtime);
            _cameras.Reverse();
        }

        return _cameras;
    }
}
