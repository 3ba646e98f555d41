namespace Kavro.Engine;

/// <summary>One entry of a folder as the door lists it: the links of the home are listed as links, never followed.</summary>
public readonly record struct DeviceEntry(string Path, string Name, FileKind Kind, long Length);

// Folders: made real, listed, removed; and the renames an install is built from.
public static partial class DeviceFiles
{
    /// <summary>The name a damaged file or folder is set aside under, beside where it was.</summary>
    public const string AsideSuffix = ".bad";

    /// <summary>
    /// Makes <paramref name="path"/> a real folder, with every folder on the way. In the home a link
    /// in its place (or on the way) is removed, never what it leads to, and a file or FIFO in its
    /// place is set aside under <see cref="AsideSuffix"/>; each with one warning.
    /// </summary>
    public static string EnsureFolder(string path)
    {
        var full = Full(path);
        try
        {
            Guard(full, Intent.CreateFolder);
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(path, "made a folder", ex);
        }
    }

    /// <summary>The entries of the folder, by name (ordinal), with their kinds as <see cref="KindOf"/> gives them; empty when it is not a folder.</summary>
    public static IReadOnlyList<DeviceEntry> EntriesIn(string folder)
    {
        if (!TryFull(folder, out var full) || KindOf(full) != FileKind.Folder)
        {
            return [];
        }

        string[] names;
        try
        {
            names = Directory.GetFileSystemEntries(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(folder, "listed", ex);
        }

        Array.Sort(names, StringComparer.Ordinal);
        var entries = new List<DeviceEntry>(names.Length);
        foreach (var name in names)
        {
            // The way to the folder has been looked at: each entry's own kind is what is left.
            var (kind, length) = KindAt(name, Locate(name).Root);
            if (kind != FileKind.Missing)
            {
                entries.Add(new DeviceEntry(name, Path.GetFileName(name), kind, length));
            }
        }

        return entries;
    }

    /// <summary>The regular files directly in the folder, by name.</summary>
    public static IReadOnlyList<string> FilesIn(string folder) => Of(EntriesIn(folder), FileKind.Regular);

    /// <summary>The real folders directly in the folder, by name.</summary>
    public static IReadOnlyList<string> FoldersIn(string folder) => Of(EntriesIn(folder), FileKind.Folder);

    /// <summary>Every regular file below the folder, by path; folders a link stands for are not entered.</summary>
    public static IReadOnlyList<string> FilesBelow(string folder)
    {
        var found = new List<string>();
        var pending = new Stack<string>([folder]);
        while (pending.Count > 0)
        {
            foreach (var entry in EntriesIn(pending.Pop()))
            {
                if (entry.Kind == FileKind.Regular)
                {
                    found.Add(entry.Path);
                }
                else if (entry.Kind == FileKind.Folder)
                {
                    pending.Push(entry.Path);
                }
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private static List<string> Of(IReadOnlyList<DeviceEntry> entries, FileKind kind)
    {
        var paths = new List<string>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry.Kind == kind)
            {
                paths.Add(entry.Path);
            }
        }

        return paths;
    }

    /// <summary>
    /// Removes the file, link or FIFO at <paramref name="path"/> (a link alone, never what it leads
    /// to); nothing there is no failure, a folder is (<see cref="DeleteFolder"/> takes those).
    /// </summary>
    public static void Delete(string path)
    {
        var full = Full(path);
        var kind = WayIsTheHomes(full, path, "removed") ? RawKind(full, followLink: false).Kind : FileKind.Missing;
        if (kind == FileKind.Missing)
        {
            return;
        }

        if (kind == FileKind.Folder)
        {
            throw Refusal(path, kind);
        }

        NotInShippedData(full);
        try
        {
            File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(path, "removed", ex);
        }
    }

    /// <summary>
    /// Clears the place of a file about to be made anew: a file goes; what is no file there is not
    /// the device's to remove unsaid: in the home a folder (it may hold someone's files) or a FIFO is
    /// set aside as NAME.bad, and a link removed (what it leads to left as it is), each with the
    /// door's one warning; elsewhere a folder is refused and a link or FIFO goes as
    /// <see cref="Delete"/> removes it.
    /// </summary>
    public static void ClearFilePlace(string path)
    {
        var full = Full(path);
        if (WayIsTheHomes(full, path, "removed") && Locate(full).Root is { Kind: DeviceRootKind.Home } home)
        {
            switch (RawKind(full, followLink: false).Kind)
            {
                case FileKind.Folder:
                    SetAsideInFilePlace(home, full);
                    return;
                case FileKind.Special:
                    SetAsideSpecialInFilePlace(home, full);
                    return;
                case FileKind.Link:
                    RemoveLink(home, full, asFolder: false);
                    return;
            }
        }

        Delete(path);
    }

    /// <summary>
    /// Removes the folder with everything in it, never following a link: a link in it (or in its
    /// place) goes as a link, what it leads to stays. Nothing there is no failure.
    /// </summary>
    public static void DeleteFolder(string path)
    {
        var full = Full(path);
        var kind = WayIsTheHomes(full, path, "removed") ? RawKind(full, followLink: false).Kind : FileKind.Missing;
        if (kind == FileKind.Missing)
        {
            return;
        }

        NotInShippedData(full);
        try
        {
            // The framework's recursive removal unlinks the links it meets without entering them.
            RemoveAnything(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(path, "removed", ex);
        }
    }

    /// <summary>
    /// Renames a file or folder; the two lie on one disk, so nothing is copied and nothing is ever
    /// half there. What stood at <paramref name="to"/> is replaced only when <paramref name="overwrite"/>
    /// is set: a file by a file in one step, a folder by a folder moved in (the old removed first).
    /// What stands there of the wrong kind is not the new one's to take: in the home it is set aside
    /// as NAME.bad with one warning (a folder where a file goes, a file where a folder goes), so that
    /// nothing is lost and the move lands; elsewhere a file is never moved over a folder (refused).
    /// </summary>
    public static void Move(string from, string to, bool overwrite = false)
    {
        var source = Full(from);
        var target = Full(to);
        NotInShippedData(source);
        try
        {
            var kind = WayIsTheHomes(source, from, "moved to " + to) ? RawKind(source, followLink: false).Kind : FileKind.Missing;
            if (kind == FileKind.Missing)
            {
                throw Refusal(from, kind);
            }

            Guard(target, Intent.MakeWay);
            var there = RawKind(target, followLink: false).Kind;
            if (there != FileKind.Missing && !overwrite)
            {
                throw new DeviceFileException(to, FileFault.Other, to + " is there already");
            }

            there = SetAsideWrongKindAt(target, there, folderGoes: kind == FileKind.Folder);
            if (kind == FileKind.Folder)
            {
                if (there != FileKind.Missing)
                {
                    RemoveAnything(target);
                }

                Directory.Move(source, target);
            }
            else
            {
                if (there == FileKind.Folder)
                {
                    throw Refusal(to, FileKind.Folder);
                }

                File.Move(source, target, overwrite);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(from, "moved to " + to, ex);
        }
    }

    // In the home, what stands at the path of the kind that does not belong there goes aside (one
    // warning); the kind that stands there after. Elsewhere nothing is mended.
    private static FileKind SetAsideWrongKindAt(string full, FileKind there, bool folderGoes)
    {
        if (there == FileKind.Missing || Locate(full).Root is not { Kind: DeviceRootKind.Home } root)
        {
            return there;
        }

        // A FIFO or a device is no file a file moved in may take the place of without a word.
        if (there == FileKind.Special && !folderGoes)
        {
            SetAsideSpecialInFilePlace(root, full);
            return FileKind.Missing;
        }

        if ((there == FileKind.Folder) == folderGoes)
        {
            return there;
        }

        if (folderGoes)
        {
            SetAsideInFolderPlace(root, full, there);
        }
        else
        {
            SetAsideInFilePlace(root, full);
        }

        return FileKind.Missing;
    }

    /// <summary>
    /// Sets a damaged file or folder aside under <paramref name="suffix"/> beside it, so that it is
    /// kept for a look and a new one can be made; the new path. An earlier one set aside under that
    /// name stays: this one takes the first free name after it (NAME.bad.2, NAME.bad.3 and on).
    /// </summary>
    public static string SetAside(string path, string suffix = AsideSuffix)
    {
        var aside = FreeAsideName(Full(path) + suffix);
        Move(path, aside);
        return aside;
    }

    /// <summary>
    /// The name a set-aside of <paramref name="path"/> would take now (see <see cref="SetAside"/>),
    /// for a record that must name it before anything moves; nothing is made there.
    /// </summary>
    public static string AsideNameFor(string path, string suffix = AsideSuffix) => FreeAsideName(Full(path) + suffix);

    /// <summary>
    /// The name <paramref name="first"/>, or when something stands there already (an earlier
    /// set-aside), the first of <paramref name="first"/> + ".2", ".3" and on that is free: a second
    /// set-aside never takes the place of the first.
    /// </summary>
    private static string FreeAsideName(string first)
    {
        var aside = first;
        for (var n = 2; RawKind(aside, followLink: false).Kind != FileKind.Missing; n++)
        {
            aside = first + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>
    /// Which file or folder stands at <paramref name="path"/>, a link not followed: a text that a
    /// rename keeps and a copy, a new file or another one moved there does not (its disk and inode);
    /// none when nothing is there or the system cannot tell.
    /// </summary>
    public static string? IdentityOf(string path) => NativeFiles.Available && TryFull(path, out var full) ? NativeFiles.Identity(full) : null;

    /// <summary>Whether <paramref name="aside"/> is a set-aside of <paramref name="live"/>: beside it, under its name and the set-aside's suffix (NAME.bad, NAME.bad.2 and on).</summary>
    public static bool IsSetAsideOf(string aside, string live) =>
        TryFull(aside, out var a) && TryFull(live, out var l) && Path.GetDirectoryName(a) == Path.GetDirectoryName(l)
        && IsAsideName(Path.GetFileName(a), Path.GetFileName(l) + AsideSuffix);

    /// <summary>
    /// The name a set-aside named <paramref name="name"/> stood in (NAME for NAME.bad, NAME.bad.2
    /// and on), or none when it is no set-aside's name.
    /// </summary>
    public static string? SetAsideFrom(string name)
    {
        var end = name.LastIndexOf(AsideSuffix, StringComparison.Ordinal);
        return end > 0 && IsAsideName(name, name[..end] + AsideSuffix) ? name[..end] : null;
    }

    /// <summary>True when <paramref name="name"/> is <paramref name="first"/> or a name a later set-aside under it takes (see <see cref="FreeAsideName"/>).</summary>
    public static bool IsAsideName(string name, string first) =>
        name == first || (name.Length > first.Length + 1 && name.StartsWith(first, StringComparison.Ordinal) && name[first.Length] == '.'
            && int.TryParse(name.AsSpan(first.Length + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 2);

    /// <summary>
    /// Puts the folder <paramref name="staged"/> in the place of <paramref name="live"/>: where the
    /// system can, in one step (the two swapped, then the old removed), else the old renamed aside,
    /// the new renamed in, and the old removed. A failure before the new is in leaves the old in place;
    /// once the new is in, an old that cannot be removed is a warning, not a failure.
    /// </summary>
    public static void ReplaceFolder(string staged, string live)
    {
        var from = Full(staged);
        var to = Full(live);
        NotInShippedData(from);
        NotInShippedData(to);
        try
        {
            if (!WayIsTheHomes(from, staged, "moved to " + live))
            {
                throw Refusal(staged, FileKind.Missing);
            }

            Guard(to, Intent.MakeWay);
            var there = SetAsideWrongKindAt(to, RawKind(to, followLink: false).Kind, folderGoes: true);
            if (there == FileKind.Missing)
            {
                Directory.Move(from, to);
                return;
            }

            if (there == FileKind.Folder && NativeFiles.Available && NativeFiles.Exchange(from, to, out _))
            {
                RemoveOld(from, live);
                return;
            }

            var old = TemporaryBeside(to);
            if (there == FileKind.Folder)
            {
                Directory.Move(to, old);
            }
            else
            {
                File.Move(to, old);
            }

            try
            {
                Directory.Move(from, to);
            }
            catch
            {
                MovePathBack(old, to);
                throw;
            }

            RemoveOld(old, live);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(live, "replaced by " + staged, ex);
        }
    }

    // The new is in by then, so an old that will not go fails nothing: it stays where it was moved
    // (under a temporary name, which the next start sweeps), named in the home's warning.
    private static void RemoveOld(string old, string live)
    {
        try
        {
            RemoveAnything(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Locate(old).Root?.Warn(Failure(old, "removed", ex).Message + ": it holds what " + live + " held before its replacement, which is in place");
        }
    }

    private static void MovePathBack(string old, string to)
    {
        try
        {
            if (RawKind(old, followLink: false).Kind == FileKind.Folder)
            {
                Directory.Move(old, to);
            }
            else
            {
                File.Move(old, to);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The first failure is the one the caller hears of; the old stays beside under its temporary name.
        }
    }

    /// <summary>
    /// A new, empty folder beside <paramref name="live"/> to build its replacement in, under a
    /// temporary name (what a kill leaves of it the next start sweeps), for <see cref="ReplaceFolder"/>
    /// once the new has passed its checks.
    /// </summary>
    public static string NewStagingFolder(string live) => EnsureFolder(TemporaryBeside(Full(live)));

    /// <summary>The bytes free to this process on the disk of <paramref name="path"/> (or of its nearest existing folder); none when the system cannot tell.</summary>
    public static long? FreeSpace(string path)
    {
        try
        {
            var folder = Path.GetFullPath(path.Length == 0 ? "." : path);
            while (RawKind(folder, followLink: true).Kind != FileKind.Folder)
            {
                var parent = Path.GetDirectoryName(folder);
                if (string.IsNullOrEmpty(parent) || parent == folder)
                {
                    return null;
                }

                folder = parent;
            }

            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static void NotInShippedData(string full)
    {
        if (Locate(full).Root is { Kind: DeviceRootKind.ShippedData })
        {
            throw new DeviceFileException(full, FileFault.OutsideRoot, full + " is in the shipped data, which is only read");
        }
    }
}
