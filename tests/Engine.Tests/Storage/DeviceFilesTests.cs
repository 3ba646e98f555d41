/*
 * Tests the file door, DeviceFiles, and HomeLock against a real temporary folder. Each test case
 * runs on its own instance, which makes a home, a data folder and an outside folder, and registers
 * the first two as roots with different rules. A test usually lays out links, FIFOs, folders or
 * files with plain System.IO calls, acts through the door, then checks the disk with System.IO
 * again, so that the door is not its own witness. Warnings about the home gather in one list,
 * which many tests expect to hold a single line. Dispose gives the roots back before it deletes
 * the folder.
 */
using Kavro.Tests.TestSupport;

namespace Engine.Tests.Storage;

public sealed class DeviceFilesTests : IDisposable
{
    /// <summary>
    /// Set by a field initializer, so it exists before the constructor body runs; the three folder
    /// paths below are derived from it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kavro-door-").FullName;
    /// <summary>
    /// Filled by the home's callback under a lock, because a test may call the door from another
    /// thread. The assertions read it after the door's call has returned.
    /// </summary>
    private readonly List<string> _warnings = [];
    private readonly IDisposable _home;
    private readonly IDisposable _data;

    /// <summary>
    /// The folders are made before the roots are registered. Outside is made but not registered, so
    /// paths there fall under no root. The data root is given no callback, so what the list holds
    /// or lacks speaks for the home alone.
    /// </summary>
    public DeviceFilesTests()
    {
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        _home = DeviceFiles.AddRoot(Home, DeviceRootKind.Home, line => { lock (_warnings) { _warnings.Add(line); } });
        _data = DeviceFiles.AddRoot(Data, DeviceRootKind.ShippedData);
    }

    private string Home => Path.Combine(_folder, "home");

    private string Data => Path.Combine(_folder, "data");

    private string Outside => Path.Combine(_folder, "outside");

    /// <summary>
    /// The roots go first, while their folders still exist. The recursive delete removes symbolic
    /// links themselves and does not descend into their targets.
    /// </summary>
    public void Dispose()
    {
        _home.Dispose();
        _data.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The limit is inclusive: an empty file and one of exactly 4 bytes are read under a limit of
    /// 4, and 5 bytes are refused with TooLarge rather than cut to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    public void A_bounded_read_gives_a_file_up_to_its_limit_and_refuses_a_longer_one(int length, int limit)
    {
        var path = Path.Combine(Home, "bounded");
        // Bytes count up from 1, so a length of 4 gives 1, 2, 3, 4 and a lost or misplaced byte
        // would break the comparison.
        var written = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, written);
        if (length <= limit)
        {
            Assert.Equal(written, DeviceFiles.ReadAllBytes(path, limit));
        }
        else
        {
            Assert.Equal(FileFault.TooLarge, Assert.Throws<DeviceFileException>(() => DeviceFiles.ReadAllBytes(path, limit)).Fault);
        }
    }

    // Each way a file is written meets what stands in its place by the door's rule, in one warning:
    // a link is removed (what it leads to left as it is), a FIFO set aside; before, a rename took
    // their place without a word.
    [Theory]
    [InlineData("write", "a link")]
    [InlineData("write", "a FIFO")]
    [InlineData("copy", "a FIFO")]
    [InlineData("replace", "a link")]
    [InlineData("replace", "a FIFO")]
    [InlineData("move", "a link")]
    [InlineData("move", "a FIFO")]
    public void A_writer_meets_a_link_or_a_fifo_in_its_place_with_the_door_s_one_warning(string writer, string standing)
    {
        var live = Path.Combine(Home, "live.bin");
        var theirs = Path.Combine(Outside, "theirs.txt");
        // A write that followed the link would change this text, which is checked at the end.
        File.WriteAllText(theirs, "theirs");
        if (standing == "a link")
        {
            File.CreateSymbolicLink(live, theirs);
        }
        else
        {
            Fifo.Make(live);
        }

        // Made for each case, though "write" does not use it; that case writes the same text
        // itself, so the checks after the switch serve all the writers.
        var source = Path.Combine(Home, "new.bin");
        File.WriteAllText(source, "new");
        switch (writer)
        {
            case "write":
                DeviceFiles.WriteAllText(live, "new");
                break;
            case "copy":
                DeviceFiles.Copy(source, live);
                break;
            case "replace":
                DeviceFiles.ReplaceFile(source, live, Path.Combine(Home, "kept.bin"));
                break;
            default:
                DeviceFiles.Move(source, live, overwrite: true);
                break;
        }

        Assert.Equal("new", File.ReadAllText(live));
        // Single fails on no warning as well as on two. The link's line names its target, and the
        // FIFO's names the new name, live.bin.bad.
        Assert.StartsWith(live + " in the home is a " + (standing == "a link" ? "link to " + theirs : "FIFO or device where a file belongs: it is set aside as live.bin.bad"), Assert.Single(_warnings));
        Assert.Equal("theirs", File.ReadAllText(theirs));
        // A FIFO is still a FIFO under its new name. For a link this must be false, since a link
        // is removed and not set aside.
        Assert.Equal(standing == "a FIFO", Fifo.IsAt(live + ".bad"));
    }

    // What is no regular file is refused before it is opened: a device never ends, and the limit
    // alone would not save the reader from it.
    [Theory]
    [InlineData("missing", FileFault.Missing)]
    [InlineData("a folder", FileFault.IsFolder)]
    [InlineData("a device", FileFault.NotRegular)]
    public void A_bounded_read_refuses_what_is_not_a_regular_file(string what, FileFault fault)
    {
        // /dev/zero is relied on only under Linux; elsewhere this case ends here and counts as
        // passed.
        if (what == "a device" && !OperatingSystem.IsLinux())
        {
            return;
        }

        // The missing file and the folder lie in the home, while the device lies under neither
        // root, so the refusal does not depend on a root.
        var path = what switch
        {
            "missing" => Path.Combine(Home, "missing"),
            "a folder" => Directory.CreateDirectory(Path.Combine(Home, "folder")).FullName,
            _ => "/dev/zero",
        };

        Assert.Equal(fault, Assert.Throws<DeviceFileException>(() => DeviceFiles.ReadAllBytes(path, 10)).Fault);
    }

    // A FIFO waits for a writer when it is opened: every opening of the door must refuse it at once.
    [Theory]
    [InlineData("read")]
    [InlineData("append")]
    [InlineData("checked")]
    [InlineData("outside")]
    public async Task A_fifo_is_refused_at_once_and_named(string how)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // "outside" takes the same reading arm as "read" below and differs only in where the FIFO
        // stands.
        var fifo = Path.Combine(how == "outside" ? Outside : Home, "version.dat");
        Fifo.Make(fifo);
        // The opening runs on another thread because a blocked open cannot be cancelled from here.
        // The test waits at most 30 seconds for it, and a timeout then fails the test.
        var opening = Task.Run(() => how switch
        {
            "append" => Assert.Throws<DeviceFileException>(() => DeviceFiles.OpenWrite(fifo, WriteMode.Append)),
            "checked" => Assert.Throws<DeviceFileException>(() => DeviceFiles.CheckedPath(fifo, FileUse.ReadWrite)),
            _ => Assert.Throws<DeviceFileException>(() => DeviceFiles.ReadAllBytes(fifo, 100)),
        });

        // A hang shows as a failure here rather than as a stuck suite.
        var refusal = await opening.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(FileFault.NotRegular, refusal.Fault);
        Assert.Contains(fifo, refusal.Message, StringComparison.Ordinal);
        // The refusal leaves the FIFO where it was, even for append and for a read-write check in
        // the home. Only the whole replacement that follows puts a regular file there.
        Assert.Equal(FileKind.Special, DeviceFiles.KindOf(fifo));

        // Replacing it whole is how a damaged file is made anew.
        DeviceFiles.WriteAllText(fifo, "3.4.1");
        Assert.Equal("3.4.1", File.ReadAllText(fifo));
    }

    // SQLite opens a database's journal by name itself: a FIFO there would hold its open for ever.
    [Theory]
    [InlineData("home", "-journal")]
    [InlineData("home", "-wal")]
    [InlineData("data", "-journal")]
    public void A_fifo_where_sqlite_keeps_a_file_of_the_database_is_not_left_for_it(string where, string suffix)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var database = Path.Combine(where == "home" ? Home : Data, "db", "kavroi.db");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        // Plain text is enough here: CheckedPath accepts it in the home case, so the test turns on
        // what stands beside the database and not on its content.
        File.WriteAllText(database, "a database");
        Fifo.Make(database + suffix);
        if (where == "home")
        {
            // The path comes back unchanged, and the neighbour has been dealt with by the time it
            // does. With "-wal", kavroi.db-wal is gone and the FIFO stands at kavroi.db-wal.bad,
            // leaving the name free for SQLite.
            Assert.Equal(database, DeviceFiles.CheckedPath(database, FileUse.ReadWrite));
            Assert.Equal(FileKind.Missing, DeviceFiles.KindOf(database + suffix));
            Assert.Equal(FileKind.Special, DeviceFiles.KindOf(database + suffix + DeviceFiles.AsideSuffix));
            Assert.Contains("set aside as kavroi.db" + suffix + ".bad", Assert.Single(_warnings), StringComparison.Ordinal);
        }
        else
        {
            // The shipped data is not mended, so the same find is a refusal. The message names the
            // neighbour that is at fault, not the database that was asked for.
            var refusal = Assert.Throws<DeviceFileException>(() => DeviceFiles.CheckedPath(database, FileUse.Read));
            Assert.Equal(FileFault.NotRegular, refusal.Fault);
            Assert.StartsWith(database + suffix + " is not a regular file", refusal.Message, StringComparison.Ordinal);
        }
    }

    // A link in the home goes, whether it leads out or stays in; what it leads to is never touched.
    [Theory]
    [InlineData("folder-out", "read")]
    [InlineData("folder-out", "write")]
    [InlineData("folder-out", "folder")]
    [InlineData("folder-in", "write")]
    [InlineData("file-out", "read")]
    [InlineData("file-out", "write")]
    [InlineData("file-in", "write")]
    public void A_link_in_the_home_is_removed_and_a_real_one_made_in_its_place(string link, string use)
    {
        // The ending chooses the target: "-out" leads to the unregistered folder, "-in" to a
        // sibling folder within the home. Both must be treated alike.
        var target = link.EndsWith("-out", StringComparison.Ordinal) ? Outside : Path.Combine(Home, "elsewhere");
        Directory.CreateDirectory(target);
        var keptThere = Path.Combine(target, "MyScreenshot.png");
        File.WriteAllText(keptThere, "the user's");
        var gallery = Path.Combine(Home, "gallery");
        string file;
        if (link.StartsWith("folder", StringComparison.Ordinal))
        {
            // Here the link is a folder on the way, so the file's path reaches the user's picture
            // through it. In the other branch the folder is real and the file itself is the link.
            Directory.CreateSymbolicLink(gallery, target);
            file = Path.Combine(gallery, "MyScreenshot.png");
        }
        else
        {
            Directory.CreateDirectory(gallery);
            file = Path.Combine(gallery, "MyScreenshot.png");
            File.CreateSymbolicLink(file, keptThere);
        }

        switch (use)
        {
            case "read":
                // Followed, the link would have given the user's picture. With the link removed
                // there is nothing at this path, so the read reports Missing.
                Assert.Equal(FileFault.Missing, Assert.Throws<DeviceFileException>(() => DeviceFiles.ReadAllBytes(file, 100)).Fault);
                break;
            case "write":
                DeviceFiles.WriteAllText(file, "new");
                Assert.Equal("new", File.ReadAllText(file));
                break;
            default:
                DeviceFiles.EnsureFolder(gallery);
                break;
        }

        Assert.Equal("the user's", File.ReadAllText(keptThere));
        // LinkTarget is null for a real entry and also for a missing one, so these two checks hold
        // after a read too, when no file was made.
        Assert.Null(new FileInfo(gallery).LinkTarget);
        Assert.Null(new FileInfo(file).LinkTarget);
        var warning = Assert.Single(_warnings);
        Assert.Contains(target, warning, StringComparison.Ordinal);
        Assert.Contains("link is removed", warning, StringComparison.Ordinal);
        // For a folder link a real folder stands in its place after each use, the failed read
        // included. The extra words about its contents belong to this case only, since a file link
        // hid no folder.
        if (link.StartsWith("folder", StringComparison.Ordinal))
        {
            // The folder made in its place is empty: the line says where what it showed is kept.
            Assert.Equal(FileKind.Folder, DeviceFiles.KindOf(gallery));
            Assert.EndsWith("; what the folder held stays in " + target + " and no longer shows here", warning, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain("what the folder held", warning, StringComparison.Ordinal);
        }
    }

    // Through a link among the folders on the way, a path of the home is what the link leads to:
    // a removal or a move there would take the user's own files. The link goes; what it led to stays.
    [Theory]
    [InlineData("delete")]
    [InlineData("delete folder")]
    [InlineData("set aside")]
    [InlineData("replace")]
    public void Nothing_is_removed_or_moved_through_a_link_on_the_way_in_the_home(string how)
    {
        var theirs = Path.Combine(Outside, "EX0101001_1");
        Directory.CreateDirectory(theirs);
        File.WriteAllText(Path.Combine(theirs, "bank.xml"), "the user's");
        // One file and one folder are placed behind the link, so that removal and moving can be
        // tried on both kinds.
        File.WriteAllText(Path.Combine(Outside, "StartStop.db"), "the user's");
        var qa = Path.Combine(Home, "qa");
        Directory.CreateSymbolicLink(qa, Outside);
        var module = Path.Combine(qa, "EX0101001_1");
        var file = Path.Combine(qa, "StartStop.db");

        // Looking changes nothing, and sees nothing of the device's there.
        Assert.Equal(FileKind.Missing, DeviceFiles.KindOf(file));
        Assert.Empty(DeviceFiles.EntriesIn(module));
        Assert.Empty(_warnings);

        // Delete and DeleteFolder accept that nothing is there once the link is gone. SetAside and
        // ReplaceFolder need something to move, so they fail with Missing.
        switch (how)
        {
            case "delete":
                DeviceFiles.Delete(file);
                break;
            case "delete folder":
                DeviceFiles.DeleteFolder(module);
                break;
            case "set aside":
                Assert.Equal(FileFault.Missing, Assert.Throws<DeviceFileException>(() => DeviceFiles.SetAside(file)).Fault);
                break;
            default:
                // The path behind the link is given as the staged folder, the one to be moved. Had
                // the link been followed, the user's folder would have landed in the home.
                Assert.Equal(FileFault.Missing, Assert.Throws<DeviceFileException>(() => DeviceFiles.ReplaceFolder(module, Path.Combine(Home, "EX0101001_1"))).Fault);
                break;
        }

        Assert.Equal("the user's", File.ReadAllText(Path.Combine(theirs, "bank.xml")));
        // GetFiles lists files only, so the module folder is not in the result. A file set aside
        // in Outside, such as StartStop.db.bad, would appear here.
        Assert.Equal(["StartStop.db"], Directory.GetFiles(Outside).Select(Path.GetFileName));
        // The link has become a real folder, although the call itself was a removal or a move.
        Assert.Equal(FileKind.Folder, DeviceFiles.KindOf(qa));
        var warning = Assert.Single(_warnings);
        Assert.Contains(qa + "/ in the home is a link to " + Outside, warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// A file standing where a parent folder is needed gives way only when something is being made.
    /// Writing ClassResults/1.json moves the file ClassResults to ClassResults.bad, then makes the
    /// folder and writes into it.
    /// </summary>
    [Fact]
    public void A_file_where_a_folder_belongs_is_set_aside_and_a_folder_made()
    {
        var results = Path.Combine(Home, "ClassResults");
        File.WriteAllText(results, "not a folder");
        DeviceFiles.WriteAllText(Path.Combine(results, "1.json"), "{}");
        Assert.Equal(FileKind.Folder, DeviceFiles.KindOf(results));
        Assert.Equal("not a folder", File.ReadAllText(results + DeviceFiles.AsideSuffix));
        Assert.Contains("set aside as ClassResults.bad", Assert.Single(_warnings), StringComparison.Ordinal);

        // Only making mends: a read finds the file missing and leaves what stands there alone.
        var temp = Path.Combine(Home, "temp");
        File.WriteAllText(temp, "x");
        // The file temp stands where a folder would have to be, so nothing can exist below it and
        // the fault is Missing.
        Assert.Equal(FileFault.Missing, Assert.Throws<DeviceFileException>(() => DeviceFiles.OpenRead(Path.Combine(temp, "app.log"))).Fault);
        Assert.Equal(FileKind.Regular, DeviceFiles.KindOf(temp));
    }

    /// <summary>
    /// A link in the shipped data is judged by where it ends: one leading to another file of the
    /// data is read, one leading out is refused. Writing and deleting are refused even for a plain
    /// file inside the data, with the same OutsideRoot fault.
    /// </summary>
    [Fact]
    public void The_shipped_data_is_only_read_and_its_links_only_followed_inside_it()
    {
        File.WriteAllText(Path.Combine(Data, "filelist.txt"), "db/kavroi.db");
        File.WriteAllText(Path.Combine(Outside, "secret"), "not the package's");
        File.CreateSymbolicLink(Path.Combine(Data, "inside"), Path.Combine(Data, "filelist.txt"));
        File.CreateSymbolicLink(Path.Combine(Data, "out"), Path.Combine(Outside, "secret"));

        Assert.Equal("db/kavroi.db", DeviceFiles.ReadAllText(Path.Combine(Data, "inside"), 100));
        Assert.Equal(FileFault.OutsideRoot, Assert.Throws<DeviceFileException>(() => DeviceFiles.ReadAllBytes(Path.Combine(Data, "out"), 100)).Fault);
        Assert.Equal(FileFault.OutsideRoot, Assert.Throws<DeviceFileException>(() => DeviceFiles.WriteAllText(Path.Combine(Data, "filelist.txt"), "")).Fault);
        Assert.Equal(FileFault.OutsideRoot, Assert.Throws<DeviceFileException>(() => DeviceFiles.Delete(Path.Combine(Data, "filelist.txt"))).Fault);
        // The refused read has left the target in place.
        Assert.True(File.Exists(Path.Combine(Outside, "secret")));
        Assert.Empty(_warnings);
    }

    // A folder of the package that is a link leads as far as a link in a file's place does.
    [Fact]
    public void A_link_among_the_shipped_folders_is_followed_only_inside_the_data()
    {
        File.WriteAllText(Path.Combine(Outside, "kavroi.db"), "not the package's");
        Directory.CreateDirectory(Path.Combine(Data, "db"));
        // The two databases share a name but differ in text, so the content read tells which
        // folder was reached.
        File.WriteAllText(Path.Combine(Data, "db", "kavroi.db"), "the package's");
        Directory.CreateSymbolicLink(Path.Combine(Data, "out"), Outside);
        Directory.CreateSymbolicLink(Path.Combine(Data, "in"), Path.Combine(Data, "db"));

        Assert.Equal("the package's", DeviceFiles.ReadAllText(Path.Combine(Data, "in", "kavroi.db"), 100));
        var outside = Path.Combine(Data, "out", "kavroi.db");
        Assert.Equal(FileFault.OutsideRoot, Assert.Throws<DeviceFileException>(() => DeviceFiles.ReadAllBytes(outside, 100)).Fault);
        // CheckedPath must refuse as the read does, because its caller goes on to open the
        // returned path without the door.
        Assert.Equal(FileFault.OutsideRoot, Assert.Throws<DeviceFileException>(() => DeviceFiles.CheckedPath(outside, FileUse.Read)).Fault);
        // Only Regular is ruled out; which other kind is reported is left open.
        Assert.NotEqual(FileKind.Regular, DeviceFiles.KindOf(outside));
    }

    /// <summary>
    /// Tries a whole-file write at its two points of failure: while the content is produced, and
    /// when it is moved into place. The third argument of Write stands in for the move, so a test
    /// can make that step throw.
    /// </summary>
    [Fact]
    public void A_replaced_file_is_whole_old_or_whole_new()
    {
        var file = Path.Combine(Home, "version.dat");
        DeviceFiles.WriteAllText(file, "old");
        DeviceFiles.WriteAllText(file, "new");
        Assert.Equal("new", File.ReadAllText(file));

        // Interrupted after the new content is written, before it is moved over the old file.
        Assert.Throws<DeviceFileException>(() => DeviceFiles.Write(file, s => s.Write("newer"u8), (_, _) => throw new IOException("killed")));
        // "newer" had been written in full, yet the old text still stands. The IOException of the
        // move step comes out as a DeviceFileException.
        Assert.Equal("new", File.ReadAllText(file));

        // Interrupted while the new content is being written.
        Assert.Throws<InvalidOperationException>(() => DeviceFiles.Write(file, s =>
        {
            // Four bytes are already written when the callback throws. Its
            // InvalidOperationException reaches the caller as it is, unlike the IOException of the
            // move step.
            s.Write("half"u8);
            throw new InvalidOperationException("killed");
        }));
        Assert.Equal("new", File.ReadAllText(file));

        // A first write that fails leaves nothing behind.
        var fresh = Path.Combine(Home, "fresh.dat");
        Assert.Throws<DeviceFileException>(() => DeviceFiles.Write(fresh, s => s.Write("x"u8), (_, _) => throw new IOException("killed")));
        Assert.False(File.Exists(fresh));
        // Three writes have failed by now, and the listing shows that none left a temporary file
        // beside version.dat.
        Assert.Equal(["version.dat"], Directory.GetFiles(Home).Select(Path.GetFileName));
    }

    // The kernel's own "no space left", met as the file is replaced whole and as it streams in.
    [Theory]
    [InlineData("replace")]
    [InlineData("stream")]
    public void A_full_disk_is_named_by_the_file_being_written(string how)
    {
        using var disk = SmallDisk.TryMount(64);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        // Using declarations are disposed in reverse order, so this root is given back before the
        // disk is let go.
        using var root = DeviceFiles.AddRoot(disk.Folder, DeviceRootKind.Home);
        var file = Path.Combine(disk.Folder, "download.dat");
        File.WriteAllText(file, "kept");
        // The file is written first, while there is room. With 1,024 bytes left, the 262,144 bytes
        // below cannot fit.
        disk.Fill(leftBytes: 1024);
        var big = new byte[256 * 1024];
        var failure = Assert.Throws<DeviceFileException>(() =>
        {
            if (how == "replace")
            {
                DeviceFiles.WriteAllBytes(file, big);
            }
            else
            {
                // The bytes go to download.dat.temp, but nameInFailures makes the message speak of
                // download.dat, so both cases expect the same text. The stream is also closed
                // inside the lambda, so a failure that shows only on closing is caught as well.
                using var stream = DeviceFiles.OpenWrite(file + ".temp", nameInFailures: file);
                stream.Write(big);
            }
        });

        Assert.Equal(FileFault.NoSpace, failure.Fault);
        Assert.Equal(file + " could not be written: no space is left on the disk", failure.Message);
        Assert.Equal("kept", File.ReadAllText(file));
        // A failed whole-file write must also clear away its temporary file, whose name starts
        // with .kavro-.
        Assert.DoesNotContain(Directory.GetFiles(disk.Folder), f => Path.GetFileName(f).StartsWith(".kavro-", StringComparison.Ordinal));
    }

    /// <summary>
    /// A refusal by the system becomes the fault Denied, with a message that starts with the path,
    /// and the old content stays.
    /// </summary>
    [Fact]
    public void A_folder_that_refuses_writes_is_named_in_plain_words()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var file = Path.Combine(Home, "download.dat");
        File.WriteAllText(file, "kept");
        // The block is kept short: the home must be writable again before Dispose deletes the
        // folder.
        using (new UnwritableFolder(Home))
        {
            var failure = Assert.Throws<DeviceFileException>(() => DeviceFiles.WriteAllText(file, "new"));
            Assert.Equal(FileFault.Denied, failure.Fault);
            Assert.StartsWith(file + " could not be written: the system does not allow it", failure.Message, StringComparison.Ordinal);
        }

        Assert.Equal("kept", File.ReadAllText(file));
    }

    /// <summary>
    /// ReplaceFile takes the new file, the live one and the name for the old one, in that order.
    /// Its result tells whether there was an old file to keep. The assertions look at the state
    /// after the call, not at the moment of the exchange.
    /// </summary>
    [Fact]
    public void A_replaced_file_keeps_the_old_under_a_second_name_and_never_leaves_its_place_empty()
    {
        var live = Path.Combine(Home, "SA0001001");
        var staged = live + ".storing";
        var kept = live + ".old";
        File.WriteAllText(live, "old");
        File.WriteAllText(staged, "new");
        // A leftover under the kept name neither stops the replacement nor survives it: afterwards
        // that name holds "old", the text just replaced.
        File.WriteAllText(kept, "an earlier leftover");

        Assert.True(DeviceFiles.ReplaceFile(staged, live, kept));
        Assert.Equal("new", File.ReadAllText(live));
        Assert.Equal("old", File.ReadAllText(kept));
        Assert.False(File.Exists(staged));

        // Nothing there yet: the new is moved in and nothing is kept.
        var fresh = Path.Combine(Home, "SA0002001");
        File.WriteAllText(staged, "first");
        // False means that no earlier file was there, so no .old file may appear.
        Assert.False(DeviceFiles.ReplaceFile(staged, fresh, fresh + ".old"));
        Assert.Equal("first", File.ReadAllText(fresh));
        Assert.False(File.Exists(fresh + ".old"));
    }

    // What a folder in a file's place holds is not the file's to take, and may be someone's: in the
    // home every way of making the file sets the folder aside whole, with one warning, and the file
    // lands; elsewhere the door mends nothing, and a file is never moved or written over a folder.
    [Theory]
    [InlineData("write", true)]
    [InlineData("append", true)]
    [InlineData("checked", true)]
    [InlineData("move", true)]
    [InlineData("replace", true)]
    [InlineData("write", false)]
    [InlineData("move", false)]
    [InlineData("replace", false)]
    public void A_folder_where_a_file_is_made_is_set_aside_in_the_home_and_refused_elsewhere(string how, bool inHome)
    {
        // Outside belongs to no root, which makes it the "elsewhere" of this test.
        var where = inHome ? Home : Outside;
        var folder = Path.Combine(where, "StartStop_1.db");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "kept"), "the user's");
        var file = Path.Combine(where, "download.temp");
        File.WriteAllText(file, "new");

        // A local function, so that one body can be called directly in the home and handed to
        // Assert.Throws elsewhere.
        void Make()
        {
            switch (how)
            {
                case "write":
                    DeviceFiles.WriteAllText(folder, "new");
                    break;
                case "append":
                    // The block closes the stream before the content is read back. Since the
                    // folder has gone aside, appending starts on a new file and the result is just
                    // "new".
                    using (var stream = DeviceFiles.OpenWrite(folder, WriteMode.Append))
                    {
                        stream.Write("new"u8);
                    }

                    break;
                case "checked":
                    // CheckedPath clears the place and the plain write that follows makes the
                    // file, as a caller that opens paths itself would do.
                    File.WriteAllText(DeviceFiles.CheckedPath(folder, FileUse.ReadWrite), "new");
                    break;
                case "move":
                    DeviceFiles.Move(file, folder, overwrite: true);
                    break;
                default:
                    // A folder set aside does not count as an old file kept, so the result is
                    // false. In the refused case the call throws before there is a result to
                    // check.
                    Assert.False(DeviceFiles.ReplaceFile(file, folder, folder + ".old"));
                    break;
            }
        }

        if (!inHome)
        {
            // A refusal has to leave both sides whole: the folder with its content, and the file
            // that was to be moved.
            Assert.Equal(FileFault.IsFolder, Assert.Throws<DeviceFileException>(Make).Fault);
            Assert.Equal("the user's", File.ReadAllText(Path.Combine(folder, "kept")));
            Assert.Equal("new", File.ReadAllText(file));
            return;
        }

        Make();
        Assert.Equal("new", File.ReadAllText(folder));
        // The folder goes to the .bad name with its content, even for "replace", which was given a
        // .old name.
        Assert.Equal("the user's", File.ReadAllText(Path.Combine(folder + DeviceFiles.AsideSuffix, "kept")));
        Assert.Equal(folder + " in the home is a folder where a file belongs: it is set aside as StartStop_1.db.bad so that the file can be made in its place", Assert.Single(_warnings));
    }

    // A second set-aside under one name, by whichever way, takes the next free name: nothing an
    // earlier one kept is lost, whatever its kind.
    [Fact]
    public void A_set_aside_never_takes_the_place_of_an_earlier_one()
    {
        var store = Path.Combine(Home, "ErrQa.db");
        File.WriteAllText(store, "first");
        // SetAside returns the path it chose. The first is store.bad and the count starts at 2, so
        // the next are store.bad.2 and store.bad.3.
        Assert.Equal(store + ".bad", DeviceFiles.SetAside(store));
        File.WriteAllText(store, "second");
        Assert.Equal(store + ".bad.2", DeviceFiles.SetAside(store));
        // Now a folder stands in the file's place, so the write itself sets it aside. It goes
        // through the same numbering and takes .bad.3.
        Directory.CreateDirectory(store);
        DeviceFiles.WriteAllText(store, "third");
        Assert.Equal("first", File.ReadAllText(store + ".bad"));
        Assert.Equal("second", File.ReadAllText(store + ".bad.2"));
        Assert.True(Directory.Exists(store + ".bad.3"));
        Assert.Equal("third", File.ReadAllText(store));

        var results = Path.Combine(Home, "ClassResults");
        File.WriteAllText(results, "a file where the folder goes");
        // A folder already holds the .bad name while a file is to be set aside. The name counts as
        // taken despite the different kind, so the file goes to ClassResults.bad.2.
        Directory.CreateDirectory(results + DeviceFiles.AsideSuffix);
        DeviceFiles.WriteAllText(Path.Combine(results, "1.json"), "{}");
        Assert.Equal("a file where the folder goes", File.ReadAllText(results + ".bad.2"));
        Assert.True(Directory.Exists(results + DeviceFiles.AsideSuffix));
        // Earlier steps have added warnings of their own, so only the last is looked at.
        Assert.Contains("set aside as ClassResults.bad.2", _warnings[^1], StringComparison.Ordinal);
        // The second argument is the plain aside name. A number after it makes a later one of the
        // same series; a letter does not.
        Assert.True(DeviceFiles.IsAsideName("ErrQa.db.bad.3", "ErrQa.db.bad"));
        Assert.False(DeviceFiles.IsAsideName("ErrQa.db.bad.x", "ErrQa.db.bad"));
    }

    // A kill leaves the temporary names of the door's writers; the next start sweeps them, and
    // nothing that only looks temporary, nothing set aside, nothing through a link.
    [Fact]
    public void A_start_sweeps_what_a_kill_left_of_the_temporary_names_and_nothing_else()
    {
        // Makes the entry with System.IO, parents included, and returns its full path. A folder
        // gets a subfolder inside, so the sweep has to remove one that is not empty.
        string Make(string relative, bool folder = false)
        {
            var path = Path.Combine(Home, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (folder)
            {
                Directory.CreateDirectory(Path.Combine(path, "inside"));
            }
            else
            {
                File.WriteAllText(path, "x");
            }

            return path;
        }

        // Temporary names are found at any of these depths, as files and as a folder. The last
        // entry is the other pattern: eight lower-case hexadecimal digits between the file's name
        // and .part.
        string[] leftovers =
        [
            Make(DeviceFiles.TemporaryPrefix + "0123456789ab.tmp"),
            Make("Mediacl/organs/" + DeviceFiles.TemporaryPrefix + "ba9876543210.tmp"),
            Make("qa/" + DeviceFiles.TemporaryPrefix + "staging0000.tmp", folder: true),
            Make("Mediacl/organs/heart.png.1a2b3c4d.part"),
        ];
        // Near misses: names set aside, a plain .temp, a .part without the digits, and the same
        // digits in capitals. The last entry has a true temporary name but lies under .install,
        // which the call below tells the sweep to pass over.
        string[] kept =
        [
            Make("ErrQa.db.bad"),
            Make("sign_ssp_path/StartStop_1.db.bad", folder: true),
            Make("download.dat.temp"),
            Make("model/notes.part"),
            Make("Mediacl/organs/heart.png.1A2B3C4D.part"),
            Make(".install/staging/" + DeviceFiles.TemporaryPrefix + "cafe00000000.tmp"),
        ];
        // This name would match, but it can be reached from the home only through the gallery
        // link, so its survival shows that the sweep does not follow links.
        var theirs = Path.Combine(Outside, DeviceFiles.TemporaryPrefix + "theirs.tmp");
        File.WriteAllText(theirs, "the user's");
        Directory.CreateSymbolicLink(Path.Combine(Home, "gallery"), Outside);

        var (removed, failures) = DeviceFiles.SweepLeftovers(Home, [".install"]);

        // The sequences are compared in order, so the sweep has to report full paths sorted
        // ordinally. The removed folder counts once, without a line for what was inside it.
        Assert.Equal(leftovers.Order(StringComparer.Ordinal), removed);
        Assert.Empty(failures);
        Assert.All(leftovers, path => Assert.False(Path.Exists(path), path));
        Assert.All(kept, path => Assert.True(Path.Exists(path), path));
        Assert.True(File.Exists(theirs));

        // Once a process: what is written from now on is this process's own.
        var fresh = Make(DeviceFiles.TemporaryPrefix + "fedcba987654.tmp");
        // A second sweep of the same home removes nothing, though the new name matches the
        // pattern. Otherwise it could take a file that a writer is still filling.
        Assert.Empty(DeviceFiles.SweepLeftovers(Home, [".install"]).Removed);
        Assert.True(File.Exists(fresh));
    }

    /// <summary>
    /// The staged content takes the place of the live folder and is not merged into it, so old.xml
    /// must be gone afterwards.
    /// </summary>
    [Fact]
    public void A_staged_folder_replaces_the_live_one_whole()
    {
        var live = Path.Combine(Home, "qa", "EX0101001_1");
        Directory.CreateDirectory(live);
        File.WriteAllText(Path.Combine(live, "old.xml"), "old");
        // The staging folder already exists when its path is returned, so files can be written
        // into it directly.
        var staged = DeviceFiles.NewStagingFolder(live);
        File.WriteAllText(Path.Combine(staged, "new.xml"), "new");

        DeviceFiles.ReplaceFolder(staged, live);
        Assert.Equal(["new.xml"], Directory.GetFiles(live).Select(Path.GetFileName));
        // Neither the staging folder nor the old one may be left beside the live folder.
        Assert.Equal(["EX0101001_1"], Directory.GetFileSystemEntries(Path.Combine(Home, "qa")).Select(Path.GetFileName));

        // Nothing there yet: the staged folder is simply moved in.
        var fresh = Path.Combine(Home, "qa", "EX0101002_1");
        var first = DeviceFiles.NewStagingFolder(fresh);
        DeviceFiles.ReplaceFolder(first, fresh);
        Assert.True(Directory.Exists(fresh));
        Assert.False(Directory.Exists(first));
    }

    // Once the new is in, the replacement is done: an old folder that will not go is no failure of it.
    [Fact]
    public void A_replacement_that_cannot_remove_the_old_is_done_all_the_same()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var live = Path.Combine(Home, "qa", "EX0101001_1");
        var media = Path.Combine(live, "media");
        Directory.CreateDirectory(media);
        File.WriteAllText(Path.Combine(media, "old.png"), "old");
        var staged = DeviceFiles.NewStagingFolder(live);
        File.WriteAllText(Path.Combine(staged, "new.xml"), "new");
        // The new version has an empty media folder of its own, so a leftover old.png in the live
        // folder would show that old and new were mixed.
        Directory.CreateDirectory(Path.Combine(staged, "media"));
        string? old;
        using (new UnwritableFolder(media))
        {
            // Must not throw: old.png cannot be removed from the unwritable folder, but by then
            // the new content is in place.
            DeviceFiles.ReplaceFolder(staged, live);
            // The old folder may remain under the staging name or under .old; either is accepted.
            old = new[] { staged, live + ".old" }.FirstOrDefault(Directory.Exists);
            if (old is not null)
            {
                // Where the immutable folder went with the old, so that it can be let go.
                new UnwritableFolder(Path.Combine(old, "media")).Dispose();
            }
        }

        Assert.Equal(["media", "new.xml"], Directory.GetFileSystemEntries(live).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(live, "media")));
        // Proves that the removal did fail. Without this the test could pass with nothing left
        // behind and so nothing tested.
        Assert.NotNull(old);
        Assert.Contains("could not be removed", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    /// <summary>
    /// A folder in the home is deleted with the link inside it, but the link is removed as an entry
    /// and its target keeps its content.
    /// </summary>
    [Fact]
    public void Removing_a_folder_never_follows_a_link_in_it()
    {
        File.WriteAllText(Path.Combine(Outside, "keep"), "kept");
        var module = Path.Combine(Home, "sign");
        Directory.CreateDirectory(module);
        Directory.CreateSymbolicLink(Path.Combine(module, "out"), Outside);
        DeviceFiles.DeleteFolder(module);
        Assert.False(Directory.Exists(module));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Outside, "keep")));
    }

    /// <summary>
    /// The second Take comes from the same process and is refused all the same, so the lock does
    /// not merely keep other processes out. The refusal is immediate, with the fault Held and the
    /// home's path in the message.
    /// </summary>
    [Fact]
    public void A_home_is_held_by_one_run_at_a_time()
    {
        using (HomeLock.Take(Home))
        {
            var refusal = Assert.Throws<DeviceFileException>(() => HomeLock.Take(Home));
            Assert.Equal(FileFault.Held, refusal.Fault);
            Assert.Contains(Home, refusal.Message, StringComparison.Ordinal);
        }

        // Disposing the lock frees the home, so it can be taken again at once.
        HomeLock.Take(Home).Dispose();
    }

    // A home that is not there yet is made, by the lock as by any folder asked for, and not taken for one in use.
    [Fact]
    public void A_home_not_made_yet_is_made_and_held()
    {
        var fresh = Path.Combine(_folder, "fresh-home");
        // The root is registered while its folder does not exist, which AddRoot must accept.
        using var root = DeviceFiles.AddRoot(fresh, DeviceRootKind.Home);
        using (HomeLock.Take(fresh))
        {
            Assert.Equal(FileKind.Folder, DeviceFiles.KindOf(fresh));
        }

        // This delete is not recursive and throws on a folder that is not empty, so it also shows
        // that a released lock leaves nothing in the home.
        Directory.Delete(fresh);
        // EnsureFolder makes the missing root and returns the path it was given.
        Assert.Equal(fresh, DeviceFiles.EnsureFolder(fresh));
        Assert.True(Directory.Exists(fresh));
    }
}
