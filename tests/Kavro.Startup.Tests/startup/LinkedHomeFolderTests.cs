using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// A link standing in the place of a folder below the persistent root that start-up empties,
/// unpacks, merges or copies into, leading out of the home: the guards of those writes take the
/// folder's real path as their root, so the link is removed (the link, never what it leads to) with
/// one warning naming it, and a real folder is made in its place before anything is written.
/// </summary>
public sealed class LinkedHomeFolderTests : IAsyncLifetime
{
    private ServedFolder _served = null!;

    private SystemHarness H => _served.Home;

    public async Task InitializeAsync()
    {
        _served = await ServedFolder.StartAsync();
        UpdateFixture.ServeSampleUpdate(_served);
    }

    public async Task DisposeAsync()
    {
        await _served.DisposeAsync();
    }

    public static TheoryData<string> Folders => new()
    {
        // the folder a link stands in the place of: the update is unpacked there, its models copied there, the main database kept there
        "Update",
        "model",
        "db",
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_link_in_the_place_of_a_folder_start_up_writes_into_is_replaced_by_a_real_folder(string folder)
    {
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        _served.Serve("res/fix.zip", UpdateFixture.UpdatePackage(_served.Root, "NewPart", "new_bundle"));
        UpdateFixture.AddServedRows(_served, ("fix.zip", _served.Url("res/fix.zip"), "1", LinkStart.UpdateType));
        var table = _served.Root + SampleServerFolder.ResourceTable;
        var answer = JsonNode.Parse(File.ReadAllText(table))!.AsObject();
        answer["maxVersion"] = "3";
        File.WriteAllText(table, answer.ToJsonString());
        var outside = H.Root + "/outside/";
        Directory.CreateDirectory(outside);
        File.WriteAllText(outside + "kept.txt", "not the device's");
        var linked = H.HomeRoot + folder;
        if (Directory.Exists(linked))
        {
            Directory.Delete(linked, recursive: true);
        }

        Directory.CreateSymbolicLink(linked, outside);
        H.Restart();
        H.Console.Clear();

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.Equal(["kept.txt"], Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(outside, e)));
        Assert.Equal("not the device's", File.ReadAllText(outside + "kept.txt"));
        Assert.Null(new DirectoryInfo(linked).LinkTarget);

        // (A link in the place of "db" leaves no main database in the home: that is named too, and the shipped data installed again.)
        var warned = Assert.Single(H.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith("the folder ", StringComparison.Ordinal)).Message;
        Assert.Equal("the folder " + linked + "/ in the home is a link to " + outside + ": the link is removed (what it leads to is left as it is) and a real folder made in its place; what the folder held stays in " + outside + " and no longer shows here", warned);

        // The update landed in the home.
        Assert.True(File.Exists(H.HomeRoot + "model/NewPart.txt"));
        Assert.Equal("NewPart", StartupFixture.Rows<AbInfo>(H.HomeRoot + "db/kavroi.db").Single(r => r.ab_name == "new_bundle").submodel_list);
    }

    // A link in the place of a stored bundle is the door's as well: it goes as start-up names the
    // bundle's place (what it led to untouched), and the server's newer version lands in a real file.
    [Fact]
    public void A_link_in_the_place_of_a_stored_bundle_is_removed_and_its_new_version_fetched()
    {
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        var bundle = H.HomeRoot + SampleServerFolder.ChangedBundle;
        var whole = Kavro_DirFiles.GetAbfile(bundle, string.Empty);
        var table = _served.Root + SampleServerFolder.ResourceTable;
        var answer = JsonNode.Parse(File.ReadAllText(table))!.AsObject();
        answer["maxVersion"] = "3";
        foreach (var row in answer["List"]!.AsArray().Where(r => (string?)r!["ab_name"] == SampleServerFolder.ChangedBundle))
        {
            row!["version"] = "9";
        }

        File.WriteAllText(table, answer.ToJsonString());
        var outside = H.Root + "/outside.bin";
        File.WriteAllText(outside, "not the device's");
        File.Delete(bundle);
        File.CreateSymbolicLink(bundle, outside);
        H.Restart();
        H.Console.Clear();

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.Equal("not the device's", File.ReadAllText(outside));
        Assert.Null(new FileInfo(bundle).LinkTarget);
        Assert.Equal(whole, Kavro_DirFiles.GetAbfile(bundle, string.Empty));
        Assert.Equal("9", UpdateFixture.ResourceList(H).Single(e => e.name == SampleServerFolder.ChangedBundle).version);
        var warned = Assert.Single(H.Console, c => c.Kind == LogKind.Warning).Message;
        Assert.StartsWith(bundle + " in the home is a link to " + outside + ": the link is removed", warned, StringComparison.Ordinal);
    }
}
