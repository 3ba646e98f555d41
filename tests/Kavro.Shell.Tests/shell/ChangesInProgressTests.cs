using Kavro.Engine;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Every change in progress holds the host's commands until what it opens is ready: a launch from
/// its first step, a topic replaced by "loadAB" until its "initEnd", a landmark load until
/// "boneLoadSuccess". Each case sends its commands in one frame and some frames apart and compares
/// the outcomes with the same commands sent once the change has settled.
/// </summary>
public sealed class ChangesInProgressTests
{
    private const string Pins = """{"app_type":"sign","app_id":"SA0901001","app_version":"1","struct_name":"头颅与脑"}""";
    private const string Landmarks = """{"mark_noun_no":"BM0101","nail_no":"","nail_camera_params":""}""";
    private const string OneNail = """{"nail_no":"ShangKe","nail_camera_params":""}""";

    /// <summary>The spacings of the items' own cases: 0 is one frame, the rest frames apart.</summary>
    public static readonly int[] Spacings = [0, 1, 2, 3, 5, 10, 30];

    /// <summary>What a run ended with, from a mark on: the notifications, the scene, the warnings, what the case reads of the view.</summary>
    private sealed record Outcome(string Heard, string Scene, string Said, string View);

    private sealed class Run : IDisposable
    {
        private int _heard;
        private int _said;

        public Run(SampleDevice device)
        {
            Device = device;
            Mark();
        }

        public SampleDevice Device { get; }

        public void Mark()
        {
            _heard = Device.NotificationNames.Count;
            _said = Device.Harness.Console.Count;
        }

        public IEnumerable<string> Heard => Device.NotificationNames.Skip(_heard);

        /// <summary>The first command now, each next one <paramref name="frames"/> frames after it (0: all in the next frame).</summary>
        public void Send(int frames, params (string Name, string Data)[] commands)
        {
            for (var i = 0; i < commands.Length; i++)
            {
                if (frames == 0)
                {
                    Device.Device.SendCommand(commands[i].Name, commands[i].Data);
                    continue;
                }

                if (i > 0)
                {
                    Device.Step(frames - 1);
                }

                Device.Send(commands[i].Name, commands[i].Data);
            }

            if (frames == 0)
            {
                Device.Step();
            }
        }

        public Outcome Settle(Func<string>? view = null, int frames = 60)
        {
            Device.Step(frames);
            return new(
                string.Join(" ", Heard),
                Device.ActiveScene,
                string.Join("\n", Device.Harness.Console.Skip(_said).Where(c => c.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception).Select(c => c.Message)),
                view?.Invoke() ?? string.Empty);
        }

        public bool Logged(string text) => Device.Harness.Console.Skip(_said).Any(c => c.Message.Contains(text, StringComparison.Ordinal));

        public void Dispose() => Device.Dispose();
    }

    private static Run OnTopic(string thirdNo = "10000")
    {
        var device = new SampleDevice().StartUp();
        device.OpenTopic(thirdNo);
        device.Step(5);
        return new Run(device);
    }

    private static string Shown() => string.Join(",", PublicClass.AllModels.Where(m => m.Alive() is { } live && live.SceneObject.ActiveInHierarchy)
        .Select(m => m.SceneObject.Name).Order(StringComparer.Ordinal));

    /// <summary>
    /// A "back" while the launcher prepares the pin atlas ends the launch at once in the launcher:
    /// the host hears "back" and the launcher's "title", and nothing is said to have failed. One
    /// that comes once the scene is on its way waits for it and closes it. The launcher then opens a
    /// module as ever.
    /// </summary>
    [Fact]
    public void A_back_during_a_launch_ends_it_in_the_launcher_however_close_it_comes()
    {
        foreach (var frames in Spacings)
        {
            using var run = new Run(new SampleDevice().StartUp());
            run.Send(frames, ("app", Pins), ("back", ""));
            run.Device.StepUntil(() => run.Device.ActiveScene == KavroScenes.SceneSwitch && run.Heard.LastOrDefault() == "title" && run.Heard.Contains("back"));
            var outcome = run.Settle();

            Assert.True(outcome.Heard is "back title" or "title back title", $"{frames}: {outcome}");
            Assert.Equal(KavroScenes.SceneSwitch, outcome.Scene);
            Assert.Equal(string.Empty, outcome.Said);
            Assert.False(run.Logged(HostCommandTable.GuardFailure), frames + ": the back went to no module");
            Assert.Contains(AppOpera.OperaStatus, new[] { AppOperState.Init, AppOperState.Loop });

            run.Mark();
            run.Device.Send("app", Pins);
            run.Device.StepUntil(() => run.Device.ActiveScene == KavroScenes.Sign && run.Heard.Contains("title"));
        }
    }

    /// <summary>A screen turned during a launch frames the module as one turned after its "title" does: one end state, one picture.</summary>
    [Fact]
    public void A_screen_turned_during_a_launch_frames_the_module_as_after_it()
    {
        Outcome Go(int? frames)
        {
            using var run = new Run(new SampleDevice().StartUp());
            if (frames is { } spacing)
            {
                run.Send(spacing, ("app", Pins), ("portrait", ""));
            }
            else
            {
                run.Device.Send("app", Pins);
                run.Device.StepUntil(() => run.Device.ActiveScene == KavroScenes.Sign && run.Heard.Contains("title"));
                run.Device.Send("portrait");
            }

            run.Device.StepUntil(() => run.Device.ActiveScene == KavroScenes.Sign && run.Heard.Contains("title"));
            return run.Settle(() => Pose() + " | " + run.Device.Runtime.Platform.Orientation);
        }

        var settled = Go(null);
        foreach (var frames in Spacings)
        {
            Assert.Equal(settled, Go(frames));
        }
    }

    /// <summary>
    /// The host's other commands during a launch wait for the module to be ready and act there as
    /// one sent a frame after its "title" does: a structure of the medical package is selected,
    /// never blamed for not being loaded yet. The first launch downloads and installs the package,
    /// the later ones open it from the device.
    /// </summary>
    [Fact]
    public async Task The_commands_sent_during_a_launch_act_in_the_module_once_it_is_ready()
    {
        await using var device = await LauncherDevice.StartAsync();
        var descriptor = SampleModules.MedicalDescriptor(device.ContentBase);
        var run = new Run(device.Device);
        Outcome Go(int? frames)
        {
            run.Mark();
            if (frames is { } spacing)
            {
                run.Send(spacing, ("app", descriptor), ("selectModels", "Heart_LV"));
            }
            else
            {
                device.Launch(descriptor);
                device.StepUntil(() => device.Device.ActiveScene == KavroScenes.Medical && run.Heard.Contains("title"));
                device.Device.Send("selectModels", "Heart_LV");
            }

            device.StepUntil(() => device.Device.ActiveScene == KavroScenes.Medical && run.Heard.Contains("title"));
            var outcome = run.Settle(() => string.Join(",", SceneModels.instance!.getSelects().Select(m => m.SceneObject.Name)));
            device.Device.Send("back");
            device.StepUntil(() => device.Device.ActiveScene == KavroScenes.SceneSwitch && run.Heard.LastOrDefault() == "title" && run.Heard.Contains("back"));
            return outcome;
        }

        // Installed by the first run: the cases compare launches from the device.
        var first = Go(8);
        Assert.Equal("Heart_LV", first.View);
        var settled = Go(null);
        Assert.Equal("title", settled.Heard);
        Assert.Equal("Heart_LV", settled.View);
        foreach (var frames in Spacings)
        {
            Assert.Equal(settled, Go(frames));
        }
    }

    /// <summary>
    /// A list for the topic sent with the "loadAB" that replaces it acts on the topic that comes, as
    /// one sent after its "initEnd": never on the topic that goes.
    /// </summary>
    [Fact]
    public void A_command_in_the_frames_of_a_loadAB_acts_on_the_topic_that_comes()
    {
        Outcome Go(int? frames)
        {
            using var run = OnTopic();
            if (frames is { } spacing)
            {
                run.Send(spacing, ("loadAB", "10003"), ("modelList", "Pelvis_L,Sternum"));
            }
            else
            {
                run.Device.Send("loadAB", "10003");
                run.Device.StepUntil(() => run.Heard.Contains("initEnd"));
                run.Device.Send("modelList", "Pelvis_L,Sternum");
            }

            return run.Settle(Shown);
        }

        var settled = Go(null);
        Assert.StartsWith("initEnd", settled.Heard);
        foreach (var frames in Spacings)
        {
            Assert.Equal(settled, Go(frames));
        }
    }

    public static TheoryData<string, string, string> LandmarkCases => new()
    {
        // the first command, the second, what its data is
        { "initMark", "singleNail", OneNail },
        { "initMark", "initMark", Landmarks },
        { "initMark", "markBack", "" },
        { "initMark", "modelList", "Sternum" },
        { "loadAB", "loadAB", "10001" },
        { "initMark", "portrait", "" },
        { "loadAB", "portrait", "" },
    };

    /// <summary>Each request answers when it comes close to the one before as when it comes after that one's answer.</summary>
    [Theory]
    [MemberData(nameof(LandmarkCases))]
    public void A_request_during_a_landmark_load_or_a_loadAB_ends_as_after_its_answer(string first, string second, string data)
    {
        var firstData = first == "initMark" ? Landmarks : "10003";
        var answer = first == "initMark" ? "boneLoadSuccess" : "initEnd";
        Outcome Go(int? frames)
        {
            using var run = OnTopic();
            if (frames is { } spacing)
            {
                run.Send(spacing, (first, firstData), (second, data));
            }
            else
            {
                run.Device.Send(first, firstData);
                run.Device.StepUntil(() => run.Heard.Contains(answer));
                run.Device.Send(second, data);
            }

            return run.Settle(() => Shown() + " | " + string.Join(",", NewBone.instance.Alive()?.qiu.Where(q => q.Alive() is { ActiveSelf: true }).Select(q => q.Name) ?? [])
                + " | " + Pose() + " | " + run.Device.Runtime.Platform.Orientation);
        }

        var settled = Go(null);
        Assert.StartsWith(answer, settled.Heard);
        foreach (var frames in Spacings)
        {
            Assert.Equal(settled, Go(frames));
        }
    }

    // The camera's world position and its pivot's rotation, to a hundredth.
    private static string Pose() => Camera.Main.Alive() is { Transform.Parent: { } pivot } camera
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{camera.Transform.Position.X:F2} {camera.Transform.Position.Y:F2} {camera.Transform.Position.Z:F2} / {pivot.Rotation.X:F2} {pivot.Rotation.Y:F2} {pivot.Rotation.Z:F2} {pivot.Rotation.W:F2}")
        : "no camera";

    /// <summary>A command held during a change that is no scene change (a topic replaced, a landmark load) is said to wait for that change, not for a scene.</summary>
    [Theory]
    [InlineData("loadAB", "10003")]
    [InlineData("initMark", Landmarks)]
    public void A_held_command_is_said_to_wait_for_the_change_in_progress(string change, string data)
    {
        using var run = OnTopic();
        run.Send(0, (change, data), ("selectModels", "Sternum"));
        run.Settle();

        Assert.True(run.Logged("selectModels" + HostInbox.HeldLogText), "the held line");
        Assert.Equal(": held until the change in progress ends, for what it ends in", HostInbox.HeldLogText);
        Assert.False(run.Logged("while the scene changes"));
    }

    /// <summary>
    /// A close's way back through the start-up holds what comes meanwhile for the launcher; one whose
    /// launcher cannot be opened (here its scene fails to build) ends that hold too: the command acts
    /// in the scene the device is left in, and the inbox takes commands at once again.
    /// </summary>
    [Fact]
    public void A_way_back_whose_launcher_fails_holds_nothing_after_it()
    {
        var builds = 0;
        var scenes = SystemHarness.StartSceneOnly().Add(KavroScenes.SceneSwitch, scene =>
        {
            if (++builds > 1)
            {
                throw new InvalidOperationException("the launcher's scene cannot be built");
            }

            SceneSwitchScene.Build(scene);
        });
        using var device = new SampleDevice(scenes: scenes).StartUp();
        device.Runtime.LoadScene(KavroScenes.DownLoadCommonData);
        device.Step(2);
        device.Send("mb_id", "M-7");
        Assert.Equal(["mb_id"], HostMessageManager.Instance!.Inbox.HeldNames);

        device.StepUntil(() => HostMessageManager.Instance!.Inbox.IsHolding is false);
        Assert.Equal("M-7", PublicClass.UserID);
        device.Send("mb_id", "M-8");
        Assert.Equal("M-8", PublicClass.UserID);
    }

    /// <summary>
    /// A module's staged start-up that stops before its "title" (here its engine goes while it
    /// brings the topic's structures in) ends its hold: one warning names the topic, what was held
    /// is handed to the scene, and the inbox takes commands at once again.
    /// </summary>
    [Fact]
    public void A_module_start_up_that_stops_holds_nothing_after_it()
    {
        using var device = new SampleDevice().StartUp();
        var said = device.Harness.Console.Count;
        var timeline = PublicClass.Anim_TimelinePath + Kavro.Samples.Motion.MotionContent.Movement + "_1";
        File.WriteAllBytes(timeline + ".timeline", Kavro.Samples.Motion.MotionContent.TimelineBundle());
        PublicClass.TimelineFilePath = timeline;
        device.OpenModule("animation", Kavro.Samples.Motion.MotionContent.Movement, KavroScenes.MotorAnatomy);
        Assert.True(ChooseModel.instance!.IsBringingTopicIn);
        device.Send("mb_id", "M-7");
        Assert.Equal(["mb_id"], HostMessageManager.Instance!.Inbox.HeldNames);

        EngineObject.Destroy(ChooseModel.instance!.obj);
        device.StepUntil(() => HostMessageManager.Instance!.Inbox.IsHolding is false);
        Assert.Equal("M-7", PublicClass.UserID);
        Assert.Single(device.Harness.Console.Skip(said), c => c.Kind == LogKind.Warning && c.Message.Contains("the topic " + Kavro.Samples.Motion.MotionContent.Movement + " did not come in", StringComparison.Ordinal));
        device.Send("mb_id", "M-8");
        Assert.Equal("M-8", PublicClass.UserID);
    }

    public static TheoryData<string, string, string, string> Flights => new()
    {
        // the view before, the command that starts a flight, the one that replaces the view, its data
        { "topic", "modelList", "loadAB", "10003" },
        { "landmarks", "modelList", "markBack", "" },
        { "landmarks", "singleNail", "markBack", "" },
    };

    /// <summary>A flight under way when its view is replaced ends with it: the new view starts at its own pose, as after the flight.</summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void A_camera_flight_ends_with_the_view_it_started_in(string before, string flight, string replace, string data)
    {
        var flightData = flight == "modelList" ? "Skull,Mandible" : """{"nail_no":"ShangKe","nail_camera_params":"{\"camera_parent_pos\":{\"x\":0.5,\"y\":0.2,\"z\":0},\"camera_parent_rot\":{\"x\":30,\"y\":60,\"z\":0},\"camera_pos\":{\"x\":0,\"y\":0,\"z\":-4}}"}""";
        Outcome Go(int frames)
        {
            using var run = OnTopic();
            if (before == "landmarks")
            {
                run.Device.Send("initMark", Landmarks);
                run.Device.StepUntil(() => run.Heard.Contains("boneLoadSuccess"));
                run.Mark();
            }

            run.Send(frames, (flight, flightData), (replace, data));
            return run.Settle(Pose, frames: 240);
        }

        var settled = Go(200);
        foreach (var frames in Spacings)
        {
            Assert.Equal(settled, Go(frames));
        }
    }
}

/// <summary>A picture book left during its start closes as any close does: nothing of its start runs after it.</summary>
public sealed class BookLeftDuringItsStartTests
{
    private const string Book = $$"""{"sceneName":"{{KavroScenes.PictureBook}}","bookName":"TuiNaXue","imageName":"P94","appID":""}""";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Leaving_a_book_during_its_start_warns_of_nothing(int frames)
    {
        using var device = new SampleDevice().StartUp();
        var said = device.Harness.Console.Count;
        if (frames == 0)
        {
            device.Device.SendCommand("SceneInit", Book);
            device.Device.SendCommand("back", "");
            device.Step();
        }
        else
        {
            device.Send("SceneInit", Book);
            device.Step(frames - 1);
            device.Send("back");
        }

        device.StepUntil(() => device.ActiveScene == KavroScenes.SceneSwitch && device.NotificationNames[^1] == "title");
        device.Step(30);

        Assert.Empty(device.Harness.Console.Skip(said).Where(c => c.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception).Select(c => c.Message));
        Assert.Contains("back", device.NotificationNames);
    }
}
