namespace Kavro.ModelScene;

// Display and selection operations. Every operation that changes looks for the user first tells the
// lesson recorder and then pushes an undo snapshot, so that the snapshot holds the state before it.
public sealed partial class SceneModels
{
    public bool Multi_Selection
    {
        get => is_multi_Mode;
        set
        {
            ModelController.addAction(RecordAction.toggleMs, value.ToString());
            is_multi_Mode = value;
        }
    }

    public bool Split_mode
    {
        get => isSplit;
        set
        {
            ModelController.addAction(RecordAction.toggleSp, value.ToString());
            isSplit = value;
        }
    }

    public bool Hide_State => isHide;

    public bool Tran_State => isTran;

    public bool HideOther_State => isHideOther;

    public bool TranOther_State => isFadeOther;

    private static void Record(RecordAction action, string pms)
    {
        ModelController.addAction(action, pms);
        CommandManager.instance.Alive()?.RecordModelStata();
    }

    /// <summary>The registered structures among <paramref name="names"/>, in their order; other names are passed over.</summary>
    private IEnumerable<Model> Registered(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (Models.TryGetValue(name, out var model))
            {
                yield return model;
            }
        }
    }

    private IEnumerable<Model> TopicModels(string nounNo) => Registered(getListByNo(nounNo));

    /// <summary>The registered structures of the scope, in its order, listed before any of them changes.</summary>
    private ModelBatch ScopeBatch()
    {
        var batch = new ModelBatch(scope_scene_model_name.Count);
        foreach (var name in scope_scene_model_name)
        {
            if (Models.TryGetValue(name, out var model))
            {
                batch.Add(model);
            }
        }

        return batch;
    }

    /// <summary>The registered structures outside the selection, in registration order, listed before any of them changes.</summary>
    private ModelBatch Unselected()
    {
        var batch = new ModelBatch(Models.Count);
        var selection = selection_scene_model_name;

        // A selection is mostly a structure or a few: a scan of them is cheaper than a set.
        HashSet<Model>? selected = selection.Count > 16 ? new(selection, ReferenceEqualityComparer.Instance) : null;
        foreach (var model in Models.Values)
        {
            if (selected?.Contains(model) ?? InSmallSelection(selection, model))
            {
                continue;
            }

            batch.Add(model);
        }

        return batch;
    }

    private static bool InSmallSelection(List<Model> selection, Model model)
    {
        foreach (var s in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(selection))
        {
            if (ReferenceEquals(s, model))
            {
                return true;
            }
        }

        return false;
    }

    // ---- selection -------------------------------------------------------------------------

    /// <summary>The selection toggle: with multi-selection off a tap replaces the selection or clears it.</summary>
    public void ChooseModel(Model m)
    {
        ModelController.addAction(RecordAction.Choose, m.SceneObject.Name);
        if (!is_multi_Mode && selection_scene_model_name.Count > 0)
        {
            if (selection_scene_model_name.Contains(m))
            {
                m.BecomeNormal();
            }
            else
            {
                CancleSelect();
            }
        }

        if (selection_scene_model_name.Remove(m))
        {
            m.BecomeNormal();
            return;
        }

        selection_scene_model_name.Add(m);
        m.BecomeDisplay();
        m.BecomeHight();
    }

    public ModelInfo? ChooseModel(SceneObject g)
    {
        if (g.GetComponent<Model>() is not { } model)
        {
            return null;
        }

        ChooseModel(model);
        return InfoOf(g);
    }

    public ModelInfo? GetModelInfo(SceneObject g) => g.GetComponent<Model>() is null ? null : InfoOf(g);

    private static ModelInfo? InfoOf(SceneObject g) => PublicClass.infoDic?.GetValueOrDefault(g.Name);

    public void ChooseModelByName(string ModelName)
    {
        if (Models.TryGetValue(ModelName, out var model))
        {
            ChooseModel(model);
        }
    }

    public bool IsChooseModelByName(string ModelName)
    {
        if (!Models.TryGetValue(ModelName, out var model))
        {
            return false;
        }

        ChooseModel(model);
        return true;
    }

    public bool IsChooseModelByNameSelect(string ModelName)
    {
        if (!Models.TryGetValue(ModelName, out var model))
        {
            return false;
        }

        if (!model.isSeleted)
        {
            ChooseModel(model);
        }

        return true;
    }

    public bool IsChooseModelByNameFadeTOHidi(string ModelName)
    {
        if (!Models.TryGetValue(ModelName, out var model))
        {
            return false;
        }

        model.isTranslucent = false;
        if (model.isSeleted)
        {
            ChooseModel(model);
        }

        ChooseModel(model);
        return true;
    }

    public void ChooseModel(string nounNo)
    {
        foreach (var model in TopicModels(nounNo).ToList())
        {
            ChooseModel(model);
        }
    }

    public void CancleSelect()
    {
        foreach (var model in selection_scene_model_name)
        {
            try
            {
                if (model.IsDestroyed || model.isTranslucent)
                {
                    continue;
                }

                model.BecomeNormal();
            }
            catch (Exception ex)
            {
                DebugLog.DebugLogInfo(ex.Message);
            }
        }

        selection_scene_model_name.Clear();
    }

    /// <summary>Under the selection lock with multi-selection on, the next tap starts a new selection.</summary>
    public void CheckSelection()
    {
        if (IsSelectionLock && is_multi_Mode)
        {
            selection_scene_model_name.Clear();
            IsSelectionLock = false;
        }
    }

    public Model? getLastChoose() => selection_scene_model_name.Count > 0 ? selection_scene_model_name[^1] : null;

    public List<Model> getSelects() => selection_scene_model_name;

    public SceneObject? GetSelectModel() => selection_scene_model_name.Count > 0 ? selection_scene_model_name[0].SceneObject : null;

    // ---- show, hide, translucent -------------------------------------------------------------

    public void Show()
    {
        Record(RecordAction.Show, string.Empty);
        foreach (var model in selection_scene_model_name.ToList())
        {
            model.BecomeDisplay();
        }
    }

    public void Show(string nounNo)
    {
        Record(RecordAction.Show, nounNo);
        foreach (var model in TopicModels(nounNo).ToList())
        {
            model.BecomeDisplay();
        }
    }

    public void ShowAll()
    {
        Record(RecordAction.ShowAll, string.Empty);
        using var scope = ScopeBatch();
        foreach (var model in scope.Items)
        {
            model.BecomeDisplay();
        }
    }

    public void ShowOthers()
    {
        Record(RecordAction.ShowOthers, string.Empty);
        using var scope = ScopeBatch();
        foreach (var model in scope.Items)
        {
            if (model.isActive)
            {
                model.BecomeHide();
            }
            else
            {
                model.BecomeDisplay();
            }
        }
    }

    /// <summary>The hide toggle: each selected structure flips between shown and hidden, its relation group following.</summary>
    public void Hide()
    {
        Record(RecordAction.Hide, string.Empty);
        foreach (var model in selection_scene_model_name.ToList())
        {
            EngineConsole.Info(model.SceneObject.Name);
            bool result;
            if (model.isActive)
            {
                model.BecomeHide();
                result = true;
            }
            else
            {
                model.BecomeDisplay();
                result = false;
            }

            IsSelectionLock = result;
            if (modelToRelation is not null && modelToRelation.TryGetValue(model.SceneObject.Name, out var group))
            {
                foreach (var member in group)
                {
                    if (result)
                    {
                        member.BecomeHide();
                    }
                    else
                    {
                        member.BecomeNormal();
                        member.BecomeDisplay();
                    }
                }
            }

            isHide = result;
        }
    }

    public void Hide(string nounNo)
    {
        Record(RecordAction.Hide, nounNo);
        foreach (var model in TopicModels(nounNo).ToList())
        {
            model.BecomeHide();
        }
    }

    public void HideOthers()
    {
        IsSelectionLock = true;
        Record(RecordAction.HideOthers, string.Empty);
        isHideOther = !isHideOther;
        using var others = Unselected();
        foreach (var model in others.Items)
        {
            if (isHideOther)
            {
                model.BecomeHide();
            }
            else
            {
                model.BecomeDisplay();
            }
        }
    }

    public void Fade()
    {
        Record(RecordAction.Fade, string.Empty);
        foreach (var model in selection_scene_model_name.ToList())
        {
            bool result;
            if (model.isTranslucent)
            {
                model.BecomeHight();
                result = false;
            }
            else
            {
                model.BecomeTranslucent();
                result = true;
            }

            IsSelectionLock = result;
            isTran = result;
        }
    }

    public void Fade(string nounNo)
    {
        IsSelectionLock = true;
        Record(RecordAction.Fade, nounNo);
        foreach (var model in TopicModels(nounNo).ToList())
        {
            model.BecomeTranslucent();
        }
    }

    public void FadeOthers()
    {
        IsSelectionLock = true;
        Record(RecordAction.FadeOthers, string.Empty);
        isFadeOther = !isFadeOther;
        using var others = Unselected();
        foreach (var model in others.Items)
        {
            if (isFadeOther)
            {
                model.BecomeTranslucent();
            }
            else
            {
                model.BecomeNormal();
            }
        }
    }

    // ---- by-name switches (no recording) -------------------------------------------------------

    public SceneObject? hidemodel(string ModelName, bool isshow) =>
        SwitchByName(ModelName, isshow, static _ => { });

    public SceneObject? Fedamodel(string ModelName) =>
        SwitchByName(ModelName, true, static m =>
        {
            m.isTranslucent = true;
            m.BecomeTranslucent();
        });

    public SceneObject? CloseModelByName(string ModelName) =>
        SwitchByName(ModelName, false, static m => m.isIgnore = true);

    public SceneObject? OpenModelByName(string ModelName) =>
        SwitchByName(ModelName, true, static m => m.isIgnore = false);

    /// <summary>Shows or hides a registered structure directly (material untouched), then applies <paramref name="then"/>.</summary>
    private SceneObject? SwitchByName(string name, bool shown, Action<Model> then)
    {
        if (!Models.TryGetValue(name, out var model))
        {
            return null;
        }

        model.isActive = shown;
        model.SceneObject.SetActive(shown);
        then(model);
        return model.SceneObject;
    }

    // ---- lists ---------------------------------------------------------------------------------

    public void OperaModelByNameList(Action<Model>? ac, List<string> names)
    {
        if (ac is null)
        {
            return;
        }

        foreach (var model in Registered(names))
        {
            ac(model);
        }
    }

    public void OperaModelByNounNo(Action<Model>? ac, string nounNo) => OperaModelByNameList(ac, getListByNo(nounNo));

    public void OperaModelByModelList(Action<Model>? ac, List<Model> names)
    {
        if (ac is null)
        {
            return;
        }

        foreach (var model in names)
        {
            ac(model);
        }
    }

    /// <summary>Shows exactly the named structures of the scope.</summary>
    public void DisplayModels(List<string> names)
    {
        using var scope = ScopeBatch();
        foreach (var model in scope.Items)
        {
            model.BecomeHide();
        }

        foreach (var model in Registered(names))
        {
            model.BecomeDisplay();
        }
    }

    // ---- resets ----------------------------------------------------------------------------------

    public void ResetModel(SceneObject g)
    {
        CommandManager.instance.Alive()?.CanOperaCommand(false);
        if (g.GetComponent<Model>() is not { } model)
        {
            return;
        }

        model.BecomeDisplay();
        model.BecomeNormal();
        if (scope_scene_model_position.TryGetValue(model.SceneObject.Name, out var position))
        {
            model.Transform.Position = position;
        }
    }

    /// <summary>Back to the opening view: initial structures shown normal at their places, others hidden, selection empty, undo emptied.</summary>
    public void ResetAllModels(bool isAutoSetPosition)
    {
        CommandManager.instance.Alive()?.CanOperaCommand(false);
        var initial = InitialNames();
        foreach (var (name, model) in Models.ToList())
        {
            if (!initial.Contains(name) || CompareHideState(model))
            {
                model.BecomeHide();
            }
            else
            {
                model.BecomeDisplay();
                model.BecomeNormal();
            }

            if (scope_scene_model_position.TryGetValue(name, out var position))
            {
                model.Transform.Position = position;
            }
        }

        CameraSynchronization.instance.Alive()?.AllNormal();
        selection_scene_model_name.Clear();
        if (isAutoSetPosition)
        {
            SetCameraPosition(PublicClass.Transform_parent, camParentPos, dis);
        }
    }

    // ---- layer menu messages --------------------------------------------------------------------

    public void SendHideMessage(string name) => SendLayerMessage("HideAllLayer", name);

    public void SendShowMessage(string name) => SendLayerMessage("ShowAllLayer", name);

    private void SendLayerMessage(string message, string name)
    {
        rmm = rmm.Alive() ?? RightMenuManager.FindInScene();
        rmm?.SceneObject.BroadcastMessage(message, name);
    }

    // ---- relation groups -------------------------------------------------------------------------

    /// <summary>Builds the groups of structures that hide, show and move together, from the relation table.</summary>
    public void InitRelation()
    {
        if (modelToRelation is not null)
        {
            return;
        }

        modelToRelation = [];
        var db = new DbRepository<ModelRelationModel>();
        db.DataService(MainDatabase);
        var rows = db.Select(_ => true).ToList();
        var byGroup = new Dictionary<string, List<string>>();
        var byName = new Dictionary<string, List<string>>();
        foreach (var row in rows)
        {
            var group = row.hide_id ?? string.Empty;
            var name = row.name ?? string.Empty;
            (byGroup.TryGetValue(group, out var names) ? names : byGroup[group] = []).Add(name);
            (byName.TryGetValue(name, out var groups) ? groups : byName[name] = []).Add(group);
        }

        foreach (var (name, groups) in byName)
        {
            foreach (var group in groups)
            {
                foreach (var member in byGroup[group])
                {
                    if (!modelToRelation.TryGetValue(name, out var list))
                    {
                        list = modelToRelation[name] = [];
                    }

                    if (Models.TryGetValue(member, out var model))
                    {
                        list.Add(model);
                    }
                }
            }
        }

        db.Close();
    }
}
