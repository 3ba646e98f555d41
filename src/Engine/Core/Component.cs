using System.Collections;

namespace Kavro.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the lifecycle hooks in this order:
/// <see cref="OnCreated"/> once, <see cref="OnEnabled"/> each time it becomes active and enabled,
/// <see cref="OnStart"/> once before its first <see cref="OnFrame"/>, then per frame
/// <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/> and <see cref="OnLateFrame"/>;
/// <see cref="OnDisabled"/> and finally <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    // Made with the first routine: most components never start one, and deactivation reads this.
    internal List<Routine>? Routines;
    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>Where the component sits in its kind's live set; -1 outside it.</summary>
    internal int LiveSlot = -1;

    /// <summary>Which lifecycle calls its type fills in, found once as it is created.</summary>
    internal LifecycleHooks Hooks;

    protected Component() : base(string.Empty)
    {
    }

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public new string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>Whether the component takes part in the frame loop; the transform is always enabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneObject?.Runtime?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// True when an activation change would do nothing to it: it has started, owns no routine and
    /// its type has no enable or disable call, no per-frame call and no live set. Its enable state
    /// is then never read, so the walks that show and hide objects pass it by.
    /// </summary>
    internal bool ActivationDoesNothing => Started && Routines is null && (Hooks & LifecycleHooks.ActivationCalls) == 0;

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy && Created;

    /// <summary>Enabled on an active object of a loaded scene: what renderers, lights and colliders need to take part.</summary>
    internal bool IsEnabledInLiveScene => !IsDestroyed && _enabled && SceneObject.IsLive && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a resumable routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var runtime = SceneObject.Runtime ?? Runtime.Current;
        var routine = new Routine(this, body);
        if (!IsActiveAndEnabled && !(Created && SceneObject.ActiveInHierarchy))
        {
            runtime.Log.Warning($"Routine not started: {SceneObject.Name} is inactive");
            routine.Stop();
            return routine;
        }

        if (Routines is null)
        {
            Routines = [];
            SceneObject.ActivationVisitsChanged();
        }

        Routines.Add(routine);
        runtime.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        routine.Stop();
        Routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (Routines is not { Count: > 0 })
        {
            return;
        }

        // A stopped routine's finally blocks may start or stop others: stop those present now.
        var count = Routines.Count;
        var routines = System.Buffers.ArrayPool<Routine>.Shared.Rent(count);
        Routines.CopyTo(routines);
        Routines.Clear();
        for (var i = 0; i < count; i++)
        {
            routines[i].Stop();
        }

        System.Buffers.ArrayPool<Routine>.Shared.Return(routines, clearArray: true);
    }

    /// <summary>Called as the component starts taking part (just before its enable call): kinds that per-frame work looks up join their live set here.</summary>
    internal virtual void JoinLive(Runtime runtime)
    {
    }

    /// <summary>Called as the component stops taking part (just before its disable call).</summary>
    internal virtual void LeaveLive(Runtime runtime)
    {
    }

    /// <summary>The object's world transform or layer changed (told only to objects whose colliders the ray-cast tree holds).</summary>
    internal virtual void WorldShapeChanged()
    {
    }

    /// <summary>Clears, on a field-by-field copy, the places the original holds in live structures.</summary>
    internal virtual void ForgetLivePlaces()
    {
    }

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnQuitting()
    {
    }

    /// <summary>Called on a copy made by <see cref="SceneObject.Instantiate(SceneObject, Transform, bool)"/> (placed or not) after its fields were copied and remapped.</summary>
    protected virtual void OnCloned(Component original)
    {
    }

    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallStart() => OnStart();

    internal void CallFrame() => OnFrame();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallQuitting() => OnQuitting();

    internal void CallCloned(Component original) => OnCloned(original);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            SceneObject.DestroyNowInternal();
            return;
        }

        SceneObject.RemoveComponent(this);
    }
}
