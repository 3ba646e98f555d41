/*
 * Writes a bundle of generated prefabs to the temporary folder, then times three readings of that
 * one file through Best: a shell unzip, a load that builds no prefab, and a load that builds them
 * all. Structure makes the input; Decode serves both loads and checks what it built, so a broken
 * load throws instead of giving a fast figure. The ratio printed at the end compares the full load
 * with unzip.
 */
using System.Diagnostics;
using System.Numerics;
using Kavro.Engine;
using Kavro.Files;
using Kavro.Scenes;
using Kavro.ModelScene;

namespace Kavro.Bench;

/// <summary>
/// Reading a topic's bundle: open it, check every entry against its hash and build every prefab
/// with the structure component each declares, against <c>unzip -p</c> of the same file to
/// /dev/null (the same inflation with nothing made of it).
/// </summary>
internal static class BundleDecodeBench
{
    /// <summary>
    /// Highest passing ratio of load-and-build time to unzip time: 300 ms against 150 ms is 2.0 and
    /// still met.
    /// </summary>
    private const double Goal = 2.0;

    public static void Run(int prefabs, int repeats)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kavro-bench-{prefabs}.bundle");
        var writer = new BundleWriter("topic") { ComponentTypes = ShippedComponents.Create() };
        // The fixed seed repeats the same sequence of draws on each call, so runs with equal
        // prefab counts build from equal numbers.
        var random = new Random(7);
        var looks = new Dictionary<int, (Material, Material, Material)>();
        for (var i = 0; i < prefabs; i++)
        {
            writer.AddPrefab(Structure(i, random, looks));
        }

        writer.Save(path);
        Console.WriteLine($"bundle decode: {prefabs:N0} prefabs, {new FileInfo(path).Length / 1e6:F1} MB");

        var unzip = Best(repeats, () => Unzip(path));
        // Each timed run overwrites this count, so the printed figure is that of one pass over the
        // bundle, not a sum over the repeats.
        var triangles = 0;
        var read = Best(repeats, () => Decode(path, decode: false));
        var ours = Best(repeats, () => triangles = Decode(path, decode: true));
        var ratio = ours / unzip;
        Console.WriteLine($"  unzip -p to /dev/null: {unzip:F0} ms");
        Console.WriteLine($"  read and verify: {read:F0} ms; and decode: {ours:F0} ms ({triangles:N0} triangles)");
        Console.WriteLine($"  ratio decode / unzip -p: {ratio:F2} (goal <= {Goal:F1}: {(ratio <= Goal ? "met" : "not met")})");
        File.Delete(path);
    }

    /// <summary>
    /// A structure as the topic bundles hold them: a named root and a mesh of a few hundred
    /// triangles, each a little different, with its structure component and its three looks.
    /// </summary>
    private static SceneObject Structure(int index, Random random, Dictionary<int, (Material Normal, Material Translucent, Material Highlight)> looks)
    {
        var root = SceneObject.CreateTemplate($"Structure {index:D4}");
        var part = SceneObject.CreateTemplate($"s{index:D4}");
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
        // The radius lies from 0.5 up to 1.5, and each vertex is then scaled by its own factor
        // from 1 up to 1.05, so the meshes differ in their data while keeping one topology.
        var mesh = Mesh.CreateSphere(0.5f + random.NextSingle(), 16, 12, $"m{index:D4}");
        var vertices = mesh.Vertices;
        for (var v = 0; v < vertices.Length; v++)
        {
            vertices[v] *= 1 + (random.NextSingle() * 0.05f);
        }

        mesh.Vertices = vertices;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        // Drawn before the lookup, even when the look already exists, so the number of draws per
        // structure stays constant.
        var color = new Color(random.NextSingle(), 0.5f, 0.5f);
        // Looks are shared by index modulo 40: structures 3, 43 and 83 use the same three
        // materials, and only structure 3 creates them.
        if (!looks.TryGetValue(index % 40, out var look))
        {
            var normal = new Material("Standard", $"mat{index % 40}") { Color = color };
            look = (normal, StructureComponents.TranslucentLook(normal), StructureComponents.HighlightLook(normal));
            looks[index % 40] = look;
        }

        part.AddComponent<MeshRenderer>().SharedMaterial = look.Normal;
        part.AddComponent<MeshCollider>();
        var model = part.AddComponent<Model>();
        (model.normalMat, model.translucentMat, model.highlightMat) = look;
        return root;
    }

    /// <summary>
    /// Each call starts a new runtime, so nothing built in one timed run is carried to the next
    /// through it. With decode false the loop gets an empty list: the time covers runtime start,
    /// load and unload, and the result is 0.
    /// </summary>
    private static int Decode(string path, bool decode)
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Systems = [ShippedComponents.Create()] });
        var bundle = Bundle.LoadFile(runtime, path) ?? throw new InvalidOperationException("the bench bundle did not load");
        var triangles = 0;
        foreach (var name in decode ? bundle.AssetNames : [])
        {
            var prefab = bundle.Get<SceneObject>(name) ?? throw new InvalidOperationException($"{name} did not decode");
            // Relies on the shape Structure gives a prefab: a root whose first child holds the
            // mesh and the Model component.
            var part = prefab.Transform.Children[0].SceneObject;
            if (part.GetComponent<Model>()?.translucentMat is null)
            {
                throw new InvalidOperationException($"{name} came without its structure component");
            }

            triangles += part.GetComponent<MeshFilter>()!.Mesh!.TriangleCount;
        }

        // Unloading comes before the return, so its cost is part of the measured time.
        bundle.Unload(true);
        return triangles;
    }

    private static void Unzip(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", $"unzip -p '{path}' > /dev/null"]))!;
        process.WaitForExit();
        // A failed unzip, for example when the command is missing, would end early and give a
        // false baseline, so it stops the benchmark.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"unzip -p exited with {process.ExitCode}");
        }
    }

    /// <summary>The fastest of a few runs, after one warm-up, in milliseconds.</summary>
    private static double Best(int repeats, Action run)
    {
        // The warm-up is not timed. With repeats at 0 nothing else runs and double.MaxValue is
        // returned.
        run();
        var best = double.MaxValue;
        for (var i = 0; i < repeats; i++)
        {
            var t = Stopwatch.StartNew();
            run();
            best = Math.Min(best, t.Elapsed.TotalMilliseconds);
        }

        return best;
    }
}
