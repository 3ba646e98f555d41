namespace Kavro.Viewer;

/// <summary>
/// Picking, on the main camera: a short tap on a structure selects or deselects it, fills the
/// explanation panel and tells the host; a quick second tap on the same structure focuses the
/// camera on it (in split mode it puts the structure back); a short tap on empty space clears the
/// selection and tells the host "ClickBlank". It also serves the pins of the pin-label atlas.
/// </summary>
public sealed partial class XT_TouchContorl : Component, IStructureExplanation
{
    /// <summary>A press released sooner than this is a tap.</summary>
    public const float ShortPressSeconds = 0.3f;

    /// <summary>A second tap released sooner than this after the first is a double press.</summary>
    public const float DoublePressSeconds = 0.3f;

    /// <summary>The double-press timer stops by itself after this long.</summary>
    public const float DoublePressTimerSeconds = 0.6f;

    /// <summary>The press timer stops by itself after this long; a press held that long is no tap.</summary>
    public const float PressTimerSeconds = 10f;

    /// <summary>
    /// How far, in pixels, the pointer may move between press and release for the release to be a
    /// tap: farther, the user was turning or panning the view.
    /// </summary>
    public const float TapSlopPixels = 10f;

    private static readonly string[] s_lessonScenes = ["StravPlayer", "PPTPlayer"];

    /// <summary>The picking component of the active scene.</summary>
    public static XT_TouchContorl? Instance;

    /// <summary>Hit of the main camera's ray through the pointer, valid while <see cref="_rayResult"/>.</summary>
    public RayHit RayInfo;

    /// <summary>Hit of the UI camera's ray through the pointer, valid while <see cref="_rayResult2"/>.</summary>
    public RayHit RayInfo2;

    public bool _rayResult;
    public bool _rayResult2;

    /// <summary>Pointer position at the last press.</summary>
    public Vector3 _pos;

    /// <summary>Seconds since the last press, while <see cref="isStartTimerSecond"/>.</summary>
    public float dateTimeSecond;

    public bool isStartTimerSecond;

    /// <summary>Seconds since the last accepted single press, while <see cref="isStartTimer"/>.</summary>
    public float dateTime;

    public bool isStartTimer;

    /// <summary>The next accepted release is a first press (false: the second of a double press).</summary>
    public bool isFirstClick = true;

    /// <summary>Taps on structures are allowed (the acupuncture atlas clears it in some modes).</summary>
    public bool isacuSkin = true;

    /// <summary>Taps on empty space are allowed (cleared while bone landmarks are shown).</summary>
    public bool isBone = true;

    /// <summary>A lesson player's scene: taps over the interface still count.</summary>
    public bool isStrav;

    /// <summary>The camera of the object "UICamera".</summary>
    public Camera? UIcamera;

    // Scene data: the explanation panel and its texts (English may be absent).
    public Text? Chinese;
    public Text? English;
    public Text? Explain;
    public SceneObject? expPanel;

    /// <summary>The body mini-map; its first child carries the mini-map camera (scene data).</summary>
    public SceneObject? littlemapObject;

    // Scene data: the pin panel and the pin list.
    public Text? Sign_Chinese;
    public Text? Sign_English;
    public Text? Sign_Note;
    public SceneObject? SignExplain;
    public SceneObject? SignListPanel;

    /// <summary>Material and colour of the last highlighted pin structure, to restore it.</summary>
    public Material? tempMaterial;
    public Color tempColor;

    /// <summary>Camera and interface rectangle of a sub-view (scene data).</summary>
    public Camera? UI2Camera;
    public SceneObject? UI2Texture;

    /// <summary>The fitted distance read by the last focus.</summary>
    public float distanceValue;

    /// <summary>The structure whose texts the panel shows, or none.</summary>
    public Model? CurrentExpModel;

    // The structure of the accepted first press: only a second tap on it is a double press.
    private SceneObject? _firstPressObject;
    private Camera? _camera;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => Instance = null;

    /// <summary>The main camera (this component's object).</summary>
    private Camera? MainCamera => (_camera ??= GetComponent<Camera>()).Alive();

    protected override void OnCreated()
    {
        Instance = this;
        SceneViewer.Picking = this;
    }

    protected override void OnStart()
    {
        UIcamera = SceneObject.Find(Interaction.UiCameraName)?.GetComponent<Camera>();
        isStrav = Array.IndexOf(s_lessonScenes, Runtime.Current.ActiveScene.Name) >= 0;
        if (expPanel.Alive() is { } panel)
        {
            panel.SetActive(PublicClass.isShowExpPanel && HasText(Chinese) && HasText(Explain));
        }

        SetText(Explain, string.Empty);
    }

    protected override void OnFrame()
    {
        var runtime = Runtime.Current;
        RunTimers(runtime.Time.DeltaTime);
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var input = runtime.Input;
        var touching = input.TouchCount > 0;
        var events = EventSystem.Current;
        var open = touching
            ? !events.IsPointerOverUI(input.GetTouch(0).FingerId) && !XT_AllButton.isPrintMode
            : !events.IsPointerOverUI();
        if (!open && !isStrav)
        {
            return;
        }

        // While the picking cursor is open it picks, above the finger: the finger's own taps do not.
        if (MainCamera is not { } camera || TouchCtrl.isCurMode)
        {
            return;
        }

        // With fingers down only a lone finger taps: the mouse that the first finger drives is no tap of its own.
        var press = touching ? input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Began : input.GetMouseButtonDown(0);
        var release = touching
            ? input.TouchCount == 1 && input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled
            : input.GetMouseButtonUp(0);
        if (!press && !release)
        {
            // Only presses and releases look at what lies under the pointer.
            PublicClass.CurrentFingerState = FingerState.Null;
            return;
        }

        var pointer = touching ? input.GetTouch(0).Position : input.MousePosition;

        // Only what falls on the view picks. A model scene's view is the whole screen; a lesson's is
        // a rectangle of its page, and a tap on the page around it (the one that pauses the lesson,
        // the one that goes on) must not take the view's selection away.
        if (!camera.PixelRect.Contains(pointer))
        {
            PublicClass.CurrentFingerState = FingerState.Null;
            return;
        }

        _rayResult = Physics.RayCast(camera.ScreenPointToRay(pointer), out RayInfo, float.PositiveInfinity, camera.CullingMask);
        var ui = UIcamera.Alive();
        _rayResult2 = ui is not null && Physics.RayCast(ui.ScreenPointToRay(pointer), out RayInfo2, float.PositiveInfinity, ui.CullingMask);

        if (_rayResult && !_rayResult2)
        {
            StructureTap(engine, RayInfo.SceneObject, pointer, press, release);
        }
        else
        {
            BlankTap(engine, ui is not null && _rayResult2, pointer, press, release);
        }

        if (!release)
        {
            PublicClass.CurrentFingerState = FingerState.Null;
        }
    }

    private void RunTimers(float deltaTime)
    {
        RunTimer(ref isStartTimer, ref dateTime, DoublePressTimerSeconds, deltaTime);
        RunTimer(ref isStartTimerSecond, ref dateTimeSecond, PressTimerSeconds, deltaTime);
    }

    // A running timer counts the frame and stops itself past its limit; a stopped one reads zero.
    private static void RunTimer(ref bool running, ref float elapsed, float limit, float deltaTime)
    {
        if (!running)
        {
            elapsed = 0;
            return;
        }

        elapsed += deltaTime;
        if (elapsed > limit)
        {
            running = false;
        }
    }

    private void StructureTap(SceneModels engine, SceneObject target, Vector2 pointer, bool press, bool release)
    {
        if (!isacuSkin)
        {
            return;
        }

        StartOrKeepPress(pointer, press);
        if (!release)
        {
            return;
        }

        EndPress(pointer);
        if (dateTime < DoublePressSeconds && isStartTimer && target == _firstPressObject)
        {
            isFirstClick = false;
        }

        if (isFirstClick)
        {
            if (PublicClass.CurrentFingerState != FingerState.SingleFingerSinglePress)
            {
                return;
            }

            engine.CheckSelection();
            engine.ChooseModel(target);
            GiveUiValue_new(target.GetComponent<Model>());
            isStartTimer = true;
            dateTime = 0;
            _firstPressObject = target;
            return;
        }

        PublicClass.CurrentFingerState = FingerState.SingleFingerDoublePress;
        if (engine.Split_mode)
        {
            engine.ResetModel(target);
        }
        else
        {
            FocusModel(target);
            GiveUiValue_new(target.GetComponent<Model>());
        }

        isFirstClick = true;
        _firstPressObject = null;
    }

    private void BlankTap(SceneModels engine, bool overInterface, Vector2 pointer, bool press, bool release)
    {
        if (!isBone || overInterface)
        {
            return;
        }

        StartOrKeepPress(pointer, press);
        if (!release)
        {
            return;
        }

        if (EndPress(pointer))
        {
            DebugLog.DebugLogInfo("空白单机");
        }

        if (PublicClass.CurrentFingerState != FingerState.SingleFingerSinglePress)
        {
            return;
        }

        if (!engine.Multi_Selection)
        {
            engine.CancleSelect();
        }

        // A tap between two taps on a structure makes the second a first press again.
        _firstPressObject = null;
        SendClickBlank();
    }

    private void StartOrKeepPress(Vector2 pointer, bool press)
    {
        if (!press)
        {
            PublicClass.CurrentFingerState = FingerState.Null;
            return;
        }

        PublicClass.CurrentFingerState = FingerState.SingleFingerDown;
        isStartTimerSecond = true;
        DebugLog.DebugLogInfo("计时");
        dateTimeSecond = 0;
        _pos = new Vector3(pointer, 0);
    }

    /// <summary>
    /// A release ends a short press when its own press was seen less than 0.3 s ago and the pointer
    /// stayed near it; the press timer then stops. Gives whether it did.
    /// </summary>
    private bool EndPress(Vector2 pointer)
    {
        var still = Vector2.Distance(pointer, new Vector2(_pos.X, _pos.Y)) <= TapSlopPixels;
        if (!isStartTimerSecond || dateTimeSecond >= ShortPressSeconds || !still)
        {
            return false;
        }

        PublicClass.CurrentFingerState = FingerState.SingleFingerSinglePress;
        isStartTimerSecond = false;
        return true;
    }

    private static void SendClickBlank() =>
        HostNotification.ClickBlank.Send();

    /// <summary>The hexadecimal form of a text for notifications.</summary>
    public static string ToSixteen(string? text) => HexText.ToSixteen(text);

    /// <summary>The text of a hexadecimal form; a part that is not hexadecimal raises <see cref="FormatException"/>.</summary>
    public static string ToMyString(string text) => HexText.ToMyString(text);
}
