using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kavro.Engine;

/// <summary>The lifecycle calls a component type fills in; the lifecycle never makes the others.</summary>
[Flags]
internal enum LifecycleHooks : ushort
{
    None = 0,
    Known = 1,
    Created = 2,
    Enabled = 4,
    Disabled = 8,
    Frame = 16,
    Late = 32,
    Physics = 64,
    Quit = 128,

    /// <summary>The type belongs to a live set (it fills in <see cref="Component.JoinLive"/> or <see cref="Component.LeaveLive"/>).</summary>
    Live = 256,

    /// <summary>The calls that showing or hiding its object makes (or that read whether its enable call stands).</summary>
    ActivationCalls = Enabled | Disabled | Frame | Late | Physics | Live,
}

/// <summary>
/// The component lifecycle of one runtime: creation, enable and disable calls as objects and
/// components come and go, the lists of per-frame, late, physics and quit calls, the start queue,
/// destruction at the end of the frame, and the live sets that per-frame work reads instead of
/// walking the scene. A component takes part (is in its live set) exactly while its enable call
/// stands: from just before its enable call to just before its disable call.
/// </summary>
internal sealed class ComponentLifecycle(Runtime runtime)
{
    private readonly List<Component> _frame = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _physics = [];
    private readonly List<Component> _quitListeners = [];
    private List<Component> _startQueue = [];
    private List<Component> _startBatch = [];
    private readonly List<(EngineObject Target, float At)> _destroyQueue = [];
    private readonly List<EngineObject> _due = [];
    private readonly List<Component> _snapshot = [];
    // Values kept as numbers: the shared code of a number-valued dictionary is compiled ahead of time, a
    // dictionary of this enumeration would be compiled at start-up.
    private readonly Dictionary<Type, int> _hooks = [];

    public ComponentRegistry Live { get; } = new();

    /// <summary>
    /// Changes whenever the shape of the live scene may have: an object activated, moved to another
    /// parent or sibling place, a component added, removed, enabled or disabled. Caches of tree walks
    /// (the interface's draw and layout order) compare against it.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    public void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Components that run each frame.</summary>
    public int FrameComponentCount => _frame.Count;

    // ---- the frame's calls ---------------------------------------------------------------------

    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            // Starts may queue more starts: they run in the next round of this frame.
            (_startBatch, _startQueue) = (_startQueue, _startBatch);
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.EnabledCalled)
                {
                    continue;
                }

                c.Started = true;
                c.SceneObject.ActivationVisitsChanged();
                Invoke(c, static x => x.CallStart());
            }

            _startBatch.Clear();
        }
    }

    public void RunPhysicsStep() => RunList(_physics, static c => c.CallPhysicsStep());

    public void RunFrame() => RunList(_frame, static c => c.CallFrame());

    public void RunLate() => RunList(_late, static c => c.CallLateFrame());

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

        _snapshot.Clear();
    }

    public void RunQuitCalls()
    {
        foreach (var c in _quitListeners.ToArray())
        {
            Invoke(c, static x => x.CallQuitting());
        }
    }

    public void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            runtime.Log.Exception(ex);
        }
    }

    // ---- activation ------------------------------------------------------------------------------

    /// <summary>Creates and enables the components of an object that has become active, then of its children.</summary>
    /// <remarks>
    /// The calls may add or remove components and children. Rather than copy the lists for every
    /// object, the walks watch their versions and start again on a change: waking what is awake and
    /// disabling what is disabled do nothing, so a second pass only reaches what the first missed.
    /// A whole topic's structures are shown or hidden at once, so the common case (a component
    /// already created, with no hook to call) stays inline and leaves the object early.
    /// </remarks>
    public void Awaken(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var version = obj.ActivationVisitsVersion;
        var components = obj.ActivationVisits;
        for (var i = 0; i < components.Length; i++)
        {
            AwakenComponent(components[i]);
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (obj.ActivationVisitsVersion != version)
            {
                version = obj.ActivationVisitsVersion;
                components = obj.ActivationVisits;
                i = -1;
            }
        }

        if (obj.Transform.HasChildren)
        {
            AwakenChildren(obj.Transform);
        }
    }

    private void AwakenChildren(Transform transform)
    {
        var children = transform.ChildList;
        var childVersion = transform.ChildrenVersion;
        for (var i = 0; i < children.Count; i++)
        {
            Awaken(children[i].SceneObject);
            if (transform.ChildrenVersion != childVersion)
            {
                childVersion = transform.ChildrenVersion;
                i = -1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AwakenComponent(Component c)
    {
        if (c is Transform || c.IsDestroyed)
        {
            return;
        }

        if (!c.Created)
        {
            Create(c);
        }

        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            Enable(c);
        }
    }

    private void Create(Component c)
    {
        var hooks = HooksOf(c);
        c.Created = true;
        Register(c, hooks);
        if ((hooks & LifecycleHooks.Created) != 0)
        {
            Invoke(c, static x => x.CallCreated());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Enable(Component c)
    {
        var hooks = HooksOf(c);
        c.EnabledCalled = true;
        HierarchyVersion++;
        if ((hooks & LifecycleHooks.Live) != 0)
        {
            c.JoinLive(runtime);
        }

        if ((hooks & LifecycleHooks.Enabled) != 0)
        {
            Invoke(c, static x => x.CallEnabled());
        }

        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    /// <summary>Disables the components of an object that has become inactive, children first.</summary>
    public void Deactivate(SceneObject obj)
    {
        if (obj.Transform.HasChildren)
        {
            DeactivateChildren(obj.Transform);
        }

        var version = obj.ActivationVisitsVersion;
        var components = obj.ActivationVisits;
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (c.EnabledCalled)
            {
                DisableComponent(c);
            }

            if (c.Routines is { Count: > 0 })
            {
                c.StopAllRoutines();
            }

            if (obj.ActivationVisitsVersion != version)
            {
                version = obj.ActivationVisitsVersion;
                components = obj.ActivationVisits;
                i = -1;
            }
        }
    }

    private void DeactivateChildren(Transform transform)
    {
        var children = transform.ChildList;
        var childVersion = transform.ChildrenVersion;
        for (var i = 0; transform.HasChildren && i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                Deactivate(children[i].SceneObject);
            }

            if (transform.ChildrenVersion != childVersion)
            {
                childVersion = transform.ChildrenVersion;
                i = -1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        var hooks = HooksOf(c);
        c.EnabledCalled = false;
        HierarchyVersion++;
        if ((hooks & LifecycleHooks.Live) != 0)
        {
            c.LeaveLive(runtime);
        }

        if ((hooks & LifecycleHooks.Disabled) != 0)
        {
            Invoke(c, static x => x.CallDisabled());
        }
    }

    public void ComponentEnabledChanged(Component c)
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

    // ---- the call lists ---------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LifecycleHooks HooksOf(Component c) => c.Hooks != LifecycleHooks.None ? c.Hooks : LearnHooks(c);

    /// <summary>Finds once per type which hooks it fills in, and marks the component with them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LifecycleHooks LearnHooks(Component c)
    {
        var type = c.GetType();
        var hooks = LifecycleHooks.None;
        if (_hooks.TryGetValue(type, out var known))
        {
            hooks = (LifecycleHooks)known;
        }
        else
        {
            const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool Has(string name, params Type[] parameters) =>
                type.GetMethod(name, Any, parameters)?.DeclaringType != typeof(Component);
            hooks = LifecycleHooks.Known
                | (Has("OnCreated") ? LifecycleHooks.Created : 0)
                | (Has("OnEnabled") ? LifecycleHooks.Enabled : 0)
                | (Has("OnDisabled") ? LifecycleHooks.Disabled : 0)
                | (Has("OnFrame") ? LifecycleHooks.Frame : 0)
                | (Has("OnLateFrame") ? LifecycleHooks.Late : 0)
                | (Has("OnPhysicsStep") ? LifecycleHooks.Physics : 0)
                | (Has("OnQuitting") ? LifecycleHooks.Quit : 0)
                | (Has(nameof(Component.JoinLive), typeof(Runtime)) || Has(nameof(Component.LeaveLive), typeof(Runtime)) ? LifecycleHooks.Live : 0);
            _hooks[type] = (int)hooks;
        }

        c.Hooks = hooks;
        return hooks;
    }

    private void Register(Component c, LifecycleHooks hooks)
    {
        if ((hooks & LifecycleHooks.Frame) != 0)
        {
            _frame.Add(c);
        }

        if ((hooks & LifecycleHooks.Late) != 0)
        {
            _late.Add(c);
        }

        if ((hooks & LifecycleHooks.Physics) != 0)
        {
            _physics.Add(c);
        }

        if ((hooks & LifecycleHooks.Quit) != 0)
        {
            _quitListeners.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        var hooks = HooksOf(c);
        if ((hooks & LifecycleHooks.Frame) != 0)
        {
            _frame.Remove(c);
        }

        if ((hooks & LifecycleHooks.Late) != 0)
        {
            _late.Remove(c);
        }

        if ((hooks & LifecycleHooks.Physics) != 0)
        {
            _physics.Remove(c);
        }

        if ((hooks & LifecycleHooks.Quit) != 0)
        {
            _quitListeners.Remove(c);
        }
    }

    // ---- destruction ---------------------------------------------------------------------------

    /// <summary>Takes a destroyed component out of the loop, with its disable and destroy calls.</summary>
    public void Retire(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        HierarchyVersion++;
        DisableComponent(c);
        c.StopAllRoutines();
        if (c.Created)
        {
            Invoke(c, static x => x.CallDestroyed());
            Unregister(c);
        }
    }

    public void ScheduleDestroy(EngineObject target, float delaySeconds) =>
        _destroyQueue.Add((target, runtime.Time.TimeSinceStart + runtime.Time.DeltaTime + Math.Max(0, delaySeconds)));

    /// <summary>Destroys what was due by the end of this frame, in the order it was asked for.</summary>
    public void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        var now = runtime.Time.TimeSinceStart + runtime.Time.DeltaTime + 1e-6f;
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var entry = _destroyQueue[i];
            if (entry.At <= now)
            {
                _due.Add(entry.Target);
            }
            else
            {
                _destroyQueue[kept++] = entry;
            }
        }

        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
        foreach (var target in _due)
        {
            if (!target.IsDestroyed)
            {
                target.DestroyNow();
            }
        }

        _due.Clear();
    }
}
