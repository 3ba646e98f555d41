namespace Kavro.Viewer;

/// <summary>
/// The camera input of the model scenes, on the main camera: each frame it decides whether the
/// view turns by itself or follows the user, and whether the mouse or the fingers of the frame may
/// move it, and hands them to the gesture rules (<see cref="TouchCtrl"/>). It also keeps its own
/// mirror of the pose for the view presets.
/// </summary>
public sealed partial class XT_MouseFollowRotation : Component, ICameraInput
{
    public const string StravPlayerScene = "StravPlayer";

    /// <summary>
    /// The dispatcher of the active scene. Until a scene creates one it is a detached dispatcher, so
    /// calls through it change nothing on screen instead of failing.
    /// </summary>
    public static XT_MouseFollowRotation instance
    {
        get => s_instance ??= new XT_MouseFollowRotation();
        set => s_instance = value;
    }

    private static XT_MouseFollowRotation? s_instance;

    /// <summary>The gesture rules it drives, on the object "TouchCtrl".</summary>
    public TouchCtrl? touchCtrl;

    /// <summary>Kind of the last touch input.</summary>
    public FingerTouchState FingerState = FingerTouchState.NonFingerTouch;

    /// <summary>The camera whose viewport bounds the area where input counts (scene data).</summary>
    public Camera? uicam;

    /// <summary>The lesson player's scene, where input over the interface still counts.</summary>
    public bool isStrav;

    /// <summary>A preset is turning the view; input waits until the next press.</summary>
    public bool isAutoRotation;

    /// <summary>The view turns by itself.</summary>
    public bool is_360;

    /// <summary>Degrees of yaw per second while the view turns by itself.</summary>
    public float moveSpeed = 30f;

    /// <summary>The distance slider is being dragged; input waits.</summary>
    public bool disCon;

    /// <summary>Input may turn the view; the drag crosshair clears it while it is dragged.</summary>
    public bool IsRotate = true;

    /// <summary>The light two-finger view has hidden layers.</summary>
    public bool isHideMode;

    /// <summary>The structures as they were before the light view hid layers.</summary>
    public PlayerCommand? recordState;

    private Camera? _camera;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => s_instance = null;

    /// <summary>The main camera (this component's object); none for the detached dispatcher.</summary>
    private Camera? OwnCamera => SceneObject is null ? null : (_camera ??= GetComponent<Camera>()).Alive();

    private TouchCtrl? Gestures => touchCtrl.Alive() ?? (touchCtrl = TouchCtrl.instance.Alive());

    protected override void OnCreated()
    {
        touchCtrl = SceneObject.Find(TouchCtrl.ObjectName)?.GetComponent<TouchCtrl>();
        instance = this;
        SceneViewer.CameraInput = this;
        PublicClass.currentState = RunState.Playing;
    }

    protected override void OnStart()
    {
        isStrav = Runtime.Current.ActiveScene.Name == StravPlayerScene;
        if (dramline.instance.Alive() is { } brush)
        {
            brush.DontRoate += DontRotate;
        }
    }

    /// <summary>What the brush's event asks: the view keeps still, as brush mode already sees to.</summary>
    public void DontRotate() => EngineConsole.Info("rotatestate " + false);

    protected override void OnFrame()
    {
        Dispatch();
        EndLightViewWithItsGesture();
    }

    // Hidden layers must not outlive the scene's input: they come back when the dispatcher stops.
    protected override void OnDisabled() => EndLightView();

    /// <summary>The distance slider is pressed: input waits until it is released.</summary>
    public void disDown() => disCon = true;

    /// <summary>The distance slider is released.</summary>
    public void disUp() => disCon = false;
}
