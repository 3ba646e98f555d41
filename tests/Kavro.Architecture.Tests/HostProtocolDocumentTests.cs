using Kavro.Shell;
using System.Text.RegularExpressions;

namespace Kavro.Architecture.Tests;

/// <summary>
/// The host protocol reference (docs/host-protocol.md) against the code: every command of the host
/// command table and every notification name the system's code can send has its row in the
/// document, and the document has no row for a name the code does not know. Rows are the lines of
/// the document's tables whose header starts with "command" or "notification"; a row's first cell
/// holds its name in backticks (several may share a row).
/// </summary>
public sealed partial class HostProtocolDocumentTests
{
    private const string Document = "docs/host-protocol.md";

    private static readonly Lazy<NotificationScan> s_sent = new(() =>
    {
        var folder = Path.Combine(CheckedCompilation.RepositoryRoot(), "src", "Kavro");
        var compilation = CheckedCompilation.Compile("Kavro", CheckedCompilation.ReadSources(folder), CheckedCompilation.InputsOf(folder));
        return NotificationNames.Find(compilation, "Kavro.Shell.HostMessage", "name");
    });

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Quoted();

    // The line under a table's header: cells of dashes, each may be aligned with colons.
    [GeneratedRegex(@"^\|(\s*:?-+:?\s*\|)+$")]
    private static partial Regex Separator();

    [Fact]
    public void Every_command_of_the_table_has_its_row_and_every_command_row_is_in_the_table()
    {
        var documented = Rows("command");
        var table = HostCommandTable.Names.ToHashSet(StringComparer.Ordinal);
        NoProblems(table.Except(documented.Keys).Select(n => $"the command \"{n}\" has no row in {Document}"));
        NoProblems(documented.Keys.Except(table).Select(n => $"{Document}:{documented[n]} documents \"{n}\", which is not in the host command table"));
    }

    [Fact]
    public void Every_notification_the_code_can_send_has_its_row_and_every_notification_row_is_sent()
    {
        var sent = s_sent.Value;
        Assert.True(sent.Untold.Count == 0,
            "notifications whose name cannot be told from the code (give the name as a constant):\n" + string.Join("\n", sent.Untold));

        var documented = Rows("notification");
        NoProblems(sent.Names.Keys.Except(documented.Keys)
            .Select(n => $"the notification \"{n}\" (sent at {string.Join(", ", sent.Names[n])}) has no row in {Document}"));
        NoProblems(documented.Keys.Except(sent.Names.Keys)
            .Select(n => $"{Document}:{documented[n]} documents the notification \"{n}\", which no code sends"));
    }

    [Fact]
    public void The_scan_follows_names_through_parameters_locals_and_branches_and_reports_what_it_cannot_tell()
    {
        const string code = """
            namespace Kavro.Shell;

            public class HostMessage { public string? name; }

            public static class Senders
            {
                private const string Title = "title";
                private static readonly string s_ready = "ready";

                public static void Send(HostMessage m) { }

                public static void Named(string name) => Send(new HostMessage { name = name });

                public static void Short(string message, bool quiet = false) => Named(message);

                public static void All(bool back)
                {
                    Send(new HostMessage { name = Title });
                    Named(back ? "back" : "exit");
                    Short(s_ready);
                    var local = "local";
                    Send(new HostMessage { name = local });
                    var message = new HostMessage();
                    message.name = System.Environment.MachineName;
                    System.Action<string> later = n => Send(new HostMessage { name = n });
                }
            }
            """;
        var inputs = CheckedCompilation.InputsOf(Path.Combine(CheckedCompilation.RepositoryRoot(), "src", "Engine"));
        var compilation = CheckedCompilation.Compile("Fixture", [new SourceFile("Senders.cs", code)], inputs);

        var scan = NotificationNames.Find(compilation, "Kavro.Shell.HostMessage", "name");

        Assert.Equal(["back", "exit", "local", "ready", "title"], scan.Names.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2, scan.Untold.Count);
        Assert.Contains(scan.Untold, u => u.Contains("'System.Environment.MachineName' is no constant", StringComparison.Ordinal));
        Assert.Contains(scan.Untold, u => u.Contains("parameter of a lambda", StringComparison.Ordinal));
    }

    // Each problem in full: a list in an assertion's message would be cut short.
    private static void NoProblems(IEnumerable<string> problems)
    {
        var all = problems.ToList();
        Assert.True(all.Count == 0, string.Join("\n", all));
    }

    // The names of the rows of every table whose header's first cell is KIND, with the line of each.
    private static Dictionary<string, int> Rows(string kind)
    {
        var lines = File.ReadAllLines(Path.Combine(CheckedCompilation.RepositoryRoot(), Document));
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        var inTable = false;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('|'))
            {
                inTable = false;
                continue;
            }

            var first = line.Split('|', StringSplitOptions.TrimEntries)[1];
            if (i + 1 < lines.Length && Separator().IsMatch(lines[i + 1].Trim()))
            {
                inTable = first.Equals(kind, StringComparison.OrdinalIgnoreCase);
                i++;
                continue;
            }

            if (inTable)
            {
                foreach (Match name in Quoted().Matches(first))
                {
                    Assert.True(rows.TryAdd(name.Groups[1].Value, i + 1), $"{Document}:{i + 1}: \"{name.Groups[1].Value}\" has a second row");
                }
            }
        }

        Assert.True(rows.Count > 0, $"{Document} has no table whose header starts with \"{kind}\"");
        return rows;
    }
}
