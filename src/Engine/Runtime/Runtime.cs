using System.Collections.Concurrent;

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
}

/// <summary>
/// The engine instance: scenes, objects, the frame loop and its clocks. One <see cref="Step"/> is one frame:
/// <list type="number">
/// <item>begin the input frame (scripted input for this frame is applied);</item>
/// <item>work queued for the main thread (host calls, callbacks of worker threads);</item>
/// <item>pending scene loads and asynchronous load progress;</item>
/// <item>first-run calls of components created since the last frame;</item>
/// <item>physics steps for the accumulated scaled time, at most <see cref="RuntimeOptions.MaxPhysicsStepsPerFrame"/>;</item>
/// <item>engine systems before the per-frame calls (pointer events); per-frame calls; routines;</item>
/// <item>engine systems after the routines (tweens); late per-frame calls; end-of-frame routines;</item>
/// <item>destruction of objects destroyed during the frame (the input frame lasts until the next begins).</item>
/// </list>
/// An exception in one component is logged and the frame goes on.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> s_local = new();
    private static Runtime? s_global;

    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Scene> _scenes = [];
    private readonly List<Component> _frame = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _physics = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _quitListeners = [];
    private readonly List<(EngineObject Target, float At)> _destroyQueue = [];
    private readonly List<SceneLoadOperation> _loads = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly List<Component> _snapshot = [];
    private readonly ManualClock? _manualClock;
    private readonly int _maxPhysicsSteps;
    private float _physicsAccumulator;
    private Scene? _constructing;
    private bool _disposed;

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
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        PersistentScene = new Scene(this, "KeptAcrossLoads", -1) { IsLoaded = true };
        ActiveScene = new Scene(this, "Untitled", -1) { IsLoaded = true };
        _scenes.Add(ActiveScene);
        s_local.Value = this;
        s_global = this;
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

    public IFrameClock Clock { get; }

    public TimeProvider TimeProvider { get; }

    public SceneCatalog Scenes { get; }

    public FrameTime Time { get; } = new();

    public EngineLog Log { get; }

    public Platform Platform { get; }

    public InputState Input { get; }

    internal RoutineScheduler Routines { get; }

    public int AsyncLoadFrames { get; }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public bool IsQuitting { get; private set; }

    public event Action? Quitting;

    /// <summary>Raised at the end of every frame, after destruction (the host stand-in renders or records here).</summary>
    public event Action? FrameEnded;

    /// <summary>The local date and time by the runtime's time provider.</summary>
    public DateTime LocalNow => TimeProvider.GetLocalNow().DateTime;

    internal Scene SceneForNewObjects => _constructing ?? ActiveScene;

    // ---- the frame loop ----------------------------------------------------------------

    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        var delta = Clock.NextFrame();
        AdvanceTime(delta);

        Input.BeginFrame();
        DrainMainThreadQueue();
        ProcessSceneLoads();
        RunStarts();
        RunPhysics();
        RunSystems(static s => s.BeforeFrameCalls());
        RunList(_frame, static c => c.CallFrame());
        Routines.Step(endOfFrame: false);
        RunSystems(static s => s.AfterRoutines());
        RunList(_late, static c => c.CallLateFrame());
        Routines.Step(endOfFrame: true);
        ProcessDestroyQueue();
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
            RunList(_physics, static c => c.CallPhysicsStep());
        }

        if (steps == _maxPhysicsSteps)
        {
            // Time the cap dropped is gone for good, or the loop would never catch up.
            _physicsAccumulator = Math.Min(_physicsAccumulator, t.FixedDeltaTime);
        }

        t.InPhysicsStep = false;
        t.DeltaTime = frameDelta;
    }

    private void RunList(List<Component> list, Action<Component> call)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Components may come and go during the calls; the phase runs over those present at its start.
        _snapshot.Clear();
        _snapshot.AddRange(list);
        foreach (var c in _snapshot)
        {
            if (!c.Started || !c.EnabledCalled || c.IsDestroyed)
            {
                continue;
            }

            Invoke(c, call);
        }
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.EnabledCalled)
                {
                    continue;
                }

                c.Started = true;
                Invoke(c, static x => x.CallStart());
            }
        }
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // ---- engine systems --------------------------------------------------------------------------

    /// <summary>Adds an engine system (event system, tween scheduler...) that the loop steps every frame.</summary>
    public T AddSystem<T>(T system) where T : IFrameSystem
    {
        _systems.Add(system);
        return system;
    }

    /// <summary>The system of that type, created and added on first use.</summary>
    public T GetSystem<T>() where T : class, IFrameSystem, new()
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return AddSystem(new T());
    }

    public T? FindSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    private void RunSystems(Action<IFrameSystem> call)
    {
        if (_systems.Count == 0)
        {
            return;
        }

        foreach (var system in _systems.ToArray())
        {
            try
            {
                call(system);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // ---- main-thread work ------------------------------------------------------------------

    /// <summary>Queues work for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action work) => _mainThreadQueue.Enqueue(work);

    /// <summary>Whether work waits in the main-thread queue or a scene load is pending.</summary>
    public bool HasQueuedWork => !_mainThreadQueue.IsEmpty || _loads.Count > 0;

    private void DrainMainThreadQueue()
    {
        // Only what was queued before this frame began; work queued by work waits a frame.
        var count = _mainThreadQueue.Count;
        for (var i = 0; i < count && _mainThreadQueue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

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
    public void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadScene(IndexOrThrow(name), mode);

    public void LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex, mode) { FramesLoaded = int.MaxValue };
        _loads.Add(op);
    }

    public SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        LoadSceneAsync(IndexOrThrow(name), mode);

    public SceneLoadOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex, mode);
        _loads.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene now, outside the frame loop (start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        CheckIndex(buildIndex);
        return ActivateScene(buildIndex, mode);
    }

    public Scene LoadSceneNow(string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadSceneNow(IndexOrThrow(name), mode);

    public void UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene))
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            root.DestroyNowInternal();
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.Count > 0 ? _scenes[^1] : new Scene(this, "Untitled", -1) { IsLoaded = true };
            if (!_scenes.Contains(ActiveScene))
            {
                _scenes.Add(ActiveScene);
            }
        }
    }

    private int IndexOrThrow(string name)
    {
        var index = Scenes.IndexOf(name);
        return index >= 0 ? index : throw new ArgumentException($"Scene '{name}' is not in the catalogue", nameof(name));
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        }
    }

    private void ProcessSceneLoads()
    {
        if (_loads.Count == 0)
        {
            return;
        }

        foreach (var op in _loads.ToArray())
        {
            if (op.FramesLoaded != int.MaxValue)
            {
                op.FramesLoaded++;
                op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoaded / AsyncLoadFrames);
                if (op.FramesLoaded < AsyncLoadFrames || !op.AllowSceneActivation)
                {
                    continue;
                }
            }

            _loads.Remove(op);
            ActivateScene(op.BuildIndex, op.Mode);
            op.Complete();
        }
    }

    private Scene ActivateScene(int buildIndex, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in _scenes.ToArray())
            {
                UnloadScene(old);
            }

            _scenes.Clear();
        }

        var scene = new Scene(this, Scenes.NameOf(buildIndex), buildIndex);
        _scenes.Add(scene);
        if (mode == SceneLoadMode.Single)
        {
            ActiveScene = scene;
        }

        scene.IsConstructing = true;
        var previous = _constructing;
        _constructing = scene;
        try
        {
            Scenes.BuilderOf(buildIndex)(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            _constructing = previous;
            scene.IsConstructing = false;
        }

        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            Awaken(root);
        }

        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (_scenes.Contains(scene))
        {
            ActiveScene = scene;
        }
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    // ---- finding -------------------------------------------------------------------------

    private IEnumerable<Scene> AllLiveScenes()
    {
        foreach (var s in _scenes)
        {
            yield return s;
        }

        yield return PersistentScene;
    }

    internal SceneObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in AllLiveScenes())
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy)
                    {
                        continue;
                    }

                    var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var scene in AllLiveScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in AllLiveScenes())
        {
            foreach (var root in scene.Roots)
            {
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return list;
    }

    internal List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var t in FindComponents<Transform>(includeInactive: false))
        {
            if (t.SceneObject.Tag == tag)
            {
                list.Add(t.SceneObject);
            }
        }

        return list;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal void Awaken(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        foreach (var c in obj.Components.ToArray())
        {
            if (c is not Transform && !c.IsDestroyed && c.SceneObject == obj)
            {
                AwakenComponent(c);
            }

            if (!obj.ActiveInHierarchy)
            {
                return;
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            Awaken(child.SceneObject);
        }
    }

    internal void AwakenComponent(Component c)
    {
        if (c is Transform || c.IsDestroyed)
        {
            return;
        }

        if (!c.Created)
        {
            c.Created = true;
            Register(c);
            Invoke(c, static x => x.CallCreated());
        }

        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.CallEnabled());
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
    }

    internal void Deactivate(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf)
            {
                Deactivate(child.SceneObject);
            }
        }

        foreach (var c in obj.Components.ToArray())
        {
            DisableComponent(c);
            c.StopAllRoutines();
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        Invoke(c, static x => x.CallDisabled());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.IsLive || c.SceneObject.Scene!.IsConstructing || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            AwakenComponent(c);
        }
        else
        {
            DisableComponent(c);
        }
    }

    /// <summary>Takes a destroyed component out of the loop, with its disable and destroy calls.</summary>
    internal void Retire(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        DisableComponent(c);
        c.StopAllRoutines();
        if (c.Created)
        {
            Invoke(c, static x => x.CallDestroyed());
        }

        Unregister(c);
    }

    private static readonly Dictionary<Type, (bool Frame, bool Late, bool Physics, bool Quit)> s_overrides = [];
    private static readonly Lock s_overridesLock = new();

    private static (bool Frame, bool Late, bool Physics, bool Quit) OverridesOf(Type type)
    {
        lock (s_overridesLock)
        {
            if (!s_overrides.TryGetValue(type, out var o))
            {
                static bool Has(Type t, string name) =>
                    t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.DeclaringType != typeof(Component);
                o = (Has(type, "OnFrame"), Has(type, "OnLateFrame"), Has(type, "OnPhysicsStep"), Has(type, "OnQuitting"));
                s_overrides[type] = o;
            }

            return o;
        }
    }

    private void Register(Component c)
    {
        var o = OverridesOf(c.GetType());
        if (o.Frame)
        {
            _frame.Add(c);
        }

        if (o.Late)
        {
            _late.Add(c);
        }

        if (o.Physics)
        {
            _physics.Add(c);
        }

        if (o.Quit)
        {
            _quitListeners.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        var o = OverridesOf(c.GetType());
        if (o.Frame)
        {
            _frame.Remove(c);
        }

        if (o.Late)
        {
            _late.Remove(c);
        }

        if (o.Physics)
        {
            _physics.Remove(c);
        }

        if (o.Quit)
        {
            _quitListeners.Remove(c);
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds) =>
        _destroyQueue.Add((target, Time.TimeSinceStart + Time.DeltaTime + Math.Max(0, delaySeconds)));

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        var now = Time.TimeSinceStart + Time.DeltaTime;
        var due = _destroyQueue.Where(d => d.At <= now + 1e-6f).ToArray();
        _destroyQueue.RemoveAll(d => d.At <= now + 1e-6f);
        foreach (var (target, _) in due)
        {
            if (!target.IsDestroyed)
            {
                target.DestroyNow();
            }
        }
    }

    /// <summary>Components that run each frame (for diagnostics and tests).</summary>
    public int FrameComponentCount => _frame.Count;

    // ---- quitting ------------------------------------------------------------------------------

    /// <summary>Asks the application to quit: quit calls go out and <see cref="Quitting"/> is raised once.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        foreach (var c in _quitListeners.ToArray())
        {
            Invoke(c, static x => x.CallQuitting());
        }

        Quitting?.Invoke();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var scene in _scenes.ToArray())
        {
            UnloadScene(scene);
        }

        foreach (var root in PersistentScene.Roots.ToArray())
        {
            root.DestroyNowInternal();
        }

        _disposed = true;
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
