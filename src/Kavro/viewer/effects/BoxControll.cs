namespace Kavro.Viewer;

/// <summary>
/// The zoom box: when isolation turns on, a four-sided frame appears at the isolated selection and
/// closes in while the main camera flies towards it, 0.5 closer each frame, until the camera is 1
/// from its pivot. The orbit values are re-derived every frame, so a gesture during or after the
/// flight goes on from where the camera is. One box is tracked at a time.
/// </summary>
public sealed class BoxControll : Component
{
    /// <summary>How much closer the camera comes each frame.</summary>
    public const float StepPerFrame = 0.5f;

    /// <summary>The camera's local z where the flight ends.</summary>
    public const float ClosestZ = 1f;

    public static BoxControll? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>The frame template; its children 0 to 3 are the left, right, top and bottom sides.</summary>
    public SceneObject? BoxPrefab;

    /// <summary>The frame on show, its four sides, and whether the flight runs.</summary>
    public SceneObject? go;
    public Transform? lift;
    public Transform? right;
    public Transform? up;
    public Transform? down;
    public bool isclickBox;

    protected override void OnCreated() => instance = this;

    /// <summary>Shows the frame (x, y) off its template's place and starts the flight.</summary>
    public void StartTrigger(float x, float y)
    {
        if (BoxPrefab.Alive() is not { } template)
        {
            return;
        }

        EngineObject.Destroy(go);
        var frame = go = SceneObject.Instantiate(template);
        frame.SetActive(true);
        frame.Transform.LocalPosition += new Vector3(x, y, 0);
        var sides = frame.Transform;
        if (sides.ChildCount >= 4)
        {
            (lift, right, up, down) = (sides.GetChild(0), sides.GetChild(1), sides.GetChild(2), sides.GetChild(3));
        }

        isclickBox = true;
    }

    protected override void OnFrame()
    {
        if (!isclickBox)
        {
            return;
        }

        if (Interaction.instance.Alive() is not { } rig)
        {
            EndTrigger();
            return;
        }

        var camera = rig.Transform;
        var local = camera.LocalPosition;
        if (local.Z <= ClosestZ)
        {
            camera.LocalPosition = new Vector3(local.X, local.Y, ClosestZ);
            rig.Rederive();
            EndTrigger();
            return;
        }

        camera.LocalPosition = local with { Z = local.Z - StepPerFrame };
        rig.Rederive();
        moveTrigger(camera.LocalPosition.Z);
    }

    /// <summary>Places the sides for a camera <paramref name="distance"/> from its pivot: they close in as it comes nearer.</summary>
    public void moveTrigger(float distance)
    {
        var across = (0.04f * distance) + 0.8f;
        var upright = (0.04f * distance) + 1f;
        lift?.LocalPosition = new Vector3(across, 0, 0);
        right?.LocalPosition = new Vector3(-across, 0, 0);
        up?.LocalPosition = new Vector3(0, upright, 0);
        down?.LocalPosition = new Vector3(0, -upright, 0);
    }

    /// <summary>The frame goes and the flight ends.</summary>
    public void EndTrigger()
    {
        EngineObject.Destroy(go);
        go = null;
        isclickBox = false;
    }
}
