using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// The one table of checks: a kind known from a name in one place, and one answer per kind and depth
/// whatever road the file came by (the shipped package, a download, an archive's file).
/// </summary>
public sealed class FileChecksTests
{
    public static TheoryData<string, DownloadKind> Names => new()
    {
        { "db/medical/SA0501001.db", DownloadKind.Database },
        { "organs.assetbundle", DownloadKind.Bundle },
        { "Anim_Timeline/MA0101001_1.timeline", DownloadKind.Bundle },
        { "MarkBone/markmodel", DownloadKind.Bundle },
        { "/home/device/Android_sign/bonetex.android", DownloadKind.Bundle },
        { "AssetBundle/AssetBundle", DownloadKind.Bundle },
        { "extra/notes.zip", DownloadKind.Archive },
        { "qa/EX0101001_1/exam/banks/EX0101001.xml", DownloadKind.Document },
        { "microlesson/KJ0101001_1/2/bg.PNG", DownloadKind.Picture },
        { "photo.jpeg", DownloadKind.Picture },
        { "Skull.MP3", DownloadKind.Sound },
        { "voice/long.wav", DownloadKind.Sound },
        { "AssetRecord/tuinaRecord.txt", DownloadKind.Plain },
        { "folder.db/readme", DownloadKind.Plain },
        { "Other/AssetBundle", DownloadKind.Plain },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_kind_is_known_from_the_name_in_one_place(string name, DownloadKind kind)
    {
        Assert.Equal(kind, FileChecks.KindOf(name));
        Assert.Equal(kind, DownloadVerification.KindOf(name));
    }

    // A PNG cut short: the package leaves it out, a download is refused, an archive leaves it out,
    // each naming it in the same words.
    [Fact]
    public void A_picture_cut_short_gets_one_answer_on_every_road()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var png = new Texture(64, 48).ToPng();
        var path = home.Dir("module") + "cut.png";
        File.WriteAllBytes(path, png[..(png.Length / 2)]);

        var answer = FileChecks.Why(DownloadKind.Picture, CheckDepth.Install, path);
        Assert.StartsWith("it is cut short: it holds ", answer, StringComparison.Ordinal);
        Assert.Equal(answer, MediaHeads.WhyNotPicture(path));
        Assert.Equal(answer, DownloadVerification.WhyRefused(path, DownloadVerification.KindOf(path)));
        Assert.Equal("it fails the check of a picture: " + answer, DownloadVerification.WhyEntryLeftOut(path, "exam/media/cut.png"));
        Assert.Null(DownloadVerification.WhyEntryRefused(path, "exam/media/cut.png"));
    }

    public static TheoryData<string, string?> BundleForms => new()
    {
        { "plain", null },
        { "scrambled with the topic bundle key", null },
        { "scrambled with the bundle key", null },
        { "cut short", "not a bundle: " },
        { "garbage", Kavro.Files.BundleForms.NoForm },
    };

    // A bundle gets one answer whatever road it came by: a download, a module archive's file and the
    // package's check (the table's own answer) take it in the form its first bytes show, and a
    // launch's look at its head agrees with them.
    [Theory]
    [MemberData(nameof(BundleForms))]
    public void A_bundle_gets_one_answer_on_every_road(string form, string? refused)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var plain = new BundleWriter("organs").AddPrefab(new SceneObject("Heart")).ToBytes();
        var bytes = form switch
        {
            "plain" => plain,
            "scrambled with the topic bundle key" => Scrambled(plain, KavroSettings.TopicBundleScrambleKey),
            "scrambled with the bundle key" => Scrambled(plain, KavroSettings.BundleScrambleKey),
            "cut short" => plain[..(plain.Length / 2)],
            _ => "no bundle at all, though named one"u8.ToArray(),
        };
        var path = home.Dir("module") + "organs.assetbundle";
        File.WriteAllBytes(path, bytes);

        var answer = FileChecks.Why(DownloadKind.Bundle, CheckDepth.Install, path);
        if (refused is null)
        {
            Assert.Null(answer);
        }
        else
        {
            Assert.StartsWith(refused, answer, StringComparison.Ordinal);
        }

        Assert.Equal(answer, DownloadVerification.WhyRefused(path, DownloadVerification.KindOf(path)));
        Assert.Equal(answer, DownloadVerification.WhyEntryRefused(path, "module/organs.assetbundle"));
        Assert.Equal(form == "garbage", FileChecks.Why(DownloadKind.Bundle, CheckDepth.Launch, path) is not null);
    }

    public static TheoryData<string, string, string?> HeldByName => new()
    {
        { "Anim_Timeline/MA0101001_1.timeline", "a model's bundle", "it holds no timeline \"" + FileChecks.MotionTimelineAsset + "\", which the motion plays" },
        { FileChecks.BookManifest, "a model's bundle", "it holds no AssetBundleManifest: it is no manifest of the picture books" },
        { FileChecks.BookManifest, "a manifest", null },
        { "organs.assetbundle", "a model's bundle", null },
    };

    // Another bundle of the kind sent for a file whose reader takes one asset of it reads whole: the
    // table tells it by the name the file is installed under, the same on a download, in a module
    // archive and for a temporary copy of either.
    [Theory]
    [MemberData(nameof(HeldByName))]
    public void What_a_bundle_s_reader_takes_is_the_table_s_answer_by_its_name(string name, string content, string? refused)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var bytes = content == "a manifest"
            ? new BundleWriter("AssetBundle").AddManifestEntry("tuina", [], string.Empty).ToBytes()
            : new BundleWriter("organs").AddPrefab(new SceneObject("Heart")).ToBytes();
        var temporary = home.Dir("downloads") + "download.part";
        File.WriteAllBytes(temporary, bytes);

        var answer = FileChecks.Why(DownloadKind.Bundle, CheckDepth.Install, temporary, name: name);
        if (refused is null)
        {
            Assert.Null(answer);
        }
        else
        {
            Assert.StartsWith(refused, answer, StringComparison.Ordinal);
        }

        Assert.Equal(answer, DownloadVerification.WhyRefused(temporary, FileChecks.KindOf(name), name: name));
        Assert.Equal(answer, DownloadVerification.WhyEntryRefused(temporary, name));
    }

    public static TheoryData<string, string, string?> ReadByTheirReaders => new()
    {
        { "AssetRecord/tuinaRecord.txt", "1\ntuina tuina.assetbundle\n", null },
        { "AssetRecord/tuinaRecord.txt", "2\ntuina tuina.assetbundle\n", "the record names 2 bundles and holds 1" },
        { "AssetRecord/tuinaRecord.txt", "a sound, not a record", "the record's count is not a number: " },
        { "TCMData.xml", "<Packages>", "not an XML document: " },
        { "TCMData.xml", "<Root/>", "the package list has no Packages element" },
        { "TCMData.xml", "<Root><Packages/></Root>", null },
        { "notes/readme.txt", "a sound, not a record", null },
    };

    // The picture books' record files and package list are held to their readers on every road, by
    // the name the file is installed under, as the composition joined them to the table.
    [Theory]
    [MemberData(nameof(ReadByTheirReaders))]
    public void A_file_whose_reader_stands_above_the_files_is_held_to_it_by_the_table(string name, string text, string? refused)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var temporary = home.Dir("downloads") + "download.part";
        File.WriteAllText(temporary, text);

        var answer = FileChecks.Why(FileChecks.KindOf(name), CheckDepth.Install, temporary, name: name);
        if (refused is null)
        {
            Assert.Null(answer);
        }
        else
        {
            Assert.StartsWith(refused, answer, StringComparison.Ordinal);
        }

        Assert.Equal(answer, DownloadVerification.WhyRefused(temporary, FileChecks.KindOf(name), name: name));
    }

    private static byte[] Scrambled(byte[] bytes, byte key)
    {
        return [.. bytes.Select(b => (byte)(b ^ key))];
    }
}
