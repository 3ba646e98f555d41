using SQLite;

namespace Kavro.Startup;

/// <summary>
/// The gateway to one table of one SQLite file: the record class <typeparamref name="T"/> is the
/// table, its public properties in declaration order are the columns. Open with
/// <see cref="DataService"/> (a file of the database folder) or <see cref="CreateDb"/> (any path),
/// run a few operations, then <see cref="Close"/>. Not shared between threads; several repositories
/// may hold the same file at once, each waiting up to 0.1 s for a lock another one holds.
/// Insert, InsertAll, Delete and Close raise <see cref="DbRepositoryException"/> carrying the full
/// text of what failed; the other operations let the layer's own errors through. Nothing is logged
/// here: callers catch and log where they choose to.
/// </summary>
public class DbRepository<T> : IRepository<T>
    where T : new()
{
    private SQLiteConnection? _connection;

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

    /// <summary>Opens any database file read-write, creating it when it is missing.</summary>
    public void CreateDb(string dbPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        Open(dbPath);
    }

    private void Open(string path)
    {
        var connection = new SQLiteConnection(new SQLiteConnectionString(
            path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true));
        var old = _connection;
        _connection = connection;
        old?.Dispose();
    }

    private SQLiteConnection Connection =>
        _connection ?? throw new InvalidOperationException("The repository of " + typeof(T).Name + " has no open database");

    /// <summary>Creates the table when missing; adds the columns the record has and the table lacks.</summary>
    public void CreateTable() => Connection.CreateTable<T>();

    /// <summary>Drops the table when it exists.</summary>
    public void DropTable() => Connection.DropTable<T>();

    /// <summary>Inserts one row; an auto-increment key is written back into the record. An existing key is a constraint error.</summary>
    public void Insert(T instance) => Wrapped(() => Connection.Insert(instance));

    /// <summary>Inserts every element in order in one transaction: all rows or none.</summary>
    public void InsertAll(T[] instance) => Wrapped(() => Connection.InsertAll(instance, runInTransaction: true));

    /// <inheritdoc cref="InsertAll(T[])"/>
    public void InsertAll(List<T> instance) => Wrapped(() => Connection.InsertAll(instance, runInTransaction: true));

    /// <summary>Rewrites the non-key columns of the row with the record's key; no such row changes nothing. A class without a key is an error.</summary>
    public void Update(T t) => Connection.Update(t);

    /// <summary>
    /// Rewrites the row with the record's primary key when there is one, else inserts the record: true
    /// when a row was updated. Columns of the table that the record lacks keep their values on update.
    /// </summary>
    public bool Upsert(T t)
    {
        if (Connection.Update(t) > 0)
        {
            return true;
        }

        Insert(t);
        return false;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: an error rolls every change of it back and reaches the caller.</summary>
    public void RunInTransaction(Action work) => Connection.RunInTransaction(work);

    /// <summary>Deletes the row with the record's key; no such row is no error. A class without a key is an error.</summary>
    public void Delete(T instance) => Wrapped(() => Connection.Delete(instance));

    /// <summary>
    /// The rows for which the predicate is true, read while the sequence is enumerated (so before
    /// <see cref="Close"/>). The predicate runs in memory on every row of the table: a lookup by a
    /// column's value goes through <see cref="getTableQuerry"/> instead, where SQLite does it.
    /// </summary>
    public IEnumerable<T> Select(Func<T, bool> predicate)
    {
        var table = Connection.Table<T>();
        return table.Where(predicate);
    }

    IEnumerable<T> IRepository<T>.Select(Func<T, bool> predicate) =>
        throw new NotImplementedException("Use the repository's own Select");

    /// <summary>The first row for which the predicate is true, or none; reading stops there.</summary>
    public T? SelectOne(Func<T, bool> predicate) => Select(predicate).FirstOrDefault();

    /// <summary>A query over the whole table to narrow with Where, OrderBy, OrderByDescending and Take; run as one SQL statement with its values bound.</summary>
    public TableQuery<T> getTableQuerry() => Connection.Table<T>();

    /// <summary>Closes the connection; a later open makes a new one. Closing a closed repository does nothing.</summary>
    public void Close()
    {
        try
        {
            var old = _connection;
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
