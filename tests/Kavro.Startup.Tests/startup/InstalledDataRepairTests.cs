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
    [InlineData("a folder", "is a folder, not a file")]
    [InlineData("a link", "is a link, not the installed file")]
    [InlineData("without a table", "lacks the table CommonAssetLib")]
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
        }

        Assert.True(DataManager.instance.check_is_fist_runing());

        // (The harness ships no package: its missing copy list is a line of its own.)
        var warning = Assert.Single(h.Console, l => l.Kind == LogKind.Warning && !l.Message.StartsWith("www.error:", StringComparison.Ordinal)).Message;
        Assert.StartsWith("the installed main database " + database + " " + reason, warning, StringComparison.Ordinal);
        Assert.EndsWith(": the shipped data is installed again", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// A package past the command's check that lacks a listed file: the first run installs what it
    /// can and records no version; the next start, with the file back, installs whole and the topic opens.
    /// </summary>
    [Fact]
    public void A_first_run_missing_a_listed_file_is_followed_by_a_whole_one_once_it_is_back()
    {
        using var device = new SampleDevice();
        var shipped = Path.Combine(device.Harness.Data, "db", "kavroi.db");
        var aside = Path.Combine(device.Harness.Root, "kavroi.db");
        File.Move(shipped, aside);

        device.StartUp(firstRun: true);
        Assert.Null(UpdateFixture.InstalledVersion(device.Harness));
        Assert.Contains(device.Harness.Console, l => l.Kind == LogKind.Warning
            && l.Message == "the shipped data has no db/kavroi.db: the installation is incomplete, and the next start installs again");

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
    public async Task A_folder_in_the_place_of_the_download_record_is_removed_once_with_a_warning()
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
            ["the record of the downloaded resources " + record + " is a folder: it is removed, and every resource is fetched again once online"],
            h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message));
        Assert.True(File.Exists(record));
        Assert.Equal(resources.Select(e => (e.name, e.version)), UpdateFixture.ResourceList(h).Select(e => (e.name, e.version)));
        Assert.Contains(served.Server.Requests.Skip(asked), r => r.Contains("/res/", StringComparison.Ordinal));

        h.Restart();
        asked = served.Server.Requests.Count;
        StartupFixture.BootToLauncher(h, waitForRefresh: true);
        Assert.DoesNotContain(served.Server.Requests.Skip(asked), r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Single(h.Console, l => l.Kind == LogKind.Warning);
    }
}
