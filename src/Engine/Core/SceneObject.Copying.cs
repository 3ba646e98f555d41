/*
 * Copies a scene object's whole subtree in stages whose order matters. CloneTree builds the copies
 * without waking anything and records each original with its copy in a map. References are
 * remapped from that map, the parent is set, the clone hooks run, and only then is the copy handed
 * to the lifecycle.
 */
namespace Kavro.Engine;

// Copies of objects with their hierarchies and components.
public sealed partial class SceneObject
{
    /// <summary>
    /// Copies a template or a live object with its hierarchy and components. References between
    /// the copied objects and components are pointed at their copies; other references are shared.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var runtime = Runtime.Current;
        var scene = parent?.SceneObject.Scene ?? runtime.SceneForNewObjects;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, scene, map, isRoot: true);
        copy.Name = original.Name + "(Clone)";
        // Needs the finished map: a component may refer to an object copied later, such as a
        // sibling.
        Cloning.RemapReferences(map);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }

        // Set only while the clone hooks run; the finally clears it even if one throws.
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

        // A copy that is inactive, or whose scene is unloaded or still being constructed, is not
        // awakened here.
        if (copy.IsLive && copy.ActiveInHierarchy && !scene!.IsConstructing)
        {
            runtime.Lifecycle.Awaken(copy);
        }

        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // The clone hooks have already run when the position and rotation are set.
        var copy = Instantiate(original, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Scene? scene, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        // Only the top of the copy joins the scene's roots; the rest hang below it.
        var copy = new SceneObject(source.Name, isRoot ? scene : null)
        {
            Scene = scene,
            Layer = source.Layer,
            Tag = source.Tag,
            _activeSelf = source._activeSelf,
            _activeInHierarchy = source._activeSelf,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(source.Transform);
        foreach (var component in source._components)
        {
            // The constructor already gave the copy its transform, mapped above; destroyed
            // components get no copy.
            if (component is Kavro.Engine.Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = Cloning.ShallowCopy(component);
            // Unlike AddComponent, this makes no lifecycle call, so no component wakes in a
            // half-built tree.
            copy.AddClonedComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.ChildList)
        {
            CloneTree(child.SceneObject, scene, map, isRoot: false).Transform.AttachTo(copy.Transform);
        }

        return copy;
    }
}
