/*
 * Checks how materials and data assets survive a bundle, how bad ones are refused, and what
 * unloading a single asset does. Each test packs bytes with a BundleWriter, loads them with
 * Bundle.LoadBytes and asks the bundle for assets by name. A runtime must exist before the load,
 * because LoadBytes takes none and errors are read from that runtime's log. Types supplies the
 * same registration to writer and runtime, except where a test withholds it from one of them.
 */
using System.Text;

namespace Engine.Tests.Assets;

using Material = Kavro.Engine.Material;
using Texture = Kavro.Engine.Texture;

/// <summary>Materials and data assets carried as named assets of their own, and assets unloaded one by one.</summary>
public sealed class DataAssetTests
{
    /// <summary>
    /// The type name and the field names are written out in the JSON cases below, and the refusal
    /// test looks for "Shelf" in the log, so renaming means changing those too.
    /// </summary>
    public sealed class Shelf : DataAsset
    {
        public string title = string.Empty;
        public List<Row> rows = [];
        public Vector4 corner;
    }

    /// <summary>
    /// Not a DataAsset and not registered by itself: it travels only as a value inside a Shelf's
    /// rows.
    /// </summary>
    public sealed class Row
    {
        public string label = string.Empty;
        public int count;
    }

    private static BundleComponentTypes Types() => new BundleComponentTypes().RegisterData<Shelf>();

    /// <summary>
    /// Passing null gives the runtime the Shelf registration; a test that wants the type unknown
    /// must pass an empty BundleComponentTypes.
    /// </summary>
    private static Runtime NewRuntime(BundleComponentTypes? types = null) =>
        new(new RuntimeOptions { Clock = new ManualClock(), Systems = [types ?? Types()] });

    [Fact]
    public void Materials_and_data_assets_come_back_as_written_and_under_the_bundles_names()
    {
        using var runtime = NewRuntime();
        // The name given here differs from the one passed to AddMaterial, so the check on Name
        // shows which of the two the bundle keeps.
        var glass = new Material("Custom/Glass", "ignored") { AlphaMode = MaterialAlphaMode.Blend, DoubleSided = true, RenderQueue = 3100, Color = new Color(0.2f, 0.4f, 0.6f, 0.3f) };
        glass.SetFloat("_Cutoff", 0.25f);
        glass.SetVector("_Tiling", new Vector4(1, 2, 3, 4));
        var shelf = new Shelf { Name = "not kept", title = "推拿", rows = [new Row { label = "P 94", count = 2 }], corner = new Vector4(1, 1, 0, 0.5f) };
        var bytes = new BundleWriter("things") { ComponentTypes = Types() }.AddMaterial("Glass", glass).AddData("Catalogue", shelf).ToBytes();

        var bundle = Bundle.LoadBytes(bytes)!;
        var material = bundle.Get<Material>("Glass")!;
        Assert.Equal(("Glass", "Custom/Glass", MaterialAlphaMode.Blend, true, 3100), (material.Name, material.ShaderName, material.AlphaMode, material.DoubleSided, material.RenderQueue));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), material.Color);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Tiling"));

        var read = bundle.Get<Shelf>("Catalogue")!;
        Assert.Equal(("Catalogue", "推拿", new Vector4(1, 1, 0, 0.5f)), (read.Name, read.title, read.corner));
        Assert.Equal(("P 94", 2), (read.rows.Single().label, read.rows.Single().count));
        // GetAll is expected in the order the assets were added, material first, not sorted by
        // name.
        Assert.Equal(["Glass", "Catalogue"], bundle.GetAll<EngineObject>().Select(a => a.Name));
    }

    [Fact]
    public void A_data_asset_of_a_type_the_runtime_was_not_given_is_refused_and_logged()
    {
        // The writer knows Shelf, so packing succeeds and the refusal can come only from the
        // reading side.
        var bytes = new BundleWriter("things") { ComponentTypes = Types() }.AddData("Catalogue", new Shelf { title = "x" }).ToBytes();
        using var runtime = NewRuntime(new BundleComponentTypes());
        var errors = new List<string>();
        runtime.Log.MessageLogged += (m, _, kind) => errors.AddRange(kind == LogKind.Error ? [m] : []);

        var bundle = Bundle.LoadBytes(bytes)!;

        Assert.Null(bundle.Get<EngineObject>("Catalogue"));
        Assert.Contains(errors, e => e.Contains("Catalogue", StringComparison.Ordinal) && e.Contains("Shelf", StringComparison.Ordinal));
        // The writer is as strict as the reader: without ComponentTypes it throws when the asset
        // is added, before there are any bytes.
        Assert.Throws<ArgumentException>(() => new BundleWriter("w").AddData("x", new Shelf()));
    }

    [Theory]
    [InlineData("""{"type":"Shelf","fields":{"rows":"not a list"}}""")]
    [InlineData("""{"type":"Shelf","fields":{"title":"a","title":"b"}}""")]
    [InlineData("""{"shader":"Standard","colors":{"_Color":[1,2]}}""")]
    [InlineData("""{"shader":"Standard","alphaMode":"Sideways"}""")]
    [InlineData("[1, 2, 3]")]
    public void A_malformed_entry_loads_nothing_and_says_why(string json)
    {
        // The entry type follows from the payload: the two cases with a "shader" member are packed
        // as materials, and the other three, the bare list included, as data.
        var type = json.Contains("shader", StringComparison.Ordinal) ? BundleWriter.MaterialType : BundleWriter.DataType;
        // AddAsset takes the raw JSON as it is, which lets a malformed entry reach the loader.
        var bytes = new BundleWriter("bad").AddAsset("Broken", type, Encoding.UTF8.GetBytes(json), "json").ToBytes();
        using var runtime = NewRuntime();
        var errors = new List<string>();
        runtime.Log.MessageLogged += (m, _, kind) => errors.AddRange(kind == LogKind.Error ? [m] : []);

        Assert.Null(Bundle.LoadBytes(bytes)!.Get<EngineObject>("Broken"));
        Assert.Contains(errors, e => e.Contains("Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_unloaded_alone_is_read_afresh_and_a_template_is_not_unloaded()
    {
        using var runtime = NewRuntime();
        var texture = new Texture(2, 2, "logo");
        var bytes = new BundleWriter("mixed").AddTexture("logo", texture).AddPrefab(SamplePrefabs.Heart()).ToBytes();
        var bundle = Bundle.LoadBytes(bytes)!;

        var first = bundle.Get<Texture>("logo")!;
        // Unloading destroys the instance but leaves the bundle usable, so the next Get builds a
        // new object from it.
        Assert.True(Bundle.UnloadAsset(first));
        Assert.True(first.IsDestroyed);
        var again = bundle.Get<Texture>("logo")!;
        Assert.NotSame(first, again);
        Assert.False(again.IsDestroyed);

        var template = bundle.Get<SceneObject>("Heart")!;
        Assert.False(Bundle.UnloadAsset(template));
        Assert.False(template.IsDestroyed);
        // Neither single unload above counts as a sweep; only UnloadUnusedAssets raises this
        // counter, from 0 to 1.
        Assert.Equal(0, Bundle.UnusedAssetUnloads(runtime));
        Bundle.UnloadUnusedAssets(runtime);
        Assert.Equal(1, Bundle.UnusedAssetUnloads(runtime));
    }
}
