/*
 * Checks how a record's text becomes key and bundle pairs, and how a relation picks the local copy
 * or the server for a bundle. The parsing tests hand text straight to ParseRecord, while the
 * source test sets up a cached file and a server list entry, then asks Initial to choose.
 */
namespace Kavro.Tests.Modules;

/// <summary>The record file of a scene, and where a bundle comes from.</summary>
public sealed class BundleRecordTests
{
    /// <summary>
    /// The first line is the count, and lines past it are ignored, so "2" with three lines gives A
    /// and B. Two spaces leave the bundle name empty, words after the second are dropped, and a
    /// name that climbs out of the folder loses its pair while its line still counts.
    /// </summary>
    [Theory]
    [InlineData("2\nA a\nB b\nC c\n", "A=a B=b")]
    [InlineData("1\nA  a\n", "A=")]
    [InlineData("1\nA a extra\n", "A=a")]
    [InlineData("0\n", "")]
    [InlineData("2\nA ../a\nB b\n", "B=b")]
    public void A_record_maps_the_counted_keys_to_bundle_names(string text, string expected)
    {
        using var home = new TestSupport.SystemHarness().UseHomeFolders();
        var entries = IABSceneManager.ParseRecord(text);
        Assert.Equal(expected, string.Join(" ", entries.Select(e => e.Key + "=" + e.Bundle)));
    }

    /// <summary>
    /// In order: no count, a count that is no number, a negative count, fewer lines than counted, a
    /// line without a space, and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two\nA a\n")]
    [InlineData("-1\n")]
    [InlineData("3\nA a\nB b\n")]
    [InlineData("1\nAa\n")]
    [InlineData("2\nA a\nA b\n")]
    public void A_malformed_record_is_refused(string text)
    {
        using var home = new TestSupport.SystemHarness().UseHomeFolders();
        Assert.Throws<InvalidDataException>(() => IABSceneManager.ParseRecord(text));
    }

    public enum Cache
    {
        None,
        Current,
        Stale,
    }

    /// <summary>
    /// A null for local means Initial returns false: a server path is given but the list has no
    /// entry for the bundle. An empty server path means local without a look at the version.
    /// </summary>
    [Theory]
    [InlineData(false, Cache.Current, true, true)]
    [InlineData(true, Cache.None, true, false)]
    [InlineData(true, Cache.Current, true, true)]
    [InlineData(true, Cache.Stale, true, false)]
    [InlineData(true, Cache.Current, false, null)]
    public void The_source_is_chosen_at_request_time_from_the_cache_and_the_server_list(bool serverPath, Cache cache, bool listed, bool? local)
    {
        using var home = new TestSupport.SystemHarness().UseHomeFolders();
        var cached = home.HomeRoot + "AssetBundle/page";
        if (cache != Cache.None)
        {
            home.WriteFile("AssetBundle/page", "cached bytes");
        }

        var md5 = File.Exists(cached) ? FileHelper.GetMD5HashFromFile(cached) : string.Empty;
        if (listed)
        {
            // "0123" cannot equal the MD5 of the cached file, which makes the copy stale and sends
            // the request to the server.
            InitSource.serverConfig["AssetBundle/page"] = new Package { SavePath = "AssetBundle", Name = "page", Version = cache == Cache.Stale ? "0123" : md5 };
        }

        var relation = new IABRelationManager();
        var chosen = relation.Initial("page", null, null, serverPath ? "http://content/Android_Res_lock/AssetBundle" : string.Empty);

        Assert.Equal(local is not null, chosen);
        if (local is { } isLocal)
        {
            Assert.Equal(isLocal, relation.assetLoader!.isloadfromlocal);
            Assert.Equal(isLocal ? IPathTools.FileAddress(home.Home + "/AssetBundle/page") : "http://content/Android_Res_lock/AssetBundle/page", relation.assetLoader.commonBundlePath);
        }
    }
}
