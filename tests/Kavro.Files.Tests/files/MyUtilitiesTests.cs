/*
 * Drives the delay, camera, shake, fade and animation helpers of MyUtilities on a simulated
 * runtime and checks what they did after a counted number of frames. A test builds its scene
 * objects, calls a helper, then steps the harness, and simulated time moves only through those
 * steps. xUnit creates a new instance of the class for each test, so each one gets its own harness
 * and disposes it. MyUtilities keeps running work in static members, which some tests read to see
 * whether a sequence was kept, replaced or removed.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

public sealed class MyUtilitiesTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    private Runtime R => _h.Runtime;

    /// <summary>Frames of 0.2 s (a frame counts for a third of a second at most).</summary>
    private void Advance(double seconds) => _h.Step((int)Math.Round(seconds / 0.2), TimeSpan.FromSeconds(0.2));

    [Fact]
    public void DelayToDo_runs_once_about_01_s_later_even_if_the_asker_is_disabled()
    {
        var asker = new SceneObject("Panel");
        // Stores the frame number of each run, so one assertion checks both the moment and the
        // count. At 60 frames a second 0.1 s is 6 frames: five steps leave the list empty, and ten
        // more would show a second run.
        var runs = new List<int>();
        MyUtilities.DelayToDo(0.1f, () => runs.Add(R.Time.FrameCount));
        asker.SetActive(false);
        _h.Step(5);
        Assert.Empty(runs);
        _h.Step(10);
        Assert.Equal([6], runs);
    }

    [Theory]
    [InlineData(350f, 10f, 350f, 370f)]
    [InlineData(100f, 300f, 100f, -60f)]
    [InlineData(-200f, -10f, 160f, -10f)]
    [InlineData(730f, 20f, 10f, 20f)]
    public void Orbit_yaw_turns_the_shorter_way(float from, float to, float start, float reached)
    {
        // The start angle is first brought into one turn, then the target is shifted by 360 if
        // that is nearer: -200 becomes 160 and turns to -10, which is 170 degrees instead of 190
        // up to 350.
        var cam = new SceneObject("Camera");
        var wow = cam.AddComponent<WowMainCamera>();
        wow.x = from;
        var ended = 0;
        MyUtilities.WowDoXY(cam.Transform, to, 20f, 1f, Ease.Linear, null, () => ended++);
        _h.Step(30);
        // Thirty of the 60 frames of a 1 s linear turn are half the way, so 350 to 370 stands at
        // 360 here.
        Assert.Equal(start + (reached - start) / 2, wow.x, 1);
        _h.Step(31);
        Assert.Equal((reached, 20f, 1), (wow.x, wow.y, ended));
    }

    [Fact]
    public void Orbit_helpers_need_the_camera_component_and_moves_refuse_an_enabled_one()
    {
        var plain = new SceneObject("Plain");
        MyUtilities.WowSetControl(plain.Transform, false, false, false);
        Assert.Contains((LogKind.Error, "wow为null"), _h.Console);

        var cam = new SceneObject("Camera");
        var wow = cam.AddComponent<WowMainCamera>();
        MyUtilities.WowSetControl(cam.Transform, false, true, false);
        Assert.Equal((false, true, false), (wow.allowControl, wow.allowDrag, wow.allowZoom));

        // The camera component is still enabled here, so the move is refused: 60 frames, twice the
        // duration, leave the position at zero.
        MyUtilities.DoMoveAndRotation(cam.Transform, Vector3.One, new Vector3(0, 90, 0), 0.5f, Ease.Linear);
        _h.Step(60);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);

        wow.Enabled = false;
        var updates = 0;
        MyUtilities.DoMoveAndRotation(cam.Transform, Vector3.One, new Vector3(0, 90, 0), 0.5f, Ease.Linear, () => updates++);
        _h.Step(40);
        Assert.Equal(Vector3.One, cam.Transform.Position);
        Assert.Equal(new Vector3(0, 90, 0), cam.Transform.EulerAngles);
        // Half a second is 30 frames, and the range accepts one update more.
        Assert.InRange(updates, 30, 31);
    }

    [Fact]
    public void Swing_leaves_a_running_shake_alone_and_Shake_replaces_it()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        MyUtilities.Shake(a.Transform, 1f, new Vector3(0, 0, 5), isCamera: false);
        var first = MyUtilities.SharkSequence;
        _h.Step();
        // Swing starts nothing while the shared sequence is active, so the sequence object stays
        // the same and b does not turn.
        MyUtilities.Swing(b.Transform, 1f, new Vector3(5, 0, 0));
        Assert.Same(first, MyUtilities.SharkSequence);
        _h.Step(2);
        Assert.Equal(Vector3.Zero, b.Transform.EulerAngles);

        MyUtilities.Shake(b.Transform, 1f, new Vector3(0, 5, 0), isCamera: true);
        Assert.NotSame(first, MyUtilities.SharkSequence);
        Assert.False(first!.IsActive);
        // Taken right after the replacement; if the first shake were still running, a would have
        // moved ten frames later.
        var frozen = a.Transform.Position;
        _h.Step(10);
        Assert.Equal(frozen, a.Transform.Position);
        _h.Step(60);
        Assert.Equal(Vector3.Zero, b.Transform.EulerAngles);
        Assert.False(MyUtilities.SharkSequence!.IsActive);
    }

    [Fact]
    public void Fades_hold_and_end_and_a_second_fade_completes_the_first()
    {
        var canvas = UiFactory.CreateCanvas("C");
        var image = UiFactory.CreateImage("I", canvas.Transform, Vector2.One, new Color(1, 1, 1, 0));
        var log = new List<string>();
        MyUtilities.FadeInOut(image, 0.5f, () => log.Add("in"), () => log.Add("end"));
        // Four frames of 0.2 s pass the 0.5 s fade-in. Single also proves that the end callback
        // has not run yet.
        Advance(0.8);
        Assert.Equal((1f, "in"), (image.Color.A, log.Single()));
        // Held for the interval and then for the fade-out's own delay.
        Advance(1.0);
        Assert.Equal(1f, image.Color.A, 4);
        Advance(0.4);
        Assert.Equal(MathF.Pow(2, -5), image.Color.A, 4);

        // Starting again on the same image first completes the running fade, which calls its end
        // callback and leaves alpha at 0. The dictionary then holds one entry, not two.
        MyUtilities.FadeInOut(image, 0.5f, null, () => log.Add("second end"));
        Assert.Equal(["in", "end"], log);
        Assert.Equal(0f, image.Color.A);
        Assert.Single(MyUtilities.graphic_Sequence);

        var text = UiFactory.CreateText("T", canvas.Transform, string.Empty);
        MyUtilities.FadeShowText(text, 2f, "已保存", Color.Red);
        Assert.Equal(("已保存", new Color(1, 0, 0, 0)), (text.Content, text.Color));
        Advance(3);
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Advance(1);
        Assert.Equal(0f, text.Color.A);
        Assert.Empty(MyUtilities.text_Sequence);
        Assert.Contains((LogKind.Log, "remove"), _h.Console);
    }

    [Fact]
    public void Animation_detection_reports_start_frames_and_end()
    {
        var obj = new SceneObject("Body");
        var animation = obj.AddComponent<AnimationPlayer>();
        animation.PlayAutomatically = false;
        animation.AddClip(new AnimationClip("open", 0.04f));
        var log = new List<string>();
        void Detect() => MyUtilities.DetectionAnimation(animation, "open", () => log.Add("start"), () => log.Add("update"), () => log.Add("end"));
        // Polling before Play must log nothing, since the log has to begin with a single start.
        Detect();
        animation.Play("open");
        // The 0.04 s clip lasts less than three frames of 1/60 s, so five polls are enough to see
        // it start, update and end.
        for (var i = 0; i < 5; i++)
        {
            Detect();
            _h.Step();
        }

        Assert.Equal(["start", "update", "update", "update", "end"], log);
        Assert.Empty(MyUtilities.bool_Animation);
    }

    [Fact]
    public void Normalised_detection_ends_at_098_while_the_state_still_plays()
    {
        var obj = new SceneObject("Body");
        var animator = obj.AddComponent<Animator>();
        animator.AddState(0, new AnimatorStateDefinition("Idle", 1f, Loop: true));
        animator.AddState(0, new AnimatorStateDefinition("Walk", 1f, Loop: true));
        _h.Step();
        var log = new List<string>();
        // Starting at 0.9 of a 1 s state leaves 0.08 to go, so the fifth frame, at about 0.983, is
        // the first past 0.98.
        animator.Play("Walk", 0, 0.9f);
        void Detect() => MyUtilities.DetectionAnimator_nor(animator, 0, "Walk", () => log.Add("start"), null, () => log.Add("end " + animator.GetCurrentState(0).NormalizedTime.ToString("0.00")));
        Detect();
        _h.Device.Stepped += Detect;
        _h.StepUntil(() => log.Count >= 2);
        _h.Device.Stepped -= Detect;

        Assert.Equal(["start", "end 0.98"], log);
        Assert.True(animator.GetCurrentState(0).IsName("Walk"));
    }
}
