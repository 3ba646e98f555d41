namespace Kavro.Startup;

/// <summary>
/// Values agreed with the deployment rather than fixed in code. Each has the default the system
/// ships with, given by <see cref="ResetForNewProcess"/>; the host stand-in and tests may change
/// them before start-up.
/// </summary>
public static class KavroSettings
{
    static KavroSettings() => ResetForNewProcess();

    /// <summary>
    /// The byte the whole-file topic bundles (those the host-driven topic scene and the acupuncture
    /// atlas read) are combined with by exclusive or. It must match the files on the device. It is
    /// not the bundle framework's key, and it hides nothing from anyone who looks.
    /// </summary>
    public static byte TopicBundleScrambleKey { get; set; }

    /// <summary>The largest whole-file topic bundle read into memory; a larger file is refused.</summary>
    public static long TopicBundleMaxBytes { get; set; }

    /// <summary>The path and query of the server list on the API host.</summary>
    public const string ServerListPath = "kavro-jiepao-prod/server?type=0";

    /// <summary>The server list on port 8000 of the API host (this machine, where <c>kavro serve</c> listens by default).</summary>
    public const string DefaultServerListAddress = "http://127.0.0.1:8000/" + ServerListPath;

    /// <summary>Where start-up asks for the list of API servers.</summary>
    public static string ServerListAddress { get; set; } = null!;

    /// <summary>How long a request of the per-frame HTTP client may take before it counts as failed.</summary>
    public static TimeSpan HttpRequestTimeout { get; set; }

    /// <summary>How long one blocking request (server list, probe) may hold the frame.</summary>
    public static TimeSpan BlockingRequestTimeout { get; set; }

    /// <summary>How long the whole server pick (the list and every probe) may hold the frame: no longer than the start-up fallback.</summary>
    public static TimeSpan ServerPickTimeout { get; set; }

    /// <summary>The most bytes of an answer body the HTTP clients read; a longer answer is a failed request.</summary>
    public static int HttpMaxAnswerBytes { get; set; }

    /// <summary>Name of the hot-fix folder under the persistent root, ending in "/".</summary>
    public static string HotFixFolder { get; set; } = null!;

    /// <summary>
    /// The byte every scrambled bundle of the bundle framework is combined with by exclusive or. It
    /// must match the bundles on the content server and in the bundle cache. It hides nothing from
    /// anyone who looks: it keeps bundles from loading as they are, nothing more.
    /// </summary>
    public static byte BundleScrambleKey { get; set; }

    /// <summary>
    /// The code page of zip entry names that do not carry the UTF-8 flag (936 for GBK names); none
    /// means the OEM code page of the current culture.
    /// </summary>
    public static int? ZipLegacyCodePage { get; set; }

    /// <summary>The most entries an archive may list before extraction refuses it.</summary>
    public static int ZipMaxEntries { get; set; }

    /// <summary>The most bytes one extraction may write, over all its entries.</summary>
    public static long ZipMaxExtractedBytes { get; set; }

    /// <summary>The most an entry of more than a mebibyte may inflate to, as a multiple of its stored size.</summary>
    public static int ZipMaxInflationRatio { get; set; }

    /// <summary>
    /// The lesson archive the zip test component unpacks into the "lesson/" folder beside it: a
    /// desktop drive's, found on no other machine.
    /// </summary>
    public static string UnzipTestArchive { get; set; } = null!;

    public const string DefaultUnzipTestArchive = "D:/lesson.kdl";

    /// <summary>The pause of the download client between two attempts of one transfer.</summary>
    public static TimeSpan DownloadRetryDelay { get; set; }

    /// <summary>How long a download waits for the server's answer or for the next bytes of the body.</summary>
    public static TimeSpan DownloadReadTimeout { get; set; }

    /// <summary>The most bytes one downloaded file may hold.</summary>
    public static long DownloadMaxBytes { get; set; }

    /// <summary>The most bytes a download whose answer announces no length may write before it is refused as endless.</summary>
    public static long DownloadMaxUnannouncedBytes { get; set; }

    /// <summary>
    /// A download that moves fewer than <see cref="DownloadMinBytes"/> bytes in any
    /// <see cref="DownloadSpeedWindow"/> has stalled: the attempt ends as if it had timed out.
    /// </summary>
    public static long DownloadMinBytes { get; set; }

    /// <summary>The window <see cref="DownloadMinBytes"/> is counted over.</summary>
    public static TimeSpan DownloadSpeedWindow { get; set; }

    /// <summary>How long one download may take, all its attempts and the waits between them included; then it is given up.</summary>
    public static TimeSpan DownloadDeadline { get; set; }

    /// <summary>The free space a download or an extraction leaves on its disk: what would eat into it is refused.</summary>
    public static long DiskFreeMargin { get; set; }

    /// <summary>The largest label texture file (the region and origin-insertion masks and their main textures) read into memory.</summary>
    public static long LabelTextureMaxBytes { get; set; }

    /// <summary>The largest lesson file (a page's picture, a question or record document) read into memory.</summary>
    public static long LessonFileMaxBytes { get; set; }

    /// <summary>The longest bundle record file ("AssetRecord/" + scene + "Record.txt") read.</summary>
    public static long BundleRecordMaxBytes { get; set; }

    /// <summary>The picture books' content server when "ServerConfig.txt" names none: this machine's port 11803.</summary>
    public const string DefaultContentServer = "http://127.0.0.1:11803/";

    /// <summary>Where the picture books go for content when "ServerConfig.txt" is missing, empty or unreadable.</summary>
    public static string ContentServerFallback { get; set; } = null!;

    /// <summary>The longest "ServerConfig.txt" read.</summary>
    public static int ContentServerConfigMaxBytes { get; set; }

    /// <summary>The longest picture-book package list ("TCMData.xml") read, and the most packages it may list.</summary>
    public static int PackageListMaxBytes { get; set; }

    public static int PackageListMaxEntries { get; set; }

    /// <summary>The gallery album the picture books' screenshots go to.</summary>
    public static string PictureBookAlbum { get; set; } = null!;

    public const string DefaultPictureBookAlbum = "Kavro";

    /// <summary>The port on 127.0.0.1 where the lesson player's end of the desktop link listens, where a scene carries it.</summary>
    public static int LessonPlayerLinkPort { get; set; }

    /// <summary>Every setting back to the value the system ships with.</summary>
    public static void ResetForNewProcess()
    {
        TopicBundleScrambleKey = 0x3C;
        TopicBundleMaxBytes = 1L << 30;
        LabelTextureMaxBytes = 64L << 20;
        LessonFileMaxBytes = 256L << 20;
        ServerListAddress = DefaultServerListAddress;
        HttpRequestTimeout = TimeSpan.FromSeconds(10);
        BlockingRequestTimeout = TimeSpan.FromSeconds(1.5);
        ServerPickTimeout = TimeSpan.FromSeconds(2);
        HttpMaxAnswerBytes = 32 << 20;
        HotFixFolder = "hotfix/";
        BundleScrambleKey = 0x5A;
        ZipLegacyCodePage = null;
        ZipMaxEntries = 100_000;
        ZipMaxExtractedBytes = 8L << 30;
        ZipMaxInflationRatio = 2000;
        UnzipTestArchive = DefaultUnzipTestArchive;
        DownloadRetryDelay = TimeSpan.FromSeconds(3);
        DownloadReadTimeout = TimeSpan.FromSeconds(5);
        DownloadMaxBytes = 8L << 30;
        DownloadMaxUnannouncedBytes = 256L << 20;
        DownloadMinBytes = 1024;
        DownloadSpeedWindow = TimeSpan.FromSeconds(10);
        DownloadDeadline = TimeSpan.FromMinutes(3);
        DiskFreeMargin = 256L << 20;
        BundleRecordMaxBytes = 4L << 20;
        ContentServerFallback = DefaultContentServer;
        ContentServerConfigMaxBytes = 64 << 10;
        PackageListMaxBytes = 16 << 20;
        PackageListMaxEntries = 100_000;
        PictureBookAlbum = DefaultPictureBookAlbum;
        LessonPlayerLinkPort = kavro_socket.get_StravPlayer_port();
    }
}
