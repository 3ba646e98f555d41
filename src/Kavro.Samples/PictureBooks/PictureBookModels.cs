using Kavro.Files;
using Kavro.Modules;
using Kavro.Samples.Geometry;

namespace Kavro.Samples.PictureBooks;

/// <summary>The picture books' page models, built from simple shapes at the origin, about two units across.</summary>
public static class PictureBookModels
{
    public static readonly Color Skin = new Color(0.93f, 0.76f, 0.64f);
    public static readonly Color Cloth = new Color(0.35f, 0.55f, 0.78f);
    public static readonly Color Hand = new Color(0.98f, 0.82f, 0.7f);
    public static readonly Color BoneColor = new Color(0.93f, 0.89f, 0.78f);
    public static readonly Color FlashColor = new Color(1f, 0.55f, 0.1f);
    public static readonly Color RootColor = new Color(0.86f, 0.72f, 0.48f);
    public static readonly Color InnerColor = new Color(0.97f, 0.92f, 0.78f);
    public static readonly Color Leaf = new Color(0.3f, 0.62f, 0.28f);
    public static readonly Color LiquoriceColor = new Color(0.55f, 0.36f, 0.2f);

    /// <summary>The massage page: a patient lying face down and two hands that press the back.</summary>
    public static SceneObject Massage(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        Part(root, "Patient", Cloth, b => b
            .Ellipsoid(new Vector3(0, 0, 0), new Vector3(1.1f, 0.32f, 0.45f))
            .Ellipsoid(new Vector3(-1.25f, -0.05f, 0.22f), new Vector3(0.5f, 0.18f, 0.16f))
            .Ellipsoid(new Vector3(-1.25f, -0.05f, -0.22f), new Vector3(0.5f, 0.18f, 0.16f)));
        Part(root, "Head", Skin, b => b.Ellipsoid(new Vector3(1.42f, 0.05f, 0), new Vector3(0.28f, 0.25f, 0.24f)));
        Part(root, "Table", new Color(0.5f, 0.42f, 0.36f), b => b.Box(new Vector3(0, -0.5f, 0), new Vector3(3.6f, 0.16f, 1.3f)));
        var hands = Part(root, "Hands", Hand, b => b
            .Ellipsoid(new Vector3(0.2f, 0.5f, 0.14f), new Vector3(0.2f, 0.08f, 0.12f))
            .Ellipsoid(new Vector3(0.2f, 0.62f, -0.1f), new Vector3(0.2f, 0.08f, 0.12f))
            .Tube(new Vector3(0.3f, 0.62f, 0.14f), new Vector3(0.6f, 1.3f, 0.3f), 0.08f)
            .Tube(new Vector3(0.3f, 0.72f, -0.1f), new Vector3(0.6f, 1.4f, -0.3f), 0.08f));
        Animate(root, hands, new Vector3(0, -0.16f, 0), 1.6f);

        // Small enough for the view's home distance to frame it on a screen held upright too.
        root.Transform.LocalScale = new Vector3(0.75f);
        return root;
    }

    /// <summary>The bone-setting page: a forearm whose radius and ulna ("Patient_004/Patient_004", bone and fracture mark) a hand draws straight.</summary>
    public static SceneObject BoneSetting(string name, string boneMaterial, string flashMaterial)
    {
        var root = SceneObject.CreateTemplate(name);
        // The skin lets the bones show through, so the bone's own translucency can be seen.
        var arm = Part(root, "Arm", Skin with { A = 0.28f }, b => b.Tube(new Vector3(-1.3f, 0, 0), new Vector3(1.1f, 0, 0), 0.34f, 16));
        arm.GetComponent<MeshRenderer>()!.SharedMaterial!.AlphaMode = MaterialAlphaMode.Blend;
        var group = SceneObject.CreateTemplate("Patient_004");
        group.Transform.SetParent(root.Transform, false);
        var bones = SceneObject.CreateTemplate("Patient_004");
        bones.Transform.SetParent(group.Transform, false);
        var bone = new MeshBuilder()
            .LongBone(new Vector3(-1.2f, 0.1f, 0.12f), new Vector3(1.05f, 0.1f, 0.12f), 0.07f, 0.11f, 12)
            .LongBone(new Vector3(-1.2f, -0.1f, -0.12f), new Vector3(1.05f, -0.1f, -0.12f), 0.06f, 0.1f, 12);
        var flash = new MeshBuilder().Tube(new Vector3(0.55f, 0.1f, 0.12f), new Vector3(0.67f, 0.1f, 0.12f), 0.095f, 12);
        bones.AddComponent<MeshFilter>().Mesh = TwoParts(bone, flash, "Patient_004");
        bones.AddComponent<MeshRenderer>().SharedMaterials =
        [
            new Material("Standard", boneMaterial) { Color = BoneColor },
            new Material("Standard", flashMaterial) { Color = FlashColor },
        ];
        var hand = Part(root, "Hand", Hand, b => b.Ellipsoid(new Vector3(1.35f, 0, 0), new Vector3(0.24f, 0.2f, 0.3f)));
        Animate(root, hand, new Vector3(0.14f, 0, 0), 2.2f);
        return root;
    }

    /// <summary>A ginseng root with its leaves, whole.</summary>
    public static SceneObject Ginseng(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        Part(root, "Root", RootColor, b => b
            .Tube([new Vector3(0, 0.9f, 0), new Vector3(0.05f, 0.2f, 0), new Vector3(0, -0.5f, 0.05f)], 0.22f, 0.08f, 14)
            .Tube(new Vector3(0.02f, -0.2f, 0), new Vector3(-0.45f, -0.85f, 0.1f), 0.07f)
            .Tube(new Vector3(0.02f, -0.25f, 0), new Vector3(0.5f, -0.9f, -0.1f), 0.06f));
        Part(root, "Leaves", Leaf, b => b
            .Tube(new Vector3(0, 0.9f, 0), new Vector3(0, 1.5f, 0), 0.03f)
            .Ellipsoid(new Vector3(0.3f, 1.55f, 0), new Vector3(0.32f, 0.05f, 0.14f))
            .Ellipsoid(new Vector3(-0.3f, 1.55f, 0), new Vector3(0.32f, 0.05f, 0.14f))
            .Ellipsoid(new Vector3(0, 1.55f, 0.3f), new Vector3(0.14f, 0.05f, 0.32f)));
        return Framed(root, HerbSize);
    }

    /// <summary>The ginseng root cut along its length: its skin and the pale inside.</summary>
    public static SceneObject GinsengSection(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        Part(root, "Skin", RootColor, b => b.Box(new Vector3(0, 0.2f, -0.04f), new Vector3(0.46f, 1.5f, 0.08f)));
        Part(root, "Inside", InnerColor, b => b
            .Box(new Vector3(0, 0.2f, 0.02f), new Vector3(0.36f, 1.4f, 0.06f))
            .Ellipsoid(new Vector3(0, 0.55f, 0.06f), new Vector3(0.1f, 0.1f, 0.02f)));
        return Framed(root, HerbSize);
    }

    /// <summary>Liquorice: a bundle of root sticks and two slices.</summary>
    public static SceneObject Liquorice(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        Part(root, "Sticks", LiquoriceColor, b => b
            .Tube(new Vector3(-1f, 0, 0), new Vector3(1f, 0.1f, 0), 0.1f)
            .Tube(new Vector3(-0.95f, 0.15f, 0.18f), new Vector3(1.05f, 0.2f, 0.15f), 0.09f)
            .Tube(new Vector3(-1.05f, -0.12f, -0.15f), new Vector3(0.9f, -0.05f, -0.2f), 0.08f));
        Part(root, "Slices", new Color(0.9f, 0.82f, 0.5f), b => b
            .Tube(new Vector3(0.2f, -0.45f, 0.4f), new Vector3(0.2f, -0.4f, 0.4f), 0.2f, 16)
            .Tube(new Vector3(-0.3f, -0.45f, 0.5f), new Vector3(-0.3f, -0.4f, 0.5f), 0.18f, 16));
        return Framed(root, HerbSize);
    }

    /// <summary>The largest side of a herb: the herb book's home distance shows it whole on a screen held either way.</summary>
    public const float HerbSize = 1.4f;

    // The parts moved so the middle of their bounds is the root's origin (the viewer puts the root
    // at the orbit point), and the whole scaled so its largest side is the size given.
    private static SceneObject Framed(SceneObject root, float size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in root.Transform.Children)
        {
            if (part.SceneObject.GetComponent<MeshFilter>()?.Mesh is { } mesh)
            {
                min = Vector3.Min(min, part.LocalPosition + mesh.Bounds.Min);
                max = Vector3.Max(max, part.LocalPosition + mesh.Bounds.Max);
            }
        }

        var middle = (min + max) / 2;
        foreach (var part in root.Transform.Children)
        {
            part.LocalPosition -= middle;
        }

        var extent = max - min;
        root.Transform.LocalScale = new Vector3(size / Math.Max(extent.X, Math.Max(extent.Y, extent.Z)));
        return root;
    }

    private static SceneObject Part(SceneObject root, string name, Color color, Action<MeshBuilder> shape)
    {
        var builder = new MeshBuilder();
        shape(builder);
        var part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(root.Transform, false);
        var mesh = builder.ToMesh(name, out var centre);
        part.Transform.LocalPosition = centre;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", name) { Color = color };
        return part;
    }

    // A looping clip that moves the part out along the stroke and back, played by itself.
    private static void Animate(SceneObject root, SceneObject part, Vector3 stroke, float seconds)
    {
        var rest = part.Transform.LocalPosition;
        var pressed = rest + stroke;
        var clip = new AnimationClip(root.Name + "_loop",
            [new AnimationChannel(part.Name, AnimatedProperty.LocalPosition, [0, seconds / 2, seconds], [rest.X, rest.Y, rest.Z, pressed.X, pressed.Y, pressed.Z, rest.X, rest.Y, rest.Z])],
            AnimationWrap.Loop);
        root.AddComponent<AnimationPlayer>().Clips = [clip];
    }

    // One mesh of two sub-meshes, so one renderer draws both with a material each.
    private static Mesh TwoParts(MeshBuilder first, MeshBuilder second, string name)
    {
        var a = first.ToMesh(name, out var ca);
        var b = second.ToMesh(name, out var cb);
        var mesh = new Mesh(name)
        {
            Vertices = [.. a.Vertices.Select(v => v + ca), .. b.Vertices.Select(v => v + cb)],
            Normals = [.. a.Normals, .. b.Normals],
        };
        mesh.Uv = [.. a.Uv, .. b.Uv];
        mesh.SubMeshCount = 2;
        mesh.SetSubMesh(0, a.Triangles);
        mesh.SetSubMesh(1, [.. b.Triangles.Select(i => i + a.Vertices.Length)]);
        mesh.UpdateBounds();
        return mesh;
    }
}
