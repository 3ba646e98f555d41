using System.Collections;

namespace Kavro.Startup;

/// <summary>
/// The start-up sequencer of the first scene. It lays out the static state and the persistent
/// folders, installs the shipped data on a first run (or when the shipped data is newer than the
/// installed one), then starts online (server pick and table refresh) or offline, and hands the
/// status over to <see cref="LinkStart"/>. A refresh that takes longer than
/// <see cref="FallbackSeconds"/> of frame time sends start-up on offline; once start-up has gone on
/// the fallback stops, so it never sends a running download or merge back.
/// </summary>
public sealed partial class DataManager : Component
{
    /// <summary>Frame time start-up gives the table refresh before it goes on with the local data.</summary>
    public const float FallbackSeconds = 2.0f;

    public const string CopyListName = "filelist.txt";
    public const string VersionFileName = "version.dat";

    public static DataManager? instance;

    public static void ResetForNewProcess()
    {
        instance = null;
        s_keptFolders = ["PPT", "temp", "BookmarkFile"];
    }

    /// <summary>The scene's progress panel; may be absent.</summary>
    public ShowProgress? progress;

    /// <summary>The relative paths of the shipped copy list.</summary>
    public List<string> copy_list = [];

    /// <summary>The same entries with the shipped-data location before each.</summary>
    public List<string> stream_copy_list = [];

    /// <summary>Index of the entry being installed.</summary>
    public int stream_copy_count;

    public bool isStartTimer;

    /// <summary>Frame time since the refresh started, while the fallback runs.</summary>
    public float dateTime;

    // The refresh the fallback may give up on, for the log: none until one is sent.
    private string _refreshUrl = string.Empty;

    /// <summary>
    /// Start-up is on its way to the launcher: from the scene's start until its driver hands over,
    /// read from the driver beside this manager, which goes with the scene. Without a driver nothing
    /// hands over, and nothing is on its way.
    /// </summary>
    public bool IsOnItsWay => GetComponent<LinkStart>() is { HandedOver: false };

    protected override void OnCreated()
    {
        instance = this;
        PublicClass.InitStaticData();

        // Before anything is made in the home: an installation a kill stopped is finished or undone.
        RecoverInstallation();
        PublicClass.SweepLeftovers();
        PublicClass.InitDirFiles();
    }

    // A start stopped while the installation stages (the run ends, the device shuts down) leaves no
    // copy running into the home: what is under way ends here, and the next start removes the staging.
    protected override void OnDestroyed() => StopStaging();

    protected override void OnStart()
    {
        DebugLog.DebugLogInfo("---------------当前加载模型质量-------------------" + PublicClass.Quality);
        ReadCopyList();
    }

    protected override void OnFrame()
    {
        StatusStep();
        FallbackStep();
    }

    private void StatusStep()
    {
        switch (PublicClass.DataManagerStatus)
        {
            case DataIntState.Init:
                if (_puttingIn)
                {
                    break;
                }

                DebugLog.DebugLogInfo("00ff00", "copylist count " + copy_list.Count);
                if (check_is_fist_runing())
                {
                    DebugLog.DebugLogInfo("first running---------------------------------");
                    PublicClass.DataManagerStatus = DataIntState.StreamCopy;
                    Title("系统正在为首次运行准备环境 ......");
                }
                else if (!StartPuttingIn())
                {
                    PublicClass.DataManagerStatus = DataIntState.FetchDb;
                }

                break;
            case DataIntState.StreamCopy:
                PreAssets();
                break;
            case DataIntState.StreamCopying:
                if (stream_copy_list.Count > 0 && progress.Alive() is { } panel)
                {
                    panel.current_progress = stream_copy_count / (float)stream_copy_list.Count;
                }

                break;
            case DataIntState.FetchDb:
                isStartTimer = true;
                DownLoadRemoteData();
                Title("正在获取关键数据...");
                break;
        }
    }

    // The fallback only ever ends the wait for the refresh; after that it stops for good.
    private void FallbackStep()
    {
        if (!isStartTimer)
        {
            return;
        }

        if (PublicClass.DataManagerStatus is not (DataIntState.FetchDb or DataIntState.FetchingDb))
        {
            isStartTimer = false;
            return;
        }

        dateTime += Time.DeltaTime;
        if (dateTime > FallbackSeconds)
        {
            isStartTimer = false;
            PublicClass.online_mode = false;
            // A refresh that was never sent has said so already; only one sent can be late.
            if (_refreshUrl.Length > 0)
            {
                DebugLog.DebugLogInfo(PersonalData.ForLog("the table refresh " + _refreshUrl + " did not complete within "
                    + FallbackSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s of frame time: start-up goes on with the local data"));
            }

            DebugLog.DebugLogInfo(ModeLine("离线启动 timer "));
            PublicClass.data_list_count = PublicClass.tableCount;
            PublicClass.DataManagerStatus = DataIntState.GoABdownload;
        }
    }

    /// <summary>
    /// Online when the device is reachable: picks the API server and starts the table refresh.
    /// Otherwise, or when the pick fails, start-up goes on offline with the local data. A pick that
    /// found no server still starts the refresh, which then fails and leaves it to the fallback.
    /// A build without the table refresh (<see cref="MainConfig.isFetchDb"/> off) asks no server
    /// and goes on online with the tables it holds, so its resources may still be downloaded.
    /// </summary>
    public void DownLoadRemoteData()
    {
        LoadTimeLog.Start("获取远程数据计时-------");
        if (PublicClass.online_mode && Kavro_Network.get_network_is_acitve())
        {
            if (!MainConfig.isFetchDb)
            {
                DebugLog.DebugLogInfo(ModeLine("在线启动"));
                DebugLog.DebugLogInfo("the table refresh is off in this build: start-up goes on with the tables the device holds");
                PublicClass.data_list_count = PublicClass.tableCount;
                PublicClass.DataManagerStatus = DataIntState.GoABdownload;
                return;
            }

            try
            {
                PublicClass.server_ip = Kavro_Network.get_ipfromlist(PublicClass.get_server_interface);
                DebugLog.DebugLogInfo(ModeLine("在线启动"));
                StartRoutine(RefreshTables());
                PublicClass.DataManagerStatus = DataIntState.FetchingDb;
                return;
            }
            catch (Exception ex)
            {
                EngineConsole.Error(ex.Message);
                DebugLog.DebugLogInfo(ModeLine("离线启动+ try catch"));
            }
        }
        else
        {
            DebugLog.DebugLogInfo(ModeLine("离线启动+ if else"));
        }

        PublicClass.online_mode = false;
        PublicClass.data_list_count = PublicClass.tableCount;
        PublicClass.DataManagerStatus = DataIntState.GoABdownload;
    }

    // The one table start-up refreshes; the count it waits for matches once the request is out.
    private IEnumerator RefreshTables()
    {
        yield return null;
        var url = PublicClass.server_ip + "v1/app/struct/getPublicFile";
        _refreshUrl = ServerHttp.IsHttpAddress(url) ? url : string.Empty;
        try
        {
            new CacheOption<CommonAssetLib>().setCache(url);
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo(PersonalData.ForLog("the table refresh could not be sent: " + ex.Message));
            _refreshUrl = string.Empty;
        }

        EngineConsole.Info(PersonalData.ForLog(url));
        yield return null;
        PublicClass.tableCount = 1;
    }

    /// <summary>The resource list of <see cref="CommonAssetLib"/> for a platform, in table order; rows whose name is no safe relative path are left out (logged).</summary>
    public static List<Download_Kavro_info> GetStructInfo(asset_platform platform)
    {
        EngineConsole.Info("当前平台：" + platform);
        var name = platform.ToString();
        var repository = new DbRepository<CommonAssetLib>();
        try
        {
            repository.DataService(TableMerge.MainDb);
            var list = new List<Download_Kavro_info>();
            foreach (var row in repository.SelectWhere(nameof(CommonAssetLib.platform), name).Where(r => r.url != null))
            {
                if (!ResourceNames.IsSafe(row.ab_name))
                {
                    DebugLog.DebugLogInfo("resource refused, its name is no plain relative path: " + row.ab_name);
                    continue;
                }

                list.Add(new Download_Kavro_info { name = row.ab_name, url = row.url, version = row.version, type = row.type, isNeedDownload = false });
            }

            return list;
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("the resource list could not be read, start-up goes on without it: " + ex.Message);
            return [];
        }
        finally
        {
            repository.Close();
        }
    }

    private void Title(string title) => progress.Alive()?.Set_Progress(title, null);

    private static string ModeLine(string mode) => "start  --------------------" + mode;
}
