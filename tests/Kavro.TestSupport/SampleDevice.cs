using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Samples.Motion;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// A device that ships the sample package, started as the device starts (the start-up finds the
/// package installed, goes offline and opens the launcher) and driven as the host drives it: host
/// texts into the bridge, notifications out, taps through the input source, frames stepped by the
/// manual clock.
/// </summary>
public sealed class SampleDevice : IDisposable
{
    private readonly InputScript _input;

    public SampleDevice(int memoryMB = 4096, SceneCatalog? scenes = null)
    {
        InstalledSnapshot.Prepare();
        Harness = new SystemHarness(memoryMB, scenes);
        StartupFixture.WriteSamplePackage(Harness.Data);
        _input = new InputScript(Harness.Runtime.Input);
    }

    /// <summary>The sample package (without the benchmark topic), written once per test process.</summary>
    public static string Package => StartupFixture.SamplePackageFolder;

    public SystemHarness Harness { get; }

    public Runtime Runtime => Harness.Runtime;

    public HeadlessDevice Device => Harness.Device;

    public string ActiveScene => Runtime.ActiveScene.Name;

    /// <summary>Every notification sent so far, as envelopes without the marker.</summary>
    public List<JsonObject> Notifications =>
        [.. Harness.Sent.Select(t => (JsonObject)JsonNode.Parse(t[HostSettings.MessagePrefix.Length..])!)];

    public List<string> NotificationNames => [.. Notifications.Select(n => (string)n["name"]!)];

    /// <summary>Boots the start-up scene; the start-up runs from the next frame on.</summary>
    public SampleDevice Boot()
    {
        Harness.Boot();
        return this;
    }

    /// <summary>
    /// Boots and steps through the start-up (offline) into the launcher, which says "title". The
    /// device has the sample package installed already (<see cref="InstalledSnapshot"/>); with
    /// <paramref name="firstRun"/> its start-up installs it, as on the device's first start. With
    /// <paramref name="waitForRefresh"/> (a device with a server) the table refresh is answered
    /// before the start-up's fallback counts (<see cref="StartupFixture.BootToLauncher"/>).
    /// </summary>
    /// <para><paramref name="installed"/> changes the installed home (given its folder) before the device boots.</para>
    public SampleDevice StartUp(bool firstRun = false, bool waitForRefresh = false, Action<string>? installed = null)
    {
        if (!firstRun)
        {
            InstalledSnapshot.CopyInto(Harness.Home);
        }

        installed?.Invoke(Harness.Home);

        StartupFixture.BootToLauncher(Harness, waitForRefresh);
        Device.Step();
        Assert.Equal(KavroScenes.SceneSwitch, ActiveScene);
        return this;
    }

    /// <summary>Hands a command to the bridge as the host does and steps the frame that delivers it.</summary>
    public void Send(string name, string? data = "")
    {
        Device.SendCommand(name, data);
        Device.Step();
    }

    public void Raw(string text)
    {
        Device.SendRaw(text);
        Device.Step();
    }

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Device.Step(frames);

    /// <summary>One frame of <paramref name="frame"/> through the device.</summary>
    public void Step(TimeSpan frame) => Device.Step(frame);

    /// <summary>Steps until a notification <paramref name="name"/> arrives that no earlier wait took; gives it.</summary>
    public JsonObject WaitFor(string name, int maxFrames = HeadlessDevice.DefaultWaitFrames) => Device.WaitFor(name, maxFrames);

    /// <summary>Opens a sample topic in the host-driven topic scene and waits until it is on screen.</summary>
    public JsonObject OpenTopic(string thirdNo)
    {
        Send("SceneInit", $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"{{thirdNo}}"}""");
        return WaitFor(HostNotification.InitEnd.Name);
    }

    /// <summary>
    /// Opens a module scene with a descriptor of <paramref name="type"/> for topic <paramref name="appId"/>,
    /// as the launcher leaves them once the module's resources are ready.
    /// </summary>
    public void OpenModule(string type, string appId, string scene = KavroScenes.StructureViewer, Action<App>? describe = null)
    {
        var app = new App { app_type = type, app_id = appId };
        describe?.Invoke(app);
        PublicClass.app = app;
        Runtime.LoadScene(scene);
        Device.Step();
        Assert.Equal(scene, ActiveScene);
    }

    /// <summary>
    /// Opens the motion scene on a movement as the launcher leaves it: its timeline bundle (the
    /// sample's, or the one given) in "Anim_Timeline/", the descriptor, the scene stepped until its
    /// set-up has run. <paramref name="beforeOpen"/> runs once the bundle is in place.
    /// </summary>
    public void OpenMovement(string movement = MotionContent.Movement, byte[]? timeline = null, Action? beforeOpen = null)
    {
        var path = PublicClass.Anim_TimelinePath + movement + "_1";
        File.WriteAllBytes(path + ".timeline", timeline ?? MotionContent.TimelineBundle());
        PublicClass.TimelineFilePath = path;
        beforeOpen?.Invoke();
        OpenModule("animation", movement, KavroScenes.MotorAnatomy);
        StepUntil(() => PublicClass.appstate == App_State.Running);
    }

    /// <summary>Steps until the main camera stands (a view flying to a stored pose has landed, and made way for a panel), then two frames more.</summary>
    public void StepUntilTheViewStands()
    {
        var before = new Vector3(float.NaN);
        StepUntil(
            () =>
            {
                var eye = Camera.Main?.Transform.Position ?? Vector3.Zero;
                var stands = eye == before;
                before = eye;
                return stands;
            },
            waitedFor: "the main camera to stand");
        Step(2);
    }

    /// <summary>Steps until <paramref name="done"/> holds, calling <paramref name="each"/> after every frame; fails naming what it waited for.</summary>
    public void StepUntil(Func<bool> done, Action? each = null, int maxFrames = HeadlessDevice.DefaultWaitFrames, TimeSpan? frame = null, [CallerArgumentExpression(nameof(done))] string? waitedFor = null)
    {
        if (each is not null)
        {
            Device.Stepped += each;
        }

        try
        {
            Device.StepUntil(done, maxFrames, frame: frame, waitedFor: waitedFor);
        }
        finally
        {
            if (each is not null)
            {
                Device.Stepped -= each;
            }
        }
    }

    /// <summary>A finger lands and lifts at a pixel (origin bottom-left); the frames it takes are stepped.</summary>
    public void Tap(Vector2 pixel) => Play(input => input.Tap(pixel));

    /// <summary>A finger taps the middle of the first shown interface object named <paramref name="name"/>, as a script's "click" does.</summary>
    public void Click(string name) => Tap(ScreenLayoutCheck.Elements(Runtime).First(e => e.Object.Name == name).Rect.Center);

    /// <summary>A gesture of the scripted input (a drag, a press held for frames...); the frames it takes are stepped.</summary>
    public void Play(Action<InputScript> gesture)
    {
        gesture(_input);
        Device.Step(_input.QueuedFrames);
    }

    /// <summary>The screen pixel where the main camera sees the structure's bounds centre.</summary>
    public Vector2 PixelOf(string structure)
    {
        var renderer = PublicClass.AllModels[PublicClass.id_model_dic![structure]].GetComponent<MeshRenderer>()!;
        var point = Camera.Main!.WorldToScreenPoint(renderer.Bounds.Center);
        return new Vector2(point.X, point.Y);
    }

    public Model Structure(string name) => SceneModels.instance!.GetModel(name)!;

    /// <summary>The first-run installation: every listed file copied into the persistent root.</summary>
    public static void Install(string package, string home)
    {
        foreach (var line in File.ReadAllLines(Path.Combine(package, PackageWriter.FileList)))
        {
            var target = Path.Combine(home, line);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(package, line), target, overwrite: true);
        }
    }

    public void Dispose() => Harness.Dispose();
}
