using System.Runtime.InteropServices;
using SQLite;
using SQLitePCL;

namespace Kavro.Startup;

// The raw statements under the merges and the blob insert: prepared, bound, stepped and reset
// here, so that one record's bytes go to SQLite without a copy.
public partial class DbRepository<T>
{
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

    private static sqlite3_stmt Prepare(SQLiteConnection connection, string sql)
    {
        var result = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        if (result != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw Failed(connection, result);
        }

        return statement;
    }

    private static void Run(SQLiteConnection connection, sqlite3_stmt statement, T row, RecordColumn<T>[] columns)
    {
        RecordMap<T>.Bind(row, statement, columns);
        Step(connection, statement);
    }

    // Runs a bound statement to its end and readies it for the next values. SQLite's words for a
    // file it may not write name no file; these statements write only the connection's own (a
    // package merged from is attached read-only), so that one is named.
    private static void Step(SQLiteConnection connection, sqlite3_stmt statement)
    {
        try
        {
            var result = raw.sqlite3_step(statement);
            if (result != raw.SQLITE_DONE)
            {
                var message = SQLite3.GetErrmsg(connection.Handle);
                throw SQLiteException.New((SQLite3.Result)result, result == raw.SQLITE_READONLY
                    ? "the database " + Path.GetFullPath(connection.DatabasePath) + " cannot be written: " + message
                    : message);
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
}
