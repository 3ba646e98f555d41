/*
 * Runs the host helpers on a started sample device, mostly by sending an app command, tapping a
 * button or calling an entry object by name, and then stepping frames. Results are read from the
 * active scene, the log, the notifications and the static state in PublicClass, AppOpera and
 * GetMessage. Tests of module behaviour first open the skeleton model and wait until it is
 * running. Scene loads take effect in a step, so checks made before the step see the state the
 * helper set, and checks after it see what the loaded scene made of it.
 */
using System.Text.Json.Nodes;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// The host-side helpers on the sample package: the two ways back to the launcher, the host's
/// second entry object, the load-time lines, and the buttons of a model scene that talk to the host
/// (the sharing screenshot, the panel toggle, the web page, "show").
/// </summary>
public sealed class HostToolsTests : IDisposable
{
    /// <summary>
    /// A new device is started for each test case, since xUnit creates the class anew.
    /// </summary>
    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private void OpenSkeleton()
    {
        _device.Send("app", $$"""{"app_type":"model","app_id":"{{BodyTopics.Skeleton}}"}""");
        // Both conditions are needed: the viewer scene becoming active does not by itself mean
        // that the module has reached Running.
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.StructureViewer && PublicClass.appstate == App_State.Running);
        _device.Step();
    }

    /// <summary>
    /// The four rows cross the starting place, launcher or module, with the way back, so the effect
    /// of each can be told apart.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_way_back_sets_the_launcher_waiting_loads_it_when_needed_and_only_one_way_forgets_the_descriptor(bool fromModule, bool forget)
    {
        if (fromModule)
        {
            OpenSkeleton();
        }
        else
        {
            // No module was opened here, so a descriptor is put in place by hand; without it,
            // forgetting and keeping would look the same.
            PublicClass.app = new App { app_id = "kept" };
        }

        var descriptor = PublicClass.app;
        if (forget)
        {
            HostTools.ui_return_sceneSwitch();
        }
        else
        {
            // The two arguments have no influence on what is checked below.
            HostTools.ui_return_to_platform("ignored", "ignored");
        }

        // Checked before any step: the helper itself sets Loop.
        Assert.Equal(AppOperState.Loop, AppOpera.OperaStatus);
        Assert.Equal(forget ? null : descriptor, PublicClass.app);
        if (fromModule)
        {
            // The module's structures are put back and the model root hidden before the launcher loads.
            Assert.False(PublicClass.Transform_parent!.SceneObject.ActiveSelf);
            Assert.False(_device.Structure("Skull").isActive);
        }

        _device.Step();
        Assert.Equal(KavroScenes.SceneSwitch, _device.ActiveScene);
        // Coming from a module, the launcher scene is loaded and the state moves on to Init. From
        // the launcher nothing is loaded, so Loop stays.
        Assert.Equal(fromModule ? AppOperState.Init : AppOperState.Loop, AppOpera.OperaStatus);
    }

    /// <summary>
    /// The columns are the scene at the time of the call and the scene expected afterwards; just
    /// the module row changes scene.
    /// </summary>
    [Theory]
    [InlineData(KavroScenes.DownLoadCommonData, KavroScenes.DownLoadCommonData)]
    [InlineData(KavroScenes.SceneSwitch, KavroScenes.SceneSwitch)]
    [InlineData(KavroScenes.StructureViewer, KavroScenes.SceneSwitch)]
    public void The_host_s_menu_call_keeps_its_data_and_a_module_gives_way_to_the_launcher(string scene, string after)
    {
        if (scene == KavroScenes.StructureViewer)
        {
            OpenSkeleton();
        }
        else if (scene == KavroScenes.DownLoadCommonData)
        {
            // Start-up ended in the launcher, so the first scene has to be loaded again for this
            // row.
            _device.Runtime.LoadScene(0);
            _device.Step();
        }

        // The host reaches the method by object name and method name, so renaming the object or
        // moving the method away from it breaks this path.
        _device.Runtime.CallOnObject(GetMessage.ObjectName, nameof(GetMessage.GetAppAssets), "menu 7");
        _device.Step(2);

        Assert.Equal(after, _device.ActiveScene);
        Assert.Equal("menu 7", HostTools.get_message_from_platform_for_android());
        Assert.Contains("点击前台菜单界面，接收app  menu 7", _device.Harness.LogText);
        _device.Runtime.CallOnObject(GetMessage.ObjectName, nameof(GetMessage.LoadReasource), "first");
        _device.Step();
        // The text handed to LoadReasource must not remain in temp_msg, which is expected to be
        // empty and not null.
        Assert.Equal(string.Empty, GetMessage.temp_msg);

        // However often the first scene loads again, one entry object lives across loads.
        Assert.Single(_device.Runtime.PersistentScene.Roots, r => r.Name == GetMessage.ObjectName);
    }

    /// <summary>
    /// Samples the state together with isViewPlaying right after the command and again while frames
    /// run, so that brief states are caught on the way to the viewer.
    /// </summary>
    [Fact]
    public void isViewPlaying_holds_only_while_the_module_is_ready_and_its_scene_not_yet_loading()
    {
        var seen = new List<(AppOperState State, bool Playing)>();
        var entry = SceneObject.Find(GetMessage.ObjectName)!.GetComponent<GetMessage>()!;

        _device.Send("app", $$"""{"app_type":"model","app_id":"{{BodyTopics.Skeleton}}"}""");
        seen.Add((AppOpera.OperaStatus, entry.isViewPlaying()));
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.StructureViewer, () => seen.Add((AppOpera.OperaStatus, entry.isViewPlaying())));

        // Without this check and the one for LoadScene, the comparison over all samples could pass
        // without meeting the states that matter.
        Assert.Contains((AppOperState.Apprun, true), seen);
        // Checks both directions: true in Apprun, false in any other sampled state.
        Assert.All(seen, s => Assert.Equal(s.State == AppOperState.Apprun, s.Playing));
        Assert.Contains(seen, s => s.State == AppOperState.LoadScene);
    }

    [Fact]
    public void Start_up_and_the_launcher_s_bundle_loads_write_their_load_time_and_a_measurement_never_started_counts_from_the_start()
    {
        Assert.Contains("获取远程数据计时-------时长记录完成 ，耗时： ", _device.Harness.LogText);

        // Clears the measurement, so the next call ends one that was never started and reports the
        // whole time since start-up.
        HostTools.ResetForNewProcess();
        HostTools.CanculateLoadTime();

        // Start-up has already written lines with the same words, so the last one is taken.
        var line = _device.Harness.LogText.Split('\n').Last(l => l.Contains("时长记录完成", StringComparison.Ordinal));
        // The match needs the clock to read the same as during the call, so no step may come in
        // between. The invariant culture fixes the decimal point.
        Assert.Contains("时长记录完成 ，耗时： " + _device.Runtime.Time.RealtimeSinceStartup.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s", line);
        // A started measurement puts its label before these words, as in the start-up line; this
        // one must have none.
        Assert.DoesNotContain("计时-------时长", line);
    }

    [Fact]
    public void The_share_button_writes_share_png_whole_before_the_host_hears_where_it_is()
    {
        OpenSkeleton();
        var path = Path.GetFullPath(_device.Harness.HomeRoot + ShareController.ShotFileName);
        // An unreadable file already at the target shows that the new picture replaces it whole.
        File.WriteAllText(path, "an older, broken picture");
        Texture? picture = null;
        // The file is read inside the handler, at the moment of sending. Reading it after the wait
        // would miss a notification sent before the file was finished.
        _device.Runtime.Platform.Host.MessageReceived += text =>
        {
            // The file the notification names is complete the moment the notification leaves.
            if (text.Contains("\"share\"", StringComparison.Ordinal))
            {
                picture = Texture.FromBytes(File.ReadAllBytes(path));
            }
        };
        var drawing = SceneObject.Find(HostToolsKit.DrawLinePanelName)!;

        _device.Tap(Centre(HostToolsKit.ShareButtonName));
        // The notification does not have to come in the frame of the tap, so up to 10 frames are
        // allowed.
        var share = _device.WaitFor(HostNotification.Share.Name, maxFrames: 10);

        Assert.Equal(path, (string?)share["data"]!["PicturePath"]);
        Assert.Equal("start", (string?)share["seq"]);
        // Also proves that the handler ran and that the bytes could be read as a picture.
        Assert.NotNull(picture);
        Assert.Equal((_device.Runtime.Platform.ScreenWidth, _device.Runtime.Platform.ScreenHeight), (picture!.Width, picture.Height));
        // After the shot the drawing panel is visible again and the sharing object is hidden, and
        // no temporary file remains.
        Assert.True(drawing.ActiveSelf);
        Assert.False(SceneObject.FindComponent<ShareController>()!.ShareUsed!.ActiveSelf);
        Assert.Empty(Directory.GetFiles(_device.Harness.HomeRoot, "*.tmp"));
    }

    [Fact]
    public void The_panel_button_shows_then_hides_its_objects_and_tells_the_host_each_time()
    {
        OpenSkeleton();
        var menu = SceneObject.Find(RightMenuManager.ObjectName)!;
        var panel = SceneObject.FindComponent<UiANIMA>()!;
        // The position is taken once and tapped twice, so the button must still be there after the
        // panel has opened.
        var button = Centre(HostToolsKit.PanelButtonName);

        _device.Tap(button);
        Assert.Equal(HostNotification.ShowUI.Name, _device.NotificationNames[^1]);
        Assert.True(menu.ActiveSelf);
        Assert.True(panel.anim!.IsPlayingClip("xiantoyin"));

        _device.Tap(button);
        Assert.Equal(HostNotification.HideUI.Name, _device.NotificationNames[^1]);
        Assert.False(menu.ActiveSelf);
        Assert.True(panel.anim.IsPlayingClip("yintoxian"));
        Assert.True(panel.isMan);
    }

    /// <summary>
    /// Absolute http and https addresses pass. Other schemes are refused, and so is a bare host
    /// name, which has no scheme.
    /// </summary>
    [Theory]
    [InlineData("https://www.kavro.example/atlas?id=1", true)]
    [InlineData("http://127.0.0.1/page", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("www.kavro.example", false)]
    public void A_web_page_is_opened_through_the_host_only_for_web_addresses(string url, bool opened)
    {
        var pages = new List<string>();
        _device.Runtime.Platform.Host.WebPageRequested += pages.Add;
        var browser = new SceneObject(nameof(ToBrowser)).AddComponent<ToBrowser>();

        browser.OpenURLOnBrowser(url);
        // This button opens the fixed site in every row, which shows for refused addresses that
        // the handler was listening and the empty result is real.
        browser.ToBrowserBtn();

        Assert.Equal(opened ? [url, HostSettings.MakerWebSite] : [HostSettings.MakerWebSite], pages);
    }

    [Fact]
    public void The_related_application_button_says_show_and_waits_for_the_answer()
    {
        var button = new SceneObject(nameof(SendMessgeEvent)).AddComponent<SendMessgeEvent>();

        button.ShowRelationAppButton();

        var show = _device.Notifications[^1];
        Assert.Equal(("show", "start"), ((string?)show["name"], (string?)show["seq"]));
        // The component just added must be the one registered as the static instance.
        Assert.Same(button, SendMessgeEvent.Instance);
        // The answer has to carry the id from the notification, because that is how it finds the
        // waiting callback.
        _device.Raw(HostSettings.MessagePrefix + new JsonObject { ["id"] = (int)show["id"]!, ["seq"] = "end", ["name"] = "show", ["data"] = "ok" }.ToJsonString());
        Assert.Contains("message : ok", _device.Harness.LogText);
    }

    /// <summary>
    /// Looks the widget up by name in the loaded scene, so call it after the scene is open; a
    /// missing widget or one without a RectTransform fails here.
    /// </summary>
    private static Vector2 Centre(string widget) => SceneObject.Find(widget)!.GetComponent<RectTransform>()!.ScreenRect.Center;
}
