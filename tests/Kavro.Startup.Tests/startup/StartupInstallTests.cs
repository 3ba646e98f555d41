using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>First run, second run and data upgrade of the start-up scene on a real persistent folder, offline.</summary>
public sealed class StartupInstallTests : IDisposable
{
    private readonly SystemHarness _h;

    public StartupInstallTests()
    {
        _h = new SystemHarness().Offline();
        StartupFixture.WriteSamplePackage(_h.Data);
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    private string[] ListedFiles => File.ReadAllLines(Path.Combine(_h.Data, "filelist.txt"));

    // What a user has in the persistent root before an installation, and what is no one's.
    private void PlaceUserData()
    {
        _h.WriteFile("PPT/lesson/control.xml", "<lesson/>");
        _h.WriteFile("temp/keep.txt", "temp");
        _h.WriteFile("BookmarkFile/SA0001001.Json", "{\"bookmarkName\":\"mine\"}");
        _h.WriteFile(ClassResults.FolderName + "/unsent.json", "{\"score\":90}");
        _h.WriteFile("ErrQa.db", "answers");
        _h.Runtime.Platform.Preferences.SetString("mb_id", "M7");
        _h.WriteFile("stray.bin", "stray");
        _h.WriteFile("model/stale.txt", "stale");
        _h.WriteFile("db/medical/old.db", "old");
    }

    // A name no install recorded is someone's, and stays: on a first run, start-up's folders
    // holding files are set aside whole; an upgrade takes them, as what the device made.
    private void AssertUserDataKept(bool upgrade)
    {
        Assert.Equal("<lesson/>", File.ReadAllText(_h.HomeRoot + "PPT/lesson/control.xml"));
        Assert.Equal("temp", File.ReadAllText(_h.HomeRoot + "temp/keep.txt"));
        Assert.Equal("{\"bookmarkName\":\"mine\"}", File.ReadAllText(_h.HomeRoot + "BookmarkFile/SA0001001.Json"));
        Assert.Equal("{\"score\":90}", File.ReadAllText(_h.HomeRoot + ClassResults.FolderName + "/unsent.json"));
        Assert.Equal("answers", File.ReadAllText(_h.HomeRoot + "ErrQa.db"));
        Assert.Equal("M7", PublicClass.UserID);
        Assert.Equal("stray", File.ReadAllText(_h.HomeRoot + "stray.bin"));
        foreach (var gone in new[] { "model/stale.txt", "db/medical/old.db" })
        {
            Assert.False(File.Exists(_h.HomeRoot + gone), gone);
        }

        Assert.Equal(!upgrade, File.Exists(_h.HomeRoot + "model.bad/stale.txt"));
        Assert.Equal(!upgrade, File.Exists(_h.HomeRoot + "db.bad/medical/old.db"));
        var line = Assert.Single(_h.Console, l => l.Message.StartsWith("the installation keeps what the device did not install", StringComparison.Ordinal)).Message;
        Assert.Contains(_h.HomeRoot + "stray.bin", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_run_installs_every_listed_file_one_per_step_and_keeps_the_users_own_data()
    {
        // Besides the sample's files: a blank line, a name with a comma, a name listed twice, and entries naming what the user owns.
        string[] kept = ["ErrQa.db", "BookmarkFile/SA0001001.Json", "temp/keep.txt"];
        File.AppendAllLines(Path.Combine(_h.Data, "filelist.txt"), ["", "notes/read,me.txt", "Skull.mp3", .. kept]);
        _h.WriteFile("../data/notes/readme.txt", "notes");
        foreach (var entry in kept)
        {
            _h.WriteFile("../data/" + entry, "shipped over the user's own");
        }

        PlaceUserData();

        ProgressProbe? probe = null;
        StartupFixture.BootToLauncher(_h, eachFrame: () => probe ??= new SceneObject("probe").AddComponent<ProgressProbe>());
        var shown = probe!.Shown;

        var listed = ListedFiles;
        Assert.Equal(listed.Length, DataManager.instance!.stream_copy_list.Count);
        Assert.Equal(Enumerable.Range(0, listed.Length).Select(i => i / (float)listed.Length), shown);
        foreach (var file in File.ReadAllLines(StartupFixture.SampleFile("filelist.txt")))
        {
            Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile(file)), File.ReadAllBytes(_h.HomeRoot + file));
        }

        Assert.Equal("notes", File.ReadAllText(_h.HomeRoot + "notes/readme.txt"));
        Assert.False(File.Exists(_h.HomeRoot + "filelist.txt"));
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(_h));
        AssertUserDataKept(upgrade: false);
        Assert.Equal(
            kept.Select(entry => "the copy list names " + entry + ", which the installation keeps: skipped, the kept copy stays"),
            _h.Console.Where(l => l.Kind == LogKind.Warning && !l.Message.StartsWith("the installation keeps", StringComparison.Ordinal)).Select(l => l.Message));

        // Each copy writes the console lines of the per-frame file copy: its source, the source
        // again after "________scr_path:", then the folder it was written into, in list order.
        var console = _h.Console.Select(l => l.Message).ToList();
        var shipped = PublicClass.fileLocalStreamingPath;
        List<(string Source, string Folder)> copies = [(shipped + "filelist.txt", _h.HomeRoot), .. listed.Where(l => l.Length > 0 && !kept.Contains(l))
            .Select(l => l.Replace(",", string.Empty, StringComparison.Ordinal)).Select(l => (shipped + l, _h.HomeRoot + (Path.GetDirectoryName(l) is { Length: > 0 } folder ? folder + "/" : string.Empty)))];
        Assert.Equal(copies.Select(c => "________scr_path:" + c.Source), console.Where(l => l.StartsWith("________scr_path:", StringComparison.Ordinal)));
        foreach (var (source, folder) in copies)
        {
            var at = console.IndexOf("________scr_path:" + source);
            Assert.Equal(source, console[at - 1]);
            Assert.Contains(folder, console.Skip(at + 1).Take(3));
        }

        // The installation's record names every listed file, each from the package, at the shipped version.
        var record = InstalledData.Read(InstalledData.PathIn(_h.Home))!;
        Assert.Equal("3.4.1", record.Version);
        Assert.Equal(
            listed.Where(l => l.Length > 0 && !kept.Contains(l)).Select(l => l.Replace(",", string.Empty, StringComparison.Ordinal)).Distinct(),
            record.Files.Select(f => f.Relative));
        Assert.All(record.Files, f => Assert.Equal((InstalledFrom.Package, new FileInfo(_h.HomeRoot + f.Relative).Length), (f.From, f.Length)));
        Assert.True(InstalledData.ComesFromPackage("SA0001001"));
        Assert.False(InstalledData.ComesFromPackage("temp/keep.txt"));

        var log = _h.LogText;
        Assert.Contains("first running---------------------------------", log, StringComparison.Ordinal);
        Assert.Contains("a blank line of the copy list names no file, skipped", log, StringComparison.Ordinal);
        Assert.Contains("start  --------------------离线启动+ if else", log, StringComparison.Ordinal);

        // Offline the local resource list goes to the model manager and the launcher opens.
        Assert.Equal((false, 15, 15), (PublicClass.online_mode, PublicClass.data_list_count, PublicClass.tableCount));
        Assert.Equal(5, PublicClass.total_load_list.Count);
        Assert.Equal("organs", PublicClass.Model_AB_dic["Heart"]);
        Assert.Equal("心脏", PublicClass.infoDic!["Heart"].Chinese);
        Assert.Equal(5, UpdateFixture.ResourceList(_h).Count);
    }

    [Fact]
    public void A_second_run_keeps_the_installed_data_and_an_upgrade_installs_again_keeping_the_users_own()
    {
        StartupFixture.BootToLauncher(_h);
        File.WriteAllText(_h.HomeRoot + "SA0001001", "changed on the device");
        var logged = _h.LogText.Length;

        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Equal("changed on the device", File.ReadAllText(_h.HomeRoot + "SA0001001"));
        var second = _h.LogText[logged..];
        Assert.DoesNotContain("first running", second, StringComparison.Ordinal);
        Assert.Contains("founded-versions--------------------------------3.4.1---3.4.1", second, StringComparison.Ordinal);

        // An older data version installs the shipped data again.
        PublicTools.save_version_to_file(_h.HomeRoot + "version.dat", "3.4.0");
        PlaceUserData();
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile("SA0001001")), File.ReadAllBytes(_h.HomeRoot + "SA0001001"));
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(_h));
        AssertUserDataKept(upgrade: true);
    }

    // A device stopped while it counted an answer leaves the store's journal beside it, with the
    // pages the stopped write replaced: only with it does the store read as it was last committed.
    [Fact]
    public void An_upgrade_keeps_the_journal_a_stopped_write_left_beside_the_users_store()
    {
        StartupFixture.BootToLauncher(_h);
        PublicTools.save_version_to_file(_h.HomeRoot + "version.dat", "3.4.0");
        var store = _h.HomeRoot + "ErrQa.db";
        PlaceStoreWithStoppedWrite(store);

        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(_h));
        Assert.True(ReadsAsCommitted(store), "the store does not read as its last commit left it");
    }

    // Twenty rows committed, then a write of many more stopped half-way: SQLite has put some of its
    // pages into the file (its cache holds one page) and kept what they replaced in the journal.
    private void PlaceStoreWithStoppedWrite(string store)
    {
        var work = Path.Combine(_h.Root, "work.db");
        using (var connection = new SQLite.SQLiteConnection(work))
        {
            connection.Execute("create table answers (id integer primary key, text blob)");
            connection.RunInTransaction(() =>
            {
                for (var i = 0; i < 20; i++)
                {
                    connection.Execute("insert into answers (text) values (zeroblob(3000))");
                }
            });
        }

        using (var stopped = new SQLite.SQLiteConnection(work))
        {
            stopped.Execute("pragma cache_size = 1");
            stopped.BeginTransaction();
            stopped.Execute("update answers set text = randomblob(3000)");
            for (var i = 0; i < 200; i++)
            {
                stopped.Execute("insert into answers (text) values (randomblob(3000))");
            }

            File.Copy(work, store, overwrite: true);
            File.Copy(work + "-journal", store + "-journal", overwrite: true);
            stopped.Rollback();
        }

        // Without its journal the store would not read as committed: the test stands on that.
        var bare = Path.Combine(_h.Root, "bare.db");
        File.Copy(store, bare);
        Assert.False(ReadsAsCommitted(bare), "the stopped write left nothing in the file");
    }

    // Whole, and its twenty committed rows as they were written.
    private static bool ReadsAsCommitted(string store)
    {
        using var connection = new SQLite.SQLiteConnection(store);
        try
        {
            return connection.ExecuteScalar<string>("pragma integrity_check") == "ok"
                && connection.ExecuteScalar<int>("select count(*) from answers") == 20
                && connection.ExecuteScalar<int>("select count(*) from answers where text = zeroblob(3000)") == 20;
        }
        catch (SQLite.SQLiteException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("3.4.0", true)]
    [InlineData("3.4.1", false)]
    [InlineData("3.10.0", false)]
    [InlineData("3.4", false)]
    [InlineData("abc", false)]
    [InlineData(null, true)]
    public void The_installed_version_decides_a_first_run(string? stored, bool firstRun)
    {
        _h.Boot();
        File.Copy(StartupFixture.SampleFile("db/kavroi.db"), _h.HomeRoot + "db/kavroi.db");
        if (stored is not null)
        {
            PublicTools.save_version_to_file(_h.HomeRoot + "version.dat", stored);
        }

        Assert.Equal(firstRun, DataManager.instance!.check_is_fist_runing());

        // A version missing beside the installed data costs the installation and its modules: one warning says so.
        Assert.Equal(
            stored is null ? ["the installed data's version " + _h.HomeRoot + "version.dat is missing beside the installed data: the shipped data is installed again"] : [],
            _h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message));
        var before = _h.Console.Count;

        // A version file that is there but cannot be read is named, and the data installed again.
        File.WriteAllBytes(_h.HomeRoot + "version.dat", [1, 2, 3]);
        Assert.True(DataManager.instance.check_is_fist_runing());
        var warning = Assert.Single(_h.Console.Skip(before), l => l.Kind == LogKind.Warning).Message;
        Assert.StartsWith("the installed data's version " + _h.HomeRoot + "version.dat cannot be read (", warning, StringComparison.Ordinal);
        Assert.EndsWith("): the shipped data is installed again", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_without_a_copy_list_installs_nothing_and_empties_nothing()
    {
        StartupFixture.BootToLauncher(_h);
        PublicTools.save_version_to_file(_h.HomeRoot + "version.dat", "3.4.0");
        File.Delete(Path.Combine(_h.Data, "filelist.txt"));

        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.True(File.Exists(_h.HomeRoot + "db/kavroi.db"));
        Assert.True(File.Exists(_h.HomeRoot + "organs.assetbundle"));
        Assert.Equal("3.4.0", UpdateFixture.InstalledVersion(_h));
        Assert.Contains("could not be read: nothing is installed", _h.LogText, StringComparison.Ordinal);
        Assert.Contains("stream copy 异常", _h.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_kill_in_the_middle_of_an_installation_is_followed_by_a_whole_one()
    {
        _h.Boot();
        _h.StepUntil(() => DataManager.instance!.stream_copy_count >= 3, 600);
        Assert.Null(UpdateFixture.InstalledVersion(_h));

        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(_h));
        foreach (var file in ListedFiles)
        {
            Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile(file)), File.ReadAllBytes(_h.HomeRoot + file));
        }

        Assert.Equal("ok", UpdateFixture.IntegrityCheck(_h.HomeRoot + "db/kavroi.db"));
        Assert.Empty(Directory.GetFiles(_h.HomeRoot + "db", "*.tmp"));
    }

    // The version is written only once every listed file is: a device stopped before the last one
    // is in finds no version and installs again.
    [Fact]
    public void A_kill_before_the_last_file_leaves_no_version_and_the_next_start_installs_whole()
    {
        var last = ListedFiles.Length - 1;
        _h.Boot();
        _h.StepUntil(() => DataManager.instance!.stream_copy_count >= last, 600);
        Assert.Equal(DataIntState.StreamCopying, PublicClass.DataManagerStatus);
        Assert.Null(UpdateFixture.InstalledVersion(_h));

        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(_h));
        Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile(ListedFiles[last])), File.ReadAllBytes(_h.HomeRoot + ListedFiles[last]));
    }

    // Reads the panel each frame after the sequencer has set it and before the copy routine runs.
    private sealed class ProgressProbe : Component
    {
        public List<float> Shown { get; } = [];

        protected override void OnFrame()
        {
            if (PublicClass.DataManagerStatus == DataIntState.StreamCopying && DataManager.instance?.progress?.current_progress is { } p && (Shown.Count == 0 || Shown[^1] != p))
            {
                Shown.Add(p);
            }
        }
    }
}
