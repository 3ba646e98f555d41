using System.Collections;

namespace Kavro.Modules;

/// <summary>
/// One registered bundle: its dependencies from the manifest, the bundles that need it (its
/// referrers), its loader and where its bytes come from, and whether it has loaded.
/// </summary>
public sealed class IABRelationManager
{
    public List<string> depedenceBundle = [];
    public List<string> referBundle = [];
    public IABLoader? assetLoader;
    public LoaderProgrecess? loaderProgress;
    public ProgressDelegate? progressDelegate;
    public string theBundleName = string.Empty;
    public bool isLoadFinish;

    // Answers promised to requests of other scenes while the bundle was still loading: true once it has loaded, false when it failed.
    private List<Action<bool>>? _whenLoaded;

    /// <summary>
    /// Chooses where the bundle comes from and makes its loader. Without a server path the local copy
    /// is used; with one, the cached copy only when its MD5 equals the server list's version, else the
    /// server. False, with the error logged, when the choice cannot be made (the cached copy cannot be
    /// read, or the server list has no entry for the bundle): the request is abandoned.
    /// </summary>
    public bool Initial(string bundle, LoaderProgrecess? progress, ProgressDelegate? tmpDelegate, string? serverPath)
    {
        isLoadFinish = false;
        progressDelegate = tmpDelegate;
        theBundleName = bundle;
        loaderProgress = progress;
        assetLoader = new IABLoader(progress, tmpDelegate, BundleLoadFinish);
        assetLoader.SetBundleName(bundle);
        var local = (LoadAssetManager.Instance.Alive()?.loadfromStreamingAsset == true ? IPathTools.GetWWWAssetBundlePath() : IPathTools.GetWWWpersistentDataPath()) + "/" + bundle;
        if (string.IsNullOrEmpty(serverPath))
        {
            assetLoader.LoadResources(local, true);
            return true;
        }

        var cache = IPathTools.CacheFolder + bundle;
        var server = serverPath + "/" + bundle;
        if (!DeviceFiles.IsFile(cache))
        {
            EngineConsole.Info("本地不存在文件：" + cache + "  ,将从服务器下载:" + server);
            assetLoader.LoadResources(server, false);
            return true;
        }

        string md5;
        try
        {
            md5 = FileHelper.GetMD5HashFromFile(cache);
        }
        catch (InvalidOperationException ex)
        {
            EngineConsole.Error(ex.Message);
            return false;
        }

        EngineConsole.Info("server key:AssetBundle/" + bundle);
        if (InitSource.serverConfig.GetValueOrDefault(IPathTools.BundleFolder + "/" + bundle)?.Version is not { } version)
        {
            EngineConsole.Error("the server list has no entry AssetBundle/" + bundle);
            return false;
        }

        if (version != md5)
        {
            EngineConsole.Info("本地文件不是最新：" + cache + "  ,将从服务器下载。。local version:" + md5 + " server version:" + version + " server:" + server);
            assetLoader.LoadResources(server, false);
        }
        else
        {
            EngineConsole.Info("本地存在文件：" + cache + "  ,且md5一致，将从本地加载。。");
            assetLoader.LoadResources(local, true);
        }

        return true;
    }

    /// <summary>Runs the bundle's own transfer.</summary>
    public IEnumerator LoadAssetBundle(string serverPath) => assetLoader!.CommonLoad(serverPath);

    public void SetDepedences(IEnumerable<string> names) => depedenceBundle.AddRange(names);

    public void AddRefference(string name) => referBundle.Add(name);

    public List<string> GetRefference() => referBundle;

    public List<string> GetDepedence() => depedenceBundle;

    public string GetBundleName() => theBundleName;

    /// <summary>The loader's finish: the bundle has loaded; answers promised to other scenes go out.</summary>
    public void BundleLoadFinish(string name)
    {
        isLoadFinish = true;
        Settle(true);
    }

    /// <summary>The bundle will not load: answers promised to other scenes go out empty.</summary>
    internal void LoadFailed() => Settle(false);

    /// <summary>Runs <paramref name="answer"/> once the bundle has loaded (true) or failed (false); at once when it has loaded already.</summary>
    internal void WhenLoaded(Action<bool> answer)
    {
        if (isLoadFinish)
        {
            answer(true);
            return;
        }

        (_whenLoaded ??= []).Add(answer);
    }

    private void Settle(bool loaded)
    {
        var waiting = _whenLoaded;
        _whenLoaded = null;
        foreach (var answer in waiting ?? [])
        {
            answer(loaded);
        }
    }

    public bool isBundleLoadFinish() => isLoadFinish;

    public EngineObject? GetSingleResource(string name) => assetLoader?.GetResources(name);

    public EngineObject[] GetMutiResources(string name) => assetLoader?.GetMutiRes(name) ?? [];

    public EngineObject[] GetAllResources() => assetLoader?.GetAllRes() ?? [];

    /// <summary>What a request of <paramref name="loadType"/> gets straight from the bundle.</summary>
    internal EngineObject?[] Answer(LoadType loadType, string resName) => loadType switch
    {
        LoadType.All => (EngineObject?[])GetAllResources(),
        LoadType.Muti => GetMutiResources(resName),
        _ => new EngineObject?[] { GetSingleResource(resName) },
    };

    public LoaderProgrecess? GetProgress() => loaderProgress;

    public ProgressDelegate? GetProgressDelegate() => progressDelegate;

    /// <summary>Removes every occurrence of <paramref name="name"/> from the referrers; true when none is left and the bundle has been unloaded.</summary>
    public bool RemoveRefference(string name)
    {
        referBundle.RemoveAll(r => r == name);
        if (referBundle.Count > 0)
        {
            return false;
        }

        Dispose();
        return true;
    }

    public void RemoveDepence(string name) => depedenceBundle.RemoveAll(d => d == name);

    /// <summary>Unloads the bundle; objects already handed out stay.</summary>
    public void Dispose() => assetLoader?.DisPose();

    /// <summary>Walks the loader; "asset load is null" for a manager without one.</summary>
    public void DebugerAsset()
    {
        if (assetLoader is null)
        {
            EngineConsole.Info("asset load is null");
        }
    }
}
