namespace Kavro.ModelScene;

/// <summary>
/// Where the host's structure lists arrive ("modelList", "selectModels", "hideModels"): structure
/// names separated by ",", with nothing trimmed. Names that are not structures of the scene, and
/// empty items, are passed over; a list that names none of them says so in one warning. It acts
/// through the model engine and the toolbar and keeps no state.
/// </summary>
public sealed class ModelSearch : Component
{
    public static ModelSearch? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>The scene's reset button; "modelList" presses it before it isolates.</summary>
    public Button? reset;

    protected override void OnCreated() => instance = this;

    /// <summary>The items of a host list, in order.</summary>
    public static string[] SplitNames(string? names) => (names ?? string.Empty).Split(',');

    /// <summary>
    /// "modelList": back to the opening view, then the named structures alone, isolated. A name
    /// listed twice counts once. Afterwards nothing is selected and multi-selection is off.
    /// </summary>
    public void ModelSearchEvent(string? names)
    {
        reset.Alive()?.Clicked.Invoke();
        var items = SplitNames(names).Distinct(StringComparer.Ordinal).ToList();
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        WarnWhenNoneIsNamed(engine, "modelList", names, items, "the view is only reset");

        SetMultiSelection(engine, true);
        foreach (var name in items)
        {
            engine.ChooseModelByName(name);
        }

        engine.ISO();
        foreach (var name in items)
        {
            engine.ChooseModelByName(name);
        }

        SetMultiSelection(engine, false);
    }

    /// <summary>
    /// "selectModels": the named structures end selected, those selected before staying so; a list
    /// of more than one item switches multi-selection on first.
    /// </summary>
    public void ModelSelectEvent(string? names)
    {
        var items = SplitNames(names);
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        WarnWhenNoneIsNamed(engine, "selectModels", names, items, "none is selected");
        if (items.Length > 1 && !engine.is_multi_Mode)
        {
            SetMultiSelection(engine, true);
        }

        foreach (var name in items)
        {
            engine.IsChooseModelByNameSelect(name);
        }
    }

    /// <summary>"hideModels": every named structure is hidden; its look is kept for when it shows again.</summary>
    public void ModelHideEvent(string? names)
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var items = SplitNames(names);
        WarnWhenNoneIsNamed(engine, "hideModels", names, items, "none is hidden");
        foreach (var name in items)
        {
            engine.hidemodel(name, false);
        }
    }

    // The host asked for structures the topic does not have: a quiet host hears of it too.
    private static void WarnWhenNoneIsNamed(SceneModels engine, string command, string? names, IReadOnlyList<string> items, string outcome)
    {
        foreach (var name in items)
        {
            if (engine.GetModel(name) is not null)
            {
                return;
            }
        }

        DebugLog.DebugLogWarning(command + ": no structure of this topic is named in \"" + TextForLog.Shorten(names ?? string.Empty, 200) + "\": " + outcome);
    }

    // Through the toolbar, which tells the host and shows the mode; a scene without one still gets the mode.
    private static void SetMultiSelection(SceneModels engine, bool on)
    {
        if (engine.is_multi_Mode == on)
        {
            return;
        }

        if (SceneViewer.Toolbar is { } toolbar)
        {
            toolbar.OpenMultipleModel();
            return;
        }

        engine.Multi_Selection = on;
        if (!on)
        {
            engine.CancleSelect();
        }
    }
}
