using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// A home whose installed data was damaged, or whose first run could not install everything: the
/// next start installs the shipped data again, and says in one warning which file it found so.
/// </summary>
public sealed class InstalledDataRepairTests
{
    private const string WholeBodyId = "10000";

    // Each way the installed main database can be lost, and the words its warning gives.
    [Theory]
    [InlineData("deleted", "is missing")]
    [InlineData("emptied", "is empty")]
    [InlineData("cut halfway", "is cut short: it holds")]
    [InlineData("garbage", "cannot be read: file is not a database")]
    [InlineData("a folder", "is missing")] // the door sets the folder aside first, with a warning of its own
    [InlineData("a link", "is missing")] // the door removes the link first, with a warning of its own
    [InlineData("without a table", "lacks the table CommonAssetLib")]
    [InlineData("without a column", "lacks the column third_no of the table GetStructList_SDK")]
    public void A_start_that_finds_the_main_database_unusable_installs_again_naming_it(string damage, string reason)
    {
        using var h = new SystemHarness();
        h.Runtime.Platform.Reachability = NetworkReachability.NotReachable;
        h.Boot();
        var database = h.HomeRoot + "db/kavroi.db";
        var shipped = StartupFixture.SampleFile("db/kavroi.db");
        File.Copy(shipped, database);
        PublicTools.save_version_to_file(h.HomeRoot + DataManager.VersionFileName, PublicClass.assets_version);
        Assert.False(DataManager.instance!.check_is_fist_runing());

        var bytes = File.ReadAllBytes(shipped);
        File.Delete(database);
        switch (damage)
        {
            case "emptied":
                File.WriteAllBytes(database, []);
                break;
            case "cut halfway":
                File.WriteAllBytes(database, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllText(database, "not a database, as a failed copy may leave one");
                break;
            case "a folder":
                Directory.CreateDirectory(database);
                break;
            case "a link":
                File.CreateSymbolicLink(database, shipped);
                break;
            case "without a table":
                File.WriteAllBytes(database, bytes);
                var repository = new DbRepository<CommonAssetLib>();
                repository.CreateDb(database);
                repository.DropTable();
                repository.Close();
                break;
            case "without a column":
                File.WriteAllBytes(database, bytes);
                using (var connection = new SQLite.SQLiteConnection(database))
                {
                    connection.Execute("alter table GetStructList_SDK drop column third_no");
                }

                break;
        }

        Assert.True(DataManager.instance.check_is_fist_runing());

        // (The harness ships no package: its missing copy list is a line of its own.)
        var warnings = h.Console.Where(l => l.Kind == LogKind.Warning && !l.Message.StartsWith("www.error:", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        if (damage == "a link")
        {
            Assert.Equal(2, warnings.Count);
            Assert.StartsWith(database + " in the home is a link to " + shipped + ": the link is removed", warnings[0], StringComparison.Ordinal);
            Assert.True(File.Exists(shipped));
        }
        else if (damage == "a folder")
        {
            Assert.Equal(2, warnings.Count);
            Assert.StartsWith(database + " in the home is a folder where a file belongs: it is set aside as kavroi.db.bad", warnings[0], StringComparison.Ordinal);
        }

        var warning = Assert.Single(warnings.TakeLast(1));
        Assert.StartsWith("the installed main database " + database + " " + reason, warning, StringComparison.Ordinal);
        Assert.EndsWith(": the shipped data is installed again", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// A main database that a stopped write left with its journal, or that another run holds, is the
    /// installed one as it stands: SQLite rolls the stopped write back, and nothing is installed
    /// again, so what the device downloaded beside it stays.
    /// </summary>
    [Theory]
    [InlineData("a write stopped halfway")]
    [InlineData("held by another run")]
    public void A_main_database_with_a_hot_journal_or_held_elsewhere_is_kept_and_nothing_installed_again(string state)
    {
        InstalledSnapshot.Prepare();
        using var h = new SystemHarness().Offline();
        StartupFixture.WriteSamplePackage(h.Data);
        InstalledSnapshot.CopyInto(h.Home);
        var downloaded = h.WriteFile("qa/EX0101001_1/bank.xml", "<bank/>");
        var database = h.HomeRoot + "db/kavroi.db";
        var before = StartupFixture.Rows<GetSubModel>(database).Select(r => r.description).ToList();

        SQLite.SQLiteConnection? holder = null;
        if (state == "held by another run")
        {
            holder = new SQLite.SQLiteConnection(database);
            holder.Execute("begin exclusive");
        }
        else
        {
            LeaveAStoppedWrite(database, h.Root);
        }

        try
        {
            h.Boot();
            h.StepUntil(() => PublicClass.DataManagerStatus is DataIntState.FetchDb or DataIntState.StreamCopy, 600);
            Assert.NotEqual(DataIntState.StreamCopy, PublicClass.DataManagerStatus);
        }
        finally
        {
            holder?.Rollback();
            holder?.Close();
        }

        Assert.DoesNotContain("first running", h.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain(h.Console, l => l.Kind == LogKind.Warning);
        Assert.True(File.Exists(downloaded));
        Assert.False(File.Exists(database + "-journal"));
        Assert.Equal("ok", UpdateFixture.IntegrityCheck(database));
        Assert.Equal(before, StartupFixture.Rows<GetSubModel>(database).Select(r => r.description));
    }

    // A write stopped once SQLite has spilled changed pages into the file: the file and its journal
    // as a power cut would leave them (copied while the write is open), the database half changed.
    private static void LeaveAStoppedWrite(string database, string scratch)
    {
        var work = Path.Combine(scratch, "work.db");
        File.Copy(database, work);
        var connection = new SQLite.SQLiteConnection(work);
        try
        {
            connection.Execute("pragma cache_size = 10");
            connection.BeginTransaction();
            connection.Execute("update GetStructList_SDK set submodel_list = submodel_list || 'x'");
            connection.Execute("update Abfiles set head = head || 'y'");
            connection.Execute("update GetSubModel set description = 'half written'");
            File.Copy(work, database, overwrite: true);
            File.Copy(work + "-journal", database + "-journal");
            connection.Rollback();
        }
        finally
        {
            connection.Close();
        }
    }

    /// <summary>
    /// A package past the command's check that lacks its main database: the first run refuses it,
    /// naming the file, and installs nothing; the next start, with the file back, installs whole and
    /// the topic opens.
    /// </summary>
    [Fact]
    public void A_first_run_without_its_main_database_is_refused_and_followed_by_a_whole_one_once_it_is_back()
    {
        using var device = new SampleDevice();
        var shipped = Path.Combine(device.Harness.Data, "db", "kavroi.db");
        var aside = Path.Combine(device.Harness.Root, "kavroi.db");
        File.Move(shipped, aside);

        device.StartUp(firstRun: true);
        Assert.Null(UpdateFixture.InstalledVersion(device.Harness));
        Assert.Contains(device.Harness.Console, l => l.Kind == LogKind.Warning
            && l.Message == "the shipped data " + device.Harness.Data + " is refused: its main database " + shipped + " is missing: nothing is installed, and the device goes on with what it holds");

        File.Move(aside, shipped);
        device.Harness.Restart();
        device.StartUp(firstRun: true);
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(device.Harness));
        Assert.Equal("start", (string?)device.OpenTopic(WholeBodyId)["seq"]);
    }

    /// <summary>
    /// A folder in the place of "download.dat" kept the list from ever being written, so that every
    /// start online fetched every resource again: it is removed with one warning, the next start
    /// fetches everything once and records it, and the one after fetches nothing.
    /// </summary>
    [Fact]
    public async Task A_folder_in_the_place_of_the_download_record_is_set_aside_once_with_a_warning()
    {
        await using var served = await ServedFolder.StartAsync();
        UpdateFixture.ServeSampleUpdate(served);
        var h = served.Home;
        StartupFixture.BootToLauncher(h, waitForRefresh: true);
        var record = h.HomeRoot + LinkStart.ResourceListName;
        var resources = UpdateFixture.ResourceList(h);

        // The server has every resource of its list, as a real one does, not only what changed.
        foreach (var bundle in resources.Where(e => e.type == "AB" && !File.Exists(served.Root + "res/" + e.name)))
        {
            served.Serve("res/" + bundle.name, Kavro_DirFiles.GetAbfile(h.HomeRoot + bundle.name, string.Empty)!);
        }

        File.Delete(record);
        Directory.CreateDirectory(record + "/inside");
        File.WriteAllText(record + "/inside/stray.txt", "stray");

        h.Restart();
        var asked = served.Server.Requests.Count;
        StartupFixture.BootToLauncher(h, waitForRefresh: true);
        Assert.Equal(
            [record + " in the home is a folder where a file belongs: it is set aside as download.dat.bad so that the file can be made in its place"],
            h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message));
        Assert.True(File.Exists(record));
        Assert.Equal("stray", File.ReadAllText(record + ".bad/inside/stray.txt"));
        Assert.Equal(resources.Select(e => (e.name, e.version)), UpdateFixture.ResourceList(h).Select(e => (e.name, e.version)));
        Assert.Contains(served.Server.Requests.Skip(asked), r => r.Contains("/res/", StringComparison.Ordinal));

        h.Restart();
        asked = served.Server.Requests.Count;
        StartupFixture.BootToLauncher(h, waitForRefresh: true);
        Assert.DoesNotContain(served.Server.Requests.Skip(asked), r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Single(h.Console, l => l.Kind == LogKind.Warning);
    }
}
