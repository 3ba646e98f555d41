using SQLitePCL;

namespace Kavro.Startup;

/// <summary>
/// A developer blob store over SQLite's statement interface: the file <c>filePath</c> +
/// <see cref="dbName"/> + ".db" holds tables of two columns, <c>ID</c> (text) and <c>data</c> (a
/// record in the binary object form). Nothing calls it and no scene of the build carries it. Table
/// names enter statements as quoted identifiers and values as bound parameters. Blobs are read
/// back only as the record types the binary-object reader knows; it never creates a type a stream
/// names. Errors reach the caller; the connection stays open until <see cref="closeDb"/>, which
/// also runs when the application quits.
/// </summary>
public sealed class BookMarkTool : Component
{
    public const string CustomerTable = "Customer";
    public const string PlayerCommandTable = "DB_PlayerCommand";

    public sqlite3? connection;

    /// <summary>The statement being run, while one runs.</summary>
    public sqlite3_stmt? command;

    /// <summary>The query whose rows are being read, while one is.</summary>
    public sqlite3_stmt? reader;

    public string dbName = string.Empty;

    private string DbFile => PublicClass.filePath + dbName + ".db";

    /// <summary>Remembers <paramref name="dbName"/> and makes its file with its three tables when they are missing; the connection is closed again.</summary>
    public void openDb(string dbName)
    {
        closeDb();
        this.dbName = dbName;
        try
        {
            foreach (var table in new[] { dbName, CustomerTable, PlayerCommandTable })
            {
                Execute("create table if not exists " + Identifier(table) + " (ID VARCHAR(255), data BLOB)", null);
            }
        }
        finally
        {
            closeDb();
        }
    }

    /// <summary>Starts the file again: the old one deleted (a deletion that fails is ignored), the tables made, "Customer" emptied.</summary>
    public void openNewDb(string dbName)
    {
        closeDb();
        this.dbName = dbName;
        Kavro_DirFiles.DelFile(DbFile);
        openDb(dbName);
        try
        {
            Execute("delete from " + Identifier(CustomerTable), null);
        }
        finally
        {
            closeDb();
        }
    }

    /// <summary>Every row of the table named after <typeparamref name="T"/>, in the order the database gives them.</summary>
    public List<T> selectAll<T>()
    {
        var rows = new List<T>();
        Query("select data from " + Identifier(typeof(T).Name), null, statement =>
        {
            rows.Add(Decode<T>(statement));
            return true;
        });
        return rows;
    }

    /// <summary>The number of rows of the table named after <typeparamref name="T"/>, also written to the console.</summary>
    public int GetDBLength<T>()
    {
        var count = 0;
        Query("select count(*) from " + Identifier(typeof(T).Name), null, statement =>
        {
            count = raw.sqlite3_column_int(statement, 0);
            return false;
        });
        EngineConsole.Info("<color=red>GetDBLength:" + count + "</color>");
        return count;
    }

    /// <summary>The record of the row whose <c>ID</c>, read as a whole number, is the largest; an empty table is an error.</summary>
    public T GetWithId<T>(string formName)
    {
        T? found = default;
        var any = false;
        Query("select data from " + Identifier(formName) + " order by cast(ID as integer) desc limit 1", null, statement =>
        {
            found = Decode<T>(statement);
            any = true;
            return false;
        });
        return any ? found! : throw new InvalidDataException("The table " + formName + " holds no record to read");
    }

    public void DeletAll(string formName) => Execute("delete from " + Identifier(formName), null);

    public void DeleteWithId(string formName, int id) =>
        Execute("delete from " + Identifier(formName) + " where ID = ?", statement => raw.sqlite3_bind_int(statement, 1, id));

    public void DeleteWithId(string formName, string id) =>
        Execute("delete from " + Identifier(formName) + " where ID = ?", statement => raw.sqlite3_bind_text(statement, 1, id));

    public void updateOne() => throw new NotImplementedException("updateOne is not implemented");

    /// <summary>The record in the binary object form, zero bytes after it up to its buffer's capacity.</summary>
    public static byte[] Object2Bytes(object obj) => Kavro_DirFiles.Object2Bytes(obj);

    /// <summary>The record a blob holds, as one of the types the reader knows.</summary>
    public static object? Bytes2Object(byte[] bytes) => Kavro_DirFiles.Bytes2Object(bytes);

    /// <summary>Ends the statement being run or read and closes the connection; nothing is left open.</summary>
    public void closeDb()
    {
        command?.Dispose();
        reader?.Dispose();
        command = reader = null;
        closeCon();
    }

    /// <summary>Closes the connection only.</summary>
    public void closeCon()
    {
        connection?.Dispose();
        connection = null;
    }

    protected override void OnQuitting() => closeDb();

    protected override void OnDestroyed() => closeDb();

    private sqlite3 Open()
    {
        if (connection is not null)
        {
            return connection;
        }

        if (!Kavro_DirFiles.IsInsideFolder(PublicClass.filePath, dbName + ".db"))
        {
            throw new ArgumentException("The database name leaves the persistent folder: " + dbName);
        }

        SqliteProvider.EnsureBound();
        var result = raw.sqlite3_open_v2(DeviceFiles.CheckedPath(DbFile, FileUse.ReadWrite), out var opened, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null);
        if (result != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(opened).utf8_to_string();
            opened.Dispose();
            throw new IOException("The database " + DbFile + " could not be opened: " + message);
        }

        raw.sqlite3_busy_timeout(opened, (int)DbRepository<bookmark>.BusyTimeout.TotalMilliseconds);
        return connection = opened;
    }

    private void Execute(string sql, Action<sqlite3_stmt>? bind)
    {
        var db = Open();
        command = Prepare(db, sql);
        try
        {
            bind?.Invoke(command);
            var result = raw.sqlite3_step(command);
            if (result != raw.SQLITE_DONE)
            {
                throw Failure(db, sql);
            }
        }
        finally
        {
            command?.Dispose();
            command = null;
        }
    }

    // Hands each row to the reading step, which says whether it wants the next.
    private void Query(string sql, Action<sqlite3_stmt>? bind, Func<sqlite3_stmt, bool> row)
    {
        var db = Open();
        reader = Prepare(db, sql);
        try
        {
            bind?.Invoke(reader);
            while (true)
            {
                var result = raw.sqlite3_step(reader);
                if (result == raw.SQLITE_DONE || (result == raw.SQLITE_ROW && !row(reader)))
                {
                    return;
                }

                if (result != raw.SQLITE_ROW)
                {
                    throw Failure(db, sql);
                }
            }
        }
        finally
        {
            reader?.Dispose();
            reader = null;
        }
    }

    private static T Decode<T>(sqlite3_stmt statement)
    {
        var blob = raw.sqlite3_column_blob(statement, 0).ToArray();
        return Kavro_DirFiles.Bytes2Object<T>(blob) ?? throw new InvalidDataException("A row holds no " + typeof(T).Name + " record");
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        if (raw.sqlite3_prepare_v2(db, sql, out var statement) != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw Failure(db, sql);
        }

        return statement;
    }

    private static InvalidOperationException Failure(sqlite3 db, string sql) =>
        new("SQLite refused \"" + sql + "\": " + raw.sqlite3_errmsg(db).utf8_to_string());

    private static string Identifier(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0'))
        {
            throw new ArgumentException("A table name may be neither empty nor hold a NUL", nameof(name));
        }

        return "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
