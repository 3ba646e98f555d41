namespace Kavro.ModelScene;

/// <summary>
/// The toolbar as the model scenes use it: its structure operations also tell the host and show the
/// mode on its buttons, which the engine's own operations do not. The toolbar implements it and
/// publishes itself when it is created (<see cref="SceneViewer.Toolbar"/>).
/// </summary>
public interface IModelToolbar
{
    /// <summary>Back to the opening view, as the toolbar's reset button does.</summary>
    void ResetModel();

    /// <summary>Switches multi-selection on or, when it is on, off (cancelling the selection).</summary>
    void OpenMultipleModel();

    /// <summary>The isolate toggle.</summary>
    void ISO();

    /// <summary>
    /// The engine of a topic replaced in the same scene went with the modes it had on: the buttons
    /// show them off, and the host, told that multi-selection was on, hears it end.
    /// </summary>
    void ModesEnded(bool multiSelection, bool split);
}
