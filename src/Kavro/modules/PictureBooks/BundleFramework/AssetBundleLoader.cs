using System.Collections;

namespace Kavro.Modules;

/// <summary>
/// The bundle worker of <see cref="LoadAssetManager"/>: the table of record scenes, the queue of
/// waiting requests and the answers, 0.1 s after a bundle has loaded. In streaming mode one chain
/// of bundle loads runs at a time: a request that comes while others wait is queued, and each
/// load that ends (loaded or failed) starts the bundle asked for first of those waiting. A bundle
/// that fails answers its waiting requests with nothing, so no requester waits for good.
/// </summary>
public sealed class AssetBundleLoader : Component
{
    /// <summary>How long after a bundle has loaded its requests are answered.</summary>
    public const float AnswerDelaySeconds = 0.1f;

    public bool isStreaming = true;
    public Dictionary<string, IABSceneManager> loadManager = new(StringComparer.Ordinal);
    private NativeResCallBackManager? callBackManager;

    public NativeResCallBackManager CallBackManager => callBackManager ??= new NativeResCallBackManager();

    protected override void OnCreated() => StartRoutine(IABManifestLoader.Instance.LoadMainfest());

    protected override void OnDestroyed()
    {
        loadManager.Clear();
        Runtime.CurrentOrNull?.RequestGarbageCollection();
    }

    /// <summary>A failed manifest is read again (a later scene start gives it another try).</summary>
    internal void RetryManifest()
    {
        if (IABManifestLoader.Instance.Retry())
        {
            StartRoutine(IABManifestLoader.Instance.LoadMainfest());
        }
    }

    /// <summary>
    /// A request for the resource <paramref name="resName"/> of the bundle that the record scene
    /// <paramref name="sceneName"/> names for the key <paramref name="bundleName"/>: answered now when
    /// the bundle has loaded in that scene or in another, else queued and answered once it has.
    /// </summary>
    public void LoadAssetBundle(LoadType loadType, string sceneName, string bundleName, string resName, CallBackHandle? callbackEvent,
        ProgressDelegate? progressDelegate, string serverPath, Action<string>? onError)
    {
        var known = loadManager.ContainsKey(sceneName);
        if (!known && !ReadConfiger(sceneName))
        {
            return;
        }

        // A key whose record names no bundle is one warning: the steps below would each say it again.
        var scene = loadManager[sceneName];
        if (scene.GetBundleRelateName(bundleName).Length == 0)
        {
            NoBundle(sceneName, bundleName);
            if (known && !scene.allAssets.ContainsKey(bundleName))
            {
                onError?.Invoke(bundleName);
            }

            return;
        }

        if (IsLoadingAssetBundle(sceneName, bundleName, onError))
        {
            if (IsLoadingBundleFinish(sceneName, bundleName))
            {
                EngineConsole.Info("load 完成 resName:" + resName);
                if (Lookup(loadType) is { } lookup)
                {
                    callbackEvent?.Invoke(lookup(Datas(loadType, sceneName, bundleName, resName)));
                }

                return;
            }

            EngineConsole.Info("resName:" + resName);
        }
        else if (!isStreaming || CallBackManager.GetLoadingCount() == 0)
        {
            var outcome = LoadAsset(loadType, sceneName, bundleName, resName, callbackEvent, progressDelegate, serverPath);
            if (outcome == BundleRequestOutcome.Refused || (outcome == BundleRequestOutcome.Started && !IsLoadingAssetBundle(sceneName, bundleName, null)))
            {
                // The bundle will not load (its source could not be chosen, or it failed at once):
                // the requester hears so now rather than never.
                callbackEvent?.Invoke(IABManager.Empty(loadType));
                return;
            }
        }

        AddtoCallBackManager(CallBackManager, loadType, sceneName, bundleName, resName, callbackEvent, progressDelegate);
    }

    /// <summary>Adds a record scene to the table with its record file; false (logged) when the file cannot be read.</summary>
    public bool ReadConfiger(string sceneName)
    {
        if (loadManager.ContainsKey(sceneName))
        {
            return true;
        }

        var scene = new IABSceneManager(sceneName);
        try
        {
            scene.ReadConfigerResources(sceneName);
        }
        catch (InvalidDataException ex)
        {
            // A record the server sent that no longer reads is the gate's: named once a run, and
            // set aside for the book's update to fetch again, where each opening used to say so.
            if (IABSceneManager.RecordPath(sceneName) is { } path && DeviceFiles.IsInHome(path) && !InstalledDamage.NeverInstalled(path))
            {
                var why = ex.InnerException is { } cause ? TextForLog.Reason(cause, path) : ex.Message;
                var finding = InstalledDamage.Judge(path, InitSource.BookFileWhat, InstalledDamage.WhyNoFile(path) ?? why, _ => null);
                if (finding.First)
                {
                    DebugLog.DebugLogWarning(finding.Line);
                }

                return false;
            }

            EngineConsole.Error("record of " + TextForLog.Shorten(sceneName, 200) + " not read: " + ex.Message);
            return false;
        }

        scene.abManager.BundleFailed = (bundle, serverPath) => OnBundleFailed(bundle, serverPath);
        loadManager.Add(sceneName, scene);
        return true;
    }

    public BundleRequestOutcome? LoadAsset(LoadType loadType, string sceneName, string bundleName, string resName, CallBackHandle? callbackEvent,
        ProgressDelegate? tmpDelgegate, string serverPath) =>
        loadManager.TryGetValue(sceneName, out var scene)
            ? scene.LoadAsset(loadType, bundleName, resName, callbackEvent, LoaderProgress, LoadCallBack, tmpDelgegate, loadManager, serverPath)
            : null;

    public void LoadCallBack(string sceneName, string bundleName, Dictionary<string, IABSceneManager> senceManagerDic, string serverPath)
    {
        if (loadManager.TryGetValue(sceneName, out var scene))
        {
            StartRoutine(scene.LoadAssetSys(bundleName, senceManagerDic, serverPath));
        }
        else
        {
            EngineConsole.Info("bundle name is not contain ==" + bundleName);
        }
    }

    /// <summary>A transfer's progress (of a requested bundle or of one of its dependencies); at 1 the bundle's waiting requests are answered.</summary>
    public void LoaderProgress(string bundleName, float progress, ProgressDelegate? progressDelegate, string serverPath)
    {
        progressDelegate?.Invoke(progress, bundleName);
        if (CallBackManager.isContainsBunlde(bundleName) && progress >= 1f)
        {
            StartRoutine(CallBack_LoadFinish(bundleName, serverPath));
        }
    }

    public IEnumerator CallBack_LoadFinish(string bundleName, string serverPath)
    {
        var waited = CallBackManager.isContainsBunlde(bundleName);
        yield return new WaitForSeconds(AnswerDelaySeconds);
        CallBackManager.CallBackRes(bundleName);
        CallBackManager.Dispose(bundleName);
        if (isStreaming && waited)
        {
            StartNextWaiting(serverPath);
        }
    }

    // A bundle of some scene will not load: whoever waits for it hears nothing came, and the queue goes on.
    private void OnBundleFailed(string bundleName, string serverPath)
    {
        if (!CallBackManager.isContainsBunlde(bundleName))
        {
            return;
        }

        CallBackManager.CallBackEmpty(bundleName);
        CallBackManager.Dispose(bundleName);
        if (isStreaming)
        {
            StartNextWaiting(serverPath);
        }
    }

    /// <summary>
    /// Starts the bundle asked for first of those waiting. One that begins no transfer (loaded
    /// already, held by another scene, or refused) is answered at once, and the next one starts.
    /// </summary>
    private void StartNextWaiting(string serverPath)
    {
        while (CallBackManager.GetLoadingCount() > 0)
        {
            var (bundle, node) = CallBackManager.manager.GetAt(0);
            var scene = node.sceneName is { } name ? loadManager.GetValueOrDefault(name) : null;
            if (scene is null)
            {
                CallBackManager.CallBackEmpty(bundle);
                CallBackManager.Dispose(bundle);
                continue;
            }

            if (scene.abManager.loadHelper.TryGetValue(bundle, out var own))
            {
                if (!own.isLoadFinish)
                {
                    return;
                }

                CallBackManager.CallBackRes(bundle);
                CallBackManager.Dispose(bundle);
                continue;
            }

            if (IABManager.GetisLoadedRelationList(loadManager, bundle) is { } other)
            {
                for (var n = node; n is not null; n = n.nextValue)
                {
                    IABManager.AnswerFrom(other[bundle], n.loadType, n.resName ?? string.Empty, n.backMsgId);
                }

                CallBackManager.Dispose(bundle);
                continue;
            }

            var outcome = LoadAsset(node.loadType, node.sceneName!, node.bundleName!, node.resName ?? string.Empty, node.backMsgId, node.progressEventId, serverPath);
            if (outcome == BundleRequestOutcome.Started)
            {
                // A load that failed at once has answered its chain and gone on by itself.
                return;
            }

            CallBackManager.CallBackEmpty(bundle);
            CallBackManager.Dispose(bundle);
        }
    }

    public bool IsLoadingAssetBundle(string sceneName, string bundleName, Action<string>? onError) =>
        loadManager.TryGetValue(sceneName, out var scene) && scene.IsLoadingAssetBundle(bundleName, onError);

    public bool IsLoadingBundleFinish(string sceneName, string bundleName) =>
        loadManager.TryGetValue(sceneName, out var scene) && scene.IsLoadingFinish(bundleName);

    public string GetBundleRelateName(string sceneName, string bundleName) =>
        loadManager.TryGetValue(sceneName, out var scene) ? scene.GetBundleRelateName(bundleName) : string.Empty;

    // ---- lookups -------------------------------------------------------------------------------

    public EngineObject?[] GetSingleResources(string[] loadDatas) => Answer(LoadType.Single, loadDatas);

    public EngineObject?[] GetMutiResources(string[] loadDatas) => Answer(LoadType.Muti, loadDatas);

    public EngineObject?[] GetAllResources(string[] loadDatas) => Answer(LoadType.All, loadDatas);

    private GetResourceHandler? Lookup(LoadType loadType) => loadType switch
    {
        LoadType.Single => GetSingleResources,
        LoadType.Muti => GetMutiResources,
        LoadType.All => GetAllResources,
        _ => null,
    };

    /// <summary>What a lookup is given: {scene, key, resource}, or {scene, key} for the whole bundle.</summary>
    internal static string[] Datas(LoadType loadType, string scene, string key, string res) => loadType == LoadType.All ? [scene, key] : [scene, key, res];

    // Through the scene's cache; a bundle that the scene does not hold but another scene does is
    // answered from there, straight from the bundle, as a request answered from another scene is.
    private EngineObject?[] Answer(LoadType loadType, string[] loadDatas)
    {
        var sceneName = loadDatas[0];
        var key = loadDatas[1];
        var resName = loadDatas.Length > 2 ? loadDatas[2] : string.Empty;
        if (!loadManager.TryGetValue(sceneName, out var scene))
        {
            EngineConsole.Info("sceneName ==" + sceneName + " bundleName ==" + key + " is not load");
            return IABManager.Empty(loadType);
        }

        var bundle = scene.GetBundleRelateName(key);
        if (bundle.Length > 0 && !scene.abManager.loadHelper.ContainsKey(bundle)
            && IABManager.GetisLoadedRelationList(loadManager, bundle) is { } other && other[bundle].isLoadFinish)
        {
            return other[bundle].Answer(loadType, resName);
        }

        return loadType switch
        {
            LoadType.All => scene.GetAllResources(key),
            LoadType.Muti => scene.GetMutiResources(key, resName),
            _ => new EngineObject?[] { scene.GetSingleResources(key, resName) },
        };
    }

    // ---- releases ------------------------------------------------------------------------------

    public void ReleaseSingleObj(string sceneName, string bundleName, string res) => InScene(sceneName, s => s.DisposeResObj(bundleName, res));

    public void ReleaseBundleObj(string sceneName, string bundleName) => InScene(sceneName, s => s.DisposeBundleRes(bundleName));

    public void ReleaseSceneObj(string sceneName) => InScene(sceneName, s => s.DisposeAllRes());

    public void ReleaseSingleBundle(string sceneName, string bundleName) => InScene(sceneName, s => s.DisposeBundle(bundleName), collect: true);

    public void ReleaseSceneBundles(string sceneName) => InScene(sceneName, s => s.DisposeAllBundle(), collect: true);

    public void ReleaseAll(string sceneName) => InScene(sceneName, s => s.DisposeAllBundleAndRes(), collect: true);

    public void DebugAllAssetBundle(string sceneName) => InScene(sceneName, s => s.DebugAllAsset());

    private void InScene(string sceneName, Action<IABSceneManager> release, bool collect = false)
    {
        if (!loadManager.TryGetValue(sceneName, out var scene))
        {
            return;
        }

        release(scene);
        if (collect)
        {
            Runtime.Current.RequestGarbageCollection();
        }
    }

    /// <summary>Queues the request under its bundle's name; a key with no bundle name is warned about and dropped.</summary>
    public void AddtoCallBackManager(NativeResCallBackManager manager, LoadType loadType, string sceneName, string bundleName, string resName,
        CallBackHandle? callbackEvent, ProgressDelegate? progressDelegate)
    {
        var bundle = GetBundleRelateName(sceneName, bundleName);
        if (bundle.Length == 0)
        {
            NoBundle(sceneName, bundleName);
            return;
        }

        var node = new NativeResCallBackNode(loadType, Lookup(loadType), sceneName, bundleName, resName, callbackEvent, progressDelegate, null);
        manager.AddBundle(bundle, node);
    }

    // A key the record lacks where the gate named the record file damaged in this run (one it could
    // not take back) follows from that line, and is only traced.
    private static void NoBundle(string sceneName, string bundleName)
    {
        var line = "Do not contain bundle == " + bundleName;
        if (IABSceneManager.RecordPath(sceneName) is { } record && InstalledDamage.NamedInRun(record))
        {
            EngineConsole.Info(line);
        }
        else
        {
            EngineConsole.Warning(line);
        }
    }
}
