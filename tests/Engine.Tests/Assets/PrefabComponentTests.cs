/*
 * Checks that prefab components survive being written to a bundle and read back, and that a
 * declaration the reader cannot use costs that piece and not the whole prefab. Rig builds the
 * template for the valid cases; BundleWriter writes it, Bundle.LoadBytes loads it and the fields
 * are compared. Declaring wraps raw component JSON in binary glTF instead, and Declared supplies
 * that JSON with its expected log, a check and any limits. Tests that load call NewRuntime first,
 * because LoadBytes is handed no runtime and limits have to be set before reading. Building and
 * writing templates needs no runtime.
 */
using System.Text;
using static Engine.Tests.Assets.HostileInput;

namespace Engine.Tests.Assets;

using Material = Kavro.Engine.Material;
using Mesh = Kavro.Engine.Mesh;
using Texture = Kavro.Engine.Texture;

/// <summary>
/// Components that prefabs carry: written by our writer from a template, read back by our reader
/// (directly, and after packing re-writes the glTF through the glTF library), copied with the
/// prefab, and declared by hand the way a damaged or hostile bundle would declare them.
/// </summary>
public sealed class PrefabComponentTests
{
    /// <summary>
    /// 64 MiB, the ceiling on what reading one declared prefab may allocate in total, so an
    /// oversized declaration has to be turned down without costly copies of it.
    /// </summary>
    private const long MemoryBound = 64L << 20;

    /// <summary>
    /// Rig, with Arm (a mesh, its renderer's material "Skin") holding Hand, and Marker. Arm carries
    /// a <see cref="Carried"/> with a value in every field and an <see cref="Unlisted"/>; Marker
    /// carries a disabled <see cref="Carried"/> that Arm's points at.
    /// </summary>
    private static SceneObject Rig()
    {
        var root = SceneObject.CreateTemplate("Rig");
        var arm = Child(root, "Arm");
        var hand = Child(arm, "Hand");
        var marker = Child(root, "Marker");
        var skin = new Material("Standard", "Skin") { Color = new Color(0.8f, 0.6f, 0.5f) };
        arm.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
        arm.AddComponent<MeshRenderer>().SharedMaterial = skin;
        // The only pixel set is in a corner of the 2 x 2 image, so a flipped image would put red
        // elsewhere and fail the GetPixel(1, 1) check after loading.
        var mask = new Texture(2, 2, "Mask");
        mask.SetPixel(1, 1, Color.Red);

        // The partner is disabled and has its own label, so a test can tell that the reference
        // reached this component and that its enabled state travelled too.
        var partner = marker.AddComponent<Carried>();
        partner.label = "partner";
        partner.Enabled = false;

        var c = arm.AddComponent<Carried>();
        c.flag = true;
        c.count = -7;
        // 1L << 40 is 1,099,511,627,776, beyond the range of an int, so a path that narrows whole
        // numbers to 32 bits would change it.
        c.big = 1L << 40;
        c.weight = 0.1f;
        c.precise = Math.PI;
        // Quotes and non-ASCII characters in one text exercise both the JSON escaping and the
        // UTF-8 encoding.
        c.label = "手臂 \"arm\"";
        c.none = null;
        c.side = Side.Right;
        c.uv = new Vector2(0.25f, 0.75f);
        c.offset = new Vector3(1, -2, 3.5f);
        c.plane = new Vector4(0, 1, 0, -4);
        c.turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        c.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        c.names = ["one", "", "三"];
        c.weights = [1.5f, -2];
        c.points = [Vector3.UnitX, new Vector3(4, 5, 6)];
        c.target = hand;
        c.pivot = root.Transform;
        c.partner = partner;
        // The null in the middle has to keep its place: dropping it would move marker from index 2
        // to index 1.
        c.targets = [hand, null, marker];
        // The same Material object as the renderer's, so that after loading the field and the
        // renderer can be checked for sharing one object, not two equal ones.
        c.look = skin;
        // No renderer uses this material, so it reaches the bundle through the component fields
        // alone; the mask texture is in the same position.
        c.spare = new Material("Standard", "Spare") { Color = Color.Red, AlphaMode = MaterialAlphaMode.Blend };
        c.mask = mask;
        c.looks = [skin, c.spare];
        // This field is not among those the registry lists for Carried, so the 9 is expected to be
        // left behind and the loaded component to hold 0.
        c.transientValue = 9;
        // CarriedComponents.Types() does not register Unlisted, so this component is dropped on
        // writing, without a warning or a log line.
        arm.AddComponent<Unlisted>().value = 5;
        return root;
    }

    /// <summary>
    /// Calling this twice with one name under the same parent yields two siblings of that name,
    /// which the "a sibling of the same name" case depends on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private static Runtime NewRuntime(out List<string> log, BundleLimits? limits = null)
    {
        // The registry passed as a system is what lets this runtime create Carried from a bundle;
        // types outside it are logged and skipped.
        var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Systems = [CarriedComponents.Types()] });
        if (limits is not null)
        {
            Bundle.SetLimits(runtime, limits);
        }

        // The handler holds the same list that is returned through log, so messages logged after
        // this method returns still show up in the caller's variable.
        var lines = new List<string>();
        runtime.Log.MessageLogged += (message, _, _) => lines.Add(message);
        log = lines;
        return runtime;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_field_kind_comes_back_from_our_writer_and_through_packing(bool packed)
    {
        using var runtime = NewRuntime(out var log);
        // The writer needs the registry as well as the runtime: without it, AddPrefab leaves the
        // components out of the bundle.
        var writer = new BundleWriter("rig") { ComponentTypes = CarriedComponents.Types() };
        if (packed)
        {
            // This path goes through two writers: GltfPrefabs.Write makes the glTF with its
            // component declarations, then AddGltf reads and re-writes it. Empty warnings show
            // that the second pass recognised each declaration.
            writer.AddGltf("Rig", GltfPrefabs.Write(Rig(), CarriedComponents.Types()));
            Assert.Empty(writer.Warnings);
        }
        else
        {
            writer.AddPrefab(Rig());
        }

        // AddPrefab was given no asset name, so the lookup by "Rig" also shows that the prefab is
        // stored under its root's name.
        var rig = Bundle.LoadBytes(writer.ToBytes())!.Get<SceneObject>("Rig")!;
        var arm = rig.Transform.Find("Arm")!.SceneObject;
        var hand = rig.Transform.Find("Arm/Hand")!.SceneObject;
        var marker = rig.Transform.Find("Marker")!.SceneObject;
        var c = Assert.Single(arm.GetComponents<Carried>());
        Assert.Null(arm.GetComponent<Unlisted>());

        // Exact equality, with no tolerance, also for 0.1f and Math.PI: numbers have to be written
        // with enough digits to read back as the same float and double.
        Assert.Equal((true, -7, 1L << 40, 0.1f, Math.PI), (c.flag, c.count, c.big, c.weight, c.precise));
        Assert.Equal(("手臂 \"arm\"", null, Side.Right), (c.label, c.none, c.side));
        Assert.Equal((new Vector2(0.25f, 0.75f), new Vector3(1, -2, 3.5f), new Vector4(0, 1, 0, -4)), (c.uv, c.offset, c.plane));
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), c.turn);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c.tint);
        Assert.Equal(["one", "", "三"], c.names);
        Assert.Equal([1.5f, -2], c.weights);
        Assert.Equal([Vector3.UnitX, new Vector3(4, 5, 6)], c.points);
        Assert.Equal(0, c.transientValue);
        Assert.True(c.Enabled);

        // References reach the loaded objects, and the partner keeps its own values and state.
        Assert.Same(hand, c.target);
        Assert.Same(rig.Transform, c.pivot);
        Assert.Same(marker.GetComponent<Carried>(), c.partner);
        Assert.Equal(("partner", false), (c.partner!.label, c.partner.Enabled));
        Assert.Equal([hand, null, marker], c.targets);

        // Assets are the prefab's own: the renderer's material is the same object, and a material
        // and a texture no renderer uses come with the prefab.
        Assert.Same(arm.GetComponent<MeshRenderer>()!.SharedMaterial, c.look);
        Assert.Equal(("Spare", Color.Red, MaterialAlphaMode.Blend), (c.spare!.Name, c.spare.Color, c.spare.AlphaMode));
        Assert.Equal([c.look!, c.spare], c.looks);
        Assert.Equal((2, 2, Color.Red), (c.mask!.Width, c.mask.Height, c.mask.GetPixel(1, 1)));
        // The spare material is listed with the prefab's sub-assets although only component fields
        // refer to it. The lookup through LoadedIn also shows that LoadBytes attached the bundle
        // to this runtime.
        Assert.Contains(c.spare, Bundle.LoadedIn(runtime)[0].GetWithSubAssets("Rig"));
        Assert.Empty(log);
    }

    [Fact]
    public void Copies_keep_the_values_with_references_pointing_into_each_copy_and_lists_of_their_own()
    {
        using var runtime = NewRuntime(out _);
        var bundle = Bundle.LoadBytes(new BundleWriter("rig") { ComponentTypes = CarriedComponents.Types() }.AddPrefab(Rig()).ToBytes())!;
        var template = bundle.Get<SceneObject>("Rig")!;
        var first = bundle.Instantiate("Rig")!;
        var second = bundle.Instantiate("Rig")!;
        // Unloading with false comes before the checks, so the template and both copies have to
        // stay usable after their bundle is gone. The step then runs one frame over the copies.
        bundle.Unload(false);
        runtime.Step();

        var original = template.Transform.Find("Arm")!.SceneObject.GetComponent<Carried>()!;
        foreach (var copy in new[] { first, second })
        {
            var c = copy.Transform.Find("Arm")!.GetComponent<Carried>()!;
            var hand = copy.Transform.Find("Arm/Hand")!.SceneObject;
            var marker = copy.Transform.Find("Marker")!.SceneObject;
            Assert.Equal((-7, "手臂 \"arm\"", new Vector3(1, -2, 3.5f)), (c.count, c.label, c.offset));
            Assert.Same(hand, c.target);
            // The pivot was the template's root, so in a copy it has to be that copy's own root; a
            // reference copied as it stands would still point into the template.
            Assert.Same(copy.Transform, c.pivot);
            Assert.Same(marker.GetComponent<Carried>(), c.partner);
            Assert.False(c.partner!.Enabled);
            Assert.Equal([hand, null, marker], c.targets);
            // Assets are treated differently from objects: the material is shared by the template
            // and the copies, while object and component references are redirected into each copy.
            Assert.Same(original.look, c.look);
            Assert.Same(copy.Transform.Find("Arm")!.GetComponent<MeshRenderer>()!.SharedMaterial, c.look);
            Assert.True(c.IsActiveAndEnabled);
        }

        // A copy's lists are its own: changing them changes neither the template nor the other copy.
        var one = first.Transform.Find("Arm")!.GetComponent<Carried>()!;
        // Three kinds of change, an append, an overwritten element and a clear, each on a
        // different list, so one list shared by mistake shows up in the loop below.
        one.names.Add("four");
        one.weights[0] = 99;
        one.points.Clear();
        var other = second.Transform.Find("Arm")!.GetComponent<Carried>()!;
        foreach (var untouched in new[] { original, other })
        {
            Assert.Equal(["one", "", "三"], untouched.names);
            Assert.Equal([1.5f, -2], untouched.weights);
            Assert.Equal(2, untouched.points.Count);
        }
    }

    /// <summary>A glTF document of Rig holding Arm, whose extras declare <paramref name="components"/>.</summary>
    private static byte[] Declaring(string components) => Glb(
        """{"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],"nodes":[{"name":"Rig","children":[1,2]},{"name":"Arm","extras":{"components":"""
        + components + """}},{"name":"Marker"}]}""");

    /// <summary>
    /// Joins count copies of a JSON item into an array: Repeat("1", 3) gives [1,1,1]. A count of 0
    /// gives the empty array [].
    /// </summary>
    private static string Repeat(string item, int count) => "[" + string.Join(",", Enumerable.Repeat(item, count)) + "]";

    /// <summary>
    /// A JSON text of 5000 ASCII characters between quotes, so 5000 bytes in UTF-8, which is over
    /// the 4096 bytes that the "long text" case allows.
    /// </summary>
    private static string Text(char c) => "\"" + new string(c, 5000) + "\"";

    /// <summary>
    /// Nested(3) gives [[["deep"]]]: depth arrays around one text, so the outermost array has a
    /// single item that is itself a list of 1.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + "\"deep\"" + new string(']', depth);

    /// <summary>
    /// Theory data carries just the names; Declared turns each into its JSON and expectations. A
    /// name added here needs an arm there, because an unknown one throws ArgumentException.
    /// </summary>
    public static TheoryData<string> Declarations =>
    [
        "unknown type", "engine type", "unknown field", "private or read-only field", "text for a number", "fraction for a whole number",
        "two numbers for three", "enum by number", "wrong list item", "reference to nothing", "object without the type", "material it lacks",
        "reference as a bare text", "components not a list", "entries without a type", "huge list", "deep nesting", "long text",
        "flood of unknown types", "more components than the limit",
    ];

    /// <summary>
    /// Log entries are regular expressions searched for within a message, hence the escaped braces
    /// and brackets; ^ and $ pin a whole line. A wrong item such as the 3 in ["a",3] drops the
    /// whole list, while an unresolved reference in a list leaves null in its slot, so targets
    /// becomes Marker, null. A null Limits means the defaults. In the flood case, 1000 bad entries
    /// give PrefabProblems.MaxReported lines plus one summary of 980, so the literal 980 has to
    /// change if that constant of 20 does.
    /// </summary>
    private static (string Components, string[] Log, Action<Carried[]> Check, BundleLimits? Limits) Declared(string name) => name switch
    {
        "unknown type" => ("""[{"type":"Evil","fields":{"count":1}}]""",
            ["Prefab Hostile, object Rig/Arm: the component type Evil is not one bundles may create; skipped"], c => Assert.Empty(c), null),
        "engine type" => ("""[{"type":"MeshCollider"}]""",
            ["the component type MeshCollider is not one bundles may create; skipped"], c => Assert.Empty(c), null),
        "unknown field" => ("""[{"type":"Carried","fields":{"count":2,"nope":1}}]""",
            ["Prefab Hostile, object Rig/Arm, Carried: it has no field nope; skipped"], c => Assert.Equal(2, c[0].count), null),
        "private or read-only field" => ("""[{"type":"Carried","fields":{"_secret":1,"fixedValue":4,"transientValue":5,"Enabled":false}}]""",
            ["no field _secret", "no field fixedValue", "no field transientValue", "no field Enabled"],
            c => Assert.Equal((3, 0, true), (c[0].fixedValue, c[0].transientValue, c[0].Enabled)), null),
        "text for a number" => ("""[{"type":"Carried","fields":{"count":"many","label":"ok"}}]""",
            ["Prefab Hostile, object Rig/Arm, Carried.count: takes a whole number, not a text; skipped"], c => Assert.Equal((0, "ok"), (c[0].count, c[0].label)), null),
        "fraction for a whole number" => ("""[{"type":"Carried","fields":{"count":1.5,"big":1e30}}]""",
            ["Carried.count: takes a whole number, not the number 1.5; skipped", "Carried.big: takes a whole number, not the number 1e30; skipped"],
            c => Assert.Equal((0, 0L), (c[0].count, c[0].big)), null),
        "two numbers for three" => ("""[{"type":"Carried","fields":{"offset":[1,2],"tint":[1,0,0]}}]""",
            ["Carried.offset: takes 3 numbers, not a list of 2; skipped", "Carried.tint: takes 4 numbers \\(red, green, blue, alpha\\), not a list of 3; skipped"],
            c => Assert.Equal(Vector3.Zero, c[0].offset), null),
        "enum by number" => ("""[{"type":"Carried","fields":{"side":1}}]""",
            ["Carried.side: takes a name of Side, not the number 1; skipped"], c => Assert.Equal(Side.Left, c[0].side), null),
        "wrong list item" => ("""[{"type":"Carried","fields":{"names":["a",3],"weights":null}}]""",
            ["Carried.names: takes a list of a text, but its item 1 is the number 3; skipped"], c => Assert.Equal((0, null), (c[0].names.Count, c[0].weights)), null),
        "reference to nothing" => ("""[{"type":"Carried","fields":{"target":{"object":"Nowhere/Else"},"targets":[{"object":"Marker"},{"object":"Arm/Gone"}]}}]""",
            ["Carried.target: refers to \"Nowhere/Else\", which names no object of the prefab; left empty", "Carried.targets: refers to \"Arm/Gone\", which names no object"],
            c => Assert.Equal((null, "Marker", null), (c[0].target, c[0].targets[0]!.Name, c[0].targets[1])), null),
        "object without the type" => ("""[{"type":"Carried","fields":{"partner":{"object":"Marker"},"pivot":{"object":"Marker"}}}]""",
            ["Carried.partner: refers to \"Marker\", whose object has no Carried; left empty"], c => Assert.Equal(("Marker", null), (c[0].pivot!.Name, c[0].partner)), null),
        "material it lacks" => ("""[{"type":"Carried","fields":{"look":{"material":4},"mask":{"texture":0}}}]""",
            ["Carried.look: refers to material 4, which the prefab does not have; left empty", "Carried.mask: refers to texture 0, which the prefab does not have"],
            c => Assert.Null(c[0].look), null),
        "reference as a bare text" => ("""[{"type":"Carried","fields":{"target":"Marker","look":{"material":-1}}}]""",
            ["Carried.target: takes \\{\"object\": path\\} of an object, not a text; skipped", "Carried.look: takes \\{\"material\": index\\}, not \\{\"material\": the number -1\\}"],
            c => Assert.Null(c[0].target), null),
        "components not a list" => ("""{"type":"Carried"}""", ["object Rig/Arm: its components are an object, not a list; skipped"], c => Assert.Empty(c), null),
        "entries without a type" => ("""[5,{"fields":{}},{"type":"Carried","enabled":"no","fields":[]}]""",
            ["its component 0 is not an object naming its type; skipped", "its component 1 is not an object naming its type; skipped",
             "Carried: enabled is a text, not true or false; skipped", "Carried: its fields are a list of 0, not an object; the component keeps its defaults"],
            c => Assert.Equal(("default", true), (Assert.Single(c).label, c[0].Enabled)), null),
        "huge list" => ($$$"""[{"type":"Carried","fields":{"names":{{{Repeat("\"x\"", 100_000)}}},"count":1}}]""",
            ["Carried.names: has 100000 items, more than the limit of 65536; skipped"], c => Assert.Equal((0, 1), (c[0].names.Count, c[0].count)), null),
        "deep nesting" => ($$$"""[{"type":"Carried","fields":{"names":{{{Nested(50)}}},"weights":{{{Nested(3)}}}}}]""",
            ["Carried.names: takes a list of a text, but its item 0 is a list of 1; skipped", "Carried.weights: takes a list of a number, but its item 0 is a list of 1"],
            c => Assert.Empty(c[0].names), null),
        "long text" => ("""[{"type":"Carried","fields":{"label":""" + Text('x') + ""","names":["a",""" + Text('y') + """],"target":{"object":""" + Text('z') + "}}}]",
            ["Carried.label: takes a text, not a text of more than 4096 bytes; skipped", "Carried.names: takes a list of a text, but its item 1 is a text of more than 4096 bytes",
             "Carried.target: takes \\{\"object\": path\\} of an object, not \\{\"object\": a text\\}"],
            c => Assert.Equal("default", c[0].label), new BundleLimits { MaxComponentTextBytes = 4096 }),
        "flood of unknown types" => (Repeat("""{"type":"Evil"}""", 1000),
            [.. Enumerable.Repeat("the component type Evil is not one bundles may create", PrefabProblems.MaxReported), "^Prefab Hostile: 980 more problems with its components were not logged$"],
            c => Assert.Empty(c), null),
        "more components than the limit" => (Repeat("""{"type":"Carried"}""", 5),
            ["Prefab Hostile, object Rig/Arm: the prefab declares more than 3 components; the rest are skipped"], c => Assert.Equal(3, c.Length), new BundleLimits { MaxPrefabComponents = 3 }),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each case runs the same declaration twice, first through the loading runtime and then
    /// through the packing writer, and both have to report the same problems.
    /// </summary>
    [Theory]
    [MemberData(nameof(Declarations))]
    public void A_declaration_the_reader_cannot_take_is_logged_and_skipped_and_the_prefab_still_loads(string name)
    {
        var (components, expected, check, limits) = Declared(name);
        using var runtime = NewRuntime(out var log, limits);
        var glb = Declaring(components);
        // AddAsset stores the glTF bytes as given, so the bad declaration gets into the bundle and
        // is first judged when Get reads the prefab.
        var bundle = Bundle.LoadBytes(new BundleWriter("declared").AddAsset("Hostile", BundleWriter.PrefabType, glb, "glb").ToBytes())!;

        // This counter adds up what the thread has allocated, including memory already collected,
        // so short-lived buffers count too. It is read after LoadBytes, which leaves only the cost
        // of Get in the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var rig = bundle.Get<SceneObject>("Hostile");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound, $"reading allocated {GC.GetAllocatedBytesForCurrentThread() - before:N0} bytes");

        Assert.NotNull(rig);
        // The declaration sits on Arm, so this shows that the hierarchy around it, its later
        // sibling included, is built in full whatever the components say.
        Assert.Equal(["Arm", "Marker"], rig.Transform.Children.Select(c => c.SceneObject.Name));
        // Comparing the counts first rules out extra messages and lets the loop pair pattern i
        // with message i, so order matters. With 3 components allowed and 5 declared, for example,
        // one message covers both that are skipped.
        Assert.Equal(expected.Length, log.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Matches(expected[i], log[i]);
        }

        // GetComponents gives the Carried components created on Arm, in an array that is empty
        // when the declaration produced none.
        check([.. rig.Transform.Find("Arm")!.SceneObject.GetComponents<Carried>()]);

        // Packing finds the same and keeps the declaration as it is.
        var packing = new BundleWriter("packed") { ComponentTypes = CarriedComponents.Types(), Limits = limits ?? BundleLimits.Default };
        // The writer gets the same registry and limits as the runtime, since its warnings are
        // compared with the log word for word and in order; a differing limit would give other
        // messages.
        packing.AddGltf("Hostile", glb);
        Assert.Equal(log, packing.Warnings);
    }

    [Fact]
    public void Nesting_deeper_than_the_document_reader_takes_refuses_the_prefab_with_a_clear_error()
    {
        using var runtime = NewRuntime(out var log);
        // Seven levels already surround the value: the document, nodes, Arm, extras, components,
        // the entry and its fields. With 100 arrays inside, that makes 107, too deep to parse,
        // while the "deep nesting" case reaches 57 and is still read.
        var glb = Declaring($$$"""[{"type":"Carried","fields":{"names":{{{Nested(100)}}}}}]""");
        var bundle = Bundle.LoadBytes(new BundleWriter("declared").AddAsset("Hostile", BundleWriter.PrefabType, glb, "glb").ToBytes())!;

        // The parse failure concerns the whole document, so there is no prefab to keep: Get
        // returns null and logs one error, with no exception.
        Assert.Null(bundle.Get<SceneObject>("Hostile"));
        Assert.Matches("^Prefab Hostile is not valid binary glTF: its JSON is not valid .*depth", Assert.Single(log));
        // Packing reports the same failure by throwing, unlike a bad component, which becomes a
        // warning. This writer has no component types set, so the refusal comes from the document
        // itself.
        Assert.Throws<ArgumentException>(() => new BundleWriter("packed").AddGltf("Hostile", glb));
    }

    /// <summary>
    /// Each row pairs a case name, which the switch in the test acts on, with plain text that the
    /// exception's message has to contain; unlike the patterns in Declared, it is not a regular
    /// expression.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "outside the prefab", "Carried.target of Rig/Arm cannot be written: it refers to Elsewhere, which is not inside the prefab" },
        { "a sibling of the same name", "Carried.target of Rig/Arm cannot be written: no path inside the prefab names Rig/Twin" },
        { "a name holding a slash", "Carried.targets of Rig/Arm cannot be written: no path inside the prefab names Rig/a/b" },
        { "the second of its type", "Carried.partner of Rig/Arm cannot be written: it refers to a Carried of Rig/Marker that is not the object's first" },
        { "a number that is not finite", "Carried.points of Rig/Arm cannot be written: points holds a number that is not finite" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_template_whose_components_no_bundle_can_hold_is_refused_with_the_reason(string name, string error)
    {
        // A new rig for each case, valid until the switch breaks one field, so the refusal can be
        // put down to that field.
        var rig = Rig();
        var c = rig.Transform.Find("Arm")!.GetComponent<Carried>()!;
        switch (name)
        {
            case "outside the prefab":
                c.target = SceneObject.CreateTemplate("Elsewhere");
                break;
            case "a sibling of the same name":
                Child(rig, "Twin");
                // The target is the second Twin. References are stored as paths, and Rig/Twin
                // would lead to the first one, so no path can name this object.
                c.target = Child(rig, "Twin");
                break;
            case "a name holding a slash":
                // The slash separates the steps of a path, so the name a/b would be read as an
                // object b inside an object a.
                c.targets = [Child(rig, "a/b")];
                break;
            case "the second of its type":
                // Marker already holds a Carried, so this adds a second. A stored reference gives
                // only the object's path, with the type coming from the field, and so can mean
                // just the first component of that type.
                c.partner = rig.Transform.Find("Marker")!.SceneObject.AddComponent<Carried>();
                break;
            default:
                // The case for a number that is not finite: JSON has no way to write NaN as a
                // number, so the writer has to refuse it.
                c.points = [new Vector3(float.NaN, 0, 0)];
                break;
        }

        var refused = Assert.Throws<ArgumentException>(() => new BundleWriter("rig") { ComponentTypes = CarriedComponents.Types() }.AddPrefab(rig));
        Assert.Contains(error, refused.Message);
        // Without the type registered, the writer leaves the component out and writes the rest.
        Assert.Equal(1, new BundleWriter("plain").AddPrefab(rig).AssetCount);
    }

    [Fact]
    public void Registering_a_name_or_a_type_twice_is_refused_and_the_fields_are_the_public_writable_ones_in_order()
    {
        var types = CarriedComponents.Types();
        Assert.Throws<ArgumentException>(() => types.Register<Carried>("Other"));
        Assert.Throws<ArgumentException>(() => types.Register<Unlisted>("Carried"));
        // This succeeds only if the two refused calls left nothing behind: Unlisted is still
        // unregistered even though it was offered under a name already taken.
        types.Register<Unlisted>("Plain");

        Assert.Equal(["Carried", "Plain"], types.Names);
        Assert.Equal(["value"], types.FieldsOf("Plain"));
        // The comparison covers order as well as content. The fields transientValue, fixedValue
        // and _secret are absent, which is why declarations naming them are reported as unknown
        // fields.
        Assert.Equal(
            ["flag", "count", "big", "weight", "precise", "label", "none", "side", "uv", "offset", "plane", "turn", "tint", "names", "weights", "points",
             "target", "pivot", "partner", "targets", "look", "spare", "mask", "looks"],
            types.FieldsOf("Carried"));
        // An unregistered name gives an empty list, not an exception.
        Assert.Empty(types.FieldsOf("Evil"));
        // The component is declared under its registered name Plain, not its class name Unlisted.
        // Decoding the whole binary file as text works for this search because the JSON chunk is
        // stored as plain UTF-8; the search does expect no space after the colon.
        Assert.Contains("\"type\":\"Plain\"", Encoding.UTF8.GetString(GltfPrefabs.Write(WithPlain(), types)));
    }

    /// <summary>
    /// Puts the component on the root itself, whereas Rig carries its components on children, so
    /// the root's own declarations are written too.
    /// </summary>
    private static SceneObject WithPlain()
    {
        var root = SceneObject.CreateTemplate("Root");
        root.AddComponent<Unlisted>().value = 1;
        return root;
    }
}
