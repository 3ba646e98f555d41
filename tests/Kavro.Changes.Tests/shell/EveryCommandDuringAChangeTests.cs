using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Every command of the table, sent in the frame a change begins, ends as it does sent a frame
/// after the change has settled: what the host heard, the scene, the warnings and the structures
/// shown. The changes: a module's launch, a topic replaced, a landmark load and its close, and the
/// ways out of a module (the host's "back", the toolbar's exit, a book's quit by its button and by the
/// host's "back"). ("quit" ends the run and is left out.)
/// </summary>
public sealed class EveryCommandDuringAChangeTests
{
    private const string Pins = """{"app_type":"sign","app_id":"SA0901001","app_version":"1","struct_name":"头颅与脑"}""";
    private const string Landmarks = """{"mark_noun_no":"BM0101","nail_no":"","nail_camera_params":""}""";
    private const string Book = $$"""{"sceneName":"{{KavroScenes.PictureBook}}","bookName":"TuiNaXue","imageName":"P94","appID":""}""";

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

    /// <summary>
    /// How each change is reached and begun (the host's command, or the user's tap), and what says it
    /// has settled. The command under test is read next, before any frame of the change has run.
    /// </summary>
    /// <para>With <c>Served</c>, the picture books' content server is up and the device names it, as a device online does.</para>
    private sealed record Change(Action<SampleDevice> Before, Action<SampleDevice> Begin, Func<SampleDevice, int, bool> Settled, bool Served = false);

    private static Action<SampleDevice> Host(string name, string data) => d => d.Device.SendCommand(name, data);

    // The host's texts of a frame are read before its taps: a command "in the frame" of a tapped
    // change is the one read first after the click.
    private static Action<SampleDevice> Tap(string button) => d => d.Click(button);

    private static bool BackInTheLauncher(SampleDevice d, int mark) =>
        d.ActiveScene == KavroScenes.SceneSwitch && d.NotificationNames.Skip(mark).Contains("back") && d.NotificationNames.Skip(mark).LastOrDefault() == "title";

    private static readonly Dictionary<string, Change> s_changes = new(StringComparer.Ordinal)
    {
        ["a module's launch"] = new(_ => { }, Host("app", Pins), (d, mark) => d.ActiveScene == KavroScenes.Sign && d.NotificationNames.Skip(mark).Contains("title")),
        ["loadAB"] = new(OnTopic, Host("loadAB", "10003"), (d, mark) => d.NotificationNames.Skip(mark).Contains("initEnd")),
        ["initMark"] = new(OnTopic, Host("initMark", Landmarks), (d, mark) => d.NotificationNames.Skip(mark).Contains("boneLoadSuccess")),
        ["markBack"] = new(d =>
        {
            OnTopic(d);
            d.Send("initMark", Landmarks);
            d.StepUntil(() => d.NotificationNames.Contains("boneLoadSuccess"));
        }, Host("markBack", ""), (_, _) => true),
        ["back"] = new(OnTopic, Host("back", ""), BackInTheLauncher),
        ["the toolbar's exit"] = new(d =>
        {
            OnTopic(d);
            d.Click("ExitButton");
            d.StepUntil(() => XT_AllButton.Instance!.BackPanel!.Transform.LocalPosition == XT_AllButton.BackPanelShown);
        }, Tap("ExitConfirm"), BackInTheLauncher),
        // The user's tap on the book's 退出, in a book whose content came from its server.
        ["a book's quit"] = new(InServedBook, Tap(PictureBookScene.QuitButtonName), BackInTheLauncher, Served: true),

        // The host's "back" in a book runs the book's own quit (here a book offline, its page not in).
        ["a book's back"] = new(InBook, Host("back", ""), BackInTheLauncher),
    };

    private static void OnTopic(SampleDevice device)
    {
        device.OpenTopic("10000");
        device.Step(5);
    }

    // The book's start is over when no transfer of its bundles is on its way, from the server or from
    // the device's own files (on a busy machine either may take longer than any count of frames), and
    // it has nothing more to say.
    private static void InBook(SampleDevice device)
    {
        device.Send("SceneInit", Book);
        var said = -1;
        var quiet = 0;
        device.StepUntil(() =>
        {
            quiet = device.Harness.Console.Count == said && !device.Device.TransferWaits ? quiet + 1 : 0;
            said = device.Harness.Console.Count;
            return device.ActiveScene == KavroScenes.PictureBook && quiet >= 10;
        });
    }

    // A served book is in once its page shows under its main panel, where its buttons are.
    private static void InServedBook(SampleDevice device)
    {
        InBook(device);
        device.StepUntil(() => UIManager_my.Existing?.GetPanel(FirstUIPanel.PanelName) is { } book && book.Transform.GetChild(0).SceneObject.ActiveSelf
            && GameObjectController.Instance?.CurrentObj is not null);
    }

    // The ways out of a module, which end in the launcher: their half of the table runs in a project
    // of its own, beside the other half, so neither waits for the other.
    private static readonly HashSet<string> s_closes = new(StringComparer.Ordinal) { "back", "the toolbar's exit", "a book's quit", "a book's back" };

#if CLOSES
    public static TheoryData<string> Changes => [.. s_changes.Keys.Where(s_closes.Contains)];
#else
    public static TheoryData<string> Changes => [.. s_changes.Keys.Where(k => !s_closes.Contains(k))];
#endif

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task Every_command_in_the_frame_of_a_change_ends_as_after_it(string change)
    {
        var kind = s_changes[change];
        await using var books = kind.Served ? await BookServer.StartAsync() : null;
        Outcome Go(string command, bool together)
        {
            using var device = new SampleDevice();
            books?.Name(device);
            device.StartUp();
            kind.Before(device);
            var heard = device.NotificationNames.Count;
            var said = device.Harness.Console.Count;
            var data = s_data.GetValueOrDefault(command, string.Empty);
            kind.Begin(device);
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

            if (during != after)
            {
                differ.Add($"{command}: during {during}\n  after {after}");
            }
        }

        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    // The picture books' content served on 127.0.0.1, for every device of a case.
    private sealed class BookServer : IAsyncDisposable
    {
        private readonly string _root;
        private readonly ContentServer _server;

        private BookServer(string root, ContentServer server) => (_root, _server) = (root, server);

        public static async Task<BookServer> StartAsync()
        {
            var root = ProcessFolders.Create("kavro-served-books-");
            Kavro.Samples.PictureBooks.PictureBookContent.WriteServed(root);
            return new BookServer(root, await ContentServer.StartAsync(root));
        }

        public void Name(SampleDevice device) =>
            File.WriteAllText(Path.Combine(device.Harness.Data, InitSource.ServerConfigFile), _server.BaseAddress.GetLeftPart(UriPartial.Authority));

        public async ValueTask DisposeAsync()
        {
            await _server.DisposeAsync();
            Directory.Delete(_root, recursive: true);
        }
    }
}
