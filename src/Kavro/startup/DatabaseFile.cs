using SQLite;

namespace Kavro.Startup;

/// <summary>
/// Whether a file can be read as a SQLite database, and the one error line a database that cannot
/// be read gets. SQLite opens any file without a word and fails only at the first statement, so
/// every reader would meet the fault on its own and log it in its own terms, none naming the file;
/// one line that does is what tells a user which file to replace.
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
