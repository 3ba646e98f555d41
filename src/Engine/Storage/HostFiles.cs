namespace Kavro.Engine;

/// <summary>
/// The checks a host's own files get before anything is made, whether they lie in no root of the
/// door (a command's output, a server's folder) or are the home itself: what stands there must be
/// what will be written (a folder or a regular file, or nothing that can be made), never a FIFO,
/// which would hold the write for ever, nor a link, which a write would replace or go through. Each
/// answer is the cause alone, in the door's words, for a line that names the path already; nothing
/// is made or changed.
/// </summary>
public static class HostFiles
{
    /// <summary>
    /// Why files cannot be written into <paramref name="folder"/>, or none. One that exists must
    /// take a new file; one that does not must be makeable, so the nearest folder above it that
    /// exists must take one ("/x is a file", "/x cannot be written: ..."), and no link on the way
    /// may lead nowhere ("it is a link to /y, not a folder (the link leads to nothing)") or round a loop.
    /// The probe file is deleted as it is closed, so nothing is left behind.
    /// </summary>
    public static string? CannotWriteFolder(string folder) => CannotWriteFolder(folder, probeAbove: true);

    /// <summary>
    /// As <see cref="CannotWriteFolder(string)"/>; without <paramref name="probeAbove"/>, a folder
    /// not made yet is judged by asking the system whether the folder above would take it, so that
    /// folder, someone else's, gets no file of ours even for a moment: the folder is probed itself
    /// once it is made.
    /// </summary>
    public static string? CannotWriteFolder(string folder, bool probeAbove)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var existing = full;
        while (true)
        {
            var kind = DeviceFiles.RawKind(existing, followLink: true).Kind;
            if (kind == FileKind.Folder)
            {
                break;
            }

            if (kind == FileKind.Missing && LinkToNothing(existing) is { } nowhere)
            {
                return existing == full ? nowhere : existing + " " + nowhere[3..];
            }

            if (kind != FileKind.Missing)
            {
                return existing == full ? "it is " + Kind(kind) + ", not a folder" : existing + " is " + Kind(kind);
            }

            if (Path.GetDirectoryName(existing) is not { } parent || parent == existing)
            {
                return "no folder above it exists";
            }

            existing = parent;
        }

        if (existing != full && !probeAbove)
        {
            return !NativeFiles.Available || NativeFiles.MayMakeIn(existing, out var refused)
                ? null
                : existing + " cannot be written: " + DeviceFiles.Failure(existing, "written", new IOException(existing, refused)).Cause;
        }

        var probe = Path.Join(existing, DeviceFiles.TemporaryPrefix + "write-test-" + Guid.NewGuid().ToString("N")[..12] + DeviceFiles.TemporarySuffix);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that stands and still has no room for a file is one the system makes up
            // (/proc, /sys): "it does not exist" would send the user after a typing mistake.
            var failure = DeviceFiles.Failure(existing, "written", ex);
            var cause = failure.Fault == FileFault.Missing ? "it takes no files: the system keeps it for its own (as /proc and /sys)" : failure.Cause;
            return existing == full ? cause : existing + " cannot be written: " + cause;
        }
    }

    // Why a link that stands where nothing resolves cannot be a folder: it leads to a missing
    // place, or round a loop of links; none when no link stands there.
    private static string? LinkToNothing(string full)
    {
        if (DeviceFiles.RawKind(full, followLink: false).Kind != FileKind.Link || LinkTarget(full) is not { } target)
        {
            return null;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var at = full;
        for (var hop = 0; hop < MaxLinkHops && DeviceFiles.RawKind(at, followLink: false).Kind == FileKind.Link; hop++)
        {
            if (!seen.Add(at) || LinkTarget(at) is not { } next)
            {
                break;
            }

            at = Path.TrimEndingDirectorySeparator(Path.GetFullPath(next, Path.GetDirectoryName(at)!));
        }

        return DeviceFiles.RawKind(at, followLink: false).Kind == FileKind.Link
            ? "it is a link to " + target + ", which leads round a loop of links, not a folder"
            : "it is a link to " + target + ", not a folder (the link leads to nothing)";
    }

    // As many links as the system follows on one path before it gives up.
    private const int MaxLinkHops = 40;

    /// <summary>
    /// Why <paramref name="path"/> cannot be written as a regular file, or none: what stands there
    /// must be a regular file the system lets be written, or nothing, and its folder must take it
    /// (<see cref="CannotWriteFolder(string)"/>). A link there is refused, whatever it leads to: the file
    /// written would take the link's place.
    /// </summary>
    public static string? CannotWriteFile(string path)
    {
        var full = Path.GetFullPath(path);
        var kind = DeviceFiles.RawKind(full, followLink: false).Kind;
        switch (kind)
        {
            case FileKind.Link:
                return "it is a link" + (LinkTarget(full) is { } target ? " to " + target : string.Empty) + ", not a regular file";
            case FileKind.Folder or FileKind.Special:
                return "it is " + Kind(kind) + ", not a regular file";
        }

        if (Path.GetDirectoryName(full) is { } folder && CannotWriteFolder(folder) is { } cause)
        {
            return "its folder " + folder + " cannot be written: " + cause;
        }

        if (kind == FileKind.Regular)
        {
            // Opened to be written, never truncated: a file made immutable refuses even that.
            try
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1))
                {
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return DeviceFiles.Failure(full, "written", ex).Cause;
            }
        }

        return null;
    }

    /// <summary>Why <paramref name="folder"/> cannot be read as a folder, or none: it must be one ("it is a file, not a folder"; "no such folder").</summary>
    public static string? NotAFolder(string folder)
    {
        var kind = DeviceFiles.RawKind(Path.GetFullPath(folder), followLink: true).Kind;
        return kind switch
        {
            FileKind.Folder => null,
            FileKind.Missing => "no such folder",
            _ => "it is " + Kind(kind) + ", not a folder",
        };
    }

    private static string Kind(FileKind kind) => kind switch
    {
        FileKind.Special => "a FIFO or device",
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        _ => "a file",
    };

    /// <summary>Where the link at <paramref name="link"/> leads, as written in it; none when it cannot be read.</summary>
    internal static string? LinkTarget(string link)
    {
        try
        {
            return new FileInfo(link).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
