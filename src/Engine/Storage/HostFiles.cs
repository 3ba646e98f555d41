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
    /// exists must take one ("/x is a file", "/x cannot be written: ..."). The probe file is
    /// deleted as it is closed, so nothing is left behind.
    /// </summary>
    public static string? CannotWriteFolder(string folder)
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
            var cause = DeviceFiles.Failure(existing, "written", ex).Cause;
            return existing == full ? cause : existing + " cannot be written: " + cause;
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be written as a regular file, or none: what stands there
    /// must be a regular file the system lets be written, or nothing, and its folder must take it
    /// (<see cref="CannotWriteFolder"/>). A link there is refused, whatever it leads to: the file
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
