using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>The test classes that open sample topics share one written package.</summary>
[CollectionDefinition(Name)]
public sealed class SamplePackageCollection : ICollectionFixture<SamplePackageFolder>
{
    public const string Name = "sample package";
}

/// <summary>
/// A model scene on the installed sample package: the host bridge, the camera rig with the toolbar
/// and the undo stack, a reset button bound to the toolbar's reset, the structure tree and search
/// from the scene kit on a canvas scaled to 1920 x 1080, and a topic opened as the host-driven
/// topic scene opens one (a fresh model root, the index and texts, a new engine at once).
/// Taps go through the input source and frames are stepped by the manual clock.
/// </summary>
public sealed class SampleTopicScene : IDisposable
{
    public SampleTopicScene(SamplePackageFolder package)
    {
        Harness = new SystemHarness();
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();
        SampleDevice.Install(package.Folder, PublicClass.filePath);
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = [];
        PublicClass.infoDic = null;

        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        var rig = OrbitRigBuilder.Build();
        Toolbar = rig.SceneObject.AddComponent<XT_AllButton>();
        Undo = new SceneObject("CommandManager").AddComponent<CommandManager>();
        var loaders = new SceneObject("Loaders");
        Chooser = loaders.AddComponent<ChooseModel>();
        Manager = loaders.AddComponent<ManageModel>();

        var canvas = UiFactory.CreateCanvas("MainUICanvas", new Vector2(1920, 1080), matchWidthOrHeight: 1);
        Parts = TreeAndSearchKit.Add(canvas.Transform);
        var reset = UiFactory.CreateButton("ResetButton", canvas.Transform, "复位").GetComponent<Button>()!;
        reset.Clicked.AddListener(Toolbar.ResetModel);
        Parts.HostLists.reset = reset;
    }

    public SystemHarness Harness { get; }

    public Runtime Runtime => Harness.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Harness.Step(frames);

    public XT_AllButton Toolbar { get; }

    public CommandManager Undo { get; }

    public ChooseModel Chooser { get; }

    public ManageModel Manager { get; }

    public TreeAndSearchParts Parts { get; }

    public SceneModels Engine => SceneModels.instance!;

    public LoadModel Tree => Parts.Tree;

    /// <summary>
    /// Opens a topic of the package in place of the one open, as "loadAB" does: the old model root
    /// goes with its structures, the index starts empty, the topic's bundle is unscrambled, placed
    /// and indexed, the texts are read and a new engine registers the topic at once.
    /// </summary>
    public SampleTopicScene Open(string nounNo)
    {
        if (PublicClass.Transform_parent.Alive() is { } old)
        {
            EngineObject.Destroy(old.SceneObject);
        }

        PublicClass.id_model_dic = [];
        PublicClass.AllModels.Clear();
        var root = new SceneObject(ManageModel.ModelRootName);
        var bytes = File.ReadAllBytes(PublicClass.filePath + nounNo);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= KavroSettings.TopicBundleScrambleKey;
        }

        var bundle = Bundle.LoadBytes(bytes)!;
        bundle.Instantiate(nounNo, root.Transform);
        bundle.Unload(false);
        PublicClass.Transform_parent = root.Transform;
        Chooser.ReadModel(root);
        Manager.ReadModelInfo();
        if (SceneModels.instance.Alive() is { } engine)
        {
            EngineObject.DestroyImmediate(engine.SceneObject);
        }

        new SceneObject("SceneModels").AddComponent<SceneModels>().Init_SceneModels(nounNo, false);
        Engine.openTempParent();
        Step();
        return this;
    }

    /// <summary>The structure names of a topic row, in order.</summary>
    public static List<string> TopicStructures(string nounNo)
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService("kavroi.db");
        var row = db.SelectOneWhere(nameof(GetStructList_SDK.noun_no), nounNo)!;
        db.Close();
        return [.. JsonNode.Parse(row.submodel_list!)!.AsObject().Select(p => p.Key)];
    }

    public Model Structure(string name) => Engine.GetModel(name)!;

    /// <summary>The registered structures that are shown, in registration order.</summary>
    public List<string> Shown => [.. Engine.Get_scope_models().Where(m => m.isActive).Select(m => m.SceneObject.Name)];

    /// <summary>The shown rows of a row container, top to bottom.</summary>
    public static List<MenuControl> Rows(SceneObject container) =>
        [.. container.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<MenuControl>()!)];

    public List<MenuControl> TreeRows => Rows(Parts.TreeRows);

    /// <summary>The shown rows of the results' window, top to bottom.</summary>
    public List<MenuControl> ResultRows => [.. Rows(Parts.ResultRows).OrderByDescending(r => r.GetComponent<RectTransform>()!.ScreenRect.Y)];

    /// <summary>The Chinese names of every result of the last search, in order.</summary>
    public List<string> ResultCaptions => [.. Parts.Search.Results.Select(r => r.Chinese)];

    /// <summary>The shown tree row of that label.</summary>
    public MenuControl Row(string label) => TreeRows.Single(r => r.LabelName == label);

    public static string Caption(MenuControl row) => row.text!.GetComponent<Text>()!.Content;

    /// <summary>A finger lands and lifts on the middle of the object as it is laid out now; one more frame lets new rows start.</summary>
    public void Tap(SceneObject target)
    {
        Step();
        ScrollIntoView(target);
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        Assert.True(Runtime.GetSystem<EventSystem>().Raycast(at).Object is { } hit && (hit == target || hit.Transform.IsChildOf(target.Transform) || target.Transform.IsChildOf(hit.Transform)),
            target.Name + " is not under the finger at " + at);
        Runtime.Input.Feed(i => i.SetTouches([new Touch(0, TouchPhase.Began, at, Vector2.Zero)]));
        Runtime.Input.Feed(i => i.SetTouches([new Touch(0, TouchPhase.Ended, at, Vector2.Zero)]));
        Step(3);
    }

    /// <summary>A finger drags the list the object is in until the object is in its view (the list settled).</summary>
    private void ScrollIntoView(SceneObject target)
    {
        if (target.GetComponentInParent<ScrollRect>(includeInactive: true) is not { Viewport: { } viewport } scroll)
        {
            return;
        }

        for (var attempt = 0; attempt < 40; attempt++)
        {
            var view = viewport.ScreenRect;
            var rect = target.GetComponent<RectTransform>()!.ScreenRect;
            if (rect.Y >= view.Y && rect.Y + rect.Height <= view.Y + view.Height)
            {
                return;
            }

            var from = new Vector2(view.X + (view.Width / 2), view.Y + (view.Height / 2));
            var by = Math.Clamp(from.Y - (rect.Y + (rect.Height / 2)), -view.Height / 3, view.Height / 3);
            Runtime.Input.Feed(i => i.SetTouches([new Touch(0, TouchPhase.Began, from, Vector2.Zero)]));
            for (var f = 1; f <= 10; f++)
            {
                var at = from + new Vector2(0, by * f / 10);
                Runtime.Input.Feed(i => i.SetTouches([new Touch(0, TouchPhase.Moved, at, new Vector2(0, by / 10))]));
            }

            Runtime.Input.Feed(i => i.SetTouches([new Touch(0, TouchPhase.Ended, from + new Vector2(0, by), Vector2.Zero)]));
            Step(12);
            scroll.StopMovement();
            Step(30);
        }
    }

    /// <summary>Taps the row where its arrow is (shown or not), off its label and its eye: the row opens or closes.</summary>
    public void TapToOpen(MenuControl row) => Tap(row.arrow!);

    /// <summary>Taps the row's label: its structures are shown alone.</summary>
    public void TapToSelect(MenuControl row) => Tap(row.text!);

    public void TapEye(MenuControl row) => Tap(row.eye!);

    /// <summary>Opens the panel by its button and opens the rows of <paramref name="labels"/> one after the other.</summary>
    public void OpenTree(params string[] labels)
    {
        if (!Parts.Panel.ActiveSelf)
        {
            Tap(Parts.OpenButton.SceneObject);
        }

        foreach (var label in labels)
        {
            TapToOpen(Row(label));
        }
    }

    /// <summary>Focuses the search field with a tap and types into it as the soft keyboard does, a character a frame.</summary>
    public void Type(string text)
    {
        Tap(Parts.SearchField.SceneObject);
        foreach (var ch in text)
        {
            Parts.SearchField.TypeText(ch.ToString());
            Step();
        }

        Step();
    }

    /// <summary>The names of the notifications the host got, in order.</summary>
    public List<string> Notifications => [.. Harness.Sent.Select(s => (string)JsonNode.Parse(s[HostSettings.MessagePrefix.Length..])!["name"]!)];

    public void Dispose()
    {
        PublicClass.app = null;
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = null;
        PublicClass.infoDic = null;
        PublicClass.Transform_parent = null;
        Harness.Dispose();
    }
}
