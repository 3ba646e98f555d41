/*
 * Measures how long the software renderer takes for a crowded scene, and how much of that the
 * extra threads save. Run creates the runtime, fills it through BuildScene, then calls Time twice
 * on the same scene and texture, changing only MaxThreads between the calls. Fixed random seeds
 * keep the scene the same from run to run, so figures can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Kavro.Engine;

namespace Kavro.Bench;

/// <summary>
/// A 1280x720 render of a topic-sized scene: 3,000 structures of their own meshes, about a million
/// triangles, some translucent, as the model scenes hold. Timed on all cores and on one core, in
/// the same run; the goal is an all-core frame under 100 ms.
/// </summary>
internal static class RenderBench
{
    private const double GoalMs = 100;

    /// <summary>
    /// The frame count must be at least 1, since Time divides the allocated bytes by it as integers
    /// and zero would throw.
    /// </summary>
    public static void Run(int frames)
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        runtime.Platform.SetScreenSize(1280, 720);
        var triangles = BuildScene(3000);
        var renderer = SceneRenderer.Of(runtime);
        var frame = new Texture(1280, 720, "Bench");
        Console.WriteLine($"render: 1280x720, 3,000 structures, {triangles:N0} triangles, {Environment.ProcessorCount} cores");

        renderer.MaxThreads = Environment.ProcessorCount;
        var (allCores, allocated) = Time(runtime, renderer, frame, frames);
        var png = Path.Combine(Path.GetTempPath(), "kavro-bench-render.png");
        // Saved between the two timings, so encoding and writing the image count in neither, and
        // the picture is from the all-core pass.
        File.WriteAllBytes(png, frame.ToPng());
        renderer.MaxThreads = 1;
        var (oneCore, _) = Time(runtime, renderer, frame, frames);

        // Triangles per millisecond divided by 1000 are millions per second: 1,000,000 triangles
        // in 50 ms give 20.
        Console.WriteLine($"  all cores: {allCores:F1} ms per frame (goal under {GoalMs:F0} ms: {(allCores < GoalMs ? "met" : "not met")}), {triangles / allCores / 1000:F1} M triangles/s");
        Console.WriteLine($"  one core:  {oneCore:F1} ms per frame; all cores / one core: {allCores / oneCore:F2}");
        Console.WriteLine($"  allocated per frame: {allocated / 1024.0:F1} KB; image {png}");
    }

    private static (double Ms, long AllocatedPerFrame) Time(Runtime runtime, SceneRenderer renderer, Texture frame, int frames)
    {
        // Warm-up: world-space copies made, and the hot code compiled at its final tier.
        for (var i = 0; i < 5; i++)
        {
            renderer.RenderScreen(runtime, frame);
        }
        // Counts allocations of the whole process, not just this thread, so those made on render
        // threads are included.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var t = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            renderer.RenderScreen(runtime, frame);
        }

        t.Stop();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (t.Elapsed.TotalMilliseconds / frames, allocated / frames);
    }

    /// <summary>Structures packed into a body-shaped volume, each an ellipsoid of its own; every fiftieth is translucent.</summary>
    private static int BuildScene(int structures)
    {
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -17);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, 30, 0);

        var random = new Random(7);
        var triangles = 0;
        for (var i = 0; i < structures; i++)
        {
            var mesh = Mesh.CreateSphere(1f, 24, 7, $"Structure {i}");
            var radii = new Vector3(0.25f + random.NextSingle() * 0.6f, 0.25f + random.NextSingle() * 0.9f, 0.25f + random.NextSingle() * 0.5f);
            var vertices = mesh.Vertices;
            for (var v = 0; v < vertices.Length; v++)
            {
                // Unequal radii turn the sphere into an ellipsoid. The elements change without a
                // call to the Vertices setter, so MarkChanged has to tell the mesh, and the
                // normals are computed again because the stretch tilts the surface.
                vertices[v] *= radii;
            }

            mesh.MarkChanged();
            mesh.ComputeNormals();
            var height = random.NextSingle() * 2 - 1;
            // Narrows the volume towards its ends: the half-width is 5.5 at height 0 and about 3.9
            // at height -1 or 1.
            var width = 5.5f * MathF.Sqrt(1 - height * height * 0.5f);
            var obj = new SceneObject(mesh.Name);
            obj.Transform.Position = new Vector3((random.NextSingle() * 2 - 1) * width, height * 6.5f, (random.NextSingle() * 2 - 1) * 1.6f);
            obj.Transform.EulerAngles = new Vector3(random.NextSingle() * 360, random.NextSingle() * 360, 0);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            var material = new Material("Standard") { Color = new Color(0.5f + 0.5f * random.NextSingle(), 0.3f + 0.4f * random.NextSingle(), 0.3f + 0.3f * random.NextSingle()) };
            // Picks indices 0, 50, 100 and so on, 60 of 3,000. The alpha and the blend mode are
            // set together.
            if (i % 50 == 0)
            {
                material.Color = material.Color.WithAlpha(0.4f);
                material.AlphaMode = MaterialAlphaMode.Blend;
            }

            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            triangles += mesh.TriangleCount;
        }

        return triangles;
    }
}
