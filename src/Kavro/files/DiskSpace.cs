namespace Kavro.Files;

/// <summary>
/// The room a download or an extraction may take on the disk that holds a path: the space free to
/// the process less <see cref="KavroSettings.DiskFreeMargin"/>, so that what comes from a server can
/// never fill the device's disk.
/// </summary>
public static class DiskSpace
{
    /// <summary>The bytes free on the disk of <paramref name="path"/> (or of its nearest existing folder); none when the system cannot tell.</summary>
    public static long? Free(string path) => DeviceFiles.FreeSpace(path);

    /// <summary>The bytes a write below <paramref name="path"/> may still take; unbounded when the free space is unknown.</summary>
    public static long Room(string path) =>
        Free(path) is { } free ? Math.Max(0, free - KavroSettings.DiskFreeMargin) : long.MaxValue;

    /// <summary>Why <paramref name="bytes"/> more do not fit below <paramref name="path"/>, or none when they do.</summary>
    public static string? WhyNoRoom(string path, long bytes)
    {
        var margin = KavroSettings.DiskFreeMargin;
        if (Free(path) is not { } free || bytes <= free - margin)
        {
            return null;
        }

        return bytes + " bytes do not fit on the disk: " + free + " are free and " + margin + " must stay free";
    }
}
