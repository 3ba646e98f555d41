/*
 * Drives the host's command line inside the test process: the tests hand a script to Program.Run
 * and judge the exit code, the two output streams and the log below the home folder. The codes
 * expected are 0 for a script that finishes, 2 for a script or command line that is refused, and 3
 * for a wait that runs out. One test builds HostStandIn directly, because it must send a
 * notification before its script begins. Files go below a temporary root that Dispose removes.
 */
using System.Text.Json.Nodes;

namespace Kavro.Tests.host;

public sealed class KavroRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID separates the cases, while two
    /// runs inside one test share the same home and log.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // DirectoryNotFoundException is an IOException, so a case that stopped before creating
            // the folder also ends quietly here.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int Exit, string Out, string Err) Run(string script, params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The "-" makes the run read its script from the StringReader passed below. Extra
        // arguments come last, after the fixed ones.
        string[] args = ["run", "--home", Path.Combine(_root, "home"), "--data", Path.Combine(_root, "data"), "--script", "-", .. extra];
        var exit = Kavro.Host.Program.Run(args, new StringReader(script), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    private string LogText => File.ReadAllText(Path.Combine(_root, "home", "temp", "app.log"));

    [Fact]
    public void Frames_run_the_start_up_and_leave_its_lines_in_the_log()
    {
        var (exit, _, err) = Run("# start\nframes 10\n");
        Assert.Equal(0, exit);
        Assert.Contains("---------------设备内存-------------------4096", LogText);
        Assert.Contains("local mb_id:-1", LogText);
        Assert.Contains("msg--", LogText);
        Assert.Contains("msg--", err); // the log goes to standard error too
    }

    [Fact]
    public void A_raw_text_without_the_marker_changes_nothing()
    {
        Run("frames 2\n");
        var before = LogText;
        // A well-formed "quit" envelope, but without the message prefix. Were it accepted, the log
        // would hold a "get react message" line.
        var (exit, output, _) = Run("raw {\"id\":1,\"seq\":\"\",\"name\":\"quit\",\"data\":\"\"}\nframes 2\n");
        Assert.Equal(0, exit);
        Assert.Empty(output);
        var after = LogText;
        // The second run logs its own start-up and nothing about the raw text.
        Assert.DoesNotContain("get react message", after);
        // Both runs write to one home, so a longer log shows that the second run added its own
        // lines.
        Assert.True(after.Length > before.Length);
    }

    [Fact]
    public void A_sent_command_reaches_the_bridge_with_its_data_as_text()
    {
        var (exit, _, _) = Run("send nosuch {\"a\": \"#1\"} \n");
        Assert.Equal(0, exit);
        // The envelope is logged without its data, which follows in the next record. The '#'
        // inside the JSON text must survive and not start a script comment.
        Assert.Contains("get react message :{\"id\":1,\"seq\":\"\",\"name\":\"nosuch\"}", LogText);
        Assert.Contains("场景接收到参数:DownLoadCommonData {\"a\": \"#1\"}", LogText);
    }

    [Theory]
    [InlineData("frames ten\n", "line 1:")]
    [InlineData("frames 1\nbogus 3\n", "line 2: unknown directive 'bogus'")]
    [InlineData("wait\n", "line 1: usage: wait NAME [MAXFRAMES]")]
    [InlineData("\n\nanswer x ok\n", "line 3:")]
    public void A_bad_script_line_stops_the_run_before_it_starts(string script, string message)
    {
        var (exit, _, err) = Run(script);
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
        Assert.False(File.Exists(Path.Combine(_root, "home", "temp", "app.log")));
    }

    [Fact]
    public void A_bad_command_line_exits_with_2()
    {
        var (exit, _, _) = Run("", "--fps", "zero");
        Assert.Equal(2, exit);
        Assert.Equal(2, Kavro.Host.Program.Run(["run", "--screen", "wide"], new StringReader(""), new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void A_wait_that_runs_out_exits_with_3()
    {
        var (exit, _, err) = Run("wait title 5\nframes 1\n");
        Assert.Equal(3, exit);
        Assert.Contains("no \"title\" within 5 frames", err);
    }

    [Fact]
    public void Notifications_print_as_compact_json_and_answers_reach_their_callbacks()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = new Kavro.Host.HostOptions { Home = Path.Combine(_root, "home"), Data = Path.Combine(_root, "data") };
        using var host = new Kavro.Host.HostStandIn(options, output, error);
        host.Boot();
        host.StepFrames(1);
        // Sent before the script starts, so the "wait title 1" below has to accept a notification
        // that is already out.
        HostMessageManager.Instance!.SendMessageToRN("title", null, "title answered");

        var directives = Kavro.Host.Script.DirectiveTable.CreateDefault();
        var lines = Kavro.Host.Script.ScriptLine.ReadAll(new StringReader("wait title 1\nanswer 1 \"fine\"\nframes 1\n"));
        Assert.Equal(0, host.RunScript(lines, directives));

        var printed = output.ToString().Trim();
        Assert.DoesNotContain('\n', printed);
        var envelope = (JsonObject)JsonNode.Parse(printed)!;
        Assert.Equal("title", (string?)envelope["name"]);
        Assert.Equal("start", (string?)envelope["seq"]);
        // Log records are separated by an empty CRLF line; only those that end with the message
        // are counted.
        var answered = File.ReadAllText(Path.Combine(_root, "home", "temp", "app.log"))
            .Split("\r\n\r\n").Count(r => r.EndsWith("message : title answered", StringComparison.Ordinal));
        Assert.Equal(2, answered);
    }

    [Fact]
    public void Quit_ends_the_script_there()
    {
        // If the script went on after "quit", the wait would run out and the exit code would be 3.
        var (exit, _, _) = Run("quit\nwait never 1\n");
        Assert.Equal(0, exit);
    }
}
