/*
 * Runs the developer table tools on real SQLite files in a harness home and judges them by what is
 * in the file afterwards and by the console lines. A test first seeds a database, through Seed for
 * mapped rows or Store for raw blobs, then calls one tool, then opens the file anew with Masks,
 * StartupFixture.Rows or Tables. The harness has to come first, since the database paths are built
 * from its HomeRoot. Console checks read one shared list, so a test that runs a tool twice clears
 * it in between.
 */
using System.Text;
using Kavro.Tests.TestSupport;
using SQLite;

namespace Kavro.Tests.Startup;

/// <summary>The developer table tools on real SQLite files: texture blobs, table copies and refreshes, bookmark icons and the blob store.</summary>
public sealed class DeveloperTableToolTests
{
    /// <summary>
    /// Sorted by id so that comparisons do not hang on the order in which SQLite returns the rows.
    /// </summary>
    private static List<texture_mask> Masks(string db) => [.. StartupFixture.Rows<texture_mask>(db).OrderBy(r => r.id)];

    /// <summary>
    /// Makes the table and fills it before the tool under test sees the file. The close stands in a
    /// finally, so a failed insert does not leave the file open behind the test.
    /// </summary>
    private static void Seed<T>(string db, params T[] rows) where T : new()
    {
        var table = new DbRepository<T>();
        table.CreateDb(db);
        try
        {
            table.CreateTable();
            table.InsertAll(rows);
        }
        finally
        {
            table.Close();
        }
    }

    /// <summary>
    /// Keeps the order of logging but drops the kind, so errors and plain lines stand side by side
    /// here.
    /// </summary>
    private static List<string> Lines(SystemHarness h) => [.. h.Console.Select(c => c.Message)];

    [Fact]
    public void Texture_files_are_stored_by_listing_number_and_a_second_run_rewrites_them()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var folder = h.Dir("StartStop");
        h.WriteFile("StartStop/a.png", "first a");
        h.WriteFile("StartStop/b.png", "first b");
        // The expected numbers come from the tool's own listing function: which of a.png and b.png
        // comes first is not assumed, only that row n holds the n-th name.
        var listed = Kavro_DirFiles.GetAllDirInfoFromPath(folder).Select(Path.GetFileName).ToList();
        var db = h.HomeRoot + "db/StartStop.db";

        MakeStaticDBTable<texture_mask>.SetTextureDataToDB(folder, db);
        Assert.Equal(listed.Select((name, i) => (i + 1, name)), Masks(db).Select(r => (r.id, r.name)));
        Assert.Equal("first a", Encoding.UTF8.GetString(Masks(db).Single(r => r.name == "a.png").tex_data!));
        // The whole console is compared, so one extra line would fail too. The 2 is the count of
        // files written above.
        Assert.Equal(
            ["<Color=#00ff00> db路径 ：" + db + " </color>", "<Color=#00ff00> 贴图列表长度 ：2</color>", "写入mask texture 数据成功"],
            Lines(h));

        // Without this the lines of the first run would be mixed into the check of the second.
        h.Console.Clear();
        h.WriteFile("StartStop/b.png", "second b");
        MakeStaticDBTable<texture_mask>.SetTextureDataToDB(folder, db);
        // Still ids 1 and 2 with the same names: the second run rewrote the rows rather than
        // adding 3 and 4.
        Assert.Equal(listed.Select((name, i) => (i + 1, name)), Masks(db).Select(r => (r.id, r.name)));
        Assert.Equal("second b", Encoding.UTF8.GetString(Masks(db).Single(r => r.name == "b.png").tex_data!));
        Assert.Equal(listed.Select(n => "update : " + n), Lines(h).Where(l => l.StartsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_row_of_the_same_name_under_another_number_keeps_its_id_and_gets_the_new_bytes()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var folder = h.Dir("tex");
        h.WriteFile("tex/a.png", "new a");
        h.WriteFile("tex/b.png", "new b");
        var db = h.HomeRoot + "db/t.db";
        var listed = Kavro_DirFiles.GetAllDirInfoFromPath(folder).Select(Path.GetFileName).ToList();

        // Stored the other way round from the listing: rewriting row n would overwrite the other file.
        Seed(db, new texture_mask { id = 1, name = listed[1], tex_data = [1] }, new texture_mask { id = 2, name = listed[0], tex_data = [2] });
        MakeStaticDBTable<texture_mask>.SetTextureDataToDB(folder, db);

        // The file's content ends in the first letter of its name. If the listing is a.png, b.png,
        // row 1 is b.png and must hold "new b", row 2 is a.png and must hold "new a": the row is
        // found by name, and its id stays.
        Assert.Equal([(1, listed[1], "new " + listed[1]![0]), (2, listed[0], "new " + listed[0]![0])],
            Masks(db).Select(r => (r.id, r.name, Encoding.UTF8.GetString(r.tex_data!))));
    }

    [Fact]
    public void An_insert_on_a_taken_number_ends_the_step_with_the_rows_before_it_kept_and_a_subfolder_stores_nothing()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var folder = h.Dir("tex");
        h.WriteFile("tex/a.png", "a");
        h.WriteFile("tex/b.png", "b");
        var first = Path.GetFileName(Kavro_DirFiles.GetAllDirInfoFromPath(folder)[0]);
        var db = h.HomeRoot + "db/t.db";
        // Number 2 is taken by a name the folder lacks, so the second listed file matches no row
        // by name and its insert under 2 collides.
        Seed(db, new texture_mask { id = 2, name = "other.png", tex_data = [9] });

        Assert.Throws<DbRepositoryException>(() => MakeStaticDBTable<texture_mask>.SetTextureDataToDB(folder, db));
        // The first file was stored before the collision and stays: the step is not rolled back as
        // a whole, and the row in the way is not overwritten.
        Assert.Equal([(1, first), (2, "other.png")], Masks(db).Select(r => (r.id, r.name)));
        Assert.DoesNotContain("写入mask texture 数据成功", Lines(h));

        // A folder that holds a folder lists nothing.
        h.Dir("tex/inner");
        h.Console.Clear();
        // A database of its own, so the two rows left in t.db cannot blur the check for an empty
        // table.
        var empty = h.HomeRoot + "db/empty.db";
        MakeStaticDBTable<texture_mask>.SetTextureDataToDB(folder, empty);
        Assert.Empty(Masks(empty));
        Assert.Contains("<Color=#00ff00> 贴图列表长度 ：0</color>", Lines(h));
    }

    [Fact]
    public void A_module_table_is_copied_into_the_main_database_by_key_and_conditions_read_and_rewrite_rows()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var main = h.HomeRoot + "db/kavroi.db";
        Seed(main, new SignNewInfo { id = "1", sm_name = "old" }, new SignNewInfo { id = "3", sm_name = "kept" });
        Seed(h.HomeRoot + "db/module.db", new SignNewInfo { id = "1", sm_name = "new" }, new SignNewInfo { id = "2", sm_name = "added" });

        // Takes a bare file name, looked up in the home's db folder, and copies into kavroi.db
        // there. A name that climbs out of that folder is refused below with ArgumentException.
        MakeStaticDBTable<SignNewInfo>.Update_db_table("module.db");
        // One row for each case of the merge: key 1 is in both and takes the module's values, 2 is
        // only in the module and is added, 3 is only in the main database and is left alone.
        Assert.Equal([("1", "new"), ("2", "added"), ("3", "kept")],
            StartupFixture.Rows<SignNewInfo>(main).OrderBy(r => r.id).Select(r => (r.id, r.sm_name)));
        Assert.Throws<ArgumentException>(() => MakeStaticDBTable<SignNewInfo>.Update_db_table("../outside.db"));

        List<SignNewInfo>? read = null;
        // The callback has run by the time the call returns, which is why read can be used on the
        // next line.
        MakeStaticDBTable<SignNewInfo>.opera_condition(main, rows => read = rows);
        Assert.Equal(3, read!.Count);
        read.ForEach(r => r.description = "seen " + r.id);
        MakeStaticDBTable<SignNewInfo>.update_condition(read, main);
        Assert.Equal(["seen 1", "seen 2", "seen 3"], StartupFixture.Rows<SignNewInfo>(main).OrderBy(r => r.id).Select(r => r.description));

        // A file without the table gets it, empty.
        MakeStaticDBTable<SignNewInfo>.opera_condition(h.HomeRoot + "db/none.db", rows => read = rows);
        Assert.Empty(read);
    }

    [Fact]
    public async Task A_table_is_fetched_from_the_api_server_into_any_file_replacing_or_appending()
    {
        await using var served = await ServedFolder.StartAsync();
        var h = served.Home;
        var db = h.HomeRoot + "db/SignNew.db";
        void Answer(string rows) => served.Serve("api/xml/getTempSignNew.json", Encoding.UTF8.GetBytes("{\"msg\":\"ok\",\"code\":200,\"List\":[" + rows + "]}"));
        // Waits for two things: a request beyond those counted before the call, and no network
        // wait left. The count alone could be met before the answer is stored, and the absence of
        // waits alone before the request has gone out.
        void Fetch(bool append)
        {
            var requests = served.Server.Requests.Count;
            h.Console.Clear();
            MakeStaticDBTable<SignNewInfo>.sign_UpdateTable("v1/app/xml/getTempSignNew", db, append);
            h.StepUntil(() => served.Server.Requests.Count > requests && !NetworkWaits.AnyIn(h.Runtime));
        }

        // No server chosen: nothing is asked.
        MakeStaticDBTable<SignNewInfo>.sign_UpdateTable("v1/app/xml/getTempSignNew", db, false);
        Assert.Empty(served.Server.Requests);
        Assert.Contains(h.Console, c => c.Kind == LogKind.Error && c.Message.Contains("no API server", StringComparison.Ordinal));

        PublicClass.server_ip = served.Server.BaseAddress.ToString();
        Seed(db, new SignNewInfo { id = "0", sm_name = "before" });
        Answer("""{"id":"1","sm_name":"Frontal"}""");
        // Appending keeps the seeded row "before"; the fetch with append false further down leaves
        // just the fetched row.
        Fetch(append: true);
        Assert.Equal(["before", "Frontal"], StartupFixture.Rows<SignNewInfo>(db).Select(r => r.sm_name));
        Assert.Equal("v1/app/xml ：v1/app/xml/getTempSignNew " + db, Lines(h)[0]);
        Assert.Contains("getTempSignNew success", Lines(h));

        Answer("""{"id":"2","sm_name":"Parietal"}""");
        Fetch(append: false);
        Assert.Equal(["Parietal"], StartupFixture.Rows<SignNewInfo>(db).Select(r => r.sm_name));
        Assert.EndsWith("GET /v1/app/xml/getTempSignNew", served.Server.Requests[^1], StringComparison.Ordinal);

        // An answer without rows changes nothing and says no success.
        Answer(string.Empty);
        Fetch(append: false);
        // Even with append false the old row survives: an answer without rows does not empty the
        // table.
        Assert.Equal(["Parietal"], StartupFixture.Rows<SignNewInfo>(db).Select(r => r.sm_name));
        Assert.DoesNotContain("getTempSignNew success", Lines(h));
    }

    [Fact]
    public void Named_bookmark_rows_get_the_icon_of_their_image_and_a_name_without_one_is_logged()
    {
        using var h = new SystemHarness().UseHomeFolders();
        // Four cases: two names with an image, one name without, and one row with no name, which
        // must be neither changed nor logged. The add_time values must differ, as they are the
        // dictionary keys below.
        Seed(h.HomeRoot + "db/kavroi.db",
            new bookmark { add_time = "1", name = "skull", icon = "old" },
            new bookmark { add_time = "2", name = "heart", icon = "old" },
            new bookmark { add_time = "3", name = "lung", icon = "old" },
            new bookmark { add_time = "4", name = string.Empty, icon = "old" });
        var skull = new Texture(3, 2, "skull");
        skull.Fill(new Color(0.2f, 0.4f, 0.6f, 1f));
        // One odd pixel in an image that is not square: swapped sides or a flipped row order would
        // show in the comparison.
        skull.SetPixel(2, 1, new Color(1f, 0f, 0f, 1f));
        var heart = new Texture(2, 2, "heart");
        heart.Fill(new Color(0.8f, 0.1f, 0.1f, 0.5f));

        var tool = new SceneObject("Icons").AddComponent<SaveBase64ToDb>();
        // Set before the first step, because the rows are rewritten by the time that step ends.
        tool.textures = [skull, heart];
        h.Step();

        var rows = StartupFixture.Rows<bookmark>(h.HomeRoot + "db/kavroi.db").ToDictionary(r => r.add_time!);
        foreach (var (key, image) in new[] { ("1", skull), ("2", heart) })
        {
            var icon = Texture.FromBase64(rows[key].icon!)!;
            Assert.Equal((image.Width, image.Height), (icon.Width, icon.Height));
            Assert.Equal(image.Pixels, icon.Pixels);
        }

        Assert.Equal(("old", "old"), (rows["3"].icon, rows["4"].icon));
        Assert.Equal(["not replace lung"], h.Console.Where(c => c.Kind == LogKind.Error).Select(c => c.Message));
    }

    /// <summary>
    /// The structure's name is the sole key, so a test can tell from that key which snapshot it got
    /// back.
    /// </summary>
    private static SceneModelState Snapshot(string structure, float x)
    {
        var state = new SceneModelState
        {
            SceneModelStateDict = new() { [structure] = new modelState { isActive = true, position = new vector3(new Vector3(x, 2, 3)) } },
        };
        return state;
    }

    /// <summary>
    /// Writes past the tool, into a table openNewDb must have made already. A table name cannot be
    /// bound as a parameter and is quoted into the text; the id and blob are bound, so an id such
    /// as it's needs no escaping.
    /// </summary>
    private static void Store(string db, string table, string id, byte[] blob)
    {
        using var connection = new SQLiteConnection(db);
        connection.Execute("insert into \"" + table + "\" (ID, data) values (?, ?)", id, blob);
    }

    [Fact]
    public void The_blob_store_reads_snapshots_back_by_the_largest_number_and_deletes_by_bound_ids()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var tool = new SceneObject("Store").AddComponent<BookMarkTool>();
        tool.openNewDb(nameof(SceneModelState));
        var db = h.HomeRoot + "SceneModelState.db";
        // Opening the database leaves no connection behind; after the reads below there is one,
        // and it lasts until the runtime quits.
        Assert.Null(tool.connection);

        var blob = BookMarkTool.Object2Bytes(Snapshot("Skull", 1));
        Assert.True(blob.Length > 0 && blob[^1] == 0);
        Store(db, "SceneModelState", "9", blob);
        Store(db, "SceneModelState", "10", BookMarkTool.Object2Bytes(Snapshot("Heart", 2)));
        Store(db, "SceneModelState", "it's", BookMarkTool.Object2Bytes(Snapshot("Lung", 3)));

        var all = tool.selectAll<SceneModelState>();
        // Rows come in the order they were stored. Sorted by id as text, "10" would stand before
        // "9" and Heart would come first.
        Assert.Equal(["Skull", "Heart", "Lung"], all.Select(s => s.SceneModelStateDict!.Keys.Single()));
        Assert.Equal(1f, all[0].SceneModelStateDict!["Skull"].position.x);
        Assert.Equal(3, tool.GetDBLength<SceneModelState>());
        Assert.Contains("<color=red>GetDBLength:3</color>", h.Console.Select(c => c.Message));

        // "10" is larger than "9" as a number, though not as text.
        Assert.Equal("Heart", tool.GetWithId<SceneModelState>("SceneModelState").SceneModelStateDict!.Keys.Single());

        // The quote in the id would break a statement built by joining text. The next call passes
        // the number 10 and must match the id stored as the text "10".
        tool.DeleteWithId("SceneModelState", "it's");
        tool.DeleteWithId("SceneModelState", 10);
        Assert.Equal(["Skull"], tool.selectAll<SceneModelState>().Select(s => s.SceneModelStateDict!.Keys.Single()));

        // A table name is one identifier, whatever it holds.
        Assert.Throws<InvalidOperationException>(() => tool.DeletAll("SceneModelState\"; drop table \"Customer"));
        tool.DeletAll("SceneModelState");
        // With the table emptied there is no largest number, and the call throws rather than
        // returning null.
        Assert.Throws<InvalidDataException>(() => tool.GetWithId<SceneModelState>("SceneModelState"));
        Assert.Throws<NotImplementedException>(tool.updateOne);

        // A blob of another record is refused, never made into the type it names.
        Store(db, "Customer", "1", BookMarkTool.Object2Bytes(new vector3(Vector3.One)));
        Assert.ThrowsAny<Exception>(() => tool.GetWithId<SceneModelState>("Customer"));

        Assert.NotNull(tool.connection);
        h.Runtime.Quit();
        Assert.Null(tool.connection);
        // Read after the quit. Customer is still listed, so the table name carrying a drop
        // statement did not run as SQL, and DeletAll removed rows but not its table.
        Assert.Equal(["Customer", "DB_PlayerCommand", "SceneModelState"], Tables(db));
    }

    [Fact]
    public void The_blob_store_works_as_the_first_part_of_a_process_to_open_sqlite()
    {
        // Another test may already have opened SQLite in this process, so only a new one can show
        // that the store manages the first opening itself. The child's output serves as the
        // failure message.
        var (exitCode, output) = FreshProcess.Run(FreshProcess.BlobStoreFirst);

        Assert.True(exitCode == 0, output);
        Assert.Contains("tables made; rows: 0", output);
    }

    private static List<string> Tables(string db)
    {
        using var connection = new SQLiteConnection(db);
        return connection.QueryScalars<string>("select name from sqlite_master where type = 'table' order by name");
    }
}
