namespace Kavro.Viewer;

// Multi-selection, the model reset and leaving the module: the toolbar's modes and what it tells the host.
public sealed partial class XT_AllButton
{
    public const string MultiSelectionOpen = "MultiSelectionOpen";
    public const string MultiSelectionClose = "MultiSelectionClose";

    /// <summary>Switches multi-selection on or off; nothing happens without an engine or in split mode.</summary>
    public void OpenMultipleModel()
    {
        if (SceneModels.instance.Alive() is not { isSplit: false } engine)
        {
            return;
        }

        var bridge = HostMessageManager.Instance.Alive();
        if (engine.is_multi_Mode)
        {
            EngineConsole.Info(MultiSelectionClose);
            bridge?.SendMessageToRN(MultiSelectionClose, null, string.Empty);
            engine.Multi_Selection = false;
            isMultiMode = false;
            isExplainHide = false;
            engine.CancleSelect();
            ShowMultiSelectIcons(on: false);
        }
        else
        {
            EngineConsole.Info(MultiSelectionOpen);
            bridge?.SendMessageToRN(MultiSelectionOpen, null, string.Empty);
            engine.Multi_Selection = true;
            isExplainHide = true;
            isMultiMode = true;
            ShowMultiSelectIcons(on: true);
        }
    }

    /// <summary>Leaves multi-selection without telling the host.</summary>
    public void ResetMultipleModel()
    {
        ShowMultiSelectIcons(on: false);
        isMultiMode = false;
        isExplainHide = false;
        if (SceneModels.instance.Alive() is { } engine)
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
    /// Back to the opening view: the host hears "reset" (not in the region-label types), every
    /// structure returns to its start (the camera too unless split mode is on), isolation and
    /// multi-selection end.
    /// </summary>
    public void ResetModel()
    {
        var app_type = PublicClass.app?.app_type;
        if (app_type is not ("new_cfd" or "cfd"))
        {
            HostMessageManager.Instance.Alive()?.SendMessageToRN("reset", null, string.Empty);
        }

        EngineConsole.Info("reset");
        if (SceneModels.instance.Alive() is { } engine)
        {
            engine.ResetAllModels(!engine.isSplit);
            engine.isISO = false;
        }

        ResetMultipleModel();
    }

    /// <summary>Tells the host "back" and returns to the build's first scene; the flag changes nothing.</summary>
    public void Quit(bool isback)
    {
        HostMessageManager.Instance.Alive()?.SendMessageToRN(new HostMessage
        {
            name = "back",
            callBack = answer => DebugLog.DebugLogInfo("message : " + answer),
        });
        Runtime.Current.LoadScene(0);
    }
}
