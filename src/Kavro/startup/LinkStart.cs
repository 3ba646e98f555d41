namespace Kavro.Startup;

/// <summary>
/// The resource update driver of the first scene, the second half of the start-up status. Once
/// the sequencer has the tables, it compares the resource list of <see cref="CommonAssetLib"/> with
/// the one "download.dat" recorded, downloads what is new or changed one file at a time with
/// retries, unpacks and merges the update packages, and hands the list to the model manager, which
/// opens the launcher. A resource that keeps failing is logged and left for the next start: start-up
/// goes on without it. Downloads report on worker threads; everything they cause happens on the
/// main thread.
/// </summary>
public sealed partial class LinkStart : Component
{
    public const string ResourceListName = "download.dat";

    /// <summary>The type the server gives a hot-fix: a package of code for a scripting layer this system does not have. It is stored in its folder and never run.</summary>
    public const string HotFixType = "hotfix";

    public const string UpdateType = "update";

    /// <summary>The scene start-up ends in, the launcher, when no model manager takes the hand-over.</summary>
    public const string LauncherScene = "SceneSwitch";

    /// <summary>The current download job; a new one for every file and every attempt.</summary>
    public HttpDownLoad? http;

    /// <summary>Index in <see cref="Ready_Download_list"/> of the file being downloaded.</summary>
    public int ndr;

    /// <summary>Failed attempts of the current file.</summary>
    public int download_trys;

    public string dd_config_path = string.Empty;

    /// <summary>The list "download.dat" held, then the entries to download.</summary>
    public List<Download_Kavro_info> Ready_Download_list = [];

    /// <summary>The current resource list, from <see cref="CommonAssetLib"/>.</summary>
    public List<Download_Kavro_info> Download_list = [];

    /// <summary>The downloaded update packages, in order.</summary>
    public List<Download_Kavro_info> update_list = [];

    public int update_index;

    /// <summary>The scene's progress panel; may be absent.</summary>
    public ShowProgress? showProgress;

    private List<Download_Kavro_info> _previous = [];

    /// <summary>Whether start-up has handed over to the model manager: nothing of it runs any more in this scene.</summary>
    public bool HandedOver { get; private set; }

    protected override void OnFrame()
    {
        switch (PublicClass.DataManagerStatus)
        {
            case DataIntState.FetchingDb:
                if (PublicClass.data_list_count < PublicClass.tableCount)
                {
                    Progress(PublicClass.data_list_count / (float)PublicClass.tableCount);
                }
                else
                {
                    PublicClass.DataManagerStatus = DataIntState.GoABdownload;
                }

                break;
            case DataIntState.GoABdownload:
                LoadTimeLog.End();
                DebugLog.DebugLogInfo("数据加载完成" + new string('=', 46));
                AnalysisResourceList();
                break;
            case DataIntState.Downloading:
                if (Ready_Download_list.Count > 0)
                {
                    Progress(Math.Clamp(((http?.progress ?? 0) + ndr) / Ready_Download_list.Count, 0f, 1f));
                }

                break;
            case DataIntState.Update:
                Title("正在更新补丁数据...");
                PublicClass.DataManagerStatus = DataIntState.Updating;
                DataUpdating();
                break;
            case DataIntState.HotFix:
                Title("正在更新补丁数据...");
                PublicClass.DataManagerStatus = DataIntState.GoNextScence;
                break;
            case DataIntState.GoNextScence:
                HandOver();
                break;
        }
    }

    /// <summary>
    /// Reads "download.dat" and the current list; offline, or in a build without the resource download
    /// (<see cref="MainConfig.isDownloadModel"/> off), nothing is downloaded; otherwise every entry
    /// whose name matches no earlier entry, or matches one of another version, is downloaded.
    /// </summary>
    public void AnalysisResourceList()
    {
        dd_config_path = PublicClass.filePath + ResourceListName;
        Ready_Download_list = load_download_list_from_file(dd_config_path);
        _previous = [.. Ready_Download_list];
        DebugLog.DebugLogInfo(dd_config_path + Ready_Download_list.Count);
        foreach (var entry in Ready_Download_list)
        {
            // Read from the file: a damaged one may hold anything.
            DebugLog.DebugLogInfo(TextForLog.Printable(entry.name + entry.version));
        }

        Download_list = DataManager.GetStructInfo(PublicClass.platform);
        if (!PublicClass.online_mode)
        {
            PublicClass.DataManagerStatus = DataIntState.GoNextScence;
            return;
        }

        if (!MainConfig.isDownloadModel)
        {
            DebugLog.DebugLogInfo("the resource download is off in this build: the resources the device holds are used");
            PublicClass.DataManagerStatus = DataIntState.HotFix;
            return;
        }

        DebugLog.DebugLogInfo("数据长度..." + Download_list.Count);
        MarkChanged(Download_list, _previous);
        Ready_Download_list = [.. Download_list.Where(e => e.isNeedDownload)];
        DebugLog.DebugLogInfo("生成下载列表长度 " + Ready_Download_list.Count);
        if (Ready_Download_list.Count > 0)
        {
            PublicClass.DataManagerStatus = DataIntState.Downloading;
            DownloadNow();
        }
        else
        {
            PublicClass.DataManagerStatus = DataIntState.HotFix;
        }
    }

    /// <summary>
    /// Sets <c>isNeedDownload</c> on each current entry unless the first earlier entry of the same
    /// name, both read with every "s_" taken out, has the same version.
    /// </summary>
    public static void MarkChanged(List<Download_Kavro_info> current, List<Download_Kavro_info> previous)
    {
        foreach (var entry in current)
        {
            entry.isNeedDownload = true;
            var match = previous.FirstOrDefault(old => SameName(old, entry));
            if (match is null)
            {
                continue;
            }

            EngineConsole.Info(TextForLog.Printable(match.name + "--" + entry.name + "--" + match.version + "--" + entry.version));
            if (string.Equals(match.version, entry.version, StringComparison.Ordinal))
            {
                entry.isNeedDownload = false;
            }
        }
    }

    private static bool SameName(Download_Kavro_info a, Download_Kavro_info b) =>
        string.Equals(Plain(a.name), Plain(b.name), StringComparison.Ordinal);

    private static string Plain(string? name) => (name ?? string.Empty).Replace("s_", string.Empty, StringComparison.Ordinal);

    // The structure-to-bundle map first, then the model manager beside this driver, which opens the
    // launcher. Start-up ends in the launcher even when the manager is missing or fails.
    private void HandOver()
    {
        PublicClass.DataManagerStatus = DataIntState.Null;
        HandedOver = true;
        try
        {
            TableMerge.Model_AB_dic_update(TableMerge.MainDb);
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("the structure-to-bundle map could not be read: " + ex.Message);
        }

        try
        {
            if (GetComponent<IStartupHandOver>() is { } manager)
            {
                manager.load_assets_A(Download_list);
                return;
            }

            DebugLog.DebugLogInfo("the start-up scene has no model manager");
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("the model manager failed: " + ex.Message);
        }

        if (Runtime.Current.Scenes.IndexOf(LauncherScene) >= 0)
        {
            Runtime.Current.LoadScene(LauncherScene);
        }
    }

    /// <summary>For a cancel control: cancels the running download and quits the application.</summary>
    public void CannelDownload()
    {
        EngineConsole.Info("-------------------------cancel_download");
        http?.Close();
        Runtime.Current.Quit();
    }

    protected override void OnDestroyed() => http?.Close();

    private void Progress(float value)
    {
        if (showProgress.Alive() is { } panel)
        {
            panel.current_progress = value;
        }
    }

    private void Title(string title) => showProgress.Alive()?.Set_Progress(title, null);
}
