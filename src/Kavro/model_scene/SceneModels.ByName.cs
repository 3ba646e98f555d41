/*
 * Switches single structures by exact name and runs callbacks over lists of them. The single-name
 * methods all pass through SwitchByName, which looks the name up in Models, sets flag and object
 * together, then runs the caller's extra step. The list methods resolve names through Registered,
 * or take the structures directly.
 */
namespace Kavro.ModelScene;

// Structures switched and worked on by name or by name list, without recording.
public sealed partial class SceneModels
{
    public SceneObject? hidemodel(string ModelName, bool isshow) =>
        SwitchByName(ModelName, isshow, static _ => { });

    public SceneObject? Fedamodel(string ModelName) =>
        SwitchByName(ModelName, true, static m =>
        {
            m.isTranslucent = true;
            m.BecomeTranslucent();
        });

    /// <summary>
    /// The isIgnore set here outlasts a later hidemodel(name, true); of these methods, only
    /// OpenModelByName clears it.
    /// </summary>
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

        // The flag changes before SetActive, so component code run by that call already reads the
        // new state.
        model.isActive = shown;
        model.SceneObject.SetActive(shown);
        then(model);
        return model.SceneObject;
    }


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

        // The list is walked in place: a callback that adds or removes entries makes the next step
        // throw.
        foreach (var model in names)
        {
            ac(model);
        }
    }

    /// <summary>Shows exactly the named structures of the scope.</summary>
    public void DisplayModels(List<string> names)
    {
        using var scope = ScopeBatch();
        // Hiding comes first; in the reverse order the named structures in scope would end hidden.
        foreach (var model in scope.Items)
        {
            model.BecomeHide();
        }

        foreach (var model in Registered(names))
        {
            model.BecomeDisplay();
        }
    }
}
