using Kavro.Atlases;
using Kavro.Samples.Body;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.Atlases;

/// <summary>One marker ball of a landmark model: its object name (what follows a space is no part of its name) and where it sits.</summary>
public sealed record LandmarkMarker(string ObjectName, Vector3 Position)
{
    /// <summary>The name the marker is known by: its object name up to its first space.</summary>
    public string Name => ObjectName.Split(' ')[0];
}

/// <summary>A landmark model: a bone carrying its marker balls, and what sets its centre (the last child's children, or the last child itself).</summary>
public sealed record LandmarkModel(string AssetName, string SetId, string SetName, Action<MeshBuilder> Bone, IReadOnlyList<LandmarkMarker> Markers, IReadOnlyList<Vector3> CentrePoints);

/// <summary>
/// The bone landmarks of the sample: the bundle "MarkBone/markmodel" with two landmark models (the
/// left femur, centred on the middle of its two ends; the skull, centred on its one centre point),
/// their sets in <see cref="MarkNoun"/> and their markers in <see cref="Sheet2"/>.
/// </summary>
public sealed class LandmarkContent : ISampleContent
{
    public const string Bundle = "MarkBone/markmodel";
    public const string FemurSet = "BM0101";
    public const string SkullSet = "BM0102";
    public const string CentreName = "Centre";

    public static readonly Color MarkerColor = new(0.9f, 0.1f, 0.12f);
    public const float MarkerRadius = 0.012f;

    // The femur stands away from the origin in its own model, so that the centring has work to do.
    private static readonly Vector3 FemurAt = new(-0.3f, 0.7f, -0.1f);
    private static readonly Vector3 SkullAt = new(0, 1.63f, 0);

    public static IReadOnlyList<LandmarkModel> Models { get; } =
    [
        new("FemurMarks", FemurSet, "股骨骨性标志",
            b => b.LongBone(FemurAt + new Vector3(0, 0.21f, 0), FemurAt - new Vector3(0, 0.21f, 0), 0.014f, 0.026f, 12),
            [
                new("GuTou (1)", FemurAt + new Vector3(0.03f, 0.23f, 0)),
                new("DaZhuanZi", FemurAt + new Vector3(-0.035f, 0.18f, 0)),
                new("XiaoZhuanZi (3)", FemurAt + new Vector3(0.02f, 0.14f, 0.02f)),
                new("ShangKe (1)", FemurAt + new Vector3(0.03f, -0.2f, 0.01f)),
                new("ShangKe (2)", FemurAt + new Vector3(-0.03f, -0.2f, 0.01f)),
            ],
            [FemurAt + new Vector3(0, 0.24f, 0), FemurAt - new Vector3(0, 0.24f, 0)]),
        new("SkullMarks", SkullSet, "颅骨骨性标志",
            b => b.Ellipsoid(SkullAt, new(0.082f, 0.105f, 0.1f), 20, 14),
            [
                new("MeiJian", SkullAt + new Vector3(0, 0.03f, 0.1f)),
                new("RuTu (1)", SkullAt + new Vector3(-0.07f, -0.06f, -0.02f)),
                new("RuTu (2)", SkullAt + new Vector3(0.07f, -0.06f, -0.02f)),
                new("ZhenWaiLongTu", SkullAt + new Vector3(0, -0.02f, -0.1f)),
            ],
            [SkullAt]),
    ];

    public void AddTo(PackageWriter package)
    {
        package.AddBundleFile(Bundle, "markmodel", () =>
        {
            var bundle = package.NewBundle("markmodel");
            foreach (var model in Models)
            {
                bundle.AddPrefab(Prefab(model), model.AssetName);
            }

            return bundle;
        });
        package.AddRows(Models.Select(m => new MarkNoun
        {
            mark_noun_no = m.SetId,
            fy_name = m.SetName,
            map_name = m.AssetName,
            mark_id = m.SetId,
            sm_name_list = string.Join(',', m.Markers.Select(n => n.Name).Distinct()),
            camera_params = string.Empty,
            nail_model_name = m.AssetName,
        }));
        var id = 0;
        package.AddRows(Models.SelectMany(m => m.Markers.Select(n => n.Name).Distinct()).Select(name => new Sheet2
        {
            nail_id = "N" + (++id).ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
            nail_no = name,
            camera_params = string.Empty,
            nail_name = name,
        }));
    }

    /// <summary>The model: the bone on the root, the markers as its children in order, then the centre child.</summary>
    public static SceneObject Prefab(LandmarkModel model)
    {
        var bone = new MeshBuilder();
        model.Bone(bone);
        var root = SceneObject.CreateTemplate(model.AssetName);
        var mesh = bone.ToMesh(model.AssetName, out var boneCentre);
        var boneObject = root;
        boneObject.AddComponent<MeshFilter>().Mesh = Offset(mesh, boneCentre);
        boneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", "LandmarkBone") { Color = BodyLook.Bone.Color };

        var ball = Mesh.CreateSphere(MarkerRadius, 12, 8, "Marker");
        var red = new Material("Standard", "Marker") { Color = MarkerColor };
        foreach (var marker in model.Markers)
        {
            var obj = Child(root, marker.ObjectName, marker.Position);
            obj.AddComponent<MeshFilter>().Mesh = ball;
            obj.AddComponent<MeshRenderer>().SharedMaterial = red;
        }

        if (model.CentrePoints.Count == 1)
        {
            Child(root, CentreName, model.CentrePoints[0]);
        }
        else
        {
            var centre = Child(root, CentreName, Vector3.Zero);
            for (var i = 0; i < model.CentrePoints.Count; i++)
            {
                Child(centre, "Point" + i, model.CentrePoints[i]);
            }
        }

        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.Position = position;
        return child;
    }

    // The root sits at the origin, so its mesh keeps the bone where the model places it.
    private static Mesh Offset(Mesh mesh, Vector3 by)
    {
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + by)];
        mesh.UpdateBounds();
        return mesh;
    }
}
