/*
 * Sends AppNetworkManager's requests to a served folder over HTTP and checks what reaches their
 * callbacks. xUnit builds a new instance of the class for each test and awaits InitializeAsync
 * before it and DisposeAsync after it, so no test sees another's server or runtime. Callbacks
 * write into a local list or counter, the test steps the harness through Until until enough has
 * arrived, and only then asserts.
 */
using System.Runtime.CompilerServices;
using Kavro.Host;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>The web-request manager against the content server on 127.0.0.1: results, failures, order, and the scene it lives in.</summary>
public sealed class AppNetworkManagerTests : IAsyncLifetime
{
    private ServedFolder _served = null!;

    private Runtime Runtime => _served.Home.Runtime;

    public async Task InitializeAsync()
    {
        _served = await ServedFolder.StartAsync();
        // Two scenes are registered so that a test can leave the first; First is loaded here so
        // that a scene is current before a test asks for the manager.
        Runtime.Scenes.Add("First", _ => { }).Add("Second", _ => { });
        Runtime.LoadSceneNow("First");
    }

    public async Task DisposeAsync() => await _served.DisposeAsync();

    /// <summary>
    /// The compiler fills waitedFor with the condition's source text, such as "results.Count == 8",
    /// so the wait is described without each test naming it.
    /// </summary>
    private void Until(Func<bool> done, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) => _served.Home.StepUntil(done, waitedFor: waitedFor);

    [Fact]
    public void Answers_come_as_their_kind_and_failures_as_their_error_text()
    {
        var page = _served.Serve("page.txt", "第一页"u8.ToArray());
        var texture = _served.Serve("dot.png", new Texture(3, 2).ToPng());
        var bundle = _served.Serve("b", new BundleWriter("served").AddText("t", "x").ToBytes());
        var results = new List<string>();
        var manager = AppNetworkManager.Instance;

        manager.Get(page, (ok, text) => results.Add($"text {ok} {text}"));
        // The three characters take three bytes each in UTF-8, hence the 9; the empty error leaves
        // two spaces in the expected line.
        manager.GetBytes(page, (ok, error, bytes) => results.Add($"bytes {ok} {error} {bytes!.Length}"));
        manager.GetTexture(texture, (ok, _, t) => results.Add($"texture {ok} {t!.Width}x{t.Height}"));
        manager.GetAssetBundle(bundle, (ok, _, b) => results.Add($"bundle {ok} {b!.Name}"));
        // The transfer itself can succeed here; the content is what fails, giving False, a null
        // bundle and an error text.
        manager.GetAssetBundle(page, (ok, error, b) => results.Add($"not a bundle {ok} {b is null} {error is { Length: > 0 }}"));
        manager.Get(_served.Url("missing.txt"), (ok, text) => results.Add($"404 {ok} {text}"));
        manager.Get(NoServer.Address + "closed", (ok, text) => results.Add($"closed {ok} {text is { Length: > 0 }}"));
        manager.UploadByPut(_served.Url("upload"), [1, 2], ok => results.Add($"put {ok}"));
        // Each of the eight requests adds one line, so a request added above needs this count
        // raised too.
        Until(() => results.Count == 8);

        // Requests may end in any order, so the results are sorted ordinally, and the expected
        // lines must stand in that order, digits before letters.
        Assert.Equal(
            ["404 False HTTP/1.1 404 Not Found", "bundle True served", "bytes True  9", "closed False True", "not a bundle False True True", "put False", "text True 第一页", "texture True 3x2"],
            results.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_clips_asked_in_one_frame_report_in_the_order_their_transfers_end()
    {
        var slow = _served.Serve("slow.mp3", Pronunciations.Mp3(200));
        var quick = _served.Serve("quick.mp3", Pronunciations.Mp3(3));
        _served.Server.SlowPause = TimeSpan.FromMilliseconds(300);
        // The fault goes by file name, so quick.mp3 is served at full speed.
        _served.Server.AddFault("slow.mp3", ServerFault.Slow);
        var order = new List<string>();

        // The slow clip is asked for first, so reporting in the order of asking would fail the
        // assertion.
        AppNetworkManager.Instance.GetAudioClip(slow, (ok, _, clip) => order.Add("slow " + ok + " " + (clip!.Length > 1)), AudioFormat.Mpeg);
        AppNetworkManager.Instance.GetAudioClip(quick, (ok, _, clip) => order.Add("quick " + ok), AudioFormat.Mpeg);
        Until(() => order.Count == 2);

        Assert.Equal(["quick True", "slow True True"], order);
    }

    [Fact]
    public void A_scene_change_ends_the_manager_with_its_waiting_requests_and_the_next_use_makes_a_new_one()
    {
        var slow = _served.Serve("slow.txt", new byte[4000]);
        _served.Server.SlowPause = TimeSpan.FromMilliseconds(200);
        _served.Server.AddFault("slow.txt", ServerFault.Slow);
        var first = AppNetworkManager.Instance;
        var heard = 0;
        first.Get(slow, (_, _) => heard++);

        Runtime.LoadScene("Second");
        _served.Home.Step();
        var second = AppNetworkManager.Instance;
        // This request needs no callback: it asks for the same slowed file later than the first
        // did, and so serves as the clock for the wait below.
        second.Get(_served.Url("slow.txt"), null);

        // Once the second's answer is in, the first's would have been too.
        Until(() => Runtime.GetSystem<WebRequestSystem>().PendingCount == 0);
        _served.Home.Step(3);

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        Assert.Equal(0, heard);
    }
}
