using System.Collections;

namespace Kavro.Modules;

/// <summary>What a bundle request in a scene came to.</summary>
public enum BundleRequestOutcome
{
    /// <summary>Registered now; its loading routine has started.</summary>
    Started,

    /// <summary>Registered in this scene already; nothing else happened.</summary>
    AlreadyRegistered,

    /// <summary>Another scene holds the bundle: the request is answered from there, now or once it has loaded.</summary>
    AnsweredFromOtherScene,

    /// <summary>Not registered: the name cannot be a bundle, or its source could not be chosen.</summary>
    Refused,
}

/// <summary>
/// The bundles of one scene: each registered before any of its loading starts, dependencies first,
/// a bundle that another scene holds shared rather than loaded again. A bundle whose loading fails
/// leaves the scene and <see cref="BundleFailed"/> hears of it. Bundle names, not keys.
/// </summary>
public sealed partial class IABManager
{
    public Dictionary<string, IABRelationManager> loadHelper = new(StringComparer.Ordinal);
    public Dictionary<string, AssetResObj> loadedObjsList = new(StringComparer.Ordinal);
    public string sceneName;

    public IABManager(string sceneName) => this.sceneName = sceneName;

    /// <summary>Told the bundle name when a bundle of this scene will not load (its transfer failed, or the manifest).</summary>
    public Action<string, string>? BundleFailed;

    /// <summary>Registers and starts a bundle, or answers at once from another scene that holds it.</summary>
    public BundleRequestOutcome LoadAssetBundle(LoadType loadType, string bundleName, string resName, CallBackHandle? callbackEvent, LoaderProgrecess? progress,
        LoadAssetBundleCallBack? Load, ProgressDelegate? tmpDelegate, Dictionary<string, IABSceneManager> senceManagerDic, string serverPath)
    {
        if (loadHelper.ContainsKey(bundleName))
        {
            EngineConsole.Info("IABManager have contained bundle name ==" + bundleName);
            return BundleRequestOutcome.AlreadyRegistered;
        }

        if (GetisLoadedRelationList(senceManagerDic, bundleName) is { } other)
        {
            EngineConsole.Info("bundle name:" + bundleName);
            AnswerFrom(other[bundleName], loadType, resName, callbackEvent);
            if (LoadAssetManager.Instance.Alive()?.m_AssetBundleLoader is { } loader)
            {
                loader.CallBackManager.directComplete.Add(bundleName);
            }

            return BundleRequestOutcome.AnsweredFromOtherScene;
        }

        if (NewRelation(bundleName, progress, tmpDelegate, serverPath) is not { } relation)
        {
            return BundleRequestOutcome.Refused;
        }

        Register(relation, serverPath);
        Load?.Invoke(sceneName, bundleName, senceManagerDic, serverPath);
        return BundleRequestOutcome.Started;
    }

    /// <summary>
    /// Answers a request from the scene that holds the bundle, straight from the bundle (neither
    /// scene caches it): at once when it has loaded, else once it has, or empty when it fails.
    /// </summary>
    public static void AnswerFrom(IABRelationManager holder, LoadType loadType, string resName, CallBackHandle? callbackEvent)
    {
        if (loadType is not (LoadType.Single or LoadType.Muti or LoadType.All))
        {
            return;
        }

        holder.WhenLoaded(loaded => callbackEvent?.Invoke(!loaded ? Empty(loadType) : holder.Answer(loadType, resName)));
    }

    /// <summary>The answer of a request that got nothing: one empty element for a single asset, no element otherwise.</summary>
    public static EngineObject?[] Empty(LoadType loadType) => loadType == LoadType.Single ? [null] : [];

    // A bundle made ready to load from where it comes now; none (logged) when its name cannot be
    // a bundle or its source cannot be chosen.
    private static IABRelationManager? NewRelation(string bundleName, LoaderProgrecess? progress, ProgressDelegate? tmpDelegate, string serverPath)
    {
        if (!IPathTools.IsBundleName(bundleName))
        {
            EngineConsole.Error("bundle name refused: " + TextForLog.Shorten(bundleName, 200));
            return null;
        }

        var relation = new IABRelationManager();
        return relation.Initial(bundleName, progress, tmpDelegate, serverPath) ? relation : null;
    }

    private void Register(IABRelationManager relation, string serverPath)
    {
        loadHelper[relation.theBundleName] = relation;
        relation.assetLoader!.loadFailed = name => Failed(relation, serverPath);
    }

    // The bundle leaves the scene (so a later request loads it again), and stops counting as a
    // referrer of what it needed; what it needed stays loaded.
    private void Failed(IABRelationManager relation, string serverPath)
    {
        var name = relation.theBundleName;
        if (loadHelper.TryGetValue(name, out var registered) && ReferenceEquals(registered, relation))
        {
            loadHelper.Remove(name);
        }

        foreach (var dependency in relation.depedenceBundle)
        {
            if (loadHelper.TryGetValue(dependency, out var d))
            {
                d.referBundle.RemoveAll(r => r == name);
            }
        }

        relation.LoadFailed();
        BundleFailed?.Invoke(name, serverPath);
    }

    /// <summary>The loading routine of a registered bundle: the manifest, then the dependencies in its order, then the bundle's own transfer.</summary>
    public IEnumerator LoadAssetBundles(string bundleName, Dictionary<string, IABSceneManager> senceManagerDic, string serverPath)
    {
        var manifest = IABManifestLoader.Instance;
        while (manifest.IsLoading)
        {
            yield return null;
        }

        if (!loadHelper.TryGetValue(bundleName, out var relation))
        {
            yield break;
        }

        if (!manifest.isLoadFinish)
        {
            Failed(relation, serverPath);
            yield break;
        }

        relation.SetDepedences(GetDependences(bundleName));
        foreach (var dependency in relation.GetDepedence().ToArray())
        {
            yield return LoadAssetBundleDepedences(dependency, bundleName, relation.GetProgress(), relation.GetProgressDelegate(), senceManagerDic, serverPath);
        }

        if (!ReferenceEquals(loadHelper.GetValueOrDefault(bundleName), relation))
        {
            yield break;
        }

        yield return relation.LoadAssetBundle(serverPath);

        // Released while it loaded: nothing holds it any more, so it does not stay loaded.
        if (!ReferenceEquals(loadHelper.GetValueOrDefault(bundleName), relation))
        {
            relation.Dispose();
        }
    }

    /// <summary>One dependency: shared when any scene holds it (it gains the referrer), else registered here and loaded with its own dependencies.</summary>
    public IEnumerator LoadAssetBundleDepedences(string bundleName, string? refName, LoaderProgrecess? progress, ProgressDelegate? tmpDelegate,
        Dictionary<string, IABSceneManager> senceManagerDic, string serverPath)
    {
        if (GetisLoadedRelationList(senceManagerDic, bundleName) is { } holder)
        {
            if (!string.IsNullOrEmpty(refName))
            {
                holder[bundleName].AddRefference(refName);
            }

            yield break;
        }

        if (NewRelation(bundleName, progress, tmpDelegate, serverPath) is not { } relation)
        {
            yield break;
        }

        if (!string.IsNullOrEmpty(refName))
        {
            relation.AddRefference(refName);
        }

        Register(relation, serverPath);
        yield return LoadAssetBundles(bundleName, senceManagerDic, serverPath);
    }

    public bool IsLoadingAssetBundle(string bundleName) => loadHelper.ContainsKey(bundleName);

    /// <summary>Whether the bundle has loaded here; first lists what the scene holds on the console.</summary>
    public bool isLoadingFinish(string bundleName)
    {
        EngineConsole.Info(bundleName + " " + loadHelper.Count + " " + sceneName);
        foreach (var name in loadHelper.Keys)
        {
            EngineConsole.Info(bundleName + " " + name);
        }

        if (loadHelper.TryGetValue(bundleName, out var relation))
        {
            return relation.isBundleLoadFinish();
        }

        EngineConsole.Info("IABRelation no contain bundle ==" + bundleName);
        return false;
    }

    public string[] GetDependences(string bundleName) => IABManifestLoader.Instance.GetDepences(bundleName);

    /// <summary>The first scene, in table order, that holds the bundle: its registered bundles; none when no scene does.</summary>
    public static Dictionary<string, IABRelationManager>? GetisLoadedRelationList(Dictionary<string, IABSceneManager> senceManagerDic, string bundleName) =>
        HolderOf(senceManagerDic, bundleName)?.loadHelper;

    /// <summary>The same search, giving that scene's object cache.</summary>
    public static Dictionary<string, AssetResObj>? GetisLoadedList(Dictionary<string, IABSceneManager> senceManagerDic, string bundleName) =>
        HolderOf(senceManagerDic, bundleName)?.loadedObjsList;

    private static IABManager? HolderOf(Dictionary<string, IABSceneManager> senceManagerDic, string bundleName)
    {
        foreach (var scene in senceManagerDic.Values)
        {
            if (scene.abManager.loadHelper.ContainsKey(bundleName))
            {
                return scene.abManager;
            }
        }

        return null;
    }

    public Dictionary<string, IABRelationManager> GetLoadHelperList() => loadHelper;

    public Dictionary<string, AssetResObj> GetLoadedAsset() => loadedObjsList;

    public void DebugAssetBundle()
    {
        foreach (var relation in loadHelper.Values)
        {
            relation.DebugerAsset();
        }
    }
}
