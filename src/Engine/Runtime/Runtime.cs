namespace Kavro.Engine;

public sealed class RuntimeOptions
{
    public IFrameClock? Clock { get; init; }

    /// <summary>Where the local date and time of log records come from.</summary>
    public TimeProvider? TimeProvider { get; init; }

    public SceneCatalog? Scenes { get; init; }

    public PlatformSettings? Platform { get; init; }

    /// <summary>Physics steps per frame at most, however long the frame was.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    /// <summary>Frames an asynchronous scene load takes to reach 0.9.</summary>
    public int AsyncLoadFrames { get; init; } = 3;

    /// <summary>
    /// Engine systems the runtime starts with, found by their type like those created on first use;
    /// this is how a layer above the runtime hands it a setting of its own (the component types that
    /// prefabs of its bundles may create, for one).
    /// </summary>
    public IReadOnlyList<IRuntimeSystem> Systems { get; init; } = [];
}

/// <summary>
/// The places of the engine's frame systems inside their phases, in one list beside
/// <see cref="Runtime.Step()"/>, which gives the whole frame.
/// </summary>
public static class FrameOrder
{
    /// <summary><see cref="FramePhase.BeforeFrameCalls"/>: the pointer event system, so that the frame's calls see this frame's pointers.</summary>
    public const int PointerEvents = 100;

    /// <summary><see cref="FramePhase.BeforeFrameCalls"/>: audio, video, animation and timeline clocks.</summary>
    public const int Media = 200;

    /// <summary><see cref="FramePhase.BeforeFrameCalls"/>: asynchronous bundle and asset loads.</summary>
    public const int BundleLoads = 300;

    /// <summary><see cref="FramePhase.AfterRoutines"/>: tweens.</summary>
    public const int Tweens = 100;

    /// <summary><see cref="FramePhase.AfterRoutines"/>: the immediate-mode debug GUI.</summary>
    public const int DebugGui = 200;
}

/// <summary>
/// The engine instance: the frame loop, its clocks and time, and the engine systems. The component
/// lifecycle, scene loading, object finding and the main-thread queue are parts of their own that the
/// runtime owns and steps. An exception in one component or system is logged and the frame goes on.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static AsyncLocal<Runtime?> s_local = null!;
    private static Runtime? s_global;

    private readonly List<IRuntimeSystem> _systems = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly List<IFrameSystem> _stepping = [];
    private readonly MainThreadQueue _mainThread;
    private readonly ObjectFinder _finder;
    private readonly ManualClock? _manualClock;
    private readonly int _maxPhysicsSteps;
    private float _physicsAccumulator;
    private bool _disposed;
    private readonly IDisposable[] _roots;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = options.Clock ?? new ManualClock();
        _manualClock = Clock as ManualClock;
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Scenes = options.Scenes ?? new SceneCatalog();
        AsyncLoadFrames = Math.Max(1, options.AsyncLoadFrames);
        _maxPhysicsSteps = Math.Max(1, options.MaxPhysicsStepsPerFrame);
        Log = new EngineLog();
        Platform = new Platform(options.Platform ?? new PlatformSettings(), Log);
        _roots = RegisterRoots(Platform, Log);
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Lifecycle = new ComponentLifecycle(this);
        SceneLoading = new SceneLoader(this);
        _finder = new ObjectFinder(SceneLoading);
        _mainThread = new MainThreadQueue(Log);
        s_local.Value = this;
        s_global = this;
        foreach (var system in options.Systems)
        {
            AddSystem(system);
        }
    }

    // The device's folders, made known to the door for as long as the runtime lives: what the home
    // and the cache hold is the device's to mend, the shipped data is only read.
    private static IDisposable[] RegisterRoots(Platform platform, EngineLog log)
    {
        var warn = log.Warning;
        return
        [
            DeviceFiles.AddRoot(platform.PersistentDataPath, DeviceRootKind.Home, warn),
            DeviceFiles.AddRoot(platform.TemporaryCachePath, DeviceRootKind.Home, warn),
            DeviceFiles.AddRoot(platform.StreamingAssetsPath, DeviceRootKind.ShippedData),
        ];
    }

    /// <summary>The runtime of this flow of execution (set by the constructor; flows into tasks and threads it starts).</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime has been created");

    public static Runtime? CurrentOrNull
    {
        get
        {
            var local = s_local.Value;
            if (local is { _disposed: false })
            {
                return local;
            }

            var global = s_global;
            return global is { _disposed: false } ? global : null;
        }
    }

    /// <summary>Makes this runtime the current one of the calling flow (tests that juggle several).</summary>
    public void MakeCurrent()
    {
        s_local.Value = this;
        s_global = this;
    }

    /// <summary>Forgets the current runtime, as a new process starts without one.</summary>
    internal static void ResetForNewProcess()
    {
        s_local = new();
        s_global = null;
    }

    public IFrameClock Clock { get; }

    public TimeProvider TimeProvider { get; }

    public SceneCatalog Scenes { get; }

    public FrameTime Time { get; } = new();

    public EngineLog Log { get; }

    public Platform Platform { get; }

    public InputState Input { get; }

    internal RoutineScheduler Routines { get; }

    internal ComponentLifecycle Lifecycle { get; }

    internal SceneLoader SceneLoading { get; }

    /// <summary>The live sets of components that per-frame work reads.</summary>
    internal ComponentRegistry Live => Lifecycle.Live;

    public int AsyncLoadFrames { get; }

    public Scene ActiveScene => SceneLoading.ActiveScene;

    public Scene PersistentScene => SceneLoading.PersistentScene;

    public IReadOnlyList<Scene> LoadedScenes => SceneLoading.LoadedScenes;

    /// <summary>
    /// Whether a scene asked for in place of the loaded ones has not replaced them yet: a load queued
    /// for the next frame's start, or an asynchronous one still under way. Until it has, the active
    /// scene is one that is about to go.
    /// </summary>
    public bool IsSceneChangePending => SceneLoading.HasPendingChange;

    public bool IsQuitting { get; private set; }

    public event Action? Quitting;

    /// <summary>Raised at the end of every frame, after destruction (the host stand-in renders or records here).</summary>
    public event Action? FrameEnded;

    /// <summary>The local date and time by the runtime's time provider.</summary>
    public DateTime LocalNow => TimeProvider.GetLocalNow().DateTime;

    internal Scene SceneForNewObjects => SceneLoading.SceneForNewObjects;

    // ---- the frame loop ----------------------------------------------------------------

    /// <summary>
    /// One frame, in this order:
    /// <list type="number">
    /// <item>the input frame begins (scripted input for this frame is applied);</item>
    /// <item>work posted for the main thread before the frame began (host calls, worker callbacks);</item>
    /// <item>pending scene loads and asynchronous load progress;</item>
    /// <item>first-run calls of components enabled since the last frame;</item>
    /// <item>physics steps for the accumulated scaled time, at most <see cref="RuntimeOptions.MaxPhysicsStepsPerFrame"/>;</item>
    /// <item><see cref="FramePhase.BeforeFrameCalls"/> systems: pointer events, then media clocks, then bundle and asset loads;</item>
    /// <item>per-frame calls;</item>
    /// <item>routines;</item>
    /// <item><see cref="FramePhase.AfterRoutines"/> systems: tweens, then the debug GUI;</item>
    /// <item>late per-frame calls;</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>destruction of what was destroyed during the frame, then <see cref="FrameEnded"/>.</item>
    /// </list>
    /// The places of the systems are the constants of <see cref="FrameOrder"/>.
    /// </summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        var delta = Clock.NextFrame();
        AdvanceTime(delta);

        Input.BeginFrame();
        _mainThread.Drain();
        SceneLoading.ProcessLoads();
        Lifecycle.RunStarts();
        RunPhysics();
        StepSystems(FramePhase.BeforeFrameCalls);
        Lifecycle.RunFrame();
        Routines.Step(endOfFrame: false);
        StepSystems(FramePhase.AfterRoutines);
        Lifecycle.RunLate();
        Routines.Step(endOfFrame: true);
        Lifecycle.ProcessDestroyQueue();
        FrameEnded?.Invoke();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>One frame of the given length; only with a manual clock.</summary>
    public void Step(TimeSpan frameDuration)
    {
        if (_manualClock is null)
        {
            throw new InvalidOperationException("Only a manual clock takes a frame length");
        }

        _manualClock.Override = frameDuration;
        Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    private void AdvanceTime(TimeSpan delta)
    {
        var raw = (float)Math.Max(0, delta.TotalSeconds);
        var t = Time;
        if (t.FrameCount > 0)
        {
            t.TimeSinceStart += t.DeltaTime;
            t.ExactTimeSinceStart += t.DeltaTime;
            t.UnscaledTime += t.UnscaledDeltaTime;
        }

        t.RealtimeSinceStartup += raw;
        t.UnscaledDeltaTime = Math.Min(raw, t.MaximumDeltaTime);
        t.DeltaTime = t.UnscaledDeltaTime * t.TimeScale;
        t.FrameCount++;
        _physicsAccumulator += t.DeltaTime;
    }

    private void RunPhysics()
    {
        var t = Time;
        var frameDelta = t.DeltaTime;
        var steps = 0;
        t.InPhysicsStep = true;
        t.DeltaTime = t.FixedDeltaTime;
        while (_physicsAccumulator + 1e-6f >= t.FixedDeltaTime && steps < _maxPhysicsSteps)
        {
            _physicsAccumulator -= t.FixedDeltaTime;
            steps++;
            Lifecycle.RunPhysicsStep();
        }

        if (steps == _maxPhysicsSteps)
        {
            // Time the cap dropped is gone for good, or the loop would never catch up.
            _physicsAccumulator = Math.Min(_physicsAccumulator, t.FixedDeltaTime);
        }

        t.InPhysicsStep = false;
        t.DeltaTime = frameDelta;
    }

    // ---- engine systems --------------------------------------------------------------------------

    /// <summary>Adds an engine system; a frame system takes its place in the frame by its phase and order.</summary>
    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        _systems.Add(system);
        if (system is IFrameSystem frameSystem)
        {
            // Sorted as it comes: by phase, then order, then (for equal places) arrival.
            var at = _frameSystems.Count;
            while (at > 0 && Compare(_frameSystems[at - 1], frameSystem) > 0)
            {
                at--;
            }

            _frameSystems.Insert(at, frameSystem);
        }

        return system;
    }

    private static int Compare(IFrameSystem a, IFrameSystem b) =>
        a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order);

    /// <summary>The system of that type, created and added on first use.</summary>
    public T GetSystem<T>() where T : class, IRuntimeSystem, new() => FindSystem<T>() ?? AddSystem(new T());

    internal void TellSceneReplaced(Scene replaced)
    {
        foreach (var s in _systems.ToArray())
        {
            (s as ISceneReplacedSystem)?.SceneReplaced(replaced);
        }
    }

    public T? FindSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The frame systems in the order the frame steps them.</summary>
    internal IReadOnlyList<IFrameSystem> FrameSystems => _frameSystems;

    private void StepSystems(FramePhase phase)
    {
        if (_frameSystems.Count == 0)
        {
            return;
        }

        // Systems added during the pass take part from the next frame.
        _stepping.Clear();
        _stepping.AddRange(_frameSystems);
        foreach (var system in _stepping)
        {
            if (system.Phase != phase)
            {
                continue;
            }

            try
            {
                system.Step(this, Time);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        _stepping.Clear();
    }

    // ---- main-thread work ------------------------------------------------------------------

    /// <summary>Queues work for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action work) => _mainThread.Post(work);

    /// <summary>Whether work waits in the main-thread queue or a scene load is pending.</summary>
    public bool HasQueuedWork => !_mainThread.IsEmpty || SceneLoading.HasPendingLoads;

    /// <summary>
    /// Calls operation <paramref name="operation"/> with one text argument on the active object named
    /// <paramref name="objectName"/>, on the main thread at the start of the next frame. This is how
    /// the host reaches the system.
    /// </summary>
    public void CallOnObject(string objectName, string operation, string? argument) =>
        Post(() =>
        {
            var target = FindObject(objectName);
            if (target is null)
            {
                Log.Warning($"No object named {objectName} to receive {operation}");
                return;
            }

            target.SendMessage(operation, argument);
        });

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadScene(SceneLoading.IndexOrThrow(name), mode);

    public void LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) => SceneLoading.Queue(buildIndex, mode, asynchronous: false);

    public SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        LoadSceneAsync(SceneLoading.IndexOrThrow(name), mode);

    public SceneLoadOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        SceneLoading.Queue(buildIndex, mode, asynchronous: true);

    /// <summary>Builds and activates a scene now, outside the frame loop (start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        SceneLoading.CheckIndex(buildIndex);
        return SceneLoading.Activate(buildIndex, mode);
    }

    public Scene LoadSceneNow(string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadSceneNow(SceneLoading.IndexOrThrow(name), mode);

    public void UnloadScene(Scene scene) => SceneLoading.Unload(scene);

    public void SetActiveScene(Scene scene) => SceneLoading.SetActiveScene(scene);

    internal void KeepAcrossLoads(SceneObject obj) => SceneLoading.KeepAcrossLoads(obj);

    // ---- finding -------------------------------------------------------------------------

    internal SceneObject? FindObject(string nameOrPath) => _finder.FindObject(nameOrPath);

    internal List<T> FindComponents<T>(bool includeInactive) where T : class => _finder.FindComponents<T>(includeInactive);

    internal List<SceneObject> FindWithTag(string tag) => _finder.FindWithTag(tag);

    /// <summary>Components that run each frame (for diagnostics and tests).</summary>
    public int FrameComponentCount => Lifecycle.FrameComponentCount;

    /// <summary>How many times the system asked for a garbage collection.</summary>
    public int GarbageCollectionRequests { get; private set; }

    /// <summary>Asks the collector to run when it sees fit (the runtime does not wait for it).</summary>
    public void RequestGarbageCollection()
    {
        GarbageCollectionRequests++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }

    // ---- quitting ------------------------------------------------------------------------------

    /// <summary>Asks the application to quit: quit calls go out and <see cref="Quitting"/> is raised once.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Lifecycle.RunQuitCalls();
        Quitting?.Invoke();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        SceneLoading.UnloadAll();
        foreach (var system in _systems)
        {
            // Systems that hold connections or threads let them go with the runtime.
            (system as IDisposable)?.Dispose();
        }

        _disposed = true;
        foreach (var root in _roots)
        {
            root.Dispose();
        }

        if (s_local.Value == this)
        {
            s_local.Value = null;
        }

        if (s_global == this)
        {
            s_global = null;
        }
    }
}
