using System.Reflection;
using Kavro.Tests.TestSupport;
using SQLite;

namespace Kavro.Tests.Startup;

/// <summary>
/// The repository's lookups by a column's value, as the system makes them: SQLite finds the rows,
/// the repository's own row map reads them, so an absent (NULL) cell reads as none, never as the
/// empty text.
/// </summary>
public class LookupTests
{
    /// <summary>Each lookup the system makes: its record, the column it looks up by, a value, and the other cells the row needs.</summary>
    public static TheoryData<string, Action<string>> Lookups => new()
    {
        { "a topic row by its number", db => RowOfNulls<GetStructList_SDK>(db, "noun_no", "SA0101001") },
        { "a table's version by its name", db => RowOfNulls<TableVersions>(db, "table_name", "CommonAssetLib") },
        { "a stored bundle head by its file", db => RowOfNulls<Abfiles>(db, "file_name", "organs.assetbundle") },
        { "a resource row by its platform", db => RowOfNulls<CommonAssetLib>(db, "platform", "android", ("id", 7)) },
        { "a layer-menu group by its id", db => RowOfNulls<RightMenuModel>(db, "rm_id", 3) },
        { "a layer of a group by the group's id", db => RowOfNulls<RightMenuLayerModel>(db, "rm_id", 3, ("layer_id", "L1")) },
        { "an undo record by its id", db => RowOfNulls<CommandList>(db, "id", 12) },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_null_cell_reads_as_none_through_each_lookup(string lookup, Action<string> check)
    {
        using var home = new SystemHarness().UseHomeFolders();
        _ = lookup;
        check(home.HomeRoot + "lookups.db");
    }

    /// <summary>
    /// Writes a row whose cells are all NULL but <paramref name="column"/> (and <paramref name="others"/>),
    /// looks it up by <paramref name="column"/>, and finds every other text and byte member none,
    /// although the record's own defaults are the empty text.
    /// </summary>
    private static void RowOfNulls<T>(string database, string column, object value, params (string Column, object Value)[] others)
        where T : new()
    {
        var repository = new DbRepository<T>();
        repository.CreateDb(database);
        try
        {
            repository.CreateTable();
            (string Column, object Value)[] cells = [(column, value), .. others];
            using (var sql = new SQLiteConnection(database))
            {
                sql.Execute(
                    $"insert into \"{typeof(T).Name}\" ({string.Join(", ", cells.Select(c => '"' + c.Column + '"'))}) values ({string.Join(", ", cells.Select(_ => "?"))})",
                    [.. cells.Select(c => c.Value)]);
            }

            var row = repository.SelectOneWhere(column, value);
            Assert.NotNull(row);
            var given = cells.Select(c => c.Column).ToHashSet();
            foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!given.Contains(property.Name) && (property.PropertyType == typeof(string) || property.PropertyType == typeof(byte[])))
                {
                    Assert.Null(property.GetValue(row));
                }
            }

            Assert.Equal(value, typeof(T).GetProperty(column)!.GetValue(row));
            Assert.Single(repository.SelectWhere(column, value));
        }
        finally
        {
            repository.Close();
        }
    }

    [Fact]
    public void A_lookup_finds_by_sql_absent_values_too_and_binds_what_it_is_given()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repository = new DbRepository<CommonAssetLib>();
        repository.CreateDb(home.HomeRoot + "lookups.db");
        repository.CreateTable();
        repository.Insert(new CommonAssetLib { id = 1, ab_name = "a", platform = "android" });
        repository.Insert(new CommonAssetLib { id = 2, ab_name = "b", platform = null });
        repository.Insert(new CommonAssetLib { id = 3, ab_name = "c", platform = "android" });
        repository.Insert(new CommonAssetLib { id = 4, ab_name = "d", platform = "" });

        Assert.Equal(["a", "c"], repository.SelectWhere("platform", "android").Select(r => r.ab_name));
        Assert.Equal(["b"], repository.SelectWhere("platform", null).Select(r => r.ab_name));
        Assert.Equal(["d"], repository.SelectWhere("platform", "").Select(r => r.ab_name));
        Assert.Empty(repository.SelectWhere("platform", "android' or '1'='1"));
        Assert.Equal("b", repository.SelectOneWhere("id", 2)?.ab_name);
        Assert.Null(repository.SelectOneWhere("id", 99));

        // Only the record's own columns, by their exact names, with values of their types.
        Assert.Throws<ArgumentException>(() => repository.SelectWhere("Platform", "android"));
        Assert.Throws<ArgumentException>(() => repository.SelectWhere("platform = platform or platform", "x"));
        Assert.Throws<ArgumentException>(() => repository.SelectWhere("id", "2"));
        Assert.Equal(4, repository.Select(_ => true).Count());
        repository.Close();
    }

    [Fact]
    public void The_resource_list_leaves_out_rows_without_an_address_and_keeps_absent_cells_absent()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repository = new DbRepository<CommonAssetLib>();
        repository.DataService(TableMerge.MainDb);
        repository.CreateTable();
        repository.Insert(new CommonAssetLib { id = 1, ab_name = "organs.assetbundle", url = NoServer.Address + "res/organs.zip", version = null, type = null, platform = "android" });
        repository.Insert(new CommonAssetLib { id = 2, ab_name = "muscles.assetbundle", url = null, version = "2", platform = "android" });
        repository.Insert(new CommonAssetLib { id = 3, ab_name = "other.assetbundle", url = NoServer.Address + "res/other.zip", platform = "ios" });
        repository.Close();

        var entry = Assert.Single(DataManager.GetStructInfo(asset_platform.android));
        Assert.Equal(("organs.assetbundle", null, null), (entry.name, entry.version, entry.type));
    }
}
