using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The files start-up reads and writes in the home, met damaged as a device meets them: each is
/// refused at once (never waited on), named in one warning, and repaired or made anew as its own
/// rule says; and one run at a time holds the home.
/// </summary>
public sealed class HomeFileFaultTests : IDisposable
{
    private readonly SystemHarness _h;

    public HomeFileFaultTests()
    {
        InstalledSnapshot.Prepare();
        _h = new SystemHarness();
        StartupFixture.WriteSamplePackage(_h.Data);
        InstalledSnapshot.CopyInto(_h.Home);
    }

    public void Dispose() => _h.Dispose();

    private List<string> Lines(LogKind kind) => [.. _h.Console.Where(l => l.Kind == kind).Select(l => l.Message)];

    // Opened for reading, each of these waited for a writer for ever: the start never ended.
    [Theory]
    [InlineData("download.dat", "the record of the downloaded resources HOME/download.dat is not a regular file (a FIFO, a device or a socket stands in its place): it is set aside as download.dat.bad, and every resource is fetched again once online")]
    [InlineData("temp/app.log", "HOME/temp/app.log is not a regular file (a FIFO, a device or a socket stands in its place): it is set aside as app.log.bad and a new log begun")]
    [InlineData("preferences.json", "Preferences damaged (HOME/preferences.json is not a regular file (a FIFO, a device or a socket stands in its place)): set aside as preferences.json.bad, starting with defaults")]
    [InlineData("version.dat", "the installed data's version HOME/version.dat cannot be read (it is not a regular file (a FIFO, a device or a socket stands in its place)): the shipped data is installed again")]
    public void A_fifo_in_place_of_a_file_start_up_reads_is_refused_at_once_named_and_made_anew(string file, string warning)
    {
        var path = Fifo.Make(_h.HomeRoot + file);

        StartupFixture.BootToLauncher(_h);

        // The FIFO in the place of the version is nothing the device made: the reinstall keeps it aside and says so.
        string[] kept = file == "version.dat" ? [InstallTransaction.KeptLine([path + ".bad"])] : [];
        Assert.Equal([warning.Replace("HOME/", _h.HomeRoot, StringComparison.Ordinal), .. kept], Lines(LogKind.Warning));
        Assert.Empty(Lines(LogKind.Error));
        switch (file)
        {
            case "download.dat":
                // No record: the next one written is a file again.
                Assert.True(Fifo.IsAt(path + ".bad"));
                Assert.Empty(LinkStart.load_download_list_from_file(path));
                Assert.True(LinkStart.save_download_list_to_file(path, [new Download_Kavro_info { name = "heart", version = "2" }]));
                Assert.Equal("heart", Assert.Single(LinkStart.load_download_list_from_file(path)).name);
                break;
            case "temp/app.log":
                Assert.True(Fifo.IsAt(path + ".bad"));
                Assert.Contains("数据加载完成", _h.LogText, StringComparison.Ordinal);
                break;
            case "preferences.json":
                Assert.True(Fifo.IsAt(path + ".bad"));
                break;
            default:
                // Its own rule: a version that cannot be read installs again, which records it anew.
                Assert.Equal(PublicClass.assets_version, PublicTools.read_version_from_file(path));
                Assert.True(Fifo.IsAt(path + ".bad"));
                break;
        }
    }

    // The record of the downloaded resources a byte short reads as no record, and every resource
    // is fetched again: that is the user's data plan, and one warning names it.
    [Fact]
    public void A_record_of_the_downloads_cut_short_is_named_in_one_warning()
    {
        StartupFixture.BootToLauncher(_h);
        var record = _h.HomeRoot + LinkStart.ResourceListName;
        var bytes = File.ReadAllBytes(record);
        File.WriteAllBytes(record, bytes[..^1]);
        _h.Restart();

        StartupFixture.BootToLauncher(_h);

        Assert.Equal([record + " reads as an empty list: it is cut short: what it recorded is fetched again online"], Lines(LogKind.Warning));
    }

    // An installed home that lost its version and more (its record, its main database cut) is still
    // an installed home: the reinstall that takes its modules is one warning, never an info line.
    [Theory]
    [InlineData(new[] { "version.dat" }, true)]
    [InlineData(new[] { "version.dat", "installed.list" }, true)]
    [InlineData(new[] { "version.dat", "installed.list" }, false)]
    public void An_installed_home_without_its_version_is_one_warning(string[] gone, bool cut)
    {
        StartupFixture.BootToLauncher(_h);
        foreach (var file in gone)
        {
            File.Delete(_h.HomeRoot + file);
        }

        if (cut)
        {
            using var database = File.OpenWrite(_h.HomeRoot + "db/kavroi.db");
            database.SetLength(5000);
        }

        _h.Restart();

        StartupFixture.BootToLauncher(_h);

        Assert.Equal(["the installed data's version " + _h.HomeRoot + "version.dat is missing beside the installed data: the shipped data is installed again"], Lines(LogKind.Warning));
        Assert.True(InstallFixture.HoldsNewInstall(_h.Home));
    }

    // A home that lost every mark of its install (its version, its record, its downloads' record)
    // is installed again; what stands at the package's names and holds the very bytes it brings
    // is no one's to keep aside, so only what differs (the rewritten database) is kept as NAME.bad.
    [Fact]
    public void A_home_that_lost_its_marks_keeps_aside_only_what_differs_from_the_package()
    {
        StartupFixture.BootToLauncher(_h);
        foreach (var file in (string[])["version.dat", "installed.list", "download.dat"])
        {
            File.Delete(_h.HomeRoot + file);
        }

        File.WriteAllText(_h.HomeRoot + "SA0101001", "not the package's");
        _h.Restart();

        StartupFixture.BootToLauncher(_h);

        var aside = Directory.EnumerateFileSystemEntries(_h.HomeRoot).Select(Path.GetFileName).Where(n => n!.EndsWith(DeviceFiles.AsideSuffix, StringComparison.Ordinal)).ToHashSet();
        Assert.Contains("SA0101001" + DeviceFiles.AsideSuffix, aside);
        Assert.DoesNotContain("SA0001001" + DeviceFiles.AsideSuffix, aside);
        Assert.All(aside, n => Assert.Contains(n, (string[])["SA0101001.bad", "db.bad"]));
        Assert.Equal("not the package's", File.ReadAllText(_h.HomeRoot + "SA0101001" + DeviceFiles.AsideSuffix));
        Assert.True(InstallFixture.HoldsNewInstall(_h.Home));
    }

    // The installation's record damaged any way is named once and made again from what the home
    // holds; a file the home lacks meanwhile comes back from the shipped data, and the next start
    // finds the record whole and says nothing.
    [Theory]
    [InlineData("deleted", "is missing")]
    [InlineData("cut", "does not read as the record (cut short, or another file)")]
    [InlineData("another file", "does not read as the record (cut short, or another file)")]
    [InlineData("a FIFO", "is no regular file")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a link", "is a link")]
    public void A_damaged_record_of_the_installed_data_is_named_once_and_made_again(string damage, string why)
    {
        var record = _h.HomeRoot + InstalledData.FileName;
        var bytes = File.ReadAllBytes(record);
        File.Delete(record);
        File.Delete(_h.HomeRoot + "SA0101001");
        switch (damage)
        {
            case "cut":
                File.WriteAllBytes(record, bytes[..^5]);
                break;
            case "another file":
                File.WriteAllText(record, "a note of someone's");
                break;
            case "a FIFO":
                Fifo.Make(record);
                break;
            case "a folder":
                Directory.CreateDirectory(record);
                break;
            case "a link":
                File.CreateSymbolicLink(record, _h.HomeRoot + "version.dat");
                break;
        }

        StartupFixture.BootToLauncher(_h);

        var warning = Assert.Single(Lines(LogKind.Warning), w => w.StartsWith("the record of the installed data", StringComparison.Ordinal));
        Assert.Equal("the record of the installed data " + record + " " + why + ": it is made again from what the home holds, and what the home lacks of it is put in from the shipped data", warning);
        Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile("SA0101001")), File.ReadAllBytes(_h.HomeRoot + "SA0101001"));
        var remade = InstalledData.Read(record);
        Assert.NotNull(remade);
        Assert.All(remade.Files, f => Assert.Equal(InstalledFrom.Package, f.From));

        var before = _h.Console.Count;
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.DoesNotContain(_h.Console.Skip(before), l => l.Kind == LogKind.Warning);
    }

    // SQLite opens the main database's journal by name itself: with a FIFO there, its check of the
    // installed database waited for a writer for ever, and so did every start.
    [Fact]
    public async Task A_fifo_beside_the_main_database_is_set_aside_and_the_start_ends()
    {
        var journal = Fifo.Make(_h.HomeRoot + "db/kavroi.db-journal");

        // A hang shows as a failure here rather than as a stuck suite.
        await Task.Run(() => StartupFixture.BootToLauncher(_h)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal([journal + " in the home is a FIFO or device where SQLite keeps a file of kavroi.db: it is set aside as kavroi.db-journal.bad"], Lines(LogKind.Warning));
        Assert.True(Fifo.IsAt(journal + ".bad"));
        Assert.False(File.Exists(journal));
    }

    // Before, start-up's folders and the log met the file each on their own: error lines with their
    // traces, and every record of the log lost.
    [Fact]
    public void A_file_in_place_of_temp_is_set_aside_with_one_warning_and_the_log_goes_on_in_a_real_folder()
    {
        Directory.Delete(_h.HomeRoot + "temp", recursive: true);
        File.WriteAllText(_h.HomeRoot + "temp", "a file where the folder was");

        StartupFixture.BootToLauncher(_h);

        Assert.Equal([_h.HomeRoot + "temp in the home is a file where a folder belongs: it is set aside as temp.bad and a real folder made in its place"], Lines(LogKind.Warning));
        Assert.Empty(Lines(LogKind.Error));
        Assert.Equal("a file where the folder was", File.ReadAllText(_h.HomeRoot + "temp.bad"));
        Assert.Contains("local mb_id:-1", _h.LogText, StringComparison.Ordinal);
    }

    // A kill leaves the writers' temporary files (the record of the downloads written whole, an
    // archive's parts in the medical package's folder): the next start removes them before anything
    // else, each named, and nothing set aside for a look.
    [Fact]
    public void What_a_kill_left_of_the_writers_temporary_files_goes_at_the_next_start_and_nothing_set_aside()
    {
        string[] leftovers =
        [
            _h.WriteFile(DeviceFiles.TemporaryPrefix + "0123456789ab.tmp"),
            _h.WriteFile("Mediacl/MA0101001_1/" + DeviceFiles.TemporaryPrefix + "ba9876543210.tmp"),
            _h.WriteFile("Mediacl/MA0101001_1/heart.png.1a2b3c4d.part"),
        ];
        string[] kept = [_h.WriteFile("ErrQa.db.bad"), _h.WriteFile("ErrQa.db.bad.2"), _h.WriteFile("sign_ssp_path/StartStop_1.db.bad")];

        StartupFixture.BootToLauncher(_h);

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        Assert.Empty(Lines(LogKind.Warning));
        Assert.Equal(leftovers.Order(StringComparer.Ordinal).Select(path => "left by a write a stop cut short, removed: " + path), Lines(LogKind.Log).Where(l => l.StartsWith("left by", StringComparison.Ordinal)));
    }

    // Names read from a damaged record go into the log as the start reads it: what is not text is escaped.
    [Fact]
    public void A_record_that_holds_what_is_not_text_is_logged_escaped()
    {
        var record = _h.HomeRoot + LinkStart.ResourceListName;
        Assert.True(LinkStart.save_download_list_to_file(record, [new Download_Kavro_info { name = "heart\0\u001b[2J", version = "1\u0007" }]));

        StartupFixture.BootToLauncher(_h);

        Assert.Contains("heart\\0\\x1B[2J1\\x07", _h.LogText, StringComparison.Ordinal);
        Assert.Contains(_h.Console, l => l.Message == "heart\\0\\x1B[2J1\\x07");
        Assert.DoesNotContain(_h.LogText, c => char.IsControl(c) && c is not ('\r' or '\n' or '\t'));
        Assert.DoesNotContain(_h.Console, l => l.Message.Any(c => char.IsControl(c) && c is not ('\r' or '\n' or '\t')));
    }

    // One run on a home at a time: its lock is the system's, on the open folder, held from the boot
    // to the device's end, a restart (a new process on the same device) included.
    [Fact]
    public void A_device_holds_its_home_from_its_boot_to_its_end_and_a_second_run_is_refused_at_once()
    {
        using (HomeLock.Take(_h.Home))
        {
            var refused = Assert.Throws<DeviceFileException>(_h.Boot);
            Assert.Equal(FileFault.Held, refused.Fault);
            Assert.Equal("the home " + _h.Home + " is in use by another run: one device runs on a home at a time", refused.Message);
        }

        StartupFixture.BootToLauncher(_h);
        Assert.Equal(FileFault.Held, Assert.Throws<DeviceFileException>(() => HomeLock.Take(_h.Home)).Fault);
        _h.Restart();
        Assert.Equal(FileFault.Held, Assert.Throws<DeviceFileException>(() => HomeLock.Take(_h.Home)).Fault);
        StartupFixture.BootToLauncher(_h);

        _h.Device.Dispose();
        HomeLock.Take(_h.Home).Dispose();
    }
}
