using System.Globalization;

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
    /// <summary>A server-list address nothing answers at: a test that boots the start-up never reaches a server someone runs on this machine.</summary>
    public const string NoServerList = "http://127.0.0.1:1/" + KavroSettings.ServerListPath;

    private readonly int _memoryMB;
    private readonly SceneCatalog? _scenes;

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
        KavroProcess.ResetForNewProcess();
        KavroSettings.ServerListAddress = NoServerList;

        // The machine's disk is shared with every other test and build: a test that is about the
        // free margin sets one itself, the others do not depend on what is free at the moment.
        KavroSettings.DiskFreeMargin = 0;
        (_memoryMB, _scenes) = (memoryMB, scenes);
        Runtime = NewRuntime();
    }

    /// <summary>
    /// The device starts again on the same folders, as after a kill: the old engine is dropped where
    /// it stands and a new one begins with the statics of a fresh process.
    /// </summary>
    public void Restart()
    {
        Runtime.Dispose();

        // The device's configuration outlives it: the folders and the settings the test chose.
        var (file, temp, db) = (PublicClass.filePath, PublicClass.tempPath, PublicClass.kavro_db_path);
        var (serverList, retryDelay, readTimeout, margin) = (KavroSettings.ServerListAddress, KavroSettings.DownloadRetryDelay, KavroSettings.DownloadReadTimeout, KavroSettings.DiskFreeMargin);
        KavroProcess.ResetForNewProcess();
        (PublicClass.filePath, PublicClass.tempPath, PublicClass.kavro_db_path) = (file, temp, db);
        (KavroSettings.ServerListAddress, KavroSettings.DownloadRetryDelay, KavroSettings.DownloadReadTimeout, KavroSettings.DiskFreeMargin) = (serverList, retryDelay, readTimeout, margin);
        Runtime = NewRuntime();
    }

    private Runtime NewRuntime()
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Clock = new ManualClock(),
            TimeProvider = Clock,
            Scenes = _scenes ?? KavroSceneCatalog.Create(),
            Systems = [ShippedComponents.Create()],
            Platform = new PlatformSettings
            {
                PersistentDataPath = Home,
                StreamingAssetsPath = Data,
                DataPath = AppData,
                TemporaryCachePath = Path.Combine(Root, "cache"),
                CommandLineArguments = CommandLine,
                SystemMemoryMB = _memoryMB,
            },
        });
        runtime.Platform.Host.MessageReceived += Sent.Add;
        runtime.Log.MessageLogged += (m, _, k) => Console.Add((k, m));
        return runtime;
    }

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

    public Runtime Runtime { get; private set; }

    /// <summary>Every text handed to the host's message entry.</summary>
    public List<string> Sent { get; } = [];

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
        Runtime.LoadSceneNow(0);
        Runtime.Step();
        return this;
    }

    /// <summary>The model registries and start-up components a process keeps, as a new process starts without them.</summary>
    public static void ClearRegistries()
    {
        ManageModel.Instance = null;
        DataManager.instance = null;
        PublicClass.infoDic = null;
        PublicClass.id_model_dic = null;
        PublicClass.AllModels = [];
        PublicClass.total_load_list = [];
        PublicClass.Transform_parent = null;
        PublicClass.Transform_temp = null;
        PublicClass.Model_AB_dic = [];
    }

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
        if (!Runtime.StepUntil(() => SceneObject.FindComponent<LinkStart>()?.HandedOver == true, 600))
        {
            throw new InvalidOperationException("start-up did not end; status " + PublicClass.DataManagerStatus);
        }

        return this;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        KavroProcess.ResetForNewProcess();
        CultureInfo.CurrentCulture = _culture;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
