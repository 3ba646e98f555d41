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

    /// <summary>(pitch, yaw, 0) in the rig's terms: its y, then its x.</summary>
    public vector3 rotation;

    public CameraParams()
    {
        if (Interaction.instance.Alive() is not { } rig)
        {
            return;
        }

        rotateAxis = new vector3(rig.Pivot?.LocalPosition ?? Vector3.Zero);
        var camera = rig.Transform.LocalPosition;
        positionx = camera.X;
        positiony = camera.Y;
        distance = rig.distance;
        rotation = new vector3(rig.y, rig.x, 0);
    }
}
