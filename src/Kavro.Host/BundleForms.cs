using SQLite;

namespace Kavro.Host;

/// <summary>
/// The forms a bundle file takes on a device or in a package, and how <c>kavro bundle list</c>
/// reads each without a plain copy on disk or a whole copy in memory: a plain bundle; a stored
/// bundle, whose file holds every byte after the first 1024 while those are a row of the table
/// <c>Abfiles</c> in the main database beside it ("db/kavroi.db" in its folder or one above); and
/// a bundle scrambled whole with the topic bundle key or the bundle framework's key, both taken
/// from the settings.
/// </summary>
public static class BundleForms
{
    private static readonly byte[] s_zipStart = [(byte)'P', (byte)'K', 3, 4];
    private static readonly byte[] s_emptyZipStart = [(byte)'P', (byte)'K', 5, 6];

    /// <summary>How one file was read: the form's description and a way to open the bundle's bytes.</summary>
    public sealed record Reading(string Form, Func<Stream> Open);

    /// <summary>
    /// How to read the bundle of <paramref name="path"/>, looking for its head row in
    /// <paramref name="database"/> or, when none is given, in the main database found above it.
    /// A file that is no bundle in any of the forms is a <see cref="BundleException"/> that says
    /// what was tried.
    /// </summary>
    public static Reading Recognise(string path, string? database)
    {
        byte[] start;
        try
        {
            using var file = Bundle.OpenRegularFile(path);
            start = new byte[4];
            file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException($"{path} cannot be read: {TextForLog.Reason(ex, path)}", ex);
        }

        var db = database ?? FindMainDatabase(path);
        if (db is not null && StoredHead(db, Path.GetFileName(path)) is { } head && IsZipStart(head, 0))
        {
            return new Reading(
                $"stored: the first {head.Length} bytes are the row of table {nameof(Abfiles)} in {db}, the rest is the file",
                () => new BundleFormStream(Bundle.OpenRegularFile(path), head, 0));
        }

        if (IsZipStart(start, 0))
        {
            return new Reading("plain", () => Bundle.OpenRegularFile(path));
        }

        foreach (var (key, name) in new[] { (KavroSettings.TopicBundleScrambleKey, "the topic bundle key"), (KavroSettings.BundleScrambleKey, "the bundle key") })
        {
            if (IsZipStart(start, key))
            {
                return new Reading($"scrambled whole with {name} (0x{key:X2})", () => new BundleFormStream(Bundle.OpenRegularFile(path), [], key));
            }
        }

        var stored = db is null
            ? "no main database (db/kavroi.db) was found in its folder or above it to hold a stored head (--db names one)"
            : $"{db} holds no head row for {Path.GetFileName(path)} in table {nameof(Abfiles)}";
        throw new BundleException(
            $"{path} is no bundle in a form kavro reads: it is not a zip, nor scrambled with the topic bundle key "
            + $"(0x{KavroSettings.TopicBundleScrambleKey:X2}) or the bundle key (0x{KavroSettings.BundleScrambleKey:X2}), and {stored}");
    }

    /// <summary>The main database of the package or device root that holds <paramref name="path"/>: "db/kavroi.db" in its folder or the nearest one above.</summary>
    public static string? FindMainDatabase(string path)
    {
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(path)); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            var candidate = Path.Combine(folder, "db", TableMerge.MainDb);
            if (DeviceFiles.IsFile(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    // The head row of a stored file, opened read-only: a tool never changes a database it inspects.
    private static byte[]? StoredHead(string database, string fileName)
    {
        string checkedPath;
        try
        {
            // SQLite says only "CannotOpen" of a database that is missing or no file.
            checkedPath = DeviceFiles.CheckedPath(database, FileUse.Read);
        }
        catch (DeviceFileException ex)
        {
            throw new BundleException($"the main database {database} cannot be read: {TextForLog.Reason(ex, database)}", ex);
        }

        SqliteProvider.EnsureBound();
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(checkedPath, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
            var hasTable = connection.ExecuteScalar<int>("select count(*) from sqlite_master where type = 'table' and name = ?", nameof(Abfiles)) > 0;
            var head = hasTable
                ? connection.ExecuteScalar<string?>($"select head from {nameof(Abfiles)} where file_name = ?", fileName)
                : null;
            return head is null ? null : Convert.FromBase64String(head);
        }
        catch (Exception ex) when (ex is SQLiteException or FormatException)
        {
            throw new BundleException($"The head of {fileName} cannot be read from {database}: {ex.Message}", ex);
        }
    }

    private static bool IsZipStart(byte[] bytes, byte key)
    {
        if (bytes.Length < 4)
        {
            return false;
        }

        Span<byte> plain = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            plain[i] = (byte)(bytes[i] ^ key);
        }

        return plain.SequenceEqual(s_zipStart) || plain.SequenceEqual(s_emptyZipStart);
    }
}
