using System.Diagnostics;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// A home another process holds, as a run holds it: the system's lock on the open folder. A run on
/// it is refused at once; once that process is killed, it holds nothing and the next run starts.
/// </summary>
public sealed class HeldHomeRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kavro-held-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_run_on_a_home_another_process_holds_is_refused_and_one_killed_holds_nothing()
    {
        var home = Path.Combine(_root, "home");
        var package = Path.Combine(_root, "package");
        var script = Path.Combine(_root, "run.kscript");
        Directory.CreateDirectory(home);
        StartupFixture.WriteEmptyPackage(package);
        File.WriteAllText(script, "frames 2\n");
        string[] run = ["run", "--home", home, "--data", package, "--server", NoServer.Address, "--script", script, "--quiet"];

        // It says it holds the lock only once it does; the command it runs holds none of its own.
        using var holder = Process.Start(new ProcessStartInfo("flock", ["--exclusive", "--close", home, "--command", "echo held; exec sleep 600"]) { RedirectStandardOutput = true })!;
        try
        {
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var error = new StringWriter();
            Assert.Equal(2, Kavro.Host.Program.Run(run, TextReader.Null, new StringWriter(), error));
            Assert.Equal("kavro run: the home " + home + " is in use by another run: one device runs on a home at a time", error.ToString().TrimEnd());
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        var after = new StringWriter();
        Assert.True(Kavro.Host.Program.Run(run, TextReader.Null, new StringWriter(), after) == 0, after.ToString());
        Assert.True(File.Exists(Path.Combine(home, "temp", "app.log")));
    }
}
