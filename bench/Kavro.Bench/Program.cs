using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kavro.Engine;

namespace Kavro.Bench;

/// <summary>
/// Whole-process timings of the engine's hot paths, each against its baseline in the same run:
/// ray casts through the triangle hierarchy against a pass over every triangle, a full-screen
/// software render of a topic-sized scene on all cores and on one, the cold start of the kavro
/// command against an empty program, reading and decoding a topic bundle against unzip, the
/// data path (<see cref="DataPathBench"/>), the structure search (<see cref="SearchBench"/>) and the
/// interface's frames (<see cref="InterfaceBench"/>).
/// Run with: dotnet run -c Release --project bench/Kavro.Bench
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var quick = args.Contains("--quick");
        if (args.Contains("--data-path"))
        {
            DataPathBench.Run(quick);
            return 0;
        }

        if (args.Contains("--render"))
        {
            RenderBench.Run(quick ? 2 : 5);
            return 0;
        }

        if (args.Contains("--bundles"))
        {
            BundleDecodeBench.Run(3000, quick ? 1 : 3);
            return 0;
        }

        if (args.Contains("--search"))
        {
            SearchBench.Run(quick);
            return 0;
        }

        if (args.Contains("--topic-scale"))
        {
            TopicScale.Run(quick);
            return 0;
        }

        if (args.Contains("--interface"))
        {
            InterfaceBench.Run(quick);
            return 0;
        }

        if (args.Contains("--cold-start"))
        {
            ColdStartBench.Run(quick ? 5 : 15);
            return 0;
        }

        RayCasts(quick ? 300 : 1000);
        TopicScale.Run(quick);
        RenderBench.Run(quick ? 2 : 5);
        ColdStartBench.Run(quick ? 5 : 15);
        BundleDecodeBench.Run(3000, quick ? 1 : 3);
        DataPathBench.Run(quick);
        SearchBench.Run(quick);
        InterfaceBench.Run(quick);
        return 0;
    }

    private static void RayCasts(int side)
    {
        var mesh = Terrain(side);
        Console.WriteLine($"ray cast: mesh of {mesh.TriangleCount:N0} triangles");
        var build = Stopwatch.StartNew();
        var bvh = mesh.Bvh;
        build.Stop();
        Console.WriteLine($"  hierarchy built in {build.Elapsed.TotalMilliseconds:F0} ms ({bvh.NodeCount:N0} nodes)");

        var random = new Random(1);
        var rays = new (Vector3 Origin, Vector3 Direction)[200];
        for (var i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3(random.NextSingle() * 40 - 20, 30, random.NextSingle() * 40 - 70);
            var target = new Vector3(random.NextSingle() * 80 - 40, 0, random.NextSingle() * 80 - 40);
            rays[i] = (origin, Vector3.Normalize(target - origin));
        }

        // Same rays, same triangles, same answers: checked before anything is timed.
        foreach (var (o, d) in rays.Take(20))
        {
            var a = bvh.RayCast(o, d, float.PositiveInfinity, out var ha);
            var b = bvh.RayCastBruteForce(o, d, float.PositiveInfinity, out var hb);
            if (a != b || (a && ha.Distance != hb.Distance))
            {
                throw new InvalidOperationException("hierarchy and brute force disagree");
            }
        }

        const int bvhRepeats = 200;
        var hits = 0;
        var t = Stopwatch.StartNew();
        for (var r = 0; r < bvhRepeats; r++)
        {
            foreach (var (o, d) in rays)
            {
                hits += bvh.RayCast(o, d, float.PositiveInfinity, out _) ? 1 : 0;
            }
        }

        t.Stop();
        var bvhPerRay = t.Elapsed.TotalMilliseconds / (bvhRepeats * rays.Length);

        const int bruteRays = 40;
        t.Restart();
        foreach (var (o, d) in rays.Take(bruteRays))
        {
            hits += bvh.RayCastBruteForce(o, d, float.PositiveInfinity, out _) ? 1 : 0;
        }

        t.Stop();
        var brutePerRay = t.Elapsed.TotalMilliseconds / bruteRays;

        // Through the public path: a mesh collider in a scene, picked from a camera.
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = mesh;
        ground.AddComponent<MeshCollider>();
        const int publicRepeats = 50;
        t.Restart();
        for (var r = 0; r < publicRepeats; r++)
        {
            foreach (var (o, d) in rays)
            {
                hits += Physics.RayCast(new Ray(o, d), out _) ? 1 : 0;
            }
        }

        t.Stop();
        var publicPerRay = t.Elapsed.TotalMilliseconds / (publicRepeats * rays.Length);

        Console.WriteLine($"  hierarchy:   {bvhPerRay * 1000:F2} us per ray");
        Console.WriteLine($"  brute force: {brutePerRay * 1000:F0} us per ray");
        Console.WriteLine($"  Physics.RayCast through the collider: {publicPerRay * 1000:F2} us per ray");
        Console.WriteLine($"  ratio hierarchy / brute force: {bvhPerRay / brutePerRay:E2} ({brutePerRay / bvhPerRay:F0}x faster) [{hits} hits]");
    }

    /// <summary>A rolling height field of side x side quads, two triangles each.</summary>
    private static Mesh Terrain(int side)
    {
        var n = side + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                float fx = (float)x / side * 80 - 40, fz = (float)z / side * 80 - 40;
                vertices[z * n + x] = new Vector3(fx, MathF.Sin(fx * 0.3f) * MathF.Cos(fz * 0.2f) * 3, fz);
                uv[z * n + x] = new Vector2((float)x / side, (float)z / side);
            }
        }

        var triangles = new int[side * side * 6];
        var i = 0;
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var a = z * n + x;
                triangles[i++] = a;
                triangles[i++] = a + n;
                triangles[i++] = a + 1;
                triangles[i++] = a + 1;
                triangles[i++] = a + n;
                triangles[i++] = a + n + 1;
            }
        }

        var mesh = new Mesh("Terrain") { Vertices = vertices, Uv = uv, Uv2 = uv };
        mesh.Triangles = triangles;
        return mesh;
    }
}
