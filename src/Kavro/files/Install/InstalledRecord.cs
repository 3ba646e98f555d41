using System.Text.RegularExpressions;

namespace Kavro.Files;

/// <summary>
/// The one writer of the record of what the device installed (<see cref="InstalledData"/>,
/// "installed.list" at the top of the home), for every install but the shipped data's, which
/// writes it whole into its staging. Each install puts its rows in the same step that puts its
/// files in place, and takes them out as it removes them; every write is the whole record in one
/// step through the door (a temporary renamed over it), one at a time in the process (module
/// installs run off the frame thread). A home whose record is of the earlier form, or whose
/// modules kept their lists beside them (".entries"), is taken over at its first write: the rows of
/// the listed files that are still as listed join the record, and the lists, the device's own
/// files, go.
/// </summary>
public static partial class InstalledRecord
{
    private static readonly object s_lock = new();

    /// <summary>The path of <paramref name="path"/> below the device's home ('/' between parts), or none when it lies outside it or is no path a row may name.</summary>
    public static string? RelativeOf(string path)
    {
        var home = PublicClass.filePath;
        if (string.IsNullOrEmpty(home))
        {
            return null;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (full.Length <= root.Length + 1 || !full.StartsWith(root + "/", StringComparison.Ordinal))
        {
            return null;
        }

        var relative = full[(root.Length + 1)..].Replace('\\', '/');
        return InstalledData.IsBelowHome(relative) ? relative : null;
    }

    /// <summary>The record of the device's home as it stands, or none when it has none that reads.</summary>
    public static InstalledData? Read()
    {
        lock (s_lock)
        {
            return InstalledData.Read(InstalledData.PathIn());
        }
    }

    /// <summary>The row of the installed file at <paramref name="path"/>, or none.</summary>
    public static InstalledDataFile? Find(string path) =>
        RelativeOf(path) is { } relative && Read() is { } record ? record.Find(relative) : null;

    /// <summary>The rows below the folder <paramref name="folder"/> of the home, each with its full path.</summary>
    public static IReadOnlyList<(string Path, InstalledDataFile Row)> Below(string folder)
    {
        if (RelativeOf(folder) is not { } relative || Read() is not { } record)
        {
            return [];
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PublicClass.filePath));
        var prefix = relative + "/";
        return [.. record.Files.Where(f => f.Relative.StartsWith(prefix, StringComparison.Ordinal)).Select(f => (root + "/" + f.Relative, f))];
    }

    /// <summary>
    /// A row for the file at <paramref name="path"/> as it stands now, from <paramref name="origin"/>
    /// (none: a module's, known by its versioned name), its length and digest read from it; for a
    /// writer that did not take its digest as it wrote. None when it lies outside the home or cannot be read.
    /// </summary>
    public static InstalledDataFile? RowOf(string path, Origin? origin = null, bool stored = false)
    {
        if (RelativeOf(path) is not { } relative)
        {
            return null;
        }

        try
        {
            var (length, digest) = InstalledData.DigestOfFile(path);
            return new InstalledDataFile(relative, InstalledFrom.Package, length, digest, origin ?? ModuleOf(relative), InstalledData.IsRewritten(relative), stored);
        }
        catch (DeviceFileException)
        {
            return null;
        }
    }

    /// <summary>The module a file below the home belongs to, by the first versioned name on its path (EX0101001_1, StartStop_1.db); a name with no version is the module of its top folder.</summary>
    public static Origin ModuleOf(string relative)
    {
        foreach (var part in relative.Split('/'))
        {
            var name = part.IndexOf('.', StringComparison.Ordinal) is var dot and > 0 ? part[..dot] : part;
            if (Versioned().Match(name) is { Success: true } match)
            {
                return new Origin.Module(match.Groups[1].Value, match.Groups[2].Value);
            }
        }

        var top = relative.Split('/')[0];
        return new Origin.Module(top.IndexOf('.', StringComparison.Ordinal) is var at and > 0 ? top[..at] : top, string.Empty);
    }

    [GeneratedRegex("^(.+)_([0-9]{1,9})$", RegexOptions.CultureInvariant)]
    private static partial Regex Versioned();

    /// <summary>Puts <paramref name="rows"/> in the record, each over an earlier row of its path.</summary>
    /// <exception cref="DeviceFileException">The record cannot be written.</exception>
    public static void Put(IEnumerable<InstalledDataFile> rows) => Change(null, [.. rows]);

    /// <summary>Takes the rows of the files at <paramref name="paths"/> out of the record.</summary>
    /// <exception cref="DeviceFileException">The record cannot be written.</exception>
    public static void Remove(IEnumerable<string> paths)
    {
        var gone = paths.Select(RelativeOf).OfType<string>().ToHashSet(StringComparer.Ordinal);
        if (gone.Count > 0)
        {
            Change(f => gone.Contains(f.Relative), []);
        }
    }

    /// <summary>
    /// The folder <paramref name="folder"/> now holds what one install put there: the rows below it
    /// are <paramref name="rows"/> alone (those of what stood there before go).
    /// </summary>
    /// <exception cref="DeviceFileException">The record cannot be written.</exception>
    public static void ReplaceBelow(string folder, IEnumerable<InstalledDataFile> rows)
    {
        if (RelativeOf(folder) is not { } relative)
        {
            return;
        }

        var prefix = relative + "/";
        Change(f => f.Relative.StartsWith(prefix, StringComparison.Ordinal), [.. rows]);
    }

    /// <summary>The rows below <paramref name="built"/> as they stand once the folder is moved to <paramref name="live"/>.</summary>
    public static IReadOnlyList<InstalledDataFile> MovedBelow(string built, string live)
    {
        if (RelativeOf(built) is not { } from || RelativeOf(live) is not { } to || Read() is not { } record)
        {
            return [];
        }

        return [.. record.Files.Where(r => r.Relative.StartsWith(from + "/", StringComparison.Ordinal))
            .Select(r => r with { Relative = to + r.Relative[from.Length..], Origin = r.Origin is Origin.Module ? ModuleOf(to + r.Relative[from.Length..]) : r.Origin })];
    }

    /// <summary>
    /// One installation's change in one write: the rows below the folders <paramref name="below"/>
    /// and those of the paths <paramref name="gone"/> (all relative to the home) go, and
    /// <paramref name="rows"/> come in, each over an earlier row of its path.
    /// </summary>
    /// <exception cref="DeviceFileException">The record cannot be written.</exception>
    internal static void Change(IReadOnlyList<string> below, IReadOnlyList<string> gone, IReadOnlyList<InstalledDataFile> rows)
    {
        var prefixes = below.Select(b => b + "/").ToList();
        var paths = gone.ToHashSet(StringComparer.Ordinal);
        Change(prefixes.Count == 0 && paths.Count == 0 ? null : f => paths.Contains(f.Relative) || prefixes.Any(p => f.Relative.StartsWith(p, StringComparison.Ordinal)), rows);
    }

    /// <summary>Writes <paramref name="record"/> whole as the home's record (a record made again, the put-in's).</summary>
    /// <exception cref="DeviceFileException">The record cannot be written.</exception>
    public static void WriteWhole(InstalledData record)
    {
        lock (s_lock)
        {
            var path = InstalledData.PathIn();
            var takenOver = InstalledData.Read(path) is { Form: 2 } ? new TakenOver() : TakeOverLists();
            var files = record.Files.Concat(takenOver.Where(t => record.Find(t.Relative) is null)).ToList();
            DeviceFiles.Write(path, new InstalledData(record.Version, files).WriteTo);
            foreach (var list in takenOver.Lists)
            {
                TryDelete(list);
            }
        }
    }

    private static void Change(Func<InstalledDataFile, bool>? drop, IReadOnlyList<InstalledDataFile> rows)
    {
        lock (s_lock)
        {
            var path = InstalledData.PathIn();
            var record = InstalledData.Read(path);
            if (record is null && DeviceFiles.KindOf(path) == FileKind.Regular)
            {
                // What stands in another kind's place the door names as it writes; a file that does not read is named here.
                WorkerLog.Warning("the record of what is installed " + Path.GetFullPath(path) + " does not read as the record (cut short, or another file): it is made again from what passes its check");
            }

            var takenOver = record is null || record.Form < 2 ? TakeOverLists() : [];
            record ??= InstalledData.Current() ?? new InstalledData(PublicClass.assets_version ?? string.Empty, []);
            var put = rows.Where(r => InstalledData.IsBelowHome(r.Relative)).GroupBy(r => r.Relative, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Last(), StringComparer.Ordinal);
            var files = new List<InstalledDataFile>(record.Files.Count + put.Count + takenOver.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in record.Files.Concat(takenOver))
            {
                if (put.ContainsKey(file.Relative) || (drop is not null && drop(file)) || !seen.Add(file.Relative))
                {
                    continue;
                }

                files.Add(file);
            }

            files.AddRange(put.Values);
            DeviceFiles.Write(path, new InstalledData(record.Version, files).WriteTo);
            foreach (var list in takenOver.Lists)
            {
                TryDelete(list);
            }
        }
    }

    private sealed class TakenOver : List<InstalledDataFile>
    {
        public List<string> Lists { get; } = [];
    }

    // The folders an older build's module installs kept their lists in: a module folder, the
    // folders in it (an archive unpacked into its own folder), a medical package's versioned folders.
    // Where a file an older build listed comes back from: a hot fix from the server that fetched it
    // (no module brings one back); a medical package's file, kept at the top or in "db/medical/", with
    // the package its list's versioned folder names; any other with the module its own path names.
    private static Origin TakenOverOrigin(string list, string full, string relative)
    {
        var listFolder = Path.GetDirectoryName(Path.GetFullPath(list)) ?? string.Empty;
        if (!string.IsNullOrEmpty(PublicClass.xluaPath)
            && (listFolder + "/").StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(PublicClass.xluaPath)) + "/", StringComparison.Ordinal))
        {
            return WayBack.ServerEntryOf(full) ?? (Origin)new Origin.None("a hot fix that the server's list does not name");
        }

        if (RelativeOf(listFolder) is { } folder && folder.Split('/') is ["Mediacl", var versioned] && Versioned().Match(versioned) is { Success: true } match)
        {
            return new Origin.Module(match.Groups[1].Value, match.Groups[2].Value);
        }

        return ModuleOf(relative);
    }

    private static TakenOver TakeOverLists()
    {
        var taken = new TakenOver();
        var home = PublicClass.filePath;
        if (string.IsNullOrEmpty(home))
        {
            return taken;
        }

        var folders = new List<string>();
        foreach (var top in (ReadOnlySpan<string>)["qa", "sign", "sign_ssp_path", "microlesson", "game", "acu_path", "StateSave", "Anim_Timeline", "Mediacl", KavroSettings.HotFixFolder.TrimEnd('/')])
        {
            var folder = Path.Join(home, top);
            if (!DeviceFiles.IsFolder(folder))
            {
                continue;
            }

            folders.Add(folder);
            folders.AddRange(DeviceFiles.EntriesIn(folder).Where(e => e.Kind == FileKind.Folder).Select(e => e.Path));
        }

        foreach (var folder in folders)
        {
            foreach (var list in InstalledList.ListsIn(folder))
            {
                // Only a list of the device's own form is its own to remove.
                if (InstalledList.Read(list) is not { } files)
                {
                    continue;
                }

                taken.Lists.Add(list);
                foreach (var file in files)
                {
                    var full = InstalledList.PathOf(list, file);
                    var (kind, length) = DeviceFiles.KindAndLengthOf(full);
                    var expected = file.Stored ? Math.Max(0, file.Length - Kavro_DirFiles.StoredBundleHeadLength) : file.Length;
                    var database = !file.Stored && FileChecks.KindOf(full) == DownloadKind.Database;
                    if (kind != FileKind.Regular || (length != expected && !database) || RelativeOf(full) is not { } relative)
                    {
                        continue;
                    }

                    // Rows from what passes: the digest is of the file as it stands, which its length says is the one installed.
                    if (RowOf(full, TakenOverOrigin(list, full, relative), file.Stored) is { } row && taken.Count < InstalledData.MaxRows)
                    {
                        taken.Add(row);
                    }
                }
            }
        }

        return taken;
    }

    private static void TryDelete(string path)
    {
        try
        {
            DeviceFiles.Delete(path);
        }
        catch (DeviceFileException)
        {
            // A list left behind is read by nothing once the record holds its rows.
        }
    }
}
