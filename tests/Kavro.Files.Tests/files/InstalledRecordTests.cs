using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// The one record of what the device installed: its reader takes only a whole record of either
/// form that names paths below the home, its writer keeps every row it was given, and a home an
/// older build left (its record of the first form, its modules' lists beside them) is taken over at
/// its next install: the rows of what still passes join it, and the lists go.
/// </summary>
public sealed class InstalledRecordTests
{
    private const string Digest = "0123456789abcdef0123456789abcdef";

    public static TheoryData<string, string> Refused => new()
    {
        { "a path up and out", "Package\t3\t\t-\tpackage\t\t\t../etc/passwd" },
        { "a path up in its middle", "Package\t3\t\t-\tpackage\t\t\tdb/../../x" },
        { "an absolute path", "Package\t3\t\t-\tpackage\t\t\t/etc/passwd" },
        { "a control character", "Package\t3\t\t-\tpackage\t\t\tdb/a\u0001b" },
        { "an empty part", "Package\t3\t\t-\tpackage\t\t\tdb//x" },
        { "a digest not of its form", "Package\t3\tABC\t-\tpackage\t\t\tdb/x" },
        { "an unknown origin", "Package\t3\t" + Digest + "\t-\tmirror\ta\tb\tdb/x" },
        { "an unknown mark", "Package\t3\t" + Digest + "\tq\tpackage\t\t\tdb/x" },
        { "a negative length", "Package\t-3\t\t-\tpackage\t\t\tdb/x" },
        { "a row cut short", "Package\t3\t" + Digest },
        { "a path twice", "Package\t3\t\t-\tpackage\t\t\tdb/x\nPackage\t4\t\t-\tpackage\t\t\tdb/x" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_naming_what_no_install_may_write_reads_as_none(string what, string row)
    {
        Assert.NotNull(what);
        Assert.NotNull(InstalledData.Parse("kavro installed data 2\nversion\t1.0\nPackage\t3\t\t-\tpackage\t\t\tdb/y\nend\n"));
        Assert.Null(InstalledData.Parse("kavro installed data 2\nversion\t1.0\n" + row + "\nend\n"));
    }

    [Fact]
    public void A_record_cut_short_oversize_or_of_another_file_reads_as_none()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var record = new InstalledData("1.0",
        [
            new InstalledDataFile("db/kavroi.db", InstalledFrom.Package, 4096, Digest, Rewritten: true),
            new InstalledDataFile("qa/EX01_1/banks/EX01.xml", InstalledFrom.Package, 8, Digest, new Origin.Module("EX01", "1")),
            new InstalledDataFile("organs.assetbundle", InstalledFrom.Package, 900, Digest, new Origin.Server("http://127.0.0.1/organs", "2"), Stored: true),
            new InstalledDataFile("missing.bin", InstalledFrom.Missing, 0),
        ]);
        using var written = new MemoryStream();
        record.WriteTo(written);
        var text = System.Text.Encoding.UTF8.GetString(written.ToArray());

        var read = InstalledData.Parse(text);
        Assert.NotNull(read);
        Assert.Equal(record.Files, read.Files);
        Assert.Equal(2, read.Form);

        Assert.Null(InstalledData.Parse(text[..^4]));
        Assert.Null(InstalledData.Parse(text[..text.IndexOf("qa/", StringComparison.Ordinal)]));
        Assert.Null(InstalledData.Parse("<html>not a record</html>\n"));

        var path = InstalledData.PathIn();
        using (var big = File.Create(path))
        {
            big.Write(written.ToArray());
            big.SetLength(InstalledData.MaxBytes + 1);
        }

        Assert.Null(InstalledData.Read(path));
    }

    // The earlier form: its rows are the package's at the record's version, with no digest; the main database's row is marked rewritten.
    [Fact]
    public void A_record_of_the_first_form_is_read_as_the_package_rows()
    {
        var read = InstalledData.Parse("kavro installed data 1\nversion\t1.0\nPackage\t4096\tdb/kavroi.db\nMissing\t0\tmissing.bin\nend\n");

        Assert.NotNull(read);
        Assert.Equal(1, read.Form);
        Assert.Equal(
            [new InstalledDataFile("db/kavroi.db", InstalledFrom.Package, 4096, Rewritten: true), new InstalledDataFile("missing.bin", InstalledFrom.Missing, 0)],
            read.Files);
        Assert.Equal(new Origin.Package("1.0", string.Empty), read.OriginOf(read.Files[0]));
        Assert.Null(InstalledData.Parse("kavro installed data 1\nversion\t1.0\nPackage\t4\t../x\nend\n"));
    }

    // Module installs run off the frame thread: rows put at once all land, none over another's.
    [Fact]
    public void Rows_put_at_once_from_many_threads_all_land()
    {
        using var home = new SystemHarness().UseHomeFolders();
        Parallel.For(0, 40, i => InstalledRecord.Put([new InstalledDataFile("qa/M" + i + "_1/a.xml", InstalledFrom.Package, i, Digest, new Origin.Module("M" + i, "1"))]));

        var record = InstalledData.Read(InstalledData.PathIn());
        Assert.NotNull(record);
        Assert.Equal(40, record.Files.Count);
        Assert.Empty(Directory.GetFiles(home.HomeRoot, DeviceFiles.TemporaryPrefix + "*"));

        InstalledRecord.Remove([home.HomeRoot + "qa/M3_1/a.xml"]);
        InstalledRecord.ReplaceBelow(home.HomeRoot + "qa/M4_1", []);
        Assert.Equal(38, InstalledData.Read(InstalledData.PathIn())!.Files.Count);
    }

    // An older build's home: its form-1 record and its modules' lists. At its next install the
    // rows of the listed files still at their lengths join the record; a file cut since does not,
    // and the lists, the device's own, go; a file the user put beside them stays.
    [Fact]
    public void A_home_of_an_older_build_gets_the_record_at_its_next_install()
    {
        using var home = new SystemHarness().UseHomeFolders();
        File.WriteAllText(InstalledData.PathIn(), "kavro installed data 1\nversion\t" + PublicClass.assets_version + "\nPackage\t5\tSA0001001\nend\n");
        home.WriteFile("qa/EX01_1/banks/EX01.xml", "<banks/>");
        home.WriteFile("qa/EX01_1/media/1.png", "png, cut");
        home.WriteFile("qa/EX01_1/mine.txt", "the user's");
        var list = home.WriteFile("qa/EX01_1/EX01_1.zip" + InstalledList.Suffix, "kavro installed files 1\n8\t\tbanks/EX01.xml\n3\t\tmedia/1.png\n");
        home.WriteFile("sign_ssp_path/StartStop_1.db", "a database");
        var alone = home.WriteFile("sign_ssp_path/StartStop_1.db" + InstalledList.Suffix, "kavro installed files 1\n10\t\tStartStop_1.db\n");
        var theirs = home.WriteFile("qa/EX01_1/notes" + InstalledList.Suffix, "the user's own notes, named so");

        Assert.Equal(new Origin.Module("EX01", "1"), WayBack.Of(home.HomeRoot + "qa/EX01_1/banks/EX01.xml"));

        InstalledRecord.Put([new InstalledDataFile("game/G1_1/g.txt", InstalledFrom.Package, 1, Digest, new Origin.Module("G1", "1"))]);

        var record = InstalledData.Read(InstalledData.PathIn());
        Assert.NotNull(record);
        Assert.Equal(2, record.Form);
        Assert.Equal(["SA0001001", "qa/EX01_1/banks/EX01.xml", "sign_ssp_path/StartStop_1.db", "game/G1_1/g.txt"], record.Files.Select(f => f.Relative));
        Assert.Equal(InstalledData.DigestOf("<banks/>"u8), record.Find("qa/EX01_1/banks/EX01.xml")!.Value.Digest);
        Assert.Equal(new Origin.Module("StartStop", "1"), record.Find("sign_ssp_path/StartStop_1.db")!.Value.Origin);
        Assert.False(File.Exists(list));
        Assert.False(File.Exists(alone));
        Assert.True(File.Exists(home.HomeRoot + "qa/EX01_1/mine.txt"));
        Assert.Equal("the user's own notes, named so", File.ReadAllText(theirs));
        Assert.Equal(new Origin.Module("EX01", "1"), WayBack.Of(home.HomeRoot + "qa/EX01_1/banks/EX01.xml"));
    }

    // An older build's hot fix, listed beside it as a module's files are: before its list is taken
    // over and after, no line promises it back with a module (there is no module of it); the
    // server, which no longer lists it, gives no way back either.
    [Fact]
    public void A_hot_fix_of_an_older_build_is_promised_no_module_s_fetch()
    {
        using var home = new SystemHarness().UseHomeFolders();
        PublicClass.xluaPath = home.HomeRoot + "hotfix/";
        var fix = home.WriteFile("hotfix/fix1.lua", "print(1)");
        home.WriteFile("hotfix/fix1.lua" + InstalledList.Suffix, "kavro installed files 1\n8\t\tfix1.lua\n");
        Assert.True(LinkStart.save_download_list_to_file(home.HomeRoot + LinkStart.ResourceListName,
            [new Download_Kavro_info { name = "fix1.lua", url = "http://127.0.0.1:1/res/fix1.lua", version = "1", type = LinkStart.HotFixType }]));

        var before = WayBack.Of(fix);
        InstalledRecord.Put([new InstalledDataFile("game/G1_1/g.txt", InstalledFrom.Package, 1, Digest, new Origin.Module("G1", "1"))]);

        var row = InstalledData.Read(InstalledData.PathIn())!.Find("hotfix/fix1.lua");
        Assert.NotNull(row);
        Assert.IsType<Origin.None>(row.Value.Origin);
        Assert.All([before, WayBack.Of(fix)], origin => Assert.IsType<Origin.None>(origin));
    }

    // The gate asks the row: a module's file whose bytes are not the ones its install wrote (16
    // flipped in the middle, or another sound file of its kind, its length kept) is damage, set
    // aside for its module to fetch again; one as recorded whose reader fails is its source's
    // fault, named once a run and never repaired; the command database, which the device rewrites,
    // is judged by its content, however its length changed.
    [Theory]
    [InlineData("sign_ssp_path/StartStop_1.db", "flipped", "it is set aside as StartStop_1.db.bad and is fetched again with its module at the module's next launch online")]
    [InlineData("microlesson/KJ01_1/control.xml", "swapped", "it is set aside as control.xml.bad and is fetched again with its module at the module's next launch online")]
    [InlineData("microlesson/KJ01_1/control.xml", "as recorded", "it is as its module's install wrote it, so the module is at fault and it is not repaired")]
    [InlineData("db/Command.db", "rewritten", "it is as its install recorded it, so its source is at fault and it is not repaired")]
    public void The_gate_tells_damage_from_a_fault_of_the_source_by_the_row(string relative, string damage, string said)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var path = home.HomeRoot + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var database = relative.EndsWith(".db", StringComparison.Ordinal);
        var bytes = database ? ServedFolder.Database(new AcupointInfo { sm_type = "1" }) : System.Text.Encoding.UTF8.GetBytes("<lesson><page n=\"1\"/><page n=\"2\"/></lesson>");
        File.WriteAllBytes(path, bytes);
        var row = InstalledRecord.RowOf(path, relative.StartsWith("db/", StringComparison.Ordinal) ? new Origin.Package(PublicClass.assets_version ?? "1", string.Empty) : null)!.Value;
        InstalledRecord.Put([row]);
        Assert.Equal(relative == "db/Command.db", row.Rewritten);
        switch (damage)
        {
            case "flipped":
                FileDamage.FlipMiddle(path);
                break;
            case "swapped":
                File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes("<lesson><page n=\"3\"/><page n=\"4\"/></lesson>"));
                break;
            case "rewritten":
                using (var db = new SQLite.SQLiteConnection(path))
                {
                    db.Execute("create table notes (text varchar)");
                    db.Execute("insert into notes values (?)", new string('n', 9000));
                }

                break;
        }

        var length = new FileInfo(path).Length;
        var first = InstalledDamage.Judge(path, "the reader", "it cannot be used", _ => null, checkedAtInstall: false);
        var again = InstalledDamage.Judge(path, "the reader", "it cannot be used", _ => null, checkedAtInstall: false);

        Assert.Equal(said, first.Said);
        Assert.True(first.First);
        Assert.False(again.First);
        Assert.False(first.Back);
        if (said.StartsWith("it is set aside", StringComparison.Ordinal))
        {
            Assert.False(File.Exists(path));
            Assert.True(File.Exists(path + DeviceFiles.AsideSuffix));
        }
        else
        {
            Assert.Equal(length, new FileInfo(path).Length);
            Assert.False(File.Exists(path + DeviceFiles.AsideSuffix));
        }
    }
}
