namespace Kavro.Engine;

/// <summary>
/// A named object in a scene: a transform, components, an active flag, a layer and a tag.
/// Created at run time it joins the active scene (or the scene a builder is constructing);
/// created with <see cref="CreateTemplate"/> it belongs to no scene and never runs, which is how
/// prefabs loaded from bundles are held until they are instantiated.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    // Kept current as the object, its ancestors and its parent change, so reading it is a field read.
    private bool _activeInHierarchy = true;
    private int _layer;
    private Component[] _activationVisits = [];
    private int _activationVisitCount;
    private bool _activationVisitsStale = true;

    public SceneObject(string name = "New Object") : this(name, Runtime.CurrentOrNull?.SceneForNewObjects)
    {
    }

    private SceneObject(string name, Scene? scene) : base(name)
    {
        Transform = new Transform { SceneObject = this };
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object that belongs to no scene: it is never called by the frame loop.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    internal Runtime? Runtime => Scene?.Runtime;

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }

            _layer = value;
            CollidersChanged();
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True when the object is in a loaded scene, so its components run.</summary>
    public bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// The components that an activation change has to visit: all but the transform and those for
    /// which it would do nothing (see <see cref="Component.ActivationDoesNothing"/>). A whole topic's
    /// structures are shown or hidden at once, and most of their components are of that kind.
    /// Made again on first use after a change.
    /// </summary>
    internal ReadOnlySpan<Component> ActivationVisits
    {
        get
        {
            if (_activationVisitsStale)
            {
                ListActivationVisits();
            }

            return new ReadOnlySpan<Component>(_activationVisits, 0, _activationVisitCount);
        }
    }

    /// <summary>Changes whenever <see cref="ActivationVisits"/> may, so that a walk over them can tell and start again.</summary>
    internal int ActivationVisitsVersion { get; private set; }

    /// <summary>A component came or went, started, or took up routines: the visits are listed again.</summary>
    internal void ActivationVisitsChanged()
    {
        _activationVisitsStale = true;
        ActivationVisitsVersion++;
    }

    private void ListActivationVisits()
    {
        // Listed into the same array: a walk that is under way when the list changes starts again
        // (it watches the version), so overwriting it in place loses no visit.
        if (_activationVisits.Length < _components.Count)
        {
            _activationVisits = new Component[_components.Count];
        }

        var count = 0;
        foreach (var c in _components)
        {
            if (!ReferenceEquals(c, Transform) && !c.ActivationDoesNothing)
            {
                _activationVisits[count++] = c;
            }
        }

        Array.Clear(_activationVisits, count, _activationVisitCount > count ? _activationVisitCount - count : 0);
        _activationVisitCount = count;
        _activationVisitsStale = false;
    }

    /// <summary>How many of this object's colliders hold a slot in the ray-cast tree (shown or not); moves and layer changes tell them only then.</summary>
    internal int TreeColliders { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = _activeInHierarchy;
        _activeSelf = value;
        UpdateActiveInHierarchy();
        var runtime = Runtime;
        runtime?.Lifecycle.HierarchyChanged();
        if (wasActive == _activeInHierarchy || !IsLive)
        {
            return;
        }

        if (_activeInHierarchy)
        {
            runtime!.Lifecycle.Awaken(this);
        }
        else
        {
            runtime!.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Recomputes the cached flag from the parent's and carries a change down to the children.</summary>
    internal void UpdateActiveInHierarchy()
    {
        // Below a destroyed object nothing is active: it is out of the scene, whatever its flags say.
        var parent = Transform.Parent;
        var value = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (value == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = value;
        if (!Transform.HasChildren)
        {
            return;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.UpdateActiveInHierarchy();
        }
    }

    /// <summary>Tells this object's colliders in the ray-cast tree that their world shape or layer changed.</summary>
    internal void CollidersChanged()
    {
        if (TreeColliders == 0)
        {
            return;
        }

        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].WorldShapeChanged();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type}");
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{Name} has been destroyed");
        }

        component.SceneObject = this;
        _components.Add(component);
        ActivationVisitsChanged();
        var runtime = Runtime;
        runtime?.Lifecycle.HierarchyChanged();
        if (IsLive && ActiveInHierarchy && !Scene!.IsConstructing)
        {
            runtime!.Lifecycle.AwakenComponent(component);
        }

        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        ActivationVisitsChanged();
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Remove(component))
        {
            return;
        }

        ActivationVisitsChanged();

        Runtime?.Lifecycle.Retire(component);
        component.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                list.AddRange(t.SceneObject.GetComponents<T>());
            }
        }

        return list;
    }

    // ---- finding ---------------------------------------------------------------------------

    /// <summary>
    /// Finds an active object by name, or by a path "a/b/c" of names from a root, in the loaded scenes.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Current.FindObject(nameOrPath);

    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindComponents<T>(includeInactive).FirstOrDefault();

    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindComponents<T>(includeInactive);

    public static List<SceneObject> FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Runtime.Current.KeepAcrossLoads(obj);

    // ---- destruction -------------------------------------------------------------------------

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed)
        {
            return;
        }

        var runtime = Runtime;
        if (runtime is not null && IsLive && ActiveInHierarchy)
        {
            runtime.Lifecycle.Deactivate(this);
        }

        DestroyTree(runtime);
        Transform.DetachFromParent();
        Scene?.RemoveRoot(this);
    }

    private void DestroyTree(Runtime? runtime)
    {
        foreach (var child in Transform.ChildList.ToArray())
        {
            child.SceneObject.DestroyTree(runtime);
        }

        foreach (var c in _components.ToArray())
        {
            if (c is not Kavro.Engine.Transform)
            {
                runtime?.Lifecycle.Retire(c);
            }

            c.IsDestroyed = true;
        }

        IsDestroyed = true;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }
}
