/*
 * Measures what it costs to find where a ray meets a terrain mesh. Run stores the grid side in a
 * static, which BenchmarkDotNet reads through Sides and hands to Side. Setup then builds the mesh,
 * the rays and a runtime with a mesh collider, the three benchmark methods cast those rays, and
 * Cleanup disposes the runtime. The benchmarks must run in this process, because another one would
 * not see the side that Run chose.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kavro.Engine;

namespace Kavro.Bench;

/// <summary>
/// One ray cast on a rolling terrain of two triangles a quad (2 million triangles at the full
/// side): through the triangle hierarchy, and through <see cref="Physics.RayCast(Ray, out RayHit)"/>
/// on a mesh collider in a scene, each against a pass over every triangle, the baseline. A
/// micro-benchmark, so BenchmarkDotNet times it (warm-up, repeated iterations, the spread) and
/// prints each ratio to the baseline; it runs in this process, where the engine's statics are.
/// </summary>
public class RayCastBench
{
    private const int Rays = 200;
    /// <summary>
    /// The full pass casts only the first 40 of the 200 rays. Its time is still per ray, because
    /// OperationsPerInvoke equals the method's own loop count; the two must change together.
    /// </summary>
    private const int BruteRays = 40;
    private static int s_side = 1000;

    private readonly (Vector3 Origin, Vector3 Direction)[] _rays = new (Vector3, Vector3)[Rays];
    private TriangleBvh _bvh = null!;
    private Runtime _runtime = null!;

    [ParamsSource(nameof(Sides))]
    public int Side { get; set; }

    public static IEnumerable<int> Sides => [s_side];

    public static void Run(bool quick)
    {
        // Set before the runner starts, which reads it through Sides. A side of 300 gives 300 x
        // 300 x 2 = 180,000 triangles.
        s_side = quick ? 300 : 1000;
        var job = Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(quick ? 1 : 3)
            .WithIterationCount(quick ? 3 : 10);
        var config = DefaultConfig.Instance
            .AddJob(job)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "kavro-bench-" + Environment.ProcessId))
            .WithSummaryStyle(SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend));
        BenchmarkRunner.Run<RayCastBench>(config);
    }

    [GlobalSetup]
    public void Setup()
    {
        var mesh = Terrain(Side);
        _bvh = mesh.Bvh;
        var random = new Random(1);
        for (var i = 0; i < _rays.Length; i++)
        {
            // Origins lie at height 30 and targets at 0, while the terrain stays between -3 and 3,
            // so rays start above the ground and the difference is never a zero vector to
            // normalize. The fixed seed repeats the same rays in each setup.
            var origin = new Vector3(random.NextSingle() * 40 - 20, 30, random.NextSingle() * 40 - 70);
            var target = new Vector3(random.NextSingle() * 80 - 40, 0, random.NextSingle() * 80 - 40);
            _rays[i] = (origin, Vector3.Normalize(target - origin));
        }

        // Same rays, same triangles, same answers: checked before anything is timed.
        foreach (var (o, d) in _rays.Take(20))
        {
            var a = _bvh.RayCast(o, d, float.PositiveInfinity, out var ha);
            var b = _bvh.RayCastBruteForce(o, d, float.PositiveInfinity, out var hb);
            // Distances are compared only on a hit, and exactly: a nearly equal float counts as a
            // disagreement.
            if (a != b || (a && ha.Distance != hb.Distance))
            {
                throw new InvalidOperationException("hierarchy and brute force disagree");
            }
        }

        _runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = mesh;
        ground.AddComponent<MeshCollider>();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = BruteRays, Description = "every triangle")]
    public int BruteForce()
    {
        var hits = 0;
        for (var i = 0; i < BruteRays; i++)
        {
            hits += _bvh.RayCastBruteForce(_rays[i].Origin, _rays[i].Direction, float.PositiveInfinity, out _) ? 1 : 0;
        }

        // Returning the count keeps the casts from being dropped as unused work.
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "triangle hierarchy")]
    public int Hierarchy()
    {
        var hits = 0;
        foreach (var (o, d) in _rays)
        {
            hits += _bvh.RayCast(o, d, float.PositiveInfinity, out _) ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "Physics.RayCast, mesh collider")]
    public int ThroughTheCollider()
    {
        // Physics.RayCast is static and takes no runtime, so the one holding the ground is made
        // current first, once per 200 rays and inside the timing.
        _runtime.MakeCurrent();
        var hits = 0;
        foreach (var (o, d) in _rays)
        {
            hits += Physics.RayCast(new Ray(o, d), out _) ? 1 : 0;
        }

        return hits;
    }

    /// <summary>A rolling height field of side x side quads, two triangles each.</summary>
    private static Mesh Terrain(int side)
    {
        // A row of side quads needs one more vertex than quads.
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
                // The quad's lowest corner. With side 2, n is 3, and the quad at x 1, z 0 has a =
                // 1, giving triangles (1, 4, 2) and (2, 4, 5), both wound the same way.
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
