namespace Kavro.Startup;

/// <summary>The server-list answer: only <see cref="list"/> and each entry's server are used.</summary>
public sealed class ip_info
{
    public string? msg;
    public string? code;
    public List<iplist>? list;
}

/// <summary>One listed API server: its base address (ending in "/") and a display name.</summary>
public sealed class @iplist
{
    public string? server;
    public string? name;
}

/// <summary>Reachability, the server list and the probe that picks the API server start-up talks to.</summary>
public static class Kavro_Network
{
    /// <summary>Whether the device has a network: through the carrier or a local network (logged to the file).</summary>
    public static bool get_network_is_acitve()
    {
        switch (Runtime.Current.Platform.Reachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                kavro_log.kavro_write_log("网络环境------------------  234G");
                return true;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                kavro_log.kavro_write_log("网络环境------------------  WiFi");
                return true;
            default:
                kavro_log.kavro_write_log("离线----------------");
                return false;
        }
    }

    /// <summary>Whether a GET of <paramref name="url"/> answers with a non-empty body (an error status counts as none).</summary>
    public static bool get_kavro_server_is_available(string url) => get_kavro_server_is_available(url, CancellationToken.None);

    /// <summary>The body of a plain GET, "" on failure. Nothing in start-up calls it.</summary>
    public static string get_low_res_ablist(string url) => Kavro_Http_Oper.http_get(url, string.Empty);

    /// <summary>
    /// The base address of the first listed server whose probe answers, "" when the list is missing
    /// or no server answers. A list that is not the server-list JSON raises <see cref="System.Text.Json.JsonException"/>.
    /// The list and every probe together hold the frame for at most <see cref="KavroSettings.ServerPickTimeout"/>.
    /// </summary>
    public static string get_ipfromlist(string address)
    {
        using var bound = new CancellationTokenSource(KavroSettings.ServerPickTimeout);
        var body = Kavro_Http_Oper.http_get(address, string.Empty, bound.Token);
        if (body.Length == 0)
        {
            return string.Empty;
        }

        // The reader's own words ("'P' is an invalid start of a value") name no address.
        ip_info answer;
        try
        {
            answer = ServerJson.Read<ip_info>(body);
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new System.Text.Json.JsonException("the server list " + address + " is not the server list's JSON: " + ex.Message, ex);
        }

        if (answer.list is null)
        {
            throw new System.Text.Json.JsonException("the server list " + address + " holds no list");
        }

        foreach (var entry in answer.list)
        {
            var probe = entry?.server + PublicClass.fix_server_interface;
            kavro_log.kavro_write_log("服务器地址： " + probe);
            if (entry?.server is { Length: > 0 } server && get_network_is_acitve() && get_kavro_server_is_available(probe, bound.Token))
            {
                return server;
            }
        }

        return string.Empty;
    }

    private static bool get_kavro_server_is_available(string url, CancellationToken bound) =>
        Kavro_Http_Oper.http_get(url, string.Empty, bound).Length > 0;
}
