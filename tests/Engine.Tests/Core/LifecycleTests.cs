/*
 * Checks when components are created, enabled, started, stepped, disabled and destroyed, and how
 * the runtime's clock drives physics and scaled time. Most tests attach probes that write their
 * calls to one journal, then step the runtime and compare the lines in order. The journal is also
 * set as the probes' static default, because a probe added to an active object makes its first
 * calls before the adding code can hand it anything.
 */
namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.02)) });
    private readonly List<string> _journal = [];

    public LifecycleTests() => Probe.DefaultJournal = _journal;

    /// <summary>
    /// The default journal is static and would outlive this test, so it is taken back here.
    /// </summary>
    public void Dispose()
    {
        Probe.DefaultJournal = null;
        _runtime.Dispose();
    }

    /// <summary>
    /// Label and journal are set only once AddComponent has returned. On an active object the
    /// created and enabled lines therefore carry the default label "p"; on an inactive one they
    /// come later, under the given label.
    /// </summary>
    private Probe Add(SceneObject obj, string label)
    {
        var p = obj.AddComponent<Probe>();
        p.Journal = _journal;
        p.Label = label;
        return p;
    }

    [Fact]
    public void A_component_added_at_run_time_is_created_at_once_and_started_before_its_first_frame()
    {
        var obj = new SceneObject("a");
        Probe.DefaultJournal = _journal;
        obj.AddComponent<Probe>().Label = "a";
        Assert.Equal(["p.created", "p.enabled"], _journal);

        _runtime.Step();
        Assert.Equal(["p.created", "p.enabled", "a.start", "a.physics", "a.frame", "a.late"], _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_start()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(child, "c");
        _runtime.Step();
        _journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        _runtime.Step();
        parent.SetActive(true);
        _runtime.Step();

        // No second "c.start", and no physics, frame or late line from the step taken while the
        // parent was inactive.
        Assert.Equal(["c.disabled", "c.enabled", "c.physics", "c.frame", "c.late"], _journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_on_first_activation()
    {
        var obj = new SceneObject("sleeper");
        // Has to come before the probe is added, or adding it would create it at once.
        obj.SetActive(false);
        Add(obj, "s");
        _runtime.Step();
        Assert.Empty(_journal);

        obj.SetActive(true);
        Assert.Equal(["s.created", "s.enabled"], _journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_the_object_reads_as_destroyed()
    {
        var obj = new SceneObject("doomed");
        var probe = Add(obj, "d");
        _runtime.Step();
        _journal.Clear();
        // Destroys the object in the middle of the frame, so the late call that follows shows the
        // destruction was put off.
        probe.OnFrameAction = p => EngineObject.Destroy(p.SceneObject);

        _runtime.Step();

        Assert.Equal(["d.physics", "d.frame", "d.late", "d.disabled", "d.destroyed"], _journal);
        Assert.True(probe.IsDestroyed);
        // The C# reference is still there after destruction; Alive turns it into null.
        Assert.Null(probe.Alive());
        Assert.Null(SceneObject.Find("doomed"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        _runtime.Log.MessageLogged += (m, _, k) =>
        {
            if (k == LogKind.Exception)
            {
                errors.Add(m);
            }
        };
        // Added first, so its exception comes up before the good probe has had its turn.
        var bad = Add(new SceneObject("bad"), "bad");
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        Add(new SceneObject("good"), "good");

        _runtime.Step();

        Assert.Contains("good.frame", _journal);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// A physics step is 0.02 seconds long: a frame of 0.05 holds two of them, with 0.01 left over.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(1.0, 8)] // cut by the frame's maximum and the per-frame cap
    public void Physics_steps_follow_the_accumulated_time(double frameSeconds, int expectedSteps)
    {
        Add(new SceneObject("phys"), "p");
        _runtime.Step(TimeSpan.FromSeconds(frameSeconds));
        Assert.Equal(expectedSteps, _journal.Count(j => j == "p.physics"));
    }

    [Fact]
    public void Time_scale_slows_scaled_time_but_not_unscaled_time()
    {
        _runtime.Time.TimeScale = 0.5f;
        // The clock reads the start of the latest frame, and the first frame starts at 0. Four
        // frames therefore show three deltas: 3 × 0.02 unscaled, and half of that scaled.
        _runtime.Step(4);
        Assert.Equal(0.03f, _runtime.Time.TimeSinceStart, 4); // three finished frames of 0.01
        Assert.Equal(0.06f, _runtime.Time.UnscaledTime, 4);
        Assert.Equal(4, _runtime.Time.FrameCount);
    }

    /// <summary>On its enable or disable call, destroys the probe after it and adds a new one.</summary>
    private sealed class Reshaper : Component
    {
        public List<string> Journal = [];
        /// <summary>
        /// Picks the call that reshapes: true for enabling, false for disabling.
        /// </summary>
        public bool OnEnable;

        protected override void OnEnabled() => Reshape(OnEnable);

        protected override void OnDisabled() => Reshape(!OnEnable);

        private void Reshape(bool now)
        {
            if (!now)
            {
                return;
            }

            // First throws when no doomed probe is left, so the reshaping can happen only once per
            // object.
            EngineObject.DestroyImmediate(SceneObject.GetComponents<Probe>().First(p => p.Label == "doomed"));
            SceneObject.AddComponent<Probe>().Journal = Journal;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Components_added_or_destroyed_by_enable_and_disable_calls_are_called_once_each(bool onEnable)
    {
        var obj = new SceneObject("shifting");
        // Kept inactive while it is put together, so that activating it wakes all its components
        // in one pass, in the order they were added, with OnEnable already set.
        obj.SetActive(false);
        Add(obj, "first");
        obj.AddComponent<Reshaper>().Journal = _journal;
        obj.GetComponent<Reshaper>()!.OnEnable = onEnable;
        Add(obj, "doomed");
        Add(obj, "last");

        obj.SetActive(true);
        if (!onEnable)
        {
            // Leaves out the waking, so that only the calls made on going are compared.
            _journal.Clear();
            obj.SetActive(false);
        }

        // The added probe is woken by its adding (before it has a label); the doomed one, destroyed
        // before its turn, gets no call on waking and its last calls on going; none gets one twice.
        string[] expected = onEnable
            ? ["first.created", "first.enabled", "p.created", "p.enabled", "last.created", "last.enabled"]
            : ["first.disabled", "doomed.disabled", "doomed.destroyed", "last.disabled"];
        // On disabling, the probe is added to an object that is already going inactive, so no line
        // of its own is expected.
        Assert.Equal(expected, _journal);
    }
}
