/*
 * Feeds mouse, touch and wheel input to a runtime that steps 0.1 s a frame, and checks which
 * objects get which events and in what order. Panel puts a Recorder on a 200 × 200 image around
 * (640, 360), the middle of the screen, and the recorder writes each event to a list. Tests step
 * once after building the scene, then drive the input through Pointer or through Input.Feed
 * followed by a step, and compare the list.
 */
namespace Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.1)) });

    public void Dispose() => _runtime.Dispose();

    /// <summary>Writes every event it gets to a shared log.</summary>
    private sealed class Recorder : Component, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget,
        IPointerClickTarget, IBeginDragTarget, IDragTarget, IEndDragTarget, IScrollTarget, ISelectTarget, IDeselectTarget
    {
        public List<string> Log = [];
        /// <summary>
        /// Kept apart from Log, so that event sequences can be compared without the counts in them.
        /// </summary>
        public List<int> ClickCounts = [];

        /// <summary>
        /// The object's name goes first, so an entry shows who received the event as well as what
        /// it was.
        /// </summary>
        private void Add(string what) => Log.Add(Name + " " + what);

        public void OnPointerEnter(PointerEventData data) => Add("enter");

        public void OnPointerExit(PointerEventData data) => Add("exit");

        public void OnPointerDown(PointerEventData data) => Add("down");

        public void OnPointerUp(PointerEventData data) => Add("up");

        public void OnPointerClick(PointerEventData data)
        {
            Add("click");
            ClickCounts.Add(data.ClickCount);
        }

        public void OnBeginDrag(PointerEventData data) => Add("begin");

        public void OnDrag(PointerEventData data) => Add("drag " + data.Delta.X);

        public void OnEndDrag(PointerEventData data) => Add("end");

        public void OnScroll(PointerEventData data) => Add("scroll " + data.ScrollDelta.Y);

        public void OnSelect(UiEventData data) => Add("select");

        public void OnDeselect(UiEventData data) => Add("deselect");
    }

    /// <summary>
    /// The list returned is the recorder's own, so clearing it between two parts of a test starts
    /// the recording afresh.
    /// </summary>
    private (Canvas, Recorder, List<string>) Panel()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var image = UiFactory.CreateImage("Panel", canvas.Transform, new Vector2(200, 200));
        var recorder = image.SceneObject.AddComponent<Recorder>();
        return (canvas, recorder, recorder.Log);
    }

    [Fact]
    public void Canvases_stack_by_sorting_order_then_by_the_order_they_were_enabled()
    {
        // The canvases are not created in the order expected below. The two of order 0 tie, and
        // the one enabled later lies on top.
        foreach (var (name, order) in new[] { ("High", 5), ("FirstLow", 0), ("SecondLow", 0), ("Below", -1) })
        {
            UiFactory.CreateImage(name, UiFactory.CreateCanvas(name + "Canvas", sortingOrder: order).Transform, new Vector2(200, 200));
        }

        _runtime.Step();
        var hits = EventSystem.Current.RaycastUI(new Vector2(640, 360));
        Assert.Equal(["High", "SecondLow", "FirstLow", "Below"], hits.Select(h => h.Object!.Name));
        Assert.Equal("High", EventSystem.Current.Raycast(new Vector2(640, 360)).Object!.Name);
    }

    [Fact]
    public void A_drag_sends_enter_down_begin_drag_up_and_end_in_order()
    {
        var (_, _, log) = Panel();
        _runtime.Step();
        Pointer.Drag(_runtime, new Vector2(640, 360), new Vector2(690, 360), frames: 2);
        // 50 pixels over two frames give 25 each. The release at x = 690 is still inside the
        // panel, which reaches to 740, so a click is sent despite the drag, and before the drag's
        // end.
        Assert.Equal(["Panel enter", "Panel select", "Panel down", "Panel begin", "Panel drag 25", "Panel drag 25", "Panel up", "Panel click", "Panel end"], log);

        log.Clear();
        _runtime.Input.Feed(i => i.SetMousePosition(new Vector2(10, 10)));
        _runtime.Step();
        Assert.Equal(["Panel exit"], log);
    }

    [Fact]
    public void Quick_presses_count_up_and_a_touch_leaves_when_lifted()
    {
        var (_, recorder, log) = Panel();
        _runtime.Step();
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Pointer.Tap(_runtime, new Vector2(640, 360));
        // The pause of three frames, 0.3 s, breaks the run of presses, so the third tap counts
        // from 1 again.
        _runtime.Step(3);
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.Equal([1, 2, 1], recorder.ClickCounts);

        log.Clear();
        // With the mouse gone its pointer leaves the panel, which gives the first exit in the log
        // below; the last one is the lifted finger's. No select appears, because the earlier taps
        // already selected the panel.
        _runtime.Input.MousePresent = false;
        _runtime.Input.Feed(i => i.SetTouches([new Touch(3, TouchPhase.Began, new Vector2(650, 370), Vector2.Zero)]));
        _runtime.Step();
        Assert.True(EventSystem.Current.IsPointerOverUI(3));
        _runtime.Input.Feed(i => i.SetTouches([new Touch(3, TouchPhase.Ended, new Vector2(650, 370), Vector2.Zero)]));
        _runtime.Step();
        Assert.Equal(["Panel exit", "Panel enter", "Panel down", "Panel up", "Panel click", "Panel exit"], log);
    }

    [Fact]
    public void Pointers_off_the_interface_reach_3D_objects_and_the_wheel_scrolls()
    {
        var (_, _, log) = Panel();
        // A box filling the left half of a camera's view, 10 units in front of it.
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var body = new SceneObject("Body");
        // The box reaches from -40 to 0 across, so its right edge is at the middle of the view. It
        // is 1 deep around z = 10, so its front face, where the pointer hits it, is at 9.5.
        body.Transform.Position = new Vector3(-20, 0, 10);
        body.AddComponent<BoxCollider>().Size = new Vector3(40, 40, 1);
        var bodyLog = body.AddComponent<Recorder>().Log;
        _runtime.Step();

        Pointer.Tap(_runtime, new Vector2(100, 100));
        Assert.Equal(["Body enter", "Body select", "Body down", "Body up", "Body click"], bodyLog);
        // The pointer is over an object but not over the interface, and only the latter counts
        // here.
        Assert.False(EventSystem.Current.IsPointerOverUI());
        var hit = EventSystem.Current.GetPointer(EventSystem.MousePointerId)!.CurrentHit;
        Assert.Equal((body, 9.5f), (hit.Object, hit.WorldPosition.Z));

        // The panel covers the middle: over it the 3D object is not hit.
        Pointer.Tap(_runtime, new Vector2(600, 360));
        Assert.Contains("Body exit", bodyLog);
        Assert.Contains("Body deselect", bodyLog);
        Assert.Equal("Panel click", log[^1]);

        // No position is fed, so the scroll goes to the panel the pointer was left over.
        _runtime.Input.Feed(i => i.AddScroll(new Vector2(0, 2)));
        _runtime.Step();
        Assert.Equal("Panel scroll 2", log[^1]);
    }

    /// <summary>
    /// A camera that clears to a colour paints over the picture below, so the body is out of reach.
    /// The other two modes leave that picture visible, and the click goes through to it.
    /// </summary>
    [Theory]
    [InlineData(CameraClear.DepthOnly, true)]
    [InlineData(CameraClear.Nothing, true)]
    [InlineData(CameraClear.Color, false)]
    public void A_camera_drawn_on_top_covers_the_scene_below_only_where_it_clears_its_view(CameraClear overlayClear, bool reached)
    {
        // The test makes no canvas and does not otherwise use the event system, so it is asked for
        // here, before the first frame.
        _ = EventSystem.Current;
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 0, 10);
        body.AddComponent<BoxCollider>().Size = new Vector3(40, 40, 1);
        var bodyLog = body.AddComponent<Recorder>().Log;

        // A camera of the interface layer above it, with nothing of its own under the point.
        var overlay = new SceneObject("Overlay Camera").AddComponent<Camera>();
        overlay.Depth = 1;
        // The body is not on this layer, so a click can reach it only by way of the main camera.
        overlay.CullingMask = Layers.Mask("UI");
        overlay.Clear = overlayClear;
        _runtime.Step();

        Pointer.Tap(_runtime, new Vector2(640, 360));

        Assert.Equal(reached, bodyLog.Contains("Body click"));
    }
}
