/*
 * Checks a scene's object cache, kept per bundle and by object name, and what releasing objects,
 * bundles or a whole scene leaves behind. Load brings the bundles in through the facade; the tests
 * then look things up on the scene's manager and release mostly through the facade. Objects and
 * bundle handles are fetched before a release, so that their destroyed or unloaded state can be
 * read after the tables have dropped them.
 */
namespace Kavro.Tests.Modules;

/// <summary>The scene's object cache and the releases of objects and bundles.</summary>
public sealed class ObjectCacheTests : IDisposable
{
    private readonly BundleShelf _shelf = new();

    public void Dispose() => _shelf.Dispose();

    private IABManager Scene(string name) => _shelf.Loader.loadManager[name].abManager;

    // Loads every key of the scene and steps until each is answered.
    private void Load(string scene, params string[] keys)
    {
        _shelf.Facade.isStreaming_AssetBundle = false;
        foreach (var key in keys)
        {
            // LoadType.All takes the whole bundle, so no resource name is needed, and every object
            // is in the cache before the test begins.
            _shelf.Request(scene, key, string.Empty, key, LoadType.All);
        }

        _shelf.StepUntil(() => _shelf.Answers.Count >= keys.Length);
        // Cleared so that a test can count its own answers from zero.
        _shelf.Answers.Clear();
    }

    [Fact]
    public void Lookups_are_served_from_the_cache_and_a_missing_name_is_cached_as_nothing()
    {
        _shelf.Bundle("page", texts: ["one", "two"], texture: true);
        _shelf.Manifest().Record("s", "P page");
        _shelf.Request("s", "P", "one", "load");
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);
        var s = Scene("s");

        var one = s.GetSingleResource("page", "one");
        Assert.Same(one, s.GetSingleResource("page", "one"));
        // Once a bundle has cached objects, GetAllResource returns those and does not go to the
        // bundle: it holds one, two and tex, but only "one" was ever taken.
        Assert.Equal(["one"], s.GetAllResource("page").Select(o => o!.Name));

        Assert.Null(s.GetSingleResource("page", "missing"));
        // A missing single name is kept as a null entry, whereas the missing name asked through
        // GetMutiResource below leaves no entry.
        Assert.True(s.loadedObjsList["page"].resObjs.ContainsKey("missing"));
        Assert.Empty(s.GetMutiResource("page", "missing also"));
        Assert.False(s.loadedObjsList["page"].resObjs.ContainsKey("missing also"));
        Assert.Null(s.GetSingleResource("unregistered", "one"));
    }

    [Fact]
    public void A_whole_bundle_taken_first_is_cached_under_each_name()
    {
        _shelf.Bundle("page", texts: ["one", "two"], texture: true);
        _shelf.Manifest().Record("s", "P page");
        Load("s", "P");
        var s = Scene("s");

        // The order is that of the bundle: the texts as written, then the texture, which puts
        // "tex" at index 2 for the lookup below.
        Assert.Equal(["one", "two", "tex"], s.GetAllResource("page").Select(o => o!.Name));
        Assert.Equal(["one", "two", "tex"], s.loadedObjsList["page"].resObjs.Keys);
        Assert.Same(s.GetAllResource("page")[2], s.GetSingleResource("page", "tex"));
    }

    [Fact]
    public void Releasing_objects_unloads_them_but_templates_and_a_later_lookup_takes_them_afresh()
    {
        var template = new SceneObject("Figure");
        _shelf.Bundle("page", texts: ["one"], texture: true, prefab: template);
        _shelf.Manifest().Record("s", "P page");
        Load("s", "P");
        var s = Scene("s");
        var texture = s.GetSingleResource("page", "tex")!;
        var figure = s.GetSingleResource("page", "Figure")!;

        _shelf.Facade.ReleaseSingleObj("s", "P", "tex");
        _shelf.Facade.ReleaseSingleObj("s", "P", "Figure");
        Assert.True(texture.IsDestroyed);
        Assert.False(figure.IsDestroyed);
        // The entry stays although its object is destroyed, so a lookup must notice this and take
        // the texture from the bundle again instead of handing out the dead one.
        Assert.True(s.loadedObjsList["page"].resObjs.ContainsKey("tex"));

        var again = s.GetSingleResource("page", "tex")!;
        Assert.NotSame(texture, again);
        Assert.False(again.IsDestroyed);
        Assert.All(s.GetAllResource("page"), o => Assert.False(o!.IsDestroyed));
    }

    [Fact]
    public void Releasing_a_scenes_objects_empties_its_cache_for_every_bundle()
    {
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            _shelf.Bundle(name, texture: true);
        }

        _shelf.Manifest().Record("s", "A a", "B b", "C c", "D d");
        Load("s", "A", "B", "C", "D");
        // Taken as a list before the release; a lookup made afterwards would bring fresh textures
        // instead of the ones to be checked.
        var textures = new[] { "a", "b", "c", "d" }.Select(b => Scene("s").GetSingleResource(b, "tex")!).ToList();
        var requests = Bundle.UnusedAssetUnloads(_shelf.Runtime);

        _shelf.Facade.ReleaseSceneObj("s");

        Assert.Empty(Scene("s").loadedObjsList);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
        // Counted from the earlier reading: one request to unload unused assets for each of the
        // four bundles.
        Assert.Equal(requests + 4, Bundle.UnusedAssetUnloads(_shelf.Runtime));
    }

    [Fact]
    public void A_shared_dependency_goes_with_the_last_bundle_that_needs_it()
    {
        _shelf.Bundle("d");
        _shelf.Bundle("x", ["d"]);
        _shelf.Bundle("y", ["d"]);
        _shelf.Manifest().Record("s", "X x", "Y y");
        Load("s", "X", "Y");
        var s = Scene("s");
        // The handle is kept here because d leaves loadHelper with its last referrer, after which
        // it could not be reached through the scene.
        var d = s.loadHelper["d"].assetLoader!.abResLoader!.ABRes!;

        _shelf.Facade.ReleaseSingleBundle("s", "X");
        // Releasing X takes x out of d's referrers, but y remains there, so d stays loaded until Y
        // goes too.
        Assert.Equal(["d", "y"], s.loadHelper.Keys.Order());
        Assert.False(d.IsUnloaded);

        _shelf.Facade.ReleaseSingleBundle("s", "Y");
        Assert.Empty(s.loadHelper);
        Assert.True(d.IsUnloaded);
        Assert.True(_shelf.Runtime.GarbageCollectionRequests >= 2);
    }

    [Fact]
    public void A_dependency_released_while_it_has_a_referrer_stays_and_its_own_dependencies_lose_it()
    {
        _shelf.Bundle("e");
        _shelf.Bundle("d", ["e"]);
        _shelf.Bundle("x", ["d"]);
        _shelf.Manifest().Record("s", "X x", "D d");
        Load("s", "X");
        var s = Scene("s");

        // Asks the manager to drop d while x still refers to it. The refusal shows in d staying
        // registered and loaded.
        s.DisposeBundle("d");

        Assert.Contains("d", s.loadHelper.Keys);
        Assert.False(s.loadHelper["d"].assetLoader!.abResLoader!.ABRes!.IsUnloaded);
        // x is a referrer of e although it lists only d, so e stays after losing d as a referrer.
        Assert.Equal(["x"], s.loadHelper["e"].referBundle);

        // A released bundle loads again on request.
        _shelf.Facade.ReleaseSceneBundles("s");
        Assert.Empty(s.loadHelper);
        _shelf.Request("s", "X", "x_asset", "again");
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);
        Assert.Equal(["again:x_asset"], _shelf.Answers);
    }

    [Fact]
    public void Releases_of_a_scene_not_in_the_table_do_nothing_and_make_no_bundle_loader()
    {
        _shelf.Facade.ReleaseSceneObj("never");
        // Looks for the component on the facade itself, before anything here reads Loader, since
        // the point is that the release did not make one.
        Assert.Null(_shelf.Facade.GetComponent<AssetBundleLoader>());
        _shelf.Facade.ReleaseSceneBundles("never");
        Assert.Empty(_shelf.Loader.loadManager);
    }
}
