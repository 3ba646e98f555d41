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
        Assert.Equal("kavro run: " + theirs + " holds files that are not a device's (mine.txt): give an empty or a new folder", error.TrimEnd());
        Assert.Equal(before, Contents(theirs));
    }

    // One of start-up's folders (or a set-aside, a temporary, a record) among someone's files does
    // not make their folder a device's: a first run there would clear what is theirs. The first of
    // their names is the one named, and nothing is touched, the database there not even opened
    // for writing.
    [Theory]
    [InlineData("db/own.dat src/app.py README.txt", "README.txt")]
    [InlineData("model/ temp/ notes.txt", "notes.txt")]
    [InlineData("version.dat installed.list db/kavroi.db photos/a.jpg", "photos")]
    [InlineData("Update/ SA0001001.bad/x report.docx", "report.docx")]
    [InlineData("Android_sign/ .install/ mine.txt.bad", "mine.txt.bad")]
    [InlineData("ErrQa.db preferences.json thesis.tex.temp", "thesis.tex.temp")]
    [InlineData("qa/ acu_path/ db/ hello.entries", "hello.entries")]
    public void One_name_no_device_makes_makes_the_folder_someone_else_s(string entries, string named)
    {
        var theirs = At("theirs");
        Directory.CreateDirectory(theirs);
        Lay(theirs, entries);
        var before = Contents(theirs);

        var (exit, error) = Run("frames 2\n", "--home", theirs, "--data", SampleDevice.Package);

        Assert.Equal(2, exit);
        Assert.Equal("kavro run: " + theirs + " holds files that are not a device's (" + named + "): give an empty or a new folder", error.TrimEnd());
        Assert.Equal(before, Contents(theirs));
    }

    // Every home a device leaves is taken: one whose first start stopped early (start-up's empty
    // folders, a temporary, the copy list's working copy), one holding only what an installation
    // keeps or its marks, and what the door set aside under the device's names.
    [Theory]
    [InlineData("")]
    [InlineData("db/ temp/ Update/ hotfix/ .kavro-0123456789ab.tmp filelist.txt .lock")]
    [InlineData("ErrQa.db preferences.json PPT/a ClassResults/r gallery/g BookmarkFile/b")]
    [InlineData("download.dat installed.list ErrQa.db.bad preferences.json.bad.2")]
    [InlineData("db.bad/x version.dat.bad filelist.txt.bad/y qa/ sign_ssp_path/ StateSave/")]
    [InlineData("classId_7_QAJSON.json classId_7_QAXML.xml share.png 404.PNG repairs.txt")]
    public void A_home_a_device_made_is_taken(string entries)
    {
        var home = At("home");
        Directory.CreateDirectory(home);
        Lay(home, entries);

        // The install runs beside the frames: the launcher's title says it is over.
        var (exit, error) = Run("wait title 3000\n", "--home", home, "--data", Package, "--quiet");

        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(home, "db", "kavroi.db")));
    }

    // What a module's install put at the top of the home (a medical package's stored bundle) is the
    // device's by its row in the record, and a first run there clears it with the rest of what the
    // record names: nothing else at the top is the device's.
    [Fact]
    public void A_name_the_record_gives_a_module_s_file_is_the_device_s()
    {
        var home = At("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, "heart_chambers.assetbundle"), "a stored bundle's body");
        File.WriteAllText(Path.Combine(home, InstalledData.FileName), "kavro installed data 2\nversion\t1.0\n"
            + "Package\t22\t\ts\tmodule\tSA0501001\t1\theart_chambers.assetbundle\nend\n");

        // The install runs beside the frames: the launcher's title says it is over.
        var (exit, error) = Run("wait title 3000\n", "--home", home, "--data", Package, "--quiet");

        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(home, "db", "kavroi.db")));
        Assert.False(File.Exists(Path.Combine(home, "heart_chambers.assetbundle")));
    }

    // A home an older build left, before the record, keeps a medical package's list in its
    // versioned folder, naming the bundle it stored at the top from there: the bundle is the
    // device's. A list whose names leave the home names nothing.
    [Theory]
    [InlineData("../../", 0)]
    [InlineData("../../../", 2)]
    public void A_stored_bundle_an_older_build_s_list_names_is_the_device_s(string up, int expected)
    {
        var home = At("home");
        Directory.CreateDirectory(Path.Combine(home, "Mediacl", "SA0501001_1"));
        File.WriteAllText(Path.Combine(home, "heart_chambers.assetbundle"), "a stored bundle's body");
        File.WriteAllText(Path.Combine(home, "Mediacl", "SA0501001_1", "SA0501001_1.zip" + InstalledList.Suffix),
            "kavro installed files 1\n1046\tstored\t" + up + "heart_chambers.assetbundle\n");

        var (exit, error) = Run("wait title 3000\n", "--home", home, "--data", Package, "--quiet");

        Assert.True(exit == expected, error);
        if (expected == 2)
        {
            Assert.Equal("kavro run: " + home + " holds files that are not a device's (heart_chambers.assetbundle): give an empty or a new folder", error.TrimEnd());
        }
    }

    // A device's damaged home (its marks gone, its main database cut) is still the device's by the
    // names its package lists and its records keep, with the sample package as with --data, and
    // one that has started the server's downloads by the names its database gives them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_device_home_is_taken_and_installed_again(bool sample)
    {
        var home = At("home");
        string[] dataArgs = sample ? [] : ["--data", SampleDevice.Package];
        var (first, firstError) = Run("wait title 3000\n", ["--home", home, "--quiet", .. dataArgs]);
        Assert.True(first == 0, firstError);
        File.WriteAllText(Path.Combine(home, "bones_axial.assetbundle.temp"), "a download cut short");
        Directory.CreateDirectory(Path.Combine(home, "SA0001001.bad"));
        File.Delete(Path.Combine(home, DataManager.VersionFileName));
        File.Delete(Path.Combine(home, InstalledData.FileName));
        File.Delete(Path.Combine(home, "download.dat"));
        using (var cut = File.OpenWrite(Path.Combine(home, "db", "kavroi.db")))
        {
            cut.SetLength(100_000);
        }

        var (exit, error) = Run("wait title 3000\n", ["--home", home, .. dataArgs]);

        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(home, DataManager.VersionFileName)), error);
    }

    // A package and a home apart: one in the other would have the install clear or write the
    // package. Refused in one line, nothing made in either.
    [Theory]
    [InlineData("the same")]
    [InlineData("data inside the home")]
    [InlineData("the home inside data")]
    public void A_data_folder_and_a_home_that_overlap_are_refused_untouched(string how)
    {
        var outer = At("outer");
        StartupFixture.WriteEmptyPackage(outer);
        var (data, home) = how switch
        {
            "the same" => (outer, outer),
            "data inside the home" => (Path.Combine(outer, "db"), outer),
            _ => (outer, Path.Combine(outer, "db")),
        };
        var before = Contents(outer);

        var (exit, error) = Run("frames 2\n", "--home", home, "--data", data);

        Assert.Equal(2, exit);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("kavro run: ", line, StringComparison.Ordinal);
        Assert.Contains(how == "the same" ? "is the home folder" : how == "data inside the home" ? "lies inside the home folder" : "lies inside --data", line, StringComparison.Ordinal);
        Assert.True(RunCommandLineTests.DocumentedRefusals.Value.Any(r => r.IsMatch(line)), $"no row of docs/kavro-run.md quotes \"{line}\"");
        Assert.Equal(before, Contents(outer));
    }

    // Every entry a device makes at the top of its home is a device's name: a run that installs
    // and opens a topic leaves a home the next run takes, and every folder it made is one of the
    // fixed names or one its package lists.
    [Fact]
    public void Every_entry_a_device_makes_is_a_device_s_name()
    {
        var home = At("home");

        var (exit, error) = Run(TopicScript, "--home", home, "--data", SampleDevice.Package, "--quiet");

        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(home, DataManager.VersionFileName)), "the first run did not end");
        Assert.Null(Home.Problem(home, RunFolders.DeviceNames(home, SampleDevice.Package)));
        var folders = Directory.GetDirectories(home).Select(Path.GetFileName).ToList();
        var listed = File.ReadAllLines(Path.Combine(SampleDevice.Package, RunFolders.PackageFileList)).Select(l => l.Split('/')[0]).ToHashSet();
        Assert.DoesNotContain(folders, f => !HomeNames.Fixed.Contains(f!) && !listed.Contains(f!));
    }

    // Lays out "a/ b/c d" below the folder: a name ending in '/' a folder, a path its file.
    private static void Lay(string folder, string entries)
    {
        foreach (var entry in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, entry);
            if (entry.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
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

        using (Home.Take(Path.Combine(above, "home"), HomeNames.Of(Path.Combine(above, "home"), []), warn: null))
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
