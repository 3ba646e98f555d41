using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The installation meets what its swap will move before it stages a file: a link at the top of the
/// home goes by the door's rule (what it leads to untouched) and the installation goes in; an entry
/// the system will not let go of is named once a start, and nothing is staged in vain.
/// </summary>
public sealed class InstallMeetsTheHomeTests : IDisposable
{
    private readonly SystemHarness _h;

    public InstallMeetsTheHomeTests()
    {
        InstalledSnapshot.Prepare();
        _h = new SystemHarness().Offline();
        StartupFixture.WriteSamplePackage(_h.Data);
    }

    public void Dispose() => _h.Dispose();

    private List<string> Warnings => [.. _h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)];

    // A stray link, links in place of installed folders start-up does not make, on an older home and a new one.
    [Theory]
    [InlineData("extra", true)]
    [InlineData("MarkBone", true)]
    [InlineData("ZHENGJIU", false)]
    public void A_link_at_the_top_of_the_home_is_removed_and_the_installation_goes_in(string name, bool older)
    {
        if (older)
        {
            InstallFixture.PlaceOldInstall(_h.Home);
        }

        var link = _h.HomeRoot + name;
        if (Directory.Exists(link))
        {
            Directory.Delete(link, recursive: true);
        }

        var target = Directory.CreateDirectory(Path.Combine(_h.Root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(target, "mine.txt"), "not the device's");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, target);

        StartupFixture.BootToLauncher(_h);
        Assert.Equal([link + " in the home is a link to " + target + ": the link is removed (what it leads to is left as it is) before what the home holds is moved"], Warnings);
        Assert.Equal(["mine.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal("not the device's", File.ReadAllText(Path.Combine(target, "mine.txt")));
        if (older)
        {
            InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
        }
        else
        {
            Assert.True(InstallFixture.HoldsNewInstall(_h.Home));
        }

        Assert.Equal(name != "extra", Directory.Exists(link) && new DirectoryInfo(link).LinkTarget is null);
    }

    // A kept folder's name with a file in its place (someone's, or a bookmark folder gone wrong) is
    // the user's until shown otherwise: the installation keeps it, or what the door set aside of it.
    [Theory]
    [InlineData("BookmarkFile")]
    [InlineData("ClassResults")]
    public void A_file_in_the_place_of_a_kept_folder_outlives_the_installation(string name)
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        var path = _h.HomeRoot + name;
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }

        File.WriteAllText(path, "mine");
        File.WriteAllText(path + ".bad", "set aside before");

        StartupFixture.BootToLauncher(_h);
        Assert.True(InstallFixture.HoldsNewInstall(_h.Home));
        var kept = Directory.GetFiles(_h.HomeRoot, name + "*").Select(f => File.ReadAllText(f)).Order().ToList();
        Assert.Equal(["mine", "set aside before"], kept);
    }

    // Not even the superuser may rename or remove an immutable entry, at the top of the home or in a
    // folder the swap moves aside: found before a file is staged, named once a start.
    [Theory]
    [InlineData(InstallFixture.StaleFile)]
    [InlineData("SA0101001")]
    [InlineData("sign_texture")]
    [InlineData("sign_texture/skull_main.png")]
    public void An_entry_the_system_will_not_let_go_of_is_named_once_a_start_and_nothing_is_staged(string entry)
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        var path = _h.HomeRoot + entry;
        var staging = InstallTransaction.StagingOf(_h.Home);
        using (new UnwritableFolder(path))
        {
            for (var start = 0; start < 2; start++)
            {
                var before = _h.Console.Count;
                var staged = 0;
                StartupFixture.BootToLauncher(_h, eachFrame: () => staged = Math.Max(staged, Directory.Exists(staging) ? Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Length : 0));
                var warning = Assert.Single(_h.Console.Skip(before), l => l.Kind == LogKind.Warning).Message;
                Assert.StartsWith(path + " cannot be moved aside: ", warning, StringComparison.Ordinal);
                Assert.EndsWith(": the shipped data is not installed, since what it replaces could not be moved aside, and the device goes on with what it holds", warning, StringComparison.Ordinal);
                Assert.Equal(0, staged);
                InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
                _h.Restart();
            }
        }

        // Let go of, the next start installs.
        StartupFixture.BootToLauncher(_h);
        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
    }

    // What the door set aside may be someone's, at the top or inside what the installation
    // replaces, and a name no install recorded is someone's: the installation keeps them all where
    // they were, with what they hold, and names them in one line.
    [Fact]
    public void An_installation_over_an_older_one_keeps_what_the_device_did_not_install()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        string[] theirs = ["SA0001001.bad/own.txt", "filelist.txt.bad/list.txt", "db/kavroi.db.bad/x.txt", "sign_ssp_path/StartStop_1.db.bad/y.txt", "model/SearchTree.xml.bad", "mine.txt"];
        foreach (var path in theirs)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_h.HomeRoot + path)!);
            File.WriteAllText(_h.HomeRoot + path, "theirs: " + path);
        }

        StartupFixture.BootToLauncher(_h);

        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
        Assert.All(theirs, path => Assert.Equal("theirs: " + path, File.ReadAllText(_h.HomeRoot + path)));
        var line = Assert.Single(Warnings, w => w.StartsWith("the installation keeps what the device did not install", StringComparison.Ordinal));
        Assert.All(["SA0001001.bad", "filelist.txt.bad", "db/kavroi.db.bad", "sign_ssp_path/StartStop_1.db.bad", "model/SearchTree.xml.bad", "mine.txt"],
            path => Assert.Contains(_h.HomeRoot + path, line, StringComparison.Ordinal));
    }

    // The records name each top entry with its kind: a folder where the old installation had a
    // file, a file where it had a folder, a FIFO where it had a file are nothing it made, and are
    // set aside whole and named, never cleared with the old installation.
    [Fact]
    public void An_installation_over_an_older_one_keeps_what_stands_in_another_kind_s_place()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        File.Delete(_h.HomeRoot + "SA0001001");
        Directory.CreateDirectory(_h.HomeRoot + "SA0001001");
        File.WriteAllText(_h.HomeRoot + "SA0001001/own.txt", "theirs");
        Directory.Delete(_h.HomeRoot + "MarkBone", recursive: true);
        File.WriteAllText(_h.HomeRoot + "MarkBone", "theirs too");
        File.Delete(_h.HomeRoot + "Skull.mp3");
        Fifo.Make(_h.HomeRoot + "Skull.mp3");

        StartupFixture.BootToLauncher(_h);

        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
        Assert.Equal("theirs", File.ReadAllText(_h.HomeRoot + "SA0001001.bad/own.txt"));
        Assert.Equal("theirs too", File.ReadAllText(_h.HomeRoot + "MarkBone.bad"));
        Assert.True(Fifo.IsAt(_h.HomeRoot + "Skull.mp3.bad"));
        var line = Assert.Single(Warnings, w => w.StartsWith("the installation keeps what the device did not install", StringComparison.Ordinal));
        Assert.All(["SA0001001.bad", "MarkBone.bad", "Skull.mp3.bad"], path => Assert.Contains(_h.HomeRoot + path, line, StringComparison.Ordinal));
    }

    // A database's journal, write-ahead log and shared memory go with their database: SQLite would
    // play an old journal into the new database beside it. The user's own database keeps its journal.
    [Fact]
    public void A_first_run_clears_a_database_s_journal_and_logs_with_it()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        string[] companions = ["db/kavroi.db-journal", "db/kavroi.db-wal", "db/kavroi.db-shm", InstallFixture.StaleFile + "-journal", InstallFixture.StaleFile + "-wal"];
        foreach (var path in companions)
        {
            File.WriteAllText(_h.HomeRoot + path, "the old database's");
        }

        File.WriteAllText(_h.HomeRoot + "ErrQa.db-journal", "the user's answers' journal");

        StartupFixture.BootToLauncher(_h);

        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
        Assert.All(companions, path => Assert.False(File.Exists(_h.HomeRoot + path), path));
        Assert.Equal("the user's answers' journal", File.ReadAllText(_h.HomeRoot + "ErrQa.db-journal"));
    }

    // A home that holds no install has nothing of the device's to clear but start-up's empty
    // folders: a file someone put in one, or under a name the package brings, is set aside and kept.
    [Fact]
    public void A_first_installation_sets_aside_what_stands_in_its_way_and_removes_nothing()
    {
        Directory.CreateDirectory(_h.HomeRoot + "db");
        File.WriteAllText(_h.HomeRoot + "db/own.dat", "theirs");
        File.WriteAllText(_h.HomeRoot + "SA0001001", "theirs too");

        StartupFixture.BootToLauncher(_h);

        Assert.True(InstallFixture.HoldsNewInstall(_h.Home));
        Assert.Equal("theirs", File.ReadAllText(_h.HomeRoot + "db.bad/own.dat"));
        // Start-up's own folders, made inside theirs before the installation, are not among what was theirs.
        Assert.Equal(["own.dat"], Directory.EnumerateFileSystemEntries(_h.HomeRoot + "db.bad").Select(Path.GetFileName));
        Assert.True(Directory.Exists(_h.HomeRoot + "db/medical"));
        Assert.Equal("theirs too", File.ReadAllText(_h.HomeRoot + "SA0001001.bad"));
        Assert.True(File.Exists(_h.HomeRoot + "db/kavroi.db"));
        var line = Assert.Single(Warnings, w => w.StartsWith("the installation keeps what the device did not install", StringComparison.Ordinal));
        Assert.Contains(_h.HomeRoot + "db.bad", line, StringComparison.Ordinal);
        Assert.Contains(_h.HomeRoot + "SA0001001.bad", line, StringComparison.Ordinal);
    }
}
