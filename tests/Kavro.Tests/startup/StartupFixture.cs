using System.Text;
using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.startup;

/// <summary>
/// What the start-up tests share: the sample package (written once per run and copied into each
/// device's shipped-data folder), the registries a fresh process starts without, and stepping a
/// device from boot to the launcher scene.
/// </summary>
internal static class StartupFixture
{
    private static readonly Lazy<string> s_template = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavro-sample-template-" + Guid.NewGuid().ToString("N"));
        SamplePackage.Write(folder, new SamplePackageOptions { IncludeSyntheticTopic = false });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    /// <summary>
    /// The sample package, copied into <paramref name="data"/>; its picture books' content server is
    /// one nothing answers at, so no test reaches a server someone runs on this machine.
    /// </summary>
    public static void WriteSamplePackage(string data)
    {
        foreach (var file in Directory.GetFiles(s_template.Value, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(data, Path.GetRelativePath(s_template.Value, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        File.WriteAllText(Path.Combine(data, InitSource.ServerConfigFile), "http://127.0.0.1:1");
    }

    public static string SampleFile(string relative) => Path.Combine(s_template.Value, relative);

    public static void ClearRegistries() => SystemHarness.ClearRegistries();

    public static bool InLauncher(SystemHarness h) =>
        h.Runtime.ActiveScene.Name == KavroScenes.SceneSwitch && PublicClass.DataManagerStatus == DataIntState.Null;

    /// <summary>
    /// Boots the start-up scene and steps to the launcher. With <paramref name="waitForRefresh"/> frames
    /// last no time until the table refresh has been answered, so the fallback cannot overtake it
    /// however slow the machine is; then they last 1/60 s again.
    /// </summary>
    public static void BootToLauncher(SystemHarness h, bool waitForRefresh = false, Action? eachFrame = null)
    {
        var clock = (ManualClock)h.Runtime.Clock;
        var frame = clock.FrameDuration;
        if (waitForRefresh)
        {
            clock.FrameDuration = TimeSpan.Zero;
        }

        h.Boot();
        var done = NetworkFrames.StepUntil(h.Runtime, () =>
        {
            if (PublicClass.DataManagerStatus is not (DataIntState.Null or DataIntState.Init or DataIntState.StreamCopy or DataIntState.StreamCopying or DataIntState.FetchDb or DataIntState.FetchingDb))
            {
                clock.FrameDuration = frame;
            }

            eachFrame?.Invoke();
            return InLauncher(h);
        });
        clock.FrameDuration = frame;
        Assert.True(done, "start-up did not reach the launcher; status " + PublicClass.DataManagerStatus);
    }

    /// <summary>The text stored in "version.dat", none when it is missing or unreadable.</summary>
    public static string? InstalledVersion(SystemHarness h) => PublicTools.read_version_from_file(h.HomeRoot + DataManager.VersionFileName);

    public static List<Download_Kavro_info> ResourceList(SystemHarness h) => LinkStart.load_download_list_from_file(h.HomeRoot + LinkStart.ResourceListName);

    public static string IntegrityCheck(string database)
    {
        var connection = new SQLite.SQLiteConnection(database);
        try
        {
            return connection.ExecuteScalar<string>("PRAGMA integrity_check");
        }
        finally
        {
            connection.Close();
        }
    }

    public static List<T> Rows<T>(string database) where T : new()
    {
        var repository = new DbRepository<T>();
        repository.CreateDb(database);
        try
        {
            repository.CreateTable();
            return [.. repository.Select(_ => true)];
        }
        finally
        {
            repository.Close();
        }
    }

    // ---- a served update for the sample package ----------------------------------------------

    /// <summary>
    /// The sample's server folder, behind a list whose first server's probe answers with nothing, so
    /// the pick takes the second; the device starts online against it.
    /// </summary>
    public static void ServeSampleUpdate(ServedFolder served)
    {
        WriteSamplePackage(served.Home.Data);
        SampleServerFolder.Write(served.Root, served.Home.Data, served.Url("res/"));
        served.Serve("dead/v1/app/member/getCode", []);
        served.Serve("api/server-list.json", Encoding.UTF8.GetBytes(
            $$"""{"msg":"ok","code":200,"list":[{"server":"{{served.Url("dead/")}}","name":"first"},{"server":"{{served.Url("")}}","name":"second"}]}"""));
        KavroSettings.ServerListAddress = served.Url(KavroSettings.ServerListPath);
    }

    /// <summary>Adds resource rows to the served refresh answer.</summary>
    public static void AddServedRows(ServedFolder served, params (string Name, string Url, string Version, string Type)[] rows)
    {
        var path = served.Root + SampleServerFolder.ResourceTable;
        var answer = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var list = answer["List"]!.AsArray();
        var id = list.Max(r => (int)r!["id"]!);
        foreach (var (name, url, version, type) in rows)
        {
            list.Add(new JsonObject { ["id"] = ++id, ["ab_name"] = name, ["url"] = url, ["version"] = version, ["type"] = type, ["platform"] = "android" });
        }

        File.WriteAllText(path, answer.ToJsonString());
    }

    /// <summary>An update package without <c>FixTabs</c> (so all mergeable tables go, over five frames) adding one structure's text and its bundle.</summary>
    public static byte[] UpdatePackage(string buildFolder, string structure, string bundle)
    {
        var database = Path.Combine(buildFolder, "package-" + Guid.NewGuid().ToString("N") + ".db");
        Write(database, new GetSubModel { name = structure, chName = "新结构", enName = structure, description = "from the update" });
        Write(database, new AbInfo { ab_name = bundle, submodel_list = structure });
        var bytes = File.ReadAllBytes(database);
        File.Delete(database);
        return ZipFixture.Build([new ZipItem("kavroi.db", bytes), new ZipItem("MODEL/" + structure + ".txt", "model")]);
    }

    private static void Write<T>(string database, T row) where T : new()
    {
        var repository = new DbRepository<T>();
        repository.CreateDb(database);
        try
        {
            repository.CreateTable();
            repository.Insert(row);
        }
        finally
        {
            repository.Close();
        }
    }
}
