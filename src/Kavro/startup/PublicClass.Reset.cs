/*
 * Gives the static fields shared across PublicClass their starting values. Lists and sets declared
 * without an initializer are null until this runs, so it comes before InitStaticData, which then
 * fills in paths, quality and user id; run afterwards, it would wipe them.
 */
namespace Kavro.Startup;

public static partial class PublicClass
{
    /// <summary>Every value of the application state as a new process starts with it.</summary>
    public static void ResetForNewProcess()
    {
        // Set through the field, since the platform setter would also print a console line.
        s_platform = asset_platform.android;
        s_dataManagerStatus = (int)DataIntState.Null;
        MaxTryDownloadNums = 3;
        ThresholdModelNumber = 2000;
        isShowExpPanel = true;
        id_list = ["RA0801011N", "RA0801012N", "RA0801013N"];
        Quality = Run_Quality.GOOD;
        MAX_Ab_num = 10;
        int_load_AB_nums = 0;

        // While filePath is empty, InHome throws an IOException for every path.
        filePath = fileLocalStreamingPath = tempPath = kavro_db_path = sign_texture_path = string.Empty;
        UpdatePath = SignPath = ModelPath = MedicalPath = xluaPath = string.Empty;
        Anim_TimelinePath = BookMarkPath = LocalMedicalPath = string.Empty;
        // CreateHomeFolder adds to this set and would fail on null.
        s_madeFolders = new(StringComparer.Ordinal);

        get_server_interface = fix_server_interface = string.Empty;
        server_ip = null;
        online_mode = false;
        tableCount = 0;
        data_list_count = 0;
        Model_AB_dic = [];

        UserID = "-1";
        IsChangeUserId = false;
        app = null;
        is_has_app_buff = false;
        isRotateScreen = false;
        appstate = null;
        currentState = RunState.Loading;
        currentModle = ModleChoose.MainModel;
        s_fingerState = FingerState.Null;
        PPT_Url = string.Empty;
        StravPlayer_path = null;
        TimelineFilePath = null;

        Asset_loaded_list = [];
        total_load_list = [];
        modelAndChild = null;
        currentGameobject = lastGameobject = null;
        LastSignElement = ThisSignElement = null;
        splitmode = null;

        // Emptied together with id_model_dic, whose values are positions in this list.
        AllModels = [];
        id_model_dic = null;
        infoDic = null;
        Transform_parent = Transform_temp = null;
    }
}
