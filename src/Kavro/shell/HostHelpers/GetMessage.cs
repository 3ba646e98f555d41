namespace Kavro.Shell;

/// <summary>
/// The host's second entry object (called by object and operation name): the data of its last
/// menu choice, the first-load notice, and whether a module is ready to open. It lives across scene
/// loads; one that a reloaded start-up scene brings again stays with that scene.
/// </summary>
public sealed class GetMessage : Component
{
    public const string ObjectName = "GetMessage";

    /// <summary>The data of the host's last <see cref="GetAppAssets"/>; cleared by <see cref="LoadReasource"/> and the clear operations of <see cref="HostTools"/>.</summary>
    public static string temp_msg = null!;

    private static GetMessage? s_kept;

    protected override void OnStart()
    {
        if (s_kept.IsAlive())
        {
            return;
        }

        s_kept = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>The host's menu was used: its data is kept, and a module scene gives way to the launcher.</summary>
    public void GetAppAssets(string msg)
    {
        temp_msg = msg;
        DebugLog.DebugLogInfo("点击前台菜单界面，接收app  " + AppDescriptor.ForLog(msg));
        var scene = Runtime.Current.ActiveScene.Name;
        if (scene is not (KavroScenes.SceneSwitch or KavroScenes.DownLoadCommonData))
        {
            Runtime.Current.LoadScene(KavroScenes.SceneSwitch);
        }
    }

    public void LoadReasource(string invalid_msg)
    {
        temp_msg = string.Empty;
        DebugLog.DebugLogInfo("初次加载  " + invalid_msg);
    }

    /// <summary>True exactly while the launcher holds a module whose resources are complete and whose scene load has not started.</summary>
    public bool isViewPlaying() => AppOpera.OperaStatus == AppOperState.Apprun;

    public static void ResetForNewProcess()
    {
        temp_msg = string.Empty;
        s_kept = null;
    }
}
