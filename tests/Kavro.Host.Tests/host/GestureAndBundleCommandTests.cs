/*
 * Runs the command line inside the test process and checks its exit code, standard output and
 * standard error. The gesture tests pass a script on standard input to "run", using the arguments
 * from RunArgs and the empty package written by the constructor. The bundle tests call "bundle
 * pack" and "bundle list" on folders they fill themselves, and the last one loads the packed
 * bundle to see what survived. Everything is written below one temporary root, which Dispose
 * deletes.
 */
using System.IO.Compression;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

public sealed class GestureAndBundleCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-gestures-" + Guid.NewGuid().ToString("N"));

    // A shipped package that installs only an empty main database.
    public GestureAndBundleCommandTests()
    {
        StartupFixture.WriteEmptyPackage(Path.Combine(_root, "data"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The script becomes standard input; null stands for an empty one, as the bundle commands are
    /// given none.
    /// </summary>
    private (int Exit, string Out, string Err) Kavro(string? script, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Inside this class the name Kavro means the method, so the namespace has to be reached
        // through global::.
        var exit = global::Kavro.Host.Program.Run(args, new StringReader(script ?? string.Empty), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// "--script -" makes the run read its script from standard input, which is where the helper
    /// above puts it. Extra arguments go last.
    /// </summary>
    private string[] RunArgs(params string[] extra) =>
        ["run", "--home", Path.Combine(_root, "home"), "--data", Path.Combine(_root, "data"), "--script", "-", "--server", NoServer.Address, .. extra];

    [Fact]
    public void A_script_that_taps_and_drags_ends_with_a_shot_of_the_screen()
    {
        var shot = Path.Combine(_root, "out.png");
        // One line for each kind of gesture, with positions that lie within the 320 by 200 screen
        // asked for below. The shot comes before quit, so it is taken while the run is still
        // going.
        var script = $"frames 3\ntap 100 80\npress 10 10\nrelease\ndrag 10 10 200 150 5\npinch 160 100 40 120\nwheel 50 50 -1\nkey Escape\nshot {shot}\nquit\n";
        var (exit, output, err) = Kavro(script, RunArgs("--screen", "320x200"));
        Assert.True(exit == 0, err);
        Assert.Contains($"shot {shot}", err);
        Assert.Empty(output); // standard output carries notifications only
        var image = Texture.FromBytes(File.ReadAllBytes(shot))!;
        // The picture's size must follow the --screen argument.
        Assert.Equal((320, 200), (image.Width, image.Height));
    }

    [Theory]
    [InlineData("tap 1\n", "line 1: usage: tap X Y")]
    [InlineData("drag 1 2 3 four\n", "line 1: 'four' is not a number")]
    [InlineData("drag 1 2 3 4 0\n", "line 1: '0' is not a frame count")]
    [InlineData("frames 1\nkey NoSuchKey\n", "line 2: 'NoSuchKey' is not a key name")]
    [InlineData("key 5\n", "line 1: '5' is not a key name")]
    [InlineData("shot\n", "line 1: usage: shot FILE")]
    [InlineData("tap NaN 5\n", "line 1: 'NaN' is not a number")]
    [InlineData("wheel 1 2 1e39\n", "line 1: '1e39' is not a number")]
    [InlineData("drag 1 2 3 4 100001\n", "line 1: '100001' is not a frame count from 1 to 100000")]
    [InlineData("tap-on Skull 0.5\n", "line 1: an aim is two fractions, FX and FY")]
    [InlineData("tap-on Skull 0.5 1.5\n", "line 1: an aim is two fractions from 0 to 1")]
    [InlineData("tap-on Skull x 0.5\n", "line 1: 'x' is not a number")]
    [InlineData("drag-on Skull 0.5 0.5 2 x\n", "line 1: 'x' is not a number")]
    public void Bad_gesture_lines_stop_the_run_before_it_starts(string script, string message)
    {
        var (exit, _, err) = Kavro(script, RunArgs());
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_packed_folder_lists_its_assets_and_a_damaged_file_is_refused()
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "notes.txt"), "hello");
        File.WriteAllBytes(Path.Combine(source, "logo.png"), new Texture(2, 2).ToPng());
        // The "out" folder does not exist yet, so packing has to create it. The file name without
        // its extension is the name that the listing shows.
        var bundle = Path.Combine(_root, "out", "models.bundle");

        var (exit, output, err) = Kavro(null, "bundle", "pack", source, bundle, "--depends", "common");
        Assert.True(exit == 0, err);
        Assert.Contains("2 assets", output);

        (exit, output, _) = Kavro(null, "bundle", "list", bundle);
        Assert.Equal(0, exit);
        // Assets are listed by kind and by name without extension, followed by the dependency
        // given with --depends.
        Assert.Equal(["bundle models", "form: plain", "  texture   logo", "  text      notes", "depends on common"], output.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')));

        var damaged = Path.Combine(_root, "damaged.bundle");
        var bytes = File.ReadAllBytes(bundle);
        // Half of a valid bundle keeps a proper beginning but loses its end, which listing must
        // report as truncated instead of showing some of the assets.
        File.WriteAllBytes(damaged, bytes[..(bytes.Length / 2)]);
        (exit, _, err) = Kavro(null, "bundle", "list", damaged);
        Assert.Equal(2, exit);
        Assert.Contains("is not a bundle or is truncated", err);

        (exit, _, err) = Kavro(null, "bundle", "pack", Path.Combine(_root, "nowhere"), bundle);
        Assert.Equal(2, exit);
        Assert.Contains("kavro bundle pack: " + Path.Combine(_root, "nowhere") + ": no such folder", err);
    }

    [Fact]
    public void Packing_keeps_the_structures_a_glb_declares_and_warns_of_what_a_device_would_skip()
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(source);
        // Three differently named materials, one of them blended, let the end of the test tell
        // which slot each came back in.
        var bone = new Material("Standard", "Bone");
        var looks = new StructureLooks(bone, new Material("Standard", "Glass") { AlphaMode = MaterialAlphaMode.Blend }, new Material("Standard", "Gold"));
        var template = SampleStructure.Prefab("arm", [new SampleStructure("Humerus_L", Mesh.CreateBox(Vector3.One), Vector3.UnitY, looks)]);
        // Set on the finished template, so the value reaches the loaded model only if the
        // component's fields travel with the glb.
        template.Transform.Children[0].SceneObject.GetComponent<Model>()!.pos = new Vector3(1, 2, 3);
        var ours = new BundleWriter("arm") { ComponentTypes = ShippedComponents.Create() }.AddPrefab(template).ToBytes();
        // The bundle is a zip archive, so the glb inside can be taken out and used as a source
        // file for the packing under test.
        using (var zip = new ZipArchive(new MemoryStream(ours)))
        {
            using var glb = zip.Entries.Single(e => e.FullName.EndsWith(".glb", StringComparison.Ordinal)).Open();
            using var file = File.Create(Path.Combine(source, "arm.glb"));
            glb.CopyTo(file);
        }

        // A hand-written glTF mixes an unknown component type, a Model field that does not exist
        // and a valid one, to show that each is judged separately.
        File.WriteAllText(Path.Combine(source, "odd.gltf"), """
            {"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"odd","extras":{"components":[{"type":"Evil"},{"type":"Model","fields":{"nope":1,"isIgnore":true}}]}}]}
            """);
        var bundle = Path.Combine(_root, "packed.bundle");

        var (exit, _, err) = Kavro(null, "bundle", "pack", source, bundle);
        Assert.True(exit == 0, err);
        // The whole of standard error is compared: exactly these two warnings, in this order,
        // while the exit code stays 0 because a skipped item does not fail the packing.
        Assert.Equal(
            ["warning: Prefab odd, object odd: the component type Evil is not one bundles may create; skipped", "warning: Prefab odd, object odd, Model: it has no field nope; skipped"],
            err.TrimEnd().Split('\n'));

        using var harness = new SystemHarness();
        var loaded = Bundle.LoadFile(bundle)!;
        var humerus = loaded.Get<SceneObject>("arm")!.Transform.Find("Humerus_L")!.SceneObject;
        var model = Assert.Single(humerus.GetComponents<Model>());
        // Same compares references: after loading, the model's normal material must be the very
        // object the renderer draws with, not a copy with an equal name.
        Assert.Same(humerus.GetComponent<MeshRenderer>()!.SharedMaterial, model.normalMat);
        Assert.Equal(("Bone", "Glass", MaterialAlphaMode.Blend, "Gold", new Vector3(1, 2, 3)),
            (model.normalMat!.Name, model.translucentMat!.Name, model.translucentMat.AlphaMode, model.highlightMat!.Name, model.pos));
        // The valid field arrives although its neighbour "nope" was skipped, and the object ends
        // up with a single Model.
        Assert.True(Assert.Single(loaded.Get<SceneObject>("odd")!.GetComponents<Model>()).isIgnore);
    }
}
