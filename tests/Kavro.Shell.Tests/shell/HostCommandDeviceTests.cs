using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;
using static Kavro.Tests.Shell.HostCommandNames;

namespace Kavro.Tests.Shell;

/// <summary>
/// Host commands on the sample device, through the bridge: the viewer commands acting on a topic
/// where their targets are and doing nothing where they are gone, the topic scene's landmark
/// commands, a guard keeping a scene as it was, and "app" and "back" leaving each kind of scene
/// (the launcher opening the descriptor, a toolbar's quit, the lesson player, a scene without a
/// toolbar, motion anatomy). The table's cases for every command and scene are in <see cref="HostCommandTableTests"/>.
/// </summary>
public sealed class HostCommandDeviceTests : IDisposable
{
    private readonly SampleDevice _device = new SampleDevice(scenes: Catalog()).StartUp();
    private readonly OfferedOperations _offered = new();
    private int _logMark;

    public void Dispose() => _device.Dispose();

    // The build's scenes: the lesson player, the exam and motion anatomy among them.
    private static SceneCatalog Catalog() => KavroSceneCatalog.Create();

    private static SceneModels Engine => SceneModels.instance!;

    private static bool IsViewerScene(string scene) => KavroSceneCatalog.ModelScenes.Contains(scene) || scene == Topic;

    /// <summary>Makes <paramref name="scene"/> the active scene, with the whole body on screen where it shows topics.</summary>
    private void Enter(string scene)
    {
        if (scene == Topic)
        {
            _device.OpenTopic("10000");
        }
        else if (KavroSceneCatalog.ModelScenes.Contains(scene))
        {
            _device.OpenModule(scene == KavroScenes.Medical ? "medical" : "model", BodyTopics.WholeBody, scene);
            _device.StepUntil(() => PublicClass.appstate == App_State.Running);
            _device.Step(); // the first running frame: "title" and the preselection
        }
        else if (scene == KavroScenes.LessonPlayer)
        {
            // A lesson to play, so that the player stays rather than leaving an unreadable one.
            LessonFolder.Open(_device.Device, LessonFolder.Write(_device.Harness.HomeRoot + "microlesson/T_1", new LessonPage(60)));
        }
        else
        {
            _device.Runtime.LoadScene(scene);
            _device.Step();
        }

        Assert.Equal(scene, _device.ActiveScene);
        if (IsViewerScene(scene))
        {
            Engine.ChooseModelByName("Heart");
        }

        _logMark = _device.Harness.LogText.Length;
    }

    private string Logged => _device.Harness.LogText[_logMark..];

    private string[] LoggedRecords => Logged.Split("\r\n\r\n", StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_topic_scene_brings_its_AR_view_so_closeAR_reaches_it()
    {
        Enter(Topic);
        Assert.True(ModuleOperations.IsOffered("ARControll.CloseAR"));
    }

    /// <summary>The topic scene brings its landmark view, so these commands act on it there; without it they only say so.</summary>
    [Fact]
    public void Landmark_commands_act_on_the_topic_scene_s_landmark_view()
    {
        Enter(Topic);
        var bones = NewBone.instance!;
        var marker = new SceneObject("1");
        marker.SetActive(false);
        bones.qiu = [marker];
        _device.Send("singleNail", """{"nail_no":"1","nail_camera_params":""}""");
        Assert.True(marker.ActiveSelf);

        bones.searchBtn!.SetActive(false);
        _device.Send("markBack", "");
        Assert.True(bones.searchBtn.ActiveSelf);

        _device.Send("initMark", """{"mark_noun_no":"NoSuchSet","nail_no":"1","nail_camera_params":""}""");
        Assert.Contains("initMark: no landmark set NoSuchSet", Logged);

        EngineObject.DestroyImmediate(bones);
        foreach (var command in new[] { "initMark", "singleNail", "markBack" })
        {
            _device.Send(command, "{}");
            Assert.Contains(command + ": the bone-landmark view is not open: nothing done", Logged);
        }
    }

    /// <summary>Commands whose effect would show in the scene if their guard let them through.</summary>
    public static TheoryData<string, string> Guarded => new()
    {
        { "hideSel", StructureViewer }, { "spin", StructureViewer }, { "alphaOther", Launcher }, { "initMark", KavroScenes.Medical },
    };

    [Theory]
    [MemberData(nameof(Guarded))]
    public void A_guarded_command_outside_its_scenes_only_says_so(string command, string scene)
    {
        Enter(scene);
        _offered.OfferEverything();
        var rotation = XT_MouseFollowRotation.instance.is_360;

        _device.Send(command, "Heart");

        Assert.Contains(HostCommandTable.GuardFailure, Logged);
        Assert.Empty(_offered.Calls);
        Assert.Equal(rotation, XT_MouseFollowRotation.instance.is_360);
        if (IsViewerScene(scene))
        {
            Assert.True(Engine.GetModel("Heart")!.isActive);
            Assert.False(Engine.GetModel("Lung_L")!.isTranslucent || Engine.isISO);
        }
    }

    // What each viewer command is sent with: Heart is selected beforehand.
    private static readonly Dictionary<string, string> s_viewerData = new()
    {
        ["hideSel"] = "", ["alphaSel"] = "", ["alphaOther"] = "", ["hideOther"] = "", ["singleShow"] = "", ["hideSearch"] = "",
        ["spin"] = "", ["autoRot"] = "", ["selectModels"] = "Heart,Liver", ["hideModels"] = "Liver", ["modelList"] = "Liver,Lung_L",
    };

    public static TheoryData<string, string> ViewerCommands
    {
        get
        {
            var rows = new TheoryData<string, string>();
            foreach (var command in s_viewerData.Keys)
            {
                rows.Add(command, Topic);
                rows.Add(command, KavroScenes.Medical);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(ViewerCommands))]
    public void The_viewer_commands_act_through_the_scene_s_toolbar_and_camera_input(string command, string scene)
    {
        Enter(scene);
        var search = XT_AllButton.Instance!.searchBut!;

        _device.Send(command, s_viewerData[command]);

        Assert.True(Acted(command, search), command + " did not act");
        Assert.DoesNotContain(command + ": no ", Logged, StringComparison.Ordinal);
    }

    [Fact]
    public void The_viewer_commands_do_nothing_where_their_targets_are_gone_and_say_so()
    {
        Enter(Topic);
        var search = XT_AllButton.Instance!.searchBut!;
        EngineObject.DestroyImmediate(XT_AllButton.Instance);
        EngineObject.DestroyImmediate(XT_MouseFollowRotation.instance);
        EngineObject.DestroyImmediate(ModelSearch.instance);

        foreach (var command in s_viewerData.Keys)
        {
            _device.Send(command, s_viewerData[command]);

            Assert.False(Acted(command, search), command + " acted without its target");
            Assert.Contains(command + ": no ", Logged, StringComparison.Ordinal);
        }
    }

    // Whether the command's effect shows, from the state Enter leaves (Heart selected, nothing hidden).
    private static bool Acted(string command, Button search)
    {
        var heart = Engine.GetModel("Heart")!;
        var lung = Engine.GetModel("Lung_L")!;
        var liver = Engine.GetModel("Liver")!;
        return command switch
        {
            "selectModels" => Engine.getSelects().Select(m => m.SceneObject.Name).SequenceEqual(["Heart", "Liver"]) && Engine.is_multi_Mode,
            "hideModels" => !liver.isActive && heart.isActive,
            "modelList" => Engine.isISO && !heart.isActive && liver.isActive && lung.isActive && Engine.getSelects().Count == 0,
            "hideSel" => !heart.isActive,
            "alphaSel" => heart.isTranslucent,
            "alphaOther" => lung.isTranslucent && !heart.isTranslucent,
            "hideOther" => !lung.isActive && heart.isActive,
            "singleShow" => Engine.isISO && !lung.isActive,
            "hideSearch" => !search.Interactable,
            _ => XT_MouseFollowRotation.instance.is_360,
        };
    }

    [Fact]
    public void A_command_that_does_nothing_in_its_scene_logs_only_the_bridge_s_two_lines()
    {
        const string scene = Topic;
        Enter(scene);

        _device.Send("save_bookmark");

        Assert.Equal(2, LoggedRecords.Length);
        Assert.Contains("get react message :", LoggedRecords[0]);
        Assert.Contains("场景接收到参数:" + scene, LoggedRecords[1]);
    }

    // What "app" and "back" do in one scene of each way out, entered for real: the lesson player
    // that "back" is handed to is there, and leaves.
    private static readonly string[] s_exitScenes = [Start, Launcher, Topic, KavroScenes.Medical, KavroScenes.LessonPlayer, KavroScenes.Exam, KavroScenes.MotorAnatomy];

    public static TheoryData<string, string> AppMap => SceneExits.Of(m => m.App, s_exitScenes);

    public static TheoryData<string, string> BackMap => SceneExits.Of(m => m.Back == "lesson" ? "leave" : m.Back, s_exitScenes);

    [Theory]
    [MemberData(nameof(AppMap))]
    public void app_is_kept_for_the_launcher_or_closes_the_module_by_the_active_scene(string scene, string outcome)
    {
        Enter(scene);
        _offered.OfferEverything();
        var backs = _device.NotificationNames.Count(n => n == "back");

        _device.Send("app", Descriptor);

        // Stored for the launcher; a module closed for it goes back to the launcher, which opens it at once.
        var stored = outcome is "store" or "leave" or "motion";
        Assert.Equal(stored ? Descriptor : string.Empty, HostMessageManager.app_buffur);
        _device.Step();
        Assert.Equal(outcome == "leave" ? backs + 1 : backs, _device.NotificationNames.Count(n => n == "back"));
        Assert.Equal(outcome == "leave" ? Launcher : scene, _device.ActiveScene);
        if (outcome is "leave" or "launcher")
        {
            Assert.Equal(BodyTopics.Skeleton, AppOpera.Instance!.this_app?.app_id);
            Assert.Same(AppOpera.Instance.this_app, PublicClass.app);
            Assert.False(PublicClass.is_has_app_buff);
        }
        else
        {
            Assert.Equal(stored, PublicClass.is_has_app_buff);
        }

        Assert.Equal(outcome == "motion" ? OfferedOperations.MotionExit : [], _offered.Calls);
    }

    [Theory]
    [MemberData(nameof(BackMap))]
    public void back_closes_the_module_of_the_active_scene(string scene, string outcome)
    {
        Enter(scene);
        _offered.OfferEverything();
        var backs = _device.NotificationNames.Count(n => n == "back");

        _device.Send("back");
        _device.Step();

        // In the start-up on its way back to the launcher the back waits for the launcher, which has
        // nothing to close either.
        var returning = scene == Start;
        if (returning)
        {
            _device.StepUntil(() => HostMessageManager.Instance!.Inbox.IsHolding is false);
        }

        Assert.Equal(outcome == "leave" ? backs + 1 : backs, _device.NotificationNames.Count(n => n == "back"));
        Assert.Equal(outcome == "leave" ? Start : returning ? Launcher : scene, _device.ActiveScene);
        Assert.Equal(outcome == "refused", Logged.Contains(HostCommandTable.GuardFailure, StringComparison.Ordinal));
        Assert.Equal(outcome == "motion" ? OfferedOperations.MotionExit : [], _offered.Calls);
        Assert.False(PublicClass.is_has_app_buff);
    }

    [Fact]
    public void portrait_and_landscape_turn_the_screen_in_any_scene_once_a_launcher_has_existed()
    {
        Enter(StructureViewer);

        _device.Send("portrait");
        Assert.Equal((ScreenOrientation.Portrait, false), (_device.Runtime.Platform.Orientation, PublicClass.isRotateScreen));
        Assert.Contains("当前设备是手机", Logged);

        _device.Send("landscape");
        Assert.Equal((ScreenOrientation.LandscapeLeft, true), (_device.Runtime.Platform.Orientation, PublicClass.isRotateScreen));
        Assert.Contains("当前设备是pad", Logged);
    }

    [Fact]
    public void SceneInit_stores_the_picture_book_parameters_and_keeps_working_after_its_scene_has_gone()
    {
        Enter(Launcher);

        _device.Send("SceneInit", """{"imageName":"page 3","sceneName":"UI2","bookName":"TuiNaXue","appID":"x","extra":1}""");
        _device.Step();
        Assert.Equal(StructureViewer, _device.ActiveScene);
        Assert.Equal(("page 3", "TuiNaXue", "x"), (SceneData.Instance!.imageName, SceneData.Instance.bookName, SceneData.Instance.appID));

        // The scene-jump component went with the launcher; the request needs none of its objects.
        Assert.True(JumpScene.instance!.IsDestroyed);
        // It waits for the scene's topic to be in, as any command does.
        _device.Send("SceneInit", """{"sceneName":"SceneSwitch"}""");
        _device.StepUntil(() => _device.ActiveScene == Launcher, maxFrames: 300);
        Assert.Null(SceneData.Instance.appID);
    }
}

/// <summary>The host's "SceneInit" and orientation before any launcher has started: nothing can take them yet.</summary>
public sealed class EarlySceneInitTests
{
    [Fact]
    public void portrait_during_the_start_up_leaves_the_screen_as_it_is()
    {
        using var device = new SampleDevice().Boot();

        device.Send("portrait");

        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Runtime.Platform.Orientation);
        Assert.Contains("no launcher has started yet: the screen orientation stays", device.Harness.LogText);
    }

    [Fact]
    public void SceneInit_during_the_start_up_does_nothing_and_says_so()
    {
        using var device = new SampleDevice().Boot();

        device.Send("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":"10000"}""");
        device.Step(2);

        Assert.Equal(KavroScenes.DownLoadCommonData, device.ActiveScene);
        Assert.Contains("SceneInit: no scene-jump component has started yet: nothing done", device.Harness.LogText);
    }
}
