using Microsoft.CodeAnalysis.Text;

namespace Kavro.Generators;

/// <summary>
/// The layers of one assembly, lowest first, read from its "layers.txt": one layer a line, its
/// folders (paths under the table's own folder, with '/') apart by spaces, '#' beginning a comment.
/// A folder holds its sub-folders. Code in a folder may use the types of its own layer and of the
/// layers below, never those of a layer above. A folder may be listed before it exists, so that a
/// layer being added elsewhere already has its place.
/// </summary>
public sealed class LayerTable
{
    public const string FileName = "layers.txt";

    private LayerTable(IReadOnlyList<string[]> layers) => Layers = layers;

    public IReadOnlyList<string[]> Layers { get; }

    /// <summary>The table of <paramref name="text"/>, or null with the faults of its lines (line index, text) when a folder is empty, not relative or listed twice.</summary>
    public static LayerTable? Read(SourceText text, out IReadOnlyList<(int Line, string Fault)> faults)
    {
        var layers = new List<string[]>();
        var found = new List<(int, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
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

            foreach (var folder in folders)
            {
                if (folder.StartsWith("/", StringComparison.Ordinal) || folder.EndsWith("/", StringComparison.Ordinal) || folder.Contains("\\")
                    || folder.Split('/').Any(part => part is "" or "." or ".."))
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

        faults = found;
        return found.Count == 0 ? new LayerTable(layers) : null;
    }

    /// <summary>The listed folder that holds a file (by its path under the table's folder, with '/'), and its layer; null when none does.</summary>
    public (string Folder, int Layer)? Locate(string relativePath)
    {
        (string Folder, int Layer)? best = null;
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            foreach (var folder in Layers[layer])
            {
                if (relativePath.StartsWith(folder + "/", StringComparison.Ordinal) && (best is null || folder.Length > best.Value.Folder.Length))
                {
                    best = (folder, layer);
                }
            }
        }

        return best;
    }

    public string Describe(int layer) => $"layer {layer + 1}: {string.Join(", ", Layers[layer])}";
}
