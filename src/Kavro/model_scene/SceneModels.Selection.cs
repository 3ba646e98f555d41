/*
 * Keeps selection_scene_model_name, ordered by time of choosing, in step with the looks of the
 * structures. The entries by object, name and topic find a structure and hand it to
 * ChooseModel(Model), which records the tap and toggles it. CancleSelect empties the list and
 * restores looks, while CheckSelection empties it and leaves looks alone.
 */
namespace Kavro.ModelScene;

// The selection: choosing and letting go of structures, by tap, by name or by topic.
public sealed partial class SceneModels
{
    /// <summary>The selection toggle: with multi-selection off a tap replaces the selection or clears it.</summary>
    public void ChooseModel(Model m)
    {
        ModelLesson.Current.Record(RecordAction.Choose, m.SceneObject.Name);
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

        // A structure already in the list leaves it here in both modes. After CancleSelect the
        // list is empty, so a different structure falls through and becomes the new selection.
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

    /// <summary>
    /// The result tells whether the name is registered, not whether it ends up selected: a selected
    /// structure is let go and still gives true.
    /// </summary>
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

        // Only an unselected structure goes through the toggle, so repeated calls do not let it
        // go.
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

        // CancleSelect passes over translucent structures, so the flag is cleared first. If the
        // structure is selected, the first toggle takes it out and the second puts it back.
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
        // Each structure is toggled in turn. With multi-selection off, a topic of A, B, C ends
        // with only C selected, as each choice replaces the one before.
        foreach (var model in TopicModels(nounNo).ToList())
        {
            ChooseModel(model);
        }
    }

    public void CancleSelect()
    {
        foreach (var model in selection_scene_model_name)
        {
            // The catch is inside the loop, so a failing structure stops neither the others nor
            // the Clear below.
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

    /// <summary>
    /// This is the live list: copy it before a loop that chooses or lets go of structures.
    /// </summary>
    public List<Model> getSelects() => selection_scene_model_name;

    public SceneObject? GetSelectModel() => selection_scene_model_name.Count > 0 ? selection_scene_model_name[0].SceneObject : null;
}
