/*
 * Plays scripted gestures through the runtime's input and checks what a game would read in each
 * frame. An InputScript queues frames on runtime.Input, and each Step uses up one of them, so the
 * tests step first and read afterwards until QueuedFrames is zero. Play wraps that loop and
 * records a snapshot per frame; the drag and pinch tests run it themselves because they need
 * deltas or a second finger.
 */
namespace Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// A record, so that whole frames compare by value in one list assertion. Phase is null in a
    /// frame without a touch.
    /// </summary>
    private sealed record FrameSeen(int Touches, TouchPhase? Phase, Vector2 Position, bool Down, bool Held, bool Up, int TapCount, Vector2 Scroll);

    /// <summary>
    /// The gesture only fills the queue; nothing reaches the input until the loop steps. Input
    /// state is overwritten by the next Step, hence the copy into a FrameSeen.
    /// </summary>
    private static List<FrameSeen> Play(Runtime runtime, Action<InputScript> gesture)
    {
        var script = new InputScript(runtime.Input);
        gesture(script);
        var seen = new List<FrameSeen>();
        while (script.QueuedFrames > 0)
        {
            runtime.Step();
            var input = runtime.Input;
            var t = input.TouchCount > 0 ? input.GetTouch(0) : (Touch?)null;
            seen.Add(new FrameSeen(input.TouchCount, t?.Phase, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0), t?.TapCount ?? 0, input.ScrollDelta));
        }

        return seen;
    }

    [Fact]
    public void A_tap_is_a_began_frame_and_an_ended_frame_with_the_mouse_following_the_finger()
    {
        using var runtime = TestScenes.NewRuntime();
        var frames = Play(runtime, s => s.Tap(new Vector2(30, 40)));
        Assert.Equal(
            [
                new FrameSeen(1, TouchPhase.Began, new Vector2(30, 40), true, true, false, 1, Vector2.Zero),
                new FrameSeen(1, TouchPhase.Ended, new Vector2(30, 40), false, false, true, 1, Vector2.Zero),
            ],
            frames);
        // One frame after the lift the touch is gone, while the mouse stays where the finger left
        // it.
        runtime.Step();
        Assert.Equal(0, runtime.Input.TouchCount);
        Assert.Equal(new Vector2(30, 40), runtime.Input.MousePosition);
    }

    [Fact]
    public void Quick_taps_at_one_place_count_up_and_a_far_or_late_tap_starts_again()
    {
        using var runtime = TestScenes.NewRuntime();
        var counts = new List<int>();
        // Index 0 is the frame in which the finger lands, so the count must already be right at
        // that moment.
        void Tap(Vector2 p) => counts.Add(Play(runtime, s => s.Tap(p))[0].TapCount);
        Tap(new Vector2(10, 10));
        Tap(new Vector2(12, 11));
        Tap(new Vector2(200, 10));
        // Forty idle frames make the last tap late, so it counts 1 although it is at the same
        // place as the one before.
        runtime.Step(40);
        Tap(new Vector2(200, 10));
        Assert.Equal([1, 2, 1, 1], counts);
    }

    [Fact]
    public void A_drag_moves_by_its_deltas_and_holds_the_button_until_it_lifts()
    {
        using var runtime = TestScenes.NewRuntime();
        var deltas = Vector2.Zero;
        var script = new InputScript(runtime.Input);
        script.Drag(new Vector2(100, 100), new Vector2(160, 70), 6);
        var phases = new List<TouchPhase>();
        while (script.QueuedFrames > 0)
        {
            runtime.Step();
            var t = runtime.Input.GetTouch(0);
            phases.Add(t.Phase);
            deltas += t.DeltaPosition;
            Assert.Equal(t.Position, runtime.Input.MousePosition);
        }

        Assert.Equal([TouchPhase.Began, .. Enumerable.Repeat(TouchPhase.Moved, 6), TouchPhase.Ended], phases);
        // Start to end is (60, -30), and the frame deltas must add up to it; the sum of rounded
        // steps needs a tolerance.
        Assert.True(Vector2.Distance(new Vector2(60, -30), deltas) < 1e-3f);
    }

    [Fact]
    public void A_pinch_moves_two_fingers_apart_symmetrically()
    {
        using var runtime = TestScenes.NewRuntime();
        var script = new InputScript(runtime.Input);
        script.Pinch(new Vector2(200, 100), 50, 150, 4);
        var spans = new List<float>();
        while (script.QueuedFrames > 0)
        {
            runtime.Step();
            Assert.Equal(2, runtime.Input.TouchCount);
            var a = runtime.Input.GetTouch(0);
            var b = runtime.Input.GetTouch(1);
            Assert.Equal(new Vector2(200, 100), (a.Position + b.Position) / 2);
            // The fingers rest in the landing and lifting frames, so only moving frames have
            // deltas to compare. A negative dot product means they point apart.
            if (a.Phase == TouchPhase.Moved)
            {
                Assert.True(Vector2.Dot(a.DeltaPosition, b.DeltaPosition) < 0);
            }

            spans.Add(Vector2.Distance(a.Position, b.Position));
        }

        // From 50 to 150 in 4 moves adds 25 a frame. The last 150 repeats because the lifting
        // frame does not move.
        Assert.Equal([50f, 75f, 100f, 125f, 150f, 150f], spans);
        Assert.Equal(TouchPhase.Ended, runtime.Input.GetTouch(1).Phase);
    }

    [Fact]
    public void Wheel_and_keys_last_one_frame()
    {
        using var runtime = TestScenes.NewRuntime();
        var script = new InputScript(runtime.Input);
        // The two gestures queue one behind the other: frame one has the wheel, frame two the key
        // press and frame three its release.
        script.Wheel(new Vector2(5, 6), -2);
        script.Key(Key.Escape);
        runtime.Step();
        Assert.Equal(new Vector2(0, -2), runtime.Input.ScrollDelta);
        Assert.Equal(new Vector2(5, 6), runtime.Input.MousePosition);
        runtime.Step();
        Assert.Equal(Vector2.Zero, runtime.Input.ScrollDelta);
        Assert.True(runtime.Input.GetKeyDown(Key.Escape));
        runtime.Step();
        Assert.True(runtime.Input.GetKeyUp(Key.Escape));
        Assert.False(runtime.Input.GetKey(Key.Escape));
    }
}
