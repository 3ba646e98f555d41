namespace Kavro.ModelScene;

// Structures put back where and as they started.
public sealed partial class SceneModels
{
    public void ResetModel(SceneObject g)
    {
        SceneViewer.UndoStack?.CanOperaCommand(false);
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
        SceneViewer.UndoStack?.CanOperaCommand(false);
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

        SceneViewer.MiniMap?.AllNormal();
        selection_scene_model_name.Clear();
        if (isAutoSetPosition)
        {
            SetCameraPosition(PublicClass.Transform_parent, camParentPos, dis);
        }
    }
}
