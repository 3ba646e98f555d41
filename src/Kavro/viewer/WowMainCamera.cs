namespace Kavro.Viewer;

/// <summary>
/// The follow-and-orbit camera of the single-object and picture-book scenes. Only its state is here
/// so far: the pivot it orbits, its yaw and pitch, the wanted distance and the input switches.
/// </summary>
public sealed class WowMainCamera : Component
{
    public Transform? target;
    public float x;
    public float y;
    public float desiredDistance;
    public bool allowControl = true;
    public bool allowDrag = true;
    public bool allowZoom = true;
}
