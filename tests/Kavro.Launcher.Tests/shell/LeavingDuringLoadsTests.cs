using Kavro.Samples;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// A module left at any frame of its loading (the host's "back", an "app" that replaces it, the
/// launcher's own way out) gives back every bundle it loaded and stops the loads under way, so the
/// next launch that needs the same bundles loads them afresh and shows its own structures; one
/// that fails keeps the bundles it loaded whole.
/// </summary>
public sealed class LeavingDuringLoadsTests
{
    private const string AllSign = """{"app_type":"sign","app_id":"SA0901001","app_version":"1","struct_name":"头颅与脑"}""";

    [Fact]
    public void Back_while_the_topic_loads_its_bundles_leaves_none_loaded_and_the_atlas_opens_after()
    {
        using var device = new SampleDevice().StartUp();
        device.Send("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":"10000"}""");
        device.WaitFor("initEnd");
        device.Send("SceneInit", """{"sceneName":"UI2","appID":"10000"}""");
        device.Step(2);
        NextTitle(device, () => device.Send("back"));
        Assert.Equal(KavroScenes.SceneSwitch, device.ActiveScene);
        AssertNothingLeftOver(device);

        NextTitle(device, () => device.Send("app", AllSign));
        Assert.Equal(KavroScenes.Sign, device.ActiveScene);
        Assert.DoesNotContain("could not be loaded", device.Harness.LogText);
        Assert.DoesNotContain("already loaded", device.Harness.LogText);
    }

    public static TheoryData<string, string, string> Launches => new()
    {
        // the launch, how it is left, a structure its topic shows
        { $$"""{"app_type":"model","app_id":"{{BodyTopics.WholeBody}}"}""", "back", "Femur_L" },
        { $$"""{"app_type":"acu","app_id":"{{BodyTopics.Muscles}}"}""", "app", "BicepsBrachii_L" },
        { $$"""{"app_type":"sign_new","app_id":"{{BodyTopics.SkullRegions}}","app_version":"1"}""", "app", "Skull" },
        { AllSign, "app", "Skull" },
        { AllSign, "exit", "Skull" },
        { $$"""{"app_type":"ppt","app_id":"{{BodyTopics.Skeleton}}","app_version":"1","ab_path":"","ab_list":"bones_axial,bones_limbs"}""", "back", "Humerus_L" },
    };

    /// <summary>
    /// The same launch again and again, each left one frame later than the one before, until one
    /// ends its loading before it is left: that one must show its topic as a launch that was never
    /// interrupted does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launch_left_at_any_frame_of_its_loading_gives_back_what_it_loaded(string descriptor, string road, string shown)
    {
        using var device = new SampleDevice().StartUp();
        LeaveAtEveryFrame(device, descriptor, road, shown);
    }

    [Fact]
    public async Task The_installed_medical_module_left_at_any_frame_of_its_loading_gives_back_what_it_loaded()
    {
        await using var online = await LauncherDevice.StartAsync();
        online.Launch(SampleModules.MedicalDescriptor(online.ContentBase));
        online.WaitForModule(KavroScenes.Medical);

        // A new process: nothing placed, the package installed.
        online.Harness.Restart();
        StartupFixture.BootToLauncher(online.Harness, waitForRefresh: true);
        LeaveAtEveryFrame(online.Device, SampleModules.MedicalDescriptor(online.ContentBase), "back", "Heart_LV");
        Assert.Equal(1, online.RequestsFor("modules/" + SampleModules.MedicalPackage));
    }

    /// <summary>
    /// The same launch again and again, each left one frame later than the one before, until one
    /// ends its loading before it is left: that one must show its topic as a launch that was never
    /// interrupted does.
    /// </summary>
    private static void LeaveAtEveryFrame(SampleDevice device, string descriptor, string road, string shown)
    {
        var frame = 1;
        device.Send("app", descriptor);
        while (true)
        {
            var titles = device.NotificationNames.Count(n => n == "title");
            device.Step(frame);
            if (device.NotificationNames.Count(n => n == "title") > titles && IsLoaded(device))
            {
                break;
            }

            Assert.True(frame < 400, "the launch never ended its loading");
            Leave(device, road, descriptor);
            frame++;
        }

        Assert.NotEqual(KavroScenes.SceneSwitch, device.ActiveScene);
        Assert.True(PublicClass.id_model_dic!.ContainsKey(shown), shown + " is not indexed");
        Assert.True(frame > 5, "the launch left too few frames to leave in: " + frame);
        Assert.DoesNotContain("could not be loaded", device.Harness.LogText);
        Assert.DoesNotContain("already loaded", device.Harness.LogText);
        AssertPlacedMatchesRecorded();
    }

    [Fact]
    public void A_launch_that_fails_part_way_through_its_bundles_keeps_those_it_loaded_whole_and_leaves_none_loaded()
    {
        using var device = new SampleDevice().StartUp();
        var limbs = device.Harness.HomeRoot + "bones_limbs.assetbundle";
        var kept = File.ReadAllBytes(limbs);
        File.WriteAllBytes(limbs, ServedFolder.Bytes(4000, seed: 11));
        ShippedCopy.Damage("bones_limbs.assetbundle");

        device.Send("app", AllSign);
        device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop);
        Assert.Contains("launch failed (sign SA0901001): the bundle bones_limbs.assetbundle could not be loaded", device.Harness.LogText);
        Assert.Equal(["bones_axial.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name));
        AssertNothingLeftOver(device);

        File.WriteAllBytes(limbs, kept);
        NextTitle(device, () => device.Send("app", AllSign));
        Assert.Equal(KavroScenes.Sign, device.ActiveScene);
        Assert.Equal("bones_axial.assetbundle", PublicClass.Asset_loaded_list[0].name);
        Assert.Contains("bones_limbs.assetbundle", PublicClass.Asset_loaded_list.Select(e => e.name));
        AssertPlacedMatchesRecorded();
    }

    // Loading is over once the scene's chooser (where there is one) has handled its last bundle.
    private static bool IsLoaded(SampleDevice device) =>
        device.ActiveScene != KavroScenes.SceneSwitch
        && (ChooseModel.instance.Alive() is not { } chooser || chooser.load_count == chooser.load_list.Count);

    private static void Leave(SampleDevice device, string road, string descriptor)
    {
        switch (road)
        {
            case "back" when device.ActiveScene == KavroScenes.SceneSwitch:
                // The host's "back" means nothing to the launcher: the launch is replaced instead.
                device.Send("app", descriptor);
                return;
            case "back":
                NextTitle(device, () => device.Send("back"));
                Assert.Equal(KavroScenes.SceneSwitch, device.ActiveScene);
                AssertNothingLeftOver(device);
                device.Send("app", descriptor);
                return;
            case "exit" when device.ActiveScene == KavroScenes.SceneSwitch:
                AppOpera.Instance!.exitSceneSwitch();
                AssertNothingLeftOver(device);
                device.Send("app", descriptor);
                return;
            default:
                device.Send("app", descriptor);
                return;
        }
    }

    // Sends, then steps until a "title" later than every one before.
    private static void NextTitle(SampleDevice device, Action send)
    {
        var titles = device.NotificationNames.Count(n => n == "title");
        send();
        device.StepUntil(() => device.NotificationNames.Count(n => n == "title") > titles, maxFrames: 900);
    }

    // Back in the launcher with nothing under way: no bundle stays loaded, nothing is placed that is
    // not recorded, and the structure index holds only what is placed.
    private static void AssertNothingLeftOver(SampleDevice device)
    {
        Assert.Empty(Bundle.LoadedIn(device.Runtime).Select(b => b.Name));
        AssertPlacedMatchesRecorded();
    }

    private static void AssertPlacedMatchesRecorded()
    {
        var recorded = PublicClass.Asset_loaded_list.Select(e => e.instance).ToList();
        Assert.All(recorded, instance => Assert.NotNull(instance.Alive()));
        var placed = PublicClass.Transform_parent!.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(recorded.Count, PublicClass.Asset_loaded_list.Select(e => e.name).Distinct().Count());
        Assert.All(placed.Where(p => p.GetComponentInChildren<Model>(includeInactive: true) is not null),
            p => Assert.Contains(p, recorded));
        Assert.All(PublicClass.AllModels, m => Assert.NotNull(m.Alive()));
    }

}
