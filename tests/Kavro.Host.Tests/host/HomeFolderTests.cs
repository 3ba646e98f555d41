using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// The home <c>kavro run</c> is given, taken once at the command line: a folder of someone else's
/// files is refused untouched (a first run empties its home), a home named through a link is the
/// folder it leads to, and the host's own writes there (the sample package's cache) keep the
/// device's rules for its home.
/// </summary>
public sealed class HomeFolderTests : IDisposable
{
    private const string TopicScript = "wait title 3000\nsend SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\nwait initEnd\n";

    private readonly string _root = Directory.CreateTempSubdirectory("kavro-home-folder-").FullName;

    public HomeFolderTests() => StartupFixture.WriteEmptyPackage(Package);

    private string Package => Path.Combine(_root, "package");

    private string At(string name) => Path.Combine(_root, name);

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    private static (int Exit, string Error) Run(string script, params string[] args)
    {
        var error = new StringWriter();
        var exit = Program.Run(["run", "--server", NoServer.Address, .. args, "--script", "-"], new StringReader(script), new StringWriter(), error);
        return (exit, error.ToString());
    }

    // Every path below the folder with what each file holds, as the user left it.
    private static List<string> Contents(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(folder, p) + (File.Exists(p) ? "=" + File.ReadAllText(p) : "/"))];

    [Theory]
    [InlineData("with data", false)]
    [InlineData("with the sample package", false)]
    [InlineData("with data", true)]
    public void A_home_of_someone_else_s_files_is_refused_in_one_line_and_left_as_it_was(string data, bool throughLink)
    {
        var theirs = At("theirs");
        Directory.CreateDirectory(Path.Combine(theirs, "photos"));
        File.WriteAllText(Path.Combine(theirs, "mine.txt"), "mine");
        File.WriteAllText(Path.Combine(theirs, "photos", "beach.jpg"), "a picture");
        var given = theirs;
        if (throughLink)
        {
            given = At("link");
            Directory.CreateSymbolicLink(given, theirs);
        }

        var before = Contents(theirs);
        string[] dataArgs = data == "with data" ? ["--data", Package] : [];

        var (exit, error) = Run("frames 2\n", ["--home", given, .. dataArgs]);

        Assert.Equal(2, exit);
        Assert.Equal("kavro run: " + theirs + " holds files that are not a device's: give an empty or a new folder", error.TrimEnd());
        Assert.Equal(before, Contents(theirs));
    }

    // What a first start makes before anything else marks a device's home, a start stopped early
    // among them: the run takes it, and the first run then empties it as a device's first run does.
    [Theory]
    [InlineData("version.dat")]
    [InlineData("db/")]
    [InlineData(".install/")]
    [InlineData("temp/")]
    [InlineData("Android_sign/")]
    public void A_home_a_device_began_is_taken_whatever_else_it_holds(string entry)
    {
        var home = At("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, "mine.txt"), "mine");
        if (entry.EndsWith('/'))
        {
            Directory.CreateDirectory(Path.Combine(home, entry));
        }
        else
        {
            File.WriteAllText(Path.Combine(home, entry), "stopped early");
        }

        var (exit, error) = Run("frames 30\n", "--home", home, "--data", Package, "--quiet");

        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(home, "db", "kavroi.db")));
    }

    // The marks are what a device really makes: every folder of a home after a first start is one.
    [Fact]
    public void Every_folder_a_first_start_makes_marks_a_device_s_home()
    {
        var home = At("home");

        var (exit, error) = Run("frames 30\n", "--home", home, "--data", Package, "--quiet");

        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(home, DataManager.VersionFileName)), "the first run did not end");
        var folders = Directory.GetDirectories(home).Select(Path.GetFileName).ToList();
        Assert.Empty(folders.Except(RunFolders.DeviceEntries));
        Assert.Contains(DataManager.VersionFileName, RunFolders.DeviceEntries);
    }

    // A home that is a link (the default one may be) installs into the folder it leads to and opens
    // a topic; the link stays the user's link.
    [Theory]
    [InlineData("to a new folder")]
    [InlineData("to a new folder below new folders")]
    [InlineData("to an empty folder")]
    public void A_home_named_through_a_link_is_the_folder_it_leads_to(string target)
    {
        var real = target == "to a new folder below new folders" ? At("new/folders/real") : At("real");
        if (target == "to an empty folder")
        {
            Directory.CreateDirectory(real);
        }

        var link = At("link");
        Directory.CreateSymbolicLink(link, real);

        var (exit, error) = Run(TopicScript, "--home", link, "--data", SampleDevice.Package, "--quiet");

        Assert.True(exit == 0, error);
        Assert.Equal(real, new DirectoryInfo(link).LinkTarget);
        Assert.True(File.Exists(Path.Combine(real, DataManager.VersionFileName)));
        Assert.True(File.Exists(Path.Combine(real, "SA0001001")));
    }

    // A new home is probed for writing once it stands, inside it: the folder above it, someone
    // else's, gets no file of the run's even for a moment. The watcher hears the folder's entries
    // in the order they are made, so the marker made last tells that every earlier one is heard.
    [Fact]
    public void A_new_home_is_probed_inside_and_the_folder_above_it_gets_nothing()
    {
        var above = At("above");
        Directory.CreateDirectory(above);
        var made = new System.Collections.Concurrent.BlockingCollection<string>();
        using var watcher = new FileSystemWatcher(above) { EnableRaisingEvents = true };
        watcher.Created += (_, e) => made.Add(e.Name ?? string.Empty);

        using (Home.Take(Path.Combine(above, "home"), RunFolders.DeviceEntries, warn: null))
        {
        }

        File.WriteAllText(Path.Combine(above, "marker"), string.Empty);
        var heard = new List<string>();
        while (heard.LastOrDefault() != "marker")
        {
            Assert.True(made.TryTake(out var name, TimeSpan.FromMinutes(2)), "the marker was never heard");
            heard.Add(name!);
        }

        Assert.Equal(["home", "marker"], heard);
    }

    // The default home lies in the user's data folder, which XDG_DATA_HOME names; a link there is
    // resolved as a --home link is.
    [Fact]
    public void The_default_home_follows_the_user_s_data_folder_and_a_link_there_is_resolved()
    {
        var data = At("xdg");
        var real = At("real");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(real);
        Directory.CreateSymbolicLink(Path.Combine(data, "kavro"), real);
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        try
        {
            var (exit, error) = Run("frames 30\n", "--data", Package, "--quiet");

            Assert.True(exit == 0, error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }

        Assert.Equal(real, new DirectoryInfo(Path.Combine(data, "kavro")).LinkTarget);
        Assert.True(File.Exists(Path.Combine(real, "db", "kavroi.db")));
    }

    // The sample package's cache is the device's: written through the door, "temp/" a link is
    // removed with its warning and what it led to is left as it was; a file or a FIFO there is set
    // aside as with --data. Every run still finds its package.
    [Theory]
    [InlineData("a link")]
    [InlineData("a file")]
    [InlineData("a FIFO")]
    public void The_sample_cache_keeps_the_home_s_rules_for_what_stands_at_temp(string what)
    {
        var home = At("home");
        var temp = Path.Combine(home, "temp");
        var outside = At("outside");
        Directory.CreateDirectory(Path.Combine(home, "db"));
        Directory.CreateDirectory(Path.Combine(outside, "sample-data"));
        File.WriteAllText(Path.Combine(outside, "sample-data", "keep.txt"), "not the device's");
        switch (what)
        {
            case "a link":
                Directory.CreateSymbolicLink(temp, outside);
                break;
            case "a file":
                File.WriteAllText(temp, "the user's");
                break;
            default:
                Fifo.Make(temp);
                break;
        }

        var outsideBefore = Contents(outside);

        var (exit, error) = Run("frames 2\n", "--home", home);

        Assert.True(exit == 0, error);
        Assert.Equal(outsideBefore, Contents(outside));
        Assert.Null(new DirectoryInfo(temp).LinkTarget);
        Assert.True(File.Exists(Path.Combine(temp, "sample-data", RunFolders.PackageFileList)));
        Assert.Equal(SamplePackage.Stamp(new SamplePackageOptions { IncludeSyntheticTopic = false }), File.ReadAllText(Path.Combine(temp, "sample-data.stamp")));
        var warnings = error.Split('\n').Where(l => l.StartsWith("[warn", StringComparison.Ordinal) && l.Contains(temp, StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(warnings);
        if (what == "a link")
        {
            Assert.Contains("is a link to " + outside + ": the link is removed (what it leads to is left as it is)", warning, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("it is set aside as temp.bad", warning, StringComparison.Ordinal);
            Assert.Equal(what == "a FIFO", Fifo.IsAt(temp + ".bad"));
        }
    }
}
