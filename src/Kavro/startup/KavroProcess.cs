using System.Text;

namespace Kavro.Startup;

/// <summary>
/// The one way back to the state a new process starts in: the engine's, then each subsystem's
/// statics (settings, paths, singletons, counters, registries). The test harness calls it around
/// every test and <c>kavro run</c> before it boots, so nothing of an earlier run leaks into the next.
/// A test fails when a mutable static of the system or the engine is not put back here.
/// </summary>
public static class KavroProcess
{
    public static void ResetForNewProcess()
    {
        EngineProcess.ResetForNewProcess();

        // startup
        PublicClass.ResetForNewProcess();
        KavroSettings.ResetForNewProcess();
        MainConfig.isFetchDb = true;
        MainConfig.isDownloadModel = true;
        kavro_log.log_path = PublicClass.tempPath + "app.log";
        kavro_log.pid = "xxx";
        DebugLog.instance = null;
        DebugLog.mLines = [];
        DataCollection.instance = null;
        DataManager.instance = null;
        AppNetworkManager.ResetForNewProcess();

        // files
        Kavro_DirFiles.UTF8 = Encoding.Default;
        MyUtilities.ResetForNewProcess();
        NrbfTypes.ResetForNewProcess();
        IABManifestLoader.ResetForNewProcess();

        // shell
        HostMessageManager.ResetForNewProcess();
        HostSettings.MaxMessageLength = StrictJson.DefaultMaxLength;
        HostSettings.MakerWebSite = HostSettings.DefaultMakerWebSite;
        HostCommandTable.ResetForNewProcess();
        ModuleOperations.ResetForNewProcess();
        ShowFPS.f_Fps = 0;
        AppOpera.ResetForNewProcess();
        HostTools.ResetForNewProcess();
        GetMessage.ResetForNewProcess();
        SendMessgeEvent.Instance = null;

        // model scene and viewer
        SceneModels.instance = null;
        CachStateRecord.instance = null;
        CommandManager.instance = null;
        ManageModel.Instance = null;
        ChooseModel.instance = null;
        ChooseModel.eventsystem = null;
        ChooseModel.RaycastInCanvas = null;
        AsyncLoadModel.ResetForNewProcess();
        LoadAndInitAB.instance = null;
        TESTTEST.instance = null;
        Interaction.ResetForNewProcess();
        XT_AllButton.ResetForNewProcess();
        XT_MouseFollowRotation.ResetForNewProcess();
        XT_TouchContorl.ResetForNewProcess();
        TouchCtrl.ResetForNewProcess();
        boom.ResetForNewProcess();
        SplitMode.ResetForNewProcess();
        saveSate.instance = null;
        dramline.instance = null;
        BoxControll.instance = null;
        CameraSynchronization.ResetForNewProcess();
        EnglishSpeak.instance = null;
        UIBtnFlag.ResetForNewProcess();
        LoadModel.instance = null;
        SearchStructTree.instance = null;
        ModelSearch.instance = null;

        // atlases
        SignNewTest.instance = null;
        SignNewTest.tmpApp = null;
        StartStopTest.instance = null;
        AcupointTest.instance = null;

        // modules
        JumpScene.instance = null;
        SceneData.ResetForNewProcess();
        InitSource.ResetForNewProcess();
        StateData.ResetForNewProcess();
        EventPool<UIData>.ResetForNewProcess();

        // atlases
        ShowSignModel.ResetForNewProcess();
        NewBone.ResetForNewProcess();
        EduModel.ResetForNewProcess();
        shuxueControll.ResetForNewProcess();

        // courseware
        ModelController.instance = null;
        ModelController.tmp_sign_new_cvs = null;
        PPTController.Instance = null;
        PPTGlobal.PPTEnv = PPTEnvironment.android;
        PPTGlobal.PPTPath = string.Empty;
        PPTGlobal.pptStatus = PPTStatus.unziping;

        // the acupuncture atlas
        acuTEST.ResetForNewProcess();
    }
}
