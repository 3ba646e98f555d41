/*
 * Writes one lesson folder with a picture, a sound and a video, then builds element controllers
 * from the shipped templates under a page object and samples what they show or play. The
 * constructor prepares the files, the static PPTGlobal state and the page; Make takes a new
 * controller through its set-up calls; Play moves the engine's clock and the page time on
 * together. Page time is kept in _time across the Play calls of a test, so sample times must rise
 * unless the test sets it back. xUnit creates a new instance for each case, so each starts at page
 * time zero.
 */
using System.Globalization;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The element controllers of a page driven as the playback controller drives them: "Do" every
/// 0.04 s of page time with frames of that length between, so that sounds and videos run on the
/// engine's clock. Each case names an element, its window and clip, and what is shown or playing
/// at sample times.
/// </summary>
public sealed class ElementTests : IDisposable
{
    /// <summary>
    /// The video is written with 75 frames in 3 s, which is 25 a second, so one tick is also one
    /// video frame.
    /// </summary>
    private const float Tick = 0.04f;
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private readonly SceneObject _page;
    /// <summary>
    /// Page time reached so far. Play goes on from here, so a later call only adds the missing
    /// ticks.
    /// </summary>
    private float _time;

    public ElementTests()
    {
        _h.Runtime.Platform.SetScreenSize(1280, 720);
        var folder = _h.HomeRoot + "microlesson/E_1";
        LessonFolder.Write(folder, new LessonPage(10));
        LessonFolder.WritePageFile(folder, 1, "pic.png", LessonFolder.Png(16, 8, new Color(0.8f, 0.1f, 0.1f, 1)));
        LessonFolder.WritePageFile(folder, 1, "clip.wav", LessonFolder.Wav(3));
        LessonFolder.WritePageFile(folder, 1, "clip.mp4", Mp4Header.Write(3, frames: 75));
        // Lies beside the page folder, not in it, so "../outside.png" seen from page 1 names a
        // picture that exists.
        File.WriteAllBytes(folder + "/outside.png", LessonFolder.Png(4, 4, Color.White));
        // Page paths are made by appending to this string, so it has to end with a slash.
        PPTGlobal.PPTPath = folder + "/";
        (PPTGlobal.Set_WIDTH, PPTGlobal.Set_Height) = (1920, 1080);
        PPTGlobal.pptStatus = PPTStatus.play;
        var canvas = UiFactory.CreateCanvas(PPTResourcePool.ObjectName);
        _page = SceneObject.Instantiate(Template(LessonTemplates.Page), canvas.Transform);
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private static SceneObject Template(string path) => BuiltInResources.Load<SceneObject>(path)!;

    private T Make<T>(string template, ElementBaseClass element) where T : BaseController
    {
        // Creating it under the page makes its rectangle follow the canvas, which the test of the
        // design frame relies on.
        var controller = SceneObject.Instantiate(Template(template), _page.Transform).GetComponent<T>()!;
        // The element comes first, as the later calls set up the controller for it. The 1 given to
        // InitCompent is the page number and matches the page the constructor wrote its files for.
        controller.TakeElement(element);
        controller.InitCompent(1);
        controller.Init();
        return controller;
    }

    /// <summary>Ticks of page time with a frame of the same length before each, until <paramref name="until"/>.</summary>
    private void Play(BaseController element, float until)
    {
        // Half a tick of tolerance absorbs the rounding of repeated float additions. For until = 2
        // the loop ends after 50 ticks, even if the sum is then 1.9999; a plain comparison would
        // tick once more and sample at 2.04.
        while (_time + (Tick / 2) < until)
        {
            // The frame runs before Do, so the engine's clock has already reached the page time
            // that Do is told.
            _h.Step(TimeSpan.FromSeconds(Tick));
            _time += Tick;
            element.Do(_time);
        }
    }

    // The clip comes through a web request of its file, which ends off the main thread: the device
    // gives it real time. Frames last no game time, so the page's time stands still meanwhile.
    private void WaitForClip(AudioController sound) =>
        _h.StepUntil(() => sound.tmpClip is not null, 5000, frame: TimeSpan.Zero, waitedFor: "the clip to load");

    /// <summary>
    /// The invariant culture keeps the decimal point the expected strings use, and the format drops
    /// idle zeros: 2.0 becomes "2".
    /// </summary>
    private static string At(float time) => time.ToString("0.##", CultureInfo.InvariantCulture);

    [Fact]
    public void A_picture_shows_from_its_appear_time_until_its_end_time()
    {
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { fileName = "pic.png", appearTime = 2, endTime = 5, w = 100, h = 100 });

        var seen = new List<string>();
        // One tick before each border and the border itself: the appear time belongs to the
        // window, the end time does not.
        foreach (var t in new[] { 1.96f, 2.0f, 4.96f, 5.0f })
        {
            picture.Do(t);
            seen.Add(At(t) + (picture.IsShown ? " shown" : " hidden"));
        }

        Assert.Equal(["1.96 hidden", "2 shown", "4.96 shown", "5 hidden"], seen);
        // A width of 16 tells pic.png from outside.png, which is 4 wide. The sprite outlives the
        // hiding.
        Assert.Equal(16, picture.img!.Sprite!.Texture.Width);
    }

    /// <summary>
    /// Appear time, end time, sample times, expected states. The 3 s clip falls silent at the
    /// earlier of the end time and appear + 3: in the last row that is 4 + 3 = 7, though the window
    /// is open until 10.
    /// </summary>
    public static TheoryData<float, float, float[], string> Sounds => new()
    {
        // A window longer than the clip plays it once; a shorter one stops it at its end.
        { 0, 10, [1, 3.2f, 6, 9.9f], "1 playing, 3.2 silent, 6 silent, 9.9 silent" },
        { 0, 2, [1, 1.96f, 2.04f, 2.8f], "1 playing, 1.96 playing, 2.04 silent, 2.8 silent" },
        { 4, 10, [3.5f, 4.5f, 6.9f, 7.6f], "3.5 silent, 4.5 playing, 6.9 playing, 7.6 silent" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_plays_from_its_appear_time_for_its_clip_or_its_window_whichever_ends_first(float appear, float end, float[] samples, string expected)
    {
        var sound = Make<AudioController>(LessonTemplates.Sound, new AudioElement { fileName = "clip.wav", appearTime = appear, endTime = end });
        // Loaded before the first tick, so that the samples do not depend on how long the file
        // takes to read.
        WaitForClip(sound);

        var seen = new List<string>();
        foreach (var t in samples)
        {
            Play(sound, t);
            seen.Add(At(t) + (sound.source!.IsPlaying ? " playing" : " silent"));
        }

        Assert.Equal(expected, string.Join(", ", seen));
    }

    /// <summary>
    /// Without a loop the clip is over at 1 + 3 = 4, so 4.5 is hidden. With one, 8.5 is 7.5 s after
    /// the start, which is 1.5 s into the third round.
    /// </summary>
    public static TheoryData<bool, float[], string> Videos => new()
    {
        // A 3 s clip in a window from 1 s to 9 s.
        { false, [0.6f, 2, 4.5f, 6, 9.5f], "0.6 hidden, 2 playing, 4.5 hidden, 6 hidden, 9.5 hidden" },
        { true, [0.6f, 2, 4.5f, 8.5f, 9.5f], "0.6 hidden, 2 playing, 4.5 playing, 8.5 playing, 9.5 hidden" },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void A_video_plays_once_from_its_appear_time_and_a_looping_one_until_its_end_time(bool loop, float[] samples, string expected)
    {
        var video = Make<VideoController>(LessonTemplates.Video, new VideoElement { fileName = "clip.mp4", appearTime = 1, endTime = 9, isLoop = loop, w = 800, h = 450 });

        var seen = new List<string>();
        foreach (var t in samples)
        {
            Play(video, t);
            // "shown" stands for a visible surface whose player has stopped. No expected string
            // contains it, so a last frame left standing fails the case.
            seen.Add(At(t) + (video.player!.IsPlaying && video.SurfaceShown ? " playing" : video.SurfaceShown ? " shown" : " hidden"));
        }

        Assert.Equal(expected, string.Join(", ", seen));
    }

    [Fact]
    public void A_background_stays_after_its_end_time_until_another_loads()
    {
        var background = _page.Transform.Find(LessonTemplates.BackgroundName)!.SceneObject;
        var first = new SceneObject("bg_1");
        first.Transform.SetParent(_page.Transform, false);
        var controller = first.AddComponent<BgController>();
        // Has to be set before InitCompent, which already puts the sprite on this image: the check
        // below comes before any tick.
        controller.background = background;
        controller.TakeElement(new BackGroundElement { fileName = "pic.png", appearTime = 0, endTime = 3 });
        controller.InitCompent(1);

        var image = background.GetComponent<Image>()!;
        Assert.NotNull(image.Sprite);
        // One second past the end time: the element counts as ended, yet its picture is still on
        // the image.
        Play(controller, 4);
        Assert.True(controller.currentBge!.isEnd);
        Assert.Equal(16, image.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_pause_holds_sound_and_video_where_they_are_and_going_on_resumes_them()
    {
        var sound = Make<AudioController>(LessonTemplates.Sound, new AudioElement { fileName = "clip.wav", appearTime = 0, endTime = 10 });
        WaitForClip(sound);
        var video = Make<VideoController>(LessonTemplates.Video, new VideoElement { fileName = "clip.mp4", appearTime = 0, endTime = 10, w = 800, h = 450 });
        // Two Play calls in a row would not do: the first brings _time to 1.2, and the second
        // would then run no tick.
        Play(new Both(sound, video), 1.2f);
        var (soundAt, videoAt) = (sound.source!.Time, video.player!.Time);

        sound.Pause();
        video.Pause();
        PPTGlobal.pptStatus = PPTStatus.pause;
        _h.Step(10);
        // Compared exactly, since frames during a pause must not move either position at all.
        Assert.Equal((soundAt, videoAt), (sound.source.Time, video.player.Time));

        PPTGlobal.pptStatus = PPTStatus.play;
        sound.Begin();
        video.Begin();
        // No Do is called here: once begun again, both players advance with the engine's frame
        // alone.
        _h.Step(TimeSpan.FromSeconds(0.2));
        Assert.Equal(soundAt + 0.2f, sound.source.Time, 3);
        Assert.Equal(videoAt + 0.2, video.player.Time, 3);
    }

    // Both controllers ticked together, as the page's broadcast ticks them.
    private sealed class Both(AudioController sound, VideoController video) : BaseController
    {
        public override void TakeElement(ElementBaseClass element)
        {
        }

        public override void Do(float slideTime)
        {
            sound.Do(slideTime);
            video.Do(slideTime);
        }
    }

    [Fact]
    public void A_video_left_midway_plays_again_from_its_start_on_the_next_visit()
    {
        var video = Make<VideoController>(LessonTemplates.Video, new VideoElement { fileName = "clip.mp4", appearTime = 1, endTime = 9, w = 800, h = 450 });
        Play(video, 2.5f);
        // The video appeared at 1, so at 2.5 it is about 1.5 s in; 1.2 leaves room for a few
        // ticks.
        Assert.True(video.player!.Time > 1.2);

        // GoDie and then Init stand for leaving the page and coming back; the page time starts
        // over with them.
        video.GoDie(0);
        video.Init();
        _time = 0;
        Play(video, 1.2f);

        Assert.True(video.player.IsPlaying);
        // At page time 1.2 a restarted video is about 0.2 s in, while a resumed one would be past
        // 1.2.
        Assert.True(video.player.Time < 0.3, "the video went on at " + video.player.Time);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void An_element_over_the_whole_design_frame_covers_the_screen_whatever_its_shape(int width, int height)
    {
        // The second size is 4:3 against a 16:9 frame, so each axis has its own scale: 1024/1920
        // is about 0.53, 768/1080 about 0.71.
        _h.Runtime.Platform.SetScreenSize(width, height);
        _h.Step();
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { fileName = "pic.png", x = 0, y = 0, w = 1920, h = 1080, endTime = 1 });

        var corners = picture.GetComponent<RectTransform>()!.GetWorldCorners();

        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(width, height, 0), corners[2]);
        // The element keeps its design units. Were the scaled size written back, setting up again
        // from the same element would scale it twice.
        Assert.Equal((1920f, 1080f, 0f), (picture.ie!.w, picture.ie.h, picture.ie.x));
    }

    [Fact]
    public void A_file_name_that_leads_out_of_the_page_folder_is_not_read()
    {
        var picture = Make<ImageController>(LessonTemplates.Picture, new ImageElement { fileName = "../outside.png", appearTime = 0, endTime = 5, w = 10, h = 10 });

        // Inside the window, so the picture would be due now; the missing sprite comes from the
        // refused name.
        picture.Do(1);

        Assert.Null(picture.img!.Sprite);
    }
}
