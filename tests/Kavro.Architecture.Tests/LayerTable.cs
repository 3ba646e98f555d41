namespace Kavro.Architecture.Tests;

/// <summary>
/// The layers of one assembly, lowest first, each a set of folders under the assembly's source
/// root (a folder holds its sub-folders). Code in a folder may use the types of its own layer and
/// of the layers below, never those of a layer above. A folder may be listed before it exists, so
/// that a layer being added elsewhere already has its place.
/// </summary>
public sealed class LayerTable
{
    public LayerTable(string sourceRoot, params string[][] layers)
    {
        SourceRoot = sourceRoot;
        Layers = layers;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in layers.SelectMany(l => l))
        {
            if (folder.Length == 0 || folder.StartsWith('/') || folder.EndsWith('/') || !seen.Add(folder))
            {
                throw new ArgumentException($"The folder \"{folder}\" is empty, not relative or listed twice", nameof(layers));
            }
        }
    }

    /// <summary>The assembly's project folder, relative to the repository ("src/Engine"); its sources are all the checked code.</summary>
    public string SourceRoot { get; }

    public IReadOnlyList<string[]> Layers { get; }

    /// <summary>The listed folder that holds a file (by its path under the source root, with '/'), and its layer; null when none does.</summary>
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
