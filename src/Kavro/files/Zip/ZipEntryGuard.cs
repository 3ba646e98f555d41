using ICSharpCode.SharpZipLib.Zip;

namespace Kavro.Files;

/// <summary>
/// The one place that decides where an archive entry may be written. An entry lands only strictly
/// inside its target folder: names that are absolute, climb out with "..", carry a drive or a NUL,
/// entries that are links themselves, and paths that would pass through a link already in the target
/// are all refused (in the home the door removes such a link as the name is joined, and the entry
/// lands in a real folder). Every extraction of the system asks here.
/// </summary>
public static class ZipEntryGuard
{
    private const int UnixHost = 3;
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;
    private const int DosReparsePoint = 0x400;

    /// <summary>
    /// The full path that <paramref name="entryName"/> names below <paramref name="targetFolder"/>, or
    /// null when the entry must not be written there. '\' counts as a separator as '/' does.
    /// </summary>
    public static string? Resolve(string targetFolder, string entryName)
    {
        var root = FolderRoot(targetFolder);
        var relative = entryName.Replace('\\', '/');
        if (!Kavro_DirFiles.IsInsideFolder(root, relative))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, relative));
        return PassesThroughLink(root, full) ? null : full;
    }

    /// <summary>True when the entry describes a symbolic link or another reparse point rather than data.</summary>
    public static bool IsLink(ZipEntry entry)
    {
        var attributes = entry.ExternalFileAttributes;
        if (entry.HostSystem == UnixHost)
        {
            return ((attributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink;
        }

        return (attributes & DosReparsePoint) != 0;
    }

    /// <summary>The folder's full path, ending in the platform separator.</summary>
    public static string FolderRoot(string folder)
    {
        var full = Path.GetFullPath(folder.Length == 0 ? "." : folder);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    // Any part below the root that already exists as a link would carry the write elsewhere. The door
    // names a link of the home as one; elsewhere it follows links, so a part whose real path is not
    // its parent's real path and its own name is one.
    private static bool PassesThroughLink(string root, string full)
    {
        var path = root.TrimEnd(Path.DirectorySeparatorChar);
        var real = DeviceFiles.RealPathOf(path) ?? path;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = path + Path.DirectorySeparatorChar + part;
            var kind = DeviceFiles.KindOf(path);
            if (kind == FileKind.Link)
            {
                return true;
            }

            if (kind == FileKind.Missing)
            {
                // Nothing there yet (in the home a link that leads nowhere is a link, and the door's
                // write removes it rather than follow it).
                return false;
            }

            var next = DeviceFiles.RealPathOf(path);
            if (next != real + Path.DirectorySeparatorChar + part)
            {
                return true;
            }

            real = next;
        }

        return false;
    }
}
