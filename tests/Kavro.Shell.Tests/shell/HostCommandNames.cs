namespace Kavro.Tests.Shell;

/// <summary>The scenes and the launch descriptor the host command tests, on the table and on the device, go between.</summary>
internal static class HostCommandNames
{
    public const string Topic = KavroScenes.TopicScene;
    public const string StructureViewer = KavroScenes.StructureViewer;
    public const string Launcher = KavroScenes.SceneSwitch;
    public const string Start = KavroScenes.DownLoadCommonData;
    public const string Descriptor = """{"app_type":"model","app_id":"SA0101001"}""";
}
