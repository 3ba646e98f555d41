using System.Buffers;
using System.Reflection;

namespace Kavro.Engine;

/// <summary>
/// The component lifecycle of one runtime: creation, enable and disable calls as objects and
/// components come and go, the lists of per-frame, late, physics and quit calls, the start queue,
/// destruction at the end of the frame, and the live sets that per-frame work reads instead of
/// walking the scene. A component takes part (is in its live set) exactly while its enable call
/// stands: from just before its enable call to just before its disable call.
/// </summary>
internal sealed class ComponentLifecycle(Runtime runtime)
{
    /// <summary>Which lifecycle hooks a component type fills in: the others are never called.</summary>
    private readonly record struct Hooks(bool Created, bool Enabled, bool Disabled, bool Frame, bool Late, bool Physics, bool Quit);

    private readonly List<Component> _frame = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _physics = [];
    private readonly List<Component> _quitListeners = [];
    private List<Component> _startQueue = [];
    private List<Component> _startBatch = [];
    private readonly List<(EngineObject Target, float At)> _destroyQueue = [];
    private readonly List<EngineObject> _due = [];
    private readonly List<Component> _snapshot = [];
    private readonly Dictionary<Type, Hooks> _hooks = [];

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
    public void Awaken(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        // Copies, so that components and children added or removed by the calls do not upset the walk.
        var components = obj.ComponentList;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is not Transform && !c.IsDestroyed && c.SceneObject == obj)
                {
                    AwakenComponent(c);
                }

                if (!obj.ActiveInHierarchy)
                {
                    return;
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }

        var children = obj.Transform.ChildList;
        if (children.Count == 0)
        {
            return;
        }

        count = children.Count;
        var kids = ArrayPool<Transform>.Shared.Rent(count);
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < count; i++)
            {
                Awaken(kids[i].SceneObject);
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    public void AwakenComponent(Component c)
    {
        if (c is Transform || c.IsDestroyed)
        {
            return;
        }

        var hooks = HooksOf(c.GetType());
        if (!c.Created)
        {
            c.Created = true;
            Register(c, hooks);
            if (hooks.Created)
            {
                Invoke(c, static x => x.CallCreated());
            }
        }

        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Join(c);
            if (hooks.Enabled)
            {
                Invoke(c, static x => x.CallEnabled());
            }

            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
    }

    /// <summary>Disables the components of an object that has become inactive, children first.</summary>
    public void Deactivate(SceneObject obj)
    {
        var children = obj.Transform.ChildList;
        if (children.Count > 0)
        {
            var count = children.Count;
            var kids = ArrayPool<Transform>.Shared.Rent(count);
            children.CopyTo(kids);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    if (kids[i].SceneObject.ActiveSelf)
                    {
                        Deactivate(kids[i].SceneObject);
                    }
                }
            }
            finally
            {
                ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
            }
        }

        var components = obj.ComponentList;
        var n = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                DisableComponent(copy[i]);
                copy[i].StopAllRoutines();
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        Leave(c);
        if (HooksOf(c.GetType()).Disabled)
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

    private void Join(Component c)
    {
        HierarchyVersion++;
        c.JoinLive(runtime);
    }

    private void Leave(Component c)
    {
        HierarchyVersion++;
        c.LeaveLive(runtime);
    }

    // ---- the call lists ---------------------------------------------------------------------------

    private Hooks HooksOf(Type type)
    {
        if (!_hooks.TryGetValue(type, out var hooks))
        {
            static bool Has(Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            hooks = new Hooks(Has(type, "OnCreated"), Has(type, "OnEnabled"), Has(type, "OnDisabled"),
                Has(type, "OnFrame"), Has(type, "OnLateFrame"), Has(type, "OnPhysicsStep"), Has(type, "OnQuitting"));
            _hooks[type] = hooks;
        }

        return hooks;
    }

    private void Register(Component c, Hooks hooks)
    {
        if (hooks.Frame)
        {
            _frame.Add(c);
        }

        if (hooks.Late)
        {
            _late.Add(c);
        }

        if (hooks.Physics)
        {
            _physics.Add(c);
        }

        if (hooks.Quit)
        {
            _quitListeners.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        var hooks = HooksOf(c.GetType());
        if (hooks.Frame)
        {
            _frame.Remove(c);
        }

        if (hooks.Late)
        {
            _late.Remove(c);
        }

        if (hooks.Physics)
        {
            _physics.Remove(c);
        }

        if (hooks.Quit)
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
        foreach (var (target, at) in _destroyQueue)
        {
            if (at <= now)
            {
                _due.Add(target);
            }
        }

        _destroyQueue.RemoveAll(d => d.At <= now);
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
