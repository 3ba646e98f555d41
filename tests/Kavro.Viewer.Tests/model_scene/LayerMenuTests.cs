/*
 * Checks the layer menu from its database rows through to the buttons, levels and visible
 * structures. The constructor creates the menu component and writes the groups and layers, then
 * each test calls Open, which writes the topic and starts the engine that builds the buttons.
 * Tests then press a button, call ChangeLayer or send a group name to the engine, and compare the
 * level, icon and gauge with a string of eight signs, one for each structure. The rows must be
 * written before Open, because the build reads them.
 */
using static Kavro.Tests.ModelScene.LayerMenuData;

namespace Kavro.Tests.ModelScene;

public sealed class LayerMenuTests : IDisposable
{
    private const string Topic = "LAYERED";

    /// <summary>
    /// Eight structures, s0 to s7, match the ranges of eight in Shown and Open; a different count
    /// here needs those changed as well.
    /// </summary>
    private readonly TopicFixture _topic = new(structures: 8);
    private readonly RightMenuManager _menu;
    private SceneModels _engine = null!;

    public LayerMenuTests()
    {
        _menu = new SceneObject(RightMenuManager.ObjectName).AddComponent<RightMenuManager>();
        WriteGroups(
            (3, "骨学", AddIcon),
            (5, "动脉", AddIcon),
            (7, "静脉", AddIcon),
            (9, "淋巴", AddIcon),
            (13, "神经", AddIcon));
        // Each group covers a different shape: 3 has three full layers with s2 and s3 sharing the
        // top one, 5 has one layer, 7 has a gap at layer 2, 9 has nothing the topic knows, and 13
        // has one layer whose number is 2, not 1.
        WriteLayers(
            (3, 1, "s0"), (3, 2, "s1"), (3, 3, "s2 s3"),
            (5, 1, "s4"),
            (7, 1, "s5"), (7, 2, "missing"), (7, 3, "s6"),
            (9, 1, "missing"),
            (13, 2, "s7"));
    }

    public void Dispose()
    {
        // The state is static and one test sets it to Running; without the reset it would carry
        // over into later tests.
        PublicClass.appstate = null;
        _topic.Dispose();
    }

    private Model S(int i) => _topic.Structure(i);

    private RightMenuItem Item(string name) => _menu.Transform.Find(name)!.SceneObject.GetComponent<RightMenuItem>()!;

    private string[] Buttons => [.. _menu.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name)];

    /// <summary>
    /// Reads the icon back by its width: 3 is add, 4 remove, 5 normal and 6 disable, as
    /// LayerMenuData made them.
    /// </summary>
    private static int IconSize(RightMenuItem item) => item.image!.Sprite!.Texture.Width;

    /// <summary>One character a structure: + shown, - hidden.</summary>
    private string Shown => string.Concat(Enumerable.Range(0, 8).Select(i => S(i).isActive ? '+' : '-'));

    /// <summary>
    /// The default list mixes good and bad entries: "x" is not a number, 11 has no group row, and 9
    /// has no structure in the topic. That leaves four buttons from seven entries. The topic must
    /// be on disk before the engine initialises from it.
    /// </summary>
    private void Open(string rmList = "3,x,5,7,9,11,13")
    {
        var codes = string.Join(",", Enumerable.Range(0, 8).Select(i => $"\"{TopicFixture.Name(i)}\":1"));
        TopicFixture.WriteTopic(Topic, "{" + codes + "}", rmList);
        _engine = _topic.NewEngine();
        _engine.Init_SceneModels(Topic, false);
    }

    [Fact]
    public void The_build_makes_one_button_per_group_with_layers_in_the_order_of_the_ids()
    {
        Open();

        Assert.Equal(["骨学", "动脉", "静脉", "神经"], Buttons);
        Assert.Contains(_topic.Harness.Console, c => c.Message.Contains("layer menu group id is not a number: x", StringComparison.Ordinal));
        var bones = Item("骨学");
        // Levels run from 0, with nothing of the group shown, to 3, with everything shown, and a
        // fresh group starts at the top.
        Assert.Equal((0, 3, 3), (bones.rmg!.minlayerNo, bones.rmg.maxlayerNo, bones.rmg.currentlayerNo));
        Assert.False(bones.isAdd);
        Assert.Equal(4, IconSize(bones)); // three layers or more: the remove icon
        Assert.Equal(1f, bones.blueImgeTf!.FillAmount);
        Assert.Equal("", bones.rmg.addImage_base64);
        // One or two layers: the icons are the enabled and disabled looks.
        var arteries = Item("动脉");
        Assert.Equal(5, IconSize(arteries));
        // The rows give this group layer 1 alone; key 0 is added so that a one-layer group has a
        // level to switch off to.
        Assert.Equal([0, 1], arteries.rmg!.layers.Keys.Order());
        Assert.Equal(3, Item("静脉").rmg!.currentlayerNo);
        Assert.Equal([1, 3], Item("静脉").rmg!.layers.Keys.Order()); // a layer of missing structures is left out
        Assert.Same(S(0), Assert.Single(bones.getguge()));
        Assert.Empty(Item("神经").getguge()); // no layer 1
    }

    [Fact]
    public void A_group_of_three_layers_peels_from_the_outside_and_comes_back_from_the_inside()
    {
        Open();
        var bones = Item("骨学");
        var press = bones.GetComponent<Button>()!;
        // The label says how many layers show, which the icon's "+" or "-" changes.
        (int Level, float Gauge, string Shown, int Icon, string Label)[] presses =
        [
            (2, 2 / 3f, "++--++++", 4, "骨学\n2/3层"),
            (1, 1 / 3f, "+---++++", 4, "骨学\n1/3层"),
            (0, 0f, "----++++", 3, "骨学\n0/3层"),
            (1, 1 / 3f, "+---++++", 3, "骨学\n1/3层"),
            (2, 2 / 3f, "++--++++", 3, "骨学\n2/3层"),
            (3, 1f, "++++++++", 4, "骨学\n3/3层"),
            (2, 2 / 3f, "++--++++", 4, "骨学\n2/3层"),
        ];

        var label = bones.Transform.Find(RightMenuItem.LabelName)!.SceneObject.GetComponent<Text>()!;
        // The level goes 3, 2, 1, 0, 1, 2, 3, 2: the direction turns at both ends. The icon turns
        // with it, so reaching 0 already shows the add icon (3) and reaching 3 the remove icon
        // (4). The gauge is the level divided by the top level, such as 2/3.
        foreach (var expected in presses)
        {
            press.PerformClick();
            Assert.Equal(expected, (bones.rmg!.currentlayerNo, bones.blueImgeTf!.FillAmount, Shown, IconSize(bones), label.Content));
        }

        Assert.Contains("layer :3-------------,bone_002,bone_003", _topic.Harness.LogText);
    }

    [Fact]
    public void Each_press_records_an_undo_snapshot_that_takes_it_back()
    {
        Open();
        var bones = Item("骨学");
        bones.ChangeLayer(false);
        bones.ChangeLayer(false);
        Assert.Equal(2, _topic.Undo!.indexId);

        // Two presses went 3 to 2 to 1. The first undo returns to level 2, with s0 and s1 still
        // shown, and the second to the opening view.
        _topic.Undo.RevocationCommand();
        Assert.Equal("++--++++", Shown);
        _topic.Undo.RevocationCommand();
        Assert.Equal("++++++++", Shown);

        bones.ChangeLayer(true);
        Assert.Equal(0, _topic.Undo.indexId);
    }

    [Fact]
    public void A_group_with_a_gap_peels_past_it_at_once_and_a_one_layer_group_switches()
    {
        Open();
        var veins = Item("静脉");
        // Layer 2 was left out of the build, so one press goes from 3 straight to 1 and hides just
        // s6; a level of 2 would cost the user a press with no visible effect.
        veins.ChangeLayer(false);
        Assert.Equal(1, veins.rmg!.currentlayerNo);
        Assert.Equal("++++++-+", Shown);

        var nerves = Item("神经");
        // The same call hides the group and then restores it, since a single layer only switches
        // between 0 and its own number, 2. The icon follows as disabled (6) and normal (5). The
        // "-" left at the end is s6, peeled from the veins above.
        nerves.ChangeLayer(false);
        Assert.Equal((0, true, 6), (nerves.rmg!.currentlayerNo, nerves.isAdd, IconSize(nerves)));
        nerves.ChangeLayer(false);
        Assert.Equal((2, false, 5), (nerves.rmg!.currentlayerNo, nerves.isAdd, IconSize(nerves)));
        Assert.Equal("++++++-+", Shown);
    }

    [Fact]
    public void A_selected_structure_stays_when_its_layer_is_peeled_and_does_not_hold_the_level()
    {
        Open();
        // s2 and s3 form the top layer. With s2 selected, the press hides s3 alone, yet the level
        // still drops to 2: a selected structure does not count as keeping its layer shown.
        _engine.ChooseModel(S(2));
        var bones = Item("骨学");

        bones.ChangeLayer(false);

        Assert.True(S(2).isActive);
        Assert.False(S(3).isActive);
        Assert.Equal(2, bones.rmg!.currentlayerNo);
    }

    [Fact]
    public void The_level_follows_hiding_elsewhere_at_the_next_refresh_while_the_scene_runs()
    {
        Open();
        var bones = Item("骨学");
        S(2).BecomeHide();
        S(3).BecomeHide();

        // Forty steps leave plenty of frames for a refresh, so an unchanged level here means the
        // state held it back, not that too little time had passed.
        _topic.Step(40);
        Assert.Equal(3, bones.rmg!.currentlayerNo); // not running yet

        PublicClass.appstate = App_State.Running;
        _topic.Step(40);
        Assert.Equal(2, bones.rmg.currentlayerNo);
        Assert.Equal(2 / 3f, bones.blueImgeTf!.FillAmount);
    }

    [Fact]
    public void Whole_groups_peel_and_come_back_by_name()
    {
        Open();

        _engine.SendHideMessage("骨学");
        Assert.Equal("----++++", Shown);
        // Three layers went, but the undo index stands at 0, where two single presses bring it to
        // 2: hiding a whole group is not recorded layer by layer.
        Assert.Equal(0, _topic.Undo!.indexId);

        _engine.SendHideMessage("静脉");
        // The bones come back in full while s5 and s6 of the veins stay hidden, so a group message
        // touches its own structures alone.
        _engine.SendShowMessage("骨学");
        Assert.Equal("+++++--+", Shown);
        Assert.Equal(3, Item("骨学").rmg!.currentlayerNo);
    }

    // A group whose level cannot move never turns its direction; peeling or restoring it all
    // still comes to an end.
    [Fact]
    public void Peeling_or_restoring_a_stuck_group_ends()
    {
        Open();
        S(2).isIgnore = true; // shown and left alone by the menu: layer 3 stays the level
        // With s2 still shown, layer 3 counts as present, so the level stays at 3 and the peel
        // goes no deeper than s3. No time limit guards these calls; a loop waiting for level 0
        // would hang the run instead of failing an assertion.
        _engine.SendHideMessage("骨学");
        Assert.Equal("+++-++++", Shown);
        Assert.Equal(3, Item("骨学").rmg!.currentlayerNo);

        S(2).isIgnore = false;
        // Multi-selection must be on before the two choices so that the second adds to the first.
        // With both s2 and s3 selected, nothing in layer 3 counts towards the level, which
        // therefore reads 2 even when every structure is shown.
        _engine.Multi_Selection = true;
        _engine.ChooseModel(S(2));
        _engine.ChooseModel(S(3)); // the whole top layer selected: the level never reaches it
        _engine.SendHideMessage("骨学");
        _engine.SendShowMessage("骨学");
        Assert.Equal("++++++++", Shown);
        Assert.Equal(2, Item("骨学").rmg!.currentlayerNo);
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AQID")] // Base64, but not an image
    public void A_bad_icon_text_loses_that_button_only(string icon)
    {
        // Replaces the constructor's groups with three, of which just the first has a bad icon;
        // the layers written before still apply. The other two buttons must appear with their
        // normal icon.
        WriteGroups((3, "骨学", icon), (5, "动脉", AddIcon), (7, "静脉", AddIcon));
        Open("3,5,7");
        _topic.Step();

        Assert.Equal(["动脉", "静脉"], Buttons);
        Assert.Equal(5, IconSize(Item("动脉")));
    }

    [Fact]
    public void A_rebuild_replaces_the_buttons_and_a_database_without_the_tables_builds_none()
    {
        Open();
        var old = Item("骨学");

        _menu.InitRightMenuManager(["5"], SceneModels.MainDatabase);
        // The old buttons are gone only after a step, so the checks on them and on the new list
        // have to wait for it.
        _topic.Step();
        Assert.True(old.IsDestroyed);
        Assert.Equal(["动脉"], Buttons);

        // This database has no menu tables. The old buttons still go and the new name is kept, but
        // no open database is held.
        _menu.InitRightMenuManager(["3"], "other.db");
        _topic.Step();
        Assert.Empty(_menu.Transform.Children);
        Assert.Null(_menu.local_db);
        Assert.Equal("other.db", _menu.db_name);
    }
}
