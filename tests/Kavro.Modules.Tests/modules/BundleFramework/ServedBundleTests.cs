/*
 * Requests bundles from a local content server and checks when the device fetches, what it stores
 * and what it answers on failure. Serve puts a bundle on the server and its MD5 in the server list
 * without changing the device's copy, so a test decides whether that copy is missing, stale or
 * current. Requests pass ServerPath, and the server's request log shows whether the network was
 * used. The manifest must be written after the Serve calls, since these add the bundles to it.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>Bundles from the content server on 127.0.0.1: the cache, the server list's versions and a server that fails.</summary>
public sealed class ServedBundleTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are set in InitializeAsync, which xUnit awaits before each test, so they are not
    /// null inside one.
    /// </summary>
    private ServedFolder _served = null!;
    private BundleShelf _shelf = null!;

    public async Task InitializeAsync()
    {
        _served = await ServedFolder.StartAsync();
        // The shelf works on the server fixture's home, so both share one device folder and one
        // console.
        _shelf = new BundleShelf(_served.Home);
    }

    public async Task DisposeAsync() => await _served.DisposeAsync();

    private string ServerPath => _served.Url("Android_Res_lock/AssetBundle");

    // The bundle as the server holds it, listed with the MD5 of the served file; the device's folder keeps what it had.
    private byte[] Serve(string name, string text)
    {
        // Bundle writes into the device's folder, so what was there is read first and put back
        // below.
        var kept = File.Exists(_shelf.Folder + name) ? File.ReadAllBytes(_shelf.Folder + name) : null;
        var served = _shelf.Bundle(name, texts: [text]);
        _served.Serve("Android_Res_lock/AssetBundle/" + name, served);
        // The MD5 has to be taken now, while the folder still holds the served bytes. After the
        // restore it would describe the old copy, and a stale file would pass as current.
        InitSource.serverConfig["AssetBundle/" + name] = new Package { SavePath = "AssetBundle", Name = name, Version = FileHelper.GetMD5HashFromFile(_shelf.Folder + name) };
        // Null means the device had no copy, so the one just written is deleted to keep it
        // missing.
        if (kept is null)
        {
            File.Delete(_shelf.Folder + name);
        }
        else
        {
            File.WriteAllBytes(_shelf.Folder + name, kept);
        }

        return served;
    }

    /// <summary>
    /// Matches by substring, so a bundle whose name begins with another's would be counted for
    /// both.
    /// </summary>
    private int Fetches(string name) => _served.Server.Requests.Count(r => r.Contains("AssetBundle/" + name, StringComparison.Ordinal));

    [Fact]
    public void A_missing_or_stale_copy_is_fetched_and_cached_as_served_and_a_current_one_needs_no_network()
    {
        var served = Serve("page", "new");
        // The device keeps "old" while the list carries the MD5 of "fresh", which makes this copy
        // stale; page has no copy at all.
        _shelf.Bundle("other", texts: ["old"]);
        Serve("other", "fresh");
        _shelf.Manifest().Record("tuina", "P page", "Q other");

        _shelf.Request("tuina", "P", "new", "missing", serverPath: ServerPath);
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);
        Assert.Equal(["missing:new"], _shelf.Answers);
        // The cache holds the bytes just as they were served, still scrambled, so their MD5 goes
        // on matching the server list.
        Assert.Equal(served, File.ReadAllBytes(_shelf.Folder + "page"));
        Assert.Equal(1, Fetches("page"));

        _shelf.Request("tuina", "Q", "fresh", "stale", serverPath: ServerPath);
        _shelf.StepUntil(() => _shelf.Answers.Count == 2);
        Assert.Equal("stale:fresh", _shelf.Answers[^1]);

        // Without this release the next request would be answered from the loaded bundle, and the
        // cached file would not be tested.
        _shelf.Facade.ReleaseSceneBundles("tuina");
        _shelf.Request("tuina", "P", "new", "current", serverPath: ServerPath);
        _shelf.StepUntil(() => _shelf.Answers.Count == 3);
        Assert.Equal("current:new", _shelf.Answers[^1]);
        Assert.Equal(1, Fetches("page"));
        Assert.True(_shelf.Logged("本地存在文件："));
    }

    // What the server sends that forms no bundle (a page of its own, a cut body) is named and never
    // stored: the cache keeps no copy that cannot load, and the request answers empty as for a failure.
    [Fact]
    public void Bytes_the_server_sends_that_form_no_bundle_are_refused_by_name_and_not_cached()
    {
        Serve("page", "new");
        // Replaces only the body: the list entry and manifest entry made by Serve stay, so the
        // request still goes to the server.
        _served.Serve("Android_Res_lock/AssetBundle/page", "<html>the server's own page</html>"u8.ToArray());
        _shelf.Manifest().Record("tuina", "P page");

        _shelf.Request("tuina", "P", "new", "refused", serverPath: ServerPath);
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);

        Assert.Equal(["refused:none"], _shelf.Answers);
        Assert.False(File.Exists(_shelf.Folder + "page"));
        var said = Assert.Single(_served.Home.Console, c => c.Kind == LogKind.Warning);
        // Only the beginning is compared, as the text after "not a bundle: " depends on what the
        // reader found.
        Assert.StartsWith("what " + ServerPath + "/page sent for " + _shelf.Folder + "page is refused and not stored: not a bundle: ", said.Message);
    }

    [Fact]
    public void A_server_that_fails_leaves_the_cache_alone_and_answers_with_nothing()
    {
        Serve("page", "new");
        _shelf.Manifest().Record("tuina", "P page");
        // The bundle is served and listed as usual, so the fault alone makes the request fail.
        _served.Server.AddFault("AssetBundle/page", Kavro.Host.ServerFault.ServerError);

        _shelf.Request("tuina", "P", "new", "failed", serverPath: ServerPath);
        _shelf.StepUntil(() => _shelf.Answers.Count == 1);

        Assert.Equal(["failed:none"], _shelf.Answers);
        Assert.False(File.Exists(_shelf.Folder + "page"));
        Assert.True(_shelf.Logged("Load Bundle error ==page"));
    }
}
