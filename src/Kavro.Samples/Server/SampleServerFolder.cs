using System.Text.Json.Nodes;
using Kavro.Files;

namespace Kavro.Samples;

/// <summary>
/// A folder for <c>kavro serve</c> that brings a device holding the sample package up to date: the
/// refresh of the resource list moves one shared bundle to a new version and adds an update
/// package; the bundle and the package are served from "res/". The package's database replaces the
/// note of one structure (its <c>FixTabs</c> names the table) and it carries one file each for the
/// label and model folders. Written from a package folder, so the served bundle is the package's own.
/// "res/modules/" holds the module resources the launcher downloads (<see cref="SampleModules"/>,
/// the bank package of <see cref="Exam.ExamSample"/> with its web picture), "res/lessons/" the sample
/// lesson (<see cref="Lessons.SampleLesson"/>), "Android_Res_lock/" and "AudioData/" the picture
/// books' content (<see cref="PictureBooks.PictureBookContent"/>); "oj/" holds the class service
/// stand-in's file and the code picture of its joinable class (<see cref="Exam.ClassServiceSample"/>).
/// </summary>
public static class SampleServerFolder
{
    public const string ResourceTable = "api/struct/getPublicFile.json";

    /// <summary>The version of the resource list after the refresh.</summary>
    public const string TableVersion = "2";

    /// <summary>The shared bundle whose version the refresh raises.</summary>
    public const string ChangedBundle = "organs.assetbundle";

    public const string ChangedVersion = "2";

    public const string UpdatePackage = "update_3.4.2.zip";

    /// <summary>The structure whose note the update package replaces, and the new note.</summary>
    public const string UpdatedStructure = "Heart";

    public const string UpdatedNote = "位于胸腔中纵隔内，约三分之二在正中线左侧，是血液循环的动力器官（更新）。";

    /// <summary>The files the package adds to "Android_sign/" and "model/".</summary>
    public const string LabelFile = "sample_labels.txt";

    public const string ModelFile = "sample_models.txt";

    /// <summary>
    /// Writes the folder into <paramref name="folder"/> for the package in <paramref name="packageFolder"/>;
    /// the rows point at <paramref name="contentBaseUrl"/> (ending in "/"), the address of the folder's "res/".
    /// </summary>
    public static void Write(string folder, string packageFolder, string contentBaseUrl)
    {
        var res = Path.Combine(folder, "res");
        Directory.CreateDirectory(res);
        Directory.CreateDirectory(Path.Combine(folder, "api", "struct"));
        var packageDb = Path.Combine(packageFolder, PackageWriter.MainDatabase);

        File.WriteAllBytes(Path.Combine(res, ChangedBundle), WholeBundle(packageFolder, packageDb, ChangedBundle));
        File.WriteAllBytes(Path.Combine(res, UpdatePackage), UpdatePackageBytes(packageDb, Path.Combine(folder, "update-build.db")));
        SampleModules.WriteServed(res, Path.Combine(folder, "module-build.db"));
        Exam.ExamSample.WriteServed(res, contentBaseUrl);
        Exam.ClassServiceSample.Write(folder);
        Lessons.SampleLesson.WriteServed(res);
        Atlases.AtlasSamples.WriteServerFiles(Path.Combine(res, Atlases.AtlasSamples.ServedFolder), Path.Combine(folder, "atlas-build"));
        PictureBooks.PictureBookContent.WriteServed(folder);

        var rows = new JsonArray();
        var id = 0;
        foreach (var row in SampleDatabase.Rows<CommonAssetLib>(packageDb))
        {
            id = Math.Max(id, row.id);
            var version = row.ab_name == ChangedBundle ? ChangedVersion : row.version;
            rows.Add(Row(row.id, row.ab_name, contentBaseUrl + row.ab_name, version, row.type));
        }

        rows.Add(Row(id + 1, UpdatePackage, contentBaseUrl + UpdatePackage, "1", "update"));
        var answer = new JsonObject { ["msg"] = "ok", ["code"] = 200, ["List"] = rows, ["maxVersion"] = TableVersion };
        File.WriteAllText(Path.Combine(folder, ResourceTable),
            answer.ToJsonString(RelaxedJson.Indented));
    }

    private static JsonObject Row(int id, string? name, string url, string? version, string? type) => new()
    {
        ["id"] = id,
        ["ab_name"] = name,
        ["url"] = url,
        ["version"] = version,
        ["type"] = type,
        ["platform"] = nameof(asset_platform.android),
    };

    // A stored bundle is its head row followed by its file.
    private static byte[] WholeBundle(string packageFolder, string packageDb, string fileName)
    {
        var head = SampleDatabase.Rows<Abfiles>(packageDb).Single(r => r.file_name == fileName).head;
        return [.. Convert.FromBase64String(head ?? string.Empty), .. File.ReadAllBytes(Path.Combine(packageFolder, fileName))];
    }

    private static byte[] UpdatePackageBytes(string packageDb, string buildDb)
    {
        File.Delete(buildDb);
        try
        {
            var heart = SampleDatabase.Rows<GetSubModel>(packageDb).Single(r => r.name == UpdatedStructure);
            heart.description = UpdatedNote;
            SampleDatabase.Write(buildDb, [heart]);
            SampleDatabase.Write(buildDb, [new FixTabs { tab_name = nameof(GetSubModel) }]);
            return SampleZip.Of([
                (TableMerge.MainDb, File.ReadAllBytes(buildDb)),
                ("ANDROID_SIGN/" + LabelFile, System.Text.Encoding.UTF8.GetBytes("labels of the sample update\n")),
                ("MODEL/" + ModelFile, System.Text.Encoding.UTF8.GetBytes("models of the sample update\n")),
            ]);
        }
        finally
        {
            File.Delete(buildDb);
        }
    }
}
