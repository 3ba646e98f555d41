using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// One installation: its journal is on the disk before anything moves, a start finishes a committed
/// one from whatever step a kill stopped it at, and what the old folder held that no install put
/// there survives every step; an older build's record of its repairs is played once, each entry only
/// while it is its own.
/// </summary>
public sealed class InstallationTests
{
    private static string[] FilesBelow(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f) + "=" + File.ReadAllText(f)).Order(StringComparer.Ordinal)];

    private static string[] Journals(string home) =>
        Directory.Exists(home + ".install/" + Installation.FolderName) ? Directory.GetFiles(home + ".install/" + Installation.FolderName) : [];

    // The file is in place once its journal's moves are done: a record that cannot be written then
    // (the top of the home made immutable) leaves it without its row, never reports it as not
    // installed, and ends its journal; where the top will not take the journals' folder either, it
    // moves in unjournaled, as it did before journals were kept.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_whose_row_cannot_be_written_is_installed_all_the_same(bool journalsFolderThere)
    {
        using var home = new SystemHarness().UseHomeFolders();
        home.Dir("AssetBundle");
        if (journalsFolderThere)
        {
            home.Dir(".install/" + Installation.FolderName);
        }

        var target = home.HomeRoot + "AssetBundle/gancao";
        using (new UnwritableFolder(home.HomeRoot))
        {
            Installation.WriteFile(target, "a bundle's bytes"u8.ToArray(), new Origin.Server("http://127.0.0.1/gancao", "2"));
        }

        Assert.Equal("a bundle's bytes", File.ReadAllText(target));
        Assert.Null(InstalledRecord.Find(target));
        Assert.Empty(Journals(home.HomeRoot));
    }

    // The module folder's swap fails (the folder of modules made immutable once the new one is
    // staged): the user's file in the old folder stays there. Before, it had been moved into the
    // staging ahead of the swap, and went with the staging the failure removed.
    [Fact]
    public void A_module_archive_whose_swap_fails_keeps_what_the_old_folder_held_that_no_install_put_there()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var live = home.Dir("qa/EX01_1");
        home.WriteFile("qa/EX01_1/banks/EX01.xml", "<old/>");
        home.WriteFile("qa/EX01_1/notes.txt", "the user's notes");
        InstalledList.Write(live + "EX01_1.zip" + InstalledList.Suffix, [new ListedFile("banks/EX01.xml", 6, false)]);
        var archive = ZipFixture.Write(home.HomeRoot + "EX01_1.zip.temp", new ZipItem("banks/EX01.xml", "<banks/>"));
        var before = FilesBelow(live);
        UnwritableFolder? locked = null;
        try
        {
            Assert.ThrowsAny<IOException>(() => DownloadInstall.Unpack(archive, live, ownFolder: true, keepRows: true, _ =>
            {
                locked = new UnwritableFolder(home.HomeRoot + "qa");
                return null;
            }, progress: null));
        }
        finally
        {
            locked?.Dispose();
        }

        Assert.Equal(before, FilesBelow(live));
        Assert.Empty(Journals(home.HomeRoot));
    }

    // A start whose recovery could not play a journal (its move failed for the moment) leaves it
    // for the next: the sweep of the door's temporaries keeps the staged new and the old set aside,
    // which wear those names, so the next start still finishes the installation with nothing lost.
    [Fact]
    public void A_journal_a_start_could_not_play_keeps_both_copies_through_the_sweep()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var live = home.Dir("qa/EX01_1").TrimEnd('/');
        home.WriteFile("qa/EX01_1/banks/EX01.xml", "<old/>");
        var installation = Installation.Begin();
        var staged = installation.StageFolder(live);
        home.WriteFile(Path.GetRelativePath(home.HomeRoot, staged) + "/banks/EX01.xml", "<new/>");
        installation.Record();
        var aside = home.HomeRoot + File.ReadAllLines(Journals(home.HomeRoot)[0]).Single(l => l.StartsWith("aside\t", StringComparison.Ordinal)).Split('\t')[3];
        Directory.Move(live, aside);

        using (new UnwritableFolder(home.HomeRoot + "qa"))
        {
            Installation.Recover(home.HomeRoot);
        }

        PublicClass.SweepLeftovers();

        Assert.Equal("<new/>", File.ReadAllText(staged + "/banks/EX01.xml"));
        Assert.Equal("<old/>", File.ReadAllText(aside + "/banks/EX01.xml"));
        Installation.Recover(home.HomeRoot);
        Assert.Equal("<new/>", File.ReadAllText(live + "/banks/EX01.xml"));
        Assert.Empty(Journals(home.HomeRoot));
    }

    // A kill after the journal is written, at each step of the moves (3: the moves and the set-aside's
    // end done, the record not yet written): the next start finishes the installation, the new
    // folder whole in place with its rows, the old module's rows gone, the user's file carried over
    // from the old one, the old one gone; before the journal, nothing of the home moved and the
    // record keeps the old rows.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_at_any_step_leaves_the_old_folder_or_the_next_start_finishes_the_new(int movesDone)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var live = home.Dir("qa/EX01_1").TrimEnd('/');
        home.WriteFile("qa/EX01_1/banks/EX01.xml", "<old/>");
        home.WriteFile("qa/EX01_1/banks/gone.xml", "<only in the old/>");
        home.WriteFile("qa/EX01_1/notes.txt", "the user's notes");
        InstalledRecord.Put([InstalledRecord.RowOf(live + "/banks/EX01.xml")!.Value, InstalledRecord.RowOf(live + "/banks/gone.xml")!.Value]);
        var installation = Installation.Begin();
        var staged = installation.StageFolder(live);
        home.WriteFile(Path.GetRelativePath(home.HomeRoot, staged) + "/banks/EX01.xml", "<new/>");
        installation.DropRowsBelow(live);
        installation.PutRows([InstalledRecord.RowOf(staged + "/banks/EX01.xml")!.Value with { Relative = "qa/EX01_1/banks/EX01.xml" }]);
        if (movesDone >= 0)
        {
            installation.Record();
        }

        Assert.Equal(movesDone >= 0 ? 1 : 0, Journals(home.HomeRoot).Length);
        if (movesDone >= 1)
        {
            var journal = Journals(home.HomeRoot)[0];
            var aside = home.HomeRoot + File.ReadAllLines(journal).Single(l => l.StartsWith("aside\t", StringComparison.Ordinal)).Split('\t')[3];
            Directory.Move(live, aside);
        }

        if (movesDone >= 2)
        {
            Directory.Move(staged, live);
        }

        if (movesDone >= 3)
        {
            var journal = Journals(home.HomeRoot)[0];
            var aside = home.HomeRoot + File.ReadAllLines(journal).Single(l => l.StartsWith("aside\t", StringComparison.Ordinal)).Split('\t')[3];
            File.Move(aside + "/notes.txt", live + "/notes.txt");
            Directory.Delete(aside, recursive: true);
        }

        Installation.Recover(home.HomeRoot);

        Assert.Equal(movesDone < 0 ? "<old/>" : "<new/>", File.ReadAllText(live + "/banks/EX01.xml"));
        Assert.Equal("the user's notes", File.ReadAllText(live + "/notes.txt"));
        Assert.Empty(Journals(home.HomeRoot));
        Assert.Equal(movesDone < 0 ? 2 : 1, Directory.GetDirectories(home.HomeRoot + "qa").Length);

        // The rows name what stands: the old files under the old rows, or the new under the new.
        var rows = InstalledRecord.Below(live).Select(r => r.Row.Relative + " " + r.Row.Length).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(movesDone < 0 ? ["qa/EX01_1/banks/EX01.xml 6", "qa/EX01_1/banks/gone.xml 18"] : ["qa/EX01_1/banks/EX01.xml 6"], rows);
        Assert.Equal(File.ReadAllText(live + "/banks/EX01.xml").Length, InstalledRecord.Find(live + "/banks/EX01.xml")!.Value.Length);
        Assert.Equal(InstalledData.DigestOfFile(live + "/banks/EX01.xml").Digest, InstalledRecord.Find(live + "/banks/EX01.xml")!.Value.Digest);
    }

    // An older build's "repairs.txt": a repair's copy with nothing in its place comes back; a damaged
    // file's copy whose file is back goes; one whose file is not back waits on; a line naming what is
    // no copy of its path, or a copy no longer as recorded, removes nothing; the file goes.
    // What stands in the older record's place is no record of the device's: a link goes as a link,
    // a FIFO is set aside, each in the door's one warning, and nothing it names is touched.
    [Theory]
    [InlineData("a link")]
    [InlineData("a FIFO")]
    public void A_link_or_a_FIFO_in_the_place_of_the_older_record_of_repairs_is_named_once(string what)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var record = home.HomeRoot + RepairJournal.FileName;
        var outside = home.Root + "/outside.txt";
        File.WriteAllText(outside, "Repair\tqa\tqa.bad\n");
        if (what == "a link")
        {
            File.CreateSymbolicLink(record, outside);
        }
        else
        {
            Fifo.Make(record);
        }

        Installation.Recover(home.HomeRoot);
        Installation.Recover(home.HomeRoot);

        var said = Assert.Single(home.Console, c => c.Kind == LogKind.Warning).Message;
        Assert.StartsWith(record + (what == "a link" ? " in the home is a link to " + outside : " in the home is a FIFO or device where a file belongs: it is set aside as "), said);
        Assert.False(File.Exists(record) || Fifo.IsAt(record));
        Assert.Equal("Repair\tqa\tqa.bad\n", File.ReadAllText(outside));
        Assert.True(what == "a link" || Fifo.IsAt(record + DeviceFiles.AsideSuffix));
    }

    [Fact]
    public void An_older_record_of_repairs_is_played_once_each_entry_only_while_it_is_its_own()
    {
        using var home = new SystemHarness().UseHomeFolders();
        home.WriteFile("qa/EX01_1.bad/banks/EX01.xml", "the module set aside");
        home.WriteFile("sign_ssp_path/A.db.bad", "damaged copy");
        home.WriteFile("sign_ssp_path/A.db", "fetched again");
        home.WriteFile("sign_ssp_path/B.db.bad", "damaged, waiting");
        home.WriteFile("sign_ssp_path/C.db.bad", "someone's file since");
        home.WriteFile("sign_ssp_path/C.db", "fetched again");
        home.WriteFile("ErrQa.db", "the user's answers");
        File.WriteAllText(home.HomeRoot + RepairJournal.FileName,
            "Repair\tqa/EX01_1\tqa/EX01_1.bad\n"
            + "Damaged\tsign_ssp_path/A.db\tsign_ssp_path/A.db.bad\n"
            + "Damaged\tsign_ssp_path/B.db\tsign_ssp_path/B.db.bad\n"
            + "Damaged\tsign_ssp_path/C.db\tsign_ssp_path/C.db.bad\tRegular 3 1:2\n"
            + "Damaged\tversion.dat\tErrQa.db\n"
            + "Repair\tqa\t../outside\n");

        var lines = Installation.Recover(home.HomeRoot);

        Assert.Equal("the module set aside", File.ReadAllText(home.HomeRoot + "qa/EX01_1/banks/EX01.xml"));
        Assert.False(File.Exists(home.HomeRoot + "sign_ssp_path/A.db.bad"));
        Assert.Equal("damaged, waiting", File.ReadAllText(home.HomeRoot + "sign_ssp_path/B.db.bad"));
        Assert.Equal([home.HomeRoot + "sign_ssp_path/B.db"], Installation.WaitingDamaged());
        Assert.Equal("someone's file since", File.ReadAllText(home.HomeRoot + "sign_ssp_path/C.db.bad"));
        Assert.Equal("the user's answers", File.ReadAllText(home.HomeRoot + "ErrQa.db"));
        Assert.False(File.Exists(home.HomeRoot + RepairJournal.FileName));
        Assert.Contains(lines, l => l.Contains("names what is no copy a repair set aside", StringComparison.Ordinal));

        // The one still waiting goes once its module brings the file again, and the next start finds nothing to do.
        home.WriteFile("sign_ssp_path/B.db", "fetched again");
        Assert.Empty(Installation.Recover(home.HomeRoot));
        Assert.False(File.Exists(home.HomeRoot + "sign_ssp_path/B.db.bad"));
        Assert.Empty(Installation.WaitingDamaged());
        Assert.Empty(Journals(home.HomeRoot));
    }

    // A journal trusts only its own entries: one that names what is no staging as what moves in
    // (the user's settings as the staged copy of their answers), or an old one that is no longer the
    // file it recorded, moves and removes nothing of the user's.
    [Theory]
    [InlineData("preferences.json", "Regular 18 -")]
    [InlineData(".kavro-forged.tmp", "Regular 18 -")]
    public void A_journal_entry_that_is_not_its_own_removes_nothing(string staged, string held)
    {
        using var home = new SystemHarness().UseHomeFolders();
        home.WriteFile("ErrQa.db", "the user's answers");
        home.WriteFile("preferences.json", "the user's settings");
        home.WriteFile(".kavro-forged.tmp", "what someone left");
        home.WriteFile(".install/journal/forged.txt", "kavro installation 1\ncommit\n"
            + "aside\tReplaced\tErrQa.db\t.kavro-aside.tmp\t" + held + "\tErrQa.db\n"
            + "in\t" + staged + "\tErrQa.db\treplaces\nend\n");

        Installation.Recover(home.HomeRoot);

        var answers = Directory.GetFiles(home.HomeRoot, "ErrQa.db*").Select(File.ReadAllText).ToList();
        Assert.Contains("the user's answers", answers);
        Assert.Equal("the user's settings", File.ReadAllText(home.HomeRoot + "preferences.json"));
        Assert.False(File.Exists(home.HomeRoot + ".kavro-aside.tmp"));
        Assert.Empty(Journals(home.HomeRoot));
    }

    // A download's file grows under its resumable name (".temp", no staging name of the door's): a
    // kill once its journal is written and the old file has gone aside is finished at the next
    // start, the new file in place with its row. Before, the journal named the ".temp" as what moves
    // in, its reader refused it as no journal of ours, and the old file was left aside, to be swept.
    [Fact]
    public void A_download_placed_from_its_resumable_name_is_finished_after_a_kill()
    {
        using var home = new SystemHarness().UseHomeFolders();
        home.WriteFile("AssetBundle/gancao", "the old bundle");
        var target = home.HomeRoot + "AssetBundle/gancao";
        var temporary = home.WriteFile("AssetBundle/gancao.temp", "the new bundle's bytes");
        var installation = Installation.Begin();
        installation.Put(temporary, target);
        installation.DropRows([target]);
        installation.PutRows([InstalledRecord.RowOf(temporary, new Origin.Server("http://127.0.0.1/gancao", "2"))!.Value with { Relative = "AssetBundle/gancao" }]);
        installation.Record();
        var aside = home.HomeRoot + File.ReadAllLines(Journals(home.HomeRoot)[0]).Single(l => l.StartsWith("aside\t", StringComparison.Ordinal)).Split('\t')[3];
        File.Move(target, aside);

        Installation.Recover(home.HomeRoot);

        Assert.Equal("the new bundle's bytes", File.ReadAllText(target));
        Assert.Equal(["gancao"], Directory.GetFileSystemEntries(home.HomeRoot + "AssetBundle").Select(Path.GetFileName));
        Assert.Equal(new Origin.Server("http://127.0.0.1/gancao", "2"), InstalledRecord.Find(target)!.Value.Origin);
        Assert.Empty(Journals(home.HomeRoot));
    }

    // A batch of files that arrived one by one goes in as one installation: nothing of it is in
    // place before its commit, all of it with its rows after, under one journal that has ended.
    [Fact]
    public void A_batch_goes_in_whole_with_its_rows_at_its_commit()
    {
        using var home = new SystemHarness().UseHomeFolders();
        home.WriteFile("AssetBundle/gancao", "old");
        var names = new[] { "AssetBundle/gancao", "AssetBundle/huangqi", "AssetRecord/tuinaRecord.txt" };
        var batch = new InstallBatch();
        foreach (var name in names)
        {
            var arrived = home.WriteFile(name + ".temp", "new " + name);
            batch.Add(arrived, home.HomeRoot + name, new Origin.Server("http://127.0.0.1/" + name, "3"));
        }

        Assert.Equal("old", File.ReadAllText(home.HomeRoot + "AssetBundle/gancao"));
        Assert.False(File.Exists(home.HomeRoot + "AssetBundle/huangqi"));
        Assert.Null(InstalledRecord.Read());

        batch.Commit();

        foreach (var name in names)
        {
            Assert.Equal("new " + name, File.ReadAllText(home.HomeRoot + name));
            Assert.Equal(new Origin.Server("http://127.0.0.1/" + name, "3"), InstalledRecord.Find(home.HomeRoot + name)!.Value.Origin);
            Assert.Equal(("new " + name).Length, InstalledRecord.Find(home.HomeRoot + name)!.Value.Length);
        }

        Assert.Empty(Journals(home.HomeRoot));
        Assert.Empty(Directory.GetFiles(home.HomeRoot + "AssetBundle", ".kavro-*"));
        Assert.Equal(0, batch.Count);
    }
}
