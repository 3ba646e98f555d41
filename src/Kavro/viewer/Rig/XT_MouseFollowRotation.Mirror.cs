namespace Kavro.Viewer;

// The dispatcher's own mirror of the pose (angles with the pivot's signs, the camera's local
// position), which it refreshes while input waits, and the turn of the view to a chosen pin.
public sealed partial class XT_MouseFollowRotation
{
    /// <summary>Seconds of the turn to a pin.</summary>
    public const float SignTurnSeconds = 1f;

    /// <summary>The pivot (scene data); the rig's pivot when the scene leaves it unset.</summary>
    public SceneObject? emptyBox;

    /// <summary>Mirror: yaw, pitch and roll of the pivot as read back.</summary>
    public float x;
    public float y;
    public float z;

    /// <summary>Mirror: the camera's local x and y (the pan).</summary>
    public float x1;
    public float y1;

    /// <summary>Mirror: the camera's local z.</summary>
    public float distance = 12f;

    private Transform? PivotTransform => emptyBox.Alive()?.Transform ?? Interaction.instance.Alive()?.Pivot;

    /// <summary>Refreshes the mirror from the pivot's angles and the camera's local position.</summary>
    public void setParamValue()
    {
        if (PivotTransform is { } pivot)
        {
            var e = pivot.EulerAngles;
            x = e.Y;
            y = e.X;
            z = e.Z;
        }

        if (SceneObject is not null)
        {
            var local = Transform.LocalPosition;
            x1 = local.X;
            y1 = local.Y;
            distance = local.Z;
        }
    }

    /// <summary>
    /// Turns the view to a pin: input waits while the pivot turns, in 1 s and evenly, to the pin's
    /// pitch and yaw without roll.
    /// </summary>
    public void SetSignRotation(Transform target)
    {
        if (SceneObject is null || PivotTransform is not { } pivot)
        {
            return;
        }

        isAutoRotation = true;
        var e = target.EulerAngles;
        Tweens.Rotate(pivot, new Vector3(e.X, e.Y, 0), SignTurnSeconds).SetEase(Ease.Linear).WhenCompleted(InvokeStopAutoRotate);
    }

    /// <summary>
    /// The end of the turn to a pin: the pivot keeps its pitch and yaw and drops any roll, and the rig
    /// takes that pose over, so the press that gives input back continues from the pin's view. Input
    /// waits for that press.
    /// </summary>
    public void InvokeStopAutoRotate()
    {
        if (PivotTransform is not { } pivot)
        {
            return;
        }

        var e = pivot.EulerAngles;
        x = e.Y;
        y = e.X;
        z = e.Z;
        pivot.Rotation = Euler.ToQuaternion(y, x, 0);
        Interaction.instance.Alive()?.Rederive();
    }
}
