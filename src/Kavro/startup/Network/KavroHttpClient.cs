using System.Collections;

namespace Kavro.Startup;

/// <summary>
/// The system's asynchronous client for JSON services: each request is a per-frame routine on the
/// persistent <see cref="HttpTool"/>, so it completes even when the scene that sent it is gone, and
/// its handler runs once on the main thread with the <see cref="HttpResponse"/>. Every request ends
/// within <see cref="KavroSettings.HttpRequestTimeout"/>; stopping its routine ends the exchange.
/// </summary>
public sealed class KavroHttpClient
{
    private KavroHttpClient()
    {
    }

    public static KavroHttpClient Instance { get; } = new();

    /// <summary>Starts the request and returns at once. A method other than GET or POST is refused and nothing is sent.</summary>
    public void SendAsync(HttpRequest httpRequest, Action<HttpResponse> responseHandler)
    {
        var routine = httpRequest.Method switch
        {
            RequestMethod.Get => Get(httpRequest.Url, httpRequest.Parameters, responseHandler),
            RequestMethod.Post => Post(httpRequest.Url, httpRequest.Parameters, responseHandler),
            _ => throw new ArgumentOutOfRangeException(nameof(httpRequest), httpRequest.Method, "Only GET and POST requests are sent"),
        };
        var tool = HttpTool.Instance ?? throw new InvalidOperationException("The HTTP tool is gone: the application is quitting");
        tool.StartRoutine(routine);
    }

    /// <summary>A GET of <paramref name="url"/> + <paramref name="parameters"/> (none adds nothing).</summary>
    public IEnumerator Get(string url, string? parameters, Action<HttpResponse> onComplete) =>
        Exchange(() => ServerHttp.Message(System.Net.Http.HttpMethod.Get, url + parameters), onComplete);

    /// <summary>A POST of <paramref name="url"/> whose body is a multipart form of one text section, without a field name, holding <paramref name="parameters"/>.</summary>
    public IEnumerator Post(string url, string? parameters, Action<HttpResponse> onComplete) =>
        Exchange(() =>
        {
            var form = new MultipartFormDataContent { new StringContent(parameters ?? string.Empty) };
            return ServerHttp.Message(System.Net.Http.HttpMethod.Post, url, form);
        }, onComplete);

    private static IEnumerator Exchange(Func<HttpRequestMessage> request, Action<HttpResponse> onComplete)
    {
        var cancel = new CancellationTokenSource(KavroSettings.HttpRequestTimeout);
        var waiting = NetworkWaits.Begin();
        var answer = ServerHttp.ExchangeAsync(request, cancel.Token);
        try
        {
            while (!answer.IsCompleted)
            {
                yield return null;
            }
        }
        finally
        {
            // Also when the routine is stopped before the answer: the exchange ends with it.
            waiting.Dispose();
            cancel.Cancel();
            cancel.Dispose();
        }

        onComplete(answer.Result);
    }
}
