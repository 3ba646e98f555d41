/*
 * Tests the presenter's tools on lesson elements against a small two-page lesson written to the
 * harness's home folder. The constructor writes that folder, points the static PPTGlobal state at
 * it and puts one page object under a canvas; the tests then build controllers on it through Make,
 * or through Bare where only the element's data matters. Time moves only when a test steps the
 * harness, so wobbles, pen paths and sound positions can be checked as exact numbers. The later
 * tests turn from elements to files: those moved aside, and the lesson exported as a zip.
 */
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The presenter's tools on a page's elements: click animations, element times written back into
/// a control document, paint pens, the sound's progress bar, and the lesson exported as a package.
/// </summary>
public sealed class AuthoringTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, since that body needs its home folder and runtime.
    /// Disposing it is the only clean-up the tests do.
    /// </summary>
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private readonly string _folder;
    private readonly SceneObject _page;

    public AuthoringTests()
    {
        // Screen and page share one size, 1920 by 1080, so the places expected of the paint pens
        // need no scaling.
        _h.Runtime.Platform.SetScreenSize(1920, 1080);
        _folder = _h.HomeRoot + "microlesson/A_1";
        // The two page lengths, 10 and 20, matter to the export test: page 1 must keep its 10,
        // while page 2's 20 gives way to a separately saved 7.5.
        LessonFolder.Write(_folder, new LessonPage(10), new LessonPage(20));
        LessonFolder.WritePageFile(_folder, 1, "pic.png", LessonFolder.Png(16, 8, Color.White));
        LessonFolder.WritePageFile(_folder, 1, "clip.wav", LessonFolder.Wav(4));
        LessonFolder.WritePageFile(_folder, 1, "clip.mp4", Mp4Header.Write(3, frames: 75));
        // PPTGlobal is static, so these values outlive a test; setting them here gives every test
        // the same starting point whatever ran before it.
        PPTGlobal.PPTPath = _folder + "/";
        (PPTGlobal.Set_WIDTH, PPTGlobal.Set_Height) = (1920, 1080);
        PPTGlobal.pptStatus = PPTStatus.play;
        var canvas = UiFactory.CreateCanvas(PPTResourcePool.ObjectName);
        _page = SceneObject.Instantiate(BuiltInResources.Load<SceneObject>(LessonTemplates.Page)!, canvas.Transform);
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds a controller as part of a page: the template is instantiated under the page object,
    /// given its element, then initialised. The order matters, because InitCompent and Init work
    /// from the element taken just before. The 1 is the number of the page the constructor put the
    /// media files under.
    /// </summary>
    private T Make<T>(string template, ElementBaseClass element) where T : BaseController
    {
        var controller = SceneObject.Instantiate(BuiltInResources.Load<SceneObject>(template)!, _page.Transform).GetComponent<T>()!;
        controller.TakeElement(element);
        controller.InitCompent(1);
        controller.Init();
        return controller;
    }

    /// <summary>
    /// Makes a controller on an empty object, with its element but without template, InitCompent or
    /// Init. That is enough for work on the element's data alone, such as sorting animations or
    /// writing times back; anything that shows or plays needs Make.
    /// </summary>
    private static T Bare<T>(ElementBaseClass element) where T : BaseController, new()
    {
        var controller = new SceneObject(typeof(T).Name).AddComponent<T>();
        controller.TakeElement(element);
        return controller;
    }

    // ---- times written back -------------------------------------------------------------------------

    private const string ControlPage = """
        <SlideDoc width="1920" height="1080"><Slide pageNum="1" totalTime="12.5">
        <BackGrounds><BackGround id="3" shapeId="7" appearTime="0" endTime="0" Filename="old.png" x="5" /></BackGrounds>
        <Videos><Video id="3" shapeId="7" appearTime="0" endTime="0" Filename="old.png" /></Videos>
        <Audios><Audio id="3" shapeId="7" appearTime="0" endTime="0" Filename="old.png" /></Audios>
        <Qas><Qa id="3" shapeId="7" appearTime="0" endTime="0" Filename="old.png" /></Qas>
        <Images><Image id="3" shapeId="7" appearTime="0" endTime="0" Filename="old.png" /></Images>
        <Model id="3" shapeId="7" appearTime="0" endTime="0" Filename="old.png" />
        </Slide></SlideDoc>
        """;

    /// <summary>
    /// The key serves twice: it picks the controller to build, and it is the tag name the test
    /// looks up in the control document. A new kind therefore needs a node of the same name in
    /// ControlPage.
    /// </summary>
    private static readonly Dictionary<string, Func<ElementBaseClass, BaseController>> s_kinds = new()
    {
        ["BackGround"] = e => Bare<BgController>(Copy<BackGroundElement>(e)),
        ["Video"] = e => Bare<VideoController>(Copy<VideoElement>(e)),
        ["Audio"] = e => Bare<AudioController>(Copy<AudioElement>(e)),
        ["Qa"] = e => Bare<VqaController>(Copy<VqaElement>(e)),
        ["Image"] = e => Bare<ImageController>(Copy<ImageElement>(e)),
        ["Model"] = e => Bare<ModelController>(Copy<ModelElement>(e)),
    };

    /// <summary>
    /// Turns the plain element of the test into the type a controller expects. Only these five
    /// fields are carried over; a test that relies on another one must add it here.
    /// </summary>
    private static T Copy<T>(ElementBaseClass e) where T : ElementBaseClass, new() =>
        new() { id = e.id, shapeId = e.shapeId, appearTime = e.appearTime, endTime = e.endTime, fileName = e.fileName };

    /// <summary>
    /// Each row gives the node, the end time set, the end time expected in the document and the
    /// file name expected there. The appear time is 2 in the test, so 6 is kept, while 1, 1.5 and
    /// the equal 2 all become the page's totalTime of 12.5.
    /// </summary>
    public static TheoryData<string, float, string, string> WrittenBack => new()
    {
        // Backgrounds and sounds rewrite their file name too; an end time not after the appear time becomes the page's length.
        { "BackGround", 6, "6", "new.png" },
        { "Audio", 2, "12.5", "new.png" },
        { "Video", 1, "12.5", "old.png" },
        { "Qa", 6, "6", "old.png" },
        { "Image", 6, "6", "old.png" },
        { "Model", 1.5f, "12.5", "old.png" },
    };

    [Theory]
    [MemberData(nameof(WrittenBack))]
    public void An_element_s_times_are_written_into_its_node_of_the_control_document(string kind, float endTime, string writtenEnd, string fileName)
    {
        var document = new XmlDocument();
        document.LoadXml(ControlPage);
        var slide = (XmlElement)document.SelectSingleNode("//Slide")!;
        // All six nodes in the document carry id 3 and shapeId 7, so the ids alone can't tell them
        // apart: the controller has to find the node of its own kind.
        var controller = s_kinds[kind](new ElementBaseClass { id = 3, shapeId = 7, appearTime = 2, endTime = endTime, fileName = "new.png" });

        controller.QuicklyComeIntoBowl(slide);

        var node = (XmlElement)slide.SelectSingleNode("//" + kind)!;
        // The node loses its shapeId attribute when it is written, which is what the false at the
        // end of the expected tuple stands for.
        Assert.Equal(("2", writtenEnd, fileName, false), (node.GetAttribute("appearTime"), node.GetAttribute("endTime"), node.GetAttribute("Filename"), node.HasAttribute("shapeId")));
        // The corrected end time goes back into the element as well, so document and memory agree.
        Assert.Equal(float.Parse(writtenEnd, CultureInfo.InvariantCulture), controller.Element!.endTime);
        // Six nodes start with a shapeId and one gives it up; five left means that no other node
        // was rewritten.
        Assert.Equal(5, document.SelectNodes("//*[@shapeId]")!.Count);
    }

    [Fact]
    public void An_element_without_a_node_in_the_document_changes_nothing_and_says_so()
    {
        var document = new XmlDocument();
        document.LoadXml(ControlPage);
        // Comparing the whole text catches a change to any node or attribute, not just to the
        // images.
        var before = document.OuterXml;

        Bare<ImageController>(new ImageElement { id = 99, appearTime = 1, endTime = 2 }).QuicklyComeIntoBowl(document.DocumentElement!["Slide"]!);

        Assert.Equal(before, document.OuterXml);
        Assert.Contains(BaseController.MissingNodeLog, _h.LogText, StringComparison.Ordinal);
    }

    // ---- click animations ---------------------------------------------------------------------------

    private static PPTAnimation Animation(int id, PPTAction action, float at = 0, int shapeId = 7) =>
        new() { id = id, shapeId = shapeId, action = action, slideTime = at, waittime = id * 10 };

    [Fact]
    public void Sorting_orders_the_animations_by_id_and_numbers_them_from_0()
    {
        // The helper sets waittime to ten times the id, which marks each animation: after sorting
        // has overwritten the ids, 20, 50 and 90 still tell that 2, 5 and 9 became 0, 1 and 2.
        var picture = Bare<ImageController>(new ImageElement { aniList = [Animation(5, PPTAction.entr), Animation(2, PPTAction.exit), Animation(9, PPTAction.emph)] });

        picture.DoSort();

        Assert.Equal([(0, 20f), (1, 50f), (2, 90f)], picture.ie!.aniList!.Select(a => (a.id, a.waittime)));
    }

    [Fact]
    public void The_animations_whose_time_has_come_play_in_order_once_each()
    {
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { fileName = "pic.png", appearTime = 0, endTime = 10, w = 100, h = 100 });
        // The exit comes first, at 1, and the entrance at 2, so the picture ends up shown only if
        // both play in this order.
        picture.ie!.aniList = [Animation(0, PPTAction.exit, 1), Animation(1, PPTAction.entr, 2)];

        // At 0.5 nothing is due and the index stays 0; at 1.5 the exit has played and the index is
        // 1; at 2.5 the entrance follows and it is 2. The index is what keeps the exit, also past
        // its time at 2.5, from playing again.
        var seen = new[] { 0.5f, 1.5f, 2.5f }.Select(t =>
        {
            picture.runAni(picture.ie, t);
            return picture.AniIndex + (picture.IsShown ? " shown" : " hidden");
        }).ToList();

        Assert.Equal(["0 hidden", "1 hidden", "2 shown"], seen);
    }

    [Fact]
    public void For_the_presenter_only_the_element_s_own_shape_animates_it_and_the_animation_joins_its_list()
    {
        PPTGlobal.PPTEnv = PPTEnvironment.PPTPlayer;
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { shapeId = 7, fileName = "pic.png", appearTime = 0, endTime = 10, w = 100, h = 100 });

        // Shape 8 is not the element's 7, so this entrance must leave the picture hidden.
        picture.DoAnimation(Animation(0, PPTAction.entr, 3, shapeId: 8));
        Assert.False(picture.IsShown);
        var entrance = Animation(1, PPTAction.entr, 3);
        picture.DoAnimation(entrance);
        // Playing the same animation a second time must not add it to the list twice, as the
        // single entry asserted below shows.
        picture.DoAnimation(entrance);

        Assert.True(picture.IsShown);
        // The entrance moves the appear time to its own slideTime, 3, and leaves the end time at
        // 10; the exit further down moves the end time to 4.5 in the same way.
        Assert.Equal((3f, 10f), (picture.ie!.appearTime, picture.ie.endTime));
        Assert.Equal([entrance], picture.ie.aniList!);
        picture.DoAnimation(Animation(2, PPTAction.exit, 4.5f));
        Assert.Equal((4.5f, false), (picture.ie.endTime, picture.IsShown));
    }

    [Fact]
    public void The_emphasis_wobbles_a_picture_five_times_a_step_each_tenth_of_a_second_and_leaves_it_as_it_was()
    {
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { fileName = "pic.png", appearTime = 0, endTime = 10, w = 100, h = 100 });
        var start = picture.Transform.LocalRotation;

        picture.DoAnimation(Animation(0, PPTAction.emph));
        var angles = new List<float>();
        // The angle is read before the frame is stepped, so the first reading is the one right
        // after the animation began. The 120 frames have to cover all fifteen steps of the wobble.
        for (var frame = 0; frame < 120; frame++)
        {
            // Angles may come back between 0 and 360, so a turn of -10 reads as 350; taking 360
            // off anything above 180 restores the sign. Rounding removes the float noise that
            // would otherwise look like extra turns.
            var z = MathF.Round(Euler.ToAngles(picture.Transform.LocalRotation).Z);
            angles.Add(z > 180 ? z - 360 : z);
            _h.Step();
        }

        // Each angle the picture takes, in turn: five rounds of +10, -20, +10 degrees.
        var turns = angles.Where((a, i) => i == 0 || a != angles[i - 1]).SkipWhile(a => a == 0).ToList();
        // The steps +10, -20, +10 add up to the angles 10, -10 and 0, five times over. Repeated
        // readings of one angle were folded into one, and the rest before the first turn was
        // dropped.
        Assert.Equal(Enumerable.Repeat(new[] { 10f, -10f, 0f }, 5).SelectMany(r => r), turns);
        Assert.Equal(start, picture.Transform.LocalRotation);
    }

    [Fact]
    public void An_emphasis_over_a_wobble_still_running_leaves_the_picture_as_it_was()
    {
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { fileName = "pic.png", appearTime = 0, endTime = 10, w = 100, h = 100 });
        var start = picture.Transform.LocalRotation;

        picture.DoAnimation(Animation(0, PPTAction.emph));
        // Caught turned the other way, after its second step.
        _h.Step(13, TimeSpan.FromSeconds(0.01));

        // Makes sure that the wobble is really caught midway; with the picture back at rest, the
        // second emphasis would prove nothing.
        Assert.NotEqual(start, picture.Transform.LocalRotation);
        // Were the present tilt taken as the resting rotation, the picture would end up crooked.
        // The 300 frames that follow leave ample time to finish.
        picture.DoAnimation(Animation(1, PPTAction.emph));
        _h.Step(300);

        Assert.Equal(start, picture.Transform.LocalRotation);
    }

    [Fact]
    public void A_background_s_exit_ends_it_at_the_animation_s_time_and_clears_its_picture()
    {
        var background = _page.Transform.Find(LessonTemplates.BackgroundName)!.SceneObject;
        var controller = new SceneObject("bg_1").AddComponent<BgController>();
        // The controller works on the page's existing background object, which must be set before
        // InitCompent puts the picture into it.
        controller.background = background;
        controller.TakeElement(new BackGroundElement { fileName = "pic.png", appearTime = 0, endTime = 8 });
        controller.InitCompent(1);
        // Shows that there was a picture to clear, so the null after the exit is the exit's doing.
        Assert.NotNull(background.GetComponent<Image>()!.Sprite);

        controller.DoAnimation(Animation(0, PPTAction.exit, 2.5f));

        Assert.Null(background.GetComponent<Image>()!.Sprite);
        Assert.Equal(2.5f, controller.currentBge!.endTime);
    }

    /// <summary>
    /// Gives a sound whose clip is in. Loading takes an unknown number of frames, so it steps until
    /// tmpClip is set, for 5000 frames at most; they are of zero length, so the wait uses up no
    /// scene time.
    /// </summary>
    private AudioController LoadedSound()
    {
        var sound = Make<AudioController>(LessonTemplates.Sound, new AudioElement { fileName = "clip.wav", appearTime = 0, endTime = 10 });
        _h.StepUntil(() => sound.tmpClip is not null, 5000, frame: TimeSpan.Zero, waitedFor: "the clip to load");

        return sound;
    }

    /// <summary>
    /// Each row gives the action, its call, whether the sound is already playing, and the state
    /// expected. In the last row the action is an exit whose call says play: the exit wins, and the
    /// clip is dropped too.
    /// </summary>
    public static TheoryData<PPTAction, PPTCall, bool, string> SoundCalls => new()
    {
        { PPTAction.entr, PPTCall.play, false, "playing" },
        { PPTAction.mediacall, PPTCall.togglePause, true, "paused" },
        { PPTAction.mediacall, PPTCall.stop, true, "stopped" },
        { PPTAction.exit, PPTCall.play, true, "stopped, no clip" },
    };

    [Theory]
    [MemberData(nameof(SoundCalls))]
    public void A_sound_s_click_animation_plays_pauses_or_stops_it_as_its_call_says(PPTAction action, PPTCall call, bool playing, string expected)
    {
        var sound = LoadedSound();
        if (playing)
        {
            sound.play();
        }

        sound.DoAnimation(new PPTAnimation { action = action, call = call });

        var source = sound.source!;
        // Folds the source's state into one word, with a suffix when the clip is gone, so a stop
        // that keeps the clip differs from an exit that lets it go.
        Assert.Equal(expected, (source.IsPlaying ? "playing" : source.IsPaused ? "paused" : "stopped") + (source.Clip is null ? ", no clip" : string.Empty));
    }

    [Fact]
    public void A_video_s_media_call_plays_it_from_its_start_point_and_stops_it_for_good()
    {
        var video = Make<VideoController>(LessonTemplates.Video, new VideoElement { fileName = "clip.mp4", appearTime = 5, endTime = 9, w = 800, h = 450 });
        _h.Step(5);

        // Do is not called in this test and the appear time is 5, so the media call alone starts
        // the video. No frame runs before the check, which is why the time is exactly 1.5.
        video.DoAnimation(new PPTAnimation { action = PPTAction.mediacall, call = PPTCall.play, playfrom = 1.5f });
        Assert.Equal((true, true, 1.5), (video.player!.IsPlaying, video.SurfaceShown, video.player.Time));

        video.DoAnimation(new PPTAnimation { action = PPTAction.mediacall, call = PPTCall.stop });
        // Beyond halting the player and hiding its surface, the stop marks the element as ended.
        Assert.Equal((false, false, true), (video.player.IsPlaying, video.SurfaceShown, video.isEnd));
    }

    // ---- the sound's bar ---------------------------------------------------------------------------

    [Fact]
    public void The_sound_s_bar_shows_its_place_moves_it_when_dragged_and_hides_while_paused()
    {
        var sound = LoadedSound();
        var canvas = UiFactory.CreateCanvas("AudioSliderCanvas");
        var bar = canvas.SceneObject.AddComponent<AudioSlider>();
        (bar.slider, bar.timeText, bar.audio) = (UiFactory.CreateSlider("slider", canvas.Transform), UiFactory.CreateText("time", canvas.Transform, string.Empty), sound);
        bar.playButton = UiFactory.CreateButton("play", canvas.Transform).GetComponent<Button>();
        // Starts the sound, whose appear time is 0. The loop then runs 31 frames of 0.04 seconds,
        // about 1.24 seconds of the 4-second clip: the text shows 0:01 and the slider about 0.31,
        // which is 0.3 to one decimal.
        sound.Do(0.04f);
        for (var frame = 0; frame <= 30; frame++)
        {
            _h.Step(TimeSpan.FromSeconds(0.04));
        }

        Assert.Equal("0:01 / 0:04", bar.timeText.Content);
        Assert.Equal(0.3f, bar.slider.Value, 1);

        // Setting the value stands for a drag: half of 4 seconds puts the source at 2, still
        // playing.
        bar.slider.Value = 0.5f;
        Assert.Equal(2f, sound.source!.Time, 2);
        Assert.True(sound.source.IsPlaying);
        // The button acts as a toggle, so pressing it while the sound plays pauses or stops it.
        bar.playButton!.Clicked.Invoke();
        Assert.False(sound.source.IsPlaying);

        PPTGlobal.pptStatus = PPTStatus.pause;
        // The bar notices the changed status when a frame runs, so it is still in its old state
        // until this step.
        _h.Step();
        Assert.False(bar.slider.SceneObject.ActiveSelf);
        Assert.False(bar.timeText.SceneObject.ActiveSelf);
    }

    // ---- paint pens -----------------------------------------------------------------------------------

    public static TheoryData<string, float, float, float, float, int, string[]> Pens => new()
    {
        // A diagonal of 300 from the upper right corner to the lower left, a point a frame; its middle is the rectangle's centre.
        { PaintPenController.LineType, 100, 100, 180, 240, 100, ["(-680,440)", "(-770,320)", "(-860,200)"] },
        // An ellipse about the page's centre, four points a frame: its start, its far side and its last point at 379 degrees.
        { PaintPenController.EllipseType, 760, 440, 400, 200, 95, ["(200,0)", "(-200,0)", "(189,33)"] },
    };

    // Whole pixels, a coordinate just below 0 written as 0.
    private static string Place(Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"({MathF.Round(at.X) + 0f},{MathF.Round(at.Y) + 0f})");

    /// <summary>
    /// An element's x and y run from the page's top left corner, y downwards, while the visits
    /// count from its centre, y upwards. The line's rectangle has its centre at (190,220), which
    /// gives (190-960, 540-220) = (-770,320). The ellipse has half axes of 200 and 100; its 95
    /// frames of four points cover 0 to 379 degrees, and 379 is 19 past a full turn, hence
    /// (189,33).
    /// </summary>
    [Theory]
    [MemberData(nameof(Pens))]
    public void A_paint_pen_s_particle_walks_its_path_from_its_appear_time_and_ends_at_its_last_point(string type, float x, float y, float w, float h, int frames, string[] visits)
    {
        var pen = UiFactory.CreateObject("ppe_1", _page.Transform).AddComponent<PaintPenController>();
        pen.TakeElement(new PaintPenElement { type = type, x = x, y = y, w = w, h = h, appearTime = 1, endTime = 30 });
        pen.InitCompent(1);
        pen.Init();
        // Half a second before the appear time the particle must still be hidden.
        pen.Do(0.5f);
        Assert.False(pen.particle!.SceneObject.ActiveSelf);

        // One call at the appear time sets the pen off; from there the stepped frames move it on,
        // without further calls.
        pen.Do(1);
        var places = new List<string>();
        for (var frame = 0; !pen.isEnd; frame++)
        {
            // Turns a pen that fails to end into a failed test instead of an endless loop.
            Assert.True(frame < 1000, "the pen never ends");
            // The place is noted before the step, so the list begins with the starting point but
            // lacks the last one, which is read from the pen after the loop.
            places.Add(Place(pen.ParticlePlace));
            _h.Step();
        }

        Assert.Equal(frames, places.Count);
        Assert.Equal(visits[0], places[0]);
        Assert.Contains(visits[1], places);
        Assert.Equal(visits[2], Place(pen.ParticlePlace));
        // Reaching the end of the path leaves the particle in view; it is the element's end time,
        // 30, that hides it.
        pen.Do(30);
        Assert.False(pen.particle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Files_kept_aside_within_one_second_are_all_kept()
    {
        var path = _folder + "/1/" + LessonFiles.StrokeRecord;
        // ToList makes the writes and moves happen once, here. Left lazy, they would run again for
        // each assertion that reads the list.
        var kept = new[] { "a", "b", "c" }.Select(text =>
        {
            File.WriteAllText(path, text);
            return AuthoringFiles.MoveAside(path, "_" + LessonFiles.StrokeRecord)!;
        }).ToList();

        // The expected names hold one literal time, so the test depends on a clock that gives the
        // same second to all three calls. The first file gets the plain name, the later ones a
        // count from 2 before the suffix.
        Assert.Equal(["2026_12_18_09_30_15_DrawLine.rec", "2026_12_18_09_30_15_2_DrawLine.rec", "2026_12_18_09_30_15_3_DrawLine.rec"], kept.Select(Path.GetFileName));
        Assert.Equal(["a", "b", "c"], kept.Select(File.ReadAllText));
        Assert.False(File.Exists(path));
        // With the file already moved away there is nothing to keep, and the answer is null, not
        // an exception.
        Assert.Null(AuthoringFiles.MoveAside(path, "_" + LessonFiles.StrokeRecord));
    }

    // ---- the package chooser and the export ---------------------------------------------------------

    [Theory]
    [InlineData(PPTEnvironment.android, false)]
    [InlineData(PPTEnvironment.PPTPlayer, true)]
    public void The_package_chooser_switches_itself_off_outside_the_desktop_players(PPTEnvironment environment, bool enabled)
    {
        // Set before the chooser exists, because it decides by the environment whether to stay
        // enabled, at the latest in the one frame stepped below.
        PPTGlobal.PPTEnv = environment;

        var chooser = new SceneObject("PPTHomePage").AddComponent<PPTHomePageController>();
        _h.Step();

        Assert.Equal(enabled, chooser.Enabled);
    }

    [Fact]
    public void An_exported_lesson_is_a_zip_of_its_folder_whose_control_document_holds_every_page_as_saved()
    {
        // Page 2 is saved in a document of its own, with a length of 7.5 and one picture, while
        // the lesson's control document still says 20 and has no elements for it.
        var saved = new SlideDoc { width = 1920, height = 1080, slides = [new Slide { pageNum = 2, totalTime = 7.5f, ies = [new ImageElement { id = 1, fileName = "pic.png", appearTime = 1, endTime = 7 }] }] };
        LessonFolder.WritePageFile(_folder, 2, PPTController.PageDocumentName(2), LessonWriter.Write(saved));
        var export = _h.HomeRoot + "export";

        var first = PPTController.ExportLesson(export);
        // The second export to the same folder takes the plain name again, and the earlier package
        // is kept under a name with the time in front.
        var package = PPTController.ExportLesson(export);

        Assert.Equal(Path.Combine(Path.GetFullPath(export), "A_1.kdl"), package);
        // Only the lengths are compared: both packages come from the same unchanged lesson, so the
        // one set aside must be as long as the new one.
        Assert.Equal(File.ReadAllBytes(first.Replace("A_1.kdl", "2026_12_18_09_30_15_A_1.kdl", StringComparison.Ordinal)).Length, new FileInfo(package).Length);
        using var zip = ZipFile.OpenRead(package);
        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.Contains("A_1/control.xml", names);
        Assert.Contains("A_1/1/1_1.png", names);
        Assert.Contains("A_1/2/control_2.xml", names);
        using var control = zip.GetEntry("A_1/control.xml")!.Open();
        var lesson = (SlideDoc)new System.Xml.Serialization.XmlSerializer(typeof(SlideDoc)).Deserialize(control)!;
        // Page 1 comes through as written, 10 long and without elements; page 2 has the 7.5 and
        // the single picture of its saved document, so the export merged that into control.xml.
        Assert.Equal([(1, 10f, 0), (2, 7.5f, 1)], lesson.slides.Select(s => (s.pageNum, s.totalTime, s.ies?.Length ?? 0)));

        // A target inside the lesson's own folder is refused; the package would otherwise lie
        // within the very folder being zipped.
        Assert.Throws<ArgumentException>(() => PPTController.ExportLesson(_folder + "/export"));
    }
}
