using System.Text;
using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// What the installation and update tests share: what an installation left in the persistent root,
/// and a served update for the sample package.
/// </summary>
internal static class UpdateFixture
{
    /// <summary>The text stored in "version.dat", none when it is missing or unreadable.</summary>
    public static string? InstalledVersion(SystemHarness h) => PublicTools.read_version_from_file(h.HomeRoot + DataManager.VersionFileName);

    public static List<Download_Kavro_info> ResourceList(SystemHarness h) => LinkStart.load_download_list_from_file(h.HomeRoot + LinkStart.ResourceListName);

    public static string IntegrityCheck(string database)
    {
        var connection = new SQLite.SQLiteConnection(database);
        try
        {
            return connection.ExecuteScalar<string>("PRAGMA integrity_check");
        }
        finally
        {
            connection.Close();
        }
    }

    // ---- a served update for the sample package ----------------------------------------------

    /// <summary>
    /// The sample's server folder, behind a list whose first server's probe answers with nothing, so
    /// the pick takes the second; the device starts online against it.
    /// </summary>
    public static void ServeSampleUpdate(ServedFolder served)
    {
        StartupFixture.WriteSamplePackage(served.Home.Data);
        CachedSampleServerFolder.Write(served.Root, served.Home.Data, served.Url("res/"));
        served.Serve("dead/v1/app/member/getCode", []);
        served.Serve("api/server-list.json", Encoding.UTF8.GetBytes(
            $$"""{"msg":"ok","code":200,"list":[{"server":"{{served.Url("dead/")}}","name":"first"},{"server":"{{served.Url("")}}","name":"second"}]}"""));
        KavroSettings.ServerListAddress = served.Url(KavroSettings.ServerListPath);
    }

    /// <summary>Adds resource rows to the served refresh answer.</summary>
    public static void AddServedRows(ServedFolder served, params (string Name, string Url, string Version, string Type)[] rows)
    {
        var path = served.Root + SampleServerFolder.ResourceTable;
        var answer = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var list = answer["List"]!.AsArray();
        var id = list.Max(r => (int)r!["id"]!);
        foreach (var (name, url, version, type) in rows)
        {
            list.Add(new JsonObject { ["id"] = ++id, ["ab_name"] = name, ["url"] = url, ["version"] = version, ["type"] = type, ["platform"] = "android" });
        }

        File.WriteAllText(path, answer.ToJsonString());
    }

    /// <summary>An update package without <c>FixTabs</c> (so all mergeable tables go, over five frames) adding one structure's text and its bundle.</summary>
    public static byte[] UpdatePackage(string buildFolder, string structure, string bundle)
    {
        var database = Path.Combine(buildFolder, "package-" + Guid.NewGuid().ToString("N") + ".db");
        Write(database, new GetSubModel { name = structure, chName = "新结构", enName = structure, description = "from the update" });
        Write(database, new AbInfo { ab_name = bundle, submodel_list = structure });
        var bytes = File.ReadAllBytes(database);
        File.Delete(database);
        return ZipFixture.Build([new ZipItem("kavroi.db", bytes), new ZipItem("MODEL/" + structure + ".txt", "model")]);
    }

    private static void Write<T>(string database, T row) where T : new()
    {
        var repository = new DbRepository<T>();
        repository.CreateDb(database);
        try
        {
            repository.CreateTable();
            repository.Insert(row);
        }
        finally
        {
            repository.Close();
        }
    }
}
