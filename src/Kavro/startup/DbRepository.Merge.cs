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

    /// <summary>
    /// Why table T of <paramref name="source"/> would not merge into table T of the open database as
    /// the record reads and writes it, or none: the open database must hold the table, and the source
    /// every column of it that the record writes (a missing one would merge as the record's default,
    /// a missing key as rows without one).
    /// </summary>
    public string? WhyNotMergeable(DbRepository<T> source)
    {
        var map = RecordMap<T>.Instance;
        var held = ColumnsOf(Connection, map.Table);
        if (held.Count == 0)
        {
            return "the main database has no table " + map.Table;
        }

        var given = ColumnsOf(source.Connection, map.Table);
        var missing = map.Columns.Select(c => c.Name).Where(c => held.Contains(c) && !given.Contains(c)).ToList();
        return missing.Count == 0 ? null : "its table " + map.Table + " lacks the columns " + string.Join(", ", missing);
    }

    private static HashSet<string> ColumnsOf(SQLiteConnection connection, string table) =>
        connection.GetTableInfo(table).Select(c => c.Name).ToHashSet(StringComparer.Ordinal);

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
}
