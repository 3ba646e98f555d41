namespace Kavro.Modules;

/// <summary>One waiting bundle request: what it asked for, how its answer is looked up, and the next request for the same bundle.</summary>
public sealed class NativeResCallBackNode
{
    public LoadType loadType;
    public string? sceneName;
    public string? bundleName;
    public string? resName;
    public CallBackHandle? backMsgId;
    public ProgressDelegate? progressEventId;
    public NativeResCallBackNode? nextValue;
    public GetResourceHandler? GetResource;

    public NativeResCallBackNode(LoadType loadType, GetResourceHandler? getResourceHandle, string tmpSceneName, string tmpBundle, string tmpRes,
        CallBackHandle? callbackEvent, ProgressDelegate? progressEventId, NativeResCallBackNode? tmpNode)
    {
        this.loadType = loadType;
        GetResource = getResourceHandle;
        sceneName = tmpSceneName;
        bundleName = tmpBundle;
        resName = tmpRes;
        backMsgId = callbackEvent;
        this.progressEventId = progressEventId;
        nextValue = tmpNode;
    }

    /// <summary>Looks the answer up and hands it to the requester.</summary>
    public void CallBack()
    {
        var datas = AssetBundleLoader.Datas(loadType, sceneName ?? string.Empty, bundleName ?? string.Empty, resName ?? string.Empty);
        var result = GetResource?.Invoke(datas) ?? IABManager.Empty(loadType);
        backMsgId?.Invoke(result);
    }

    /// <summary>Answers the requester with nothing: its bundle will not load.</summary>
    internal void CallBackEmpty() => backMsgId?.Invoke(IABManager.Empty(loadType));

    public void Dispose()
    {
        sceneName = bundleName = resName = null;
        backMsgId = null;
        progressEventId = null;
        nextValue = null;
        GetResource = null;
    }
}

/// <summary>
/// The waiting requests, one chain per bundle name, in the order the bundles were first asked for.
/// <see cref="directComplete"/> holds bundles whose last request was answered from another scene:
/// the queue entry that request would make is skipped once, and the name leaves the list.
/// </summary>
public sealed class NativeResCallBackManager
{
    public List<string> directComplete = [];
    public OrderedDictionary<string, NativeResCallBackNode> manager = new(StringComparer.Ordinal);

    public void AddBundle(string bundle, NativeResCallBackNode currentNode)
    {
        // Before the chain: a request answered from another scene joins no chain, even one that others
        // of its bundle wait in, or it would be answered twice.
        if (directComplete.Remove(bundle))
        {
            EngineConsole.Info("已经直接加载完成，不存在www loading任务" + bundle);
            return;
        }

        if (manager.TryGetValue(bundle, out var head))
        {
            while (head.nextValue is not null)
            {
                head = head.nextValue;
            }

            head.nextValue = currentNode;
            return;
        }

        manager.Add(bundle, currentNode);
        EngineConsole.Info("add load task,+++++++++++++++++++++:" + bundle);
    }

    /// <summary>Answers every request waiting for the bundle, in request order (a request added meanwhile too).</summary>
    public void CallBackRes(string bundle)
    {
        for (var node = manager.GetValueOrDefault(bundle); node is not null; node = node.nextValue)
        {
            node.CallBack();
        }
    }

    /// <summary>Answers every request waiting for the bundle with nothing.</summary>
    internal void CallBackEmpty(string bundle)
    {
        for (var node = manager.GetValueOrDefault(bundle); node is not null; node = node.nextValue)
        {
            node.CallBackEmpty();
        }
    }

    /// <summary>Forgets the bundle's chain.</summary>
    public void Dispose(string bundle)
    {
        if (!manager.Remove(bundle, out var node))
        {
            EngineConsole.Info("不存在 bundle？？？？？？？？？？？？？？？？？？ ：" + bundle);
            return;
        }

        while (node is not null)
        {
            var next = node.nextValue;
            node.Dispose();
            node = next;
        }

        EngineConsole.Info("load finish,remove---------------:" + bundle);
    }

    public int GetLoadingCount() => manager.Count;

    public bool isContainsBunlde(string bundle) => manager.ContainsKey(bundle);

    /// <summary>The first request of the bundle asked for first, or none.</summary>
    public NativeResCallBackNode? GetloadingItem() => manager.Count > 0 ? manager.GetAt(0).Value : null;

    public void DebugAllBundle()
    {
        foreach (var bundle in manager.Keys)
        {
            EngineConsole.Info("name: " + bundle);
        }
    }
}
