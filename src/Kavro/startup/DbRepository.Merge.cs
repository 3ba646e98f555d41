using SQLite;
using SQLitePCL;

namespace Kavro.Startup;

// Rows merged from another file or another table: the update-or-insert of one record and of
// every row a query gives, through statements prepared once per connection.
public partial class DbRepository<T>
{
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
        if (!HasRowsToMerge(source.Connection, "main"))
        {
            return false;
        }

        DataService(DatabaseName);
        try
        {
            WithPackageAttached(source.Connection.DatabasePath, connection => MergeAttached(connection));
        }
        finally
        {
            Close();
        }

        return true;
    }

    /// <summary>
    /// Runs <paramref name="merge"/> on the open database with the database file <paramref name="package"/>
    /// attached beside it, read-only, as <see cref="PackageSchema"/>, all in one transaction: a
    /// failure anywhere leaves every table as it was and reaches the caller. The transaction begins
    /// and ends within the call, so it is never held open across frames.
    /// </summary>
    public void WithPackageAttached(string package, Action<SQLiteConnection> merge)
    {
        var target = Connection;

        // The package is read where it lies, without write access; ATTACH and DETACH stand outside the transaction.
        target.Execute("attach database ? as " + PackageSchema, ReadOnlyAddress(package));
        try
        {
            target.BeginTransaction();
            try
            {
                merge(target);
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
            target.Execute("detach database " + PackageSchema);
        }
    }

    /// <summary>The name a package is attached under while it is merged.</summary>
    public const string PackageSchema = "kavro_package";

    /// <summary>
    /// Merges table T of the package attached to <paramref name="target"/> (<see cref="WithPackageAttached"/>)
    /// into its main database, within the transaction the caller holds, by the rules of
    /// <see cref="MergeRowsOf"/>; a package without the table merges nothing. Gives whether any row was merged.
    /// </summary>
    public static bool MergeAttached(SQLiteConnection target)
    {
        if (!HasRowsToMerge(target, PackageSchema))
        {
            return false;
        }

        var map = RecordMap<T>.Instance;
        var key = map.Key!;
        var present = ColumnsOf(target, PackageSchema, map.Table);
        string? Cell(RecordColumn<T> column) => present.Contains(column.Name) ? "p." + RecordMap<T>.Quote(column.Name) : null;
        var defaults = new T();
        var keyCell = Cell(key);
        var taken = keyCell is null ? (key.IsMergeKey(defaults) ? "1" : "0") : key.SqlIsMergeKey(keyCell);
        var table = RecordMap<T>.Quote(map.Table);
        var values = string.Join(", ", map.InsertColumns.Select(c => Cell(c) is { } cell ? c.SqlValue(cell) : c.SqlLiteral(defaults)));
        var updates = map.UpdateColumns.Where(c => !c.IsKey).Select(c => RecordMap<T>.Quote(c.Name) + " = excluded." + RecordMap<T>.Quote(c.Name)).ToList();
        var upsert = "insert into main." + table + " (" + string.Join(", ", map.InsertColumns.Select(c => RecordMap<T>.Quote(c.Name)))
            + ") select " + values + " from " + PackageSchema + "." + table + " p where " + taken + (keyCell is null ? string.Empty : " and " + keyCell + " is not null")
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
                MergeRowByRow(target, "select * from " + PackageSchema + "." + table + " p where " + keyCell + " is null", defaults);
            }
        }
        else
        {
            // A table whose key is not declared as one: each row is matched one by one.
            statement?.Dispose();
            MergeRowByRow(target, "select * from " + PackageSchema + "." + table + " p where " + taken, defaults);
        }

        return true;
    }

    // Whether table T of the schema holds a row whose key the merge takes.
    private static bool HasRowsToMerge(SQLiteConnection connection, string schema)
    {
        var map = RecordMap<T>.Instance;
        var key = map.Key is { IsAutoIncrement: false } k
            ? k
            : throw new NotSupportedException("Rows of " + map.Table + " are not merged by a key of their own");
        var present = ColumnsOf(connection, schema, map.Table);
        if (present.Count == 0)
        {
            return false;
        }

        var keyCell = present.Contains(key.Name) ? "p." + RecordMap<T>.Quote(key.Name) : null;
        var taken = keyCell is null ? (key.IsMergeKey(new T()) ? "1" : "0") : key.SqlIsMergeKey(keyCell);
        return connection.ExecuteScalar<int>("select exists (select 1 from " + schema + "." + RecordMap<T>.Quote(map.Table) + " p where " + taken + ")") != 0;
    }

    private static HashSet<string> ColumnsOf(SQLiteConnection connection, string schema, string table)
    {
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using var statement = Prepare(connection, "pragma " + schema + ".table_info(" + RecordMap<T>.Quote(table) + ")");
        while (raw.sqlite3_step(statement) == raw.SQLITE_ROW)
        {
            columns.Add(raw.sqlite3_column_text(statement, 1).utf8_to_string());
        }

        return columns;
    }

    /// <summary>
    /// Why table T of <paramref name="source"/> would not merge into table T of the open database as
    /// the record reads and writes it, or none: the open database must hold the table, and the source
    /// every column of it that the record writes (a missing one would merge as the record's default,
    /// a missing key as rows without one).
    /// </summary>
    public string? WhyNotMergeable(DbRepository<T> source)
    {
        var map = RecordMap<T>.Instance;
        var held = ColumnsOf(Connection, "main", map.Table);
        if (held.Count == 0)
        {
            return "the main database has no table " + map.Table;
        }

        var given = ColumnsOf(source.Connection, "main", map.Table);
        var missing = map.Columns.Select(c => c.Name).Where(c => held.Contains(c) && !given.Contains(c)).ToList();
        return missing.Count == 0 ? null : "its table " + map.Table + " lacks the columns " + string.Join(", ", missing);
    }

    private static string ReadOnlyAddress(string path) =>
        "file:" + path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal)
        + "?mode=ro";

    // Each row the query gives updates the row with its key, or else is added; the statements are
    // the merge's own, made once and let go at its end.
    private static void MergeRowByRow(SQLiteConnection target, string query, T defaults)
    {
        var map = RecordMap<T>.Instance;
        using var select = Prepare(target, query);
        using var update = Prepare(target, map.UpdateSql!);
        using var insert = Prepare(target, map.InsertSql);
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
                throw SQLiteException.New((SQLite3.Result)step, SQLite3.GetErrmsg(target.Handle));
            }

            RecordMap<T>.Copy(select, updateFrom, update, map.UpdateColumns, defaults);
            Step(target, update);
            if (raw.sqlite3_changes(target.Handle) == 0)
            {
                RecordMap<T>.Copy(select, insertFrom, insert, map.InsertColumns, defaults);
                Step(target, insert);
            }
        }
    }
}
