/*
 * Checks the web loader's queue and its cache of finished transfers by address, then how lightmaps
 * and renderer indices are set on a scene. The web tests write small text files, request them by
 * file address and note each answer as "tag:text" in the shelf's Answers. The lightmap tests call
 * the facade directly and read the scene's LightmapSettings and the renderers, with no frames to
 * step.
 */
namespace Kavro.Tests.Modules;

/// <summary>The web loader's transfer cache and waiting list, and the lightmap loader.</summary>
public sealed class WebAndLightmapLoaderTests : IDisposable
{
    private readonly BundleShelf _shelf = new();

    public void Dispose() => _shelf.Dispose();

    /// <summary>
    /// Writes the file into the device's home and returns the address to request. Inside this class
    /// the name File means this method, not the System.IO type.
    /// </summary>
    private string File(string name, string text) => IPathTools.FileAddress(_shelf.Home.WriteFile(name, text));

    private DownloadedHandle Heard(string tag) => transfer => _shelf.Answers.Add(tag + ":" + transfer.Text);

    [Fact]
    public void In_streaming_mode_one_transfer_serves_every_request_for_its_address_before_the_next_starts()
    {
        var p = File("p.txt", "P");
        var q = File("q.txt", "Q");
        var loader = _shelf.Facade.m_WWWLoader;

        _shelf.Facade.Load_WWW(p, Heard("p1"), null);
        _shelf.Facade.Load_WWW(q, Heard("q"), null);
        _shelf.Facade.Load_WWW(p, Heard("p2"), null);
        // Each request waits as an entry of its own, even the two for the same address.
        Assert.Equal(3, loader.CallBackManager.manager!.Count);
        _shelf.Facade.isStreaming_WWWLoad = false;
        // While requests are waiting, switching the mode off has no effect and the property still
        // reads true.
        Assert.True(_shelf.Facade.isStreaming_WWWLoad);
        _shelf.StepUntil(() => _shelf.Answers.Count == 3);

        // p2 was asked last but is answered before q: the end of a transfer serves all who wait
        // for its address, and only then does the next one start.
        Assert.Equal(["p1:P", "p2:P", "q:Q"], _shelf.Answers);
        Assert.Equal(2, loader.loadedWWW_Dictionary.Count);

        // Kept: asked again, it is answered within the call.
        _shelf.Facade.Load_WWW(q, Heard("q again"), null);
        Assert.Equal("q again:Q", _shelf.Answers[^1]);
        _shelf.Facade.ReleaseWWW(q);
        Assert.Single(loader.loadedWWW_Dictionary);
        // Init also empties the cache; p was still kept after q had been released.
        _shelf.Facade.Init();
        Assert.Empty(loader.loadedWWW_Dictionary);
    }

    [Fact]
    public void A_failed_transfer_answers_nobody_is_not_kept_and_does_not_hold_up_the_next()
    {
        // An address for a file that was never written, so the transfer fails.
        var missing = IPathTools.FileAddress(_shelf.Home.HomeRoot + "missing.txt");
        var q = File("q.txt", "Q");
        var progress = new List<float>();

        _shelf.Facade.Load_WWW(missing, Heard("missing"), progress.Add);
        _shelf.Facade.Load_WWW(q, Heard("q"), progress.Add);
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);

        // The failed request's callback is not called at all, unlike a failed bundle request,
        // which is answered with nothing. The wait for one answer therefore ends with q.
        Assert.Equal(["q:Q"], _shelf.Answers);
        Assert.Contains(_shelf.Home.Console, c => c.Kind == LogKind.Error && c.Message.Contains("missing.txt", StringComparison.Ordinal));
        Assert.Equal([q], _shelf.Facade.m_WWWLoader.loadedWWW_Dictionary.Keys);
        Assert.NotEmpty(progress);
    }

    [Fact]
    public void Without_streaming_transfers_run_side_by_side()
    {
        var p = File("p.txt", "P");
        var q = File("q.txt", "Q");
        _shelf.Facade.isStreaming_WWWLoad = false;

        _shelf.Facade.Load_WWW(p, Heard("p"), null);
        _shelf.Facade.Load_WWW(q, Heard("q"), null);
        // Counted before any step: both transfers are already pending, where streaming mode would
        // have started one.
        Assert.Equal(2, _shelf.Runtime.GetSystem<WebRequestSystem>().PendingCount);
        _shelf.StepUntil(() => _shelf.Answers.Count == 2);

        Assert.Equal(["p:P", "q:Q"], _shelf.Answers.Order());
    }

    /// <summary>
    /// Builds a child with a mesh and a renderer. The tag decides whether the lightmap loader gives
    /// it an entry, so the default is the baked one.
    /// </summary>
    private static SceneObject Lit(string name, Transform? parent, string tag = LightmapLoader.BakedTag)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.SetParent(parent);
        obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    [Fact]
    public void Lightmaps_join_those_the_scene_has_and_tagged_renderers_count_their_index_from_there()
    {
        var root = new SceneObject("Room");
        var first = Lit("First", root.Transform);
        var plain = Lit("Plain", root.Transform, "Untagged");
        var second = Lit("Second", root.Transform);
        var settings = LightmapSettings.Of(_shelf.Runtime);
        // Two maps are already in place, so the indices of those added must start from 2.
        settings.Lightmaps = [new LightmapData(new Texture(1, 1), null), new LightmapData(new Texture(1, 1), null)];
        var info = new LightmapScriptable
        {
            m_RendererInfo = [new RendererInfo { lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0, 0.5f) }, new RendererInfo { lightmapIndex = 0 }],
        };
        Texture[] colours = [new(1, 1), new(1, 1), new(1, 1)];

        _shelf.Facade.SetLightmaps(root.Transform, info, colours, [new(1, 1), new(1, 1), new(1, 1)]);

        // The two present maps and three new ones make 5, and giving direction maps as well sets
        // the combined mode.
        Assert.Equal((5, LightmapMode.CombinedDirectional), (settings.Count, settings.Mode));
        Assert.Same(colours[0], settings.Lightmaps[2].Color);
        var one = first.GetComponent<MeshRenderer>()!;
        // Entries go to the tagged renderers in order: First gets 2 + 1 = 3 and Second gets 2 + 0
        // = 2. Plain lies between them but is untagged, so it uses up no entry and keeps -1.
        Assert.Equal((3, new Vector4(0.5f, 0.5f, 0, 0.5f)), (one.LightmapIndex, one.LightmapScaleOffset));
        Assert.Equal(2, second.GetComponent<MeshRenderer>()!.LightmapIndex);
        Assert.Equal(-1, plain.GetComponent<MeshRenderer>()!.LightmapIndex);

        // Unlike SetLightmaps, this replaces the list: one colour leaves a count of 1, and no
        // direction maps means the non-directional mode.
        _shelf.Facade.SetLightMapColor(colours[..1], null);
        _shelf.Facade.SetRendererInfo(root.Transform, info);
        Assert.Equal((1, LightmapMode.NonDirectional), (settings.Count, settings.Mode));
        // SetRendererInfo alone writes the index as stored, 1, without adding the number of
        // earlier maps.
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0, 0.5f)), (one.LightmapIndex, one.LightmapScaleOffset));
    }

    [Fact]
    public void Lightmaps_without_their_parts_change_nothing_and_say_so()
    {
        var settings = LightmapSettings.Of(_shelf.Runtime);
        // The first call lacks a root and the second lacks colours. Each logs one error and leaves
        // the settings as they were.
        _shelf.Facade.SetLightmaps(null, new LightmapScriptable(), [new Texture(1, 1)], null);
        _shelf.Facade.SetLightMapColor(null, null);

        Assert.Equal(0, settings.Count);
        Assert.Equal(2, _shelf.Home.Console.Count(c => c.Kind == LogKind.Error && c.Message.StartsWith("对应参数为空！", StringComparison.Ordinal)));
    }
}
