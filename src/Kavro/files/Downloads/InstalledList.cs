using System.Globalization;
using System.Text;

namespace Kavro.Files;

/// <summary>One file an install put on the device, as its list keeps it: its name below the list's folder, the length it went in with, and whether it is kept as a stored bundle.</summary>
public readonly record struct ListedFile(string Name, long Length, bool Stored);

/// <summary>
/// The lists an older build's installs kept beside what they put on the device, every file with the
/// length it had when it went in, read until the home's next install takes them over into the one
/// record (<see cref="InstalledRecord"/>); and what a module's folder gives up and keeps by what the
/// record and those lists name (<see cref="KeepUnlisted"/>, <see cref="RemoveInstalled"/>). A launch
/// tells a file cut, grown, emptied or gone from the one installed by its length and its head
/// alone, whatever it holds, so that a module of 120 pictures costs what one of a single picture
/// does (<see cref="FirstFault(IEnumerable{ValueTuple{string, InstalledDataFile}})"/>). A list is a
/// file of our own, UTF-8: a first line naming the form, then one line a file: its length, a tab,
/// "stored" for a stored bundle (kept as its body alone, 1024 bytes shorter than the entry,
/// <see cref="Kavro_DirFiles.StoredBundleHeadLength"/>) or nothing, a tab, its name relative to the
/// list's folder with '/' between its parts, held to the record's one test of a path below the home
/// (no "..", no control character). A hot fix still keeps its list in its folder, which start-up
/// reads to remove the earlier one.
/// </summary>
public static class InstalledList
{
    /// <summary>What a list's name ends in.</summary>
    public const string Suffix = ".entries";

    /// <summary>The longest list read; a longer one reads as none.</summary>
    public const long MaxBytes = 4 << 20;

    private const string FormLine = "kavro installed files 1";
    private const string StoredMark = "stored";

    /// <summary>The list of a file downloaded alone: beside it.</summary>
    public static string ListOf(string file) => file + Suffix;

    /// <summary>The list of the download of <paramref name="target"/> unpacked into <paramref name="folder"/>.</summary>
    public static string ListIn(string folder, string target) => folder.TrimEnd('/', '\\') + "/" + Path.GetFileName(target) + Suffix;

    /// <summary>The lists that lie directly in <paramref name="folder"/>, by name.</summary>
    public static IReadOnlyList<string> ListsIn(string folder) =>
        [.. DeviceFiles.FilesIn(folder).Where(f => f.EndsWith(Suffix, StringComparison.Ordinal))];

    /// <summary>Whether <paramref name="path"/> names a list rather than a file of the install.</summary>
    public static bool IsList(string path) => path.EndsWith(Suffix, StringComparison.Ordinal);

    /// <summary>Writes the list in one step (a temporary file renamed over it): a kill leaves the earlier list or this one.</summary>
    public static void Write(string list, IEnumerable<ListedFile> files)
    {
        var text = new StringBuilder(FormLine).Append('\n');
        foreach (var file in files)
        {
            text.Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(file.Stored ? StoredMark : string.Empty).Append('\t')
                .Append(file.Name).Append('\n');
        }

        DeviceFiles.WriteAllText(list, text.ToString());
    }

    /// <summary>The files the list holds; none when there is no list, or it cannot be read or is not of this form.</summary>
    public static IReadOnlyList<ListedFile>? Read(string list) => Read(list, PublicClass.filePath);

    /// <summary>As <see cref="Read(string)"/>, for a list in the home <paramref name="home"/>, which its names may not leave.</summary>
    public static IReadOnlyList<ListedFile>? Read(string list, string? home)
    {
        string text;
        try
        {
            if (!DeviceFiles.IsFile(list))
            {
                return null;
            }

            text = DeviceFiles.ReadAllText(list, MaxBytes);
        }
        catch (IOException)
        {
            return null;
        }

        var lines = text.Split('\n');
        if (lines[0] != FormLine || lines[^1].Length != 0)
        {
            return null;
        }

        var files = new List<ListedFile>(lines.Length);
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split('\t', 3);
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                || parts[1] is not ("" or StoredMark) || !IsListedName(list, parts[2], home))
            {
                return null;
            }

            files.Add(new ListedFile(parts[2], length, parts[1] == StoredMark));
        }

        return files;
    }

    // A name below the list's folder, or, in a medical package's list in its versioned folder
    // ("Mediacl/SA0501001_1/"), one that climbs from there to the home and names no more than what
    // the package put below it: the bundles it stored at the top and its database in "db/medical/"
    // ("../../heart.assetbundle"), never what an installation keeps (the user's answers, their bookmarks).
    private static bool IsListedName(string list, string name, string? home)
    {
        if (InstalledData.IsBelowHome(name))
        {
            return true;
        }

        var ups = 0;
        while (name.AsSpan(ups * 3).StartsWith("../", StringComparison.Ordinal))
        {
            ups++;
        }

        var below = name[(ups * 3)..];
        if (ups != 2 || string.IsNullOrEmpty(home) || !InstalledData.IsBelowHome(below)
            || below.Split('/') is var parts && (DataManager.KeptFolders.Contains(parts[0]) || DataManager.KeptFiles.Contains(parts[0])))
        {
            return false;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        return Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(list))) == Path.Join(root, "Mediacl");
    }

    /// <summary>
    /// Before the module folder <paramref name="old"/> goes, what stands in it that its lists do not
    /// name (a folder where a listed file belongs, a file the user put there, what the door set
    /// aside) is moved into <paramref name="replacement"/>, the folder that takes its place, at the
    /// same path, or beside it as NAME.bad (NAME.bad.2 and on) where the new module has something
    /// there: it may be someone's, and never goes with the old module. A folder without a list
    /// (an install that kept none) gives up only the files the new module brings again. The paths
    /// kept, in the replacement.
    /// </summary>
    public static IReadOnlyList<string> KeepUnlisted(string old, string replacement)
    {
        // The rows name the files where they are installed, which is the replacement's place.
        var listed = ListedBelow(old, out var hasList, recordedAt: replacement);

        var kept = new List<string>();
        var pending = new Stack<string>([string.Empty]);
        while (pending.Count > 0)
        {
            var relative = pending.Pop();
            foreach (var entry in DeviceFiles.EntriesIn(relative.Length == 0 ? old : Path.Join(old, relative)))
            {
                var path = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
                var there = DeviceFiles.KindOf(Path.Join(replacement, path));
                var setAside = DeviceFiles.SetAsideFrom(entry.Name) is not null;
                if (entry.Kind == FileKind.Regular && !setAside
                    && (IsList(entry.Name) && relative.Length == 0 || listed.Contains(path) || (!hasList && there == FileKind.Regular)))
                {
                    continue;
                }

                if (entry.Kind == FileKind.Folder && !setAside
                    && (listed.Any(l => l.StartsWith(path + "/", StringComparison.Ordinal)) || (!hasList && there == FileKind.Folder)))
                {
                    pending.Push(path);
                    continue;
                }

                // A folder that holds no file holds nothing of anyone's.
                if (entry.Kind == FileKind.Folder && HoldsNoFile(entry.Path))
                {
                    continue;
                }

                var target = Path.Join(replacement, path);
                DeviceFiles.EnsureFolder(Path.GetDirectoryName(target)!);
                var free = there == FileKind.Missing ? target : target + DeviceFiles.AsideSuffix;
                for (var n = 2; DeviceFiles.KindOf(free) != FileKind.Missing; n++)
                {
                    free = target + DeviceFiles.AsideSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
                }

                DeviceFiles.Move(entry.Path, free);
                kept.Add(free);
            }
        }

        return kept;
    }

    /// <summary>
    /// Removes, of the folder <paramref name="folder"/> an install of the device made, what its lists
    /// name, the lists, and the folders left holding no file; the folder itself when nothing else is
    /// left. What the lists do not name (a folder in a listed file's place, a file the user put
    /// there, what the door set aside) stays where it is. A folder without a list (an install that
    /// kept none) gives up its files but for what the door set aside, and the folders holding
    /// those. The paths kept.
    /// </summary>
    public static IReadOnlyList<string> RemoveInstalled(string folder)
    {
        var listed = ListedBelow(folder, out var hasList);
        var kept = new List<string>();
        var removed = new List<string>();
        var pending = new Stack<string>([string.Empty]);
        while (pending.Count > 0)
        {
            var relative = pending.Pop();
            foreach (var entry in DeviceFiles.EntriesIn(relative.Length == 0 ? folder : Path.Join(folder, relative)))
            {
                var path = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
                if (DeviceFiles.SetAsideFrom(entry.Name) is not null)
                {
                    kept.Add(entry.Path);
                }
                else if (entry.Kind == FileKind.Folder)
                {
                    if (!hasList || listed.Any(l => l.StartsWith(path + "/", StringComparison.Ordinal)) || HoldsNoFile(entry.Path))
                    {
                        pending.Push(path);
                    }
                    else
                    {
                        kept.Add(entry.Path);
                    }
                }
                else if (!hasList || listed.Contains(path) || (IsList(entry.Name) && relative.Length == 0))
                {
                    DeviceFiles.Delete(entry.Path);
                    removed.Add(entry.Path);
                }
                else
                {
                    kept.Add(entry.Path);
                }
            }
        }

        InstalledRecord.Remove(removed.Concat(InstalledRecord.Below(folder).Select(r => r.Path).Where(p => DeviceFiles.KindOf(p) == FileKind.Missing)));
        RemoveEmptyFolders(folder);
        return kept;
    }

    // The folders below (and the folder itself) left holding no file go, deepest first.
    private static void RemoveEmptyFolders(string folder)
    {
        foreach (var entry in DeviceFiles.EntriesIn(folder).Where(e => e.Kind == FileKind.Folder))
        {
            RemoveEmptyFolders(entry.Path);
        }

        if (DeviceFiles.EntriesIn(folder).Count == 0)
        {
            DeviceFiles.DeleteFolder(folder);
        }
    }

    // What the record's rows below the folder name, and the lists an older build kept directly in
    // it, below it ('/' between parts); whether any tells. A folder set aside for a repair (NAME.bad)
    // holds what the rows of NAME named.
    private static HashSet<string> ListedBelow(string folder, out bool hasList, string? recordedAt = null)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var trimmed = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var live = recordedAt is not null ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(recordedAt))
            : DeviceFiles.SetAsideFrom(Path.GetFileName(trimmed)) is { } name ? Path.Join(Path.GetDirectoryName(trimmed), name) : trimmed;
        var rows = InstalledRecord.Below(live);
        hasList = rows.Count > 0;
        foreach (var (path, _) in rows)
        {
            listed.Add(path[(live.Length + 1)..]);
        }

        foreach (var list in ListsIn(folder))
        {
            if (Read(list) is not { } files)
            {
                continue;
            }

            hasList = true;
            foreach (var file in files)
            {
                if (DeviceFiles.JoinInside(folder, file.Name) is { } path)
                {
                    listed.Add(Path.GetRelativePath(Path.GetFullPath(folder), path).Replace('\\', '/'));
                }
            }
        }

        return listed;
    }

    private static bool HoldsNoFile(string folder) =>
        DeviceFiles.EntriesIn(folder).All(e => e.Kind == FileKind.Folder && HoldsNoFile(e.Path));

    /// <summary>The one line that names what a module's replacement kept of the old folder.</summary>
    public static string KeptLine(string folder, IReadOnlyList<string> kept) =>
        folder.TrimEnd('/') + " held what its install did not put there: it is kept in the new module (" + TextForLog.Shorten(string.Join(", ", kept), 600) + ")";

    /// <summary>The full path of a listed file.</summary>
    public static string PathOf(string list, ListedFile file) => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(list))!, file.Name));

    /// <summary>
    /// The first listed file that is not as its install left it, with why; none when every one is.
    /// Only lengths and heads are read: a file must be a regular file of its listed length (a stored
    /// bundle's body 1024 bytes shorter, its head in its row), a bundle must begin as a bundle does,
    /// and a database, which SQLite may grow or shrink as it writes, must begin as one does and hold
    /// the length its header declares.
    /// </summary>
    public static (string File, string Why)? FirstFault(string list, IReadOnlyList<ListedFile> files)
    {
        foreach (var file in files)
        {
            var path = PathOf(list, file);
            if (WhyNotAsInstalled(path, file) is { } why)
            {
                return (path, why);
            }
        }

        return null;
    }

    /// <summary>
    /// The first file of <paramref name="rows"/> (each with its full path) that is not as the record
    /// keeps it, with why; none when every one is. Lengths and heads only, as for a list: a stored
    /// bundle's row keeps the body it is stored as, a database (which SQLite may grow or shrink) is
    /// held to its head and the length its header declares.
    /// </summary>
    public static (string File, string Why)? FirstFault(IEnumerable<(string Path, InstalledDataFile Row)> rows)
    {
        foreach (var (path, row) in rows)
        {
            var stored = row.Stored ? row.Length + Kavro_DirFiles.StoredBundleHeadLength : row.Length;
            if (WhyNotAsInstalled(path, new ListedFile(Path.GetFileName(path), stored, row.Stored)) is { } why)
            {
                return (path, why);
            }
        }

        return null;
    }

    private static string? WhyNotAsInstalled(string path, ListedFile file)
    {
        var (found, length) = DeviceFiles.KindAndLengthOf(path);
        switch (found)
        {
            case FileKind.Missing:
                return "it is missing";
            case FileKind.Folder:
                return "it is a folder, not a file";
            case FileKind.Regular:
                break;
            default:
                return "it is not a regular file";
        }

        var kind = FileChecks.KindOf(path);
        if (kind == DownloadKind.Database && !file.Stored)
        {
            return FileChecks.WhyNotHead(kind, path, length);
        }

        var expected = file.Stored ? Math.Max(0, file.Length - Kavro_DirFiles.StoredBundleHeadLength) : file.Length;
        if (length != expected)
        {
            return string.Create(CultureInfo.InvariantCulture, $"it holds {length} bytes, not the {expected} its install wrote");
        }

        if (file.Stored)
        {
            return Kavro_DirFiles.WhyNotStored(path);
        }

        return FileChecks.WhyNotHead(kind, path, length);
    }
}
