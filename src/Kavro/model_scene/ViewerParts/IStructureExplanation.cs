namespace Kavro.ModelScene;

/// <summary>
/// Picking as the model scenes use it: showing a structure's explanation, which also sends the host
/// the structure's "model" notification. Picking implements it and publishes itself when it is
/// created (<see cref="SceneViewer.Picking"/>).
/// </summary>
public interface IStructureExplanation
{
    /// <summary>Shows the names and explanation of <paramref name="model"/> and tells the host.</summary>
    void GiveUiValue_new(Model? model);
}
