namespace Kavro.Engine;

/// <summary>
/// The 3D leg of the pointer: a ray from the topmost screen camera whose viewport holds the point
/// (highest depth first), cast against the colliders within the camera's far clip and culling mask.
/// A camera that clears its view covers the cameras below it there; one that draws over them
/// (clearing depth only, or nothing) covers them only where its ray hits something, so an overlay
/// camera of the interface leaves the scene below it reachable.
/// </summary>
public sealed class PhysicsPointerRaycaster : IWorldPointerRaycaster
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = [];
    private int _camerasFrame = -1;

    public PhysicsPointerRaycaster(Runtime runtime) => _runtime = runtime;

    /// <summary>Layers the ray may hit, on top of each camera's own culling mask.</summary>
    public int LayerMask { get; set; } = Physics.AllLayers;

    public PointerHit Raycast(Vector2 screenPoint)
    {
        var cameras = CamerasInDrawOrder();
        // Topmost first: the last drawn covers the others.
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || camera.TargetTexture is not null || !camera.PixelRect.Contains(screenPoint))
            {
                continue;
            }

            var ray = camera.ScreenPointToRay(screenPoint);
            if (Physics.RayCast(_runtime, ray, out var hit, camera.FarClip, camera.CullingMask & LayerMask))
            {
                return new PointerHit(hit.SceneObject, false, hit.Point, hit.Distance);
            }

            // A camera whose picture covers those below it decides; an overlay lets the point through.
            if (camera.Clear == CameraClear.Color)
            {
                return PointerHit.None;
            }
        }

        return PointerHit.None;
    }

    private List<Camera> CamerasInDrawOrder()
    {
        var frame = _runtime.Time.FrameCount;
        if (frame != _camerasFrame)
        {
            _camerasFrame = frame;
            Camera.CollectInDrawOrder(_runtime, _cameras);
        }

        return _cameras;
    }
}
