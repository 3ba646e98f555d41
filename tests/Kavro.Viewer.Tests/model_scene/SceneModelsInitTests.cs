/*
 * Checks how a new engine registers a topic's structures and what it keeps as their starting
 * state. With false as the last argument, Init_SceneModels does the whole work within the call.
 * With true it only prepares, and the caller runs init2 to register structures and then init3 or
 * InitModelState for the second phase. init2 comes as a direct call returning whether it is done,
 * and as a routine that reports through a callback while the fixture steps frames. The loaded
 * structures are looked up in the static PublicClass.id_model_dic, so a name missing there stands
 * for a bundle still loading.
 */
using System.Collections;

namespace Kavro.Tests.ModelScene;

public sealed class SceneModelsInitTests
{
    /// <summary>
    /// Structures are found by exact name, so a suffix added by instantiating would break the
    /// lookups by name, the positions and the snapshots alike.
    /// </summary>
    [Fact]
    public void A_topic_of_hundreds_of_structures_registers_by_name_without_clone_suffixes()
    {
        using var topic = new TopicFixture(structures: 300);
        var engine = topic.OpenTopic();

        Assert.Same(engine, SceneModels.instance);
        Assert.Equal(300, engine.Models.Count);
        Assert.Equal(300, engine.scope_model_numbers);
        Assert.Equal(TopicFixture.Name(0), engine.Get_scope_models()[0].SceneObject.Name);
        // The last structure stands at x = 299, its own index, which shows that names and
        // positions were not shifted against each other.
        Assert.Equal(new Vector3(299, 0, 0), engine.scope_scene_model_position[TopicFixture.Name(299)]);
        Assert.All(engine.Get_scope_models(), m => Assert.True(m.isActive));
        Assert.Same(topic.Structure(7).SceneObject, engine.ReturnModelByName(TopicFixture.Name(7)));
        Assert.Equal(300, engine.InitState!.Count);
        Assert.Contains("init_model_cousor 300 -- scope_scene_model_name.Count:300", topic.Harness.LogText);
    }

    /// <summary>
    /// An unknown topic number is logged and leaves an engine with empty collections; it does not
    /// throw.
    /// </summary>
    [Fact]
    public void A_missing_topic_leaves_an_empty_engine()
    {
        using var topic = new TopicFixture();
        var engine = topic.NewEngine();
        engine.Init_SceneModels("NOPE", false);
        Assert.Empty(engine.Models);
        Assert.Empty(engine.scope_scene_model_name);
        Assert.Contains(topic.Harness.Console, c => c.Message == "GetStructList: NOPE; null");
    }

    /// <summary>
    /// Nothing to register counts as finished: init2 returns true even with canFail false, so a
    /// caller waiting for it does not wait for ever.
    /// </summary>
    [Fact]
    public void An_empty_structure_list_registers_nothing_and_reports_done()
    {
        using var topic = new TopicFixture();
        TopicFixture.WriteTopic("EMPTY", "{}");
        var engine = topic.NewEngine();
        engine.Init_SceneModels("EMPTY", true);
        Assert.True(engine.init2(canFail: false));
        Assert.Empty(engine.Models);
    }

    /// <summary>
    /// Each list breaks in its own way: a repeated name, a code given as text, a lone surrogate in
    /// a name, an array in place of an object, and JSON cut short. One bad entry drops the whole
    /// list, so the valid bone_000 is not registered either.
    /// </summary>
    [Theory]
    [InlineData("""{"bone_000":1,"bone_001":1,"bone_000":2}""", "Duplicate property 'bone_000'")]
    [InlineData("""{"bone_000":1,"bone_001":"1"}""", "The display code of bone_001 is not a number")]
    [InlineData("""{"bone_000":1,"bone_\ud800":1}""", "surrogate")]
    [InlineData("""["bone_000"]""", "not an object")]
    [InlineData("""{"bone_000":1""", "")]
    public void An_unreadable_structure_list_gives_a_topic_without_structures_that_still_initialises(string submodelList, string reason)
    {
        using var topic = new TopicFixture();
        TopicFixture.WriteTopic("BAD", submodelList, rmList: "3,4");
        var engine = topic.NewEngine();
        engine.Init_SceneModels("BAD", false);

        Assert.Same(engine, SceneModels.instance);
        Assert.Empty(engine.Models);
        Assert.Empty(engine.ModelDisplayFormartDic);
        // The removal list is read apart from the structure list and survives its failure.
        Assert.Equal(["3", "4"], engine.temp_rm_list!);
        Assert.NotNull(engine.InitState); // phase two ran to its end
        var errors = topic.Harness.Console.Where(c => c.Kind == LogKind.Error).Select(c => c.Message).ToList();
        Assert.Equal(2, errors.Count); // the message, then the stack trace, once
        Assert.Contains(reason, errors[0], StringComparison.Ordinal);
        Assert.Contains(" at ", errors[1], StringComparison.Ordinal);
        Assert.DoesNotContain(topic.Harness.Console, c => c.Kind == LogKind.Exception);

        // The staged form reports done at once; the next topic opens as usual.
        var staged = topic.NewEngine();
        staged.Init_SceneModels("BAD", true);
        Assert.True(staged.init2(canFail: false));
        // Six is the number of structures the fixture writes when none is given.
        Assert.Equal(6, topic.OpenTopic().Models.Count);
    }

    /// <summary>
    /// No frame is stepped between the two openings, so the first engine has to be gone by the time
    /// the second call returns, not at the end of a frame.
    /// </summary>
    [Fact]
    public void A_new_engine_destroys_the_previous_one_at_once()
    {
        using var topic = new TopicFixture();
        var first = topic.OpenTopic();
        var second = topic.OpenTopic();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, SceneModels.instance);
    }

    /// <summary>
    /// Values on both sides of the limits: -2 gives translucent but -1.5 normal; 0.05 and -0.05
    /// give hidden but 0.1 normal.
    /// </summary>
    private static readonly float[] Codes = [-2f, -1.5f, 0.05f, -0.05f, 0.1f, 1f];

    [Fact]
    public void Display_codes_apply_to_the_staged_registration_only()
    {
        using var topic = new TopicFixture(structures: Codes.Length, code: i => Codes[i]);
        var engine = topic.NewEngine();
        engine.Init_SceneModels(TopicFixture.TopicNo, true);
        bool? done = null;
        engine.StartRoutine(engine.init2(r => done = r, canFail: false));
        topic.Step(3);

        Assert.True(done);
        var looks = Enumerable.Range(0, Codes.Length).Select(i => Look(topic.Structure(i))).ToArray();
        Assert.Equal(["translucent", "normal", "hidden", "hidden", "normal", "normal"], looks);

        // The same topic opened in one call ignores the codes: even the structures with -2 and
        // 0.05 come out normal.
        var immediate = topic.OpenTopic();
        Assert.All(immediate.Get_scope_models(), m => Assert.Equal("normal", Look(m)));
    }

    /// <summary>
    /// Returns the full material name, and "hidden" for an inactive structure whatever its
    /// material.
    /// </summary>
    private static string Look(Model m) =>
        !m.SceneObject.ActiveSelf ? "hidden" : m.GetComponent<MeshRenderer>()!.SharedMaterial!.Name;

    /// <summary>
    /// Registration follows the order of the list and does not jump over a structure that is still
    /// loading, unless canFail allows it.
    /// </summary>
    [Fact]
    public void The_staged_registration_waits_for_bundles_and_gives_each_frame_at_most_25()
    {
        using var topic = new TopicFixture(structures: 60);
        var engine = topic.NewEngine();
        engine.Init_SceneModels(TopicFixture.TopicNo, true);

        // Structure 40's bundle has not loaded yet.
        PublicClass.id_model_dic!.Remove(TopicFixture.Name(40));
        var results = new List<bool>();
        var counts = new List<int>();
        engine.StartRoutine(engine.init2(results.Add, canFail: false));
        for (var i = 0; i < 5; i++)
        {
            topic.Step();
            counts.Add(engine.Models.Count);
        }

        // The first step registers 25 and the second the 15 that remain before index 40, where the
        // missing structure holds up the rest. The callback gets a single false over the five
        // steps, so the caller knows it has to ask again.
        Assert.Equal([25, 40, 40, 40, 40], counts);
        Assert.Equal([false], results);
        Assert.Equal(40, engine.init_model_cousor);

        // With canFail true the missing structure is given up: the cursor reaches 60 while only 59
        // are registered, and the result is true.
        engine.StartRoutine(engine.init2(results.Add, canFail: true));
        topic.Step(3);
        Assert.Equal([false, true], results);
        Assert.Equal(59, engine.Models.Count);
        Assert.Equal(60, engine.init_model_cousor);
    }

    /// <summary>
    /// Four steps leave the phase unfinished and the fifth completes it, which makes six frames
    /// when the one it starts in is counted.
    /// </summary>
    [Fact]
    public void Staged_phase_two_finishes_on_its_sixth_frame()
    {
        using var topic = new TopicFixture(structures: 4, code: i => i == 2 ? 0 : 1);
        var engine = topic.NewEngine();
        engine.Init_SceneModels(TopicFixture.TopicNo, true);
        // Phase two records what is registered, so init2 has to run first; four structures fit in
        // one call.
        engine.init2(false);
        var done = false;
        engine.StartRoutine(engine.init3(TopicFixture.TopicNo, () => done = true));
        topic.Step(4);
        Assert.False(done);
        topic.Step();
        Assert.True(done);
        // Structure 2 has code 0, yet it has an entry in the starting state like the shown ones.
        Assert.Equal(4, engine.InitState!.Count);
    }

    /// <summary>
    /// The scope decides what is registered, the initial list what is shown. A scope name that is
    /// not loaded is logged and skipped, so six names give five structures.
    /// </summary>
    [Fact]
    public void By_list_the_scope_beyond_the_initial_list_starts_hidden()
    {
        using var topic = new TopicFixture(structures: 5);
        var engine = topic.NewEngine();
        var scope = Enumerable.Range(0, 5).Select(TopicFixture.Name).Append("not_loaded").ToList();
        engine.Init_SceneModelsByList([TopicFixture.Name(0), TopicFixture.Name(1)], scope, null, null, false);

        Assert.Equal(5, engine.Models.Count);
        Assert.Equal([true, true, false, false, false], engine.Get_scope_models().Select(m => m.isActive));
        Assert.Contains(topic.Harness.Console, c => c.Message == "not_loaded数据表缺失，或 公共库不存在 ");
        Assert.False(engine.CompareHideState(topic.Structure(0)));
        // Structure 4 is inactive now, but CompareHideState answers false: it does not simply
        // report whether a structure is hidden at the moment.
        Assert.False(engine.CompareHideState(topic.Structure(4))); // outside the initial list
    }

    [Fact]
    public void A_structure_hidden_by_its_code_counts_as_hidden_at_the_start()
    {
        using var topic = new TopicFixture(structures: 3, code: i => i == 1 ? 0 : 1);
        var engine = topic.NewEngine();
        engine.Init_SceneModels(TopicFixture.TopicNo, true);
        engine.StartRoutine(engine.init2(_ => { }, canFail: true));
        topic.Step(2);
        // Has to come after the registration steps, since it takes the present visibility as the
        // starting state; code 0 has hidden structure 1 by then.
        engine.InitModelState();
        Assert.True(engine.CompareHideState(topic.Structure(1)));
        Assert.False(engine.CompareHideState(topic.Structure(0)));
    }

    [Fact]
    public void The_camera_fit_centres_the_pivot_on_the_model_and_backs_off_to_fit_it()
    {
        using var topic = new TopicFixture(structures: 3);
        topic.OpenTopic();
        var pivot = topic.Camera.Transform.Parent!;
        // The structures lie along x at 0, 1 and 2, so the middle of their bounds is x = 1.
        Assert.Equal(new Vector3(1, 0, 0), pivot.Position);
        // Bounds from x -0.5 to 2.5: radius of the box = sqrt(1.5² + 0.5² + 0.5²). From where the camera
        // stands, the sphere round it, with its margin, is as high as the free part of the screen.
        var seen = MathF.Sqrt(2.75f) * SceneModels.FrameMargin / (topic.Camera.Transform.LocalPosition.Z * MathF.Tan(topic.Camera.FieldOfView * 0.5f * 0.017453292f));
        // The half sizes 1.5, 0.5 and 0.5 give 2.25 + 0.25 + 0.25 = 2.75 under the root. Dividing
        // the enlarged radius by half the view height at the camera's distance gives the share of
        // the screen height it fills, compared to three decimals.
        Assert.Equal(ViewerScreen.FreeView(1280, 720).Y, seen, 3);
    }

    /// <summary>
    /// A snapshot is filled by its constructor from the current engine, so it shows the state at
    /// the moment it is created.
    /// </summary>
    [Fact]
    public void Snapshots_list_every_structure_with_one_pivot_position()
    {
        using var topic = new TopicFixture(structures: 4);
        // No topic is open yet, so there is nothing to list and the dictionary stays null, not
        // empty.
        Assert.Null(new SceneModelState().SceneModelStateDict);

        var engine = topic.OpenTopic();
        engine.ChooseModelByName(TopicFixture.Name(1));
        engine.Fade();
        topic.Structure(2).BecomeHide();
        var snapshot = new SceneModelState().SceneModelStateDict!;

        Assert.Equal(Enumerable.Range(0, 4).Select(TopicFixture.Name), snapshot.Keys);
        Assert.True(snapshot[TopicFixture.Name(1)].isSeleted);
        Assert.True(snapshot[TopicFixture.Name(1)].isFade);
        Assert.False(snapshot[TopicFixture.Name(2)].isActive);
        // The pivot position is stored with each structure but must be the same in every entry,
        // while each position is the structure's own, such as x = 3 for structure 3.
        Assert.Single(snapshot.Values.Select(s => s.Boxposition).Distinct());
        Assert.Equal(3f, snapshot[TopicFixture.Name(3)].position.x);
    }
}
