using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The sample device in the launcher, with extra structures placed under the model root and indexed
/// as the model loaders index them, their topic and table rows in "kavroi.db", label textures on
/// disk, and the sign scene opened for a study mode as the launcher leaves it. Flat squares face the
/// camera, their second texture coordinates running across them from the bottom-left corner (the
/// first ones are all zero), so a mask cell is hit by aiming at its place on the square.
/// </summary>
public sealed class SignSceneFixture : IDisposable
{
    public const float QuadSize = 2f;

    public static readonly Dictionary<char, Color> Palette = new()
    {
        ['r'] = Color.FromBytes(200, 30, 40),
        ['b'] = Color.FromBytes(20, 60, 220),
        ['g'] = Color.FromBytes(30, 180, 60),
        ['y'] = Color.FromBytes(230, 210, 20),
        ['k'] = Color.Black,
    };

    public SignSceneFixture()
    {
        Device = new SampleDevice().StartUp();
    }

    public SampleDevice Device { get; }

    public Runtime Runtime => Device.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Device.Step(frames);

    public SystemHarness Harness => Device.Harness;

    /// <summary>A flat square structure facing +z, centred at <paramref name="centre"/>.</summary>
    public Model AddQuad(string name, Vector3 centre, float size = QuadSize)
    {
        var h = size / 2;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            Uv2 = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        return AddStructure(name, mesh, centre);
    }

    public Model AddBox(string name, Vector3 centre, Vector3 size) => AddStructure(name, Mesh.CreateBox(size), centre);

    private static Model AddStructure(string name, Mesh mesh, Vector3 centre)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(PublicClass.Transform_parent, worldPositionStays: false);
        obj.Transform.Position = centre;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", name) { Color = Color.White };
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        StructureComponents.Attach(obj);
        var model = obj.GetComponent<Model>()!;
        PublicClass.id_model_dic![name] = PublicClass.AllModels.Count;
        PublicClass.AllModels.Add(model);
        PublicClass.infoDic![name] = new ModelInfo { ModelName = name, Chinese = name, English = name };
        return model;
    }

    /// <summary>A topic of the given structures, all shown, in place of the sample's topic of that number.</summary>
    public static void WriteTopic(string nounNo, params string[] structures)
    {
        var codes = new JsonObject();
        foreach (var s in structures)
        {
            codes[s] = 1;
        }

        var db = new DbRepository<GetStructList_SDK>();
        try
        {
            db.DataService(SceneModels.MainDatabase);
            db.Upsert(new GetStructList_SDK { noun_no = nounNo, third_no = nounNo, noun_name = nounNo, noun_type = "model", submodel_list = codes.ToJsonString(), camera_params = string.Empty, rm_list = string.Empty });
        }
        finally
        {
            db.Close();
        }
    }

    /// <summary>Rows added to a table of the main database, or of the database file given.</summary>
    public static void WriteRows<T>(IEnumerable<T> rows, string? database = null) where T : new() =>
        Samples.SampleDatabase.Write(database ?? PublicClass.kavro_db_path + SceneModels.MainDatabase, rows);

    /// <summary>A texture from rows of palette letters, the first row at the top.</summary>
    public static Texture Mask(params string[] rows)
    {
        var texture = new Texture(rows[0].Length, rows.Length);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                texture.SetPixel(x, rows.Length - 1 - y, Palette[rows[y][x]]);
            }
        }

        return texture;
    }

    /// <summary>A plain grey picture, for a main texture whose colours the test does not read.</summary>
    public static Texture Grey()
    {
        var texture = new Texture(2, 2);
        texture.Fill(Color.Gray);
        return texture;
    }

    /// <summary>A stored camera pose that looks at the squares' column (x 10) from <paramref name="z"/> in front of it.</summary>
    public static string PoseFrom(float z) =>
        new camera_params { camera_pos = new(new Vector3(10, 0, z)), camera_parent_pos = new(new Vector3(10, 0, 0)), camera_parent_rot = new(Vector3.Zero) }.ToJson();

    public static string Channels(char letter, int channel)
    {
        var c = Palette[letter];
        var v = channel switch { 0 => c.R, 1 => c.G, _ => c.B };
        return ((int)MathF.Round(v * 255)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void WritePng(string folder, string fileName, Texture texture)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), texture.ToPng());
    }

    /// <summary>
    /// Loads and indexes the sample body's shared bundles, as the launcher does before it opens the
    /// sign scene: the whole-body topic's staged start-up in "UI2" brings them all in.
    /// </summary>
    public void LoadBody()
    {
        Device.OpenModule("model", Samples.Body.BodyTopics.WholeBody);
        Device.StepUntil(() => PublicClass.appstate == App_State.Running);
    }

    /// <summary>
    /// What the launcher does with the sample's acupoint package: unpacked into its folder under the
    /// package folder, its model under the temporary model root. Returns that folder.
    /// </summary>
    public string PlaceAcupointPackage()
    {
        var folder = AcupointTest.PackageFolder + "SignAcu_" + Samples.Atlases.AtlasSamples.AcupointPackageVersion;
        Directory.CreateDirectory(AcupointTest.PackageFolder);
        var package = AcupointTest.PackageFolder + Samples.Atlases.AtlasSamples.AcupointPackage;
        File.WriteAllBytes(package, Samples.Atlases.AtlasSamples.AcupointPackageBytes(Path.Combine(Harness.Root, "scratch")));
        Assert.True(Kavro_DirFiles.UnZip(package, folder, overWrite: true));
        var bundle = Bundle.LoadFile(folder + "/acupoint.assetbundle")!;
        bundle.Instantiate("acupoint", PublicClass.Transform_temp)!.Name = "acupoint";
        bundle.Unload(destroyAssets: false);
        return folder;
    }

    /// <summary>Opens the sign scene for a study mode and steps until the mode has set itself up.</summary>
    public void Open(string type, string appId, Action<App>? describe = null)
    {
        Device.OpenModule(type, appId, KavroScenes.SignAll, describe);
        Device.StepUntil(() => PublicClass.appstate == App_State.Running);
        Step(2);
    }

    /// <summary>Where the point of a square at second texture coordinates <paramref name="uv2"/> is on the screen.</summary>
    public static Vector2 Pixel(Model quad, Vector2 uv2)
    {
        var h = QuadSize / 2;
        var world = quad.Transform.TransformPoint(new Vector3(-h + uv2.X * QuadSize, -h + uv2.Y * QuadSize, 0));
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The middle of a cell of a 4 × 4 mask: column from the left, row from the top.</summary>
    public static Vector2 Cell(Model quad, int column, int row) => Pixel(quad, new Vector2((column + 0.5f) / 4, (3 - row + 0.5f) / 4));

    public void Tap(Vector2 pixel) => Device.Tap(pixel);

    /// <summary>The colour the structure's own material holds in a slot of the label shader; none when unset.</summary>
    public static Color? Slot(Model model, string slot)
    {
        var material = model.GetComponent<MeshRenderer>()!.SharedMaterial!;
        return material.HasProperty(slot) ? material.GetColor(slot) : null;
    }

    public void Dispose() => Device.Dispose();
}
