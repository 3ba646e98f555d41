using System.Diagnostics;
using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// <c>kavro run --script -</c> driven as a host program drives it: the command runs as a process of
/// its own, its standard input a pipe this process writes to while it reads the notifications from
/// the command's standard output, and what it writes next depends on what it has read. The lines
/// it wrote, run afterwards as a script file, print the same notifications.
/// </summary>
public sealed class LiveScriptTests : IDisposable
{
    // Guards the suite against a command that never answers; nothing here measures time.
    private static readonly TimeSpan s_hang = TimeSpan.FromMinutes(3);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-live-" + Guid.NewGuid().ToString("N"));

    // The device starts installed: this is about the pipe, not the installation.
    public LiveScriptTests() => InstalledSnapshot.CopyInto(Path.Combine(_root, "home"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_host_program_reads_a_notification_answers_its_id_and_sends_what_follows()
    {
        using var hang = new CancellationTokenSource(s_hang);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[
            Path.Combine(AppContext.BaseDirectory, "Kavro.Host.dll"), "run", "--home", Path.Combine(_root, "home"), "--data", SampleDevice.Package,
            "--server", NoServer.Address, "--out", _root, "--script", "-"])
        {
            start.ArgumentList.Add(arg);
        }

        using var command = Process.Start(start)!;
        var errors = command.StandardError.ReadToEndAsync(hang.Token);
        var input = command.StandardInput;
        var output = command.StandardOutput;
        var written = new List<string>();
        var read = new List<string>();
        async Task Write(params string[] lines)
        {
            foreach (var line in lines)
            {
                await input.WriteLineAsync(line);
                written.Add(line);
            }

            await input.FlushAsync(hang.Token);
        }

        try
        {
            // Nothing after this line has been written when "title" comes back: the line ran as it arrived.
            await Write("wait title 3000");
            var title = await NextNamed(output, "title", read, hang.Token);
            Assert.Equal("start", (string?)title["seq"]);

            var id = (int)title["id"]!;
            await Write($"answer {id} \"ready here\"", """send SceneInit {"sceneName":"zhongyiyao_kavro","appID":"10000"}""", "wait initEnd");
            var initEnd = await NextNamed(output, "initEnd", read, hang.Token);
            Assert.True((int)initEnd["id"]! > id);

            await Write("shot live.png");
        }
        finally
        {
            // The end of input ends the run as "quit" does.
            input.Close();
        }

        read.AddRange((await output.ReadToEndAsync(hang.Token)).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        await command.WaitForExitAsync(hang.Token);
        var log = await errors;
        Assert.True(command.ExitCode == 0, log);
        Assert.Contains($"message : ready here", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_root, "live.png")), log);

        // The same lines as a script file, on a device as this one started, say the same.
        var again = Path.Combine(_root, "again");
        InstalledSnapshot.CopyInto(Path.Combine(again, "home"));
        var script = Path.Combine(again, "written.kscript");
        File.WriteAllLines(script, written);
        var notifications = new StringWriter();
        var exit = Kavro.Host.Program.Run(["run", "--home", Path.Combine(again, "home"), "--data", SampleDevice.Package, "--server", NoServer.Address,
            "--out", again, "--script", script], TextReader.Null, notifications, new StringWriter());
        Assert.Equal(0, exit);
        Assert.Equal(read, notifications.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // The next notification named NAME, each one line of compact JSON flushed as it is sent; every line read is kept.
    private static async Task<JsonObject> NextNamed(StreamReader output, string name, List<string> read, CancellationToken hang)
    {
        while (await output.ReadLineAsync(hang) is { } line)
        {
            read.Add(line);
            var envelope = JsonNode.Parse(line)!.AsObject();
            if ((string?)envelope["name"] == name)
            {
                return envelope;
            }
        }

        throw new InvalidOperationException($"the command's output ended before \"{name}\"");
    }
}
