using System.Diagnostics;
using Kavro.Host;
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

    // The steps before the commit record is written leave the old installation; those after it, the new.
    public static TheoryData<string, bool> Points => new()
    {
        { "install:staging", false },
        { "install:staged", false },
        { "write:commit", false },
        { "install:recorded", true },
        { "install:aside", true },
        { "install:cleared", true },
        { "install:moving-in", true },
        { "install:moved-in", true },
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
        Assert.Equal(KilledExit, Run(stopAt: "install:aside").WaitForExit());
        Assert.Equal(KilledExit, Run(stopAt: "install:recovering").WaitForExit());
        Assert.Equal(KilledExit, Run(stopAt: "install:recovered").WaitForExit());
        InstallFixture.AssertNewInstall(Home, Data);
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

    private string[] Arguments(string home) => ["run", "--home", home, "--data", Data, "--server", NoServer.Address, "--quiet", "--script", "-"];

    // The command as a device runs it, in a process of its own so that it can be killed.
    private RunningCommand Run(string? stopAt, string? home = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Kavro.Host"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in Arguments(home ?? Home))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[RunCommand.StopAtVariable] = stopAt;
        var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        process.StandardInput.Write(Script);
        process.StandardInput.Close();
        return new RunningCommand(process, error);
    }

    private sealed record RunningCommand(Process Process, Task<string> Error)
    {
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
