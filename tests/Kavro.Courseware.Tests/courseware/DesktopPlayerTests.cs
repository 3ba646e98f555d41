/*
 * Drives the desktop lesson player end to end: a test writes a lesson folder, exports it as a
 * package, names it on the command line or taps it in the chooser, loads the player scene and then
 * steps frames by hand. Input is queued as a script and takes effect as frames are stepped, so
 * every gesture is followed by stepping before anything is asserted. Results are read from scene
 * objects, files and the static state of PPTGlobal, PPTController and PPTResourcePool. Because
 * that state is static, order matters: screen size, command line and environment are set before
 * the player opens. The last tests call helpers directly, without loading a scene.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The lesson player as the desktop players run it: a lesson package exported by the authoring
/// side, chosen from the package folder or named on the command line, unpacked into the temporary
/// cache and played; the function panel, the record button behind its key chord, the line modes
/// and the end tip, driven by keys and taps; and none of it on a device.
/// </summary>
public sealed class DesktopPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets a harness
    /// with its own home folders. It must exist before the input script, which is bound to the
    /// harness runtime's input.
    /// </summary>
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private readonly InputScript _input;

    public DesktopPlayerTests()
    {
        // The size for tests that do not care about layout. The layout test sets another one
        // before it loads the scene.
        _h.Runtime.Platform.SetScreenSize(1280, 720);
        _input = new InputScript(_h.Runtime.Input);
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed, which ends the harness that the
    /// case started with.
    /// </summary>
    public void Dispose() => _h.Dispose();

    private Runtime Runtime => _h.Runtime;

    private string PackageFolder => _h.HomeRoot + KavroSettings.DefaultLessonPackageFolder;

    private string Cache => Runtime.Platform.TemporaryCachePath;

    /// <summary>
    /// Read from the static instance at each use, so it is usable once a player scene has been
    /// loaded. A test that goes on reading the player after leaving the lesson keeps it in a local
    /// first.
    /// </summary>
    private static PPTController Player => PPTController.Instance!;

    /// <summary>A lesson written in an authoring folder and exported into the package folder as NAME.kdl.</summary>
    private string Export(string name, params LessonPage[] pages)
    {
        // Without pages the lesson gets two: a titled one of two seconds and an untitled one of
        // three. The chooser test relies on both, expecting the title for the first and "page 2"
        // for the second.
        var folder = LessonFolder.Write(_h.HomeRoot + "authoring/" + name, pages.Length > 0 ? pages : [new LessonPage(2, Title: "第一页 Page one"), new LessonPage(3)]);
        // The export call is given the target folder alone, so the lesson to pack is named through
        // this global. It is cleared again afterwards, so that a path found there later was put
        // there by opening the player and not left over from the export.
        PPTGlobal.PPTPath = folder + "/";
        var package = PPTController.ExportLesson(PackageFolder);
        PPTGlobal.PPTPath = string.Empty;
        return package;
    }

    /// <summary>
    /// The environment is set before the scene loads because the scene that results depends on it:
    /// a device gets no chooser and no tools canvas. The step after loading gives the scene its
    /// first frame before a test looks at it.
    /// </summary>
    private void OpenPlayer(PPTEnvironment environment = PPTEnvironment.PPTPlayer)
    {
        PPTGlobal.PPTEnv = environment;
        Runtime.LoadScene(KavroScenes.LessonPlayer);
        _h.Step();
    }

    /// <summary>
    /// The compiler passes the source text of the condition as waitedFor, so a wait that fails can
    /// name what it waited for without each caller spelling it out. The status is handed over as a
    /// delegate and is therefore read when it is asked for, not when the wait begins. Frames last
    /// 0.02 seconds, which bounds how late a condition is noticed.
    /// </summary>
    private void StepUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) =>
        _h.StepUntil(done, state: () => "status " + PPTGlobal.pptStatus, frame: TimeSpan.FromSeconds(0.02), waitedFor: waitedFor);

    // Frames of a tenth of a second each.
    private void Seconds(float seconds) => _h.Device.Step((int)MathF.Round(seconds * 10), TimeSpan.FromSeconds(0.1));

    private void Play(Action<InputScript> gesture)
    {
        gesture(_input);
        // The count is read after the gesture has queued its frames, so the whole gesture has been
        // played when this returns. With a fixed number of steps, a longer gesture would run on
        // into the next one.
        _h.Step(_input.QueuedFrames);
    }

    private static Vector2 Centre(string name) => Centre(SceneObject.Find(name)!);

    private static Vector2 Centre(SceneObject target)
    {
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        var corners = target.GetComponent<RectTransform>()!.GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private void TapOn(string name) => Play(input => input.Tap(Centre(name)));

    private void TapOn(SceneObject target) => Play(input => input.Tap(Centre(target)));

    /// <summary>
    /// Null when the scene has no chooser object or the object lacks the component.
    /// </summary>
    private static PPTHomePageController? Chooser => SceneObject.Find(LessonDesktopKit.ChooserName)?.GetComponent<PPTHomePageController>();

    private static string Status => SceneObject.Find(LessonDesktopKit.ChooserStatusName)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// An object under an inactive parent counts as not shown, and so does one that does not exist.
    /// A test that must prove absence asserts null on the find instead.
    /// </summary>
    private static bool Shown(string name) => SceneObject.Find(name)?.ActiveInHierarchy ?? false;

    /// <summary>
    /// Page number and status alone could hold before the page clock has moved; asking for
    /// slideTime above 0.1 makes sure the page is really running before a test sends input.
    /// </summary>
    private void PlayingPageOne() => StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.pageNum == 1 && Player.slideTime > 0.1f);

    // ---- the package chooser ------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exported_package_chosen_from_the_folder_or_named_on_the_command_line_is_unpacked_into_the_cache_and_plays(bool commandLine)
    {
        var package = Export("A_1");
        // Beside the two packages lie a text file and a directory with the package extension.
        // Neither may be listed, so a filter on the name's ending alone would fail here.
        File.Copy(package, PackageFolder + "B_2.kdl");
        File.WriteAllText(PackageFolder + "notes.txt", "not a lesson");
        Directory.CreateDirectory(PackageFolder + "C_3.kdl");
        if (commandLine)
        {
            // The switch comes first, so the package has to be found among the arguments rather
            // than taken from the first place.
            _h.CommandLine.AddRange(["--windowed", package]);
        }

        OpenPlayer();
        // Kept in a local because its unpacked folder is read after the lesson has started, when
        // the chooser is no longer shown.
        var chooser = Chooser!;
        if (!commandLine)
        {
            // Waiting for a choice: the packages in name order, the loader not started.
            Assert.Equal([PackageFolder + "A_1.kdl", PackageFolder + "B_2.kdl"], chooser.Packages.Select(p => p.Replace('\\', '/')));
            Assert.Equal(["A_1", "B_2"], SceneObject.Find(LessonDesktopKit.PackageListName)!.GetComponentsInChildren<Button>().Select(b => b.SceneObject.Name));
            Assert.StartsWith(PPTHomePageController.ListedText, Status, StringComparison.Ordinal);
            // Thirty frames without a choice must change nothing: the status stays at unziping and
            // the loading display stays hidden.
            _h.Step(30);
            Assert.Equal((PPTStatus.unziping, false), (PPTGlobal.pptStatus, Shown(StravPlayerScene.LoadingName)));
            TapOn("A_1");
        }

        PlayingPageOne();

        // Both ways in meet here. The package is unpacked into a prefixed folder directly inside
        // the cache, and the lesson path is the A_1 folder within it, ending in a slash because
        // file names are appended to it without a separator.
        var unpacked = chooser.UnpackedFolder!;
        Assert.Equal(Path.GetFullPath(Cache), Path.GetDirectoryName(unpacked));
        Assert.StartsWith(PPTHomePageController.UnpackedPrefix, Path.GetFileName(unpacked), StringComparison.Ordinal);
        Assert.Equal(Path.Combine(unpacked, "A_1") + "/", PPTGlobal.PPTPath);
        Assert.True(File.Exists(PPTGlobal.PPTPath + "2/2_1.png"));
        Assert.False(Shown(LessonDesktopKit.ChooserName));
        Assert.Equal(["第一页 Page one", "page 2"], PPTResourcePool.slides.Values.Select(s => s.slideName));
    }

    /// <summary>
    /// The last value is the start of the expected status. For a damaged package it stops before
    /// the reason, which leaves the wording of the underlying error open; for a sound archive
    /// without a lesson the reason is fixed as well.
    /// </summary>
    public static TheoryData<string, bool, string> Refused => new()
    {
        { "damaged", false, PPTHomePageController.FailedText + "D_1.kdl : " },
        { "no lesson", false, PPTHomePageController.FailedText + "D_1.kdl : " + PPTHomePageController.NoLessonText },
        { "damaged", true, PPTHomePageController.FailedText + "D_1.kdl : " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_package_that_cannot_be_opened_says_so_on_the_chooser_and_leaves_nothing_in_the_cache(string kind, bool commandLine, string said)
    {
        Directory.CreateDirectory(PackageFolder);
        // The damaged package is seven bytes that make no complete archive. The other one unpacks,
        // but holds a page picture and nothing else, so it is refused at a later step, after files
        // may already have been written to the cache.
        File.WriteAllBytes(PackageFolder + "D_1.kdl", kind == "damaged" ? [0x50, 0x4B, 0x03, 0x04, 1, 2, 3] : ZipFixture.Build([new ZipItem("D_1/1/1_1.png", [1, 2, 3])]));
        if (commandLine)
        {
            _h.CommandLine.Add(PackageFolder + "D_1.kdl");
        }

        OpenPlayer();
        if (!commandLine)
        {
            TapOn("D_1");
        }

        // No lesson will start, so the wait is for the end of unpacking, which failure reaches
        // too.
        StepUntil(() => !Chooser!.IsUnpacking);
        _h.Step();

        // The folder's packages stay to choose from.
        Assert.Equal(["D_1"], SceneObject.Find(LessonDesktopKit.PackageListName)!.GetComponentsInChildren<Button>().Select(b => b.SceneObject.Name));

        Assert.StartsWith(said, Status, StringComparison.Ordinal);
        // Enumerating a missing directory throws, so a cache that was never created counts as
        // empty.
        Assert.Empty(Directory.Exists(Cache) ? Directory.EnumerateFileSystemEntries(Cache) : []);
        Assert.Equal(PPTStatus.unziping, PPTGlobal.pptStatus);
        Assert.True(Shown(LessonDesktopKit.ChooserName));
    }

    [Fact]
    public void A_missing_package_on_the_command_line_is_refused_and_the_folder_is_listed_instead()
    {
        Export("A_1");
        // Nothing writes this file. The valid package exported above shows that the folder is
        // still listed after the refusal.
        _h.CommandLine.Add(_h.HomeRoot + "gone.kdl");

        OpenPlayer();

        Assert.Equal(["A_1.kdl"], Chooser!.Packages.Select(Path.GetFileName));
        Assert.Contains("gone.kdl", Status, StringComparison.Ordinal);
        Assert.Null(Chooser.UnpackedFolder);
    }

    [Fact]
    public void On_a_device_the_player_has_no_chooser_no_tools_and_plays_the_launcher_s_lesson()
    {
        // The package on the command line is bait: the path asserted below must be the launcher's
        // lesson, and the cache folder must not even exist.
        var package = Export("A_1");
        _h.CommandLine.Add(package);
        PPTGlobal.PPTEnv = PPTEnvironment.android;

        LessonFolder.Open(_h.Device, LessonFolder.Write(_h.HomeRoot + "microlesson/L_1", new LessonPage(1), new LessonPage(1)));
        PlayingPageOne();
        Play(input =>
        {
            input.Input.Feed(s => { s.SetKey(Key.LeftControl, true); s.SetKey(Key.LeftShift, true); });
            input.Key(Key.R);
        });
        // Two pages of one second each run out by themselves, and a page number past the page
        // count marks the end. Here the quit panel appears, unlike in the desktop player, which
        // shows a tip.
        StepUntil(() => PPTController.pageNum > PPTGlobal.SLIDE_SUM);

        Assert.Equal(_h.HomeRoot + "microlesson/L_1/", PPTGlobal.PPTPath);
        Assert.Null(SceneObject.Find(LessonDesktopKit.ChooserName));
        Assert.Null(SceneObject.Find(LessonDesktopKit.ToolsCanvasName));
        Assert.False(Directory.Exists(Cache));
        Assert.True(Shown(StravPlayerScene.QuitPanelName));
    }

    // ---- the presenter's tools ----------------------------------------------------------------------

    private void PlayExported(params LessonPage[] pages)
    {
        // The argument is evaluated first, so the package exists and is on the command line before
        // the player opens and no tap on the chooser is needed.
        _h.CommandLine.Add(Export("A_1", pages));
        OpenPlayer();
        PlayingPageOne();
    }

    /// <summary>
    /// The held keys go down before the main key and come up after it, within one played gesture.
    /// Without the release, a modifier from one chord would still count in the next, and R with a
    /// single modifier could complete the chord by accident.
    /// </summary>
    private void Chord(Key key, params Key[] held) => Play(input =>
    {
        input.Input.Feed(s =>
        {
            foreach (var k in held)
            {
                s.SetKey(k, true);
            }
        });
        input.Key(key);
        input.Input.Feed(s =>
        {
            foreach (var k in held)
            {
                s.SetKey(k, false);
            }
        });
    });

    [Fact]
    public void The_key_chord_reveals_the_record_button_which_records_the_page_from_its_start_and_saves_it()
    {
        // Pages of thirty seconds do not run out during the test, so a page turn comes from a key
        // and not from the clock.
        PlayExported(new LessonPage(30), new LessonPage(30));
        Assert.False(Shown(LessonDesktopKit.FunctionButtonsName));

        // R alone, or with one of the two, is no chord.
        Chord(Key.R);
        Chord(Key.R, Key.LeftControl);
        Chord(Key.R, Key.RightShift);
        Assert.False(Shown(LessonDesktopKit.RecordButtonName));
        // One key from the right and one from the left: either side's control and shift will do.
        Chord(Key.R, Key.RightControl, Key.LeftShift);
        Assert.True(Shown(LessonDesktopKit.RecordButtonName));

        // The page runs past one second first, so that a clock below 0.5 after the tap proves a
        // restart.
        StepUntil(() => Player.slideTime > 1);
        TapOn(LessonDesktopKit.RecordButtonName);
        // Inactive objects are searched too, and Single fails unless there is exactly one line
        // controller.
        var strokes = SceneObject.FindComponents<PPTDrawLineController>(includeInactive: true).Single();
        Assert.Equal((PPTStatus.play, 1, true, true), (PPTGlobal.pptStatus, PPTController.pageNum, Player.isRecordingPage, strokes.isRecording));
        Assert.True(Player.slideTime < 0.5f, "the page did not start again: " + Player.slideTime);
        Assert.Equal(PPTController.StopRecordText, Player.recordLabel!.Content);

        StepUntil(() => Player.slideTime > 1.5f);
        TapOn(LessonDesktopKit.RecordButtonName);

        Assert.Equal((PPTStatus.play, false, false), (PPTGlobal.pptStatus, Player.isRecordingPage, strokes.isRecording));
        Assert.Equal(PPTController.RecordText, Player.recordLabel.Content);
        var saved = LessonFiles.ReadPageDocument(PPTGlobal.PPTPath + "1/" + PPTController.PageDocumentName(1));
        // The take was stopped just after 1.5 seconds, so the saved length is that of the take and
        // not the page's former thirty seconds.
        Assert.InRange(saved.totalTime, 1.5f, 2f);
        Assert.True(File.Exists(PPTGlobal.PPTPath + "1/" + LessonFiles.StrokeRecord));

        // A take left for another page ends there, unsaved; the next page does not record.
        TapOn(LessonDesktopKit.RecordButtonName);
        Play(input => input.Key(Key.RightArrow));
        StepUntil(() => PPTController.pageNum == 2 && PPTGlobal.pptStatus == PPTStatus.play);
        Assert.Equal((false, false, PPTController.RecordText), (Player.isRecordingPage, strokes.isRecording, Player.recordLabel.Content));
        Assert.False(File.Exists(PPTGlobal.PPTPath + "2/" + PPTController.PageDocumentName(2)));
    }

    [Fact]
    public void The_function_panel_folds_its_buttons_and_its_line_switches_keep_one_mode_on_while_the_lesson_plays_on()
    {
        PlayExported(new LessonPage(30));
        var modes = new List<(bool Plain, bool Glow)>();

        TapOn(LessonDesktopKit.FunctionToggleName);
        _h.Step();
        Assert.True(Shown(LessonDesktopKit.FunctionButtonsName));
        Assert.False(Shown(LessonDesktopKit.RecordButtonName));
        // Traced: plain gives (on, off); glow joins it, (on, on); plain goes off, (off, on); glow
        // is now the last one on, so its tap changes nothing, (off, on); plain returns, (on, on).
        foreach (var tool in new[] { LessonDesktopKit.PlainLineName, LessonDesktopKit.GlowLineName, LessonDesktopKit.PlainLineName, LessonDesktopKit.GlowLineName, LessonDesktopKit.PlainLineName })
        {
            TapOn(tool);
            modes.Add((Player.drawNormalLine, Player.drawParticleLine));
            // The marks on the switches must follow the modes after each tap, including the tap
            // that is refused.
            Assert.Equal((Player.drawNormalLine, Player.drawParticleLine), (Player.plainLineMark!.SceneObject.ActiveSelf, Player.glowLineMark!.SceneObject.ActiveSelf));
        }

        TapOn(LessonDesktopKit.FunctionToggleName);

        // The last mode on stays on.
        Assert.Equal([(true, false), (true, true), (false, true), (false, true), (true, true)], modes);
        Assert.False(Shown(LessonDesktopKit.FunctionButtonsName));
        Assert.Equal(PPTStatus.play, PPTGlobal.pptStatus);
    }

    [Fact]
    public void At_the_lesson_s_end_the_presenter_stays_paused_with_the_tip_for_two_seconds_and_no_exit_dialog()
    {
        PlayExported(new LessonPage(1));
        StepUntil(() => Shown(LessonDesktopKit.EndTipName));

        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        Assert.True(Shown(StravPlayerScene.OverlayName));
        Assert.False(Shown(StravPlayerScene.QuitPanelName));
        // The two waits straddle the limit: at 1.9 seconds the tip is still up, at 2.1 it has
        // gone. The wait before them ends within a frame of 0.02 seconds of the tip appearing,
        // which is too little to blur the result.
        Seconds(1.9f);
        Assert.True(Shown(LessonDesktopKit.EndTipName));
        Seconds(0.2f);
        Assert.False(Shown(LessonDesktopKit.EndTipName));
    }

    [Fact]
    public void Leaving_on_the_desktop_clears_the_pages_their_buttons_and_the_page_clock()
    {
        PlayExported(new LessonPage(30), new LessonPage(30));
        // Leaving before the pool has reached this state might find little to clear, and the
        // emptiness asserted below would then prove nothing.
        StepUntil(() => PPTResourcePool.PPTResPool_state == PPTResourceState.LOOP);
        var pool = SceneObject.Find(PPTResourcePool.ObjectName)!.GetComponent<PPTResourcePool>()!;
        var player = Player;

        player.ExitButton();
        player.ExitChoice(true);

        Assert.Equal((0f, 0), (player.slideTime, player.GameFrame));
        Assert.Empty(PPTResourcePool.slideObjs);
        Assert.Empty(PPTResourcePool.slide_state);
        // The clock and the page tables must be clear at once, while the child counts are read a
        // frame later. A panel that is itself gone counts as having no children.
        _h.Step();
        Assert.Equal(0, pool.basePanel.Alive()?.Transform.ChildCount ?? 0);
        Assert.Equal(0, pool.buttonScrollContent.Alive()?.Transform.ChildCount ?? 0);
    }

    // ---- the click animations -----------------------------------------------------------------------

    /// <summary>Keeps the click animations a page is sent.</summary>
    private sealed class AnimationProbe : Component
    {
        public readonly List<PPTAction> Sent = [];

        /// <summary>
        /// No code here calls this and the class implements no interface for it, so the animation
        /// sent to the page object reaches it by name and signature. Renaming it would leave the
        /// list empty.
        /// </summary>
        public void DoAnimation(PPTAnimation animation) => Sent.Add(animation.action);
    }

    // The picture (shape 7) comes on a click and goes on the next; the ids, not the document's order,
    // give the order; a click animation of a shape no element has, and a timed one, are not the
    // picture's clicks.
    private const string ClickedPicture = """
        <Images><Image id="1" shapeId="7" Filename="pic.png" x="660" y="240" w="600" h="600"{0}/></Images>
        <Animtions><Animation id="4" shapeId="7" action="exit" type="Clicked"/><Animation id="2" shapeId="9" action="entr" type="Clicked"/>
        <Animation id="3" shapeId="7" action="entr" type="Clicked"/><Animation id="1" shapeId="7" action="emph" type="noClick"/></Animtions>
        """;

    [Theory]
    [InlineData(PPTEnvironment.PPTPlayer, "")]
    [InlineData(PPTEnvironment.StravPlayer, "")]
    [InlineData(PPTEnvironment.PPTPlayer, " appearTime=\"20\" endTime=\"25\"")]
    [InlineData(PPTEnvironment.android, "")]
    public void Clicks_play_the_page_s_animations_in_a_desktop_player_and_turn_the_page_on_a_device(PPTEnvironment environment, string window)
    {
        // The window fills the placeholder in the picture element. With a window of 20 to 25
        // seconds the clicks come long before the picture's own time, so they must override it in
        // both directions.
        var folder = LessonFolder.Write(_h.HomeRoot + "authoring/A_1", new LessonPage(30, string.Format(CultureInfo.InvariantCulture, ClickedPicture, window)), new LessonPage(30));
        LessonFolder.WritePageFile(folder, 1, "pic.png", LessonFolder.Png(16, 16, Color.Red));
        if (environment == PPTEnvironment.android)
        {
            LessonFolder.Open(_h.Device, folder);
        }
        else
        {
            // The export is done by hand because the picture has to be added to the folder after
            // it is written and before it is packed.
            PPTGlobal.PPTPath = folder + "/";
            _h.CommandLine.Add(PPTController.ExportLesson(PackageFolder));
            PPTGlobal.PPTPath = string.Empty;
            OpenPlayer(environment);
        }

        PlayingPageOne();
        // The probe sits on the page object, where the animations are sent, and has to be there
        // before the first click.
        var probe = PPTResourcePool.slideObjs[1].AddComponent<AnimationProbe>();
        var picture = PPTResourcePool.slideObjs[1].GetComponentInChildren<ImageController>()!;
        var seen = new List<(int Page, bool Shown)>();
        void Click(Key key)
        {
            Play(input => input.Key(key));
            // The page's own ticks must not undo what the click did.
            Seconds(0.5f);
            seen.Add((PPTController.pageNum, picture.IsShown));
        }

        Click(Key.Return);
        if (environment == PPTEnvironment.android)
        {
            // On a device the same key turns the page: nothing is sent to the page and the picture
            // holds no click animations.
            Assert.Equal([(2, false)], seen);
            Assert.Empty(probe.Sent);
            Assert.Empty(picture.ie!.aniList ?? []);
            return;
        }

        // A click while paused plays on: the overlay has gone.
        Play(input => input.Tap(new Vector2(Runtime.Platform.ScreenWidth * 0.6f, Runtime.Platform.ScreenHeight * 0.6f)));
        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        // This one key press both resumes the lesson and plays the next animation, here the
        // picture's exit.
        Click(Key.RightArrow);
        Assert.Equal(PPTStatus.play, PPTGlobal.pptStatus);
        Click(Key.PageDown);

        Assert.Equal([(1, true), (1, false), (2, false)], seen);
        // Two clicks send three animations. The picture is already shown after the first, so the
        // entrance for shape 9, which no element answers, costs no click of its own. The timed
        // emphasis is not sent.
        Assert.Equal([PPTAction.entr, PPTAction.entr, PPTAction.exit], probe.Sent);
        // The picture keeps its own two click animations in id order, although the document lists
        // 4 before 3.
        Assert.Equal([3, 4], picture.ie!.aniList!.Select(a => a.id));
        Assert.True(Player.isExecuted);
    }

    // A picture there from the page's start: the first click takes it away, the second brings it back.
    private const string LeavingPicture = """
        <Images><Image id="1" shapeId="7" Filename="pic.png" x="660" y="240" w="600" h="600" appearTime="0" endTime="30"/></Images>
        <Animtions><Animation id="1" shapeId="7" action="exit" type="Clicked"/><Animation id="2" shapeId="7" action="entr" type="Clicked"/></Animtions>
        """;

    /// <summary>
    /// The way back is either the name of a scene object to tap or one of two tags, "LeftArrow" and
    /// "page button", which the body handles itself. The record button also counts as a way back,
    /// since starting a take starts the page again.
    /// </summary>
    [Theory]
    [InlineData(PPTEnvironment.PPTPlayer, "LeftArrow")]
    [InlineData(PPTEnvironment.StravPlayer, "LeftArrow")]
    [InlineData(PPTEnvironment.PPTPlayer, StravPlayerScene.LastButtonName)]
    [InlineData(PPTEnvironment.StravPlayer, "page button")]
    [InlineData(PPTEnvironment.PPTPlayer, LessonDesktopKit.RecordButtonName)]
    [InlineData(PPTEnvironment.StravPlayer, LessonDesktopKit.RecordButtonName)]
    public void A_page_entered_again_plays_its_click_animations_from_the_first_each_once_and_none_unclicked(PPTEnvironment environment, string wayBack)
    {
        var folder = LessonFolder.Write(_h.HomeRoot + "authoring/A_1", new LessonPage(30, LeavingPicture), new LessonPage(30));
        LessonFolder.WritePageFile(folder, 1, "pic.png", LessonFolder.Png(16, 16, Color.Red));
        PPTGlobal.PPTPath = folder + "/";
        _h.CommandLine.Add(PPTController.ExportLesson(PackageFolder));
        PPTGlobal.PPTPath = string.Empty;
        OpenPlayer(environment);
        PlayingPageOne();
        var picture = PPTResourcePool.slideObjs[1].GetComponentInChildren<ImageController>()!;
        var seen = new List<(int Page, bool Shown)>();
        void Click()
        {
            Play(input => input.Key(Key.Return));
            Seconds(0.5f);
            seen.Add((PPTController.pageNum, picture.IsShown));
        }

        // The first visit: out, in.
        Click();
        Click();
        // The clock after both clicks of the first visit. It serves twice: a smaller clock later
        // shows that the page has started again, and running past it shows that the old click
        // times no longer act.
        var lastClick = Player.slideTime;
        if (wayBack == LessonDesktopKit.RecordButtonName)
        {
            // Recording restarts page one without leaving it, so the third click that turns to
            // page two is left out on this path.
            Chord(Key.R, Key.LeftControl, Key.LeftShift);
            TapOn(wayBack);
        }
        else
        {
            Click();
            if (wayBack == "LeftArrow")
            {
                Play(input => input.Key(Key.LeftArrow));
            }
            else
            {
                // The tap pauses the lesson, which brings up the overlay with the buttons used
                // next.
                Play(input => input.Tap(new Vector2(Runtime.Platform.ScreenWidth * 0.6f, Runtime.Platform.ScreenHeight * 0.6f)));
                TapOn(wayBack == "page button"
                    ? SceneObject.Find(StravPlayerScene.PageListName)!.Transform.Children.Single(c => c.SceneObject.Name == "1").SceneObject
                    : SceneObject.Find(wayBack)!);
            }
        }

        // On the recording path page and status already match before the restart, so the clock is
        // the condition that tells the new visit from the old one.
        StepUntil(() => PPTController.pageNum == 1 && PPTGlobal.pptStatus == PPTStatus.play && Player.slideTime < lastClick);

        // No click yet: the picture stays from the page's start, past the times of the last visit's clicks.
        var hidden = new List<float>();
        // Times are collected rather than asserted one by one, so a failure lists each moment at
        // which the picture was missing.
        while (Player.slideTime < lastClick + 1)
        {
            Seconds(0.1f);
            if (!picture.IsShown)
            {
                hidden.Add(Player.slideTime);
            }
        }

        Assert.Empty(hidden);
        Click();
        // The state is noted again a second after the click, so each click appears twice in the
        // expected list and a picture that slips back later is caught.
        Seconds(1);
        seen.Add((PPTController.pageNum, picture.IsShown));
        // Read just before the click that brings the picture back, so the appearTime saved by the
        // take must lie within 0.2 seconds after it. The endTime stays at the page's thirty
        // seconds.
        var entrance = Player.slideTime;
        Click();
        Seconds(1);
        seen.Add((PPTController.pageNum, picture.IsShown));
        if (wayBack == LessonDesktopKit.RecordButtonName)
        {
            // The take keeps the window its own clicks gave the picture.
            TapOn(wayBack);
            var saved = LessonFiles.ReadPageDocument(PPTGlobal.PPTPath + "1/" + PPTController.PageDocumentName(1)).ies!.Single();
            Assert.InRange(saved.appearTime, entrance, entrance + 0.2f);
            Assert.Equal(30, saved.endTime);
        }

        Click();

        (int, bool)[] first = wayBack == LessonDesktopKit.RecordButtonName ? [(1, false), (1, true)] : [(1, false), (1, true), (2, false)];
        Assert.Equal([.. first, (1, false), (1, false), (1, true), (1, true), (2, false)], seen);
        // Each click played its animation once.
        Assert.Equal((2, 2), (Played("1 - exit"), Played("2 - entr")));
    }

    /// <summary>
    /// Counts the console lines for one animation, such as "1 - exit - ". The closing separator
    /// keeps a longer action name from matching.
    /// </summary>
    private int Played(string animation) => _h.Console.Count(line => line.Message.StartsWith(animation + " - ", StringComparison.Ordinal));

    // ---- what the presenter sees --------------------------------------------------------------------

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var state in new[] { "chooser", "tools", "paused", "end" })
        {
            foreach (var (width, height) in new[] { (1280, 720), (720, 1280), (2400, 1080), (2048, 1536) })
            {
                data.Add(state, width, height);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_chooser_and_the_presenter_s_tools_lie_apart_on_the_screen_whole_and_legible(string state, int width, int height)
    {
        Runtime.Platform.SetScreenSize(width, height);
        if (state == "chooser")
        {
            Export("A_1");
            // Eight copies make nine packages with the exported one, and the first name is long
            // and mixes scripts, to strain the list and its labels.
            foreach (var name in new[] { "A_2 系统解剖学 第一章 运动系统与骨学 Systematic anatomy, the locomotor system and its bones", "B_2", "C_3", "D_4", "E_5", "F_6", "G_7", "H_8" })
            {
                File.Copy(PackageFolder + "A_1.kdl", PackageFolder + name + ".kdl");
            }

            OpenPlayer();
            _h.Step();
        }
        else
        {
            // For the end state the two pages last a second each, so the lesson runs out by
            // itself; for the others thirty seconds keep it from ending during the check.
            var seconds = state == "end" ? 1 : 30;
            PlayExported(new LessonPage(seconds, Title: "第一页 Page one"), new LessonPage(seconds, Title: "第二页 Page two"));
            Chord(Key.R, Key.LeftControl, Key.LeftShift);
            if (state == "paused")
            {
                Play(input => input.Tap(new Vector2(Runtime.Platform.ScreenWidth * 0.6f, Runtime.Platform.ScreenHeight * 0.6f)));
            }

            // For the states other than the end the condition holds at once, so there is nothing
            // to wait for.
            StepUntil(() => state != "end" || Shown(LessonDesktopKit.EndTipName));
            _h.Step();
        }

        // Pictures are written when this variable names a folder. They are taken before the
        // assertion, so a failing layout leaves its picture too.
        if (Environment.GetEnvironmentVariable("LESSON_SHOTS") is { } shots)
        {
            ScreenCapture.CaptureToFile($"{shots}/desktop-{state}-{width}x{height}.png", Runtime);
        }

        // Objects that are missing are dropped by OfType and hidden ones by the filter, so a card
        // is passed on when it is on the screen in this state.
        var cards = new[] { LessonDesktopKit.EndTipName, LessonDesktopKit.ChooserStatusName }.Select(SceneObject.Find).OfType<SceneObject>().Where(o => o.ActiveInHierarchy).ToList();
        var faults = ScreenLayoutCheck.Faults(Runtime, cards: cards);
        Assert.True(faults.Count == 0, ScreenLayoutCheck.Describe(faults));
    }

    // ---- helpers of the desktop side ----------------------------------------------------------------

    public static TheoryData<byte?, string, string> KeyTexts => new()
    {
        // With the key byte as shipped: "abc" is 0x0A 0x09 0x08 once combined.
        { null, "abc", "CgkI" },
        { 0x00, "abc", "YWJj" },
        { null, "课件密码 Kavro-2026", null! },
        { 0x3C, "课件密码 Kavro-2026", null! },
    };

    [Theory]
    [MemberData(nameof(KeyTexts))]
    public void A_key_file_text_decodes_to_what_was_encoded_with_the_key_byte_of_the_setting(byte? key, string text, string? encoded)
    {
        if (key is { } chosen)
        {
            // The key is a static setting, so it has to be in place before encoding, and the same
            // key must still be set when decoding.
            KavroSettings.LessonKeyFileXorKey = chosen;
        }

        var written = PublicTools.Base64Helper.Encode(text);

        if (encoded is not null)
        {
            Assert.Equal(encoded, written);
        }

        Assert.Equal(text, PublicTools.Base64Helper.Decode(written));
    }

    /// <summary>
    /// The inputs fail at different steps: "lA==" is well-formed Base64, so it is the decoded bytes
    /// that must be turned down, while the exclamation mark already lies outside the Base64
    /// alphabet. In each case the input is returned instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("lA==")]
    [InlineData("not base64!")]
    [InlineData("")]
    public void A_text_that_does_not_decode_to_UTF_8_comes_back_as_it_is(string text) =>
        Assert.Equal(text, PublicTools.Base64Helper.Decode(text));

    [Fact]
    public void The_lesson_s_global_start_takes_the_screen_and_names_no_lesson()
    {
        // A path and a screen size that differ from the expected outcome and from the
        // constructor's size, so that init has to change both.
        PPTGlobal.PPTPath = "somewhere/";
        Runtime.Platform.SetScreenSize(2400, 1080);

        PPTGlobal.init();

        Assert.Equal((2400, 1080, string.Empty), (PPTGlobal.SLIDE_WIDTH, PPTGlobal.SLIDE_Height, PPTGlobal.PPTPath));
    }

    [Fact]
    public void Paint_pen_elements_get_an_object_each_under_their_page_once()
    {
        var page = new SceneObject("slide_1");
        var slide = new Slide { ppes = [new PaintPenElement { id = 3 }, new PaintPenElement { id = 8 }] };

        PPTResourcePool.initPpes(page, slide);
        // The second call must find the objects of the first and add none: the page still has two
        // children, in the order of the elements.
        PPTResourcePool.initPpes(page, slide);

        Assert.Equal(["ppe_3", "ppe_8"], page.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void A_sound_s_helpers_count_local_seconds_from_1970_and_mark_the_sound_done_after_its_clip()
    {
        // The harness holds the clock at a fixed time, so the seconds can be compared exactly and
        // turned back into the same date.
        var now = AudioController.GetCurrentTimeUnix();

        Assert.Equal(SystemHarness.FixedNow.ToUnixTimeSeconds(), now);
        Assert.Equal(SystemHarness.FixedNow.DateTime, AudioController.GetUnixDateTime(now));

        var sound = new SceneObject("audio").AddComponent<AudioController>();
        // The clip lasts 1.5 seconds, so after one second the sound is not yet done and after two
        // it is. The routine advances with the stepped frames, not with real time.
        sound.tmpClip = new AudioClip("clip", 1.5f);
        sound.isSourceDown = false;
        sound.StartRoutine(sound.Playing());
        Seconds(1);
        Assert.False(sound.isSourceDown);
        Seconds(1);

        Assert.True(sound.isSourceDown);
    }
}
