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
        var found = StructureIndex.StructuresOf(parent);
        DebugLog.DebugLogInfo(found.Count + "  模型长度  " + parent.Name);
        foreach (var model in found)
        {
            if (!StructureIndex.Add(model))
            {
                EngineConsole.Error("founed error model" + model.SceneObject.Name);
            }
        }
    }

    /// <summary>Rebuilds the index without the structures whose objects were destroyed, renumbered from 0 in their previous order.</summary>
    public void ReadModelAgain() => StructureIndex.Rebuild();
}
