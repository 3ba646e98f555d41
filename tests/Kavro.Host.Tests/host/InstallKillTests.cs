using System.Diagnostics;
using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// <c>kavro run</c> killed inside the first-run installation, as a power cut or the system stops a
/// device: at each named step of the transaction (the test-only switch stops the process there)
/// and at random moments. The next start finds the old installation whole, or finishes the new
/// one; the user's data is never touched; and a start after that holds the new installation whole.
/// </summary>
public sealed class InstallKillTests : IDisposable
{
    private const int KilledExit = 128 + 9;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-install-kill-" + Guid.NewGuid().ToString("N"));

    public InstallKillTests()
    {
        InstalledSnapshot.Prepare();
        StartupFixture.WriteSamplePackage(Data);
    }

    private string Home => Path.Combine(_root, "home");

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    // The steps before the installation's journal is written leave the old installation; those after it, the new.
    public static TheoryData<string, bool> Points => new()
    {
        { "install:staging", false },
        { "install:staged", false },
        { "write:shipped.txt", false },
        { "installation:recorded", true },
        { "installation:aside", true },
        { "installation:cleared", true },
        { "installation:in", true },
        { "installation:moved", true },
        { "installation:rows", true },
        { "install:committed", true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_kill_at_a_step_of_the_installation_leaves_the_old_whole_or_the_next_start_finishes_the_new(string point, bool finished)
    {
        InstallFixture.PlaceOldInstall(Home);
        Assert.Equal(KilledExit, Run(stopAt: point).WaitForExit());

        // What the next start finds once it has finished or undone the installation, before anything else runs.
        Assert.Equal(KilledExit, Run(stopAt: "install:recovered").WaitForExit());
        if (finished)
        {
            InstallFixture.AssertNewInstall(Home, Data);
        }
        else
        {
            InstallFixture.AssertOldInstall(Home, Data);
        }

        // Undone, it leaves nothing in the way of the next installation: a start that need not be
        // killed runs in this process, where the system's code is compiled already.
        if (!finished)
        {
            var error = new StringWriter();
            Assert.True(Program.Run(Arguments(Home), new StringReader(Script), new StringWriter(), error) == 0, error.ToString());
            InstallFixture.AssertNewInstall(Home, Data);
        }
    }

    [Fact]
    public void A_kill_while_a_start_finishes_a_stopped_installation_is_finished_by_the_start_after()
    {
        InstallFixture.PlaceOldInstall(Home);
        Assert.Equal(KilledExit, Run(stopAt: "installation:aside").WaitForExit());
        Assert.Equal(KilledExit, Run(stopAt: "installation:recovering").WaitForExit());
        Assert.Equal(KilledExit, Run(stopAt: "install:recovered").WaitForExit());
        InstallFixture.AssertNewInstall(Home, Data);
    }

    // An older build killed inside its installation left its commit record (".install/commit"), part
    // of the old installation aside in ".install/old" and the new one staged: this build's next start
    // finishes it once, and the home is taken and works.
    [Fact]
    public void An_older_builds_commit_left_by_a_kill_is_finished_at_the_next_start()
    {
        var fresh = Path.Combine(_root, "fresh");
        var error = new StringWriter();
        Assert.True(Program.Run(Arguments(fresh), new StringReader(Script), new StringWriter(), error) == 0, error.ToString());
        InstallFixture.PlaceOldInstall(Home);
        var names = File.ReadAllLines(Path.Combine(Data, PackageWriter.FileList)).Where(l => l.Length > 0).Select(l => l.Split('/')[0])
            .Append(DataManager.VersionFileName).Append(InstalledData.FileName).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var staging = Path.Combine(Home, InstallTransaction.FolderName, "staging");
        var old = Path.Combine(Home, InstallTransaction.FolderName, "old");
        Directory.CreateDirectory(staging);
        Directory.CreateDirectory(old);
        foreach (var name in names)
        {
            CopyEntry(Path.Combine(fresh, name), Path.Combine(staging, name));
        }

        // Killed half-way through moving the old aside: the stale file and the models went, the rest stands.
        File.Move(Path.Combine(Home, InstallFixture.StaleFile), Path.Combine(old, InstallFixture.StaleFile));
        Directory.Move(Path.Combine(Home, "model"), Path.Combine(old, "model"));
        File.WriteAllText(Path.Combine(Home, InstallTransaction.FolderName, "commit"), "kavro installation commit 1\n" + string.Concat(names.Select(n => n + "\n")) + "end\n");

        Assert.Equal(KilledExit, Run(stopAt: "install:recovered").WaitForExit());
        InstallFixture.AssertNewInstall(Home, Data);

        error = new StringWriter();
        Assert.True(Program.Run(Arguments(Home), new StringReader(Script), new StringWriter(), error) == 0, error.ToString());
        InstallFixture.AssertNewInstall(Home, Data);
    }

    // A module installed from a server on 127.0.0.1, the process killed (SIGKILL, from outside) at
    // a moment of its install: while its download is held, or once its staging or its journal is
    // there (or later, where the install was quicker than the look). The next run on the same home
    // recovers, the module opens, and the files the user keeps in the home are all there.
    [Theory]
    [InlineData("while the download is held")]
    [InlineData("once the install has begun to move")]
    public async Task A_module_install_killed_is_recovered_and_the_module_opens(string when)
    {
        InstalledSnapshot.CopyInto(Home);
        var own = new (string Path, string Text)[] { ("ErrQa.db", "the user's answers"), ("PPT/lesson/control.xml", "<lesson/>"), ("BookmarkFile/SA0001001.Json", "{\"bookmarkName\":\"mine\"}") };
        foreach (var (path, text) in own)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Home, path))!);
            File.WriteAllText(Path.Combine(Home, path), text);
        }

        // Start-up's server answers; the module's archive comes from one that holds it until the test lets it go.
        await using var sample = await ServedSample.StartAsync(Path.Combine(_root, "sample"));
        var module = File.ReadAllBytes(Path.Combine(_root, "sample", "served", "res/modules/SA0501001.zip"));
        await using var server = new HeldAnswersServer(new Dictionary<string, byte[]> { ["res/modules/SA0501001.zip"] = module });
        var script = "wait title 3000\nsend app {\"app_type\":\"medical\",\"app_id\":\"SA0501001\",\"app_version\":\"1\",\"ab_path\":\""
            + server.BaseAddress + "res/modules/SA0501001.zip\"}\nwait title 3000\nsend back\nwait back\nwait title 3000\n";

        var run = Run(stopAt: null, script: script, server: sample.Address, data: sample.Data);
        await Until(() => server.Requests > 0, run);
        if (when != "while the download is held")
        {
            // The install's first moves: a staging beside a place, or a journal.
            var journals = Path.Combine(Home, InstallTransaction.FolderName, Installation.FolderName);
            server.Release();
            await Until(() => Directory.Exists(journals) || Directory.EnumerateFileSystemEntries(Home, DeviceFiles.TemporaryPrefix + "*", SearchOption.AllDirectories).Any(), run, orExit: true);
        }

        Kill(run);

        // The next run takes the home, recovers and opens the module from the same server.
        server.Release();
        var again = Run(stopAt: null, script: script, server: sample.Address, data: sample.Data);
        var exit = await again.ExitAsync();
        Assert.True(exit == 0, await again.Error);
        foreach (var (path, text) in own)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(Home, path)));
        }

        Assert.False(Directory.Exists(Path.Combine(Home, InstallTransaction.FolderName)), "an installation's journal is left in the home");
    }

    // A medical package's database and bundles go in as one installation, its tables merged after
    // it: a kill at each step of the installation, or between it and the merge, is finished by the
    // next start, and the next launch (offline, so nothing can be fetched again) merges the package
    // and opens the module.
    [Theory]
    [InlineData("medical:recorded")]
    [InlineData("medical:cleared")]
    [InlineData("medical:in")]
    [InlineData("medical:moved")]
    [InlineData("medical:rows")]
    [InlineData("medical:installed")]
    public async Task A_kill_in_a_medical_package_s_install_is_finished_and_the_module_opens(string point)
    {
        await using var sample = await ServedSample.StartAsync(Path.Combine(_root, "sample"));
        var script = "wait title 3000\nsend app {\"app_type\":\"medical\",\"app_id\":\"SA0501001\",\"app_version\":\"1\",\"ab_path\":\""
            + sample.Address + "res/modules/SA0501001.zip\"}\nwait title 3000\nsend back\nwait back\nwait title 3000\n";
        var killed = Run(stopAt: point, script: script, server: sample.Address, data: sample.Data);
        Assert.True(await killed.ExitAsync() == KilledExit, "the run was not stopped at " + point + ": " + await killed.Error);
        if (point == "medical:installed")
        {
            Assert.Empty(MergedRows());
            Assert.True(File.Exists(Path.Combine(Home, "Mediacl", "SA0501001_1.merging")), "the installed package is not marked as waiting for its merge");
        }

        var again = Run(stopAt: null, script: script, data: sample.Data);
        var output = again.Output;
        Assert.True(await again.ExitAsync() == 0, await again.Error);
        Assert.Equal(4, (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Single(MergedRows());
        Assert.Equal([Path.Combine(Home, "Mediacl", "SA0501001_1")], Directory.GetFileSystemEntries(Path.Combine(Home, "Mediacl")));
        Assert.False(Directory.Exists(Path.Combine(Home, InstallTransaction.FolderName)), "an installation's journal is left in the home");
        Assert.Equal(Path.GetFileName(Path.Combine(Home, SampleModules.ChambersBundle + ".assetbundle")), InstalledData.Read(Path.Combine(Home, InstalledData.FileName))!
            .Find(SampleModules.ChambersBundle + ".assetbundle")?.Relative);

        List<AbInfo> MergedRows()
        {
            using var db = new SQLite.SQLiteConnection(Path.Combine(Home, "db", "kavroi.db"));
            return db.Query<AbInfo>("SELECT * FROM AbInfo WHERE ab_name = ?", SampleModules.ChambersBundle);
        }
    }

    // The package's copy of a file found damaged at use comes back as one installation: a kill at
    // each of its steps is finished by the next start, the copy in place with its row, nothing of
    // the damaged file or the journal left.
    [Theory]
    [InlineData("installation:recorded")]
    [InlineData("installation:aside")]
    [InlineData("installation:in")]
    [InlineData("installation:moved")]
    [InlineData("installation:rows")]
    public void A_kill_while_a_damaged_file_s_package_copy_comes_back_is_finished_at_the_next_start(string point)
    {
        var error = new StringWriter();
        Assert.True(Program.Run(Arguments(Home), new StringReader(Script), new StringWriter(), error) == 0, error.ToString());
        var bundle = Path.Combine(Home, Kavro.Samples.Body.Pronunciations.BundleFile);
        var whole = File.ReadAllBytes(bundle);
        FileDamage.FlipMiddle(bundle);

        var sound = Script + "send SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\nwait initEnd 3000\nsend sound\nframes 5\n";
        Assert.Equal(KilledExit, Run(stopAt: point, script: sound).WaitForExit());
        Assert.Equal(KilledExit, Run(stopAt: "install:recovered").WaitForExit());

        Assert.Equal(whole, File.ReadAllBytes(bundle));
        var row = InstalledData.Read(Path.Combine(Home, InstalledData.FileName))!.Find(Kavro.Samples.Body.Pronunciations.BundleFile)!.Value;
        Assert.Equal(InstalledData.DigestOfFile(bundle).Digest, row.Digest);
        Assert.Equal([Kavro.Samples.Body.Pronunciations.BundleFile], Directory.GetFiles(Home, "mp3*").Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(Home, InstallTransaction.FolderName)), "an installation's journal is left in the home");
    }

    // The shipped data's first install into a new home, killed from outside once its staging is there.
    [Fact]
    public async Task A_first_install_killed_from_outside_is_recovered_and_the_topic_opens()
    {
        var run = Run(stopAt: null, script: Script);
        await Until(() => Directory.Exists(Path.Combine(Home, InstallTransaction.FolderName)), run, orExit: true);
        Kill(run);

        var error = new StringWriter();
        Assert.True(Program.Run(Arguments(Home), new StringReader("wait title 3000\nsend SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\nwait initEnd 3000\n"), new StringWriter(), error) == 0, error.ToString());
        Assert.Equal("3.4.1", PublicTools.read_version_from_file(Path.Combine(Home, DataManager.VersionFileName)));
        Assert.False(Directory.Exists(Path.Combine(Home, InstallTransaction.FolderName)), "the installation's own folder is left in the home");
    }

    // Polls what the test needs, with a generous guard against a hang; with orExit the run's end does as well.
    private static async Task Until(Func<bool> ready, RunningCommand run, bool orExit = false)
    {
        var guard = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (!ready() && !(orExit && run.Process.HasExited))
        {
            if (run.Process.HasExited)
            {
                Assert.Fail("kavro run ended first: " + await run.Error);
            }

            Assert.True(DateTime.UtcNow < guard, "what the test waits for never came within the guard");
            await Task.Delay(1);
        }
    }

    private static void Kill(RunningCommand run)
    {
        try
        {
            run.Process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended first.
        }

        run.Process.WaitForExit();
        run.Process.Dispose();
    }

    private static void CopyEntry(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Copy(from, to);
            return;
        }

        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            CopyEntry(entry, Path.Combine(to, Path.GetFileName(entry)));
        }
    }

    // Kills that land wherever the moment takes them: seeded, so that a failing round can be had
    // again. The rounds are devices of their own, each on its own home, run side by side.
    [Fact]
    public async Task Kills_at_random_moments_of_the_installation_never_leave_a_mix()
    {
        var random = new Random(61);
        var waits = Enumerable.Range(0, 4).Select(_ => random.Next(0, 150)).ToList();
        await Task.WhenAll(waits.Select((wait, round) => Task.Run(() => KillAtRandomAsync(Path.Combine(_root, "round-" + round), wait))));
    }

    private async Task KillAtRandomAsync(string home, int wait)
    {
        InstallFixture.PlaceOldInstall(home);
        var run = Run(stopAt: null, home);

        // From the moment the installation starts to stage, a random wait of up to about its length.
        var staging = Path.Combine(home, InstallTransaction.FolderName);
        while (!Directory.Exists(staging) && !run.Process.HasExited)
        {
            await Task.Delay(1);
        }

        await Task.Delay(wait);
        try
        {
            run.Process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended first: the installation was done.
        }

        run.WaitForExit();

        Assert.Equal(KilledExit, Run(stopAt: "install:recovered", home).WaitForExit());
        if (InstallFixture.HoldsNewInstall(home))
        {
            InstallFixture.AssertNewInstall(home, Data);
        }
        else
        {
            InstallFixture.AssertOldInstall(home, Data);
        }
    }

    private const string Script = "wait title 3000\n";

    private string[] Arguments(string home, string? server = null, string? data = null) =>
        ["run", "--home", home, "--data", data ?? Data, "--server", server ?? NoServer.Address, "--quiet", "--script", "-"];

    // The command as a device runs it, in a process of its own so that it can be killed.
    private RunningCommand Run(string? stopAt, string? home = null, string script = Script, string? server = null, string? data = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Kavro.Host"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in Arguments(home ?? Home, server, data))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[RunCommand.StopAtVariable] = stopAt;
        var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardInput.Write(script);
        process.StandardInput.Close();
        return new RunningCommand(process, error, output);
    }

    private sealed record RunningCommand(Process Process, Task<string> Error, Task<string> Output)
    {
        public async Task<int> ExitAsync()
        {
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            try
            {
                await Process.WaitForExitAsync(guard.Token);
            }
            catch (OperationCanceledException)
            {
                Process.Kill();
                Assert.Fail("kavro run did not end: " + await Error);
            }

            var exit = Process.ExitCode;
            Process.Dispose();
            return exit;
        }

        public int WaitForExit()
        {
            if (!Process.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                Process.Kill();
                Assert.Fail("kavro run did not end: " + Error.Result);
            }

            Process.WaitForExit();
            var exit = Process.ExitCode;
            Process.Dispose();
            return exit;
        }
    }
}
