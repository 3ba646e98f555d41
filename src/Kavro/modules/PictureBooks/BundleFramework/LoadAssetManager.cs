namespace Kavro.Modules;

/// <summary>
/// The one entry through which the picture books load assets from bundles, load files and web
/// resources, and release what they loaded. Its workers live on its own object, made when first
/// needed: the bundle loader (<see cref="AssetBundleLoader"/>), the web loader
/// (<see cref="WWWLoader"/>) and the lightmap loader (<see cref="LightmapLoader"/>).
/// </summary>
public sealed class LoadAssetManager : Singleton<LoadAssetManager>
{
    /// <summary>Record files, the manifest and local bundles are read from the shipped data instead of the persistent folder.</summary>
    public bool loadfromStreamingAsset;

    private AssetBundleLoader? assetBundleLoader;
    private LightmapLoader? lightmapLoader;
    private WWWLoader? wwwLoader;

    public AssetBundleLoader m_AssetBundleLoader => assetBundleLoader = Worker(assetBundleLoader);

    public LightmapLoader m_LightmapLoader => lightmapLoader = Worker(lightmapLoader);

    public WWWLoader m_WWWLoader => wwwLoader = Worker(wwwLoader);

    // The field while it holds a live worker, else the worker already on this object, else a new one.
    private T Worker<T>(T? field) where T : Component, new() =>
        field.Alive() ?? GetComponent<T>().Alive() ?? AddComponent<T>();

    // The bundle loader only when it exists already: releasing before any load makes none.
    private AssetBundleLoader? ExistingBundleLoader => assetBundleLoader.Alive() ?? GetComponent<AssetBundleLoader>().Alive();

    /// <summary>Makes the web loader and empties its transfer cache.</summary>
    public override void Init()
    {
        base.Init();
        m_WWWLoader.Init();
    }

    /// <summary>
    /// A manifest that could not be read is read again: called once the content update is over,
    /// which may have fetched it anew.
    /// </summary>
    public void RetryManifest() => ExistingBundleLoader?.RetryManifest();

    /// <summary>A request from local copies only.</summary>
    public void LoadAssetBundle(LoadType loadType, string sceneName, string bundleName, string resName, CallBackHandle? callbackEvent, ProgressDelegate? progressDelegate) =>
        m_AssetBundleLoader.LoadAssetBundle(loadType, sceneName, bundleName, resName, callbackEvent, progressDelegate, string.Empty, null);

    /// <summary>
    /// A request for <paramref name="resName"/> (ignored by <see cref="LoadType.All"/>) of the bundle that
    /// the record file of <paramref name="sceneName"/> names for the key <paramref name="bundleName"/>.
    /// With a server path, a bundle missing from the cache or whose MD5 differs from the server
    /// list's version is fetched from <paramref name="serverPath"/> + "/" + its name.
    /// <paramref name="callbackEvent"/> hears the result once: 0.1 s after the bundle has loaded, or
    /// within the call when it has loaded already; nothing (an empty element for a single asset) when
    /// it will not load. <paramref name="error"/> hears the key when the scene's record file, read
    /// already, lacks it.
    /// </summary>
    public void LoadAssetBundleFromServer(LoadType loadType, string sceneName, string bundleName, string resName, CallBackHandle? callbackEvent,
        ProgressDelegate? progressDelegate, string serverPath, Action<string>? error) =>
        m_AssetBundleLoader.LoadAssetBundle(loadType, sceneName, bundleName, resName, callbackEvent, progressDelegate, serverPath, error);

    public void ReleaseSingleObj(string sceneName, string bundleName, string res) => m_AssetBundleLoader.ReleaseSingleObj(sceneName, bundleName, res);

    public void ReleaseBundleObj(string sceneName, string bundleName) => m_AssetBundleLoader.ReleaseBundleObj(sceneName, bundleName);

    public void ReleaseSceneObj(string sceneName) => ExistingBundleLoader?.ReleaseSceneObj(sceneName);

    public void ReleaseSingleBundle(string sceneName, string bundleName) => m_AssetBundleLoader.ReleaseSingleBundle(sceneName, bundleName);

    public void ReleaseSceneBundles(string sceneName) => m_AssetBundleLoader.ReleaseSceneBundles(sceneName);

    public void ReleaseAll(string sceneName) => m_AssetBundleLoader.ReleaseAll(sceneName);

    public void DebugAllAssetBundle(string sceneName) => m_AssetBundleLoader.DebugAllAssetBundle(sceneName);

    public bool isStreaming_AssetBundle
    {
        get => m_AssetBundleLoader.isStreaming;
        set => m_AssetBundleLoader.isStreaming = value;
    }

    /// <summary>One web transfer at a time; a change while a transfer runs is ignored.</summary>
    public bool isStreaming_WWWLoad
    {
        get => m_WWWLoader.IsStreaming;
        set => m_WWWLoader.IsStreaming = value;
    }

    public void Load_WWW(string wwwPath, DownloadedHandle? downloadedHandle, ProgressDelegate_2? progressEventId) =>
        m_WWWLoader.Load_WWW(wwwPath, downloadedHandle, progressEventId);

    public void ReleaseWWW(string wwwPath) => m_WWWLoader.ReleaseWWW(wwwPath);

    public void ReleaseAllWWW() => m_WWWLoader.ReleaseAll();

    public void SetLightmaps(Transform? target, LightmapScriptable? renderinfo, Texture?[]? lightmaps_color, Texture?[]? lightmaps_dir) =>
        m_LightmapLoader.SetLightMapData(target, renderinfo, lightmaps_color, lightmaps_dir);

    public void SetLightMapColor(Texture?[]? lightmaps_color, Texture?[]? lightmaps_dir) => m_LightmapLoader.SetLightMapColor(lightmaps_color, lightmaps_dir);

    public void SetRendererInfo(Transform? target, LightmapScriptable? renderinfo) => m_LightmapLoader.SetRendererInfo(target, renderinfo);
}
