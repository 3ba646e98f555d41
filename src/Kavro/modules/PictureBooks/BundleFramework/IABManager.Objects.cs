namespace Kavro.Modules;

/// <summary>The scene's object cache: lookups served from it or added to it, and the releases of objects and bundles.</summary>
public sealed partial class IABManager
{
    /// <summary>One asset by name: from the cache, else from the bundle, the answer (even none) then cached.</summary>
    public EngineObject? GetSingleResource(string bundleName, string resName)
    {
        if (loadedObjsList.TryGetValue(bundleName, out var cached) && cached.resObjs.TryGetValue(resName, out var entry) && !entry.HoldsUnloaded)
        {
            return entry.objs.FirstOrDefault();
        }

        if (!loadHelper.TryGetValue(bundleName, out var relation))
        {
            return null;
        }

        var obj = relation.GetSingleResource(resName);
        Store(bundleName, resName, new AssetObj([obj]));
        return obj;
    }

    /// <summary>An asset with its sub-assets: from the cache, else from the bundle; an empty answer is not cached.</summary>
    public EngineObject?[] GetMutiResource(string bundleName, string resName)
    {
        if (loadedObjsList.TryGetValue(bundleName, out var cached) && cached.resObjs.TryGetValue(resName, out var entry) && !entry.HoldsUnloaded)
        {
            return [.. entry.objs];
        }

        if (!loadHelper.TryGetValue(bundleName, out var relation))
        {
            return [];
        }

        var objs = relation.GetMutiResources(resName);
        if (objs.Length == 0)
        {
            return [];
        }

        Store(bundleName, resName, new AssetObj(objs, LoadType.Muti));
        return [.. objs];
    }

    /// <summary>
    /// Every asset of the bundle. Once anything of the bundle is cached, the cached objects are the
    /// answer, whatever else the bundle holds; else the bundle's assets, each cached under its name.
    /// </summary>
    public EngineObject?[] GetAllResource(string bundleName)
    {
        if (loadedObjsList.TryGetValue(bundleName, out var cached) && cached.resObjs.Count > 0)
        {
            if (loadHelper.TryGetValue(bundleName, out var holder))
            {
                Refresh(cached, holder);
            }

            return [.. cached.GetAllObj() ?? []];
        }

        if (!loadHelper.TryGetValue(bundleName, out var relation))
        {
            return [];
        }

        var all = relation.GetAllResources();
        if (all.Length == 0)
        {
            return [];
        }

        var res = cached ?? new AssetResObj();
        foreach (var asset in all)
        {
            res.AddResObj(asset.Name, new AssetObj([asset], LoadType.All));
        }

        loadedObjsList.TryAdd(bundleName, res);
        return [.. all];
    }

    // A cached entry whose objects were unloaded is taken from the bundle again, as it was first taken.
    private static void Refresh(AssetResObj cached, IABRelationManager relation)
    {
        foreach (var (name, entry) in cached.resObjs.ToList())
        {
            if (entry.HoldsUnloaded)
            {
                cached.ReplaceResObj(name, entry.MadeBy == LoadType.Muti
                    ? new AssetObj(relation.GetMutiResources(name), LoadType.Muti)
                    : new AssetObj([relation.GetSingleResource(name)], entry.MadeBy));
            }
        }
    }

    private void Store(string bundleName, string resName, AssetObj entry)
    {
        if (!loadedObjsList.TryGetValue(bundleName, out var res))
        {
            loadedObjsList[bundleName] = new AssetResObj(resName, entry);
        }
        else if (res.resObjs.TryGetValue(resName, out var old) && old.HoldsUnloaded)
        {
            res.ReplaceResObj(resName, entry);
        }
        else
        {
            res.AddResObj(resName, entry);
        }
    }

    /// <summary>Unloads one cached resource; its entry stays (a later lookup takes it afresh).</summary>
    public void DisposeResObj(string bundleName, string resName)
    {
        if (loadedObjsList.TryGetValue(bundleName, out var res))
        {
            res.ReleaseResObj(resName);
        }
        else
        {
            EngineConsole.Info("loadedObjsList not contain:" + bundleName);
        }
    }

    /// <summary>Unloads a bundle's cached objects and drops its entry, then asks the engine to unload what nothing uses.</summary>
    public void DisposeResObj(string bundleName)
    {
        if (loadedObjsList.TryGetValue(bundleName, out var res))
        {
            res.ReleaseAllResObj();
            loadedObjsList.Remove(bundleName);
        }

        Bundle.UnloadUnusedAssets(Runtime.Current);
    }

    public void DisposeAllObj()
    {
        foreach (var name in loadedObjsList.Keys.ToList())
        {
            DisposeResObj(name);
        }

        loadedObjsList.Clear();
    }

    /// <summary>
    /// Unloads the bundle when nothing needs it any more, and with it each dependency of this scene
    /// left without referrers. Dependencies another scene registered keep theirs.
    /// </summary>
    public void DisposeBundle(string bundleName)
    {
        if (!loadHelper.TryGetValue(bundleName, out var relation))
        {
            return;
        }

        foreach (var dependency in relation.GetDepedence().ToList())
        {
            if (loadHelper.TryGetValue(dependency, out var d) && d.RemoveRefference(bundleName))
            {
                DisposeBundle(d.theBundleName);
            }
        }

        if (relation.GetRefference().Count == 0)
        {
            relation.Dispose();
            loadHelper.Remove(bundleName);
        }
    }

    /// <summary>Unloads every bundle registered in the scene, referrers or not.</summary>
    public void DisposeAllBundle()
    {
        foreach (var name in loadHelper.Keys.ToList())
        {
            loadHelper[name].Dispose();
        }

        loadHelper.Clear();
    }

    public void DisposeAllBundleAndRes()
    {
        DisposeAllObj();
        DisposeAllBundle();
    }
}
