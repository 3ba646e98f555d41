namespace Kavro.Host;

/// <summary>
/// The checks <c>kavro run</c> makes of its folders before it makes anything on disk, so that a
/// command line that cannot work says why and leaves nothing behind.
/// </summary>
public static class RunFolders
{
    /// <summary>
    /// Why <paramref name="data"/> cannot be the shipped package, or none: it must be a folder that
    /// lists its files, every file it lists must be there and a regular one, the list must name a
    /// file and the main database among them, and that must be one start-up can read (see
    /// <see cref="DatabaseFile.WhyNotMainDatabase"/>). A package the first run could not install
    /// whole leaves the home without its data, and every topic failing for reasons naming no file.
    /// </summary>
    public static string? DataProblem(string data)
    {
        if (!Directory.Exists(data))
        {
            return File.Exists(data)
                ? $"--data {data} is a file, not the folder of a shipped package"
                : $"--data {data}: no such folder";
        }

        var list = Path.Combine(data, PackageFileList);
        if (!File.Exists(list))
        {
            return $"--data {data} holds no shipped package: it has no \"{PackageFileList}\" listing the files to install (kavro sample --out DIR writes one)";
        }

        // The installation copies what the list names, and a copy of a FIFO or a device waits or
        // runs for ever; SQLite too would wait on one. Only regular files are read.
        if (NotRegular(data, PackageFileList) is { } irregularList)
        {
            return $"--data {data}: {irregularList} is not a regular file";
        }

        if (ReadEntries(list, out var entries) is { } unreadable)
        {
            return $"--data {data}: {PackageFileList} {unreadable}";
        }

        // Each entry where the installation reads it ('\' as '/'); none for one that leaves the folder, which it refuses.
        var listed = entries.Where(e => e.Length > 0).Select(e => (Entry: e, Path: PathOf(data, e))).ToList();
        if (listed.Where(e => e.Path is not null).Select(e => NotRegular(e.Path!) ? e.Entry : null).FirstOrDefault(e => e is not null) is { } irregular)
        {
            return $"--data {data}: {irregular} is not a regular file";
        }

        // Installed as it is, a main database start-up cannot read leaves every topic unopenable
        // with reasons that name no file; here the one file to replace is named.
        var database = Path.Combine(data, MainDatabase);
        if (DatabaseFile.WhyNotMainDatabase(database) is { } reason)
        {
            return $"--data {data}: its main database {database} {reason}";
        }

        if (listed.Count == 0)
        {
            return $"--data {data}: {PackageFileList} names no file";
        }

        foreach (var (entry, path) in listed)
        {
            if (path is null)
            {
                return $"--data {data}: {PackageFileList} names \"{Shown(entry)}\", which leaves the package";
            }

            if (!File.Exists(path))
            {
                return $"--data {data}: {PackageFileList} names \"{Shown(entry)}\", which the package lacks";
            }
        }

        var full = Path.GetFullPath(database);
        return listed.Any(e => e.Path == full) ? null : $"--data {data}: {PackageFileList} does not list {MainDatabase}, the main database";
    }

    // The entries of the list, each line read as the installation reads it, or why it cannot be read.
    private static string? ReadEntries(string list, out List<string> entries)
    {
        entries = [];
        try
        {
            if (new FileInfo(list).Length > DataManager.MaxCopyListBytes)
            {
                return $"is larger than {DataManager.MaxCopyListBytes} bytes";
            }

            entries = [.. File.ReadLines(list).Select(line => line.Replace(",", string.Empty, StringComparison.Ordinal).Trim())];
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + ex.Message;
        }
    }

    private static string? PathOf(string data, string entry) =>
        Kavro_DirFiles.IsInsideFolder(data, entry) ? Path.GetFullPath(Path.Combine(data, entry.Replace('\\', '/'))) : null;

    // An entry as one line of standard error shows it: a list of garbage may hold any character.
    private static string Shown(string entry) =>
        TextForLog.Shorten(string.Concat(entry.Select(c => char.IsControl(c) ? '?' : c)), 120);

    private static string? NotRegular(string data, string entry) => NotRegular(Path.Combine(data, entry)) ? entry : null;

    // A folder, or a file that is there but is no regular one (a FIFO, a device).
    private static bool NotRegular(string path) => (File.Exists(path) && !DeviceFiles.IsFile(path)) || Directory.Exists(path);

    /// <summary>
    /// Why the device cannot keep its data in <paramref name="home"/>, or none. A folder that exists
    /// must take a new file; one that does not must be makeable, so the nearest folder above it that
    /// exists must take one. The probe file is deleted at once, so nothing is left behind.
    /// </summary>
    public static string? HomeProblem(string home)
    {
        var full = Path.GetFullPath(home);
        if (File.Exists(full))
        {
            return $"cannot write the home folder {full}: it is a file";
        }

        var existing = full;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return $"cannot write the home folder {full}: {existing} is a file";
            }

            existing = Path.GetDirectoryName(existing);
            if (existing is null)
            {
                return $"cannot write the home folder {full}: no folder above it exists";
            }
        }

        var probe = Path.Combine(existing, ".kavro-write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The probe's random name means nothing to the user: the reason names the folder instead.
            var reason = TextForLog.Reason(ex, existing).Replace(probe, existing, StringComparison.Ordinal);
            return existing == full
                ? $"cannot write the home folder {full}: {reason}"
                : $"cannot write the home folder {full}: {existing} cannot be written: {reason}";
        }
    }

    /// <summary>
    /// Takes <paramref name="home"/> for this run (made when missing), or says why it cannot: another
    /// run holds it, or it cannot be opened. The hold is the system's lock on the open folder, so a run
    /// that is killed holds nothing and the next one starts.
    /// </summary>
    public static string? HoldHome(string home, out HomeLock? held)
    {
        held = null;
        try
        {
            held = HomeLock.Take(home);
            return null;
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Held)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot use the home folder {home}: {TextForLog.Reason(ex, home)}";
        }
    }

    /// <summary>The file of a shipped package that lists what the first run installs.</summary>
    public const string PackageFileList = DataManager.CopyListName;

    /// <summary>Where a shipped package holds the main database, which the first run installs as it is.</summary>
    public const string MainDatabase = "db/" + TableMerge.MainDb;
}
