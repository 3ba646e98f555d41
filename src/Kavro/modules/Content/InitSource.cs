namespace Kavro.Modules;

/// <summary>
/// The start of a picture-book scene: seeds the persistent folder from the shipped archive on a
/// first run, brings the content packages up to date from the content server one at a time, loads
/// the book catalogue and hands the page's model to the viewer (the herb loader for the herb book).
/// </summary>
public sealed partial class InitSource : Component
{
    public const string packageName = "StreamingAssets.zip";
    public const string versionFileName = "TCMData.xml";

    static InitSource() => ResetForNewProcess();

    /// <summary>The book after mapping (also the record scene of its bundles), the page picture, and its catalogue entry.</summary>
    public static string? bookname;
    public static string? picname;
    public static PicData? picData;

    /// <summary>The server's package list by key, as last read; the bundle framework takes bundle versions from it.</summary>
    public static Dictionary<string, Package> serverConfig;

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(serverConfig))]
    public static void ResetForNewProcess()
    {
        bookname = null;
        picname = null;
        picData = null;
        serverConfig = new Dictionary<string, Package>(StringComparer.Ordinal);
    }
}
