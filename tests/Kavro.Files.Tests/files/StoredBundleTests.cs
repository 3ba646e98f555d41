/*
 * Checks how a bundle is kept in two pieces: its first 1024 bytes as base64 in a row of
 * db/kavroi.db, keyed by the bare file name, and the rest in the stored file. SaveAbfile splits a
 * download or a file in place, unscrambling it first when asked, and GetAbfile and GetAbfile2 join
 * the pieces again. The tests judge a store mainly by joining it and comparing bytes, also after a
 * failed write or a stop halfway through. Each test has its own home folder, and the private
 * helpers at the end store a bundle, read the head rows and make repeatable content.
 */
using Kavro.Tests.TestSupport;
using SQLite;

namespace Kavro.Tests.Files;

public class StoredBundleTests
{
    /// <summary>
    /// The sizes sit around the split at 1024: 0 and 10 give a short head and an empty body, 1024
    /// fills the head exactly, 1025 leaves one body byte and 5000 leaves 3976.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(5000)]
    public void A_bundle_is_split_into_body_and_head_and_restored_byte_for_byte(int size)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var bundle = Bytes(size, seed: size);
        var download = home.HomeRoot + "model.assetbundle.temp";
        File.WriteAllBytes(download, bundle);

        var stored = home.HomeRoot + "model.assetbundle";
        Kavro_DirFiles.SaveAbfile(download, stored, false, true);

        Assert.False(File.Exists(download));
        // For bundles of up to 1024 bytes this expects an empty file, not a missing one, since the
        // readers treat a missing body as no bundle.
        Assert.Equal(bundle.Skip(1024).ToArray(), File.ReadAllBytes(stored));
        var head = HeadRows(home).Single(r => r.file_name == "model.assetbundle").head!;
        Assert.Equal(bundle.Take(1024).ToArray(), Convert.FromBase64String(head));
        // The head must be one unbroken line; a full head of 1024 bytes makes 1368 base64
        // characters.
        Assert.DoesNotContain('\n', head);

        var restored = home.HomeRoot + "temp/restored.ab";
        // GetAbfile2 writes the joined bundle to a file and GetAbfile returns it as an array; both
        // have to give the same bytes.
        Kavro_DirFiles.GetAbfile2(stored, restored);
        Assert.Equal(bundle, File.ReadAllBytes(restored));
        Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(stored, "unused"));
        Assert.Contains("load model phase 2 start: " + SystemHarness.FixedNow.DateTime.Ticks, home.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void One_head_row_per_file_name_and_the_latest_store_wins()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var stored = StoreNew(home, "a/x.assetbundle", Bytes(3000, 1));
        // The second store is shorter than the first, so a body written over the old one without
        // cutting it would show as extra bytes at the end.
        StoreNew(home, "a/x.assetbundle", Bytes(2000, 2));
        Assert.Equal(Bytes(2000, 2), Kavro_DirFiles.GetAbfile(stored, ""));

        var elsewhere = StoreNew(home, "b/x.assetbundle", Bytes(1500, 3));
        // Three stores in two folders leave a single row, because the folder is not part of the
        // key.
        Assert.Equal(["x.assetbundle"], HeadRows(home).Select(r => r.file_name));
        Assert.Equal(Bytes(1500, 3), Kavro_DirFiles.GetAbfile(elsewhere, ""));
        // The key is the bare name: the first folder's body now restores behind the second one's head.
        Assert.Equal(Bytes(1500, 3).Take(1024).Concat(Bytes(2000, 2).Skip(1024)), Kavro_DirFiles.GetAbfile(stored, ""));
        Assert.Empty(Directory.GetFiles(home.HomeRoot + "a", DeviceFiles.TemporaryPrefix + "*"));
    }

    [Fact]
    public void Missing_pieces_touch_nothing_and_a_broken_head_is_an_error()
    {
        using var home = new SystemHarness().UseHomeFolders();
        // A download that does not exist is passed over without an exception, and neither a file
        // nor a row may appear for it.
        Kavro_DirFiles.SaveAbfile(home.HomeRoot + "none.temp", home.HomeRoot + "none.assetbundle", false, true);
        Assert.False(File.Exists(home.HomeRoot + "none.assetbundle"));
        Assert.Empty(HeadRows(home));

        var target = home.WriteFile("temp/keep.ab", "previous");
        // GetAbfile2 returns quietly when the body or the head is missing and leaves the target as
        // it was. GetAbfile has no such quiet answer: it throws FileNotFoundException for a
        // missing body and InvalidDataException for a missing head.
        Kavro_DirFiles.GetAbfile2(home.HomeRoot + "none.assetbundle", target);
        var orphan = home.WriteFile("orphan.assetbundle", "body without a head");
        Kavro_DirFiles.GetAbfile2(orphan, target);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.Throws<FileNotFoundException>(() => Kavro_DirFiles.GetAbfile(home.HomeRoot + "none.assetbundle", ""));
        Assert.Throws<InvalidDataException>(() => Kavro_DirFiles.GetAbfile(orphan, ""));

        using (var db = new SQLiteConnection(home.HomeRoot + "db/kavroi.db"))
        {
            // The "!" is outside the base64 alphabet, so decoding fails. A head that is present
            // but unreadable is an error even for GetAbfile2, and it has to surface before the
            // target is replaced.
            db.Insert(new Abfiles { file_name = "orphan.assetbundle", head = "not base64!" });
        }

        Assert.Throws<FormatException>(() => Kavro_DirFiles.GetAbfile2(orphan, target));
        Assert.Equal("previous", File.ReadAllText(target));
    }

    [Fact]
    public void A_store_that_cannot_write_its_head_keeps_the_earlier_bundle_and_the_download()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var stored = StoreNew(home, "m.assetbundle", Bytes(4000, 7));
        var download = home.HomeRoot + "m.assetbundle.temp";
        File.WriteAllBytes(download, Bytes(6000, 8));

        // Another writer holds the database: the head cannot be written within the busy wait.
        using (var other = new SQLiteConnection(home.HomeRoot + "db/kavroi.db"))
        {
            // The exclusive transaction keeps other connections from writing. It must be rolled
            // back before the checks below, which read the head from the same database.
            other.Execute("BEGIN EXCLUSIVE");
            Assert.ThrowsAny<SQLiteException>(() => Kavro_DirFiles.SaveAbfile(download, stored, false, true));
            other.Execute("ROLLBACK");
        }

        // A failed store is all or nothing: the download stays for another try, and the old body
        // still stands behind its own head. New body with old head, or the reverse, would join
        // into a bundle that never existed.
        Assert.Equal(Bytes(6000, 8), File.ReadAllBytes(download));
        Assert.Equal(Bytes(4000, 7), Kavro_DirFiles.GetAbfile(stored, ""));
        Assert.Empty(Directory.GetFiles(home.HomeRoot, DeviceFiles.TemporaryPrefix + "*"));

        // A destination that cannot be written (its folder is made immutable): no stored file, no
        // row, the download kept.
        var nowhere = home.Dir("locked") + "n.assetbundle";
        using (new UnwritableFolder(home.HomeRoot + "locked"))
        {
            Assert.ThrowsAny<IOException>(() => Kavro_DirFiles.SaveAbfile(download, nowhere, false, true));
        }

        Assert.False(File.Exists(nowhere));
        // A head row without its body must not stay behind, because it would be paired with
        // whatever body later came under that name.
        Assert.DoesNotContain(HeadRows(home), r => r.file_name == "n.assetbundle");
        Assert.True(File.Exists(download));
        Assert.Empty(Directory.GetFileSystemEntries(home.HomeRoot + "locked"));

        // A folder where the stored file goes is not the store's to take: it is set aside whole and
        // the bundle stored in its place.
        var taken = home.Dir("t.assetbundle").TrimEnd('/');
        // The trailing slash was trimmed so that the path names the folder as a file would be
        // named, and so that adding ".bad" below gives a sibling and not a child.
        home.WriteFile("t.assetbundle/kept.txt", "the user's");
        Kavro_DirFiles.SaveAbfile(download, taken, false, true);
        Assert.Equal(Bytes(6000, 8), Kavro_DirFiles.GetAbfile(taken, ""));
        Assert.Equal("the user's", File.ReadAllText(taken + ".bad/kept.txt"));
    }

    [Fact]
    public void The_in_place_and_decrypting_stores_split_the_same_way()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var bundle = Bytes(2500, 11);
        var inPlace = home.HomeRoot + "p.assetbundle";
        File.WriteAllBytes(inPlace, bundle);
        // Source and destination are the same path here, so the whole bundle has to be read or
        // copied before its body replaces it. The working copy in temp/ must be gone afterwards.
        Kavro_DirFiles.SaveAbfile(inPlace, false);
        Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(inPlace, ""));
        Assert.False(File.Exists(home.HomeRoot + "temp/Abtemptemp.ab"));

        var scrambled = home.HomeRoot + "s.assetbundle";
        // Encypt makes the scrambled input. With true as the last argument the store unscrambles
        // before it splits, so head and body are both kept plain and GetAbfile needs no key.
        File.WriteAllBytes(scrambled, MyStream.Encypt(bundle));
        Kavro_DirFiles.SaveAbfile(scrambled, true);
        Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(scrambled, ""));

        var download = home.HomeRoot + "d.temp";
        File.WriteAllBytes(download, MyStream.Encypt(bundle));
        Kavro_DirFiles.SaveAbfile(download, home.HomeRoot + "d.assetbundle", true, false);
        Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(home.HomeRoot + "d.assetbundle", ""));
        Assert.False(File.Exists(download));
        Assert.False(File.Exists(home.HomeRoot + "temp/Abtemptemp.ab"));
    }

    // A link in place of "temp/" takes no unscrambled copy out of the home: the door removes it as
    // the first store meets it (one warning, what it led to untouched), and every store lands.
    [Fact]
    public void The_stores_through_temp_never_follow_a_link_out_of_the_home()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var outside = home.Root + "/outside";
        Directory.CreateDirectory(outside);
        // This non-recursive delete throws if the folder holds anything, so temp/ must still be
        // empty here. It has to go before a link can take its name.
        Directory.Delete(PublicClass.tempPath);
        Directory.CreateSymbolicLink(PublicClass.tempPath.TrimEnd('/'), outside);
        var bundle = Bytes(2500, 11);
        var (inPlace, scrambled, download) = (home.HomeRoot + "p.assetbundle", home.HomeRoot + "s.assetbundle", home.HomeRoot + "d.temp");
        File.WriteAllBytes(inPlace, bundle);
        File.WriteAllBytes(scrambled, MyStream.Encypt(bundle));
        File.WriteAllBytes(download, MyStream.Encypt(bundle));

        Kavro_DirFiles.SaveAbfile(inPlace, false);
        Kavro_DirFiles.SaveAbfile(scrambled, true);
        Kavro_DirFiles.SaveAbfile(download, home.HomeRoot + "d.assetbundle", true, false);

        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // A null LinkTarget means that a real folder now stands where the link was.
        Assert.Null(new DirectoryInfo(PublicClass.tempPath).LinkTarget);
        foreach (var stored in new[] { inPlace, scrambled, home.HomeRoot + "d.assetbundle" })
        {
            Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(stored, ""));
        }

        // Three stores give one warning: the first replaces the link, and the other two already
        // find a real folder.
        Assert.Single(home.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith("the folder " + PublicClass.tempPath + " in the home is a link to " + outside, StringComparison.Ordinal));
    }

    [Fact]
    public void The_scrambler_is_its_own_inverse_under_the_configured_key()
    {
        using var home = new SystemHarness().UseHomeFolders();
        Assert.Empty(MyStream.Encypt([]));
        var plain = Bytes(300, 5);
        // The copy shows that Encypt returns a new array and leaves its input alone; comparing
        // plain with itself would prove nothing.
        var copy = plain.ToArray();
        var scrambled = MyStream.Encypt(plain);
        Assert.Equal(copy, plain);
        // Every byte is XORed with the same key byte, and (b ^ k) ^ k is b again, so one method
        // both scrambles and unscrambles.
        Assert.Equal(plain.Select(b => (byte)(b ^ KavroSettings.BundleScrambleKey)), scrambled);
        Assert.Equal(plain, MyStream.Encypt(scrambled));

        var keep = KavroSettings.BundleScrambleKey;
        try
        {
            // The key is read at each call, so a change takes effect at once. It is shared static
            // state and must be restored, or later bundles would be scrambled under another key.
            KavroSettings.BundleScrambleKey = 0x33;
            Assert.Equal((byte)(plain[0] ^ 0x33), MyStream.Encypt(plain)[0]);
        }
        finally
        {
            KavroSettings.BundleScrambleKey = keep;
        }

        // The stream form writes scrambled bytes and reads them back plain.
        var path = home.HomeRoot + "stream.bin";
        using (var writer = new MyStream(path, FileMode.Create))
        {
            // Write gets a copy, so the comparisons below hold even if the stream changes the
            // buffer it is given.
            writer.Write(plain.ToArray(), 0, plain.Length);
        }

        Assert.Equal(scrambled, File.ReadAllBytes(path));
        using var reader = new MyStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64, false);
        var back = new byte[plain.Length + 10];
        // The read starts at offset 5 and asks for 305 bytes where the file has 300. Only the
        // bytes really read, counted from the offset, are to be compared.
        var read = reader.Read(back, 5, plain.Length + 5);
        Assert.Equal(plain, back.AsSpan(5, read).ToArray());
    }

    // A stored bundle is one installation: its body, its head and its row are in the journal before
    // the body moves, so a kill after the journal (the body not yet in, or in with the old head
    // still kept) leaves, after the next start, the new body behind the new head, with its row.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_bundle_stopped_after_its_journal_has_body_head_and_row_of_one_bundle(bool bodyIn)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var stored = StoreNew(home, "AssetBundle/x.assetbundle", Bytes(3000, 1));
        var fresh = Bytes(2500, 2);
        // These calls carry out a store by hand so that it can be stopped at a chosen point: stage
        // the body, add head and row, then write the journal with Record.
        var installation = Installation.Begin();
        var staged = installation.StageFile(stored);
        File.WriteAllBytes(staged, fresh[1024..]);
        installation.PutHead("x.assetbundle", fresh[..1024]);
        // The row is measured from the staged file, so its path has to be replaced by the final
        // one, relative to the home.
        installation.PutRows([InstalledRecord.RowOf(staged, stored: true)!.Value with { Relative = "AssetBundle/x.assetbundle" }]);
        installation.Record();
        if (bodyIn)
        {
            var journal = Directory.GetFiles(home.HomeRoot + ".install/" + Installation.FolderName).Single();
            // The journal's "aside" line is split at tabs, and its fourth field is the
            // home-relative path under which the old body is kept until the installation is
            // complete.
            var aside = home.HomeRoot + File.ReadAllLines(journal).Single(l => l.StartsWith("aside\t", StringComparison.Ordinal)).Split('\t')[3];
            // The old body moves away first, because File.Move throws when the destination exists.
            File.Move(stored, aside);
            File.Move(staged, stored);
        }

        Installation.Recover(home.HomeRoot);

        Assert.Equal(fresh, Kavro_DirFiles.GetAbfile(stored, ""));
        var row = InstalledRecord.Find(stored)!.Value;
        Assert.True(row.Stored);
        // The row holds the length of the stored body, not of the bundle: 2500 - 1024 = 1476.
        Assert.Equal(fresh.Length - 1024, row.Length);
        Assert.Empty(Directory.GetFiles(home.HomeRoot + "AssetBundle", DeviceFiles.TemporaryPrefix + "*"));
    }

    /// <summary>
    /// Stores a bundle the way a download arrives, from a ".temp" file beside its destination, and
    /// returns the stored path. The folder is made first because WriteAllBytes does not create one.
    /// </summary>
    private static string StoreNew(SystemHarness home, string relative, byte[] bundle)
    {
        var stored = home.HomeRoot + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        File.WriteAllBytes(stored + ".temp", bundle);
        Kavro_DirFiles.SaveAbfile(stored + ".temp", stored, false, true);
        return stored;
    }

    /// <summary>
    /// CreateTable does nothing when the table exists, so this also works before the first store
    /// and then gives an empty list. The connection is closed on return and holds no lock on later
    /// stores.
    /// </summary>
    private static List<Abfiles> HeadRows(SystemHarness home)
    {
        using var db = new SQLiteConnection(home.HomeRoot + "db/kavroi.db");
        db.CreateTable<Abfiles>();
        return db.Table<Abfiles>().ToList();
    }

    /// <summary>
    /// The same size and seed must give the same bytes, since tests call this again for the
    /// expected value instead of keeping the array.
    /// </summary>
    private static byte[] Bytes(int size, int seed) => ServedFolder.Bytes(size, seed);
}
