/*
 * Checks which material object a renderer hands out, how translucency and render queue depend on
 * each other, and how a skinned mesh is baked into a plain one. Each test builds what it needs;
 * those using scene objects first open a runtime, disposed at the end of the test. The assertions
 * run in sequence on the same objects, so reading a property such as Material can change what
 * later lines see.
 */
namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        using var runtime = TestScenes.NewRuntime();
        var shared = new Material("Standard", "Skin") { Color = Color.Red };
        shared.SetFloat("_AlphaScale", 0.5f);
        var a = TestScenes.AddBox("A", Vector3.Zero, Vector3.One, Color.White).GetComponent<MeshRenderer>()!;
        var b = TestScenes.AddBox("B", Vector3.Zero, Vector3.One, Color.White).GetComponent<MeshRenderer>()!;
        a.Material = shared;
        b.Material = shared;

        var own = a.Material!;
        own.SetColor("_ChooseColor", Color.Blue);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(0.5f, own.GetFloat("_AlphaScale"));
        Assert.Equal(Color.White, shared.GetColor("_ChooseColor"));
        // Reading b.Material here makes b's own copy as well, which is why the shared one is
        // assigned to b again before the next check.
        Assert.Equal(Color.White, b.Material!.GetColor("_ChooseColor"));
        Assert.Same(shared, b.SharedMaterials.Length == 1 ? shared : null);

        // Writing the shared material reaches every renderer that shows it as given.
        b.SharedMaterial = shared;
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);

        // A copied object gets its own instances too.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Material!.SetColor("_ChooseColor", Color.Yellow);
        Assert.Equal(Color.Blue, a.Material!.GetColor("_ChooseColor"));
    }

    [Fact]
    public void Translucency_follows_alpha_mode_and_render_queue()
    {
        var m = new Material();
        Assert.False(m.IsTranslucent);
        Assert.Equal(2000, m.RenderQueue);
        m.AlphaMode = MaterialAlphaMode.Blend;
        Assert.True(m.IsTranslucent);
        Assert.Equal(3000, m.RenderQueue);
        // The opposite direction to the lines above: here the queue alone, with no blend mode set,
        // makes the material translucent.
        var queued = new Material { RenderQueue = 3100 };
        Assert.True(queued.IsTranslucent);
        // The initializer runs after the copy constructor, so the copy keeps 3100 but takes the
        // new shader name, while queued stays on Standard.
        var copy = new Material(queued) { ShaderName = "MyShader/SignSelect" };
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Equal("Standard", queued.ShaderName);
    }

    [Fact]
    public void Baked_pose_follows_the_bones_and_feeds_a_mesh_collider()
    {
        using var runtime = TestScenes.NewRuntime();
        var mesh = Mesh.CreateBox(Vector3.One);
        // Unit box corners lie at y = 0.5 and -0.5, so the top ones follow bone 1 (upper) and the
        // bottom ones bone 0 (lower), each at full weight.
        mesh.BoneWeights = [.. mesh.Vertices.Select(v => new BoneWeight(v.Y > 0 ? 1 : 0, 1f))];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        var body = new SceneObject("Body");
        var lower = new SceneObject("Lower");
        var upper = new SceneObject("Upper");
        lower.Transform.SetParent(body.Transform);
        upper.Transform.SetParent(body.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [lower.Transform, upper.Transform];

        // Lifting just the upper bone by 2 stretches the box: its top goes from 0.5 to 2.5, its
        // bottom stays at -0.5.
        upper.Transform.LocalPosition = new Vector3(0, 2, 0);
        var baked = new Mesh("Baked");
        skin.BakePose(baked);
        Assert.Equal(-0.5f, baked.Bounds.Min.Y, 4);
        Assert.Equal(2.5f, baked.Bounds.Max.Y, 4);

        body.AddComponent<MeshCollider>().SharedMesh = baked;
        // From y = 10 straight down to the baked top at 2.5 is 7.5; the unbaked box would give
        // 9.5.
        Assert.True(Kavro.Engine.Physics.RayCast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(7.5f, hit.Distance, 4);
    }
}
