using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// The question bank and the class client left by the host while one of their dialogs has stopped
/// the game: the next scene runs at normal speed.
/// </summary>
public sealed class LeavingPausedTests
{
    // The host leaves, through the bridge the start-up scene would have made; the next scene is
    // built and its clock runs as it should.
    private static void LeaveAndRun(SystemHarness harness, string left, string leave)
    {
        Assert.Equal(0, Time.TimeScale);
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        harness.Device.SendCommand(leave, leave == "app" ? """{"app_type":"exam","app_id":"EXTEST1","app_version":"1"}""" : "");
        harness.Step(2);
        Assert.NotEqual(left, harness.Runtime.ActiveScene.Name);
        harness.Step(TimeSpan.FromSeconds(0.1));

        // A frame of a tenth of a second counts whole for what moves with the game's time.
        Assert.Equal((1f, 0.1f), (Time.TimeScale, Time.DeltaTime));
    }

    [Theory]
    [InlineData("bank list quit", "back")]
    [InlineData("bank list quit", "app")]
    [InlineData("abandon", "back")]
    [InlineData("abandon", "app")]
    [InlineData("end panel back", "back")]
    [InlineData("end panel back", "app")]
    public void The_question_bank_left_from_a_dialog_that_paused_leaves_the_next_scene_at_normal_speed(string dialog, string leave)
    {
        using var device = new ExamDevice();
        if (dialog == "bank list quit")
        {
            device.Key(Key.Escape);
        }
        else
        {
            device.StartQuiz();
            if (dialog == "abandon")
            {
                device.Click(ExamPlayerKit.ResetButtonName);
            }
            else
            {
                EndPanelTests.End(device, 1);
                device.Click(ExamEndKit.BackName);
            }
        }

        LeaveAndRun(device.Harness, KavroScenes.Exam, leave);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("app")]
    public async Task The_class_client_left_from_its_exit_dialog_leaves_the_next_scene_at_normal_speed(string leave)
    {
        await using var device = await ClassDevice.StartAsync();
        device.Click(MyClassScene.ExitName);

        LeaveAndRun(device.Harness, KavroScenes.MyClass, leave);
    }
}
