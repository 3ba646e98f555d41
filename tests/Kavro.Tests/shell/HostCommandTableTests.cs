/*
 * Checks how the host's text commands are routed by the active scene. Enter brings a started
 * SampleDevice into a scene, selects the heart where a viewer exists and marks the end of the log;
 * the test then sends a command and compares scene state, notifications, the log after the mark
 * and the operations recorded in _calls. OfferEverything installs the recorders, so it must run
 * before the command whose call is to be seen. The second class sends commands to a device that is
 * only booted, before a launcher exists.
 */
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.shell;

/// <summary>
/// The host command table on the sample package: each command in a scene where its target is
/// there and in one where it is not, the scene guards, the per-scene maps of "app" and "back",
/// the user id, and input the table must refuse.
/// </summary>
public sealed class HostCommandTableTests : IDisposable
{
    private const string Topic = KavroScenes.TopicScene;
    private const string Viewer = KavroScenes.StructureViewer;
    private const string Launcher = KavroScenes.SceneSwitch;
    private const string Start = KavroScenes.DownLoadCommonData;
    /// <summary>
    /// The app_id is the one the launcher must end up with: the "app" test compares it with
    /// BodyTopics.Skeleton.
    /// </summary>
    private const string Descriptor = """{"app_type":"model","app_id":"SA0101001"}""";

    private readonly SampleDevice _device = new SampleDevice(scenes: Catalog()).StartUp();
    /// <summary>
    /// Filled by the recorders of OfferEverything in call order, so comparing the whole list also
    /// catches extra or swapped calls.
    /// </summary>
    private readonly List<(string Operation, object? Argument)> _calls = [];
    /// <summary>
    /// Length of the log when Enter finished; Logged cuts there.
    /// </summary>
    private int _logMark;

    public void Dispose() => _device.Dispose();

    // The build's scenes and, for the maps, the module scenes whose modules come later: a lesson
    // player with its toolbar, an exam scene without one, and the motion-anatomy scene.
    private static SceneCatalog Catalog() => KavroScenes.CreateCatalog()
        .Add(KavroScenes.LessonPlayer, _ =>
        {
            OrbitRigBuilder.Build().SceneObject.AddComponent<XT_AllButton>();
            new SceneObject(nameof(PPTController)).AddComponent<PPTController>();
        })
        .Add(KavroScenes.Exam, _ => new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>())
        .Add(KavroScenes.MotorAnatomy, _ => new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());

    private static SceneModels Engine => SceneModels.instance!;

    /// <summary>
    /// The topic scene is named beside ModelScenes because Enter opens it by a path of its own, yet
    /// both kinds have an engine holding the body's models.
    /// </summary>
    private static bool IsViewerScene(string scene) => KavroScenes.ModelScenes.Contains(scene) || scene == Topic;

    /// <summary>Makes <paramref name="scene"/> the active scene, with the whole body on screen where it shows topics.</summary>
    private void Enter(string scene)
    {
        // Tested before ModelScenes, since the topic scene is opened by topic number and not
        // through OpenModule.
        if (scene == Topic)
        {
            _device.OpenTopic("10000");
        }
        else if (KavroScenes.ModelScenes.Contains(scene))
        {
            _device.OpenModule(scene == KavroScenes.Medical ? "medical" : "model", BodyTopics.WholeBody, scene);
            // The module loads over several frames, so the wait is on the application state and
            // not on a fixed frame count.
            _device.StepUntil(() => PublicClass.appstate == App_State.Running);
            _device.Runtime.Step(); // the first running frame: "title" and the preselection
        }
        else
        {
            _device.Runtime.LoadScene(scene);
            _device.Runtime.Step();
        }

        // Stops the test here if the scene did not open, so a later failure can be put down to the
        // command.
        Assert.Equal(scene, _device.ActiveScene);
        if (IsViewerScene(scene))
        {
            // Commands such as "hideSel" and "alphaOther" act on the selection, so they need one
            // known structure chosen beforehand.
            Engine.ChooseModelByName("Heart");
        }

        // Set last, so that loading and selecting leave nothing in Logged.
        _logMark = _device.Harness.LogText.Length;
    }

    private string Logged => _device.Harness.LogText[_logMark..];

    /// <summary>
    /// Splits at the empty CRLF line that ends a record, so a record holding single line breaks
    /// stays whole.
    /// </summary>
    private string[] LoggedRecords => Logged.Split("\r\n\r\n", StringSplitOptions.RemoveEmptyEntries);

    // Every operation the later modules offer, recorded instead of acting.
    private void OfferEverything()
    {
        // A foreach variable is new in each pass, so each recorder keeps its own operation name.
        foreach (var operation in new[] { "NewBone.initmark", "NewBone.selectqiuqiu" })
        {
            ModuleOperations.Offer<string?>(operation, arg => _calls.Add((operation, arg)));
        }

        // These operations take no argument and are recorded with null, which the expected rows
        // must repeat.
        foreach (var operation in new[] { "ARControll.CloseAR", "NewBone.CloseBoneMarkers", "UIFunction.ExitProgram" })
        {
            ModuleOperations.Offer(operation, () => _calls.Add((operation, null)));
        }

        // Offered with a bool, unlike the operations above, so the flag given on leaving the
        // motion scene can be checked.
        ModuleOperations.Offer<bool>("UIFunction.backMessage", flag => _calls.Add(("UIFunction.backMessage", flag)));
    }

    public static TheoryData<string, string, string, string, string?> LaterTargets => new()
    {
        // command, data, scene -> the operation reached and what it is given
        { "closeAR", "", Topic, "ARControll.CloseAR", null },
    };

    [Theory]
    [MemberData(nameof(LaterTargets))]
    public void Commands_of_later_modules_reach_what_those_modules_offer_and_do_nothing_before(string command, string data, string scene, string operation, string? argument)
    {
        Enter(scene);

        // Sent once before anything is offered and once after: the first must only log the missing
        // operation, the second must reach the recorder.
        _device.Send(command, data);
        Assert.Contains(operation + " is not in this build: nothing done", Logged);

        OfferEverything();
        _device.Send(command, data);
        // Just one entry is expected, which also proves that the first send was not kept and
        // replayed.
        Assert.Equal([(operation, (object?)argument)], _calls);
    }

    public static TheoryData<string, string, string, string?> LandmarkCommands => new()
    {
        // command, data -> the operation of the topic scene's landmark view reached and what it is given
        { "initMark", """{"mark_noun_no":"Femur_L","nail_no":"1","nail_camera_params":""}""", "NewBone.initmark", """{"mark_noun_no":"Femur_L","nail_no":"1","nail_camera_params":""}""" },
        { "singleNail", """{"nail_no":"1","nail_camera_params":""}""", "NewBone.selectqiuqiu", """{"nail_no":"1","nail_camera_params":""}""" },
        { "markBack", "", "NewBone.CloseBoneMarkers", null },
    };

    /// <summary>The topic scene brings its landmark view, so these commands reach what it offers there.</summary>
    [Theory]
    [MemberData(nameof(LandmarkCommands))]
    public void Landmark_commands_reach_the_operations_the_topic_scene_offers(string command, string data, string operation, string? argument)
    {
        Enter(Topic);
        // Checked before OfferEverything, because afterwards the recorders would make it true in
        // any case.
        Assert.True(ModuleOperations.IsOffered(operation));

        OfferEverything();
        _device.Send(command, data);
        // The JSON must arrive as the same text that was sent, neither parsed nor rewritten.
        Assert.Equal([(operation, (object?)argument)], _calls);
    }

    /// <summary>
    /// Each row pairs a command with a scene its guard rejects; a command that lets several scenes
    /// through needs a row only for one outside them.
    /// </summary>
    public static TheoryData<string, string> Guarded => new()
    {
        // Guard M: the topic scene and the medical scene only; "UI2" is in no guard.
        { "hideSel", Viewer }, { "alphaSel", KavroScenes.FlowField }, { "alphaOther", Launcher }, { "hideOther", Viewer },
        { "singleShow", Viewer }, { "hideSearch", Viewer }, { "spin", Viewer }, { "autoRot", KavroScenes.FlowField },
        { "selectModels", Viewer }, { "hideModels", KavroScenes.FlowField }, { "modelList", Start }, { "sound", Viewer },
        { "closeAR", Viewer }, { "save_bookmark", KavroScenes.FlowField }, { "ARSupport", Viewer },
        // Guard Z: the topic scene only.
        { "initMark", KavroScenes.Medical }, { "singleNail", Viewer }, { "markBack", KavroScenes.Medical },
        // Guards C and D.
        { "search", Viewer }, { "backCFDskin", KavroScenes.Medical }, { "backMedical", Topic }, { "showPathology", KavroScenes.FlowField },
    };

    [Theory]
    [MemberData(nameof(Guarded))]
    public void A_guarded_command_outside_its_scenes_only_says_so(string command, string scene)
    {
        Enter(scene);
        // With the operations on offer, a command that slipped past its guard would show up in
        // _calls.
        OfferEverything();
        // "spin" and "autoRot" act on this flag, so its value is kept and compared after the send.
        var rotation = XT_MouseFollowRotation.instance.is_360;

        // The same text goes to all rows. For "hideModels" it names the selected heart, so a
        // failed guard would hide it and break the check below.
        _device.Send(command, "Heart");

        Assert.Contains(HostCommandTable.GuardFailure, Logged);
        Assert.Empty(_calls);
        Assert.Equal(rotation, XT_MouseFollowRotation.instance.is_360);
        // Only these scenes have an engine; in the launcher and the start scene there are no
        // models to ask.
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

    public static TheoryData<string, string, bool> ViewerCommands
    {
        get
        {
            // Three rows for each command: both allowed scenes with the target present, and the
            // topic scene with it removed. The 11 commands give 33 rows.
            var rows = new TheoryData<string, string, bool>();
            foreach (var command in s_viewerData.Keys)
            {
                rows.Add(command, Topic, true);
                rows.Add(command, KavroScenes.Medical, true);
                rows.Add(command, Topic, false);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(ViewerCommands))]
    public void The_viewer_commands_act_through_the_scene_s_toolbar_and_camera_input(string command, string scene, bool targetThere)
    {
        Enter(scene);
        // Fetched before the removal below, so that the search button can still be read when the
        // toolbar is gone.
        var toolbar = XT_AllButton.Instance!;
        var search = toolbar.searchBut!;
        if (!targetThere)
        {
            // Removes only the component this command works through. The rest of the scene stays,
            // so a missing effect can be traced to that one absence.
            EngineObject.DestroyImmediate(command switch
            {
                "spin" or "autoRot" => XT_MouseFollowRotation.instance,
                "selectModels" or "hideModels" or "modelList" => ModelSearch.instance,
                _ => toolbar,
            });
        }

        _device.Send(command, s_viewerData[command]);

        var heart = Engine.GetModel("Heart")!;
        var lung = Engine.GetModel("Lung_L")!;
        var liver = Engine.GetModel("Liver")!;
        // Each arm is true only if the command did its work. "modelList" with "Liver,Lung_L" must
        // isolate those two, hide the heart and leave nothing selected; the last arm serves "spin"
        // and "autoRot".
        var effect = command switch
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
        // One comparison covers both cases: with the target the effect must be there, without it
        // the effect must be absent. An arm that is already true before the send would therefore
        // fail the rows without a target.
        Assert.Equal(targetThere, effect);
        // A missing target is reported as the command name followed by ": no ", so that text must
        // appear in just the rows where the component was destroyed.
        Assert.Equal(targetThere, !Logged.Contains(command + ": no ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ARSupport", Topic)]
    [InlineData("save_first_bookmark", KavroScenes.Medical)]
    [InlineData("save_bookmark", Topic)]
    [InlineData("search", KavroScenes.FlowField)]
    [InlineData("backCFDskin", KavroScenes.FlowField)]
    [InlineData("backMedical", KavroScenes.Medical)]
    [InlineData("showPathology", KavroScenes.Medical)]
    public void Commands_that_do_nothing_in_their_scenes_log_only_the_bridge_s_two_lines(string command, string scene)
    {
        Enter(scene);

        _device.Send(command);

        // The bridge itself logs two records for a message, so a third would mean that the command
        // did or reported something.
        Assert.Equal(2, LoggedRecords.Length);
        Assert.Contains("get react message :", LoggedRecords[0]);
        Assert.Contains("场景接收到参数:" + scene, LoggedRecords[1]);
    }

    // What "app" and "back" do in each scene. "store": the descriptor waits for the launcher;
    // "launcher": handed to the launcher at once; "leave": (stored,) the host hears "back" and the
    // first scene loads; "motion": (stored,) the motion-anatomy exit is asked for; "refused": only the guard line.
    private static readonly (string Scene, string App, string Back)[] s_sceneMaps =
    [
        (Start, "store", "refused"),
        (Launcher, "launcher", "refused"),
        (Topic, "leave", "leave"),
        (Viewer, "leave", "leave"),
        (KavroScenes.Acupuncture, "leave", "leave"),
        (KavroScenes.Sign, "leave", "leave"),
        (KavroScenes.SignAll, "leave", "leave"),
        (KavroScenes.Medical, "leave", "leave"),
        (KavroScenes.FlowField, "leave", "leave"),
        (KavroScenes.Game, "leave", "leave"),
        (KavroScenes.Demo, "leave", "leave"),
        (KavroScenes.Lesson, "leave", "leave"),
        (KavroScenes.LessonPlayer, "leave", "leave"),
        (KavroScenes.Exam, "leave", "leave"),
        (KavroScenes.MotorAnatomy, "motion", "motion"),
        (KavroScenes.PictureBook, "leave", "leave"),
    ];

    public static TheoryData<string, string> AppMap => MapRows(m => m.App);

    public static TheoryData<string, string> BackMap => MapRows(m => m.Back);

    /// <summary>
    /// Turns one column of s_sceneMaps into theory rows, so the "app" and "back" tests cover the
    /// same 16 scenes and a new scene needs one entry.
    /// </summary>
    private static TheoryData<string, string> MapRows(Func<(string Scene, string App, string Back), string> outcome)
    {
        var rows = new TheoryData<string, string>();
        foreach (var map in s_sceneMaps)
        {
            rows.Add(map.Scene, outcome(map));
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(AppMap))]
    public void app_is_kept_for_the_launcher_or_closes_the_module_by_the_active_scene(string scene, string outcome)
    {
        Enter(scene);
        OfferEverything();
        // Counted beforehand, because entering the scene may already have sent notifications; only
        // the increase matters.
        var backs = _device.NotificationNames.Count(n => n == "back");

        _device.Send("app", Descriptor);

        // Stored for the launcher; a module closed for it goes back to the launcher, which opens it at once.
        var stored = outcome is "store" or "leave" or "motion";
        // Read before the next frame, while the descriptor is still waiting; after that frame a
        // launcher may have taken it.
        Assert.Equal(stored ? Descriptor : string.Empty, HostMessageManager.app_buffur);
        _device.Runtime.Step();
        Assert.Equal(outcome == "leave" ? backs + 1 : backs, _device.NotificationNames.Count(n => n == "back"));
        // Leaving with a stored descriptor ends in the launcher, whereas a plain "back" ends in
        // the start scene.
        Assert.Equal(outcome == "leave" ? Launcher : scene, _device.ActiveScene);
        if (outcome is "leave" or "launcher")
        {
            Assert.Equal(BodyTopics.Skeleton, AppOpera.Instance!.this_app?.app_id);
            // The launcher and the static field must share one object, not two equal ones.
            Assert.Same(AppOpera.Instance.this_app, PublicClass.app);
            Assert.False(PublicClass.is_has_app_buff);
        }
        else
        {
            // Reached for "store" and "motion", where no launcher has run yet and the descriptor
            // must still be pending.
            Assert.Equal(stored, PublicClass.is_has_app_buff);
        }

        // The order counts: the exit is asked for first, then the message with true.
        Assert.Equal(outcome == "motion" ? [("UIFunction.ExitProgram", (object?)null), ("UIFunction.backMessage", true)] : [], _calls);
    }

    [Theory]
    [MemberData(nameof(BackMap))]
    public void back_closes_the_module_of_the_active_scene(string scene, string outcome)
    {
        Enter(scene);
        OfferEverything();
        var backs = _device.NotificationNames.Count(n => n == "back");

        _device.Send("back");
        _device.Runtime.Step();

        Assert.Equal(outcome == "leave" ? backs + 1 : backs, _device.NotificationNames.Count(n => n == "back"));
        // With no descriptor waiting, the module returns to the first scene and stays there after
        // this frame.
        Assert.Equal(outcome == "leave" ? Start : scene, _device.ActiveScene);
        Assert.Equal(outcome == "refused", Logged.Contains(HostCommandTable.GuardFailure, StringComparison.Ordinal));
        Assert.Equal(outcome == "motion" ? [("UIFunction.ExitProgram", null), ("UIFunction.backMessage", (object?)true)] : [], _calls);
        // A plain "back" must not leave the launcher believing that a descriptor is waiting.
        Assert.False(PublicClass.is_has_app_buff);
    }

    [Fact]
    public void Every_module_scene_of_the_build_is_in_both_maps()
    {
        // ToDictionary throws on a repeated key, so a scene listed twice in s_sceneMaps also fails
        // here.
        var maps = s_sceneMaps.ToDictionary(m => m.Scene);
        // Reads the build's own catalog without the scenes added by Catalog, so a scene newly
        // added to the build fails until it has a row and a leaving route. The start scene and the
        // launcher are excepted because "back" is refused there.
        foreach (var scene in KavroScenes.CreateCatalog().Names.Except([Start, Launcher]))
        {
            Assert.True(maps.TryGetValue(scene, out var map) && map.App != "refused" && map.Back != "refused", scene + " has no way back to the host");
            Assert.Contains(scene, HostCommandRoutes.LeavingScenes);
        }
    }

    [Fact]
    public void app_during_the_start_up_waits_for_the_launcher_and_a_later_one_replaces_it()
    {
        Enter(Start);

        _device.Send("app", Descriptor);
        // Not a descriptor at all: during the start the text is only stored, so the later one wins
        // whatever it holds.
        _device.Send("app", "second");

        Assert.True(PublicClass.is_has_app_buff);
        Assert.Equal("second", HostMessageManager.app_buffur);
        Assert.Equal(Start, _device.ActiveScene);
    }

    [Fact]
    public void portrait_and_landscape_turn_the_screen_in_any_scene_once_a_launcher_has_existed()
    {
        // The viewer is entered on a device that has been through StartUp; EarlySceneInitTests
        // shows the same command having no effect after Boot alone.
        Enter(Viewer);

        _device.Send("portrait");
        // The flag is false in portrait and true in landscape, so the platform's orientation and
        // the flag must change together.
        Assert.Equal((ScreenOrientation.Portrait, false), (_device.Runtime.Platform.Orientation, PublicClass.isRotateScreen));
        Assert.Contains("当前设备是手机", Logged);

        _device.Send("landscape");
        Assert.Equal((ScreenOrientation.LandscapeLeft, true), (_device.Runtime.Platform.Orientation, PublicClass.isRotateScreen));
        Assert.Contains("当前设备是pad", Logged);
    }

    [Fact]
    public void mb_id_keeps_a_new_member_id_across_starts_and_the_same_id_only_clears_the_change()
    {
        Enter(Viewer);

        _device.Send("mb_id", "M-42");
        Assert.Equal(("M-42", true), (PublicClass.UserID, PublicClass.IsChangeUserId));
        // The stored preference is what carries the id over to the next start.
        Assert.Equal("M-42", _device.Runtime.Platform.Preferences.GetString("mb_id"));

        _device.Send("mb_id", "M-42");
        // Sending the known id again keeps it and only sets the change flag back to false.
        Assert.Equal(("M-42", false), (PublicClass.UserID, PublicClass.IsChangeUserId));

        // A different letter case is a different id.
        _device.Send("mb_id", "m-42");
        Assert.True(PublicClass.IsChangeUserId);

        // Sent as a raw envelope so that data is a JSON null. It counts as a change to an empty id
        // and removes the stored key, instead of storing an empty text.
        _device.Raw(HostSettings.MessagePrefix + """{"id":9,"seq":"","name":"mb_id","data":null}""");
        Assert.Equal((string.Empty, true), (PublicClass.UserID, PublicClass.IsChangeUserId));
        Assert.False(_device.Runtime.Platform.Preferences.HasKey("mb_id"));
    }

    [Theory]
    [InlineData("HIDESEL")]
    [InlineData("Back")]
    [InlineData("sceneinit")]
    [InlineData("")]
    [InlineData("no such command")]
    public void A_name_not_in_the_table_only_logs_the_active_scene(string name)
    {
        Enter(Topic);
        OfferEverything();

        _device.Send(name, "Heart");

        // The scene name is the only trace expected. "HIDESEL" and "Back" differ from real
        // commands in letter case alone, so the lookup must be case-sensitive.
        Assert.Contains("SceneManager.GetActiveScene().name :" + Topic, Logged);
        Assert.True(Engine.GetModel("Heart")!.isActive);
        Assert.Equal(Topic, _device.ActiveScene);
        Assert.Empty(_calls);
    }

    [Fact]
    public void The_table_holds_34_commands_in_order_each_with_its_guard()
    {
        Assert.Equal(34, HostCommandTable.Names.Count);
        Assert.Equal("app", HostCommandTable.Names[0]);
        // Index 33 is the last of 34, so the first and last names pin both ends of the order.
        Assert.Equal("SceneInit", HostCommandTable.Names[33]);
        Assert.Equal(HostCommandTable.Guard.Z, HostCommandTable.GuardOf("singleNail"));
        // The lower-case spelling is not in the table, so there is no guard to return.
        Assert.Null(HostCommandTable.GuardOf("hidesel"));
        // An empty scene name must fail the guard and not be taken for a scene without
        // restrictions.
        Assert.False(HostCommandTable.Passes(HostCommandTable.Guard.M, string.Empty));
    }

    [Theory]
    [InlineData("""{"sceneName":"NoSuchScene","appID":"10000"}""", "SceneInit refused: the build has no scene named \"NoSuchScene\"")]
    [InlineData("""{"appID":"10000"}""", "SceneInit refused: the build has no scene named \"\"")]
    [InlineData("""{"sceneName":"zhongyiyao_kavro","appID":10000}""", "SceneInit refused: appID is not a text")]
    [InlineData("""{"sceneName":["zhongyiyao_kavro"]}""", "SceneInit refused: sceneName is not a text")]
    [InlineData("zhongyiyao_kavro", "SceneInit refused: ")]
    [InlineData("""{"sceneName":"zhongyiyao_kavro","sceneName":"UI2"}""", "SceneInit refused: ")]
    public void SceneInit_opens_only_scenes_of_the_build_from_a_well_formed_request(string data, string logged)
    {
        Enter(Launcher);
        var store = SceneData.Instance!;
        // A marker value: if a refused request had written even part of its parameters, "before"
        // would be gone.
        store.appID = "before";

        _device.Send("SceneInit", data);
        // A scene load takes effect on a later frame, so frames must pass before an unchanged
        // scene proves the refusal.
        _device.Runtime.Step(2);

        Assert.Equal(Launcher, _device.ActiveScene);
        Assert.Equal("before", store.appID);
        // The rows pin the reasons: an absent sceneName is reported as an empty name, a numeric
        // appID is refused even though the scene exists, and a repeated sceneName is refused
        // instead of the last one winning.
        Assert.Contains(logged, Logged);
    }

    [Fact]
    public void SceneInit_stores_the_picture_book_parameters_and_keeps_working_after_its_scene_has_gone()
    {
        Enter(Launcher);

        // The order of the properties does not matter and the unknown "extra" is ignored; "UI2" is
        // the name of the viewer scene.
        _device.Send("SceneInit", """{"imageName":"page 3","sceneName":"UI2","bookName":"TuiNaXue","appID":"x","extra":1}""");
        _device.Runtime.Step();
        Assert.Equal(Viewer, _device.ActiveScene);
        Assert.Equal(("page 3", "TuiNaXue", "x"), (SceneData.Instance!.imageName, SceneData.Instance.bookName, SceneData.Instance.appID));

        // The scene-jump component went with the launcher; the request needs none of its objects.
        Assert.True(JumpScene.instance!.IsDestroyed);
        _device.Send("SceneInit", """{"sceneName":"SceneSwitch"}""");
        _device.Runtime.Step();
        Assert.Equal(Launcher, _device.ActiveScene);
        // The second request has no appID, and null shows that it replaces the stored parameters
        // instead of merging with the earlier "x".
        Assert.Null(SceneData.Instance.appID);
    }

    [Fact]
    public void Topic_and_quit_commands_outside_their_scenes_say_what_was_missing()
    {
        Enter(Viewer);

        _device.Send("loadAB", "10000");
        _device.Send("start", "10000");
        // Both commands need a component that the viewer scene lacks; they must name it in the log
        // and leave the scene unchanged.
        Assert.Contains("loadAB: no LoadAndInitAB in this scene: nothing done", Logged);
        Assert.Contains("start: no LoadAndInitAB in this scene: nothing done", Logged);
        Assert.Equal(Viewer, _device.ActiveScene);

        _device.Send("quit");
        // "quit" has no such condition and works from the viewer; it sets the runtime's quitting
        // state.
        Assert.True(_device.Runtime.IsQuitting);
    }
}

/// <summary>The host's "SceneInit" and orientation before any launcher has started: nothing can take them yet.</summary>
public sealed class EarlySceneInitTests
{
    [Fact]
    public void portrait_during_the_start_up_leaves_the_screen_as_it_is()
    {
        // Boot, unlike StartUp, stops before a launcher has run, which is the state this class
        // needs.
        using var device = new SampleDevice().Boot();

        device.Send("portrait");

        // The orientation must still be landscape, so the command was dropped; the log line below
        // is the only sign of it.
        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Runtime.Platform.Orientation);
        Assert.Contains("no launcher has started yet: the screen orientation stays", device.Harness.LogText);
    }

    [Fact]
    public void SceneInit_during_the_start_up_does_nothing_and_says_so()
    {
        using var device = new SampleDevice().Boot();

        device.Send("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":"10000"}""");
        // The request is valid and names a scene of the build, so two frames would be enough for a
        // load to show. The scene must still be the start scene.
        device.Runtime.Step(2);

        Assert.Equal(KavroScenes.DownLoadCommonData, device.ActiveScene);
        Assert.Contains("SceneInit: no scene-jump component has started yet: nothing done", device.Harness.LogText);
    }
}
