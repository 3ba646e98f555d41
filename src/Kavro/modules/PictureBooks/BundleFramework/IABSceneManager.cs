using System.Collections;
using System.Text;

namespace Kavro.Modules;

/// <summary>
/// One record scene of the framework (a book, or "Publish"): its record file, which maps bundle
/// keys to bundle names, and its bundles. The record file is
/// "AssetRecord/" + scene + "Record.txt" of the persistent folder (of the shipped data while
/// <see cref="LoadAssetManager.loadfromStreamingAsset"/> is set): a count line, then that many
/// lines of a key, one space and a bundle name. Its operations take keys.
/// </summary>
public sealed class IABSceneManager
{
    public const string RecordFolder = "AssetRecord";

    public Dictionary<string, string> allAssets = new(StringComparer.Ordinal);
    public IABManager abManager;

    public IABSceneManager(string sceneName) => abManager = new IABManager(sceneName);

    /// <summary>The record file of a scene; none (logged) when the scene's name would lead outside the record folder.</summary>
    public static string? RecordPath(string sceneName)
    {
        var root = LoadAssetManager.Instance.Alive()?.loadfromStreamingAsset == true ? IPathTools.StreamingRoot : IPathTools.PersistentRoot;
        return Kavro_DirFiles.SafeJoin(root + "/" + RecordFolder, sceneName + "Record.txt");
    }

    /// <summary>Reads the scene's record file; an <see cref="InvalidDataException"/> when it is missing, too long or malformed.</summary>
    public void ReadConfigerResources(string sceneName)
    {
        var path = RecordPath(sceneName) ?? throw new InvalidDataException("the record scene's name leaves the record folder: " + TextForLog.Shorten(sceneName, 200));
        foreach (var (key, bundle) in ReadRecordFile(path))
        {
            allAssets[key] = bundle;
        }
    }

    /// <summary>
    /// The entries of the record file at <paramref name="path"/>; an <see cref="InvalidDataException"/>
    /// naming the file when it is missing, too long or malformed.
    /// </summary>
    public static List<(string Key, string Bundle)> ReadRecordFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = DeviceFiles.ReadAllBytes(path, KavroSettings.BundleRecordMaxBytes);
        }
        catch (DeviceFileException ex)
        {
            // The door's line names the file once, and why.
            throw new InvalidDataException(ex.Message, ex);
        }

        try
        {
            return ParseRecord(new UTF8Encoding(false).GetString(bytes));
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
    }

    /// <summary>Reads a record file of any path and lists it on the console, the path first, then key + " |||" + bundle per entry.</summary>
    public static Dictionary<string, string> ReadConfig(string path)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        EngineConsole.Info(path);
        foreach (var (key, bundle) in ParseRecord(new UTF8Encoding(false).GetString(FileHelper.GetFileBytes(path))))
        {
            entries[key] = bundle;
            EngineConsole.Info(key + " |||" + bundle);
        }

        return entries;
    }

    /// <summary>
    /// The entries of a record text: line 1 the count N, then N lines split at single spaces into
    /// key and bundle name (two spaces give an empty name; further fields and lines are ignored). A
    /// count that is no number or below zero, fewer lines than it, a line without a space and a
    /// repeated key are <see cref="InvalidDataException"/>s. A bundle name that would lead outside
    /// the bundle folder is left out, and logged.
    /// </summary>
    public static List<(string Key, string Bundle)> ParseRecord(string text)
    {
        using var reader = new StringReader(text);
        var first = reader.ReadLine();
        if (!int.TryParse(first, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var count) || count < 0)
        {
            throw new InvalidDataException("the record's count is not a number: " + TextForLog.Shorten(first ?? string.Empty, 100));
        }

        var entries = new List<(string, string)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var line = reader.ReadLine() ?? throw new InvalidDataException($"the record names {count} bundles and holds {i}");
            var fields = line.Split(' ');
            if (fields.Length < 2)
            {
                throw new InvalidDataException("a record line has no space: " + TextForLog.Shorten(line, 100));
            }

            if (!keys.Add(fields[0]))
            {
                throw new InvalidDataException("the record repeats the key " + TextForLog.Shorten(fields[0], 100));
            }

            if (fields[1].Length > 0 && !IPathTools.IsBundleName(fields[1]))
            {
                DebugLog.DebugLogInfo("record entry refused, its bundle leaves the bundle folder: " + TextForLog.Shorten(line, 200));
                continue;
            }

            entries.Add((fields[0], fields[1]));
        }

        return entries;
    }

    /// <summary>Starts a key's bundle in this scene; an unlisted key only writes its console line.</summary>
    public BundleRequestOutcome? LoadAsset(LoadType loadType, string bundleName, string resName, CallBackHandle? callbackEvent, LoaderProgrecess? progress,
        LoadAssetBundleCallBack? Load, ProgressDelegate? tmpDelegate, Dictionary<string, IABSceneManager> senceManagerDic, string serverPath)
    {
        if (!allAssets.TryGetValue(bundleName, out var bundle))
        {
            EngineConsole.Info("Dont contain the bundle ==" + bundleName);
            return null;
        }

        return abManager.LoadAssetBundle(loadType, bundle, resName, callbackEvent, progress, Load, tmpDelegate, senceManagerDic, serverPath);
    }

    public IEnumerator LoadAssetSys(string bundleName, Dictionary<string, IABSceneManager> senceManagerDic, string serverPath)
    {
        yield return abManager.LoadAssetBundles(bundleName, senceManagerDic, serverPath);
    }

    /// <summary>Whether the key's bundle is registered here; an unlisted key is logged and reported to <paramref name="onError"/>.</summary>
    public bool IsLoadingAssetBundle(string bundleName, Action<string>? onError)
    {
        if (!allAssets.TryGetValue(bundleName, out var bundle))
        {
            EngineConsole.Info("is not contain bundle ==" + bundleName);
            onError?.Invoke(bundleName);
            return false;
        }

        return abManager.IsLoadingAssetBundle(bundle);
    }

    public bool IsLoadingFinish(string bundleName)
    {
        if (!allAssets.TryGetValue(bundleName, out var bundle))
        {
            EngineConsole.Info("is not contain bundle ==" + bundleName);
            return false;
        }

        return abManager.isLoadingFinish(bundle);
    }

    /// <summary>The key's bundle name; empty for an unlisted key.</summary>
    public string GetBundleRelateName(string bundleName) => allAssets.GetValueOrDefault(bundleName, string.Empty);

    public Dictionary<string, IABRelationManager> GetLoadHelperList() => abManager.GetLoadHelperList();

    public Dictionary<string, AssetResObj> GetLoadedAsset() => abManager.GetLoadedAsset();

    // ---- objects and releases, by key --------------------------------------------------------

    public EngineObject? GetSingleResources(string bundleName, string resName) =>
        Bundle(bundleName) is { } b ? abManager.GetSingleResource(b, resName) : null;

    public EngineObject?[] GetMutiResources(string bundleName, string resName) =>
        Bundle(bundleName) is { } b ? abManager.GetMutiResource(b, resName) : [];

    public EngineObject?[] GetAllResources(string bundleName) =>
        Bundle(bundleName) is { } b ? abManager.GetAllResource(b) : [];

    public void DisposeResObj(string bundleName, string res)
    {
        if (Bundle(bundleName) is { } b)
        {
            abManager.DisposeResObj(b, res);
        }
    }

    public void DisposeBundleRes(string bundleName)
    {
        if (Bundle(bundleName) is { } b)
        {
            abManager.DisposeResObj(b);
        }
    }

    /// <summary>The key's bundle released by referrer count; an unlisted key does nothing, silently.</summary>
    public void DisposeBundle(string bundleName)
    {
        if (allAssets.TryGetValue(bundleName, out var b))
        {
            abManager.DisposeBundle(b);
        }
    }

    public void DisposeAllRes() => abManager.DisposeAllObj();

    public void DisposeAllBundle() => abManager.DisposeAllBundle();

    public void DisposeAllBundleAndRes() => abManager.DisposeAllBundleAndRes();

    public void DebugAllAsset() => abManager.DebugAssetBundle();

    private string? Bundle(string key)
    {
        if (allAssets.TryGetValue(key, out var bundle))
        {
            return bundle;
        }

        EngineConsole.Info("Dont contain the bundle ==" + key);
        return null;
    }
}
