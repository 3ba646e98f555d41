/*
 * Runs the pointer listeners, the alpha hit-test image, the fade and the frame-rate counter in a
 * harness runtime whose frames the tests step by hand. Fed mouse state takes effect in the step
 * that follows, so Press and Release both feed and then step one frame, and the length they pass
 * to that step sets the time between presses. Handlers write to a local log or counter, which the
 * test then compares. The harness and its canvas belong to one test and go with Dispose.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

public sealed class PointerAdapterTests : IDisposable
{
    /// <summary>
    /// A point inside the 200 by 200 image that Item makes; the tests move to (5, 5) when they want
    /// the pointer off it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly SystemHarness _h = new();
    private readonly Canvas _canvas;

    /// <summary>
    /// Field initialisers run before this body, so the harness exists when the canvas is made.
    /// </summary>
    public PointerAdapterTests() => _canvas = UiFactory.CreateCanvas("Canvas");

    public void Dispose() => _h.Dispose();

    private Runtime R => _h.Runtime;

    private SceneObject Item(string name = "Item") =>
        UiFactory.CreateImage(name, _canvas.Transform, new Vector2(200, 200)).SceneObject;

    /// <summary>
    /// Moves the pointer and holds the button in the same frame, so the enter and the down arrive
    /// in one step; the button stays down until Release.
    /// </summary>
    private void Press(Vector2 at, double seconds = 1 / 60.0)
    {
        R.Input.Feed(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(0, true);
        });
        _h.Step(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Frames of 0.25 s (a frame counts for a third of a second at most).</summary>
    private void Wait(double seconds)
    {
        // A length that is no multiple of 0.25 is rounded up: 0.5 gives two frames, 0.3 gives two
        // as well.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.25)
        {
            _h.Step(TimeSpan.FromSeconds(0.25));
        }
    }

    /// <summary>
    /// The pointer stays where Press put it, so the release lands on the pressed item and makes a
    /// click.
    /// </summary>
    private void Release(double seconds = 1 / 60.0)
    {
        R.Input.Feed(i => i.SetMouseButton(0, false));
        _h.Step(TimeSpan.FromSeconds(seconds));
    }

    [Fact]
    public void Get_gives_one_listener_whose_entries_run_before_its_delegates()
    {
        var item = Item();
        var listener = EventTriggerListener.Get(item);
        Assert.Same(listener, EventTriggerListener.Get(item));
        var log = new List<string>();
        listener.AddEntry(EventTriggerType.PointerClick, _ => log.Add("entry click"));
        listener.AddEntry(EventTriggerType.PointerUp, _ => log.Add("entry up"));
        listener.AddEntry(EventTriggerType.Drag, _ => log.Add("entry drag"));
        listener.onClick = go => log.Add("onClick " + go.Name);
        listener.onDown = go => log.Add("onDown");
        // Logs the flag as the delegate sees it: still false here, and true once the enter has
        // been handled.
        listener.onEnter = _ => log.Add("onEnter " + listener.isEnter);
        _h.Step();

        Press(Centre);
        Release();
        // The entries run in the order of the events, not of their adding: up comes before click.
        // The drag entry stays silent because the pointer does not move while pressed.
        Assert.Equal(["onEnter False", "onDown", "entry up", "entry click", "onClick Item"], log);
        Assert.True(listener.isEnter);
    }

    [Theory]
    [InlineData(0.3, 1)]
    [InlineData(0.4, 0)]
    [InlineData(0.5, 0)]
    public void Two_presses_closer_than_04_s_are_a_double_click(double gap, int doubles)
    {
        var listener = EventTriggerListener.Get(Item());
        var count = 0;
        listener.onDoublelick = _ => count++;
        // Puts the first press well after the start, where it would count as a double click by
        // itself.
        Wait(1);

        Press(Centre, 0.25);
        // The press frame and this one add up to the gap: 0.25 + 0.05 = 0.3 s is a double click,
        // 0.25 + 0.15 = 0.4 s is not.
        Release(gap - 0.25);
        Press(Centre);
        Release();
        Assert.Equal(doubles, count);
    }

    [Fact]
    public void Three_quick_presses_are_two_double_clicks_and_the_first_press_after_start_counts()
    {
        var listener = EventTriggerListener.Get(Item());
        var count = 0;
        listener.onDoublelick = _ => count++;
        _h.Step();

        Press(Centre);
        Assert.Equal(1, count);
        Release();
        Wait(1);
        count = 0;
        // Presses 0.2 s apart: the second pairs with the first and the third with the second,
        // which makes two.
        for (var i = 0; i < 3; i++)
        {
            Press(Centre, 0.1);
            Release(0.1);
        }

        Assert.Equal(2, count);
    }

    [Fact]
    public void Pointer_stay_runs_every_frame_between_enter_and_exit()
    {
        var listener = EventTriggerListener.Get(Item());
        var stays = 0;
        listener.onPointStay = _ => stays++;
        _h.Step();
        R.Input.Feed(i => i.SetMousePosition(Centre));
        // The frame of the enter counts as a stay, so four steps give four; the frame of the exit
        // adds none.
        _h.Step(4);
        Assert.Equal(4, stays);
        R.Input.Feed(i => i.SetMousePosition(new Vector2(5, 5)));
        _h.Step(3);
        Assert.Equal(4, stays);
        Assert.False(listener.isEnter);
    }

    [Fact]
    public void Each_added_event_listener_raises_its_own_subscribers()
    {
        var item = Item();
        var first = item.AddComponent<UIEventListener>();
        var second = item.AddComponent<UIEventListener>();
        var log = new List<string>();
        first.OnClick += go => log.Add("a click " + go.Name);
        first.OnClick += _ => log.Add("b click");
        second.OnMouseEnter += _ => log.Add("enter");
        second.OnMouseExit += _ => log.Add("exit");
        _h.Step();

        Press(Centre);
        Release();
        R.Input.Feed(i => i.SetMousePosition(new Vector2(5, 5)));
        _h.Step();
        Assert.Equal(["enter", "a click Item", "b click", "exit"], log);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Alpha_threshold_is_clamped_at_the_first_frame_and_applied(float set, float applied)
    {
        var obj = UiFactory.CreateObject("Shape", _canvas.Transform);
        var image = obj.AddComponent<AlphaHitTestImage>();
        image.alphaHitTest = set;
        _h.Step();
        Assert.Equal((applied, applied, applied), (image.alphaHitTest, image.currentAlphaHitTest, image.AlphaHitTestMinimumThreshold));
    }

    [Fact]
    public void Fade_fades_the_panel_in_each_time_it_is_shown_and_a_hide_stops_where_it_was()
    {
        var panel = UiFactory.CreatePanel("Panel", _canvas.Transform, new Color(0, 0, 1, 1));
        var label = UiFactory.CreateText("Label", panel.Transform, "hi");
        // Hidden before the fade is added, so the first showing below is the first one it can act
        // on.
        panel.SetActive(false);
        panel.AddComponent<Fade>();
        _h.Step();

        panel.SetActive(true);
        var image = panel.GetComponent<Image>()!;
        // The alpha is zero as soon as the panel is active, before a frame runs, so it never
        // flashes at full colour.
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0f, label.Color.A);
        _h.Step(TimeSpan.FromSeconds(0.1));
        _h.Step(TimeSpan.FromSeconds(0.25));
        var midway = image.Color.A;
        Assert.InRange(midway, 0.5f, 0.99f);
        panel.SetActive(false);
        Wait(1);
        Assert.Equal(midway, image.Color.A);

        panel.SetActive(true);
        Assert.Equal(0f, image.Color.A);
        _h.Step(TimeSpan.FromSeconds(0.1));
        Wait(0.5);
        Assert.Equal((1f, 1f), (image.Color.A, label.Color.A));
    }

    [Fact]
    public void Frame_rate_is_frames_over_real_time_since_the_last_measurement()
    {
        new SceneObject("Fps").AddComponent<ShowFPS>();
        // Game time stands still, so a rate above zero can only come from real time.
        R.Time.TimeScale = 0;
        _h.Step(TimeSpan.FromSeconds(0.01));
        _h.Step(28, TimeSpan.FromSeconds(1.0 / 64));

        Assert.Equal(0f, ShowFPS.f_Fps);
        _h.Step(TimeSpan.FromSeconds(0.6 - 28.0 / 64));
        // The steps make 1 + 28 + 1 = 30 frames, and those after the first last 0.6 s: 30 / 0.6 =
        // 50.
        Assert.Equal(50f, ShowFPS.f_Fps, 2);
    }
}
