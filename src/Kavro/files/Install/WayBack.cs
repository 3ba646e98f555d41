namespace Kavro.Files;

/// <summary>
/// The one way back of every installed file, read from the record of what the device installed
/// (<see cref="InstalledData"/>), in this order:
/// <list type="number">
/// <item>a file whose row says the server sent it (start-up's downloads, the picture book's files)
/// comes from the server at the address and version the row names (<see cref="Origin.Server"/>);</item>
/// <item>a file of an older build's download, with no row of the server's, that "download.dat" lists at a version the shipped package's own record does not give it
/// (start-up downloaded it over what was installed) and the server's list (the main database's
/// resource rows) still names comes from the server, at the next start online
/// (<see cref="Origin.Server"/>);</item>
/// <item>a file with a row takes the row's origin: a module's comes with that module's next launch
/// online (<see cref="Origin.Module"/>); the shipped package's, at the version the package holds,
/// from the package's copy (<see cref="Origin.Package"/>), never one a device copy stands for or the
/// package lacked: an updated file (organs at version 2) never takes the package's older copy,
/// since rules 1 and 2 answer first for it;</item>
/// <item>a file of a home an older build installed, whose module kept its list beside it
/// (".entries") and whose record has not been taken over yet, is that module's;</item>
/// <item>any other has none (<see cref="Origin.None"/>); a hot fix takes only the server's way
/// (rules 1 and 2), never a module's, whatever an older build's list of it made its row say.</item>
/// </list>
/// Every repair asks <see cref="Of"/> and every line promises <see cref="Promise"/>, so that a line
/// never promises a way the file does not have. Read only when damage is found: nothing here is cached.
/// </summary>
public static class WayBack
{
    /// <summary>The way back of the installed file at <paramref name="path"/>.</summary>
    public static Origin Of(string path)
    {
        var full = Path.GetFullPath(path);
        var home = PublicClass.filePath;
        if (string.IsNullOrEmpty(home) || !full.StartsWith(Path.GetFullPath(home), StringComparison.Ordinal))
        {
            return new Origin.None("it lies outside the home");
        }

        // A row of the server's answers first; "download.dat" still tells for a file an older build
        // downloaded with no row of its own, over the package's row.
        var row = RowOriginOf(full);
        if (IsHotFix(full))
        {
            // An older build listed its hot fixes as a module lists its files, and the takeover of
            // those lists gave them a module's row; no module brings a hot fix back, only the server.
            return (row as Origin.Server) ?? ServerEntryOf(full) ?? (row is Origin.Module ? null : row)
                ?? new Origin.None("a hot fix that the server's list does not name");
        }

        return (row as Origin.Server) ?? ServerEntryOf(full) ?? row ?? ModuleListOf(full) ?? (Origin)new Origin.None("no install of the device recorded it");
    }

    private static bool IsHotFix(string full) =>
        !string.IsNullOrEmpty(PublicClass.xluaPath) && full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(PublicClass.xluaPath)) + "/", StringComparison.Ordinal);

    /// <summary>What a line says the way back does with the file, as the words that follow "it": fetched, copied, or none.</summary>
    public static string Promise(Origin origin) => origin switch
    {
        Origin.Server => "is fetched again at the next start online",
        Origin.Package => "is copied again from the shipped package",
        Origin.Module => "is fetched again with its module at the module's next launch online",
        Origin.None none => "has no way back (" + none.Why + ")",
        _ => throw new ArgumentOutOfRangeException(nameof(origin)),
    };

    /// <summary>The server's entry in "download.dat" that fetched <paramref name="full"/>, at the address and version the server's list names; none for the package's own entry.</summary>
    internal static Origin.Server? ServerEntryOf(string full)
    {
        var record = LinkStart.load_download_list_from_file(PublicClass.filePath + LinkStart.ResourceListName);
        var listed = record.FirstOrDefault(e => LinkStart.TargetOf(e) is { } target && Path.GetFullPath(target) == full);
        if (listed is null || IsThePackagesOwn(listed))
        {
            return null;
        }

        var named = DataManager.GetStructInfo(PublicClass.platform).FirstOrDefault(e => LinkStart.SameResource(e, listed));
        return named is null ? null : new Origin.Server(named.url ?? string.Empty, named.version ?? string.Empty);
    }

    // The entry as the shipped package's own record has it: the file came with the package, not from the server.
    private static bool IsThePackagesOwn(Download_Kavro_info listed)
    {
        var shipped = PublicClass.fileLocalStreamingPath;
        if (string.IsNullOrEmpty(shipped) || !DeviceFiles.IsFile(shipped + LinkStart.ResourceListName))
        {
            return false;
        }

        return LinkStart.load_download_list_from_file(shipped + LinkStart.ResourceListName)
            .Any(e => LinkStart.SameResource(e, listed) && string.Equals(e.version, listed.version, StringComparison.Ordinal));
    }

    // The row's origin; the package's only at the version the package holds, and only for a file the package gave.
    private static Origin? RowOriginOf(string full)
    {
        if (InstalledRecord.RelativeOf(full) is not { } relative)
        {
            return null;
        }

        var record = InstalledData.Current();
        if (record?.Find(relative) is not { } row)
        {
            return null;
        }

        switch (record.OriginOf(row))
        {
            case Origin.Package package:
                var shipped = PublicClass.fileLocalStreamingPath;
                if (string.IsNullOrEmpty(shipped) || row.From != InstalledFrom.Package || package.Version != PublicClass.assets_version
                    || Kavro_DirFiles.SafeJoin(shipped, relative) is not { } copy)
                {
                    return null;
                }

                return new Origin.Package(package.Version, copy);
            case var other:
                return other;
        }
    }

    // The lists a module's install keeps: beside a file downloaded alone, in a folder an archive was
    // unpacked into (the file's own or one above it), and in a medical package's versioned folders,
    // whose bundles are stored at the top of the home.
    private static Origin.Module? ModuleListOf(string full) =>
        LegacyListOf(full) is not null && InstalledRecord.RelativeOf(full) is { } relative ? (Origin.Module)InstalledRecord.ModuleOf(relative) : null;

    /// <summary>The list an older build's module install kept that names <paramref name="full"/>, or none.</summary>
    public static string? LegacyListOf(string full)
    {
        var home = Path.GetFullPath(PublicClass.filePath).TrimEnd('/');
        var candidates = new List<string> { InstalledList.ListOf(full) };
        for (var folder = Path.GetDirectoryName(full); folder is not null && folder.Length > home.Length; folder = Path.GetDirectoryName(folder))
        {
            candidates.AddRange(InstalledList.ListsIn(folder));
        }

        if (!string.IsNullOrEmpty(PublicClass.MedicalPath) && DeviceFiles.IsFolder(PublicClass.MedicalPath))
        {
            foreach (var installed in DeviceFiles.EntriesIn(PublicClass.MedicalPath).Where(e => e.Kind == FileKind.Folder))
            {
                candidates.AddRange(InstalledList.ListsIn(installed.Path));
            }
        }

        foreach (var list in candidates.Distinct(StringComparer.Ordinal))
        {
            if (list != full && InstalledList.Read(list) is { } files && files.Any(f => InstalledList.PathOf(list, f) == full))
            {
                return list;
            }
        }

        return null;
    }
}
