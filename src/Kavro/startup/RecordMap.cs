using SQLite;
using SQLitePCL;

namespace Kavro.Startup;

/// <summary>
/// How the rows of table <typeparamref name="T"/> are read into records and written from them,
/// worked out once per record class from the object-relational layer's own mapping (so the table
/// and column names are the ones it creates): typed accessors per column, no reflection per row.
/// Reading matches result columns to properties by exact name; a NULL cell gives none (0 for a
/// number), a column the result lacks leaves the property's default.
/// </summary>
internal sealed class RecordMap<T>
    where T : new()
{
    private RecordMap()
    {
        var mapping = new TableMapping(typeof(T));
        Table = mapping.TableName;
        Columns = [.. mapping.Columns.Select(RecordColumn<T>.For)];
        Key = Columns.FirstOrDefault(c => c.IsKey);

        var nonKey = Columns.Where(c => !c.IsKey).ToArray();
        if (Key is not null)
        {
            // "is" rather than "=": a row whose key is absent is found by an absent key too.
            var set = nonKey.Length == 0 ? Quote(Key.Name) + " = " + Quote(Key.Name) : string.Join(", ", nonKey.Select(c => Quote(c.Name) + " = ?"));
            UpdateSql = "update " + Quote(Table) + " set " + set + " where " + Quote(Key.Name) + " is ?";
            UpdateColumns = [.. nonKey, Key];
        }

        InsertColumns = [.. Columns.Where(c => !c.IsAutoIncrement)];
        InsertSql = "insert into " + Quote(Table) + " (" + string.Join(", ", InsertColumns.Select(c => Quote(c.Name)))
            + ") values (" + string.Join(", ", InsertColumns.Select(_ => "?")) + ")";
    }

    public static RecordMap<T> Instance { get; } = new();

    public string Table { get; }

    /// <summary>The columns in the record's property order.</summary>
    public RecordColumn<T>[] Columns { get; }

    public RecordColumn<T>? Key { get; }

    /// <summary>Rewrites every non-key column of the row with the record's key; bound in <see cref="UpdateColumns"/> order.</summary>
    public string? UpdateSql { get; }

    public RecordColumn<T>[] UpdateColumns { get; } = [];

    /// <summary>Adds a row from every column but an auto-increment key; bound in <see cref="InsertColumns"/> order.</summary>
    public string InsertSql { get; }

    public RecordColumn<T>[] InsertColumns { get; }

    public string SelectAllSql => "select * from " + Quote(Table);

    /// <summary>The record column each result column of <paramref name="statement"/> fills, or null.</summary>
    public RecordColumn<T>?[] ResultColumns(sqlite3_stmt statement)
    {
        var result = new RecordColumn<T>?[raw.sqlite3_column_count(statement)];
        for (var i = 0; i < result.Length; i++)
        {
            var name = raw.sqlite3_column_name(statement, i).utf8_to_string();
            result[i] = Array.Find(Columns, c => string.Equals(c.Name, name, StringComparison.Ordinal));
        }

        return result;
    }

    /// <summary>The record of the statement's current row.</summary>
    public T Read(sqlite3_stmt statement, RecordColumn<T>?[] columns)
    {
        var row = new T();
        for (var i = 0; i < columns.Length; i++)
        {
            columns[i]?.Read(row, statement, i);
        }

        return row;
    }

    /// <summary>Binds the record's values of <paramref name="columns"/> to parameters 1, 2, ... of the statement.</summary>
    public static void Bind(T row, sqlite3_stmt statement, RecordColumn<T>[] columns)
    {
        for (var i = 0; i < columns.Length; i++)
        {
            var result = columns[i].Bind(row, statement, i + 1);
            if (result != raw.SQLITE_OK)
            {
                throw SQLiteException.New((SQLite3.Result)result, "Column " + columns[i].Name + " could not be bound: " + raw.sqlite3_errstr(result).utf8_to_string());
            }
        }
    }

    public static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}

/// <summary>One column of a record class: its name, key marks and typed access to its property.</summary>
internal abstract class RecordColumn<T>
{
    protected RecordColumn(TableMapping.Column column)
    {
        Name = column.Name;
        IsKey = column.IsPK;
        IsAutoIncrement = column.IsAutoInc;
    }

    public string Name { get; }

    public bool IsKey { get; }

    public bool IsAutoIncrement { get; }

    public abstract void Read(T row, sqlite3_stmt statement, int index);

    public abstract int Bind(T row, sqlite3_stmt statement, int index);

    public static RecordColumn<T> For(TableMapping.Column column)
    {
        var property = column.PropertyInfo
            ?? throw new NotSupportedException("Column " + column.Name + " of " + typeof(T).Name + " is not a property");
        var type = property.PropertyType;
        return type == typeof(string) ? new Typed<string?>(column, ReadText, BindText)
            : type == typeof(int) ? new Typed<int>(column, (s, i) => raw.sqlite3_column_int(s, i), (s, i, v) => raw.sqlite3_bind_int(s, i, v))
            : type == typeof(long) ? new Typed<long>(column, (s, i) => raw.sqlite3_column_int64(s, i), (s, i, v) => raw.sqlite3_bind_int64(s, i, v))
            : type == typeof(bool) ? new Typed<bool>(column, (s, i) => raw.sqlite3_column_int(s, i) == 1, (s, i, v) => raw.sqlite3_bind_int(s, i, v ? 1 : 0))
            : type == typeof(double) ? new Typed<double>(column, (s, i) => raw.sqlite3_column_double(s, i), (s, i, v) => raw.sqlite3_bind_double(s, i, v))
            : type == typeof(float) ? new Typed<float>(column, (s, i) => (float)raw.sqlite3_column_double(s, i), (s, i, v) => raw.sqlite3_bind_double(s, i, v))
            : type == typeof(byte[]) ? new Typed<byte[]?>(column, (s, i) => raw.sqlite3_column_blob(s, i).ToArray(), BindBlob)
            : throw new NotSupportedException("Column " + column.Name + " of " + typeof(T).Name + " has a type the repository does not store: " + type);
    }

    private static string? ReadText(sqlite3_stmt statement, int index) => raw.sqlite3_column_text(statement, index).utf8_to_string();

    private static int BindText(sqlite3_stmt statement, int index, string? value) =>
        value is null ? raw.sqlite3_bind_null(statement, index) : raw.sqlite3_bind_text(statement, index, value);

    private static int BindBlob(sqlite3_stmt statement, int index, byte[]? value) =>
        value is null ? raw.sqlite3_bind_null(statement, index) : raw.sqlite3_bind_blob(statement, index, value);

    private sealed class Typed<TValue> : RecordColumn<T>
    {
        private readonly Func<T, TValue> _get;
        private readonly Action<T, TValue> _set;
        private readonly Func<sqlite3_stmt, int, TValue> _read;
        private readonly Func<sqlite3_stmt, int, TValue, int> _bind;

        public Typed(TableMapping.Column column, Func<sqlite3_stmt, int, TValue> read, Func<sqlite3_stmt, int, TValue, int> bind)
            : base(column)
        {
            var property = column.PropertyInfo!;
            _get = property.GetGetMethod()!.CreateDelegate<Func<T, TValue>>();
            _set = property.GetSetMethod()!.CreateDelegate<Action<T, TValue>>();
            _read = read;
            _bind = bind;
        }

        public override void Read(T row, sqlite3_stmt statement, int index) =>
            _set(row, raw.sqlite3_column_type(statement, index) == raw.SQLITE_NULL ? default! : _read(statement, index));

        public override int Bind(T row, sqlite3_stmt statement, int index) => _bind(statement, index, _get(row));
    }
}
