using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kavro.Tests.TestSupport;

/// <summary>A clock that shows one fixed local time (UTC as the local zone).</summary>
public sealed class FixedTimeProvider(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A fresh device for one test: a temporary persistent root and data folder, a runtime on a manual
/// clock with the system's scene catalogue, the invariant culture, and every static of the system
/// and the engine as a new process has it (<see cref="KavroProcess.ResetForNewProcess"/>), before
/// the test and again after it.
/// </summary>
public sealed class SystemHarness : IDisposable
{
    public static readonly DateTimeOffset FixedNow = new(2026, 12, 18, 9, 30, 15, TimeSpan.Zero);

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>A server-list address that refuses every connection: a test that boots the start-up never reaches a server someone runs on this machine.</summary>
    public const string NoServerList = NoServer.Address + KavroSettings.ServerListPath;

    /// <summary>
    /// The real time a frame takes at least while a transfer waits: far less than the frame's own
    /// 1/60 s, so tests run ahead, yet enough that a server on this machine answers within the
    /// frame-time waits of the system.
    /// </summary>
    public static readonly TimeSpan TransferFrame = TimeSpan.FromMilliseconds(1);

    public SystemHarness(int memoryMB = 4096, SceneCatalog? scenes = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "kavro-test-" + Guid.NewGuid().ToString("N"));
        Home = Path.Combine(Root, "home");
        Data = Path.Combine(Root, "data");
        AppData = Path.Combine(Root, "app");
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(AppData);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Clock = new FixedTimeProvider(FixedNow);
        Device = new HeadlessDevice(new HeadlessDeviceOptions
        {
            Home = Home,
            Data = Data,
            AppData = AppData,
            TemporaryCache = Path.Combine(Root, "cache"),
            CommandLine = CommandLine,
            MemoryMB = memoryMB,
            Clock = () => new ManualClock(),
            TransferFrame = TransferFrame,
            TransferWaitBound = ServerWait,
            ServerListAddress = NoServerList,
            Scenes = scenes,
            TimeProvider = Clock,
        });
        Device.LineLogged += (message, kind) => Console.Add((kind, message));

        // The machine's disk is shared with every other test and build: a test that is about the
        // free margin sets one itself, the others do not depend on what is free at the moment.
        KavroSettings.DiskFreeMargin = 0;
        GiveServersTime();
    }

    /// <summary>
    /// How long the device waits on a server of a test (its answer, its next bytes, the server
    /// pick) unless the test is about that wait: a hang guard. The shipped bounds are a second or
    /// two of real time, which a server on a machine busy with other work may take to answer.
    /// </summary>
    public static readonly TimeSpan ServerWait = TimeSpan.FromMinutes(2);

    // The device's bounds on real time, which a test about one of them sets short itself.
    private static void GiveServersTime()
    {
        KavroSettings.BlockingRequestTimeout = ServerWait;
        KavroSettings.ServerPickTimeout = ServerWait;
        KavroSettings.HttpRequestTimeout = ServerWait;
        KavroSettings.DownloadReadTimeout = ServerWait;
    }

    private bool _offline;

    /// <summary>
    /// The device starts again on the same folders, as after a kill: the old engine is dropped where
    /// it stands and a new one begins with the statics of a fresh process (without network when
    /// <see cref="Offline"/> said so).
    /// </summary>
    public void Restart()
    {
        // A new process of the same test keeps the bounds the test gave it.
        var bounds = (KavroSettings.BlockingRequestTimeout, KavroSettings.ServerPickTimeout, KavroSettings.HttpRequestTimeout, KavroSettings.DownloadReadTimeout);
        Device.Restart();
        (KavroSettings.BlockingRequestTimeout, KavroSettings.ServerPickTimeout, KavroSettings.HttpRequestTimeout, KavroSettings.DownloadReadTimeout) = bounds;
        if (_offline)
        {
            Runtime.Platform.Reachability = NetworkReachability.NotReachable;
        }
    }

    /// <summary>The device has no network, at this start and at every <see cref="Restart"/>.</summary>
    public SystemHarness Offline()
    {
        _offline = true;
        Runtime.Platform.Reachability = NetworkReachability.NotReachable;
        return this;
    }

    /// <summary>The device the test drives.</summary>
    public HeadlessDevice Device { get; }

    public string Root { get; }

    /// <summary>What the device's application is started with; the platform reads this list as it stands.</summary>
    public List<string> CommandLine { get; } = [];

    public string Home { get; }

    /// <summary><see cref="Home"/> ending in "/", as the system's own folder paths are written.</summary>
    public string HomeRoot => Home + "/";

    public string Data { get; }

    /// <summary>The application's own data folder (beside the installed program on a device).</summary>
    public string AppData { get; }

    public FixedTimeProvider Clock { get; }

    public Runtime Runtime => Device.Runtime;

    /// <summary>Every text handed to the host's message entry.</summary>
    public List<string> Sent => Device.Sent;

    public List<(LogKind Kind, string Message)> Console { get; } = [];

    public string LogFile => Path.Combine(Home, "temp", "app.log");

    public string LogText => File.Exists(LogFile) ? File.ReadAllText(LogFile) : string.Empty;

    /// <summary>
    /// Points the persistent, temp and database folders of <see cref="PublicClass"/> into
    /// <see cref="Home"/> without booting, and creates "temp/" and "db/".
    /// </summary>
    public SystemHarness UseHomeFolders()
    {
        PublicClass.filePath = HomeRoot;
        PublicClass.tempPath = HomeRoot + "temp/";
        PublicClass.kavro_db_path = HomeRoot + "db/";
        Directory.CreateDirectory(PublicClass.tempPath);
        Directory.CreateDirectory(PublicClass.kavro_db_path);
        return this;
    }

    /// <summary>Creates a folder below <see cref="Home"/> (with its parents) and gives its path ending in "/".</summary>
    public string Dir(string relative)
    {
        var path = HomeRoot + relative.TrimEnd('/') + "/";
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Writes a file below <see cref="Home"/> and gives its full path.</summary>
    public string WriteFile(string relative, string text = "x")
    {
        var path = HomeRoot + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Boots the start-up scene, as the device does.</summary>
    public SystemHarness Boot()
    {
        Device.Boot();
        Device.Step();
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Device.Step(frames);

    /// <summary>One frame of <paramref name="frame"/> through the device.</summary>
    public void Step(TimeSpan frame) => Device.Step(frame);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frame"/> each through the device.</summary>
    public void Step(int frames, TimeSpan frame) => Device.Step(frames, frame);

    /// <summary>
    /// Steps until <paramref name="done"/> holds (in frames of <paramref name="frame"/> when given), giving a
    /// waiting transfer real time; fails naming what it waited for, the frames and the last log lines.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = HeadlessDevice.DefaultWaitFrames, Func<string>? state = null, TimeSpan? frame = null, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) =>
        Device.StepUntil(done, maxFrames, state, frame, waitedFor);

    /// <summary>A build of the start-up scene alone: start-up ends in it, since there is no launcher to open.</summary>
    public static SceneCatalog StartSceneOnly() => new SceneCatalog().Add(KavroScenes.DownLoadCommonData, DownLoadCommonDataScene.Build);

    /// <summary>
    /// Boots the start-up scene on a device without network and steps until start-up has handed
    /// over, so that later frames in the scene add nothing of start-up to the log. Without a shipped
    /// package the device gets an empty one.
    /// </summary>
    public SystemHarness BootQuiet()
    {
        var list = Path.Combine(Data, DataManager.CopyListName);
        if (!File.Exists(list))
        {
            File.WriteAllText(list, string.Empty);
        }

        Runtime.Platform.Reachability = NetworkReachability.NotReachable;
        Boot();
        Device.StepUntil(() => SceneObject.FindComponent<LinkStart>()?.HandedOver == true, state: () => "start-up did not end; status " + PublicClass.DataManagerStatus);

        return this;
    }

    public void Dispose()
    {
        Device.Dispose();
        KavroProcess.ResetForNewProcess();
        CultureInfo.CurrentCulture = _culture;
        SpentFolders.Remove(Root);
    }
}
