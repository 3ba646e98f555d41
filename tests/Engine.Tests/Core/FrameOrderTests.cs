/*
 * Pins down the order of work within one frame of the runtime. Scene building, component calls,
 * routines, pointer input, media, bundle loading, tweens and the debug GUI all write to one shared
 * journal, which the main test clears just before the frame it measures. One actor, "ticker", is
 * running before that frame; another, "loaded", is built, started and destroyed within it. The
 * second test checks the order of the frame systems directly, without running a frame.
 */
namespace Engine.Tests.Core;

/// <summary>One whole frame, journalled: every kind of work the frame does, in the order the runtime runs it.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly List<string> _journal = [];
    private readonly Runtime _runtime;

    public FrameOrderTests()
    {
        var catalog = new SceneCatalog().Add("loaded", _ =>
        {
            _journal.Add("scene built");
            var obj = new SceneObject("loaded");
            // The journal is assigned in time for the created and enabled lines: they appear after
            // "scene built", once this builder has finished.
            obj.AddComponent<Actor>().Journal = _journal;
        });
        // One physics step per frame.
        _runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.02)), Scenes = catalog });
        _runtime.Platform.SetScreenSize(100, 100);
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>Journals its lifecycle, and runs a routine and an end-of-frame routine that journal each resumption.</summary>
    private sealed class Actor : Component, IPointerDownTarget
    {
        /// <summary>
        /// Takes the lines noted before a test assigns the shared journal, such as ticker's created
        /// and enabled.
        /// </summary>
        public List<string> Journal = [];
        /// <summary>
        /// Read once, in OnStart, so it has to be set before the object's first step.
        /// </summary>
        public bool RunsRoutines;

        private void Note(string what) => Journal.Add($"{Name}.{what}");

        protected override void OnCreated() => Note("created");

        protected override void OnEnabled() => Note("enabled");

        protected override void OnStart()
        {
            Note("start");
            if (RunsRoutines)
            {
                StartRoutine(Every(null, "routine"));
                StartRoutine(Every(new WaitForEndOfFrame(), "end-of-frame routine"));
            }
        }

        private System.Collections.IEnumerator Every(object? wait, string what)
        {
            while (true)
            {
                // Waits before noting, so starting a routine journals nothing and each resumption
                // adds exactly one line.
                yield return wait;
                Note(what);
            }
        }

        protected override void OnPhysicsStep() => Note("physics");

        protected override void OnFrame()
        {
            Note("frame");
            if (Name == "loaded")
            {
                // Destroying waits for the end of the frame, so "loaded" still gets its late call
                // before it is disabled and destroyed.
                EngineObject.Destroy(SceneObject);
            }
        }

        protected override void OnLateFrame() => Note("late");

        protected override void OnDisabled() => Note("disabled");

        protected override void OnDestroyed() => Note("destroyed");

        public void OnPointerDown(PointerEventData data) => Note("pointer down");
    }

    private sealed class MediaUser(List<string> journal) : IMediaClockUser
    {
        public void AdvanceMedia(float scaledDelta, float unscaledDelta) => journal.Add("media");
    }

    private sealed class GuiDrawer(List<string> journal) : IDebugGuiDrawer
    {
        public void DrawDebugGui(DebugGui gui) => journal.Add("debug gui");
    }

    [Fact]
    public void A_frame_runs_its_work_in_the_declared_order_whatever_order_the_systems_came_in()
    {
        // The systems come in backwards, so that only their declared places can put them in order.
        _runtime.GetSystem<DebugGui>().Register(new GuiDrawer(_journal));
        // Ten seconds long, so it is still running in the measured frame.
        var tween = Tweens.To(() => 0f, _ => { }, 1f, 10f);
        tween.WhenUpdated(() => _journal.Add("tween"));
        var bundle = Bundle.LoadBytesAsync(new BundleWriter("journal").AddText("note", "x").ToBytes());
        bundle.Completed += _ => _journal.Add("bundle loaded");
        _runtime.GetSystem<MediaSystem>().Register(new MediaUser(_journal));

        var camera = new SceneObject("camera");
        // Looks along +Z at the collider at the origin, so the middle of the 100 by 100 screen,
        // where the mouse is put later, lies over ticker.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var ticker = new SceneObject("ticker");
        ticker.AddComponent<BoxCollider>();
        var actor = ticker.AddComponent<Actor>();
        actor.Journal = _journal;
        actor.RunsRoutines = true;
        _ = EventSystem.Current;
        // Brings the bundle to the brink of completing. These steps also start ticker and take its
        // routines to their first wait, which is why no "ticker.start" is expected below.
        _runtime.StepUntil(() => bundle.Progress >= 0.9f);
        Assert.False(bundle.IsDone); // it completes in the frame below
        _runtime.FrameEnded += () => _journal.Add("frame ended");
        // Drops the lines of the set-up steps, so the journal holds the measured frame alone.
        _journal.Clear();

        _runtime.Post(() => _journal.Add("posted"));
        _runtime.LoadScene("loaded", SceneLoadMode.Additive);
        _runtime.Input.Feed(i =>
        {
            i.SetMousePosition(new Vector2(50, 50));
            i.SetMouseButton(0, true);
        });
        _runtime.Step();

        Assert.Equal(
        [
            "posted",
            "scene built", "loaded.created", "loaded.enabled",
            "loaded.start",
            "ticker.physics", "loaded.physics",
            "ticker.pointer down",
            "media",
            "bundle loaded",
            "ticker.frame", "loaded.frame",
            "ticker.routine",
            "tween",
            "debug gui",
            "ticker.late", "loaded.late",
            "ticker.end-of-frame routine",
            "loaded.disabled", "loaded.destroyed",
            "frame ended",
        ], _journal);
    }

    [Fact]
    public void Frame_systems_sit_by_phase_and_order_not_by_arrival()
    {
        // Asked for in the exact reverse of the expected order, so a list kept by arrival would
        // fail.
        _runtime.GetSystem<DebugGui>();
        _runtime.GetSystem<TweenScheduler>();
        _runtime.GetSystem<BundleLoading>();
        _runtime.GetSystem<MediaSystem>();
        _runtime.GetSystem<EventSystem>();

        Assert.Equal(
            [typeof(EventSystem), typeof(MediaSystem), typeof(BundleLoading), typeof(TweenScheduler), typeof(DebugGui)],
            _runtime.FrameSystems.Select(s => s.GetType()));
    }
}
