/*
 * Runs online starts against a local content server that spoils one thing at a time: a download's
 * bytes or pace, the table refresh, the server list, or the home's readiness to take a file. Each
 * test sets up its fault and any settings first, boots the harness to the launcher, then reads the
 * outcome from the log or console, the recorded resource list, the files in the home and the
 * server's request log. The served folder owns both the server and the harness, so a restart of
 * the harness keeps the request counts. Small helpers build a raw database and redirect a table
 * row.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// An online start against a server on 127.0.0.1 that does something wrong to one resource: the
/// start reaches the launcher with the local data for that resource, the file in use unchanged, the
/// log naming the resource and why, and "download.dat" keeping the old entry so the next start
/// tries again; the other resources arrive as ever.
/// </summary>
public sealed class StartupServerFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test
    /// case, so the faults, files and request counts kept here do not carry over from one case to
    /// the next.
    /// </summary>
    private ServedFolder _served = null!;

    private SystemHarness H => _served.Home;

    /// <summary>
    /// Joined without a separator, so HomeRoot has to end in one.
    /// </summary>
    private string MainDb => H.HomeRoot + "db/kavroi.db";

    public async Task InitializeAsync()
    {
        // Made before the harness: making it runs a device of its own.
        InstalledSnapshot.Prepare();
        _served = await ServedFolder.StartAsync();
        // Puts the sample update on the server before the test body runs, so each test starts from
        // a sound set of resources and spoils its own part of it.
        UpdateFixture.ServeSampleUpdate(_served);
    }

    public async Task DisposeAsync()
    {
        await _served.DisposeAsync();
    }

    /// <summary>
    /// Takes the second word of a logged request, the address in "GET /x/res/a.zip", and compares
    /// its end. A query string is not cut off, so a request that carries one does not match a bare
    /// path. The count covers the server's whole life, restarts of the harness included.
    /// </summary>
    private int Requests(string pathEnd) => _served.Server.Requests.Count(r => r.Split(' ')[1].EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Reads the database anew at each use, so it shows the state at the moment of the assertion.
    /// Single throws if the structure has no row or more than one, which fails the test too.
    /// </summary>
    private string HeartNote => StartupFixture.Rows<GetSubModel>(MainDb).Single(r => r.name == SampleServerFolder.UpdatedStructure).description!;

    /// <summary>
    /// The first string picks the branch of the switch in the test below. The row whose database
    /// inflates past its size has no case there and is served by the default branch, so a mistyped
    /// or new description would also land in that branch.
    /// </summary>
    public static TheoryData<string, string, string> DamagedResources => new()
    {
        // what the server sends wrong, the resource it is, what the log says of it
        { "text for a database", "kavroi.db", "unverified: not a database: file is not a database" },
        { "a database without the tables", "kavroi.db", "unverified: the database lacks the tables Abfiles, CommonAssetLib, AbInfo, GetStructList_SDK, GetStructList" },
        { "a damaged bundle", SampleServerFolder.ChangedBundle, "unverified: not a bundle: " },
        { "a truncated update package", SampleServerFolder.UpdatePackage, "unverified: not a readable archive: " },
        { "an update package with text for its database", SampleServerFolder.UpdatePackage, "is refused: not a database: file is not a database" },
        { "an update package whose database inflates past its size", SampleServerFolder.UpdatePackage, "inflates past the 1048576 bytes it declares" },
        { "an empty update package", SampleServerFolder.UpdatePackage, "unverified: the archive of 0 bytes holds no entries" },
        { "an update package whose GetSubModel has other columns", SampleServerFolder.UpdatePackage, "is refused: its table GetSubModel lacks the columns name, enName, description" },
    };

    [Theory]
    [MemberData(nameof(DamagedResources))]
    public void A_damaged_download_replaces_nothing_and_the_next_start_tries_again(string damage, string resource, string logged)
    {
        // The bundle is read before the switch, because one of the cases overwrites this very file
        // with damaged bytes.
        var res = _served.Root + "res/";
        // The served bundle is the shipped one whole (its version alone is raised).
        var bundleBefore = File.ReadAllBytes(res + SampleServerFolder.ChangedBundle);
        switch (damage)
        {
            // The sample's list is given an extra row here, so this resource is a new one to the
            // device and has no earlier entry in the recorded list.
            case "text for a database":
                UpdateFixture.AddServedRows(_served, ("kavroi.db", _served.Serve("res/kavroi.db", Encoding.UTF8.GetBytes("these are not the tables")), "1", "db"));
                break;
            case "a database without the tables":
                UpdateFixture.AddServedRows(_served, ("kavroi.db", _served.Serve("res/kavroi.db", ServedFolder.Database(new GetSubModel { name = "Heart" })), "1", "db"));
                break;
            case "a damaged bundle":
                var bundle = File.ReadAllBytes(res + resource);
                // Flips bits in 64 bytes from the middle on: for 1000 bytes, indexes 500 to 563.
                // XOR with a non-zero value changes each byte touched, and the length stays the
                // same, so a check of the size alone would not notice. The bundle needs at least
                // 127 bytes for the range to fit.
                for (var i = bundle.Length / 2; i < bundle.Length / 2 + 64; i++)
                {
                    bundle[i] ^= 0x5A;
                }

                File.WriteAllBytes(res + resource, bundle);
                break;
            case "a truncated update package":
                // A zip keeps its central directory at the end, so the first half of the package
                // has lost it and cannot be opened as an archive.
                var package = File.ReadAllBytes(res + resource);
                File.WriteAllBytes(res + resource, package[..(package.Length / 2)]);
                break;
            case "an update package with text for its database":
                File.WriteAllBytes(res + resource, ZipFixture.Build([new ZipItem("kavroi.db", "not a database"), new ZipItem("MODEL/unsound.txt", "model")]));
                break;
            case "an empty update package":
                File.WriteAllBytes(res + resource, []);
                break;
            case "an update package whose GetSubModel has other columns":
                // A real database with a table of the expected name but foreign columns: it passes
                // as a database, and the refusal has to come from comparing the columns.
                File.WriteAllBytes(res + resource, ZipFixture.Build([
                    new ZipItem("kavroi.db", RawDatabase("create table GetSubModel (id integer primary key, label varchar)", "insert into GetSubModel values (1, 'other')")),
                    new ZipItem("MODEL/unsound.txt", "model"),
                ]));
                break;
            default:
                // The entry holds 64 MiB (64L << 20) but declares 1 MiB: 1 << 20 is the 1048576
                // that the expected log text names.
                File.WriteAllBytes(res + resource, ZipFixture.Bomb("kavroi.db", 64L << 20, 1 << 20));
                break;
        }

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        // Start-up went on; what the device used stays as it was.
        Assert.True(PublicClass.online_mode);
        // WhyNotDatabase returns the reason a file is refused, so null means the database in use
        // is sound and has its tables.
        Assert.Null(DownloadVerification.WhyNotDatabase(MainDb, DownloadVerification.TablesFor(MainDb)));
        // Holds for each row of the data: a damaged bundle must not replace the file, and where
        // the bundle arrives sound its bytes equal the shipped ones.
        Assert.Equal(bundleBefore, Kavro_DirFiles.GetAbfile(H.HomeRoot + SampleServerFolder.ChangedBundle, string.Empty));
        // The note comes with the update package. If the package is the damaged resource, the old
        // note must stay; if another resource is damaged, the package must still be merged.
        var updated = resource != SampleServerFolder.UpdatePackage;
        Assert.Equal(updated, HeartNote == SampleServerFolder.UpdatedNote);
        // The package with foreign columns holds the row (1, 'other'). Copied by position or
        // without its missing columns, it could show up as a structure named "1" or one with no
        // name.
        Assert.DoesNotContain(StartupFixture.Rows<GetSubModel>(MainDb), r => r.name is "1" or null);
        Assert.False(File.Exists(H.HomeRoot + "model/unsound.txt"));
        // The folder may be absent or present but empty; both mean that nothing unpacked was left
        // behind.
        Assert.Empty(Directory.Exists(H.HomeRoot + "Update") ? Directory.GetFileSystemEntries(H.HomeRoot + "Update") : []);
        Assert.Empty(Directory.GetFiles(H.Home, "*.temp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(H.Home, DeviceFiles.TemporaryPrefix + "*", SearchOption.AllDirectories));
        if (resource == "kavroi.db")
        {
            // The served database without the tables lacks this one, so finding the row shows that
            // the local file was not swapped for the download.
            Assert.Contains(StartupFixture.Rows<GetStructList_SDK>(MainDb), r => r.third_no == "10000");
        }

        // The log says which resource and why, in one record; the recorded list keeps the old entry.
        Assert.Contains(H.LogText.Split("\r\n\r\n"), r => r.Contains(resource, StringComparison.Ordinal) && r.Contains(logged, StringComparison.Ordinal));
        var recorded = UpdateFixture.ResourceList(H).ToDictionary(e => e.name!, e => e.version);
        // The bundle had an entry before, so it keeps version "1". A refused kavroi.db must have
        // no entry at all, while the update package is listed exactly when it was not the damaged
        // resource.
        if (resource == SampleServerFolder.ChangedBundle)
        {
            Assert.Equal("1", recorded[resource]);
        }
        else
        {
            Assert.False(recorded.ContainsKey(resource) && resource == "kavroi.db");
            Assert.Equal(resource != SampleServerFolder.UpdatePackage, recorded.ContainsKey(SampleServerFolder.UpdatePackage));
        }

        // The next start asks for it again, and still starts on what it has.
        var asked = Requests("res/" + resource);
        // Restarts the device alone; the server goes on with its damaged file and its request log,
        // so the count taken before can be compared with the one after.
        H.Restart();
        StartupFixture.BootToLauncher(H, waitForRefresh: true);
        Assert.True(Requests("res/" + resource) > asked, "the next start did not ask again");
        Assert.Null(DownloadVerification.WhyNotDatabase(MainDb, DownloadVerification.TablesFor(MainDb)));
    }

    // The bytes of a database made by the statements, for tables no record class describes.
    private static byte[] RawDatabase(params string[] statements)
    {
        // A name of its own for each call keeps tests that run at the same time from sharing a
        // file.
        var path = Path.Combine(Path.GetTempPath(), "kavro-raw-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            var connection = new SQLite.SQLiteConnection(path);
            foreach (var statement in statements)
            {
                connection.Execute(statement);
            }

            // Closed before the read, so that SQLite has let go of the file and its bytes are
            // complete.
            connection.Close();
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string> Stalls => ["trickled body", "stalled body", "stalled headers", "trickled headers"];

    /// <summary>The attempts the Part allows a resource: four tries of the job's own eleven.</summary>
    private const int AttemptsAllowed = 4 * 11;

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task A_trickled_or_stalled_resource_is_given_up_at_its_deadline_and_the_start_reaches_the_launcher(string stall)
    {
        await using var trickling = new TricklingHeadersServer(TimeSpan.FromMilliseconds(100));
        var bundle = SampleServerFolder.ChangedBundle;
        if (stall == "trickled headers")
        {
            // The row now leads to the other server, so the fault set below on the content server
            // is not met by this bundle, and the attempts are counted on the other server.
            PointRowAt(bundle, trickling.BaseAddress + bundle);
        }

        _served.Server.TricklePause = TimeSpan.FromMilliseconds(50);
        // A thousand times is far above the 44 attempts allowed, so the fault cannot run out and
        // let the bundle through.
        _served.Server.AddFault(bundle, stall switch
        {
            "trickled body" => ServerFault.Trickle,
            "stalled body" => ServerFault.StallBody,
            _ => ServerFault.StallHeaders,
        }, times: 1000);
        // The trickle pauses of 50 ms and 100 ms are shorter than the 300 ms read timeout, so a
        // trickling answer does not trip it by its pauses. The 1.5 seconds reappear in the log
        // text expected below.
        KavroSettings.DownloadDeadline = TimeSpan.FromSeconds(1.5);
        KavroSettings.DownloadReadTimeout = TimeSpan.FromMilliseconds(300);
        KavroSettings.DownloadSpeedWindow = TimeSpan.FromMilliseconds(400);

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        Assert.True(PublicClass.online_mode);
        Assert.Contains("resource " + bundle + " is left for the next start, its download did not finish within 00:00:01.5", H.LogText);
        Assert.Equal("1", UpdateFixture.ResourceList(H).Single(e => e.name == bundle).version);

        // The deadline, not the attempts, ended it; the resource after it arrived.
        var tried = stall == "trickled headers" ? trickling.Connections : Requests("res/" + bundle);
        // The upper bound is 43: reaching 44 would mean that the attempts ran out before the
        // deadline ended the download.
        Assert.InRange(tried, 1, AttemptsAllowed - 1);
        Assert.Equal(SampleServerFolder.UpdatedNote, HeartNote);
    }

    [Fact]
    public void A_resource_served_steadily_for_several_deadlines_arrives()
    {
        var bundle = SampleServerFolder.ChangedBundle;
        var size = new FileInfo(_served.Root + "res/" + bundle).Length;
        // At 10,000 bytes a second a 500 ms deadline covers 5,000 bytes, and a 200 ms window
        // brings about 2,000 against the floor of 512. The download is thus slower than its
        // deadline, yet well above the minimum speed.
        _served.Server.SteadyRate = 10_000;
        _served.Server.AddFault(bundle, ServerFault.Steady, times: 1000);
        KavroSettings.DownloadDeadline = TimeSpan.FromMilliseconds(500);
        KavroSettings.DownloadMinBytes = 512;
        KavroSettings.DownloadSpeedWindow = TimeSpan.FromMilliseconds(200);
        // Guards the test's own premise: with 25,000 bytes or fewer the sample would not outlast
        // five deadlines, and the test would show less than its name says.
        Assert.True(size > 5 * 5000, "the bundle takes less than five deadlines");

        StartupFixture.BootToLauncher(H, waitForRefresh: true);

        // One request, brought whole at four times the floor.
        Assert.DoesNotContain("resource " + bundle + " is left for the next start", H.LogText);
        Assert.Equal(SampleServerFolder.ChangedVersion, UpdateFixture.ResourceList(H).Single(e => e.name == bundle).version);
        Assert.Equal(File.ReadAllBytes(_served.Root + "res/" + bundle), Kavro_DirFiles.GetAbfile(H.HomeRoot + bundle, string.Empty));
        Assert.Equal(1, Requests("res/" + bundle));
    }

    /// <summary>
    /// Both faults must end in the same reason: one announces too large a length, the other sends
    /// without end, so the limit has to hold for the declared size and for the bytes received.
    /// </summary>
    public static TheoryData<string, string> RefusedRefreshes => new()
    {
        { "huge length", "the answer is larger than the 1048576 bytes allowed" },
        { "endless", "the answer is larger than the 1048576 bytes allowed" },
    };

    [Theory]
    [MemberData(nameof(RefusedRefreshes))]
    public void A_refused_table_refresh_says_why_before_start_up_goes_on_with_the_local_data(string fault, string reason)
    {
        // 1 << 20 is the 1048576 of the expected reason; the two have to change together.
        KavroSettings.HttpMaxAnswerBytes = 1 << 20;
        _served.Server.AddFault("struct/getPublicFile", fault == "endless" ? ServerFault.Endless : ServerFault.HugeLength);

        H.Boot();
        H.StepUntil(() => StartupFixture.InLauncher(H), 2000);

        Assert.False(PublicClass.online_mode);
        var refresh = _served.Url("v1/app/struct/getPublicFile");
        Assert.Contains("the request " + refresh + " failed: " + reason, H.LogText);
        Assert.Contains("the table refresh " + refresh + " did not complete within 2 s of frame time: start-up goes on with the local data", H.LogText);
        // Without a refreshed table the start must not go on to the resources, so no request for
        // one may reach the server.
        Assert.DoesNotContain(_served.Server.Requests, r => r.Contains("/res/", StringComparison.Ordinal));
    }

    // A home that will not take a download refuses every try alike: before, each of four tries
    // said so at info, and a file left in the update folder brought error lines with stack traces.
    [Theory]
    [InlineData("organs.assetbundle", "resource organs.assetbundle is left for the next start, the home does not take it: the bundle from ")]
    [InlineData("update_3.4.2.zip.package", "resource update_3.4.2.zip is left for the next start, the home does not take it: the file from ")]
    public void A_download_the_home_will_not_take_is_one_warning_and_tried_again_at_the_next_start(string immutable, string warning)
    {
        InstalledSnapshot.CopyInto(H.Home);
        var path = H.HomeRoot + immutable;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A file already in the home is kept as it is; a placeholder is written where there is
        // none, so that the path exists before it is made unwritable.
        if (!File.Exists(path))
        {
            File.WriteAllText(path, "left by an earlier run");
        }

        // The block covers the start alone, so the obstacle is disposed of before the assertions
        // run.
        using (new UnwritableFolder(path))
        {
            StartupFixture.BootToLauncher(H, waitForRefresh: true);
        }

        // Single is the point here: one warning for the resource, not one for each try.
        var warned = Assert.Single(H.Console, l => l.Kind == LogKind.Warning);
        Assert.StartsWith(warning.Replace("HOME/", H.HomeRoot, StringComparison.Ordinal), warned.Message, StringComparison.Ordinal);
        Assert.EndsWith("the system does not allow it (its permissions, or the file or its folder is made immutable)", warned.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(H.Console, l => l.Kind == LogKind.Error);
        Assert.DoesNotContain(H.Console, l => l.Message.StartsWith("download of ", StringComparison.Ordinal));
        // When the bundle itself is blocked, its new version must not be recorded, or the next
        // start would not ask for it. When the package is blocked, the bundle arrives and is
        // recorded as usual.
        Assert.Equal(immutable != "organs.assetbundle", UpdateFixture.ResourceList(H).Any(e => e.name == SampleServerFolder.ChangedBundle && e.version == SampleServerFolder.ChangedVersion));
    }

    // The update unpacks into a folder of its own making below "Update/", so what an earlier run
    // left there, even a file the system will not let go of, neither stops the update nor is removed.
    [Fact]
    public void A_file_left_in_the_update_folder_stays_and_the_update_is_installed_beside_it()
    {
        InstalledSnapshot.CopyInto(H.Home);
        // Has the name the package's database would get if it were unpacked straight into
        // "Update/", so the two would collide there.
        var path = H.HomeRoot + "Update/kavroi.db";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "left by an earlier run");

        using (new UnwritableFolder(path))
        {
            StartupFixture.BootToLauncher(H, waitForRefresh: true);
        }

        Assert.Equal("left by an earlier run", File.ReadAllText(path));
        Assert.DoesNotContain(H.Console, l => l.Kind is LogKind.Warning or LogKind.Error);
        Assert.Contains(UpdateFixture.ResourceList(H), e => e.name == SampleServerFolder.ChangedBundle && e.version == SampleServerFolder.ChangedVersion);
    }

    // The parser's words alone ("'P' is an invalid start of a value") tell no one which answer it read.
    [Theory]
    [InlineData("Please sign in first", "is not the server list's JSON: 'P' is an invalid start of a value")]
    [InlineData("{\"code\":0}", "holds no list")]
    public void A_server_list_that_is_no_list_is_named_by_its_address_and_the_start_goes_on_offline(string answer, string reason)
    {
        // Serve returns the address of what it serves, which becomes the list's address and is
        // expected again in the error line. The first answer is no JSON at all; the second parses
        // but has no list in it.
        var list = _served.Serve("lists/server.txt", Encoding.UTF8.GetBytes(answer));
        KavroSettings.ServerListAddress = list;

        StartupFixture.BootToLauncher(H);

        Assert.False(PublicClass.online_mode);
        Assert.Contains(H.Console, l => l.Kind == LogKind.Error && l.Message.StartsWith("the server list " + list + " " + reason, StringComparison.Ordinal));
    }

    // The served resource table sends the row of `name` to another address.
    private void PointRowAt(string name, string url)
    {
        var path = _served.Root + SampleServerFolder.ResourceTable;
        var answer = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Changes each row of that name in place and leaves the versions alone. A name that
        // matches no row changes no address and raises no error, and the call has to come before
        // the start that reads the table.
        foreach (var row in answer["List"]!.AsArray())
        {
            if ((string?)row!["ab_name"] == name)
            {
                row["url"] = url;
            }
        }

        File.WriteAllText(path, answer.ToJsonString());
    }
}
