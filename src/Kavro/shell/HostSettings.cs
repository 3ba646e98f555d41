namespace Kavro.Shell;

/// <summary>What the host and the system agree on to find each other. Change both sides together.</summary>
public static class HostSettings
{
    /// <summary>The 14-character marker every message text starts with, both ways.</summary>
    public const string MessagePrefix = "KAVRO_MESSAGE:";

    /// <summary>Name of the scene object carrying the bridge; the host addresses its entries through it.</summary>
    public const string BridgeObjectName = "HostMessageBridge";

    /// <summary>Characters of one host text the bridge reads; a longer text is dropped unread.</summary>
    public static int MaxMessageLength { get; set; }

    public const string DefaultMakerWebSite = "https://www.kavro.example/";

    /// <summary>The maker's web site, which a button of the interface opens through the host.</summary>
    public static string MakerWebSite { get; set; } = null!;

    public static void ResetForNewProcess()
    {
        MaxMessageLength = StrictJson.DefaultMaxLength;
        MakerWebSite = DefaultMakerWebSite;
    }
}
