using System.Runtime.InteropServices;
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
            UpdateSql = "update main." + Quote(Table) + " set " + set + " where " + Quote(Key.Name) + " is ?";
            UpdateColumns = [.. nonKey, Key];
        }

        InsertColumns = [.. Columns.Where(c => !c.IsAutoIncrement)];
        InsertSql = "insert into main." + Quote(Table) + " (" + string.Join(", ", InsertColumns.Select(c => Quote(c.Name)))
            + ") values (" + string.Join(", ", InsertColumns.Select(_ => "?")) + ")";
    }

    public static RecordMap<T> Instance { get; } = new();

    public string Table { get; }

    /// <summary>The columns in the record's property order.</summary>
    public RecordColumn<T>[] Columns { get; }

    public RecordColumn<T>? Key { get; }

    /// <summary>
    /// Rewrites every non-key column of the row with the record's key; bound in <see cref="UpdateColumns"/>
    /// order. Writes name the opened file's own table ("main"), never one of a database attached beside it.
    /// </summary>
    public string? UpdateSql { get; }

    public RecordColumn<T>[] UpdateColumns { get; } = [];

    /// <summary>Adds a row from every column but an auto-increment key; bound in <see cref="InsertColumns"/> order.</summary>
    public string InsertSql { get; }

    public RecordColumn<T>[] InsertColumns { get; }

    public string SelectAllSql => "select * from " + Quote(Table);

    /// <summary>The record's column of that exact name, or null.</summary>
    public RecordColumn<T>? Column(string name)
    {
        foreach (var column in Columns)
        {
            if (string.Equals(column.Name, name, StringComparison.Ordinal))
            {
                return column;
            }
        }

        return null;
    }

    /// <summary>The rows whose column is the bound parameter 1 ("is", so that an absent value finds absent cells).</summary>
    public static string SelectWhereSql(string table, RecordColumn<T> column) =>
        "select * from " + Quote(table) + " where " + Quote(column.Name) + " is ?";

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

    /// <summary>Where each of <paramref name="columns"/> stands in the statement's result, or -1 when the result lacks it.</summary>
    public static int[] Positions(sqlite3_stmt statement, RecordColumn<T>[] columns)
    {
        var names = new string[raw.sqlite3_column_count(statement)];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = raw.sqlite3_column_name(statement, i).utf8_to_string();
        }

        return [.. columns.Select(c => Array.IndexOf(names, c.Name))];
    }

    /// <summary>
    /// Binds <paramref name="columns"/> to parameters 1, 2, ... of <paramref name="to"/> straight from
    /// the current row of <paramref name="from"/> (at <paramref name="positions"/>), as reading the row
    /// into a record and binding that record would: a column the row lacks binds the record's default.
    /// </summary>
    public static void Copy(sqlite3_stmt from, int[] positions, sqlite3_stmt to, RecordColumn<T>[] columns, T defaults)
    {
        for (var i = 0; i < columns.Length; i++)
        {
            Bound(positions[i] < 0 ? columns[i].Bind(defaults, to, i + 1) : columns[i].Copy(from, positions[i], to, i + 1), columns[i]);
        }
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

    /// <summary>Binds one value of <paramref name="column"/>'s type to parameter 1 of the statement.</summary>
    public static void BindValue(sqlite3_stmt statement, RecordColumn<T> column, object? value) =>
        Bound(column.BindValue(statement, 1, value), column);

    /// <summary>Binds the record's values of <paramref name="columns"/> to parameters 1, 2, ... of the statement.</summary>
    public static void Bind(T row, sqlite3_stmt statement, RecordColumn<T>[] columns)
    {
        for (var i = 0; i < columns.Length; i++)
        {
            Bound(columns[i].Bind(row, statement, i + 1), columns[i]);
        }
    }

    /// <summary>As <see cref="Bind(T, sqlite3_stmt, RecordColumn{T}[])"/>, but <paramref name="blobColumn"/> takes <paramref name="blob"/> instead of the record's value.</summary>
    public static void Bind(T row, sqlite3_stmt statement, RecordColumn<T>[] columns, RecordColumn<T> blobColumn, ReadOnlySpan<byte> blob)
    {
        for (var i = 0; i < columns.Length; i++)
        {
            // An empty span would bind as NULL: empty bytes go as a blob of length 0.
            Bound(!ReferenceEquals(columns[i], blobColumn) ? columns[i].Bind(row, statement, i + 1)
                : blob.IsEmpty ? raw.sqlite3_bind_zeroblob(statement, i + 1, 0)
                : raw.sqlite3_bind_blob(statement, i + 1, blob), columns[i]);
        }
    }

    /// <summary>
    /// As <see cref="Bind(T, sqlite3_stmt, RecordColumn{T}[], RecordColumn{T}, ReadOnlySpan{byte})"/>, the
    /// <paramref name="length"/> bytes at <paramref name="blob"/> bound where they lie: the caller keeps
    /// them there, unchanged, until the statement's bindings are cleared.
    /// </summary>
    public static void Bind(T row, sqlite3_stmt statement, RecordColumn<T>[] columns, RecordColumn<T> blobColumn, IntPtr blob, int length)
    {
        for (var i = 0; i < columns.Length; i++)
        {
            Bound(!ReferenceEquals(columns[i], blobColumn) ? columns[i].Bind(row, statement, i + 1)
                : SqliteInPlace.BindBlob(statement, i + 1, blob, length), columns[i]);
        }
    }

    // A binding SQLite refused is an error naming its column.
    private static void Bound(int result, RecordColumn<T> column)
    {
        if (result != raw.SQLITE_OK)
        {
            throw SQLiteException.New((SQLite3.Result)result, "Column " + column.Name + " could not be bound: " + raw.sqlite3_errstr(result).utf8_to_string());
        }
    }

    public static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}

/// <summary>SQLite's own binding of a blob that the caller holds in place.</summary>
internal static class SqliteInPlace
{
    /// <summary>Binds the bytes without a destructor (SQLITE_STATIC): SQLite reads them where they are instead of copying them first.</summary>
    public static int BindBlob(sqlite3_stmt statement, int index, IntPtr data, int length) =>
        sqlite3_bind_blob(statement.DangerousGetHandle(), index, data, length, IntPtr.Zero);

    // The library is the one the SQLite layer loads.
    [DllImport("e_sqlite3", ExactSpelling = true)]
    private static extern int sqlite3_bind_blob(IntPtr statement, int index, IntPtr data, int length, IntPtr destructor);
}

/// <summary>One column of a record class: its name, key marks and typed access to its property.</summary>
internal abstract class RecordColumn<T>
{
    protected RecordColumn(TableMapping.Column column)
    {
        Name = column.Name;
        PropertyName = column.PropertyName;
        IsKey = column.IsPK;
        IsAutoIncrement = column.IsAutoInc;
    }

    public string Name { get; }

    /// <summary>The record's property that holds the column.</summary>
    public string PropertyName { get; }

    /// <summary>The type of the property's values.</summary>
    public abstract Type ValueType { get; }

    public bool IsKey { get; }

    public bool IsAutoIncrement { get; }

    public bool IsBlob => Storage == ColumnStorage.Blob;

    public abstract void Read(T row, sqlite3_stmt statement, int index);

    public abstract int Bind(T row, sqlite3_stmt statement, int index);

    /// <summary>True for none and for values of this column's type.</summary>
    public abstract bool Accepts(object? value);

    /// <summary>Binds a value of this column's type (or none) to a parameter.</summary>
    public abstract int BindValue(sqlite3_stmt statement, int index, object? value);

    /// <summary>Binds the cell at <paramref name="fromIndex"/> of <paramref name="from"/>'s row as this column reads and writes it.</summary>
    public abstract int Copy(sqlite3_stmt from, int fromIndex, sqlite3_stmt to, int toIndex);

    /// <summary>
    /// True when the cell is a key an update package's row may carry: any text but the empty text
    /// (an absent key included), any number 0 or greater (an absent number reads as 0).
    /// </summary>
    public abstract bool IsMergeKey(sqlite3_stmt statement, int index);

    /// <summary>The same test for the record's own value (a row without the key column has the default).</summary>
    public abstract bool IsMergeKey(T row);

    /// <summary>The same test in SQL, over the cell <paramref name="cell"/>.</summary>
    public string SqlIsMergeKey(string cell) => Storage switch
    {
        ColumnStorage.Text => "(" + cell + " is null or length(cast(" + cell + " as blob)) > 0)",
        ColumnStorage.Integer => "ifnull(cast(" + cell + " as integer), 0) >= 0",
        _ => "1",
    };

    /// <summary>
    /// The SQL value of cell <paramref name="cell"/> as this column reads it into a record and writes
    /// it back: text as text (absent stays absent), numbers converted with an absent or unreadable
    /// cell as 0, bytes as bytes.
    /// </summary>
    public string SqlValue(string cell) => Storage switch
    {
        ColumnStorage.Text => "cast(" + cell + " as text)",
        ColumnStorage.Integer => "ifnull(cast(" + cell + " as integer), 0)",
        ColumnStorage.Boolean => "(ifnull(cast(" + cell + " as integer), 0) = 1)",
        ColumnStorage.Real => "ifnull(cast(" + cell + " as real), 0.0)",
        _ => "cast(" + cell + " as blob)",
    };

    /// <summary>The record's value of this column as an SQL literal (for a column a table lacks).</summary>
    public abstract string SqlLiteral(T row);

    protected abstract ColumnStorage Storage { get; }

    protected enum ColumnStorage
    {
        Text,
        Integer,
        Boolean,
        Real,
        Blob,
    }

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

        public override bool Accepts(object? value) => value is null or TValue;

        public override Type ValueType => typeof(TValue);

        public override int BindValue(sqlite3_stmt statement, int index, object? value) =>
            value is TValue typed ? _bind(statement, index, typed) : raw.sqlite3_bind_null(statement, index);

        public override int Copy(sqlite3_stmt from, int fromIndex, sqlite3_stmt to, int toIndex)
        {
            if (raw.sqlite3_column_type(from, fromIndex) == raw.SQLITE_NULL)
            {
                return _bind(to, toIndex, default!);
            }

            if (typeof(TValue) != typeof(string))
            {
                return _bind(to, toIndex, _read(from, fromIndex));
            }

            // Text goes over as its UTF-8 bytes, without becoming a string on the way.
            // (An empty span would bind as NULL, so the empty text goes as a text.)
            var text = raw.sqlite3_column_text(from, fromIndex);
            var length = raw.sqlite3_column_bytes(from, fromIndex);
            return length == 0
                ? raw.sqlite3_bind_text(to, toIndex, string.Empty)
                : raw.sqlite3_bind_text(to, toIndex, MemoryMarshal.CreateReadOnlySpan(in text.GetPinnableReference(), length));
        }

        protected override ColumnStorage Storage { get; } =
            typeof(TValue) == typeof(string) ? ColumnStorage.Text
            : typeof(TValue) == typeof(int) || typeof(TValue) == typeof(long) ? ColumnStorage.Integer
            : typeof(TValue) == typeof(bool) ? ColumnStorage.Boolean
            : typeof(TValue) == typeof(float) || typeof(TValue) == typeof(double) ? ColumnStorage.Real
            : ColumnStorage.Blob;

        public override string SqlLiteral(T row) => _get(row) switch
        {
            null => "null",
            string text => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'",
            bool flag => flag ? "1" : "0",
            byte[] bytes => "x'" + Convert.ToHexString(bytes) + "'",
            IFormattable number => number.ToString(number is float or double ? "R" : null, System.Globalization.CultureInfo.InvariantCulture),
            var other => throw new NotSupportedException("No literal for " + other),
        };

        public override bool IsMergeKey(T row) => _get(row) switch
        {
            string text => text.Length > 0,
            int number => number >= 0,
            long number => number >= 0,
            _ => true,
        };

        public override bool IsMergeKey(sqlite3_stmt statement, int index)
        {
            var absent = raw.sqlite3_column_type(statement, index) == raw.SQLITE_NULL;
            if (typeof(TValue) == typeof(string))
            {
                return absent || raw.sqlite3_column_bytes(statement, index) > 0;
            }

            return typeof(TValue) != typeof(int) && typeof(TValue) != typeof(long) || absent || raw.sqlite3_column_int64(statement, index) >= 0;
        }
    }
}
