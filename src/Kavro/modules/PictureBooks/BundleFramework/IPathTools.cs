namespace Kavro.Modules;

/// <summary>Where the bundle framework finds its bundles: the persistent bundle folder (also the cache of fetched bundles) and the shipped one.</summary>
public static class IPathTools
{
    public const string BundleFolder = "AssetBundle";

    /// <summary>The persistent data folder without a trailing "/".</summary>
    public static string PersistentRoot => Runtime.Current.Platform.PersistentDataPath.TrimEnd('/');

    /// <summary>The shipped data folder without a trailing "/".</summary>
    public static string StreamingRoot => Runtime.Current.Platform.StreamingAssetsPath.TrimEnd('/');

    /// <summary>The address of the persistent bundle folder: "file:///" and the folder's path.</summary>
    public static string GetWWWpersistentDataPath() => FileAddress(PersistentRoot + "/" + BundleFolder);

    /// <summary>The shipped bundle folder.</summary>
    public static string GetAssetBundlePath() => StreamingRoot + "/" + BundleFolder;

    /// <summary>The address of the shipped bundle folder; the shipped data is a folder of files here, read as "file:///" addresses.</summary>
    public static string GetWWWAssetBundlePath() => FileAddress(GetAssetBundlePath());

    /// <summary>The bundle cache: the persistent bundle folder, ending in "/".</summary>
    public static string CacheFolder => PersistentRoot + "/" + BundleFolder + "/";

    /// <summary>"file:///" followed by an absolute path without its leading "/".</summary>
    public static string FileAddress(string absolutePath) => "file:///" + absolutePath.TrimStart('/');

    /// <summary>Whether a bundle name from data names a file inside the bundle folder (and so an address below the server's folder).</summary>
    public static bool IsBundleName(string name) =>
        name.Length > 0 && !name.Contains('\\', StringComparison.Ordinal) && name.IndexOfAny(['?', '#', '%']) < 0
        && Kavro_DirFiles.IsInsideFolder(PersistentRoot + "/" + BundleFolder, name);

    /// <summary>The application's own data folder as an address, ending in "/".</summary>
    public static string GetApplicationDataPath() => FileAddress(Runtime.Current.Platform.DataPath.TrimEnd('/')) + "/";

    /// <summary>The record folder among the application's own data.</summary>
    public static string GetAssetResourcePath() => Runtime.Current.Platform.DataPath.TrimEnd('/') + "/StreamingAssets/" + IABSceneManager.RecordFolder;

    public static string GetPlatformFolderName(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => "Android",
        DevicePlatform.IPhone => "IOS",
        _ => "Windows",
    };
}
