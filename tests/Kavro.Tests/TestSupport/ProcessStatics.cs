namespace Kavro.Tests.TestSupport;

/// <summary>
/// The statics a fresh process starts with, for the parts that keep any between scenes. Every test
/// that starts a system (a harness, a run of the host stand-in) starts from here, as a device
/// starting the application does.
/// </summary>
public static class ProcessStatics
{
    public static void Reset()
    {
        HostMessageManager.ResetForNewProcess();
        MyUtilities.ResetForNewProcess();
        ModuleOperations.ResetForNewProcess();
        SceneModels.instance = null;
        CommandManager.instance = null;
        ModelController.instance = null;
        PPTController.Instance = null;
        Interaction.ResetForNewProcess();
        XT_AllButton.ResetForNewProcess();
        XT_MouseFollowRotation.ResetForNewProcess();
        AsyncLoadModel.ResetForNewProcess();
        SceneData.ResetForNewProcess();
        JumpScene.instance = null;
        ChooseModel.instance = null;
        ChooseModel.RaycastInCanvas = null;
        LoadAndInitAB.instance = null;
        TESTTEST.instance = null;
        ManageModel.Instance = null;

        PublicClass.app = null;
        PublicClass.appstate = null;
        PublicClass.is_has_app_buff = false;
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = null;
        PublicClass.infoDic = null;
        PublicClass.Model_AB_dic = [];
        PublicClass.Asset_loaded_list = [];
        PublicClass.total_load_list = [];
        PublicClass.Transform_parent = null;
        PublicClass.Transform_temp = null;
    }
}
