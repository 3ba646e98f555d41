namespace Kavro.Scenes;

/// <summary>The start-up scene: the host bridge with the scene-request parameters (kept across loads), the start-up sequencer and the model manager.</summary>
public static class DownLoadCommonDataScene
{
    public static void Build(Scene scene)
    {
        var bridge = new SceneObject(HostSettings.BridgeObjectName);
        bridge.AddComponent<HostMessageManager>();

        // The parameters of a "SceneInit" request live on the bridge, which outlives every scene load.
        bridge.AddComponent<SceneData>();

        var startup = new SceneObject("DataManager");
        startup.AddComponent<DataManager>();
        startup.AddComponent<DebugLog>();
        startup.AddComponent<ManageModel>();
    }
}
