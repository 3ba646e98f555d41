/*
 * Exercises DbRepository and the row types stored through it against real SQLite files. Each
 * database test makes its own SystemHarness with home folders, so kavroi.db starts out missing and
 * nothing carries over. A repository is used in a fixed order: DataService or CreateDb opens the
 * file, CreateTable makes or widens the table, rows are written and read, and Close ends it. Where
 * a test must see or upset the file from outside, it opens a plain SQLiteConnection on the same
 * path. The last two tests also cover how colours, camera poses and vectors are read from text.
 */
using System.Text.Json;
using Kavro.Tests.TestSupport;
using SQLite;

namespace Kavro.Tests.Startup;

public class DbRepositoryTests
{
    [Fact]
    public void A_missing_file_is_created_and_a_missing_table_fails_until_created()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<GetSubModel>();
        repo.DataService("kavroi.db");
        Assert.True(File.Exists(home.HomeRoot + "db/kavroi.db"));

        // Opening creates the file but no table, so the first query fails until CreateTable has
        // run.
        var missing = Assert.ThrowsAny<Exception>(() => repo.SelectOne(_ => true));
        Assert.Contains("no such table", missing.Message, StringComparison.Ordinal);

        repo.CreateTable();
        Assert.Null(repo.SelectOne(_ => true));
        repo.Close();
        // A second Close must pass without an error.
        repo.Close();
    }

    // SQLite takes the path the door checked: a FIFO in a database's place is refused at once, as a
    // file that cannot be opened, which is the failure every caller of the repository expects.
    [Fact]
    public void A_FIFO_in_the_place_of_a_database_is_refused_as_a_file_that_cannot_be_opened()
    {
        using var home = new SystemHarness().UseHomeFolders();
        Fifo.Make(home.HomeRoot + "db/kavroi.db");

        var refused = Assert.Throws<SQLiteException>(() => new DbRepository<GetSubModel>().DataService("kavroi.db"));
        // The double slash belongs to the expected text: the message shows the path as the
        // repository joined it, not a normalised one.
        Assert.Equal("Could not open database file: " + home.HomeRoot + "db//kavroi.db (it is not a regular file (a FIFO, a device or a socket stands in its place))", refused.Message);
    }

    [Fact]
    public void Rows_round_trip_with_the_declared_columns_types_and_key()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<CommonAssetLib>();
        repo.DataService("kavroi.db");
        repo.CreateTable();
        repo.Insert(new CommonAssetLib { id = 1, ab_name = "a", url = "u", version = "1", type = "AB", platform = "android" });
        // url is set to null while version, type and platform are left at their defaults, which
        // the read below tells apart.
        repo.Insert(new CommonAssetLib { id = 2, ab_name = "b", url = null });

        // A separate connection reads the schema, so the columns are checked as the file holds
        // them and not as the repository reports them.
        var columns = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        var info = columns.GetTableInfo(nameof(CommonAssetLib));
        Assert.Equal(["id", "ab_name", "url", "version", "type", "platform"], info.Select(c => c.Name));
        Assert.Equal(["integer", "varchar", "varchar", "varchar", "varchar", "varchar"],
            columns.QueryScalars<string>("select type from pragma_table_info(?)", nameof(CommonAssetLib)).Select(t => t.ToLowerInvariant()));
        columns.Close();

        // A NULL cell reads as none, told apart from the empty text.
        var b = repo.SelectOne(r => r.id == 2)!;
        Assert.Equal(("b", null, ""), (b.ab_name, b.url, b.version));

        repo.Update(new CommonAssetLib { id = 2, ab_name = "b2" });
        repo.Update(new CommonAssetLib { id = 99, ab_name = "none" }); // no such row: no change, no error
        repo.Delete(new CommonAssetLib { id = 1 });
        repo.Delete(new CommonAssetLib { id = 42 });
        Assert.Equal(["b2"], repo.Select(_ => true).Select(r => r.ab_name));

        // Row 2 is still there after the deletes, so its key collides; the message of the wrapping
        // exception begins with the inner exception's type name.
        var duplicate = Assert.Throws<DbRepositoryException>(() => repo.Insert(new CommonAssetLib { id = 2 }));
        Assert.StartsWith("SQLite.SQLiteException: UNIQUE constraint failed", duplicate.Message, StringComparison.Ordinal);
        repo.Close();
    }

    [Fact]
    public void InsertAll_is_all_or_nothing()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<AbInfo>();
        repo.DataService("kavroi.db");
        repo.CreateTable();
        repo.Insert(new AbInfo { ab_name = "c", submodel_list = "old" });

        // The colliding "c" comes last, so "a" and "b" have been accepted by the time the insert
        // fails; finding only "c" afterwards shows that they were rolled back.
        var rows = new List<AbInfo> { new() { ab_name = "a" }, new() { ab_name = "b" }, new() { ab_name = "c" } };
        Assert.Throws<DbRepositoryException>(() => repo.InsertAll(rows));
        Assert.Equal(["c"], repo.Select(_ => true).Select(r => r.ab_name));

        // Without the duplicate the same rows go in, and the count is the old row plus two.
        repo.InsertAll(rows.Take(2).ToArray());
        Assert.Equal(3, repo.Select(_ => true).Count());
        repo.Close();
    }

    [Fact]
    public void Reads_tolerate_extra_and_missing_columns_and_CreateTable_adds_columns()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var raw = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        // The table is made by hand with a column the model lacks, extra, and without one it has,
        // enName, which then reads as empty text.
        raw.Execute("create table GetSubModel (name varchar primary key, extra varchar, chName varchar)");
        raw.Execute("insert into GetSubModel values ('heart', 'x', '心脏')");
        raw.Close();

        var repo = new DbRepository<GetSubModel>();
        repo.DataService("kavroi.db");
        var heart = repo.SelectOne(r => r.name == "heart")!;
        Assert.Equal(("心脏", ""), (heart.chName, heart.enName));

        // On an existing table CreateTable adds the missing enName and keeps the row, which the
        // update needs to store its new value.
        repo.CreateTable();
        repo.Update(new GetSubModel { name = "heart", enName = "Heart", chName = "心脏" });
        Assert.Equal("Heart", repo.SelectOne(r => r.name == "heart")!.enName);
        repo.Close();
    }

    [Fact]
    public void A_database_another_connection_holds_locked_fails_as_busy()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<AbInfo>();
        repo.DataService("kavroi.db");
        repo.CreateTable();

        var other = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        // An exclusive transaction keeps every other connection from writing until the rollback,
        // so the insert gives up with a "locked" error.
        other.Execute("begin exclusive");
        var busy = Assert.Throws<DbRepositoryException>(() => repo.Insert(new AbInfo { ab_name = "a" }));
        Assert.Contains("locked", busy.Message, StringComparison.OrdinalIgnoreCase);
        other.Execute("rollback");
        other.Close();

        // The same repository works again once the lock is gone; the failed insert does not spoil
        // its connection.
        repo.Insert(new AbInfo { ab_name = "a" });
        Assert.Equal(0.1, DbRepository<AbInfo>.BusyTimeout.TotalSeconds);
        repo.Close();
    }

    [Fact]
    public void Queries_run_as_sql_and_a_sequence_after_close_fails()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<ErrorQa>();
        // CreateDb takes a full path, whereas DataService takes a name inside the db folder.
        repo.CreateDb(home.HomeRoot + "ErrQa.db");
        repo.CreateTable();
        foreach (var (id, count) in new[] { ("q1", 3), ("q2", 9), ("q3", 1), ("q4", 5) })
        {
            var row = new ErrorQa { id = id, count = count, bankName = "b" };
            repo.Insert(row);
            // pkid is not set above; Insert writes the generated key back into the row object.
            Assert.True(row.pkid > 0);
        }

        var wanted = "b";
        // The counts are 3, 9, 1 and 5, so the two highest are q2 and q4.
        var top = repo.SelectWhere(nameof(ErrorQa.bankName), wanted).OrderByDescending(r => r.count).Take(2).ToList();
        Assert.Equal(["q2", "q4"], top.Select(r => r.id));

        // Select only builds the sequence; the query runs when it is enumerated, which here
        // happens after Close and so fails.
        var lazy = repo.Select(_ => true);
        repo.Close();
        Assert.ThrowsAny<Exception>(() => lazy.ToList());
        Assert.Throws<InvalidOperationException>(() => repo.Update(new ErrorQa()));
        // After Close, Insert wraps the InvalidOperationException in a DbRepositoryException,
        // while Update lets it through bare, so callers must expect both shapes.
        Assert.IsType<InvalidOperationException>(Assert.Throws<DbRepositoryException>(() => repo.Insert(new ErrorQa())).InnerException);
        Assert.Throws<NotImplementedException>(() => ((IRepository<ErrorQa>)repo).Select(_ => true));
    }

    /// <summary>
    /// The second name shows why a check of the first segment is not enough: medical/.. leads back
    /// to db, and the next .. climbs out to the home folder, where outside.db would appear.
    /// </summary>
    [Theory]
    [InlineData("../outside.db")]
    [InlineData("medical/../../outside.db")]
    [InlineData("/tmp/outside.db")]
    public void Database_names_that_leave_the_database_folder_are_refused(string name)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<AbInfo>();
        Assert.Throws<ArgumentException>(() => repo.DataService(name));
        Assert.False(File.Exists(home.HomeRoot + "outside.db"));
        Assert.Contains("database name refused", home.LogText, StringComparison.Ordinal);
    }

    // SQLite's own words name no file; an update merged into a main database that may not be
    // written would say only "attempt to write a readonly database".
    [Fact]
    public void A_write_a_read_only_database_refuses_names_the_file()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var main = home.HomeRoot + "db/kavroi.db";
        // Both databases are filled before the folder is made unwritable, because WriteRow has to
        // create and write them.
        WriteRow(main, new GetSubModel { name = "Heart", chName = "old" });
        WriteRow(home.HomeRoot + "db/temp.db", new GetSubModel { name = "Heart", chName = "new" });
        var expected = "the database " + main + " cannot be written: attempt to write a readonly database";

        using (new UnwritableFolder(main))
        {
            Assert.Equal(expected, Assert.ThrowsAny<Exception>(() => TableMerge.Merge<GetSubModel>("temp.db")).Message);
            var repo = new DbRepository<GetSubModel>();
            // Opening the read-only database succeeds; the failure comes with the write, and must
            // carry the same text as the merge's.
            repo.DataService(TableMerge.MainDb);
            Assert.Equal(expected, Assert.ThrowsAny<Exception>(() => repo.Upsert(new GetSubModel { name = "Lung" })).Message);
            repo.Close();
        }

        // Read after the using block has ended, this shows that the refused merge left the old row
        // as it was.
        Assert.Equal("old", StartupFixture.Rows<GetSubModel>(main).Single().chName);
    }

    /// <summary>
    /// Closes its repository before returning, so no connection of its own is left on the file when
    /// the test goes on to use it.
    /// </summary>
    private static void WriteRow<T>(string database, T row) where T : new()
    {
        var repo = new DbRepository<T>();
        repo.CreateDb(database);
        repo.CreateTable();
        repo.Insert(row);
        repo.Close();
    }

    [Fact]
    public void Keyless_tables_cannot_update_or_delete_and_StartStopPoint_reads_colours_by_name()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var repo = new DbRepository<paizi>();
        repo.DataService("kavroi.db");
        repo.CreateTable();
        repo.Insert(new paizi { name = "n", id = "i" });
        // paizi has no primary key, so there is nothing to pick the row by, and both calls must
        // fail instead of touching rows.
        Assert.ThrowsAny<Exception>(() => repo.Update(new paizi { name = "n" }));
        Assert.Throws<DbRepositoryException>(() => repo.Delete(new paizi { name = "n" }));
        repo.Close();

        // Each channel is divided by 255, so 51 becomes 0.2; the q fields give startCol and the z
        // fields stopCol.
        var good = new StartStopPoint(new StartStopInfo { qr = "255", qg = "0", qb = "128", zr = "0", zg = "51", zb = "255" });
        Assert.Equal(new Vector3(1, 0, 128 / 255f), good.startCol);
        Assert.Equal(new Vector3(0, 0.2f, 1), good.stopCol);
        // A bad number in the start colour leaves both colours zero, although the stop colour's
        // own texts are valid.
        var badOrigin = new StartStopPoint(new StartStopInfo { qr = "255", qg = "x", qb = "1", zr = "255", zg = "255", zb = "255" });
        Assert.Equal((Vector3.Zero, Vector3.Zero), (badOrigin.startCol, badOrigin.stopCol));
        // Here the start colour parses and is kept as (1, 0, 0), and only the stop colour stays
        // zero.
        var badInsertion = new StartStopPoint(new StartStopInfo { qr = "255", qg = "0", qb = "0", zr = "1", zg = "1", zb = "?" });
        Assert.Equal((Vector3.UnitX, Vector3.Zero), (badInsertion.startCol, badInsertion.stopCol));
    }

    [Fact]
    public void Camera_pose_text_keeps_its_member_order_and_reads_any_number_form()
    {
        var pose = new camera_params { camera_pos = new vector3(0, 1.5f, -10) };
        // The two vectors that were never set are written out as zeros, not left out.
        Assert.Equal(
            """{"camera_pos":{"x":0,"y":1.5,"z":-10},"camera_parent_rot":{"x":0,"y":0,"z":0},"camera_parent_pos":{"x":0,"y":0,"z":0}}""",
            pose.ToJson());
        // Exponent, negative and decimal forms are all read, so 1e1 gives 10.
        var read = camera_params.FromJson("""{"camera_pos":{"x":1e1,"y":-0.5,"z":2.0},"camera_parent_rot":{"x":0,"y":90,"z":0},"camera_parent_pos":{"x":0,"y":0,"z":0}}""")!;
        Assert.Equal((10f, -0.5f, 2f, 90f), (read.camera_pos.x, read.camera_pos.y, read.camera_pos.z, read.camera_parent_rot.y));
        // Blank text gives null and not an exception, so callers need to check for it.
        Assert.Null(camera_params.FromJson("  "));

        // Read strictly, as every outside JSON text is: a repeated member or an unpaired surrogate is an error, not a guess.
        Assert.Throws<JsonException>(() => camera_params.FromJson("""{"camera_pos":{"x":1,"y":0,"z":0},"camera_pos":{"x":2,"y":0,"z":0}}"""));
        Assert.Throws<JsonException>(() => camera_params.FromJson("""{"camera_pos":{"x":1,"y":0,"z":0},"note":"\ud800"}"""));

        // VectorText keeps one decimal, turning 1.24 into 1.2 and -3.46 into -3.5, so reading the
        // text back gives the rounded vector and not the one it came from.
        var column = GetStructList.VectorText(new Vector3(1.24f, 0, -3.46f));
        Assert.Equal("(1.2, 0.0, -3.5)", column);
        Assert.Equal(new Vector3(1.2f, 0, -3.5f), PublicTools.Str2Vector3(column));
    }
}
