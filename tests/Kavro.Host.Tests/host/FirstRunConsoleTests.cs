using System.Text.RegularExpressions;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>Standard error of a first run on a fresh device, as a developer follows it: the installation, the start-up, a topic opened.</summary>
public sealed partial class FirstRunConsoleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-first-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [GeneratedRegex(@"^\[(?:debug|info |warn |error|progress) f\d+ \d+\.\d{3}s\] ")]
    private static partial Regex Stamped();

    [GeneratedRegex(@"^\[progress f\d+ \d+\.\d{3}s\] (?<title>.*) \[(?<filled>#*)\.*\] (?<tail>.*)$")]
    private static partial Regex ProgressLine();

    [Fact]
    public void The_log_reads_as_stamped_lines_and_each_task_has_one_bar_that_ends_done()
    {
        var home = Path.Combine(_root, "home");
        var script = Path.Combine(_root, "open.kscript");
        Directory.CreateDirectory(_root);
        File.WriteAllText(script, "wait title 3000\nsend SceneInit {\"sceneName\":\"zhongyiyao_kavro\",\"appID\":\"10000\"}\nwait initEnd\n");
        var error = new StringWriter();

        var exit = Kavro.Host.Program.Run(["run", "--home", home, "--data", SampleDevice.Package, "--server", NoServer.Address, "--script", script],
            TextReader.Null, new StringWriter(), error);

        var lines = error.ToString().TrimEnd().Split('\n');
        Assert.True(exit == 0, error.ToString());
        Assert.All(lines, l => Assert.True(Stamped().IsMatch(l) || l.StartsWith("    ", StringComparison.Ordinal), l));
        Assert.DoesNotContain("<color", error.ToString(), StringComparison.Ordinal);

        // The topic's second reading of the structure texts says "重复 NAME" once per row, in one frame: one line.
        Assert.Single(lines, l => l.Contains("] 重复 Skull … ", StringComparison.Ordinal) && l.EndsWith(" lines alike)", StringComparison.Ordinal));
        var texts = lines.Select(l => Stamped().Replace(l, string.Empty)).ToList();
        Assert.DoesNotContain(texts.Zip(texts.Skip(1)), pair => pair.First == pair.Second && !pair.First.Contains('[', StringComparison.Ordinal));

        // One bar per task: its cells never fall, and its last line says it is done.
        var tasks = new List<(string Title, List<int> Cells, string Tail)>();
        foreach (var match in lines.Select(l => ProgressLine().Match(l)).Where(m => m.Success))
        {
            var title = match.Groups["title"].Value;
            if (tasks.Count == 0 || tasks[^1].Title != title || tasks[^1].Tail.Length > 0)
            {
                tasks.Add((title, [], string.Empty));
            }

            var tail = match.Groups["tail"].Value;
            tasks[^1].Cells.Add(match.Groups["filled"].Length);
            tasks[^1] = tasks[^1] with { Tail = tail.EndsWith('%') ? string.Empty : tail };
        }

        Assert.Contains(tasks, t => t.Title == "系统正在为首次运行准备环境 ......");
        Assert.All(tasks, t =>
        {
            Assert.Equal("done", t.Tail);
            Assert.Equal(t.Cells.Order(), t.Cells);
        });

        // The log file keeps the records as the system writes them: no stamps, no folding.
        var file = File.ReadAllText(Path.Combine(home, "temp", "app.log"));
        Assert.Contains(" : [xxx] msg--\r\n\r\n", file, StringComparison.Ordinal);
        Assert.DoesNotContain("[info", file, StringComparison.Ordinal);
    }
}
