/*
 * Drives the screen helpers of a toolbar scene and reads back what a user would meet: the clip
 * that plays, the layout of the grids, the caption, the help sprites and the log. A test first
 * makes its scene through Scene, which keeps it for Dispose, then writes the sound files it needs
 * under PublicClass.filePath, and only then taps, so the helper finds them in place. WriteVoices
 * and Speak serve the pronunciation tests, while Log and the two Layout overloads turn state into
 * text that one assertion can compare.
 */
using Kavro.Samples.Body;

namespace Kavro.Tests.Viewer;

/// <summary>
/// The screen helpers in a scene with the toolbar's screen: the pronunciation player with a bundle
/// of our own writer in the persistent root, the re-layout of the button grids when the screen
/// turns, the mode caption and the help pages, worked through the screen's buttons.
/// </summary>
public sealed class ScreenHelperTests : IDisposable
{
    /// <summary>
    /// Scenes made by the running test; Scene adds to the list and Dispose empties the engine of
    /// them, so a test need not dispose its own, even when an assertion fails halfway.
    /// </summary>
    private readonly List<ToolbarScene> _scenes = [];

    public void Dispose()
    {
        foreach (var scene in _scenes)
        {
            scene.Dispose();
        }
    }

    private ToolbarScene Scene((int, int)? screen = null)
    {
        var scene = new ToolbarScene(structures: 3, screen: screen);
        _scenes.Add(scene);
        return scene;
    }

    private static string Log(ToolbarScene t) => t.View.Topic.Harness.LogText;

    // ---- pronunciations -------------------------------------------------------------------------

    private static void WriteVoices(params string[] clips)
    {
        // Clip k gets 40 + k MP3 frames, so clips in one bundle differ in length and can be told
        // apart by it. Forty frames last a little over a second, which leaves the clip still
        // running when a test looks at it after the tap.
        var bundle = new BundleWriter("mp3");
        foreach (var (name, k) in clips.Select((n, k) => (n, k)))
        {
            bundle.AddAudio(name, Pronunciations.Mp3(40 + k), "mp3");
        }

        bundle.Save(PublicClass.filePath + EnglishSpeak.BundleFile);
    }

    private static void Speak(ToolbarScene t, string english)
    {
        // The text is put straight into the English label in place of choosing a structure; the
        // tap then makes the speaker read it. Any name can be tried this way, also one no
        // structure has.
        t.View.Viewer.Picking.English!.Content = english;
        t.Click(ScreenHelpersKit.SpeakButtonName);
    }

    // The shown English name loses its first "_" and the character after it (only a trailing "_"
    // where nothing follows); the clip of that name plays, loaded from the bundle on the first play.
    [Theory]
    [InlineData("Humerus_L", "Humerus")]
    [InlineData("A_B_C", "A_C")]
    [InlineData("X_", "X")]
    [InlineData("X", "X")]
    [InlineData("Femur", null)]
    [InlineData("", null)]
    public void The_speak_button_plays_the_clip_of_the_shown_English_name(string english, string? clip)
    {
        var t = Scene();
        WriteVoices("Humerus", "A_C", "X");
        var source = t.Parts.Helpers.Speaker.curAudioSound!;
        // The bundle is on disk but not loaded yet, so finding it loaded after the tap shows that
        // the play itself loaded it.
        Assert.DoesNotContain(Bundle.LoadedIn(t.View.Runtime), b => b.Name == "mp3");

        Speak(t, english);

        Assert.Contains(Bundle.LoadedIn(t.View.Runtime), b => b.Name == "mp3");
        Assert.Contains("] " + EnglishSpeak.ClipName(english) + "\r\n", Log(t));
        // A silent source counts as null, so a row that expects null passes only if nothing plays.
        // "Femur" is such a row: its clip name is looked up, but the bundle holds only Humerus,
        // A_C and X, and the missing-clip line must then be in the log.
        Assert.Equal(clip, source.IsPlaying ? source.Clip!.Name : null);
        Assert.Equal(clip is null, Log(t).Contains(EnglishSpeak.MissingClip, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_clip_replaces_the_one_playing_and_the_clips_outlive_the_player()
    {
        var t = Scene();
        WriteVoices("Humerus", "Femur");
        var speaker = t.Parts.Helpers.Speaker;
        var source = speaker.curAudioSound!;

        Speak(t, "Humerus_R");
        var humerus = source.Clip!;
        // An MP3 frame here holds 1152 samples at 44100 a second, so the first clip's 40 frames
        // last 40 × 1152 / 44100 ≈ 1.045 seconds. The length shows that the real sound was
        // decoded, beyond the name being right.
        Assert.Equal(40 * 1152 / 44100f, humerus.Length, 1e-4f);
        Speak(t, "Femur");
        Assert.Equal(("Femur", true), (source.Clip!.Name, source.IsPlaying));
        Assert.True(source.Time < 0.4f);

        // Destroying the player unloads the bundle but must leave the clips taken from it alive;
        // the reference kept from the first play is what proves it.
        EngineObject.DestroyImmediate(speaker.SceneObject);
        Assert.DoesNotContain(Bundle.LoadedIn(t.View.Runtime), b => b.Name == "mp3");
        Assert.False(humerus.IsDestroyed);
    }

    [Fact]
    public void Without_the_pronunciation_bundle_nothing_plays_and_the_log_says_so()
    {
        var t = Scene();

        Speak(t, "Humerus_L");

        Assert.Contains(EnglishSpeak.BundleMissing, Log(t));
        Assert.Contains(EnglishSpeak.MissingClip, Log(t));
        Assert.False(t.Parts.Helpers.Speaker.curAudioSound!.IsPlaying);
    }

    // The speak button shows when the persistent root holds "<English>.mp3"; a name that would reach
    // outside the root has no sound file.
    [Theory]
    [InlineData("Skull", true)]
    [InlineData("Humerus_L", false)]
    [InlineData("../Skull", false)]
    [InlineData("sub/Skull", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_speak_button_shows_where_a_sound_file_of_the_name_is(string? english, bool shown)
    {
        var t = Scene();
        File.WriteAllBytes(PublicClass.filePath + "Skull.mp3", Pronunciations.Mp3(2));
        // Copies lie in the harness root and in a subfolder as well, so names with a path in them
        // are refused for their form and not because no such file exists.
        File.WriteAllBytes(Path.Combine(t.View.Topic.Harness.Root, "Skull.mp3"), Pronunciations.Mp3(2));
        Directory.CreateDirectory(PublicClass.filePath + "sub");
        File.WriteAllBytes(PublicClass.filePath + "sub/Skull.mp3", Pronunciations.Mp3(2));
        var speaker = t.Parts.Helpers.Speaker;
        // The button starts in the opposite state to the expected one, so the assertion holds only
        // if the check really sets it, in the hiding rows as in the showing ones.
        speaker.speakBtn!.SetActive(!shown);

        speaker.CheckHasAudioClip(english);

        Assert.Equal(shown, speaker.speakBtn.ActiveSelf);
    }

    // ---- the grids --------------------------------------------------------------------------------

    private static string Layout(UI2Adaption.GridSettings s) =>
        $"{s.Margins} {s.Cell} {s.Spacing} {s.Constraint} {(s.Constraint == GridConstraint.FixedColumnCount ? s.Columns : 0)} {s.Start} {s.Alignment}";

    /// <summary>
    /// Must write the same fields in the same order as the overload for the table rows, since the
    /// two are compared as text. The column count matters only under FixedColumnCount; otherwise
    /// both write 0, so a leftover count in the grid makes no difference.
    /// </summary>
    private static string Layout(GridLayoutGroup g) =>
        $"{g.Padding} {g.CellSize} {g.Spacing} {g.Constraint} {(g.Constraint == GridConstraint.FixedColumnCount ? g.ConstraintCount : 0)} {g.StartCorner} {g.ChildAlignment}";

    // A turn of the screen that changes its height lays the five grids out by the table of the new
    // screen, once, and says so; the layout the scene set holds until then.
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.LandscapeLeft, "compact", "1080")]
    [InlineData(1600, 2560, ScreenOrientation.LandscapeLeft, "other", "1600")]
    [InlineData(1920, 1080, ScreenOrientation.Portrait, "other", "1920")]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeRight, "compact", null)]
    [InlineData(1080, 1920, ScreenOrientation.AutoRotation, "other", null)]
    public void Turning_the_screen_lays_the_button_grids_out_again(int width, int height, ScreenOrientation turned, string table, string? logged)
    {
        var t = Scene((width, height));
        var grids = t.Parts.Grids.All;
        var before = grids.Select(Layout).ToList();
        t.View.Step();
        // A step without a turn must change nothing.
        Assert.Equal(before, grids.Select(Layout));

        t.View.Runtime.Platform.Orientation = turned;
        t.View.Step();
        // The second step finds the height already handled; a helper that laid out on each step
        // would log twice and fail the count below.
        t.View.Step();

        var rows = table == "compact" ? UI2Adaption.CompactLandscape : UI2Adaption.Otherwise;
        // Rows and grids are matched by position, so the tables must keep the order of Grids.All.
        // In the two rows without a log line the height stays the same (1920 × 1080 is landscape
        // already), and the expected table is the one the grids have from the start.
        Assert.Equal(rows.Select(Layout), grids.Select(Layout));
        // Splitting on the message gives one piece more than there are messages: one line in the
        // log makes two pieces, hence 1.
        var lines = Log(t).Split("当前设备高度：").Length - 1;
        Assert.Equal(logged is null ? 0 : 1, lines);
        if (logged is not null)
        {
            Assert.Contains("当前设备高度：" + logged + "\r\n", Log(t));
        }
    }

    // ---- the caption and the help pages --------------------------------------------------------------

    [Theory]
    [InlineData("CursorButton BrushButton", "光标模式")]
    [InlineData("BrushButton", "画图模式")]
    [InlineData("MultiSelectButton BrushButton", "画图模式")]
    [InlineData("MultiSelectButton", "多选模式")]
    [InlineData("SplitButton", "拆分模式")]
    [InlineData("CursorButton CursorButton", "")]
    [InlineData("", "")]
    public void The_caption_names_the_first_mode_on(string clicks, string caption)
    {
        var t = Scene();
        // Splitting an empty text would otherwise give one empty name, which is no button;
        // dropping it lets the last row run with no taps at all.
        foreach (var name in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            t.Click(name);
        }

        t.View.Step();

        var shown = t.Parts.Helpers.Caption;
        Assert.Equal(caption, shown.showTxt!.Content);
        // The caption's area goes away with its text, so no empty box is left when no mode is on.
        Assert.Equal(caption.Length > 0, shown.area!.ActiveSelf);
    }

    [Fact]
    public void The_help_pages_show_the_page_of_the_button_tapped()
    {
        var t = Scene();
        var help = t.Parts.Helpers.HelpPages;

        t.Click(ScreenHelpersKit.HelpPagesButtonName);
        Assert.True(help.HelpCavas!.ActiveSelf);
        Assert.Same(help.pages[0], help.img!.Sprite);

        t.Click("HelpPage3Button");
        Assert.Same(help.pages[2], help.img.Sprite);
        // The tapped button takes its picture from btnspr and the others from btnspr2, each at its
        // own index; page 3 is index 2.
        Assert.Equal([help.btnspr2[0], help.btnspr2[1], help.btnspr[2]], help.btn.Select(b => b!.Sprite));

        t.Click("HelpPagesClose");
        Assert.False(help.HelpCavas.ActiveSelf);
    }
}
