namespace Kavro.Host;

/// <summary>
/// The checks <c>kavro run</c> makes of its folders before it makes anything on disk, so that a
/// command line that cannot work says why and leaves nothing behind.
/// </summary>
public static class RunFolders
{
    /// <summary>
    /// Why <paramref name="data"/> cannot be the shipped package, or none: it must be a folder that
    /// lists its files, every file it lists must be a regular one, and a main database it holds
    /// must be one SQLite reads.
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
        if ((NotRegular(data, PackageFileList) ?? ListedNotRegular(data, list)) is { } irregular)
        {
            return $"--data {data}: {irregular} is not a regular file";
        }

        // Installed as it is, a main database SQLite cannot read leaves every topic unopenable
        // with reasons that name no file; here the one file to replace is named.
        var database = Path.Combine(data, MainDatabase);
        if (!File.Exists(database) && !Directory.Exists(database))
        {
            return null;
        }

        var reason = LocalFiles.IsRegularFile(database) ? DatabaseFile.Unreadable(database) : "it is not a regular file";
        return reason is null ? null : $"--data {data}: its main database {database} cannot be read: {reason}";
    }

    // The first entry of the list that is there but is no regular file. A list longer than the
    // installation reads, or one that cannot be read, is left to it, which installs nothing from it.
    private static string? ListedNotRegular(string data, string list)
    {
        try
        {
            if (new FileInfo(list).Length > DataManager.MaxCopyListBytes)
            {
                return null;
            }

            foreach (var line in File.ReadLines(list))
            {
                // Read as the installation reads each line; an entry that leaves the folder it refuses itself.
                var entry = line.Replace(",", string.Empty, StringComparison.Ordinal).Trim();
                if (entry.Length > 0 && Kavro_DirFiles.IsInsideFolder(data, entry) && NotRegular(data, entry) is { } found)
                {
                    return found;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static string? NotRegular(string data, string entry)
    {
        var path = Path.Combine(data, entry);
        return File.Exists(path) && !LocalFiles.IsRegularFile(path) ? entry : null;
    }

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

    /// <summary>The file of a shipped package that lists what the first run installs.</summary>
    public const string PackageFileList = DataManager.CopyListName;

    /// <summary>Where a shipped package holds the main database, which the first run installs as it is.</summary>
    public const string MainDatabase = "db/" + TableMerge.MainDb;
}
