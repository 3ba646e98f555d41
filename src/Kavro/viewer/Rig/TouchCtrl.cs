namespace Kavro.Viewer;

/// <summary>
/// The gesture rules of a model scene, on the object "TouchCtrl": they change the orbit rig as the
/// camera input (<see cref="XT_MouseFollowRotation"/>) hands them the mouse or the fingers of the
/// frame. This part holds the mouse rules and the picking cursor; the finger rules are beside it.
/// </summary>
public sealed partial class TouchCtrl : Component
{
    public const string ObjectName = "TouchCtrl";

    /// <summary>Mouse movement axis units per pixel of pointer movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>Turning by the mouse is this much slower per unit of distance closer than this.</summary>
    public const float MouseTurnReferenceDistance = 12f;

    /// <summary>How far from its press point a held finger may lie and still count as held still.</summary>
    public const float LongPressStillPixels = 3f;

    /// <summary>Topic types in which a long still press opens the picking cursor.</summary>
    private static readonly string[] s_longPressTypes = ["medical", "medical_part", "model"];

    /// <summary>The gesture rules of the active scene.</summary>
    public static TouchCtrl? instance;

    /// <summary>The picking cursor is open: set by the long press, cleared when the cursor closes or its scene ends.</summary>
    public static bool isCurMode;

    /// <summary>The rig the rules change.</summary>
    public Interaction? touchOper;

    /// <summary>Press point: where the left button went down or the first finger landed.</summary>
    public Vector3 mousePos;

    /// <summary>Press counter for the long press, in seconds (counted twice a frame where the long press applies).</summary>
    public float timeCur;

    /// <summary>Mouse-drag factor, recomputed on every drag frame.</summary>
    public float xishuX = 1f;

    /// <summary>A long press may open the cursor.</summary>
    public bool allowOpenCursor = true;

    /// <summary>The picking cursor's marker object (scene data); it starts hidden.</summary>
    public SceneObject? cursor;

    /// <summary>The cursor on <see cref="cursor"/>.</summary>
    public CursorMode? cursorMode;

    /// <summary>State of the cursor button toggle.</summary>
    public bool isActive;

    /// <summary>Positions of the first two fingers at the last pinch step; kept from one pinch to the next.</summary>
    public Vector2 oposition1;
    public Vector2 oposition2;

    /// <summary>Positions of the four fingers when a four-finger touch began.</summary>
    public Vector2 oldPosition1;
    public Vector2 oldPosition2;
    public Vector2 oldPosition3;
    public Vector2 oldPosition4;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess()
    {
        instance = null;
        isCurMode = false;
    }

    /// <summary>The rig: the one on the main camera, found again while there is none.</summary>
    private Interaction? Rig => touchOper.Alive() ?? (touchOper = Interaction.instance.Alive());

    private CursorMode? Cursor => cursorMode.Alive() ?? (cursorMode = cursor.Alive()?.GetComponent<CursorMode>());

    private static InputState Input => Runtime.Current.Input;

    protected override void OnCreated()
    {
        instance = this;

        // A cursor left open went with the scene that opened it; the flag would hold this scene's gestures.
        isCurMode = false;
        touchOper = Camera.Main?.GetComponent<Interaction>();
    }

    protected override void OnStart()
    {
        cursorMode = Cursor;
        cursor.Alive()?.SetActive(false);
    }

    /// <summary>Reads the buttons; has no effect.</summary>
    public void MouseClick() => _ = Input.GetMouseButtonDown(0) | Input.GetMouseButtonDown(1);

    /// <summary>The left button turns the model (slower the closer the camera), the right one pans.</summary>
    public void MouseDrag()
    {
        var input = Input;
        if (input.GetMouseButtonDown(0))
        {
            mousePos = new Vector3(input.MousePosition, 0);
        }

        var rig = Rig;
        if (!input.GetMouseButton(0))
        {
            timeCur = 0;
        }
        else if (!isCurMode && rig is not null)
        {
            xishuX = rig.distance / MouseTurnReferenceDistance;
            var axis = input.MouseDelta * MouseAxisPerPixel;
            rig.x += axis.X * Interaction.rotateSpeedX * xishuX;
            rig.y -= axis.Y * Interaction.AnimationRotateY * xishuX;
            rig.RotateOpera(rig.x, rig.y);
        }

        if (!input.GetMouseButton(1))
        {
            rig?.ReleasePan();
        }
        else
        {
            rig?.PanWithPointer(input.MousePosition);
        }
    }

    /// <summary>The wheel zooms by 5 units a step (by the distance itself in motion anatomy), within the limits.</summary>
    public void MouseRollWheel()
    {
        var w = Input.ScrollDelta.Y;
        if (w == 0 || Rig is not { } rig)
        {
            return;
        }

        var step = PublicClass.currentModle == ModleChoose.AniModel ? rig.distance : Interaction.distanceSpeed;
        rig.ZoomWithinLimits(rig.distance - w * step);
    }

    /// <summary>Whether the fingers spread: the new pair lies farther apart than the old one.</summary>
    public static bool IsEnlarge(Vector2 oldP1, Vector2 oldP2, Vector2 newP1, Vector2 newP2) =>
        Vector2.Distance(newP1, newP2) > Vector2.Distance(oldP1, oldP2);

    /// <summary>Allows or forbids the long press to open the cursor.</summary>
    public void SetCursorActive(bool flag) => allowOpenCursor = flag;

    /// <summary>The cursor button: opens the cursor at the pointer, or closes it when the button had opened it.</summary>
    public void OpenOrCloseCursor()
    {
        var wasOn = isActive;
        isActive = !isActive;
        if (wasOn)
        {
            Cursor?.CloseCursor();
        }
        else
        {
            Cursor?.PlayByButton();
        }
    }

    private static bool LongPressOpensCursor() => Array.IndexOf(s_longPressTypes, PublicClass.app?.app_type) >= 0;

    private static bool Ended(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
