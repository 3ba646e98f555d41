namespace Kavro.Viewer;

// The view buttons: the orthogonal views (front, left, back, right; top and bottom) and the quarter
// turns, the automatic turn and the resets. Each turn ends by giving the rig the new pose, so the
// next gesture continues from the view shown; the finishers run as their turn ends, so that they
// read the pivot where the turn left it (a timer of the same length could fire a frame before). Input is not suspended during the orthogonal views; a
// drag then competes with the turn frame by frame.
public sealed partial class XT_MouseFollowRotation
{
    public const float ViewTurnSeconds = 1f;
    public const float QuarterTurnSeconds = 0.5f;
    public const float ResetCameraSeconds = 1.5f;

    /// <summary>Next step of the front-left-back-right cycle.</summary>
    public int rotateCount;

    /// <summary>Next step of the top-bottom toggle: false for the top.</summary>
    public bool isD;

    /// <summary>Next step of the quarter turn about the vertical axis.</summary>
    public int coutX = 1;

    /// <summary>Next step of the half turn about the horizontal axis.</summary>
    public int coutY = 1;

    /// <summary>The distance slider (scene data); may be absent.</summary>
    public Slider? distanceControl;

    /// <summary>The distance slider shows the camera distance <paramref name="z"/> within the zoom limits, without moving the camera.</summary>
    public void ShowDistance(float z) => distanceControl.Alive()?.SetRangeAndValueWithoutNotify(Interaction.minDistance, Interaction.maxDistance, z);

    /// <summary>The next of the front, left, back and right views, whatever the user turned in between.</summary>
    public void FtoLtoBtoR()
    {
        if (PivotTransform is not { } pivot || SceneObject is null)
        {
            return;
        }

        Action finisher = rotateCount switch
        {
            0 => XY0,
            1 => XY2,
            2 => XY1,
            _ => XY3,
        };
        Tweens.Rotate(pivot, new Vector3(0, 90 * rotateCount, 0), ViewTurnSeconds).WhenCompleted(finisher);
        rotateCount = (rotateCount + 1) % 4;
    }

    /// <summary>The view from above, then from below.</summary>
    public void TorD()
    {
        if (PivotTransform is not { } pivot || SceneObject is null)
        {
            return;
        }

        Tweens.Rotate(pivot, new Vector3(isD ? 90 : -90, 0, 0), ViewTurnSeconds).WhenCompleted(isD ? XY4 : XY5);
        isD = !isD;
    }

    /// <summary>A quarter turn about the vertical axis (90, 180, 270, then 0 degrees); input waits until it ends.</summary>
    public void Rot_X()
    {
        if (PivotTransform is not { } pivot || SceneObject is null)
        {
            return;
        }

        isAutoRotation = true;
        Tweens.RotateLocal(pivot, new Vector3(0, coutX % 4 * 90, 0), QuarterTurnSeconds).WhenCompleted(StopRotation);
        coutX = coutX % 4 + 1;
    }

    /// <summary>A half turn about the horizontal axis, to (90, 0, 0) and back to (-90, 0, 180); input waits until it ends.</summary>
    public void Rot_Y()
    {
        if (PivotTransform is not { } pivot || SceneObject is null)
        {
            return;
        }

        isAutoRotation = true;
        var to = coutY % 2 == 1 ? new Vector3(90, 0, 0) : new Vector3(-90, 0, 180);
        Tweens.RotateLocal(pivot, to, QuarterTurnSeconds).WhenCompleted(StopRotation);
        coutY = coutY % 2 + 1;
    }

    // ---- finishers: the mirror takes the view's angles, then the rig is re-derived ---------------

    public void XY0() => Finish(0, 0);

    public void XY1() => Finish(180, 0);

    public void XY2() => Finish(90, 0);

    public void XY3() => Finish(-90, 0);

    public void XY4() => Finish(0, 90);

    public void XY5() => Finish(0, -90);

    /// <summary>The rig takes the pivot's pose by the rule the pivot's roll selects.</summary>
    public void setR() => Interaction.instance.Alive()?.Rederive();

    /// <summary>The end of a quarter turn: the rig takes the pivot's yaw and pitch and input comes back.</summary>
    public void StopRotation()
    {
        if (Interaction.instance.Alive() is { } rig && PivotTransform is { } pivot)
        {
            var e = pivot.EulerAngles;
            rig.x = e.Y;
            rig.y = -e.X;
        }

        isAutoRotation = false;
    }

    private void Finish(float yaw, float pitch)
    {
        x = yaw;
        y = pitch;
        setR();
    }

    // ---- the automatic turn and the resets ---------------------------------------------------------

    /// <summary>Switches the automatic turn on or off; split mode leaves it as it is.</summary>
    public void To_360()
    {
        if (SceneModels.instance.Alive() is { isSplit: true })
        {
            return;
        }

        is_360 = !is_360;
    }

    /// <summary>Stops the automatic turn.</summary>
    public void Reset360() => is_360 = false;

    /// <summary>
    /// Back to the topic's start view (not in split mode): the model engine places the camera as the
    /// topic opened, the distance slider follows, and in multi-selection the explanation panel shows.
    /// </summary>
    public void Reset()
    {
        if (SceneModels.instance.Alive() is { isSplit: true })
        {
            return;
        }

        if (SceneModels.instance.Alive() is { is_multi_Mode: true })
        {
            XT_TouchContorl.Instance.Alive()?.expPanel.Alive()?.SetActive(true);
        }

        SceneModels.SetCameraPosition();
        if (distanceControl.Alive() is { } slider && SceneObject is not null)
        {
            slider.Value = Transform.LocalPosition.Z;
        }
    }

    /// <summary>Drops the pan evenly over 1.5 s, keeping the mirror's distance.</summary>
    public void ResetCamera()
    {
        if (SceneObject is null)
        {
            return;
        }

        Tweens.MoveLocal(Transform, new Vector3(0, 0, distance), ResetCameraSeconds).SetEase(Ease.Linear).WhenCompleted(ReCam);
    }

    /// <summary>The mirror's pan is zero again.</summary>
    public void ReCam()
    {
        x1 = 0;
        y1 = 0;
    }
}
