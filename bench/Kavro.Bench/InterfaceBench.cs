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
            using var device = Boot(data, home);
            OpenTopic(device, "19901");
            System.Console.WriteLine($"interface: the topic scene with the benchmark topic ({PublicClass.AllModels.Count:N0} structures) at 1280x720");
            IdleFrames(device, quick ? 200 : 1000);
            ResultList(device, quick ? 20 : 60);
        }
        finally
        {
            KavroProcess.ResetForNewProcess();
            Directory.Delete(root, recursive: true);
        }
    }

    private static HeadlessDevice Boot(string data, string home)
    {
        var device = OfflineDevice.Boot(home, data);
        device.Step();
        device.StepUntil(() => device.Runtime.ActiveScene.Name == KavroScenes.SceneSwitch && PublicClass.DataManagerStatus == DataIntState.Null, waitedFor: "the launcher");
        return device;
    }

    private static void OpenTopic(HeadlessDevice device, string thirdNo)
    {
        device.SendCommand("SceneInit", $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"{{thirdNo}}"}""");
        device.WaitFor(HostNotification.InitEnd.Name);
        device.Step(30);
    }

    private static void IdleFrames(HeadlessDevice device, int frames)
    {
        device.Step(frames); // warm-up: everything a frame uses is made
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        device.Step(frames);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var times = DataPathBench.Times(5, _ => device.Step(frames / 5));
        System.Console.WriteLine($"  an idle frame: {DataPathBench.Median(times) / (frames / 5):F3} ms, {perFrame:F1} bytes allocated (goal 0) {(perFrame == 0 ? "met" : "NOT met")}");
    }

    private static void ResultList(HeadlessDevice device, int frames)
    {
        var runtime = device.Runtime;
        var tree = SceneObject.FindComponent<Kavro.ModelScene.LoadModel>(includeInactive: true) ?? throw new InvalidOperationException("the topic scene has no structure tree");
        var search = SceneObject.FindComponent<Kavro.ModelScene.SearchStructTree>(includeInactive: true) ?? throw new InvalidOperationException("the topic scene has no search panel");
        var field = search.SceneObject.GetComponentInChildren<InputField>(includeInactive: true) ?? throw new InvalidOperationException("the search panel has no field");
        var panel = search.Transform.Parent!.SceneObject;
        var listPixel = search.newSearch!.GetComponent<RectTransform>()!.ScreenRect.Center;

        // The pointer rests over the list, as a finger or mouse does, in both frames.
        runtime.Input.SetMousePosition(listPixel);
        device.Step(3);
        var closed = DataPathBench.Times(frames, _ => device.Step());

        tree.OpenSearchTreePanel();
        device.Step();
        field.Text = "合成结构";
        device.Step(3);
        var shown = search.newSearch!.activeInHierarchy();
        runtime.Input.SetMousePosition(search.newSearch!.GetComponent<RectTransform>()!.ScreenRect.Center);
        device.Step(3);
        var open = DataPathBench.Times(frames, _ => device.Step());
        var a = DataPathBench.Median(open);
        var b = DataPathBench.Median(closed);
        System.Console.WriteLine($"  a frame with the 3,000 search results shown{(shown ? "" : " (NOT shown)")}: {a:F2} ms; with the panel closed {b:F2} ms; difference {a - b:F2} ms (goal at most 1) {(a - b <= 1 ? "met" : "NOT met")}");
        panel.SetActive(false);
    }

    private static bool activeInHierarchy(this SceneObject obj) => obj.ActiveInHierarchy;
}
