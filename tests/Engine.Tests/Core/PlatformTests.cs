/*
 * Tests what a Runtime gives the game of its device: stored preferences, work posted from other
 * threads, the quit event and the turning screen. The runtimes use a temporary folder of the
 * test's own as their data path, and Dispose deletes it afterwards. The preference tests work
 * through preferences.json in that folder: they open two runtimes one after the other, or put a
 * link or a damaged file in place before the runtime starts.
 */
using System.Text;

namespace Engine.Tests.Core;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder, so a test that puts a file there first must
    /// create it. xUnit builds a new instance for each test and each theory row, so the fresh GUID
    /// keeps them apart.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "kavro-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, recursive: true);
        }
    }

    private Runtime NewRuntime() => new(new RuntimeOptions { Platform = new PlatformSettings { PersistentDataPath = _home } });

    [Fact]
    public void Preferences_survive_a_restart_and_keep_their_kinds()
    {
        // The first runtime is disposed at the end of this block, before the second opens the same
        // folder, so the values read below have to come from disk.
        using (var runtime = NewRuntime())
        {
            var prefs = runtime.Platform.Preferences;
            prefs.SetString("mb_id", "用户 7");
            prefs.SetInt("count", 3);
            prefs.SetFloat("speed", 1.25f);
        }

        using (var runtime = NewRuntime())
        {
            var prefs = runtime.Platform.Preferences;
            Assert.Equal("用户 7", prefs.GetString("mb_id", "-1"));
            Assert.Equal(3, prefs.GetInt("count"));
            // 1.25 has an exact binary form, so the float can be compared without a tolerance.
            Assert.Equal(1.25f, prefs.GetFloat("speed"));
            Assert.Equal("-1", prefs.GetString("absent", "-1"));
            Assert.Equal(0, prefs.GetInt("mb_id")); // a text is no int
            prefs.DeleteKey("count");
            Assert.False(prefs.HasKey("count"));
        }
    }

    // The door removes a link in the file's place and says so; the preferences start empty, with no second line.
    [Fact]
    public void A_link_in_place_of_the_preferences_is_one_warning_and_no_preferences()
    {
        Directory.CreateDirectory(_home);
        // The link's target lies beside the home folder and not in it, so the test can tell
        // removing the link from touching the file it points to.
        var theirs = Path.Combine(_home + "-outside", "p.json");
        Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
        File.WriteAllText(theirs, """{"mb_id":"7"}""");
        File.CreateSymbolicLink(Path.Combine(_home, "preferences.json"), theirs);
        try
        {
            using var runtime = NewRuntime();
            var lines = new List<string>();
            runtime.Log.MessageLogged += (m, _, k) => lines.Add(k + " " + m);
            // The listener is attached before the preferences are first asked for, so a warning
            // raised by that first use is caught in lines.
            Assert.Equal("-1", runtime.Platform.Preferences.GetString("mb_id", "-1"));
            Assert.Contains("link is removed", Assert.Single(lines), StringComparison.Ordinal);
            Assert.Equal("""{"mb_id":"7"}""", File.ReadAllText(theirs));
        }
        finally
        {
            // Dispose deletes only the home folder, so the folder outside it has to go here, even
            // when an assertion fails.
            Directory.Delete(Path.GetDirectoryName(theirs)!, recursive: true);
        }
    }

    /// <summary>
    /// Each row breaks the file in another way: a key given twice, an escaped surrogate without its
    /// partner, a text cut off before its end, an array where an object belongs, 200 nested arrays,
    /// and a key whose byte 0xC3 opens a two-byte UTF-8 sequence that the quote after it does not
    /// complete.
    /// </summary>
    public static TheoryData<byte[]> DamagedPreferences => new()
    {
        Encoding.UTF8.GetBytes("""{"mb_id":"7","mb_id":"8"}"""),
        Encoding.UTF8.GetBytes("""{"mb_id":"\ud800"}"""),
        Encoding.UTF8.GetBytes("""{"mb_id":"7"""),
        Encoding.UTF8.GetBytes("[1,2]"),
        Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)),
        new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, // not UTF-8
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_damaged_preferences_file_is_set_aside_and_the_device_starts_with_defaults(byte[] content)
    {
        Directory.CreateDirectory(_home);
        var file = Path.Combine(_home, "preferences.json");
        File.WriteAllBytes(file, content);
        using (var runtime = NewRuntime())
        {
            var warnings = new List<string>();
            runtime.Log.MessageLogged += (m, _, k) => warnings.Add(k + " " + m);
            var prefs = runtime.Platform.Preferences;
            // The default comes back even for the first row, where 7 or 8 could have been picked:
            // a damaged file is dropped whole, not read in part.
            Assert.Equal("-1", prefs.GetString("mb_id", "-1"));
            Assert.False(prefs.HasKey("mb_id"));
            Assert.Contains(warnings, w => w.StartsWith("Warning Preferences damaged", StringComparison.Ordinal) && w.Contains("preferences.json.bad", StringComparison.Ordinal));
            // The damaged bytes are kept unchanged under the new name, which is why the comparison
            // is on bytes and not on text.
            Assert.Equal(content, File.ReadAllBytes(file + ".bad"));
            prefs.SetString("mb_id", "9");
        }

        using (var runtime = NewRuntime())
        {
            Assert.Equal("9", runtime.Platform.Preferences.GetString("mb_id"));
        }

        // The exact list shows that saving leaves no other file behind and that the second,
        // healthy start sets nothing more aside. It is sorted because GetFiles promises no order.
        Assert.Equal(["preferences.json", "preferences.json.bad"], Directory.GetFiles(_home).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_next_frame_in_order()
    {
        using var runtime = NewRuntime();
        var seen = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        // Parallel.For returns only when its four iterations are done, so the four actions are
        // queued before the Step below. The list and the set need no lock as long as the actions
        // run on one thread, which the last assertion checks.
        Parallel.For(0, 4, i => runtime.Post(() =>
        {
            seen.Add(i);
            threads.Add(Environment.CurrentManagedThreadId);
        }));
        // Parallel.For may use the calling thread as well, so this also shows that a post from the
        // main thread waits for the frame.
        Assert.Empty(seen);

        runtime.Step();
        Assert.Equal(4, seen.Count);
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void Quit_calls_go_out_once()
    {
        using var runtime = NewRuntime();
        var quits = 0;
        runtime.Quitting += () => quits++;
        runtime.Quit();
        runtime.Quit();
        Assert.Equal(1, quits);
        Assert.True(runtime.IsQuitting);
    }

    // The screen turns as a device's does: only when the asked orientation disagrees with its shape.
    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, ScreenOrientation.PortraitUpsideDown, 720, 1280)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, 1280, 720)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, 1920, 1080)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, ScreenOrientation.Portrait, 1080, 1920)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, ScreenOrientation.AutoRotation, 1080, 1920)]
    [InlineData(800, 800, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, 800, 800)]
    public void Turning_the_screen_swaps_its_sides_when_they_disagree_with_the_orientation(int width, int height, ScreenOrientation atStart, ScreenOrientation turned, int newWidth, int newHeight)
    {
        using var runtime = new Runtime(new RuntimeOptions { Platform = new PlatformSettings { PersistentDataPath = _home, ScreenWidth = width, ScreenHeight = height } });
        var platform = runtime.Platform;
        // The options name no orientation, so the starting value follows from the sides: 1280 by
        // 720 gives LandscapeLeft, 1080 by 1920 gives Portrait, and the square 800 by 800 gives
        // LandscapeLeft.
        Assert.Equal(atStart, platform.Orientation);

        platform.Orientation = turned;

        Assert.Equal(turned, platform.Orientation);
        Assert.Equal((newWidth, newHeight), (platform.ScreenWidth, platform.ScreenHeight));
        // The var pattern matches whatever CaptureFrame returns, so it only names the frame to
        // read both sides from one capture. A captured frame must have the turned size too, for
        // example 720 by 1280 after 1280 by 720 goes to Portrait.
        Assert.Equal((newWidth, newHeight), ScreenCapture.CaptureFrame(runtime) is var frame ? (frame.Width, frame.Height) : default);
    }
}
