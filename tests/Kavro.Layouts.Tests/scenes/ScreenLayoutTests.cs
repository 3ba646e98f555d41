using Kavro.Samples.Acupuncture;
using Kavro.Samples.Atlases;
using Kavro.Host;
using Kavro.Samples.Body;
using Kavro.Samples.Lessons;
using Kavro.Samples.Motion;
using Kavro.Samples.PictureBooks;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// One state of a screen to look at: the buttons clicked (by name) to reach it and to leave it again;
/// a panel it opens over the view on purpose, with the elements that panel must leave clear.
/// </summary>
/// <para><paramref name="Shows"/> names read pieces the state brings up, which must then lie whole on the screen.</para>
/// <para>
/// <paramref name="Beside"/> names objects of the screen (canvases, menus, controls) whose shown controls
/// the panel stands beside: it leaves every one of them clear, as it does its closers.
/// </para>
/// <para>
/// <paramref name="MakesWay"/>: the view makes way for the panel while it shows, the topic's body
/// standing whole in the free view beside it, and comes back as it stood once the panel closes.
/// </para>
/// <para><paramref name="Host"/>: what the host sends to bring the state up, after the clicks.</para>
public sealed record ScreenState(string Name, string[] Open, string[] Close, string? OverView = null, string[]? Closers = null, string[]? Shows = null, string[]? Beside = null, bool MakesWay = false, Action<SampleDevice>? Host = null);

/// <summary>
/// A scene as the layout test opens it, and the states it is looked at in (after its opening view);
/// <paramref name="Served"/> writes into a folder the files a content server of the test's own serves
/// it, whose address the device's "ServerConfig.txt" names.
/// </summary>
/// <para>
/// <paramref name="Chosen"/> names the structure the selection picks, which every shown explaining
/// panel (<see cref="ScreenLayoutTests.ExplainingPanels"/>) must leave in sight; <paramref name="Around"/>
/// the body part the chosen structure lies on, which the view frames with it and no such panel may touch.
/// </para>
/// <para>
/// <paramref name="FramedAtOpening"/>: the opening view, a framing of the viewer's own, frames the topic's
/// whole body in the viewer's free view. <paramref name="OpensAtStoredView"/>: the opening view is the
/// topic's stored start view, which shows the body whole on the screen and may run into the bars.
/// </para>
public sealed record ScreenScene(string Name, Action<SampleDevice> Open, Action<SampleDevice> Select, IReadOnlyList<ScreenState> States, Action<string>? Served = null, string? Chosen = null, string? Around = null, bool FramedAtOpening = false, bool OpensAtStoredView = false);

/// <summary>
/// Every screen of every model scene and of the picture books in the sizes of phones and tablets,
/// landscape and portrait, in its opening state, after a selection and with each of its panels open:
/// no two shown interactive elements over each other, none off the screen, every label within its
/// element and off its icon. A later screen joins by adding its scene and states to <see cref="Scenes"/>.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// What holds the viewer's own controls: the toolbar's canvas (its columns, bars, slider), the
    /// layer menu, the host's buttons and the mini-map. A panel of the viewer opens beside them.
    /// </summary>
    public static readonly string[] ViewerControls =
        [ViewerSceneKit.MainUICanvasName, RightMenuManager.ObjectName, HostToolsKit.ShareButtonName, HostToolsKit.PanelButtonName, ViewEffectsKit.MiniMapName];

    /// <summary>The toolbar's states, shared by every scene that carries it.</summary>
    public static readonly IReadOnlyList<ScreenState> ToolbarStates =
    [
        new("explanation panel", ["ExplainButton"], ["ExplainButton"]),
        new("view buttons", ["LeftMenuButton"], ["LeftMenuButton"]),
        new("layer menu", ["RightMenuButton"], ["RightMenuButton"]),
        new("structure tree", ["StructureTreeButton"], ["CloseButton"], "SearchTreePanel", ["StructureTreeButton"], Beside: ViewerControls, MakesWay: true),
        new("bookmarks", ["BookmarkButton"], ["BookmarkDone"], "BookMarkPanel", ["BookmarkButton"]),
        new("settings", ["SettingButton"], ["SettingClose"], "SettingPanel", ["SettingButton"]),
        new("help picture", ["GuideButton"], ["HelpClose"], "HelpPanel", ["GuideButton"]),
        new("help pages", ["HelpPagesButton"], ["HelpPagesClose"], "HelpCanvas", ["HelpPagesButton"]),
        new("brush", ["BrushButton"], ["BrushExit"]),
        new("multi-selection", ["MultiSelectButton"], ["MultiSelectButton"]),
        new("exit", ["ExitButton"], ["ExitCancel"], "BackPanel", []),
        // A background with its frame along the screen's edges; the grey one's frame stays for the states after it.
        new("black background", ["SettingButton", "BackgroundBlack"], ["SettingButton", "BackgroundGrey"]),
    ];

    /// <summary>The toolbar's states where the selection is the viewer's own: its explanation panel comes up with the structure's texts.</summary>
    public static readonly IReadOnlyList<ScreenState> PickingToolbarStates =
        [.. ToolbarStates.Select(s => s.Name == "explanation panel" ? s with { Shows = [ViewerSceneKit.ExplainPanelName] } : s)];

    /// <summary>The motion scene's states: its muscle panel folded away, the movement's texts in its place.</summary>
    public static readonly IReadOnlyList<ScreenState> MotionStates =
    [
        new("muscle panel shut", [MotorAnatomyScene.HandleName], [MotorAnatomyScene.HandleName]),
        new("information panel", [MotorAnatomyScene.InfoButtonName], [MotorAnatomyScene.InfoButtonName]),
    ];

    /// <summary>The AR view's states after placement: three quick refreshes bring the prompt back.</summary>
    public static readonly IReadOnlyList<ScreenState> ArStates =
    [
        new("prompt again", [Void3DUIScript.RefreshName, Void3DUIScript.RefreshName, Void3DUIScript.RefreshName], []),
    ];

    /// <summary>The landmark view's states: one marker (both epicondyles) seen from the host's pose.</summary>
    public static readonly IReadOnlyList<ScreenState> LandmarkStates =
    [
        new("one nail", [], [], Host: d => d.Send("singleNail", OneNail)),
    ];

    // The femur's landmark model as the view places it, which its panel stands beside.
    private const string LandmarkModelName = "FemurMarks(Clone)";

    // The epicondyles seen from the front, as the host's example script asks for them.
    private const string OneNail = """{"nail_no":"ShangKe","nail_camera_params":"{\"camera_pos\":{\"x\":0,\"y\":-0.2,\"z\":0.45},\"camera_parent_rot\":{\"x\":0,\"y\":0,\"z\":0},\"camera_parent_pos\":{\"x\":0,\"y\":-0.2,\"z\":0}}"}""";

    /// <summary>The viewer's logo, and the least gap (in units of the short side's 720) it keeps from every control.</summary>
    private const string LogoName = "Logo";

    private const float LogoGap = 8;

    /// <summary>Panels that explain a chosen structure; read as cards, so they also keep off every control.</summary>
    public static readonly string[] ExplainingPanels = [ViewerSceneKit.ExplainPanelName, AcupunctureSceneKit.MessagePanelName, PinAtlasKit.ListPanelName, PinAtlasKit.SignPanelName, TopicAtlasKit.LandmarkPanelName];

    /// <summary>Read-only pieces shown over the view: a banner naming the mode on, the note standing for a mini-map a mode has switched off.</summary>
    public static readonly string[] Banners = [ScreenHelpersKit.CaptionName, MiniMapNote.NoteName];

    public static readonly IReadOnlyDictionary<string, ScreenScene> Scenes = new Dictionary<string, ScreenScene>
    {
        ["topic"] = new("topic", d => d.OpenTopic("10000"), d => d.Tap(d.PixelOf("Skull")), PickingToolbarStates, Chosen: "Skull", OpensAtStoredView: true),
        ["structure viewer"] = new("structure viewer", d => OpenModule(d, "model", BodyTopics.WholeBody, KavroScenes.StructureViewer), d => d.Tap(d.PixelOf("Skull")), PickingToolbarStates, Chosen: "Skull", FramedAtOpening: true),
        ["plate topic"] = new("plate topic", d => OpenWithButton(d, PlateTopic.ThirdNo, TopicAtlasKit.PlateButtonName), d => d.Tap(d.PixelOf("Skull")), [], Chosen: "Skull"),
        ["teaching plates"] = new("teaching plates", d => OpenWithButton(d, "10001", TopicAtlasKit.TeachingButtonName), ShowPlates, [], Chosen: "Tibia_L"),
        ["sign regions"] = new("sign regions", OpenRegions, d => d.Tap(d.PixelOf("Skull")), ToolbarStates, Chosen: "Skull"),
        // The host selects 足三里: the camera stands at the point's pose, and the point's table comes up off the point.
        ["acupuncture"] = new("acupuncture", d => d.OpenTopic("30001"), d => d.Send("acu", "ST36"), [.. ToolbarStates, new("point plates", ["PlatesToggle"], ["PlatesToggle"])], Chosen: "ST36"),
        // The list's entry 5 chosen: the sign panel takes the list's place; neither lies on the atlas.
        ["pin atlas"] = new("pin atlas", OpenPins, d => d.Tap(SceneObject.Find(ShowSignModel.EntryNamePrefix + "5")!.GetComponent<RectTransform>()!.ScreenRect.Center), ToolbarStates, Around: ShowSignModel.AtlasObjectName),
        ["picture book"] = new("picture book", d => OpenPage(d, "TuiNaXue", "P94"), d => d.Tap(ScreenCentre(d)), [new("speed options", ["SpeedChang_Btn"], ["Speed2"])], PictureBookContent.WriteServed),
        ["picture book herb"] = new("picture book herb", d => OpenPage(d, "zhongcaoyao", "GanCao"), d => d.Tap(ScreenCentre(d)), [new("no section", ["qie"], ["qie"])], PictureBookContent.WriteServed),
        ["lesson question"] = new("lesson question", OpenLessonQuestion, d => d.Tap(ScreenLayoutCheck.Elements(d.Runtime).First(e => e.Object.Name == "True").Rect.Center), [new("judged", ["ConfirmButton"], [])]),
        // The toolbar's states in a lesson's model view, which has no structure tree.
        ["lesson model page"] = new("lesson model page", OpenLessonModelPage, d => d.Tap(d.PixelOf("Skull")), [.. ToolbarStates.Where(s => s.Name != "structure tree")]),
        ["motion anatomy"] = new("motion anatomy", OpenMotion, d => TapShown(d, MotionContent.Brachioradialis + CreateUI.ButtonSuffix), MotionStates),
        ["AR view"] = new("AR view", OpenArView, PlaceOnTheFloor, ArStates),
        // The host opens the femur's landmarks over the whole body, then shows one marker at its stored pose.
        ["landmarks"] = new("landmarks", d => d.OpenTopic("10000"), OpenLandmarks, LandmarkStates, Around: LandmarkModelName),
    };

    /// <summary>The structures tapped in teaching mode, the skeleton's, each putting up its plate: both columns, every row that has a bone.</summary>
    private static readonly string[] TaughtStructures = ["Skull", "Mandible", "Sternum", "Humerus_R", "Humerus_L", "Femur_R", "Femur_L", "Tibia_L"];

    /// <summary>The scenes whose tiles and buttons are held to breaking their texts between whole words only.</summary>
    private static readonly HashSet<string> WordsChecked = ["picture book", "picture book herb", "lesson question", "lesson model page", "motion anatomy"];

    // A label in two languages stands on two lines on purpose ("继续\nContinue").
    private static bool WrittenOnTwoLines(Text text) => text.Content.Contains('\n', StringComparison.Ordinal);

    public static TheoryData<string, int, int> Cases() => ScreenLayoutCheck.Cases(Scenes.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task No_element_lies_over_another_or_off_the_screen_in_any_state(string sceneName, int width, int height)
    {
        var scene = Scenes[sceneName];
        using var device = new SampleDevice().StartUp();
        await using var served = scene.Served is { } write ? await ServedContent.StartAsync(device, write) : null;
        device.Runtime.Platform.SetScreenSize(width, height);
        scene.Open(device);
        device.Step(30);
        device.StepUntilTheViewStands();
        var faults = new List<string>();
        void Look(string state, ScreenState? s = null)
        {
            var overView = s?.OverView is { } name
                ? [.. SceneObject.FindComponents<Canvas>().Select(c => c.Transform.FindDeep(name)).OfType<Transform>().Select(t => t.SceneObject)]
                : new List<SceneObject>();
            var shown = SceneObject.FindComponents<RectTransform>().Select(r => r.SceneObject).Where(o => o.ActiveInHierarchy).ToList();
            // A panel slid away below the screen is not shown.
            var screen = new Rect(0, 0, width, height);
            var panels = shown.Where(o => ExplainingPanels.Contains(o.Name) && ScreenLayoutCheck.Intersect(o.GetComponent<RectTransform>()!.ScreenRect, screen).Height > 1).ToList();
            var chosen = scene.Chosen is { } structure ? SceneObject.Find(structure) : null;
            if (scene.Chosen is not null && chosen is null)
            {
                faults.Add($"{state}: no {scene.Chosen} to keep in sight");
            }

            var cards = panels.Concat(shown.Where(o => Banners.Contains(o.Name))).ToList();
            foreach (var piece in s?.Shows ?? [])
            {
                if (!cards.Any(c => c.Name == piece))
                {
                    faults.Add($"{state}: {piece} is not on the screen");
                }
            }

            if (scene.Around is { } part)
            {
                // The part may come up with the selection (the landmark model with its view).
                if (SceneObject.Find(part) is not { } around)
                {
                    if (state != "opening")
                    {
                        faults.Add($"{state}: no {part} to keep clear");
                    }
                }
                else
                {
                    faults.AddRange(panels.SelectMany(p => ScreenLayoutCheck.PanelOverBody(p, around)).Select(f => $"{state}: {f}"));
                }
            }

            var explained = chosen is null ? [] : panels.Select(p => (p, chosen)).ToList();
            var closers = s?.Closers ?? [];
            if (s?.Beside is { } beside)
            {
                closers = [.. closers, .. ScreenLayoutCheck.Elements(device.Runtime).Where(e => HeldBy(e.Object, beside) && !overView.Any(p => e.Object.Transform.IsChildOf(p.Transform))).Select(e => e.Object.Name)];
            }

            // What the scene's panels explain keeps in sight beside it; with nothing explained, the topic's body.
            if (s is { MakesWay: true } && (scene.Around is { } a ? SceneObject.Find(a) : panels.Count > 0 ? chosen : PublicClass.Transform_parent?.SceneObject) is { } body)
            {
                faults.AddRange(overView.SelectMany(p => ScreenLayoutCheck.FramedBesideFaults(p, body, [])).Select(f => $"{state}: {f}"));
            }

            faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime, overView, closers, cards, explained).Select(f => $"{state}: {f}"));

            // The viewer's controls keep out of the part of the screen its framings give the body, and
            // its logo, which names no control, stands clear of every one.
            faults.AddRange(ScreenLayoutCheck.ControlsInFreeView(device.Runtime, ViewerControls, overView).Select(f => $"{state}: {f}"));
            faults.AddRange(ScreenLayoutCheck.EmptyMiniMapCorner(device.Runtime).Select(f => $"{state}: {f}"));
            faults.AddRange(ScreenLayoutCheck.ToolbarLabelFaults(device.Runtime).Select(f => $"{state}: {f}"));
            faults.AddRange(ScreenLayoutCheck.FrameFaults(device.Runtime, LogoName, 1).Select(f => $"{state}: {f}"));
            faults.AddRange(ScreenLayoutCheck.LooseCaptionFaults(device.Runtime, LogoName, LogoGap * Math.Min(width, height) / ViewerScreen.ShortSide).Select(f => $"{state}: {f}"));
            if (WordsChecked.Contains(sceneName))
            {
                faults.AddRange(ScreenLayoutCheck.WordFaults(device.Runtime, WrittenOnTwoLines).Select(f => $"{state}: {f}"));
            }
        }

        Look("opening");

        // The opening view frames the topic's body whole in the part of the screen the interface leaves
        // it; a stored start view, the content's, keeps it on the screen.
        if (PublicClass.Transform_parent?.SceneObject is { } opened)
        {
            var framing = scene.FramedAtOpening ? ScreenLayoutCheck.OutOfFreeView(opened) : scene.OpensAtStoredView ? ScreenLayoutCheck.OffTheScreen(opened) : [];
            faults.AddRange(framing.Select(f => "opening: " + f));
        }

        scene.Select(device);
        device.Step(30);
        device.StepUntilTheViewStands();
        Look("after a selection");
        foreach (var state in scene.States)
        {
            var eye = Camera.Main?.Transform.Position;
            foreach (var name in state.Open)
            {
                Click(device, name, faults, state.Name);
            }

            state.Host?.Invoke(device);

            device.Step(25);
            Look(state.Name, state);
            foreach (var name in state.Close)
            {
                Click(device, name, faults, state.Name);
            }

            device.Step(25);
            if (state.MakesWay && Camera.Main?.Transform.Position != eye)
            {
                faults.Add($"{state.Name}: the view stays where it made way, {Camera.Main?.Transform.Position} rather than {eye}");
            }
        }

        // A tap at the slider's right end takes it to its farthest: every part of it stays on the screen.
        if (ScreenLayoutCheck.Elements(device.Runtime).FirstOrDefault(e => e.Object.Name == "DistanceSlider") is { } slider)
        {
            device.Tap(new Vector2(slider.Rect.XMax - 1, slider.Rect.Center.Y));
            device.Step(5);
            Look("slider at its end");
        }

        Assert.True(faults.Count == 0, $"{sceneName} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults.Distinct()));
    }

    // A lesson's model view as high as the screen carries the toolbar at the topic scene's size,
    // its labels under its icons as the toolbar's are (a 640-pixel screen's half is too narrow for them).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    public void The_lesson_s_model_view_labels_its_toolbar_as_the_topic_scene_does(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        OpenLessonModelPage(device);
        device.Step(30);

        var buttons = ScreenLayoutCheck.Elements(device.Runtime).Where(e => e.Object.Transform.Parent?.SceneObject.GetComponent<ToolbarGridFit>() is not null && e.Object.Transform.Find("Text") is not null).ToList();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.Object.Transform.Find("Text")!.SceneObject.ActiveInHierarchy, $"{b} shows no label"));
    }

    // The object is one of the named ones or lies under one.
    private static bool HeldBy(SceneObject obj, string[] names)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (names.Contains(t.SceneObject.Name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A tap on the middle of the first shown object of that name, which must be what the finger finds there.</summary>
    private static void Click(SampleDevice device, string name, List<string> faults, string state)
    {
        var target = ScreenLayoutCheck.Elements(device.Runtime).FirstOrDefault(e => e.Object.Name == name);
        if (target is null)
        {
            faults.Add($"{state}: no shown {name} to click");
            return;
        }

        var at = target.Rect.Center;
        var hit = device.Runtime.GetSystem<EventSystem>().Raycast(at).Object;
        if (hit is null || (hit != target.Object && !hit.Transform.IsChildOf(target.Object.Transform)))
        {
            faults.Add($"{state}: {name} is covered at its middle by {hit?.Name ?? "nothing"}");
        }

        device.Tap(at);
    }

    // A lesson of two pages, the first holding the given elements, opened as the launcher leaves it.
    private static void OpenLesson(SampleDevice d, string elements)
    {
        var folder = d.Harness.HomeRoot + "microlesson/LAYOUT_1";
        LessonFolder.Write(folder, new LessonPage(60, elements, Title: "问题 Question"), new LessonPage(60, Title: "骨骼 The skeleton"));
        var question = SampleLessonPages.Questions[1];
        LessonFolder.WritePageFile(folder, 1, question.FileName, LessonWriter.Write(new VqaRoot { Question = question.Content }));
        LessonFolder.WritePageFile(folder, 1, "1.rec", ModelRecordWriter.Write(SampleLessonPages.ModelRecord()));
        LessonFolder.Open(d.Device, folder);
    }

    // The sample's question with two right answers, open over the paused lesson.
    private static void OpenLessonQuestion(SampleDevice d)
    {
        var q = SampleLessonPages.Questions[1];
        var (x, y, w, h) = q.Rect;
        OpenLesson(d, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"""<Qas><Qa id="1" appearTime="0.2" endTime="60" Filename="{q.FileName}" x="{x}" y="{y}" w="{w}" h="{h}"><style>default</style></Qa></Qas>"""));
        d.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.pause, maxFrames: 3000);
    }

    // The sample's model page, paused by a tap on the page beside its view.
    private static void OpenLessonModelPage(SampleDevice d)
    {
        OpenLesson(d, SampleLesson.ModelElement(60));
        d.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.1f, maxFrames: 3000);
        d.Tap(new Vector2(10, 10));
    }

    // A topic opened with one of its toolbar's buttons pressed.
    private static void OpenWithButton(SampleDevice d, string topic, string button)
    {
        d.OpenTopic(topic);
        d.Step(30);
        TapShown(d, button);
    }

    // Each structure tapped where it shows, the view standing again before the next.
    private static void ShowPlates(SampleDevice d)
    {
        foreach (var name in TaughtStructures)
        {
            d.Tap(d.PixelOf(name));
            d.Step(30);
            d.StepUntilTheViewStands();
        }
    }

    private static void TapShown(SampleDevice device, string name) =>
        device.Tap(ScreenLayoutCheck.Elements(device.Runtime).First(e => e.Object.Name == name).Rect.Center);

    // The sample movement with its loading animation gone.
    private static void OpenMotion(SampleDevice d)
    {
        d.OpenMovement();
        d.StepUntil(() => SceneObject.FindComponent<testPlayLoad>(includeInactive: true) is null, maxFrames: 300);
    }

    private static void OpenLandmarks(SampleDevice d)
    {
        d.Send("initMark", $$"""{"mark_noun_no":"{{LandmarkContent.FemurSet}}","nail_no":"","nail_camera_params":""}""");
        d.WaitFor(HostNotification.BoneLoaded.Name);
    }

    // The whole body in the topic scene, its AR view open on the placement prompt.
    private static void OpenArView(SampleDevice d)
    {
        d.OpenTopic("10000");
        TapShown(d, ARViewKit.ButtonName);
    }

    // The tracker sees the floor through the origin and a touch on the prompt stands the body on it.
    private static void PlaceOnTheFloor(SampleDevice d)
    {
        foreach (var view in SceneObject.FindComponents<ArView>())
        {
            view.FeedPlane(new ArPlane(Vector3.Zero, Vector3.UnitY));
        }

        d.Tap(ScreenCentre(d));
    }

    private static Vector2 ScreenCentre(SampleDevice d) => new(d.Runtime.Platform.ScreenWidth / 2f, d.Runtime.Platform.ScreenHeight / 2f);

    private static void OpenModule(SampleDevice d, string type, string appId, string scene)
    {
        d.OpenModule(type, appId, scene);
        d.StepUntil(() => PublicClass.appstate == App_State.Running);
    }

    private static void OpenRegions(SampleDevice d)
    {
        d.Send("app", """{"app_type":"sign_new","app_id":"SN0101001","app_version":"1","signModelName":"额骨"}""");
        d.StepUntil(() => d.ActiveScene == KavroScenes.SignAll && PublicClass.appstate == App_State.Running, maxFrames: 3000);
    }

    private static void OpenPins(SampleDevice d)
    {
        d.Send("app", PinAtlasContent.Descriptor(PinAtlasContent.AtlasName));
        d.StepUntil(() => d.ActiveScene == KavroScenes.Sign, maxFrames: 3000);
    }

    /// <summary>Opens a picture-book page as the host does and waits, giving the transfers real time, until its model and panel show.</summary>
    private static void OpenPage(SampleDevice d, string book, string picture)
    {
        d.Send("SceneInit", $$"""{"sceneName":"{{KavroScenes.PictureBook}}","bookName":"{{book}}","imageName":"{{picture}}","appID":""}""");
        d.StepUntil(
            () => GameObjectController.Instance?.CurrentObj is not null && UIManager_my.Existing?.GetPanel(FirstUIPanel.PanelName) is { } panel && panel.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf,
            maxFrames: 4000);
    }

    /// <summary>A content server serving a scene's files to one device; the device's runtime ends before the server does.</summary>
    private sealed class ServedContent(SampleDevice device, ContentServer server) : IAsyncDisposable
    {
        public static async Task<ServedContent> StartAsync(SampleDevice device, Action<string> write)
        {
            var root = Path.Combine(device.Harness.Root, "served");
            write(root);
            var server = await ContentServer.StartAsync(root + "/");
            File.WriteAllText(Path.Combine(device.Harness.Data, InitSource.ServerConfigFile), server.BaseAddress.GetLeftPart(UriPartial.Authority));
            return new ServedContent(device, server);
        }

        public async ValueTask DisposeAsync()
        {
            device.Runtime.Dispose();
            await server.DisposeAsync();
        }
    }
}

