/*
 * Tests how a lesson page's model element is placed, framed and hidden, and how its record
 * replays, at two depths. The Page fixture builds one ModelController by hand and feeds it page
 * times directly, while the device tests write a lesson folder, open it in the player and step
 * frames until the slide time passes a mark. Both depths read their results from static state such
 * as PPTGlobal, the ModelController cameras, SceneModels.instance and PublicClass, so each test
 * builds its own harness or device and disposes it. The record and page files must be written, and
 * the screen size set, before the element is initialised or the lesson opened.
 */
using System.Globalization;
using System.Text;
using Kavro.Samples.Body;
using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The model element of a lesson page. Its placement and its record's replay on the lesson
/// player's model view without a device; its view of the sample skeleton on a device with the
/// sample package, in a one-page lesson whose model element covers the page's right half.
/// </summary>
public sealed class ModelPageTests
{
    /// <summary>
    /// Builds the items' XML in the order given, which is the order they are replayed in. The
    /// invariant culture keeps 2.5 from becoming "2,5" on a machine with a decimal comma. The
    /// parameter is inserted unescaped, so it must hold no XML markup.
    /// </summary>
    private static string RecordItems(params (float At, RecordAction Action, string Parameter)[] items) =>
        string.Concat(items.Select(i => string.Create(CultureInfo.InvariantCulture, $"<RecordItem><slideTime>{i.At}</slideTime><RecordAction>{i.Action}</RecordAction><raParams>{i.Parameter}</raParams></RecordItem>")));

    /// <summary>
    /// Wraps the items in a record whose camera stands 3.9 in front of its parent: both are at
    /// height 0.9, one at z 3.9 and one at z 0. The replay test expects that distance, so changing
    /// the default camera changes its result.
    /// </summary>
    private static string Record(string items, float fieldOfView = 30, string camera = "(0,0.9,3.9)") =>
        $"""<RecordDoc initCamPos="{camera}" initCamRot="(0,180,0)" initCamParentPos="(0,0.9,0)" initCamParentRot="(0,0,0)" fieldOfView="{fieldOfView.ToString(CultureInfo.InvariantCulture)}"><RecordItems>{items}</RecordItems></RecordDoc>""";

    // ---- the player's model view, no device --------------------------------------------------------

    /// <summary>The lesson player's model view and a model element on it, the page folder holding its record.</summary>
    private sealed class Page : IDisposable
    {
        /// <summary>
        /// Owned by the page and released in Dispose, so a test needs only a using on the page.
        /// </summary>
        public readonly SystemHarness H = new SystemHarness().UseHomeFolders();
        public readonly ModelController Element;

        public Page(ModelElement element, string? record = null)
        {
            // The screen is two thirds of the 1920 by 1080 page set below in both directions, so
            // page units turn into pixels without distortion.
            H.Runtime.Platform.SetScreenSize(1280, 720);
            var folder = H.HomeRoot + "microlesson/M_1";
            LessonFolder.Write(folder, new LessonPage(30));
            // With no record the file is not written at all, which is the case the no-replay test
            // relies on.
            if (record is not null)
            {
                LessonFolder.WritePageFile(folder, 1, "1.rec", Encoding.UTF8.GetBytes(record));
            }

            // The path carries its closing slash. This and the page size are static, so they are
            // set before the element is made and initialised.
            PPTGlobal.PPTPath = folder + "/";
            (PPTGlobal.Set_WIDTH, PPTGlobal.Set_Height) = (1920, 1080);
            // The controller reaches its three cameras through static fields, so they are pointed
            // at this page's new view before the element starts.
            var view = LessonModelViewKit.Add();
            (ModelController.ModelUICam, ModelController.ModelBgCam, ModelController.LittleMapCam) = (view.Interface, view.Background, view.MiniMap);
            H.Step();
            Element = new SceneObject("model").AddComponent<ModelController>();
            Element.TakeElement(element);
            Element.InitCompent(1);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void An_element_over_the_top_left_quarter_puts_the_view_there_and_the_mini_map_at_its_lower_left()
    {
        using var page = new Page(new ModelElement { x = 0, y = 0, w = 960, h = 540 });

        // The element is initialised by the fixture already; the placement is run here by itself
        // on a copy of its data.
        page.Element.InitRect(BaseController.copy(page.Element.me!));

        // Page coordinates run down from the top while a viewport runs up from the bottom, so the
        // page's top half starts at y 0.5.
        var quarter = new Rect(0, 0.5f, 0.5f, 0.5f);
        Assert.Equal(quarter, ModelController.ModelUICam!.Viewport);
        Assert.Equal(quarter, ModelController.ModelBgCam!.Viewport);
        Assert.Equal(quarter, Camera.Main!.Viewport);
        // The element's size is now in screen pixels: 960 × 1280 / 1920 = 640 and 540 × 720 / 1080
        // = 360.
        Assert.Equal((640f, 360f), (page.Element.w, page.Element.h));
        // With a view 360 pixels high starting at pixel 360, the map's bottom is (360 + 6.12) /
        // 720, about 0.5085; its width is 0.044 and its height 0.085 of the screen.
        var map = ModelController.LittleMapCam!.Viewport;
        // At the view's left edge, raised off its bottom by 1.7 % of the view's height.
        Assert.Equal(new Rect(0, (360 + (0.017f * 360)) / 720, 0.088f * 640 / 1280, 0.17f * 360 / 720), map);
    }

    /// <summary>
    /// Each row holds the items, the field of view and the expected trace. A trace entry is the
    /// page time, the count of items replayed so far and the state of multi-selection, with "done"
    /// once the replay has ended.
    /// </summary>
    public static TheoryData<string, float, string> Timings => new()
    {
        // Two items at 1.0 go at the first tick past it, in file order (multi-selection on, then off).
        { RecordItems((1, RecordAction.toggleMs, "True"), (1, RecordAction.toggleMs, "false"), (2.5f, RecordAction.toggleMs, "TRUE")), 30, "0.96:0 off, 1:0 off, 1.04:2 off, 2.5:2 off, 2.54:3 on, done" },
        // No items: the replay ends at its first step; the record's camera stays.
        { string.Empty, 30, "0.96:0 off, done" },
    };

    /// <summary>
    /// Multi-selection serves as the visible effect of an item. The first row has two items at the
    /// same time that undo each other, so "off" after both shows they ran in file order; the
    /// reverse order would leave it on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void Record_items_go_once_the_page_time_is_past_theirs_and_a_late_step_catches_up_in_order(string items, float fieldOfView, string expected)
    {
        using var page = new Page(new ModelElement(), Record(items, fieldOfView));
        // There is no loaded model here, so an engine is made by hand and set as the instance
        // before the replay starts, giving the recorded actions something to act on.
        var engine = new SceneObject(ModelController.EngineObjectName).AddComponent<SceneModels>();
        SceneModels.instance = engine;
        page.Element.RecordStart();

        var seen = new List<string>();
        // The times lie on and just either side of the items at 1 and 2.5. An item at exactly the
        // page time must wait: at 1 the count is still 0, and at 1.04 both items go in one step.
        foreach (var t in new[] { 0.96f, 1f, 1.04f, 2.5f, 2.54f })
        {
            page.Element.RecordPlaying(t);
            seen.Add(t.ToString(CultureInfo.InvariantCulture) + ":" + page.Element.recordUpdate + (engine.is_multi_Mode ? " on" : " off"));
            // The replay clears recordPlay itself after its last item, or at its first step when
            // it has none, and no further time is sent to it then.
            if (!page.Element.recordPlay)
            {
                seen.Add("done");
                break;
            }
        }

        Assert.Equal(expected, string.Join(", ", seen));
        // The camera stays where the record's header put it, and the orbit distance is that from
        // the camera to its parent, 3.9 − 0.
        Assert.Equal(new Vector3(0, 0.9f, 3.9f), Camera.Main!.Transform.Position);
        Assert.Equal(3.9f, Interaction.instance!.distance, 4);
    }

    /// <summary>
    /// A recorded 0 is replaced by 10; another value such as 25 reaches the camera unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(25, 25)]
    public void A_record_s_field_of_view_is_the_camera_s_and_0_stands_for_10(float recorded, float fieldOfView)
    {
        using var page = new Page(new ModelElement(), Record(string.Empty, recorded));

        page.Element.RecordStart();

        Assert.Equal(fieldOfView, Camera.Main!.FieldOfView);
        Assert.False(page.Element.isNoRecord);
    }

    [Fact]
    public void Without_a_record_the_view_has_no_replay()
    {
        using var page = new Page(new ModelElement());

        page.Element.RecordStart();

        Assert.True(page.Element.isNoRecord);
        Assert.False(page.Element.recordPlay);
    }

    // ---- the skeleton on a device -------------------------------------------------------------------

    private const string Skeleton = BodyTopics.Skeleton;

    /// <summary>
    /// The element spans 960 to 1920 of the 1920 page units at full height, hence the viewport
    /// (0.5, 0, 0.5, 1) that the hide test checks. The topic id carries a bundle suffix and
    /// NewmodelId is left empty; the player settles both when it takes the element.
    /// </summary>
    private static string ModelElementXml(string modelId) =>
        $"""<Model id="9" appearTime="0" endTime="30" Filename="" x="960" y="0" w="960" h="1080" modelId="{modelId}.assetbundle"><NewmodelId></NewmodelId></Model>""";

    /// <summary>A one-page lesson with the model element of <paramref name="modelId"/> and its record, played until the view shows.</summary>
    private static ModelController OpenLesson(SampleDevice device, string modelId, string? record)
    {
        // The folder is the same at each call, so a second call in one test opens the same lesson
        // again.
        var folder = device.Harness.HomeRoot + "microlesson/S_1";
        LessonFolder.Write(folder, new LessonPage(30, ModelElementXml(modelId)));
        if (record is not null)
        {
            LessonFolder.WritePageFile(folder, 1, "1.rec", Encoding.UTF8.GetBytes(record));
        }

        LessonFolder.Open(device.Device, folder);
        // Stops early in the page, so that items the tests time from 0.1 on are still ahead and
        // the state before them can be checked.
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.05f);
        // Inactive objects count too, and Single fails the test unless the lesson made exactly one
        // model element.
        return SceneObject.FindComponents<ModelController>(includeInactive: true).Single();
    }

    /// <summary>
    /// Steps until the page time is strictly past the mark. Callers choose a mark a little after an
    /// item's time, as items go only once the time is past theirs.
    /// </summary>
    private static void PlayTo(SampleDevice device, float slideTime) =>
        device.StepUntil(() => PPTController.Instance!.slideTime > slideTime);

    public static TheoryData<int, int> ScreenSizes() => ScreenLayoutCheck.SizeCases();

    /// <summary>A one-page lesson with the sample's model element and its record, opened on a screen of this size.</summary>
    private static SampleDevice OpenSampleModelPage(int width, int height)
    {
        // The caller owns the device and must dispose it. The lesson is opened but not yet stepped
        // to playing, so each caller first waits for the play status and the time it needs.
        var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        var folder = device.Harness.HomeRoot + "microlesson/S_1";
        LessonFolder.Write(folder, new LessonPage(30, SampleLesson.ModelElement(30)));
        LessonFolder.WritePageFile(folder, 1, "1.rec", ModelRecordWriter.Write(SampleLessonPages.ModelRecord()));
        LessonFolder.Open(device.Device, folder);
        return device;
    }

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void The_sample_s_model_page_frames_the_body_between_the_page_s_header_and_its_marks_at_every_screen_shape(int width, int height)
    {
        using var device = OpenSampleModelPage(width, height);

        // The page's pictures stretch over the screen: its content band is a share of the screen's height.
        var platform = device.Runtime.Platform;
        // The band is measured down from the page's top and screen pixels up from the bottom, so
        // the two shares swap ends. As an illustration, a band from 0.2 to 0.9 on a screen 720
        // high gives y from 72 to 576.
        var (top, bottom) = LessonPictures.ContentBand;
        var area = Rect.FromMinMax(platform.ScreenWidth / 2f, (1 - bottom) * platform.ScreenHeight, platform.ScreenWidth, (1 - top) * platform.ScreenHeight);
        // Faults are gathered rather than asserted one at a time, so that a failure names every
        // moment that went wrong at this screen size.
        var faults = new List<string>();
        // The whole skeleton from the record's camera, with its breastbone pulled out, and reset.
        foreach (var at in new[] { 0.5f, 5.5f, 7.5f })
        {
            // The moments rise because one device plays straight through them. The frame limit is
            // given outright, as the last lies 7.5 seconds into the page.
            device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > at, maxFrames: 3000);
            var box = ScreenLayoutCheck.ScreenBox(PublicClass.Transform_parent!.SceneObject);
            // A missing box is a fault as well: nothing of the body on the screen must not pass as
            // a body inside its area. Half a pixel is allowed for rounding.
            if (box is not { } b || b.X < area.X - 0.5f || b.XMax > area.XMax + 0.5f || b.Y < area.Y - 0.5f || b.YMax > area.YMax + 0.5f)
            {
                faults.Add($"at {at} s the body's box {Pixels(box)} leaves the page's model area {Pixels(area)}");
            }
        }

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    // The mini-map keeps its place at the view's left edge; a background with its frame along the
    // view's edges stops the frame's band short of it, and the band still runs along the rest.
    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void The_mini_map_keeps_its_place_at_the_view_s_edge_and_the_frame_stops_short_of_it(int width, int height)
    {
        using var device = OpenSampleModelPage(width, height);
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.5f, maxFrames: 3000);

        // A tap on the page pauses it: the viewer's toolbar comes.
        device.Tap(new Vector2(10, 10));
        device.Step(5);
        var faults = new List<string>();
        // Both backgrounds are chosen in turn on the same paused page, so the second is checked
        // after a switch from the first.
        foreach (var background in new[] { "BackgroundBlack", "BackgroundWhite" })
        {
            device.Click("SettingButton");
            device.Step(3);
            device.Click(background);
            device.Step(3);
            var map = ModelController.LittleMapCam!.Viewport;
            var view = ModelController.ModelUICam!.Viewport;

            // The lesson turns an upright screen on its side.
            var (sw, sh) = (device.Runtime.Platform.ScreenWidth, device.Runtime.Platform.ScreenHeight);
            // Viewports are shares of the screen, so the tolerance is one too: 0.0001 of a 1280
            // pixel width is about an eighth of a pixel.
            if (Math.Abs(map.X - view.X) > 1e-4f)
            {
                faults.Add($"{background}: the mini-map stands at {map.X:F4} rather than at the view's left edge {view.X:F4}");
            }

            // Only the frame's faults that name the mini-map matter here; the rest are dropped.
            faults.AddRange(ScreenLayoutCheck.FrameFaults(device.Runtime, "Logo", 1).Where(f => f.Contains(ViewEffectsKit.MiniMapName, StringComparison.Ordinal)).Select(f => $"{background}: {f}"));
            // The left band is looked for by shape and place: a shown image taller than it is
            // wide, starting no more than 8 pixels right of the view's left edge. For a view at
            // 0.5 of 1280 pixels that means an x below 648.
            var left = SceneObject.Find(ViewEffectsKit.DecorationCanvasName)!.GetComponentsInChildren<Image>().Where(i => i.IsActiveAndEnabled).Select(i => i.RectTransform.ScreenRect).Where(r => r.Height > r.Width && r.X < (view.X * sw) + 8).ToList();
            // The empty case comes first because Max throws on an empty list. Without this check a
            // frame that vanished altogether would count as stopping short of the map.
            if (left.Count == 0 || left.Max(r => r.Height) < 0.5f * view.Height * sh)
            {
                faults.Add($"{background}: the frame's left band is gone or runs less than half the view's height ");
            }
        }

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    // The page's pictures stretch over the screen as its view does: one shape tells for all.
    [Fact]
    public void The_sample_s_model_page_keeps_its_page_marks_clear_of_its_view()
    {
        using var device = OpenSampleModelPage(1280, 720);
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.5f, maxFrames: 3000);
        var view = ModelController.ModelUICam!.Viewport;
        var page = SampleLesson.Pages.Single(p => p.Number == SampleLesson.ModelPage);
        foreach (var mark in LessonPictures.MarkCentres(page))
        {
            // Marks are given in the picture's units and the view in shares of the screen, so the
            // centre is divided by the picture's size and the radius by its width.
            var (x, y, r) = (mark.X / LessonPictures.Width, mark.Y / LessonPictures.Height, LessonPictures.MarkRadius / (float)LessonPictures.Width);
            // Sideways the whole mark must clear the view, so the radius counts; up and down only
            // the centre is looked at.
            Assert.False(x + r > view.X && x - r < view.XMax && y > view.Y && y < view.YMax, $"the page mark at ({x:F2}, {y:F2}) lies under the model view {view}");
        }
    }

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Paused_the_sample_s_model_view_shows_the_whole_body_clear_of_the_viewer_s_controls_and_going_on_puts_the_record_s_camera_back(int width, int height)
    {
        using var device = OpenSampleModelPage(width, height);
        // The skull hidden: what is shown is the rest of the skeleton.
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 2.1f, maxFrames: 3000);
        var camera = Camera.Main!.Transform;
        // Taken before the pause, since pausing may move the camera to clear the controls, and
        // going on must bring back this very position.
        var recorded = camera.Position;
        // The lesson player turns an upright screen on its side.
        (width, height) = (device.Runtime.Platform.ScreenWidth, device.Runtime.Platform.ScreenHeight);

        // A quarter of the way across is in the page's left half, beside the view that covers the
        // right half; the tap therefore pauses the page instead of reaching the model.
        device.Play(input => input.Tap(new Vector2(width / 4f, height / 2f)));
        device.Step();

        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        var v = ModelController.ModelUICam!.Viewport;
        var view = new Rect(v.X * width, v.Y * height, v.Width * width, v.Height * height);
        var body = ScreenLayoutCheck.ScreenBox(PublicClass.Transform_parent!.SceneObject);
        var faults = new List<string>();
        // The body must lie wholly inside the view, with no rounding allowance, and having no box
        // at all is a fault.
        if (body is not { } b || b.X < view.X || b.XMax > view.XMax || b.Y < view.Y || b.YMax > view.YMax)
        {
            faults.Add($"the body's box {Pixels(body)} leaves the view {Pixels(view)}");
        }

        var controls = ScreenLayoutCheck.Elements(device.Runtime).Where(e => Overlaps(e.Rect, view)).ToList();
        // Guards the next check against passing emptily: with no toolbar shown, there would be no
        // control for the body to lie under.
        Assert.Contains(controls, e => e.Object.Name == "XiaoRen");
        // A missing body adds nothing here, as it has been reported above.
        faults.AddRange(controls.Where(e => body is { } shown && Overlaps(e.Rect, shown)).Select(e => $"the body's box {Pixels(body)} lies under {e}"));
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));

        PPTController.Instance!.startButton();
        device.Step();
        Assert.True(Vector3.Distance(recorded, camera.Position) < 1e-4f, $"the camera stands at {camera.Position}, not at the record's {recorded}");
    }

    [Fact]
    public void Paused_a_body_already_clear_of_the_viewer_s_controls_stays_where_the_record_put_it()
    {
        using var device = new SampleDevice().StartUp();
        // At 9 the camera stands more than twice as far off as the default 3.9, so the body looks
        // small enough to clear the controls without being moved.
        OpenLesson(device, Skeleton, Record(string.Empty, camera: "(0,0.9,9)"));
        PlayTo(device, 0.5f);
        var camera = Camera.Main!.Transform;
        var recorded = (camera.Position, Interaction.instance!.distance);

        device.Play(input => input.Tap(new Vector2(320, 360)));
        device.Step();

        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        // Compared exactly, not within a tolerance: a pause that has nothing to clear must leave
        // both the position and the orbit distance untouched.
        Assert.Equal(recorded, (camera.Position, Interaction.instance.distance));
    }

    /// <summary>
    /// Rectangles overlap only if they share more than half a pixel both ways, so neighbours that
    /// merely touch do not: 0 to 100 and 100 to 200 share 0.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 0.5f && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 0.5f;

    private static string Pixels(Rect? r) => r is { } b ? $"[{b.X:F0},{b.Y:F0} to {b.XMax:F0},{b.YMax:F0}]" : "none";

    /// <summary>
    /// Reads the structure's own active flag, not its parents', so a hidden body root would not
    /// show here; the hide test checks the root separately.
    /// </summary>
    private static bool Shown(string structure) => SceneModels.instance!.Models[structure].SceneObject.ActiveSelf;

    private static readonly string[] s_skullRegion = ["Skull", "Mandible", "Vertebra_C1"];

    public static TheoryData<string, string[], string[]> Hides => new()
    {
        // An empty parameter toggles the selection; a topic id hides that topic's structures.
        { string.Empty, ["Skull"], ["Mandible", "Vertebra_C1", "Femur_L"] },
        { BodyTopics.SkullRegions, s_skullRegion, ["Femur_L", "Sternum"] },
    };

    /// <summary>
    /// Skull is selected in both rows before the hide. With an empty parameter it alone goes; with
    /// the topic id the topic's other structures go too, though they were never selected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hides))]
    public void A_recorded_hide_hides_the_selection_or_a_topic_s_structures(string parameter, string[] hidden, string[] shown)
    {
        using var device = new SampleDevice().StartUp();
        var element = OpenLesson(device, Skeleton, Record(RecordItems((0.1f, RecordAction.Choose, "Skull"), (0.2f, RecordAction.Hide, parameter))));

        // Proves that the structures start out shown, so that their absence afterwards is the
        // record's doing.
        Assert.All(hidden, s => Assert.True(Shown(s), s + " is hidden before the record says so"));
        PlayTo(device, 0.3f);

        Assert.All(hidden, s => Assert.False(Shown(s), s + " is shown"));
        Assert.All(shown, s => Assert.True(Shown(s), s + " is hidden"));
        Assert.False(element.recordPlay);
        // The hide works on single structures: the body's root stays active.
        Assert.True(PublicClass.Transform_parent!.SceneObject.ActiveSelf);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), Camera.Main!.Viewport);
    }

    // A bundle that no longer loads, its package's copy no better, leaves its structures out of the
    // page: the user is told once a run, in the gate's words, however often the lesson opens.
    [Fact]
    public void A_damaged_bundle_of_the_model_page_is_named_once_a_run_and_the_page_plays_without_it()
    {
        using var device = new SampleDevice().StartUp();
        var stored = PublicClass.filePath + "bones_limbs.assetbundle";
        // Both copies are spoiled, the shipped one and the stored one, because a sound shipped
        // copy could otherwise take the stored one's place.
        ShippedCopy.Damage("bones_limbs.assetbundle");
        File.WriteAllBytes(stored, ServedFolder.Bytes(3000, seed: 4));
        static bool Named((LogKind Kind, string Message) c) => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains("bones_limbs", StringComparison.Ordinal);

        OpenLesson(device, Skeleton, null);
        Assert.Null(SceneModels.instance!.GetModel("Femur_L"));
        Assert.NotNull(SceneModels.instance.GetModel("Skull"));
        var warned = Assert.Single(device.Harness.Console, Named);
        Assert.StartsWith("a bundle of the lesson's model could not be loaded, its structures are left out: the bundle " + stored + " cannot be used (", warned.Message);

        // Leaves the lesson for another scene, so that the second opening has to load the model
        // anew.
        device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        device.Step();
        OpenLesson(device, Skeleton, null);
        Assert.Null(SceneModels.instance!.GetModel("Femur_L"));
        // The log has the failure twice, once for each opening, so the load was really tried
        // again; the single warning below is thus a matter of telling once.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(device.Harness.LogText, "assetbundle load error in :bones_limbs"));
        Assert.Single(device.Harness.Console, Named);
    }

    [Fact]
    public void What_the_user_changes_while_paused_is_undone_on_going_on_and_the_replay_goes_on_from_where_it_stopped()
    {
        using var device = new SampleDevice().StartUp();
        // The pause at 0.5 falls between the two items: the skull is selected already and its
        // hiding is still to come.
        OpenLesson(device, Skeleton, Record(RecordItems((0.1f, RecordAction.Choose, "Skull"), (1, RecordAction.Hide, string.Empty))));
        PlayTo(device, 0.5f);
        var camera = Camera.Main!.Transform;
        var pose = (camera.Position, camera.Rotation);

        // A tap on the page beside the view pauses; the view takes gestures and the toolbar.
        device.Play(input => input.Tap(new Vector2(320, 360)));
        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        Assert.True(ModelController.ModelUICam!.Enabled);
        device.Play(input => input.Drag(new Vector2(900, 360), new Vector2(1150, 420), 10));
        // The recorded selection is dropped first, so that the toolbar's hide takes the femur and
        // not the skull.
        SceneModels.instance!.CancleSelect();
        SceneModels.instance.ChooseModelByName("Femur_L");
        XT_AllButton.Instance!.Hide();
        Assert.False(Shown("Femur_L"));
        Assert.NotEqual(pose.Rotation, camera.Rotation);

        PPTController.Instance!.startButton();
        device.Step();

        Assert.True(Shown("Femur_L"));
        Assert.Equal(["Skull"], SceneModels.instance.getSelects().Select(m => m.SceneObject.Name));
        Assert.True(Vector3.Distance(pose.Position, camera.Position) < 1e-4f, $"the camera stands at {camera.Position}, not {pose.Position}");
        // A rotation and its negated quaternion are the same turn, so the dot product's size is
        // compared: 1 means the same pose.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, camera.Rotation)) > 1 - 1e-6f, "the camera is turned away from its pose at the pause");
        Assert.False(ModelController.ModelUICam.Enabled);
        PlayTo(device, 1.05f);
        // The item at 1 hides whatever is selected, so this holds only if the skull's selection
        // came back after the user had changed it.
        Assert.False(Shown("Skull"));
    }

    [Fact]
    public void A_second_visit_opens_the_same_topic_and_replays_its_record_from_the_first_item()
    {
        using var device = new SampleDevice().StartUp();
        var element = OpenLesson(device, Skeleton, Record(RecordItems((0.1f, RecordAction.Choose, "Skull"))));
        PlayTo(device, 0.3f);
        Assert.True(SceneModels.instance!.Models["Skull"].isSeleted);

        PPTController.Instance!.lastSlide();
        device.Step();

        // The same element object serves the second visit. Its topic id has lost the bundle
        // suffix, NewmodelId is filled with the same topic, and the replay count is back at 0.
        Assert.Equal((Skeleton, Skeleton, 0), (element.me!.modelId, element.me.NewmodelId, element.recordUpdate));
        Assert.False(SceneModels.instance!.Models["Skull"].isSeleted);
        PlayTo(device, 0.3f);
        Assert.True(SceneModels.instance.Models["Skull"].isSeleted);
    }

    /// <summary>
    /// An unknown topic ends the element for the visit, so even a pause, which otherwise opens the
    /// view to gestures, leaves it off.
    /// </summary>
    [Fact]
    public void An_element_whose_topic_has_no_row_shows_nothing_for_the_visit()
    {
        using var device = new SampleDevice().StartUp();
        var element = OpenLesson(device, "NO_SUCH_TOPIC", null);

        Assert.True(element.isEnd);
        PPTController.Instance!.PausePlaying();
        Assert.False(ModelController.ModelUICam!.Enabled);
    }

    [Fact]
    public void A_pin_label_page_opens_its_labels_once_a_visit_though_it_has_no_model_engine()
    {
        using var device = new SampleDevice().StartUp();
        var repository = new DbRepository<GetStructList>();
        repository.DataService(TableMerge.MainDb);
        try
        {
            repository.Insert(new GetStructList { nounNo = "LBL_OLD", nounName = "颅骨标注", nounType = "1" });
        }
        finally
        {
            repository.Close();
        }

        // The mapping pairs the label's old id with an empty new one, which makes it a label of
        // the old kind.
        File.WriteAllText(AppOpera.sign_path + ModelController.MappingFile, """{"3":{"app_id_old":"LBL_OLD","app_id_new":""}}""");
        var element = OpenLesson(device, "LBL_OLD", null);
        var opened = PublicClass.app;

        PlayTo(device, 0.5f);

        Assert.Null(SceneModels.instance.Alive());
        Assert.False(element.isEnd);
        // The app object set when the page opened is still the same one after more frames, so the
        // labels were not opened a second time.
        Assert.Same(opened, PublicClass.app);
    }

    /// <summary>
    /// A label with a new id in the mapping yields that id after "newSign@"; one whose new id is
    /// empty yields its row's name after "oldSign@". A topic without a row has no kind.
    /// </summary>
    public static TheoryData<string, string?> Kinds => new()
    {
        { Skeleton, ModelController.ModelKind },
        { "LBL_NEW", "newSign@" + BodyTopics.SkullRegions },
        { "LBL_OLD", "oldSign@颅骨标注" },
        { "NO_SUCH_TOPIC", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_topic_s_kind_comes_from_its_row_and_for_labels_from_the_mapping_in_the_launcher_s_label_folder(string modelId, string? kind)
    {
        using var device = new SampleDevice().StartUp();
        var repository = new DbRepository<GetStructList>();
        repository.DataService(TableMerge.MainDb);
        try
        {
            repository.Insert(new GetStructList { nounNo = "LBL_NEW", nounName = "颅骨分区标注", nounType = "1" });
            repository.Insert(new GetStructList { nounNo = "LBL_OLD", nounName = "颅骨标注", nounType = "1" });
        }
        finally
        {
            repository.Close();
        }

        Assert.StartsWith(PublicClass.filePath, AppOpera.sign_path, StringComparison.Ordinal);
        // LBL_NEW stands in the mapping twice, and the expected kind shows that the first entry
        // wins over "LATER". Three dollar signs let the JSON's double braces stand as text.
        File.WriteAllText(AppOpera.sign_path + ModelController.MappingFile,
            $$$"""{"3":{"app_id_old":"LBL_OLD","app_id_new":""},"7":{"app_id_old":"LBL_NEW","app_id_new":"{{{BodyTopics.SkullRegions}}}"},"9":{"app_id_old":"LBL_NEW","app_id_new":"LATER"}}""");

        Assert.Equal(kind, ModelController.getType(modelId));
        File.Delete(AppOpera.sign_path + ModelController.MappingFile);
        // The mapping is read at each call, so a label's kind fails once the file is gone. Only
        // the label topics are tried again.
        if (modelId.StartsWith("LBL", StringComparison.Ordinal))
        {
            Assert.Throws<FileNotFoundException>(() => ModelController.getType(modelId));
        }
    }

    // The label mapping its module's install put in the label folder that no longer reads is the
    // gate's: a label page's kind still fails as it did, and the file is named once and set aside
    // for the module's next launch to fetch again.
    [Fact]
    public void An_installed_label_mapping_that_no_longer_reads_is_named_once_by_the_gate()
    {
        using var device = new SampleDevice().StartUp();
        var repository = new DbRepository<GetStructList>();
        repository.DataService(TableMerge.MainDb);
        try
        {
            repository.Insert(new GetStructList { nounNo = "LBL_OLD", nounName = "颅骨标注", nounType = "1" });
        }
        finally
        {
            repository.Close();
        }

        var path = Path.GetFullPath(AppOpera.sign_path + ModelController.MappingFile);
        File.WriteAllText(path, """{"3":{"app_id_old":"LBL_OLD","app_id_new":""}}""");
        // The record's row is taken while the mapping is still whole; the file is then overwritten
        // with text one closing brace short, so that it no longer matches what was installed.
        InstalledRecord.Put([InstalledRecord.RowOf(path)!.Value]);
        File.WriteAllText(path, """{"3":{"app_id_old":"LBL_OLD","app_id_new":""}""");
        // Clears what start-up said, so that the single message counted below can only come from
        // the two calls.
        device.Harness.Console.Clear();

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ModelController.getType("LBL_OLD"));
        // The first call has set the file aside, so the second may fail in another way; what
        // matters is that it fails and says nothing more.
        Assert.ThrowsAny<Exception>(() => ModelController.getType("LBL_OLD"));

        var said = Assert.Single(device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message));
        Assert.StartsWith("the label mapping " + path + " cannot be used (", said);
        Assert.EndsWith("): it is set aside as " + ModelController.MappingFile + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", said);
        Assert.True(File.Exists(path + DeviceFiles.AsideSuffix));
    }
}
