using Kavro.Atlases;
using Kavro.Modules;
using Kavro.ModelScene;
using Kavro.Samples.Body;
using Kavro.Samples.Geometry;
using static Kavro.Samples.Motion.MotionContent;

namespace Kavro.Samples.Motion;

/// <summary>
/// The arm of the sample movement, built in the model's own axes: the shoulder 0.55 above the
/// elbow at the origin, the wrist 0.45 below it, the front of the arm towards -x (the right of the
/// screen, as the camera sees it from +z), so that the forearm swings up in the picture's plane.
/// </summary>
internal static class MotionModel
{
    private static readonly Vector3 s_shoulder = new(0, 0.55f, 0);

    public static SceneObject Build()
    {
        var bone = Look(BodyLook.Bone.Name, BodyLook.Bone.Color);
        var region = Look(UpperArmRegion, BodyLook.Muscle.Color);
        var own = Look(OwnMaterial, new Color(0.82f, 0.36f, 0.28f));

        var root = SceneObject.CreateTemplate(MotionContent.Root);
        Structure(root, null);
        var armature = Child(root, Armature, Vector3.Zero);
        var upper = Child(armature, UpperArm, s_shoulder);
        var fore = Child(upper, Forearm, -s_shoulder);

        BoneMesh(upper, Humerus, bone, new MeshBuilder().LongBone(new(0, -0.04f, 0), new(0, -0.52f, 0), 0.022f, 0.04f));
        BoneMesh(upper, Scapula, bone, new MeshBuilder().Ellipsoid(new(0.07f, -0.02f, -0.02f), new(0.06f, 0.09f, 0.015f)));
        BoneMesh(fore, Ulna, bone, new MeshBuilder().LongBone(new(0.018f, 0.03f, 0), new(0.015f, -0.43f, 0), 0.014f, 0.024f));
        BoneMesh(fore, Radius, bone, new MeshBuilder().LongBone(new(-0.02f, -0.02f, 0.01f), new(-0.028f, -0.43f, 0.01f), 0.013f, 0.022f));

        var muscles = Child(root, MuscleGroup, Vector3.Zero);
        var joints = new[] { upper.Transform, fore.Transform };
        Muscle(muscles, Biceps, region, joints, new(-0.055f, 0.2f, 0.005f), new(0.042f, 0.3f, 0.045f), true);
        Muscle(muscles, Brachialis, region, joints, new(-0.025f, 0.06f, -0.012f), new(0.034f, 0.2f, 0.04f), true);
        Muscle(muscles, Brachioradialis, own, joints, new(-0.04f, -0.12f, 0.02f), new(0.03f, 0.27f, 0.032f), true);
        Muscle(muscles, Triceps, region, joints, new(0.05f, 0.24f, 0), new(0.045f, 0.3f, 0.05f), false);

        var clip = new AnimationClip(ClipName, [new AnimationChannel(Armature + "/" + UpperArm + "/" + Forearm, AnimatedProperty.LocalRotation,
            [0, Duration / 2, Duration], [.. Bend(0), .. Bend(LargestAngle / 2), .. Bend(LargestAngle)])]);
        var player = root.AddComponent<AnimationPlayer>();
        player.Clips = [clip];
        player.PlayAutomatically = false;
        root.AddComponent<TimelinePlayer>().PlayOnAwake = false;
        root.AddComponent<TextureData>().textures = [.. Enumerable.Range(0, showMode.RegionCount).Select(RegionTexture)];
        return root;
    }

    // The forearm turns about z towards -x, the front of the arm.
    private static float[] Bend(float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180f);
        return [q.X, q.Y, q.Z, q.W];
    }

    private static Material Look(string name, Color color) => new("Standard", name) { Color = color };

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = at;
        return child;
    }

    private static void Structure(SceneObject obj, Material? normal)
    {
        var model = obj.AddComponent<Model>();
        if (normal is not null)
        {
            var looks = StructureLooks.Of(normal);
            (model.normalMat, model.translucentMat, model.highlightMat) = (looks.Normal, looks.Translucent, looks.Highlight);
        }
    }

    private static void BoneMesh(SceneObject joint, string name, Material look, MeshBuilder shape)
    {
        var mesh = shape.ToMesh(name, out var centre);
        var obj = Child(joint, name, centre);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = look;
        obj.AddComponent<MeshCollider>();
        Structure(obj, look);
    }

    /// <summary>
    /// A muscle as a spindle in the model's axes, skinned to both joints: the part above the elbow
    /// follows the upper arm, the part below the forearm, blended over a band around the elbow.
    /// A muscle that crosses to the back of the arm (the triceps) leaves the forearm at the elbow.
    /// </summary>
    private static void Muscle(SceneObject group, string name, Material look, Transform[] joints, Vector3 centre, Vector3 radii, bool front)
    {
        var mesh = new MeshBuilder().Ellipsoid(centre, radii, 14, 12).ToMesh(name, out var middle);
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + middle)];
        mesh.BoneWeights = [.. mesh.Vertices.Select(v =>
        {
            var lower = Math.Clamp((0.08f - v.Y) / 0.16f, 0, 1);
            if (!front)
            {
                lower *= 0.5f;
            }

            return lower >= 1 ? new BoneWeight(1, 1) : new BoneWeight(0, 1 - lower, 1, lower);
        })];

        // The joints' places when the arm hangs straight: the upper arm at the shoulder, the forearm at the elbow.
        mesh.BindPoses = [Matrix4x4.CreateTranslation(-s_shoulder), Matrix4x4.Identity];
        var obj = Child(group, name, Vector3.Zero);
        var skin = obj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = joints;
        skin.SharedMaterial = look;
        obj.AddComponent<MeshCollider>();
        Structure(obj, look);
        var data = obj.AddComponent<MuscleData>();
        data.localMaterial = look;
    }

    // A light muscle-fibre pattern, its stripes running along the muscles, a little warmer region by region.
    private static Texture RegionTexture(int region)
    {
        const int size = 32;
        var texture = new Texture(size, size, "Region" + region);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fibre = (x % 4) == 0 ? 0.82f : 1f;
                texture.SetPixel(x, y, new Color(fibre, fibre * (0.96f - (region * 0.02f)), fibre * (0.92f - (region * 0.03f)), 1));
            }
        }

        return texture;
    }
}
