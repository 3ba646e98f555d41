namespace Kavro.ModelScene;

/// <summary>
/// The acupuncture atlas as the topic scene starts it, when the host asks for an acupuncture topic.
/// The atlas implements it and publishes itself when it is created (<see cref="SceneAtlases.Acupuncture"/>).
/// </summary>
public interface IAcupunctureAtlas
{
    /// <summary>Starts the atlas for the topic being opened.</summary>
    void InitStart();
}
