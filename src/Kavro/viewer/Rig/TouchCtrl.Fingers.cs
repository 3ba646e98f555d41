namespace Kavro.Viewer;

// The finger rules: one finger turns (and, held still, opens the cursor), two or three pinch or
// pan, four pan and explode or collapse the model when they lift.
public sealed partial class TouchCtrl
{
    private const string AnimationType = "animation";

    /// <summary>One finger: pixels of movement are degrees of turn; a long still press opens the cursor.</summary>
    public void TouchOneFinger()
    {
        var input = Input;
        if (input.TouchCount == 0)
        {
            return;
        }

        var delta = Runtime.Current.Time.DeltaTime;
        var touch = input.GetTouch(0);
        timeCur += delta;
        if (touch.Phase == TouchPhase.Began)
        {
            mousePos = new Vector3(touch.Position, 0);
        }

        if (LongPressOpensCursor())
        {
            // Counted twice, so the cursor opens after about half the threshold. A finger that is
            // lifting holds nothing: asking then would open again the cursor that its lift closes.
            timeCur += delta;
            if (allowOpenCursor && timeCur >= Interaction.timeCurMode && cursor.Alive() is not null && !Ended(touch)
                && Vector2.Distance(touch.Position, new Vector2(mousePos.X, mousePos.Y)) < LongPressStillPixels)
            {
                isCurMode = true;
                Cursor?.PlayByLongClick();
            }
        }

        if (touch.Phase == TouchPhase.Moved && !isCurMode && Rig is { } rig)
        {
            rig.x += touch.DeltaPosition.X;
            rig.y += touch.DeltaPosition.Y * -Interaction.rotateTouchY * Interaction.AnimationRotateY;
            rig.RotateOpera(rig.x, rig.y);
        }

        if (Ended(touch))
        {
            timeCur = 0;
        }
    }

    /// <summary>
    /// Two or three fingers: the first two moving apart or together zoom by 7 % of the distance a
    /// frame, moving the same way they pan. Their landing together starts the light view for speed.
    /// </summary>
    public void TouchTwoFinger()
    {
        var input = Input;
        if (isCurMode || input.TouchCount < 2)
        {
            return;
        }

        var first = input.GetTouch(0);
        var second = input.GetTouch(1);
        var animation = PublicClass.app?.app_type == AnimationType;
        if (first.Phase == TouchPhase.Began && second.Phase == TouchPhase.Began && !animation)
        {
            XT_MouseFollowRotation.instance.enter_special_two_finger_state();
        }

        if (first.Phase == TouchPhase.Moved && second.Phase == TouchPhase.Moved && Rig is { } rig)
        {
            if (Vector2.Dot(first.DeltaPosition, second.DeltaPosition) < 0)
            {
                var step = Interaction.distanceSpeedTouch * rig.distance;
                rig.ZoomWithinLimits(IsEnlarge(oposition1, oposition2, first.Position, second.Position) ? rig.distance - step : rig.distance + step);
                oposition1 = first.Position;
                oposition2 = second.Position;
            }
            else
            {
                rig.PanWithPointer((first.Position + second.Position) / 2);
            }
        }

        if ((Ended(first) || Ended(second)) && !animation)
        {
            Rig?.ReleasePan();
            XT_MouseFollowRotation.instance.leave_special_two_finger_state();
        }
    }

    /// <summary>
    /// Four fingers pan with the first two; when one lifts, having spread since they landed explodes
    /// the model, having closed brings it back together.
    /// </summary>
    public void TouchFourFinger()
    {
        var input = Input;
        if (isCurMode || input.TouchCount < 4)
        {
            return;
        }

        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        var t2 = input.GetTouch(2);
        var t3 = input.GetTouch(3);
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began || t2.Phase == TouchPhase.Began || t3.Phase == TouchPhase.Began)
        {
            oldPosition1 = t0.Position;
            oldPosition2 = t1.Position;
            oldPosition3 = t2.Position;
            oldPosition4 = t3.Position;
        }

        if (!Ended(t0) && !Ended(t1) && !Ended(t2) && !Ended(t3))
        {
            Rig?.PanWithPointer((t0.Position + t1.Position) / 2);
            return;
        }

        // The pan ends with the gesture, so the next one takes a fresh anchor.
        Rig?.ReleasePan();
        var spread = Vector2.Distance(t0.Position, t1.Position) + Vector2.Distance(t2.Position, t3.Position);
        var landed = Vector2.Distance(oldPosition1, oldPosition2) + Vector2.Distance(oldPosition3, oldPosition4);
        if (boom.instance.Alive() is not { } explode)
        {
            return;
        }

        if (spread - landed > 0)
        {
            explode.Boom();
        }
        else
        {
            explode.ClearBoom();
        }
    }
}
