using System.Collections;
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

public class Kavro_DirFilesTests
{
    [Theory]
    [InlineData("a/b\\c", "b\\c", "a/")]
    [InlineData("x\\y\\z.txt", "z.txt", "x\\y\\")]
    [InlineData("plain", "plain", "plain")]
    [InlineData("/root/file.db", "file.db", "/root/")]
    public void Paths_split_at_the_last_slash_before_any_backslash(string path, string name, string dir)
    {
        Assert.Equal(name, Kavro_DirFiles.get_file_name_from_full_path(path));
        Assert.Equal(dir, Kavro_DirFiles.get_dir_from_full_path(path));
    }

    [Theory]
    [InlineData("archive.tar.gz", "gz", "archive.tar")]
    [InlineData("noDot", "noDot", "noDot")]
    [InlineData("a.b/c", "b/c", "a")]
    public void Suffixes_are_cut_at_the_last_dot_of_the_whole_text(string name, string suffix, string without)
    {
        Assert.Equal(suffix, Kavro_DirFiles.get_name_suffix(name));
        Assert.Equal(without, Kavro_DirFiles.remove_name_suffix(name));
    }

    // "db" is the base folder, "outside" and "db2" lie beside it, all in the test's home or in a
    // folder of no root. Climbing out by ".." or an absolute name is refused everywhere. A link is
    // the home's door's: there it is removed as the join meets it (the path then names a missing
    // file, made again by its own rule); elsewhere the system would follow it, so one that leads
    // out refuses the path.
    [Theory]
    [InlineData("db/", "kavroi.db", "db/kavroi.db", "db/kavroi.db")]
    [InlineData("db/", "medical/7.db", "db/medical/7.db", "db/medical/7.db")]
    [InlineData("db", "2/a", "db/2/a", "db/2/a")] // joined with a separator: not db2/a
    [InlineData("db", "../db2/a", null, null)]
    [InlineData("db/", "a/../b.txt", "db/b.txt", "db/b.txt")]
    [InlineData("db/", "new/deeper/file.txt", "db/new/deeper/file.txt", "db/new/deeper/file.txt")]
    [InlineData("db/", "../up.txt", null, null)]
    [InlineData("db/", "a/../../up.txt", null, null)]
    [InlineData("db/", "..\\up.txt", null, null)]
    [InlineData("db/", "/etc/passwd", null, null)]
    [InlineData("db/", "C:\\x.txt", null, null)]
    [InlineData("db/", "", null, null)]
    [InlineData("db/", ".", null, null)]
    [InlineData("db/", "out/secret.txt", "db/out/secret.txt", null)] // a link to a folder outside
    [InlineData("db/", "file-out", "db/file-out", null)] // a link to a file outside
    [InlineData("db/", "dangling", "db/dangling", null)] // a link to a file outside that does not exist yet
    [InlineData("db/", "out/../x.txt", "db/x.txt", null)] // lexically db/x.txt, but the system steps out of the link's target
    [InlineData("db/", "up/outside/secret.txt", "db/up/outside/secret.txt", null)] // a relative link to the folder above
    [InlineData("db/", "up/db/kavroi.db", "db/up/db/kavroi.db", "db/up/db/kavroi.db")] // ... that comes back in
    [InlineData("db/", "in/x.txt", "db/in/x.txt", "db/in/x.txt")] // a link that stays inside
    [InlineData("db/", "loop/x", "db/loop/x", null)]
    [InlineData("db-link/", "kavroi.db", "db-link/kavroi.db", "db-link/kavroi.db")] // the base folder itself is a link
    public void Paths_from_data_stay_inside_their_base_folder(string baseDir, string relative, string? inHome, string? elsewhere)
    {
        using var home = new SystemHarness().UseHomeFolders();
        foreach (var (root, joined) in new[] { (home.HomeRoot, inHome), (home.Root + "/elsewhere/", elsewhere) })
        {
            var db = root + "db/";
            Directory.CreateDirectory(db + "sub");
            File.WriteAllText(db + "kavroi.db", "x");
            Directory.CreateDirectory(root + "outside");
            File.WriteAllText(root + "outside/secret.txt", "secret");
            Directory.CreateDirectory(root + "db2");
            Directory.CreateSymbolicLink(db + "out", root + "outside");
            Directory.CreateSymbolicLink(db + "in", db + "sub");
            Directory.CreateSymbolicLink(db + "up", "..");
            File.CreateSymbolicLink(db + "file-out", root + "outside/secret.txt");
            File.CreateSymbolicLink(db + "dangling", root + "outside/nothing.txt");
            File.CreateSymbolicLink(db + "loop", db + "loop");
            Directory.CreateSymbolicLink(root + "db-link", db);
            var logged = home.LogText.Length;

            var expected = joined is null ? null : root + joined;
            Assert.Equal(expected, Kavro_DirFiles.SafeJoin(root + baseDir, relative));
            Assert.Equal(expected is null, home.LogText[logged..].Contains("path refused", StringComparison.Ordinal));
            Assert.Equal(expected is not null, Kavro_DirFiles.IsInsideFolder(root + baseDir, relative));
            Assert.Equal("secret", File.ReadAllText(root + "outside/secret.txt"));
        }

        // In the home, the link met on the way went, with the door's warning; nothing is made where it led.
        var wentInHome = (inHome != elsewhere && !relative.Contains("..", StringComparison.Ordinal)) || baseDir == "db-link/" || relative.StartsWith("up/", StringComparison.Ordinal) || relative.StartsWith("in/", StringComparison.Ordinal);
        Assert.Equal(wentInHome, home.Console.Any(c => c.Kind == LogKind.Warning && c.Message.Contains(" in the home is a link to ", StringComparison.Ordinal)));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(home.HomeRoot + "outside").Select(Path.GetFileName));
    }

    [Fact]
    public void Clearing_keeps_what_it_is_told_to_and_never_fails()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var root = home.Dir("p");
        home.WriteFile("p/PPT/keep.txt");
        home.WriteFile("p/temp/keep.txt");
        home.WriteFile("p/db/gone.db");
        home.WriteFile("p/version.dat");
        Kavro_DirFiles.DelectDirFiles(root, ["PPT", "temp"]);
        Assert.Equal(["PPT", "temp"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order());

        var flat = home.Dir("s");
        foreach (var name in new[] { "x.db", "y.assetbundle", "z.db.bak", "X.DB", "w.txt" })
        {
            home.WriteFile("s/" + name);
        }

        home.WriteFile("s/sub/inner.db");
        Kavro_DirFiles.ClearFileWithSuffix(flat, [" db ", "assetbundle"]);
        Assert.Equal(["X.DB", "sub", "w.txt", "z.db.bak"], Directory.GetFileSystemEntries(flat).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(flat + "sub/inner.db"));
        Assert.Empty(Kavro_DirFiles.GetAllDirInfoFromPath(flat)); // a subfolder empties the listing

        Kavro_DirFiles.ClearFolder(flat);
        Assert.True(Directory.Exists(flat));
        Assert.Empty(Directory.GetFileSystemEntries(flat));

        // Nothing to act on: quiet, and what could not be done is in the log.
        Kavro_DirFiles.ClearFileWithSuffix(home.HomeRoot + "missing/", "db");
        Kavro_DirFiles.DelFile(home.HomeRoot + "missing.txt");
        Kavro_DirFiles.ClearFolder(home.HomeRoot + "missing/");
        Kavro_DirFiles.Kavro_DirCopy(home.HomeRoot + "missing/", flat);
        Assert.Contains("could not clear folder", home.LogText, StringComparison.Ordinal);
        Assert.Contains("could not copy folder", home.LogText, StringComparison.Ordinal);

        // The raising forms raise.
        Assert.Throws<DirectoryNotFoundException>(() => Kavro_DirFiles.DeleteFolder(home.HomeRoot + "missing/"));
        Assert.Throws<DirectoryNotFoundException>(() => Kavro_DirFiles.DelectDir(home.HomeRoot + "missing/"));
        Kavro_DirFiles.DeleteFolder(flat);
        Assert.False(Directory.Exists(flat));
    }

    [Fact]
    public void Copies_lists_searches_and_digests()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var from = home.Dir("from");
        home.WriteFile("from/a.txt", "new a");
        home.WriteFile("from/b.txt", "b");
        home.WriteFile("from/deep/c.txt", "c");
        home.WriteFile("to/a.txt", "old a");
        Kavro_DirFiles.Kavro_DirCopy(from, home.HomeRoot + "to");
        Assert.Equal("new a", File.ReadAllText(home.HomeRoot + "to/a.txt"));
        Assert.False(Directory.Exists(home.HomeRoot + "to/deep"));

        var bank = home.Dir("bank");
        home.WriteFile("bank/bank.xml");
        home.WriteFile("bank/one/two/Deep.XML");
        Assert.Equal(bank, Kavro_DirFiles.findFileInPath(bank, "Bank.XML", false));
        Assert.Equal(bank + "one/two/", Kavro_DirFiles.findFileInPath(bank, "deep.xml", true));
        Assert.Equal("", Kavro_DirFiles.findFileInPath(bank, "deep.xml", false));

        var text = home.WriteFile("list.txt", "\uFEFFa,b\r\n\r\n  c \n");
        File.WriteAllBytes(text, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("a,b\r\n\r\n  c \n")]);
        Assert.Equal(["ab", "", "c"], Kavro_DirFiles.ReadFileWithLine(text)!);
        Assert.Null(Kavro_DirFiles.ReadFileWithLine(home.HomeRoot + "none.txt"));

        var xml = home.WriteFile("q.xml", "<q><a>1</a></q>");
        Assert.Equal("1", Kavro_DirFiles.loadXml(home.HomeRoot, "q.xml.xml")!.SelectSingleNode("/q/a")!.InnerText);
        Assert.Equal("1", Kavro_DirFiles.loadXml(home.Home, "q.xml")!.SelectSingleNode("/q/a")!.InnerText); // joined with a separator
        Assert.Null(Kavro_DirFiles.loadXml(home.HomeRoot, "none.xml"));
        Assert.Null(Kavro_DirFiles.loadXml(home.HomeRoot + "bank/", "../q.xml"));
        Assert.Null(Kavro_DirFiles.loadXml("", xml)); // an empty folder is the working folder, and the name may not leave it
        File.CreateSymbolicLink(bank + "linked.xml", xml);
        Assert.Null(Kavro_DirFiles.loadXml(bank, "linked.xml"));
        home.WriteFile("bad.xml", "<q>");
        Assert.ThrowsAny<System.Xml.XmlException>(() => Kavro_DirFiles.loadXml(home.HomeRoot, "bad.xml"));
        home.WriteFile("dtd.xml", "<!DOCTYPE q [<!ENTITY e \"x\">]><q>&e;</q>");
        Assert.ThrowsAny<System.Xml.XmlException>(() => Kavro_DirFiles.loadXml(home.HomeRoot, "dtd.xml"));

        var md5 = FileHelper.GetMD5HashFromFile(home.WriteFile("abc.txt", "abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", md5);
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", Assert.ThrowsAny<Exception>(() => FileHelper.GetMD5HashFromFile(home.HomeRoot + "none")).Message, StringComparison.Ordinal);

        FileTool.CreateDirectory(home.HomeRoot + "made/deeper/file.bin");
        FileTool.CreatFile(home.HomeRoot + "made/deeper/file.bin", [1, 2, 3]);
        Assert.Equal([1, 2, 3], FileHelper.GetFileBytes(home.HomeRoot + "made/deeper/file.bin"));
        FileHelper.DeleteDir(home.HomeRoot + "made");
        Assert.False(Directory.Exists(home.HomeRoot + "made"));
    }

    [Fact]
    public void The_file_copy_routine_calls_back_on_success_only()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var source = home.WriteFile("shipped/db/kavroi.db", "data");
        var called = 0;
        home.WriteFile("db/copy/kavroi.db", "an earlier copy");
        Drain(Kavro_DirFiles.Kavro_FileCopy("file://" + source, home.HomeRoot + "db\\copy\\kavroi.db", () => called++));
        Assert.Equal((1, "data"), (called, File.ReadAllText(home.HomeRoot + "db/copy/kavroi.db")));
        Assert.Equal(["kavroi.db"], Directory.GetFiles(home.HomeRoot + "db/copy").Select(Path.GetFileName)); // no temporary file left

        Drain(Kavro_DirFiles.Kavro_FileCopy(home.HomeRoot + "shipped/none.db", home.HomeRoot + "db/none.db", () => called++));
        Assert.Equal(1, called);
        Assert.False(File.Exists(home.HomeRoot + "db/none.db"));
        Assert.Contains("www.error:", home.LogText, StringComparison.Ordinal);
    }

    // Written as a whole, a copy takes the earlier file's place only once it is complete; written
    // straight, it goes into the file itself. Either way nothing else is left beside it, and a copy
    // that cannot be written calls nothing back.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_file_copy_routine_streams_into_place_as_a_whole_or_straight(bool asWhole)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var bytes = new byte[(3 << 20) + 17];
        new Random(4).NextBytes(bytes);
        var source = home.HomeRoot + "shipped/big.bin";
        Directory.CreateDirectory(home.HomeRoot + "shipped");
        File.WriteAllBytes(source, bytes);
        home.WriteFile("copy/big.bin", "an earlier, shorter copy");
        var called = 0;

        Drain(Kavro_DirFiles.Kavro_FileCopy(source, home.HomeRoot + "copy/big.bin", () => called++, asWhole));
        Assert.Equal(1, called);
        Assert.Equal(bytes, File.ReadAllBytes(home.HomeRoot + "copy/big.bin"));
        Assert.Equal(["big.bin"], Directory.GetFiles(home.HomeRoot + "copy").Select(Path.GetFileName));

        using (new UnwritableFolder(home.HomeRoot + "copy"))
        {
            Drain(Kavro_DirFiles.Kavro_FileCopy(source, home.HomeRoot + "copy/taken.bin", () => called++, asWhole));
        }

        Assert.Equal(1, called);
        Assert.Equal(["big.bin"], Directory.GetFiles(home.HomeRoot + "copy").Select(Path.GetFileName));
    }

    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
    // A failed step names its path once: the runtime's reason already ends in " : 'PATH'".
    [Theory]
    [InlineData("copy a folder", "could not copy folder ")]
    [InlineData("clear a folder", "could not clear folder ")]
    [InlineData("unzip", "unzip failed: ")]
    [InlineData("store a bundle", "storing the bundle failed: ")]
    public void A_file_service_that_fails_names_the_path_once(string step, string line)
    {
        using var home = new SystemHarness().UseHomeFolders();

        // A link to itself: every use of it fails with the system's reason and the path.
        var loop = home.HomeRoot + "loop";
        File.CreateSymbolicLink(loop, loop);
        var named = loop;
        switch (step)
        {
            case "copy a folder":
                Kavro_DirFiles.Kavro_DirCopy(loop, home.Dir("copy"));
                break;
            case "clear a folder":
                Kavro_DirFiles.ClearFolder(loop);
                break;
            case "unzip":
                var unzip = Kavro_DirFiles.UnZipAsync(loop, home.Dir("unzipped"), null, overWrite: true);
                while (unzip.MoveNext())
                {
                }

                break;
            default:
                // A folder nothing can be written in (a link on the way would be removed by the door,
                // a folder in the file's place set aside).
                named = home.Dir("locked") + "held.assetbundle";
                var source = home.WriteFile("source.bin", "bundle bytes that are never stored");
                using (new UnwritableFolder(home.HomeRoot + "locked"))
                {
                    Assert.ThrowsAny<IOException>(() => Kavro_DirFiles.SaveAbfile(source, named, decryptFlag: false, isDeleteSource: false));
                }

                break;
        }

        var said = Assert.Single(home.LogText.Split('\n'), l => l.Contains(line, StringComparison.Ordinal));
        Assert.Contains(line + named, said);
        Assert.Single(said.Split(named).Skip(1));
    }
}
