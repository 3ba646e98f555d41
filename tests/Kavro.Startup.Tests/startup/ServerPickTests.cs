/*
 * Runs the blocking HTTP helper and the server pick against a local content server. Served starts
 * that server and then fills PublicClass, and ListOfTwo publishes a list whose first entry lies
 * under "dead/" and whose second is the server itself. get_ipfromlist fetches the list, probes its
 * entries in order and returns the address of the first one that answers with text, or an empty
 * string. The tests read the server's request log and the harness log to prove which requests were
 * sent and which were only logged.
 */
using System.Text;
using System.Text.Json;
using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>The blocking requests and the server pick against the content server on 127.0.0.1.</summary>
public sealed class ServerPickTests
{
    private static async Task<ServedFolder> Served()
    {
        var served = await ServedFolder.StartAsync();
        PublicClass.InitStaticData();
        return served;
    }

    // A list of a server under "dead/" and then the content server itself.
    private static string ListOfTwo(ServedFolder served)
    {
        // Both addresses end in a slash, because the pick joins the probe path straight onto them:
        // "dead/" becomes "dead/v1/app/member/getCode".
        served.Serve("api/server-list.json", Encoding.UTF8.GetBytes(
            $$"""{"msg":"ok","code":200,"list":[{"server":"{{served.Url("dead/")}}","name":"first"},{"server":"{{served.Url("")}}","name":"second"}]}"""));
        return served.Url(KavroSettings.ServerListPath);
    }

    /// <summary>
    /// False gives the first probe an empty body, true a server error with text behind it. Both
    /// must count as no answer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_first_listed_server_whose_probe_answers_with_text_is_picked(bool firstAnswersWithAnError)
    {
        await using var served = await Served();
        var list = ListOfTwo(served);
        if (firstAnswersWithAnError)
        {
            served.Serve("dead/v1/app/member/getCode", Encoding.UTF8.GetBytes("{\"code\":500}"));
            served.Server.AddFault("dead/v1/app/member/getCode", ServerFault.ServerError);
        }
        else
        {
            served.Serve("dead/v1/app/member/getCode", []);
        }

        Assert.Equal(served.Url(""), Kavro_Network.get_ipfromlist(list));
        // The exact list proves the order and that each address is asked once, with no retry of
        // the dead server.
        Assert.Equal(
            ["GET /kavro-jiepao-prod/server?type=0", "GET /dead/v1/app/member/getCode", "GET /v1/app/member/getCode"],
            served.Server.Requests);
        Assert.Contains("服务器地址： " + served.Url("dead/v1/app/member/getCode"), served.Home.LogText, StringComparison.Ordinal);
        Assert.Contains("Query_url " + list, served.Home.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Offline_every_entry_is_logged_and_no_probe_is_sent()
    {
        await using var served = await Served();
        var list = ListOfTwo(served);
        served.Home.Runtime.Platform.Reachability = NetworkReachability.NotReachable;

        Assert.Equal(string.Empty, Kavro_Network.get_ipfromlist(list));
        // The list itself is still fetched while the platform reports no network; only the probes
        // are held back.
        Assert.Equal(["GET /kavro-jiepao-prod/server?type=0"], served.Server.Requests);
        Assert.Contains("服务器地址： " + served.Url("v1/app/member/getCode"), served.Home.LogText, StringComparison.Ordinal);
        Assert.Contains("离线----------------", served.Home.LogText, StringComparison.Ordinal);
        Assert.False(Kavro_Network.get_network_is_acitve());
        // A carrier network counts as active just as any reachable state should, and the value is
        // read anew on this call.
        served.Home.Runtime.Platform.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Kavro_Network.get_network_is_acitve());
        Assert.Contains("网络环境------------------  234G", served.Home.LogText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Broken JSON and an object without "list" both raise a JsonException, while a present but
    /// empty list is valid and yields an empty string.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("""{"msg":"ok","code":200}""", true)]
    [InlineData("""{"msg":"ok","code":200,"list":[]}""", false)]
    public async Task A_list_that_is_no_server_list_raises_and_an_empty_one_picks_none(string body, bool raises)
    {
        await using var served = await Served();
        var list = served.Serve("lists/list.txt", Encoding.UTF8.GetBytes(body));
        if (raises)
        {
            Assert.ThrowsAny<JsonException>(() => Kavro_Network.get_ipfromlist(list));
        }
        else
        {
            Assert.Equal(string.Empty, Kavro_Network.get_ipfromlist(list));
        }
    }

    [Fact]
    public async Task Blocking_gets_add_a_query_only_for_parameters_and_turn_every_failure_into_an_empty_text()
    {
        await using var served = await Served();
        served.Serve("a.txt", Encoding.UTF8.GetBytes("body"));
        Assert.Equal("body", Kavro_Http_Oper.http_get(served.Url("a.txt"), string.Empty));
        Assert.Equal("body", Kavro_Http_Oper.http_get(served.Url("a.txt"), "x=1"));
        // Empty parameters leave the address bare, with no trailing question mark.
        Assert.Equal(["GET /a.txt", "GET /a.txt?x=1"], served.Server.Requests);

        Assert.Equal(string.Empty, Kavro_Http_Oper.http_get(served.Url("none.txt"), string.Empty));
        Assert.Equal(string.Empty, Kavro_Http_Oper.http_get(NoServer.Address + "x", string.Empty));
        Assert.Equal(string.Empty, Kavro_Http_Oper.http_get("not an address", string.Empty));
        // Splitting on the marker gives one piece more than there are markers, so four pieces mean
        // three logged failures: missing file, no server, malformed address.
        Assert.Equal(3, served.Home.LogText.Split("httpget失败 ").Length - 1);
    }

    [Fact]
    public async Task A_server_list_that_hangs_gives_no_server_instead_of_holding_the_frame()
    {
        await using var served = await Served();
        var list = ListOfTwo(served);
        served.Server.SlowPause = TimeSpan.FromSeconds(30);
        served.Server.AddFault("kavro-jiepao-prod/server", ServerFault.Slow);

        // The pick's own bound holds even when a single request would wait longer.
        var settings = (KavroSettings.BlockingRequestTimeout, KavroSettings.ServerPickTimeout);
        (KavroSettings.BlockingRequestTimeout, KavroSettings.ServerPickTimeout) = (TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(300));
        // The timeouts are static settings shared with other tests, so they are put back even when
        // the assertion fails. With 30 seconds per request and 300 ms for the pick, only the
        // pick's limit can end the wait early.
        try
        {
            Assert.Equal(string.Empty, Kavro_Network.get_ipfromlist(list));
        }
        finally
        {
            (KavroSettings.BlockingRequestTimeout, KavroSettings.ServerPickTimeout) = settings;
        }

        Assert.Contains("httpget失败 no answer in time", served.Home.LogText, StringComparison.Ordinal);
    }
}
