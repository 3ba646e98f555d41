namespace Kavro.Startup;

/// <summary>
/// Values agreed with the deployment rather than fixed in code. Each has the default the system
/// ships with; the host stand-in and tests may change them before start-up.
/// </summary>
public static class KavroSettings
{
    /// <summary>
    /// The byte the whole-file topic bundles (those the host-driven topic scene and the acupuncture
    /// atlas read) are combined with by exclusive or. It must match the files on the device. It is
    /// not the bundle framework's key, and it hides nothing from anyone who looks.
    /// </summary>
    public static byte TopicBundleScrambleKey { get; set; } = 0x3C;

    /// <summary>The largest whole-file topic bundle read into memory; a larger file is refused.</summary>
    public static long TopicBundleMaxBytes { get; set; } = 1L << 30;

    /// <summary>Host (and optional port-less name) of the API server that lists the servers.</summary>
    public static string ApiHost { get; set; } = "127.0.0.1";

    /// <summary>Port of the server-list address.</summary>
    public static int ApiPort { get; set; } = 8000;

    /// <summary>Name of the hot-fix folder under the persistent root, ending in "/".</summary>
    public static string HotFixFolder { get; set; } = "hotfix/";

    /// <summary>
    /// The byte every scrambled bundle of the bundle framework is combined with by exclusive or. It
    /// must match the bundles on the content server and in the bundle cache. It hides nothing from
    /// anyone who looks: it keeps bundles from loading as they are, nothing more.
    /// </summary>
    public static byte BundleScrambleKey { get; set; } = 0x5A;

    /// <summary>
    /// The code page of zip entry names that do not carry the UTF-8 flag (936 for GBK names); none
    /// means the OEM code page of the current culture.
    /// </summary>
    public static int? ZipLegacyCodePage { get; set; }

    /// <summary>The most entries an archive may list before extraction refuses it.</summary>
    public static int ZipMaxEntries { get; set; } = 100_000;

    /// <summary>The most bytes one extraction may write, over all its entries.</summary>
    public static long ZipMaxExtractedBytes { get; set; } = 8L << 30;

    /// <summary>The most an entry of more than a mebibyte may inflate to, as a multiple of its stored size.</summary>
    public static int ZipMaxInflationRatio { get; set; } = 2000;

    /// <summary>The pause of the download client between two attempts of one transfer.</summary>
    public static TimeSpan DownloadRetryDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a download waits for the server's answer or for the next bytes of the body.</summary>
    public static TimeSpan DownloadReadTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The most bytes one downloaded file may hold.</summary>
    public static long DownloadMaxBytes { get; set; } = 8L << 30;

    /// <summary>Every setting back to the value the system ships with.</summary>
    internal static void ResetForNewProcess()
    {
        TopicBundleScrambleKey = 0x3C;
        TopicBundleMaxBytes = 1L << 30;
        ApiHost = "127.0.0.1";
        ApiPort = 8000;
        HotFixFolder = "hotfix/";
        BundleScrambleKey = 0x5A;
        ZipLegacyCodePage = null;
        ZipMaxEntries = 100_000;
        ZipMaxExtractedBytes = 8L << 30;
        ZipMaxInflationRatio = 2000;
        DownloadRetryDelay = TimeSpan.FromSeconds(3);
        DownloadReadTimeout = TimeSpan.FromSeconds(5);
        DownloadMaxBytes = 8L << 30;
    }
}
