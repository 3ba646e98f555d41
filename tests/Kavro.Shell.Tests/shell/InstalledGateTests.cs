using SQLite;
using Kavro.Samples;
using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Samples.Exam;
using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Installed files damaged where a launch's lengths and heads cannot see it (16 bytes flipped in the
/// middle, or another sound file of the kind copied over one), met by their readers with the good
/// server and the shipped package at hand: each reader hands the file to the one gate, which names
/// it once a run and takes it back by its origin.
/// </summary>
public sealed class InstalledGateTests
{
    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];

    // The pronunciations' bundle is played from the package's copy again when it is gone, when the
    // labels' bundle (a sound bundle of no clip) stands in its place, and when it is flipped.
    [Theory]
    [InlineData("deleted", "it is missing")]
    [InlineData("the labels' bundle copied over it", "it holds no asset of the type audio")]
    [InlineData("16 bytes flipped mid-file", "")]
    public async Task The_pronunciations_bundle_is_copied_again_from_the_package_and_plays(string damage, string why)
    {
        await using var device = await LauncherDevice.StartAsync();
        var bundle = device.Home + Pronunciations.BundleFile;
        var whole = File.ReadAllBytes(bundle);
        switch (damage)
        {
            case "deleted":
                File.Delete(bundle);
                break;
            case "16 bytes flipped mid-file":
                FileDamage.FlipMiddle(bundle);
                break;
            default:
                File.Copy(device.Home + StartStopTest.TextureBundle, bundle, overwrite: true);
                break;
        }

        device.Device.OpenTopic("10000");
        device.Harness.Console.Clear();
        device.Device.Send("sound");
        device.Device.Send("sound");

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith("the pronunciations' bundle " + bundle + " cannot be used (" + why, said);
        Assert.EndsWith("): it is copied again from the shipped package", said);
        Assert.Equal(whole, File.ReadAllBytes(bundle));
        Assert.Contains(Bundle.LoadedIn(device.Runtime), b => b.Name == Pronunciations.BundleName);
    }

    // A main database SQLite finds malformed where a topic reads it is never replaced under the run:
    // the finding is named once and marked, and the next start installs the shipped data again and
    // fetches and merges the updates the old copy held, as a start whose check finds it does.
    [Fact]
    public async Task A_main_database_found_malformed_at_use_is_installed_again_at_the_next_start_with_its_updates()
    {
        await using var device = await LauncherDevice.StartAsync();
        var database = device.Home + "db/" + TableMerge.MainDb;
        Assert.Equal(1, device.RequestsFor(SampleServerFolder.UpdatePackage));
        DatabasePages.OverwriteTable(database, nameof(RightMenuModel));

        device.Device.OpenTopic("10000");
        device.Device.OpenTopic("10001");

        var said = Assert.Single(Warnings(device), w => w.Contains(database, StringComparison.Ordinal));
        Assert.StartsWith("the main database " + database + " cannot be used (", said);
        Assert.EndsWith("): the next start installs the shipped data again, and fetches and merges the updates again", said);
        Assert.True(File.Exists(device.Home + "db/" + InstalledDamage.MainDatabaseMark));

        device.RestartOnline();

        Assert.Contains(Warnings(device), w => w.StartsWith("the installed main database " + database + " was found damaged where it was read (", StringComparison.Ordinal)
            && w.EndsWith(": the shipped data is installed again", StringComparison.Ordinal));
        Assert.False(File.Exists(device.Home + "db/" + InstalledDamage.MainDatabaseMark));
        Assert.Null(DownloadVerification.WhyNotDatabase(database, DownloadVerification.TablesFor(database)));
        Assert.Equal(2, device.RequestsFor(SampleServerFolder.UpdatePackage));
        using var connection = new SQLiteConnection(database, SQLiteOpenFlags.ReadOnly);
        Assert.Equal(SampleServerFolder.UpdatedNote, connection.ExecuteScalar<string>("select description from GetSubModel where name = ?", SampleServerFolder.UpdatedStructure));
    }

    private const string Acupoints = "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/SignAcu.db";
    private const string Origins = "sign_ssp_path/StartStop_1.db";
    private const string BankList = "qa/" + ExamSample.AppId + "_1/" + ExamSample.BankFolder + ExamSample.AppId + ".xml";

    private static (string Descriptor, string Scene, string Served) ModuleOf(string name, LauncherDevice device) => name switch
    {
        "exam" => (ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam, SampleModules.ModuleFolder + ExamSample.Package),
        "origins" => (AtlasSamples.MuscleDescriptor(device.ContentBase), KavroScenes.SignAll, SampleModules.ModuleFolder + AtlasSamples.OriginInsertionDatabase),
        "medical" => (SampleModules.MedicalDescriptor(device.ContentBase), KavroScenes.Medical, SampleModules.ModuleFolder + SampleModules.MedicalPackage),
        _ => (AtlasSamples.AcupointDescriptor(device.ContentBase, AtlasSamples.AcupointTopic), KavroScenes.SignAll, SampleModules.ModuleFolder + AtlasSamples.AcupointPackage),
    };

    // A module's file whose length and head are right but whose content its scene cannot use (16
    // bytes flipped, or the other sign module's database copied over it) passes the launch's check;
    // its reader hands it to the gate, which sets it aside in one warning, and the module's next
    // launch online fetches it again and opens it whole.
    [Theory]
    [InlineData("exam", BankList, "flipped", "the bank " + ExamSample.AppId + " ", "")]
    [InlineData("origins", Origins, Acupoints, "the origin-insertion database ", "no such table: ")]
    [InlineData("acupoints", Acupoints, Origins, "the acupoint database ", "no such table: ")]
    public async Task A_module_file_its_reader_cannot_use_is_set_aside_and_fetched_again_at_the_next_launch(string name, string file, string damage, string what, string why)
    {
        await using var device = await LauncherDevice.StartAsync();
        foreach (var other in new[] { "origins", "acupoints" }.Where(_ => damage != "flipped"))
        {
            device.Launch(ModuleOf(other, device).Descriptor);
            device.WaitForModule(ModuleOf(other, device).Scene);
        }

        var module = ModuleOf(name, device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var path = device.Home + file;
        var whole = File.ReadAllBytes(path);
        if (damage == "flipped")
        {
            FileDamage.FlipMiddle(path);
        }
        else
        {
            File.Copy(device.Home + damage, path, overwrite: true);
        }

        device.Harness.Console.Clear();
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        device.Step(30);

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith(what + path + " cannot be used (" + why, said);
        Assert.EndsWith("): it is set aside as " + Path.GetFileName(path) + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", said);
        var requests = device.RequestsFor(module.Served);

        device.Harness.Console.Clear();
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        device.Step(30);

        Assert.Equal(requests + 1, device.RequestsFor(module.Served));
        Assert.Equal(whole, File.ReadAllBytes(path));
        // The file was named when it was set aside: the launch that fetches it again names it no
        // second time, and nothing fails once it is back.
        Assert.Empty(Warnings(device));
        Assert.DoesNotContain(device.Harness.Console, c => c.Message == BankScriControl.MissingListLog);
    }

    // A stored bundle is restored into a temporary name of the door's own: a folder of someone's
    // at the name an earlier build used for the copy stops no load and keeps what it holds.
    [Fact]
    public async Task A_folder_at_a_bundle_s_old_temporary_name_stops_no_load()
    {
        await using var device = await LauncherDevice.StartAsync();
        var folder = device.Home + "temp/bones_axialtemp.dat";
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + "/notes.txt", "mine");

        device.Launch(SampleModules.LessonDescriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Lesson);

        Assert.Equal(["bones_axial.assetbundle", "bones_limbs.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name));
        Assert.DoesNotContain(Warnings(device), w => w.Contains("temp", StringComparison.Ordinal));
        Assert.Equal("mine", File.ReadAllText(folder + "/notes.txt"));
        Assert.Empty(Directory.GetFileSystemEntries(device.Home + "temp/", DeviceFiles.TemporaryPrefix + "*"));
    }

    // A damaged index page the scene never reads passes the launch's lengths and the scene's whole
    // reads: SQLite's quick check, once for the copy the launch passed and off the frame loop, finds
    // it, and the module's next launch takes the database back, never the scene that runs. The
    // medical package's database, which its launch reads too, is held to the same: a launch's own
    // check is lengths and heads.
    [Theory]
    [InlineData("origins", Origins, nameof(StartStopInfo), "the module's file ")]
    [InlineData("medical", "db/medical/" + SampleModules.MedicalTopic + ".db", nameof(AbInfo), "the medical package's database on the device ")]
    public async Task A_module_database_damaged_where_its_scene_never_reads_is_found_by_the_quick_check_and_fetched_again(string name, string file, string table, string named)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf(name, device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var path = device.Home + file;
        var whole = File.ReadAllBytes(path);
        DatabasePages.OverwriteIndexOf(path, table);

        device.Harness.Console.Clear();
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Empty(Warnings(device));
        Assert.Equal(1, device.RequestsFor(module.Served));
        device.StepUntil(() => ModuleDatabaseChecks.Idle);

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith(named + path + " cannot be used (SQLite's quick check finds it damaged: ", said);
        Assert.EndsWith(": the module is fetched again", said);
        Assert.Equal(2, device.RequestsFor(module.Served));
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ModuleDatabaseChecks.MarkSuffix));
    }

    // The quick check's finding outlives the process that made it: a device that ends before the
    // module is launched again takes the database back at the next start's launch, its mark with it.
    [Fact]
    public async Task A_quick_check_finding_is_taken_back_by_the_launch_after_a_restart()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("origins", device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var path = device.Home + Origins;
        var whole = File.ReadAllBytes(path);
        DatabasePages.OverwriteIndexOf(path, nameof(StartStopInfo));
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        device.StepUntil(() => ModuleDatabaseChecks.Idle);

        device.RestartOnline();
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith("the module's file " + path + " cannot be used (SQLite's quick check finds it damaged: ", said);
        Assert.DoesNotContain('\n', said);
        Assert.Equal(2, device.RequestsFor(module.Served));
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ModuleDatabaseChecks.MarkSuffix));
    }

    // A finding an earlier run marked on a version the next launch replaces goes with that version:
    // the older folder is removed whole, not kept for a mark the device wrote itself.
    [Fact]
    public async Task A_quick_check_mark_goes_with_the_older_version_it_was_made_on()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("acupoints", device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var older = device.Home + "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion;
        var mark = Path.Combine(older, "SignAcu.db" + ModuleDatabaseChecks.MarkSuffix);
        File.WriteAllText(mark, "*** in database main ***\nTree 3 page 3 cell 2: Offset out of range\n");
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Harness.Console.Clear();
        device.Launch(module.Descriptor.Replace("\"app_version\":\"" + AtlasSamples.AcupointPackageVersion + "\"", "\"app_version\":\"6\"", StringComparison.Ordinal));
        device.WaitForModule(module.Scene);

        Assert.True(Directory.Exists(device.Home + "acu_path/SignAcu_6"));
        Assert.False(Directory.Exists(older));
        Assert.Empty(Warnings(device));
    }

    // The labels' bundle gone is copied again from the package as a damaged one is, in one warning.
    [Fact]
    public async Task A_missing_labels_bundle_is_copied_again_from_the_package()
    {
        await using var device = await LauncherDevice.StartAsync();
        var bundle = device.Home + StartStopTest.TextureBundle;
        var whole = File.ReadAllBytes(bundle);
        File.Delete(bundle);
        var module = ModuleOf("origins", device);

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        device.StepUntil(() => File.Exists(bundle));

        var said = Assert.Single(Warnings(device), w => w.Contains(bundle, StringComparison.Ordinal));
        Assert.Equal("the label textures' bundle " + bundle + " cannot be used (it is missing): it is copied again from the shipped package", said);
        Assert.Equal(whole, File.ReadAllBytes(bundle));
    }

    // A lesson page's picture flipped in the middle decodes no more: named once, set aside, and
    // the lesson's next launch online fetches the lesson again whole.
    [Fact]
    public async Task A_lesson_picture_that_no_longer_decodes_is_fetched_again_with_its_lesson()
    {
        await using var device = await LauncherDevice.StartAsync();
        var lesson = device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";
        var picture = lesson + "2/" + SampleLesson.Background;
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => InstalledRecord.Find(picture) is not null && File.Exists(picture));
        var whole = File.ReadAllBytes(picture);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);
        FileDamage.FlipMiddle(picture);

        device.Harness.Console.Clear();
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => Warnings(device).Any(w => w.StartsWith("the lesson picture ", StringComparison.Ordinal)));

        var said = Assert.Single(Warnings(device));
        Assert.Equal("the lesson picture " + picture + " cannot be used (it is no whole PNG or JPEG picture): it is set aside as "
            + SampleLesson.Background + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", said);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => File.Exists(picture) && File.ReadAllBytes(picture).SequenceEqual(whole));
    }

    // A lesson's video whose movie box is gone and its question file flipped in the middle, their
    // lengths and heads kept where the launch looks, give their readers nothing: the player's
    // failure and the question's reader reach the gate, named once, set aside, and the lesson's
    // next launch brings them back.
    [Theory]
    [InlineData("1/" + SampleLesson.Video, "the lesson video ", "(it is no video the player can open)")]
    [InlineData("2/heart.xml", "the lesson question ", "(")]
    public async Task A_lesson_video_or_question_that_no_longer_reads_is_named_once_and_fetched_again(string file, string what, string why)
    {
        await using var device = await LauncherDevice.StartAsync();
        var lesson = device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";
        var path = lesson + file;
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => InstalledRecord.Find(path) is not null && File.Exists(path));
        var whole = File.ReadAllBytes(path);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);
        if (path.EndsWith(".mp4", StringComparison.Ordinal))
        {
            DamageBox(path, "moov"u8);
        }
        else
        {
            FileDamage.FlipMiddle(path);
        }

        device.Harness.Console.Clear();
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => Warnings(device).Any(w => w.StartsWith(what, StringComparison.Ordinal)), maxFrames: 4000);
        device.Step(30);

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith(what + path + " cannot be used " + why, said);
        Assert.EndsWith("): it is set aside as " + Path.GetFileName(path) + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", said);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(whole));
    }

    // The box of the type named becomes one no reader knows, the file's length and head kept.
    private static void DamageBox(string path, ReadOnlySpan<byte> type)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(type);
        Assert.True(at > 0, "no box " + System.Text.Encoding.ASCII.GetString(type) + " in " + path);
        "XXXX"u8.CopyTo(bytes.AsSpan(at));
        File.WriteAllBytes(path, bytes);
    }

    // A lesson page's picture gone after the launch's look at the lesson, before its page is built,
    // gives its reader no bytes: the gate names it once, and the lesson's next launch brings it back.
    [Fact]
    public async Task A_lesson_picture_gone_before_its_page_is_built_is_named_once_and_fetched_again()
    {
        await using var device = await LauncherDevice.StartAsync();
        var lesson = device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";
        var picture = lesson + "2/" + SampleLesson.Background;
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => InstalledRecord.Find(picture) is not null && File.Exists(picture));
        var whole = File.ReadAllBytes(picture);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Harness.Console.Clear();
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.LessonPlayer && PPTResourcePool.slide_state.Count > 1);
        Assert.Equal(PPTResourceState.Init, PPTResourcePool.slide_state[1]);
        File.Delete(picture);
        device.StepUntil(() => Warnings(device).Any(w => w.StartsWith("the lesson picture ", StringComparison.Ordinal)));

        var said = Assert.Single(Warnings(device));
        Assert.Equal("the lesson picture " + picture + " cannot be used (it is missing): it is fetched again with its module at the module's next launch online", said);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => File.Exists(picture) && File.ReadAllBytes(picture).SequenceEqual(whole));
    }

    // A lesson's sound whose head no longer says what it is keeps its length, so the launch's look
    // passes it; the clip's reader takes none: the gate names it once, where each page's visit used
    // to print an error, and the lesson's next launch brings it back whole.
    [Fact]
    public async Task A_lesson_sound_that_gives_no_clip_is_named_once_and_fetched_again()
    {
        await using var device = await LauncherDevice.StartAsync();
        var lesson = device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";
        var sound = lesson + "1/" + SampleLesson.Sound;
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => InstalledRecord.Find(sound) is not null && File.Exists(sound));
        var whole = File.ReadAllBytes(sound);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);
        using (var file = File.OpenWrite(sound))
        {
            file.Write("XXXX"u8);
        }

        device.Harness.Console.Clear();
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => Warnings(device).Any(w => w.StartsWith("the lesson sound ", StringComparison.Ordinal)));

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith("the lesson sound " + sound + " cannot be used (not a sound: ", said);
        Assert.EndsWith("): it is set aside as " + SampleLesson.Sound + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", said);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => File.Exists(sound) && File.ReadAllBytes(sound).SequenceEqual(whole));
    }

    // The lesson's control document goes in unchecked, for its player to report: only its digest
    // tells one flipped in the middle (its length and head kept) from one its lesson sent so. It
    // is damage, named once, set aside, and the lesson's next launch fetches it again and plays.
    [Fact]
    public async Task A_lesson_control_document_flipped_mid_file_is_damage_and_comes_back_with_its_lesson()
    {
        await using var device = await LauncherDevice.StartAsync();
        var lesson = device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";
        var control = lesson + ModuleTable.LessonControlDocument;
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.LessonPlayer && InstalledRecord.Find(control) is not null);
        var whole = File.ReadAllBytes(control);
        Assert.Equal(InstalledData.DigestOf(whole), InstalledRecord.Find(control)!.Value.Digest);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);
        FileDamage.FlipMiddle(control);
        Assert.Equal(whole.Length, new FileInfo(control).Length);

        device.Harness.Console.Clear();
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => Warnings(device).Any(w => w.StartsWith(PPTResourcePool.FormatFailedText, StringComparison.Ordinal)));

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith(PPTResourcePool.FormatFailedText + control + " : ", said);
        Assert.EndsWith(": it is set aside as " + ModuleTable.LessonControlDocument + DeviceFiles.AsideSuffix
            + " and is fetched again with its module at the module's next launch online", said);
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch);

        device.Harness.Console.Clear();
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.LessonPlayer && File.Exists(control) && File.ReadAllBytes(control).SequenceEqual(whole));
        device.Step(30);
        Assert.DoesNotContain(Warnings(device), w => w.StartsWith(PPTResourcePool.FormatFailedText, StringComparison.Ordinal));
    }

    // One use through the gate: damage is named once, the file the package's copy put back is read
    // once more, and a reader that fails on that copy too repairs nothing again, at this use or the next.
    [Fact]
    public async Task A_use_through_the_gate_reads_once_more_after_the_package_s_copy_and_never_loops()
    {
        await using var device = await LauncherDevice.StartAsync();
        var bundle = device.Home + Pronunciations.BundleFile;
        var whole = File.ReadAllBytes(bundle);
        FileDamage.FlipMiddle(bundle);
        device.Harness.Console.Clear();
        var reads = 0;
        string? Refused()
        {
            reads++;
            return "its reader refuses it";
        }

        Assert.False(InstalledDamage.Use(bundle, "the reader's file", Refused, copy => InstalledBundles.WhyDamaged(copy)));
        Assert.Equal(2, reads);
        Assert.Equal(whole, File.ReadAllBytes(bundle));
        var said = Assert.Single(Warnings(device));
        Assert.Equal("the reader's file " + bundle + " cannot be used (its reader refuses it): it is copied again from the shipped package", said);

        Assert.False(InstalledDamage.Use(bundle, "the reader's file", Refused, copy => InstalledBundles.WhyDamaged(copy)));
        Assert.Equal(3, reads);
        Assert.Single(Warnings(device));
        Assert.Equal(whole, File.ReadAllBytes(bundle));
    }
}
