namespace Kavro.Viewer;

/// <summary>
/// The zoom box: when isolation turns on, a four-sided frame appears at the isolated selection and
/// closes in while the main camera flies towards it, 0.5 closer each frame, until the camera is 1
/// from its pivot, or farther where the selection needs it to fit the view (<see cref="StopAt"/>).
/// The orbit values are re-derived every frame, so a gesture during or after the flight goes on
/// from where the camera is. One box is tracked at a time.
/// </summary>
public sealed class BoxControll : Component, IZoomBox
{
    /// <summary>How much closer the camera comes each frame.</summary>
    public const float StepPerFrame = 0.5f;

    /// <summary>The camera's local z where the flight ends, at the nearest.</summary>
    public const float ClosestZ = 1f;

    /// <summary>The camera's local z where the flight under way ends: <see cref="ClosestZ"/>, or where what it closes in on fits.</summary>
    public float StopAt { get; private set; } = ClosestZ;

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

    // The frame's size as a part of its template's, for what it closes in on.
    private float _span = 1f;

    /// <summary>The frame's size as a part of its template's: what it closes in on, with a margin.</summary>
    public float Span => _span;

    protected override void OnCreated()
    {
        instance = this;
        SceneViewer.ZoomBox = this;
    }

    /// <summary>The frame's span across and upright when the camera reaches its pivot (the sides' places at distance 0, twice).</summary>
    public static readonly Vector2 NominalSpan = new(1.6f, 2f);

    /// <summary>
    /// Shows the frame (x, y) off its template's place and starts the flight; given the size of what
    /// it closes in on, the frame is scaled to hold that with a margin, so that it frames the
    /// selection and stays inside the view rather than running off the screen round a small one.
    /// The flight ends at <paramref name="stopAt"/>, never nearer than <see cref="ClosestZ"/>: a
    /// selection too big to be seen whole from there keeps the camera back where it is.
    /// </summary>
    public void StartTrigger(float x, float y, Vector2? around = null, float stopAt = ClosestZ)
    {
        if (BoxPrefab.Alive() is not { } template)
        {
            return;
        }

        EngineObject.Destroy(go);
        var frame = go = SceneObject.Instantiate(template);
        frame.SetActive(true);
        frame.Transform.LocalPosition += new Vector3(x, y, 0);
        _span = around is { } size && size.X > 0 && size.Y > 0
            ? Math.Clamp(1.4f * Math.Max(size.X / NominalSpan.X, size.Y / NominalSpan.Y), 0.02f, 1f)
            : 1f;

        var sides = frame.Transform;
        if (sides.ChildCount >= 4)
        {
            (lift, right, up, down) = (sides.GetChild(0), sides.GetChild(1), sides.GetChild(2), sides.GetChild(3));

            // The sides keep their thickness; their lengths and places follow the span.
            lift.LocalScale = right.LocalScale = new Vector3(1, _span, 1);
            up.LocalScale = down.LocalScale = new Vector3(_span, 1, 1);
        }

        StopAt = float.IsFinite(stopAt) ? Math.Max(ClosestZ, stopAt) : ClosestZ;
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
        if (local.Z <= StopAt)
        {
            camera.LocalPosition = new Vector3(local.X, local.Y, StopAt);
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
        var across = ((0.04f * distance) + 0.8f) * _span;
        var upright = ((0.04f * distance) + 1f) * _span;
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
