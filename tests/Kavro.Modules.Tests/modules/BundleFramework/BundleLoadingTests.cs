/*
 * Runs bundle requests through the facade and checks what is transferred, in which order, and what
 * each request is answered. A test writes its bundles first, then the manifest, which lists just
 * the bundles made up to then, and the scene's record, which maps keys to bundle names. Request
 * then queues or starts the work, and StepUntil advances frames until enough answers have been
 * noted. Answers hold "tag:names" in the order they came, and Finished gives the order in which
 * transfers ended. Asserts placed before any stepping look at what a request does within its own
 * call.
 */
namespace Kavro.Tests.Modules;

/// <summary>Bundle requests through the facade over local copies: dependencies, sharing between scenes, the queue and its answers, and failures.</summary>
public sealed class BundleLoadingTests : IDisposable
{
    private readonly BundleShelf _shelf = new();

    public void Dispose() => _shelf.Dispose();

    /// <summary>
    /// Needs the scene to be in the loader's table already, so call it only after a request whose
    /// record could be read.
    /// </summary>
    private IABManager Scene(string name) => _shelf.Loader.loadManager[name].abManager;

    [Fact]
    public void Dependencies_are_registered_and_loaded_first_each_once_and_count_their_referrers()
    {
        _shelf.Bundle("b");
        _shelf.Bundle("a", ["b"]);
        _shelf.Bundle("x", ["a", "b"]);
        _shelf.Bundle("d");
        _shelf.Bundle("y", ["d"]);
        _shelf.Bundle("z", ["d"]);
        _shelf.Manifest().Record("s", "X x", "Y y", "Z z");
        // With streaming off the chains of X, Y and Z run together, so the transfer of d is asked
        // for by y and z while both are under way.
        _shelf.Facade.isStreaming_AssetBundle = false;

        _shelf.Request("s", "X", "x_asset", "x");
        // Copied straight after the first request, before any frame: the manifest has not been
        // read yet, so x stands alone and its dependencies join later.
        var registered = Scene("s").loadHelper.Keys.ToList();
        _shelf.Request("s", "Y", "y_asset", "y");
        _shelf.Request("s", "Z", "z_asset", "z");
        _shelf.StepUntil(() => _shelf.Answers.Count == 3);

        Assert.Equal(["x"], registered);
        // x needs a and b, and a needs b, so b is wanted twice but finishes once, ahead of both.
        // The filter drops d, y and z, whose places among these three the test leaves open.
        Assert.Equal(["b", "a", "x"], _shelf.Finished.Where(b => b is "a" or "b" or "x"));
        Assert.Single(_shelf.Finished, "d");
        var s = Scene("s");
        // One transfer of b still counts two referrers: a, which lists it, and x, which lists it
        // too. Releases depend on these lists, so a shared transfer must not merge them.
        Assert.Equal(["a", "x"], s.loadHelper["b"].referBundle);
        Assert.Equal(["x"], s.loadHelper["a"].referBundle);
        Assert.Equal(["y", "z"], s.loadHelper["d"].referBundle);
        // Sorted before comparing, because chains that run side by side may answer in any order.
        Assert.Equal(["x:x_asset", "y:y_asset", "z:z_asset"], _shelf.Answers.Order());
    }

    // The file reader's reason already begins with the path: the line says it once.
    [Fact]
    public void A_record_file_that_cannot_be_read_is_named_once()
    {
        _shelf.Manifest();
        // A folder stands where the record file should be, which makes the read fail. The slash is
        // trimmed because the message gives the path without it.
        var record = _shelf.Home.Dir("AssetRecord/tuinaRecord.txt").TrimEnd('/');

        Assert.False(_shelf.Loader.ReadConfiger("tuina"));

        var said = Assert.Single(_shelf.Home.Console, c => c.Kind == LogKind.Error).Message;
        Assert.Equal("record of tuina not read: " + record + " is a folder, not a regular file", said);
    }

    [Fact]
    public void Two_requests_for_one_key_make_one_transfer_and_are_answered_in_order_a_tenth_of_a_second_after_it()
    {
        _shelf.Bundle("page", texts: ["one", "two"]);
        _shelf.Manifest().Record("tuina", "P page");
        var answered = new List<float>();

        _shelf.Request("tuina", "P", "one", "first");
        _shelf.Request("tuina", "P", "two", "second");
        // Goes to the facade directly so that its callback can note the time. It is third in line
        // for the same key, so once it has answered, the two requests before it must be in Answers
        // as well.
        _shelf.Facade.LoadAssetBundleFromServer(LoadType.Single, "tuina", "P", "one", _ => answered.Add(_shelf.Now), null, string.Empty, null);
        _shelf.StepUntil(() => answered.Count == 1);

        Assert.Single(_shelf.Finished);
        // Single also fails the test if a second report reaches 1, which would mean a second
        // transfer.
        var loaded = _shelf.Progress.Single(p => p.Fraction >= 1).Time;
        // Answers come on frames, so the time is checked as a range: with a delay of 0.1 s the
        // answer must come 0.099 to 0.15 s after the transfer ended.
        Assert.InRange(answered[0] - loaded, AssetBundleLoader.AnswerDelaySeconds - 0.001f, AssetBundleLoader.AnswerDelaySeconds + 0.05f);
        Assert.Equal(["first:one", "second:two"], _shelf.Answers);

        // Loaded in its scene: answered within the call, from the scene's cache.
        _shelf.Request("tuina", "P", "one", "again");
        Assert.Equal("again:one", _shelf.Answers[^1]);
        Assert.True(_shelf.Logged("load 完成 resName:one"));
    }

    [Fact]
    public void In_streaming_mode_one_chain_loads_at_a_time_and_a_request_made_in_an_answer_is_started_next()
    {
        _shelf.Bundle("a");
        _shelf.Bundle("b");
        _shelf.Bundle("c");
        _shelf.Manifest().Record("s", "A a", "B b", "C c");
        var registeredWhenAAnswered = new List<string>();

        // Calls the facade itself because this callback has to look at the scene's table and make
        // a new request while a's answer is still being given.
        _shelf.Facade.LoadAssetBundleFromServer(LoadType.Single, "s", "A", "a_asset", objects =>
        {
            _shelf.Answers.Add("a:" + objects[0]?.Name);
            // Taken inside the answer: b, though requested long before, must not be registered
            // until a's chain has finished answering.
            registeredWhenAAnswered.AddRange(Scene("s").loadHelper.Keys);
            _shelf.Request("s", "C", "c_asset", "c");
        }, _shelf.Progressing, string.Empty, null);
        _shelf.Request("s", "B", "b_asset", "b");
        // B's request is only queued here. Its bundle enters loadHelper when its turn comes,
        // unlike a, which registered within the call.
        Assert.Equal(["a"], Scene("s").loadHelper.Keys);

        _shelf.StepUntil(() => _shelf.Answers.Count == 3);

        Assert.Equal(["a"], registeredWhenAAnswered);
        // C was requested during a's answer, yet it follows b, which was already waiting: the
        // queue keeps the order of the requests.
        Assert.Equal(["a:a_asset", "b:b_asset", "c:c_asset"], _shelf.Answers);
        Assert.Equal(["a", "b", "c"], _shelf.Finished);
    }

    [Fact]
    public void A_bundle_of_another_scene_is_shared_at_once_when_loaded_and_once_it_has_loaded_when_it_still_loads()
    {
        _shelf.Bundle("shared", texts: ["cover", "page"]);
        // Three scenes' records name the same bundle, so the first to ask becomes its holder and
        // the others must find it there.
        _shelf.Manifest().Record("Publish", "S shared").Record("tuina", "T shared").Record("gushang", "G shared");
        _shelf.Facade.isStreaming_AssetBundle = false;

        _shelf.Request("Publish", "S", "cover", "publish");
        _shelf.Request("tuina", "T", "page", "tuina while loading");
        _shelf.StepUntil(() => _shelf.Answers.Count == 2);
        // The waiting scene is answered before the holder. The holder's own answer trails the end
        // of the transfer by AnswerDelaySeconds, and the waiting scene does not sit through that
        // delay.
        Assert.Equal(["tuina while loading:page", "publish:cover"], _shelf.Answers);

        _shelf.Request("gushang", "G", "page", "gushang");
        // No frame is stepped since the request, so this answer came within the call, from the
        // bundle Publish already holds.
        Assert.Equal("gushang:page", _shelf.Answers[^1]);
        Assert.True(_shelf.Logged("已经直接加载完成，不存在www loading任务shared"));
        // Sharing leaves no registration in the borrowing scenes; the bundle is registered with
        // Publish alone.
        Assert.Empty(Scene("tuina").loadHelper);
        Assert.Empty(Scene("gushang").loadHelper);
        Assert.Single(_shelf.Finished);
        // Nothing may be left waiting once all three are answered, or a later load would answer
        // old requests again.
        Assert.Empty(_shelf.Loader.CallBackManager.directComplete);
        Assert.Equal(0, _shelf.Loader.CallBackManager.GetLoadingCount());
    }

    [Fact]
    public void In_streaming_mode_a_request_of_another_scene_waits_in_the_same_chain_and_is_answered_from_the_holder()
    {
        _shelf.Bundle("shared", texts: ["cover", "page"]);
        _shelf.Manifest().Record("Publish", "S shared").Record("tuina", "T shared");

        _shelf.Request("Publish", "S", "cover", "publish");
        _shelf.Request("tuina", "T", "page", "tuina");
        _shelf.StepUntil(() => _shelf.Answers.Count == 2);

        // With streaming on the holder answers first, the reverse of the order the same two
        // requests give with streaming off.
        Assert.Equal(["publish:cover", "tuina:page"], _shelf.Answers);
    }

    [Fact]
    public void A_request_made_while_the_manifest_loads_registers_at_once_and_transfers_after_it()
    {
        _shelf.Bundle("page");
        _shelf.Manifest().Record("tuina", "P page");

        _shelf.Request("tuina", "P", "page_asset", "page");

        // These three checks must come before any step, since stepping lets the manifest finish.
        // The bundle is registered and counts as loading, but has no commonLoader yet because its
        // transfer waits for the manifest.
        Assert.False(IABManifestLoader.Instance.isLoadFinish);
        Assert.True(Scene("tuina").IsLoadingAssetBundle("page"));
        Assert.Null(Scene("tuina").loadHelper["page"].assetLoader!.commonLoader);
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);
        Assert.Equal(["page:page_asset"], _shelf.Answers);
    }

    [Fact]
    public void A_missing_key_is_one_warning_a_request_and_only_a_scene_read_already_reports_it()
    {
        _shelf.Bundle("page");
        _shelf.Manifest().Record("tuina", "P page");
        var errors = new List<string>();
        // Runs afresh at each call and accepts the ending with or without the space, so a second
        // warning in the other spelling would be counted too.
        List<(LogKind Kind, string Message)> AboutQ() => [.. _shelf.Home.Console.Where(c => c.Message.EndsWith("== Q", StringComparison.Ordinal) || c.Message.EndsWith("==Q", StringComparison.Ordinal))];

        _shelf.Request("tuina", "Q", "x", "first", onError: errors.Add);
        // The first request reads the scene's record within the call and only warns. The second
        // finds the scene in the table and also passes the key to onError, so errors ends with a
        // single "Q".
        Assert.Empty(errors);
        Assert.Equal([(LogKind.Warning, "Do not contain bundle == Q")], AboutQ());
        _shelf.Request("tuina", "Q", "x", "second", onError: errors.Add);
        // There is no answer to wait for, so Settle runs until no transfer is pending and then
        // some frames more, which gives the empty Answers below its meaning.
        _shelf.Settle();

        Assert.Equal(2, AboutQ().Count);
        Assert.All(AboutQ(), c => Assert.Equal((LogKind.Warning, "Do not contain bundle == Q"), c));
        Assert.Equal(["Q"], errors);
        Assert.Empty(_shelf.Answers);
        Assert.Equal(0, _shelf.Loader.CallBackManager.GetLoadingCount());
    }

    [Fact]
    public void A_failed_transfer_answers_its_requests_with_nothing_lets_the_next_go_and_a_later_request_loads_it()
    {
        _shelf.Bundle("b");
        // The record names bundle a, but no such file exists, so its transfer fails while b behind
        // it is sound.
        _shelf.Manifest().Record("s", "A a", "B b");

        _shelf.Request("s", "A", "a_asset", "a");
        _shelf.Request("s", "A", "a_asset", "a again", LoadType.All);
        _shelf.Request("s", "B", "b_asset", "b");
        _shelf.StepUntil(() => _shelf.Answers.Count == 3);

        // The answer's shape follows the load type: Single gives one null element, noted as
        // "none", and All gives an empty array, noted as nothing after the colon.
        Assert.Equal(["a:none", "a again:", "b:b_asset"], _shelf.Answers);
        Assert.True(_shelf.Logged("Load Bundle error ==a"));
        Assert.False(Scene("s").IsLoadingAssetBundle("a"));

        // The manifest file is not written again, so it still does not list a; the later request
        // loads the bundle all the same.
        _shelf.Bundle("a");
        _shelf.Request("s", "A", "a_asset", "later");
        _shelf.StepUntil(() => _shelf.Answers.Count == 4);
        Assert.Equal("later:a_asset", _shelf.Answers[^1]);
    }

    [Fact]
    public void Without_a_manifest_requests_are_answered_with_nothing_until_it_is_read_again()
    {
        _shelf.Bundle("page");
        _shelf.Record("tuina", "P page");

        _shelf.Request("tuina", "P", "page_asset", "waiting");
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);
        _shelf.Request("tuina", "P", "page_asset", "later");
        // The first request waited for the manifest to fail. The second was answered without a
        // step, because the failure is remembered until RetryManifest.
        Assert.Equal(["waiting:none", "later:none"], _shelf.Answers);
        Assert.True(IABManifestLoader.Instance.IsFailed);

        // The file has to exist before RetryManifest, which starts the read that the next request
        // waits for.
        _shelf.Manifest();
        _shelf.Facade.RetryManifest();
        _shelf.Request("tuina", "P", "page_asset", "after the retry");
        _shelf.StepUntil(() => _shelf.Answers.Count == 3);
        Assert.Equal("after the retry:page_asset", _shelf.Answers[^1]);
    }

    [Fact]
    public void A_scene_whose_record_cannot_be_read_stays_out_of_the_table()
    {
        _shelf.Manifest();
        _shelf.Request("nobook", "P", "x", "x");
        // The scene name becomes part of the record's path, so one that climbs out of the folder
        // is refused and logged instead of read.
        _shelf.Request("../outside", "P", "x", "x");
        _shelf.Settle();

        Assert.Empty(_shelf.Answers);
        Assert.Empty(_shelf.Loader.loadManager);
        Assert.True(_shelf.Logged("path refused"));
    }
}
