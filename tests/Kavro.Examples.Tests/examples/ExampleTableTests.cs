using System.Text.RegularExpressions;
using static Kavro.Tests.Examples.ExampleScriptTests;

namespace Kavro.Tests.Examples;

public sealed class ExampleTableTests
{
    private static readonly string[] Readme = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "README.md"));

    /// <summary>
    /// The README's table of examples has a row for each and says how it runs: with the server exactly
    /// for a script that reaches it (itself or through the run it follows), after the earlier run for a
    /// later one; the two commands the rows lean on stand above the table, once each, and no script
    /// names the folder they write the server's files into.
    /// </summary>
    [Fact]
    public void The_readme_s_table_of_examples_says_how_each_one_runs()
    {
        const string header = "| example | runs | what it needs beyond that |";
        var rows = Readme.SkipWhile(l => l != header).Skip(2)
            .TakeWhile(l => l.StartsWith('|')).Select(l => l.Trim('|', ' ').Split(" | "))
            .ToDictionary(cells => cells[0].Trim('`'), cells => cells[1]);
        Assert.Equal(Directory.GetFiles(ExamplesFolder, "*.kscript").Select(Path.GetFileName).Order(StringComparer.Ordinal), rows.Keys.Order(StringComparer.Ordinal));

        foreach (var (script, runs) in rows)
        {
            var text = File.ReadAllLines(Path.Combine(ExamplesFolder, script));
            var earlier = EarlierScript(text);
            var server = NeedsServer(string.Join('\n', text))
                || (earlier is not null && NeedsServer(File.ReadAllText(Path.Combine(ExamplesFolder, earlier))));
            Assert.True(server == runs.StartsWith("with the server", StringComparison.Ordinal), $"{script} runs \"{runs}\"");
            var after = Regex.Match(runs, "after `([^`]*)`");
            Assert.Equal(earlier, after.Success ? after.Groups[1].Value : null);
            Assert.True(server || runs is "on its own" || earlier is not null, $"{script} runs \"{runs}\"");
        }

        // The README's commands write the server's folder where the user says: a script finds what
        // it needs of it through the server, never at a path the commands happen to name.
        var served = Readme.Select(l => Regex.Match(l, "^\\./kavro sample .*--serve-root (\\S+)")).First(m => m.Success).Groups[1].Value;
        Assert.NotEmpty(served);
        foreach (var script in rows.Keys)
        {
            var lines = File.ReadAllLines(Path.Combine(ExamplesFolder, script)).Where(l => !l.TrimStart().StartsWith('#'));
            Assert.DoesNotContain(lines, l => l.Contains(served, StringComparison.Ordinal));
        }

        var commands = Readme.Where(l => l.StartsWith("./kavro run ", StringComparison.Ordinal) && l.Contains("NAME", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, commands.Count);
        Assert.Single(commands, c => c == "./kavro run --script examples/NAME.kscript");
        Assert.Single(commands, c => c.Contains("--server " + DefaultServer, StringComparison.Ordinal)
            && Regex.IsMatch(c, "--data \\S+ --home \\S+ ") && c.EndsWith("--script examples/NAME.kscript", StringComparison.Ordinal));
    }
}
