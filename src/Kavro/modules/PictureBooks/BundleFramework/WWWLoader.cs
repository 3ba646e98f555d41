using System.Collections;

namespace Kavro.Modules;

/// <summary>One waiting web transfer request.</summary>
public sealed class WWWMsgNode
{
    public string? wwwPath;
    public bool isLoading;
    public DownloadedHandle? downloadedHandle;
    public ProgressDelegate_2? progressEventId;

    public void CallBack(WebRequest loader) => downloadedHandle?.Invoke(loader);

    public void Dispose()
    {
        wwwPath = null;
        downloadedHandle = null;
        progressEventId = null;
    }
}

/// <summary>The web loader's waiting list; its first node is the request being transferred.</summary>
public sealed class WWWNodeManager
{
    public List<WWWMsgNode>? manager;

    public WWWMsgNode? GetCurrentNode() => manager is { Count: > 0 } list ? list[0] : null;

    public void AddLoadItem(string wwwPath, DownloadedHandle? downloadedHandle, ProgressDelegate_2? progressEventId, bool isloading) =>
        (manager ??= []).Add(new WWWMsgNode { wwwPath = wwwPath, downloadedHandle = downloadedHandle, progressEventId = progressEventId });

    /// <summary>Hands the finished transfer to the first waiting request and to every other one for the same address, in list order.</summary>
    public void LoadedCallBack(WebRequest loader)
    {
        foreach (var node in TakeFirstAddress())
        {
            node.CallBack(loader);
            node.Dispose();
        }
    }

    /// <summary>Takes the first waiting request and every other one for the same address off the list, unanswered.</summary>
    internal List<WWWMsgNode> TakeFirstAddress()
    {
        if (GetCurrentNode() is not { } first)
        {
            return [];
        }

        var address = first.wwwPath;
        var list = manager!;
        var taken = list.Where(n => n.wwwPath == address).ToList();
        list.RemoveAll(n => n.wwwPath == address);
        return taken;
    }
}

/// <summary>
/// The web worker of <see cref="LoadAssetManager"/>: web transfers of files or server addresses,
/// each finished one kept by address, so asking again costs no transfer. In streaming mode one
/// transfer runs at a time and the requests behind it wait in <see cref="callBackManager"/>. A
/// transfer that fails writes its error to the console and answers nobody; its requests leave the
/// waiting list and the next one starts.
/// </summary>
public sealed class WWWLoader : Component
{
    public Dictionary<string, WebRequest> loadedWWW_Dictionary = new(StringComparer.Ordinal);
    public int listCount;
    public bool isStreaming = true;
    private int _running;
    private WWWNodeManager? callBackManager;

    public WWWNodeManager CallBackManager => callBackManager ??= new WWWNodeManager();

    /// <summary>Whether a transfer runs now.</summary>
    public bool isLoading => _running > 0;

    /// <summary>One transfer at a time; a change while a transfer runs is ignored.</summary>
    public bool IsStreaming
    {
        get => isStreaming;
        set
        {
            if (!isLoading)
            {
                isStreaming = value;
            }
        }
    }

    public void Init() => ReleaseAll();

    protected override void OnFrame() => listCount = loadedWWW_Dictionary.Count;

    protected override void OnDestroyed() => ReleaseAll();

    public void Load_WWW(string wwwPath, DownloadedHandle? downloadedHandle, ProgressDelegate_2? progressEventId)
    {
        if (loadedWWW_Dictionary.TryGetValue(wwwPath, out var cached))
        {
            downloadedHandle?.Invoke(cached);
            return;
        }

        if (!isStreaming)
        {
            StartRoutine(CommonLoad(wwwPath, downloadedHandle, progressEventId, loadedWWW_Dictionary));
            return;
        }

        var idle = CallBackManager.GetCurrentNode() is null;
        CallBackManager.AddLoadItem(wwwPath, downloadedHandle, progressEventId, false);
        if (idle)
        {
            StartRoutine(CommonLoad(wwwPath, downloadedHandle, progressEventId, loadedWWW_Dictionary));
        }
    }

    public void ReleaseWWW(string wwwPath) => loadedWWW_Dictionary.Remove(wwwPath);

    public void ReleaseAll() => loadedWWW_Dictionary.Clear();

    public IEnumerator CommonLoad(string wwwPath, DownloadedHandle? downloadedHandle, ProgressDelegate_2? progressEventId, Dictionary<string, WebRequest> cache)
    {
        _running++;
        var transfer = WebRequest.Get(wwwPath).Send();
        var waiting = wwwPath.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? NetworkWaits.Begin() : null;
        try
        {
            while (!transfer.IsDone && string.IsNullOrEmpty(transfer.Error))
            {
                progressEventId?.Invoke(transfer.Progress);
                yield return null;
            }

            waiting?.Dispose();
            yield return null;
            if (!string.IsNullOrEmpty(transfer.Error))
            {
                EngineConsole.Error(transfer.Error);
                if (isStreaming)
                {
                    // Those who asked for it get nothing, as a failed transfer answers; the rest go on.
                    foreach (var node in CallBackManager.TakeFirstAddress())
                    {
                        node.Dispose();
                    }

                    LoadCurrentMsgNode();
                }

                yield break;
            }

            if (isStreaming)
            {
                CallBackManager.LoadedCallBack(transfer);
                LoadCurrentMsgNode();
            }
            else
            {
                downloadedHandle?.Invoke(transfer);
            }

            cache.TryAdd(wwwPath, transfer);
        }
        finally
        {
            waiting?.Dispose();
            _running--;
            if (!transfer.IsDone)
            {
                transfer.Abort();
            }
        }
    }

    // The first request still waiting, if any, starts its transfer.
    private void LoadCurrentMsgNode()
    {
        if (CallBackManager.GetCurrentNode() is { } next)
        {
            StartRoutine(CommonLoad(next.wwwPath!, next.downloadedHandle, next.progressEventId, loadedWWW_Dictionary));
        }
    }
}
