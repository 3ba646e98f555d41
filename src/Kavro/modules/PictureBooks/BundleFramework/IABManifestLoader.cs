using System.Collections;

namespace Kavro.Modules;

/// <summary>
/// The dependency manifest of the framework: the plain bundle "AssetBundle" of the bundle folder,
/// holding the asset "AssetBundleManifest". It is read once per process; until it is in, every
/// loading routine waits. A manifest that cannot be read leaves the loader failed, and the bundles
/// waiting for it fail with it, until <see cref="Retry"/> (the content update of a later picture-book scene start, once over) reads it again.
/// </summary>
public sealed class IABManifestLoader
{
    private static IABManifestLoader? instance;

    private IABManifestLoader()
    {
        var fromShipped = LoadAssetManager.Instance.Alive()?.loadfromStreamingAsset == true;
        if (fromShipped)
        {
            EngineConsole.Info("1");
        }

        manifestPath = fromShipped
            ? IPathTools.GetWWWAssetBundlePath() + "/" + IPathTools.BundleFolder
            : IPathTools.GetWWWpersistentDataPath() + "/" + IPathTools.BundleFolder;
        EngineConsole.Info("manifestPath:" + manifestPath);
    }

    /// <summary>The loader, made on first read with the path the flag <see cref="LoadAssetManager.loadfromStreamingAsset"/> gives then.</summary>
    public static IABManifestLoader Instance => instance ??= new IABManifestLoader();

    public BundleManifest? assetManifest;
    public Bundle? manifestLoader;
    public string manifestPath;
    public bool isLoadFinish;

    /// <summary>The last read failed; loading routines stop waiting and fail their bundles.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>Neither loaded nor failed: routines wait.</summary>
    public bool IsLoading => !isLoadFinish && !IsFailed;

    internal static void ResetForNewProcess() => instance = null;

    public bool IsLoadFinish() => isLoadFinish;

    public void SetManifestPath(string path) => manifestPath = path;

    /// <summary>Makes a failed loader wait again; true when the caller is to start <see cref="LoadMainfest"/> anew.</summary>
    public bool Retry()
    {
        if (!IsFailed)
        {
            return false;
        }

        IsFailed = false;
        return true;
    }

    /// <summary>Transfers the manifest bundle and takes its manifest asset (a plain bundle, not unscrambled).</summary>
    public IEnumerator LoadMainfest()
    {
        var transfer = WebRequest.GetAssetBundle(manifestPath).Send();
        while (!transfer.IsDone)
        {
            yield return null;
        }

        if (!string.IsNullOrEmpty(transfer.Error))
        {
            Failed(transfer.Error + "  manifestPath:" + manifestPath);
            IsFailed = true;
            yield break;
        }

        if (transfer.Progress >= 1f)
        {
            manifestLoader = transfer.AssetBundle;
            assetManifest = manifestLoader?.Get<BundleManifest>(BundleManifest.AssetName);
            if (assetManifest is null)
            {
                // Without its manifest asset the bundle tells no dependencies: every load would fail on it.
                Failed("the manifest bundle holds no " + BundleManifest.AssetName + "  manifestPath:" + manifestPath);
                manifestLoader?.Unload(destroyAssets: true);
                manifestLoader = null;
                IsFailed = true;
                yield break;
            }

            isLoadFinish = true;
            yield break;
        }

        Failed("the manifest arrived incomplete  manifestPath:" + manifestPath);
        IsFailed = true;
    }

    // The manifest file of the home the gate already named in this run (damaged, and where it could
    // not be taken back, why): the read that fails on it follows from that line and is only traced.
    private void Failed(string line)
    {
        if (Uri.TryCreate(manifestPath, UriKind.Absolute, out var address) && address.IsFile && InstalledDamage.NamedInRun(address.LocalPath))
        {
            EngineConsole.Info(line);
        }
        else
        {
            EngineConsole.Error(line);
        }
    }

    /// <summary>
    /// Every bundle the named bundle needs, directly or through others, each once: a dependency
    /// first, then what it needs, in the order the manifest lists them; none before the manifest is in.
    /// </summary>
    public string[] GetDepences(string name)
    {
        if (assetManifest is not { } manifest)
        {
            return [];
        }

        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var pending = new Stack<string>(manifest.DependenciesOf(name).Reverse());
        while (pending.TryPop(out var next))
        {
            if (!seen.Add(next))
            {
                continue;
            }

            result.Add(next);
            foreach (var d in manifest.DependenciesOf(next).Reverse())
            {
                pending.Push(d);
            }
        }

        return [.. result];
    }

    /// <summary>Unloads the manifest bundle with its objects.</summary>
    public void UnloadManifest()
    {
        manifestLoader?.Unload(destroyAssets: true);
        manifestLoader = null;
        assetManifest = null;
        isLoadFinish = false;
    }
}
