namespace Kavro.Viewer;

// The structure buttons: each is one engine operation, which records its own undo snapshot.
public sealed partial class XT_AllButton
{
    /// <summary>Hides the selected structures, or shows them again.</summary>
    public void Hide() => SceneModels.instance.Alive()?.Hide();

    /// <summary>Toggles the selected structures between translucent and highlighted.</summary>
    public void Translucent() => SceneModels.instance.Alive()?.Fade();

    /// <summary>Makes every unselected structure translucent, or normal again.</summary>
    public void TranslucentOther() => SceneModels.instance.Alive()?.FadeOthers();

    /// <summary>Hides every unselected structure, or shows them again.</summary>
    public void HideOther() => SceneModels.instance.Alive()?.HideOthers();

    /// <summary>Isolates the selection, or ends the isolation; nothing happens without a selection.</summary>
    public void ISO() => SceneModels.instance.Alive()?.ISO();
}
