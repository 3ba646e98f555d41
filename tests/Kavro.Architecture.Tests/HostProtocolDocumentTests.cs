using Kavro.Shell;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Kavro.Architecture.Tests;

/// <summary>
/// The host protocol reference (docs/host-protocol.md) against the two tables of the protocol: every
/// command of <see cref="HostCommandTable"/> and every entry of <see cref="HostNotification"/> has its
/// row in the document, and the document has no row for a name the tables do not know. A
/// notification's row gives its data members (each quoted in the payload cell, or "none") and says
/// that it waits. Rows are the lines of the document's tables whose header starts with "command" or
/// "notification"; a row's first cell holds its name in backticks (several may share a row).
/// </summary>
public sealed partial class HostProtocolDocumentTests
{
    private const string Document = "docs/host-protocol.md";

    private sealed record Row(int Line, IReadOnlyDictionary<string, string> Cells);

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Quoted();

    // The line under a table's header: cells of dashes, each may be aligned with colons.
    [GeneratedRegex(@"^\|(\s*:?-+:?\s*\|)+$")]
    private static partial Regex Separator();

    // The entries of the notification table: its fields are the only ones there are.
    private static List<HostNotification> Notifications() =>
        [.. typeof(HostNotification).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(HostNotification))
            .Select(f => (HostNotification)f.GetValue(null)!)];

    [Fact]
    public void Every_command_of_the_table_has_its_row_and_every_command_row_is_in_the_table()
    {
        var documented = Rows("command");
        var table = HostCommandTable.Shipped.Names.ToHashSet(StringComparer.Ordinal);
        NoProblems(table.Except(documented.Keys).Select(n => $"the command \"{n}\" has no row in {Document}"));
        NoProblems(documented.Keys.Except(table).Select(n => $"{Document}:{documented[n].Line} documents \"{n}\", which is not in the host command table"));
    }

    [Fact]
    public void Every_notification_of_the_table_has_its_row_with_its_members_and_every_notification_row_is_in_the_table()
    {
        var table = Notifications();
        NoProblems(table.GroupBy(n => n.Name, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .Select(g => $"the notification table has {g.Count()} entries named \"{g.Key}\""));

        var documented = Rows("notification");
        var names = table.Select(n => n.Name).ToHashSet(StringComparer.Ordinal);
        NoProblems(names.Except(documented.Keys).Select(n => $"the notification \"{n}\" has no row in {Document}"));
        NoProblems(documented.Keys.Except(names).Select(n => $"{Document}:{documented[n].Line} documents the notification \"{n}\", which is not in the notification table"));
        NoProblems(table.Where(n => documented.ContainsKey(n.Name)).SelectMany(n => RowProblems(n, documented[n.Name])));
    }

    private static IEnumerable<string> RowProblems(HostNotification notification, Row row)
    {
        var place = $"{Document}:{row.Line} (\"{notification.Name}\")";
        var payload = Cell(row, "payload");
        if (notification.Members.Count == 0 && payload != "none")
        {
            yield return $"{place}: the notification carries no data, so its payload is \"none\", not \"{payload}\"";
        }

        foreach (var member in notification.Members.Where(m => !payload.Contains($"\"{m}\"", StringComparison.Ordinal)))
        {
            yield return $"{place}: the payload does not name the member \"{member}\" (in double quotes)";
        }

        // Every notification waits for its answer, whatever the answer then writes to the log.
        if (!Cell(row, "answer").StartsWith("waits", StringComparison.Ordinal))
        {
            yield return $"{place}: the answer cell does not start with \"waits\"";
        }
    }

    private static string Cell(Row row, string column) =>
        row.Cells.TryGetValue(column, out var cell) ? cell : throw new InvalidOperationException($"{Document}:{row.Line}: its table has no column \"{column}\"");

    // Each problem in full: a list in an assertion's message would be cut short.
    private static void NoProblems(IEnumerable<string> problems)
    {
        var all = problems.ToList();
        Assert.True(all.Count == 0, string.Join("\n", all));
    }

    // The rows of every table whose header's first cell is KIND, by each name of their first cell,
    // with their line and their cells under the header's names.
    private static Dictionary<string, Row> Rows(string kind)
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, Document));
        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        string[]? header = null;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('|'))
            {
                header = null;
                continue;
            }

            var cells = line.Split('|', StringSplitOptions.TrimEntries)[1..^1];
            if (i + 1 < lines.Length && Separator().IsMatch(lines[i + 1].Trim()))
            {
                header = cells[0].Equals(kind, StringComparison.OrdinalIgnoreCase) ? cells : null;
                i++;
                continue;
            }

            if (header is not null)
            {
                var row = new Row(i + 1, header.Zip(cells).ToDictionary(p => p.First, p => p.Second, StringComparer.Ordinal));
                foreach (Match name in Quoted().Matches(cells[0]))
                {
                    Assert.True(rows.TryAdd(name.Groups[1].Value, row), $"{Document}:{i + 1}: \"{name.Groups[1].Value}\" has a second row");
                }
            }
        }

        Assert.True(rows.Count > 0, $"{Document} has no table whose header starts with \"{kind}\"");
        return rows;
    }
}
