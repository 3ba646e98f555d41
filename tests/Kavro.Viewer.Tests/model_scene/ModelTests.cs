/*
 * Checks how a single structure changes its look, colour, visibility and place. A fixture supplies
 * three structures with shared normal, translucent and highlight materials; the tests call the
 * Become methods or send a message from the root, then compare the renderer's material with the
 * flags. The material checks also guard the shared assets, since a change made to one of those
 * would reach every structure using it.
 */
namespace Kavro.Tests.ModelScene;

public sealed class ModelTests : IDisposable
{
    private readonly TopicFixture _topic = new(structures: 3);

    public void Dispose() => _topic.Dispose();

    private Model M => _topic.Structure(0);

    private string Look => M.GetComponent<MeshRenderer>()!.SharedMaterial!.Name;

    /// <summary>
    /// An unknown word throws, so a typing error in a test row fails instead of being skipped.
    /// </summary>
    private void Apply(string op)
    {
        switch (op)
        {
            case "normal": M.BecomeNormal(); break;
            case "translucent": M.BecomeTranslucent(); break;
            case "highlight": M.BecomeHight(); break;
            case "hide": M.BecomeHide(); break;
            case "show": M.BecomeDisplay(); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [InlineData("highlight translucent", "translucent", true, true, true)]
    [InlineData("highlight translucent highlight", "highlight", false, true, true)]
    [InlineData("highlight translucent normal", "normal", false, false, true)]
    [InlineData("translucent hide", "translucent", true, false, false)]
    [InlineData("translucent hide show", "translucent", true, false, true)]
    [InlineData("highlight hide show", "highlight", false, true, true)]
    public void Looks_and_flags_move_together(string ops, string look, bool translucent, bool selected, bool active)
    {
        // The operations build on each other. After "highlight translucent" the structure looks
        // translucent but is still selected; a further "normal" clears both flags, while "hide"
        // followed by "show" brings back the look it had.
        foreach (var op in ops.Split(' '))
        {
            Apply(op);
        }

        Assert.Equal(look, Look);
        Assert.Equal(translucent, M.isTranslucent);
        Assert.Equal(selected, M.isSeleted);
        Assert.Equal(active, M.isActive);
        Assert.Equal(active, M.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_material_or_a_renderer_nothing_changes()
    {
        M.BecomeHight();
        // With no normal material the call must leave everything alone: dropping the selected flag
        // while the highlight stayed on would put flag and look out of step.
        M.normalMat = null;
        M.BecomeNormal();
        Assert.True(M.isSeleted);
        Assert.Equal("highlight", Look);

        // Both materials are set, so the missing renderer is the one thing that can stop the
        // highlight.
        var bare = new SceneObject("bare").AddComponent<Model>();
        bare.normalMat = _topic.Normal;
        bare.highlightMat = _topic.Highlight;
        bare.BecomeHight();
        Assert.False(bare.isSeleted);
    }

    [Fact]
    public void The_hover_look_is_one_copy_per_structure_and_leaves_the_flags()
    {
        M.BecomeHight();
        M.BecomeMouseColor();
        var first = M.GetComponent<MeshRenderer>()!.SharedMaterial;
        // Returning to the normal look in between takes the hover material off the renderer, so
        // getting the same object back proves that the copy was kept and not made again.
        M.BecomeNormal();
        M.BecomeMouseColor();
        var second = M.GetComponent<MeshRenderer>()!.SharedMaterial;

        Assert.Same(first, second);
        Assert.Equal("GreenMaterial", first!.Name);
        Assert.NotSame(BuiltInResources.Load<Material>(BuiltInResources.GreenMaterial), first);
        Assert.False(M.isSeleted); // cleared by the normal look, not by the hover
        M.BecomeHight();
        Assert.True(M.isSeleted);
    }

    [Fact]
    public void A_colour_message_to_the_root_reaches_each_structure_in_its_own_material()
    {
        var red = new Color(1, 0, 0);
        _topic.Root.BroadcastMessage("ChangeChoseColor", red);
        // Sent twice to show that a structure already coloured works on with its own copy. Three
        // distinct materials follow for three structures, and the shared normal asset never gains
        // the colour property.
        _topic.Root.BroadcastMessage("ChangeChoseColor", red);

        var materials = PublicClass.AllModels.Select(m => m.GetComponent<MeshRenderer>()!.SharedMaterial!).ToList();
        Assert.All(materials, m => Assert.Equal(red, m.GetColor("_ChooseColor")));
        Assert.Equal(3, materials.Distinct().Count());
        Assert.DoesNotContain(_topic.Normal, materials);
        Assert.False(_topic.Normal.HasProperty("_ChooseColor"));

        // Switching looks and colouring again reuses the structure's copy of that asset.
        M.BecomeNormal();
        M.ChangeResColor(red);
        Assert.Same(materials[0], M.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_structure_remembers_and_returns_to_its_place()
    {
        var elsewhere = new SceneObject("elsewhere");
        // The place has to be stored before the move; setParent then restores both the parent and
        // the position.
        M.set();
        var place = M.Transform.Position;
        M.Transform.SetParent(elsewhere.Transform);
        M.Transform.Position = new Vector3(9, 9, 9);
        M.setParent();
        Assert.Same(_topic.Root.Transform, M.Transform.Parent);
        Assert.Equal(place, M.Transform.Position);
        Assert.True(M.isSignShow);
    }
}
