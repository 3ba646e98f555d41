/*
 * Exercises isolating a selection and splitting structures apart in the scene engine. Tests place
 * structures through Open, which also creates the engine, then select with ChooseModel and call
 * ISO, or pass a text to SplitModel. Results are read from the looks string, the pivot, the camera
 * and the undo index. Relation rows must be in the database before InitRelation reads them. xUnit
 * builds a new instance for each test, so the topic fixture is not shared between them.
 */
namespace Kavro.Tests.ModelScene;

public sealed class IsolateSplitTests : IDisposable
{
    private readonly TopicFixture _topic = new(structures: 5);
    /// <summary>
    /// Null until Open has run, so each test calls Open before touching the engine.
    /// </summary>
    private SceneModels _engine = null!;

    public void Dispose() => _topic.Dispose();

    private Model S(int i) => _topic.Structure(i);

    /// <summary>One letter a structure: n normal, h highlight, t translucent, - hidden.</summary>
    private string Looks => string.Concat(Enumerable.Range(0, 5).Select(i =>
        !S(i).SceneObject.ActiveSelf ? "-" : S(i).GetComponent<MeshRenderer>()!.SharedMaterial!.Name[..1]));

    private Transform Camera => _topic.Rig.Transform;

    /// <summary>
    /// Positions are set before the topic opens, so the engine starts from them; a structure not
    /// listed stays at x = its index.
    /// </summary>
    private void Open(params (int Index, Vector3 Position)[] places)
    {
        foreach (var (index, position) in places)
        {
            S(index).Transform.Position = position;
        }

        _engine = _topic.OpenTopic();
    }

    private static Vector3 V(string text) => PublicTools.Str2Vector3(text);

    // The pivot goes to the middle of the box of the selected structures' positions.
    [Theory]
    [InlineData("(2,1,-3)", "", "", "(2,1,-3)")]
    [InlineData("(-1,0,0)", "(5,0,0)", "", "(2,0,0)")]
    [InlineData("(-1,2,0)", "(5,0,4)", "(1,-2,1)", "(2,0,2)")]
    public void Isolating_centres_the_pivot_on_the_selection(string a, string b, string c, string pivot)
    {
        // Empty texts are dropped before numbering, so the remaining places go to structures 0, 1,
        // 2 without gaps.
        var places = new[] { a, b, c }.Where(t => t.Length > 0).Select((t, i) => (i, V(t))).ToArray();
        Open(places);
        // Without multi-selection the later picks would not add to the first, and the pivot would
        // not cover them all.
        _engine.Multi_Selection = true;
        foreach (var (index, _) in places)
        {
            _engine.ChooseModel(S(index));
        }

        _engine.ISO();

        // In the third row the box runs from (-1,-2,0) to (5,2,4), so its middle is (2,0,2); an
        // average of the three points would give x = 5/3 instead.
        Assert.Equal(V(pivot), _topic.Pivot.LocalPosition);
    }

    [Fact]
    public void Isolate_shows_the_selection_alone_and_the_second_press_restores_camera_and_structures()
    {
        Open((2, new Vector3(2, 1, -3)));
        S(4).BecomeTranslucent();
        var pivotBefore = _topic.Pivot.LocalPosition;
        // The pan of (0.3, 0.2) at distance 6 gives the restore something to bring back: isolating
        // drops the pan and keeps the distance, leaving returns both.
        _topic.Rig.TranslateOpera(new Vector3(0.3f, 0.2f, 6));
        _engine.ChooseModel(S(2));

        _engine.ISO();

        Assert.True(_engine.isISO);
        Assert.Equal("--h--", Looks);
        Assert.Equal(new Vector3(2, 1, -3), _topic.Pivot.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 6), Camera.LocalPosition);
        Assert.Equal(1, _topic.Undo!.indexId);

        _engine.ISO();

        Assert.False(_engine.isISO);
        Assert.Equal("nnhnn", Looks); // the structure translucent before isolating comes back normal
        Assert.Equal(pivotBefore, _topic.Pivot.LocalPosition);
        Assert.Equal(new Vector3(0.3f, 0.2f, 6), Camera.LocalPosition);
        // The rig's own numbers must agree with the restored camera, or the next zoom would start
        // from another distance.
        Assert.Equal(6f, _topic.Rig.fix_dis);
        Assert.Equal(6f, _topic.Rig.distance);
        Assert.Equal(1, _topic.Undo.indexId); // leaving records nothing
    }

    [Fact]
    public void Undo_after_isolating_brings_back_the_structures_and_the_pivot()
    {
        Open();
        var pivot = _topic.Pivot.Position;
        _engine.ChooseModel(S(1));
        _engine.ISO();

        _topic.Undo!.RevocationCommand();

        // Undo also takes away the highlight that the selection gave structure 1, unlike a second
        // ISO, which keeps it.
        Assert.Equal("nnnnn", Looks);
        Assert.Equal(pivot, _topic.Pivot.Position);
        Assert.Equal(0, _topic.Undo.indexId);
    }

    [Fact]
    public void Isolated_structures_move_under_the_model_parent_keeping_their_place()
    {
        var modelParent = new SceneObject(SceneModels.ModelParentName);
        // The parent is offset by 5 in y so that a kept local position would show: the structure
        // would then stand at (1,6,1) and not (1,1,1).
        modelParent.Transform.Position = new Vector3(0, 5, 0);
        Open((3, new Vector3(1, 1, 1)));
        _engine.ChooseModel(S(3));

        _engine.ISO();
        _engine.ISO();

        // After leaving isolation the structure stays under the model parent; an unselected one
        // never left the topic's root.
        Assert.Same(modelParent.Transform, S(3).Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 1), S(3).Transform.Position);
        Assert.Same(_topic.Root.Transform, S(0).Transform.Parent);
    }

    [Fact]
    public void Without_a_selection_isolate_does_nothing_either_way()
    {
        Open();
        _engine.ISO();
        Assert.False(_engine.isISO);
        Assert.Equal(0, _topic.Undo!.indexId);

        _engine.ChooseModel(S(0));
        _engine.ISO();
        // Clearing the selection while isolated removes the highlight but shows nothing again, so
        // the next ISO finds no selection and returns without leaving.
        _engine.CancleSelect();
        _engine.ISO(); // the view stays isolated until a reset

        Assert.True(_engine.isISO);
        Assert.Equal("n----", Looks);
    }

    // Every split text is recorded (action and undo snapshot) before it is read; only a good text
    // naming a registered structure moves it.
    [Theory]
    [InlineData("bone_000$(1.5,0,-2)", "(1.5,0,-2)")]
    [InlineData("bone_000$(1, 2, 3)$ignored", "(1,2,3)")]
    [InlineData("bone_000", "(0,0,0)")]
    [InlineData("bone_000$(1,x,0)", "(0,0,0)")]
    [InlineData("bone_000$", "(0,0,0)")]
    [InlineData("nobody$(1,0,0)", "(0,0,0)")]
    public void Split_moves_a_structure_to_the_place_its_text_gives(string text, string place)
    {
        Open();

        _engine.SplitModel(text);

        // For the rows with a bad text or unknown name the expected place is simply where bone_000
        // started.
        Assert.Equal(V(place), S(0).Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), S(1).Transform.Position);
        Assert.Equal(1, _topic.Undo!.indexId);
    }

    [Fact]
    public void Split_carries_the_relation_group_by_the_same_offset_and_reset_puts_them_back()
    {
        // Structures 0 and 2 share group g, 4 is in another group and 1 has no row, so only 2
        // should follow 0.
        WriteRelations(("bone_000", "g"), ("bone_002", "g"), ("bone_004", "h"));
        Open();
        _engine.InitRelation();

        _engine.SplitModel("bone_000$(0,2,1)");

        // The offset is target minus start, (0,2,1), and is added to the partner: (2,0,0) becomes
        // (2,2,1).
        Assert.Equal(new Vector3(0, 2, 1), S(0).Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), S(2).Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), S(1).Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), S(4).Transform.Position);

        _topic.Undo!.RevocationCommand(); // undo restores looks, not places
        Assert.Equal(new Vector3(2, 2, 1), S(2).Transform.Position);
        _engine.ResetAllModels(false);
        Assert.Equal(new Vector3(0, 0, 0), S(0).Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), S(2).Transform.Position);
    }

    [Fact]
    public void A_group_move_of_a_structure_without_an_initial_place_is_logged_and_moves_nothing()
    {
        WriteRelations(("ghost", "g"), ("bone_001", "g"));
        Open();
        _engine.InitRelation();

        // The offset needs the moved structure's initial place, and ghost has none. The group move
        // logs this and leaves its partner alone, whereas getPos called directly throws for the
        // same name.
        _engine.relationModelSplite("ghost", new Vector3(5, 5, 5));

        Assert.Equal(new Vector3(1, 0, 0), S(1).Transform.Position);
        Assert.Contains("getPos null", _topic.Harness.LogText);
        Assert.Throws<KeyNotFoundException>(() => _engine.getPos("ghost"));
        Assert.Equal(new Vector3(3, 0, 0), _engine.getPos("bone_003"));
    }

    /// <summary>
    /// Stores each name with its group key in hide_id, numbering ids from 1, and closes the
    /// database before the engine reads it.
    /// </summary>
    private static void WriteRelations(params (string Name, string Group)[] rows)
    {
        var db = new DbRepository<ModelRelationModel>();
        db.DataService("kavroi.db");
        db.CreateTable();
        var id = 1;
        foreach (var (name, group) in rows)
        {
            db.Insert(new ModelRelationModel { id = id++, name = name, hide_id = group });
        }

        db.Close();
    }
}
