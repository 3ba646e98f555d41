using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// A host cannot see frames: commands sent in one frame, or in the frames around a scene change,
/// end as the same commands sent some frames apart do. Each case runs twice on fresh devices, the
/// commands together and then apart, and the two runs are compared by what the host heard, where
/// the device ended, and what the log warned of.
/// </summary>
public sealed class CommandsInAnyFrameTests
{
    private const string Pins = """{"app_type":"sign","app_id":"SA0901001","app_version":"1","struct_name":"头颅与脑"}""";
    private const string Regions = """{"app_type":"sign_new","app_id":"SN0101001","app_version":"1","signModelName":"额骨"}""";
    private const string TopicScene = $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"10000"}""";

    /// <summary>What a run ended with, from a mark on: the notifications' names, the scene, the current descriptor's id, the warnings and errors.</summary>
    private sealed record Outcome(string Heard, string Scene, string? Current, string Said);

    private sealed class Run : IDisposable
    {
        private int _heard;
        private int _said;

        public Run(Action<SampleDevice>? before = null)
        {
            Device = new SampleDevice().StartUp();
            before?.Invoke(Device);
            Mark();
        }

        public SampleDevice Device { get; }

        public void Mark()
        {
            _heard = Device.NotificationNames.Count;
            _said = Device.Harness.Console.Count;
        }

        /// <summary>The commands handed to the bridge one after another, all arriving in the next frame.</summary>
        public void Together(params (string Name, string Data)[] commands)
        {
            foreach (var (name, data) in commands)
            {
                Device.Device.SendCommand(name, data);
            }

            Device.Step();
        }

        /// <summary>The commands <paramref name="frames"/> frames apart.</summary>
        public void Apart(int frames, params (string Name, string Data)[] commands)
        {
            foreach (var (name, data) in commands)
            {
                Device.Send(name, data);
                Device.Step(frames - 1);
            }
        }

        public int Heard(string name) => Device.NotificationNames.Skip(_heard).Count(n => n == name);

        /// <summary>Steps until the device stands in <paramref name="scene"/> having said "title" there, and a little longer.</summary>
        public Outcome SettleIn(string scene)
        {
            Device.StepUntil(() => Device.ActiveScene == scene && Device.NotificationNames.Count > _heard && Device.NotificationNames[^1] == "title", maxFrames: 3000);
            Device.Step(30);
            return Now();
        }

        public Outcome Now() => new(
            string.Join(" ", Device.NotificationNames.Skip(_heard)),
            Device.ActiveScene,
            PublicClass.app?.app_id,
            string.Join("\n", Device.Harness.Console.Skip(_said).Where(c => c.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception)
                .Select(c => c.Kind + ": " + c.Message.Replace(Device.Harness.HomeRoot, "HOME/", StringComparison.Ordinal))));

        public void Dispose() => Device.Dispose();
    }

    private static void OpenTopic(SampleDevice device) => device.OpenTopic("10000");

    [Fact]
    public void SceneInit_then_app_in_one_frame_opens_the_topic_which_the_app_closes_with_one_back()
    {
        Outcome Go(Action<Run> send)
        {
            using var run = new Run();
            send(run);
            return run.SettleIn(KavroScenes.Sign);
        }

        var apart = Go(run => run.Apart(1, ("SceneInit", TopicScene), ("app", Pins)));
        var together = Go(run => run.Together(("SceneInit", TopicScene), ("app", Pins)));

        Assert.Equal("initEnd back title title", apart.Heard);
        Assert.Equal(apart, together);
        Assert.Equal("SA0901001", together.Current);
        Assert.Empty(together.Said);
    }

    [Fact]
    public void Back_twice_in_one_frame_closes_the_topic_once_and_the_second_finds_no_module()
    {
        Outcome Go(Action<Run> send)
        {
            using var run = new Run(OpenTopic);
            send(run);
            var outcome = run.SettleIn(KavroScenes.SceneSwitch);
            Assert.Contains(HostCommandTable.GuardFailure, run.Device.Harness.LogText);
            return outcome;
        }

        var apart = Go(run => run.Apart(1, ("back", ""), ("back", "")));
        var together = Go(run => run.Together(("back", ""), ("back", "")));

        Assert.Equal("back title", apart.Heard);
        Assert.Equal(apart, together);
    }

    /// <summary>
    /// The launcher shows the lesson player's covers for a frame before it asks for the scene: an
    /// "app" in that frame waits for the lesson player as one a frame later does, rather than
    /// replacing a launch whose scene is already on its way (offline the player finds no lesson,
    /// says so and goes back).
    /// </summary>
    [Fact]
    public void An_app_in_the_frame_of_the_lesson_player_s_covers_waits_for_the_lesson_player()
    {
        const string lesson = """{"app_type":"microlesson","app_id":"KJ0101001","app_version":"1","ab_path":"http://127.0.0.1:0/res/lessons/KJ0101001"}""";
        Outcome Go(int frames)
        {
            using var run = new Run();
            run.Device.Send("app", lesson);
            run.Device.Step(frames - 1);
            Assert.Equal(AppOperState.LoadScene, AppOpera.OperaStatus);
            run.Together(("app", Pins));
            return run.SettleIn(KavroScenes.Sign);
        }

        var later = Go(2);
        var covers = Go(1);

        Assert.Equal("title back title title", later.Heard);
        Assert.Equal(later, covers);
    }

    public static TheoryData<string, int[]> Closes => new()
    {
        // how the module closes, the frames from the close to the "app" (0: in the frame of the close)
        { "topic back", [0, 1, 4, 8] },
        { "topic toolbar exit", [1, 6] },
        { "regions back", [0, 3] },
    };

    /// <summary>
    /// An "app" sent as soon as the host hears "back" arrives in the start-up the close runs on the
    /// way to the launcher (or, in the frame of the close, waits for it): it is kept there and the
    /// launcher opens it when it starts, as one sent once the launcher is up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Closes))]
    public void An_app_sent_as_the_host_hears_back_is_launched_when_the_launcher_starts(string close, int[] soon)
    {
        // The frames from the close to the "app", or none: once the launcher has said "title".
        Outcome Go(int? frames)
        {
            using var run = new Run(device =>
            {
                if (close.StartsWith("topic", StringComparison.Ordinal))
                {
                    OpenTopic(device);
                }
                else
                {
                    device.Send("app", Regions);
                    device.StepUntil(() => device.ActiveScene == KavroScenes.SignAll && device.NotificationNames[^1] == "title");
                }
            });
            var device = run.Device;
            if (close.EndsWith("toolbar exit", StringComparison.Ordinal))
            {
                device.Click("ExitButton");
                device.Step(60);
                run.Mark();
                device.Click("ExitConfirm");
            }
            else if (frames == 0)
            {
                run.Together(("back", ""), ("app", Pins));
            }
            else
            {
                device.Send("back");
            }

            Assert.Equal(1, run.Heard("back"));
            if (frames is null)
            {
                device.StepUntil(() => device.ActiveScene == KavroScenes.SceneSwitch && device.NotificationNames[^1] == "title");
                device.Send("app", Pins);
            }
            else if (frames > 0)
            {
                device.Step(frames.Value - 1);
                device.Send("app", Pins);
            }

            return run.SettleIn(KavroScenes.Sign);
        }

        var late = Go(null);
        Assert.Equal("back title title", late.Heard);
        Assert.Equal("SA0901001", late.Current);
        Assert.Empty(late.Said);
        foreach (var frames in soon)
        {
            var early = Go(frames);
            Assert.True(early == late, $"an app {frames} frames after the close ended {early}, one after the launcher's title {late}");
        }
    }

    /// <summary>
    /// The same topic asked for twice in one frame: the second waits for the first's "initEnd" and
    /// reloads the topic the first opened, as when sent apart. No file changes: the bundle is not
    /// taken for damaged, so the record of downloads keeps it.
    /// </summary>
    [Theory]
    [InlineData("10003")]
    [InlineData("10000")]
    public void The_same_loadAB_twice_in_one_frame_opens_the_topic_as_when_sent_apart_and_changes_no_file(string thirdNo)
    {
        (Outcome, string[]) Go(Action<Run> send)
        {
            using var run = new Run(OpenTopic);
            var home = run.Device.Harness.HomeRoot;
            LinkStart.save_download_list_to_file(home + LinkStart.ResourceListName,
                [new Download_Kavro_info { name = BodyTopics.Organs, version = "1", url = "http://127.0.0.1:0/" + BodyTopics.Organs },
                 new Download_Kavro_info { name = BodyTopics.WholeBody, version = "1", url = "http://127.0.0.1:0/" + BodyTopics.WholeBody }]);
            var files = HomeFiles(home);

            send(run);
            run.Device.Step(5);

            Assert.Equal(files, HomeFiles(home));
            Assert.Empty(Bundle.LoadedIn(run.Device.Runtime));
            return (run.Now(), [.. PublicClass.AllModels.Select(m => m.SceneObject.Name).Order(StringComparer.Ordinal)]);
        }

        var (apart, shownApart) = Go(run => run.Apart(1, ("loadAB", thirdNo), ("loadAB", thirdNo)));
        var (together, shownTogether) = Go(run => run.Together(("loadAB", thirdNo), ("loadAB", thirdNo)));

        // Either way the second reloads the topic the first opened.
        Assert.Equal("initEnd initEnd", apart.Heard);
        Assert.Equal(apart, together);
        Assert.Empty(together.Said);
        Assert.NotEmpty(shownTogether);
        Assert.Equal(shownApart, shownTogether);
    }

    // Every file of the home but the log, with its bytes.
    private static string[] HomeFiles(string home) =>
        [.. Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("app.log", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => f[home.Length..] + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))];

    public static TheoryData<string, int> Replacements => new()
    {
        // what the first launch is doing, the frames after it began (the asset of its first bundle asked for after 3)
        { "bundles", 3 },
        { "scene", 0 },
    };

    /// <summary>
    /// A launch replaced by another while it loads ends quietly (nothing failed) and the one that
    /// replaced it opens; one replaced while its scene loads closes with one "back" once the scene
    /// is there, before it has opened a topic of no number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_launch_replaced_while_it_loads_ends_quietly_and_the_new_module_opens(string loading, int frames)
    {
        using var run = new Run();
        var device = run.Device;
        device.Send("app", Pins);
        if (loading == "bundles")
        {
            device.Step(frames);
            Assert.Equal(AppOperState.AssetLoading, AppOpera.OperaStatus);
        }
        else
        {
            device.StepUntil(() => AppOpera.OperaStatus == AppOperState.LoadScene);
        }

        run.Together(("app", Regions));
        var outcome = run.SettleIn(KavroScenes.SignAll);

        Assert.Empty(outcome.Said);
        Assert.Equal(loading == "bundles" ? 0 : 1, run.Heard("back"));
        Assert.Equal("SN0101001", outcome.Current);
        Assert.True(SceneModels.instance!.GetModel("Skull") is not null);
    }
}
