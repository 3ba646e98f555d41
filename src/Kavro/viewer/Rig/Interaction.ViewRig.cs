namespace Kavro.Viewer;

// The rig as the model engine drives it when it places the camera: its distances are fields the
// gestures write every frame, and the zoom limit is shared by every rig.
public sealed partial class Interaction : IViewRig
{
    float IViewRig.distance
    {
        get => distance;
        set => distance = value;
    }

    float IViewRig.fix_dis
    {
        get => fix_dis;
        set => fix_dis = value;
    }

    float IViewRig.maxDistance
    {
        get => maxDistance;
        set => maxDistance = value;
    }
}
