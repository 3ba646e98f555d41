namespace Kavro.Engine;

// The way from a root to a path, mended before anything is opened on it.
public static partial class DeviceFiles
{
    private enum Intent
    {
        /// <summary>The path is read: a link on the way is removed and what it stood for is missing.</summary>
        Read,

        /// <summary>Something is moved to the path: the folders on the way are made real ones; what stands there is the caller's.</summary>
        MakeWay,

        /// <summary>A file is made or written at the path: as <see cref="MakeWay"/>, and in the home a folder in its place is set aside.</summary>
        CreateFile,

        /// <summary>The path is to be a real folder, made when it is missing.</summary>
        CreateFolder,
    }

    /// <summary>
    /// Walks from the root of <paramref name="full"/> to it. In the home every link on the way is
    /// removed; when the path is to be made, every folder on the way is made, a file standing where
    /// a folder belongs is set aside, and so is a folder standing where a file is to be made. Below
    /// the shipped data nothing may be made, and a link must stay in it. Elsewhere, when the path is
    /// to be made, its folder is made. The kind at the path when the walk ends: a link there is gone
    /// by then (in the home), a missing folder on the way leaves it <see cref="FileKind.Missing"/>.
    /// </summary>
    private static FileKind Guard(string full, Intent intent)
    {
        var (root, prefix) = Locate(full);
        if (root is null)
        {
            if (intent == Intent.CreateFolder)
            {
                if (RawKind(full, followLink: true).Kind != FileKind.Folder)
                {
                    CreateFolders(full, full);
                }

                return FileKind.Folder;
            }

            if (intent is Intent.CreateFile or Intent.MakeWay && Path.GetDirectoryName(full) is { Length: > 0 } parent && RawKind(parent, followLink: true).Kind != FileKind.Folder)
            {
                CreateFolders(full, parent);
            }

            return RawKind(full, followLink: true).Kind;
        }

        if (root.Kind == DeviceRootKind.ShippedData)
        {
            if (intent != Intent.Read)
            {
                throw new DeviceFileException(full, FileFault.OutsideRoot, full + " is in the shipped data, which is only read");
            }

            if (WayLeaves(root, full, prefix))
            {
                throw new DeviceFileException(full, FileFault.OutsideRoot, full + " lies below a link that leads out of the shipped data");
            }

            var kind = RawKind(full, followLink: false).Kind;
            if (kind == FileKind.Link && !StaysIn(root, full))
            {
                throw new DeviceFileException(full, FileFault.OutsideRoot, full + " is a link that leads out of the shipped data");
            }

            return kind == FileKind.Link ? RawKind(full, followLink: true).Kind : kind;
        }

        if (full.Length <= prefix)
        {
            // The root itself, which is the device's to have: made when a folder is asked for.
            var rootKind = RawKind(full, followLink: true).Kind;
            if (intent == Intent.CreateFolder && rootKind == FileKind.Missing)
            {
                CreateFolders(full, full);
                return FileKind.Folder;
            }

            return rootKind;
        }

        // The root itself is the device's to have: a home that is not there yet is made.
        if (intent != Intent.Read && RawKind(full[..prefix], followLink: true).Kind != FileKind.Folder)
        {
            CreateFolders(full, full[..prefix]);
        }

        // Each folder between the root and the path, then the path itself.
        var end = prefix;
        while (true)
        {
            var next = full.IndexOf(Path.DirectorySeparatorChar, end + 1);
            var last = next < 0;
            var part = last ? full : full[..next];
            var kind = RawKind(part, followLink: false).Kind;
            if (kind == FileKind.Link)
            {
                RemoveLink(root, part, asFolder: !last || intent == Intent.CreateFolder);
                if (!last)
                {
                    CreateFolders(full, part);
                    end = next;
                    continue;
                }

                kind = FileKind.Missing;
            }

            if (last && intent == Intent.CreateFolder && kind != FileKind.Folder)
            {
                if (kind != FileKind.Missing)
                {
                    SetAsideInFolderPlace(root, part, kind);
                }

                CreateFolders(full, part);
                return FileKind.Folder;
            }

            if (last && intent == Intent.CreateFile && kind == FileKind.Folder)
            {
                SetAsideInFilePlace(root, part);
                return FileKind.Missing;
            }

            if (last)
            {
                return kind;
            }

            if (kind != FileKind.Folder)
            {
                if (intent == Intent.Read)
                {
                    return FileKind.Missing;
                }

                if (kind != FileKind.Missing)
                {
                    SetAsideInFolderPlace(root, part, kind);
                }

                CreateFolders(full, part);
            }

            end = next;
        }
    }

    /// <summary>True when a folder between the root's prefix and the last part of <paramref name="full"/> is a link.</summary>
    private static bool LinkOnTheWay(string full, int prefix)
    {
        if (NativeFiles.Available)
        {
            return NativeFiles.LinkAmongFolders(full, prefix);
        }

        var separator = Path.DirectorySeparatorChar;
        for (var next = prefix + 1 < full.Length ? full.IndexOf(separator, prefix + 1) : -1; next > 0; next = full.IndexOf(separator, next + 1))
        {
            if (RawKind(full[..next], followLink: false).Kind == FileKind.Link)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the folders on the way to <paramref name="full"/> leave what the door follows: in
    /// the home any link among them, in the shipped data one whose folder lies out of it.
    /// </summary>
    private static bool WayLeaves(DeviceRoot root, string full, int prefix) =>
        LinkOnTheWay(full, prefix) && (root.Kind == DeviceRootKind.Home || !StaysIn(root, Path.GetDirectoryName(full)!));

    /// <summary>
    /// Before a path of the home is removed or moved: through a link among the folders on the way
    /// the path is what the link leads to, which is never the device's to remove or take. Such a
    /// link is removed as an opening removes it (with its warning, a real folder made in its place),
    /// and the path then stands for nothing: false.
    /// </summary>
    private static bool WayIsTheHomes(string full, string name, string doing)
    {
        var (root, prefix) = Locate(full);
        if (root is not { Kind: DeviceRootKind.Home } || !LinkOnTheWay(full, prefix))
        {
            return true;
        }

        try
        {
            Guard(full, Intent.Read);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(name, doing, ex);
        }
    }

    private static void RemoveLink(DeviceRoot root, string link, bool asFolder)
    {
        var target = LinkTargetOf(link) ?? "(unreadable)";
        var ledToFolder = RawKind(link, followLink: true).Kind == FileKind.Folder;
        try
        {
            // Unlinking removes the link alone: what it leads to is not the device's.
            File.Delete(link);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(link, "removed (it is a link to " + target + ", which the home never follows)", ex);
        }

        var what = asFolder ? "the folder " + link + "/" : link;
        var after = asFolder ? " and a real folder made in its place" : ledToFolder ? string.Empty : "; the file is made anew when it is written";

        // What the user kept there is not lost, and not shown either: the line says where it is.
        var held = ledToFolder ? "; what " + (asFolder ? "the folder" : "it") + " held stays in " + target + " and no longer shows here" : string.Empty;
        root.Warn(what + " in the home is a link to " + target + ": the link is removed (what it leads to is left as it is)" + after + held);
    }

    private static string? LinkTargetOf(string link)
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

    // A file where a folder belongs is the user's or the device's until shown otherwise: kept aside.
    private static void SetAsideInFolderPlace(DeviceRoot root, string part, FileKind kind)
    {
        var what = kind == FileKind.Special ? "FIFO or device" : "file";
        var aside = SetAsideWrongKind(part, "made a folder (a " + what + " stands in its place)");
        root.Warn(part + " in the home is a " + what + " where a folder belongs: it is set aside as " + Path.GetFileName(aside) + " and a real folder made in its place");
    }

    // A folder where a file belongs holds what is not the file's to take, and what it holds may be
    // someone's: kept aside whole, and the file made in its place by its own rule.
    private static void SetAsideInFilePlace(DeviceRoot root, string part)
    {
        var aside = SetAsideWrongKind(part, "written (a folder stands in its place)");
        root.Warn(part + " in the home is a folder where a file belongs: it is set aside as " + Path.GetFileName(aside) + " so that the file can be made in its place");
    }

    // A FIFO or a device where a file is written in its place would be replaced without a word
    // (by a rename) or would hold the writer: kept aside, and the file made in its place.
    private static void SetAsideSpecialInFilePlace(DeviceRoot root, string part)
    {
        var aside = SetAsideWrongKind(part, "written (a FIFO or device stands in its place)");
        root.Warn(part + " in the home is a FIFO or device where a file belongs: it is set aside as " + Path.GetFileName(aside) + " so that the file can be made in its place");
    }

    private static string SetAsideWrongKind(string part, string doing)
    {
        try
        {
            var aside = FreeAsideName(part + AsideSuffix);
            RenameNoReplace(part, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(part, doing, ex);
        }
    }

    // A rename that never takes the place of what stands at the new name, whatever kind is moved.
    private static void RenameNoReplace(string from, string to)
    {
        if (RawKind(from, followLink: false).Kind == FileKind.Folder)
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to, overwrite: false);
        }
    }

    private static void CreateFolders(string full, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(full, "written (its folder " + folder + " could not be made)", ex);
        }
    }

    // Whatever stands at a path, gone, never following a link.
    private static void RemoveAnything(string full)
    {
        var kind = RawKind(full, followLink: false).Kind;
        if (kind == FileKind.Folder)
        {
            Directory.Delete(full, recursive: true);
        }
        else if (kind != FileKind.Missing)
        {
            File.Delete(full);
        }
    }
}
