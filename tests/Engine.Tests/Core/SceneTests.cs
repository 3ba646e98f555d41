/*
 * Tests how scenes from a SceneCatalog are loaded: at once, on the next frame, over several
 * frames, or beside the active one. The constructor registers two scenes whose builders create
 * objects with probes, and gives an asynchronous load three frames. Loads that are only requested
 * take effect in Step, so these tests check the state before and after it. Only the probe of
 * first-object writes into _journal, which keeps exact comparisons possible.
 */
namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// Takes the lines of probes whose calls no test compares, so that they stay out of _journal.
    /// </summary>
    private static readonly List<string> s_unused = [];
    private readonly List<string> _journal = [];
    private readonly Runtime _runtime;

    public SceneTests()
    {
        // The order of the Add calls gives the build index: first is 0 and second is 1, and the
        // tests load by these numbers.
        var catalog = new SceneCatalog()
            .Add("first", scene =>
            {
                var obj = new SceneObject("first-object");
                var p = obj.AddComponent<Probe>();
                p.Label = "first";
                p.Journal = _journal; // set after adding: creation waits for the builder to finish
                var kept = new SceneObject("kept");
                kept.AddComponent<Probe>().Journal = s_unused;
                SceneObject.KeepAcrossLoads(kept);
            })
            .Add("second", scene => new SceneObject("second-object").AddComponent<Probe>().Journal = s_unused);
        _runtime = new Runtime(new RuntimeOptions { Scenes = catalog, AsyncLoadFrames = 3 });
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void A_builder_sets_fields_before_the_components_are_created()
    {
        _runtime.LoadSceneNow("first");
        // Both lines carry the label and land in the journal, so they were written after the
        // builder had set the two fields. There is no start line because no frame has run yet.
        Assert.Equal(["first.created", "first.enabled"], _journal);
        Assert.Equal("first", _runtime.ActiveScene.Name);
        Assert.Equal(0, _runtime.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_load_by_index_replaces_the_scene_next_frame_and_keeps_objects_kept_across_loads()
    {
        _runtime.LoadSceneNow(0);
        // Taken before the load, since the object can no longer be found by name once its scene is
        // gone.
        var firstProbe = SceneObject.Find("first-object")!.GetComponent<Probe>()!;

        Assert.False(_runtime.IsSceneChangePending);
        _runtime.LoadScene(1);
        Assert.Equal("first", _runtime.ActiveScene.Name);
        Assert.True(_runtime.IsSceneChangePending);
        _runtime.Step();

        Assert.False(_runtime.IsSceneChangePending);
        Assert.Equal("second", _runtime.ActiveScene.Name);
        Assert.True(firstProbe.IsDestroyed);
        Assert.Contains("first.destroyed", _journal);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("second-object"));
    }

    [Fact]
    public void An_async_load_reports_progress_and_waits_for_activation()
    {
        _runtime.LoadSceneNow("first");
        var op = _runtime.LoadSceneAsync("second");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _runtime.Step();
            progress.Add(op.Progress);
        }

        // Progress climbs to 0.9 over the three load frames, 0.3 each, and stays there while
        // activation is held back. Rounding to two places removes the float error of the steps.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 2)));
        Assert.False(op.IsDone);
        Assert.Equal("first", _runtime.ActiveScene.Name);
        Assert.True(_runtime.IsSceneChangePending);

        op.AllowSceneActivation = true;
        // With activation allowed, one more frame finishes the load, and only then does progress
        // reach 1.
        _runtime.Step();
        Assert.False(_runtime.IsSceneChangePending);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("second", _runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_loaded_beside_the_active_one_changes_no_scene()
    {
        _runtime.LoadSceneNow("first");
        _runtime.LoadScene("second", SceneLoadMode.Additive);
        // A replacing load reports a pending change at this point; an additive one does not, as
        // the active scene stays.
        Assert.False(_runtime.IsSceneChangePending);
        _runtime.Step();
        Assert.Equal("first", _runtime.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => _runtime.LoadScene("nowhere"));
        // The catalog holds indexes 0 and 1, so 7 is out of range. Both calls throw at the request
        // and do not wait for the next frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => _runtime.LoadScene(7));
    }

    [Fact]
    public void A_static_reference_into_an_unloaded_scene_reads_as_destroyed()
    {
        _runtime.LoadSceneNow("first");
        Component? published = SceneObject.Find("first-object")!.GetComponent<Probe>();
        _runtime.LoadSceneNow("second");
        // The variable still refers to the old component, so a plain null check would pass it as
        // usable. Alive() turns a destroyed component into null.
        Assert.Null(published.Alive());
        Assert.False(published.IsAlive());
    }
}
