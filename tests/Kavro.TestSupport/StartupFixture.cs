using System.Text.Json;
using Kavro.Samples;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// What the tests of a start-up share: the sample package (written once for the suite's processes,
/// <see cref="SharedFolders"/>, and copied into each device's shipped-data folder), stepping a device from boot to the launcher
/// scene, and the rows of a record table.
/// </summary>
public static class StartupFixture
{
    private static readonly SamplePackageOptions s_options = new() { IncludeSyntheticTopic = false };

    /// <summary>What makes the sample package and what a device installs of it: the builds that write it and this library.</summary>
    public static string SampleStamp => SamplePackage.Stamp(s_options) + "\ntests " + typeof(StartupFixture).Assembly.ManifestModule.ModuleVersionId;

    // Written once for the suite: the package's folder and, beside it, what it holds.
    private static readonly Lazy<(string Folder, SamplePackageSummary Summary)> s_template = new(() =>
    {
        var shared = SharedFolders.Get("sample-package", SampleStamp, folder =>
        {
            var summary = SamplePackage.Write(Path.Combine(folder, "package"), s_options);
            File.WriteAllText(Path.Combine(folder, "summary.json"), JsonSerializer.Serialize(summary));
        });
        return (Path.Combine(shared, "package"), JsonSerializer.Deserialize<SamplePackageSummary>(File.ReadAllText(Path.Combine(shared, "summary.json")))!);
    });

    /// <summary>The folder of the sample package (without the benchmark topic); tests read it, never write into it.</summary>
    public static string SamplePackageFolder => s_template.Value.Folder;

    /// <summary>What the sample package holds.</summary>
    public static SamplePackageSummary SampleSummary => s_template.Value.Summary;

    /// <summary>
    /// The sample package, copied into <paramref name="data"/>; its picture books' content server is
    /// one that refuses every connection, so no test reaches a server someone runs on this machine.
    /// </summary>
    public static void WriteSamplePackage(string data)
    {
        ProcessFolders.CopyTree(SamplePackageFolder, data);
        File.WriteAllText(Path.Combine(data, InitSource.ServerConfigFile), NoServer.Authority);
    }

    /// <summary>
    /// The smallest package <c>kavro run</c> takes, for runs about the command rather than the data:
    /// its copy list names only the main database, which holds the tables start-up reads, no rows.
    /// Made once per test process (SQLite writes each table through to the disk) and copied.
    /// </summary>
    public static void WriteEmptyPackage(string data) => ProcessFolders.CopyTree(s_emptyPackage.Value, data);

    private static readonly Lazy<string> s_emptyPackage = new(() =>
    {
        var folder = ProcessFolders.Create("kavro-empty-package-");
        MakeEmptyPackage(folder);
        return folder;
    });

    private static void MakeEmptyPackage(string data)
    {
        var database = Path.Combine(data, PackageWriter.MainDatabase);
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        Table<GetSubModel>(database);
        Table<Abfiles>(database);
        Table<CommonAssetLib>(database);
        Table<AbInfo>(database);
        Table<GetStructList_SDK>(database);
        Table<GetStructList>(database);
        File.WriteAllText(Path.Combine(data, PackageWriter.FileList), PackageWriter.MainDatabase + "\n");
    }

    private static void Table<T>(string database) where T : new()
    {
        var repository = new DbRepository<T>();
        try
        {
            repository.CreateDb(database);
            repository.CreateTable();
        }
        finally
        {
            repository.Close();
        }
    }

    public static string SampleFile(string relative) => Path.Combine(SamplePackageFolder, relative);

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
        try
        {
            h.Device.StepUntil(() =>
            {
                if (PublicClass.DataManagerStatus is not (DataIntState.Null or DataIntState.Init or DataIntState.StreamCopy or DataIntState.StreamCopying or DataIntState.FetchDb or DataIntState.FetchingDb))
                {
                    clock.FrameDuration = frame;
                }

                eachFrame?.Invoke();
                return InLauncher(h);
            }, state: () => "start-up did not reach the launcher; status " + PublicClass.DataManagerStatus, waitedFor: "the launcher");
        }
        finally
        {
            clock.FrameDuration = frame;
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
}
