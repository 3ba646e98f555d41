/*
 * Exercises the playback controller's clock, page changes, pause and exit dialog by opening
 * lessons of given page lengths and stepping frames by hand. Open builds the lesson and then hangs
 * a Journal on the stroke canvas; the tests wait with FramesUntil, act through the player or
 * scripted input, and compare the journal's lines with the static page state. Page number, status
 * and current page are static, and page building runs on game time, so the order of waiting and
 * acting decides which state a test meets.
 */
using System.Runtime.CompilerServices;
using System.Globalization;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The playback controller in the lesson player's scene, on lessons whose pages are all on the
/// device (the loader builds one page every 1.5 s of game time), frames stepped with the lengths the
/// cases give. A journal on the stroke canvas hears every message the controller sends a page.
/// </summary>
public sealed class PlaybackTests : IDisposable
{
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private Journal _journal = null!;

    public void Dispose() => _h.Dispose();

    private Runtime Runtime => _h.Runtime;

    private static PPTController Player => PPTController.Instance!;

    /// <summary>Every page message the stroke canvas gets, with the page current then and the page time.</summary>
    private sealed class Journal : Component
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// A line reads like "Do slide_1 0.1": message, current page or a dash, and time. Rounding
        /// to three decimals hides float noise, and the invariant culture keeps the decimal point,
        /// so lines can be compared as text.
        /// </summary>
        private void Note(string message, float time) =>
            Seen.Add(message + " " + (PPTController.currentSlideObj?.Name ?? "-") + " " + time.ToString("0.###", CultureInfo.InvariantCulture));

        public void Init(float time) => Note("Init", time);

        public void Do(float time) => Note("Do", time);

        public void Pause(float time) => Note("Pause", time);

        public void Begin(float time) => Note("Begin", time);

        public void GoDie(float time) => Note("GoDie", time);
    }

    private void Open(params float[] seconds)
    {
        Runtime.Platform.SetScreenSize(1280, 720);
        LessonFolder.Open(_h.Device, LessonFolder.Write(_h.HomeRoot + "microlesson/P_1", [.. seconds.Select(s => new LessonPage(s))]));
        // The stroke canvas belongs to the opened scene, so the journal can be attached just after
        // opening and before frames are stepped for the test.
        _journal = SceneObject.Find(StravPlayerScene.StrokeCanvasName)!.AddComponent<Journal>();
    }

    private void Frame(float seconds) => _h.Step(TimeSpan.FromSeconds(seconds));

    // Frames of 0.02 s: several of the loader's and the player's steps fall in one tick of 0.04 s.
    private void FramesUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) =>
        _h.StepUntil(done, state: () => "journal: " + string.Join(" | ", _journal.Seen.TakeLast(8)), frame: TimeSpan.FromSeconds(0.02), waitedFor: waitedFor);

    /// <summary>
    /// The added blank makes the whole message name match, not merely its beginning.
    /// </summary>
    private IEnumerable<string> Messages(string name) => _journal.Seen.Where(s => s.StartsWith(name + " ", StringComparison.Ordinal));

    /// <summary>
    /// Columns are frame lengths, ticks expected per frame and the remainder kept. A tick goes out
    /// while more than 0.04 s is stored, not at exactly 0.04. Frames 0.1 and 0.06: 0.1 gives two
    /// ticks and leaves 0.02; adding 0.06 makes 0.08, which gives one tick and leaves 0.04. Frames
    /// 0.05 and 0.03: one tick leaves 0.01, then 0.04 gives none.
    /// </summary>
    public static TheoryData<float[], int[], float> Ticks => new()
    {
        { [0.1f], [2], 0.02f },
        { [0.1f, 0.06f], [2, 1], 0.04f },
        { [0.04f], [0], 0.04f },
        { [0.05f, 0.03f], [1, 0], 0.04f },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void Page_time_goes_out_in_ticks_of_0_04_s_all_ticks_of_a_frame_at_one_time(float[] frames, int[] ticks, float kept)
    {
        Open(30, 30);
        FramesUntil(() => PPTGlobal.pptStatus == PPTStatus.play && Player.slideTime > 0);
        // Waiting for play has left an unknown remainder and some messages; both are cleared so
        // the case counts from zero.
        Player.AccumilatedTime = 0;
        _journal.Seen.Clear();

        for (var i = 0; i < frames.Length; i++)
        {
            var before = _journal.Seen.Count;
            // The time expected is that of the whole frame. In a frame of 0.1 s both ticks carry
            // the start plus 0.1, not plus 0.04 and 0.08.
            var time = Player.slideTime + frames[i];
            Frame(frames[i]);
            var sent = _journal.Seen.Skip(before).ToList();
            Assert.Equal(ticks[i], sent.Count);
            Assert.All(sent, s => Assert.Equal("Do slide_1 " + time.ToString("0.###", CultureInfo.InvariantCulture), s));
        }

        Assert.Equal(kept, Player.AccumilatedTime, 5);
    }

    [Fact]
    public void A_lesson_of_one_page_ends_with_the_page_told_GoDie_twice_and_Pause_in_the_exit_dialog()
    {
        Open(0.3f);
        // The page number runs one past the last page when the lesson is over: 2 in a lesson of
        // one page.
        FramesUntil(() => PPTController.pageNum > PPTGlobal.SLIDE_SUM);

        // Ticks are left out because their number depends on the frames; the other messages must
        // match in order and count.
        Assert.Equal(["Init slide_1 0", "GoDie slide_1 0", "GoDie slide_1 0", "Pause slide_1 0"], _journal.Seen.Where(s => !s.StartsWith("Do", StringComparison.Ordinal)));
        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        Assert.True(Player.quitAppPanel!.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_page_is_entered_only_once_the_page_after_it_is_built()
    {
        // Page 1 ends before page 3 is built: entering page 2 waits behind the buffering panel.
        Open(0.2f, 30, 30);
        FramesUntil(() => PPTGlobal.pptStatus == PPTStatus.suspend && PPTController.pageNum == 1);

        // This entry is what the player waits on: not LOOP while suspended here, and LOOP by the
        // time page 2 gets its Init below.
        Assert.NotEqual(PPTResourceState.LOOP, PPTResourcePool.slide_state[2]);
        Assert.True(Player.PuaseLoadCanvas!.ActiveSelf);
        Assert.DoesNotContain("Init slide_2 0", _journal.Seen);

        // A tap while suspended does not pause.
        var input = new InputScript(Runtime.Input);
        input.Tap(new Vector2(640, 360));
        _h.Step(input.QueuedFrames);
        Assert.Equal(PPTStatus.suspend, PPTGlobal.pptStatus);

        FramesUntil(() => _journal.Seen.Contains("Init slide_2 0"));
        Assert.Equal(PPTResourceState.LOOP, PPTResourcePool.slide_state[2]);
        Assert.Equal(PPTStatus.play, PPTGlobal.pptStatus);
        Assert.False(Player.PuaseLoadCanvas.ActiveSelf);
    }

    [Fact]
    public void A_jump_to_a_page_not_yet_built_waits_for_it_with_time_running()
    {
        Open(1.5f, 30, 30);
        FramesUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.currentSlideObj is not null);

        Player.navButtonSelect(3);

        // Game time has to keep running during the wait: the loader builds by game time, so with a
        // scale of zero page 3 would never arrive.
        Assert.Equal((PPTStatus.suspend, 1f), (PPTGlobal.pptStatus, Time.TimeScale));
        // The old page stays current until the new one can be entered.
        Assert.Equal("slide_1", PPTController.currentSlideObj!.Name);
        FramesUntil(() => _journal.Seen.Contains("Init slide_3 0"));
        // Page 1 is told once that it is over, even though the jump was asked for long before it
        // could happen.
        Assert.Equal(["GoDie slide_1 0"], Messages("GoDie"));
    }

    [Fact]
    public void Left_on_the_first_page_plays_it_again_from_its_start()
    {
        Open(30, 30);
        // Played beyond 1 s, so that a time below 0.1 afterwards can only come from a restart.
        FramesUntil(() => PPTGlobal.pptStatus == PPTStatus.play && Player.slideTime > 1);

        var input = new InputScript(Runtime.Input);
        input.Key(Key.LeftArrow);
        _h.Step(input.QueuedFrames);

        Assert.Equal(["Init slide_1 0", "Init slide_1 0"], Messages("Init"));
        Assert.Equal(["GoDie slide_1 0"], Messages("GoDie"));
        Assert.True(Player.slideTime < 0.1f);
    }

    [Theory]
    [InlineData(PPTStatus.change)]
    [InlineData(PPTStatus.play)]
    public void A_tap_pauses_only_a_playing_page(PPTStatus status)
    {
        Open(30, 30);
        FramesUntil(() => PPTGlobal.pptStatus == PPTStatus.play);
        // The status is forced by hand, so the tap meets a page change without the test having to
        // hit the moment of one.
        PPTGlobal.pptStatus = status;

        var input = new InputScript(Runtime.Input);
        input.Tap(new Vector2(640, 360));
        _h.Step(input.QueuedFrames);

        Assert.Equal(status == PPTStatus.play ? PPTStatus.pause : PPTStatus.change, PPTGlobal.pptStatus);
        Assert.Equal(status == PPTStatus.play, Player.topCanvas!.ActiveSelf);
    }

    [Fact]
    public void A_pause_shows_the_page_list_with_the_current_page_orange_and_going_on_keeps_the_page_time()
    {
        Open(30, 30, 30);
        // Waits until the pages are all built, so the later jump to page 3 is carried out at once
        // instead of being suspended.
        FramesUntil(() => PPTResourcePool.slide_state.All(s => s == PPTResourceState.LOOP) && PPTGlobal.pptStatus == PPTStatus.play);
        Player.PausePlaying();
        var pool = Player.pool!;
        var colours = pool.buttonScrollContent!.Transform.Children.Select(c => c.SceneObject.GetComponent<Image>()!.Color).ToList();
        Assert.Equal([NavigationButtonListener.CurrentColor, Color.White, Color.White], colours);
        Assert.Equal(("1", "1 页"), (pool.sliderText!.Content, pool.sliderBottomText!.Content));
        var paused = Player.slideTime;
        // Half a second passes while paused, and the page time must not take it up.
        Frame(0.5f);
        Assert.Equal(paused, Player.slideTime);

        Player.startButton();
        Frame(0.1f);
        // The time is cut off at the last blank, since it depends on how many frames ran before
        // the pause.
        Assert.Equal(["Pause slide_1"], Messages("Pause").Select(s => s[..s.LastIndexOf(' ')]));
        Assert.Equal(["Begin slide_1"], Messages("Begin").Select(s => s[..s.LastIndexOf(' ')]));
        Assert.Equal(paused + 0.1f, Player.slideTime, 4);

        // A jump from the page list: the button of the page jumped to turns orange.
        Player.PausePlaying();
        Player.navButtonSelect(3);
        // A frame is run between the jump and the second pause, so the list is read after page 3
        // has been entered.
        Frame(0.02f);
        Player.PausePlaying();
        Assert.Equal("slide_3", PPTController.currentSlideObj!.Name);
        Assert.Equal(NavigationButtonListener.CurrentColor, pool.buttonScrollContent.Transform.Find("3")!.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, pool.buttonScrollContent.Transform.Find("1")!.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void After_the_last_page_cancel_and_start_play_the_last_page_again()
    {
        Open(0.3f, 0.3f);
        FramesUntil(() => PPTController.pageNum > PPTGlobal.SLIDE_SUM);
        var quit = Player.quitAppPanel!;
        Assert.True(quit.ActiveInHierarchy);

        // Declining the exit leaves the player paused with its overlay open. The page number is
        // still past the end, so the start button has to bring it back to 2.
        Player.ExitChoice(false);
        Assert.Equal((false, true, PPTStatus.pause), (quit.ActiveInHierarchy, Player.topCanvas!.ActiveSelf, PPTGlobal.pptStatus));
        Player.startButton();

        Assert.Equal("Init slide_2 0", Messages("Init").Last());
        Assert.Equal((PPTStatus.play, 2), (PPTGlobal.pptStatus, PPTController.pageNum));
    }

    [Fact]
    public void The_player_starts_in_landscape_with_the_screen_kept_on_its_cameras_in_order_and_its_overlay_scaled_to_the_width()
    {
        // An upright screen, so that the turn to 1280 by 720 is visible in the result.
        Runtime.Platform.SetScreenSize(720, 1280);
        LessonFolder.Open(_h.Device, LessonFolder.Write(_h.HomeRoot + "microlesson/S_1", new LessonPage(30)));
        _h.Step();
        var pool = Player.pool!;

        Assert.Equal((1280, 720, true), (Runtime.Platform.ScreenWidth, Runtime.Platform.ScreenHeight, Runtime.Platform.KeepScreenOn));
        // A higher depth draws later: the model's background camera lies below the main camera,
        // and its interface camera above.
        Assert.Equal((21f, 20f, 20f, 19f), (pool.ModelUiCamera!.Depth, pool.LittleMapCam!.Depth, Camera.Main!.Depth, pool.ModelBgCamera!.Depth));
        // The overlay is laid out for a width of 1920, so a screen 1280 wide scales it by about
        // 0.667.
        Assert.Equal(1280 / 1920f, Player.topCanvasScaler!.ScaleFactor, 5);

        // The viewer's grids of a model page: cells square, scaled from the sizes first seen by the
        // view's share of the screen's height (the viewer's canvas already follows the screen), and
        // never larger than those: a view as high as the screen keeps the toolbar's own cells.
        var grid = UiFactory.CreateObject("BottomGrid", null).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(120, 90);
        pool.glgs.Add(grid);
        pool.initGridLayout(0, 360);
        // The smaller side of the first size, 90, is the base, and the view takes 360 of 720: 90
        // times 0.5 is 45.
        Assert.Equal(new Vector2(45, 45), grid.CellSize);
        // The grid now holds 45, yet the full height must give 90. The base is therefore the size
        // first seen, not the current one.
        pool.initGridLayout(0, 720);
        Assert.Equal(new Vector2(90, 90), grid.CellSize);
        Runtime.Platform.SetScreenSize(2048, 1536);
        pool.initGridLayout(0, 768);
        Assert.Equal(new Vector2(45, 45), grid.CellSize);
        // The view is higher than the screen's 1536, so the ratio is held at 1 and the cell stays
        // at 90.
        pool.initGridLayout(0, 2000);
        Assert.Equal(new Vector2(90, 90), grid.CellSize);
    }
}
