using System.Text.RegularExpressions;
using static Kavro.Tests.Examples.ExampleScriptTests;

namespace Kavro.Tests.Examples;

public sealed class ExampleTableTests
{
    /// <summary>
    /// The README's table of examples has a row for each and says what it needs: the server exactly
    /// for a script that reaches it (itself or through the run it follows), the device of the earlier
    /// run for a later one, whose commands run that one first on the same home.
    /// </summary>
    [Fact]
    public void The_readme_s_table_of_examples_says_what_each_one_needs()
    {
        const string header = "| example | needs | run it with |";
        var rows = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "README.md")).SkipWhile(l => l != header).Skip(2)
            .TakeWhile(l => l.StartsWith('|')).Select(l => l.Trim('|', ' ').Split(" | "))
            .ToDictionary(
                cells => cells[0].Trim('`'),
                cells => (Needs: cells[1], Commands: Regex.Matches(cells[2], "`(\\./kavro run [^`]*)`").Select(m => m.Groups[1].Value).ToList()));
        Assert.Equal(Directory.GetFiles(ExamplesFolder, "*.kscript").Select(Path.GetFileName).Order(StringComparer.Ordinal), rows.Keys.Order(StringComparer.Ordinal));

        foreach (var (script, (needs, commands)) in rows)
        {
            var text = File.ReadAllLines(Path.Combine(ExamplesFolder, script));
            var earlier = EarlierScript(text);
            var server = NeedsServer(string.Join('\n', text))
                || (earlier is not null && NeedsServer(File.ReadAllText(Path.Combine(ExamplesFolder, earlier))));
            Assert.True(server == needs.StartsWith("the server", StringComparison.Ordinal), $"{script} needs \"{needs}\"");
            Assert.True(earlier is null || needs.Contains($"the device `{earlier}` left", StringComparison.Ordinal), $"{script} needs \"{needs}\"");
            Assert.Equal(earlier is null ? [script] : [earlier, script], commands.Select(c => Regex.Match(c, "--script examples/(\\S+)").Groups[1].Value));
            Assert.All(commands, c => Assert.Equal(server, c.Contains("--server " + DefaultServer, StringComparison.Ordinal)));
            Assert.Single(commands.Select(c => Regex.Match(c, "--home (\\S+)").Groups[1].Value).Distinct());
        }
    }
}
