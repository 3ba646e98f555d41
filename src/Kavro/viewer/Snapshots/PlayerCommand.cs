namespace Kavro.Viewer;

/// <summary>
/// A whole-view snapshot (structures, toolbar flags, camera) that can be taken back (structures
/// only) or applied whole (bookmarks and paused lessons).
/// </summary>
public class PlayerCommand : BaseCommand
{
    public SceneModelState? modelsState;
    public SceneBtnState? btnState;
    public CameraParams? cameraParams;

    public PlayerCommand() => modelsState = new SceneModelState();

    public PlayerCommand(bool isRecord)
    {
        if (isRecord)
        {
            modelsState = new SceneModelState();
            btnState = new SceneBtnState();
            cameraParams = new CameraParams();
        }
    }

    public PlayerCommand(SceneModelState state) => modelsState = state;

    public PlayerCommand(int recordBtn)
    {
        if (recordBtn == 1)
        {
            btnState = new SceneBtnState();
        }
    }

    public PlayerCommand(SceneModelState modelState, SceneBtnState btnState, CameraParams cameraParams)
    {
        modelsState = modelState;
        this.btnState = btnState;
        this.cameraParams = cameraParams;
    }

    public override void ExecuteCommand()
    {
    }

    /// <summary>Puts the structures' visibility and looks back as the snapshot says; positions and selection stay.</summary>
    public override void RevocationCommand()
    {
        if (SceneModels.instance.Alive() is not { } engine || modelsState?.SceneModelStateDict is not { } states)
        {
            return;
        }

        var pivot = Interaction.instance.Alive()?.Pivot;
        foreach (var model in engine.Get_scope_models())
        {
            // A structure missing from the snapshot ends the restore there, as the stored record allows no better.
            var state = states[model.SceneObject.Name];
            if (!state.isActive)
            {
                model.BecomeHide();
                continue;
            }

            if (state.isSignShow)
            {
                engine.isISO = false;
            }

            if (pivot is not null)
            {
                pivot.Position = state.Boxposition.ToVector3();
            }

            model.BecomeDisplay();
            model.BecomeNormal();
            if (state.isFade)
            {
                model.BecomeTranslucent();
            }
        }
    }

    /// <summary>Applies the whole view: split and multi-selection modes, camera, then each structure.</summary>
    public void ReadBookMark()
    {
        if (btnState is null || cameraParams is null || modelsState is null)
        {
            throw new InvalidOperationException("A whole view needs its structures, toolbar and camera records");
        }

        if (btnState.isSplitBtnUI != SplitMode.isSpliteMode)
        {
            PublicClass.splitmode.Alive()?.OpenSplitMode();
        }

        // The host hears the multi-selection mode whether or not a topic is open.
        var engine = SceneModels.instance.Alive();
        if (btnState.isMultiBtnUI)
        {
            HostNotification.MultiSelectionOpen.Send();
            engine?.Multi_Selection = true;
            XT_AllButton.Instance.Alive()?.ShowMultiSelectIcons(on: true);
            XT_TouchContorl.Instance.Alive()?.expPanel.Alive()?.SetActive(true);
        }
        else
        {
            engine?.Multi_Selection = false;
            XT_AllButton.Instance.Alive()?.ShowMultiSelectIcons(on: false);
            HostNotification.MultiSelectionClose.Send();
        }

        DebugLog.DebugLogInfo("交互模块赋值");
        if (Interaction.instance.Alive() is { } rig)
        {
            rig.Transform.LocalPosition = new Vector3(cameraParams.positionx, cameraParams.positiony, cameraParams.distance);
            rig.distance = cameraParams.distance;
            rig.y = cameraParams.rotation.x;
            rig.x = cameraParams.rotation.y;
            if (rig.Pivot is { } pivot)
            {
                pivot.LocalPosition = cameraParams.rotateAxis.ToVector3();
                pivot.Rotation = Euler.ToQuaternion(-cameraParams.rotation.x, cameraParams.rotation.y, 0);
            }
        }

        if (engine is null)
        {
            return;
        }

        var models = engine.Get_scope_models();
        DebugLog.DebugLogInfo("场景模型信息");
        DebugLog.DebugLogInfo("场景模型长度 " + models.Length);

        // The stored selection is put back by the selection toggle: a structure selected now would
        // be toggled off, and one selected now but not stored would stay selected unseen.
        engine.CancleSelect();
        try
        {
            foreach (var model in models)
            {
                var state = modelsState.SceneModelStateDict![model.SceneObject.Name];
                if (!state.isActive)
                {
                    model.BecomeHide();
                    continue;
                }

                model.Transform.Position = state.position.ToVector3();
                model.BecomeDisplay();
                if (state.isSeleted)
                {
                    engine.ChooseModel(model);
                    if (PublicClass.infoDic?.GetValueOrDefault(model.SceneObject.Name) is { } info)
                    {
                        ModelNotification.Send(info);
                    }
                }
                else
                {
                    model.BecomeNormal();
                }

                if (state.isFade)
                {
                    model.BecomeTranslucent();
                }
            }
        }
        catch (Exception ex)
        {
            // The structures before the failing one stay applied; the rest keep their state.
            DebugLog.DebugLogInfo("Message  " + ex.Message);
            DebugLog.DebugLogInfo("StackTrace  " + ex.StackTrace);
        }
    }

    public void ReadBottomBtnState()
    {
    }

    public static string ToSixteen(string text) => HexText.ToSixteen(text);
}
