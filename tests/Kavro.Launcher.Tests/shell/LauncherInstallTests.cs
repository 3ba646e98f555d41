using System.Text;
using Kavro.Host;
using Kavro.Samples;
using Kavro.Samples.Atlases;
using Kavro.Samples.Exam;
using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// A module's install as one step: an archive that is not the module's own (another module's, one
/// that lists a name twice) is refused with nothing of it on the device; a damaged module being
/// fetched again is set aside and, when the fetch fails, put back and opened as it was; a picture
/// that does not decode is installed and named; a lesson whose control document does not read
/// leaves with "back", the first time and every time.
/// </summary>
public sealed class LauncherInstallTests
{
    private static string Served(LauncherDevice device, string file) => device.Root + "res/" + SampleModules.ModuleFolder + file;

    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];

    public static TheoryData<string, string> NotTheModulesArchive => new()
    {
        // what the server sends for the module, what the launch's warning says of it
        { "the acupoints' package as the exam's", "it holds no " + ExamSample.AppId + ".xml, the bank list the descriptor names: it is no package of this module" },
        { "the exam's package as the acupoints'", "it holds no SignAcu.db at its top: it is no package of this module" },
        { "an exam package that lists its bank list twice", "the archive lists " + ExamSample.BankFolder + ExamSample.AppId + ".xml twice (" },
    };

    [Theory]
    [MemberData(nameof(NotTheModulesArchive))]
    public async Task An_archive_that_is_not_the_module_s_own_is_refused_with_nothing_of_it_kept(string sent, string said)
    {
        await using var device = await LauncherDevice.StartAsync();
        var exam = !sent.StartsWith("the exam's", StringComparison.Ordinal);
        var (file, descriptor, scene, folder) = exam
            ? (ExamSample.Package, ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam, "qa/")
            : (AtlasSamples.AcupointPackage, AtlasSamples.AcupointDescriptor(device.ContentBase, AtlasSamples.AcupointTopic), KavroScenes.SignAll, "acu_path/");
        var whole = File.ReadAllBytes(Served(device, file));
        File.WriteAllBytes(Served(device, file), sent switch
        {
            "the acupoints' package as the exam's" => File.ReadAllBytes(Served(device, AtlasSamples.AcupointPackage)),
            "the exam's package as the acupoints'" => File.ReadAllBytes(Served(device, ExamSample.Package)),
            _ => ZipFixture.Build([
                new ZipItem(ExamSample.BankFolder + ExamSample.AppId + ".xml", "<banks/>"),
                new ZipItem(ExamSample.BankFolder + ExamSample.FirstBank + ".xml", "<bank/>"),
                new ZipItem(ExamSample.BankFolder + ExamSample.AppId + ".xml", "<other/>")]),
        });
        var before = Directory.GetFileSystemEntries(device.Home + folder).Order().ToList();

        device.Launch(descriptor);
        device.WaitForFailure();

        var warned = Assert.Single(Warnings(device));
        Assert.Contains(said, warned);
        Assert.Contains(device.ContentBase + SampleModules.ModuleFolder + file, warned);
        Assert.Equal(before, Directory.GetFileSystemEntries(device.Home + folder).Order().ToList());

        // Sent whole, the same descriptor opens its module, its entry point in place.
        File.WriteAllBytes(Served(device, file), whole);
        device.Launch(descriptor);
        device.WaitForModule(scene);
        if (exam)
        {
            Assert.EndsWith(ExamSample.UnpackedFolder + ExamSample.BankFolder, BankScriControl.currentQaPath);
        }
        else
        {
            Assert.True(File.Exists(device.Home + "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/SignAcu.db"));
        }
    }

    public static TheoryData<string, string> Damaged => new()
    {
        // the module, its damaged file below the persistent root
        { "exam", "qa/" + ExamSample.AppId + "_1/" + ExamSample.BankFolder + ExamSample.FirstBank + ".xml" },
        { "origins", "sign_ssp_path/StartStop_1.db" },
    };

    // The fetch of a damaged module fails (the server has it no more): what the device held is put
    // back and opened as it is, one warning naming the file; once the server has it again, the
    // module is fetched whole.
    [Theory]
    [MemberData(nameof(Damaged))]
    public async Task A_damaged_module_whose_fetch_fails_is_put_back_and_opens_as_it_was(string name, string file)
    {
        await using var device = await LauncherDevice.StartAsync();
        var exam = name == "exam";
        var (served, descriptor, scene) = exam
            ? (ExamSample.Package, ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam)
            : (AtlasSamples.OriginInsertionDatabase, AtlasSamples.MuscleDescriptor(device.ContentBase), KavroScenes.SignAll);
        device.Launch(descriptor);
        device.WaitForModule(scene);
        var path = device.Home + file;
        var whole = File.ReadAllBytes(path);
        var damaged = Encoding.UTF8.GetBytes("overwritten by something else entirely");
        File.WriteAllBytes(path, damaged);
        var bytes = File.ReadAllBytes(Served(device, served));
        File.Delete(Served(device, served));
        var warnings = Warnings(device).Count;

        device.Launch(descriptor);
        device.WaitForModule(scene);

        // The module's own reader may say what it meets in the damaged file: the launcher's lines are these two.
        var said = Warnings(device).Skip(warnings).Where(w => w.StartsWith("the module's file", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, said.Count);
        Assert.DoesNotContain(Warnings(device).Skip(warnings), w => w.StartsWith("launch failed", StringComparison.Ordinal));
        Assert.StartsWith("the module's file " + path + " cannot be used (", said[0]);
        Assert.EndsWith(": the module is fetched again", said[0]);
        Assert.StartsWith("the module's file " + path + " cannot be used (", said[1]);
        Assert.Contains(": it could not be fetched again (the server has no file at " + device.ContentBase + SampleModules.ModuleFolder + served + " (it answered 404 NotFound)), so it is used as it is", said[1]);
        if (exam)
        {
            Assert.Equal(damaged, File.ReadAllBytes(path));
            Assert.Empty(Directory.GetFileSystemEntries(device.Home + file.Split("/")[0], "*" + DeviceFiles.AsideSuffix));
        }
        else
        {
            // Back in place, the database then fails its scene's own reader: damage found at use,
            // it goes aside for the next launch online to fetch the module again.
            Assert.Single(Warnings(device).Skip(warnings), w => w.StartsWith("the origin-insertion database " + path + " cannot be used (file is not a database): it is set aside", StringComparison.Ordinal));
            Assert.Equal(damaged, File.ReadAllBytes(path + DeviceFiles.AsideSuffix));
        }

        File.WriteAllBytes(Served(device, served), bytes);
        device.Launch(descriptor);
        device.WaitForModule(scene);
        Assert.Equal(whole, File.ReadAllBytes(path));
    }

    // A module fetched again over its damaged copy keeps what the copy held that its install did
    // not put there: a folder standing where one of its files belongs, a file the user left in
    // it, what the door set aside there. They come back inside the new module, named in one line.
    [Fact]
    public async Task A_module_fetched_again_keeps_what_its_old_folder_held_that_its_list_does_not_name()
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);
        var folder = device.Home + "qa/" + ExamSample.AppId + "_1";
        var listed = InstalledRecord.Below(folder).Select(r => r.Path[(folder.Length + 1)..]).First(f => f.Contains('/', StringComparison.Ordinal));
        var whole = File.ReadAllBytes(folder + "/" + listed);
        File.Delete(folder + "/" + listed);
        Directory.CreateDirectory(folder + "/" + listed);
        File.WriteAllText(folder + "/" + listed + "/own.txt", "theirs");
        File.WriteAllText(folder + "/mine.txt", "mine");
        Directory.CreateDirectory(folder + "/notes.bad");
        File.WriteAllText(folder + "/notes.bad/n.txt", "set aside before");
        var warnings = Warnings(device).Count;

        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);

        Assert.Equal(whole, File.ReadAllBytes(folder + "/" + listed));
        Assert.Equal("theirs", File.ReadAllText(folder + "/" + listed + DeviceFiles.AsideSuffix + "/own.txt"));
        Assert.Equal("mine", File.ReadAllText(folder + "/mine.txt"));
        Assert.Equal("set aside before", File.ReadAllText(folder + "/notes.bad/n.txt"));
        Assert.False(Directory.Exists(folder + DeviceFiles.AsideSuffix));
        var line = Assert.Single(Warnings(device).Skip(warnings), w => w.Contains(" held what its install did not put there", StringComparison.Ordinal));
        Assert.Contains(folder + "/mine.txt", line, StringComparison.Ordinal);
        Assert.Contains(folder + "/" + listed + DeviceFiles.AsideSuffix, line, StringComparison.Ordinal);
    }

    // A file standing where a module's folder belongs is no copy of the module: set aside as
    // NAME.bad for the fetch, it stays once the module is in, and one warning says where it went.
    [Fact]
    public async Task A_file_where_a_module_folder_belongs_is_kept_aside_after_the_module_is_fetched()
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);
        var folder = device.Home + "qa/" + ExamSample.AppId + "_1";
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "a file of someone's");
        var warnings = Warnings(device).Count;

        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);

        Assert.True(Directory.Exists(folder));
        Assert.Equal("a file of someone's", File.ReadAllText(folder + DeviceFiles.AsideSuffix));
        Assert.Single(Warnings(device).Skip(warnings), w => w.Contains(folder + DeviceFiles.AsideSuffix + " stood as a file where the folder", StringComparison.Ordinal));
    }

    // A repair stopped between the set-aside and the new module's arrival (the process killed) left the
    // module aside with nothing in its place: the next launch puts it back, finds it damaged again and
    // fetches it anew.
    [Fact]
    public async Task A_repair_left_unfinished_is_undone_at_the_next_launch()
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);
        var folder = device.Home + "qa/" + ExamSample.AppId + "_1";
        File.WriteAllText(folder + "/" + ExamSample.BankFolder + ExamSample.FirstBank + ".xml", "damaged");

        // What a stop leaves right after the repair set the module aside: the copy and its journal.
        Installation.Begin().SetAside(folder, Installation.Why.Repair);
        device.Harness.Restart();
        KavroSettings.ServerListAddress = device.Server.BaseAddress + KavroSettings.ServerListPath;
        StartupFixture.BootToLauncher(device.Harness, waitForRefresh: true);
        File.Delete(Served(device, ExamSample.Package));

        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);

        Assert.Equal("damaged", File.ReadAllText(folder + "/" + ExamSample.BankFolder + ExamSample.FirstBank + ".xml"));
        Assert.False(Directory.Exists(folder + DeviceFiles.AsideSuffix));
        Assert.Contains("a repair left unfinished is undone: " + folder + DeviceFiles.AsideSuffix + " is put back", device.Harness.LogText);
    }

    // A lesson's repair builds its new copy beside the lesson and swaps it in as one installation:
    // stopped before its journal is written, it leaves the lesson as it was and its staging, which the
    // next start sweeps; stopped once the journal is written and before anything moved, the next start
    // puts the new one in place whole and the old one goes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_lesson_swap_stopped_halfway_leaves_the_lesson_put_back_or_the_new_one_whole(bool recorded)
    {
        await using var device = await LauncherDevice.StartAsync();
        var folder = LessonRepairTests.OpenWhole(device);
        var whole = LessonRepairTests.Snapshot(folder);
        var swap = Installation.Begin();
        var staged = swap.StageFolder(folder);
        ProcessFolders.CopyTree(folder, staged);
        File.WriteAllText(staged + "/new.txt", "the new copy");
        if (recorded)
        {
            swap.Record();
        }

        device.RestartOnline();
        File.Delete(LessonRepairTests.Served(device, "control.xml"));

        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.LessonPlayer);

        Assert.Equal(recorded, File.Exists(folder + "/new.txt"));
        File.Delete(folder + "/new.txt");
        Assert.Equal(whole, LessonRepairTests.Snapshot(folder));
        Assert.Equal([Path.GetFileName(folder)], Directory.GetFileSystemEntries(Path.GetDirectoryName(folder)!).Select(Path.GetFileName));
        Assert.Empty(Journals(device.Home));
        Assert.DoesNotContain(Warnings(device), w => w.StartsWith("launch failed", StringComparison.Ordinal));
    }

    // The journals are read once, at start: a launch reads none of them again, so what is written
    // into an older build's record during a run is played only by the next start.
    [Fact]
    public async Task The_journals_are_read_at_start_and_by_no_launch()
    {
        await using var device = await LauncherDevice.StartAsync();
        var record = device.Home + RepairJournal.FileName;
        File.WriteAllText(record, "Damaged\tversion.dat\tErrQa.db\n");

        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);

        Assert.Equal("Damaged\tversion.dat\tErrQa.db\n", File.ReadAllText(record));
        Assert.DoesNotContain("names what is no copy a repair set aside", device.Harness.LogText, StringComparison.Ordinal);
        device.RestartOnline();
        Assert.False(File.Exists(record));
        Assert.Contains("names what is no copy a repair set aside", device.Harness.LogText, StringComparison.Ordinal);
    }

    /// <summary>The journals of installations the home holds.</summary>
    public static string[] Journals(string home) =>
        Directory.Exists(home + ".install/" + Installation.FolderName) ? Directory.GetFiles(home + ".install/" + Installation.FolderName) : [];

    // Stopped after its fetch landed and before its copy went, a repair leaves the good file with its
    // damaged copy beside it: the next launch removes that copy, the one the repair recorded, and
    // no ".bad" set aside for another reason (the user's answers, a folder that stood in a file's place).
    [Fact]
    public async Task A_repair_stopped_after_its_fetch_landed_loses_its_set_aside_copy_and_no_other()
    {
        await using var device = await LauncherDevice.StartAsync();
        var (descriptor, database, whole) = OpenMuscleAtlasAndCutItsDatabase(device);
        Installation.Begin().SetAside(database, Installation.Why.Repair);
        File.WriteAllBytes(database, whole);
        var others = new[] { device.Home + "db/ErrQa.db.bad", device.Home + "sign_ssp_path/Other.db.bad" };
        File.WriteAllText(others[0], "the user's answers, set aside by their own rule");
        Directory.CreateDirectory(others[1]);
        device.Harness.Restart();
        KavroSettings.ServerListAddress = device.Server.BaseAddress + KavroSettings.ServerListPath;
        StartupFixture.BootToLauncher(device.Harness, waitForRefresh: true);

        device.Launch(descriptor);
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SignAll);

        Assert.False(File.Exists(database + DeviceFiles.AsideSuffix));
        Assert.Equal(whole, File.ReadAllBytes(database));
        Assert.True(File.Exists(others[0]));
        Assert.True(Directory.Exists(others[1]));
        Assert.Empty(Journals(device.Home));
        Assert.Equal(1, device.RequestsFor(AtlasSamples.OriginInsertionDatabase));
    }

    // The journal trusts only its own entries: a line naming a copy that is no set-aside of the
    // path it names (the wrong-answer store as "version.dat"'s copy), or a set-aside that is no
    // longer the one it recorded (another file put in its place since), removes nothing and goes.
    [Fact]
    public async Task A_repair_journal_entry_that_is_not_its_own_removes_nothing()
    {
        await using var device = await LauncherDevice.StartAsync();
        var (descriptor, database, whole) = OpenMuscleAtlasAndCutItsDatabase(device);
        var aside = Installation.SetAsideDamaged(database);
        File.WriteAllBytes(database, whole);
        File.Delete(aside);
        File.WriteAllText(aside, "someone's file, put where the copy was");
        File.WriteAllText(device.Home + "ErrQa.db", "the user's answers");
        File.AppendAllText(device.Home + RepairJournal.FileName, "Damaged\tversion.dat\tErrQa.db\nRepair\tsign_ssp_path\tdb\nDamaged\tqa\tqa.bad\tFolder 0 1:2:3\n");
        Directory.CreateDirectory(device.Home + "qa.bad");
        File.WriteAllText(device.Home + "qa.bad/mine.txt", "mine");
        device.Harness.Restart();
        KavroSettings.ServerListAddress = device.Server.BaseAddress + KavroSettings.ServerListPath;
        StartupFixture.BootToLauncher(device.Harness);

        device.Launch(descriptor);
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SignAll);

        Assert.Equal("someone's file, put where the copy was", File.ReadAllText(aside));
        Assert.False(File.Exists(device.Home + RepairJournal.FileName));
        Assert.Equal("the user's answers", File.ReadAllText(device.Home + "ErrQa.db"));
        Assert.Equal("mine", File.ReadAllText(device.Home + "qa.bad/mine.txt"));
        Assert.True(Directory.Exists(device.Home + "db"));
        Assert.Equal(whole, File.ReadAllBytes(database));
        Assert.Empty(Journals(device.Home));
    }

    // A server that fails every answer keeps a repair's download trying for minutes on a device: the
    // first failed attempt says so at once, and only once, before the module is put back.
    [Fact]
    public async Task A_repair_whose_download_fails_says_once_after_the_first_attempt_that_it_is_fetched_again()
    {
        await using var device = await LauncherDevice.StartAsync();
        OpenMuscleAtlasAndCutItsDatabase(device);
        await using var front = new ClosingFrontServer(device.Server.BaseAddress, AtlasSamples.OriginInsertionDatabase);
        device.Harness.Console.Clear();

        device.Launch(AtlasSamples.MuscleDescriptor(front.BaseAddress + "res/"));
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SignAll);

        var said = Warnings(device);
        var retry = Assert.Single(said, w => w.EndsWith(": it is being fetched again", StringComparison.Ordinal));
        Assert.StartsWith("the repair's download from " + front.BaseAddress + "res/", retry);
        Assert.True(front.Closed(AtlasSamples.OriginInsertionDatabase) > 1);
        Assert.True(said.IndexOf(retry) < said.FindIndex(w => w.Contains("it could not be fetched again", StringComparison.Ordinal)));
    }

    // A repair's fetch can land while the launcher no longer waits for it (a new "app" came while the
    // download's worker unpacked, and that launch's own fetch then failed): what the fetch put in
    // place is kept, never swapped back for the damaged module set aside. Here the test puts the
    // fetched module in place itself, as the worker does, while the first fetch hangs.
    [Fact]
    public async Task A_module_a_repair_s_fetch_put_in_place_is_kept_when_the_next_launch_comes()
    {
        await using var device = await LauncherDevice.StartAsync();
        var descriptor = ExamSample.Descriptor(device.ContentBase);
        device.Launch(descriptor);
        device.WaitForModule(KavroScenes.Exam);
        var folder = device.Home + "qa/" + ExamSample.AppId + "_1";
        var bank = folder + "/" + ExamSample.BankFolder + ExamSample.FirstBank + ".xml";
        var whole = File.ReadAllBytes(bank);
        var fetched = device.Harness.Root + "/fetched";
        CopyFolder(folder, fetched);
        File.WriteAllText(bank, "damaged");
        device.Server.AddFault(SampleModules.ModuleFolder + ExamSample.Package, ServerFault.StallHeaders);

        device.Launch(descriptor);
        device.StepUntil(() => Directory.Exists(folder + DeviceFiles.AsideSuffix) && !Directory.Exists(folder));
        Directory.Move(fetched, folder);
        File.Delete(Served(device, ExamSample.Package));
        device.Launch(descriptor);
        device.WaitForModule(KavroScenes.Exam);

        Assert.Equal(whole, File.ReadAllBytes(bank));
        Assert.DoesNotContain(Warnings(device), w => w.Contains("could not be fetched again", StringComparison.Ordinal));
        Assert.False(Directory.Exists(folder + DeviceFiles.AsideSuffix));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // A picture does not refuse its module: an archive whose picture does not decode is installed
    // without it, as the shipped package leaves such a picture out, the picture named in one warning,
    // and later launches, which read lengths and not pixels, say nothing more and fetch nothing.
    [Fact]
    public async Task A_picture_that_does_not_decode_is_left_out_and_named_once()
    {
        await using var device = await LauncherDevice.StartAsync();
        var picture = "exam/media/broken.png";
        File.WriteAllBytes(Served(device, ExamSample.Package), ZipFixture.Build([
            new ZipItem(ExamSample.BankFolder + ExamSample.AppId + ".xml", "<banks/>"),
            new ZipItem(picture, ServedFolder.Bytes(3000, seed: 6)),
            new ZipItem("exam/media/whole.png", new Texture(8, 6).ToPng())]));

        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);

        var installed = device.Home + ExamSample.UnpackedFolder + picture;
        Assert.Equal([installed + " is left out of its install, the rest installed: it fails the check of a picture: not a picture: it begins neither as a PNG nor as a JPEG does"], Warnings(device));
        Assert.False(File.Exists(installed));
        Assert.True(File.Exists(device.Home + ExamSample.UnpackedFolder + "exam/media/whole.png"));

        device.Launch(ExamSample.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Exam);
        Assert.Single(Warnings(device));
        Assert.Equal(1, device.RequestsFor(SampleModules.ModuleFolder + ExamSample.Package));
    }

    public static TheoryData<string> NotXml => ["text", "binary bytes", "entity expansion", "unclosed nesting"];

    // A control document that does not read is the lesson player's to report: the launch's checks
    // ask only that it is there and whole, and the player says "格式转换失败" and leaves with "back",
    // the first time and again from the device.
    [Theory]
    [MemberData(nameof(NotXml))]
    public async Task A_lesson_whose_control_document_does_not_read_leaves_with_back_every_time(string content)
    {
        await using var device = await LauncherDevice.StartAsync();
        var control = device.Root + "res/" + SampleLesson.ServedFolder + "/control.xml";
        File.WriteAllBytes(control, content switch
        {
            "text" => "this lesson has no control document"u8.ToArray(),
            "binary bytes" => ServedFolder.Bytes(2000, seed: 7),
            "entity expansion" => """<?xml version="1.0"?><!DOCTYPE SlideDoc [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]><SlideDoc width="1920" height="1080">&c;</SlideDoc>"""u8.ToArray(),
            _ => """<SlideDoc width="1920" height="1080"><Slide pageNum="1"><Slide pageNum="2">"""u8.ToArray(),
        });
        var lesson = device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/control.xml";

        for (var launch = 1; launch <= 2; launch++)
        {
            var backs = device.Device.NotificationNames.Count(n => n == "back");
            device.Launch(SampleLesson.Descriptor(device.ContentBase));
            device.StepUntil(() => device.Device.NotificationNames.Count(n => n == "back") > backs, what: "\"back\" from the lesson, launch " + launch);

            Assert.Contains(Warnings(device), w => w.StartsWith(PPTResourcePool.FormatFailedText + lesson, StringComparison.Ordinal));
            Assert.DoesNotContain(Warnings(device), w => w.StartsWith("launch failed", StringComparison.Ordinal) || w.Contains("fetched again", StringComparison.Ordinal));
            device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);
        }

        Assert.Equal(1, device.RequestsFor("/" + SampleLesson.ServedFolder + "/control.xml"));
    }

    // The muscle atlas opened once from the server, then its origin and insertion database cut by a
    // byte, as a device meets damage between two launches: the descriptor, the file and its whole bytes.
    private static (string Descriptor, string Database, byte[] Whole) OpenMuscleAtlasAndCutItsDatabase(LauncherDevice device)
    {
        var descriptor = AtlasSamples.MuscleDescriptor(device.ContentBase);
        device.Launch(descriptor);
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SignAll);
        var database = device.Home + "sign_ssp_path/StartStop_1.db";
        var whole = File.ReadAllBytes(database);
        File.WriteAllBytes(database, whole[..^1]);
        return (descriptor, database, whole);
    }

    // A home an older build left: its record of the first form (the shipped data alone, no
    // digests) and its modules' lists beside them. Its modules open as they are, fetched no
    // second time; its next install writes the record of this form, with the rows of what the
    // lists named and still passes, and the lists, the device's own files, go.
    [Fact]
    public async Task A_home_of_an_older_build_opens_its_modules_and_gets_the_record_at_its_next_install()
    {
        await using var device = await LauncherDevice.StartAsync();
        var exam = (ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam, Served(device, ExamSample.Package));
        var origins = (AtlasSamples.MuscleDescriptor(device.ContentBase), KavroScenes.SignAll, Served(device, AtlasSamples.OriginInsertionDatabase));
        foreach (var (descriptor, scene, _) in new[] { exam, origins })
        {
            device.Launch(descriptor);
            device.WaitForModule(scene);
        }

        var folder = device.Home + "qa/" + ExamSample.AppId + "_1";
        var database = device.Home + "sign_ssp_path/StartStop_1.db";
        var record = InstalledData.Read(InstalledData.PathIn(device.Home))!;
        var examList = folder + "/" + ExamSample.AppId + "_1.zip" + InstalledList.Suffix;
        var oneFileList = database + InstalledList.Suffix;
        InstalledList.Write(examList, InstalledRecord.Below(folder).Select(r => new ListedFile(r.Path[(folder.Length + 1)..], r.Row.Length, Stored: false)));
        InstalledList.Write(oneFileList, [new ListedFile("StartStop_1.db", new FileInfo(database).Length, Stored: false)]);
        var form1 = new StringBuilder("kavro installed data 1\nversion\t" + record.Version + "\n");
        foreach (var file in record.Files.Where(f => f.Origin is null or Origin.Package))
        {
            form1.Append(file.From).Append('\t').Append(file.Length).Append('\t').Append(file.Relative).Append('\n');
        }

        File.WriteAllText(InstalledData.PathIn(device.Home), form1.Append("end\n").ToString());
        var examRows = InstalledRecord.Below(folder);
        Assert.Empty(examRows);
        var requests = device.RequestsFor("/" + SampleModules.ModuleFolder + ExamSample.Package);
        device.Harness.Console.Clear();

        device.Launch(exam.Item1);
        device.WaitForModule(KavroScenes.Exam);

        Assert.Empty(Warnings(device));
        Assert.Equal(requests, device.RequestsFor("/" + SampleModules.ModuleFolder + ExamSample.Package));
        Assert.True(File.Exists(examList));

        File.Delete(database);
        device.Launch(origins.Item1);
        device.WaitForModule(KavroScenes.SignAll);

        var taken = InstalledData.Read(InstalledData.PathIn(device.Home))!;
        Assert.Equal(2, taken.Form);
        Assert.Equal(InstalledData.DigestOf(File.ReadAllBytes(database)), taken.Find("sign_ssp_path/StartStop_1.db")?.Digest);
        Assert.NotEmpty(InstalledRecord.Below(folder));
        Assert.All(InstalledRecord.Below(folder), r => Assert.Equal(InstalledData.DigestOf(File.ReadAllBytes(r.Path)), r.Row.Digest));
        Assert.False(File.Exists(examList));
        Assert.False(File.Exists(oneFileList));
        Assert.Equal(record.Files.Where(f => f.Origin is null or Origin.Package).Select(f => f.Relative), taken.Files.Where(f => f.Origin is null or Origin.Package).Select(f => f.Relative));
    }
}
