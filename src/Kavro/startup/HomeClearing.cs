namespace Kavro.Startup;

/// <summary>
/// What a first run's clearing takes from the top of the home: only what the device made there.
/// What it holds to:
/// <list type="number">
/// <item>a home that holds an install (its record or its marks, in the home or gone aside with an
/// installation a kill stopped) gives up what its records name, the package's names, start-up's
/// and the launcher's folders, the marks, and a database's journal with its database
/// (<see cref="Of"/>);</item>
/// <item>a home that holds no install gives up only start-up's and the launcher's folders while
/// they hold no file, as start-up made them before the installation began;</item>
/// <item>nothing else is given up: what the door set aside (NAME.bad) and the kept files are the
/// installation's caller's to keep, and a name nobody recorded is left where it is, or set aside
/// when the new installation brings a file of that name (<see cref="InstallTransaction"/>).</item>
/// </list>
/// </summary>
public static class HomeClearing
{
    /// <summary>The folders the launcher lays out at the top of the home for the modules it installs.</summary>
    public static IReadOnlyList<string> ModuleFolders => ["qa", "sign", "sign_ssp_path", "microlesson", "game", "acu_path", "StateSave"];

    /// <summary>The marks and records of what is installed, at the top of the home, and the copy list's working copy.</summary>
    public static IReadOnlyList<string> Marks =>
        [DataManager.VersionFileName, LinkStart.ResourceListName, InstalledData.FileName, RepairJournal.FileName, DataManager.CopyListName];


    private const int MaxNames = 200_000;

    /// <summary>Whether the home holds an install: one of its marks, in it or aside in a stopped installation's folder.</summary>
    public static bool HoldsInstall(string home) =>
        Marks.Take(3).Any(mark => DeviceFiles.KindOf(Path.Join(home, mark)) != FileKind.Missing
            || DeviceFiles.KindOf(Path.Join(InstallTransaction.OldOf(home), mark)) != FileKind.Missing);

    /// <summary>
    /// Which entries at the top of <paramref name="home"/> a first run may clear, given start-up's
    /// folders (<paramref name="startupFolders"/>, by name) and the paths the package installs
    /// (<paramref name="packageFiles"/>, below the home). Read once, before anything moves.
    /// </summary>
    public static Func<string, FileKind, bool> Of(string home, IEnumerable<string> startupFolders, IEnumerable<string> packageFiles)
    {
        var folders = new HashSet<string>([.. startupFolders, .. ModuleFolders], StringComparer.Ordinal);
        folders.Remove(InstallTransaction.FolderName);
        if (!HoldsInstall(home))
        {
            DropMadeFoldersInTheirs(home, folders);
            return (name, kind) => DeviceFiles.IsLeftoverName(name)
                || (kind == FileKind.Folder && folders.Contains(name) && HoldsNoFile(Path.Join(home, name)));
        }

        // By kind as well as by name: a file where the records put a folder (or the reverse) is
        // nothing the device made, and is set aside rather than cleared with the old installation.
        var folderNames = new HashSet<string>(folders, StringComparer.Ordinal);
        var fileNames = new HashSet<string>(Marks, StringComparer.Ordinal);
        void Add(string? relative)
        {
            if (folderNames.Count + fileNames.Count >= MaxNames || relative?.Split('/', StringSplitOptions.RemoveEmptyEntries) is not [var top, ..] parts || top is "." or "..")
            {
                return;
            }

            (parts.Length > 1 ? folderNames : fileNames).Add(top);
        }

        foreach (var file in packageFiles)
        {
            Add(file);
        }

        foreach (var folder in (ReadOnlySpan<string>)[home, InstallTransaction.OldOf(home), InstallTransaction.StagingOf(home)])
        {
            foreach (var file in InstalledData.Read(Path.Join(folder, InstalledData.FileName))?.Files ?? [])
            {
                Add(file.Relative);
            }

            var downloads = Path.Join(folder, LinkStart.ResourceListName);
            if (DeviceFiles.IsFile(downloads))
            {
                foreach (var entry in LinkStart.load_download_list_from_file(downloads, sayWhy: false).Take(MaxNames))
                {
                    Add(entry.name);
                }
            }
        }

        return (name, kind) => DeviceFiles.IsLeftoverName(name) || kind switch
        {
            FileKind.Folder => folderNames.Contains(name),
            FileKind.Regular => fileNames.Contains(name) || IsBesideOneOf(name, fileNames),
            _ => false,
        };
    }

    // Start-up lays out its folders before it knows whether the home holds an install; those it
    // made inside a folder of start-up's name that holds someone's files are its own and empty, and
    // go before that folder is set aside, so the set-aside holds only what was theirs.
    private static void DropMadeFoldersInTheirs(string home, HashSet<string> folders)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) + "/";
        foreach (var made in PublicClass.MadeFolders.Where(f => f.StartsWith(root, StringComparison.Ordinal)).OrderByDescending(f => f.Length))
        {
            var parts = made[root.Length..].Split('/');
            if (parts.Length < 2 || !folders.Contains(parts[0]) || HoldsNoFile(root + parts[0]))
            {
                continue;
            }

            try
            {
                if (DeviceFiles.KindOf(made) == FileKind.Folder && DeviceFiles.EntriesIn(made).Count == 0)
                {
                    DeviceFiles.DeleteFolder(made);
                }
            }
            catch (DeviceFileException ex)
            {
                // Left where it is: an empty folder in the set-aside loses no one anything.
                DebugLog.DebugLogInfo(ex.Message);
            }
        }
    }

    // A database's own files beside it, which go with it: SQLite would play an old journal into the new database.
    private static bool IsBesideOneOf(string name, HashSet<string> names)
    {
        foreach (var suffix in (ReadOnlySpan<string>)["-journal", "-wal", "-shm"])
        {
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal) && names.Contains(name[..^suffix.Length]))
            {
                return true;
            }
        }

        return false;
    }

    // Start-up makes its folders empty; one holding a file holds what someone put there.
    private static bool HoldsNoFile(string folder)
    {
        try
        {
            return DeviceFiles.EntriesIn(folder).All(e => e.Kind == FileKind.Folder && HoldsNoFile(e.Path));
        }
        catch (DeviceFileException)
        {
            return false;
        }
    }
}
