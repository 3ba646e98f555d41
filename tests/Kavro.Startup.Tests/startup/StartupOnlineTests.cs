using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>Online start-up against the content server on 127.0.0.1: server pick, refresh by version, downloads, update packages.</summary>
public sealed class StartupOnlineTests : IAsyncLifetime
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

    private void Restart()
    {
        H.Restart();
    }

    private List<string> Requests(string pathEnd) => [.. _served.Server.Requests.Where(r => r.Split(' ')[1].Split('?')[0].EndsWith(pathEnd, StringComparison.Ordinal))];

    private string MainDb => H.HomeRoot + "db/kavroi.db";

    [Fact]
    public void An_online_start_picks_the_answering_server_refreshes_downloads_what_changed_and_merges_the_update()
    {
        // The changed bundle fails a whole download job first (the job's own attempts), then once more.
        _served.Server.AddFault(SampleServerFolder.ChangedBundle, ServerFault.ServerError, times: 12);
        _served.Server.AddFault(SampleServerFolder.UpdatePackage, ServerFault.DropMidBody);

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.Equal(_served.Url(""), PublicClass.server_ip);
        Assert.Single(Requests("dead/v1/app/member/getCode"));
        Assert.Contains("start  --------------------在线启动", H.LogText, StringComparison.Ordinal);
        Assert.EndsWith("Version=-1&UpdateUrlUuid=&device=kavro-device-0001&os=android&level=2&softVersion=3.4.0", Requests("struct/getPublicFile").Single(), StringComparison.Ordinal);
        Assert.True(PublicClass.online_mode);

        // Only the changed bundle and the update package were fetched, and they landed.
        Assert.Equal(13, Requests("res/" + SampleServerFolder.ChangedBundle).Count);
        Assert.Equal(2, Requests("res/" + SampleServerFolder.UpdatePackage).Count);
        Assert.Empty(Requests("res/muscles.assetbundle"));
        var bundle = File.ReadAllBytes(_served.Root + "res/" + SampleServerFolder.ChangedBundle);
        Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(H.HomeRoot + SampleServerFolder.ChangedBundle, string.Empty));
        Assert.Equal(SampleServerFolder.UpdatedNote, StartupFixture.Rows<GetSubModel>(MainDb).Single(r => r.name == SampleServerFolder.UpdatedStructure).description);
        Assert.Equal(SampleServerFolder.UpdatedNote, PublicClass.infoDic![SampleServerFolder.UpdatedStructure].Note);
        Assert.True(File.Exists(H.HomeRoot + "Android_sign/" + SampleServerFolder.LabelFile));
        Assert.True(File.Exists(H.HomeRoot + "model/" + SampleServerFolder.ModelFile));

        // What the package brought has the server's row, at the bytes it brought: a damaged one goes
        // back to the server, never to the shipped package's older copy.
        foreach (var file in (string[])["Android_sign/" + SampleServerFolder.LabelFile, "model/" + SampleServerFolder.ModelFile])
        {
            var row = InstalledRecord.Find(H.HomeRoot + file);
            Assert.NotNull(row);
            Assert.IsType<Origin.Server>(row.Value.Origin);
            Assert.Equal(InstalledData.DigestOfFile(H.HomeRoot + file).Digest, row.Value.Digest);
        }

        Assert.False(Directory.Exists(H.HomeRoot + "Update"));
        Assert.False(File.Exists(H.HomeRoot + "db/temp.db"));
        Assert.Empty(Directory.GetFiles(H.Home, "*" + LinkStart.PackageSuffix));
        Assert.Empty(Directory.GetFiles(H.Home, "*.temp"));

        var recorded = UpdateFixture.ResourceList(H).ToDictionary(e => e.name!, e => e.version);
        Assert.Equal((SampleServerFolder.ChangedVersion, "1", 7), (recorded[SampleServerFolder.ChangedBundle], recorded[SampleServerFolder.UpdatePackage], recorded.Count + 1));
        Assert.Equal(("CommonAssetLib", SampleServerFolder.TableVersion), (StartupFixture.Rows<TableVersions>(MainDb).Single().table_name, StartupFixture.Rows<TableVersions>(MainDb).Single().version));

        // The next start sends the version it holds, gets no rows and downloads nothing.
        var served = _served.Server.Requests.Count;
        Restart();
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.Contains("Version=" + SampleServerFolder.TableVersion + "&", Requests("struct/getPublicFile")[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(_served.Server.Requests.Skip(served), r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Equal("ok", UpdateFixture.IntegrityCheck(MainDb));
    }

    // A package made for tables the merge does not take is no damaged one: it merges nothing, its
    // label and model files are installed and it is recorded, so no later start fetches it again.
    [Fact]
    public void An_update_package_holding_no_table_the_merge_takes_installs_its_files_and_is_recorded()
    {
        File.WriteAllBytes(_served.Root + "res/" + SampleServerFolder.UpdatePackage, ZipFixture.Build([
            new ZipItem("kavroi.db", ServedFolder.Database(new texture_table { tex_name = "t" })),
            new ZipItem("MODEL/other.txt", "model"),
            new ZipItem("ANDROID_SIGN/other.xml", "<sign/>"),
        ]));

        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.Equal("model", File.ReadAllText(H.HomeRoot + "model/other.txt"));
        Assert.Equal("<sign/>", File.ReadAllText(H.HomeRoot + "Android_sign/other.xml"));
        Assert.DoesNotContain("refused", H.LogText, StringComparison.Ordinal);
        Assert.Equal("1", UpdateFixture.ResourceList(H).Single(e => e.name == SampleServerFolder.UpdatePackage).version);

        var asked = Requests("res/" + SampleServerFolder.UpdatePackage).Count;
        Restart();
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.Equal(asked, Requests("res/" + SampleServerFolder.UpdatePackage).Count);
    }

    // Each build switch off skips its own step of start-up and no other: the refresh asks no server
    // (not even the server list), the download fetches nothing though the refreshed list names a change.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_build_switch_that_is_off_skips_its_step_of_start_up(bool fetchDb, bool downloadModel)
    {
        MainConfig.isFetchDb = fetchDb;
        MainConfig.isDownloadModel = downloadModel;

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.True(PublicClass.online_mode);
        Assert.Equal(fetchDb ? 1 : 0, Requests("struct/getPublicFile").Count);
        Assert.Equal(fetchDb ? 1 : 0, Requests("kavro-jiepao-prod/server").Count);
        Assert.Equal(fetchDb, StartupFixture.Rows<TableVersions>(MainDb).Any(v => v.version == SampleServerFolder.TableVersion));
        Assert.DoesNotContain(_served.Server.Requests, r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Equal("1", UpdateFixture.ResourceList(H).Single(e => e.name == SampleServerFolder.ChangedBundle).version);
        Assert.Equal(!fetchDb, H.LogText.Contains("the table refresh is off in this build", StringComparison.Ordinal));
        Assert.Equal(!downloadModel, H.LogText.Contains("the resource download is off in this build", StringComparison.Ordinal));
    }

    // An update and a hot fix remove only what the device put in their folders: the package it
    // unpacked, the files an earlier hot fix's list names; a file someone left there stays.
    [Fact]
    public void An_update_and_a_hot_fix_remove_only_what_the_device_installed_in_their_folders()
    {
        UpdateFixture.AddServedRows(_served, ("tools.zip", _served.Url("res/tools.zip"), "2", LinkStart.HotFixType));
        _served.Serve("res/tools.zip", ZipFixture.Build([new ZipItem("run.lua", "print('never run')")]));
        H.WriteFile("Update/mine.txt", "theirs");
        H.WriteFile("hotfix/notes.txt", "theirs too");
        H.WriteFile("hotfix/old.lua", "an earlier hot fix");
        H.WriteFile("hotfix/tools.zip.entries", "kavro installed files 1\n18\t\told.lua\n");

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.Equal(SampleServerFolder.UpdatedNote, StartupFixture.Rows<GetSubModel>(MainDb).Single(r => r.name == SampleServerFolder.UpdatedStructure).description);
        Assert.Equal("print('never run')", File.ReadAllText(H.HomeRoot + "hotfix/run.lua"));
        Assert.False(File.Exists(H.HomeRoot + "hotfix/old.lua"));
        Assert.Equal("theirs", File.ReadAllText(H.HomeRoot + "Update/mine.txt"));
        Assert.Equal("theirs too", File.ReadAllText(H.HomeRoot + "hotfix/notes.txt"));
        Assert.Equal(["mine.txt"], Directory.GetFileSystemEntries(H.HomeRoot + "Update").Select(Path.GetFileName));
        Assert.Contains("the hot-fix folder keeps what no hot fix of the device recorded: " + H.HomeRoot + "hotfix/notes.txt", H.LogText, StringComparison.Ordinal);
    }

    // The hot fix's files have their rows like any other download's, and the next hot fix removes
    // what the earlier one's rows name, never what the user put beside them.
    [Fact]
    public void A_hot_fix_has_rows_and_the_next_removes_only_what_the_rows_of_the_earlier_one_name()
    {
        // A home this build left with an earlier hot fix: its row, and no list of its own.
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        H.WriteFile("hotfix/old.lua", "an earlier hot fix");
        H.WriteFile("hotfix/run.lua", "the earlier hot fix's run.lua");
        H.WriteFile("hotfix/notes.txt", "theirs");
        var earlier = new Origin.Server(_served.Url("res/old.zip"), "1");
        InstalledRecord.Put([InstalledRecord.RowOf(H.HomeRoot + "hotfix/old.lua", earlier)!.Value, InstalledRecord.RowOf(H.HomeRoot + "hotfix/run.lua", earlier)!.Value]);

        // The server's table moves on to a version that brings a new hot fix.
        UpdateFixture.AddServedRows(_served, ("tools.zip", _served.Url("res/tools.zip"), "2", LinkStart.HotFixType));
        var table = _served.Root + SampleServerFolder.ResourceTable;
        var answer = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(table))!.AsObject();
        answer["maxVersion"] = "3";
        File.WriteAllText(table, answer.ToJsonString());
        _served.Serve("res/tools.zip", ZipFixture.Build([new ZipItem("run.lua", "print('never run')")]));

        Restart();
        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.Equal("print('never run')", File.ReadAllText(H.HomeRoot + "hotfix/run.lua"));
        Assert.False(File.Exists(H.HomeRoot + "hotfix/old.lua"));
        Assert.Null(InstalledRecord.Find(H.HomeRoot + "hotfix/old.lua"));
        Assert.Equal("theirs", File.ReadAllText(H.HomeRoot + "hotfix/notes.txt"));
        Assert.Empty(Directory.GetFiles(H.HomeRoot + "hotfix", "*" + InstalledList.Suffix));
        Assert.Equal(new Origin.Server(_served.Url("res/tools.zip"), "2"), InstalledRecord.Find(H.HomeRoot + "hotfix/run.lua")?.Origin);
    }

    // Each download puts its row from the server at the address and version it came from, in the
    // step that puts it in place: a damaged one goes back to the server even where "download.dat"
    // no longer tells, never to the package's older copy.
    [Fact]
    public void A_downloaded_resource_has_the_servers_row_and_its_way_back_is_the_server_whatever_download_dat_holds()
    {
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        var bundle = H.HomeRoot + SampleServerFolder.ChangedBundle;
        var listed = UpdateFixture.ResourceList(H).Single(e => e.name == SampleServerFolder.ChangedBundle);
        var server = new Origin.Server(listed.url!, SampleServerFolder.ChangedVersion);

        Assert.Equal(server, InstalledRecord.Find(bundle)?.Origin);
        Assert.True(InstalledRecords.IsAsRecorded(bundle, WayBack.Of(bundle)));
        File.WriteAllBytes(H.HomeRoot + LinkStart.ResourceListName, [1, 2, 3]);
        Assert.Equal(server, WayBack.Of(bundle));

        // Another sound bundle in its place is not what the server sent.
        File.Copy(Directory.GetFiles(H.Home, "*.assetbundle").First(f => Path.GetFileName(f) != SampleServerFolder.ChangedBundle), bundle, overwrite: true);
        Assert.False(InstalledRecords.IsAsRecorded(bundle, WayBack.Of(bundle)));
    }

    // A new hot fix that never arrives leaves the earlier one as it was: what its list names goes
    // only once the new one is whole in place.
    [Fact]
    public void A_hot_fix_whose_download_fails_leaves_the_earlier_one_in_place()
    {
        UpdateFixture.AddServedRows(_served, ("tools.zip", _served.Url("res/tools.zip"), "2", LinkStart.HotFixType));
        _served.Serve("res/tools.zip", ZipFixture.Build([new ZipItem("run.lua", "print('never run')")]));
        _served.Server.AddFault("res/tools.zip", ServerFault.ServerError, times: 1000);
        H.WriteFile("hotfix/old.lua", "an earlier hot fix");
        H.WriteFile("hotfix/tools.zip.entries", "kavro installed files 1\n18\t\told.lua\n");

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.NotEmpty(Requests("res/tools.zip"));
        Assert.Equal("an earlier hot fix", File.ReadAllText(H.HomeRoot + "hotfix/old.lua"));
        Assert.Equal("kavro installed files 1\n18\t\told.lua\n", File.ReadAllText(H.HomeRoot + "hotfix/tools.zip.entries"));
        Assert.False(File.Exists(H.HomeRoot + "hotfix/run.lua"));
    }

    [Fact]
    public void A_resource_that_keeps_failing_or_has_an_unsafe_name_is_left_behind_and_start_up_goes_on()
    {
        UpdateFixture.AddServedRows(_served,
            ("gone.assetbundle", _served.Url("res/gone.assetbundle"), "1", "AB"),
            ("../escape.bin", _served.Url("res/escape.bin"), "1", "AB"),
            ("tools.zip", _served.Url("res/tools.zip"), "1", LinkStart.HotFixType));
        _served.Serve("res/escape.bin", [1, 2, 3]);
        _served.Serve("res/tools.zip", ZipFixture.Build([new ZipItem("run.lua", "print('never run')")]));
        var shipped = File.ReadAllBytes(_served.Root + "res/" + SampleServerFolder.ChangedBundle);
        File.Delete(_served.Root + "res/" + SampleServerFolder.ChangedBundle);

        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.Equal(4, Requests("res/gone.assetbundle").Count);
        Assert.Equal(4, Requests("res/" + SampleServerFolder.ChangedBundle).Count);
        Assert.Empty(Requests("res/escape.bin"));
        Assert.False(File.Exists(Path.Combine(H.Root, "escape.bin")));
        Assert.Equal("print('never run')", File.ReadAllText(H.HomeRoot + "hotfix/run.lua"));
        Assert.Contains("resource gone.assetbundle is left for the next start, it failed 4 times", H.LogText, StringComparison.Ordinal);
        Assert.Contains("resource refused, its name is no plain relative path: ../escape.bin", H.LogText, StringComparison.Ordinal);

        // A new resource stays out of "download.dat" and a changed one keeps its earlier version and
        // file, so the next start asks for both again; the rest arrived.
        var recorded = UpdateFixture.ResourceList(H).ToDictionary(e => e.name!, e => e.version);
        Assert.False(recorded.ContainsKey("gone.assetbundle"));
        Assert.Equal("1", recorded[SampleServerFolder.ChangedBundle]);
        Assert.Equal("1", recorded[SampleServerFolder.UpdatePackage]);
        Assert.Equal(shipped, Kavro_DirFiles.GetAbfile(H.HomeRoot + SampleServerFolder.ChangedBundle, string.Empty));
        Restart();
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.Equal(8, Requests("res/gone.assetbundle").Count);
    }

    [Fact]
    public void A_refresh_slower_than_the_fallback_sends_start_up_on_with_the_local_data()
    {
        _served.Server.SlowPause = TimeSpan.FromSeconds(30);
        _served.Server.AddFault("struct/getPublicFile", ServerFault.Slow);

        H.Boot();
        H.StepUntil(() => StartupFixture.InLauncher(H), 600);
        Assert.Contains("start  --------------------离线启动 timer ", H.LogText, StringComparison.Ordinal);
        Assert.False(PublicClass.online_mode);
        Assert.DoesNotContain(_served.Server.Requests, r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Equal("1", UpdateFixture.ResourceList(H).Single(e => e.name == SampleServerFolder.ChangedBundle).version);
    }

    [Fact]
    public void The_fallback_never_sends_a_running_download_back()
    {
        _served.Server.SlowPause = TimeSpan.FromSeconds(2.5);
        _served.Server.AddFault(SampleServerFolder.ChangedBundle, ServerFault.Slow);

        H.Boot();
        H.StepUntil(() => PublicClass.DataManagerStatus == DataIntState.Downloading, frame: TimeSpan.Zero);

        // Three seconds of frames, past the fallback's two, in few frames: they pass while the
        // download is on its way however slowly the machine steps them.
        H.Step(9, TimeSpan.FromSeconds(1.0 / 3));
        Assert.Equal(DataIntState.Downloading, PublicClass.DataManagerStatus);
        H.StepUntil(() => StartupFixture.InLauncher(H));
        Assert.True(PublicClass.online_mode);
        Assert.DoesNotContain("离线启动 timer", H.LogText, StringComparison.Ordinal);
        Assert.Single(H.LogText.Split("数据加载完成").Skip(1));
        Assert.Equal(SampleServerFolder.UpdatedNote, StartupFixture.Rows<GetSubModel>(MainDb).Single(r => r.name == SampleServerFolder.UpdatedStructure).description);
    }

    [Fact]
    public void A_kill_after_a_merge_before_it_is_recorded_is_followed_by_a_whole_merge_at_the_next_start()
    {
        _served.Serve("res/fix.zip", UpdateFixture.UpdatePackage(_served.Root, "NewPart", "new_bundle"));
        UpdateFixture.AddServedRows(_served, ("fix.zip", _served.Url("res/fix.zip"), "1", LinkStart.UpdateType));

        // Step until the second package is merged and not yet recorded; at no frame is one of its
        // tables merged without the other (the package goes in one transaction).
        H.Boot();
        H.StepUntil(
            () =>
            {
                var text = StartupFixture.Rows<GetSubModel>(MainDb).Any(r => r.name == "NewPart");
                Assert.Equal(text, StartupFixture.Rows<AbInfo>(MainDb).Any(r => r.ab_name == "new_bundle"));
                return PublicClass.DataManagerStatus == DataIntState.Updating && text;
            },
            frame: TimeSpan.Zero);
        Assert.DoesNotContain("fix.zip", UpdateFixture.ResourceList(H).Select(e => e.name));

        Restart();
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.Equal(2, Requests("res/fix.zip").Count);
        Assert.Equal("NewPart", StartupFixture.Rows<AbInfo>(MainDb).Single(r => r.ab_name == "new_bundle").submodel_list);
        Assert.Equal("new_bundle", PublicClass.Model_AB_dic["NewPart"]);
        Assert.True(File.Exists(H.HomeRoot + "model/NewPart.txt"));
        Assert.Contains("fix.zip", UpdateFixture.ResourceList(H).Select(e => e.name));
        Assert.Equal("ok", UpdateFixture.IntegrityCheck(MainDb));
    }
}
