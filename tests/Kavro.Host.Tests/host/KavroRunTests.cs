/*
 * Tests the `run` command itself: its options, its script directives, its exit codes and what it
 * prints and logs. Most tests go through the Run helper, which calls Program.Run in-process with a
 * live script and returns the exit code and both outputs; a few build a HostStandIn directly,
 * because they need a callback inside the host. The constructor writes only the data folder, so
 * the presence of the home folder or of app.log tells whether a run got as far as starting. In
 * these tests exit code 2 stands for bad input or a file that cannot be used, and 3 for a wait
 * that ran out.
 */
using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

public sealed class KavroRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-run-" + Guid.NewGuid().ToString("N"));

    // A shipped package that installs only an empty main database: these runs are about the command, not the installation.
    public KavroRunTests()
    {
        // Only the data folder is made here. Tests below take a missing home folder as proof that
        // nothing ran, so it must not be created in advance.
        StartupFixture.WriteEmptyPackage(Path.Combine(_root, "data"));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted at the end is left behind and does not turn a passed
        // test into a failed one.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Calls within one test share the same home, so a second call meets an installed home and
    /// appends to the first call's log.
    /// </summary>
    private (int Exit, string Out, string Err) Run(string script, params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Every connection is refused: a run never reaches a server someone runs on this machine.
        string[] server = extra.Contains("--server") ? [] : ["--server", NoServer.Address];
        // The default server is left out when the caller names one, so the option is not given
        // twice. Run("", "--fps", "zero") gives the folders, the script, the default server and
        // then "--fps zero".
        string[] args = ["run", "--home", Path.Combine(_root, "home"), "--data", Path.Combine(_root, "data"), "--script", "-", .. server, .. extra];
        var exit = Kavro.Host.Program.Run(args, new StringReader(script), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Throws when no run has got as far as writing the log, so tests of refused runs check
    /// File.Exists instead.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(_root, "home", "temp", "app.log"));

    [Fact]
    public void Frames_run_the_start_up_and_leave_its_lines_in_the_log()
    {
        var (exit, _, err) = Run("# start\nframes 10\n");
        Assert.Equal(0, exit);
        // No --memory-mb is given, so 4096 is the device memory that a run reports by default.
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
        // The text lacks HostSettings.MessagePrefix, so although it looks like a quit command it
        // must not be taken for one, and the frames after it still run.
        var (exit, output, _) = Run("raw {\"id\":1,\"seq\":\"\",\"name\":\"quit\",\"data\":\"\"}\nframes 2\n");
        Assert.Equal(0, exit);
        Assert.Empty(output);
        var after = LogText;
        // The second run logs its own start-up and nothing about the raw text.
        Assert.DoesNotContain("get react message", after);
        // Shows that the second run did write to the log, without which the check above would pass
        // on an unchanged file.
        Assert.True(after.Length > before.Length);
    }

    [Fact]
    public void A_sent_command_reaches_the_bridge_with_its_data_as_text()
    {
        // The '#' inside the data must not start a comment as it does at the head of a line. The
        // space after the colon is kept in the log, which shows that the data is passed on as
        // typed and not written out anew.
        var (exit, _, _) = Run("send nosuch {\"a\": \"#1\"} \n");
        Assert.Equal(0, exit);
        Assert.Contains("get react message :{\"id\":1,\"seq\":\"\",\"name\":\"nosuch\"}", LogText);
        Assert.Contains("场景接收到参数:DownLoadCommonData {\"a\": \"#1\"}", LogText);
    }

    // Commands of one frame whose data is no text log one line each, alike but for their id: each keeps it.
    [Theory]
    [InlineData("")]
    [InlineData("--verbose")]
    public void Host_commands_of_one_frame_show_one_line_each(string option)
    {
        var ids = new[] { 9001, 9002, 9003 };
        // The three raw lines stand between two frames directives, so they fall into the same
        // frame. Doubled braces are literal ones, so the first line ends in "data":{"a":1}}.
        var script = "frames 2\n" + string.Concat(ids.Select(id => $"raw {HostSettings.MessagePrefix}{{\"id\":{id},\"seq\":\"\",\"name\":\"nosuch\",\"data\":{{\"a\":1}}}}\n")) + "frames 1\n";
        // An empty option is turned into no argument, since an empty string in the list would
        // itself be read as an argument.
        var (exit, _, err) = Run(script, option.Length == 0 ? [] : [option]);

        Assert.Equal(0, exit);
        var commands = err.Split('\n').Where(l => l.Contains("get react message :", StringComparison.Ordinal)).ToList();
        // Compares the whole sequence, so a missing, repeated or reordered line fails, also with
        // --verbose.
        Assert.Equal(ids.Select(id => $"get react message :{{\"id\":{id},\"seq\":\"\",\"name\":\"nosuch\"}}"), commands.Select(l => l[(l.IndexOf(']') + 2)..]));
    }

    [Theory]
    [InlineData("frames ten\n", "line 1:")]
    [InlineData("frames 1\nbogus 3\n", "line 2: unknown directive 'bogus'")]
    [InlineData("wait\n", "line 1: usage: wait NAME [MAXFRAMES]")]
    [InlineData("wait-shown StartButton soon\n", "line 1: 'soon' is not a frame count")]
    [InlineData("wait title -1\n", "line 1: '-1' is not a frame count")]
    [InlineData("wait-shown StartButton -1\n", "line 1: '-1' is not a frame count")]
    [InlineData("wait-shown\n", "line 1: usage: wait-shown NAME [MAXFRAMES]")]
    [InlineData("\n\nanswer x ok\n", "line 3:")]
    public void A_bad_script_line_stops_the_run_before_it_starts(string script, string message)
    {
        // A script file is read and checked whole before anything runs; a live one line by line as it comes.
        Directory.CreateDirectory(_root);
        // The file run has to come before the live one, because the live run may create the home
        // folder that must still be missing after this one.
        var file = Path.Combine(_root, "script.kscript");
        File.WriteAllText(file, script);
        var error = new StringWriter();
        var exit = Kavro.Host.Program.Run(["run", "--home", Path.Combine(_root, "home"), "--data", Path.Combine(_root, "data"), "--script", file], TextReader.Null, new StringWriter(), error);
        Assert.Equal(2, exit);
        Assert.Contains(message, error.ToString());
        Assert.False(Directory.Exists(Path.Combine(_root, "home")));

        var (liveExit, _, liveError) = Run(script);
        Assert.Equal(2, liveExit);
        Assert.Contains(message, liveError);
        // Only the case that begins with "frames 1" has a good line before the bad one. Read live,
        // that line runs and leaves a log; in the other cases the first directive is refused and
        // nothing starts.
        Assert.Equal(script.StartsWith("frames 1\n", StringComparison.Ordinal), File.Exists(Path.Combine(_root, "home", "temp", "app.log")));
    }

    [Fact]
    public void A_bad_command_line_exits_with_2()
    {
        var (exit, _, _) = Run("", "--fps", "zero");
        Assert.Equal(2, exit);
        // No folders are named here, since the bad screen size is refused while the options are
        // read.
        Assert.Equal(2, Kavro.Host.Program.Run(["run", "--screen", "wide"], new StringReader(""), new StringWriter(), new StringWriter()));
    }

    /// <summary>
    /// NaN is false in any comparison with a bound, so a check for "below 1 or above 1000" alone
    /// would let it pass. 1e-300 is above zero but below 1, and 99999999999 does not fit a 32-bit
    /// integer; each must end in the message, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("--fps", "NaN", "--fps must be a number from 1 to 1000, not 'NaN'")]
    [InlineData("--fps", "1e-300", "not '1e-300'")]
    [InlineData("--fps", "0.5", "not '0.5'")]
    [InlineData("--fps", "1001", "not '1001'")]
    [InlineData("--fps", "Infinity", "not 'Infinity'")]
    [InlineData("--screen", "60000x60000", "each side a whole number from 1 to 8192")]
    [InlineData("--screen", "8193x1", "not '8193x1'")]
    [InlineData("--screen", "0x720", "not '0x720'")]
    [InlineData("--screen", "-1x720", "not '-1x720'")]
    [InlineData("--memory-mb", "0", "--memory-mb must be a whole number from 1 to 1048576, not '0'")]
    [InlineData("--memory-mb", "99999999999", "not '99999999999'")]
    [InlineData("--memory-mb", "1.5", "not '1.5'")]
    public void Numeric_options_out_of_their_range_exit_with_2_and_the_reason_before_anything_runs(string option, string value, string reason)
    {
        var (exit, _, err) = Run("frames 1\n", option, value);
        Assert.Equal(2, exit);
        Assert.Contains(reason, err);
        Assert.False(Directory.Exists(Path.Combine(_root, "home")));
    }

    /// <summary>
    /// The bounds themselves are allowed. The last case shows that a fractional frame rate and a
    /// capital X in the screen size are accepted too.
    /// </summary>
    [Theory]
    [InlineData("1", "1x1", "1")]
    [InlineData("1000", "8192x1", "1048576")]
    [InlineData("59.94", "1280X720", "3300")]
    public void Numeric_options_at_their_bounds_run(string fps, string screen, string memory)
    {
        var (exit, _, err) = Run("frames 2\n", "--fps", fps, "--screen", screen, "--memory-mb", memory);
        // The error text is given as the message, so a failure shows why the run was refused.
        Assert.True(exit == 0, err);
    }

    [Fact]
    public void Help_names_the_command_as_users_type_it()
    {
        var output = new StringWriter();
        Assert.Equal(0, Kavro.Host.Program.Run(["run", "--help"], new StringReader(""), output, new StringWriter()));
        Assert.Contains("kavro run [options]", output.ToString());
        Assert.DoesNotContain("Kavro.Host", output.ToString());

        // A new writer, so that the second check cannot be met by text from the first call.
        output = new StringWriter();
        Assert.Equal(0, Kavro.Host.Program.Run(["--help"], new StringReader(""), output, new StringWriter()));
        Assert.Contains("kavro [command] [options]", output.ToString());
    }

    /// <summary>
    /// Every way of asking for help or the version, on the command and its subcommands, answers
    /// as help does; a help name given as the value of an option is that value, and one inside a
    /// longer word is no help.
    /// </summary>
    [Theory]
    [InlineData("run -h", 0, "kavro run [options]")]
    [InlineData("run -?", 0, "kavro run [options]")]
    [InlineData("run /h", 0, "kavro run [options]")]
    [InlineData("run /?", 0, "kavro run [options]")]
    [InlineData("run -h?", 0, "kavro run [options]")]
    [InlineData("sample --help", 0, "kavro sample [options]")]
    [InlineData("bundle pack -h", 0, "kavro bundle pack <DIR> <OUT> [options]")]
    [InlineData("serve --port 1 -h", 0, "kavro serve [options]")]
    [InlineData("--version", 0, ".")] // the version of whatever program runs the command (here, the test host)
    [InlineData("run --version", 2, "Unrecognized command or argument '--version'")]
    [InlineData("run --script --help", 2, "cannot read the script")]
    [InlineData("run --hh", 2, "Unrecognized command or argument '--hh'")]
    [InlineData("runs", 2, "kavro: 'runs' is not a command")]
    public void Help_and_version_answer_however_they_are_asked(string commandLine, int exit, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The line is split at single spaces, so a case cannot hold an argument with a space in
        // it. In "run --script --help" the second name is the script's path, and the failure comes
        // from there being no such file.
        Assert.Equal(exit, Kavro.Host.Program.Run(commandLine.Split(' '), new StringReader(""), output, error));
        // Help goes to one writer and refusals to the other; joining them lets one expected text
        // serve both kinds of case.
        Assert.Contains(expected, output.ToString() + error.ToString());
    }

    [Fact]
    public void Folders_that_cannot_be_made_and_scripts_that_never_end_exit_with_2()
    {
        // A plain file stands where the home's parent folder should be, so creating the home must
        // fail whatever rights the tests run with.
        var file = Path.Combine(_root, "a-file");
        Directory.CreateDirectory(_root);
        File.WriteAllText(file, "x");
        var error = new StringWriter();
        Assert.Equal(2, Kavro.Host.Program.Run(["run", "--home", Path.Combine(file, "home"), "--data", Path.Combine(_root, "data"), "--script", "-"], new StringReader(""), new StringWriter(), error));
        Assert.Contains("cannot write the home folder", error.ToString());

        // 50 marks, a line end and the 9 characters of "frames 1" with its own make 60, over the
        // limit of 40. A comment line counts like any other, so an endless one is stopped too.
        var longScript = new StringReader(new string('#', 50) + "\nframes 1\n");
        Assert.Contains("longer than 40 characters", Assert.Throws<IOException>(() => Kavro.Host.Script.ScriptLine.ReadAll(longScript, 40)).Message);
        // The text is exactly 9 characters with its line end, so the limit itself is still
        // allowed.
        Assert.Single(Kavro.Host.Script.ScriptLine.ReadAll(new StringReader("frames 1\n"), 9));
    }

    [Fact]
    public void A_shot_that_cannot_be_written_stops_the_run_with_2_and_the_reason()
    {
        var blocker = Path.Combine(_root, "blocker");
        Directory.CreateDirectory(_root);
        File.WriteAllText(blocker, "a file where a folder should be");
        // The shot is the second line, which the message must name. The quit after it would give
        // 0, so exit code 2 shows that the run stopped at the shot.
        var (exit, _, err) = Run($"frames 1\nshot {blocker}/shot.png\nframes 1\nquit\n", "--screen", "64x48");
        Assert.Equal(2, exit);
        Assert.Contains($"line 2: cannot write {blocker}/shot.png", err);
    }

    // What stands in a picture's place is the user's: a link (even one to itself) or a FIFO there
    // is neither replaced nor waited on, and the line says what it is once.
    [Theory]
    [InlineData("a link to itself")]
    [InlineData("a FIFO")]
    public void A_shot_at_a_link_or_a_fifo_stops_the_run_and_leaves_it_as_it_is(string what)
    {
        var place = Path.Combine(_root, "place.png");
        Directory.CreateDirectory(_root);
        if (what == "a FIFO")
        {
            // Opening a FIFO for writing blocks until something reads from it, so a run that
            // simply opened the path would hang here.
            Fifo.Make(place);
        }
        else
        {
            // Following this link never arrives at a file, so the run can name it correctly only
            // by looking at the link itself.
            File.CreateSymbolicLink(place, place);
        }

        var (exit, _, err) = Run($"frames 1\nshot {place}\nquit\n", "--screen", "64x48");

        Assert.Equal(2, exit);
        var reason = what == "a FIFO" ? "it is a FIFO or device, not a regular file" : "it is a link to " + place + ", not a regular file";
        // The line end is part of the expected text, so nothing may follow the reason on its line.
        Assert.Contains($"line 2: cannot write {place}: {reason}" + Environment.NewLine, err);
        Assert.Equal(what == "a FIFO", Fifo.IsAt(place));
        // LinkTarget is null for what is not a link, so the FIFO case expects null and the link
        // case expects the unchanged target.
        Assert.Equal(what == "a FIFO" ? null : place, new FileInfo(place).LinkTarget);
    }

    [Fact]
    public void An_answer_whose_data_the_strict_reader_refuses_travels_as_a_text()
    {
        var output = new StringWriter();
        var options = new Kavro.Host.HostOptions { Home = Path.Combine(_root, "home"), Data = Path.Combine(_root, "data") };
        // The host is built directly because the test has to hand in a callback and read what it
        // receives. Boot and one frame come first, as HostMessageManager.Instance is used right
        // after them.
        using var host = new Kavro.Host.HostStandIn(options, output, new StringWriter());
        host.Boot();
        host.StepFrames(1);
        var answers = new List<object?>();
        HostMessageManager.Instance!.SendMessageToRN(new HostMessage { name = HostNotification.Title, callBack = answers.Add });

        // The data names "a" twice, which the strict reader refuses, so it must reach the callback
        // as the text that was typed, not as a parsed object with one value lost.
        var lines = Kavro.Host.Script.ScriptLine.ReadAll(new StringReader("answer 1 {\"a\":1,\"a\":2}\nframes 1\n"));
        Assert.Equal(0, host.RunScript(lines, Kavro.Host.Script.DirectiveTable.CreateDefault()));
        // The callback is called twice: first with "1", then with the answer's data.
        Assert.Equal(["1", "{\"a\":1,\"a\":2}"], answers.Select(a => a?.ToString()));
    }

    [Fact]
    public void A_wait_that_runs_out_exits_with_3()
    {
        // Five frames are too few for the start-up to send its title. The exit code differs from
        // the 2 of a bad script, so a caller can tell a late run from a wrong one.
        var (exit, _, err) = Run("wait title 5\nframes 1\n");
        Assert.Equal(3, exit);
        Assert.Contains("no \"title\" within 5 frames", err);
    }

    // The launcher's field is drawn only once the start-up has opened it, some frames after the run begins.
    [Fact]
    public void A_wait_for_an_interface_object_steps_until_it_is_drawn_and_one_that_runs_out_exits_with_3()
    {
        // The click follows in the same script with no frames between, so it succeeds only if the
        // wait ended with the field really there.
        var (exit, _, err) = Run($"wait-shown {SceneSwitchScene.IdFieldName} 3000\nclick {SceneSwitchScene.IdFieldName}\n");
        Assert.True(exit == 0, err);

        var (ranOut, _, said) = Run("wait-shown NoSuchObject 5\nframes 1\n");
        Assert.Equal(3, ranOut);
        Assert.Contains("line 1: no interface object named \"NoSuchObject\" was shown within 5 frames", said);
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
        HostMessageManager.Instance!.SendMessageToRN(HostNotification.Title, null, "title answered");

        var directives = Kavro.Host.Script.DirectiveTable.CreateDefault();
        // The title was sent before the script starts, and the wait still has to find it within
        // its single frame.
        var lines = Kavro.Host.Script.ScriptLine.ReadAll(new StringReader("wait title 1\nanswer 1 \"fine\"\nframes 1\n"));
        Assert.Equal(0, host.RunScript(lines, directives));

        // Only the final line end is trimmed, so a line break left inside would mean indented JSON
        // or a second notification.
        var printed = output.ToString().Trim();
        Assert.DoesNotContain('\n', printed);
        var envelope = (JsonObject)JsonNode.Parse(printed)!;
        Assert.Equal("title", (string?)envelope["name"]);
        Assert.Equal("start", (string?)envelope["seq"]);
        // Log records are parted by an empty line with CRLF ends, so the split gives whole records
        // and EndsWith matches only those that finish with the callback's text.
        var answered = File.ReadAllText(Path.Combine(_root, "home", "temp", "app.log"))
            .Split("\r\n\r\n").Count(r => r.EndsWith("message : title answered", StringComparison.Ordinal));
        // Two, because the callback is called once before the answer's data and once with it, as
        // the test with the strict reader shows.
        Assert.Equal(2, answered);
    }

    [Fact]
    public void Quit_ends_the_script_there()
    {
        // The wait would run out and give 3 if it were reached, so 0 shows that the lines after
        // quit are not carried out.
        var (exit, _, _) = Run("quit\nwait never 1\n");
        Assert.Equal(0, exit);
    }
}
