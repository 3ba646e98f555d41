/*
 * Drives the exam player through small question banks written to a simulated device and checks
 * what its picture and movie controls end up showing. A test writes the media files, a bank list
 * and a bank in the ExamDevice setup callback, starts the quiz named "media", and then reads the
 * controls through device.Player. Pictures are told apart by their pixel size alone, with 32x20
 * kept for the missing picture. Local pictures are checked straight after the quiz starts, while
 * web pictures need frames to be stepped until their download has ended.
 */
using Kavro.Tests.TestSupport;
using Kavro.Host;
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// Picture and video questions: where the medium comes from (a file below the persistent root, a
/// web address through the per-frame web request, or the missing picture), what the panels show,
/// and what becomes of a medium when the player moves on.
/// </summary>
public sealed class MediaQuestionTests
{
    /// <summary>
    /// The url is escaped because it lands inside XML, where an ampersand in an address would break
    /// the bank; qid and type go in as they are, so callers must pass plain text.
    /// </summary>
    private static string Media(string qid, string type, string url) =>
        $"<Question qid=\"{qid}\"><q>看图</q><right>对</right><error>错</error><grade>1</grade><questionType>{type}</questionType><url>{System.Security.SecurityElement.Escape(url)}</url></Question>";

    /// <summary>
    /// One flat colour fills the whole picture, so two pictures of the same size could not be told
    /// apart; give a new test picture a size of its own.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var picture = new Texture(width, height, "p");
        picture.Fill(new Color(0.2f, 0.4f, 0.6f, 1));
        return picture.ToPng();
    }

    /// <summary>
    /// The last two rows guard the choice between file and web: one contains "http" without
    /// starting with it, the other starts with the letters HTTPS but is no address. Both must end
    /// at the missing picture without a request being made.
    /// </summary>
    public static TheoryData<string, (int, int)?> LocalPictures() => new()
    {
        // (url below the persistent root, the size shown: the picture's own, or the missing picture's)
        { "media/local.png", (48, 30) },
        { "media/absent.png", (32, 20) },
        { "../outside.png", (32, 20) },
        { "file:///tmp/http.png", (32, 20) },
        { "HTTPS-not-an-address.png", (32, 20) },
    };

    [Theory]
    [MemberData(nameof(LocalPictures))]
    public void A_picture_shows_from_below_the_persistent_root_or_the_missing_picture_shows(string url, (int, int)? size)
    {
        using var device = new ExamDevice(d =>
        {
            // HomeRoot is joined by plain concatenation here and below, so it has to end with a
            // separator.
            Directory.CreateDirectory(d.Harness.HomeRoot + "media");
            File.WriteAllBytes(d.Harness.HomeRoot + "404.PNG", Png(32, 20));
            File.WriteAllBytes(d.Harness.HomeRoot + "media/local.png", Png(48, 30));
            // This file does exist, but outside the persistent root. Its 64x64 size would give
            // away a path that climbed out, whereas an absent file would make the "../outside.png"
            // row pass for the wrong reason.
            File.WriteAllBytes(Path.Combine(d.Harness.Root, "outside.png"), Png(64, 64));
            // The name "media" has to agree in three places: this list entry, the bank file
            // media.xml and the argument of StartQuiz.
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("媒体", "media")));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "media.xml", Document(Library("L", "1", Media("p", "picture", url))));
        });
        device.StartQuiz("media");
        var picture = device.Player.pictureControl!;
        Assert.True(device.Shown(ExamMediaKit.PicturePanelName));
        // No web request is under way for any of these urls, so the size can be read at once
        // without stepping frames.
        Assert.Null(picture.Download);
        Assert.Equal(size, picture.Shown is { } shown ? (shown.Width, shown.Height) : null);
    }

    public static TheoryData<int, int, int, int> PictureShapes()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (width, height) in ScreenLayoutCheck.Sizes.Append((1080, 2400)))
        {
            // Width over height is 1.5 here and 0.5 in the next row, so both the width and the
            // height get to be the limiting side.
            data.Add(width, height, 480, 320);
            data.Add(width, height, 200, 400);
        }

        return data;
    }

    // A wide picture and a tall one on every screen: the card stands round the picture, whole in
    // its band, with no empty part of the card beside it.
    [Theory]
    [MemberData(nameof(PictureShapes))]
    public void A_picture_fills_its_card_whatever_its_shape_and_the_screen_s(int width, int height, int pictureWidth, int pictureHeight)
    {
        using var device = new ExamDevice(d =>
        {
            Directory.CreateDirectory(d.Harness.HomeRoot + "media");
            File.WriteAllBytes(d.Harness.HomeRoot + "media/local.png", Png(pictureWidth, pictureHeight));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("媒体", "media")));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "media.xml", Document(Library("L", "1", Media("p", "picture", "media/local.png"))));
        }, width, height);
        device.StartQuiz("media");
        device.Step(2);

        var picture = SceneObject.Find(ExamMediaKit.PictureName)!.GetComponent<Image>()!;
        var box = picture.RectTransform.ScreenRect;
        // The largest scale at which the picture still fits whole in its box. For a 480x320
        // picture, a 300x200 box gives 0.625 both ways and leaves nothing empty; a 400x200 box
        // also gives 0.625, draws 300x200 and leaves 100 px bare, which fails. The 1.5 px
        // allowance absorbs rounding.
        var scale = MathF.Min(box.Width / pictureWidth, box.Height / pictureHeight);
        var (w, h) = (pictureWidth * scale, pictureHeight * scale);
        Assert.True(box.Width - w < 1.5f && box.Height - h < 1.5f, $"the picture, drawn {w:F0}x{h:F0}, leaves empty bands in its card [{box}]");
        Assert.Empty(ScreenLayoutCheck.Faults(device.Runtime));
    }

    [Fact]
    public async Task A_web_picture_comes_while_the_frames_go_on_and_a_served_404_shows_the_missing_picture()
    {
        // The server holds its answers until the test has seen the picture on its way.
        await using var server = new HeldAnswersServer(new Dictionary<string, byte[]> { ["web.png"] = Png(40, 24) });
        using var device = new ExamDevice(d =>
        {
            File.WriteAllBytes(d.Harness.HomeRoot + "404.PNG", Png(32, 20));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("媒体", "media")));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "media.xml", Document(Library("L", "1",
                Media("w", "picture", server.BaseAddress + "web.png") + Media("n", "picture", server.BaseAddress + "none.png"))));
        });
        device.StartQuiz("media");
        var picture = device.Player.pictureControl!;
        // Either question may come first, so the expected sizes below are chosen from this id:
        // 40x24 for "w", 32x20 for "n", whose file the server does not have.
        var first = device.Current.qid;
        Assert.NotNull(picture.Download);
        var frame = device.Runtime.Time.FrameCount;
        server.Release();
        // Download going back to null marks the end of a request, whether it brought a picture or
        // a 404. The answers must be released before this wait, or it could not finish.
        device.Harness.StepUntil(() => picture.Download is null);
        Assert.True(device.Runtime.Time.FrameCount > frame);
        Assert.Equal(first == "w" ? (40, 24) : (32, 20), (picture.Shown!.Width, picture.Shown.Height));

        // The other one.
        device.Click(ExamPlayerKit.NextButtonName);
        device.Harness.StepUntil(() => picture.Download is null);
        Assert.Equal(first == "w" ? (32, 20) : (40, 24), (picture.Shown!.Width, picture.Shown.Height));
    }

    [Fact]
    public async Task A_picture_still_coming_when_the_player_moves_on_is_never_shown()
    {
        // The server holds the picture until the player has moved on.
        await using var server = new HeldAnswersServer(new Dictionary<string, byte[]> { ["slow.png"] = Png(50, 50) });
        using var device = new ExamDevice(d =>
        {
            File.WriteAllBytes(d.Harness.HomeRoot + "404.PNG", Png(32, 20));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("媒体", "media")));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "media.xml", Document(Library("L", "1",
                Media("s", "picture", server.BaseAddress + "slow.png") + Q("t"))));
        });
        device.StartQuiz("media");
        if (device.Current.qid != "s")
        {
            device.Click(ExamPlayerKit.NextButtonName);
        }

        var picture = device.Player.pictureControl!;
        // The request is held here because the control's own property may no longer lead to it
        // once the player has moved on.
        var download = picture.Download!;
        device.Click(ExamPlayerKit.NextButtonName);
        server.Release();
        // Waiting for the request itself and then three more frames gives a late answer its chance
        // to appear; checking straight after the click would prove nothing.
        device.Harness.StepUntil(() => download.IsDone);
        device.Step(3);
        Assert.Null(picture.Shown);
        Assert.False(picture.panel!.ActiveSelf);
    }

    [Fact]
    public void A_video_repeats_until_stopped_and_a_missing_one_shows_the_missing_picture()
    {
        using var device = new ExamDevice(d =>
        {
            Directory.CreateDirectory(d.Harness.HomeRoot + "media");
            File.WriteAllBytes(d.Harness.HomeRoot + "404.PNG", Png(32, 20));
            File.WriteAllBytes(d.Harness.HomeRoot + "media/clip.mp4", Mp4Header.Write(1, 25));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("媒体", "media")));
            d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "media.xml", Document(Library("L", "1",
                Media("v", "movie", "media/clip.mp4") + Media("m", "movie", "media/absent.mp4"))));
        });
        device.StartQuiz("media");
        var movie = device.Player.movieControl!;
        if (device.Current.qid != "v")
        {
            device.Click(ExamPlayerKit.NextButtonName);
        }

        device.Step(5);
        Assert.Equal(1, movie.isplaying);
        Assert.True(device.Shown(ExamMediaKit.MoviePanelName));
        // The panel draws the player's own texture, so new video frames appear without being
        // copied across.
        Assert.Same(movie.videoPlayer!.Texture, movie.rawImage!.Texture);

        // Past its one second it plays on from the start.
        device.Step(90);
        Assert.True(movie.videoPlayer.IsPlaying);
        Assert.Same(movie.audioSource, movie.videoPlayer.AudioOutput);

        // Stopping has to undo four things together: the flag, the playback, the texture on the
        // panel and the panel itself.
        movie.stop();
        Assert.Equal(0, movie.isplaying);
        Assert.False(movie.videoPlayer.IsPlaying);
        Assert.Null(movie.rawImage.Texture);
        Assert.False(device.Shown(ExamMediaKit.MoviePanelName));

        // Called directly rather than by moving to question "m", so the result does not depend on
        // the order of the questions. The movie control hands a missing file over to the picture
        // control, which shows 404.PNG in its own panel while the movie panel stays hidden.
        movie.initMovie("media/absent.mp4");
        Assert.False(device.Shown(ExamMediaKit.MoviePanelName));
        Assert.True(device.Shown(ExamMediaKit.PicturePanelName));
        Assert.Equal((32, 20), (device.Player.pictureControl!.Shown!.Width, device.Player.pictureControl.Shown.Height));
    }
}
