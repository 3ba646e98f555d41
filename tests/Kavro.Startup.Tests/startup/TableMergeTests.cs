/*
 * Exercises the merge of a package database, temp.db or a file under medical, into the main
 * database kavroi.db, on real SQLite files in a home folder set up per test. Tests build the files
 * with Fill, CreateNamed or raw SQL, run a whole merge or a single table's update, and read the
 * result back through All or a raw connection. Merges written as coroutines are driven by hand, to
 * the end by Run or one MoveNext at a time. Setup connections are closed before the code under
 * test opens the same files. The bundle map is static state, so its test clears it before and
 * after use.
 */
using System.Collections;
using System.Security.Cryptography;
using Kavro.Tests.TestSupport;
using SQLite;

namespace Kavro.Tests.Startup;

public class TableMergeTests
{
    /// <summary>
    /// Calls with different record types build up several tables in one file. Closing at the end
    /// matters, because tests go on to hash the file, merge it or open it through another
    /// connection.
    /// </summary>
    private static void Fill<T>(string dbName, params T[] rows)
        where T : new()
    {
        var repo = new DbRepository<T>();
        repo.DataService(dbName);
        repo.CreateTable();
        repo.InsertAll(rows);
        repo.Close();
    }

    /// <summary>
    /// Copies the rows into a list before closing, so no reading is left for a closed connection.
    /// It does not create the table, so a table that is missing cannot pass for an empty one.
    /// </summary>
    private static List<T> All<T>(string dbName)
        where T : new()
    {
        var repo = new DbRepository<T>();
        repo.DataService(dbName);
        var rows = repo.Select(_ => true).ToList();
        repo.Close();
        return rows;
    }

    /// <summary>
    /// Drives a coroutine to its end, one MoveNext per frame. Only calls that yield are counted, so
    /// work after the last yield runs in the call that returns false and adds no frame. An
    /// exception inside the routine comes out of here. The list is filled by the callback given to
    /// the routine and is merely handed back.
    /// </summary>
    private static List<float> Run(IEnumerator routine, List<float> progress, out int frames)
    {
        frames = 0;
        while (routine.MoveNext())
        {
            frames++;
        }

        return progress;
    }

    [Fact]
    public void A_full_merge_updates_existing_keys_inserts_new_ones_and_keeps_the_rest()
    {
        using var home = new SystemHarness().UseHomeFolders();

        // The main database carries a column the record lacks: an update keeps it.
        var raw = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        raw.Execute("create table GetSubModel (name varchar primary key, enName varchar, description varchar, submodelId varchar, chName varchar, partitionName varchar, shipped varchar)");
        raw.Execute("insert into GetSubModel values ('heart', 'old', 'd', '1', '心', 'p', 'kept'), ('lung', 'Lung', '', '2', '肺', '', 'x')");
        raw.Close();
        Fill("kavroi.db", new RightMenuModel { rm_id = 5, rm_name = "five" });
        // The two tables left out already stand in the main database with rows, and GetSubModel
        // must keep its handwritten declaration with the extra column.
        foreach (var (name, _, _) in TableMerge.Tables.Where(t => t.Name is not "GetSubModel" and not "RightMenuModel"))
        {
            CreateNamed(name, "kavroi.db");
        }

        // One row for each case: heart exists in both databases, liver only in the package, and an
        // empty text key is passed over. The main table's lung has no counterpart here and must
        // survive.
        Fill("temp.db",
            new GetSubModel { name = "heart", enName = "Heart", chName = "心脏" },
            new GetSubModel { name = "liver", enName = "Liver" },
            new GetSubModel { name = "", enName = "skipped" });
        // For a number key it is the negative value that is passed over: -1 is dropped, while 0
        // counts as a key and arrives as "zero".
        Fill("temp.db", new RightMenuModel { rm_id = -1, rm_name = "skipped" }, new RightMenuModel { rm_id = 0, rm_name = "zero" });

        var progress = new List<float>();
        // The arguments 1 and 2 squeeze this package's own fraction f into the second half of the
        // range, as (1 + f) / 2: 0.1 is reported as 0.55, 0.5 as 0.75 and 0.99 as 0.995.
        Run(TableMerge.merge_package_db(1, 2, progress.Add), progress, out var frames);

        // Five yields take six MoveNext calls, the last returning false, so six reports fit with
        // five frames.
        Assert.Equal(5, frames);
        Assert.Equal([0.55f, 0.65f, 0.75f, 0.825f, 0.9f, 0.995f], progress.Select(p => MathF.Round(p, 4)));

        var subs = All<GetSubModel>("kavroi.db").OrderBy(r => r.name).ToList();
        Assert.Equal(["heart", "liver", "lung"], subs.Select(r => r.name));
        // An update writes the record's empty cells too: the package row was stored with "" as its
        // description, and that replaces the 'd' of the main table.
        Assert.Equal(("Heart", "", "心脏"), (subs[0].enName, subs[0].description, subs[0].chName));
        Assert.Equal("Lung", subs[2].enName);
        raw = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        Assert.Equal("kept", raw.ExecuteScalar<string>("select shipped from GetSubModel where name = ?", "heart"));
        raw.Close();

        Assert.Equal([(0, "zero"), (5, "five")], All<RightMenuModel>("kavroi.db").OrderBy(r => r.rm_id).Select(r => (r.rm_id, r.rm_name)));
    }

    [Fact]
    public void Listed_tables_merge_one_per_frame_and_unknown_names_merge_nothing()
    {
        using var home = new SystemHarness().UseHomeFolders();
        Fill("kavroi.db", new AbInfo { ab_name = "A", submodel_list = "old" });
        Fill("kavroi.db", new GetSubModel { name = "keep" });
        // Three listed rows lead to only two steps, reported below as 1/2 and 2/2. Of the three
        // names only AbInfo matches a table to merge.
        Fill("temp.db", new FixTabs { tab_name = "AbInfo" }, new FixTabs { tab_name = "abinfo; drop table AbInfo" }, new FixTabs { tab_name = "" });
        Fill("temp.db", new AbInfo { ab_name = "A", submodel_list = "heart,lung" });
        Fill("temp.db", new GetSubModel { name = "not listed" });

        var progress = new List<float>();
        var routine = TableMerge.merge_package_db(0, 1, progress.Add);
        Assert.True(routine.MoveNext());
        Assert.Equal([0.5f], progress);
        // The first table's rows can already be read through a separate connection while the
        // routine is still unfinished.
        Assert.Equal("heart,lung", Assert.Single(All<AbInfo>("kavroi.db")).submodel_list);
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal([0.5f, 1f], progress);
        // The package does hold a GetSubModel row, but its list does not name that table, so the
        // main table keeps only its own row.
        Assert.Equal(["keep"], All<GetSubModel>("kavroi.db").Select(r => r.name));
    }

    [Fact]
    public void A_package_is_only_read_the_tables_it_lacks_are_not_made_in_it()
    {
        using var home = new SystemHarness().UseHomeFolders();
        // With all the tables present in the main database, any difference in what gets merged
        // comes from what the package holds.
        foreach (var (name, _, _) in TableMerge.Tables)
        {
            CreateNamed(name, "kavroi.db");
        }

        Fill("temp.db", new GetSubModel { name = "heart", enName = "Heart" });
        Fill("temp.db", new AbInfo { ab_name = "A", submodel_list = "heart" });
        var package = home.HomeRoot + "db/temp.db";
        // Taken once Fill has closed the file. The hash covers every byte, so even an empty table
        // added to the package would change it.
        var before = SHA256.HashData(File.ReadAllBytes(package));

        // The progress callback may be null. This package has no FixTabs table either, and the
        // merge must not add one while looking for it.
        Run(TableMerge.merge_package_db(0, 1, null), [], out _);
        TableMerge.update_RightMenuModel_db("temp.db");

        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(package)));
        Assert.Equal("Heart", Assert.Single(All<GetSubModel>("kavroi.db")).enName);
        Assert.Equal("heart", Assert.Single(All<AbInfo>("kavroi.db")).submodel_list);
        // Opened read-only so that the check itself cannot alter the package.
        var raw = new SQLiteConnection(package, SQLiteOpenFlags.ReadOnly);
        Assert.Equal(["AbInfo", "GetSubModel"], raw.QueryScalars<string>("select name from sqlite_master where type = 'table' order by name"));
        raw.Close();
    }

    [Fact]
    public void Rows_with_absent_keys_and_cells_merge_and_absent_table_names_count_for_progress()
    {
        using var home = new SystemHarness().UseHomeFolders();

        // Neither table declares its key NOT NULL, so rows may carry an absent key.
        var main = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        // SQLite accepts NULL in a varchar primary key that is not declared NOT NULL, and treats
        // NULLs as distinct from each other. The key constraint would therefore not stop a second
        // nameless row; the merge has to find the first one itself.
        main.Execute("create table GetSubModel (name varchar primary key, enName varchar, description varchar, submodelId varchar, chName varchar, partitionName varchar)");
        main.Execute("insert into GetSubModel (name, enName) values ('heart', 'old')");
        main.Close();
        var package = new SQLiteConnection(home.HomeRoot + "db/temp.db");
        package.Execute("create table FixTabs (tab_name varchar primary key)");
        package.Execute("insert into FixTabs values ('GetSubModel'), (null)");
        package.Execute("create table GetSubModel (name varchar primary key, enName varchar, description varchar, submodelId varchar, chName varchar, partitionName varchar)");
        package.Execute("insert into GetSubModel (name, enName, chName) values (null, 'nameless', '无'), ('heart', null, '心'), ('', 'skipped', '')");
        package.Close();

        // The null stays in the list as an entry. That makes two entries, hence the reports of 0.5
        // and 1 below although only one table is merged.
        Assert.Equal(["GetSubModel", null], TableMerge.get_table_list("temp.db"));
        var progress = new List<float>();
        var routine = TableMerge.merge_package_db(0, 1, progress.Add);
        Assert.True(routine.MoveNext());
        Assert.Equal([0.5f], progress);
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal([0.5f, 1f], progress);

        // A second merge of the same package finds the nameless row again instead of adding another.
        TableMerge.update_GetSubModel_db("temp.db");
        var rows = All<GetSubModel>("kavroi.db").OrderBy(r => r.name).ToList();
        // Null sorts first. A NULL cell overwrites what was there, so the enName of heart goes
        // from 'old' to null, while the row with the empty key is absent.
        Assert.Equal([(null, "nameless", "无", null), ("heart", null, "心", null)],
            rows.Select(r => (r.name, r.enName, r.chName, r.description)));
    }

    [Theory]
    [InlineData("nounNo varchar primary key")] // the key as declared: merged in one statement
    [InlineData("nounNo varchar")] // a shipped table that never declared its key: matched row by row
    public void Package_cells_merge_as_the_record_reads_them_whatever_the_main_table_declares(string keyColumn)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var main = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        // Only the key declaration differs between the two cases. In the second one the table has
        // no constraint that would reject another 'A', so matching rests on the merge alone.
        main.Execute("create table GetStructList (" + keyColumn + ", camPos varchar, camParentRot varchar, camParentPos varchar, nounName varchar, rm_list varchar, collection_b varchar, nounType varchar, submodelList varchar, shipped varchar)");
        main.Execute("insert into GetStructList (nounNo, nounName, submodelList, shipped) values ('A', 'old', '{}', 'kept')");
        main.Close();

        // The package lacks two columns and stores a number where a text belongs.
        var package = new SQLiteConnection(home.HomeRoot + "db/temp.db");
        package.Execute("create table GetStructList (nounNo varchar primary key, nounName varchar, nounType varchar, camPos varchar, camParentRot varchar, camParentPos varchar, rm_list varchar)");
        package.Execute("insert into GetStructList (nounNo, nounName, nounType) values ('A', 'new', 7), ('B', null, ''), ('', 'skipped', '')");
        package.Close();

        TableMerge.update_GetStructList_db("temp.db");
        // The repeated run must update both rows in place. A merge that inserted without matching
        // would leave duplicates in the table without a declared key.
        TableMerge.update_GetStructList_db("temp.db");

        var rows = All<GetStructList>("kavroi.db").OrderBy(r => r.nounNo).ToList();
        // Columns the package lacks, submodelList and collection_b, arrive as "", which even
        // replaces the '{}' of the main table. A NULL in a column the package does have stays
        // null, as in the nounName of B.
        Assert.Equal([("A", "new", "7", "", ""), ("B", null, "", "", "")],
            rows.Select(r => (r.nounNo, r.nounName, r.nounType, r.submodelList, r.collection_b)));
        main = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        Assert.Equal("kept", main.ExecuteScalar<string>("select shipped from GetStructList where nounNo = 'A'"));
        // Asks SQLite for the type of the stored cell, since reading through the record would give
        // the text "7" either way.
        Assert.Equal("text", main.ExecuteScalar<string>("select typeof(nounType) from GetStructList where nounNo = 'A'"));
        main.Close();
    }

    [Fact]
    public void An_absent_key_meets_a_main_table_that_requires_one_as_a_failure_of_that_table()
    {
        using var home = new SystemHarness().UseHomeFolders();
        // The table made from the record refuses a NULL key, unlike the handwritten declarations
        // used in other tests.
        Fill("kavroi.db", new AbInfo { ab_name = "A", submodel_list = "old" });
        var package = new SQLiteConnection(home.HomeRoot + "db/temp.db");
        package.Execute("create table AbInfo (ab_name varchar primary key, submodel_list varchar)");
        package.Execute("insert into AbInfo values ('A', 'new'), (null, 'x')");
        package.Close();

        Assert.ThrowsAny<Exception>(() => TableMerge.update_ab_info_db("temp.db"));
        // The valid row 'A' is not kept on its own: its new value is absent, so one bad row undoes
        // the table's whole merge.
        Assert.Equal("old", Assert.Single(All<AbInfo>("kavroi.db")).submodel_list);
    }

    [Fact]
    public void A_failing_table_is_left_as_it_was_and_the_failure_is_logged_and_raised()
    {
        using var home = new SystemHarness().UseHomeFolders();
        Fill("kavroi.db", new GetStructList { nounNo = "A", nounName = "old a" });

        // The main table has a second unique column; the package's second row breaks it after the
        // first row was already applied.
        var raw = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        raw.Execute("create unique index one_name on GetStructList (nounName)");
        raw.Close();
        Fill("temp.db",
            new GetStructList { nounNo = "A", nounName = "new a" },
            new GetStructList { nounNo = "B", nounName = "new a" });

        Assert.ThrowsAny<Exception>(() => TableMerge.update_GetStructList_db("temp.db"));
        // Row A is back at its old name and B was never added, so the update that had succeeded
        // was rolled back with the failed insert.
        Assert.Equal([("A", "old a")], All<GetStructList>("kavroi.db").Select(r => (r.nounNo, r.nounName)));
        Assert.Contains("merge of table GetStructList from temp.db failed", home.LogText, StringComparison.Ordinal);

        // A table that the main database lacks is an error too; one that the package lacks merges nothing.
        Fill("temp.db", new SignNewInfo { id = "1" });
        var package = home.HomeRoot + "db/temp.db";
        // Hashed after Fill has added SignNewInfo, so the comparison covers only what the failing
        // merge does to the package.
        var before = SHA256.HashData(File.ReadAllBytes(package));
        Assert.ThrowsAny<Exception>(() => TableMerge.update_SignNewInfo_db("temp.db"));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(package)));
        // Neither of these two calls may throw: the first package lacks the table, the second does
        // not exist at all.
        TableMerge.update_noun_no_info_db("temp.db");
        TableMerge.update_noun_no_info_db("missing.db");
        // A SQLite connection opened with its default flags would create an empty file here, so
        // the file's absence shows that a missing package is not brought into being.
        Assert.False(File.Exists(home.HomeRoot + "db/missing.db"));
    }

    // A package is all or nothing: a table that fails late takes back the tables merged before it.
    [Fact]
    public void A_package_whose_later_table_fails_merges_nothing_at_all()
    {
        using var home = new SystemHarness().UseHomeFolders();
        // AbInfo is left out so that it can be declared below with a check that rejects the
        // package's row.
        foreach (var (name, _, _) in TableMerge.Tables.Where(t => t.Name != "AbInfo"))
        {
            CreateNamed(name, "kavroi.db");
        }

        var main = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        main.Execute("create table AbInfo (ab_name varchar primary key not null, submodel_list varchar check (submodel_list <> 'refused'))");
        main.Close();
        Fill("temp.db", new GetSubModel { name = "heart", enName = "Heart" });
        Fill("temp.db", new AbInfo { ab_name = "A", submodel_list = "refused" });

        // The failure surfaces from a MoveNext call inside Run, so the whole routine has to be
        // driven to reach it.
        Assert.ThrowsAny<Exception>(() => Run(TableMerge.merge_package_db(0, 1, null), [], out _));
        // The heart row is valid by itself. It is missing only because AbInfo failed in the same
        // package.
        Assert.Empty(All<GetSubModel>("kavroi.db"));
        Assert.Empty(All<AbInfo>("kavroi.db"));
        Assert.Contains("merge of table AbInfo from temp.db failed, nothing of the package is merged", home.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_bundle_map_keeps_the_first_bundle_of_each_structure()
    {
        using var home = new SystemHarness().UseHomeFolders();
        // The map is static and outlives a test, so entries left by other code would upset the
        // exact comparison below.
        PublicClass.Model_AB_dic.Clear();
        Fill("kavroi.db", new AbInfo { ab_name = "A", submodel_list = "heart,lung" }, new AbInfo { ab_name = "B", submodel_list = "lung,liver, kidney" });
        TableMerge.Model_AB_dic_update("kavroi.db");
        // Lists are split at commas without trimming, so " kidney" keeps its leading space as part
        // of the key. Both bundles name lung, and A, read first, holds it.
        Assert.Equal(
            [("heart", "A"), ("lung", "A"), ("liver", "B"), (" kidney", "B")],
            PublicClass.Model_AB_dic.Select(p => (p.Key, p.Value)));

        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(home.HomeRoot + "db/medical");
        Fill("medical/x.db", new AbInfo { ab_name = "C", submodel_list = "heart,spleen" });
        TableMerge.Model_AB_dic_update("medical/x.db");
        // The second call adds to the existing map instead of rebuilding it: heart stays with A
        // although C lists it too, and only spleen is new.
        Assert.Equal("A", PublicClass.Model_AB_dic["heart"]);
        Assert.Equal("C", PublicClass.Model_AB_dic["spleen"]);
        PublicClass.Model_AB_dic.Clear();
    }

    [Fact]
    public void The_module_merge_goes_one_row_per_frame_by_the_named_property()
    {
        using var home = new SystemHarness().UseHomeFolders();
        Directory.CreateDirectory(home.HomeRoot + "db/medical");
        Fill("kavroi.db", new GetStructList { nounNo = "N1", nounName = "old" }, new GetStructList { nounNo = "N9", nounName = "other" });
        Fill("medical/7.db",
            new GetStructList { nounNo = "N1", nounName = "one" },
            new GetStructList { nounNo = "", nounName = "skipped" },
            new GetStructList { nounNo = "N2", nounName = "two" },
            new GetStructList { nounNo = "N3", nounName = "three" });

        var progress = new List<float>();
        Run(UpdateDb<DbRepository<GetStructList>, GetStructList>.Update_db("medical/7.db", "nounNo", progress.Add), progress, out _);
        // The row without a key takes no share. The other three divide the first 0.9 between them,
        // 0.3 each, and the end is reported as 1.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f], progress.Select(p => MathF.Round(p, 4)));
        Assert.Equal(
            [("N1", "one"), ("N2", "two"), ("N3", "three"), ("N9", "other")],
            All<GetStructList>("kavroi.db").OrderBy(r => r.nounNo).Select(r => (r.nounNo, r.nounName)));

        // By a property that is not the key: the first row with the same text is rewritten.
        Fill("kavroi.db", new AbInfo { ab_name = "X", submodel_list = "same" });
        Fill("medical/7.db", new AbInfo { ab_name = "X", submodel_list = "same" }, new AbInfo { ab_name = "Y", submodel_list = "new" });
        progress.Clear();
        // The package's X finds the main row by the text "same" and rewrites it, while "new"
        // matches nothing, so Y is inserted.
        Run(UpdateDb<DbRepository<AbInfo>, AbInfo>.Update_db("medical/7.db", "submodel_list", progress.Add), progress, out _);
        Assert.Equal(["X", "Y"], All<AbInfo>("kavroi.db").OrderBy(r => r.ab_name).Select(r => r.ab_name));

        progress.Clear();
        // Neither database has a GetSubModel table at this point. The routine still reports its
        // start and its end and yields once.
        Run(UpdateDb<DbRepository<GetSubModel>, GetSubModel>.Update_db("medical/7.db", "name", progress.Add), progress, out var frames);
        Assert.Equal([0f, 1f], progress);
        Assert.Equal(1, frames);
    }

    /// <summary>
    /// Does the table creation of Fill for a record type known only by name. The closed repository
    /// type is built by reflection, and dynamic lets its methods be called without a compile-time
    /// type. The name must be that of a class in Kavro.Startup, otherwise GetType gives null and
    /// MakeGenericType throws.
    /// </summary>
    private static void CreateNamed(string table, string dbName)
    {
        var type = typeof(DbRepository<>).MakeGenericType(typeof(GetSubModel).Assembly.GetType("Kavro.Startup." + table)!);
        dynamic repo = Activator.CreateInstance(type)!;
        repo.DataService(dbName);
        repo.CreateTable();
        repo.Close();
    }
}
