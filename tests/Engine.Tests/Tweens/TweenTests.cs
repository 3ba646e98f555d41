// Not Engine.Tests.Tweens: that namespace would hide the engine's Tweens in every engine test.
namespace Engine.Tests;

/// <summary>
/// Steps tweens by 0.25 s a frame, so a one-second tween takes four frames and expected values can
/// be worked out by hand. xUnit makes a new instance, and with it a new runtime, for each test
/// case.
/// </summary>
public sealed class TweenTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.25)) });

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Works out the expected default curve apart from the engine: 0.25 gives 1 - 2^-2.5, about
    /// 0.823, and 0.5 gives 1 - 1/32 = 0.96875. The end is cut to 1 because the formula alone would
    /// stop at 1 - 1/1024.
    /// </summary>
    private static float OutExpo(float t) => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);

    [Fact]
    public void Move_follows_the_default_curve_and_frame_lengths_do_not_change_the_values()
    {
        var obj = new SceneObject("Box");
        Tweens.Move(obj.Transform, new Vector3(10, 0, 0));
        // Creating the tween does not move the object; the first step does.
        Assert.Equal(0f, obj.Transform.Position.X);

        _runtime.Step(); // 0.25 s
        Assert.Equal(10 * OutExpo(0.25f), obj.Transform.Position.X, 4);
        _runtime.Step(); // 0.5 s
        Assert.Equal(10 * OutExpo(0.5f), obj.Transform.Position.X, 4);

        // The same tween stepped in 1/60 s frames reaches the same value at 0.5 s.
        using var fine = new Runtime(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(1.0 / 64)) });
        var other = new SceneObject("Other");
        Tweens.Move(other.Transform, new Vector3(10, 0, 0));
        // 32 frames of 1/64 s make exactly 0.5 s, the time at which the first box stands at
        // 9.6875.
        fine.Step(32);
        Assert.Equal(obj.Transform.Position.X, other.Transform.Position.X, 3);

        // The runtime constructed last became the current one. The first is made current again
        // because Tweens.IsActive takes no runtime and is asked below about the first runtime's
        // box.
        _runtime.MakeCurrent();
        _runtime.Step(2);
        Assert.Equal(10f, obj.Transform.Position.X);
        Assert.False(Tweens.IsActive(obj.Transform));
    }

    [Fact]
    public void Linear_rotation_ends_exactly_on_the_target_angles()
    {
        var obj = new SceneObject("Pivot");
        var done = 0;
        Tweens.Rotate(obj.Transform, new Vector3(120, 30, 0)).SetEase(Ease.Linear).WhenCompleted(() => done++);
        _runtime.Step(2);
        Assert.Equal(0, done);
        _runtime.Step(2);
        Assert.Equal(1, done);
        // (120, 30, 0) and (60, 210, 180) are the same orientation: an X angle past 90 reads back
        // as 180 - 120 = 60, with the other two angles turned by 180.
        Assert.Equal(new Vector3(60, 210, 180), obj.Transform.EulerAngles);
        _runtime.Step(2);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Two frames of a linear tween from 0 to 10 reach 5. Killing without completing leaves the 5
    /// and runs no callback; completing jumps to 10 and runs the callback once.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_leaves_the_value_or_completes_it(bool complete, float expected, int completions)
    {
        var value = 0f;
        var done = 0;
        // The tween drives a local variable, so there is no target object to look it up by; the id
        // takes that place.
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetId("fill").WhenCompleted(() => done++);
        _runtime.Step(2);
        Assert.True(Tweens.IsActive("fill"));

        Assert.Equal(1, Tweens.Kill("fill", complete));
        Assert.Equal(expected, value, 4);
        Assert.Equal(completions, done);
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsActive("fill"));
        // Four more frames would carry a tween that was still running to 10, so an unchanged value
        // shows that it has stopped.
        _runtime.Step(4);
        Assert.Equal(expected, value, 4);
    }

    /// <summary>
    /// With the usual back constant 1.70158, OutBack at 0.75 is 1 - 2.70158 × 0.015625 + 1.70158 ×
    /// 0.0625, about 1.0641, hence 10.641 after three frames. InBack at 0.25 is the mirror image,
    /// about -0.0641, hence -0.641 after one.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 3, 10.641f)]
    [InlineData(Ease.InBack, 1, -0.641f)]
    public void Eases_that_overshoot_carry_the_value_past_its_ends_and_still_land_on_the_end(Ease ease, int frames, float expected)
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(ease);
        _runtime.Step(frames);
        Assert.Equal(expected, value, 2);
        _runtime.Step(4 - frames);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Sequence_runs_inserted_tweens_together_then_its_callbacks_in_time_order()
    {
        var obj = new SceneObject("Cam");
        var fov = 60f;
        var log = new List<string>();
        var updates = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Move(obj.Transform, new Vector3(0, 0, 4)).SetEase(Ease.Linear));
        // Insert at 0 starts this beside the move instead of after it. It ends at 0.5 s, so the
        // sequence keeps the move's length of 1 s, and the callback appended next falls at 1 s and
        // adds no time.
        seq.Insert(0, Tweens.To(() => fov, v => fov = v, 30f, 0.5f).SetEase(Ease.Linear));
        seq.AppendCallback(() => log.Add("end " + obj.Transform.Position.Z));
        seq.WhenUpdated(() => updates++);
        seq.WhenCompleted(() => log.Add("complete"));
        Assert.Equal(1f, seq.Duration);

        _runtime.Step();
        // A quarter of the move gives 4 × 0.25 = 1, while the half-second tween is already half
        // done: 60 - 30 × 0.5 = 45.
        Assert.Equal((1f, 45f), (obj.Transform.Position.Z, fov));
        _runtime.Step();
        Assert.Equal((2f, 30f), (obj.Transform.Position.Z, fov));
        Assert.Empty(log);
        _runtime.Step(2);
        // The logged 4 shows that the move is set to its end before the callback at the same time
        // runs; completion comes after both.
        Assert.Equal(["end 4", "complete"], log);
        Assert.Equal(4, updates);
    }

    [Fact]
    public void Delay_runs_its_action_once_even_if_the_asker_is_disabled()
    {
        var asker = new SceneObject("Panel");
        var runs = 0;
        // Delay is handed no owner, so switching the panel off does not touch it. 0.5 s is two
        // frames.
        Tweens.Delay(0.5f, () => runs++);
        asker.SetActive(false);
        _runtime.Step();
        Assert.Equal(0, runs);
        _runtime.Step();
        Assert.Equal(1, runs);
        _runtime.Step(4);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Yoyo_loops_run_back_and_delays_hold_the_start()
    {
        var value = 0f;
        var loops = 0;
        // Frames 1 and 2 are the delay, 3 and 4 run from 0 to 1, and 5 and 6 run back to 0. A loop
        // is counted at the end of each run, so the count is 1 at frame 4 and 2 at frame 6.
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f).WhenLoopCompleted(() => loops++);
        _runtime.Step(2);
        Assert.Equal(0f, value);
        _runtime.Step(2);
        Assert.Equal((1f, 1), (value, loops));
        _runtime.Step();
        Assert.Equal(0.5f, value, 4);
        _runtime.Step();
        Assert.Equal((0f, 2), (value, loops));
    }

    [Fact]
    public void Fades_act_on_graphics_and_canvas_groups_and_end_with_a_destroyed_target()
    {
        var canvas = UiFactory.CreateCanvas("C");
        var image = UiFactory.CreateImage("I", canvas.Transform, new Vector2(10, 10), new Color(1, 0, 0, 0));
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        Tweens.Fade(image, 1f, 0.5f).SetEase(Ease.Linear);
        Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear);
        _runtime.Step();
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        Assert.Equal(0.5f, group.Alpha, 4);
        // The image's own alpha is multiplied by its group's: 0.5 × 0.5.
        Assert.Equal(0.25f, image.EffectiveAlpha, 4);

        var exceptions = 0;
        // Failures are counted through the log, because the test expects none to be logged when
        // the target of a tween is gone.
        _runtime.Log.MessageLogged += (_, _, kind) => exceptions += kind == LogKind.Exception ? 1 : 0;
        var box = new SceneObject("Box");
        Tweens.Move(box.Transform, Vector3.One, 2f);
        EngineObject.DestroyImmediate(box);
        // Three frames also finish the two fades, so a count of 0 covers them too. The move lasts
        // 2 s and would still be running at 0.75 s had the destroyed box not ended it.
        _runtime.Step(3);
        Assert.Equal(0, TweenScheduler.Current.Count);
        Assert.Equal(0, exceptions);
    }

    [Fact]
    public void Shake_returns_to_where_it_started()
    {
        var obj = new SceneObject("Cam");
        obj.Transform.Position = new Vector3(1, 2, 3);
        Tweens.ShakePosition(obj.Transform, 1f, new Vector3(0.5f, 0.5f, 0), vibrato: 0, randomness: 0);
        _runtime.Step();
        Assert.NotEqual(new Vector3(1, 2, 3), obj.Transform.Position);
        _runtime.Step(3);
        // Compared exactly, so the end of the shake has to put back the starting position and not
        // just come near it.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
    }
    /// <summary>
    /// A scene replaced by a whole-scene load ends the tweens made while it was active: one moving an
    /// object kept across loads and one driving a value of a closure stop where they were; one made
    /// in the new scene runs.
    /// </summary>
    [Fact]
    public void A_scene_replaced_ends_the_tweens_made_while_it_was_active()
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            Clock = new ManualClock(TimeSpan.FromSeconds(0.25)),
            Scenes = new SceneCatalog().Add("first", _ => { }).Add("second", _ => { }),
        });
        runtime.LoadSceneNow("first");
        var camera = new SceneObject("Camera");
        // The camera outlives the load, so its tween cannot end merely because its target was
        // destroyed.
        SceneObject.KeepAcrossLoads(camera);
        var distance = 0f;
        Tweens.Move(camera.Transform, new Vector3(10, 0, 0)).SetEase(Ease.Linear);
        Tweens.To(() => distance, v => distance = v, 8f, 1f).SetEase(Ease.Linear);
        runtime.Step();
        // One frame is a quarter of each tween: 10 × 0.25 and 8 × 0.25. The copy in d is a
        // variable of its own, which the new scene's tween drives from 2 to 4 without touching
        // distance.
        var (x, d) = (camera.Transform.Position.X, distance);
        Assert.Equal((2.5f, 2f), (x, d));

        runtime.LoadSceneNow("second");
        Tweens.To(() => d, v => d = v, 4f, 1f).SetEase(Ease.Linear);
        // Four frames finish the new tween and would have finished the old ones as well, had they
        // gone on.
        runtime.Step(4);

        Assert.Equal((2.5f, 2f), (camera.Transform.Position.X, distance));
        Assert.False(Tweens.IsActive(camera.Transform));
        Assert.Equal(4f, d);
    }
}
