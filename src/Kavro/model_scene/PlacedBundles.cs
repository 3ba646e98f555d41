namespace Kavro.ModelScene;

/// <summary>
/// The shared model bundles whose models are placed under the model root, as
/// <see cref="PublicClass.Asset_loaded_list"/> records them. A load that is left before it has
/// finished (its module left, replaced or failed) gives back what it placed, so that the next module
/// finds the registries as if it had never run and loads those bundles afresh.
/// </summary>
public static class PlacedBundles
{
    /// <summary>
    /// Destroys the placed models at once, takes their entries out of the placed list and rebuilds
    /// the structure index from what stays; <paramref name="owner"/> names the load in the log.
    /// Models already gone count for nothing.
    /// </summary>
    public static void Release(IReadOnlyCollection<SceneObject> placed, string owner)
    {
        if (placed.Count == 0)
        {
            return;
        }

        var gone = new HashSet<SceneObject>(placed);
        var names = new List<string>();
        PublicClass.Asset_loaded_list.RemoveAll(entry =>
        {
            if (entry.instance is not { } instance || !gone.Contains(instance))
            {
                return false;
            }

            names.Add(entry.name ?? string.Empty);
            entry.instance = null;
            entry.source = null;
            return true;
        });

        foreach (var obj in placed)
        {
            if (obj.Alive() is { } live)
            {
                EngineObject.DestroyImmediate(live);
            }
        }

        StructureIndex.Rebuild();
        DebugLog.DebugLogInfo("the unfinished loads of " + owner + " are released: " + (names.Count == 0 ? placed.Count + " models" : string.Join(", ", names)));
    }
}
