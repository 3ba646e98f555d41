using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using SQLitePCL;

namespace Kavro.Startup;

/// <summary>
/// A query over the whole table of a repository that the caller narrows: filters (predicates on
/// the record's properties, all of which must hold), an ordering by one column, a row limit. Each
/// narrowing gives a new query. Enumerated, it runs as one SQL statement whose values (those of the
/// filters and the limit) are bound, never written into its text, and its rows are read by the
/// repository's row map, so a NULL cell reads as none. Rows that order alike keep their table
/// order. The repository must be open while the query is enumerated.
/// <para>
/// A filter may compare properties with values or with each other (==, !=, &lt;, &lt;=, &gt;,
/// &gt;=), test a flag property, and combine these with &amp;&amp;, || and !; any expression that
/// does not read the record is worked out once, when the query runs, and bound as a value. Anything
/// else cannot run as SQL and raises <see cref="NotSupportedException"/> when the query is enumerated.
/// </para>
/// </summary>
public sealed class RecordQuery<T> : IEnumerable<T>
    where T : new()
{
    private readonly DbRepository<T> _repository;
    private readonly Expression<Func<T, bool>>[] _filters;
    private readonly (RecordColumn<T> Column, bool Descending)? _order;
    private readonly int? _limit;

    internal RecordQuery(DbRepository<T> repository)
        : this(repository, [], null, null)
    {
    }

    private RecordQuery(DbRepository<T> repository, Expression<Func<T, bool>>[] filters, (RecordColumn<T>, bool)? order, int? limit)
    {
        _repository = repository;
        _filters = filters;
        _order = order;
        _limit = limit;
    }

    /// <summary>The rows of this query for which <paramref name="predicate"/> holds too.</summary>
    public RecordQuery<T> Where(Expression<Func<T, bool>> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return new RecordQuery<T>(_repository, [.. _filters, predicate], _order, _limit);
    }

    /// <summary>The rows ordered by one property, smallest first (in place of an earlier ordering).</summary>
    public RecordQuery<T> OrderBy<TValue>(Expression<Func<T, TValue>> property) =>
        new(_repository, _filters, (ColumnOf(property), false), _limit);

    /// <summary>The rows ordered by one property, largest first (in place of an earlier ordering).</summary>
    public RecordQuery<T> OrderByDescending<TValue>(Expression<Func<T, TValue>> property) =>
        new(_repository, _filters, (ColumnOf(property), true), _limit);

    /// <summary>At most <paramref name="count"/> rows (0 or more), the first ones of the order.</summary>
    public RecordQuery<T> Take(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return new RecordQuery<T>(_repository, _filters, _order, _limit is { } limit ? Math.Min(limit, count) : count);
    }

    public IEnumerator<T> GetEnumerator()
    {
        var values = new List<(RecordColumn<T>? Column, object? Value)>();
        var sql = new System.Text.StringBuilder("select * from ").Append(RecordMap<T>.Quote(RecordMap<T>.Instance.Table));
        if (_filters.Length > 0)
        {
            sql.Append(" where ").AppendJoin(" and ", _filters.Select(f => "(" + new FilterSql(f.Parameters[0], values).Condition(f.Body) + ")"));
        }

        if (_order is var (column, descending))
        {
            sql.Append(" order by ").Append(RecordMap<T>.Quote(column.Name)).Append(descending ? " desc" : " asc").Append(", rowid");
        }

        if (_limit is { } limit)
        {
            sql.Append(" limit ?");
            values.Add((null, limit));
        }

        return _repository.QueryRows(sql.ToString(), statement => Bind(statement, values)).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static void Bind(sqlite3_stmt statement, List<(RecordColumn<T>? Column, object? Value)> values)
    {
        for (var i = 0; i < values.Count; i++)
        {
            var (column, value) = values[i];
            var result = column is null ? raw.sqlite3_bind_int(statement, i + 1, (int)value!) : column.BindValue(statement, i + 1, value);
            if (result != raw.SQLITE_OK)
            {
                throw SQLite.SQLiteException.New((SQLite.SQLite3.Result)result, "A value of the query could not be bound: " + raw.sqlite3_errstr(result).utf8_to_string());
            }
        }
    }

    private static RecordColumn<T> ColumnOf(LambdaExpression property) =>
        ColumnRead(StripConvert(property.Body), property.Parameters[0])
        ?? throw new NotSupportedException("The ordering must name one property of " + typeof(T).Name + ": " + property);

    private static Expression StripConvert(Expression e)
    {
        while (e is UnaryExpression { NodeType: ExpressionType.Convert or ExpressionType.ConvertChecked } convert)
        {
            e = convert.Operand;
        }

        return e;
    }

    // The column a member read of the record stands for, or null when the expression is no such read.
    private static RecordColumn<T>? ColumnRead(Expression e, ParameterExpression record)
    {
        if (e is not MemberExpression { Member: PropertyInfo property } member || member.Expression != record)
        {
            return null;
        }

        return Array.Find(RecordMap<T>.Instance.Columns, c => c.PropertyName == property.Name)
            ?? throw new NotSupportedException("The property " + property.Name + " of " + typeof(T).Name + " is not a column");
    }

    /// <summary>Turns a filter's body into an SQL condition over "?" parameters, adding their values in order.</summary>
    private sealed class FilterSql(ParameterExpression record, List<(RecordColumn<T>? Column, object? Value)> values)
    {
        public string Condition(Expression e)
        {
            switch (e.NodeType)
            {
                case ExpressionType.AndAlso or ExpressionType.OrElse:
                    var both = (BinaryExpression)e;
                    return "(" + Condition(both.Left) + (e.NodeType == ExpressionType.AndAlso ? " and " : " or ") + Condition(both.Right) + ")";
                case ExpressionType.Not when e.Type == typeof(bool):
                    return "not (" + Condition(((UnaryExpression)e).Operand) + ")";
                case ExpressionType.Equal or ExpressionType.NotEqual or ExpressionType.LessThan or ExpressionType.LessThanOrEqual
                    or ExpressionType.GreaterThan or ExpressionType.GreaterThanOrEqual:
                    return Comparison((BinaryExpression)e);
            }

            if (ColumnRead(StripConvert(e), record) is { } flag)
            {
                return RecordMap<T>.Quote(flag.Name) + " = 1";
            }

            if (!ReadsRecord(e))
            {
                return (bool)Evaluate(e)! ? "1" : "0";
            }

            throw new NotSupportedException("This part of a filter cannot run as SQL: " + e);
        }

        private string Comparison(BinaryExpression e)
        {
            var left = ColumnRead(StripConvert(e.Left), record);
            var right = ColumnRead(StripConvert(e.Right), record);
            var type = e.NodeType;
            if (left is not null && right is not null)
            {
                return RecordMap<T>.Quote(left.Name) + Operator(type) + RecordMap<T>.Quote(right.Name);
            }

            var value = e.Right;
            if (left is null && right is not null)
            {
                // The column goes first: a value < column reads column > value.
                (left, type, value) = (right, Mirror(type), e.Left);
            }

            if (left is null || ReadsRecord(value))
            {
                throw new NotSupportedException("A comparison of a filter must read one property of " + typeof(T).Name + ": " + e);
            }

            values.Add((left, ValueFor(left, Evaluate(value))));
            return RecordMap<T>.Quote(left.Name) + Operator(type) + "?";
        }

        // "is" and "is not" match an absent value to an absent cell, as C# equality does.
        private static string Operator(ExpressionType type) => type switch
        {
            ExpressionType.Equal => " is ",
            ExpressionType.NotEqual => " is not ",
            ExpressionType.LessThan => " < ",
            ExpressionType.LessThanOrEqual => " <= ",
            ExpressionType.GreaterThan => " > ",
            _ => " >= ",
        };

        private static ExpressionType Mirror(ExpressionType type) => type switch
        {
            ExpressionType.LessThan => ExpressionType.GreaterThan,
            ExpressionType.LessThanOrEqual => ExpressionType.GreaterThanOrEqual,
            ExpressionType.GreaterThan => ExpressionType.LessThan,
            ExpressionType.GreaterThanOrEqual => ExpressionType.LessThanOrEqual,
            _ => type,
        };

        // A value of the column's own type (a number given as another kind of number is converted).
        private static object? ValueFor(RecordColumn<T> column, object? value)
        {
            if (value is null || column.ValueType.IsInstanceOfType(value))
            {
                return value;
            }

            if (value is IConvertible && column.ValueType != typeof(string) && column.ValueType != typeof(byte[]))
            {
                return Convert.ChangeType(value, column.ValueType, CultureInfo.InvariantCulture);
            }

            throw new NotSupportedException("The column " + column.Name + " of " + typeof(T).Name + " does not hold " + value.GetType().Name + " values");
        }

        private bool ReadsRecord(Expression e)
        {
            var finder = new RecordFinder(record);
            finder.Visit(e);
            return finder.Found;
        }

        private static object? Evaluate(Expression e) => e switch
        {
            ConstantExpression constant => constant.Value,

            // A captured local: the closure's field, read without compiling anything.
            MemberExpression { Expression: ConstantExpression owner, Member: FieldInfo field } => field.GetValue(owner.Value),
            _ => Expression.Lambda(e).Compile(preferInterpretation: true).DynamicInvoke(),
        };
    }

    private sealed class RecordFinder(ParameterExpression record) : ExpressionVisitor
    {
        public bool Found { get; private set; }

        protected override Expression VisitParameter(ParameterExpression node)
        {
            Found |= node == record;
            return node;
        }
    }
}
