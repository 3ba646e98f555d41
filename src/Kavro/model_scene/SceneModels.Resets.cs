namespace Kavro.ModelScene;

// Structures put back where and as they started.
public sealed partial class SceneModels
{
    // The model root this engine showed; it outlives the engine's scene.
    private Transform? _shownRoot;

    // The structures outlive the scene under the persistent root: an engine that ends (its scene
    // left, or another engine put in its place) takes back what it did to them.
    protected override void OnDestroyed() => PutAway();

    /// <summary>
    /// Undoes what this engine did to the shared structures: each structure under the root it showed,
    /// and each it registered, is shown in its normal look again (the material copies a mode made for
    /// it go), a registered one at the place it had when this engine took it, and the root is hidden
    /// again. So the next module finds the structures as the launcher placed them, whatever looks,
    /// choices and moves this one left.
    /// </summary>
    public void PutAway()
    {
        var root = _shownRoot.Alive();
        foreach (var model in PublicClass.AllModels)
        {
            if (model.Alive() is { } m && root is not null && m.Transform.IsChildOf(root))
            {
                PutAway(m, null);
            }
        }

        foreach (var (name, model) in Models)
        {
            if (model.Alive() is { } m)
            {
                PutAway(m, scope_scene_model_position.TryGetValue(name, out var position) ? position : null);
            }
        }

        root?.SceneObject.SetActive(false);
    }

    private static void PutAway(Model model, Vector3? position)
    {
        model.BecomeNormal();
        model.BecomeDisplay();
        model.ForgetOwnCopies();
        if (position is { } place)
        {
            model.Transform.Position = place;
        }
    }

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
