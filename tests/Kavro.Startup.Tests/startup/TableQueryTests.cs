/*
 * Checks the queries that DbRepository builds through getTableQuerry against a small ErrorQa
 * table. xUnit creates a new instance of the class for each test, so the constructor gives every
 * test its own home folder and the same five rows, and a test may add rows or close the
 * repository. Dispose closes the connection before the folder that holds its file is disposed of.
 */
using Kavro.Tests.TestSupport;
using SQLite;

namespace Kavro.Tests.Startup;

/// <summary>
/// The repository's query over a table: filters, an ordering and a limit that SQLite carries out as
/// one statement with the values bound, absent cells read as none, equal rows in table order.
/// </summary>
public sealed class TableQueryTests : IDisposable
{
    private readonly SystemHarness _home = new SystemHarness().UseHomeFolders();
    private readonly DbRepository<ErrorQa> _rows = new();

    public TableQueryTests()
    {
        _rows.CreateDb(_home.HomeRoot + "query.db");
        _rows.CreateTable();
        // The counts contain ties on purpose, a with c and b with e, so that the order of equal
        // rows can be checked.
        foreach (var (id, count, bank) in new[] { ("a", 2, "b1"), ("b", 5, "b1"), ("c", 2, "b1"), ("d", 9, "b2"), ("e", 5, "b1") })
        {
            _rows.Insert(new ErrorQa { id = id, count = count, bankName = bank, libName = "L" });
        }
    }

    public void Dispose()
    {
        _rows.Close();
        _home.Dispose();
    }

    [Fact]
    public void A_query_filters_orders_and_cuts_with_equal_rows_in_table_order()
    {
        var bank = "b1";
        Assert.Equal(["a", "b", "c", "d", "e"], _rows.getTableQuerry().Select(r => r.id));
        Assert.Equal(["b", "e", "a", "c"], _rows.getTableQuerry().Where(r => r.bankName == bank).OrderByDescending(r => r.count).Select(r => r.id));
        Assert.Equal(["a", "c", "b"], _rows.getTableQuerry().Where(r => r.bankName == bank).OrderBy(r => r.count).Take(3).Select(r => r.id));
        Assert.Equal(["b", "d"], _rows.getTableQuerry().Where(r => r.count > 2 && r.id != "e").Where(r => !(r.libName != "L")).Select(r => r.id));
        // The value may stand on the left of a comparison. Only b and e have the count 5 and drop
        // out.
        Assert.Equal(["a", "c", "d"], _rows.getTableQuerry().Where(r => 5 != r.count || r.id == null).Select(r => r.id));
        Assert.Empty(_rows.getTableQuerry().Take(0));
        // The quotes are part of the compared value, so no bank matches; pasted into the
        // statement, they would select every row.
        Assert.Empty(_rows.getTableQuerry().Where(r => r.bankName == "b1' or '1'='1"));
    }

    [Fact]
    public void Absent_cells_read_as_none_and_what_cannot_run_as_sql_is_refused()
    {
        using (var sql = new SQLiteConnection(_home.HomeRoot + "query.db"))
        {
            // Naming only two columns leaves the others NULL in the file.
            sql.Execute("insert into ErrorQa (id, count) values ('n', 1)");
        }

        var row = Assert.Single(_rows.getTableQuerry().Where(r => r.bankName == null));
        Assert.Equal(("n", (string?)null, (string?)null), (row.id, row.bankName, row.libName));
        Assert.Throws<NotSupportedException>(() => _rows.getTableQuerry().Where(r => r.id!.StartsWith('a')).ToList());
        // Take rejects a negative limit at the call, before anything is enumerated.
        Assert.Throws<ArgumentOutOfRangeException>(() => _rows.getTableQuerry().Take(-1));
        // Dispose closes the repository again after this, so Close must tolerate being called
        // twice.
        _rows.Close();
        Assert.Throws<InvalidOperationException>(() => _rows.getTableQuerry());
    }
}
