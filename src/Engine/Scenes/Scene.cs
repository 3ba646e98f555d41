namespace Kavro.Engine;

/// <summary>A loaded scene: its root objects, its name and build index.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the catalogue; -1 for the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>True while the scene's builder runs: components wait to be created until it is done.</summary>
    public bool IsConstructing { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum SceneLoadMode
{
    Single,
    Additive,
}
