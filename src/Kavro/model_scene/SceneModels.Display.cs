namespace Kavro.ModelScene;

// Display operations: show, hide and make translucent the selection, a topic's structures or the
// others. Every operation that changes looks for the user first tells the lesson recorder and then
// pushes an undo snapshot, so that the snapshot holds the state before it.
public sealed partial class SceneModels
{
    public bool Multi_Selection
    {
        get => is_multi_Mode;
        set
        {
            ModelLesson.Current.Record(RecordAction.toggleMs, value.ToString());
            is_multi_Mode = value;
        }
    }

    public bool Split_mode
    {
        get => isSplit;
        set
        {
            ModelLesson.Current.Record(RecordAction.toggleSp, value.ToString());
            isSplit = value;
        }
    }

    public bool Hide_State => isHide;

    public bool Tran_State => isTran;

    public bool HideOther_State => isHideOther;

    public bool TranOther_State => isFadeOther;

    private static void Record(RecordAction action, string pms)
    {
        ModelLesson.Current.Record(action, pms);
        SceneViewer.UndoStack?.RecordModelStata();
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

    /// <summary>The hide-others toggle: the structures outside the selection hide, or show again.</summary>
    public void HideOthers() =>
        ToggleOthers(RecordAction.HideOthers, ref isHideOther, static m => m.BecomeHide(), static m => m.BecomeDisplay());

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

    /// <summary>The fade-others toggle: the structures outside the selection turn translucent, or normal again.</summary>
    public void FadeOthers() =>
        ToggleOthers(RecordAction.FadeOthers, ref isFadeOther, static m => m.BecomeTranslucent(), static m => m.BecomeNormal());

    // A toggle of the structures outside the selection: the selection is locked, the lesson recorder
    // told, the flag flipped, and each other structure takes the look of the flag's new state.
    private void ToggleOthers(RecordAction action, ref bool on, Action<Model> turnOn, Action<Model> turnOff)
    {
        IsSelectionLock = true;
        Record(action, string.Empty);
        on = !on;
        var change = on ? turnOn : turnOff;
        using var others = Unselected();
        foreach (var model in others.Items)
        {
            change(model);
        }
    }
}
