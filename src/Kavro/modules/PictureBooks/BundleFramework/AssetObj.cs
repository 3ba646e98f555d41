namespace Kavro.Modules;

/// <summary>The objects handed out for one resource name of a bundle, as the lookup that made them took them.</summary>
public sealed class AssetObj
{
    public List<EngineObject?> objs;

    public AssetObj(EngineObject?[] objects, LoadType madeBy = LoadType.Single)
    {
        objs = [.. objects];
        MadeBy = madeBy;
    }

    /// <summary>How the objects were taken: one asset, an asset with its sub-assets, or as part of the whole bundle.</summary>
    public LoadType MadeBy { get; }

    /// <summary>Whether something handed out here has been unloaded since: a lookup then takes it afresh.</summary>
    public bool HoldsUnloaded => objs.Any(o => o is { IsDestroyed: true });

    /// <summary>Unloads every object but scene-object templates, which stay.</summary>
    public void ReleaseObj()
    {
        for (var i = 0; i < objs.Count; i++)
        {
            var obj = objs[i];
            EngineConsole.Info("will release obj:" + obj);
            if (obj is SceneObject)
            {
                continue;
            }

            EngineConsole.Info("num:" + i + " release obj:" + obj);
            Bundle.UnloadAsset(obj);
        }
    }
}

/// <summary>A bundle's cached objects by resource name; the first stored under a name stays.</summary>
public sealed class AssetResObj
{
    public Dictionary<string, AssetObj> resObjs = new(StringComparer.Ordinal);

    public AssetResObj()
    {
    }

    public AssetResObj(string name, AssetObj assetObj) => resObjs.Add(name, assetObj);

    public void AddResObj(string name, AssetObj assetObj) => resObjs.TryAdd(name, assetObj);

    /// <summary>Puts a fresh take in place of an entry whose objects were unloaded.</summary>
    internal void ReplaceResObj(string name, AssetObj assetObj) => resObjs[name] = assetObj;

    public List<EngineObject?>? GetResObj(string name) => resObjs.TryGetValue(name, out var entry) ? entry.objs : null;

    /// <summary>Every stored object, entry after entry; none when there is no entry.</summary>
    public List<EngineObject?>? GetAllObj()
    {
        if (resObjs.Count == 0)
        {
            return null;
        }

        EngineConsole.Info("RangeCount: " + resObjs.Count);
        var all = new List<EngineObject?>();
        foreach (var entry in resObjs.Values)
        {
            all.AddRange(entry.objs);
        }

        return all;
    }

    /// <summary>Unloads the named entry's objects; the entry stays.</summary>
    public void ReleaseResObj(string name)
    {
        if (resObjs.TryGetValue(name, out var entry))
        {
            entry.ReleaseObj();
        }
        else
        {
            EngineConsole.Info("release Object name is not exit ==" + name);
        }
    }

    public void ReleaseAllResObj()
    {
        foreach (var name in resObjs.Keys.ToList())
        {
            ReleaseResObj(name);
        }
    }
}
