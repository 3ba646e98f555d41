using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// What the last lines of a script hand over reaches the system before the run ends, at the end
/// of the lines and at "quit": commands held for a change in progress too. What would start a
/// launch or a scene is named and not started.
/// </summary>
public sealed class RunEndDeliveryTests : IDisposable
{
    private const string TopicScene = "send SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\n";
    private const string Pins = "send app {\"app_type\":\"sign\",\"app_id\":\"SA0901001\",\"app_version\":\"1\",\"struct_name\":\"头颅与脑\"}\n";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-run-end-" + Guid.NewGuid().ToString("N"));

    public RunEndDeliveryTests() => StartupFixture.WriteSamplePackage(Path.Combine(_root, "data"));

    private string Home => Path.Combine(_root, "home");

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    private (string Out, string Err) Run(string script)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = Program.Run(["run", "--home", Home, "--data", Path.Combine(_root, "data"), "--server", NoServer.Address, "--script", "-"], new StringReader(script), output, error);
        Assert.True(exit == 0, "the run ended with " + exit + ": " + error);
        return (output.ToString(), error.ToString());
    }

    public static TheoryData<string, string> Ends => new()
    {
        // the script's last lines, how the run ends
        { TopicScene + "send mb_id M-777\n", "" },
        { TopicScene + "send mb_id M-777\n", "quit\n" },
        { "send loadAB 10003\nsend mb_id M-777\n", "quit\n" },
    };

    /// <summary>A member id held while the topic scene opens is delivered and remembered for the next start.</summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void A_command_held_by_the_last_lines_is_delivered_before_the_run_ends(string last, string end)
    {
        var opening = last.StartsWith("send loadAB", StringComparison.Ordinal) ? TopicScene + "wait initEnd 3000\n" : string.Empty;
        var (_, err) = Run("wait title 3000\n" + opening + last + end);

        Assert.DoesNotContain("not started", err, StringComparison.Ordinal);
        Assert.DoesNotContain("not delivered", err, StringComparison.Ordinal);
        Assert.Contains("M-777", File.ReadAllText(Path.Combine(Home, "preferences.json")), StringComparison.Ordinal);
        var next = Run("frames 1\n").Err;
        Assert.Contains("local mb_id:", next, StringComparison.Ordinal);
        Assert.DoesNotContain("local mb_id:-1", next, StringComparison.Ordinal);
    }

    /// <summary>An "app" held while a module closes is not launched as the run ends: one warning names it.</summary>
    [Fact]
    public void A_held_launch_at_the_end_is_named_and_not_started()
    {
        var (output, err) = Run("wait title 3000\n" + TopicScene + "wait initEnd 3000\nsend back\n" + Pins);

        Assert.Contains("the run ends: the held app would start a launch or a scene: not started", err, StringComparison.Ordinal);
        Assert.Single(err.Split('\n'), l => l.Contains("not started", StringComparison.Ordinal));
        Assert.DoesNotContain("SA0901001", File.ReadAllText(Path.Combine(Home, "temp", "app.log")).Split("not started")[^1], StringComparison.Ordinal);
        Assert.Contains("\"back\"", output, StringComparison.Ordinal);
    }
}
