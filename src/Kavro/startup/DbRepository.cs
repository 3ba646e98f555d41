using SQLite;
using SQLitePCL;

namespace Kavro.Startup;

/// <summary>
/// The gateway to one table of one SQLite file: the record class <typeparamref name="T"/> is the
/// table, its public properties in declaration order are the columns. Open with
/// <see cref="DataService"/> (a file of the database folder) or <see cref="CreateDb"/> (any path),
/// run a few operations, then <see cref="Close"/>. Not shared between threads; several repositories
/// may hold the same file at once, each waiting up to <see cref="BusyTimeout"/> for a lock another
/// one holds. Rows are read by the repository's own row map (<see cref="RecordMap{T}"/>), whether all
/// of them (<see cref="Select"/>), those of one column's value (<see cref="SelectWhere"/>) or those a
/// query narrows (<see cref="getTableQuerry"/>): a NULL cell reads as none, a column the table lacks
/// leaves the property's default.
/// Insert, InsertAll, Delete and Close raise <see cref="DbRepositoryException"/> carrying the full
/// text of what failed; the other operations let the layer's own errors through, which callers
/// catch and log where they choose to. The one line logged here names a file that opens but is no
/// database, or a damaged one (<see cref="DatabaseFile"/>).
/// </summary>
public partial class DbRepository<T> : IRepository<T>
    where T : new()
{
    /// <summary>How long an operation waits for a database another connection has locked before it fails as busy.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(0.1);

    private SQLiteConnection? _connection;

    // The statements of Upsert, prepared on first use and kept until the connection goes.
    private sqlite3_stmt? _update;
    private sqlite3_stmt? _insert;

    /// <summary>
    /// Opens <c>kavro_db_path + "/" + DatabaseName</c> read-write, creating an empty file when it is
    /// missing. The name may hold a sub-folder ("medical/x.db") but may not leave the database folder.
    /// </summary>
    public void DataService(string DatabaseName)
    {
        ArgumentException.ThrowIfNullOrEmpty(DatabaseName);
        if (!Kavro_DirFiles.IsInsideFolder(PublicClass.kavro_db_path, DatabaseName))
        {
            DebugLog.DebugLogInfo("database name refused, it leaves the database folder: " + DatabaseName);
            throw new ArgumentException("The database name leaves the database folder: " + DatabaseName, nameof(DatabaseName));
        }

        Open(PublicClass.kavro_db_path + "/" + DatabaseName);
    }

    /// <summary>
    /// Opens an existing file of the database folder for reading only, so that nothing done through
    /// this repository can change it (a package that is not ours): false, with nothing opened, when
    /// the file is missing.
    /// </summary>
    public bool DataServiceReadOnly(string DatabaseName)
    {
        ArgumentException.ThrowIfNullOrEmpty(DatabaseName);
        if (!Kavro_DirFiles.IsInsideFolder(PublicClass.kavro_db_path, DatabaseName))
        {
            throw new ArgumentException("The database name leaves the database folder: " + DatabaseName, nameof(DatabaseName));
        }

        var path = PublicClass.kavro_db_path + "/" + DatabaseName;
        if (DeviceFiles.KindOf(path) == FileKind.Missing)
        {
            return false;
        }

        Open(path, SQLiteOpenFlags.ReadOnly);
        return true;
    }

    /// <summary>
    /// Opens an existing database file at any path for reading only (a shipped package's, which the
    /// device never writes): false, with nothing opened, when the file is missing.
    /// </summary>
    public bool CreateDbReadOnly(string dbPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        if (DeviceFiles.KindOf(dbPath) == FileKind.Missing)
        {
            return false;
        }

        Open(dbPath, SQLiteOpenFlags.ReadOnly);
        return true;
    }

    /// <summary>Opens any database file read-write, creating it when it is missing.</summary>
    public void CreateDb(string dbPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        Open(dbPath);
    }

    // Names given as "file:" addresses (only ATTACH uses them, to read a package without write access).
    // SQLite takes the path the door checked: a link in the home goes, a FIFO or a folder in the
    // file's place is refused as a file SQLite could not open, which is what every caller expects.
    private void Open(string path, SQLiteOpenFlags access = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.Uri)
    {
        SqliteProvider.EnsureBound();
        string checkedPath;
        try
        {
            checkedPath = DeviceFiles.CheckedPath(path, access.HasFlag(SQLiteOpenFlags.ReadWrite) ? FileUse.ReadWrite : FileUse.Read);
        }
        catch (DeviceFileException ex)
        {
            throw SQLiteException.New(SQLite3.Result.CannotOpen, "Could not open database file: " + path + " (" + ex.Cause + ")");
        }

        var connection = new SQLiteConnection(new SQLiteConnectionString(
            checkedPath, access | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true))
        {
            BusyTimeout = BusyTimeout,
        };
        var old = _connection;
        ReleaseStatements();
        _connection = connection;
        old?.Dispose();
        DatabaseFile.CheckOpened(connection, path);
    }

    /// <summary>True from an open until <see cref="Close"/>.</summary>
    public bool IsOpen => _connection is not null;

    /// <summary>True when the open database holds table <typeparamref name="T"/>.</summary>
    public bool TableExists() =>
        Connection.ExecuteScalar<int>("select count(*) from sqlite_master where type = 'table' and name = ?", RecordMap<T>.Instance.Table) > 0;

    private SQLiteConnection Connection =>
        _connection ?? throw new InvalidOperationException("The repository of " + typeof(T).Name + " has no open database");

    /// <summary>Creates the table when missing; adds the columns the record has and the table lacks.</summary>
    public void CreateTable() => Connection.CreateTable<T>();

    /// <summary>Drops the table when it exists.</summary>
    public void DropTable() => Connection.DropTable<T>();

    /// <summary>Inserts one row; an auto-increment key is written back into the record. An existing key is a constraint error.</summary>
    public void Insert(T instance) => Wrapped(() => Connection.Insert(instance));

    /// <summary>
    /// Until it is closed, the open database hands its writes to the system without waiting for
    /// them to reach the disk (SQLite's "synchronous = off"): for a store that no start keeps rows
    /// of, since a process that ends at any moment still leaves a whole file, and only a system that
    /// stops (a power cut) can lose its last writes or damage it (see <see cref="IsDamaged"/>).
    /// </summary>
    public void WriteWithoutFlushing() => Connection.Execute(WithoutFlushingSetting);

    /// <summary>The setting <see cref="WriteWithoutFlushing"/> gives the connection.</summary>
    public const string WithoutFlushingSetting = "pragma synchronous = off";

    /// <summary>True when <paramref name="error"/>, or the error it carries, says that the file is damaged or is no database.</summary>
    public static bool IsDamaged(Exception error) =>
        (error as SQLiteException ?? error.InnerException as SQLiteException)?.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile;

    /// <summary>Inserts every element in order in one transaction: all rows or none.</summary>
    public void InsertAll(T[] instance) => Wrapped(() => Connection.InsertAll(instance, runInTransaction: true));

    /// <inheritdoc cref="InsertAll(T[])"/>
    public void InsertAll(List<T> instance) => Wrapped(() => Connection.InsertAll(instance, runInTransaction: true));

    /// <summary>Rewrites the non-key columns of the row with the record's key; no such row changes nothing. A class without a key is an error.</summary>
    public void Update(T t) => Connection.Update(t);

    /// <summary>Runs <paramref name="work"/> in one transaction: an error rolls every change of it back and reaches the caller.</summary>
    public void RunInTransaction(Action work) => Connection.RunInTransaction(work);

    /// <summary>Deletes the row with the record's key; no such row is no error. A class without a key is an error.</summary>
    public void Delete(T instance) => Wrapped(() => Connection.Delete(instance));

    /// <summary>
    /// The rows for which the predicate is true, read while the sequence is enumerated (so before
    /// <see cref="Close"/>). The predicate runs in memory on every row of the table: a lookup by a
    /// column's value goes through <see cref="SelectWhere"/> instead, where SQLite does it.
    /// </summary>
    public IEnumerable<T> Select(Func<T, bool> predicate)
    {
        _ = Connection;
        return Rows(RecordMap<T>.Instance.SelectAllSql, null, predicate);
    }

    /// <summary>
    /// The rows whose <paramref name="column"/> holds <paramref name="value"/> (none finds the rows
    /// where it is absent), in table order, read while the sequence is enumerated. SQLite finds them,
    /// by an index where the table has one; the value is bound, never written into the SQL. The
    /// column must be one of the record's (its exact name) and the value of its type.
    /// </summary>
    public IEnumerable<T> SelectWhere(string column, object? value)
    {
        var map = RecordMap<T>.Instance;
        var target = map.Column(column)
            ?? throw new ArgumentException("Table " + map.Table + " has no column " + column + " of its record", nameof(column));
        if (!target.Accepts(value))
        {
            throw new ArgumentException("Column " + column + " of " + map.Table + " does not hold " + value!.GetType().Name + " values", nameof(value));
        }

        _ = Connection;
        return Rows(RecordMap<T>.SelectWhereSql(map.Table, target), statement => RecordMap<T>.BindValue(statement, target, value), static _ => true);
    }

    /// <summary>The first row whose <paramref name="column"/> holds <paramref name="value"/>, or none; as <see cref="SelectWhere"/>.</summary>
    public T? SelectOneWhere(string column, object? value) => SelectWhere(column, value).FirstOrDefault();

    private IEnumerable<T> Rows(string sql, Action<sqlite3_stmt>? bind, Func<T, bool> predicate)
    {
        var map = RecordMap<T>.Instance;
        var connection = Connection;
        using var statement = Prepare(connection, sql);
        bind?.Invoke(statement);
        var columns = map.ResultColumns(statement);
        while (true)
        {
            var result = raw.sqlite3_step(statement);
            if (result == raw.SQLITE_DONE)
            {
                yield break;
            }

            if (result != raw.SQLITE_ROW)
            {
                throw Failed(connection, result);
            }

            var row = map.Read(statement, columns);
            if (predicate(row))
            {
                yield return row;
            }
        }
    }

    /// <summary>
    /// A query over the whole table, to narrow by filters, an ordering and a row limit (see
    /// <see cref="RecordQuery{T}"/>): it runs as one SQL statement with its values bound when it is
    /// enumerated, while the repository is open, and reads absent cells as none.
    /// </summary>
    public RecordQuery<T> getTableQuerry()
    {
        _ = Connection;
        return new RecordQuery<T>(this);
    }

    /// <summary>The rows of a statement over this table, its parameters bound by <paramref name="bind"/>, read while the sequence is enumerated.</summary>
    internal IEnumerable<T> QueryRows(string sql, Action<sqlite3_stmt> bind)
    {
        _ = Connection;
        return Rows(sql, bind, static _ => true);
    }

    IEnumerable<T> IRepository<T>.Select(Func<T, bool> predicate) =>
        throw new NotImplementedException("Use the repository's own Select");

    /// <summary>The first row for which the predicate is true, or none; reading stops there.</summary>
    public T? SelectOne(Func<T, bool> predicate) => Select(predicate).FirstOrDefault();

    /// <summary>
    /// Writes <paramref name="row"/> into its own table of the same open database (made when missing),
    /// replacing the row with its key: for a write that must share this repository's transaction.
    /// </summary>
    public void InsertOrReplaceBeside<TOther>(TOther row)
        where TOther : new()
    {
        Connection.CreateTable<TOther>();
        Connection.InsertOrReplace(row);
    }

    /// <summary>Closes the connection; a later open makes a new one. Closing a closed repository does nothing.</summary>
    public void Close()
    {
        try
        {
            var old = _connection;
            ReleaseStatements();
            _connection = null;
            old?.Close();
        }
        catch (Exception ex)
        {
            throw new DbRepositoryException(ex.ToString(), ex);
        }
    }

    // A read's failure, handed to the gate when SQLite finds the home's main database damaged: the
    // device rewrites that file, so its content, not its install, tells; the next start installs it again.
    private static SQLiteException Failed(SQLiteConnection connection, int result)
    {
        var error = SQLiteException.New((SQLite3.Result)result, SQLite3.GetErrmsg(connection.Handle));
        if (error.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile && IsMainDatabase(connection.DatabasePath))
        {
            InstalledDamage.MainDatabaseFound(connection.DatabasePath, error.Message);
        }

        return error;
    }

    private static bool IsMainDatabase(string path) =>
        !string.IsNullOrEmpty(PublicClass.kavro_db_path)
        && string.Equals(Path.GetFullPath(path), Path.GetFullPath(PublicClass.kavro_db_path + TableMerge.MainDb), StringComparison.Ordinal);

    private static void Wrapped(Func<int> operation)
    {
        try
        {
            operation();
        }
        catch (Exception ex)
        {
            throw new DbRepositoryException(ex.ToString(), ex);
        }
    }
}
