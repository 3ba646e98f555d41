using SQLite;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// What an install keeps and how it lands: the list of its files with their lengths, which a later
/// check reads by length and head alone, and an archive built beside the folder it replaces, put in
/// its place only whole.
/// </summary>
public sealed class InstalledFilesTests
{
    public static TheoryData<string, string, string?> Damages => new()
    {
        // the installed file, what happens to it, the start of why its list refuses it (none: as installed)
        { "banks/list.xml", "nothing", null },
        { "banks/list.xml", "one byte more", "it holds 42 bytes, not the 41 its install wrote" },
        { "banks/list.xml", "deleted", "it is missing" },
        { "banks/list.xml", "a folder", "it is a folder, not a file" },
        { "media/heart.png", "garbage of its length", null },
        { "SignAcu.db", "written by SQLite", null },
        { "SignAcu.db", "cut by one byte", "it is cut short: it holds " },
        { "SignAcu.db", "garbage of its length", "not a database: it does not begin as a SQLite database does" },
        { "move.timeline", "garbage of its length", "not a bundle: it does not begin as a bundle does" },
        { "heart.assetbundle", "nothing", null },
        { "heart.assetbundle", "cut by one byte", "it holds 1199 bytes, not the 1200 its install wrote" },
        { "heart.assetbundle", "its head row gone", "its head has no row in kavroi.db" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_is_held_to_its_listed_length_and_its_head(string name, string damage, string? refused)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var folder = home.Dir("module");
        var path = folder + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stored = name.EndsWith(".assetbundle", StringComparison.Ordinal);
        var whole = Kavro_DirFiles.get_name_suffix(name) switch
        {
            "xml" => "<banks><bank fileName=\"anatomy\"/></banks>"u8.ToArray(),
            "png" => new Texture(32, 24).ToPng(),
            "db" => ServedFolder.Database(new AcupointInfo { sm_type = "1" }),
            _ => ServedFolder.Bundle("heart", 3000, seed: 4),
        };
        if (stored)
        {
            File.WriteAllBytes(path + ".temp", whole);
            Kavro_DirFiles.SaveAbfile(path + ".temp", path, false, true);
        }
        else
        {
            File.WriteAllBytes(path, whole);
        }

        var list = folder + "module.zip" + InstalledList.Suffix;
        InstalledList.Write(list, [new ListedFile(name, whole.Length, stored)]);
        switch (damage)
        {
            case "one byte more":
                File.AppendAllText(path, " ");
                break;
            case "deleted":
                File.Delete(path);
                break;
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "garbage of its length":
                File.WriteAllBytes(path, ServedFolder.Bytes(whole.Length, seed: 9));
                break;
            case "cut by one byte":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]);
                break;
            case "written by SQLite":
                // A module database its module writes changes length: only what its header says counts.
                using (var db = new SQLiteConnection(path))
                {
                    db.Execute("create table notes (text varchar)");
                    db.Execute("insert into notes values (?)", new string('n', 9000));
                }

                break;
            case "its head row gone":
                using (var db = new SQLiteConnection(home.HomeRoot + "db/" + TableMerge.MainDb))
                {
                    db.Execute("delete from " + nameof(Abfiles));
                }

                break;
        }

        var read = InstalledList.Read(list);
        Assert.NotNull(read);
        var fault = InstalledList.FirstFault(list, read);

        if (refused is null)
        {
            Assert.Null(fault);
        }
        else
        {
            Assert.Equal(Path.GetFullPath(path), fault?.File);
            Assert.StartsWith(refused, fault?.Why);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not our list\n12\t\tx.xml\n")]
    [InlineData("kavro installed files 1\ntwelve\t\tx.xml\n")]
    [InlineData("kavro installed files 1\n12\t\t/etc/passwd\n")]
    [InlineData("kavro installed files 1\n12\t\t../../db/kavroi.db\n")]
    [InlineData("kavro installed files 1\n12\t\tmedia/../../x.png\n")]
    [InlineData("kavro installed files 1\n12\t\tmedia/a\u0007b.png\n")]
    [InlineData("kavro installed files 1\n12\t\tmedia/a.png\n12\t\tmedia/b")]
    public void A_list_that_is_not_of_its_form_reads_as_none(string text)
    {
        using var home = new SystemHarness().UseHomeFolders();

        Assert.Null(InstalledList.Read(home.WriteFile("module/x.zip" + InstalledList.Suffix, text)));
        Assert.Null(InstalledList.Read(home.HomeRoot + "module/none" + InstalledList.Suffix));
    }

    // An older build's medical package kept its list in its versioned folder, naming what it stored
    // at the top of the home and in "db/medical/" from there: read as far as the home, no further.
    [Theory]
    [InlineData("../../heart.assetbundle", "heart.assetbundle")]
    [InlineData("../../db/medical/SA05.db", "db/medical/SA05.db")]
    [InlineData("../../../heart.assetbundle", null)]
    [InlineData("../../db/../../heart.assetbundle", null)]
    [InlineData("../../ErrQa.db", null)]
    [InlineData("../../BookmarkFile/b1", null)]
    [InlineData("../heart.assetbundle", null)]
    public void A_medical_package_s_list_of_an_older_build_names_files_as_far_as_the_home(string name, string? below)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var list = home.WriteFile("Mediacl/SA05_1/SA05_1.zip" + InstalledList.Suffix, "kavro installed files 1\n5\tstored\t" + name + "\n");

        // Only a medical package's list climbs: a module's lists name what lies below them.
        Assert.Null(InstalledList.Read(home.WriteFile("qa/EX01_1/EX01_1.zip" + InstalledList.Suffix, "kavro installed files 1\n5\t\t" + name + "\n")));

        var files = InstalledList.Read(list);

        Assert.Equal(below is null ? null : Path.GetFullPath(home.HomeRoot + below), files is null ? null : InstalledList.PathOf(list, Assert.Single(files)));
    }

    // Built beside the folder it replaces and checked there: a refusal leaves the folder as it was and
    // nothing beside it; a whole archive takes its place at once, with its list, and what the old
    // folder held that no install of the device put there comes along.
    [Fact]
    public void An_archive_of_its_own_folder_replaces_it_whole_or_not_at_all()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var live = home.Dir("qa/EX01_1");
        File.WriteAllText(live + "earlier.txt", "the folder as it was");
        var archive = ZipFixture.Write(home.HomeRoot + "EX01_1.zip.temp", new ZipItem("banks/EX01.xml", "<banks/>"), new ZipItem("media/1.png", new Texture(4, 3).ToPng()));

        var error = Assert.Throws<ArchiveRefusedException>(() =>
            DownloadInstall.Unpack(archive, live, ownFolder: true, keepRows: true, _ => "it is not this module's", progress: null));

        Assert.Equal("it is not this module's", error.Message);
        Assert.Equal(["earlier.txt"], Directory.GetFiles(live).Select(Path.GetFileName));
        Assert.Equal(["EX01_1"], Directory.GetFileSystemEntries(home.HomeRoot + "qa").Select(Path.GetFileName));

        var files = new List<string>();
        DownloadInstall.Unpack(archive, live, ownFolder: true, keepRows: true, all => { files.AddRange(all.Select(f => f.Name)); return null; }, progress: null);

        Assert.Equal(["banks/EX01.xml", "media/1.png"], files);
        Assert.Equal(["EX01_1"], Directory.GetFileSystemEntries(home.HomeRoot + "qa").Select(Path.GetFileName));
        Assert.Equal("the folder as it was", File.ReadAllText(live + "earlier.txt"));
        Assert.False(File.Exists(live + "EX01_1.zip" + InstalledList.Suffix));
        var png = new Texture(4, 3).ToPng();
        var rows = InstalledRecord.Below(live);
        Assert.Equal(
            [("qa/EX01_1/banks/EX01.xml", 8L, InstalledData.DigestOf("<banks/>"u8)), ("qa/EX01_1/media/1.png", png.Length, InstalledData.DigestOf(png))],
            rows.Select(r => (r.Row.Relative, r.Row.Length, r.Row.Digest)).Order());
        Assert.All(rows, r => Assert.Equal(new Origin.Module("EX01", "1"), r.Row.Origin));
        Assert.Null(InstalledList.FirstFault(rows));
    }

    // An older version of a module goes by its list: what the list names, the list, the folders
    // left empty; what else the folder holds (a file the user put there, what the door set aside,
    // a folder in a listed file's place) stays where it is, and a version holding only its own
    // files goes whole.
    [Fact]
    public void An_older_version_of_a_module_loses_only_what_its_install_put_there()
    {
        using var home = new SystemHarness().UseHomeFolders();
        foreach (var version in new[] { "1", "2" })
        {
            var folder = home.Dir("qa/EX01_" + version);
            home.WriteFile("qa/EX01_" + version + "/banks/EX01.xml", "<banks/>");
            home.WriteFile("qa/EX01_" + version + "/media/1.png", "png");
            InstalledList.Write(folder + "EX01_" + version + ".zip" + InstalledList.Suffix, [new("banks/EX01.xml", 8, false), new("media/1.png", 3, false), new("media/2.png", 3, false)]);
        }

        home.WriteFile("qa/EX01_1/own.txt", "mine");
        home.WriteFile("qa/EX01_1/media/1.png.bad/x.txt", "set aside");
        home.WriteFile("qa/EX01_1/media/2.png/y.txt", "in a file's place");

        VersionedNames.Of(home.HomeRoot + "qa/EX01.zip", 3, lesson: false).DeleteOlderFolders();

        Assert.False(Directory.Exists(home.HomeRoot + "qa/EX01_2"));
        Assert.Equal(
            ["media/1.png.bad/x.txt=set aside", "media/2.png/y.txt=in a file's place", "own.txt=mine"],
            Directory.EnumerateFiles(home.HomeRoot + "qa/EX01_1", "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(home.HomeRoot + "qa/EX01_1", f) + "=" + File.ReadAllText(f)).Order(StringComparer.Ordinal));
    }
}
