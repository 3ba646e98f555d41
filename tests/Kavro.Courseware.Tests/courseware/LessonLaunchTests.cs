using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>The lesson as the host launches it: the example's descriptor, and a launch that has no lesson to play.</summary>
public sealed class LessonLaunchTests
{
    [Fact]
    public void The_example_descriptor_opens_the_sample_lesson_at_kavro_serve_s_address()
    {
        var descriptor = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "microlesson.json")).Trim();

        Assert.Equal(SampleLesson.Descriptor("http://127.0.0.1:8000/res/"), descriptor);
        Assert.Contains("send app " + descriptor, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "lesson.kscript")), StringComparison.Ordinal);
    }

    [Fact]
    public void Offline_a_lesson_launch_after_another_lesson_plays_nothing_and_returns_with_back()
    {
        using var device = new SampleDevice().StartUp();
        Assert.False(PublicClass.online_mode);
        LessonFolder.Open(device.Device, LessonFolder.Write(device.Harness.HomeRoot + "microlesson/OLD_1", new LessonPage(60)));
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play);
        device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        device.Step();

        // Offline the launcher sets no lesson folder: the one left behind must not be played instead.
        device.Send("app", $$"""{"app_type":"microlesson","app_id":"NEW","app_version":"1","ab_path":"{{NoServer.Address}}lessons/NEW"}""");
        device.WaitFor("back", 2000);

        // The line names the whole path of the lesson's document, and why nothing was read there.
        var log = device.Harness.LogText;
        Assert.Contains(PPTResourcePool.ReadFailedText + device.Harness.HomeRoot + "microlesson/NEW_1/control.xml" + PPTResourcePool.NoFolderText + "\r\n", log, StringComparison.Ordinal);
        Assert.DoesNotContain("OLD_1/control.xml", log[log.IndexOf(PPTResourcePool.ReadFailedText, StringComparison.Ordinal)..], StringComparison.Ordinal);
    }
}
