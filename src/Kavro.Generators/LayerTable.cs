using Microsoft.CodeAnalysis.Text;

namespace Kavro.Generators;

/// <summary>
/// The layers of one assembly, lowest first, read from its "layers.txt": one layer a line, its
/// folders (paths under the table's own folder, with '/') apart by spaces, '#' beginning a comment.
/// A folder holds its sub-folders; "." is the table's own folder: the files directly in it and
/// the sub-folders no line lists. Code in a folder may use the types of its own layer and of the
/// layers below, never those of a layer above. A folder may be listed before it exists, so that a
/// layer being added elsewhere already has its place.
/// A line "allow PATH uses TYPE..." lets the code of one file or folder name the types it lists
/// (by name, containing types first: "Outer.Inner") though they stand above it: the reference the
/// table cannot yet cut, with its reason in the comment above. An allowance no reference needs is
/// an error, so the list shrinks as the cuts are made.
/// A line "door FOLDER..." holds the assembly to one door to the file system: only the code of the
/// folders it names (each a folder of a layer) calls the file system directly; "door" alone says
/// the assembly has no door of its own and reaches files through one it references. An allowance
/// naming a type by its full name ("System.IO.File") lets one file or folder call it directly.
/// </summary>
public sealed class LayerTable
{
    public const string FileName = "layers.txt";

    /// <summary>The name a line gives the table's own folder.</summary>
    public const string OwnFolder = ".";

    private const string AllowWord = "allow";
    private const string UsesWord = "uses";
    private const string DoorWord = "door";

    private LayerTable(IReadOnlyList<string[]> layers, IReadOnlyList<Allowance> allowances, IReadOnlyList<string>? door)
    {
        Layers = layers;
        Allowances = allowances;
        Door = door;
    }

    public IReadOnlyList<string[]> Layers { get; }

    public IReadOnlyList<Allowance> Allowances { get; }

    /// <summary>
    /// The folders that may call the file system directly; empty when the assembly reaches files
    /// only through a door it references; null when the table has no door line and the assembly
    /// is not held to one.
    /// </summary>
    public IReadOnlyList<string>? Door { get; }

    /// <summary>An upward reference the table lets stand: from the code of <see cref="From"/> (a file or a folder) to the type named <see cref="Type"/>.</summary>
    public sealed class Allowance(int line, string from, string type)
    {
        public int Line { get; } = line;

        public string From { get; } = from;

        public string Type { get; } = type;
    }

    /// <summary>The table of <paramref name="text"/>, or null with the faults of its lines (line index, text) when a folder is empty, not relative or listed twice, or the door is named twice or names a folder of no layer.</summary>
    public static LayerTable? Read(SourceText text, out IReadOnlyList<(int Line, string Fault)> faults)
    {
        var layers = new List<string[]>();
        var allowances = new List<Allowance>();
        var found = new List<(int, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        (int Line, string[] Folders)? door = null;
        foreach (var line in text.Lines)
        {
            var content = line.ToString();
            var comment = content.IndexOf('#');
            if (comment >= 0)
            {
                content = content.Substring(0, comment);
            }

            var folders = content.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (folders.Length == 0)
            {
                continue;
            }

            if (folders[0] == AllowWord)
            {
                if (folders.Length < 4 || folders[2] != UsesWord || !IsRelativePath(folders[1]))
                {
                    found.Add((line.LineNumber, "an allowance reads \"allow PATH uses TYPE...\", PATH a relative path apart by '/'"));
                }
                else
                {
                    allowances.AddRange(folders.Skip(3).Select(type => new Allowance(line.LineNumber, folders[1], type)));
                }

                continue;
            }

            if (folders[0] == DoorWord)
            {
                var named = folders.Skip(1).ToArray();
                if (door is { } first)
                {
                    found.Add((line.LineNumber, $"a second door line (the first is line {first.Line + 1}): the table has one door"));
                }
                else if (named.FirstOrDefault(f => !IsRelativePath(f)) is { } bad)
                {
                    found.Add((line.LineNumber, $"the door folder \"{bad}\" is not a relative path of folder names apart by '/'"));
                }
                else
                {
                    door = (line.LineNumber, named);
                }

                continue;
            }

            foreach (var folder in folders)
            {
                if (!IsRelativePath(folder))
                {
                    found.Add((line.LineNumber, $"the folder \"{folder}\" is not a relative path of folder names apart by '/'"));
                }
                else if (!seen.Add(folder))
                {
                    found.Add((line.LineNumber, $"the folder \"{folder}\" is listed twice"));
                }
            }

            layers.Add(folders);
        }

        if (layers.Count == 0)
        {
            found.Add((0, "it lists no layer"));
        }

        // Checked once every layer is read, so the door line may stand anywhere in the table.
        if (door is { } doorLine)
        {
            foreach (var folder in doorLine.Folders.Where(f => !seen.Contains(f)))
            {
                found.Add((doorLine.Line, $"the door folder \"{folder}\" is not a folder of a layer of the table"));
            }
        }

        faults = found;
        return found.Count == 0 ? new LayerTable(layers, allowances, door?.Folders) : null;
    }

    private static bool IsRelativePath(string path) => path == OwnFolder || IsPathBelow(path);

    private static bool IsPathBelow(string path) =>
        !path.StartsWith("/", StringComparison.Ordinal) && !path.EndsWith("/", StringComparison.Ordinal) && !path.Contains("\\")
        && !path.Split('/').Any(part => part is "" or "." or "..");

    /// <summary>The allowance that lets the file at <paramref name="relativePath"/> name the type shown as <paramref name="type"/>; null when none does.</summary>
    public Allowance? AllowanceFor(string relativePath, string type)
    {
        foreach (var allowance in Allowances)
        {
            if (allowance.Type == type
                && (relativePath == allowance.From || Holds(allowance.From, relativePath)))
            {
                return allowance;
            }
        }

        return null;
    }

    /// <summary>Whether the file at <paramref name="relativePath"/> lies in a folder of the door (or one below it).</summary>
    public bool InDoor(string relativePath) =>
        Door is { } door && door.Any(folder => Holds(folder, relativePath));

    /// <summary>The listed folder that holds a file (by its path under the table's folder, with '/'), and its layer; null when none does.</summary>
    public (string Folder, int Layer)? Locate(string relativePath)
    {
        (string Folder, int Layer)? best = null;
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            foreach (var folder in Layers[layer])
            {
                if (Holds(folder, relativePath) && (best is null || Depth(folder) > Depth(best.Value.Folder)))
                {
                    best = (folder, layer);
                }
            }
        }

        return best;
    }

    // The table's own folder holds every file below it; any other folder, those below it.
    private static bool Holds(string folder, string relativePath) =>
        folder == OwnFolder || relativePath.StartsWith(folder + "/", StringComparison.Ordinal);

    // How deep a folder lies, so that the deepest folder holding a file is its folder.
    private static int Depth(string folder) => folder == OwnFolder ? 0 : folder.Length;

    public string Describe(int layer) => $"layer {layer + 1}: {string.Join(", ", Layers[layer])}";
}
