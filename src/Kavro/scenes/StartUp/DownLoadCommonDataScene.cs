namespace Kavro.Scenes;

/// <summary>
/// The start-up scene: the host bridge with the scene-request parameters and the host's second
/// entry object (both kept across loads), the start-up sequencer, the resource update driver and
/// the model manager, and the loading panel they show their titles and progress on.
/// </summary>
public static class DownLoadCommonDataScene
{
    public const string LoadingCanvasName = LoadingCanvas.ObjectName;

    public static void Build(Scene scene)
    {
        var bridge = new SceneObject(HostSettings.BridgeObjectName);
        bridge.AddComponent<HostMessageManager>();

        // The parameters of a "SceneInit" request live on the bridge, which outlives every scene load.
        bridge.AddComponent<SceneData>();

        // The host's second entry object, kept across loads like the bridge.
        new SceneObject(GetMessage.ObjectName).AddComponent<GetMessage>();

        var panel = LoadingCanvas.Build();

        var startup = new SceneObject("DataManager");
        startup.AddComponent<DataManager>().progress = panel;
        startup.AddComponent<LinkStart>().showProgress = panel;
        startup.AddComponent<DebugLog>();

        // The update driver hands its resource list to the model manager beside it.
        startup.AddComponent<ManageModel>();
    }
}
