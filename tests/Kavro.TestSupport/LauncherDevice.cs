using System.Runtime.CompilerServices;
using Kavro.Host;
using Kavro.Samples;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// A device that ships the sample package and starts online against the content server on
/// 127.0.0.1 (a free port), which serves the sample's server folder with the rows naming that port;
/// the start-up brings the device up to date and ends in the launcher. Tests put more files into
/// the served folder and send the host's "app" descriptors.
/// </summary>
public sealed class LauncherDevice : IAsyncDisposable
{
    private LauncherDevice(SampleDevice device, string root, ContentServer server)
    {
        Device = device;
        Root = root;
        Server = server;
    }

    public SampleDevice Device { get; }

    public Runtime Runtime => Device.Runtime;

    public SystemHarness Harness => Device.Harness;

    /// <summary>The served folder, ending in "/".</summary>
    public string Root { get; }

    public ContentServer Server { get; }

    /// <summary>The content address of the served "res/" folder, ending in "/".</summary>
    public string ContentBase => Server.BaseAddress + "res/";

    /// <summary>The persistent root, ending in "/".</summary>
    public string Home => Harness.HomeRoot;

    public static async Task<LauncherDevice> StartAsync(SceneCatalog? scenes = null)
    {
        var device = new SampleDevice(scenes: scenes);

        // After the device's process reset, which puts the settings back.
        KavroSettings.DownloadRetryDelay = TimeSpan.FromMilliseconds(20);
        var root = device.Harness.Root + "/served/";
        Directory.CreateDirectory(root);
        var server = await ContentServer.StartAsync(root);
        CachedSampleServerFolder.Write(root, device.Harness.Data, server.BaseAddress + "res/");
        KavroSettings.ServerListAddress = server.BaseAddress + KavroSettings.ServerListPath;
        device.StartUp(waitForRefresh: true);
        Assert.True(PublicClass.online_mode, "the device did not start online");
        return new LauncherDevice(device, root, server);
    }

    /// <summary>A new process on the same folders, the content server answering: start-up runs again to the launcher, with the console emptied first.</summary>
    public void RestartOnline()
    {
        Harness.Restart();
        KavroSettings.DownloadRetryDelay = TimeSpan.FromMilliseconds(20);
        KavroSettings.ServerListAddress = Server.BaseAddress + KavroSettings.ServerListPath;
        Harness.Console.Clear();
        StartupFixture.BootToLauncher(Harness, waitForRefresh: true);
        Assert.True(PublicClass.online_mode, "the device did not start online");
    }

    /// <summary>Puts a file into the served folder and gives its address.</summary>
    public string Serve(string relative, byte[] bytes)
    {
        var path = Root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Server.BaseAddress + relative;
    }

    /// <summary>The requests the server answered for paths ending in <paramref name="pathEnd"/>.</summary>
    public int RequestsFor(string pathEnd) =>
        Server.Requests.ToArray().Count(r => r.Split(' ')[1].EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>Sends "app" with <paramref name="descriptor"/> in the launcher scene.</summary>
    public void Launch(string descriptor) => Device.Send("app", descriptor);

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Device.Step(frames);

    /// <summary>Steps, giving the server time between frames, until <paramref name="done"/> holds; fails naming <paramref name="what"/> (the condition unless given) and the launcher's state.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = HeadlessDevice.DefaultWaitFrames, [CallerArgumentExpression(nameof(done))] string? what = null) =>
        Device.Device.StepUntil(done, maxFrames, () => "launcher state " + AppOpera.OperaStatus, waitedFor: what);

    /// <summary>Steps until the launcher has opened <paramref name="scene"/> and its topic says "title".</summary>
    public void WaitForModule(string scene)
    {
        var titles = Device.NotificationNames.Count(n => n == "title");
        StepUntil(() => Device.ActiveScene == scene && Device.NotificationNames.Count(n => n == "title") > titles, what: "the module scene " + scene + " and its \"title\"");
    }

    /// <summary>Steps until the launcher has given up (it waits in Loop).</summary>
    public void WaitForFailure() => StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop, what: "the launch to end");

    /// <summary>The launcher's panel is shown.</summary>
    public bool PanelShown => AppOpera.Instance.Alive()?.show_progress.Alive()?.canvas_obj.Alive()?.ActiveInHierarchy == true;

    public async ValueTask DisposeAsync()
    {
        // The device first: its transfers end, so the server has none left to wait for.
        Runtime.Dispose();
        await Server.DisposeAsync();
        Device.Dispose();
    }
}
