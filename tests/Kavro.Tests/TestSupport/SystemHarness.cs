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

    public SystemHarness(int memoryMB = 4096, SceneCatalog? scenes = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "kavro-test-" + Guid.NewGuid().ToString("N"));
        Home = Path.Combine(Root, "home");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(Data);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Clock = new FixedTimeProvider(FixedNow);
        KavroProcess.ResetForNewProcess();
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = new ManualClock(),
            TimeProvider = Clock,
            Scenes = scenes ?? KavroScenes.CreateCatalog(),
            Platform = new PlatformSettings
            {
                PersistentDataPath = Home,
                StreamingAssetsPath = Data,
                SystemMemoryMB = memoryMB,
            },
        });
        Runtime.Platform.Host.MessageReceived += Sent.Add;
        Runtime.Log.MessageLogged += (m, _, k) => Console.Add((k, m));
    }

    public string Root { get; }

    public string Home { get; }

    /// <summary><see cref="Home"/> ending in "/", as the system's own folder paths are written.</summary>
    public string HomeRoot => Home + "/";

    public string Data { get; }

    public FixedTimeProvider Clock { get; }

    public Runtime Runtime { get; }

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
