using System.Text;
using SQLite;
using Kavro.Samples;
using Kavro.Samples.Atlases;
using Kavro.Samples.Exam;
using Kavro.Samples.Lessons;
using Kavro.Samples.Motion;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// A module installed whole and then damaged on the device, one file at a time: the next launch
/// names the file in one warning and, online, fetches the module again and opens it whole; offline
/// it opens the module as the device holds it (a medical package, whose database and bundles the
/// launcher itself needs, ends the launch instead). Offline, an installed motion module plays its
/// timeline, and a module never installed is named as the device would keep it.
/// </summary>
public sealed class LauncherInstalledDamageTests
{
    private sealed record Module(string Descriptor, string Scene, string Served);

    private static Module ModuleOf(string name, LauncherDevice device) => name switch
    {
        "exam" => new(ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam, SampleModules.ModuleFolder + ExamSample.Package),
        "lesson" => new(SampleLesson.Descriptor(device.ContentBase), KavroScenes.LessonPlayer, SampleLesson.ServedFolder + "/control.xml"),
        "motion" => new(MotionContent.Descriptor(device.ContentBase), KavroScenes.MotorAnatomy, SampleModules.ModuleFolder + MotionContent.TimelineFile),
        "origins" => new(AtlasSamples.MuscleDescriptor(device.ContentBase), KavroScenes.SignAll, SampleModules.ModuleFolder + AtlasSamples.OriginInsertionDatabase),
        "acupoints" => new(AtlasSamples.AcupointDescriptor(device.ContentBase, AtlasSamples.AcupointTopic), KavroScenes.SignAll, SampleModules.ModuleFolder + AtlasSamples.AcupointPackage),
        _ => new(SampleModules.MedicalDescriptor(device.ContentBase), KavroScenes.Medical, SampleModules.ModuleFolder + SampleModules.MedicalPackage),
    };

    private const string Lesson = "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";

    public static TheoryData<string, string, string, string> Damages => new()
    {
        // the module, its file below the persistent root, what is done to it, what the warning says of it
        { "exam", "qa/" + ExamSample.AppId + "_1/" + ExamSample.BankFolder + ExamSample.AppId + ".xml", "garbage", "cannot be used (it holds 38 bytes, not the " },
        { "exam", "qa/" + ExamSample.AppId + "_1/" + ExamSample.BankFolder + ExamSample.AppId + ".xml", "deleted", "cannot be used (it is missing)" },
        { "exam", "qa/" + ExamSample.AppId + "_1/", "emptied", "cannot be used (the folder holds no files)" },
        { "lesson", Lesson + "control.xml", "a folder", "cannot be used (it is a folder, not a file)" },
        { "lesson", Lesson + "1/1_1.png", "cut halfway", "cannot be used (it holds " },
        { "motion", "Anim_Timeline/" + MotionContent.Movement + "_1.timeline", "emptied", "cannot be used (it holds 0 bytes, not the " },
        { "motion", "Anim_Timeline/" + MotionContent.Movement + "_1.timeline", "deleted", "cannot be used (it is missing)" },
        { "origins", "sign_ssp_path/StartStop_1.db", "deleted", "cannot be used (it is missing)" },
        { "origins", "sign_ssp_path/StartStop_1.db", "garbage", "cannot be used (not a database: it does not begin as a SQLite database does)" },
        { "origins", "sign_ssp_path/StartStop_1.db", "cut by one byte", "cannot be used (it is cut short: it holds " },
        { "acupoints", "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/acupoint.assetbundle", "cut halfway", "cannot be used (it holds " },
        { "acupoints", "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/SignAcu.db", "cut by one byte", "cannot be used (it is cut short: it holds " },
        { "medical", "db/medical/" + SampleModules.MedicalTopic + ".db", "deleted", "the medical package's database on the device HOME/db/medical/" + SampleModules.MedicalTopic + ".db is missing" },
        { "medical", SampleModules.ChambersBundle + ".assetbundle", "deleted", "the medical package's bundle HOME/" + SampleModules.ChambersBundle + ".assetbundle cannot be loaded (its file is missing)" },
        { "medical", SampleModules.ChambersBundle + ".assetbundle", "cut by one byte", "the medical package's bundle HOME/" + SampleModules.ChambersBundle + ".assetbundle cannot be loaded (it holds " },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_of_an_installed_module_is_named_once_and_online_the_module_is_fetched_again(string name, string file, string damage, string said)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf(name, device);
        device.Launch(module.Descriptor);
        Open(device, module, file);
        var path = device.Home + file;
        var whole = File.Exists(path) ? File.ReadAllBytes(path) : null;

        Damage(path, damage);
        var warnings = Warnings(device).Count;
        device.Launch(module.Descriptor);
        Open(device, module, file);

        var warned = Assert.Single(Warnings(device).Skip(warnings));
        Assert.Contains(said.Replace("HOME/", device.Home, StringComparison.Ordinal), warned);
        Assert.Contains(name == "medical" ? said.Replace("HOME/", device.Home, StringComparison.Ordinal) : path.TrimEnd('/'), warned);
        Assert.EndsWith(": the module is fetched again", warned);
        Assert.Equal(2, device.RequestsFor(module.Served));
        if (whole is not null)
        {
            Assert.Equal(whole, File.ReadAllBytes(path));
        }

        // Whole again, it is used as it is.
        device.Launch(module.Descriptor);
        Open(device, module, file);
        Assert.Equal(2, device.RequestsFor(module.Served));
    }

    // A module's folder the system will not let go of (emptied, then made immutable; or damaged in a
    // folder of modules made immutable) cannot be set aside for the fetch: it is never removed in its
    // stead (before, what the door could delete of it went, the user's files with it) and the launch
    // ends in the launcher in one warning, the module kept as it stands.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_module_folder_that_cannot_be_set_aside_is_kept_as_it_stands_and_ends_the_launch_in_one_warning(bool holdsFiles)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("exam", device);
        device.Launch(module.Descriptor);
        Open(device, module, string.Empty);
        var folder = device.Home + "qa/" + ExamSample.AppId + "_1";
        var bank = folder + "/" + ExamSample.BankFolder + ExamSample.FirstBank + ".xml";
        if (holdsFiles)
        {
            File.WriteAllText(bank, "damaged");
            File.WriteAllText(folder + "/notes.txt", "the user's notes");
        }
        else
        {
            Damage(folder, "emptied");
        }

        var before = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        device.Harness.Console.Clear();

        using (new UnwritableFolder(holdsFiles ? device.Home + "qa" : folder))
        {
            device.Launch(module.Descriptor);
            device.WaitForFailure();
        }

        var warned = Assert.Single(Warnings(device));
        Assert.StartsWith("launch failed (exam " + ExamSample.AppId + "): the module's " + (holdsFiles ? "file " + bank : "folder " + folder + "/") + " cannot be used (", warned);
        Assert.EndsWith("), and it cannot be set aside to be fetched again (the system does not allow it (its permissions, or the file or its folder is made immutable)): it is kept as it is, and the module is not opened", warned);
        Assert.Equal(before, Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        if (holdsFiles)
        {
            Assert.Equal("the user's notes", File.ReadAllText(folder + "/notes.txt"));
            Assert.Equal("damaged", File.ReadAllText(bank));
        }

        Assert.Empty(LauncherInstallTests.Journals(device.Home));
        Assert.DoesNotContain(device.Harness.Console, l => l.Message.StartsWith("--resource ready", StringComparison.Ordinal));
        Assert.Equal(1, device.RequestsFor(module.Served));
    }

    // A folder where the module's one file belongs may hold someone's files: the repair brings the
    // file back in its place and the folder stays aside with what it held, as any wrong kind does.
    [Fact]
    public async Task A_folder_in_the_place_of_a_module_s_one_file_stays_aside_with_what_it_held()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("origins", device);
        device.Launch(module.Descriptor);
        Open(device, module, "sign_ssp_path/StartStop_1.db");
        var path = device.Home + "sign_ssp_path/StartStop_1.db";
        var whole = File.ReadAllBytes(path);
        Damage(path, "a folder");
        File.WriteAllText(Path.Combine(path, "notes.txt"), "mine");

        device.Launch(module.Descriptor);
        Open(device, module, "sign_ssp_path/StartStop_1.db");

        Assert.Equal(whole, File.ReadAllBytes(path));
        var aside = Assert.Single(Directory.GetDirectories(device.Home + "sign_ssp_path", "StartStop_1.db.bad*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "notes.txt")));
    }

    // A folder where the record of what is installed belongs (what it holds may be someone's) is
    // the door's: set aside whole as the record is made again, in its one warning, and the motion opens.
    [Fact]
    public async Task A_folder_in_the_place_of_the_installed_record_is_set_aside_and_the_module_opens()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("motion", device);
        var list = device.Home + InstalledData.FileName;
        File.Delete(list);
        Directory.CreateDirectory(list);
        File.WriteAllText(list + "/notes.txt", "mine");

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);

        var said = Assert.Single(Warnings(device));
        Assert.Equal(list + " in the home is a folder where a file belongs: it is set aside as " + Path.GetFileName(list) + DeviceFiles.AsideSuffix
            + " so that the file can be made in its place", said);
        Assert.Equal("mine", File.ReadAllText(list + DeviceFiles.AsideSuffix + "/notes.txt"));
        Assert.True(File.Exists(list));
        Assert.NotNull(InstalledRecord.Find(device.Home + "Anim_Timeline/" + MotionContent.Movement + "_1.timeline"));
        Assert.NotNull(TimelineControll.instance.Alive()?.timeLine?.Asset);
    }

    // Another sound bundle served as the motion's one file passes every check of a bundle: only what
    // it holds (the timeline the motion plays) says it is not the module's. It is refused by name and
    // not recorded, on a first fetch; one installed before is found by the launch and fetched again.
    [Theory]
    [InlineData("first fetch")]
    [InlineData("installed before")]
    public async Task Another_bundle_served_as_the_motion_s_timeline_is_refused_and_never_kept(string when)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("motion", device);
        var served = device.Root + "res/" + module.Served;
        var right = File.ReadAllBytes(served);
        var other = Kavro_DirFiles.GetAbfile(device.Home + "organs.assetbundle", string.Empty);
        var installed = device.Home + "Anim_Timeline/" + MotionContent.Movement + "_1.timeline";
        if (when == "installed before")
        {
            device.Launch(module.Descriptor);
            device.WaitForModule(module.Scene);

            // As an install that took the file on its length left it: the file and its row.
            File.WriteAllBytes(installed, other);
            InstalledRecord.Put([InstalledRecord.RowOf(installed)!.Value]);
        }
        else
        {
            File.WriteAllBytes(served, other);
        }

        device.Harness.Console.Clear();
        device.Launch(module.Descriptor);
        if (when == "first fetch")
        {
            device.WaitForFailure();
            var refused = Assert.Single(Warnings(device));
            Assert.Contains("it holds no timeline \"" + FileChecks.MotionTimelineAsset + "\", which the motion plays", refused);
            Assert.False(File.Exists(installed));
            Assert.Null(InstalledRecord.Find(installed));
            File.WriteAllBytes(served, right);
            device.Launch(module.Descriptor);
        }
        else
        {
            device.WaitForModule(module.Scene);
            var found = Assert.Single(Warnings(device));
            Assert.Contains(installed + " cannot be used (it holds no timeline", found);
            Assert.EndsWith(": the module is fetched again", found);
        }

        device.WaitForModule(module.Scene);
        Assert.Equal(right, File.ReadAllBytes(installed));
        Assert.NotNull(TimelineControll.instance.Alive()?.timeLine?.Asset);
    }

    // Zero-filled at its full length, a medical bundle passes the launch's check of lengths and fails
    // only where it is loaded: that is damage as the check's finding is. It is set aside and named
    // once, and the module's next launch online finds it missing and fetches the package again.
    [Fact]
    public async Task A_medical_bundle_that_fails_only_when_it_is_loaded_is_set_aside_and_fetched_again_with_its_module()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("medical", device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var bundle = device.Home + SampleModules.ChambersBundle + ".assetbundle";
        var whole = File.ReadAllBytes(bundle);
        File.WriteAllBytes(bundle, new byte[whole.Length]);
        device.RestartOnline();

        device.Launch(module.Descriptor);
        device.StepUntil(() => device.Device.ActiveScene == module.Scene && File.Exists(bundle + DeviceFiles.AsideSuffix), what: "the damaged bundle set aside");
        device.Step(30);
        var named = Assert.Single(Warnings(device), w => w.Contains(bundle, StringComparison.Ordinal));
        Assert.EndsWith("it is set aside as " + Path.GetFileName(bundle) + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", named);
        Assert.Equal(1, device.RequestsFor(module.Served));

        // The launch that fetches it names it no second time.
        var warnings = Warnings(device).Count;
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Equal(2, device.RequestsFor(module.Served));
        Assert.Equal(whole, File.ReadAllBytes(bundle));
        Assert.DoesNotContain(Warnings(device).Skip(warnings), w => w.Contains(bundle, StringComparison.Ordinal));
    }

    // The scene finds a medical bundle's structures by the object names the database's AbInfo rows
    // list for it: a sound bundle of the package's name that holds none of them (or not its model
    // object) passes every check of a bundle and shows nothing. It is refused by name and nothing of
    // the package is kept, on a first fetch and on a repair (whose damaged copy then stays as it was).
    [Theory]
    [InlineData("first fetch", "*", "holds none of the structures ")]
    [InlineData("repair", "*", "holds none of the structures ")]
    [InlineData("first fetch", "", "holds no model object " + SampleModules.ChambersBundle + ", which its database names")]
    public async Task A_medical_bundle_lacking_a_structure_its_database_names_is_refused_by_name_and_never_kept(string when, string renamed, string lacks)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("medical", device);
        var served = device.Root + "res/" + module.Served;
        var right = File.ReadAllBytes(served);
        var bundle = device.Home + SampleModules.ChambersBundle + ChooseModel.BundleSuffix;
        var database = device.Home + "db/medical/" + SampleModules.MedicalTopic + ".db";
        List<string> PackageFiles() => [.. Directory.GetFiles(device.Home, "*", SearchOption.AllDirectories)
            .Where(f => f == bundle || f == database || f.Contains("/Mediacl/", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        var held = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (when == "repair")
        {
            device.Launch(module.Descriptor);
            device.WaitForModule(module.Scene);
            Damage(bundle, "cut by one byte");
            foreach (var file in PackageFiles())
            {
                held[file] = File.ReadAllBytes(file);
            }
        }

        File.WriteAllBytes(served, WithStructureRenamed(right, renamed));
        device.Harness.Console.Clear();
        device.Launch(module.Descriptor);
        device.WaitForFailure();

        var refused = Assert.Single(Warnings(device), w => w.StartsWith("launch failed", StringComparison.Ordinal));
        Assert.Contains("is refused, nothing of it is installed: the medical package's " + SampleModules.ChambersBundle + ChooseModel.BundleSuffix
            + " " + lacks, refused);
        Assert.Contains(", which its database names: it is no bundle of this package", refused);
        Assert.Equal(held.Keys, PackageFiles());
        Assert.All(held, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));

        File.WriteAllBytes(served, right);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.True(SceneModels.instance!.GetModel("Heart_LV")?.isActive);
    }

    // The map takes the database's list as it stands: a bundle that lacks one structure of it is the
    // package's all the same. The module opens with the others, and the one it lacks is named once.
    [Fact]
    public async Task A_medical_bundle_lacking_one_structure_opens_its_module_and_names_it_once()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("medical", device);
        var served = device.Root + "res/" + module.Served;
        File.WriteAllBytes(served, WithStructureRenamed(File.ReadAllBytes(served), "Heart_LV"));

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Equal(
            ["the medical package's " + SampleModules.ChambersBundle + ChooseModel.BundleSuffix + " holds no structure Heart_LV, which its database names: the module opens without it"],
            Warnings(device));
        Assert.Null(SceneModels.instance!.GetModel("Heart_LV"));
        Assert.True(SceneModels.instance.GetModel(SampleModules.Chambers.First(c => c.Name != "Heart_LV").Name)?.isActive);

        // The installed module opens again as it is: nothing fetched, nothing said again.
        device.RestartOnline();
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Empty(Warnings(device));
        Assert.Equal(1, device.RequestsFor(module.Served));
    }

    // The first mapping of a structure wins: a later bundle whose row names it too is not asked for it.
    [Fact]
    public async Task A_structure_mapped_to_two_bundles_is_asked_only_of_the_first()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("medical", device);
        var served = device.Root + "res/" + module.Served;
        File.WriteAllBytes(served, WithSecondBundle(File.ReadAllBytes(served), device.Harness.Root));

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Empty(Warnings(device));
        Assert.True(SceneModels.instance!.GetModel("Heart_LV")?.isActive);
    }

    public static TheoryData<string, string, string, string> DatabasesReadByTheirScenes => new()
    {
        // the module, its database below the persistent root, the table on the page overwritten, how the scene's line names the file
        { "origins", "sign_ssp_path/StartStop_1.db", nameof(StartStopInfo), "the origin-insertion database " },
        { "acupoints", "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/SignAcu.db", nameof(AcupointInfo), "the acupoint database " },
        { "medical", "db/medical/" + SampleModules.MedicalTopic + ".db", nameof(RightMenuModel), "the topic's database " },
    };

    // A page in the middle of a module's database overwritten keeps the file's length and head, so
    // the launch's check of the module passes it: the scene's own query meets it, and that is damage
    // as the check's finding is. The medical launch reads its database whole before the scene, so
    // there the page goes bad once that read is done.
    [Theory]
    [MemberData(nameof(DatabasesReadByTheirScenes))]
    public async Task A_module_database_malformed_where_its_scene_reads_it_is_named_once_and_fetched_again_with_its_module(string name, string file, string table, string named)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf(name, device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var path = device.Home + file;
        var whole = File.ReadAllBytes(path);
        var shown = RowsShown(name);
        Assert.True(shown > 0, "the scene shows nothing of its database");

        var warnings = Warnings(device).Count;
        if (name != "medical")
        {
            DatabasePages.OverwriteTable(path, table);
        }

        device.Launch(module.Descriptor);
        if (name == "medical")
        {
            device.StepUntil(() => AppOpera.OperaStatus == AppOperState.LoadScene);
            DatabasePages.OverwriteTable(path, table);
        }

        device.WaitForModule(module.Scene);
        device.Step(10);

        var said = Assert.Single(Warnings(device).Skip(warnings));
        Assert.Equal(named + path + " cannot be used (database disk image is malformed): it is set aside as " + Path.GetFileName(path) + DeviceFiles.AsideSuffix
            + " and is fetched again with its module at the module's next launch online", said);
        Assert.Equal(0, RowsShown(name));
        Assert.False(File.Exists(path));
        Assert.Equal(1, device.RequestsFor(module.Served));

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Equal(2, device.RequestsFor(module.Served));
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.Equal(shown, RowsShown(name));
    }

    // Another connection of the run holding the database locked makes it busy, not damaged: the
    // scene's reader says so, nothing is set aside or fetched, and the next launch reads it whole.
    [Fact]
    public async Task A_module_database_locked_where_its_scene_reads_it_is_no_damage_and_changes_no_file()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("origins", device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var path = device.Home + "sign_ssp_path/StartStop_1.db";
        var whole = File.ReadAllBytes(path);
        var shown = RowsShown("origins");

        var warnings = Warnings(device).Count;
        using (var holder = new SQLiteConnection(path))
        {
            holder.Execute("BEGIN EXCLUSIVE");
            device.Launch(module.Descriptor);
            device.WaitForModule(module.Scene);
            device.Step(10);
            holder.Execute("ROLLBACK");
        }

        Assert.Contains(nameof(StartStopInfo) + " cannot be read: database is locked", device.Harness.LogText);
        Assert.Equal(0, RowsShown("origins"));
        Assert.Empty(Warnings(device).Skip(warnings));
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFileSystemEntries(device.Home, "*" + DeviceFiles.AsideSuffix, SearchOption.AllDirectories));

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.Equal(1, device.RequestsFor(module.Served));
        Assert.Equal(shown, RowsShown("origins"));
    }

    [Fact]
    public async Task Offline_a_damaged_installed_module_opens_as_the_device_holds_it_and_says_which_file()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("exam", device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var list = device.Home + "qa/" + ExamSample.AppId + "_1/" + ExamSample.BankFolder + ExamSample.FirstBank + ".xml";
        File.WriteAllBytes(list, File.ReadAllBytes(list)[..100]);
        RestartOffline(device);

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);

        var warned = Assert.Single(Warnings(device), w => w.Contains(list, StringComparison.Ordinal));
        Assert.EndsWith(": offline it is used as it is, and the next launch online fetches the module again", warned);
        Assert.True(File.Exists(list));
    }

    public static TheoryData<string, string> MedicalOffline => new()
    {
        // what is missing of the installed package, what the launch's one warning says of it
        { "db/medical/" + SampleModules.MedicalTopic + ".db", "the medical package's database on the device HOME/db/medical/" + SampleModules.MedicalTopic + ".db is missing" },
        { SampleModules.ChambersBundle + ".assetbundle", "the medical package's bundle HOME/" + SampleModules.ChambersBundle + ".assetbundle cannot be loaded (its file is missing)" },
    };

    [Theory]
    [MemberData(nameof(MedicalOffline))]
    public async Task Offline_an_installed_medical_package_missing_its_database_or_a_bundle_ends_the_launch_naming_the_device_s_file(string file, string said)
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Medical);
        File.Delete(device.Home + file);
        RestartOffline(device);

        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.WaitForFailure();

        var warned = Assert.Single(Warnings(device));
        Assert.Equal("launch failed (medical " + SampleModules.MedicalTopic + "): offline (no server answered at start-up), so the medical package cannot be fetched again, and "
            + said.Replace("HOME/", device.Home, StringComparison.Ordinal), warned);
        Assert.Equal(KavroScenes.SceneSwitch, device.Device.ActiveScene);
    }

    // Offline the quick check's finding cannot be taken back: the module opens as it is, in one
    // warning, and the finding stays marked, so that the next launch online fetches the module again
    // as that warning says (before, the offline launch took the mark with it and the damage stayed).
    [Theory]
    [InlineData("origins", "sign_ssp_path/StartStop_1.db", nameof(StartStopInfo), "module")]
    [InlineData("medical", "db/medical/" + SampleModules.MedicalTopic + ".db", nameof(AbInfo), "package")]
    public async Task Offline_a_quick_check_finding_is_used_as_it_is_and_kept_for_the_next_launch_online(string name, string file, string table, string what)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf(name, device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var path = device.Home + file;
        var whole = File.ReadAllBytes(path);
        DatabasePages.OverwriteIndexOf(path, table);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        device.StepUntil(() => ModuleDatabaseChecks.Idle && File.Exists(path + ModuleDatabaseChecks.MarkSuffix));

        RestartOffline(device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var warned = Assert.Single(Warnings(device));
        Assert.Contains(path + " cannot be used (SQLite's quick check finds it damaged: ", warned);
        Assert.EndsWith(": offline it is used as it is, and the next launch online fetches the " + what + " again", warned);
        Assert.True(File.Exists(path + ModuleDatabaseChecks.MarkSuffix));

        device.RestartOnline();
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        Assert.EndsWith(": the module is fetched again", Assert.Single(Warnings(device)));
        Assert.Equal(2, device.RequestsFor(module.Served));
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ModuleDatabaseChecks.MarkSuffix));
    }

    // The stored bundles' heads live in the main database, not in the medical package: fetching the
    // package again cannot mend a head table that cannot be read, so the launch goes on, online or
    // offline, naming the main database once, and the scene's own load says what fails.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_unreadable_head_table_of_the_main_database_is_named_and_the_medical_package_is_not_fetched_again(bool online)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("medical", device);
        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        var main = device.Home + "db/" + TableMerge.MainDb;
        using (var db = new SQLiteConnection(main))
        {
            // The table is still there (start-up holds the main database to its tables), but the
            // head lookup, which wants its key column, cannot be made.
            db.Execute("drop table " + nameof(Abfiles));
            db.Execute("create table " + nameof(Abfiles) + " (head varchar)");
        }

        if (!online)
        {
            RestartOffline(device);
        }

        var warnings = Warnings(device).Count;
        device.Launch(module.Descriptor);
        device.StepUntil(() => device.Device.ActiveScene == module.Scene, what: "the module scene " + module.Scene);

        var said = Warnings(device).Skip(warnings).ToList();
        var warned = Assert.Single(said, w => w.Contains(main, StringComparison.Ordinal));
        Assert.StartsWith("the stored bundles' heads in the main database " + main + " cannot be read: ", warned);
        Assert.DoesNotContain(said, w => w.Contains("db/medical/", StringComparison.Ordinal) || w.Contains("fetched again", StringComparison.Ordinal));
        Assert.Equal(1, device.RequestsFor(module.Served));
    }

    [Fact]
    public async Task Offline_an_installed_motion_module_plays_its_timeline()
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Launch(MotionContent.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.MotorAnatomy);
        RestartOffline(device);

        device.Launch(MotionContent.Descriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.MotorAnatomy);

        Assert.Equal(device.Home + "Anim_Timeline/" + MotionContent.Movement + "_1", PublicClass.TimelineFilePath);
        Assert.DoesNotContain("the motion's timeline cannot be loaded", device.Harness.LogText);
        Assert.NotNull(TimelineControll.instance.Alive()?.timeLine?.Asset);
    }

    public static TheoryData<string, string> NeverInstalled => new()
    {
        // the module, what the device would keep of it
        { "exam", "qa/" + ExamSample.AppId + "_1/" },
        { "acupoints", "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/" },
        { "motion", "Anim_Timeline/" + MotionContent.Movement + "_1.timeline" },
    };

    // An archive is never kept: the folder it unpacks into is what the device misses.
    [Theory]
    [MemberData(nameof(NeverInstalled))]
    public void Offline_a_module_never_installed_is_named_as_the_device_would_keep_it(string name, string kept)
    {
        using var device = new SampleDevice().StartUp();
        Assert.False(PublicClass.online_mode);
        var descriptor = name switch
        {
            "exam" => ExamSample.Descriptor(NoServer.Address + "res/"),
            "acupoints" => AtlasSamples.AcupointDescriptor(NoServer.Address + "res/", AtlasSamples.AcupointTopic),
            _ => MotionContent.Descriptor(NoServer.Address + "res/"),
        };

        device.Send("app", descriptor);
        device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop);

        var warned = Assert.Single(device.Harness.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith("launch failed", StringComparison.Ordinal));
        Assert.EndsWith("offline (no server answered at start-up), and the module's resource is not on the device: " + device.Harness.HomeRoot + kept, warned.Message);
        Assert.DoesNotContain(".zip", warned.Message);
    }

    // The module's scene is up, with the file in place (a lesson's pages come with its scene, the
    // list of a page's files once they are all in).
    private static void Open(LauncherDevice device, Module module, string file)
    {
        var page = file.Contains("/1/", StringComparison.Ordinal);
        device.StepUntil(() => device.Device.ActiveScene == module.Scene && (!page || InstalledRecord.Find(device.Home + Lesson + "1/1_1.png") is not null),
            what: "the module scene " + module.Scene);
    }

    // A link or a FIFO in the place of an installed medical file is the door's to name, once, as
    // the module fetched again puts the file back: the link removed (what it leads to untouched),
    // the FIFO set aside.
    [Theory]
    [InlineData("db/medical/" + SampleModules.MedicalTopic + ".db", "a link")]
    [InlineData("db/medical/" + SampleModules.MedicalTopic + ".db", "a FIFO")]
    [InlineData(SampleModules.ChambersBundle + ".assetbundle", "a link")]
    [InlineData(SampleModules.ChambersBundle + ".assetbundle", "a FIFO")]
    public async Task A_link_or_a_FIFO_in_the_place_of_a_medical_file_is_named_once_by_the_door(string file, string what)
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("medical", device);
        device.Launch(module.Descriptor);
        Open(device, module, file);
        var path = device.Home + file;
        var whole = File.ReadAllBytes(path);
        var outside = device.Harness.Root + "/outside.bin";
        File.WriteAllText(outside, "not the device's");
        File.Delete(path);
        if (what == "a link")
        {
            File.CreateSymbolicLink(path, outside);
        }
        else
        {
            Fifo.Make(path);
        }

        device.Harness.Console.Clear();
        device.Launch(module.Descriptor);
        Open(device, module, file);

        var door = what == "a link"
            ? path + " in the home is a link to " + outside
            : path + " in the home is a FIFO or device where a file belongs: it is set aside as " + Path.GetFileName(path) + DeviceFiles.AsideSuffix;
        Assert.Single(Warnings(device), w => w.StartsWith(door, StringComparison.Ordinal));
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.Equal("not the device's", File.ReadAllText(outside));
        Assert.True(what == "a link" || Fifo.IsAt(path + DeviceFiles.AsideSuffix));
    }

    private static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes("overwritten by something else entirely"));
                break;
            case "emptied" when Directory.Exists(path):
                foreach (var entry in Directory.GetFileSystemEntries(path))
                {
                    if (Directory.Exists(entry))
                    {
                        Directory.Delete(entry, recursive: true);
                    }
                    else
                    {
                        File.Delete(entry);
                    }
                }

                break;
            case "emptied":
                File.WriteAllBytes(path, []);
                break;
            case "cut halfway":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);
                break;
            case "cut by one byte":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]);
                break;
            case "an index page overwritten":
                DatabasePages.OverwriteIndexOf(path, nameof(AbInfo));
                break;
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            default:
                File.Delete(path);
                break;
        }
    }

    // What the module's scene shows of its database: the muscles listed, the acupoints, the layer menu's groups.
    private static int RowsShown(string name) => name switch
    {
        "origins" => StartStopTest.instance!.sspInfoList.Count,
        "acupoints" => AcupointTest.instance!.acuInfoList.Count,
        _ => RightMenuManager.FindInScene()!.Transform.ChildCount,
    };

    // The served package with its chambers' bundle made anew, one structure under another name ("*":
    // every one; none: the model itself under another name, as another package's bundle would hold it).
    private static byte[] WithStructureRenamed(byte[] package, string structure)
    {
        byte[] database;
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(package)))
        using (var entry = zip.GetEntry(TableMerge.MainDb)!.Open())
        using (var copy = new MemoryStream())
        {
            entry.CopyTo(copy);
            database = copy.ToArray();
        }

        var looks = StructureLooks.Of(new Material("Standard", "Chamber"));
        var model = structure.Length == 0 ? "heart_vessels" : SampleModules.ChambersBundle;
        var prefab = SampleStructure.Prefab(model, SampleModules.Chambers.Select(c =>
            new SampleStructure(c.Name == structure || structure == "*" ? c.Name + "_renamed" : c.Name, Mesh.CreateBox(c.Radii), c.Centre, looks)));
        var bundle = new BundleWriter(SampleModules.ChambersBundle).AddPrefab(prefab, model).ToBytes();
        return ZipFixture.Build([new ZipItem(TableMerge.MainDb, database), new ZipItem(SampleModules.ChambersBundle + ChooseModel.BundleSuffix, bundle)]);
    }

    // The served package with a second bundle, "heart_extra", whose row lists Heart_LV (the chambers'
    // already) before its own structure, which alone it holds.
    private static byte[] WithSecondBundle(byte[] package, string scratch)
    {
        var items = new List<ZipItem>();
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(package)))
        {
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                items.Add(new ZipItem(entry.FullName, copy.ToArray()));
            }
        }

        var database = Path.Combine(scratch, "second-bundle.db");
        File.WriteAllBytes(database, items.Single(i => i.Name == TableMerge.MainDb).Data);
        using (var connection = new SQLiteConnection(database))
        {
            connection.Execute("insert into AbInfo (ab_name, submodel_list) values ('heart_extra', 'Heart_LV,Heart_Extra')");
        }

        var looks = StructureLooks.Of(new Material("Standard", "Extra"));
        var prefab = SampleStructure.Prefab("heart_extra", [new SampleStructure("Heart_Extra", Mesh.CreateBox(Vector3.One), Vector3.Zero, looks)]);
        items.RemoveAll(i => i.Name == TableMerge.MainDb);
        items.Add(new ZipItem(TableMerge.MainDb, File.ReadAllBytes(database)));
        items.Add(new ZipItem("heart_extra" + ChooseModel.BundleSuffix, new BundleWriter("heart_extra").AddPrefab(prefab, "heart_extra").ToBytes()));
        return ZipFixture.Build(items);
    }

    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];

    // A new process on the same folders, with no server answering.
    private static void RestartOffline(LauncherDevice device)
    {
        device.Harness.Restart();
        KavroSettings.ServerListAddress = NoServer.Address + KavroSettings.ServerListPath;
        StartupFixture.BootToLauncher(device.Harness);
        Assert.False(PublicClass.online_mode);
        device.Harness.Console.Clear();
    }

    // A file a use found missing before any install put it there is its caller's to name; once the
    // module's install puts it there, the same file gone again is the module's, taken back by it.
    [Fact]
    public async Task A_file_missing_before_its_install_is_taken_back_when_it_goes_missing_after()
    {
        await using var device = await LauncherDevice.StartAsync();
        var module = ModuleOf("motion", device);
        var installed = device.Home + "Anim_Timeline/" + MotionContent.Movement + "_1.timeline";
        device.Harness.Console.Clear();
        Assert.Null(InstalledBundles.Load(installed, "the motion's timeline"));
        Assert.Empty(Warnings(device));

        device.Launch(module.Descriptor);
        device.WaitForModule(module.Scene);
        File.Delete(installed);
        device.Harness.Console.Clear();

        Assert.Null(InstalledBundles.Load(installed, "the motion's timeline"));
        Assert.Equal(
            "the motion's timeline " + installed + " cannot be used (it is missing): it is fetched again with its module at the module's next launch online",
            Assert.Single(Warnings(device)));
    }
}
