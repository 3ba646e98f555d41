/*
 * Sends requests through KavroHttpClient, directly or by way of RemoteRepository, to a local
 * ServedFolder server and checks what reaches the callback. Answers arrive as the home's frames
 * are stepped, so a test sends first and then steps until its callback has run. The client reports
 * any HTTP status as a success and keeps failure for requests that got no complete answer. The
 * repository adds JSON decoding on top and calls back only when a body could be decoded.
 */
using System.Text;
using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>The per-frame HTTP client and the remote repository against the content server on 127.0.0.1.</summary>
public sealed class HttpClientTests
{
    /// <summary>
    /// Serves both ways: as parameters, where a null second still gives "second=", and as the type
    /// an answer is decoded into.
    /// </summary>
    public sealed class Pair
    {
        public string? first { get; set; }

        public string? second { get; set; }
    }

    /// <summary>
    /// The initial values are the test data: a number, a bool that is written as "True", and a text
    /// with characters that would otherwise split or end the query.
    /// </summary>
    public sealed class Mixed
    {
        public int count { get; set; } = 7;

        public bool flag { get; set; } = true;

        public string? text { get; set; } = "a&b=c #d é";
    }

    /// <summary>
    /// With no properties nothing is appended, and the query stays the bare "?" it began as.
    /// </summary>
    public sealed class Empty
    {
    }

    /// <summary>
    /// Holds fields where Pair holds properties; the decoder has to fill both. The types differ
    /// from the served JSON on purpose of the check: code arrives as text, maxVersion as a number.
    /// </summary>
    public sealed class Envelope
    {
        public string? msg;
        public int code;
        public List<CommonAssetLib>? List;
        public string? maxVersion;
    }

    /// <summary>
    /// The expected query includes the "?" the builder starts with. Encoding works on UTF-8 bytes,
    /// so é becomes the two escapes %C3%A9, and a space becomes %20, not a plus sign.
    /// </summary>
    public static TheoryData<object, string> Parameters => new()
    {
        { new Pair { first = "1" }, "?first=1&second=" },
        { new Empty(), "?" },
        { new Mixed(), "?count=7&flag=True&text=a%26b%3Dc%20%23d%20%C3%A9" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Parameters_are_the_public_properties_in_order_with_their_values_percent_encoded(object record, string query) =>
        Assert.Equal(query, HttpUtility.BuildParameters(record, new StringBuilder("?")));

    /// <summary>
    /// Turns the callback into a return value by stepping frames until it has run.
    /// </summary>
    private static HttpResponse Send(ServedFolder served, HttpRequest request)
    {
        HttpResponse? answer = null;
        KavroHttpClient.Instance.SendAsync(request, r => answer = r);
        served.Home.StepUntil(() => answer is not null);
        return answer!;
    }

    [Fact]
    public async Task An_error_status_is_an_answer_and_only_a_missing_answer_is_a_failure()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Serve("api/struct/getPublicFile.json", Encoding.UTF8.GetBytes("""{"msg":"ok","code":"200","List":[{"id":"3","ab_name":"heart","version":2}],"maxVersion":12}"""));

        var ok = Send(served, new HttpRequest { Url = served.Url("v1/app/struct/getPublicFile"), Parameters = "?Version=-1" });
        Assert.Equal((true, 200L), (ok.IsSuccess, ok.StatusCode));
        var missing = Send(served, new HttpRequest { Url = served.Url("nothing-here.bin") });
        // A 404 counts as success with empty Data, so callers must look at StatusCode to tell it
        // from a 200.
        Assert.Equal((true, 404L, string.Empty), (missing.IsSuccess, missing.StatusCode, missing.Data));
        served.Server.AddFault("getPublicFile", ServerFault.ServerError);
        var broken = Send(served, new HttpRequest { Url = served.Url("v1/app/struct/getPublicFile") });
        Assert.Equal((true, 500L, "injected server error"), (broken.IsSuccess, broken.StatusCode, broken.Data));
        var post = Send(served, new HttpRequest { Url = served.Url("v1/app/struct/getPublicFile"), Method = RequestMethod.Post, Parameters = "a=1" });
        Assert.Equal((true, 405L), (post.IsSuccess, post.StatusCode));
        // Parameters of a GET are joined to its address as given; those of the POST do not show in
        // its line.
        Assert.Equal(["GET /v1/app/struct/getPublicFile?Version=-1", "GET /nothing-here.bin", "GET /v1/app/struct/getPublicFile", "POST /v1/app/struct/getPublicFile"], served.Server.Requests);

        var refused = Send(served, new HttpRequest { Url = NoServer.Address + "x" });
        Assert.False(refused.IsSuccess);
        // Status 0 goes with no answer at all. The address without a scheme below also comes back
        // as a failed answer rather than an exception.
        Assert.Equal(0, refused.StatusCode);
        Assert.False(Send(served, new HttpRequest { Url = "v1/app/struct/getPublicFile" }).IsSuccess);

        // An undefined method throws at the call itself; the three frames give a wrongly queued
        // request time to show up in the count.
        var sent = served.Server.Requests.Count;
        Assert.Throws<ArgumentOutOfRangeException>(() => KavroHttpClient.Instance.SendAsync(new HttpRequest { Url = served.Url("x"), Method = (RequestMethod)2 }, _ => { }));
        served.Home.Step(3);
        Assert.Equal(sent, served.Server.Requests.Count);
    }

    [Fact]
    public async Task A_server_that_stops_talking_ends_the_request_at_its_time_out()
    {
        await using var served = await ServedFolder.StartAsync();

        // After the device's process reset, which puts the settings back to their shipped values.
        KavroSettings.HttpRequestTimeout = TimeSpan.FromMilliseconds(300);
        served.Serve("slow.json", Encoding.UTF8.GetBytes(new string(' ', 10_000) + "{}"));
        // Far longer than the 300 ms limit, so the time-out, not the end of the body, has to
        // finish the request.
        served.Server.SlowPause = TimeSpan.FromSeconds(20);
        served.Server.AddFault("slow.json", ServerFault.Slow);

        var answer = Send(served, new HttpRequest { Url = served.Url("slow.json") });
        Assert.False(answer.IsSuccess);
        Assert.Equal("no answer in time: the body did not end", answer.Error);
        Assert.False(NetworkWaits.AnyIn(served.Home.Runtime));
    }

    [Fact]
    public async Task The_repository_decodes_answers_of_any_status_and_calls_nothing_without_one()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Serve("api/struct/getPublicFile.json", Encoding.UTF8.GetBytes("""{"msg":"ok","code":"200","List":[{"id":"3","ab_name":"heart","version":2}],"maxVersion":12}"""));
        served.Serve("missing.json", Encoding.UTF8.GetBytes("{}"));
        var repository = new RemoteRepository<Pair>();
        var results = new List<Envelope>();

        repository.Get<Envelope>(served.Url("v1/app/struct/getPublicFile"), new Pair { first = "a b", second = served.Home.Runtime.Platform.DeviceId }, results.Add);
        served.Home.StepUntil(() => results.Count == 1);
        var envelope = results[0];
        // Values cross between text and number both ways: "200" becomes 200 and "3" becomes 3,
        // while 12 becomes "12" and 2 becomes "2".
        Assert.Equal((200, "12", 3, "heart", "2"), (envelope.code, envelope.maxVersion, envelope.List![0].id, envelope.List[0].ab_name, envelope.List[0].version));
        Assert.EndsWith("?first=a%20b&second=kavro-device-0001", served.Server.Requests[^1], StringComparison.Ordinal);

        // The body of an error status is read like any answer; a body that is no such JSON calls nothing.
        served.Server.AddFault("missing.json", ServerFault.ServerError);
        repository.Get<Envelope>(served.Url("missing.json"), results.Add);
        repository.Get<Envelope>(served.Url("missing.json"), results.Add);
        repository.Get<Envelope>(NoServer.Address + "none", results.Add);
        // Three requests may add just one result: the injected error's body is not JSON and the
        // last address has no server. Waiting for the network to go quiet, then three more frames,
        // gives a surplus callback the chance to break the count.
        served.Home.StepUntil(() => results.Count == 2 && !NetworkWaits.AnyIn(served.Home.Runtime));
        served.Home.Step(3);
        Assert.Equal(2, results.Count);
        Assert.Contains(served.Home.Console, c => c.Kind == LogKind.Error && c.Message.Contains("could not be read", StringComparison.Ordinal));
        // The device id did go out in the query above; the log must carry its digest instead.
        Assert.DoesNotContain(served.Home.Console, c => c.Message.Contains("kavro-device-0001", StringComparison.Ordinal));
        Assert.Contains(served.Home.Console, c => c.Message.Contains(PersonalData.DeviceDigest("kavro-device-0001"), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_request_outlives_the_scene_that_sent_it()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Serve("a.json", Encoding.UTF8.GetBytes("""{"first":"x"}"""));
        // Holds the answer back long enough for the scene change below to come while the request
        // is still open.
        served.Server.SlowPause = TimeSpan.FromMilliseconds(200);
        served.Server.AddFault("a.json", ServerFault.Slow);
        var results = new List<Pair>();
        new RemoteRepository<Empty>().Get<Pair>(served.Url("a.json"), results.Add);

        served.Home.Runtime.LoadSceneNow(KavroScenes.SceneSwitch);
        served.Home.StepUntil(() => results.Count == 1);
        Assert.Equal("x", results[0].first);
    }
}
