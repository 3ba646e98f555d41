namespace Kavro.Startup;

public static partial class PublicClass
{
    /// <summary>
    /// <paramref name="path"/>, a file or folder below the persistent root (<see cref="filePath"/>
    /// followed by a relative path), as it is to be opened: the same text. An
    /// <see cref="IOException"/> naming it when it is not below the root or climbs out of it by "..".
    /// A link on its way is the door's, as for every name of the home: removed as it is met (with
    /// one warning, what it leads to untouched), so the path then names something missing, made
    /// again by its own rule. The user's stores and the folders written below the root (the log, the
    /// bookmarks, the class results, the wrong-answer store, the temporary copies, the lessons) are
    /// opened through here, so that nothing they write lands outside the root.
    /// </summary>
    public static string InHome(string path)
    {
        var root = filePath ?? string.Empty;
        if (root.Length == 0 || path.Length <= root.Length || !path.StartsWith(root, StringComparison.Ordinal)
            || DeviceFiles.JoinInside(root, path[root.Length..]) is null)
        {
            throw new IOException(path + " leads outside the persistent folder " + root);
        }

        return path;
    }

    /// <summary>
    /// What a kill left in the home of the writers' temporary files and folders goes, once a
    /// process and before anything is written there (see <see cref="DeviceFiles.SweepLeftovers"/>);
    /// the first installation's own folder is its recovery's. An information line names each.
    /// </summary>
    public static void SweepLeftovers()
    {
        // What a journal left unplayed names (its staged copies, its set-asides) wears the door's
        // temporary names: nothing is swept while one waits, so both copies stay for its next try.
        if (Installation.IsAnyPending(filePath))
        {
            DebugLog.DebugLogInfo("an installation's journal waits to be finished: what a stop left in the home stays until it is");
            return;
        }

        try
        {
            var (removed, failures) = DeviceFiles.SweepLeftovers(filePath, [InstallTransaction.FolderName]);
            foreach (var path in removed)
            {
                DebugLog.DebugLogInfo("left by a write a stop cut short, removed: " + path);
            }

            foreach (var failure in failures)
            {
                DebugLog.DebugLogInfo(failure + ": what a stop left there stays until a later start");
            }
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogInfo(ex.Message + ": what a stop left there stays until a later start");
        }
    }

    /// <summary>
    /// Makes <paramref name="dir"/>, a folder below the persistent root, a real folder when it is
    /// not one. Downloads, installs and updates empty, unpack, merge and copy into these folders
    /// through joins that take the folder's real path as their root, so a link standing in its place
    /// (or in the place of a folder between it and the root) would have them write, and empty,
    /// wherever the link leads: the door removes such a link (the link only, never what it leads to)
    /// with one warning naming it, and makes the folder a real one; a file in its place is set aside.
    /// Errors go to the console.
    /// </summary>
    public static void CreateHomeFolder(string dir)
    {
        var made = DeviceFiles.KindOf(dir) == FileKind.Missing;
        Kavro_DirFiles.CreateDir(dir);
        if (made && DeviceFiles.IsFolder(dir))
        {
            lock (s_madeLock)
            {
                s_madeFolders.Add(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)));
            }
        }
    }

    private static readonly object s_madeLock = new();

    private static HashSet<string> s_madeFolders = null!;

    /// <summary>
    /// The folders <see cref="CreateHomeFolder"/> made in this process where nothing stood (full
    /// paths, without a trailing separator): the device's own, though it has no install yet to
    /// record them in.
    /// </summary>
    public static IReadOnlyList<string> MadeFolders
    {
        get
        {
            lock (s_madeLock)
            {
                return [.. s_madeFolders];
            }
        }
    }
}
