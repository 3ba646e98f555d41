namespace Kavro.Engine;

/// <summary>
/// Paths of objects inside one prefab, as component references in bundles give them: child names
/// from the prefab's root joined by "/", the root itself being the empty path. A name that appears
/// twice among the children of one object stands for the first, as in <see cref="Transform.Find"/>.
/// Children are looked up by name through a table made once per parent, so a prefab of many
/// objects with many references resolves them without searching the children again for each.
/// </summary>
internal sealed class PrefabPaths(Transform root)
{
    private readonly Dictionary<Transform, Dictionary<string, Transform>> _children = new(ReferenceEqualityComparer.Instance);

    public Transform? Find(string path)
    {
        var current = root;
        foreach (var range in path.AsSpan().Split('/'))
        {
            if (range.End.Value == range.Start.Value)
            {
                continue;
            }

            if (!ChildrenOf(current).TryGetValue(path[range], out var next))
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// The path that leads back to <paramref name="target"/>; null when it is not inside the prefab
    /// or no path can name it (an earlier sibling of the same name, a name holding "/", an empty name).
    /// </summary>
    public string? PathOf(Transform target, out bool outside)
    {
        var names = new List<string>();
        var t = target;
        while (t is not null && t != root)
        {
            names.Add(t.SceneObject.Name);
            t = t.Parent;
        }

        outside = t is null;
        if (outside)
        {
            return null;
        }

        names.Reverse();
        var path = string.Join("/", names);
        return Find(path) == target ? path : null;
    }

    private Dictionary<string, Transform> ChildrenOf(Transform parent)
    {
        if (!_children.TryGetValue(parent, out var byName))
        {
            byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
            foreach (var child in parent.ChildList)
            {
                byName.TryAdd(child.SceneObject.Name, child);
            }

            _children[parent] = byName;
        }

        return byName;
    }
}
