/*
 * Runs ChooseModel.ReadModel, ReadModelAgain and StructureComponents.Attach on small built scenes
 * and checks the index they leave in two statics: PublicClass.AllModels, the list of structures,
 * and PublicClass.id_model_dic, which leads from a name to a position in that list. The
 * constructor resets both, adds the ChooseModel and steps once, so a test can call the chooser
 * straight away. Most tests build their objects with Placed, read them and compare names and
 * positions. The statics outlive a test, so Dispose resets them again.
 */
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>The structure index: which structures of a placed model object it registers, under which positions, and how it is rebuilt.</summary>
public sealed class StructureIndexTests : IDisposable
{
    private readonly SystemHarness _harness = new();
    private readonly ChooseModel _chooser;
    /// <summary>
    /// Placed gives this one material to every mesh object it makes, so a test can tell by
    /// reference that a structure's normal look is its own material.
    /// </summary>
    private readonly Material _bone = new("Standard", "Bone") { Color = new Color(0.9f, 0.9f, 0.8f) };

    public StructureIndexTests()
    {
        _harness.Runtime.LoadSceneNow(0);
        // The dictionary is set to null, not emptied: no test fills it, so the code under test has
        // to create it before a name is looked up.
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = null;
        _chooser = new SceneObject("ChooseModel").AddComponent<ChooseModel>();
        _harness.Step();
    }

    public void Dispose()
    {
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = null;
        // The static would otherwise still lead to a component of the disposed harness.
        ChooseModel.instance = null;
        _harness.Dispose();
    }

    // A placed model object: its children are mesh objects named as given; "a/b" puts b under a.
    private SceneObject Placed(string name, params string[] structures)
    {
        var root = new SceneObject(name);
        // A part already under its parent is reused: "Femur_L" followed by "Femur_L/Patella_L"
        // adds only Patella_L, below the first Femur_L. One call therefore cannot make two
        // siblings of the same name; tests that need a repeated name use two roots. The root gets
        // no renderer and is not indexed itself.
        foreach (var path in structures)
        {
            var parent = root.Transform;
            foreach (var part in path.Split('/'))
            {
                var existing = parent.Children.FirstOrDefault(c => c.SceneObject.Name == part);
                if (existing is null)
                {
                    var obj = new SceneObject(part);
                    obj.Transform.SetParent(parent, false);
                    obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
                    obj.AddComponent<MeshRenderer>().SharedMaterial = _bone;
                    existing = obj.Transform;
                }

                parent = existing;
            }
        }

        return root;
    }

    private static string[] IndexedNames() => [.. PublicClass.AllModels.Select(m => m.SceneObject.Name)];

    /// <summary>
    /// Two names cannot share a position, since the structure there has one name. With equal
    /// counts, that leaves no list entry without its name in the dictionary.
    /// </summary>
    private static void AssertIndexConsistent()
    {
        Assert.Equal(PublicClass.AllModels.Count, PublicClass.id_model_dic!.Count);
        foreach (var (name, position) in PublicClass.id_model_dic)
        {
            Assert.Equal(name, PublicClass.AllModels[position].SceneObject.Name);
        }
    }

    [Fact]
    public void Structures_are_registered_depth_first_and_a_repeated_name_keeps_its_first_structure()
    {
        var first = Placed("bones", "Femur_L", "Femur_L/Patella_L", "Tibia_L");
        var second = Placed("more", "Tibia_L", "Foot_L");

        _chooser.ReadModel(first);
        _chooser.ReadModel(second);

        // Patella_L comes before Tibia_L although it lies a level deeper. The rejected second
        // Tibia_L leaves no gap: Foot_L takes position 3.
        Assert.Equal(["Femur_L", "Patella_L", "Tibia_L", "Foot_L"], IndexedNames());
        AssertIndexConsistent();
        var tibia = PublicClass.AllModels[PublicClass.id_model_dic!["Tibia_L"]];
        Assert.Same(first.Transform.Children[1].SceneObject, tibia.SceneObject);
        Assert.Contains(_harness.Console, c => c.Kind == LogKind.Error && c.Message == "founed error model" + "Tibia_L");
        Assert.Contains(_harness.Console, c => c.Message == "3  模型长度  bones");
        // The second Tibia_L stays in the scene as a structure, only not by name.
        Assert.NotNull(second.Transform.Children[0].SceneObject.GetComponent<Model>());
    }

    [Fact]
    public void Objects_inactive_when_read_are_not_registered_but_still_become_structures()
    {
        var root = Placed("organs", "Heart", "Lung_L", "Lung_L/Bronchus_L", "Liver");
        var lung = root.Transform.Children[1].SceneObject;
        // This takes out Bronchus_L too, whose own flag stays on: registration goes by being
        // active in the hierarchy, not by the object's own flag.
        lung.SetActive(false);
        root.Transform.Children[2].SceneObject.SetActive(false);

        _chooser.ReadModel(root);

        Assert.Equal(["Heart"], IndexedNames());
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.NotNull(r.SceneObject.GetComponent<Model>()));
    }

    [Fact]
    public void Reading_again_drops_destroyed_structures_and_renumbers_the_rest_in_order()
    {
        var objects = new[] { Placed("a", "A1", "A2"), Placed("b", "B1"), Placed("c", "C1", "C2"), Placed("d", "D1"), Placed("e", "E1") };
        foreach (var o in objects)
        {
            _chooser.ReadModel(o);
        }

        // B1 held position 2 and D1 position 5 of seven. Without them C1 moves from 3 to 2, C2
        // from 4 to 3 and E1 from 6 to 4. The step lets a deferred destruction finish before the
        // index is read again.
        EngineObject.Destroy(objects[1]);
        EngineObject.DestroyImmediate(objects[3]);
        _harness.Step();
        _chooser.ReadModelAgain();

        Assert.Equal(["A1", "A2", "C1", "C2", "E1"], IndexedNames());
        Assert.Equal([0, 1, 2, 3, 4], PublicClass.id_model_dic!.Values.Order());
        AssertIndexConsistent();
        Assert.Contains(_harness.Console, c => c.Message == "5 重新刷新模型-ID表  总模型长度");
    }

    [Fact]
    public void Reading_again_keeps_one_structure_per_name()
    {
        var root = Placed("a", "X", "Y");
        _chooser.ReadModel(root);
        // A loader that added a structure by hand, under a name the index already has.
        var twin = Placed("b", "X").Transform.Children[0].SceneObject;
        // Attach gives the twin the Model that the next line adds. Going past ReadModel, which
        // would turn the repeated name away, leaves the list with X, Y, X against two names in the
        // dictionary.
        StructureComponents.Attach(twin);
        PublicClass.AllModels.Add(twin.GetComponent<Model>()!);

        _chooser.ReadModelAgain();

        Assert.Equal(["X", "Y"], IndexedNames());
        Assert.Same(root.Transform.Children[0].SceneObject, PublicClass.AllModels[0].SceneObject);
        AssertIndexConsistent();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_that_declares_its_structures_keeps_their_values_and_one_that_does_not_gets_looks_made(bool declared)
    {
        var glass = new Material("Standard", "Glass") { AlphaMode = MaterialAlphaMode.Blend, Color = new Color(0, 0, 1, 0.5f) };
        var template = SampleStructure.Prefab("arm", [new SampleStructure("Humerus_L", Mesh.CreateBox(Vector3.One), Vector3.Zero, new StructureLooks(_bone, glass, new Material("Standard", "Gold")))]);
        // A structure made on reading has isIgnore false, so true after the round trip can only
        // have come from the bundle.
        template.Transform.Children[0].SceneObject.GetComponent<Model>()!.isIgnore = true;
        // Only the writer that knows the component types stores the template's Model. From the
        // other bundle ReadModel has to make one, deriving its looks from the Bone material on the
        // renderer.
        var writer = declared ? new BundleWriter("arm") { ComponentTypes = ShippedComponents.Create() } : new BundleWriter("arm");
        var bundle = Bundle.LoadBytes(writer.AddPrefab(template).ToBytes())!;
        var placed = bundle.Instantiate("arm")!;
        bundle.Unload(false);

        _chooser.ReadModel(placed);

        var model = Assert.Single(PublicClass.AllModels);
        Assert.Single(model.SceneObject.GetComponents<Model>());
        Assert.Same(model.GetComponent<MeshRenderer>()!.SharedMaterial, model.normalMat);
        Assert.Equal(declared ? ("Glass", 0.5f, "Gold", true) : ("Bone_translucent", 0.3f, "Bone_highlight", false),
            (model.translucentMat!.Name, model.translucentMat.Color.A, model.highlightMat!.Name, model.isIgnore));
    }

    [Fact]
    public void Mesh_objects_get_their_looks_from_their_own_material_and_existing_structures_are_kept()
    {
        var muscle = new Material("Standard", "Muscle") { Color = new Color(0.8f, 0.2f, 0.2f) };
        var root = Placed("body", "Humerus_L", "Humerus_R", "Deltoid_L", "Group");
        root.Transform.Children[2].SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = muscle;
        var group = root.Transform.Children[3].SceneObject;
        EngineObject.DestroyImmediate(group.GetComponent<MeshRenderer>());
        // This Model has no looks at all, and Attach must still leave it as it is: neither filled
        // in nor joined by a second one.
        var authored = root.Transform.Children[1].SceneObject.AddComponent<Model>();

        StructureComponents.Attach(root);

        var left = root.Transform.Children[0].SceneObject.GetComponent<Model>()!;
        var deltoid = root.Transform.Children[2].SceneObject.GetComponent<Model>()!;
        Assert.Same(_bone, left.normalMat);
        Assert.True(left.translucentMat!.IsTranslucent);
        Assert.Equal(StructureComponents.TranslucentAlpha, left.translucentMat.Color.A, 3);
        Assert.NotEqual(_bone.Color, left.highlightMat!.Color);
        Assert.Same(muscle, deltoid.normalMat);
        Assert.NotSame(left.translucentMat, deltoid.translucentMat);
        Assert.Same(authored, root.Transform.Children[1].SceneObject.GetComponent<Model>());
        Assert.Null(authored.normalMat);
        Assert.Null(group.GetComponent<Model>());
        Assert.Single(root.Transform.Children[0].SceneObject.GetComponents<Model>());

        // The looks work as a structure's looks: highlight and back.
        left.BecomeHight();
        Assert.Same(left.highlightMat, left.GetComponent<MeshRenderer>()!.SharedMaterial);
        left.BecomeNormal();
        Assert.Same(_bone, left.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Highlighting swaps the renderer's material. Had it recoloured the shared one, the other
        // objects using it would have changed as well.
        Assert.Equal(new Color(0.9f, 0.9f, 0.8f), _bone.Color);
    }
}
