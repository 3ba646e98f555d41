/*
 * Checks how a launch descriptor's type, id and version become a resource on disk, a load and a
 * scene. The first tests call the module table and the name rules directly. The later ones start a
 * simulated device, put files in its home or on a local server, send the descriptor as JSON, and
 * step the device until a scene is active or the launch state is back at its loop. They then read
 * the folders, the request counts, the log and static state such as PublicClass. That state is
 * shared, so what a launch leaves in it can be read only after the stepping ends.
 */
using Kavro.Samples;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// The module table and a module's private resource on the device: the type's resource, fetch
/// policy and scene, the versioned names, the clean-up of older versions (and only of them), an
/// exam package unpacked once, the acupoint package's bundle, and the offline look-up.
/// </summary>
public sealed class LauncherResourceTests
{
    // type, resource below the persistent root for the id "X1" (none: no resource), skipped, load group, scene
    private static readonly (string Type, string? Resource, bool Skipped, LoadGroup Group, string Scene)[] s_table =
    [
        ("acu", "model/X1.xml", true, LoadGroup.Direct, "NewAcu"),
        ("model", "model/X1.xml", true, LoadGroup.Direct, "UI2"),
        ("sign", "sign/X1.assetbundle", true, LoadGroup.LoadList, "UI_sign"),
        ("microlesson", "microlesson/X1/control.xml", false, LoadGroup.Straight, "StravPlayer"),
        ("exam", "qa/X1.zip", false, LoadGroup.LoadList, "totalScence"),
        ("game", "game/X1.assetbundle", true, LoadGroup.LoadList, "Block_UI"),
        ("sign_ssp", "sign_ssp_path/StartStop.db", false, LoadGroup.LoadList, "UI_sign_all"),
        ("sign_new", "sign_ssp_path/SignNew.db", true, LoadGroup.LoadList, "UI_sign_all"),
        ("sign_acu", "acu_path/SignAcu.zip", false, LoadGroup.LoadList, "UI_sign_all"),
        ("demo", null, true, LoadGroup.DemoBundle, "UIInternal"),
        ("medical", "Mediacl/X1.zip", false, LoadGroup.Install, "Medical"),
        ("medical_part", "Mediacl/X1.zip", false, LoadGroup.Install, "Medical"),
        ("animation", "Anim_Timeline/X1.timeline", false, LoadGroup.Straight, "MotorAnatomy"),
        ("ppt", "model/X1", false, LoadGroup.LoadList, "ppt"),
        ("cfd", "model/X1", false, LoadGroup.Direct, "CFD"),
        ("new_cfd", "model/X1", false, LoadGroup.Direct, "CFD"),
    ];

    /// <summary>
    /// Hands four of the five columns to the theory below, in the order of its parameters. The
    /// resource column stays out because its expected path needs the home of a started device; the
    /// test after the theory reads it from s_table.
    /// </summary>
    public static TheoryData<string, bool, LoadGroup, string> Table
    {
        get
        {
            var rows = new TheoryData<string, bool, LoadGroup, string>();
            foreach (var row in s_table)
            {
                rows.Add(row.Type, row.Skipped, row.Group, row.Scene);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_module_type_has_its_fetch_policy_load_group_and_scene(string type, bool skipped, LoadGroup group, string scene)
    {
        // The look-up gives null for a type it does not know, so a row missing from the module
        // table fails here on the first member read instead of passing unnoticed.
        var row = ModuleTable.Of(type)!;

        Assert.Equal((skipped, group, scene), (row.Skip, row.Group, row.Scene));
    }

    /// <summary>The resource paths follow the folders the launcher lays out when it starts.</summary>
    [Fact]
    public void Each_module_type_has_its_resource_in_a_folder_the_launcher_laid_out()
    {
        // The start-up has to come first: it creates the module folders that the loop looks for.
        using var device = new SampleDevice().StartUp();

        foreach (var (type, resource, _, _, _) in s_table)
        {
            // The expected path is plain concatenation, so HomeRoot must end in a separator. The
            // "demo" row has no resource, and its path must be null, not an empty string or the
            // bare root.
            Assert.Equal(resource is null ? null : device.Harness.HomeRoot + resource, ModuleTable.Of(type)!.ResourcePath("X1"));
            // Looks at the first segment alone: "sign_ssp_path/StartStop.db" needs the folder
            // "sign_ssp_path", while deeper folders such as "microlesson/X1" belong to a launch.
            // The null test comes first so that Split is not called on a missing resource.
            Assert.True(resource is null || Directory.Exists(device.Harness.HomeRoot + resource.Split('/')[0]), type + ": " + resource);
        }
    }

    /// <summary>
    /// The match is exact: a capital letter or a trailing space makes a type unknown, and null
    /// gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Model")]
    [InlineData("medical ")]
    [InlineData("")]
    [InlineData(null)]
    public void A_type_outside_the_table_is_none(string? type) => Assert.Null(ModuleTable.Of(type));

    /// <summary>
    /// The cases fix where the version goes. The extension starts at the last dot, so "E.1.zip"
    /// gives "E.1_2.zip". A path with no extension takes its own name as one: "AB12" gives
    /// "AB12_1.AB12". For a lesson the target is the parent folder with the version added ("L7_4"),
    /// while the file name still takes its own version. A Windows path keeps its backslashes.
    /// </summary>
    [Theory]
    [InlineData("/r/model/SA01.xml", 3, false, "/r/model/SA01_3.xml", "/r/model/SA01_3")]
    [InlineData("/r/model/AB12", 1, false, "/r/model/AB12_1.AB12", "/r/model/AB12_1")]
    [InlineData("/r/qa/E.1.zip", 2, false, "/r/qa/E.1_2.zip", "/r/qa/E.1_2")]
    [InlineData(@"C:\r\acu\SignAcu.zip", 5, false, @"C:\r\acu\SignAcu_5.zip", @"C:\r\acu\SignAcu_5")]
    [InlineData("/r/microlesson/L7/control.xml", 4, true, "/r/microlesson/L7/control_4.xml", "/r/microlesson/L7_4")]
    public void Versioned_names_put_the_version_after_the_short_name(string path, int version, bool lesson, string file, string folder)
    {
        var names = VersionedNames.Of(path, version, lesson);

        Assert.Equal((file, folder), (names.DownloadFilePath, names.TargetSourcePath));
    }

    /// <summary>
    /// The upper bound lies between 999999999 and 1000000000, although an int holds both. The last
    /// case is a decimal digit in Unicode but not one of 0 to 9, so a parser built on char.IsDigit
    /// would wrongly let it through.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("17", 17)]
    [InlineData("999999999", 999999999)]
    [InlineData("1000000000", null)]
    [InlineData("-1", null)]
    [InlineData("1.0", null)]
    [InlineData(" 1", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("١", null)]
    public void A_version_is_a_whole_number_of_decimal_digits(string? text, int? version) => Assert.Equal(version, VersionedNames.ParseVersion(text));

    /// <summary>
    /// The launch asks for version 3. The seeded names surround it with older and newer versions, a
    /// leading zero, a longer id and another extension, so a clean-up that matches by prefix or
    /// ignores the number deletes something it must keep.
    /// </summary>
    [Fact]
    public async Task Launching_a_missing_version_deletes_the_older_versions_of_the_same_resource_only()
    {
        await using var device = await LauncherDevice.StartAsync();
        var model = device.Home + "model/";
        // Folders _0, _1 and _2 are older than 3 and must go. _5 is newer, _01 is not taken for
        // version 1, and AA0100000N is another id that merely begins the same way, so these three
        // stay.
        foreach (var folder in new[] { "AA0100000_0", "AA0100000_1", "AA0100000_2", "AA0100000_5", "AA0100000_01", "AA0100000N_0" })
        {
            Directory.CreateDirectory(model + folder);
            File.WriteAllText(model + folder + "/inside.txt", "x");
        }

        // The same rule for files: _1 and _2 with the id as extension must go. The newer _4, the
        // name without a version, the .xml of version 1 and the file of the longer id stay.
        var files = new[] { "AA0100000_1.AA0100000", "AA0100000_2.AA0100000", "AA0100000_4.AA0100000", "AA0100000.AA0100000", "AA0100000_1.xml", "AA0100000N_0.AA0100000N" };
        foreach (var file in files)
        {
            File.WriteAllText(model + file, "old");
        }

        // The served name "flow.bin" must not show up on the device, where the file is named by id
        // and version. The seed lets the final check build the same 3000 bytes again.
        var address = device.Serve("res/modules/flow.bin", ServedFolder.Bytes(3000, seed: 8));
        // In a raw string opened with two dollar signs, single braces are JSON text and double
        // braces insert a value.
        device.Launch($$"""{"app_type":"cfd","app_id":"AA0100000","app_version":"3","ab_path":"{{address}}"}""");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.FlowField);

        // Ordinal order makes the list independent of the culture: "." sorts before "N", and "N"
        // before "_". SearchTree.xml and sample_models.txt are not written by this test, and the
        // clean-up must leave them too.
        var left = Directory.GetFileSystemEntries(model).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(
            ["AA0100000.AA0100000", "AA0100000N_0", "AA0100000N_0.AA0100000N", "AA0100000_01", "AA0100000_1.xml", "AA0100000_3.AA0100000", "AA0100000_4.AA0100000", "AA0100000_5", "SearchTree.xml", "sample_models.txt"],
            left);
        Assert.Equal(ServedFolder.Bytes(3000, seed: 8), File.ReadAllBytes(model + "AA0100000_3.AA0100000"));
        // The descriptor's ab_path was a web address; after the launch the field holds the local
        // file name. TimelineFilePath is the same versioned path without its extension.
        Assert.Equal((model + "AA0100000_3.AA0100000", "AA0100000_3.AA0100000", model + "AA0100000_3"),
            (PublicClass.app!.xml_path, PublicClass.app.ab_path, PublicClass.TimelineFilePath));
    }

    [Fact]
    public async Task An_exam_package_unpacks_into_its_versioned_folder_once_and_the_question_bank_opens_in_portrait()
    {
        await using var device = await LauncherDevice.StartAsync();
        var questions = ServedFolder.Database(new GetSubModel { name = "q" });
        // The second item lies in a subfolder, so the package is not a flat one.
        var address = device.Serve("res/modules/exam.zip", ZipFixture.Build([new ZipItem("questions.db", questions), new ZipItem("img/1.png", new Texture(4, 3).ToPng())]));
        var descriptor = $$"""{"app_type":"exam","app_id":"EX01","app_version":"2","ab_path":"{{address}}","ab_list":"organs"}""";

        // A class paper opened earlier by the class client is not what an application's launch opens.
        (GlobalVariable.practiceState, BankScriControl.selectClassId) = (PracticeState.classes, "5");
        device.Launch(descriptor);
        device.WaitForModule(KavroScenes.Exam);
        Assert.Equal((PracticeState.normal, string.Empty), (GlobalVariable.practiceState, BankScriControl.selectClassId));

        Assert.Equal(questions, File.ReadAllBytes(device.Home + "qa/EX01_2/questions.db"));
        // One entry means the downloaded archive does not stay beside the folder it was unpacked
        // into.
        Assert.Equal(["EX01_2"], Directory.GetFileSystemEntries(device.Home + "qa/").Select(Path.GetFileName));
        Assert.Equal(ScreenOrientation.Portrait, device.Runtime.Platform.Orientation);
        // The descriptor lists "organs" without an extension, and the loaded list names the bundle
        // with it.
        Assert.Contains(PublicClass.Asset_loaded_list, e => e.name == "organs.assetbundle");
        Assert.False(device.PanelShown);

        // A package without the bank list opens no bank.
        Assert.Contains(BankScriControl.MissingListLog, string.Join("\n", device.Harness.Console.Select(c => c.Message)));

        // A new "app" leaves the module and launches again: the package is on the device.
        device.Launch(descriptor);
        device.WaitForModule(KavroScenes.Exam);
        // The count covers both launches, so the second one must have used the unpacked folder.
        Assert.Equal(1, device.RequestsFor("modules/exam.zip"));
    }

    [Fact]
    public async Task The_acupoint_package_s_bundle_loads_last_from_its_version_s_folder_under_the_temporary_root_unregistered()
    {
        await using var device = await LauncherDevice.StartAsync();
        var points = SceneObject.CreateTemplate("acupoint");
        // The child gives the package a named part with a mesh, which the last check looks up by
        // name among the registered models.
        var point = SceneObject.CreateTemplate("LI4");
        point.Transform.SetParent(points.Transform, false);
        point.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.01f);
        point.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", "point");
        var bundle = new BundleWriter("acupoint").AddPrefab(points, "acupoint").ToBytes();
        var address = device.Serve("res/modules/SignAcu.zip", ZipFixture.Build([new ZipItem("acupoint.assetbundle", bundle), new ZipItem("SignAcu.db", ServedFolder.Database(new AcupointInfo { sm_type = "1" }))]));

        device.Launch($$"""{"app_type":"sign_acu","app_id":"AC01","app_version":"7","ab_path":"{{address}}","ab_list":"muscles"}""");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SignAll);

        Assert.True(File.Exists(device.Home + "acu_path/SignAcu_7/SignAcu.db"));
        // The bundle named in ab_list is recorded as loaded, and the package's own is not.
        // Together with the look-up of "LI4" below, this is what "unregistered" means here.
        Assert.Equal(["muscles.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name));
        var placed = PublicClass.Transform_temp!.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(["acupoint"], placed);
        Assert.False(PublicClass.id_model_dic!.ContainsKey("LI4"));
    }

    /// <summary>
    /// The base address comes with and without a closing slash. Both must lead to one request for
    /// the same document, with neither a doubled nor a missing slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public async Task A_lesson_fetches_its_control_document_into_its_version_s_folder_and_its_scene_loads_behind_the_black_cover(string baseEnd)
    {
        await using var device = await LauncherDevice.StartAsync();
        var lessons = device.Home + "microlesson/";
        // Lessons are cleaned up differently from the versioned files above: with version 2
        // launched, L1_3 goes as well as L1_0, although it is newer. L10_1 is another lesson, and
        // L1 and L1_x carry no numeric version, so they stay.
        foreach (var folder in new[] { "L1_0", "L1_3", "L10_1", "L1", "L1_x" })
        {
            Directory.CreateDirectory(lessons + folder);
        }

        device.Serve("res/lessons/L1/control.xml", "<control pages=\"3\"/>"u8.ToArray());
        var address = device.Server.BaseAddress + "res/lessons/L1" + baseEnd;
        var covered = false;

        device.Launch($$"""{"app_type":"microlesson","app_id":"L1","app_version":"2","ab_path":"{{address}}"}""");
        // The condition also samples the cover at every step, because the panel may be gone once
        // the scene is active. The "or" assignment keeps an earlier sighting.
        device.StepUntil(() =>
        {
            covered |= SceneObject.Find(SceneSwitchScene.BlackPanelName) is not null;
            return device.Device.ActiveScene == KavroScenes.LessonPlayer;
        });

        Assert.True(covered, "the lesson player's scene did not load behind the black cover");
        // The version is in the folder name alone; the document inside keeps the name control.xml.
        Assert.Equal("<control pages=\"3\"/>", File.ReadAllText(lessons + "L1_2/control.xml"));
        Assert.Equal(["L1", "L10_1", "L1_2", "L1_x"], Directory.GetDirectories(lessons).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The player has put "/" behind the folder; the document's address joined the base with one "/", whichever way it ends.
        Assert.Equal((lessons + "L1_2/", address), (PPTGlobal.PPTPath, PublicClass.PPT_Url));
        Assert.Equal(1, device.RequestsFor("/res/lessons/L1/control.xml"));
    }

    // A lesson folder that is a link is the door's, as any link of the home: it goes as the launch
    // meets it (what it led to untouched, one warning saying where that is) and the lesson is
    // fetched as a missing one is, into a real folder.
    [Fact]
    public async Task A_lesson_folder_that_is_a_link_out_of_the_home_is_removed_and_the_lesson_fetched()
    {
        await using var device = await LauncherDevice.StartAsync();
        var outside = device.Harness.Root + "/outside";
        Directory.CreateDirectory(outside);
        // One page here and three on the server tell the two documents apart, so the later reads
        // show which of them was kept and which was fetched.
        File.WriteAllText(outside + "/control.xml", "<control pages=\"1\"/>");
        var lesson = device.Home + "microlesson/L1_2";
        Directory.CreateDirectory(device.Home + "microlesson");
        Directory.CreateSymbolicLink(lesson, outside);
        device.Serve("res/lessons/L1/control.xml", "<control pages=\"3\"/>"u8.ToArray());

        device.Launch($$"""{"app_type":"microlesson","app_id":"L1","app_version":"2","ab_path":"{{device.Server.BaseAddress}}res/lessons/L1"}""");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.LessonPlayer);

        Assert.Equal(["control.xml"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("<control pages=\"1\"/>", File.ReadAllText(outside + "/control.xml"));
        // LinkTarget is null for a real folder, so this fails if the lesson was written through
        // the link.
        Assert.Null(new DirectoryInfo(lesson).LinkTarget);
        Assert.Equal("<control pages=\"3\"/>", File.ReadAllText(lesson + "/control.xml"));
        Assert.Equal(1, device.RequestsFor("/res/lessons/L1/control.xml"));
        var warning = Assert.Single(device.Harness.Console, c => c.Kind == LogKind.Warning && c.Message.Contains(" in the home ", StringComparison.Ordinal)).Message;
        Assert.StartsWith("the folder " + lesson + "/ in the home is a link to " + outside + ": the link is removed", warning, StringComparison.Ordinal);
        Assert.EndsWith("what the folder held stays in " + outside + " and no longer shows here", warning, StringComparison.Ordinal);
        // The removed link must not also be reported as a damaged resource that is fetched again.
        Assert.DoesNotContain(device.Harness.Console, c => c.Kind == LogKind.Warning && c.Message.Contains("fetched again", StringComparison.Ordinal));
    }

    // The launcher lays out the module folders when it starts. A link in the place of one, leading
    // out of the home, would have a package unpacked, and its older versions deleted, wherever it
    // leads: the link goes (what it leads to stays) and the folder is made a real one.
    [Fact]
    public async Task A_module_folder_that_is_a_link_out_of_the_home_is_made_a_real_folder_before_a_package_unpacks_there()
    {
        await using var device = await LauncherDevice.StartAsync();
        var outside = device.Harness.Root + "/outside/";
        // Version 1 is older than the version launched below, so a clean-up that followed the link
        // would delete this folder.
        Directory.CreateDirectory(outside + "EX01_1");
        File.WriteAllText(outside + "EX01_1/questions.db", "not the device's");
        // The first start has already made a real "qa" folder, which must go before a link can
        // take its name. The restart below then runs the folder layout again, this time over the
        // link.
        Directory.Delete(device.Home + "qa", recursive: true);
        Directory.CreateSymbolicLink(device.Home + "qa", outside);
        device.Harness.Restart();
        KavroSettings.ServerListAddress = device.Server.BaseAddress + KavroSettings.ServerListPath;
        StartupFixture.BootToLauncher(device.Harness, waitForRefresh: true);
        // Guards the set-up: if the second start had fallen back to offline, the package would not
        // be fetched and the checks below would fail for another reason.
        Assert.True(PublicClass.online_mode);
        var questions = ServedFolder.Database(new GetSubModel { name = "q" });
        var address = device.Serve("res/modules/exam.zip", ZipFixture.Build([new ZipItem("questions.db", questions)]));

        device.Launch($$"""{"app_type":"exam","app_id":"EX01","app_version":"2","ab_path":"{{address}}"}""");
        device.WaitForModule(KavroScenes.Exam);

        Assert.Equal(["EX01_1/questions.db"], Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(outside, f)));
        Assert.Equal("not the device's", File.ReadAllText(outside + "EX01_1/questions.db"));
        Assert.Null(new DirectoryInfo(device.Home + "qa").LinkTarget);
        Assert.Equal(questions, File.ReadAllBytes(device.Home + "qa/EX01_2/questions.db"));
        Assert.Single(device.Harness.Console, c => c.Kind == LogKind.Warning
            && c.Message == "the folder " + device.Home + "qa/ in the home is a link to " + outside + ": the link is removed (what it leads to is left as it is) and a real folder made in its place; what the folder held stays in " + outside + " and no longer shows here");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_only_the_versioned_resource_on_the_device_counts(bool present)
    {
        using var device = new SampleDevice().StartUp();
        Assert.False(PublicClass.online_mode);
        var model = device.Harness.HomeRoot + "model/";
        // Version 1 is there in both cases and must not stand in for the version 2 that the
        // descriptor asks for.
        File.WriteAllText(model + "SA0101001_1.SA0101001", "older");
        if (present)
        {
            File.WriteAllText(model + "SA0101001_2.SA0101001", "lesson");
        }

        device.Send("app", $$"""{"app_type":"ppt","app_id":"SA0101001","app_version":"2","ab_path":"{{NoServer.Address}}lesson.xml","ab_list":"bones_axial"}""");
        // There are two ways out, since a failed launch never reaches the lesson scene but returns
        // the state to Loop. The branches below then check which one was right.
        device.StepUntil(() => device.ActiveScene == KavroScenes.Lesson || AppOpera.OperaStatus == AppOperState.Loop);

        if (present)
        {
            Assert.Equal(KavroScenes.Lesson, device.ActiveScene);
            Assert.Equal((model + "SA0101001_2.SA0101001", "SA0101001_2.SA0101001"), (PublicClass.app!.xml_path, PublicClass.app.ab_path));
        }
        else
        {
            // A failed launch must clean up after itself: no current app is left, and the progress
            // display is hidden.
            Assert.Null(PublicClass.app);
            Assert.Contains("launch failed (ppt SA0101001): offline (no server answered at start-up), and the module's resource is not on the device: " + model + "SA0101001_2.SA0101001", device.Harness.LogText);
            Assert.False(AppOpera.Instance!.show_progress!.canvas_obj!.ActiveInHierarchy);
        }

        // Offline nothing is deleted: the older version stays.
        Assert.True(File.Exists(model + "SA0101001_1.SA0101001"));
    }

    // The reason a module does not open is a warning (a quiet run shows it), in one line that no
    // line calling the resource ready contradicts.
    [Fact]
    public void Offline_a_medical_package_never_installed_fails_in_one_warning_for_the_missing_server()
    {
        using var device = new SampleDevice().StartUp();
        Assert.False(PublicClass.online_mode);

        device.Send("app", SampleModules.MedicalDescriptor(NoServer.Address + "res/"));
        device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop);

        var log = device.Harness.LogText;
        Assert.DoesNotContain("--download completed", log);
        Assert.DoesNotContain("--resource ready", log);
        var failed = "launch failed (medical SA0501001): offline (no server answered at start-up), so the medical package could not be downloaded, "
            + "and it is not installed on the device";
        Assert.Contains(failed, log);
        // Comparing the whole list checks two things at once: the failure is logged a single time,
        // and as a warning.
        Assert.Equal([LogKind.Warning], device.Harness.Console.Where(c => c.Message.Contains("launch failed", StringComparison.Ordinal)).Select(c => c.Kind));
    }

    [Fact]
    public async Task Offline_an_installed_medical_package_opens_as_it_was_installed()
    {
        await using var online = await LauncherDevice.StartAsync();
        online.Launch(SampleModules.MedicalDescriptor(online.ContentBase));
        online.WaitForModule(KavroScenes.Medical);

        // The next start finds no server: the fallback sends it on offline.
        online.Harness.Restart();
        KavroSettings.ServerListAddress = NoServer.Address + KavroSettings.ServerListPath;
        StartupFixture.BootToLauncher(online.Harness);
        Assert.False(PublicClass.online_mode);

        online.Launch(SampleModules.MedicalDescriptor(online.ContentBase));
        online.WaitForModule(KavroScenes.Medical);
        Assert.Contains("--resource ready, nothing downloaded: offline (no server answered at start-up): the medical package installed on the device is used", online.Harness.LogText);
        // The second descriptor still names the address that served the package, so a count of one
        // shows that offline mode itself held the download back.
        Assert.Equal(1, online.RequestsFor("modules/" + SampleModules.MedicalPackage));
    }

    // A stop between the installation of a medical package and the merge of its tables leaves the
    // package in (its database recorded as this version's) and its versioned folder, the mark of the
    // merge, not made: the next launch merges it, online or not, and fetches nothing again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_medical_package_installed_but_not_merged_is_merged_at_the_next_launch(bool online)
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Medical);
        // Sets the baseline: a completed merge leaves exactly one row for this bundle, so the same
        // check at the end catches both a skipped merge and a doubled one.
        Assert.Single(MergedRows());

        // What the stop leaves: no versioned folder but the mark of the merge to come beside its
        // place, the package's rows not in the main database.
        var folder = Assert.Single(Directory.GetDirectories(device.Home + "Mediacl"));
        // The folder's path is kept because the mark is a file beside it, the same path with
        // ".merging" added, and because the next launch must make the same folder again.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder + ".merging", string.Empty);
        // The block closes the connection before the restart, so the launcher does not meet a
        // database still held open by the test.
        using (var db = new SQLite.SQLiteConnection(device.Home + "db/kavroi.db"))
        {
            db.Execute("DELETE FROM AbInfo WHERE ab_name = ?", SampleModules.ChambersBundle);
        }

        if (online)
        {
            device.RestartOnline();
        }
        else
        {
            device.Harness.Restart();
            KavroSettings.ServerListAddress = NoServer.Address + KavroSettings.ServerListPath;
            StartupFixture.BootToLauncher(device.Harness);
        }

        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Medical);
        Assert.Contains("the medical package is installed, and its tables are merged now: ", device.Harness.LogText);
        Assert.Single(MergedRows());
        // This lists files as well as folders, so it also fails if the ".merging" mark outlives
        // the merge.
        Assert.Equal([folder], Directory.GetFileSystemEntries(device.Home + "Mediacl"));
        Assert.Equal(1, device.RequestsFor("modules/" + SampleModules.MedicalPackage));

        // Opens a new connection for each call, so the second count reads what the restarted
        // launcher wrote to the file.
        List<AbInfo> MergedRows()
        {
            using var db = new SQLite.SQLiteConnection(device.Home + "db/kavroi.db");
            return db.Query<AbInfo>("SELECT * FROM AbInfo WHERE ab_name = ?", SampleModules.ChambersBundle);
        }
    }
}
