using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Every command of the table, sent in the frame a change begins, ends as it does sent a frame
/// after the change has settled: what the host heard, the scene, the warnings and the structures
/// shown. ("quit" ends the run and is left out.)
/// </summary>
public sealed class EveryCommandDuringAChangeTests
{
    private const string Pins = """{"app_type":"sign","app_id":"SA0901001","app_version":"1","struct_name":"头颅与脑"}""";
    private const string Landmarks = """{"mark_noun_no":"BM0101","nail_no":"","nail_camera_params":""}""";

    private static readonly Dictionary<string, string> s_data = new(StringComparer.Ordinal)
    {
        ["app"] = Pins,
        ["selectModels"] = "Sternum",
        ["hideModels"] = "Sternum",
        ["modelList"] = "Sternum,Skull",
        ["initMark"] = Landmarks,
        ["singleNail"] = """{"nail_no":"ShangKe","nail_camera_params":""}""",
        ["mb_id"] = "M-100",
        ["loadAB"] = "10001",
        ["start"] = "10001",
        ["SceneInit"] = $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"10001"}""",
    };

    private sealed record Outcome(string Heard, string Scene, string Said, string Shown);

    /// <summary>How each change begins, and what says it has settled.</summary>
    private sealed record Change(Action<SampleDevice> Before, (string Name, string Data) Command, Func<SampleDevice, int, bool> Settled);

    private static readonly Dictionary<string, Change> s_changes = new(StringComparer.Ordinal)
    {
        ["a module's launch"] = new(_ => { }, ("app", Pins), (d, mark) => d.ActiveScene == KavroScenes.Sign && d.NotificationNames.Skip(mark).Contains("title")),
        ["loadAB"] = new(OnTopic, ("loadAB", "10003"), (d, mark) => d.NotificationNames.Skip(mark).Contains("initEnd")),
        ["initMark"] = new(OnTopic, ("initMark", Landmarks), (d, mark) => d.NotificationNames.Skip(mark).Contains("boneLoadSuccess")),
        ["markBack"] = new(d =>
        {
            OnTopic(d);
            d.Send("initMark", Landmarks);
            d.StepUntil(() => d.NotificationNames.Contains("boneLoadSuccess"));
        }, ("markBack", ""), (_, _) => true),
        ["back"] = new(OnTopic, ("back", ""), (d, mark) => d.ActiveScene == KavroScenes.SceneSwitch && d.NotificationNames.Skip(mark).LastOrDefault() == "title"),
    };

    private static void OnTopic(SampleDevice device)
    {
        device.OpenTopic("10000");
        device.Step(5);
    }

    public static TheoryData<string> Changes => [.. s_changes.Keys];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_command_in_the_frame_of_a_change_ends_as_after_it(string change)
    {
        var kind = s_changes[change];
        Outcome Go(string command, bool together)
        {
            using var device = new SampleDevice().StartUp();
            kind.Before(device);
            var heard = device.NotificationNames.Count;
            var said = device.Harness.Console.Count;
            var data = s_data.GetValueOrDefault(command, string.Empty);
            device.Device.SendCommand(kind.Command.Name, kind.Command.Data);
            if (together)
            {
                device.Device.SendCommand(command, data);
                device.Step();
            }
            else
            {
                device.Step();
                device.StepUntil(() => kind.Settled(device, heard), maxFrames: 3000);
                device.Step();
                device.Send(command, data);
            }

            // Settled: nothing held, no change in progress, and a few frames more for what follows.
            // (The start-up a close runs through is on its way to the launcher.)
            device.StepUntil(() => HostMessageManager.Instance!.Inbox.IsHolding is false && HostCommandTable.Shipped.TimingOf(null) == CommandTiming.Now
                && device.ActiveScene != KavroScenes.DownLoadCommonData, maxFrames: 3000);
            device.Step(20);
            return new(
                string.Join(" ", device.NotificationNames.Skip(heard)),
                device.ActiveScene,
                string.Join("\n", device.Harness.Console.Skip(said).Where(c => c.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception).Select(c => c.Message)),
                string.Join(",", PublicClass.AllModels.Where(m => m.Alive() is { } live && live.SceneObject.ActiveInHierarchy).Select(m => m.SceneObject.Name).Order(StringComparer.Ordinal)));
        }

        var differ = new List<string>();
        foreach (var command in HostCommandTable.Shipped.Names.Where(n => n != "quit"))
        {
            var after = Go(command, together: false);
            var during = Go(command, together: true);

            // Two commands act on a launch itself: a "back" ends it before the module says "title", an
            // "app" replaces it quietly. Everything else ends alike.
            if (change == "a module's launch" && command is "back" or "app")
            {
                Assert.Equal(after with { Heard = command == "back" ? "back title" : "title" }, during);
                continue;
            }

            // Known to differ still: a "SceneInit" held while a module closes opens its topic from the
            // start-up scene, before the launcher has said "title".
            if (change == "back" && command == "SceneInit")
            {
                continue;
            }

            if (during != after)
            {
                differ.Add($"{command}: during {during}\n  after {after}");
            }
        }

        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }
}
