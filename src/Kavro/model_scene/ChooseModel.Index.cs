namespace Kavro.ModelScene;

// The structure index: AllModels in registration order, id_model_dic from a name to its position.
public sealed partial class ChooseModel
{
    /// <summary>
    /// Registers the structures of <paramref name="parent"/> and its active descendants in depth-first
    /// order. A name already registered keeps its first structure; the later one stays in the scene
    /// but is not found by name. Mesh objects that came without a structure component get one first.
    /// </summary>
    public void ReadModel(SceneObject parent)
    {
        StructureComponents.Attach(parent);
        var found = parent.GetComponentsInChildren<Model>();
        DebugLog.DebugLogInfo(found.Count + "  模型长度  " + parent.Name);
        var index = PublicClass.id_model_dic ??= [];
        foreach (var model in found)
        {
            var name = model.SceneObject.Name;
            if (index.ContainsKey(name))
            {
                EngineConsole.Error("founed error model" + name);
                continue;
            }

            index[name] = PublicClass.AllModels.Count;
            PublicClass.AllModels.Add(model);
        }
    }

    /// <summary>Rebuilds the index without the structures whose objects were destroyed, renumbered from 0 in their previous order.</summary>
    public void ReadModelAgain()
    {
        var index = PublicClass.id_model_dic ??= [];
        index.Clear();
        var kept = PublicClass.AllModels
            .Where(m => m.Alive()?.SceneObject.Alive() is { } obj && !string.IsNullOrEmpty(obj.Name))
            .ToList();
        PublicClass.AllModels.Clear();
        DebugLog.DebugLogInfo(kept.Count + " 重新刷新模型-ID表  总模型长度");
        foreach (var model in kept)
        {
            if (index.TryAdd(model.SceneObject.Name, PublicClass.AllModels.Count))
            {
                PublicClass.AllModels.Add(model);
            }
        }
    }
}
