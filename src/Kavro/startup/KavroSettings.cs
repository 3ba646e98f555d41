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
}
