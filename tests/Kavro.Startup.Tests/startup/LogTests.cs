/*
 * Checks how log records reach the file and the console, how personal data is masked in logged
 * text, and how the on-screen views of messages behave. The tests that read the log file build a
 * SystemHarness, point PublicClass at its home, directly or through InitStaticData, and only then
 * write through DebugLog or kavro_log. They read the result back from the file or from the
 * harness's Console. The masking tests need no harness, since they call PersonalData directly and
 * compare strings.
 */
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The log paths in PublicClass and the lines in DebugLog are static and outlast a test. xUnit runs
/// the tests of one class one after another, so each can set them for itself.
/// </summary>
public sealed class LogTests
{
    [Fact]
    public void The_first_record_creates_the_folder_and_records_append_in_the_exact_format()
    {
        using var h = new SystemHarness();
        (PublicClass.filePath, PublicClass.tempPath) = (h.HomeRoot, h.Home + "/temp/");
        // The folder must be absent here, or the test would not show that the first record creates
        // it.
        Assert.False(Directory.Exists(PublicClass.tempPath));

        DebugLog.DebugLogInfo("第一行\nsecond line");
        kavro_log.kavro_write_log("next");

        var bytes = File.ReadAllBytes(h.LogFile);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        // Both entry points give the same format. The line feed inside the message stays bare;
        // only the end of a record is written as two CRLF pairs, which is what other tests split
        // the log on.
        var expected = "12/18/2026 09:30:15 : [xxx] 第一行\nsecond line\r\n\r\n12/18/2026 09:30:15 : [xxx] next\r\n\r\n";
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    // A name read from a database cut short carries a raw NUL: the file holds it escaped, lines and tabs as they are.
    [Theory]
    [InlineData("meridian L\0 names no object", "meridian L\\0 names no object")]
    [InlineData("a\u001b[2Jb\u007f\tc\nd", "a\\x1B[2Jb\\x7F\tc\nd")]
    public void A_record_holds_control_characters_escaped(string text, string recorded)
    {
        using var h = new SystemHarness();
        (PublicClass.filePath, PublicClass.tempPath) = (h.HomeRoot, h.Home + "/temp/");

        // NUL takes the short form \0, other control characters \x and two upper-case hex digits:
        // 0x1B becomes \x1B and 0x7F becomes \x7F.
        DebugLog.DebugLogWarning(text);

        Assert.EndsWith("[xxx] " + recorded + "\r\n\r\n", File.ReadAllText(h.LogFile));
    }

    [Fact]
    public void Each_record_goes_to_the_end_of_the_file_at_the_path_as_it_stands_then()
    {
        using var h = new SystemHarness();
        (PublicClass.filePath, PublicClass.tempPath) = (h.HomeRoot, h.Home + "/temp/");
        kavro_log.kavro_write_log("one");
        // A line from elsewhere lands between two records. A writer that kept its own offset would
        // overwrite it with "two".
        File.AppendAllText(h.LogFile, "another writer\n");
        kavro_log.kavro_write_log("two");
        Assert.Matches("^[^\n]+ one\r\n\r\nanother writer\n[^\n]+ two\r\n\r\n$", File.ReadAllText(h.LogFile));

        // With the file gone, the next record must start a new one, so nothing may rest on a
        // handle or position kept from before.
        File.Delete(h.LogFile);
        kavro_log.kavro_write_log("three");
        Assert.Matches("^[^\n]+ three\r\n\r\n$", File.ReadAllText(h.LogFile));

        // The path is taken anew for each record: "four" goes to the new folder, which the write
        // itself has to create.
        PublicClass.tempPath = h.Home + "/elsewhere/";
        kavro_log.kavro_write_log("four");
        Assert.DoesNotContain("four", File.ReadAllText(h.LogFile));
        Assert.Contains("four", File.ReadAllText(h.Home + "/elsewhere/app.log"));
    }

    // Without a device (a server's printed line) the "device" parameter or member is all there is to go
    // by; the digest is the one the device's own log shows, so the two can be read side by side.
    [Theory]
    [InlineData("GET /v1/app/struct/getPublicFile?Version=-1&device=kavro-device-0001&os=android", "GET /v1/app/struct/getPublicFile?Version=-1&device={0}&os=android")]
    [InlineData("GET /x?a=1&device=kavro%2Ddevice%2D0001 range bytes=0-", "GET /x?a=1&device={0} range bytes=0-")]
    [InlineData("{\"device\":\"kavro-device-0001\",\"mb_id\":\"M-1\"}", "{{\"device\":\"{0}\",\"mb_id\":\"***\"}}")]
    [InlineData("x?mb_id=M-1&level=2", "x?mb_id=***&level=2")]
    public void The_device_id_becomes_its_digest_and_the_member_id_the_mask_without_a_device(string text, string logged)
    {
        // The expected text is a composite format, so the JSON case doubles its literal braces.
        // The %2D case must give the same digest as the plain id, which means the value is decoded
        // before it is hashed.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, logged, PersonalData.DeviceDigest("kavro-device-0001")), PersonalData.ForLog(text));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("-1", "-1")]
    [InlineData("M-20231001", "***")]
    public void A_member_id_is_written_as_the_mask_unless_it_names_no_one(string? id, string logged)
    {
        Assert.Equal(logged, PersonalData.MemberIdForLog(id));
    }

    [Fact]
    public void The_coloured_form_reaches_the_console_only()
    {
        using var h = new SystemHarness();
        PublicClass.InitStaticData();
        // In this overload the first argument is the colour and the second the text.
        DebugLog.DebugLogInfo("00ff00", "green");
        Assert.Contains(h.Console, c => c.Message == "<color=#00ff00>green</color>");
        Assert.DoesNotContain("green", h.LogText);
    }

    [Fact]
    public void Records_from_many_threads_stay_whole()
    {
        using var h = new SystemHarness();
        PublicClass.InitStaticData();
        // The 500 characters of padding make records long enough for a broken or interleaved write
        // to show up in the pattern below.
        Parallel.For(0, 200, i => kavro_log.kavro_write_log($"record {i:D3} " + new string('x', 500)));

        var records = h.LogText.Split("\r\n\r\n", StringSplitOptions.RemoveEmptyEntries)
            .Where(r => r.Contains("record ")).ToList();
        Assert.Equal(200, records.Count);
        Assert.All(records, r => Assert.Matches(@"^\S+ \S+ : \[xxx\] record \d{3} x{500}$", r));
    }

    // A log that cannot be written is not kept, and nothing else would tell: the first record lost
    // says so in one warning, the next ones add nothing. The caller never hears of it.
    [Theory]
    [InlineData("temp/")]
    [InlineData("temp/app.log")]
    public void A_log_that_cannot_be_written_is_named_once_until_it_can_be_again(string immutable)
    {
        using var h = new SystemHarness();
        (PublicClass.filePath, PublicClass.tempPath) = (h.HomeRoot, h.Home + "/temp/");
        Directory.CreateDirectory(PublicClass.tempPath);
        var log = PublicClass.tempPath + "app.log";
        // The second case makes the file itself unwritable, so it must exist first; in the first
        // case it is absent and creating it is what fails.
        if (immutable.EndsWith("app.log", StringComparison.Ordinal))
        {
            File.WriteAllText(log, string.Empty);
        }

        string Said() => log + " could not be written: the system does not allow it (its permissions, or the file or its folder is made immutable): the log is not kept until it can be written again";
        // Leaving this block makes the path writable again, so "kept" has to be logged after it.
        using (new UnwritableFolder(h.HomeRoot + immutable))
        {
            DebugLog.DebugLogInfo("lost");
            DebugLog.DebugLogInfo("lost too");
        }

        DebugLog.DebugLogInfo("kept");
        Assert.Equal([Said()], h.Console.Where(c => c.Kind == LogKind.Warning).Select(c => c.Message));
        // A record lost to the file still reaches the console, and the next check shows it is not
        // written later either.
        Assert.Contains(h.Console, c => c.Message == "lost too");
        Assert.DoesNotContain("lost", h.LogText, StringComparison.Ordinal);
        Assert.Contains("kept", h.LogText, StringComparison.Ordinal);
    }

    // A folder in the log's place may hold someone's files: the door sets it aside, and the log goes on.
    [Fact]
    public void A_folder_in_place_of_the_log_is_set_aside_and_the_record_kept()
    {
        using var h = new SystemHarness();
        (PublicClass.filePath, PublicClass.tempPath) = (h.HomeRoot, h.Home + "/temp/");
        // Writing a file below temp/app.log turns that path into a folder.
        h.WriteFile("temp/app.log/kept.txt", "the user's");
        DebugLog.DebugLogInfo("a record");
        Assert.Contains("a record", h.LogText, StringComparison.Ordinal);
        Assert.Equal("the user's", File.ReadAllText(h.HomeRoot + "temp/app.log.bad/kept.txt"));
        Assert.Single(h.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith(h.HomeRoot + "temp/app.log in the home is a folder where a file belongs", StringComparison.Ordinal));
    }

    // A link in place of the log's folder or of the log itself takes no record out of the home, and
    // the start's clearing of "temp/temp.dat" deletes nothing there.
    [Theory]
    [InlineData("temp")]
    [InlineData("temp/app.log")]
    public void A_log_whose_folder_or_file_is_a_link_out_of_the_home_writes_nothing_there(string link)
    {
        using var h = new SystemHarness();
        var outside = h.Root + "/outside";
        Directory.CreateDirectory(outside);
        File.WriteAllText(outside + "/app.log", string.Empty);
        File.WriteAllText(outside + "/temp.dat", "kept");
        if (link == "temp")
        {
            Directory.CreateSymbolicLink(h.Home + "/temp", outside);
        }
        else
        {
            Directory.CreateDirectory(h.Home + "/temp");
            File.CreateSymbolicLink(h.Home + "/temp/app.log", outside + "/app.log");
        }

        // The link must already stand when this runs, since it sets the log's paths and clears the
        // temp file.
        PublicClass.InitStaticData();
        DebugLog.DebugLogInfo("a record");

        Assert.Equal(string.Empty, File.ReadAllText(outside + "/app.log"));
        Assert.Equal("kept", File.ReadAllText(outside + "/temp.dat"));
        Assert.Contains(h.Console, c => c.Message == "a record");
    }

    [Fact]
    public void The_error_keeper_holds_at_most_21_lines()
    {
        using var h = new SystemHarness();
        // The list is static, so lines left by other tests would upset the counts.
        DebugLog.mLines.Clear();
        var keeper = new SceneObject("log").AddComponent<DebugLog>();
        h.Step();

        for (var i = 0; i < 10; i++)
        {
            h.Runtime.Log.Error("error " + i); // message and stack: two lines each
        }

        h.Runtime.Log.Warning("ignored");
        Assert.Equal(20, DebugLog.mLines.Count);
        DebugLog.Log("twenty-one");
        Assert.Equal(21, DebugLog.mLines.Count);
        // Ten errors give 20 lines, the warning none, and "twenty-one" fills the list. This call
        // finds it full, so the list is emptied and holds only the new line, where null is joined
        // as empty text.
        DebugLog.Log("a", 2, null);
        Assert.Equal(["a, 2, "], DebugLog.mLines);
        Assert.Same(keeper, DebugLog.instance);
        DebugLog.mLines.Clear();
    }

    [Fact]
    public void The_console_flips_its_visibility_on_every_frame_backspace_is_held()
    {
        using var h = new SystemHarness();
        var console = new SceneObject("console").AddComponent<global::Kavro.Startup.Console>();
        h.Step();
        Assert.True(console.IsShow);

        h.Runtime.Input.SetKey(Key.Backspace, true);
        // Three held frames flip it from shown to hidden, shown, hidden; an even number would end
        // where it began.
        h.Step(3);
        h.Runtime.Input.SetKey(Key.Backspace, false);
        h.Step(2);

        Assert.False(console.IsShow);
        // Messages are still gathered while the console is hidden.
        h.Runtime.Log.Info("seen");
        Assert.Contains("seen\n", console.Str);
        Assert.EndsWith(global::Kavro.Startup.Console.Separator, console.Str);
    }

    [Fact]
    public void The_debug_panel_opens_five_seconds_after_its_button()
    {
        using var h = new SystemHarness();
        var panelObject = new SceneObject("panel");
        panelObject.SetActive(false);
        var panel = new SceneObject("debug").AddComponent<DebugPanel>();
        panel.DebugPanelObj = panelObject;
        // The paths must be set before the button is pressed, because the last check reads the log
        // file.
        PublicClass.InitStaticData();

        panel.OpenTimerFlag();
        h.Step(300); // 300 frames of 1/60 s: exactly 5 s, not past it
        Assert.False(panelObject.ActiveSelf);
        // The panel opens only once the time is past five seconds: 302 frames are about 5.03 s.
        h.Step(2);
        Assert.True(panelObject.ActiveSelf);
        Assert.False(panel.OpenTimer);
        Assert.Contains("click", h.LogText);
    }
}
