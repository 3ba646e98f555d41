namespace Kavro.Shell;

/// <summary>
/// The parameters of the host's "SceneInit" request, kept for the scene it opens: the page picture
/// and the book of a picture book, or the topic of the host-driven topic scene. Its object outlives
/// scene loads, so the scene that loads next finds what the request stored.
/// </summary>
public sealed class SceneData : Component
{
    /// <summary>The first parameter store created; a later one does not replace it while it exists.</summary>
    public static SceneData? Instance { get; private set; }

    public string? imageName;
    public string? bookName;
    public string? appID;

    /// <summary>The store in use, made on an object of its own (kept across loads) when no scene carries one.</summary>
    public static SceneData Ensure()
    {
        if (Instance.Alive() is { } live)
        {
            return live;
        }

        var holder = new SceneObject(nameof(SceneData));
        SceneObject.KeepAcrossLoads(holder);
        return holder.AddComponent<SceneData>();
    }

    /// <summary>Forgets the store: a fresh process (tests).</summary>
    public static void ResetForNewProcess() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance.Alive() is null)
        {
            Instance = this;
        }
    }
}
