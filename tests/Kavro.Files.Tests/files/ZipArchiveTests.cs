/*
 * Checks how zip archives are extracted and created: which entries are refused, what happens to
 * existing files, and how passwords, legacy names, size limits and damage are handled. ZipFixture
 * builds the archives, and each test extracts them below the home folder of a new SystemHarness.
 * Blocking calls answer by return value or exception, while the routine forms answer through
 * callbacks, so those results are read only after Drain has stepped the frame loop to the
 * routine's end. Limits, the legacy code page and the current app are static, so the tests that
 * change them restore them in finally blocks.
 */
using System.Collections;
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

public class ZipArchiveTests
{
    /// <summary>
    /// The names cover parent steps with either slash, an absolute path, a drive path and "a/..",
    /// which resolves to the target folder itself. Attribute arguments must be constants, so {root}
    /// is filled in at run time.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("{root}/escape.txt")]
    [InlineData("C:\\escape.txt")]
    [InlineData("a/..")]
    public void Entries_that_would_land_outside_the_target_are_refused(string hostile)
    {
        using var home = new SystemHarness().UseHomeFolders();
        hostile = hostile.Replace("{root}", home.Root, StringComparison.Ordinal);
        var archive = ZipFixture.Write(home.HomeRoot + "in/hostile.zip",
            new ZipItem(hostile, "owned"), new ZipItem("good/ok.txt", "fine"));
        // Confirms that the name went into the archive unchanged; had it been normalised on
        // writing, the test would pass without testing anything.
        Assert.Contains(hostile, ZipFixture.Names(archive));

        var target = home.Dir("out/target");
        // A refused entry is skipped and logged, and the extraction still succeeds with the other
        // entries.
        Assert.True(Kavro_DirFiles.UnZip(archive, target, true));

        Assert.Equal("fine", File.ReadAllText(target + "good/ok.txt"));
        // The search starts at out/, one level above the target, so a file that climbed out by
        // "../" would appear in the list.
        Assert.Equal(["target/good/ok.txt"], FilesBelow(home.HomeRoot + "out"));
        Assert.False(File.Exists(home.Root + "/escape.txt"));
        Assert.Contains("zip entry refused", home.LogText, StringComparison.Ordinal);
    }

    // Two entries that land on one path would leave half of the archive in place: the second can
    // only be written over the first. The archive is refused before anything of it is written.
    [Theory]
    [InlineData("banks/list.xml", "banks/list.xml", "the archive lists banks/list.xml twice (")]
    [InlineData("banks/list.xml", "banks\\list.xml", "the archive lists banks/list.xml twice (")]
    [InlineData("banks/list.xml", "banks//list.xml", "the archive lists banks/list.xml twice (")]
    [InlineData("banks", "banks/list.xml", "the archive lists banks as a file (banks) and as a folder (banks/list.xml)")]
    public void An_archive_that_lists_one_name_twice_is_refused_before_anything_is_written(string first, string second, string refused)
    {
        using var home = new SystemHarness().UseHomeFolders();
        // The harmless a.txt comes first, so only a check of the whole listing before the first
        // write can keep it out of the target.
        var archive = ZipFixture.Write(home.HomeRoot + "twice.zip", new ZipItem("a.txt", "a"), new ZipItem(first, "<first/>"), new ZipItem(second, "<second/>"));
        var target = home.Dir("module");
        File.WriteAllText(target + "kept.txt", "the module's earlier file");

        // "banks\list.xml" and "banks//list.xml" both come down to banks/list.xml, so names have
        // to be compared after normalising, not as they are spelled in the archive.
        var error = Assert.Throws<InvalidDataException>(() => Kavro_DirFiles.UnZip(archive, target, true));

        Assert.StartsWith(refused, error.Message);
        Assert.Equal(["kept.txt"], FilesBelow(target));
        // The check made on a download gives the same reason, so such an archive can be turned
        // away before extraction is tried.
        Assert.StartsWith(refused, DownloadVerification.WhyRefused(archive, DownloadKind.Archive, archiveTarget: target));
    }

    [Fact]
    public void Links_in_the_archive_or_in_the_target_carry_no_write_elsewhere()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var outside = home.Dir("outside");
        var target = home.Dir("target");
        // The target holds two links that lead outside, one for a folder and one for a file. The
        // archive adds a link entry of its own and then names paths that go through the first two.
        Directory.CreateSymbolicLink(target + "linked", outside);
        File.WriteAllText(outside + "victim.txt", "original");
        File.CreateSymbolicLink(target + "victim.txt", outside + "victim.txt");

        var archive = ZipFixture.Write(home.HomeRoot + "links.zip",
            new ZipItem("pointer", outside) { Link = true },
            new ZipItem("linked/evil.txt", "owned"),
            new ZipItem("victim.txt", "owned"),
            new ZipItem("plain.txt", "fine"));

        // Every style goes through the same guard.
        Kavro_DirFiles.UnZip(archive, target, true);
        Drain(home, Kavro_DirFiles.UnZipAsync(archive, target, null, true));
        // Starting from null tells a callback that never came from one that reported false.
        bool? saved = null;
        // SaveZip_2 takes the bytes and a folder name relative to the home, so "target" is the
        // same folder as above.
        Drain(home, FileHelper.SaveZip_2("target", File.ReadAllBytes(archive), null, null, ok => saved = ok));

        Assert.True(saved);
        Assert.Equal(["victim.txt"], FilesBelow(outside));
        // The list of names alone would miss a write through the file link, because victim.txt
        // exists either way; its content shows it.
        Assert.Equal("original", File.ReadAllText(outside + "victim.txt"));
        Assert.False(File.Exists(target + "pointer"));
        Assert.Equal("fine", File.ReadAllText(target + "plain.txt"));
    }

    [Fact]
    public void Keeping_existing_files_extracts_only_the_missing_ones_and_makes_every_parent()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var archive = ZipFixture.Write(home.HomeRoot + "p.zip",
            new ZipItem("a/b/c.txt", "new c"), new ZipItem("top.txt", "new top"), new ZipItem("empty/", ""));
        var target = home.Dir("t");
        home.WriteFile("t/top.txt", "old top");
        // The write time is compared as well as the text, to show that a kept file is not touched
        // at all.
        var before = File.GetLastWriteTimeUtc(target + "top.txt");

        Kavro_DirFiles.UnZip(archive, target, false);
        Assert.Equal("old top", File.ReadAllText(target + "top.txt"));
        Assert.Equal(before, File.GetLastWriteTimeUtc(target + "top.txt"));
        Assert.Equal("new c", File.ReadAllText(target + "a/b/c.txt"));
        Assert.True(Directory.Exists(target + "empty"));

        // The target comes without its trailing slash here; joined carelessly, "t" and "top.txt"
        // would give "ttop.txt" beside the folder. With true the existing file is now replaced.
        Kavro_DirFiles.UnZip(archive, target.TrimEnd('/'), true);
        Assert.Equal("new top", File.ReadAllText(target + "top.txt"));
        Assert.Empty(Directory.GetFiles(target, DeviceFiles.TemporaryPrefix + "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_per_frame_extraction_reports_rising_progress_and_one_at_the_end()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var archive = ZipFixture.Write(home.HomeRoot + "three.zip",
            new ZipItem("one.txt", new string('1', 3000)), new ZipItem("two.txt", new string('2', 3000)), new ZipItem("three.txt", "3"));

        var reports = new List<float>();
        // The backslash in the target counts as a folder separator, so the files land in x/y on
        // every platform.
        var frames = Drain(home, Kavro_DirFiles.UnZipAsync(archive, home.HomeRoot + "x\\y", reports.Add, true));

        Assert.True(frames >= 4, "frames: " + frames);
        Assert.Equal(1f, reports[^1]);
        // Progress before the end stays at or below 0.999, so a listener may take 1 as the sign
        // that the extraction is complete.
        Assert.All(reports[..^1], r => Assert.InRange(r, 0f, 0.999f));
        // Comparing with the sorted list allows equal neighbours but no step back.
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(new string('2', 3000), File.ReadAllText(home.HomeRoot + "x/y/two.txt"));

        // Without a progress listener it still gives up a frame per entry.
        Assert.True(Drain(home, Kavro_DirFiles.UnZipAsync(archive, home.HomeRoot + "z", null, true)) >= 3);
    }

    [Fact]
    public void A_failed_extraction_reaches_the_caller_in_every_style()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var good = ZipFixture.Build([new ZipItem("a.txt", "a"), new ZipItem("b.txt", new string('b', 5000))]);
        var damaged = home.HomeRoot + "damaged.zip";
        // An archive ends with a directory of its entries and a closing record of at least 22
        // bytes. Cutting 30 bytes removes that record, so the archive cannot be read although the
        // entries' data is still there.
        File.WriteAllBytes(damaged, good[..^30]);
        var missing = home.HomeRoot + "missing.zip";

        Assert.ThrowsAny<Exception>(() => Kavro_DirFiles.UnZip(damaged, home.Dir("blocking"), true));
        // Damage may surface as any exception type, but a missing archive has to be a
        // DeviceFileException whose Fault says so.
        Assert.Equal(FileFault.Missing, Assert.Throws<DeviceFileException>(() => Kavro_DirFiles.UnZip(missing, home.Dir("blocking"), true)).Fault);

        var reports = new List<float>();
        var errors = new List<Exception>();
        // In the routine form the error goes to the last callback and not out of the frame loop,
        // and progress must never reach 1.
        Drain(home, Kavro_DirFiles.UnZipAsync(damaged, home.Dir("async"), reports.Add, true, errors.Add));
        Assert.Single(errors);
        Assert.DoesNotContain(1f, reports);

        var called = 0;
        errors.Clear();
        Drain(home, Kavro_DirFiles.unzipInThread(missing, home.Dir("thread"), () => called++, errors.Add));
        // Exactly one of the two callbacks runs: after a failure the completion count is still 0
        // and one error has arrived.
        Assert.Equal((0, 1), (called, errors.Count));
        // The callback adds 1 if b.txt is already there and 100 if not, so a total of 1 proves
        // both that it ran once and that it ran after the extraction.
        Drain(home, Kavro_DirFiles.unzipInThread(Save(home, "ok.zip", good), home.Dir("thread"), () => called += File.Exists(home.HomeRoot + "thread/b.txt") ? 1 : 100));
        Assert.Equal(1, called);

        // The bytes form hears false once, and nothing half-written stays under an entry's name.
        var results = new List<bool>();
        var corrupt = good.ToArray();
        corrupt[60] ^= 0xFF; // inside the first entry's compressed data
        Drain(home, FileHelper.SaveZip_2("bytes", corrupt, null, null, results.Add));
        Assert.Equal([false], results);
        Assert.Empty(Directory.GetFiles(home.HomeRoot + "bytes", DeviceFiles.TemporaryPrefix + "*"));
        Assert.Contains("unzip failed", home.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Password_archives_open_with_their_password_only(bool aes)
    {
        using var home = new SystemHarness().UseHomeFolders();
        // The entry "book/" follows a file inside that folder, so extraction must accept a folder
        // that it has already made.
        var bytes = ZipFixture.Build([new ZipItem("book/page1.txt", "secret page"), new ZipItem("book/", ""), new ZipItem("cover.txt", "cover")], "pa55", aes);

        var names = new List<string>();
        var results = new List<bool>();
        // An empty folder name means the home itself.
        Drain(home, FileHelper.SaveZip_2("", bytes, "pa55", names.Add, results.Add));
        Assert.Equal([true], results);
        // The name callback hears every entry in archive order, the folder entry included.
        Assert.Equal(["book/page1.txt", "book/", "cover.txt"], names);
        Assert.Equal("secret page", File.ReadAllText(home.HomeRoot + "book/page1.txt"));

        Drain(home, FileHelper.SaveZip_2("pictures", bytes, "pa55", null, results.Add));
        Assert.Equal("cover", File.ReadAllText(home.HomeRoot + "pictures/cover.txt"));

        Drain(home, FileHelper.SaveZip_2("wrong", bytes, "nope", null, results.Add));
        Drain(home, FileHelper.SaveZip_2("none", bytes, "", null, results.Add));
        Drain(home, FileHelper.SaveZip_2("../escape", bytes, "pa55", null, results.Add));
        // The list has grown over five calls: two good ones, a wrong password, an empty password
        // and a folder that would leave the home. Each failure is a single false, not an
        // exception.
        Assert.Equal([true, true, false, false, false], results);
        // GetFiles throws for a folder that does not exist, so this also relies on "wrong" being
        // created before the password fails.
        Assert.Empty(Directory.GetFiles(home.HomeRoot + "wrong", "*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(home.Root + "/escape"));

        Assert.True(FileHelper.SaveZip("blocking", bytes, "pa55"));
        Assert.False(FileHelper.SaveZip("blocking2", bytes, "nope"));
        Assert.True(FileHelper.UnZip(Save(home, "p.zip", bytes), home.HomeRoot + "made/here", "pa55"));
        Assert.Equal("cover", File.ReadAllText(home.HomeRoot + "made/here/cover.txt"));
        // A missing archive gives false here, whereas Kavro_DirFiles.UnZip throws for it.
        Assert.False(FileHelper.UnZip(home.HomeRoot + "none.zip", home.HomeRoot + "made", "pa55"));
    }

    [Fact]
    public void Names_without_the_utf8_flag_decode_in_the_configured_legacy_code_page()
    {
        using var home = new SystemHarness().UseHomeFolders();
        const string chinese = "骨骼/颅骨.txt";
        var bytes = ZipFixture.Build([new ZipItem(chinese, "gbk") { LegacyCodePage = 936 }]);
        var gbk = Encoding.GetEncoding(936).GetBytes(chinese);
        Assert.True(bytes.AsSpan().IndexOf(gbk) > 0);
        // Offset 6 of the first local header holds the entry's flags, and bit 0x800 marks the name
        // as UTF-8. These checks make sure that the fixture really built one archive without the
        // flag and one with it.
        Assert.Equal(0, BitConverter.ToUInt16(bytes, 6) & 0x800);
        var flagged = ZipFixture.Build([new ZipItem("肌肉/心脏.txt", "utf8")]);
        Assert.NotEqual(0, BitConverter.ToUInt16(flagged, 6) & 0x800);

        var keep = KavroSettings.ZipLegacyCodePage;
        try
        {
            // The code page applies only to names without the flag, which is why both archives
            // extract correctly under the same setting.
            KavroSettings.ZipLegacyCodePage = 936;
            Kavro_DirFiles.UnZip(Save(home, "gbk.zip", bytes), home.Dir("gbk"), true);
            Kavro_DirFiles.UnZip(Save(home, "utf8.zip", flagged), home.Dir("gbk"), true);
            Assert.Equal("gbk", File.ReadAllText(home.HomeRoot + "gbk/" + chinese));
            Assert.Equal("utf8", File.ReadAllText(home.HomeRoot + "gbk/肌肉/心脏.txt"));

            // Another legacy page reads the same bytes as other names, and the flagged entry still as UTF-8.
            KavroSettings.ZipLegacyCodePage = 437;
            Kavro_DirFiles.UnZip(Save(home, "gbk.zip", bytes), home.Dir("oem"), true);
            Kavro_DirFiles.UnZip(Save(home, "utf8.zip", flagged), home.Dir("oem"), true);
            Assert.False(Directory.Exists(home.HomeRoot + "oem/骨骼"));
            Assert.True(File.Exists(home.HomeRoot + "oem/肌肉/心脏.txt"));
        }
        finally
        {
            // The setting is static, so leaving 437 in place would garble legacy names in later
            // extractions.
            KavroSettings.ZipLegacyCodePage = keep;
        }
    }

    [Theory]
    [InlineData("entries")]
    [InlineData("ratio")]
    [InlineData("total")]
    public void Archives_past_their_limits_are_refused(string limit)
    {
        using var home = new SystemHarness().UseHomeFolders();
        // 3 << 20 is 3 MiB of zeros, which level 9 shrinks to a few thousand bytes, so the ratio
        // is far above 20. The archive also has three entries against a limit of 2 and more than
        // the 1 MiB allowed in total, so each case trips its own limit.
        var archive = Save(home, "bomb.zip", ZipFixture.Build(
            [new ZipItem("small.txt", "s"), new ZipItem("zeros.bin", new byte[3 << 20]), new ZipItem("last.txt", "l")], level: 9));
        var keep = (KavroSettings.ZipMaxEntries, KavroSettings.ZipMaxInflationRatio, KavroSettings.ZipMaxExtractedBytes);
        try
        {
            switch (limit)
            {
                case "entries": KavroSettings.ZipMaxEntries = 2; break;
                case "ratio": KavroSettings.ZipMaxInflationRatio = 20; break;
                default: KavroSettings.ZipMaxExtractedBytes = 1 << 20; break;
            }

            var target = home.Dir("t");
            Assert.Throws<InvalidDataException>(() => Kavro_DirFiles.UnZip(archive, target, true));
            // Nothing is said of small.txt, which stands before the large entry. What must hold is
            // that the oversized file never appears under its name and that no temporary file
            // remains.
            Assert.False(File.Exists(target + "zeros.bin"));
            Assert.Empty(Directory.GetFiles(target, DeviceFiles.TemporaryPrefix + "*"));
        }
        finally
        {
            (KavroSettings.ZipMaxEntries, KavroSettings.ZipMaxInflationRatio, KavroSettings.ZipMaxExtractedBytes) = keep;
        }

        // With the limits restored the same archive extracts, which shows that the refusals came
        // from the limits and not from the archive. This has to come after the finally block.
        Assert.True(Kavro_DirFiles.UnZip(archive, home.Dir("ok"), true));
        Assert.Equal(3 << 20, new FileInfo(home.HomeRoot + "ok/zeros.bin").Length);
    }

    [Fact]
    public void Created_archives_name_files_below_their_folder_and_extract_back()
    {
        using var home = new SystemHarness().UseHomeFolders();
        home.WriteFile("lesson/页面/一.txt", "page one");
        home.WriteFile("lesson/cover.txt", "cover");
        Directory.CreateDirectory(home.HomeRoot + "lesson/empty");
        var single = home.WriteFile("notes.txt", "notes");
        var archive = home.HomeRoot + "out/lesson.zip";
        Directory.CreateDirectory(home.HomeRoot + "out");

        Assert.True(Kavro_DirFiles.CompressionZip(archive, 0, 7, [home.HomeRoot + "lesson", single]));
        // Files from a folder are named from that folder's own name downwards, and a single file
        // by its bare name. The folder "empty" gets no entry. The names are sorted so that the
        // test does not depend on the order of writing.
        Assert.Equal(["lesson/cover.txt", "lesson/页面/一.txt", "notes.txt"], ZipFixture.Names(archive).Order(StringComparer.Ordinal));

        Kavro_DirFiles.UnZip(archive, home.Dir("back"), true);
        Assert.Equal("page one", File.ReadAllText(home.HomeRoot + "back/lesson/页面/一.txt"));
        Assert.Equal("notes", File.ReadAllText(home.HomeRoot + "back/notes.txt"));

        Assert.True(Kavro_DirFiles.ZipDirectory(home.HomeRoot + "lesson", home.HomeRoot + "out/dir.zip", "*", "*"));
        // A source folder that does not exist gives false, and the listing below shows that no
        // empty archive is left behind for it.
        Assert.False(Kavro_DirFiles.ZipDirectory(home.HomeRoot + "none", home.HomeRoot + "out/none.zip", "", ""));
        Assert.Equal(["dir.zip", "lesson.zip"], Directory.GetFiles(home.HomeRoot + "out").Select(Path.GetFileName).Order());
        Assert.Equal("lesson", Kavro_DirFiles.GetFirstDirInDir(home.HomeRoot + "back"));
        // The answer is an empty string, not null, when the folder holds only files.
        Assert.Equal("", Kavro_DirFiles.GetFirstDirInDir(home.HomeRoot + "out"));
    }

    [Fact]
    public void The_application_package_unpacks_only_into_a_folder_its_id_names()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var basePath = home.Dir("apps");
        // This folder stands for an earlier unpacking; extracting the package is expected to clear
        // it away.
        home.WriteFile("apps/old/stale.txt");
        Save(home, "apps/pkg.zip", ZipFixture.Build([new ZipItem("first/a.txt", "a")]));
        PublicClass.app = new App { app_id = "heart", ab_path = "pkg.zip" };
        try
        {
            var path = basePath;
            // The path goes in as the base folder and comes back as base, app_id and a slash:
            // apps/ becomes apps/heart/. The second value is the package's first folder.
            Kavro_DirFiles.ExtractAppData(ref path, out var first);
            Assert.Equal((basePath + "heart/", "first"), (path, first));
            Assert.False(Directory.Exists(basePath + "old"));

            PublicClass.app = new App { app_id = "../../evil", ab_path = "pkg.zip" };
            // The previous call changed path, so it is set back to the base folder before the next
            // one.
            path = basePath;
            Assert.Throws<ArgumentException>(() => Kavro_DirFiles.ExtractAppData(ref path, out _));
            // The id must be checked before older folders are cleared; otherwise a refused package
            // would already have removed the one in use.
            Assert.True(Directory.Exists(basePath + "heart"));
        }
        finally
        {
            // The app is static state, so it is cleared even when an assertion fails, and later
            // tests start without one.
            PublicClass.app = null;
        }
    }

    /// <summary>
    /// Creates the parent folder before writing, so tests may name a path in a folder that does not
    /// exist yet, and returns the full path for use as an argument.
    /// </summary>
    private static string Save(SystemHarness home, string relative, byte[] bytes)
    {
        var path = home.HomeRoot + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order make the lists comparable on any
    /// platform and under any culture. Files alone are listed, so empty folders do not show.
    /// </summary>
    private static List<string> FilesBelow(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    // Runs a routine to its end in the device's frame loop, which keeps to real time while a worker it watches runs; gives the frames it took.
    private static int Drain(SystemHarness home, IEnumerator routine)
    {
        var running = new SceneObject("Routine").AddComponent<RoutineHost>().StartRoutine(routine);
        // The count is taken after the start, so only frames stepped by the loop below are
        // included. Tests compare the result with a lower bound, not an exact number.
        var first = home.Runtime.Time.FrameCount;
        home.StepUntil(() => running.IsDone, waitedFor: "the routine to end");
        return home.Runtime.Time.FrameCount - first;
    }

    /// <summary>
    /// An empty component, there because a routine is started through a component on a scene
    /// object.
    /// </summary>
    private sealed class RoutineHost : Component;
}
