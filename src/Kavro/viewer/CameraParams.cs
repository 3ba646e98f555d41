namespace Kavro.Viewer;

/// <summary>
/// A camera snapshot: pivot position, camera offset, distance and orbit angles. Field names and
/// order are the stored form. It is taken from the orbit rig; a scene without one gives zeros.
/// </summary>
[NrbfRecord]
public class CameraParams
{
    public vector3 rotateAxis;
    public float positionx;
    public float positiony;
    public float distance;
    public vector3 rotation;
}
