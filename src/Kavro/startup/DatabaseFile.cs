using System.Buffers.Binary;
using SQLite;

namespace Kavro.Startup;

/// <summary>
/// Whether a file can be read as a SQLite database or serve as the main one, and the one error line
/// a database that cannot be read gets. SQLite opens any file without a word and fails only at the
/// first statement, so every reader would meet the fault on its own and log it in its own terms,
/// none naming the file; one line that does is what tells a user which file to replace.
/// </summary>
public static class DatabaseFile
{
    // The files already reported, so that the many readers of one bad file add one line, not one each.
    private static HashSet<string> s_reported = null!;

    private static readonly Lock s_gate = new();

    public static void ResetForNewProcess()
    {
        lock (s_gate)
        {
            s_reported = new HashSet<string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be read as a SQLite database (SQLite's own reason), or
    /// none when it can. Opens it for reading only, so nothing is written beside it.
    /// </summary>
    public static string? Unreadable(string path)
    {
        SqliteProvider.EnsureBound();
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true));
            Probe(connection);
            return null;
        }
        catch (SQLiteException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// SQLite's reason when <paramref name="path"/> is a file that is damaged or is no database at
    /// all, or none: a missing file, one that opens and reads, and one that cannot be opened for
    /// another reason (a folder, a file it may not read) are not damaged. Opens it for reading only.
    /// </summary>
    public static string? Damaged(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        SqliteProvider.EnsureBound();
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true));
            Probe(connection);
            return null;
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile)
        {
            return ex.Message;
        }
        catch (SQLiteException)
        {
            return null;
        }
    }

    /// <summary>Deletes a database file with the journal SQLite may have left beside it, so that a new one starts clean.</summary>
    public static void Remove(string path)
    {
        Kavro_DirFiles.DelFile(path);
        Kavro_DirFiles.DelFile(path + "-journal");
    }

    /// <summary>
    /// Why the file at <paramref name="path"/> cannot serve as the main database, as the words that
    /// follow its name ("is empty", "lacks the table CommonAssetLib"), or none. It must be a regular
    /// file (a link to one counts) that is neither empty nor cut short, reads as a database and holds
    /// every table that start-up and the topics read from it without making it. An empty file would
    /// read as an empty database, and a missing table fails only at its first reader, in words that
    /// name no file.
    /// </summary>
    public static string? WhyNotMainDatabase(string path)
    {
        if (Directory.Exists(path))
        {
            return "is a folder, not a file";
        }

        if (!File.Exists(path))
        {
            return "is missing";
        }

        if (!DeviceFiles.IsFile(path))
        {
            return "is not a regular file";
        }

        var length = new FileInfo(path).Length;
        if (length == 0)
        {
            return "is empty";
        }

        if (DeclaredLength(path) is { } declared && declared > length)
        {
            return "is cut short: it holds " + length + " of its " + declared + " bytes";
        }

        SqliteProvider.EnsureBound();
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true));
            var held = connection.QueryScalars<string>("select name from sqlite_master where type = 'table'").ToHashSet(StringComparer.OrdinalIgnoreCase);
            var missing = DownloadVerification.TablesFor(TableMerge.MainDb).Where(t => !held.Contains(t)).ToList();
            return missing.Count switch
            {
                0 => null,
                1 => "lacks the table " + missing[0],
                _ => "lacks the tables " + string.Join(", ", missing),
            };
        }
        catch (SQLiteException ex)
        {
            return "cannot be read: " + ex.Message;
        }
    }

    // The length the file's header gives, when it gives one SQLite trusts: page size times page
    // count, valid while the change counter equals the number it was valid for. SQLite reads the
    // missing pages of a file cut short as empty ones, so it fails only at a table that was there.
    // Beside a journal the header may run ahead of a write a stop cut off, which SQLite rolls back.
    private static long? DeclaredLength(string path)
    {
        if (File.Exists(path + "-journal") || File.Exists(path + "-wal"))
        {
            return null;
        }

        Span<byte> header = stackalloc byte[100];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                || !header[..16].SequenceEqual("SQLite format 3\0"u8)
                || !header.Slice(24, 4).SequenceEqual(header.Slice(92, 4)))
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        return pages == 0 ? null : (pageSize == 1 ? 65536L : pageSize) * pages;
    }

    /// <summary>
    /// Reads the schema of a freshly opened connection, which is where a file that is not a
    /// database, or a damaged one, first fails. Such a file gets an error line naming it (once
    /// until it reads again); the connection is left as it is, so every reader fails as before.
    /// </summary>
    internal static void CheckOpened(SQLiteConnection connection, string path)
    {
        try
        {
            Probe(connection);
        }
        catch (SQLiteException ex)
        {
            // A busy or locked file is not a bad one: the reader that meets it says so itself.
            if (ex.Result is not (SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile))
            {
                return;
            }

            var file = Path.GetFullPath(path);
            bool first;
            lock (s_gate)
            {
                first = s_reported.Add(file);
            }

            if (first)
            {
                DebugLog.DebugLogError("the database " + file + " cannot be read: " + ex.Message);
            }

            return;
        }

        lock (s_gate)
        {
            if (s_reported.Count > 0)
            {
                s_reported.Remove(Path.GetFullPath(path));
            }
        }
    }

    private static void Probe(SQLiteConnection connection) => connection.ExecuteScalar<int>("select count(*) from sqlite_master");
}
