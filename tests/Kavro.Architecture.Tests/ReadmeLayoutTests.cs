namespace Kavro.Architecture.Tests;

/// <summary>
/// The README's layout, a tree of folders in a code block under "## Layout", against the folders on
/// disk: every folder it names exists, and every folder of the source projects (the system's to three
/// levels, the others' to one) and of the repository's root has its line. A line names its folders
/// first (words ending in "/"), each below the nearest line above it that is indented less.
/// </summary>
public sealed class ReadmeLayoutTests
{
    private static readonly string Root = Repository.Root;

    [Fact]
    public void Every_folder_the_layout_names_exists_and_every_source_folder_has_its_line()
    {
        var named = NamedFolders();
        var problems = named.Where(f => !Directory.Exists(Path.Combine(Root, f))).Select(f => $"the README's layout names {f}, which does not exist").ToList();

        var expected = new List<string>();
        expected.AddRange(Folders("src/Kavro", depth: 3));
        foreach (var project in new[] { "src/Engine", "src/Kavro.Host", "src/Kavro.Samples" })
        {
            expected.Add(project);
            expected.AddRange(Folders(project, depth: 1));
        }

        expected.AddRange(new[] { "src/Kavro.Generators", "tests", "tests/Kavro.TestSupport", "bench", "examples", "docs", "tools", ".ci" });
        problems.AddRange(expected.Where(f => !named.Contains(f)).Select(f => $"{f} has no line in the README's layout"));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>The folders the layout's tree names, as paths from the repository's root without a closing "/".</summary>
    private static HashSet<string> NamedFolders()
    {
        var lines = File.ReadAllLines(Path.Combine(Root, "README.md"));
        var start = Array.FindIndex(lines, l => l == "## Layout");
        Assert.True(start >= 0, "the README has no \"## Layout\" section");
        var open = Array.FindIndex(lines, start, l => l.StartsWith("```", StringComparison.Ordinal));
        var close = Array.FindIndex(lines, open + 1, l => l.StartsWith("```", StringComparison.Ordinal));
        Assert.True(open > 0 && close > open, "the README's layout has no code block");

        var named = new HashSet<string>(StringComparer.Ordinal);
        var parents = new List<(int Indent, string Path)>();
        for (var i = open + 1; i < close; i++)
        {
            var line = lines[i];
            var indent = line.Length - line.TrimStart().Length;
            var folders = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).TakeWhile(w => w.EndsWith('/')).Select(w => w.TrimEnd('/')).ToList();
            if (folders.Count == 0)
            {
                continue;
            }

            parents.RemoveAll(p => p.Indent >= indent);
            var parent = parents.Count > 0 ? parents[^1].Path + "/" : "";
            foreach (var folder in folders)
            {
                named.Add(parent + folder);
            }

            // Only a line that names one folder can hold the lines below it.
            if (folders.Count == 1)
            {
                parents.Add((indent, parent + folders[0]));
            }
        }

        return named;
    }

    private static IEnumerable<string> Folders(string under, int depth)
    {
        var full = Path.Combine(Root, under);
        foreach (var dir in Directory.EnumerateDirectories(full))
        {
            var name = Path.GetFileName(dir);
            if (name is "bin" or "obj" || name.StartsWith('.'))
            {
                continue;
            }

            var relative = under + "/" + name;
            yield return relative;
            if (depth > 1)
            {
                foreach (var below in Folders(relative, depth - 1))
                {
                    yield return below;
                }
            }
        }
    }
}
