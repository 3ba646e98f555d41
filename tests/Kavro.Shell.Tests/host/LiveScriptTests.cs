using System.Diagnostics;
using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.host;

/// <summary>
/// <c>kavro run --script -</c> driven as a host program drives it: the command runs as a process of
/// its own, its standard input a pipe this process writes to while it reads the notifications from
/// the command's standard output, and what it writes next depends on what it has read.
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
            "--server", "http://127.0.0.1:1/", "--out", _root, "--script", "-"])
        {
            start.ArgumentList.Add(arg);
        }

        using var command = Process.Start(start)!;
        var errors = command.StandardError.ReadToEndAsync(hang.Token);
        var input = command.StandardInput;
        var output = command.StandardOutput;
        try
        {
            // Nothing after this line has been written when "title" comes back: the line ran as it arrived.
            await input.WriteLineAsync("wait title 3000");
            await input.FlushAsync(hang.Token);
            var title = await NextNamed(output, "title", hang.Token);
            Assert.Equal("start", (string?)title["seq"]);

            var id = (int)title["id"]!;
            await input.WriteLineAsync($"answer {id} \"ready here\"");
            await input.WriteLineAsync("""send SceneInit {"sceneName":"zhongyiyao_kavro","appID":"10000"}""");
            await input.WriteLineAsync("wait initEnd");
            await input.FlushAsync(hang.Token);
            var initEnd = await NextNamed(output, "initEnd", hang.Token);
            Assert.True((int)initEnd["id"]! > id);

            await input.WriteLineAsync("shot live.png");
            await input.FlushAsync(hang.Token);
        }
        finally
        {
            // The end of input ends the run as "quit" does.
            input.Close();
        }

        await command.WaitForExitAsync(hang.Token);
        var log = await errors;
        Assert.True(command.ExitCode == 0, log);
        Assert.Contains($"message : ready here", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_root, "live.png")), log);
    }

    // The next notification named NAME; each is one line of compact JSON, flushed as it is sent.
    private static async Task<JsonObject> NextNamed(StreamReader output, string name, CancellationToken hang)
    {
        while (await output.ReadLineAsync(hang) is { } line)
        {
            var envelope = JsonNode.Parse(line)!.AsObject();
            if ((string?)envelope["name"] == name)
            {
                return envelope;
            }
        }

        throw new InvalidOperationException($"the command's output ended before \"{name}\"");
    }
}
