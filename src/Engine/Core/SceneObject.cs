using System.Collections;
using System.Reflection;

namespace Kavro.Engine;

/// <summary>
/// A named object in a scene: a transform, components, an active flag, a layer and a tag.
/// Created at run time it joins the active scene (or the scene a builder is constructing);
/// created with <see cref="CreateTemplate"/> it belongs to no scene and never runs, which is how
/// prefabs loaded from bundles are held until they are instantiated.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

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

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>True when the object is in a loaded scene, so its components run.</summary>
    public bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive || !IsLive)
        {
            return;
        }

        if (isActive)
        {
            Runtime!.Awaken(this);
        }
        else
        {
            Runtime!.Deactivate(this);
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
        if (IsLive && ActiveInHierarchy && !Scene!.IsConstructing)
        {
            Runtime!.AwakenComponent(component);
        }

        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Remove(component))
        {
            return;
        }

        Runtime?.Retire(component);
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

        foreach (var child in Transform.Children)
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

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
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

        foreach (var child in Transform.Children)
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

    // ---- named messages -------------------------------------------------------------------

    /// <summary>Calls the method <paramref name="method"/> on every component of this object that has one.</summary>
    /// <returns>Whether any component received it.</returns>
    public bool SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = Messages.Deliver(this, method, argument);
        if (!received && requireReceiver)
        {
            (Runtime ?? Runtime.CurrentOrNull)?.Log.Error($"SendMessage {method} has no receiver!");
        }

        return received;
    }

    /// <summary>Sends the message to this object and then to each of its ancestors.</summary>
    public bool SendMessageUpwards(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            received |= Messages.Deliver(t.SceneObject, method, argument);
        }

        if (!received && requireReceiver)
        {
            (Runtime ?? Runtime.CurrentOrNull)?.Log.Error($"SendMessage {method} has no receiver!");
        }

        return received;
    }

    /// <summary>Sends the message to this object and everything below it.</summary>
    public bool BroadcastMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = BroadcastInner(method, argument);
        if (!received && requireReceiver)
        {
            (Runtime ?? Runtime.CurrentOrNull)?.Log.Error($"BroadcastMessage {method} has no receiver!");
        }

        return received;
    }

    private bool BroadcastInner(string method, object? argument)
    {
        var received = Messages.Deliver(this, method, argument);
        foreach (var child in Transform.Children.ToArray())
        {
            received |= child.SceneObject.BroadcastInner(method, argument);
        }

        return received;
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

    // ---- copies ----------------------------------------------------------------------------

    /// <summary>
    /// Copies a template or a live object with its hierarchy and components. References between
    /// the copied objects and components are pointed at their copies; other references are shared.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var runtime = Runtime.Current;
        var scene = parent?.SceneObject.Scene ?? runtime.SceneForNewObjects;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, scene, map);
        copy.Name = original.Name + "(Clone)";
        Cloning.RemapReferences(map);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }

        Cloning.Active = map;
        try
        {
            foreach (var (from, to) in map)
            {
                if (to is Component c && from is Component o && c is not Kavro.Engine.Transform)
                {
                    c.CallCloned(o);
                }
            }
        }
        finally
        {
            Cloning.Active = null;
        }

        if (copy.IsLive && copy.ActiveInHierarchy && !scene!.IsConstructing)
        {
            runtime.Awaken(copy);
        }

        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(original, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Scene? scene, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.Name, scene)
        {
            Layer = source.Layer,
            Tag = source.Tag,
            _activeSelf = source._activeSelf,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(source.Transform);
        foreach (var component in source._components)
        {
            if (component is Kavro.Engine.Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = Cloning.ShallowCopy(component);
            copy.AddClonedComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, scene, map);
            scene?.RemoveRoot(childCopy);
            childCopy.Transform.AttachTo(copy.Transform);
        }

        return copy;
    }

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
            runtime.Deactivate(this);
        }

        DestroyTree(runtime);
        Transform.DetachFromParent();
        Scene?.RemoveRoot(this);
    }

    private void DestroyTree(Runtime? runtime)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyTree(runtime);
        }

        foreach (var c in _components.ToArray())
        {
            if (c is not Kavro.Engine.Transform)
            {
                runtime?.Retire(c);
            }

            c.IsDestroyed = true;
        }

        IsDestroyed = true;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }
}

internal static class Messages
{
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> s_cache = [];
    private static readonly Lock s_lock = new();

    public static bool Deliver(SceneObject target, string method, object? argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is Kavro.Engine.Transform || component.IsDestroyed)
            {
                continue;
            }

            var info = Lookup(component.GetType(), method, argument?.GetType());
            if (info is null)
            {
                continue;
            }

            received = true;
            try
            {
                info.Invoke(component, info.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                (target.Runtime ?? Runtime.CurrentOrNull)?.Log.Exception(ex.InnerException);
            }
        }

        return received;
    }

    private static MethodInfo? Lookup(Type type, string method, Type? argumentType)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue((type, method, argumentType), out var cached))
            {
                return cached;
            }

            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != method || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    var ps = m.GetParameters();
                    if (ps.Length == 1 && (argumentType is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null : ps[0].ParameterType.IsAssignableFrom(argumentType)))
                    {
                        found = m;
                        break;
                    }

                    if (ps.Length == 0 && found is null)
                    {
                        found = m;
                    }
                }
            }

            s_cache[(type, method, argumentType)] = found;
            return found;
        }
    }
}

internal static class Cloning
{
    /// <summary>The originals and their copies while copied components take their copy calls.</summary>
    [ThreadStatic]
    internal static Dictionary<EngineObject, EngineObject>? Active;

    /// <summary>
    /// A listener bound to an object of the copied tree, bound instead to that object's copy; others
    /// unchanged. Without this a copied widget would still call into the original's components.
    /// </summary>
    public static T Remap<T>(T listener) where T : Delegate
    {
        if (Active is not { } map)
        {
            return listener;
        }

        Delegate? result = null;
        foreach (var part in listener.GetInvocationList())
        {
            var bound = part.Target is EngineObject target && map.TryGetValue(target, out var copy)
                ? Delegate.CreateDelegate(typeof(T), copy, part.Method)
                : part;
            result = Delegate.Combine(result, bound);
        }

        return (T)result!;
    }

    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component ShallowCopy(Component source)
    {
        var copy = (Component)s_memberwiseClone.Invoke(source, null)!;
        copy.Routines.Clear();
        copy.Created = false;
        copy.EnabledCalled = false;
        copy.Started = false;
        copy.StartQueued = false;
        return copy;
    }

    /// <summary>Points fields of the copied components that refer into the copied tree at the copies.</summary>
    public static void RemapReferences(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (original, copy) in map)
        {
            if (copy is not Component component || component is Kavro.Engine.Transform)
            {
                continue;
            }

            for (var t = component.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var value = field.GetValue(component);
                    switch (value)
                    {
                        case EngineObject eo when map.TryGetValue(eo, out var mapped):
                            field.SetValue(component, mapped);
                            break;
                        case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                            var arrayCopy = (Array)array.Clone();
                            for (var i = 0; i < arrayCopy.Length; i++)
                            {
                                if (arrayCopy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m))
                                {
                                    arrayCopy.SetValue(m, i);
                                }
                            }

                            field.SetValue(component, arrayCopy);
                            break;
                        case IList list when value.GetType().IsGenericType && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]):
                            var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                            foreach (var item in list)
                            {
                                listCopy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                            }

                            field.SetValue(component, listCopy);
                            break;
                    }
                }
            }
        }
    }
}
