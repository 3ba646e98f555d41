using System.Collections;

namespace Kavro.Modules;

/// <summary>
/// The transfer of one bundle: from its local copy or from the content server, stepped once a
/// frame. A bundle fetched from the server is written to the bundle cache as served (scrambled)
/// when it loads, and refused by name, never stored, when it forms no bundle; every load
/// unscrambles a copy of the bytes and loads the bundle from memory.
/// A transfer that fails, or ends without its whole body, ends with "Load Bundle error ==" and
/// tells <see cref="loadFailed"/>, writes nothing to the cache and loads nothing.
/// </summary>
public sealed class IABLoader
{
    public string bunldeName = string.Empty;
    public string commonBundlePath = string.Empty;
    public WebRequest? commonLoader;
    public float commResLoaderProcess;
    public IABResLoader? abResLoader;
    public LoaderProgrecess? loadProgress;
    public ProgressDelegate? progressDelegate;
    public LoadFinish? loadFinish;
    public bool isloadfromlocal;

    /// <summary>Told the bundle's name when its transfer fails.</summary>
    public Action<string>? loadFailed;

    public IABLoader(LoaderProgrecess? progress, ProgressDelegate? tmpDelegate, LoadFinish? finish)
    {
        loadProgress = progress;
        progressDelegate = tmpDelegate;
        loadFinish = finish;
    }

    public void SetBundleName(string name) => bunldeName = name;

    /// <summary>Keeps the source address and whether it counts as local; nothing is transferred yet.</summary>
    public void LoadResources(string path, bool isloadFromLocal)
    {
        commonBundlePath = path;
        isloadfromlocal = isloadFromLocal;
    }

    public IEnumerator CommonLoad(string serverPath)
    {
        commonLoader = WebRequest.Get(commonBundlePath).Send();
        var waiting = isloadfromlocal ? null : NetworkWaits.Begin();
        var first = true;
        try
        {
            while (true)
            {
                if (!first)
                {
                    commResLoaderProcess = commonLoader.Progress;
                }

                first = false;
                if (!commonLoader.IsDone)
                {
                    commResLoaderProcess = commonLoader.Progress;
                    if (loadProgress is not null && commResLoaderProcess < 1f)
                    {
                        loadProgress(bunldeName, commResLoaderProcess, progressDelegate, serverPath);
                    }

                    yield return null;
                    continue;
                }

                // An answer with an error status is no bundle, whatever its progress says: it is neither cached nor loaded.
                if (commResLoaderProcess < 1f || !string.IsNullOrEmpty(commonLoader.Error) || commonLoader.Bytes is null)
                {
                    EngineConsole.Error("Load Bundle error ==" + bunldeName);
                    Forget();
                    loadFailed?.Invoke(bunldeName);
                    yield break;
                }

                Loaded(commonLoader.Bytes);
                Forget();
                loadProgress?.Invoke(bunldeName, commResLoaderProcess, progressDelegate, serverPath);
                loadFinish?.Invoke(bunldeName);
                yield break;
            }
        }
        finally
        {
            // Also when the routine is stopped before the answer: the transfer ends with it.
            waiting?.Dispose();
            Forget();
        }
    }

    private void Loaded(byte[] bytes)
    {
        if (isloadfromlocal)
        {
            abResLoader = new IABResLoader(Bundle.LoadBytes(MyStream.Encypt(bytes)));
            return;
        }

        // What the server sent is held to what the loader takes before it goes into the cache: bytes
        // that form no bundle are named and never stored, so the cache keeps no copy that cannot load.
        var cache = IPathTools.CacheFolder + bunldeName;
        var bundle = Bundle.LoadBytes(MyStream.Encypt(bytes), commonBundlePath, out var refused);
        if (refused is not null)
        {
            EngineConsole.Warning("what " + commonBundlePath + " sent for " + cache + " is refused and not stored: not a bundle: " + refused);
        }
        else
        {
            try
            {
                // The cache is the server's file: its row names where it came from, its way back if it is found damaged.
                Installation.WriteFile(cache, bytes, new Origin.Server(commonBundlePath, string.Empty));
            }
            catch (DeviceFileException ex)
            {
                // The bundle still loads from what arrived; the next request fetches it again.
                EngineConsole.Warning("bundle cache not written, it is fetched again next time: " + ex.Message);
            }
        }

        abResLoader = new IABResLoader(bundle);
    }

    private void Forget()
    {
        if (commonLoader is { IsDone: false } running)
        {
            running.Abort();
        }

        commonLoader = null;
    }

    public EngineObject? GetResources(string name) => abResLoader?[name];

    public EngineObject[] GetMutiRes(string name) => abResLoader?.LoadResources(name) ?? [];

    public EngineObject[] GetAllRes() => abResLoader?.LoadAll() ?? [];

    public static void UnLoadAssetRes(EngineObject? asset) => IABResLoader.UnloadRes(asset);

    /// <summary>Unloads the bundle (the objects taken from it stay) and forgets it.</summary>
    public void DisPose()
    {
        abResLoader?.Dispose();
        abResLoader = null;
    }
}
