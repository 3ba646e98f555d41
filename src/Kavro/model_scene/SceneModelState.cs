namespace Kavro.ModelScene;

/// <summary>
/// The view snapshot of the structures: each registered structure's flags and position, and the
/// camera pivot's position. Undo records, bookmarks and paused lessons store it.
/// </summary>
[NrbfRecord]
public class SceneModelState
{
    public Dictionary<string, modelState>? SceneModelStateDict;

    /// <summary>Takes the snapshot of the current engine; without one the snapshot holds no map.</summary>
    public SceneModelState()
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var box = modelState.PivotNow();
        var models = engine.Get_scope_models();
        SceneModelStateDict = new Dictionary<string, modelState>(models.Length);
        foreach (var model in models)
        {
            var state = new modelState();
            state.Take(model, box);
            SceneModelStateDict[model.SceneObject.Name] = state;
        }
    }
}

/// <summary>One structure in a view snapshot. Field names and order are the stored form.</summary>
[NrbfRecord]
public class modelState
{
    public bool isFade;
    public bool isActive;
    public bool isSeleted;
    public vector3 position;
    public bool isSignShow;
    public vector3 Boxposition;

    /// <summary>The world position of the camera's pivot, which every entry of a snapshot records.</summary>
    public static vector3 PivotNow() => new(SceneViewer.Rig?.Pivot?.Position ?? Vector3.Zero);

    /// <summary>Takes what a snapshot records of <paramref name="model"/> now, with the pivot position <paramref name="box"/>.</summary>
    public void Take(Model model, vector3 box)
    {
        isActive = model.isActive;
        isFade = model.isTranslucent;
        isSeleted = model.isSeleted;
        isSignShow = model.isSignShow;
        position = new vector3(model.Transform.Position);
        Boxposition = box;
    }
}
