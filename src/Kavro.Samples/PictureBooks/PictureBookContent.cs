using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kavro.Files;
using Kavro.Scenes;
using Kavro.Modules;
using Kavro.Samples.Body;

namespace Kavro.Samples.PictureBooks;

/// <summary>
/// The sample picture books: three books (massage "tuina", bone setting "gushang", herbs
/// "zhongcaoyao") with a page or two each. The shipped data brings "StreamingAssets.zip" (the
/// seed: the bundle folder with the manifest, the record files and a package list one version
/// behind the server's) and "ServerConfig.txt" naming the content server; the server folder
/// (<see cref="WriteServed"/>) brings the content: the package list, the record files, the
/// manifest and every bundle scrambled with the framework's key, and the massage page's narration.
/// The server has one bundle the seed does not know (the liquorice herb) and the herb record that
/// names it.
/// </summary>
public sealed class PictureBookContent : ISampleContent
{
    public const string ContentFolder = "Android_Res_lock";
    public const string AudioFolder = "AudioData";
    public const string Archive = "StreamingAssets.zip";
    public const string ConfigFile = "ServerConfig.txt";
    public const string PackageList = "TCMData.xml";

    public const string MassagePage = "P 94";
    public const string MassageModel = "tuina_P94";
    public const string BonePage = "P12";
    public const string BoneModel = "gushang_P12";
    public const string GinsengPage = "Ren Shen";
    public const string GinsengModel = "renshen";
    public const string LiquoricePage = "Gan Cao";
    public const string LiquoriceModel = "gancao";
    public const string SharedBundle = "body_shared";

    /// <summary>The bundle the seed's list and manifest do not have yet.</summary>
    public const string NewBundle = LiquoriceModel;

    /// <summary>The narration: silent MPEG frames, about two seconds.</summary>
    public static byte[] Narration => Pronunciations.Mp3(80);

    public void AddTo(PackageWriter package)
    {
        package.AddShippedFile(ConfigFile, Encoding.UTF8.GetBytes(new Uri(package.Options.ContentBaseUrl).GetLeftPart(UriPartial.Authority)));
        package.AddShippedFile(Archive, Seed());
    }

    /// <summary>The content server's part of a <c>kavro serve</c> folder: the content folder and the narration.</summary>
    public static void WriteServed(string folder)
    {
        foreach (var (path, bytes) in ServedFiles())
        {
            var file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    /// <summary>Every served file by its path below the folder.</summary>
    public static List<(string Path, byte[] Bytes)> ServedFiles()
    {
        var bundles = Bundles(includeNew: true);
        var records = Records(includeNew: true);
        var files = new List<(string, byte[])>();
        foreach (var (name, bytes) in bundles)
        {
            files.Add((ContentFolder + "/AssetBundle/" + name, bytes));
        }

        foreach (var (name, text) in records)
        {
            files.Add((ContentFolder + "/AssetRecord/" + name + ".txt", Encoding.UTF8.GetBytes(text)));
        }

        files.Add((ContentFolder + "/" + PackageList, Encoding.UTF8.GetBytes(List(bundles, records, server: true))));
        files.Add((ContentFolder + "/Video/extras.zip", Seed()));
        files.Add((AudioFolder + "/tuina/" + MassagePage + ".mp3", Narration));
        return files;
    }

    /// <summary>The shipped seed archive: the manifest as the seed knew it, the record files and the seed's package list.</summary>
    public static byte[] Seed()
    {
        var bundles = Bundles(includeNew: false);
        var records = Records(includeNew: false);
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Entry(zip, "AssetBundle/AssetBundle", bundles.Single(b => b.Name == IPathTools.BundleFolder).Bytes);
            foreach (var (name, text) in records)
            {
                Entry(zip, "AssetRecord/" + name + ".txt", Encoding.UTF8.GetBytes(text));
            }

            Entry(zip, PackageList, Encoding.UTF8.GetBytes(List(bundles, records, server: false)));
        }

        return buffer.ToArray();
    }

    private static void Entry(ZipArchive zip, string path, byte[] bytes)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>The record files by scene name + "Record".</summary>
    public static List<(string Name, string Text)> Records(bool includeNew) =>
    [
        ("PublishRecord", Record(("BookInfo", "bookinfo"), (GameObjectController.MaterialsKey, "materials_transparent"))),
        ("tuinaRecord", Record((MassageModel, "tuina_p94"))),
        ("gushangRecord", Record((BoneModel, "gushang_p12"))),
        ("zhongcaoyaoRecord", includeNew
            ? Record((GinsengModel, GinsengModel), (GinsengModel + LoadZhongCaoYao.SectionSuffix, GinsengModel + "_section"), (LiquoriceModel, LiquoriceModel))
            : Record((GinsengModel, GinsengModel), (GinsengModel + LoadZhongCaoYao.SectionSuffix, GinsengModel + "_section"))),
    ];

    private static string Record(params (string Key, string Bundle)[] entries) =>
        entries.Length + "\n" + string.Join("", entries.Select(e => e.Key + " " + e.Bundle + "\n"));

    /// <summary>Every bundle by its name, scrambled as served, and the plain manifest "AssetBundle" last.</summary>
    public static List<(string Name, byte[] Bytes)> Bundles(bool includeNew)
    {
        var types = ShippedComponents.Create();
        BundleWriter New(string name) => new(name) { ComponentTypes = types };
        var built = new List<(string Name, string[] Dependencies, BundleWriter Writer)>
        {
            ("bookinfo", [], Catalogue(New("bookinfo"))),
            ("materials_transparent", [], Materials(New("materials_transparent"))),
            (SharedBundle, [], New(SharedBundle).AddTexture("skin", new Texture(4, 4, "skin"))),
            ("tuina_p94", [SharedBundle], New("tuina_p94").AddPrefab(PictureBookModels.Massage(MassageModel), MassageModel)),
            ("gushang_p12", [SharedBundle], New("gushang_p12").AddPrefab(
                PictureBookModels.BoneSetting(BoneModel, GameObjectController.BoneMaterial, GameObjectController.FlashMaterial), BoneModel)),
            (GinsengModel, [], New(GinsengModel).AddPrefab(PictureBookModels.Ginseng(GinsengModel), GinsengModel)),
            (GinsengModel + "_section", [], New(GinsengModel + "_section").AddPrefab(
                PictureBookModels.GinsengSection(GinsengModel + LoadZhongCaoYao.SectionSuffix), GinsengModel + LoadZhongCaoYao.SectionSuffix)),
        };
        if (includeNew)
        {
            built.Add((LiquoriceModel, [], New(LiquoriceModel).AddPrefab(PictureBookModels.Liquorice(LiquoriceModel), LiquoriceModel)));
        }

        var manifest = new BundleWriter(IPathTools.BundleFolder);
        var bundles = new List<(string, byte[])>();
        foreach (var (name, dependencies, writer) in built)
        {
            foreach (var d in dependencies)
            {
                writer.AddDependency(d);
            }

            var bytes = writer.ToBytes();
            manifest.AddManifestEntry(name, dependencies, BundleWriter.HashOf(bytes));
            bundles.Add((name, MyStream.Encypt(bytes)));
        }

        bundles.Add((IPathTools.BundleFolder, manifest.ToBytes()));
        return bundles;
    }

    private static BundleWriter Catalogue(BundleWriter writer) => writer
        .AddData("tuina", new BookInfo { bookName = "tuina", pics = [Page("94", "腰背部按压法", MassagePage, MassageModel)] })
        .AddData("gushang", new BookInfo { bookName = "gushang", pics = [Page("12", "桡骨远端骨折手法复位", BonePage, BoneModel)] })
        .AddData("zhongcaoyao", new BookInfo
        {
            bookName = "zhongcaoyao",
            pics = [Page("1", "人参", GinsengPage, GinsengModel), Page("2", "甘草", LiquoricePage, LiquoriceModel)],
        });

    private static PicData Page(string index, string des, string picName, string model) => new() { index = index, des = des, picName = picName, modelName = model };

    private static BundleWriter Materials(BundleWriter writer)
    {
        static Material Look(string name, Color color, bool translucent) => new("Standard", name)
        {
            Color = translucent ? color with { A = 0.3f } : color,
            AlphaMode = translucent ? MaterialAlphaMode.Blend : MaterialAlphaMode.Opaque,
        };

        return writer
            .AddMaterial(GameObjectController.BoneMaterial, Look(GameObjectController.BoneMaterial, PictureBookModels.BoneColor, false))
            .AddMaterial(GameObjectController.BoneMaterialTranslucent, Look(GameObjectController.BoneMaterialTranslucent, PictureBookModels.BoneColor, true))
            .AddMaterial(GameObjectController.FlashMaterial, Look(GameObjectController.FlashMaterial, PictureBookModels.FlashColor, false))
            .AddMaterial(GameObjectController.FlashMaterialTranslucent, Look(GameObjectController.FlashMaterialTranslucent, PictureBookModels.FlashColor, true));
    }

    /// <summary>
    /// The package list: the record files (the herb record at version 2 on the server, 1 in the
    /// seed), the manifest and every bundle at the MD5 of its file, and on the server an archive
    /// entry, which no update fetches.
    /// </summary>
    private static string List(List<(string Name, byte[] Bytes)> bundles, List<(string Name, string Text)> records, bool server)
    {
        var list = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<TCMData>\n  <Packages>\n");
        foreach (var (name, _) in records)
        {
            var version = server && name == "zhongcaoyaoRecord" ? "2" : "1";
            list.Append($"    <Package Name=\"{name}\" SavePath=\"AssetRecord\" DownLoadPath=\"AssetRecord\" Version=\"{version}\" PackageType=\".txt\" />\n");
        }

        foreach (var (name, bytes) in bundles)
        {
            list.Append($"    <Package Name=\"{name}\" SavePath=\"AssetBundle\" DownLoadPath=\"AssetBundle\" Version=\"{Md5(bytes)}\" PackageType=\"\" />\n");
        }

        if (server)
        {
            list.Append("    <Package Name=\"extras\" SavePath=\"Video\" DownLoadPath=\"Video\" Version=\"1\" PackageType=\".zip\" />\n");
        }

        return list.Append("  </Packages>\n</TCMData>\n").ToString();
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
