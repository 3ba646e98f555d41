namespace Kavro.Viewer;

/// <summary>
/// The touch controller of the motion-anatomy scene: it hands the fingers to the model viewer's
/// gesture rules (<see cref="TouchCtrl"/>: one finger turns, two pinch or pan; no mouse, wheel or
/// four-finger rules here) on the orbit rig, and turns the view a quarter at a time with its
/// buttons. Touch input waits while <see cref="isDragSlide"/> is set: during a turn, and while the
/// timeline slider is dragged.
/// </summary>
public sealed class CameraCtl : Component
{
    /// <summary>How long a quarter turn (or the way back to the front) takes.</summary>
    public const float TurnSeconds = 1f;

    /// <summary>The farthest zoom of the motion-anatomy scene.</summary>
    public const float MotionMaxDistance = 18f;

    /// <summary>Vertical turning is half as fast in the motion-anatomy scene.</summary>
    public const float MotionRotateY = 0.5f;

    /// <summary>The gesture rules it drives (scene data; the scene's "TouchCtrl" when unset).</summary>
    public TouchCtrl? touchCtrl;

    /// <summary>The orbit rig (scene data; the main camera's when unset).</summary>
    public Interaction? interaction;

    /// <summary>The pivot the buttons turn (scene data; the rig's when unset).</summary>
    public Transform? emptyBox;

    /// <summary>Kind of the last touch input.</summary>
    public FingerTouchState FingerState = FingerTouchState.NonFingerTouch;

    /// <summary>Touch input waits: a turn is running or the timeline slider is held.</summary>
    public bool isDragSlide;

    /// <summary>Quarter steps of the running turn's target.</summary>
    public int rotateCount;

    private Tween? _turn;

    private TouchCtrl? Gestures => touchCtrl.Alive() ?? (touchCtrl = TouchCtrl.instance.Alive());

    private Interaction? Rig => interaction.Alive() ?? (interaction = Interaction.instance.Alive());

    private Transform? Box => emptyBox.Alive() ?? (emptyBox = Rig?.Pivot);

    /// <summary>The motion-anatomy limits of the rig, and its orbit values taken from the pose the scene set.</summary>
    public void Init()
    {
        Interaction.maxDistance = MotionMaxDistance;
        Rig?.setParamValue2();
        Interaction.AnimationRotateY = MotionRotateY;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        var panning = false;
        if (input.TouchCount > 0 && !isDragSlide && !EventSystem.Current.IsPointerOverUI(input.GetTouch(0).FingerId)
            && Gestures is { } gestures)
        {
            if (input.TouchCount > 1)
            {
                FingerState = FingerTouchState.TwoFingerTouch;
                gestures.TouchTwoFinger();
                panning = !Ended(input.GetTouch(0)) && !Ended(input.GetTouch(1));
            }
            else
            {
                if (FingerState == FingerTouchState.TwoFingerTouch)
                {
                    FingerState = FingerTouchState.OneFingerTouch;
                }

                gestures.TouchOneFinger();
            }
        }

        // The gesture rules keep the pan anchor of this scene's topic type past the lift of the
        // fingers; a later pan would start with a jump from where the last one ended.
        if (!panning)
        {
            Rig?.ReleasePan();
        }
    }

    // The slower vertical turn is this scene's: however the scene is left (the host may open a
    // topic straight from it), the next scene turns at the usual rate.
    protected override void OnDestroyed()
    {
        _turn?.Kill();
        Interaction.AnimationRotateY = 1f;
    }

    /// <summary>A quarter turn to the right, to the next multiple of 90 degrees of yaw, level.</summary>
    public void rotateRight()
    {
        if (Box is not { } box)
        {
            return;
        }

        rotateCount = (int)((box.EulerAngles.Y + 90f) / 90f);
        Turn(box, new Vector3(0, 90f * rotateCount, 0), () => Rig?.setParamValue());
    }

    /// <summary>
    /// A quarter turn over the top, to the next multiple of 90 degrees of pitch, facing front. The
    /// engine reads pitch 180 back as (0, 180, 180); from there the next step is 270. A plain back
    /// view reads (0, 180, 0) and steps on to 90 like the front.
    /// </summary>
    public void rotateUP()
    {
        if (Box is not { } box)
        {
            return;
        }

        var angles = box.EulerAngles;
        rotateCount = angles.X < 0.001f && angles.Y == 180f && angles.Z == 180f ? 3 : (int)((angles.X + 90f) / 90f);
        // Past the top the pivot reads back rolled by 180: the roll picks the rule that keeps the
        // next drag from flipping the view.
        Turn(box, new Vector3(90f * rotateCount, 0, 0), () => Rig?.Rederive());
    }

    /// <summary>Back to the front view without pan.</summary>
    public void review()
    {
        if (Box is not { } box)
        {
            return;
        }

        Rig?.ResetCameraPos();
        Turn(box, Vector3.Zero, () => Rig?.setParamValue());
    }

    /// <summary>
    /// Turns the pivot in <see cref="TurnSeconds"/> with touch input paused, then re-derives the rig.
    /// A new turn replaces a running one, so that only the last re-derives and resumes the input.
    /// </summary>
    private void Turn(Transform box, Vector3 euler, Action rederive)
    {
        _turn?.Kill();
        isDragSlide = true;
        _turn = Tweens.Rotate(box, euler, TurnSeconds).WhenCompleted(() =>
        {
            _turn = null;
            rederive();
            isDragSlide = false;
        });
    }

    private static bool Ended(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
