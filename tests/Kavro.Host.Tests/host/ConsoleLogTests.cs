/*
 * Feeds short encoded logs through a ConsoleLog that writes into a string, and compares the lines
 * that come out with the expected ones. The tests share Show, which splits the input at '|', moves
 * the frame counter that the console's clock reads, and closes each frame with EndFrame. The
 * expected text is mostly written with the same '|' between lines, so a logged text cannot itself
 * contain that character.
 */
using Kavro.Host.Terminal;

namespace Kavro.Tests.Host;

/// <summary>The log as standard error shows it: levels, stamps, markup taken out, runs of lines folded within a frame.</summary>
public sealed class ConsoleLogTests
{
    // Each line of the input is "FRAME KIND TEXT" (KIND: L log, W warning, E error).
    [Theory]
    [InlineData("1 L msg--", "[info  f1 0.100s] msg--")]
    [InlineData("1 L <color=#00ff00>copylist count 43</color>", "[info  f1 0.100s] copylist count 43")]
    [InlineData("1 W host text dropped|1 E no bundle", "[warn  f1 0.100s] host text dropped|[error f1 0.100s] no bundle")]
    [InlineData("1 L set params value|1 L set params value|1 L set params value", "[info  f1 0.100s] set params value (×3)")]
    [InlineData("1 L set params value|2 L set params value", "[info  f1 0.100s] set params value|[info  f2 0.200s] set params value")]
    [InlineData("1 L 重复 Skull|1 L 重复 Mandible|1 L 重复 Sacrum|1 L 重复 Heart", "[info  f1 0.100s] 重复 Skull … Heart (4 lines alike)")]
    [InlineData("1 L 重复 Skull|1 L 重复 Mandible", "[info  f1 0.100s] 重复 Skull|[info  f1 0.100s] 重复 Mandible")]
    [InlineData("1 L 重复 Skull|1 L 重复 Mandible|1 E 重复 Heart", "[info  f1 0.100s] 重复 Skull|[info  f1 0.100s] 重复 Mandible|[error f1 0.100s] 重复 Heart")]
    [InlineData("1 L a b|1 L a c|1 L d c", "[info  f1 0.100s] a b|[info  f1 0.100s] a c|[info  f1 0.100s] d c")]
    [InlineData("1 L 128|1 L (-0,0,0)|1 L /tmp/home/|1 L ----|1 L readmodel", "[info  f1 0.100s] readmodel")]
    [InlineData("1 L first line\r\nsecond line", "[info  f1 0.100s] first line|    second line")]
    [InlineData("1 L meridian L\0 names no object", "[info  f1 0.100s] meridian L\\0 names no object")]
    [InlineData("1 E \u001B[31mframes\u0007 is red", "[error f1 0.100s] \\x1B[31mframes\\x07 is red")]
    public void Lines_get_their_level_and_stamp_and_runs_within_a_frame_fold(string logged, string shown) =>
        Assert.Equal(shown.Split('|'), Show(Verbosity.Normal, logged));

    // The exchange with the host is read line by line: commands, their data, answers, what the host was asked.
    [Theory]
    [InlineData("1 L get react message :{\"id\":9001,\"seq\":\"\",\"name\":\"a\"}|1 L get react message :{\"id\":9002,\"seq\":\"\",\"name\":\"a\"}|1 L get react message :{\"id\":9003,\"seq\":\"\",\"name\":\"a\"}")]
    [InlineData("1 L 场景接收到参数:totalScence {}|1 L 场景接收到参数:totalScence {}")]
    [InlineData("1 L message : 1|1 L message : 1|1 L message : 1")]
    [InlineData("1 L message : |1 L message : |1 L message : ")]
    [InlineData("1 L host: saved to the gallery /g/a.png|1 L host: saved to the gallery /g/b.png|1 L host: saved to the gallery /g/c.png")]
    public void Lines_of_the_exchange_with_the_host_are_never_folded(string logged)
    {
        // The slice drops the four characters of "1 L ", which holds for a one-digit frame and a
        // one-letter kind. TrimEnd is needed for the entry "message : ", which is expected without
        // its closing space.
        var lines = logged.Split('|').Select(l => "[info  f1 0.100s] " + l[4..].TrimEnd());
        Assert.Equal(lines, Show(Verbosity.Normal, logged));
    }

    /// <summary>
    /// Holds two equal lines and three that differ only in the last word; all five must come back
    /// one by one, with the stamp of frame 1.
    /// </summary>
    [Fact]
    public void Verbose_folds_nothing()
    {
        const string logged = "1 L set params value|1 L set params value|1 L 重复 Skull|1 L 重复 Mandible|1 L 重复 Sacrum";
        Assert.Equal(logged.Split('|').Select(l => "[info  f1 0.100s] " + l[4..]), Show(Verbosity.Verbose, logged));
    }

    /// <summary>
    /// The entry "1 L 43" is sent as an ordinary log, yet it is expected as a debug line under
    /// Verbose and not at all under Normal: a bare number ranks below info.
    /// </summary>
    [Theory]
    [InlineData(Verbosity.Quiet, "[warn  f1 0.100s] slow|[error f1 0.100s] failed")]
    [InlineData(Verbosity.Normal, "[info  f1 0.100s] started|[warn  f1 0.100s] slow|[error f1 0.100s] failed")]
    [InlineData(Verbosity.Verbose, "[debug f1 0.100s] 43|[info  f1 0.100s] started|[warn  f1 0.100s] slow|[error f1 0.100s] failed")]
    public void Quiet_keeps_warnings_and_errors_and_verbose_adds_the_debug_lines(Verbosity verbosity, string shown) =>
        Assert.Equal(shown.Split('|'), Show(verbosity, "1 L 43|1 L started|1 W slow|1 E failed"));

    private static string[] Show(Verbosity verbosity, string logged)
    {
        // The clock lambda captures this variable, so assigning it changes both the frame number
        // and the time of later stamps: frame 2 reads as 0.200s.
        var frame = 0;
        var error = new StringWriter();
        var console = new ConsoleLog(error, verbosity, () => (frame, frame / 10f));
        foreach (var entry in logged.Split('|'))
        {
            // The limit of three keeps the spaces inside the text: "1 L a b" gives "1", "L" and "a
            // b".
            var parts = entry.Split(' ', 3);
            var at = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            if (at != frame)
            {
                // The old frame is closed before the counter moves, so equal texts in frames 1 and
                // 2 stay two lines. The first entry also closes the empty frame 0, which must
                // print nothing.
                console.EndFrame();
                frame = at;
            }

            console.System(parts[2], parts[1] switch { "W" => LogKind.Warning, "E" => LogKind.Error, _ => LogKind.Log });
        }

        // A run is only known to be over when its frame ends, so the last frame needs closing too
        // before the output is read.
        console.EndFrame();
        return error.ToString().TrimEnd().Split('\n');
    }
}
