using System.Net;
using System.Text;

namespace Kavro.Startup;

/// <summary>
/// The HTTP exchange of the system's JSON services, shared by the per-frame client and the
/// blocking requests of the server pick: one pool of connections, no proxy, every exchange bounded
/// by its caller's cancellation and every answer body by <see cref="KavroSettings.HttpMaxAnswerBytes"/>.
/// </summary>
internal static class ServerHttp
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends the request and reads the answer; never raises: a failure is an unsuccessful response.</summary>
    internal static async Task<HttpResponse> ExchangeAsync(Func<HttpRequestMessage> request, CancellationToken cancel)
    {
        var answered = false;
        try
        {
            using var message = request();
            using var answer = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            answered = true;
            var text = await ReadTextAsync(answer.Content, cancel).ConfigureAwait(false);
            return new HttpResponse { IsSuccess = true, StatusCode = (long)answer.StatusCode, Data = text };
        }
        catch (OperationCanceledException)
        {
            // A body that never ends (or trickles) is told apart from a server that never answers.
            return Failed(answered ? "no answer in time: the body did not end" : "no answer in time");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException or InvalidOperationException or UriFormatException or ArgumentException or NotSupportedException or DecoderFallbackException)
        {
            return Failed(ex.Message);
        }
    }

    /// <summary>Sends the request and gives the answer as it came; failures reach the caller.</summary>
    internal static Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
        s_client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel);

    /// <summary>A request for an address given as text; a text that is no http(s) address raises <see cref="UriFormatException"/> inside the exchange.</summary>
    internal static HttpRequestMessage Message(System.Net.Http.HttpMethod method, string address, HttpContent? content = null)
    {
        if (!IsHttpAddress(address, out var uri))
        {
            throw new UriFormatException("not an http address: " + address);
        }

        return new HttpRequestMessage(method, uri) { Content = content };
    }

    /// <summary>Whether <paramref name="address"/> is a whole http(s) address, one that names a server.</summary>
    internal static bool IsHttpAddress(string address) => IsHttpAddress(address, out _);

    private static bool IsHttpAddress(string address, out Uri uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static HttpResponse Failed(string error) => new() { IsSuccess = false, Error = error };

    private static async Task<string> ReadTextAsync(HttpContent content, CancellationToken cancel)
    {
        var limit = KavroSettings.HttpMaxAnswerBytes;
        if (content.Headers.ContentLength > limit)
        {
            throw new InvalidDataException("the answer is larger than the " + limit + " bytes allowed");
        }

        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + read > limit)
            {
                throw new InvalidDataException("the answer is larger than the " + limit + " bytes allowed");
            }

            bytes.Write(buffer, 0, read);
        }

        // A byte-order mark is not part of the text.
        var span = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
