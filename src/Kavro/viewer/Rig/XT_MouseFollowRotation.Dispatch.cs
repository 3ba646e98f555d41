namespace Kavro.Viewer;

// The per-frame dispatch: the automatic turn, then the gates (a preset, the distance slider or the
// drag crosshair at work, the lesson playing, the pointer outside the model's viewport or over the
// interface, split mode, brush mode), then the mouse or finger rules for the number of fingers down.
public sealed partial class XT_MouseFollowRotation
{
    private void Dispatch()
    {
        var runtime = Runtime.Current;
        var input = runtime.Input;
        AutoRotate(runtime.Time.DeltaTime);

        var touching = input.TouchCount > 0;
        if ((input.GetMouseButton(0) || (touching && !IsEnded(input.GetTouch(0)))) && !disCon)
        {
            is_360 = false;
            isAutoRotation = false;
        }

        if (isAutoRotation || disCon || !IsRotate || (isStrav && ModelLesson.Current.IsPlaying))
        {
            // The next pause tells the page where the pointer is again.
            _pointerWasInside = null;
            setParamValue();
            return;
        }

        var inside = isInUiRect();
        if (isStrav && ModelLesson.Current.IsAuthoring && inside != _pointerWasInside)
        {
            // The presenter's model view takes its cameras only while the pointer is over it.
            _pointerWasInside = inside;
            ModelLesson.Current.PointerOverModel(inside);
        }

        if (!inside)
        {
            return;
        }

        if (PublicClass.currentModle is not (ModleChoose.SignModel or ModleChoose.AniModel)
            && SceneModels.instance.Alive() is not { isSplit: false })
        {
            return;
        }

        if (XT_AllButton.isPrintMode || Gestures is not { } gestures)
        {
            return;
        }

        var events = EventSystem.Current;
        if (!touching)
        {
            if (events.IsPointerOverUI() && !isStrav)
            {
                return;
            }

            if (FingerState == FingerTouchState.TwoFingerTouch)
            {
                FingerState = FingerTouchState.NonFingerTouch;
            }

            gestures.MouseClick();
            gestures.MouseDrag();
            gestures.MouseRollWheel();
            return;
        }

        if (events.IsPointerOverUI(input.GetTouch(0).FingerId) && !isStrav)
        {
            return;
        }

        switch (input.TouchCount)
        {
            case 1:
                FingerState = FingerTouchState.OneFingerTouch;
                gestures.TouchOneFinger();
                break;
            case 2 or 3:
                FingerState = FingerTouchState.TwoFingerTouch;
                gestures.TouchTwoFinger();
                break;
            default:
                FingerState = FingerTouchState.FourFingerTouch;
                gestures.TouchFourFinger();
                break;
        }
    }

    /// <summary>
    /// Whether the pointer lies strictly inside the pixel rectangle of <see cref="uicam"/>'s viewport.
    /// Without that camera input keeps working: the error is logged and the answer is yes.
    /// </summary>
    public bool isInUiRect()
    {
        if (uicam.Alive() is not { } camera)
        {
            EngineConsole.Error("isInUiRect: the camera that bounds the input area is not set");
            return true;
        }

        var platform = Runtime.Current.Platform;
        var v = camera.Viewport;
        var x = v.X * platform.ScreenWidth;
        var y = v.Y * platform.ScreenHeight;
        var pointer = Runtime.Current.Input.MousePosition;
        return pointer.X > x && pointer.X < x + v.Width * platform.ScreenWidth
            && pointer.Y > y && pointer.Y < y + v.Height * platform.ScreenHeight;
    }

    private bool? _pointerWasInside;

    private void AutoRotate(float deltaTime)
    {
        if (!is_360 || Interaction.instance.Alive() is not { } rig)
        {
            return;
        }

        rig.x += deltaTime * moveSpeed;
        rig.RotateOpera(rig.x, rig.y);
    }

    private static bool IsEnded(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
