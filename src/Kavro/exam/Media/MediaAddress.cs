namespace Kavro.Exam;

/// <summary>
/// Where a question's picture or video comes from. A <c>url</c> holding "http" is a web address,
/// fetched only when it is an "http://" or "https://" address (in any case): anything else holding
/// "http", a "file:" address among them, is a missing file, since the engine's web request also
/// reads local files. Any other <c>url</c> is a path below the persistent root, and one that
/// resolves outside it is a missing file too.
/// </summary>
public static class MediaAddress
{
    /// <summary>The most bytes of a local picture read into memory.</summary>
    public const long MaxPictureBytes = 32L << 20;

    public static bool NamesWeb(string? url) => url is not null && url.Contains("http", StringComparison.Ordinal);

    /// <summary>The web address to fetch, or none when <paramref name="url"/> is no http or https address.</summary>
    public static string? Web(string? url) =>
        url is not null && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        && Uri.TryCreate(url, UriKind.Absolute, out _)
            ? url
            : null;

    /// <summary>The file below the persistent root that <paramref name="url"/> names when it is there, else none.</summary>
    public static string? Local(string? url) => Below(url) is { } path && DeviceFiles.IsFile(path) ? path : null;

    /// <summary>
    /// As <see cref="Local"/>, and also the place an install put a file that is no longer there
    /// whole: its reader hands that to the gate to name and take back. A name no install put there
    /// is a missing medium.
    /// </summary>
    public static string? LocalOrInstalled(string? url) =>
        Below(url) is { } path && (DeviceFiles.IsFile(path) || !InstalledDamage.NeverInstalled(path)) ? path : null;

    private static string? Below(string? url) =>
        string.IsNullOrEmpty(url) || url == "null" ? null : Kavro_DirFiles.SafeJoin(PublicClass.filePath, url);

    /// <summary>The picture shown for a missing medium, when the device has it.</summary>
    public static string? Missing() => DeviceFiles.IsFile(GlobalVariable.missingPicPath) ? GlobalVariable.missingPicPath : null;

    /// <summary>A local picture's bytes, bounded; none, with why, when it gives none (empty, too large, no regular file, unreadable).</summary>
    public static (byte[]? Bytes, string? Why) ReadPicture(string path)
    {
        if (InstalledDamage.WhyNoFile(path) is { } none)
        {
            return (null, none);
        }

        // A pipe or a device has no length: only a regular file with bytes is read.
        if (DeviceFiles.LengthOf(path) is not (> 0 and <= MaxPictureBytes) and var length)
        {
            return (null, length is 0 ? "it is empty" : "it is larger than the " + MaxPictureBytes + " bytes a question picture is read with");
        }

        try
        {
            return (DeviceFiles.ReadAllBytes(path, MaxPictureBytes), null);
        }
        catch (DeviceFileException ex)
        {
            return (null, ex.Cause);
        }
    }
}
