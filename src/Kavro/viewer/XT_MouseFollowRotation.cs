namespace Kavro.Viewer;

/// <summary>
/// The camera-input component of the model scenes, on the main camera: it decides each frame
/// whether the view turns by itself or follows the user's input. This part holds the automatic
/// 360-degree turn.
/// </summary>
public sealed partial class XT_MouseFollowRotation : Component
{
    /// <summary>
    /// The dispatcher of the active scene. Until a scene creates one it is a detached dispatcher, so
    /// calls through it change nothing on screen instead of failing.
    /// </summary>
    public static XT_MouseFollowRotation instance = new();

    /// <summary>The view turns by itself.</summary>
    public bool is_360;

    /// <summary>Degrees of yaw per second while the view turns by itself.</summary>
    public float moveSpeed = 30f;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => instance = new XT_MouseFollowRotation();

    protected override void OnCreated() => instance = this;

    protected override void OnFrame()
    {
        AutoRotate();
        StopAutoRotationOnPress();
    }

    /// <summary>Switches the automatic turn on or off; split mode leaves it as it is.</summary>
    public void To_360()
    {
        if (SceneModels.instance.Alive() is { isSplit: true })
        {
            return;
        }

        is_360 = !is_360;
    }

    private void AutoRotate()
    {
        if (!is_360 || Interaction.instance.Alive() is not { } rig)
        {
            return;
        }

        rig.x += Runtime.Current.Time.DeltaTime * moveSpeed;
        rig.RotateOpera(rig.x, rig.y);
    }

    // A press (the first finger counts as the mouse) takes the view back into the user's hands.
    private void StopAutoRotationOnPress()
    {
        if (Runtime.Current.Input.GetMouseButton(0))
        {
            is_360 = false;
        }
    }
}
