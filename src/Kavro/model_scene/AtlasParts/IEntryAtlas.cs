namespace Kavro.ModelScene;

/// <summary>
/// An atlas test of the sign scene as the preselection sees it: it opens the entry of its list that
/// the descriptor names, with its explanation panel. The region-label atlas and the acupoint test
/// implement it and publish themselves when they are created (<see cref="SceneAtlases"/>).
/// </summary>
public interface IEntryAtlas
{
    /// <summary>Opens the first entry whose object name is <paramref name="name"/>; no such entry does nothing.</summary>
    void OpenEntry(string? name);
}
