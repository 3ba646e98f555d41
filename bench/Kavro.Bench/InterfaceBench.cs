using System.Text.Json.Nodes;
using Kavro.Engine;
using Kavro.Files;
using Kavro.Samples;
using Kavro.Scenes;
using Kavro.Shell;
using Kavro.Startup;

namespace Kavro.Bench;

/// <summary>
/// The interface's cost per frame, each figure against its baseline in the same run: a frame of the
/// topic scene with the search panel showing the 3,000 results of the benchmark topic (the pointer
/// resting over the list) against the same frame with the panel closed (goal: within 1 ms); and the
/// bytes an idle frame of the topic scene allocates, booted as a device boots and opened as the
/// host opens it (goal: none).
/// </summary>
internal static class InterfaceBench
{
    public static void Run(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), "kavro-bench-interface-" + Environment.ProcessId);
        try
        {
            var data = Path.Combine(root, "data");
            var home = Path.Combine(root, "home");
            SamplePackage.Write(data);
            Directory.CreateDirectory(home);
            using var runtime = Boot(data, home);
            OpenTopic(runtime, "19901");
            System.Console.WriteLine($"interface: the topic scene with the benchmark topic ({PublicClass.AllModels.Count:N0} structures) at 1280x720");
            IdleFrames(runtime, quick ? 200 : 1000);
            ResultList(runtime, quick ? 20 : 60);
        }
        finally
        {
            KavroProcess.ResetForNewProcess();
            Directory.Delete(root, recursive: true);
        }
    }

    private static Runtime Boot(string data, string home)
    {
        KavroProcess.ResetForNewProcess();
        KavroSettings.ServerListAddress = "http://127.0.0.1:1/" + KavroSettings.ServerListPath;
        var runtime = new Runtime(new RuntimeOptions
        {
            Clock = new ManualClock(),
            Scenes = KavroSceneCatalog.Create(),
            Systems = [ShippedComponents.Create()],
            Platform = new PlatformSettings { PersistentDataPath = home, StreamingAssetsPath = data },
        });
        runtime.Platform.SetScreenSize(1280, 720);
        runtime.Platform.Reachability = NetworkReachability.NotReachable;
        runtime.LoadSceneNow(0);
        runtime.Step();
        if (!runtime.StepUntil(() => runtime.ActiveScene.Name == KavroScenes.SceneSwitch && PublicClass.DataManagerStatus == DataIntState.Null, 20000))
        {
            throw new InvalidOperationException("the start-up did not reach the launcher");
        }

        return runtime;
    }

    private static void OpenTopic(Runtime runtime, string thirdNo)
    {
        var sent = new List<string>();
        runtime.Platform.Host.MessageReceived += sent.Add;
        var envelope = new JsonObject { ["id"] = 1, ["seq"] = string.Empty, ["name"] = "SceneInit", ["data"] = $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"{{thirdNo}}"}""" };
        runtime.CallOnObject(HostSettings.BridgeObjectName, HeadlessDevice.BridgeEntry, HostSettings.MessagePrefix + envelope.ToJsonString());
        if (!runtime.StepUntil(() => sent.Exists(s => s.Contains("\"initEnd\"", StringComparison.Ordinal)), 20000))
        {
            throw new InvalidOperationException("the topic did not open");
        }

        runtime.Step(30);
    }

    private static void IdleFrames(Runtime runtime, int frames)
    {
        runtime.Step(frames); // warm-up: everything a frame uses is made
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        runtime.Step(frames);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var times = DataPathBench.Times(5, _ => runtime.Step(frames / 5));
        System.Console.WriteLine($"  an idle frame: {DataPathBench.Median(times) / (frames / 5):F3} ms, {perFrame:F1} bytes allocated (goal 0) {(perFrame == 0 ? "met" : "NOT met")}");
    }

    private static void ResultList(Runtime runtime, int frames)
    {
        var tree = SceneObject.FindComponent<Kavro.ModelScene.LoadModel>(includeInactive: true) ?? throw new InvalidOperationException("the topic scene has no structure tree");
        var search = SceneObject.FindComponent<Kavro.ModelScene.SearchStructTree>(includeInactive: true) ?? throw new InvalidOperationException("the topic scene has no search panel");
        var field = search.SceneObject.GetComponentInChildren<InputField>(includeInactive: true) ?? throw new InvalidOperationException("the search panel has no field");
        var panel = search.Transform.Parent!.SceneObject;
        var listPixel = search.newSearch!.GetComponent<RectTransform>()!.ScreenRect.Center;

        // The pointer rests over the list, as a finger or mouse does, in both frames.
        runtime.Input.SetMousePosition(listPixel);
        runtime.Step(3);
        var closed = DataPathBench.Times(frames, _ => runtime.Step());

        tree.OpenSearchTreePanel();
        runtime.Step();
        field.Text = "合成结构";
        runtime.Step(3);
        var shown = search.newSearch!.activeInHierarchy();
        runtime.Input.SetMousePosition(search.newSearch!.GetComponent<RectTransform>()!.ScreenRect.Center);
        runtime.Step(3);
        var open = DataPathBench.Times(frames, _ => runtime.Step());
        var a = DataPathBench.Median(open);
        var b = DataPathBench.Median(closed);
        System.Console.WriteLine($"  a frame with the 3,000 search results shown{(shown ? "" : " (NOT shown)")}: {a:F2} ms; with the panel closed {b:F2} ms; difference {a - b:F2} ms (goal at most 1) {(a - b <= 1 ? "met" : "NOT met")}");
        panel.SetActive(false);
    }

    private static bool activeInHierarchy(this SceneObject obj) => obj.ActiveInHierarchy;
}
