namespace Kavro.ModelScene;

/// <summary>
/// The structure index of <see cref="PublicClass"/>: <see cref="PublicClass.AllModels"/> in
/// registration order and <see cref="PublicClass.id_model_dic"/> from a name to its position. The
/// first structure registered under a name keeps it.
/// </summary>
public static class StructureIndex
{
    /// <summary>
    /// The structures of <paramref name="parent"/> and its active descendants, in depth-first order;
    /// mesh objects that came without a structure component get one first.
    /// </summary>
    public static List<Model> StructuresOf(SceneObject parent)
    {
        StructureComponents.Attach(parent);
        return parent.GetComponentsInChildren<Model>();
    }

    /// <summary>Registers <paramref name="model"/> under its object's name; false when the name is taken.</summary>
    public static bool Add(Model model)
    {
        var index = PublicClass.id_model_dic ??= [];
        if (!index.TryAdd(model.SceneObject.Name, PublicClass.AllModels.Count))
        {
            return false;
        }

        PublicClass.AllModels.Add(model);
        return true;
    }

    /// <summary>Rebuilds the index without the structures whose objects were destroyed or have no name, renumbered from 0 in their previous order.</summary>
    public static void Rebuild()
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
            Add(model);
        }
    }
}
