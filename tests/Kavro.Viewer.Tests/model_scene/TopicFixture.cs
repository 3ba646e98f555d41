using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// A loaded topic as the model loaders leave it: structures under a model root, indexed in the
/// application's registries, a topic row in "kavroi.db", and the orbit camera rig. With
/// <c>viewer</c> the rig comes with the whole viewer of the scene kit, the structures carry mesh
/// colliders for picking, and the host bridge stands ready.
/// </summary>
public sealed class TopicFixture : IDisposable
{
    public const string TopicNo = "SA0101047";

    public TopicFixture(int structures = 6, Func<int, float>? code = null, bool withUndoStack = true, bool viewer = false, string rmList = "")
    {
        Harness = new SystemHarness();
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();
        Normal = new Material("Standard", "normal");
        Translucent = new Material("Standard", "translucent") { AlphaMode = MaterialAlphaMode.Blend };
        Highlight = new Material("Standard", "highlight");

        if (viewer)
        {
            new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
            Viewer = ViewerSceneKit.Build();
            Rig = Viewer.Rig;
        }
        else
        {
            Rig = OrbitRigBuilder.Build();
        }

        Camera = Rig.Camera!;
        if (withUndoStack)
        {
            Undo = new SceneObject("CommandManager").AddComponent<CommandManager>();
        }

        Root = new SceneObject("ModelRoot");
        PublicClass.Transform_parent = Root.Transform;
        PublicClass.id_model_dic = [];
        PublicClass.infoDic = [];
        var codes = new JsonObject();
        for (var i = 0; i < structures; i++)
        {
            var name = Name(i);
            var obj = new SceneObject(name + "(Clone)");
            obj.Transform.SetParent(Root.Transform, false);
            obj.Transform.LocalPosition = new Vector3(i, 0, 0);
            var mesh = Cube();
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            if (viewer)
            {
                obj.AddComponent<MeshCollider>().SharedMesh = mesh;
            }

            obj.AddComponent<MeshRenderer>().SharedMaterial = Normal;
            var model = obj.AddComponent<Model>();
            model.normalMat = Normal;
            model.translucentMat = Translucent;
            model.highlightMat = Highlight;
            PublicClass.id_model_dic[name] = PublicClass.AllModels.Count;
            PublicClass.AllModels.Add(model);
            PublicClass.infoDic[name] = new ModelInfo { ModelName = name, Chinese = "结构" + i };
            codes[name] = code?.Invoke(i) ?? 1;
        }

        WriteTopic(TopicNo, codes.ToJsonString(), rmList);
        Harness.Step();
    }

    public SystemHarness Harness { get; }

    public Runtime Runtime => Harness.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Harness.Step(frames);

    public SceneObject Root { get; }

    public Interaction Rig { get; }

    /// <summary>The viewer of the scene kit, when the fixture was made with it.</summary>
    public ViewerSceneKit.Parts? Viewer { get; }

    public Camera Camera { get; }

    public Transform Pivot => Rig.Pivot!;

    public CommandManager? Undo { get; }

    public Material Normal { get; }

    public Material Translucent { get; }

    public Material Highlight { get; }

    public static string Name(int i) => $"bone_{i:D3}";

    public Model Structure(int i) => PublicClass.AllModels[i];

    public static void WriteTopic(string nounNo, string submodelList, string rmList = "")
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService("kavroi.db");
        db.CreateTable();
        db.Insert(new GetStructList_SDK { noun_no = nounNo, submodel_list = submodelList, rm_list = rmList, third_no = "T" + nounNo });
        db.Close();
    }

    /// <summary>A new engine on its own object, as the model-scene start creates one.</summary>
    public SceneModels NewEngine() => new SceneObject("SceneModels").AddComponent<SceneModels>();

    public SceneModels OpenTopic()
    {
        var engine = NewEngine();
        engine.Init_SceneModels(TopicNo, false);
        return engine;
    }

    public static Mesh Cube() => Mesh.CreateBox(Vector3.One, "cube");

    public void Dispose() => Harness.Dispose();
}
