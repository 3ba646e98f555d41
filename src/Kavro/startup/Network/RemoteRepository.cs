using System.Text;
using System.Text.Json;

namespace Kavro.Startup;

/// <summary>
/// A JSON service seen through records: the parameters of a request are the public properties of
/// a <typeparamref name="T"/> record, the answer is decoded into a result record. A request that
/// got no answer (none in time, a body past the size limit, no connection) is logged with its
/// address and the reason and calls nothing; so is an answer that cannot be read, so a caller that
/// waits for one bounds its wait itself. An error status with a readable body is decoded like any answer.
/// </summary>
public sealed class RemoteRepository<T>
    where T : class
{
    public RemoteRepository(ISerializer? serializer = null)
    {
        Serializer = serializer ?? SerializerJson.Instance;
    }

    /// <summary>The decoder of <see cref="Post{TResult}"/> answers.</summary>
    public ISerializer Serializer { get; set; }

    /// <summary>GET of <paramref name="url"/> as it stands; the decoded answer is written to the console before the handler runs.</summary>
    public void Get<TResult>(string url, Action<TResult> onSuccess)
    {
        Send(new HttpRequest { Url = url, Method = RequestMethod.Get }, ServerJson.Read<TResult>, result =>
        {
            EngineConsole.Info("json str :" + result);
            onSuccess(result);
        });
    }

    /// <summary>GET of <paramref name="url"/> + "?" + the parameters of <paramref name="instance"/>; the address goes to the console first (without the device identifier).</summary>
    public void Get<TResult>(string url, T instance, Action<TResult> onSuccess)
    {
        var query = HttpUtility.BuildParameters(instance, new StringBuilder("?"));
        EngineConsole.Info(PersonalData.ForLog(url + query));
        Send(new HttpRequest { Url = url, Method = RequestMethod.Get, Parameters = query }, ServerJson.Read<TResult>, onSuccess);
    }

    /// <summary>POST of the parameters of <paramref name="instance"/> as the one form section; the answer is decoded by <see cref="Serializer"/>.</summary>
    public void Post<TResult>(string url, T instance, Action<TResult> onSuccess)
    {
        var form = HttpUtility.BuildParameters(instance, new StringBuilder());
        Send(new HttpRequest { Url = url, Method = RequestMethod.Post, Parameters = form }, Serializer.Deserialize<TResult>, onSuccess);
    }

    private static void Send<TResult>(HttpRequest request, Func<string, TResult> decode, Action<TResult> onSuccess)
    {
        // Start-up's addresses begin with the server the pick chose; without one they name no server.
        if (!ServerHttp.IsHttpAddress(request.Url))
        {
            DebugLog.DebugLogInfo(PersonalData.ForLog("the request " + request.Url + " was not sent: no server answered the server pick, so it has no server to go to"));
            return;
        }

        KavroHttpClient.Instance.SendAsync(request, response =>
        {
            if (!response.IsSuccess)
            {
                // The error text may repeat the address with its query: the whole line is masked.
                DebugLog.DebugLogInfo(PersonalData.ForLog("the request " + request.Url + " failed: " + response.Error));
                return;
            }

            TResult result;
            try
            {
                result = decode(response.Data);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                EngineConsole.Error(PersonalData.ForLog("the answer of " + request.Url + " could not be read: " + ex.Message));
                return;
            }

            onSuccess(result);
        });
    }
}
