using System.Text.RegularExpressions;

namespace Kavro.Architecture.Tests;

/// <summary>
/// The code map (docs/code-map.md) names source files in backticks; each must be where the map sends
/// a reader: a bare name somewhere under its row's folder, a path below that folder or one of the
/// folders above it (outside the table, below the repository's root). Letter case counts, as it
/// does on the machines that build it.
/// </summary>
public sealed partial class CodeMapTests
{
    private const string Document = "docs/code-map.md";

    [GeneratedRegex(@"`([^` ]+\.cs)`")]
    private static partial Regex NamedFile();

    [Fact]
    public void Every_file_the_code_map_names_is_where_its_row_says()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, Document));
        var problems = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            // A row's folder is the first path its first cell names; more folders or a word in brackets may follow it.
            var folder = lines[i].StartsWith("| `", StringComparison.Ordinal) ? lines[i].Split(" | ")[0].Split('`')[1].TrimEnd('/') : string.Empty;
            foreach (Match named in NamedFile().Matches(lines[i]))
            {
                if (!Found(folder, named.Groups[1].Value))
                {
                    problems.Add($"{Document}:{i + 1} names {named.Groups[1].Value}, which is not {(named.Groups[1].Value.Contains('/') ? "below" : "under")} {(folder.Length == 0 ? "the repository" : folder)} or a folder above it");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static bool Found(string folder, string named)
    {
        if (!named.Contains('/'))
        {
            return Directory.EnumerateFiles(Path.Combine(Repository.Root, folder), named, SearchOption.AllDirectories).Any();
        }

        for (var at = folder; ; at = Path.GetDirectoryName(at) ?? string.Empty)
        {
            if (File.Exists(Path.Combine(Repository.Root, at, named)))
            {
                return true;
            }

            if (at.Length == 0)
            {
                return false;
            }
        }
    }
}
