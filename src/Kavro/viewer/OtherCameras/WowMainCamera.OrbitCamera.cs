namespace Kavro.Viewer;

// The tween helpers of the file services stand below the viewer: they move this camera through the
// interface they own, which reads and writes its fields.
public sealed partial class WowMainCamera : IOrbitCamera
{
    float IOrbitCamera.x
    {
        get => x;
        set => x = value;
    }

    float IOrbitCamera.y
    {
        get => y;
        set => y = value;
    }

    float IOrbitCamera.desiredDistance
    {
        get => desiredDistance;
        set => desiredDistance = value;
    }

    Transform? IOrbitCamera.target => target;

    bool IOrbitCamera.allowControl
    {
        get => allowControl;
        set => allowControl = value;
    }

    bool IOrbitCamera.allowDrag
    {
        get => allowDrag;
        set => allowDrag = value;
    }

    bool IOrbitCamera.allowZoom
    {
        get => allowZoom;
        set => allowZoom = value;
    }
}
