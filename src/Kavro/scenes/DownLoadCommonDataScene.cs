namespace Kavro.Scenes;

/// <summary>The start-up scene: the host bridge (kept across loads) and the start-up sequencer.</summary>
public static class DownLoadCommonDataScene
{
    public static void Build(Scene scene)
    {
        var bridge = new SceneObject(HostSettings.BridgeObjectName);
        bridge.AddComponent<HostMessageManager>();

        var startup = new SceneObject("DataManager");
        startup.AddComponent<DataManager>();
        startup.AddComponent<DebugLog>();
    }
}
