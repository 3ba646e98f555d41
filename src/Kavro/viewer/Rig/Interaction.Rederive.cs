namespace Kavro.Viewer;

// Re-deriving the orbit state after a pose was set from outside (a stored pose, a tween, a preset),
// so that the next gesture continues from that pose instead of jumping back to the old angles.
public sealed partial class Interaction
{
    /// <summary>
    /// How far from a whole turn a roll may lie and still count as no roll. The read-back of a level
    /// pivot can come out as 359.9999 after a tween or a chain of rotations; taken at its word it
    /// would select the upside-down rule and flip the view on the next drag.
    /// </summary>
    public const float RollNoise = 1e-3f;

    /// <summary>
    /// Whether a roll selects the upright rule (<see cref="setParamValue2"/>): -90 &lt; roll &lt; 90,
    /// or a whole turn within <see cref="RollNoise"/>. Anything else selects <see cref="setParamValue3"/>.
    /// </summary>
    public static bool IsUprightRoll(float roll) =>
        (roll > -90f && roll < 90f) || MathF.Abs(MathF.Abs(roll) - 360f) < RollNoise;

    /// <summary>Re-derives by the rule that <paramref name="roll"/> selects (a stored roll, any sign).</summary>
    public void Rederive(float roll)
    {
        if (IsUprightRoll(roll))
        {
            setParamValue2();
        }
        else
        {
            setParamValue3();
        }
    }

    /// <summary>
    /// Re-derives by the rule that the pivot's roll, as the engine reads it back, selects. The read-back
    /// lies in [0, 360); it is taken as the signed roll it stands for, so a pivot rolled by -30 (read
    /// back 330) is upright rather than upside down.
    /// </summary>
    public void Rederive()
    {
        if (Pivot is { } pivot)
        {
            var roll = pivot.EulerAngles.Z;
            Rederive(roll > 180f ? roll - 360f : roll);
        }
    }

    /// <summary>Yaw and pitch copied from the pivot as read back, the pitch without a sign change: right only at pitch 0.</summary>
    public void setParamValue()
    {
        EngineConsole.Info("set params value");
        if (Pivot is not { } pivot)
        {
            return;
        }

        var read = pivot.EulerAngles;
        x = read.Y;
        y = read.X;
        ShowDistance();
    }

    /// <summary>The upright rule: yaw and minus pitch of the pivot, and the camera's distance.</summary>
    public void setParamValue2()
    {
        if (Pivot is not { } pivot)
        {
            return;
        }

        var read = pivot.EulerAngles;
        x = read.Y;
        y = -read.X;
        distance = Transform.LocalPosition.Z;
        EngineConsole.Info("set params value");
        EngineConsole.Info(PublicTools.Vector32Str(read, "0.###"));
        ShowDistance();
    }

    /// <summary>
    /// The upside-down rule, for a pivot the engine reports rolled by about 180: Euler(p, t, 180)
    /// is the rotation Euler(180 - p, t - 180, 0), so the angles are read 180 away and the roll kept.
    /// </summary>
    public void setParamValue3()
    {
        EngineConsole.Info("set params value");
        if (Pivot is not { } pivot)
        {
            return;
        }

        var local = pivot.LocalEulerAngles;
        x = -(180f - local.Y);
        y = -(180f - local.X);
        z = pivot.EulerAngles.Z;
        distance = Transform.LocalPosition.Z;
        ShowDistance();
    }

    // The distance slider shows the distance of the pose the rig now takes its state from, within
    // the zoom limits in force then, whatever the slider showed in an earlier scene or topic.
    private void ShowDistance() => XT_MouseFollowRotation.instance.ShowDistance(Transform.LocalPosition.Z);
}
