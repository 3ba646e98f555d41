/*
 * Plays the host's side of a launch and checks what the device is left with. Each test starts a
 * device, with a content server behind it or alone, sends a descriptor as "app", then steps frames
 * until a scene, a notification or a launcher state is reached. The assertions read the files
 * below the persistent root, the server's request counts, the log, and the static state in
 * PublicClass and AppOpera. Served files, faults and limits are set before the launch they
 * concern. Notification and request counts are taken beforehand where a wait or check must see
 * only what came after.
 */
using Kavro.Host;
using Kavro.Samples;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Whole launches from the host's "app" on a device that started online against the content
/// server: the sample's medical module and its lesson, downloads that fail, a launch that replaces
/// one under way, and an "app" that arrives while a module runs.
/// </summary>
public sealed class LauncherTests
{
    private const string Medical = KavroScenes.Medical;

    /// <summary>
    /// Opens one descriptor twice with a "back" between. The request count is 1 after the first
    /// opening and still 1 after the second, which shows that the second came from the installed
    /// folder.
    /// </summary>
    [Fact]
    public async Task The_medical_module_downloads_installs_and_opens_with_its_structures_then_back_returns_and_it_opens_again_from_the_device()
    {
        await using var device = await LauncherDevice.StartAsync();
        var titles = new List<string>();
        // Taken before the launch, so that Skip(sent) below leaves out the notifications of the
        // start-up; a "title" among those would otherwise count as the module's.
        var sent = device.Device.NotificationNames.Count;

        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        // The condition doubles as a sampler: each evaluation also notes the panel's title,
        // because the titles pass during the wait and could not be read back after it.
        device.StepUntil(() =>
        {
            // A title is added only when it differs from the last one noted, so a title shown over
            // many frames gives one entry. The Distinct below then compares the order of first
            // appearance.
            if (device.PanelShown && AppOpera.Instance!.show_progress!.Title!.Content is var title && (titles.Count == 0 || titles[^1] != title))
            {
                titles.Add(title);
            }

            return device.Device.ActiveScene == Medical && device.Device.NotificationNames.Skip(sent).Contains("title");
        });

        // The panel followed the download, the install and the scene load, in that order.
        Assert.Equal(["资源下载中...", "系统准备数据，请稍等...", AppOpera.SceneLoadTitle], titles.Distinct());

        // The package is installed: its database is the topic's own, two tables merged, its bundle stored.
        var home = device.Home;
        Assert.True(Directory.Exists(home + "Mediacl/SA0501001_1"));
        // GetFiles lists files only, so the installed folder SA0501001_1 does not count; what must
        // be gone is any archive or partial file beside it.
        Assert.Empty(Directory.GetFiles(home + "Mediacl/"));
        Assert.True(File.Exists(home + "db/medical/SA0501001.db"));
        var main = home + "db/kavroi.db";
        // The merged tables are searched for the module's rows rather than compared whole, so rows
        // of other topics may stand in the same database.
        Assert.Contains(StartupFixture.Rows<GetStructList>(main), r => r.nounNo == SampleModules.MedicalTopic && r.nounType == "medical");
        Assert.Contains(StartupFixture.Rows<AbInfo>(main), r => r.ab_name == SampleModules.ChambersBundle);
        Assert.Contains(StartupFixture.Rows<Abfiles>(main), r => r.file_name == SampleModules.ChambersBundle + ".assetbundle");

        // The scene shows the chambers, with their texts and their bundle known.
        foreach (var (name, chinese, _, _, _, _, _) in SampleModules.Chambers)
        {
            Assert.True(SceneModels.instance!.GetModel(name)?.isActive, name + " is not shown");
            Assert.Equal(chinese, PublicClass.infoDic![name].Chinese);
            Assert.Equal(SampleModules.ChambersBundle, PublicClass.Model_AB_dic[name]);
        }

        Assert.Equal(1, device.RequestsFor("modules/" + SampleModules.MedicalPackage));

        // "back" leaves the module; the launcher comes up again.
        sent = device.Device.NotificationNames.Count;
        device.Device.Send("back");
        // The list since the send must be exactly "back", then "title". One notification more or
        // in another order keeps the condition false, so the wait checks the sequence as well as
        // the scene.
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch && device.Device.NotificationNames.Skip(sent).SequenceEqual(["back", "title"]));
        Assert.Equal(AppOperState.Init, AppOpera.OperaStatus);

        // Installed at this version: nothing is downloaded or merged again.
        titles.Clear();
        // Counted anew: with the old value, the "title" of the first opening would satisfy the
        // wait at once.
        sent = device.Device.NotificationNames.Count;
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.StepUntil(() =>
        {
            // Repeats are kept this time, since the list is only searched for the download and
            // install titles that must be absent.
            if (device.PanelShown)
            {
                titles.Add(AppOpera.Instance!.show_progress!.Title!.Content);
            }

            return device.Device.ActiveScene == Medical && device.Device.NotificationNames.Skip(sent).Contains("title");
        });
        Assert.Equal(1, device.RequestsFor("modules/" + SampleModules.MedicalPackage));
        Assert.DoesNotContain("资源下载中...", titles);
        Assert.DoesNotContain("系统准备数据，请稍等...", titles);
        Assert.True(SceneModels.instance!.GetModel("Heart_LV")?.isActive);
    }

    /// <summary>
    /// The lesson's resource is a text that names bundles, not an archive, so the checks are on the
    /// stored file, the paths written back to PublicClass.app, and the bundles loaded.
    /// </summary>
    [Fact]
    public async Task A_lesson_downloads_its_resource_and_the_launcher_loads_the_bundles_it_names_before_its_scene()
    {
        await using var device = await LauncherDevice.StartAsync();

        device.Launch(SampleModules.LessonDescriptor(device.ContentBase));
        device.WaitForModule(KavroScenes.Lesson);

        // The resource has no extension of its own: its versioned file takes the id as one.
        var file = device.Home + "model/SA0101001_1.SA0101001";
        Assert.Equal(File.ReadAllText(device.Root + "res/modules/" + SampleModules.LessonFile), File.ReadAllText(file));
        // After the launch xml_path holds the full path of the stored file and ab_path only its
        // name, no longer the address it was fetched from.
        Assert.Equal((file, "SA0101001_1.SA0101001"), (PublicClass.app!.xml_path, PublicClass.app.ab_path));

        // Only the two bundles named, in their order; the last model read is the limbs'.
        Assert.Equal(["bones_axial.assetbundle", "bones_limbs.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name));
        // InitState holds the models of the last bundle read, not of both: Humerus_L is in it and
        // Skull is not, though both bundles were loaded.
        Assert.Contains(AppOpera.Instance!.InitState, s => s.model_name == "Humerus_L");
        Assert.DoesNotContain(AppOpera.Instance.InitState, s => s.model_name == "Skull");
        Assert.True(SceneModels.instance!.GetModel("Femur_L")?.isActive);
        // The pattern limits the check to names with the temporary prefix; other entries in temp/
        // do not fail it. The folder itself must exist, or the call throws.
        Assert.Empty(Directory.GetFileSystemEntries(device.Home + "temp/", DeviceFiles.TemporaryPrefix + "*"));
    }

    /// <summary>
    /// The first string selects the set-up in the test's switch, so the two must be spelled alike.
    /// A message ending in ": " is only the start of the logged text, whose remainder is left open.
    /// </summary>
    public static TheoryData<string, string> BrokenDownloads => new()
    {
        // what goes wrong, and what the log says about it: the step that failed ({address} is the descriptor's)
        { "missing", "the server has no file at {address} (it answered 404 NotFound)" },
        { "server error", "the server answered 500 (InternalServerError) for {address}" },
        { "no server", "the server did not answer for {address}: " },
        { "not a web address", "the download of {address} could not start" },
        { "not an archive", "the archive from {address} is damaged: " },
        { "no database", "the archive from {address} is refused, nothing of it is installed: the medical package holds no database (kavroi.db): it is no medical package" },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public async Task A_download_that_fails_hides_the_panel_leaves_nothing_and_the_launcher_takes_the_next_descriptor(string fault, string logged)
    {
        await using var device = await LauncherDevice.StartAsync();
        var address = device.ContentBase + "modules/broken.zip";
        // "missing" has no case on purpose of its meaning: nothing is put at broken.zip, so the
        // server answers 404 by itself.
        switch (fault)
        {
            case "server error":
                // A sound package is served beneath the fault, so the failure can come only from
                // the 500. The fault covers 100 requests, so a repeated request would not get
                // through to the package either.
                device.Serve("res/modules/broken.zip", SampleModules.MedicalPackageBytes(device.Harness.Root + "/build.db"));
                device.Server.AddFault("modules/broken.zip", ServerFault.ServerError, times: 100);
                break;
            case "not a web address":
                address = "file:///etc/hostname";
                break;
            case "no server":
                address = NoServer.Address + "modules/broken.zip";
                break;
            case "not an archive":
                device.Serve("res/modules/broken.zip", ServedFolder.Bytes(5000, seed: 3));
                break;
            case "no database":
                // A well-formed archive holding a bundle but no kavroi.db: it downloads and can be
                // read, so the launch gets as far as the check of its contents.
                device.Serve("res/modules/broken.zip", ZipFixture.Build([new ZipItem("extra.assetbundle", ServedFolder.Bundle("extra", 3000, seed: 4))]));
                break;
        }

        // In a raw string with two dollar signs only doubled braces insert a value; the single
        // ones are the JSON's own.
        device.Launch($$"""{"app_type":"medical","app_id":"SA0501001","app_version":"1","ab_path":"{{address}}"}""");
        device.WaitForFailure();

        Assert.False(device.PanelShown);
        Assert.Equal(KavroScenes.SceneSwitch, device.Device.ActiveScene);
        // Filled in after the switch, because two of the cases replace the address.
        logged = logged.Replace("{address}", address, StringComparison.Ordinal);
        Assert.Contains("launch failed (medical SA0501001): " + logged, device.Harness.LogText);
        // The panel keeps the same reason as the log, without the "launch failed" prefix being
        // required there.
        Assert.Contains(logged, AppOpera.Instance!.show_progress!.Failure);
        // The "not an archive" row is held to this as well: its 5000 bytes are served, yet a
        // damaged archive must not be logged as completed. Only "no database" passes that point
        // before it is refused.
        if (fault != "no database")
        {
            // Only a download that happened is "completed".
            Assert.DoesNotContain("--download completed", device.Harness.LogText);
        }

        // Counts folders as well as files, so a half-installed module folder would fail here too.
        Assert.Empty(Directory.GetFileSystemEntries(device.Home + "Mediacl/"));
        Assert.False(File.Exists(device.Home + "db/medical/SA0501001.db"));

        // Nothing is stuck: the next descriptor opens its module.
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        // This package lies at another address than broken.zip, so a fault with requests left over
        // does not touch it.
        device.WaitForModule(Medical);
    }

    /// <summary>
    /// Shows that the deadline does not bound the whole transfer: a download that keeps above the
    /// minimum speed may last for several deadlines.
    /// </summary>
    [Fact]
    public async Task A_module_served_steadily_for_several_deadlines_downloads_and_opens()
    {
        await using var device = await LauncherDevice.StartAsync();
        var package = "modules/" + SampleModules.MedicalPackage;
        var size = new FileInfo(device.Root + "res/" + package).Length;
        // At 7,500 bytes a second a deadline of 400 ms passes 3,000 bytes, and a window of 200 ms
        // passes 1,500, about six times the 256 required.
        device.Server.SteadyRate = 7_500;
        device.Server.AddFault(package, ServerFault.Steady);
        KavroSettings.DownloadDeadline = TimeSpan.FromMilliseconds(400);
        KavroSettings.DownloadMinBytes = 256;
        KavroSettings.DownloadSpeedWindow = TimeSpan.FromMilliseconds(200);
        // Guards the test's own premise: above 12,000 bytes the transfer needs more than 1.6
        // seconds, four deadlines. A smaller sample package would let the test pass without
        // proving anything.
        Assert.True(size > 4 * 3000, "the package takes less than four deadlines");

        // Six times the floor, in one request: the module opens.
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.WaitForModule(Medical);
        // A single request rules out that the module arrived through a retry after a deadline.
        Assert.Equal(1, device.RequestsFor(package));
        Assert.DoesNotContain("launch failed", device.Harness.LogText);
    }

    /// <summary>
    /// The second descriptor is a model without an ab_path, so a medical file found afterwards
    /// could come only from the launch that was replaced.
    /// </summary>
    [Fact]
    public async Task A_new_descriptor_replaces_a_launch_under_way_whose_download_then_changes_nothing()
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Server.SlowPause = TimeSpan.FromSeconds(1);
        device.Server.AddFault("modules/" + SampleModules.MedicalPackage, ServerFault.Slow);
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        // The request must have reached the server first; otherwise the second launch might
        // replace one that had not begun to download.
        device.StepUntil(() => device.RequestsFor("modules/" + SampleModules.MedicalPackage) == 1);

        device.Launch($$"""{"app_type":"model","app_id":"{{BodyTopics.Organs}}"}""");
        device.WaitForModule(KavroScenes.StructureViewer);
        // The checks below are for things that must not happen, so they wait until no network wait
        // is left, and 30 frames more for anything that would follow from one.
        device.StepUntil(() => !NetworkWaits.AnyIn(device.Runtime));
        device.Step(30);

        Assert.Equal(KavroScenes.StructureViewer, device.Device.ActiveScene);
        Assert.Equal(BodyTopics.Organs, PublicClass.app!.app_id);
        Assert.Empty(Directory.GetFileSystemEntries(device.Home + "Mediacl/"));
        Assert.False(File.Exists(device.Home + "db/medical/SA0501001.db"));
        Assert.DoesNotContain("系统准备数据", device.Harness.LogText);
    }

    /// <summary>
    /// The three timings place the second "app" before any frame has run, one frame later, or after
    /// bytes have arrived. "in one frame" has no case in the switch, as it needs no step between
    /// the launches.
    /// </summary>
    [Theory]
    [InlineData("in one frame")]
    [InlineData("a frame apart")]
    [InlineData("during its download")]
    public async Task The_same_app_twice_while_its_module_downloads_opens_it_once_and_so_again_after_back(string when)
    {
        await using var device = await LauncherDevice.StartAsync();
        var package = "modules/" + SampleModules.MedicalPackage;
        var descriptor = SampleModules.MedicalDescriptor(device.ContentBase);

        // One full round, run twice by the test. It returns the notifications sent since its own
        // start, so that the two rounds can be compared.
        List<string> TwiceWhileDownloading()
        {
            if (when == "during its download")
            {
                // The first transfer stops half-way, so the second launch replaces it while it writes.
                device.Server.SlowPause = TimeSpan.FromSeconds(3);
                device.Server.AddFault(package, ServerFault.Slow);
            }

            var sent = device.Device.NotificationNames.Count;
            // The second round starts with the first one's requests already counted, so the wait
            // below looks for an increase and not for a fixed number.
            var requests = device.RequestsFor(package);
            device.Launch(descriptor);
            switch (when)
            {
                case "a frame apart":
                    device.Step();
                    break;
                case "during its download":
                    // A request alone does not mean data: progress above zero shows that part of
                    // the package has arrived when the second launch comes.
                    device.StepUntil(() => device.RequestsFor(package) > requests && AppOpera.Instance!.show_progress!.current_progress > 0);
                    break;
            }

            device.Launch(descriptor);
            device.WaitForModule(Medical);
            device.StepUntil(() => !NetworkWaits.AnyIn(device.Runtime));
            device.Step(30);

            Assert.DoesNotContain("launch failed", device.Harness.LogText);
            Assert.Equal(Medical, device.Device.ActiveScene);
            Assert.True(Directory.Exists(device.Home + "Mediacl/SA0501001_1"));
            Assert.Empty(Directory.GetFiles(device.Home + "Mediacl/"));
            Assert.True(SceneModels.instance!.GetModel("Heart_LV")?.isActive);
            // Spread into a new list, so notifications sent later do not change the result of the
            // first round.
            return [.. device.Device.NotificationNames.Skip(sent)];
        }

        // The module opens once: one "title", nothing closes it.
        var first = TwiceWhileDownloading();
        // Other notifications are filtered out here; the comparison at the end covers them, as it
        // takes both lists whole.
        Assert.Equal(["title"], first.Where(n => n is "title" or "back"));

        // Back, the package taken off the device, and the same again: the same road.
        device.Device.Send("back");
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch && AppOpera.OperaStatus == AppOperState.Init);
        // With the folder in place version 1 would count as installed and open without a download,
        // and in the case "during its download" the wait for a new request would never be met.
        Directory.Delete(device.Home + "Mediacl/SA0501001_1", recursive: true);
        Assert.Equal(first, TwiceWhileDownloading());
    }

    /// <summary>
    /// The first descriptor is one that needs no download or one that does. In both cases the
    /// second has an unknown type, so the one failure logged must carry its type and id.
    /// </summary>
    [Theory]
    [InlineData("model")]
    [InlineData("medical")]
    public async Task A_second_app_in_the_frame_of_a_first_ends_it_and_only_its_own_failure_is_named(string first)
    {
        await using var device = await LauncherDevice.StartAsync();

        // The package comes slowly, so that the second "app" finds its download under way.
        device.Server.AddFault("modules/" + SampleModules.MedicalPackage, ServerFault.Slow);
        device.Launch(first == "model" ? $$"""{"app_type":"model","app_id":"{{BodyTopics.Organs}}"}""" : SampleModules.MedicalDescriptor(device.ContentBase));
        device.Launch("""{"app_type":"nonesuch","app_id":"SA0101047"}""");
        device.WaitForFailure();
        device.StepUntil(() => !NetworkWaits.AnyIn(device.Runtime));
        device.Step(30);

        Assert.Equal(AppOperState.Loop, AppOpera.OperaStatus);
        Assert.Equal(KavroScenes.SceneSwitch, device.Device.ActiveScene);
        Assert.False(device.PanelShown);
        // Each matching line is cut from "launch failed" on, which drops whatever the log puts
        // before it, and TrimEnd removes the carriage return that splitting at the line feed
        // leaves. Comparing the whole list also proves that there is just one failure.
        Assert.Equal(["launch failed (nonesuch SA0101047): the module type \"nonesuch\" is not in the module table"],
            device.Harness.LogText.Split('\n').Where(l => l.Contains("launch failed", StringComparison.Ordinal)).Select(l => l[l.IndexOf("launch failed", StringComparison.Ordinal)..].TrimEnd()));
        Assert.Empty(Directory.GetFileSystemEntries(device.Home + "Mediacl/"));
    }

    /// <summary>
    /// Boot leaves the device in the start-up scene, where no launcher can take the descriptor yet;
    /// the text has to be held until one starts.
    /// </summary>
    [Fact]
    public void An_app_sent_during_the_start_up_is_opened_when_the_launcher_starts()
    {
        using var device = new SampleDevice().Boot();

        device.Send("app", $$"""{"app_type":"model","app_id":"{{BodyTopics.Organs}}"}""");
        Assert.Equal(KavroScenes.DownLoadCommonData, device.ActiveScene);
        // Still null after the send: the text has not been turned into a descriptor at this point.
        Assert.Null(PublicClass.app);

        // The wait spans the rest of the start-up and then the launch, so it is given its own
        // limit of 3,000 frames.
        device.StepUntil(() => device.ActiveScene == KavroScenes.StructureViewer && PublicClass.appstate == App_State.Running, maxFrames: 3000);
        Assert.Equal(BodyTopics.Organs, PublicClass.app!.app_id);
        Assert.False(PublicClass.is_has_app_buff);
        Assert.True(device.Structure("Heart").isActive);
    }

    [Fact]
    public async Task Leaving_the_launcher_during_a_download_stops_it_and_hides_the_panel()
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Server.AddFault("modules/" + SampleModules.MedicalPackage, ServerFault.Slow);
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.StepUntil(() => device.RequestsFor("modules/" + SampleModules.MedicalPackage) == 1);
        // Checked before the tap, since the panel being hidden afterwards means something only if
        // it was shown.
        Assert.True(device.PanelShown);

        // Goes through the touch input, at the centre of the button's rectangle on the screen,
        // rather than calling the launcher directly.
        device.Device.Tap(SceneObject.Find(SceneSwitchScene.PanelBackButtonName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        device.StepUntil(() => !NetworkWaits.AnyIn(device.Runtime));

        Assert.Equal(AppOperState.Loop, AppOpera.OperaStatus);
        Assert.False(device.PanelShown);
        Assert.Equal(KavroScenes.SceneSwitch, device.Device.ActiveScene);
        Assert.Empty(Directory.GetFileSystemEntries(device.Home + "Mediacl/"));
        Assert.Contains("the launcher is left", device.Harness.LogText);
    }

    /// <summary>
    /// Covers both moments at which a module is in the way: already running, or chosen by the
    /// launcher with its scene still loading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_app_sent_while_a_module_runs_or_its_scene_loads_closes_it_and_the_launcher_opens_the_new_module(bool whileLoading)
    {
        using var device = new SampleDevice().StartUp();
        device.Send("app", $$"""{"app_type":"model","app_id":"{{BodyTopics.Skeleton}}"}""");
        if (whileLoading)
        {
            // In this state the launcher's scene is still the active one, so the second "app"
            // arrives after the first launch is decided but before its module can close.
            device.StepUntil(() => AppOpera.OperaStatus == AppOperState.LoadScene);
            Assert.Equal(KavroScenes.SceneSwitch, device.ActiveScene);
        }
        else
        {
            device.StepUntil(() => device.ActiveScene == KavroScenes.StructureViewer && PublicClass.appstate == App_State.Running);
            device.Step();
        }

        // Kept as a starting count, so that exactly one further "back" can be required below.
        var backs = device.NotificationNames.Count(n => n == "back");

        var second = $$"""{"app_type":"model","app_id":"{{BodyTopics.Muscles}}"}""";
        device.Send("app", second);

        // The module closes as soon as its scene is there, and the launcher opens the new descriptor.
        device.StepUntil(() => device.NotificationNames.Count(n => n == "back") > backs && device.ActiveScene == KavroScenes.SceneSwitch);
        Assert.Equal(backs + 1, device.NotificationNames.Count(n => n == "back"));
        Assert.Equal(KavroScenes.SceneSwitch, device.ActiveScene);
        // The buffer still holds the second text although the flag is already down: it is the
        // flag, not an empty buffer, that says nothing is waiting.
        Assert.Equal(second, HostMessageManager.app_buffur);
        Assert.False(PublicClass.is_has_app_buff);
        Assert.Equal(BodyTopics.Muscles, PublicClass.app?.app_id);
        // Both topics open in the same scene, so scene and state alone could not tell them apart;
        // init_nounNo shows that the muscles are the ones loaded.
        device.StepUntil(() => device.ActiveScene == KavroScenes.StructureViewer && PublicClass.appstate == App_State.Running && SceneModels.instance?.init_nounNo == BodyTopics.Muscles);
        device.Step();
        Assert.Equal("title", device.NotificationNames[^1]);
        Assert.True(device.Structure("BicepsBrachii_L").isActive);
    }

    /// <summary>
    /// Pins down when a held "app" is delivered and by which route: not when the scene becomes
    /// active, but in the step after it.
    /// </summary>
    [Fact]
    public void An_app_held_for_a_loading_scene_goes_through_the_bridges_own_table_at_the_scene_s_first_frame()
    {
        using var device = new SampleDevice().StartUp();
        device.Send("app", $$"""{"app_type":"model","app_id":"{{BodyTopics.Skeleton}}"}""");
        device.StepUntil(() => AppOpera.OperaStatus == AppOperState.LoadScene);
        var second = $$"""{"app_type":"model","app_id":"{{BodyTopics.Muscles}}"}""";
        device.Send("app", second);

        // Whatever table the bridge routes by is the one the waiting text reaches.
        var dispatched = new List<string?>();
        // Swapped in after the text was sent, so its arrival in the list shows that the table is
        // looked up at delivery. The handler only records, so no second launch follows from it.
        HostMessageManager.Instance!.Commands = new HostCommandTable([new("app", HostCommandTable.Guard.None, dispatched.Add)]);
        device.StepUntil(() => device.ActiveScene == KavroScenes.StructureViewer);
        Assert.Empty(dispatched);

        // The scene has started (its components made and first run) before it hears the host.
        device.Step();
        // The list must hold the text once and unchanged; a second delivery would fail as well as
        // none.
        Assert.Equal([second], dispatched);
    }
}
