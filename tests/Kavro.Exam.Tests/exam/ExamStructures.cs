using System.Text.Json.Nodes;

namespace Kavro.Tests.Exam;

/// <summary>
/// Structures as the launcher's load list leaves them for the question bank: cubes under the model
/// root (kept across scene loads, hidden), indexed in the registries, and a topic row of them in
/// "kavroi.db".
/// </summary>
public static class ExamStructures
{
    public const string Topic = "T100";

    public static readonly Material Normal = new("Standard", "normal");
    public static readonly Material Highlight = new("Standard", "highlight");

    /// <summary>Structures "s0" … under a hidden model root, and the topic <see cref="Topic"/> of all of them.</summary>
    public static void Load(int count = 4)
    {
        var root = new SceneObject(ManageModel.ModelRootName);
        SceneObject.KeepAcrossLoads(root);
        PublicClass.Transform_parent = root.Transform;
        PublicClass.id_model_dic = [];
        PublicClass.infoDic = [];
        var codes = new JsonObject();
        for (var i = 0; i < count; i++)
        {
            var name = "s" + i;
            var obj = new SceneObject(name);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = new Vector3(i * 0.3f, 1, 0);
            obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.2f), "cube");
            obj.AddComponent<MeshRenderer>().SharedMaterial = Normal;
            var model = obj.AddComponent<Model>();
            (model.normalMat, model.highlightMat, model.translucentMat) = (Normal, Highlight, Normal);
            PublicClass.id_model_dic[name] = PublicClass.AllModels.Count;
            PublicClass.AllModels.Add(model);
            PublicClass.infoDic[name] = new ModelInfo { ModelName = name, Chinese = "结构" + i };
            codes[name] = 1;
        }

        root.SetActive(false);
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        db.CreateTable();
        db.Insert(new GetStructList_SDK { noun_no = Topic, submodel_list = codes.ToJsonString(), third_no = "T" + Topic });
        db.Close();
    }

    public static Model Of(string name) => PublicClass.AllModels[PublicClass.id_model_dic![name]];

    /// <summary>Whether the structure is drawn highlighted now.</summary>
    public static bool Lit(string name) => Of(name).GetComponent<MeshRenderer>()!.SharedMaterial == Highlight;
}
