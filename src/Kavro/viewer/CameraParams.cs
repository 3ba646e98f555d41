namespace Kavro.Viewer;

/// <summary>A camera snapshot: pivot position, camera offset, distance and orbit angles. Field names and order are the stored form.</summary>
[NrbfRecord]
public class CameraParams
{
    public vector3 rotateAxis;
    public float positionx;
    public float positiony;
    public float distance;
    public vector3 rotation;

    /// <summary>Takes the pose of the scene's orbit rig; every field stays zero while there is none.</summary>
    public CameraParams()
    {
        if (OrbitRig.Current?.Invoke() is not { } rig)
        {
            return;
        }

        rotateAxis = new vector3(rig.Pivot.LocalPosition);
        positionx = rig.Camera.LocalPosition.X;
        positiony = rig.Camera.LocalPosition.Y;
        distance = rig.Distance;
        rotation = new vector3(rig.Y, rig.X, 0);
    }
}

/// <summary>The orbit rig's pose as snapshots read it; the rig publishes itself here once it runs.</summary>
public sealed record OrbitRig(Transform Pivot, Transform Camera, float Distance, float X, float Y)
{
    public static Func<OrbitRig?>? Current;
}
