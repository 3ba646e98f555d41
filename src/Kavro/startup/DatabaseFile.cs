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
    /// The tables of the main database that start-up and the topics read, each with the columns
    /// their lookups name. A lookup by a column the table lacks fails ("no such column") where a
    /// read of whole rows would leave the property's default, so only those columns are required.
    /// The stored bundles' heads are looked up by the launcher's loads, not by start-up: a head table
    /// that cannot be read there is named by those loads, and installing again would not mend the
    /// heads of what the device downloaded.
    /// </summary>
    public static readonly IReadOnlyList<(string Table, string[] Columns)> MainDatabaseReads =
    [
        (nameof(GetSubModel), [nameof(GetSubModel.chName)]),
        (nameof(Abfiles), []),
        (nameof(CommonAssetLib), [nameof(CommonAssetLib.platform)]),
        (nameof(AbInfo), []),
        (nameof(GetStructList_SDK), [nameof(GetStructList_SDK.noun_no), nameof(GetStructList_SDK.third_no), nameof(GetStructList_SDK.noun_name)]),
        (nameof(GetStructList), [nameof(GetStructList.nounNo)]),
    ];

    /// <summary>
    /// What a shipped package's main database must hold besides <see cref="MainDatabaseReads"/>: the
    /// stored bundles' heads, which the package's check reads by name and the installation brings.
    /// </summary>
    public static readonly IReadOnlyList<(string Table, string[] Columns)> PackageDatabaseReads =
        [.. MainDatabaseReads.Select(t => t.Table == nameof(Abfiles) ? (t.Table, new[] { nameof(Abfiles.file_name), nameof(Abfiles.head) }) : t)];

    /// <summary>
    /// The tables of the main database a module's scene reads whole, with the columns it reads
    /// (the acupuncture atlas's meridian lines and points): a package made for other modules may
    /// lack such a table, but one that holds it must hold those columns, or the scene meets rows of
    /// empty cells and stops with no file named. Their records live with their modules, above
    /// start-up, so the tables and columns are named here by their names.
    /// </summary>
    public static readonly IReadOnlyList<(string Table, string[] Columns)> ModuleTableReads =
    [
        ("AcuLine", ["id", "line", "no"]),
        ("AcuNounSubmodel", ["no", "id", "qiu", "zhen"]),
    ];

    // The columns each record class of those tables has, so that a table refused for a column it
    // lacks is named with every column it lacks, and the one fix mends them all.
    private static readonly IReadOnlyDictionary<string, string[]> s_recordColumns = new[]
    {
        typeof(GetSubModel), typeof(Abfiles), typeof(CommonAssetLib), typeof(AbInfo), typeof(GetStructList_SDK), typeof(GetStructList),
    }.ToDictionary(t => t.Name, t => new TableMapping(t).Columns.Select(c => c.Name).ToArray(), StringComparer.Ordinal);

    /// <summary>
    /// Why <paramref name="path"/> cannot be read as a SQLite database (SQLite's own reason), or
    /// none when it can. Opens it for reading only, so nothing is written beside it.
    /// </summary>
    public static string? Unreadable(string path)
    {
        SqliteProvider.EnsureBound();
        try
        {
            using var connection = OpenReadOnly(DeviceFiles.CheckedPath(path, FileUse.Read));
            Probe(connection);
            return null;
        }
        catch (DeviceFileException ex)
        {
            return ex.Message;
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
        if (!DeviceFiles.IsFile(path))
        {
            return null;
        }

        SqliteProvider.EnsureBound();
        try
        {
            using var connection = OpenReadOnly(DeviceFiles.CheckedPath(path, FileUse.Read));
            Probe(connection);
            return null;
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is SQLiteException or DeviceFileException)
        {
            return null;
        }
    }

    /// <summary>
    /// What SQLite's quick check finds wrong with the database at <paramref name="path"/> (its first
    /// finding), or none when it passes or cannot be opened for a reason that is not its content.
    /// Opened for reading only; safe off the main thread.
    /// </summary>
    public static string? QuickCheckFinding(string path)
    {
        SqliteProvider.EnsureBound();
        try
        {
            using var connection = OpenReadOnly(DeviceFiles.CheckedPath(path, FileUse.Read));
            var found = connection.QueryScalars<string>("pragma quick_check(1)").FirstOrDefault();
            return found is null or "ok" ? null : found;
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is SQLiteException or DeviceFileException)
        {
            return null;
        }
    }

    /// <summary>The names of the tables the database at <paramref name="path"/> holds, opened for reading only; none when it cannot be read.</summary>
    public static IReadOnlySet<string>? TablesIn(string path)
    {
        SqliteProvider.EnsureBound();
        try
        {
            using var connection = OpenReadOnly(DeviceFiles.CheckedPath(path, FileUse.Read));
            return connection.QueryScalars<string>("select name from sqlite_master where type = 'table'").ToHashSet(StringComparer.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is SQLiteException or DeviceFileException)
        {
            return null;
        }
    }

    /// <summary>Deletes a database file with the journal SQLite may have left beside it, so that a new one starts clean. Never fails; what could not be deleted is one warning.</summary>
    public static void Remove(string path)
    {
        foreach (var file in (ReadOnlySpan<string>)[path, path + "-journal"])
        {
            try
            {
                DeviceFiles.Delete(file);
            }
            catch (DeviceFileException ex)
            {
                DebugLog.DebugLogWarning(ex.Message);
            }
        }
    }

    /// <summary>
    /// Why the file at <paramref name="path"/> cannot serve as the main database, as the words that
    /// follow its name ("is empty", "lacks the table CommonAssetLib"), or none. It must be a regular
    /// file that is neither empty nor cut short, reads as a database and holds every table and
    /// column that start-up and the topics read from it, and the stored bundles' heads
    /// (<see cref="PackageDatabaseReads"/>). An empty
    /// file would read as an empty database, and a missing table or column fails only at its first
    /// reader, in words that name no file. The file is only read: this is the check of a shipped
    /// package's copy, which the device never writes (the home's copy is
    /// <see cref="WhyNotInstalledMainDatabase"/>'s). <paramref name="thenRead"/>, when given, reads
    /// what else its caller needs of a database whose schema passes, on the same connection, so that
    /// the file is opened once; it meets its own faults.
    /// </summary>
    public static string? WhyNotMainDatabase(string path, Action<SQLiteConnection>? thenRead = null)
    {
        if (WhyNotFile(path, out var full) is { } notFile)
        {
            return notFile;
        }

        SqliteProvider.EnsureBound();
        string? schema;
        try
        {
            using var connection = OpenReadOnly(full);
            schema = WhyNotMainSchema(connection, PackageDatabaseReads, ModuleTableReads);
            if (schema is null)
            {
                thenRead?.Invoke(connection);
            }
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.Corrupt)
        {
            return WhyCutShort(full) ?? "cannot be read: " + ex.Message;
        }
        catch (SQLiteException ex)
        {
            return "cannot be read: " + ex.Message;
        }

        return WhyCutShort(full) ?? schema;
    }

    /// <summary>
    /// Why the home's main database at <paramref name="path"/> must be installed again, or none: it
    /// is missing, empty, not SQLite, damaged or cut short, or lacks a table or a column start-up
    /// reads. It is opened for writing, so that SQLite rolls back what a stopped write left in its
    /// journal (a read-only open cannot, and would take a whole database for a broken one); a link in
    /// its place goes by the door's rule (removed, with one warning). A database another run holds,
    /// or one that cannot be opened for a reason that is not its content, is no reason to install
    /// again: what the device downloaded lives beside it and an installation would empty the home of it.
    /// </summary>
    public static string? WhyNotInstalledMainDatabase(string path)
    {
        try
        {
            DeviceFiles.CheckedPath(path, FileUse.ReadWrite);
        }
        catch (DeviceFileException)
        {
            // What stands there is no regular file; the words follow below.
        }

        if (WhyNotFile(path, out var full) is { } notFile)
        {
            return notFile;
        }

        SqliteProvider.EnsureBound();
        string? schema;
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(full, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true))
            {
                BusyTimeout = DbRepository<Abfiles>.BusyTimeout,
            };

            // The first read is where SQLite rolls a hot journal back.
            Probe(connection);
            schema = WhyNotMainSchema(connection);
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.Corrupt)
        {
            return WhyCutShort(full) ?? "cannot be read: " + ex.Message;
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.NonDBFile)
        {
            return "cannot be read: " + ex.Message;
        }
        catch (SQLiteException ex) when (ex.Result is SQLite3.Result.Busy or SQLite3.Result.Locked)
        {
            DebugLog.DebugLogInfo("the installed main database " + full + " is in use by another run: it is not checked now, and kept as it is");
            return null;
        }
        catch (SQLiteException ex)
        {
            DebugLog.DebugLogWarning("the installed main database " + full + " cannot be opened to be checked (" + ex.Message + "): it is kept as it is");
            return null;
        }

        // Once a stopped write is rolled back, the header tells the length the file must have.
        return WhyCutShort(full) ?? schema;
    }

    private static string? WhyNotFile(string path, out string full)
    {
        full = Path.GetFullPath(path);
        switch (DeviceFiles.KindOf(path))
        {
            case FileKind.Folder:
                return "is a folder, not a file";
            case FileKind.Missing:
                return "is missing";
            case FileKind.Regular:
                break;
            default:
                return "is not a regular file";
        }

        try
        {
            full = DeviceFiles.CheckedPath(path, FileUse.Read);
        }
        catch (DeviceFileException ex)
        {
            return "cannot be read: " + ex.Cause;
        }

        return DeviceFiles.LengthOf(full) == 0 ? "is empty" : null;
    }

    // Asked once SQLite has read the file: beside a journal the header may run ahead of a write a
    // stop cut off, until SQLite has rolled it back. A file cut short reads as one with empty pages
    // at its end, so SQLite itself fails only at a table that was there, if at all.
    private static string? WhyCutShort(string full) => FileHeads.WhyCutShort(full, DeviceFiles.LengthOf(full) ?? 0);

    /// <summary>
    /// The tables and columns <paramref name="reads"/> (by default <see cref="MainDatabaseReads"/>)
    /// names that the open database lacks, as the words that follow its name; none when it has them
    /// all. A table that lacks a column it must have is named with every column of its record it lacks.
    /// The tables of <paramref name="whenHeld"/> are held to their columns only where the database has them.
    /// </summary>
    public static string? WhyNotMainSchema(
        SQLiteConnection connection, IReadOnlyList<(string Table, string[] Columns)>? reads = null, IReadOnlyList<(string Table, string[] Columns)>? whenHeld = null)
    {
        reads ??= MainDatabaseReads;
        var held = connection.QueryScalars<string>("select name from sqlite_master where type = 'table'").ToHashSet(StringComparer.OrdinalIgnoreCase);
        var missing = reads.Select(t => t.Table).Where(t => !held.Contains(t)).ToList();
        if (missing.Count > 0)
        {
            return missing.Count == 1 ? "lacks the table " + missing[0] : "lacks the tables " + string.Join(", ", missing);
        }

        var lacking = new List<string>();
        var count = 0;
        foreach (var (table, names) in reads.Concat((whenHeld ?? []).Where(t => held.Contains(t.Table))))
        {
            var present = connection.GetTableInfo(table).Select(c => c.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            if (names.All(present.Contains))
            {
                continue;
            }

            var absent = s_recordColumns.GetValueOrDefault(table, names).Where(c => !present.Contains(c)).ToList();
            count += absent.Count;
            lacking.Add(string.Join(", ", absent) + " of the table " + table);
        }

        return count switch
        {
            0 => null,
            1 => "lacks the column " + lacking[0],
            _ => "lacks the columns " + string.Join("; ", lacking),
        };
    }

    /// <summary>
    /// The texts of <paramref name="column"/> in <paramref name="table"/> of the database at
    /// <paramref name="path"/>, at most <paramref name="max"/> of them, or none when it is no
    /// regular file, or no database with that table and column. Opened read-only: nothing of the
    /// file, nor a journal beside it, is changed.
    /// </summary>
    /// <exception cref="ArgumentException">The table or column is no plain name of the code's (letters, digits, '_').</exception>
    public static IReadOnlyList<string>? ColumnText(string path, string table, string column, int max)
    {
        if (!IsPlainName(table) || !IsPlainName(column))
        {
            throw new ArgumentException("a table and a column are named by the code, in letters, digits and '_': " + table + "." + column);
        }

        if (!DeviceFiles.IsFile(path))
        {
            return null;
        }

        try
        {
            SqliteProvider.EnsureBound();
            using var connection = OpenReadOnly(DeviceFiles.CheckedPath(path, FileUse.Read));
            return connection.QueryScalars<string>("SELECT \"" + column + "\" FROM \"" + table + "\" WHERE \"" + column + "\" IS NOT NULL LIMIT " + max.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is SQLiteException or DeviceFileException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool IsPlainName(string name) => name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static SQLiteConnection OpenReadOnly(string path) =>
        new(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true));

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
