using System.Collections;

namespace Kavro.Startup;

/// <summary>
/// Web requests for code that owns no component of its own: each operation starts a routine on
/// this manager and returns at once; the result comes to the callback, in a frame, with an ok
/// flag (neither a network error nor an error status) and the error text. The manager lives on an
/// object of its own made on first use and unloaded with its scene, and with it every request
/// still waiting, whose callback then never comes. Nothing is logged or retried here.
/// </summary>
public sealed class AppNetworkManager : Component
{
    private static AppNetworkManager? instance;

    /// <summary>The manager in use, made when there is none (never made, or gone with its scene).</summary>
    public static AppNetworkManager Instance
    {
        get
        {
            if (instance.Alive() is { } live)
            {
                return live;
            }

            instance = new SceneObject(nameof(AppNetworkManager)).AddComponent<AppNetworkManager>();
            return instance;
        }
    }

    internal static void ResetForNewProcess() => instance = null;

    public void Get(string url, Action<bool, string?>? actionResult) => StartRoutine(_Get(url, actionResult));

    public void GetBytes(string url, Action<bool, string?, byte[]?>? actionResult) => StartRoutine(_GetBytes(url, actionResult));

    public void GetTexture(string url, Action<bool, string?, Texture?>? actionResult) => StartRoutine(_GetTexture(url, actionResult));

    /// <summary>A bundle of the answer; our bundles carry no checksum, so none is checked, and an answer that is no bundle reports ok false.</summary>
    public void GetAssetBundle(string url, Action<bool, string?, Bundle?>? actionResult) => StartRoutine(_GetAssetBundle(url, actionResult));

    public void GetAudioClip(string url, Action<bool, string?, AudioClip?>? actionResult, AudioFormat audioType) =>
        StartRoutine(_GetAudioClip(url, actionResult, audioType));

    public void Post(string serverURL, IReadOnlyList<WebFormSection> lstformData, Action<bool, string?>? actionResult) =>
        StartRoutine(_Post(serverURL, lstformData, actionResult));

    /// <summary>Sends the bytes as the raw body of a PUT with no content type.</summary>
    public void UploadByPut(string url, byte[] contentBytes, Action<bool>? actionResult) =>
        StartRoutine(_UploadByPut(url, contentBytes, actionResult, string.Empty));

    private static IEnumerator _Get(string url, Action<bool, string?>? actionResult) =>
        Exchange(WebRequest.Get(url), r => actionResult?.Invoke(r.IsSuccess, r.IsSuccess ? r.Text ?? string.Empty : r.Error));

    private static IEnumerator _GetBytes(string url, Action<bool, string?, byte[]?>? actionResult) =>
        Exchange(WebRequest.Get(url), r => actionResult?.Invoke(r.IsSuccess, r.IsSuccess ? null : r.Error, r.IsSuccess ? r.Bytes ?? [] : null));

    private static IEnumerator _GetTexture(string url, Action<bool, string?, Texture?>? actionResult) =>
        Exchange(WebRequest.GetTexture(url), r => actionResult?.Invoke(r.IsSuccess, r.IsSuccess ? null : r.Error, r.IsSuccess ? r.Texture : null));

    private static IEnumerator _GetAssetBundle(string url, Action<bool, string?, Bundle?>? actionResult) =>
        Exchange(WebRequest.GetAssetBundle(url), r => actionResult?.Invoke(r.IsSuccess, r.IsSuccess ? null : r.Error, r.IsSuccess ? r.AssetBundle : null));

    private static IEnumerator _GetAudioClip(string url, Action<bool, string?, AudioClip?>? actionResult, AudioFormat audioType) =>
        Exchange(WebRequest.GetAudioClip(url, audioType), r => actionResult?.Invoke(r.IsSuccess, r.IsSuccess ? null : r.Error, r.IsSuccess ? r.AudioClip : null));

    private static IEnumerator _Post(string serverURL, IReadOnlyList<WebFormSection> lstformData, Action<bool, string?>? actionResult) =>
        Exchange(WebRequest.PostForm(serverURL, lstformData), r => actionResult?.Invoke(r.IsSuccess, r.IsSuccess ? r.Text ?? string.Empty : r.Error));

    private static IEnumerator _UploadByPut(string url, byte[] contentBytes, Action<bool>? actionResult, string contentType) =>
        Exchange(WebRequest.Put(url, contentBytes, contentType), r => actionResult?.Invoke(r.IsSuccess));

    // Sends and waits frame by frame. The report goes out as the request completes, so requests
    // that end in one frame report in the order they ended; a routine stopped first (its scene
    // went) ends the transfer and reports nothing.
    private static IEnumerator Exchange(WebRequest request, Action<WebRequest> report)
    {
        var waiting = request.Url.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? NetworkWaits.Begin() : null;
        var stopped = false;
        request.Completed += _ =>
        {
            waiting?.Dispose();
            if (!stopped)
            {
                report(request);
            }
        };
        try
        {
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }
        }
        finally
        {
            if (!request.IsDone)
            {
                stopped = true;
                request.Abort();
            }

            waiting?.Dispose();
        }
    }
}
