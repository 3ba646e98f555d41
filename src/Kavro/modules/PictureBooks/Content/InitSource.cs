using System.Collections;
using System.Xml;

namespace Kavro.Modules;

/// <summary>
/// The start of a picture-book scene: seeds the persistent folder from the shipped archive on a
/// first run, brings the content packages up to date from the content server one at a time, then
/// loads the book catalogue and hands the page's model to the viewer (the herb book's to the herb
/// loader). The server's list becomes the local one only once every package has arrived, so an
/// update cut short resumes at the next start. A package that cannot be fetched stops the update
/// with the local list as it was; without the server's list the local one stands for it.
/// </summary>
public sealed partial class InitSource : Component
{
    public const string packageName = "StreamingAssets.zip";
    public const string versionFileName = "TCMData.xml";
    public const string CatalogueScene = "Publish";
    public const string CatalogueKey = "BookInfo";

    /// <summary>What the loading panel says when neither package list can be read.</summary>
    public const string NoPackageList = "无法读取资源列表";

    /// <summary>What the loading panel says when a package cannot be fetched; the package's name follows.</summary>
    public const string PackageFailed = "下载失败：";

    /// <summary>The book after mapping (also the record scene of its bundles), the page picture, and its catalogue entry.</summary>
    public static string? bookname;
    public static string? picname;
    public static PicData? picData;

    /// <summary>The server's package list by key, as last read; the bundle framework takes bundle versions from it.</summary>
    public static Dictionary<string, Package> serverConfig = null!;

    public string assetbundlePath = string.Empty;
    public LoadingPanel? loadingPanel;
    public string? modelName;
    public string localConfigPath = string.Empty;

    // Why the server's list was not taken, for the line that says the local one stands.
    private string? _serverFailure;
    public Dictionary<string, Package> localConfig = new(StringComparer.Ordinal);
    public Queue<Package> downloadConfig = new();
    public bool loadLocal;
    public bool loadServer;
    public byte[]? byte_serConfig;

    // The device's list as read at this open: the server's is written over it only when it differs.
    private byte[]? _localBytes;
    public HttpDownloadItem? m_item;
    public Package? currentPackage;
    public string savePath = string.Empty;
    public FirstUIPanel? uIPanel;

    private bool _localRead;
    private bool _serverRead;
    private IDisposable? _downloading;

    // A package fetched that the device would not store: its list is not kept this time.
    private bool _notStored;

    // The update's files, each checked as it arrives, go in together: one installation, one write
    // of the record. A catalogue the next checks read goes in at once, with what came before it.
    private readonly InstallBatch _batch = new();

    // The catalogue the device keeps, which the checks of the books' record files read: read once
    // for the packages of an update, and again only after one that it is read from has been stored.
    private Lazy<IReadOnlyDictionary<string, IReadOnlyList<string>>?>? _catalogue;

    private Lazy<IReadOnlyDictionary<string, IReadOnlyList<string>>?> Catalogue => _catalogue ??= new(KeptCatalogue);

    // The book files named in this run that were missing or of another kind, not the gate's.
    private static HashSet<string> s_namedElsewise = null!;
    private static readonly object s_namedGate = new();

    public static void ResetForNewProcess()
    {
        lock (s_namedGate)
        {
            s_namedElsewise = new(StringComparer.Ordinal);
        }

        bookname = null;
        picname = null;
        picData = null;
        serverConfig = new Dictionary<string, Package>(StringComparer.Ordinal);

        // The picture books' event bus, with what its last scene left queued on it.
        EventPool<UIData>.Forget();
    }

    private static EventPool<UIData> Events => EventPool<UIData>.GetInstance;

    protected override void OnStart()
    {
        GameObjectController.Instance.Alive()?.Init();
        loadingPanel = UIManager_my.Instance.Alive()?.GetPanel(LoadingPanel.PanelName) as LoadingPanel;
        loadingPanel?.Init();
        loadingPanel?.SetPanelDisplay(true);
        Events.SubscribeEvent((int)EventID.OnloadPackage, OnPackageDownloaded);
        Events.SubscribeEvent((int)EventID.HotFixFinish, OnUpdateFinished);

        savePath = IPathTools.PersistentRoot;
        assetbundlePath = savePath + "/" + IPathTools.BundleFolder;
        localConfigPath = savePath + "/" + versionFileName;
        DebugLog.DebugLogInfo("assetbundlePath:" + assetbundlePath);
        DebugLog.DebugLogInfo("serverPath:" + serverPath);
        DebugLog.DebugLogInfo("audioPath:" + audioPath);
        if (DeviceFiles.IsFolder(assetbundlePath))
        {
            DebugLog.DebugLogInfo("包已存在");
            ReadPackageLists();
        }
        else
        {
            Seed();
        }
    }

    // The first run: the shipped archive is unpacked into the persistent folder, then the lists are read.
    private void Seed()
    {
        var archive = IPathTools.FileAddress(IPathTools.StreamingRoot + "/" + packageName);
        LoadAssetManager.Instance.Alive()?.Load_WWW(archive, transfer =>
        {
            // The book closed while the archive was read: its start is over with it, as its scene is.
            if (this.Alive() is null || !IsActiveAndEnabled)
            {
                return;
            }

            DebugLog.DebugLogInfo("下载成功");
            DeviceFiles.EnsureFolder(savePath);

            // The seed's files come back from the content server, as the book's update fetches them.
            StartRoutine(FileHelper.SaveZip_2(string.Empty, transfer.Bytes ?? [], null, entry => loadingPanel?.SetProgress("正在解压文件:" + entry, 0f), done =>
            {
                if (!done)
                {
                    return;
                }

                DebugLog.DebugLogInfo("解压成功");
                loadingPanel?.SetProgress(1f);
                ReadPackageLists();
            }, name => new Origin.Server(serverPath + "/" + name, string.Empty)));
        }, progress => loadingPanel?.SetProgress("Loading>>>StreamingAsset", progress));
    }

    private void ReadPackageLists()
    {
        StartRoutine(ReadList(IPathTools.FileAddress(localConfigPath), "正在加载本地配置文件", LocalListArrived));
        StartRoutine(ReadList(serverPath + "/" + versionFileName, "正在加载服务器配置文件", ServerListArrived));
    }

    private IEnumerator ReadList(string address, string progressText, Action<WebRequest> arrived)
    {
        var waiting = address.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? NetworkWaits.Begin() : null;
        var request = WebRequest.Get(address).Send();
        try
        {
            while (!request.IsDone)
            {
                loadingPanel?.SetProgress(progressText, request.Progress);
                yield return null;
            }
        }
        finally
        {
            waiting?.Dispose();
            if (!request.IsDone)
            {
                request.Abort();
            }
        }

        if (request.Error is { } error)
        {
            DebugLog.DebugLogInfo("load fail1:" + error);
        }

        arrived(request);
    }

    private void LocalListArrived(WebRequest request)
    {
        _localRead = Parse(request, localConfig);
        _localBytes = _localRead ? request.Bytes : null;
        loadLocal = true;
        if (loadServer)
        {
            Compare();
        }
    }

    private void ServerListArrived(WebRequest request)
    {
        _serverRead = Parse(request, serverConfig);
        _serverFailure = _serverRead ? null : TextForLog.Shorten(request.Url ?? versionFileName, 200) + " " + (request.Error is { } error ? "cannot be fetched (" + error + ")" : "is no package list");
        byte_serConfig = _serverRead ? request.Bytes : null;
        loadServer = true;
        if (loadLocal)
        {
            Compare();
        }
    }

    // A list that did not arrive, or is no package list, leaves the map empty.
    private static bool Parse(WebRequest request, Dictionary<string, Package> packages)
    {
        packages.Clear();
        if (!request.IsSuccess || request.Bytes is not { } bytes)
        {
            return false;
        }

        try
        {
            XmlTopackage(ReadPackageList(bytes), packages);
            return true;
        }
        catch (InvalidDataException ex)
        {
            DebugLog.DebugLogInfo("load fail1:" + request.Url + " : " + ex.Message);
            return false;
        }
    }

    private void Compare()
    {
        if (!_serverRead)
        {
            if (!_localRead)
            {
                loadingPanel?.SetProgress(NoPackageList, 0f);
                return;
            }

            // Offline: the device's own list stands for the server's, bundle versions and all.
            DebugLog.DebugLogWarning("server list not read: the local list stands (the picture books' package list " + _serverFailure + ")");
            foreach (var (key, package) in localConfig)
            {
                serverConfig[key] = package;
            }

            Events.PostEvent(this, new UIData((int)EventID.HotFixFinish));
            return;
        }

        _catalogue = null;
        ForgetUnreadable(localConfig, serverConfig, savePath + "/", Catalogue);
        CompareFile(localConfig, serverConfig, downloadConfig);
        if (downloadConfig.Count == 0)
        {
            DebugLog.DebugLogInfo("没有文件需要修改");
            Events.PostEvent(this, new UIData((int)EventID.HotFixFinish));
        }
    }

    protected override void OnFrame()
    {
        Events.Update();
        while (downloadConfig.Count > 0 && (m_item is null || m_item.m_isFinish))
        {
            var package = downloadConfig.Dequeue();
            if (Placement(package, savePath + "/", serverPath) is not { } placed)
            {
                if (downloadConfig.Count == 0)
                {
                    DebugLog.DebugLogInfo("已全部加载完成:");
                    Events.PostEvent(this, new UIData((int)EventID.HotFixFinish));
                }

                continue;
            }

            currentPackage = package;
            // What arrives is held to its reader before it is stored; the book's pages are read here, on the frame's thread.
            var entries = BookEntries(package, Catalogue);
            m_item = new HttpDownloadItem(placed.Address, placed.Folder) { CheckFile = file => WhyNotBookFile(package, file, entries), Version = package.Version, Batch = _batch };
            _downloading ??= NetworkWaits.Begin();
            m_item.StartDownload(
                () => Events.PostEvent(this, new UIData((int)EventID.OnloadPackage)),
                failure => Events.PostEvent(this, new UIData((int)EventID.OnloadPackage, failure)));
        }

        if (m_item is { isStartDownload: true } job && currentPackage is { } current)
        {
            loadingPanel?.SetProgress("正在下载文件：" + current.Name, job.GetProcess());
        }
    }

    private void OnPackageDownloaded(object? sender, UIData e)
    {
        m_item?.Dispose();
        if (m_item is not null)
        {
            m_item.m_isFinish = true;
        }

        if (e.obj is DeviceFileException unstored && m_item is { } item)
        {
            // The device will not take the file in its place (made immutable, no room): the book
            // goes on with what it holds, and the device's list stays as it was, so that the next
            // open fetches the file again.
            NotStored(item.SavedPath, unstored.Cause);
            if (downloadConfig.Count == 0)
            {
                Events.PostEvent(this, new UIData((int)EventID.HotFixFinish));
            }

            return;
        }

        if (e.obj is null && currentPackage is { } stored && ReadsKeptCatalogue(stored))
        {
            _catalogue = null;
            PutInArrived();
        }

        if (e.obj is Exception failure)
        {
            // The update stops here: what arrived whole goes in, the local list stays as it was, so the next start fetches again.
            PutInArrived();
            DebugLog.DebugLogInfo("package not downloaded: " + currentPackage?.Key + " : " + failure.Message);
            loadingPanel?.SetProgress(PackageFailed + currentPackage?.Name, 0f);
            downloadConfig.Clear();
            EndDownloads();
            return;
        }

        if (downloadConfig.Count > 0)
        {
            return;
        }

        DebugLog.DebugLogInfo("已全部加载完成:");
        Events.PostEvent(this, new UIData((int)EventID.HotFixFinish));
    }

    // What has arrived goes in as one installation; where the device will not take it, the books
    // open with what it holds, one warning says so, and the list is not kept.
    private bool PutInArrived()
    {
        try
        {
            _batch.Commit();
            return true;
        }
        catch (DeviceFileException unstored)
        {
            NotStored(unstored.FilePath, unstored.Cause);
            return false;
        }
    }

    // A file the device would not take: the books open with what it holds, and the list is not kept.
    // A damaged file the gate named and could not set aside still stands there: that line said why,
    // and this one is only traced.
    private void NotStored(string path, string cause)
    {
        var line = "the picture books' " + path + " cannot be written (" + cause + "): the books open with what the device holds, and the next open fetches it again";
        if (InstalledDamage.NamedInRun(path) && DeviceFiles.Exists(path))
        {
            DebugLog.DebugLogInfo(line);
        }
        else
        {
            DebugLog.DebugLogWarning(line);
        }

        _notStored = true;
    }

    private void EndDownloads()
    {
        _downloading?.Dispose();
        _downloading = null;
    }

    private void OnUpdateFinished(object? sender, UIData e)
    {
        m_item?.Dispose();
        EndDownloads();
        // The same list the device keeps, with its row, is not written again: a list that cannot be
        // written (made immutable) is named only when a write was needed.
        if (PutInArrived() && byte_serConfig is { } list && !_notStored
            && !(_localBytes is { } kept && kept.AsSpan().SequenceEqual(list) && InstalledRecord.Find(localConfigPath) is not null))
        {
            try
            {
                Installation.WriteFile(localConfigPath, list, new Origin.Server(serverPath + "/" + versionFileName, string.Empty));
            }
            catch (DeviceFileException ex)
            {
                // The books open from what arrived; the device's list stays as it was, so the next
                // open compares and fetches again what it does not yet record.
                DebugLog.DebugLogWarning("the picture books' package list is not kept: " + ex.Message + ": the next open compares it with the server's again");
            }
        }

        loadingPanel?.SetProgress("加载成功,进入游戏");
        if (LoadAssetManager.Instance.Alive() is { } assets)
        {
            assets.loadfromStreamingAsset = false;
            assets.RetryManifest();
        }

        bookname = SceneData.Instance.Alive()?.bookName;
        picname = SceneData.Instance.Alive()?.imageName;
        if (string.IsNullOrEmpty(bookname))
        {
            EngineConsole.Error("book name null");
            return;
        }

        bookname = GetRealBookName(bookname);
        LoadAssetManager.Instance.Alive()?.LoadAssetBundleFromServer(LoadType.All, CatalogueScene, CatalogueKey, string.Empty, CatalogueArrived,
            (progress, _) => loadingPanel?.SetProgress("正在加载book", progress), BundleServerPath, null);
    }

    private void CatalogueArrived(EngineObject?[] objects)
    {
        var catalogue = BookManager.Instance.Alive();

        // No catalogue for want of the manifest, whose failure was named where it was read: the
        // book asked for is not looked up in an empty catalogue, which would name it a second time.
        if (!objects.OfType<BookInfo>().Any() && IABManifestLoader.Instance.IsFailed && catalogue?.bookInfo.ContainsKey(bookname!) != true)
        {
            DebugLog.DebugLogInfo("the book " + bookname + " is not opened: the bundles' manifest cannot be read");
            return;
        }

        foreach (var book in objects.OfType<BookInfo>())
        {
            catalogue?.AddBook(book);
        }

        picData = catalogue?.GetPicData(bookname!, picname ?? string.Empty);
        modelName = picData?.modelName;
        DebugLog.DebugLogInfo("bookname:" + bookname + " picname:" + picname);
        uIPanel = UIManager_my.Instance.Alive()?.GetPanel(FirstUIPanel.PanelName) as FirstUIPanel;
        if (modelName is null)
        {
            return;
        }

        var viewer = GameObjectController.Instance.Alive();
        if (bookname == "zhongcaoyao")
        {
            if (LoadZhongCaoYao.Instance.Alive() is { } herbs)
            {
                herbs.sceneName = bookname;
                herbs.bundleName = modelName;
                herbs.resName = modelName;
                herbs.loadingPanel = loadingPanel;
                herbs.beginLoad = true;
            }

            viewer?.SetWowCamera(2.5f, 0.5f, 4f);
            uIPanel?.ShowPlayBtn(false);
        }
        else
        {
            viewer?.SetWowCamera(5.5f, 1f, 11f);
            ShowObj(bookname!, modelName, modelName);
            uIPanel?.ShowPlayBtn(true);
        }
    }

    /// <summary>Loads the page's model from the book's record scene and shows it in the viewer, the main panel over it.</summary>
    public void ShowObj(string sceneName, string bundleName, string resName)
    {
        DebugLog.DebugLogInfo("ShowObj sceneName:" + sceneName + " bundleName:" + bundleName + " resName:" + resName + " picname:" + picname);
        LoadAssetManager.Instance.Alive()?.LoadAssetBundleFromServer(LoadType.Single, sceneName, bundleName, resName, objects =>
        {
            if (objects.FirstOrDefault() is not SceneObject model)
            {
                EngineConsole.Error("加载模型失败，detail info: sceneName:" + sceneName + "   bundleName:" + bundleName + "   resName:" + resName);
                return;
            }

            var page = SceneObject.Instantiate(model);
            loadingPanel?.SetPanelDisplay(false);
            var viewer = GameObjectController.Instance.Alive();
            viewer?.SetCameraOpen();
            uIPanel?.SetPanelDisplay(true);
            viewer?.Rota(page);
            page.Transform.LocalPosition = Vector3.Zero;
            page.Transform.LocalRotation = Quaternion.Identity;
            viewer?.BackPosition(null);
        }, (progress, _) => loadingPanel?.SetProgress("正在加载" + resName, progress), BundleServerPath, null);
    }

    protected override void OnDestroyed()
    {
        Events.UnSubscribeEvent((int)EventID.OnloadPackage, OnPackageDownloaded);
        Events.UnSubscribeEvent((int)EventID.HotFixFinish, OnUpdateFinished);
        m_item?.Dispose();
        EndDownloads();

        // An update left before its end keeps nothing of it: the list stays as it was, and the next open fetches again.
        _batch.Abandon();
        picData = null;
        GameObjectController.Existing?.Dispose();
        if (bookname is { } book && modelName is { } model)
        {
            LoadAssetManager.Existing?.ReleaseSingleBundle(book, model);
        }
    }
}
