/*
 * Runs the device's waits to their limits and checks what is left behind: the frames stepped and
 * the message of the DeviceWaitRanOutException. Conditions that cannot come true in time force the
 * failing waits, while the transfer test waits for something that does happen, later than its
 * frame limit allows. Each test builds and disposes its own harness or served folder, so frame
 * counts and log lines do not mix between tests.
 */
using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>The device's bounded waits: what a wait that runs out says.</summary>
public sealed class HeadlessDeviceTests
{
    [Fact]
    public void A_wait_that_runs_out_names_the_frames_it_stepped_its_state_and_the_last_log_lines()
    {
        using var h = new SystemHarness(scenes: SystemHarness.StartSceneOnly());
        for (var i = 1; i <= 40; i++)
        {
            h.Runtime.Log.Info("line " + i);
        }

        var ran = Assert.Throws<DeviceWaitRanOutException>(() => h.Device.StepUntil(() => false, 12, () => "the state said"));

        Assert.Equal(12, h.Runtime.Time.FrameCount);
        var lines = ran.Message.Split('\n');
        Assert.StartsWith("not done within 12 frames (stepped 12, ", lines[0]);
        Assert.Contains("; the state said; the last log lines:", lines[0]);
        Assert.Equal(Enumerable.Range(11, 30).Select(i => "Log: line " + i), lines.Skip(1));
    }

    [Fact]
    public void A_fixture_wait_that_runs_out_names_its_condition_as_the_test_wrote_it_and_steps_frames_of_the_length_given()
    {
        using var h = new SystemHarness(scenes: SystemHarness.StartSceneOnly());
        h.Runtime.Log.Info("the last line");
        var stepped = 0;
        h.Device.Stepped += () => stepped++;

        // The message quotes this lambda as written, so rewording it, even renaming h, means
        // changing the expected ending below.
        var ran = Assert.Throws<DeviceWaitRanOutException>(() => h.StepUntil(() => h.Runtime.Time.FrameCount > 100, 8, frame: TimeSpan.FromSeconds(0.25)));

        // 0.25 has an exact binary form, so the frame length needs no tolerance.
        Assert.Equal((8, 0.25f), (stepped, h.Runtime.Time.UnscaledDeltaTime));
        Assert.StartsWith("not done within 8 frames (stepped 8, ", ran.Message);
        Assert.EndsWith("; it waited for () => h.Runtime.Time.FrameCount > 100; the last log lines:\nLog: the last line", ran.Message);
    }

    // How many frames a server's answer takes depends on the server and the machine: the frames
    // that wait on a transfer count against the tests' hang guard in real time, not the wait's own.
    [Fact]
    public async Task A_wait_on_a_transfer_is_bounded_by_real_time_not_by_its_frames()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Home.Runtime.Scenes.Add("Empty", _ => { });
        served.Home.Runtime.LoadSceneNow("Empty");
        var url = served.Serve("slow.txt", new byte[4000]);
        served.Server.SlowPause = TimeSpan.FromMilliseconds(200);
        served.Server.AddFault("slow.txt", ServerFault.Slow);
        var heard = 0;
        AppNetworkManager.Instance.Get(url, (_, _) => heard++);

        // Five frames of a millisecond each are far less than the server's pause.
        served.Home.StepUntil(() => heard == 1, maxFrames: 5);

        Assert.Equal(1, heard);
        // More than five frames without an exception shows that the wait outlived its own limit.
        Assert.True(served.Home.Runtime.Time.FrameCount > 5);
    }

    [Fact]
    public void A_wait_for_a_notification_ends_when_the_system_quits_and_names_what_it_waited_for()
    {
        using var h = new SystemHarness(scenes: SystemHarness.StartSceneOnly()).BootQuiet();
        // Booting may already have stepped frames, so the later counts are taken relative to this
        // one.
        var start = h.Runtime.Time.FrameCount;
        var frames = 0;
        h.Device.Stepped += () =>
        {
            if (++frames == 3)
            {
                h.Runtime.Quit();
            }
        };

        var ran = Assert.Throws<DeviceWaitRanOutException>(() => h.Device.WaitFor("no-such-notification", 500));

        Assert.Equal(start + 3, h.Runtime.Time.FrameCount);
        Assert.StartsWith("no \"no-such-notification\" within 500 frames (stepped 3, ", ran.Message);
        // Once the system has quit, a further wait returns false without stepping, which the
        // unchanged frame count confirms.
        Assert.False(h.Device.TryStepUntil(() => false, 10));
        Assert.Equal(start + 3, h.Runtime.Time.FrameCount);
    }
}
