namespace Kavro.Startup;

/// <summary>
/// Application-wide state: build constants, the quality chosen from the device's memory, the
/// folder layout under the persistent root, server addresses, start-up status, the user id and
/// the current application descriptor. <see cref="InitStaticData"/> and <see cref="InitDirFiles"/>
/// fill it once per start.
/// </summary>
public static partial class PublicClass
{
    private const string the_version = "3.4.0";
    private static asset_platform s_platform;
    private static volatile int s_dataManagerStatus;

    // ---- build constants and quality -----------------------------------------------------

    /// <summary>The software version.</summary>
    public static string version => the_version;

    /// <summary>The version of the shipped data.</summary>
    public static string assets_version => "3.4.1";

    public static int MaxTryDownloadNums;
    public static int ThresholdModelNumber;
    public static bool isShowExpPanel;
    public static List<string> id_list = null!;

    // No 0 in Run_Quality: a quality never set must read as GOOD.
    public static Run_Quality Quality;
    public static int MAX_Ab_num;
    public static int int_load_AB_nums;

    // ---- folders (each ends in "/") -------------------------------------------------------

    public static string filePath = null!;
    public static string fileLocalStreamingPath = null!;
    public static string tempPath = null!;
    public static string kavro_db_path = null!;
    public static string sign_texture_path = null!;
    public static string UpdatePath = null!;
    public static string SignPath = null!;
    public static string ModelPath = null!;
    public static string MedicalPath = null!;
    public static string xluaPath = null!;
    public static string Anim_TimelinePath = null!;
    public static string BookMarkPath = null!;
    public static string LocalMedicalPath = null!;

    // ---- servers and start-up progress ---------------------------------------------------

    public static string get_server_interface = null!;
    public static string fix_server_interface = null!;
    public static string? server_ip;
    public static bool online_mode;

    /// <summary>Start-up status; download callbacks write it from worker threads, so it is volatile.</summary>
    public static DataIntState DataManagerStatus
    {
        get => (DataIntState)s_dataManagerStatus;
        set => s_dataManagerStatus = (int)value;
    }

    public static int tableCount;
    public static int data_list_count;
    public static Dictionary<string, string> Model_AB_dic = null!;

    // ---- users, platform and application state -------------------------------------------

    public static string UserID = null!;
    public static bool IsChangeUserId;

    /// <summary>Its value name is the platform text of resource rows and of the refresh query.</summary>
    public static asset_platform platform
    {
        get => s_platform;
        set
        {
            s_platform = value;
            EngineConsole.Info(value + "---------------------------------------------");
        }
    }

    public static App? app;
    public static bool is_has_app_buff;
    public static bool isRotateScreen;

    /// <summary>No value until a model scene sets it; kept across scenes.</summary>
    public static App_State? appstate;

    public static RunState currentState;
    public static ModleChoose currentModle;
    private static FingerState s_fingerState;

    public static FingerState CurrentFingerState
    {
        get => s_fingerState;
        set => s_fingerState = value;
    }

    public static void InitFingerState() => s_fingerState = FingerState.Null;

    public static string PPT_Url = null!;

    /// <summary>
    /// The address of a file of the open lesson on the content server: the lesson's base address
    /// (<see cref="PPT_Url"/>) and the file name joined by exactly one "/", however the host's base
    /// ends. The launcher fetches the control document by it and the lesson player its page archives.
    /// </summary>
    public static string LessonAddress(string fileName) =>
        PPT_Url.TrimEnd('/') + "/" + fileName.TrimStart('/');
    public static string? StravPlayer_path;
    public static string? TimelineFilePath;

    // ---- lists of resources ----------------------------------------------------------------

    public static List<Download_Kavro_info> Asset_loaded_list = null!;
    public static List<Download_Kavro_info> total_load_list = null!;

    /// <summary>The transforms of the motion model, found once and kept while its first one exists (the model outlives its scene).</summary>
    public static Transform[]? modelAndChild;

    // Scene references used inside the viewer and atlas subsystems.
    public static SceneObject? currentGameobject;
    public static SceneObject? lastGameobject;

    /// <summary>The pin-label list's entry chosen before and the one chosen now; only a pin's tap writes them.</summary>
    public static SignElement? LastSignElement;
    public static SignElement? ThisSignElement;

    /// <summary>The split-mode component of the viewer scene, which registers itself when it is created.</summary>
    public static SplitMode? splitmode;

    // ---- initialisation ----------------------------------------------------------------------

    /// <summary>Fills the start-up values. Safe to call again: status, counters, quality and paths are reset, registries kept.</summary>
    public static void InitStaticData()
    {
        var device = Runtime.Current.Platform;

        int_load_AB_nums = 0;

        var memory = device.SystemMemoryMB;
        if (memory <= 3300)
        {
            device.QualityLevel = 0;
            Quality = Run_Quality.POOL;
        }
        else
        {
            device.QualityLevel = 3;
            Quality = Run_Quality.GOOD;
        }

        EngineConsole.Info("Quality :" + Quality);

        currentState = RunState.Loading;
        currentModle = ModleChoose.MainModel;
        data_list_count = 0;
        tableCount = 15;

        filePath = WithSlash(device.PersistentDataPath);
        platform = asset_platform.android;
        fileLocalStreamingPath = WithSlash(device.StreamingAssetsPath);
        tempPath = filePath + "temp/";
        try
        {
            DeviceFiles.Delete(InHome(tempPath + "temp.dat"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }

        kavro_db_path = filePath + "db/";
        sign_texture_path = filePath + "sign_texture/";
        UpdatePath = filePath + "Update/";
        SignPath = filePath + "Android_sign/";
        ModelPath = filePath + "model/";
        MedicalPath = filePath + "Mediacl/";
        xluaPath = filePath + KavroSettings.HotFixFolder;
        Anim_TimelinePath = filePath + "Anim_Timeline/";
        BookMarkPath = filePath + "BookmarkFile/";
        LocalMedicalPath = filePath + "db/medical/";

        MAX_Ab_num = Quality == Run_Quality.GOOD ? 10 : 5;

        get_server_interface = KavroSettings.ServerListAddress;
        fix_server_interface = "v1/app/member/getCode";
        online_mode = true;
        DataManagerStatus = DataIntState.Null;
        is_has_app_buff = false;
        isRotateScreen = false;

        DebugLog.DebugLogInfo("---------------设备内存-------------------" + memory);

        UserID = device.Preferences.GetString("mb_id", PersonalData.NoMember);
        DebugLog.DebugLogInfo("local mb_id:" + PersonalData.MemberIdForLog(UserID));
    }

    /// <summary>
    /// Creates the persistent folders that are missing, in a fixed order, through the door: a link
    /// in the place of one is replaced by a real folder, and a file in its place is set aside, each
    /// with one warning (see <see cref="CreateHomeFolder"/>).
    /// </summary>
    public static void InitDirFiles()
    {
        Kavro_DirFiles.CreateDir(filePath);
        foreach (var dir in new[]
                 {
                     tempPath, kavro_db_path, sign_texture_path, UpdatePath, SignPath, ModelPath,
                     MedicalPath, xluaPath, Anim_TimelinePath, BookMarkPath, LocalMedicalPath,
                 })
        {
            CreateHomeFolder(dir);
        }
    }

    /// <summary>Engine quality level 0 without anti-aliasing for POOL, else 2x; nothing calls it.</summary>
    public static void SetScenceQuality()
    {
        var device = Runtime.Current.Platform;
        device.QualityLevel = 0;
        device.AntiAliasing = Quality == Run_Quality.POOL ? 0 : 2;
    }

    /// <summary>Deletes the files directly in the persistent root whose path holds "Command"; nothing calls it.</summary>
    public static void ClearTempAsset()
    {
        try
        {
            foreach (var file in DeviceFiles.FilesIn(filePath))
            {
                if (file.Contains("Command", StringComparison.Ordinal))
                {
                    try
                    {
                        DeviceFiles.Delete(file);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // Swallowed: the file is left as it is.
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Swallowed: no root, nothing to clear.
        }
    }

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";
}
