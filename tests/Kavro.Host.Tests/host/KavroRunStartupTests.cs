/*
 * Runs the `run` command in-process through Program.Run and judges it by its exit code, its error
 * output, app.log and the files it leaves in the home folder. The constructor writes a sample
 * package into Data, the tests start from an empty Home or from a copied installed snapshot, and
 * Dispose resets the process-wide state before deleting both. Scripts are fed as if typed live,
 * and most of the waiting is done by a `wait title` line, so exit code 0 already shows that the
 * launcher was reached. Tests that need a server start ContentServer on a folder of their own; the
 * others pass NoServer.Address.
 */
using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary><c>kavro run</c> starting the sample package on a fresh device, offline and against <c>kavro serve</c>'s server.</summary>
public sealed class KavroRunStartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own home and
    /// package, and what one case installs cannot count as installed for the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-run-startup-" + Guid.NewGuid().ToString("N"));

    public KavroRunStartupTests()
    {
        StartupFixture.WriteSamplePackage(Data);
    }

    private string Home => Path.Combine(_root, "home");

    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Read anew at each use. A later run on the same home appends to this file, so a test that
    /// runs twice has to cut off the first run's text itself.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(Home, "temp", "app.log"));

    public void Dispose()
    {
        // The runs happen inside the test process, so static state would outlast them; it is reset
        // before the folder it may refer to goes away.
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    // Until the launcher says "title": the start-up's work on other threads takes as many frames as the machine makes it.
    private int Run(string server, string script = "wait title 3000\n")
    {
        // The script argument "-" makes the command read the given reader. Both output writers are
        // thrown away, so callers can look only at the exit code and at what is on disk.
        return Program.Run(["run", "--home", Home, "--data", Data, "--server", server, "--script", "-"], new StringReader(script), new StringWriter(), new StringWriter());
    }

    [Fact]
    public async Task Online_a_fresh_device_installs_refreshes_downloads_and_merges_and_the_next_run_installs_nothing()
    {
        var served = Path.Combine(_root, "served") + "/";
        Directory.CreateDirectory(served);
        await using var server = await ContentServer.StartAsync(served);
        ServedSample.GiveRunsServerTime();
        // Written after the server has started, because the served content carries the server's
        // own address, which is known only then.
        CachedSampleServerFolder.Write(served, Data, server.BaseAddress + "res/");

        Assert.Equal(0, Run(server.BaseAddress.ToString()));
        var first = LogText;
        Assert.Contains("first running", first, StringComparison.Ordinal);
        Assert.Contains("start  --------------------在线启动", first, StringComparison.Ordinal);
        Assert.Contains("--------------------ReadModelInfo", first, StringComparison.Ordinal);
        Assert.DoesNotContain("离线启动", first, StringComparison.Ordinal);
        // Single throws on two rows as well as on none, so this also shows that the merge left one
        // row of that name and did not add the updated one beside the old.
        var heart = StartupFixture.Rows<GetSubModel>(Path.Combine(Home, "db", "kavroi.db")).Single(r => r.name == SampleServerFolder.UpdatedStructure);
        Assert.Equal(SampleServerFolder.UpdatedNote, heart.description);
        Assert.Contains(server.Requests, r => r.StartsWith("GET /res/" + SampleServerFolder.UpdatePackage, StringComparison.Ordinal));

        // The number of requests so far marks where the second run begins: with 7 recorded here,
        // Skip(7) below leaves only what the second run asked for.
        var asked = server.Requests.Count;
        Assert.Equal(0, Run(server.BaseAddress.ToString()));
        // The log goes on growing in the same file, so the second run's part starts at the length
        // of the first text.
        var second = LogText[first.Length..];
        Assert.DoesNotContain("first running", second, StringComparison.Ordinal);
        Assert.Contains("--------------------ReadModelInfo", second, StringComparison.Ordinal);
        // The second run may still ask the server for its lists; only downloads from under /res/
        // would mean that something was fetched again.
        Assert.DoesNotContain(server.Requests.Skip(asked), r => r.Contains("/res/", StringComparison.Ordinal));
    }

    // The tests' switch for a busy machine: a server list slower than the shipped wait on it still
    // gives the pick its server, and start-up goes on online.
    [Fact]
    public async Task With_the_tests_server_wait_a_server_list_slower_than_the_shipped_wait_starts_online()
    {
        var served = Path.Combine(_root, "served") + "/";
        Directory.CreateDirectory(served);
        await using var server = await ContentServer.StartAsync(served);
        CachedSampleServerFolder.Write(served, Data, server.BaseAddress + "res/");
        // Half a second over the shipped timeout, so without the longer wait set below the pick
        // would give up before the list arrives.
        server.SlowPause = KavroSettings.ServerPickTimeout + TimeSpan.FromSeconds(0.5);
        // The fault is registered for the path alone, so the query after '?' is cut off.
        server.AddFault(KavroSettings.ServerListPath.Split('?')[0], ServerFault.Slow);
        // Environment variables belong to the whole test process, so the old value is kept and put
        // back in the finally even when the run fails. A null here removes the variable again.
        var before = Environment.GetEnvironmentVariable(RunCommand.ServerWaitVariable);
        Environment.SetEnvironmentVariable(RunCommand.ServerWaitVariable, "120");
        try
        {
            Assert.Equal(0, Run(server.BaseAddress.ToString()));
        }
        finally
        {
            Environment.SetEnvironmentVariable(RunCommand.ServerWaitVariable, before);
        }

        Assert.DoesNotContain("httpget失败", LogText, StringComparison.Ordinal);
        Assert.Contains("start  --------------------在线启动", LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_server_answering_start_up_still_reaches_the_launcher_within_the_fallback()
    {
        Assert.Equal(0, Run(NoServer.Address));
        var log = LogText;
        Assert.Contains("start  --------------------离线启动 timer ", log, StringComparison.Ordinal);
        Assert.Contains("--------------------ReadModelInfo", log, StringComparison.Ordinal);
        // Home was empty before the run, so the version file can only come from the installation,
        // which therefore finished without a server.
        Assert.Equal("3.4.1", PublicTools.read_version_from_file(Path.Combine(Home, "version.dat")));
    }

    /// <summary>
    /// A main database damaged on the device while the system runs: the first reader to open it
    /// logs one error line naming the file, shown even with --quiet; the many readers after it do
    /// not repeat it.
    /// </summary>
    [Fact]
    public void A_main_database_damaged_while_running_is_one_error_line_naming_the_file()
    {
        InstalledSnapshot.CopyInto(Home);
        var database = Path.Combine(Home, "db", "kavroi.db");
        var error = new StringWriter();
        // The damage has to come after the start-up has opened the database in good order and
        // before the topic asks for it, so it is done between two script lines. The 30 frames
        // leave time for further readers to meet the damaged file.
        var script = new ActingReader(
            "wait title 3000\n",
            () => File.WriteAllText(database, "not a database, as a failed copy may leave one"),
            "send SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\nframes 30\n");

        var exit = Program.Run(["run", "--quiet", "--home", Home, "--data", Data, "--server", NoServer.Address, "--script", "-"], script, new StringWriter(), error);

        Assert.Equal(0, exit);
        var errors = error.ToString().Split('\n').Where(l => l.StartsWith("[error", StringComparison.Ordinal)).ToList();
        // Cuts the level prefix off each line: in "[error] the database" the bracket is at 6, so
        // the text is taken from 8. Comparing the whole list also fails on a second error line.
        Assert.Equal([$"the database {database} cannot be read: file is not a database"], errors.Select(l => l[(l.IndexOf(']') + 2)..]));
        Assert.Single(LogText.Split('\n'), l => l.Contains("the database " + database + " cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// A home whose installed main database is gone: the next start installs the shipped data again
    /// with one warning naming the file, keeps what the user made (the gallery too), and the topic opens.
    /// </summary>
    [Fact]
    public void A_home_whose_main_database_was_deleted_opens_the_topic_at_its_next_start()
    {
        InstalledSnapshot.CopyInto(Home);
        var database = Path.Combine(Home, "db", "kavroi.db");
        File.Delete(database);
        // The gallery picture and the answers file stand for what the user made; a reinstallation
        // that cleared the home would lose them.
        var shot = Path.Combine(Home, HostStandIn.GalleryFolderName, "Kavro", "shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.WriteAllText(shot, "a screenshot");
        File.WriteAllText(Path.Combine(Home, "ErrQa.db"), "answers");
        var error = new StringWriter();
        const string script = "wait title 3000\nsend SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\nwait initEnd\n";

        var exit = Program.Run(["run", "--quiet", "--home", Home, "--data", Data, "--server", NoServer.Address, "--script", "-"], new StringReader(script), new StringWriter(), error);

        Assert.True(exit == 0, error.ToString());
        // Takes each non-empty line, not just warnings, so with --quiet the one warning must be
        // the whole error output.
        Assert.Equal(
            [$"the installed main database {database} is missing: the shipped data is installed again"],
            error.ToString().Split('\n').Where(l => l.Length > 0).Select(l => l[(l.IndexOf(']') + 2)..]));
        Assert.Equal(StartupFixture.Rows<GetStructList>(Path.Combine(Data, "db", "kavroi.db")).Count, StartupFixture.Rows<GetStructList>(database).Count);
        Assert.Equal("a screenshot", File.ReadAllText(shot));
        Assert.Equal("answers", File.ReadAllText(Path.Combine(Home, "ErrQa.db")));
    }

    // A live script that does something on the device's disk between two of its lines, as a
    // person at the device would while the run waits for the next line.
    private sealed class ActingReader(string before, Action act, string after) : TextReader
    {
        /// <summary>
        /// Counts the calls to Read: 0 gives the first text, 1 acts and gives the second, and from
        /// 2 on the empty text makes Read return 0, which is the end of input.
        /// </summary>
        private int _part;

        /// <summary>
        /// Only this overload is supplied, so the consumer must read by buffer. Each call hands out
        /// one whole text and moves on, so both texts have to fit into the buffer they are read
        /// into.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            var text = _part switch { 0 => before, 1 => after, _ => string.Empty };
            if (_part == 1)
            {
                // Runs before the second text is handed over, so the lines in it cannot be carried
                // out until the act is done.
                act();
            }

            _part++;
            text.CopyTo(0, buffer, index, Math.Min(count, text.Length));
            return Math.Min(count, text.Length);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8000")]
    public void A_server_that_is_no_http_address_is_a_bad_command_line(string server)
    {
        var error = new StringWriter();
        var exit = Program.Run(["run", "--home", Home, "--data", Data, "--server", server, "--script", "-"], new StringReader("frames 1\n"), new StringWriter(), error);
        Assert.Equal(ExitCodes.BadInput, exit);
        Assert.Contains("--server must be an http or https address", error.ToString(), StringComparison.Ordinal);
        // No log means that the address was refused before the start-up began.
        Assert.False(File.Exists(Path.Combine(Home, "temp", "app.log")));
    }

    /// <summary>
    /// An address without a path gets the standard list path added, while one that already has a
    /// path is taken as the list itself and left unchanged.
    /// </summary>
    [Theory]
    [InlineData(NoServer.Address, NoServer.Address + "kavro-jiepao-prod/server?type=0")]
    [InlineData(NoServer.Authority, NoServer.Address + "kavro-jiepao-prod/server?type=0")]
    [InlineData(NoServer.Address + "lists/servers.json", NoServer.Address + "lists/servers.json")]
    public void The_server_option_names_the_api_host_or_the_list_itself(string server, string list)
    {
        Assert.Equal(0, Run(server, "frames 1\n"));
        Assert.Equal(list, KavroSettings.ServerListAddress);
        // The address is static and was set by the run, so the default is put back for the tests
        // that follow.
        KavroSettings.ServerListAddress = KavroSettings.DefaultServerListAddress;
    }
}
