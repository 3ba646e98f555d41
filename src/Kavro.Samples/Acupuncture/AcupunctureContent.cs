using System.Globalization;
using System.Text.Json.Nodes;
using Kavro.Atlases;
using Kavro.ModelScene;
using Kavro.Samples.Body;
using Kavro.Samples.Geometry;
using Kavro.Scenes;

namespace Kavro.Samples.Acupuncture;

/// <summary>
/// The acupuncture topics of the sample: the folder "ZHENGJIU/" with the body bundle (the sample
/// body under its skin), the atlas template and the second model set, each scrambled with the topic
/// bundles' key; the topic rows of an "acu" topic (host id 30001) and of the all-meridians topic
/// (30000), the hide topics the points name, the rows of the atlas tables and the skin's texts.
/// </summary>
public sealed class AcupunctureContent : ISampleContent
{
    public const string OneTopic = "AA0200001N";
    public const string OneTopicId = "30001";
    public const string AllMeridians = acuTEST.NoHidingTopic;
    public const string AllMeridiansId = "30000";
    public const string ChestHiding = "AAYC0001N";
    public const string LegHiding = "AAYC0002N";

    public const string BodyAsset = "ar_zhenjiuxue_ztr";

    /// <summary>The interior view of both topics: a name and "1" for translucent, "0" for shown.</summary>
    public const string Interior = "Stomach:1,Liver:1,Lung_L:1,Lung_R:1,Heart:0,Kidney_L:0,Kidney_R:0";

    public static IReadOnlyList<BodyPart> Skin { get; } = [.. AcupunctureSkin.Parts()];

    public void AddTo(PackageWriter package)
    {
        var looks = new Dictionary<BodyLook, StructureLooks>();
        var body = BodyContent.Parts.Concat(Skin).Select(p => BodyContent.Build(p, looks)).ToList();
        package.AddScrambledBundle(LoadAndInitAB.AcupunctureFolder + LoadAndInitAB.AcupunctureBundle, BodyAsset,
            () => package.NewBundle(BodyAsset).AddPrefab(SampleStructure.Prefab(BodyAsset, body), BodyAsset));
        package.AddScrambledBundle(LoadAndInitAB.AcupunctureFolder + acuTEST.TemplateBundle, acuTEST.TemplateAsset,
            () => package.NewBundle(acuTEST.TemplateAsset).AddPrefab(AcupunctureAtlas.Template(), acuTEST.TemplateAsset));
        package.AddScrambledBundle(LoadAndInitAB.AcupunctureFolder + acuTEST.SecondSetBundle, acuTEST.SecondSetAsset,
            () => package.NewBundle(acuTEST.SecondSetAsset).AddPrefab(SecondSet(), acuTEST.SecondSetAsset));

        package.AddRows(BodyContent.Texts(Skin, "K"));

        var structures = new JsonObject();
        foreach (var part in BodyContent.Parts.Concat(Skin))
        {
            structures[part.Name] = 1;
        }

        var front = SampleTopic.View(new(0, 0.9f, 3.0f), new(0, 0.9f, 0)).ToJson();
        package.AddRows(
        [
            Topic(OneTopic, OneTopicId, "经络腧穴", "acu", structures.ToJsonString(), front),
            Topic(AllMeridians, AllMeridiansId, "十四经脉", "acu_all", structures.ToJsonString(), front),
            HideTopic(ChestHiding, "胸腹部皮肤", "SAMYSNC_XiongBu_L", "SAMYSNC_XiongBu_R", "SAMYSNC_FuBu_L", "SAMYSNC_FuBu_R"),
            HideTopic(LegHiding, "下肢皮肤", "SAMYSNC_TuiBu_L", "SAMYSNC_TuiBu_R", "SAMYSNC_XiBu_L", "SAMYSNC_XiBu_R", "SAMYSNC_XiaoTuiBu_L", "SAMYSNC_XiaoTuiBu_R"),
        ]);

        var lines = new List<AcuLine>();
        foreach (var meridian in SampleMeridians.All)
        {
            lines.Add(new AcuLine { no = meridian.ContentId, line = meridian.Line });
        }

        foreach (var topic in new[] { AllMeridians, OneTopic })
        {
            lines.AddRange(SampleMeridians.All.Select(m => new AcuLine { no = topic, line = m.Line }));
        }

        package.AddRows(lines.Select((row, i) => { row.id = "L" + (i + 1).ToString("D3", CultureInfo.InvariantCulture); return row; }));

        // The needle points' group comes first, so that a point's meridian is found past it; the
        // acupuncture topic lists 足三里 twice.
        var points = new List<AcuNounSubmodel>();
        void Add(string no, AtlasPoint point) => points.Add(new AcuNounSubmodel { no = no, qiu = point.Qiu, zhen = point.Needle ?? string.Empty });
        var byName = AcupunctureAtlas.Points.ToDictionary(p => p.Qiu);
        foreach (var name in new[] { "ST36", "RN24" })
        {
            Add(acuTEST.NeedlePointsGroup, byName[name]);
        }

        foreach (var meridian in SampleMeridians.All)
        {
            foreach (var point in AcupunctureAtlas.Points.Where(p => p.Meridian == meridian))
            {
                Add(meridian.ContentId, point);
            }
        }

        foreach (var point in AcupunctureAtlas.Points)
        {
            Add(AllMeridians, point);
        }

        foreach (var name in new[] { "LU1", "ST36", "ST36", "RN24", "RN24_W" })
        {
            Add(OneTopic, byName[name]);
        }

        package.AddRows(points.Select((row, i) => { row.id = "P" + (i + 1).ToString("D3", CultureInfo.InvariantCulture); return row; }));
    }

    private static GetStructList_SDK Topic(string nounNo, string thirdNo, string name, string type, string structures, string camera) => new()
    {
        noun_no = nounNo,
        third_no = thirdNo,
        noun_name = name,
        noun_type = type,
        ab_no = LoadAndInitAB.AcupunctureBundle,
        interior_meridian = Interior,
        camera_params = camera,
        rm_list = string.Empty,
        submodel_list = structures,
    };

    private static GetStructList_SDK HideTopic(string nounNo, string name, params string[] structures)
    {
        var list = new JsonObject();
        foreach (var structure in structures)
        {
            list[structure] = 1;
        }

        return new GetStructList_SDK { noun_no = nounNo, noun_name = name, noun_type = "model", submodel_list = list.ToJsonString() };
    }

    /// <summary>The fascia of the needled lower leg, round 足三里 once the skin is off.</summary>
    public const string NeedledLegFascia = "CruralFascia_L";

    /// <summary>The second model set: the fasciae under the skin at the needled points, see-through.</summary>
    private static SceneObject SecondSet()
    {
        var look = new Material("Standard", "Fascia") { Color = new Color(0.95f, 0.93f, 0.85f, 0.35f), AlphaMode = MaterialAlphaMode.Blend };
        var looks = StructureLooks.Of(look);
        SampleStructure Fascia(string name, Action<MeshBuilder> shape)
        {
            var builder = new MeshBuilder();
            shape(builder);
            return new SampleStructure(name, builder.ToMesh(name, out var centre), centre, looks);
        }

        return SampleStructure.Prefab(acuTEST.SecondSetAsset,
        [
            Fascia("RectusSheath_L", b => b.Ellipsoid(new(-0.035f, 1.06f, 0.12f), new(0.036f, 0.15f, 0.02f))),
            Fascia("RectusSheath_R", b => b.Ellipsoid(new(0.035f, 1.06f, 0.12f), new(0.036f, 0.15f, 0.02f))),
            Fascia(NeedledLegFascia, b => b.Tube(new Vector3(-0.1f, 0.47f, -0.006f), new Vector3(-0.1f, 0.1f, -0.01f), 0.07f, 14)),
        ]);
    }
}
