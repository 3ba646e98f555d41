/*
 * Checks what comma-separated structure names from the host do to a scene: isolate, select or hide
 * them. Each test opens the whole-body sample, sets up some earlier state through the engine or
 * toolbar, sends one list to ModelSearch, and reads back the shown and selected structures. The
 * earlier state matters, as the tests check whether a list clears it, builds on it or leaves it
 * alone.
 */
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>The host's structure lists ("modelList", "selectModels", "hideModels"), through the operations the command table calls.</summary>
[Collection(SamplePackageCollection.Name)]
public sealed class ModelSearchTests(SamplePackageFolder package) : IDisposable
{
    private readonly SampleTopicScene _scene = new SampleTopicScene(package).Open(BodyTopics.WholeBody);

    public void Dispose() => _scene.Dispose();

    private ModelSearch Lists => ModelSearch.instance!;

    /// <summary>
    /// Keeps the engine's own order of selection, so the select test also checks that "Liver,Heart"
    /// ends as Liver, then Heart.
    /// </summary>
    private List<string> Selected => [.. _scene.Engine.getSelects().Select(m => m.SceneObject.Name)];

    [Fact]
    public void The_host_reaches_the_list_target_and_the_toolbar_of_the_scene()
    {
        Assert.Same(_scene.Parts.HostLists, ModelSearch.instance);
        Assert.Same(_scene.Parts.Tree, LoadModel.instance);
        Assert.NotNull(_scene.Parts.HostLists.reset);
    }

    [Theory]
    [InlineData("Heart,Liver", "Heart Liver")]
    [InlineData("Liver,NoSuchStructure,,Heart", "Heart Liver")]
    [InlineData("Heart,Liver,Heart", "Heart Liver")]
    [InlineData("Kidney_L", "Kidney_L")]
    public void A_model_list_resets_the_view_and_isolates_the_named_structures_with_nothing_left_selected(string names, string isolated)
    {
        // Leaves a hidden structure and a selected one behind, which the list has to clear. The
        // sent messages are emptied afterwards so that the last assertion sees just those the list
        // causes.
        _scene.Engine.hidemodel("Brain", false);
        _scene.Engine.ChooseModelByName("Skull");
        _scene.Harness.Sent.Clear();

        Lists.ModelSearchEvent(names);

        // The shown names come in the scene's order, not the list's, so
        // "Liver,NoSuchStructure,,Heart" is expected as Heart, Liver.
        Assert.Equal(isolated.Split(' '), _scene.Shown);
        Assert.True(_scene.Engine.isISO);
        // The view centres on what was isolated: a name toggled off would leave its structure out.
        var places = isolated.Split(' ').Select(n => _scene.Structure(n).Transform.Position).ToList();
        // The middle of the box around the positions, from the smallest and largest value on each
        // axis, not their average. For a single structure it is that structure's own position.
        var middle = (places.Aggregate(Vector3.Min) + places.Aggregate(Vector3.Max)) / 2;
        Assert.True(Vector3.Distance(middle, Interaction.instance!.Transform.Parent!.LocalPosition) < 1e-4f);
        Assert.Empty(_scene.Engine.getSelects());
        Assert.False(_scene.Engine.Multi_Selection);
        Assert.All(isolated.Split(' '), n => Assert.False(_scene.Structure(n).isSeleted));
        // The reset comes first; multi-selection is then opened and closed again around the
        // choosing, even for a single name.
        Assert.Equal(["reset", HostNotification.MultiSelectionOpen.Name, HostNotification.MultiSelectionClose.Name], _scene.Notifications);
    }

    [Fact]
    public void A_model_list_of_unknown_names_only_resets_the_view()
    {
        // Taken before Brain is hidden, so equality afterwards proves that the reset happened
        // although no name was found.
        var opening = _scene.Shown;
        _scene.Engine.hidemodel("Brain", false);

        Lists.ModelSearchEvent("NoSuchStructure,");

        Assert.Equal(opening, _scene.Shown);
        Assert.False(_scene.Engine.isISO);
        Assert.False(_scene.Engine.Multi_Selection);
    }

    [Theory]
    [InlineData("Heart", "", false, "Heart", false)]
    [InlineData("Heart", "Brain", false, "Heart", false)]
    [InlineData("Heart,Liver", "", false, "Heart Liver", true)]
    [InlineData("Heart,NoSuchStructure", "", false, "Heart", true)]
    [InlineData("Liver,Heart", "Liver", true, "Liver Heart", true)]
    [InlineData("NoSuchStructure", "Brain", false, "Brain", false)]
    public void A_select_list_ends_with_the_named_structures_selected(string names, string before, bool multiBefore, string selected, bool multiAfter)
    {
        // Multi-selection has to be on before the earlier structure is chosen, as it would be for
        // a user who had opened it from the toolbar.
        if (multiBefore)
        {
            _scene.Toolbar.OpenMultipleModel();
        }

        if (before.Length > 0)
        {
            _scene.Engine.ChooseModelByName(before);
        }

        // One name replaces an earlier selection, while several turn multi-selection on. The names
        // are counted before they are looked up: "Heart,NoSuchStructure" selects one structure but
        // still leaves it on. A structure already selected is not toggled off, as Liver shows, and
        // an unknown name alone leaves Brain selected.
        Lists.ModelSelectEvent(names);

        Assert.Equal(selected.Split(' '), Selected);
        Assert.All(Selected, n => Assert.True(_scene.Structure(n).isSeleted));
        Assert.Equal(multiAfter, _scene.Engine.Multi_Selection);
    }

    [Fact]
    public void A_hide_list_hides_the_named_structures_keeping_their_looks_and_passes_over_the_rest()
    {
        _scene.Engine.Fedamodel("Liver");
        _scene.Engine.hidemodel("Brain", false);
        var shown = _scene.Shown;

        // Heart comes twice and Brain is already hidden, so a toggle in place of a plain hide
        // would bring one of them back.
        Lists.ModelHideEvent("Heart,NoSuchStructure,,Brain,Liver,Heart");

        Assert.Equal(shown.Except(["Heart", "Liver"]), _scene.Shown);
        // Showing Liver again reveals whether hiding kept its translucent look.
        _scene.Engine.hidemodel("Liver", true);
        Assert.True(_scene.Structure("Liver").isTranslucent);
    }
}
