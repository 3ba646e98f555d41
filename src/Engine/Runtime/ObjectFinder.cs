namespace Kavro.Engine;

/// <summary>
/// Finding objects and components by name, path, type or tag in the loaded scenes and among the
/// objects kept across loads. These walk the scene tree: they serve look-ups made now and then
/// (a host call naming its receiver, a builder wiring its scene), never per-frame work, which reads
/// the lifecycle's live sets instead.
/// </summary>
internal sealed class ObjectFinder(SceneLoader scenes)
{
    /// <summary>An active object by name (depth first, scene after scene) or by a path "root/child/..." of names.</summary>
    public SceneObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            return FindByPath(nameOrPath);
        }

        for (var s = 0; s < scenes.LiveSceneCount; s++)
        {
            var roots = scenes.LiveScene(s).Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindActive(roots[r], nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private SceneObject? FindByPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        for (var s = 0; s < scenes.LiveSceneCount; s++)
        {
            foreach (var root in scenes.LiveScene(s).Roots)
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

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of a type in scene order (roots in order, each depth first).</summary>
    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (var s = 0; s < scenes.LiveSceneCount; s++)
        {
            foreach (var root in scenes.LiveScene(s).Roots)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }

        return list;
    }

    public List<SceneObject> FindWithTag(string tag)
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
}
