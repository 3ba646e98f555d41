/*
 * Supplies the scene loader with each scene's name and builder; the build index is the position in
 * one append-only list, so an index once handed out keeps its meaning.
 */
namespace Kavro.Engine;

/// <summary>The scenes of the build: names with build indices in order, each built by a function.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Scene> Build)> _entries = [];

    public int Count => _entries.Count;

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        // The lookup stops at the first match, so a duplicate name would be unreachable by name.
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"Scene {name} is already in the catalogue", nameof(name));
        }

        _entries.Add((name, build));
        return this;
    }

    /// <summary>
    /// Case-sensitive; gives -1 for an unknown name, which the loader's IndexOrThrow turns into an
    /// exception.
    /// </summary>
    public int IndexOf(string name) => _entries.FindIndex(e => e.Name == name);

    public string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex].Name : throw new ArgumentOutOfRangeException(nameof(buildIndex));

    internal Action<Scene> BuilderOf(int buildIndex) => _entries[buildIndex].Build;

    public IEnumerable<string> Names => _entries.Select(e => e.Name);
}
