/*
 * Writes bundles with BundleWriter and reads them back through Bundle, from bytes, from a file and
 * over several frames. The tests make a runtime first, because loaded bundles are listed per
 * runtime and failures reach its log; then they load, and compare what comes back with what was
 * written. WriteBundle supplies the shared content whose names, order and values many assertions
 * repeat, so a change there has to be carried into them. Flip and Rezip derive damaged archives
 * from its bytes, and ExtractFirstPrefab takes binary glTF out of a bundle for the tests that pack
 * glTF files.
 */
using System.IO.Compression;
using SharpGLTF.Schema2;

namespace Engine.Tests.Assets;

using Material = Kavro.Engine.Material;
using Mesh = Kavro.Engine.Mesh;
using Physics = Kavro.Engine.Physics;
using Texture = Kavro.Engine.Texture;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases don't share this
    /// folder and may reuse file names; Dispose removes it with all it holds.
    /// </summary>
    private readonly string _folder = TestScenes.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The prefab must stay the first asset: the damage cases look for its entry as
    /// assets/0000_Heart.glb, where 0000 is its place in the writing order.
    /// </summary>
    private byte[] WriteBundle(string name = "models")
    {
        var texture = new Texture(2, 2, "logo");
        // One red pixel off the diagonal shows a picture that was turned over: in this 2 by 2
        // texture a vertical flip would move it to (1, 1), a horizontal one to (0, 0) and swapped
        // axes to (0, 1).
        texture.SetPixel(1, 0, Color.Red);
        return new BundleWriter(name)
            .AddPrefab(SamplePrefabs.Heart())
            .AddTexture("logo", texture)
            .AddText("notes", "Herz ♥")
            .AddDependency("common")
            .AddScene("UI2")
            .ToBytes();
    }

    /// <summary>
    /// Reads each kind of content back once through a file and compares it with the values that
    /// SamplePrefabs.Heart and WriteBundle put in.
    /// </summary>
    [Fact]
    public void A_written_prefab_reads_back_with_hierarchy_names_materials_colliders_and_bounds()
    {
        using var runtime = TestScenes.NewRuntime();
        var path = Path.Combine(_folder, "models.bundle");
        File.WriteAllBytes(path, WriteBundle());

        var bundle = Bundle.LoadFile(path)!;
        Assert.Equal("models", bundle.Name);
        // Assets are listed in the order they were added, not by name or kind.
        Assert.Equal(["Heart", "logo", "notes"], bundle.AssetNames);
        Assert.Equal(["common"], bundle.Dependencies);
        Assert.Equal(["UI2"], bundle.SceneNames);
        Assert.Equal("Herz ♥", bundle.Get<RawAsset>("notes")!.Text);
        Assert.Equal(Color.Red, bundle.Get<Texture>("logo")!.GetPixel(1, 0));
        // The one texture asset answers to two types, Texture and Sprite. A type that does not fit
        // the asset gives null, just as an unknown name does.
        Assert.NotNull(bundle.Get<Sprite>("logo"));
        Assert.Null(bundle.Get<Texture>("Heart"));
        Assert.Null(bundle.Get<SceneObject>("missing"));

        var heart = bundle.Get<SceneObject>("Heart")!;
        // What the bundle hands out is a template that belongs to no scene; Instantiate makes the
        // copy that lives in one.
        Assert.Null(heart.Scene);
        Assert.Equal(["Atrium", "Valve", "Joint"], heart.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(0.5f, 0, 0), heart.Transform.LocalPosition);

        var atrium = heart.Transform.Find("Atrium")!.SceneObject;
        Assert.Equal((9, "Organ"), (atrium.Layer, atrium.Tag));
        Assert.True(Vector3.Distance(new Vector3(-1, 0.5f, 0), atrium.Transform.LocalPosition) < 1e-5f);
        var mesh = atrium.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(Mesh.CreateBox(new Vector3(1, 2, 1)).Bounds, mesh.Bounds);
        // A box has 6 faces with 4 corners of their own, 6 × 4 = 24, so a reader that merged or
        // repeated vertices would show here.
        Assert.Equal(24, mesh.VertexCount);
        var muscle = atrium.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(("Muscle", "MyShader/Organ", MaterialAlphaMode.Opaque, false), (muscle.Name, muscle.ShaderName, muscle.AlphaMode, muscle.DoubleSided));
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f), muscle.Color);
        Assert.Equal(Color.Blue, muscle.GetColor("_ChooseColor"));
        Assert.Equal(0.25f, muscle.GetFloat("_AlphaScale"));
        Assert.NotNull(atrium.GetComponent<MeshCollider>());

        var valve = heart.Transform.Find("Valve")!.SceneObject;
        Assert.False(valve.ActiveSelf);
        var glass = valve.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(glass.IsTranslucent);
        Assert.True(glass.DoubleSided);
        Assert.Equal(0.4f, glass.Color.A, 5);
        Assert.Equal(0.5f, valve.GetComponent<SphereCollider>()!.Radius);

        var joint = heart.Transform.Find("Joint")!;
        // The angle between the rotations is compared, not their components, since a quaternion
        // and its negation stand for the same rotation.
        Assert.True(Euler.Angle(Euler.ToQuaternion(0, 90, 30), joint.LocalRotation) < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), joint.LocalScale);
        var capsule = joint.Find("Vessel")!.SceneObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.2f, 1.5f, 2), (capsule.Radius, capsule.Height, capsule.Direction));

        // The main asset comes first, followed by the objects it uses; the counts show that each
        // mesh and material is listed once.
        var parts = bundle.GetWithSubAssets("Heart");
        Assert.Same(heart, parts[0]);
        Assert.Equal(2, parts.OfType<Mesh>().Count());
        Assert.Equal(2, parts.OfType<Material>().Count());
    }

    /// <summary>
    /// Both sub-meshes index one shared vertex list. A reader that gave each its own copy of the
    /// list would report 48 vertices instead of 24.
    /// </summary>
    [Fact]
    public void A_mesh_of_several_sub_meshes_reads_back_with_its_vertices_once()
    {
        using var runtime = TestScenes.NewRuntime();
        var box = Mesh.CreateBox(Vector3.One, "TwoPart");
        var all = box.Triangles;
        // The cut falls on a multiple of three, so no triangle is split: the first 18 indices are
        // six whole triangles.
        box.SetSubMesh(0, all[..18]);
        box.SetSubMesh(1, all[18..]);
        var root = SceneObject.CreateTemplate("Part");
        root.AddComponent<MeshFilter>().Mesh = box;
        // One material for each sub-mesh, in the same order.
        root.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Standard", "A"), new Material("Standard", "B")];

        var read = Bundle.LoadBytes(new BundleWriter("parts").AddPrefab(root).ToBytes())!.Get<SceneObject>("Part")!;
        var mesh = read.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(all[..18], mesh.GetSubMesh(0));
        Assert.Equal(all[18..], mesh.GetSubMesh(1));
    }

    /// <summary>
    /// Follows a prefab from the bundle to the screen: the point where the atrium is projected must
    /// pick the atrium by ray and also show its colour in the captured picture.
    /// </summary>
    [Fact]
    public void An_instantiated_prefab_is_picked_from_the_screen_and_rendered()
    {
        using var runtime = TestScenes.NewRuntime(320, 180);
        var bundle = Bundle.LoadBytes(WriteBundle())!;
        var camera = TestScenes.AddCamera(new Vector3(0, 1, -6));
        var heart = bundle.Instantiate("Heart")!;
        Assert.Equal("Heart(Clone)", heart.Name);
        var atrium = heart.Transform.Find("Atrium")!;

        // Projecting the position and casting a ray back through that point aims at the atrium's
        // own origin, so the test needs no fixed pixel numbers.
        var screen = camera.WorldToScreenPoint(atrium.Position);
        Assert.True(Physics.RayCast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(atrium.SceneObject, hit.SceneObject);
        Assert.True(hit.TriangleIndex >= 0);
        // The hidden valve's collider is not hit, but it is there once shown.
        var valve = heart.Transform.Find("Valve")!;
        var valveScreen = camera.WorldToScreenPoint(valve.Position);
        var valveRay = camera.ScreenPointToRay(new Vector2(valveScreen.X, valveScreen.Y));
        // The ray may hit another structure or nothing, and both pass; only a hit on the inactive
        // valve fails. The same ray is cast again after SetActive, so the active state is the one
        // thing that differs.
        Assert.NotSame(valve.SceneObject, Physics.RayCast(valveRay, out var behind) ? behind.SceneObject : null);
        valve.SceneObject.SetActive(true);
        Assert.True(Physics.RayCast(valveRay, out var valveHit));
        Assert.Same(valve.SceneObject, valveHit.SceneObject);

        var png = Path.Combine(_folder, "heart.png");
        ScreenCapture.CaptureToFile(png, runtime);
        var shot = Texture.FromBytes(File.ReadAllBytes(png))!;
        // The screen point indexes the picture directly, which also holds the capture to the same
        // origin and row order as the camera's screen coordinates.
        var pixel = shot.GetPixel((int)screen.X, (int)screen.Y);
        // The material is (0.9, 0.1, 0.1); the wide bounds ask for a clearly red pixel and leave
        // room for shading.
        Assert.True(pixel.R > 0.3f && pixel.G < 0.2f && pixel.B < 0.2f, $"expected the red atrium at the picked point, got {pixel}");
        // The valve is translucent, so its pixel is a blend with what lies behind it; the check
        // asks only that something was drawn over the background.
        Assert.NotEqual(camera.BackgroundColor, shot.GetPixel((int)valveScreen.X, (int)valveScreen.Y));
    }

    /// <summary>
    /// A bundle's name stays taken until it is unloaded. The flag of Unload decides whether the
    /// objects already handed out are destroyed with it.
    /// </summary>
    [Fact]
    public void Unloading_with_and_without_objects_and_loading_a_name_twice()
    {
        using var runtime = TestScenes.NewRuntime();
        var errors = new List<string>();
        runtime.Log.MessageLogged += (message, _, kind) => errors.Add(message);
        var bytes = WriteBundle();
        var first = Bundle.LoadBytes(bytes)!;
        var template = first.Get<SceneObject>("Heart")!;

        // The second load is refused with null and a logged message, not an exception, and leaves
        // the first bundle in use.
        Assert.Null(Bundle.LoadBytes(bytes));
        Assert.Contains(errors, e => e.Contains("already loaded"));

        // With false the template lives on, but the bundle itself gives out nothing more and its
        // name is free, which lets the same bytes load again below.
        first.Unload(false);
        Assert.False(template.IsDestroyed);
        Assert.Null(first.Get<SceneObject>("Heart"));

        var second = Bundle.LoadBytes(bytes)!;
        var again = second.Get<SceneObject>("Heart")!;
        // Taken before the unload, to show that an instance belongs to its scene and outlives the
        // template it was copied from.
        var copy = SceneObject.Instantiate(again);
        var mesh = again.Transform.Find("Atrium")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        second.Unload(true);
        Assert.True(again.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
        Assert.False(copy.IsDestroyed);
        Assert.Empty(Bundle.LoadedIn(runtime));
    }

    [Fact]
    public void Asynchronous_loads_report_progress_and_finish_on_a_later_frame()
    {
        using var runtime = TestScenes.NewRuntime();
        var path = Path.Combine(_folder, "async.bundle");
        File.WriteAllBytes(path, WriteBundle());
        var op = Bundle.LoadFileAsync(path);
        var progress = new List<float>();
        // The condition runs at each poll, so it doubles as the recorder: progress is noted before
        // IsDone is read, and the finishing value is in the list too.
        Assert.True(runtime.StepUntil(() =>
        {
            progress.Add(op.Progress);
            return op.IsDone;
        }, 20));
        // A list equal to its own sorted form never goes down; repeated values are allowed.
        Assert.Equal(progress.Order(), progress);
        // Guards against a load that only jumps from start to end: the values 0 and 1 alone would
        // make two, and four are asked for.
        Assert.True(progress.Distinct().Count() >= 4);
        Assert.Equal(1f, op.Progress);
        Assert.Null(op.Error);

        // Even with the bundle fully loaded, the request ends on a later frame, so a caller can
        // attach to it before it completes.
        var assetOp = op.Bundle!.GetAsync<SceneObject>("Heart");
        Assert.False(assetOp.IsDone);
        runtime.Step();
        Assert.True(assetOp.IsDone);
        Assert.Equal("Heart", assetOp.Asset!.Name);

        // Three bytes cannot hold an archive. The failure arrives in Error once the operation
        // ends, and no exception leaves the call.
        var bad = Bundle.LoadBytesAsync([1, 2, 3]);
        runtime.StepUntil(() => bad.IsDone, 5);
        Assert.Null(bad.Bundle);
        Assert.Contains("not a bundle", bad.Error);
    }

    /// <summary>
    /// The number is how many frames the load runs before it is cancelled; 0 cancels it before any
    /// frame has passed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_cancelled_load_registers_nothing_at_whatever_frame_it_is_stopped(int frames)
    {
        using var runtime = TestScenes.NewRuntime();
        var path = Path.Combine(_folder, "cancel.bundle");
        File.WriteAllBytes(path, WriteBundle());
        var op = Bundle.LoadFileAsync(path);
        var completions = 0;
        op.Completed += _ => completions++;
        runtime.Step(frames);
        // The case means something only while the load is still running. If loads came to finish
        // within two frames, this would fail here instead of testing a late cancel.
        Assert.False(op.IsDone);

        op.Cancel();
        // The extra frames would let a load that ignored the cancel go on and register its bundle,
        // or raise Completed a second time.
        runtime.Step(3);
        Assert.True(op.IsCancelled);
        Assert.Null(op.Bundle);
        Assert.Contains("cancelled", op.Error);
        Assert.Equal(1, completions);
        Assert.Empty(Bundle.LoadedIn(runtime));

        // The same bundle loads again at once; a cancel after completion changes nothing.
        var again = Bundle.LoadFileAsync(path);
        Assert.True(runtime.StepUntil(() => again.IsDone, 20));
        again.Cancel();
        Assert.False(again.IsCancelled);
        Assert.Same(again.Bundle, Assert.Single(Bundle.LoadedIn(runtime)));
    }

    /// <summary>
    /// A bundle its owner unloads while an asset request of it waits (a load replaced midway) was let
    /// go on purpose: the request ends without the asset and the log says nothing. A request made of
    /// a bundle already unloaded is a mistake of its own, and the log names it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_asset_request_of_a_bundle_unloaded_meanwhile_ends_quietly_without_its_asset(bool withSubAssets)
    {
        using var runtime = TestScenes.NewRuntime();
        var logged = new List<string>();
        runtime.Log.MessageLogged += (message, _, kind) => logged.Add(kind + ": " + message);
        var bundle = Bundle.LoadBytes(WriteBundle())!;

        var request = withSubAssets ? bundle.GetWithSubAssetsAsync("Heart") : bundle.GetAsync<SceneObject>("Heart");
        // No frame has passed since the request was made, so it is still waiting when its bundle
        // goes.
        bundle.Unload(true);
        runtime.Step();

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Empty(request.AllAssets);
        Assert.Empty(logged);

        // A late request still returns an operation that ends with null. The exact comparison of
        // the log below also proves that the first request added no line.
        var late = bundle.GetAsync<SceneObject>("Heart");
        runtime.Step();
        Assert.Null(late.Asset);
        Assert.Equal(["Error: Bundle models has been unloaded"], logged);
    }

    public static TheoryData<string> Damage => ["truncated", "flipped", "noindex", "garbage", "badjson", "missingentry"];

    /// <summary>
    /// Whatever the damage, LoadBytes must return null, log exactly one message and register
    /// nothing, while ReadIndex throws for the same bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_gives_a_clear_error_and_loads_nothing(string damage)
    {
        using var runtime = TestScenes.NewRuntime();
        var errors = new List<string>();
        runtime.Log.MessageLogged += (message, _, kind) => errors.Add(message);
        var good = WriteBundle();
        // Each case breaks a different layer. Cutting the last third removes the zip's central
        // directory, which sits at the end; a flipped byte leaves the archive readable but its
        // content wrong; the Rezip cases are valid zips whose index is absent, unreadable or names
        // an entry that is gone. The garbage counts up and wraps, so 300 becomes 44.
        var bytes = damage switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "flipped" => Flip(good),
            "noindex" => Rezip(good, drop: "bundle.json"),
            "garbage" => [.. Enumerable.Range(0, 500).Select(i => (byte)i)],
            "badjson" => Rezip(good, replaceIndex: "{ not json"),
            "missingentry" => Rezip(good, drop: "assets/0000_Heart.glb"),
            _ => throw new ArgumentException(damage),
        };

        Assert.Null(Bundle.LoadBytes(bytes));
        Assert.Empty(Bundle.LoadedIn(runtime));
        var message = Assert.Single(errors);
        // Bytes have no path, so the message calls the source "memory" where a file's path would
        // stand.
        Assert.Matches("Bundle memory (is corrupt|is not a bundle or is truncated)", message);
        Assert.Throws<BundleException>(() => Bundle.ReadIndex(bytes));

        // Nothing of it stayed: the good bundle of that name still loads.
        Assert.NotNull(Bundle.LoadBytes(good));
    }

    [Fact]
    public void An_entry_that_is_not_its_kind_gives_no_asset_and_says_why()
    {
        using var runtime = TestScenes.NewRuntime();
        var errors = new List<string>();
        runtime.Log.MessageLogged += (message, _, kind) => errors.Add(message);
        // The container is whole and loads; only the contents are not what their declared types
        // promise. The fault is therefore reported for the single asset, and the rest of the
        // bundle stays usable.
        var bundle = Bundle.LoadBytes(new BundleWriter("odd")
            .AddAsset("Broken", BundleWriter.PrefabType, [1, 2, 3], "glb")
            .AddAsset("Blurred", BundleWriter.TextureType, [4, 5, 6], "png")
            .ToBytes())!;
        Assert.Null(bundle.Get<SceneObject>("Broken"));
        Assert.Null(bundle.Instantiate("Broken"));
        Assert.Null(bundle.Get<Texture>("Blurred"));
        Assert.Contains(errors, e => e.Contains("Prefab Broken is not valid binary glTF"));
        Assert.Contains(errors, e => e.Contains("Asset Blurred of bundle odd cannot be read as texture"));
    }

    /// <summary>
    /// Works on a copy, because the caller loads the undamaged bytes afterwards.
    /// </summary>
    private static byte[] Flip(byte[] good)
    {
        // Damage the prefab's stored data, past its local header.
        var copy = (byte[])good.Clone();
        var at = FindEntryData(good, "assets/0000_Heart.glb") + 40;
        // XOR with a non-zero mask changes a byte whatever its value, so the damage cannot turn
        // out to be none. Lengths and headers stay as they were.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Gives the offset where an entry's stored bytes begin, which ZipArchive does not expose. It
    /// walks the raw bytes for local file headers and throws when none carries the name.
    /// </summary>
    private static int FindEntryData(byte[] zip, string name)
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        // The bound keeps a header's 30 fixed bytes inside the array, so the reads up to i + 29
        // need no checks of their own.
        for (var i = 0; i + 30 < zip.Length; i++)
        {
            // The signature of a local header; central directory records end in other bytes and
            // are passed over. Compressed data could hold these four by chance, which is why the
            // name is compared as well.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 3 && zip[i + 3] == 4)
            {
                var nameLength = BitConverter.ToUInt16(zip, i + 26);
                var extraLength = BitConverter.ToUInt16(zip, i + 28);
                if (zip.AsSpan(i + 30, nameLength).SequenceEqual(nameBytes))
                {
                    // The data follows the fixed part, the name and the extra field. For a header
                    // at 1000 with the 21-byte name assets/0000_Heart.glb and no extra field, that
                    // is 1000 + 30 + 21 = 1051.
                    return i + 30 + nameLength + extraLength;
                }
            }
        }

        throw new InvalidOperationException($"{name} not in the archive");
    }

    /// <summary>
    /// Rebuilds the archive entry by entry, leaving one out or giving bundle.json other text. The
    /// result is a well-formed zip, so a reader has to notice the fault in the bundle, not in the
    /// container.
    /// </summary>
    private static byte[] Rezip(byte[] good, string? drop = null, string? replaceIndex = null)
    {
        using var output = new MemoryStream();
        // The target writes its central directory only when it is disposed, so this block must end
        // before the bytes are taken from output.
        using (var source = new ZipArchive(new MemoryStream(good)))
        using (var target = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in source.Entries)
            {
                if (e.FullName == drop)
                {
                    continue;
                }

                // A zip in Create mode allows one entry open for writing at a time, so this stream
                // has to close before the next round.
                using var to = target.CreateEntry(e.FullName).Open();
                if (e.FullName == "bundle.json" && replaceIndex is not null)
                {
                    to.Write(System.Text.Encoding.UTF8.GetBytes(replaceIndex));
                }
                else
                {
                    using var from = e.Open();
                    from.CopyTo(to);
                }
            }
        }

        return output.ToArray();
    }

    [Fact]
    public void The_dependency_manifest_lists_bundles_and_their_dependencies()
    {
        using var runtime = TestScenes.NewRuntime();
        var models = WriteBundle();
        // The entries form a chain with a shared end and a cycle: models needs shaders and common,
        // shaders needs common too, and loop names itself.
        var manifestBytes = new BundleWriter("AssetBundle")
            .AddManifestEntry("common", [], "h0")
            .AddManifestEntry("shaders", ["common"], "h1")
            .AddManifestEntry("models", ["shaders", "common"], BundleWriter.HashOf(models))
            .AddManifestEntry("loop", ["models", "loop"], "h3")
            .ToBytes();
        var bundle = Bundle.LoadBytes(manifestBytes)!;
        // The bundle framework asks the manifest bundle for its asset by this name.
        Assert.True(bundle.Contains("AssetBundleManifest"));
        var manifest = bundle.Get<BundleManifest>("AssetBundleManifest")!;
        Assert.Same(bundle.Manifest, manifest);
        Assert.Equal(["common", "shaders", "models", "loop"], manifest.Bundles);
        // Direct dependencies keep the order in which they were written.
        Assert.Equal(["shaders", "common"], manifest.DependenciesOf("models"));
        // The full list puts a bundle after those it needs: common moves ahead of shaders, and
        // appears once though two bundles ask for it.
        Assert.Equal(["common", "shaders"], manifest.AllDependenciesOf("models"));
        // The cycle ends the walk instead of repeating it, and a bundle is not listed among its
        // own dependencies.
        Assert.Equal(["common", "shaders", "models"], manifest.AllDependenciesOf("loop"));
        Assert.Equal(BundleWriter.HashOf(models), manifest.HashOf("models"));
        Assert.Empty(manifest.AllDependenciesOf("unknown"));
    }

    [Fact]
    public void A_folder_with_gltf_files_packs_into_a_bundle()
    {
        using var runtime = TestScenes.NewRuntime();
        var source = Path.Combine(_folder, "source");
        Directory.CreateDirectory(source);
        // A .gltf with its buffer beside it, as other tools write them, and a .glb.
        var glb = new BundleWriter("x").AddPrefab(SamplePrefabs.Heart()).ToBytes();
        var prefabBytes = ExtractFirstPrefab(glb);
        // SaveGLTF writes the buffer as a separate file next to the .gltf, so packing has to
        // resolve a relative reference within the folder.
        ModelRoot.ParseGLB(new ArraySegment<byte>(prefabBytes)).SaveGLTF(Path.Combine(source, "heart.gltf"));
        File.WriteAllBytes(Path.Combine(source, "copy.glb"), prefabBytes);
        File.WriteAllText(Path.Combine(source, "readme.txt"), "text");
        File.WriteAllText(Path.Combine(source, "steps.timeline.json"), "{\"tracks\":[]}");
        File.WriteAllBytes(Path.Combine(source, "logo.png"), new Texture(4, 4).ToPng());

        var path = Path.Combine(_folder, "packed.bundle");
        new BundleWriter("packed").AddFolder(source).Save(path);
        var bundle = Bundle.LoadFile(path)!;
        // Names come from the file names without their extensions, both of them for
        // steps.timeline.json. The buffer file does not become an asset. Sorting keeps the test
        // independent of the order in which the folder is listed.
        Assert.Equal(["copy", "heart", "logo", "readme", "steps"], bundle.AssetNames.Order());
        Assert.Equal("prefab", bundle.TypeOf("heart"));
        Assert.Equal("timeline", bundle.TypeOf("steps"));
        var heart = bundle.Get<SceneObject>("heart")!;
        // The asset is called heart after its file, while the object inside keeps the name stored
        // in the glTF.
        Assert.Equal("Heart", heart.Name);
        Assert.NotNull(heart.Transform.Find("Joint/Vessel"));
        // The two prefabs are copy and heart. The line below counts readme, logo and steps, and a
        // file read as two kinds would push that sum above 3.
        Assert.Equal(2, bundle.GetAll<SceneObject>().Length);
        Assert.Equal(3, bundle.GetAll<RawAsset>().Length + bundle.GetAll<Texture>().Length + bundle.GetAll<TimelineAsset>().Length);
    }

    [Fact]
    public void Gltf_text_is_read_with_embedded_buffers_and_refused_when_broken()
    {
        using var runtime = TestScenes.NewRuntime();
        var source = Path.Combine(_folder, "source");
        Directory.CreateDirectory(source);
        var prefabBytes = ExtractFirstPrefab(new BundleWriter("x").AddPrefab(SamplePrefabs.Heart()).ToBytes());
        ModelRoot.ParseGLB(new ArraySegment<byte>(prefabBytes)).SaveGLTF(Path.Combine(source, "heart.gltf"));
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(source, "heart.gltf")))!;
        var buffer = json["buffers"]![0]!;
        var bufferFile = buffer["uri"]!.GetValue<string>();
        // Must be taken before the uri is replaced further down: the same JSON tree is edited in
        // place, and these bytes need the reference to the outside file.
        var outside = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());

        // A buffer beside a file is not there for bytes given in memory.
        Assert.Throws<ArgumentException>(() => new BundleWriter("refs").AddGltf("heart", outside));

        // Puts the buffer's bytes into the text as a data URI, so the glTF no longer depends on a
        // folder.
        buffer["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(File.ReadAllBytes(Path.Combine(source, bufferFile)));
        var embedded = new BundleWriter("embedded").AddGltf("heart", System.Text.Encoding.UTF8.GetBytes(json.ToJsonString())).ToBytes();
        var heart = Bundle.LoadBytes(embedded)!.Get<SceneObject>("heart")!;
        Assert.NotNull(heart.Transform.Find("Joint/Vessel"));

        // All three are valid JSON, so parsing alone would accept them: the first refers to a mesh
        // that does not exist, the second is an array where an object belongs, and the third has a
        // number for a buffer.
        foreach (var broken in new[] { "{\"asset\": {\"version\": \"2.0\"}, \"nodes\": [{\"mesh\": 7}]}", "[1, 2]", "{\"buffers\": [3]}" })
        {
            File.WriteAllText(Path.Combine(source, "heart.gltf"), broken);
            Assert.Throws<ArgumentException>(() => new BundleWriter("broken").AddFolder(source));
        }
    }

    /// <summary>
    /// Needs a prefab stored as one entry, since an asset split into parts has names that end in a
    /// part number and not in .glb; without a match First throws.
    /// </summary>
    private static byte[] ExtractFirstPrefab(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle));
        using var s = zip.Entries.First(e => e.FullName.EndsWith(".glb")).Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
