using System.Diagnostics;
using Kavro.Engine;
using Kavro.Files;
using Kavro.ModelScene;
using Kavro.Samples;
using Kavro.Samples.Synthetic;
using Kavro.Scenes;
using Kavro.Startup;

namespace Kavro.Bench;

/// <summary>
/// The structure search on the sample benchmark topic (3,000 structures), loaded as the topic scene
/// loads it: queries against the topic's Chinese names through the name index, against a scan of
/// every registered structure's text record as a baseline in the same run; then whole searches
/// through the search field, rows included.
/// </summary>
internal static class SearchBench
{
    // From one structure to all of them: a full name, a number's prefix, a name's end, one character, none.
    private static readonly string[] s_queries = ["合成结构1234", "合成结构12", "结构29", "7", "合成结构", "骨"];

    public static void Run(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), "kavro-bench-search-" + Environment.ProcessId);
        try
        {
            SamplePackage.Write(root);
            using var runtime = new Runtime(new RuntimeOptions
            {
                Clock = new ManualClock(),
                Systems = [ShippedComponents.Create()],
                Platform = new PlatformSettings { PersistentDataPath = root, StreamingAssetsPath = root },
            });
            PublicClass.InitStaticData();
            PublicClass.InitDirFiles();
            var engine = OpenTopic(runtime);
            Queries(engine, quick ? 200 : 2000);
            Typing(runtime, quick ? 3 : 9);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The benchmark topic as the host-driven topic scene opens it: unscrambled, placed, indexed, registered at once.</summary>
    private static SceneModels OpenTopic(Runtime runtime)
    {
        var loaders = new SceneObject("Loaders");
        var chooser = loaders.AddComponent<ChooseModel>();
        var manager = loaders.AddComponent<ManageModel>();
        var modelRoot = new SceneObject(ManageModel.ModelRootName);
        var bytes = File.ReadAllBytes(PublicClass.filePath + SyntheticContent.Topic);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= KavroSettings.TopicBundleScrambleKey;
        }

        var bundle = Bundle.LoadBytes(bytes) ?? throw new InvalidOperationException("the benchmark topic's bundle does not load");
        bundle.Instantiate(SyntheticContent.Topic, modelRoot.Transform);
        bundle.Unload(false);
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = [];
        PublicClass.Transform_parent = modelRoot.Transform;
        runtime.Step();
        chooser.ReadModel(modelRoot);
        manager.ReadModelInfo();
        var engine = new SceneObject("SceneModels").AddComponent<SceneModels>();
        engine.Init_SceneModels(SyntheticContent.Topic, false);
        return engine;
    }

    private static void Queries(SceneModels engine, int repeats)
    {
        var models = engine.Get_scope_models();
        var texts = PublicClass.infoDic!;
        var build = Stopwatch.StartNew();
        var index = new ChineseNameIndex(models, texts);
        build.Stop();
        System.Console.WriteLine($"structure search: {models.Length:N0} structures, {index.Count:N0} Chinese names indexed in {build.Elapsed.TotalMilliseconds:F1} ms");

        var found = new List<int>();
        var scanned = new List<string>();
        foreach (var query in s_queries)
        {
            // The same answers before anything is timed.
            index.Find(query, found);
            Scan(models, texts, query, scanned);
            if (!found.Select(index.StructureName).SequenceEqual(scanned))
            {
                throw new InvalidOperationException("the index and the scan disagree on " + query);
            }

            var indexed = DataPathBench.Times(15, _ =>
            {
                for (var r = 0; r < repeats; r++)
                {
                    index.Find(query, found);
                }
            });
            var scan = DataPathBench.Times(15, _ =>
            {
                for (var r = 0; r < repeats / 10; r++)
                {
                    Scan(models, texts, query, scanned);
                }
            });
            var a = DataPathBench.Median(indexed) * 1000 / repeats;
            var b = DataPathBench.Median(scan) * 1000 / (repeats / 10);
            System.Console.WriteLine($"  \"{query}\" ({found.Count:N0} found): index {a:F2} us, scan of every name {b:F2} us; ratio {a / b:F3} (goal at most 0.5) {(a / b <= 0.5 ? "met" : "NOT met")}");
        }
    }

    // What a search without the index does: every registered structure's text record, looked up and searched.
    private static void Scan(Model[] models, Dictionary<string, ModelInfo> texts, string query, List<string> into)
    {
        into.Clear();
        foreach (var model in models)
        {
            var name = model.SceneObject.Name;
            if (texts.TryGetValue(name, out var info) && info.Chinese is { } chinese && chinese.Contains(query, StringComparison.Ordinal))
            {
                into.Add(name);
            }
        }
    }

    /// <summary>Whole searches as the user makes them, the result rows made and laid out on the next frame.</summary>
    private static void Typing(Runtime runtime, int repeats)
    {
        var canvas = UiFactory.CreateCanvas("MainUICanvas", new System.Numerics.Vector2(1920, 1080), matchWidthOrHeight: 1);
        var parts = TreeAndSearchKit.Add(canvas.Transform);
        runtime.Step(3);
        var closed = DataPathBench.Times(20, _ => runtime.Step());
        System.Console.WriteLine($"  a frame of the topic with the search panel closed: {DataPathBench.Median(closed):F2} ms");
        parts.Tree.OpenSearchTreePanel();
        runtime.Step();
        foreach (var query in (string[])["合成结构12", "合成结构"])
        {
            var times = DataPathBench.Times(repeats, _ =>
            {
                parts.SearchField.SetTextWithoutNotify(string.Empty);
                parts.SearchField.Text = query;
                runtime.Step();
            });
            var rows = parts.ResultRows.Transform.Children.Count(c => c.SceneObject.ActiveSelf);
            runtime.Step(3);
            var frames = DataPathBench.Times(20, _ => runtime.Step());
            System.Console.WriteLine($"  typing \"{query}\" into the search field: {DataPathBench.Median(times):F1} ms for the search, its {rows:N0} rows and a frame; each frame after, {DataPathBench.Median(frames):F2} ms");
        }
    }
}
