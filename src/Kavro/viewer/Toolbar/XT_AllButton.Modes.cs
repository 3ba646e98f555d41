namespace Kavro.Viewer;

// Multi-selection and the resets: the toolbar's modes and what it tells the host about them.
public sealed partial class XT_AllButton
{
    /// <summary>Switches multi-selection on or off; nothing happens without an engine or in split mode.</summary>
    public void OpenMultipleModel()
    {
        if (SceneModels.instance.Alive() is not { isSplit: false } engine)
        {
            return;
        }

        if (engine.is_multi_Mode)
        {
            EndMultiSelection(tellHost: true, engine);
            XT_TouchContorl.Instance.Alive()?.expPanel.Alive()?.SetActive(true);
        }
        else
        {
            EngineConsole.Info(HostNotification.MultiSelectionOpen.Name);
            HostNotification.MultiSelectionOpen.Send();
            engine.Multi_Selection = true;
            isExplainHide = true;
            isMultiMode = true;
            ShowMultiSelectIcons(on: true);
        }
    }

    /// <summary>Leaves multi-selection without telling the host.</summary>
    public void ResetMultipleModel() => EndMultiSelection(tellHost: false, SceneModels.instance.Alive());

    /// <summary>A topic replaced in place took its modes with its engine: the buttons show them off and the host hears multi-selection end.</summary>
    public void ModesEnded(bool multiSelection, bool split)
    {
        if (multiSelection)
        {
            // The engine that was in the mode went with the topic it showed.
            EndMultiSelection(tellHost: true, engine: null);
        }

        if (split)
        {
            PublicClass.splitmode.Alive()?.ShowOff();
        }
    }

    // Multi-selection ends: the host hears it close first when told, then the toolbar's flags and
    // icons show it off, and the engine still in the mode leaves it with its selection dropped.
    private void EndMultiSelection(bool tellHost, SceneModels? engine)
    {
        if (tellHost)
        {
            EngineConsole.Info(HostNotification.MultiSelectionClose.Name);
            HostNotification.MultiSelectionClose.Send();
        }

        isMultiMode = false;
        isExplainHide = false;
        ShowMultiSelectIcons(on: false);
        if (engine is not null)
        {
            engine.Multi_Selection = false;
            engine.CancleSelect();
        }
    }

    /// <summary>The icon pair shows the mode, when the scene has both icons.</summary>
    public void ShowMultiSelectIcons(bool on)
    {
        if (openMu.Alive() is { } open && closeMu.Alive() is { } close)
        {
            UIChangeTool.ShowOneObject(open, close, on);
        }
    }

    /// <summary>
    /// Back to the opening view: the explode view is undone, the host hears "reset" (not in the
    /// flow-field types), every structure returns to its start (the camera too unless split mode is
    /// on), isolation and multi-selection end, a zoom box's flight stops and the name plates start again.
    /// </summary>
    public void ResetModel()
    {
        // A zoom box still closing in would carry the camera on past the reset.
        BoxControll.instance.Alive()?.EndTrigger();
        var explode = boom.instance.Alive();
        explode?.ClearBoom();
        if (PublicClass.app?.app_type is not ("new_cfd" or "cfd"))
        {
            HostNotification.Reset.Send();
        }

        EngineConsole.Info(HostNotification.Reset.Name);
        if (SceneModels.instance.Alive() is { } engine)
        {
            engine.ResetAllModels(!engine.isSplit);
            engine.isISO = false;
        }

        ResetMultipleModel();
        CallIfPresent(ModuleOperationNames.NamePlatesReset);
        explode?.isboom = false;
    }

    /// <summary>The camera back to the topic's start view.</summary>
    public void ResetView() => (MainCamera.Alive() ?? Camera.Main)?.GetComponent<XT_MouseFollowRotation>()?.Reset();
}
