/*
 * Runs CacheOption against a local content server and checks what it asks for, what it writes and
 * what it leaves alone when something fails. Served starts the server and fills the main database,
 * Answer sets the next reply, and Refresh starts the request and steps the runtime until it has
 * finished. Names and HeldVersion then read the table and its recorded version through connections
 * of their own. The count of finished refreshes lives in the static PublicClass, so Served has to
 * run first in each test to reset it.
 */
using System.Text;
using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>The refresh of the resource table by version against the content server.</summary>
public sealed class TableRefreshTests
{
    /// <summary>
    /// Replies are stored under this path, while the refresh asks for v1/app/struct/getPublicFile.
    /// </summary>
    private const string Api = "api/struct/getPublicFile.json";

    private static async Task<ServedFolder> Served(params CommonAssetLib[] local)
    {
        var served = await ServedFolder.StartAsync();
        // Static state outlives a test. The checks below rely on data_list_count starting at 0, so
        // that one refresh gives 1.
        PublicClass.InitStaticData();
        PublicClass.kavro_db_path = served.Home.HomeRoot + "db/";
        Rows<CommonAssetLib>(repository =>
        {
            repository.CreateTable();
            repository.InsertAll(local);
        });
        return served;
    }

    /// <summary>
    /// The rows are passed as bare JSON objects joined by commas, without the surrounding brackets,
    /// and the version is sent as a string.
    /// </summary>
    private static void Answer(ServedFolder served, string rows, string version) =>
        served.Serve(Api, Encoding.UTF8.GetBytes("{\"msg\":\"ok\",\"code\":200,\"List\":[" + rows + "],\"maxVersion\":\"" + version + "\"}"));

    private static void Refresh(ServedFolder served)
    {
        // Counted before the refresh starts. Without it the wait could end at once, because no
        // network wait is pending before the request goes out.
        var requests = served.Server.Requests.Count;
        new CacheOption<CommonAssetLib>().setCache(served.Url("v1/app/struct/getPublicFile"));
        served.Home.StepUntil(() => served.Server.Requests.Count > requests && !NetworkWaits.AnyIn(served.Home.Runtime));
    }

    /// <summary>
    /// Opens and closes the main database around each use, also when the callback throws, so that
    /// the tests hold no connection to it while a refresh writes. The callback must finish its
    /// reading before it returns.
    /// </summary>
    private static T Rows<T>(Func<DbRepository<CommonAssetLib>, T> read)
    {
        var repository = new DbRepository<CommonAssetLib>();
        repository.DataService("kavroi.db");
        try
        {
            return read(repository);
        }
        finally
        {
            repository.Close();
        }
    }

    /// <summary>
    /// T appears in no parameter here, so the compiler cannot infer it and the caller has to name
    /// it, as Served does. The inner lambda returns a value, which selects the overload above.
    /// </summary>
    private static void Rows<T>(Action<DbRepository<CommonAssetLib>> write) => Rows(r =>
    {
        write(r);
        return 0;
    });

    private static List<string?> Names() => Rows(r => r.Select(_ => true).Select(x => x.ab_name).ToList());

    /// <summary>
    /// Gives null when no version was ever recorded. It creates the version table if that is
    /// missing, so that the query can run, which means that calling it may write to the main
    /// database.
    /// </summary>
    private static string? HeldVersion()
    {
        var repository = new DbRepository<TableVersions>();
        repository.DataService("kavroi.db");
        try
        {
            repository.CreateTable();
            return repository.SelectOne(r => r.table_name == nameof(CommonAssetLib))?.version;
        }
        finally
        {
            repository.Close();
        }
    }

    private static CommonAssetLib Row(int id, string name) => new() { id = id, ab_name = name, url = "http://x/" + name, version = "1", type = "AB", platform = "android" };

    [Fact]
    public async Task The_first_refresh_sends_minus_one_and_a_later_one_the_version_it_recorded()
    {
        await using var served = await Served(Row(1, "old"));
        // The second row has its id as a string and its version as a number, the reverse of the
        // first, and both forms must be accepted.
        Answer(served, """{"id":1,"ab_name":"heart","version":"3"},{"id":"2","ab_name":"lung","version":4}""", "12");

        Refresh(served);
        Assert.EndsWith("?Version=-1&UpdateUrlUuid=&device=kavro-device-0001&os=android&level=2&softVersion=3.4.0", served.Server.Requests[^1], StringComparison.Ordinal);
        // The local row "old" is gone: the answer replaces the table's contents and is not merged
        // into them.
        Assert.Equal(["heart", "lung"], Names());
        Assert.Equal("12", HeldVersion());
        Assert.Equal(1, PublicClass.data_list_count);
        Assert.Contains(served.Home.Console, c => c.Message == "============读取数据库缓存更新，从远程拉取数据，更新版本号=================== ");

        // The server already sent version 12: an empty list keeps the table and still counts.
        Refresh(served);
        Assert.Contains("?Version=12&", served.Server.Requests[^1], StringComparison.Ordinal);
        Assert.Equal(["heart", "lung"], Names());
        Assert.Equal(2, PublicClass.data_list_count);
        Assert.Contains(served.Home.Console, c => c.Message == "Struct List data is null ");
        // The device id is part of the request address, yet neither the log nor the console may
        // show it.
        Assert.DoesNotContain("kavro-device-0001", served.Home.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain(served.Home.Console, c => c.Message.Contains("kavro-device-0001", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refresh_that_fails_part_way_keeps_the_old_table_and_its_version()
    {
        await using var served = await Served(Row(1, "old"), Row(2, "older"));
        Answer(served, """{"id":1,"ab_name":"heart"}""", "5");
        Refresh(served);
        Assert.Equal("5", HeldVersion());

        // Two rows of one key: the insert fails, and the table and version roll back together.
        Answer(served, """{"id":7,"ab_name":"a"},{"id":7,"ab_name":"b"}""", "6");
        Refresh(served);
        Assert.Equal(["heart"], Names());
        Assert.Equal("5", HeldVersion());
        // A refresh whose write fails is still counted, unlike the server error further down.
        Assert.Equal(2, PublicClass.data_list_count);
        Assert.Contains("refresh of CommonAssetLib failed, the table and its version in " + served.Home.HomeRoot + "db/kavroi.db are unchanged: UNIQUE constraint failed", served.Home.LogText, StringComparison.Ordinal);
        // Stack trace lines begin this way, so the log may hold the message but no trace.
        Assert.DoesNotContain("   at ", served.Home.LogText, StringComparison.Ordinal);

        // An answer that is no envelope is not counted and changes nothing.
        served.Server.AddFault("getPublicFile", ServerFault.ServerError);
        Refresh(served);
        Assert.Equal((2, "5"), (PublicClass.data_list_count, HeldVersion()));
        Assert.Equal(["heart"], Names());
    }

    // SQLite's words name no file: the line says which one may not be written. A database that has
    // never recorded a version is still asked for, from the start.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_refresh_into_a_read_only_main_database_keeps_it_and_names_it(bool versioned)
    {
        await using var served = await Served(Row(1, "heart"));
        if (versioned)
        {
            Answer(served, """{"id":1,"ab_name":"heart"}""", "5");
            Refresh(served);
        }

        var main = served.Home.HomeRoot + "db/kavroi.db";
        // The versioned case has already counted one refresh and the other none, so the check
        // below compares with this value.
        var counted = PublicClass.data_list_count;
        Answer(served, """{"id":2,"ab_name":"lung"}""", "6");
        // The file can be written again once this block ends. The checks must come after it,
        // because HeldVersion may create a table.
        using (new UnwritableFolder(main))
        {
            Refresh(served);
        }

        Assert.Contains("?Version=" + (versioned ? "5" : "-1") + "&", served.Server.Requests[^1], StringComparison.Ordinal);
        Assert.Equal(["heart"], Names());
        Assert.Equal(versioned ? "5" : null, HeldVersion());
        Assert.Equal(counted + 1, PublicClass.data_list_count);
        Assert.Contains("refresh of CommonAssetLib failed, the table and its version in " + main + " are unchanged: attempt to write a readonly database",
            served.Home.LogText, StringComparison.Ordinal);
    }

    // Reading the version the device holds writes nothing: with no main database the refresh asks
    // from the start, and an answer that brings no rows leaves no empty database behind.
    [Fact]
    public async Task A_refresh_without_a_main_database_asks_from_the_start_and_does_not_make_one()
    {
        await using var served = await Served();
        var main = served.Home.HomeRoot + "db/kavroi.db";
        // Served has just created this file along with its table, so it can only be removed
        // afterwards.
        File.Delete(main);
        served.Server.AddFault("getPublicFile", ServerFault.ServerError);

        Refresh(served);

        Assert.Contains("?Version=-1&", served.Server.Requests[^1], StringComparison.Ordinal);
        // Checked on the disk alone, since Names or HeldVersion would open the database and could
        // create the file themselves.
        Assert.False(File.Exists(main));
    }

    [Fact]
    public async Task A_table_tool_writes_the_answer_into_any_database_replacing_or_appending()
    {
        await using var served = await Served();
        var file = served.Home.HomeRoot + "tools/lib.db";
        Directory.CreateDirectory(served.Home.HomeRoot + "tools");
        Answer(served, """{"id":1,"ab_name":"heart"}""", "3");

        // Waits in the same way as Refresh, but calls the method that takes a file path and an
        // append flag.
        void Write(bool append)
        {
            var requests = served.Server.Requests.Count;
            new CacheOption<CommonAssetLib>().setCache_dbPath(served.Url("v1/app/struct/getPublicFile"), file, append);
            served.Home.StepUntil(() => served.Server.Requests.Count > requests && !NetworkWaits.AnyIn(served.Home.Runtime));
        }

        Write(append: false);
        Answer(served, """{"id":2,"ab_name":"lung"}""", "4");
        Write(append: true);
        Assert.Equal(["heart", "lung"], StartupFixture.Rows<CommonAssetLib>(file).Select(r => r.ab_name));
        // The server still gives the row with id 2 that the table already holds. Writing it again
        // works because the old rows are removed first, which also takes heart away.
        Write(append: false);
        Assert.Equal(["lung"], StartupFixture.Rows<CommonAssetLib>(file).Select(r => r.ab_name));
        // The request ends at the path with no query, so this route sends no version.
        Assert.EndsWith("GET /v1/app/struct/getPublicFile", served.Server.Requests[^1], StringComparison.Ordinal);
        // Writing to another file leaves the main database's bookkeeping alone: no refresh is
        // counted and no version is recorded.
        Assert.Equal(0, PublicClass.data_list_count);
        Assert.Null(HeldVersion());
    }
}
