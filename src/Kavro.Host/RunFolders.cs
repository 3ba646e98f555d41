namespace Kavro.Host;

/// <summary>
/// The checks <c>kavro run</c> makes of its folders before it makes anything on disk, so that a
/// command line that cannot work says why and leaves nothing behind.
/// </summary>
public static class RunFolders
{
    /// <summary>
    /// Why <paramref name="data"/> cannot be the shipped package, or none: it must be a folder that
    /// lists its files, and a main database it holds must be one SQLite reads.
    /// </summary>
    public static string? DataProblem(string data)
    {
        if (!Directory.Exists(data))
        {
            return File.Exists(data)
                ? $"--data {data} is a file, not the folder of a shipped package"
                : $"--data {data}: no such folder";
        }

        if (!File.Exists(Path.Combine(data, PackageFileList)))
        {
            return $"--data {data} holds no shipped package: it has no \"{PackageFileList}\" listing the files to install (kavro sample --out DIR writes one)";
        }

        // Installed as it is, a main database SQLite cannot read leaves every topic unopenable
        // with reasons that name no file; here the one file to replace is named.
        var database = Path.Combine(data, MainDatabase);
        return File.Exists(database) && DatabaseFile.Unreadable(database) is { } reason
            ? $"--data {data}: its main database {database} cannot be read: {reason}"
            : null;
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
            var reason = ex.Message.Replace(probe, existing, StringComparison.Ordinal);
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
