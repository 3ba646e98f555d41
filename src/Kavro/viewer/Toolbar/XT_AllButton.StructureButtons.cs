namespace Kavro.Viewer;

// The structure buttons: each is one engine operation, which records its own undo snapshot. A button
// or host command that comes while the scene has no model engine (none made yet, or one discarded
// before the next is made) only says so in the log.
public sealed partial class XT_AllButton
{
    /// <summary>Hides the selected structures, or shows them again.</summary>
    public void Hide() => Engine(nameof(Hide))?.Hide();

    /// <summary>Toggles the selected structures between translucent and highlighted.</summary>
    public void Translucent() => Engine(nameof(Translucent))?.Fade();

    /// <summary>Makes every unselected structure translucent, or normal again.</summary>
    public void TranslucentOther() => Engine(nameof(TranslucentOther))?.FadeOthers();

    /// <summary>Hides every unselected structure, or shows them again.</summary>
    public void HideOther() => Engine(nameof(HideOther))?.HideOthers();

    /// <summary>Isolates the selection, or ends the isolation; nothing happens without a selection.</summary>
    public void ISO() => Engine(nameof(ISO))?.ISO();

    /// <summary>Whether the last hide hid the selection (false while no topic is open).</summary>
    public bool getHide() => SceneModels.instance.Alive()?.Hide_State ?? false;

    private static SceneModels? Engine(string operation)
    {
        if (SceneModels.instance.Alive() is { } engine)
        {
            return engine;
        }

        DebugLog.DebugLogInfo(operation + ": no topic is open: nothing done");
        return null;
    }
}
