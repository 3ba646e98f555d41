using System.Runtime.InteropServices;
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
/// text of what failed; the other operations let the layer's own errors through. Nothing is logged
/// here: callers catch and log where they choose to.
/// </summary>
public class DbRepository<T> : IRepository<T>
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
        if (!File.Exists(path))
        {
            return false;
        }

        Open(path, SQLiteOpenFlags.ReadOnly);
        return true;
    }

    /// <summary>Opens any database file read-write, creating it when it is missing.</summary>
    public void CreateDb(string dbPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        Open(dbPath);
    }

    // Names given as "file:" addresses (only ATTACH uses them, to read a package without write access).
    private void Open(string path, SQLiteOpenFlags access = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.Uri)
    {
        SqliteProvider.EnsureBound();
        var connection = new SQLiteConnection(new SQLiteConnectionString(
            path, access | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true))
        {
            BusyTimeout = BusyTimeout,
        };
        var old = _connection;
        ReleaseStatements();
        _connection = connection;
        old?.Dispose();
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
    /// Inserts one row through a statement prepared once per connection, the bytes of the blob
    /// column <paramref name="blobColumn"/> taken from <paramref name="blob"/> rather than from the
    /// record, so that bytes a caller writes into a buffer of its own need no array of their own.
    /// Bytes in an array are handed to SQLite where they lie, held in place until the row is in,
    /// rather than copied first. An auto-increment key is not written back; an existing key is a
    /// constraint error.
    /// </summary>
    public void Insert(T instance, string blobColumn, ReadOnlyMemory<byte> blob)
    {
        var map = RecordMap<T>.Instance;
        var column = map.Column(blobColumn) is { IsBlob: true, IsAutoIncrement: false } c
            ? c
            : throw new ArgumentException("Table " + map.Table + " has no blob column " + blobColumn + " of its record", nameof(blobColumn));
        var connection = Connection;
        var held = default(GCHandle);
        try
        {
            _insert ??= Prepare(connection, map.InsertSql);
            if (!blob.IsEmpty && MemoryMarshal.TryGetArray(blob, out var bytes))
            {
                held = GCHandle.Alloc(bytes.Array, GCHandleType.Pinned);
                RecordMap<T>.Bind(instance, _insert, map.InsertColumns, column, held.AddrOfPinnedObject() + bytes.Offset, bytes.Count);
            }
            else
            {
                RecordMap<T>.Bind(instance, _insert, map.InsertColumns, column, blob.Span);
            }

            // The statement lets go of the bytes (its bindings cleared) before they are let go.
            Step(connection, _insert);
        }
        catch (Exception ex)
        {
            throw new DbRepositoryException(ex.ToString(), ex);
        }
        finally
        {
            if (held.IsAllocated)
            {
                raw.sqlite3_clear_bindings(_insert);
                held.Free();
            }
        }
    }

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

    /// <summary>
    /// Rewrites the row with the record's primary key when there is one, else inserts the record: true
    /// when a row was updated. Columns of the table that the record lacks keep their values on update.
    /// A record whose key is absent updates the row whose key is absent. Both statements are
    /// prepared once per connection and reused for every record.
    /// </summary>
    public bool Upsert(T t)
    {
        var map = RecordMap<T>.Instance;
        var connection = Connection;
        if (map.Key is null)
        {
            throw new NotSupportedException("Cannot update " + map.Table + ": it has no primary key");
        }

        if (map.Key.IsAutoIncrement)
        {
            // The database gives the key of a new row, which Insert writes back into the record.
            if (connection.Update(t) > 0)
            {
                return true;
            }

            Insert(t);
            return false;
        }

        _update ??= Prepare(connection, map.UpdateSql!);
        Run(connection, _update, t, map.UpdateColumns);
        if (raw.sqlite3_changes(connection.Handle) > 0)
        {
            return true;
        }

        _insert ??= Prepare(connection, map.InsertSql);
        try
        {
            Run(connection, _insert, t, map.InsertColumns);
        }
        catch (Exception ex)
        {
            throw new DbRepositoryException(ex.ToString(), ex);
        }

        return false;
    }

    /// <summary>
    /// Merges table T of <paramref name="source"/> into the file <paramref name="DatabaseName"/> of the
    /// database folder by primary key, in the source's table order: a row whose key is a text other
    /// than the empty text (or absent), or a number 0 or greater, updates the row with its key (every
    /// column of the record; the table's other columns stay) or else is added; a row with an absent
    /// key updates the row whose key is absent. Cells are taken as the record's column types read and
    /// write them, and a column the source lacks gives the record's default. The file is opened only
    /// once a row passes, everything goes in one transaction (a failure leaves the table as it was and
    /// reaches the caller), and the file is closed again. Gives whether any row was merged.
    /// </summary>
    public bool MergeRowsOf(DbRepository<T> source, string DatabaseName)
    {
        var map = RecordMap<T>.Instance;
        var key = map.Key is { IsAutoIncrement: false } k
            ? k
            : throw new NotSupportedException("Rows of " + map.Table + " are not merged by a key of their own");
        var from = source.Connection;
        var present = from.GetTableInfo(map.Table).Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        string? Cell(RecordColumn<T> column) => present.Contains(column.Name) ? "p." + RecordMap<T>.Quote(column.Name) : null;
        var defaults = new T();
        var keyCell = Cell(key);
        var taken = keyCell is null ? (key.IsMergeKey(defaults) ? "1" : "0") : key.SqlIsMergeKey(keyCell);
        var table = RecordMap<T>.Quote(map.Table);
        if (from.ExecuteScalar<int>("select exists (select 1 from " + table + " p where " + taken + ")") == 0)
        {
            return false;
        }

        DataService(DatabaseName);
        var target = Connection;
        try
        {
            // The package is read where it lies, without write access; ATTACH and DETACH stand outside the transaction.
            target.Execute("attach database ? as kavro_package", ReadOnlyAddress(from.DatabasePath));
            try
            {
                target.BeginTransaction();
                try
                {
                    var values = string.Join(", ", map.InsertColumns.Select(c => Cell(c) is { } cell ? c.SqlValue(cell) : c.SqlLiteral(defaults)));
                    var updates = map.UpdateColumns.Where(c => !c.IsKey).Select(c => RecordMap<T>.Quote(c.Name) + " = excluded." + RecordMap<T>.Quote(c.Name)).ToList();
                    var upsert = "insert into main." + table + " (" + string.Join(", ", map.InsertColumns.Select(c => RecordMap<T>.Quote(c.Name)))
                        + ") select " + values + " from kavro_package." + table + " p where " + taken + (keyCell is null ? string.Empty : " and " + keyCell + " is not null")
                        + " on conflict (" + RecordMap<T>.Quote(key.Name) + ") do " + (updates.Count == 0 ? "nothing" : "update set " + string.Join(", ", updates));
                    if (raw.sqlite3_prepare_v2(target.Handle, upsert, out var statement) == raw.SQLITE_OK)
                    {
                        using (statement)
                        {
                            Step(target, statement);
                        }

                        // Rows without a key meet no key conflict: each is matched one by one.
                        if (keyCell is not null)
                        {
                            MergeRowByRow(from, "select * from " + table + " p where " + keyCell + " is null", defaults);
                        }
                    }
                    else
                    {
                        // A table whose key is not declared as one: each row is matched one by one.
                        statement?.Dispose();
                        MergeRowByRow(from, "select * from " + table + " p where " + taken, defaults);
                    }

                    target.Commit();
                }
                catch
                {
                    target.Rollback();
                    throw;
                }
            }
            finally
            {
                ReleaseStatements();
                target.Execute("detach database kavro_package");
            }
        }
        finally
        {
            Close();
        }

        return true;
    }

    private static string ReadOnlyAddress(string path) =>
        "file:" + path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal)
        + "?mode=ro";

    // Each row the query gives updates the row with its key, or else is added.
    private void MergeRowByRow(SQLiteConnection from, string query, T defaults)
    {
        var map = RecordMap<T>.Instance;
        var target = Connection;
        using var select = Prepare(from, query);
        var updateFrom = RecordMap<T>.Positions(select, map.UpdateColumns);
        var insertFrom = RecordMap<T>.Positions(select, map.InsertColumns);
        while (true)
        {
            var step = raw.sqlite3_step(select);
            if (step == raw.SQLITE_DONE)
            {
                return;
            }

            if (step != raw.SQLITE_ROW)
            {
                throw SQLiteException.New((SQLite3.Result)step, SQLite3.GetErrmsg(from.Handle));
            }

            _update ??= Prepare(target, map.UpdateSql!);
            RecordMap<T>.Copy(select, updateFrom, _update, map.UpdateColumns, defaults);
            Step(target, _update);
            if (raw.sqlite3_changes(target.Handle) == 0)
            {
                _insert ??= Prepare(target, map.InsertSql);
                RecordMap<T>.Copy(select, insertFrom, _insert, map.InsertColumns, defaults);
                Step(target, _insert);
            }
        }
    }

    private static sqlite3_stmt Prepare(SQLiteConnection connection, string sql)
    {
        var result = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        if (result != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw SQLiteException.New((SQLite3.Result)result, SQLite3.GetErrmsg(connection.Handle));
        }

        return statement;
    }

    private static void Run(SQLiteConnection connection, sqlite3_stmt statement, T row, RecordColumn<T>[] columns)
    {
        RecordMap<T>.Bind(row, statement, columns);
        Step(connection, statement);
    }

    // Runs a bound statement to its end and readies it for the next values.
    private static void Step(SQLiteConnection connection, sqlite3_stmt statement)
    {
        try
        {
            var result = raw.sqlite3_step(statement);
            if (result != raw.SQLITE_DONE)
            {
                throw SQLiteException.New((SQLite3.Result)result, SQLite3.GetErrmsg(connection.Handle));
            }
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private void ReleaseStatements()
    {
        _update?.Dispose();
        _insert?.Dispose();
        _update = _insert = null;
    }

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
                throw SQLiteException.New((SQLite3.Result)result, SQLite3.GetErrmsg(connection.Handle));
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
