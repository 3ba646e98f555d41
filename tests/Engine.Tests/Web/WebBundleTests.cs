namespace Engine.Tests.Web;

/// <summary>A web request's answer loaded as a bundle where the request completes.</summary>
public sealed class WebBundleTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock() });
    private readonly string _dir = TestScenes.TempFolder();

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private WebRequest Fetch(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        var request = WebRequest.GetAssetBundle("file:///" + path).Send();
        for (var i = 0; !request.IsDone; i++)
        {
            Assert.True(i < 5000, "the request did not end");
            _runtime.Step();
            Thread.Sleep(1);
        }

        return request;
    }

    [Fact]
    public void A_bundle_answer_is_loaded_and_anything_else_fails_with_a_reason()
    {
        var good = Fetch("good", new BundleWriter("good").AddText("note", "hello").ToBytes());
        Assert.True(good.IsSuccess);
        Assert.Equal("hello", good.AssetBundle!.Get<RawAsset>("note")!.Text);

        var bad = Fetch("bad", [1, 2, 3]);
        Assert.False(bad.IsSuccess);
        Assert.Null(bad.AssetBundle);
        Assert.Contains("Not a bundle", bad.Error, StringComparison.Ordinal);

        // The same bundle again while the first is loaded: refused, as any second load of a name is.
        var again = Fetch("again", new BundleWriter("good").ToBytes());
        Assert.False(again.IsSuccess);
    }
}
