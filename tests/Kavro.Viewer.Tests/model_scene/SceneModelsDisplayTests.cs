/*
 * Checks what the engine's display commands (choose, hide, fade, show and their forms for the
 * structures outside the selection) do to the look, the selection, the undo records and the lesson
 * recorder. xUnit builds the class anew for each test case, so a case starts from a newly opened
 * topic of five structures and ends by disposing its fixture. A test acts on the engine or
 * straight on a structure, then compares the letters of Looks and the indexes of Selection. Those
 * indexes come from the static PublicClass.AllModels, which must list this topic's structures in
 * their order.
 */
namespace Kavro.Tests.ModelScene;

public sealed class SceneModelsDisplayTests : IDisposable
{
    private readonly TopicFixture _topic = new(structures: 5);
    private readonly SceneModels _engine;

    public SceneModelsDisplayTests() => _engine = _topic.OpenTopic();

    public void Dispose() => _topic.Dispose();

    private Model S(int i) => _topic.Structure(i);

    /// <summary>
    /// The whole word "hidden" keeps an inactive structure apart from the "h" of a highlighted one;
    /// Looks turns it into a dash. Activity is tested first, so the material of a hidden structure
    /// is not read.
    /// </summary>
    private string Look(int i) => !S(i).SceneObject.ActiveSelf ? "hidden" : S(i).GetComponent<MeshRenderer>()!.SharedMaterial!.Name[..1];

    /// <summary>One letter a structure: n normal, h highlight, t translucent, - hidden.</summary>
    private string Looks => string.Concat(Enumerable.Range(0, 5).Select(i => Look(i) == "hidden" ? "-" : Look(i)));

    /// <summary>
    /// Gives positions in AllModels in the order getSelects returns them, such as "0,1"; a selected
    /// structure missing from that list would show as -1.
    /// </summary>
    private string Selection => string.Join(",", _engine.getSelects().Select(m => PublicClass.AllModels.IndexOf(m)));

    /// <summary>
    /// With single selection, a tap on 1 after 0 moves the highlight, and a second tap on 1 clears
    /// it. With multi-selection, each tap flips only its own structure: "0 1 0" leaves 1 alone
    /// selected.
    /// </summary>
    [Theory]
    [InlineData(false, "0 1", "nhnnn", "1")]
    [InlineData(false, "0 1 1", "nnnnn", "")]
    [InlineData(true, "0 1", "hhnnn", "0,1")]
    [InlineData(true, "0 1 0", "nhnnn", "1")]
    public void Taps_toggle_the_selection(bool multi, string taps, string looks, string selection)
    {
        _engine.Multi_Selection = multi;
        foreach (var tap in taps.Split(' '))
        {
            _engine.ChooseModel(S(int.Parse(tap)));
        }

        Assert.Equal(looks, Looks);
        Assert.Equal(selection, Selection);
    }

    /// <summary>
    /// Structure 0 is faded while selected, so ending the selection empties the list but must not
    /// reset its material. Tapping a faded structure that is still selected is the other way out,
    /// and that one does return it to normal.
    /// </summary>
    [Fact]
    public void Ending_a_selection_leaves_translucent_structures_as_they_are()
    {
        _engine.ChooseModel(S(0));
        _engine.Fade();
        Assert.True(_engine.Tran_State);
        _engine.CancleSelect();
        Assert.Equal("tnnnn", Looks);
        Assert.Equal("", Selection);

        _engine.ChooseModel(S(1));
        _engine.Fade();
        _engine.ChooseModel(S(1)); // tapped again instead: back to normal
        Assert.Equal("tnnnn", Looks);
    }

    /// <summary>
    /// The second Fade goes back to the highlight and not to normal, because the structure is still
    /// selected. It also has to leave the selection unlocked.
    /// </summary>
    [Fact]
    public void Fade_twice_goes_translucent_then_highlighted()
    {
        _engine.ChooseModel(S(2));
        _engine.Fade();
        Assert.Equal("nntnn", Looks);
        Assert.True(_engine.Tran_State);
        _engine.Fade();
        Assert.Equal("nnhnn", Looks);
        Assert.False(_engine.Tran_State);
        Assert.False(_engine.IsSelectionLock);
    }

    [Fact]
    public void Hide_flips_each_selected_structure()
    {
        _engine.Multi_Selection = true;
        S(1).BecomeHide();
        _engine.ChooseModel(S(0));
        _engine.ChooseModel(S(1)); // shows and highlights it
        // Hides structure 1 behind the selection's back, so the selection now holds one shown
        // structure (0) and one hidden (1). Hide then has to treat them oppositely, giving "-h"
        // for the pair.
        S(1).BecomeHide();

        _engine.Hide();

        Assert.Equal("-hnnn", Looks);
        Assert.False(_engine.Hide_State);
        Assert.False(_engine.IsSelectionLock);
        Assert.Equal("0,1", Selection);
    }

    /// <summary>
    /// Structure 4 starts hidden and 3 translucent, to tell showing from restoring: the second call
    /// shows 4 although it was hidden before, while 3 keeps its translucent material, hence
    /// "hnntn".
    /// </summary>
    [Fact]
    public void Hide_others_twice_restores_everything_outside_the_selection()
    {
        S(4).BecomeHide();
        S(3).BecomeTranslucent();
        _engine.Multi_Selection = true;
        _engine.ChooseModel(S(0));

        _engine.HideOthers();
        Assert.Equal("h----", Looks);
        Assert.True(_engine.HideOther_State);

        _engine.HideOthers();
        Assert.Equal("hnntn", Looks);
        Assert.False(_engine.HideOther_State);

        // Under the lock the next tap starts a new selection.
        _engine.CheckSelection();
        // CheckSelection empties the selection without touching the materials, so structure 0
        // still looks highlighted though it is no longer selected.
        Assert.Equal("", Selection);
        Assert.Equal("hnntn", Looks);
    }

    /// <summary>A selection of a few structures and one of many are told apart by different means; both spare exactly the selection.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void Hide_others_spares_a_selection_of_any_size(int selected)
    {
        // A second, larger fixture is opened here beside the one of the constructor. S, Looks and
        // Selection belong to the five-structure topic, so this test asks its own fixture.
        using var topic = new TopicFixture(structures: 20);
        var engine = topic.OpenTopic();
        engine.Multi_Selection = true;
        for (var i = 0; i < selected; i++)
        {
            engine.ChooseModel(topic.Structure(i));
        }

        engine.HideOthers();
        // Compares position by position: with 3 selected, indexes 0 to 2 must be active and 3 to
        // 19 inactive.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i < selected), Enumerable.Range(0, 20).Select(i => topic.Structure(i).SceneObject.ActiveSelf));

        engine.HideOthers();
        Assert.All(Enumerable.Range(0, 20), i => Assert.True(topic.Structure(i).SceneObject.ActiveSelf));
    }

    /// <summary>
    /// ShowOthers flips the selected structure too: 0 goes hidden, the hidden 1 appears, and 2 to 4
    /// disappear, which reads "-n---".
    /// </summary>
    [Fact]
    public void Show_others_inverts_every_structure_and_fade_others_spares_the_selection()
    {
        _engine.ChooseModel(S(0));
        S(1).BecomeHide();
        _engine.ShowOthers();
        Assert.Equal("-n---", Looks);

        // Structure 0 comes back highlighted, since being hidden did not take it out of the
        // selection. FadeOthers relies on that to spare it.
        _engine.ShowAll();
        Assert.Equal("hnnnn", Looks);
        _engine.FadeOthers();
        Assert.Equal("htttt", Looks);
        Assert.True(_engine.TranOther_State);
    }

    [Fact]
    public void By_name_switches_change_flags_without_recording()
    {
        Assert.Same(S(0).SceneObject, _engine.hidemodel(TopicFixture.Name(0), false));
        Assert.False(S(0).isActive);
        Assert.Null(_engine.hidemodel("unknown", false));

        _engine.Fedamodel(TopicFixture.Name(1));
        Assert.True(S(1).isTranslucent);

        _engine.CloseModelByName(TopicFixture.Name(2));
        Assert.True(S(2).isIgnore);
        _engine.OpenModelByName(TopicFixture.Name(2));
        Assert.False(S(2).isIgnore);
        Assert.True(S(2).SceneObject.ActiveSelf);

        // Choosing by name is no toggle: the second call returns true again and structure 3 stays
        // selected, where a second tap would have cleared it.
        Assert.True(_engine.IsChooseModelByNameSelect(TopicFixture.Name(3)));
        Assert.True(_engine.IsChooseModelByNameSelect(TopicFixture.Name(3)));
        Assert.Equal("3", Selection);
        Assert.False(_engine.IsChooseModelByNameSelect("unknown"));
        // The undo index is still zero after all the calls above, so code that wants these changes
        // to be undoable has to record them itself.
        Assert.Equal(0, _topic.Undo!.indexId);
    }

    /// <summary>
    /// The unknown name is passed over without failing, and the structures left out of the list are
    /// hidden.
    /// </summary>
    [Fact]
    public void Display_models_shows_exactly_the_named_set()
    {
        _engine.DisplayModels([TopicFixture.Name(1), TopicFixture.Name(3), "unknown"]);
        Assert.Equal("-n-n-", Looks);
    }

    /// <summary>
    /// Several kinds of change are piled up first (selection, visibility, material, position, undo
    /// records), so that a reset forgetting one of them fails here.
    /// </summary>
    [Fact]
    public void The_model_reset_brings_back_the_opening_view()
    {
        _engine.Multi_Selection = true;
        _engine.ChooseModel(S(0));
        _engine.HideOthers();
        _engine.Fade();
        S(0).Transform.Position = new Vector3(50, 50, 50);
        // Read just before the reset, as this call must leave the camera where it stands.
        var camera = _topic.Camera.Transform.LocalPosition;
        Assert.True(_topic.Undo!.indexId > 0);

        _engine.ResetAllModels(false);

        Assert.Equal("nnnnn", Looks);
        Assert.Equal(Vector3.Zero, S(0).Transform.Position);
        Assert.Equal("", Selection);
        Assert.Equal(0, _topic.Undo.indexId);
        Assert.Equal(camera, _topic.Camera.Transform.LocalPosition);
    }

    /// <summary>
    /// The order matters for undo: a snapshot taken after the change would bring back the state the
    /// user wants to leave.
    /// </summary>
    [Fact]
    public void Each_change_is_told_to_the_lesson_recorder_then_snapshotted_then_made()
    {
        var element = new SceneObject("model").AddComponent<ModelController>();
        ModelController.instance = element;
        element.isPageRecording = true;
        element.slideTime = 4.5f;

        // Setting the property is itself a recorded action, which is why the queue opens with
        // toggleMs and the parameter "True". Choose carries the structure's name, and Hide, which
        // works on the selection, carries an empty parameter.
        _engine.Multi_Selection = true;
        _engine.ChooseModel(S(0));
        _engine.Hide();

        Assert.Equal([RecordAction.toggleMs, RecordAction.Choose, RecordAction.Hide], element.tempRecordQueue.Select(r => r.ra));
        Assert.Equal(["True", TopicFixture.Name(0), ""], element.tempRecordQueue.Select(r => r.raParams));
        Assert.All(element.tempRecordQueue, r => Assert.Equal(4.5f, r.slideTime));

        // The record pushed by Hide holds the structure still shown.
        var db = new DbRepository<CommandList>();
        db.DataService(CommandManager.DatabaseName);
        var row = db.SelectOne(r => r.id == 1)!;
        db.Close();
        var state = Kavro_DirFiles.Bytes2Object<SceneModelState>(row.modelInfo!)!;
        Assert.True(state.SceneModelStateDict![TopicFixture.Name(0)].isActive);
        Assert.False(S(0).isActive);

        // With page recording off, Show still runs but adds nothing, so the queue keeps its three
        // entries.
        element.isPageRecording = false;
        _engine.Show();
        Assert.Equal(3, element.tempRecordQueue.Count);
    }
}
