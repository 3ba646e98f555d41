/*
 * Builds a small loaded topic in memory for the model-scene tests. The constructor starts a
 * SystemHarness, resets the application's static data, creates the camera and the structures,
 * registers them in PublicClass, writes the matching database row and runs one frame. A test then
 * calls OpenTopic, or NewEngine for an engine that has not been initialised. The registries are
 * static, so the fixture must be disposed before another one is built.
 */
using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.model_scene;

/// <summary>
/// A loaded topic as the model loaders leave it: structures under a model root, indexed in the
/// application's registries, a topic row in "kavroi.db", and a main camera under its pivot.
/// </summary>
public sealed class TopicFixture : IDisposable
{
    public const string TopicNo = "SA0101047";

    /// <summary>
    /// The code function gives the number stored for a structure index; without it each structure
    /// gets 1. Two structures then produce {"bone_000":1,"bone_001":1} as the submodel list.
    /// </summary>
    public TopicFixture(int structures = 6, Func<int, float>? code = null, bool withUndoStack = true)
    {
        Harness = new SystemHarness();
        // The static set-up comes before the scene objects, because the registries filled below
        // belong to PublicClass.
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();
        Normal = new Material("Standard", "normal");
        Translucent = new Material("Standard", "translucent") { AlphaMode = MaterialAlphaMode.Blend };
        Highlight = new Material("Standard", "highlight");

        var pivot = new SceneObject("CameraBack");
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.SetParent(pivot.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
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
            obj.AddComponent<MeshFilter>().Mesh = Cube();
            obj.AddComponent<MeshRenderer>().SharedMaterial = Normal;
            var model = obj.AddComponent<Model>();
            model.normalMat = Normal;
            model.translucentMat = Translucent;
            model.highlightMat = Highlight;
            // The index is stored before the model is added, so it equals the model's position in
            // AllModels.
            PublicClass.id_model_dic[name] = PublicClass.AllModels.Count;
            PublicClass.AllModels.Add(model);
            PublicClass.infoDic[name] = new ModelInfo { ModelName = name, Chinese = "结构" + i };
            codes[name] = code?.Invoke(i) ?? 1;
        }

        WriteTopic(TopicNo, codes.ToJsonString());
        // The frame runs only after the objects, registries and topic row are all in place.
        Harness.Runtime.Step();
    }

    public SystemHarness Harness { get; }

    public Runtime Runtime => Harness.Runtime;

    public SceneObject Root { get; }

    public Camera Camera { get; }

    public CommandManager? Undo { get; }

    public Material Normal { get; }

    public Material Translucent { get; }

    public Material Highlight { get; }

    public static string Name(int i) => $"bone_{i:D3}";

    /// <summary>
    /// Works as the structure number only because AllModels starts empty when the constructor fills
    /// it.
    /// </summary>
    public Model Structure(int i) => PublicClass.AllModels[i];

    /// <summary>
    /// Static, so a test can add rows for further topics. The third_no is derived from the number:
    /// "SA0101047" gives "TSA0101047".
    /// </summary>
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
        // Finds its topic by the number the constructor wrote with WriteTopic.
        engine.Init_SceneModels(TopicNo, false);
        return engine;
    }

    public static Mesh Cube() => Mesh.CreateBox(Vector3.One, "cube");

    public void Dispose() => Harness.Dispose();
}
