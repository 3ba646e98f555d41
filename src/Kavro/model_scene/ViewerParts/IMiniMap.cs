namespace Kavro.ModelScene;

/// <summary>
/// The body mini-map as the engine's reset uses it. The mini-map implements it and publishes itself
/// when it starts (<see cref="SceneViewer.MiniMap"/>).
/// </summary>
public interface IMiniMap
{
    /// <summary>Every region of the figure back to its normal look.</summary>
    void AllNormal();
}
