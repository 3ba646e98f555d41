using System.Net;
using System.Text;

namespace Kavro.Startup;

/// <summary>
/// Blocking HTTP requests for start-up, which runs them on the main thread: each holds the frame
/// for at most <see cref="KavroSettings.BlockingRequestTimeout"/> (and never past the caller's own
/// bound), so a server that hangs cannot freeze start-up.
/// </summary>
public static class Kavro_Http_Oper
{
    public const string DefaultUserAgent = "web_spider";

    /// <summary>
    /// The body of a GET of <paramref name="url"/>, or of url + "?" + parameters when parameters is not
    /// "": the whole body as UTF-8 text, "" on any failure (logged), an error status included.
    /// </summary>
    public static string http_get(string url, string parameters) => http_get(url, parameters, CancellationToken.None);

    internal static string http_get(string url, string parameters, CancellationToken bound)
    {
        var address = parameters.Length == 0 ? url : url + "?" + parameters;
        kavro_log.kavro_write_log(PersonalData.ForLog("Query_url " + address));
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(bound);
        cancel.CancelAfter(KavroSettings.BlockingRequestTimeout);
        var answer = ServerHttp.ExchangeAsync(() =>
        {
            var request = ServerHttp.Message(System.Net.Http.HttpMethod.Get, address);
            request.Headers.UserAgent.ParseAdd(DefaultUserAgent);
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=UTF-8");
            return request;
        }, cancel.Token).GetAwaiter().GetResult();

        if (!answer.IsSuccess)
        {
            kavro_log.kavro_write_log(PersonalData.ForLog("httpget失败 " + answer.Error + " (" + address + ")"));
            return string.Empty;
        }

        if (answer.StatusCode is < 200 or >= 300)
        {
            kavro_log.kavro_write_log(PersonalData.ForLog("httpget失败 " + "status " + answer.StatusCode + " (" + address + ")"));
            return string.Empty;
        }

        return answer.Data;
    }

    /// <summary>
    /// A form POST (HTTP/1.0, no proxy, user agent "web_spider"): the pairs in the dictionary's order,
    /// form-encoded so that a key or value holding "&amp;" or "=" stays one pair, in
    /// <paramref name="encoding"/>. Failures reach the caller. Nothing in start-up calls it.
    /// </summary>
    public static HttpResponseMessage http_post(string url, IDictionary<string, string>? parameters, Encoding encoding)
    {
        var body = parameters is null || parameters.Count == 0
            ? string.Empty
            : string.Join('&', parameters.Select(p => WebUtility.UrlEncode(p.Key) + "=" + WebUtility.UrlEncode(p.Value)));
        var request = ServerHttp.Message(System.Net.Http.HttpMethod.Post, url, new StringContent(body, encoding, "application/x-www-form-urlencoded"));
        request.Version = HttpVersion.Version10;
        request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        request.Headers.UserAgent.ParseAdd(DefaultUserAgent);
        using var cancel = new CancellationTokenSource(KavroSettings.BlockingRequestTimeout);
        return ServerHttp.SendAsync(request, cancel.Token).GetAwaiter().GetResult();
    }
}
