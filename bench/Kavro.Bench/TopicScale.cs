using System.Diagnostics;
using System.Numerics;
using Kavro.Engine;
using Kavro.ModelScene;

namespace Kavro.Bench;

/// <summary>
/// The engine at the size of a topic scene: 3,000 structures of 360 triangles (about 1.1 M), each a
/// mesh with a renderer, a mesh collider and a structure component, registered with the model engine.
/// Each figure is printed against its baseline measured in the same run, with its goal beside it.
/// </summary>
internal static class TopicScale
{
    private const int Structures = 3000;

    public static void Run(bool quick)
    {
        var empty = EmptyFrameMs(quick ? 200 : 1000);
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        runtime.Platform.SetScreenSize(1280, 720);
        var (camera, models, engine) = Build(runtime);
        Console.WriteLine($"topic scale: {Structures:N0} structures, {models.Sum(m => m.GetComponent<MeshFilter>()!.Mesh!.TriangleCount):N0} triangles");

        PickRays(runtime, camera, quick ? 100 : 400);
        IdleFrames(runtime, engine, empty, quick ? 200 : 1000);
        ShowAndHide(runtime, camera, engine, models, quick ? 21 : 101);
    }

    private static (Camera Camera, List<Model> Models, SceneModels Engine) Build(Runtime runtime)
    {
        var random = new Random(9);
        var pivot = new SceneObject("CameraBack");
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(pivot.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -60);
        var camera = cameraObject.AddComponent<Camera>();

        // The meshes first, as a topic's bundle brings them before its structures are made.
        var meshes = new Mesh[Structures];
        for (var i = 0; i < Structures; i++)
        {
            meshes[i] = Mesh.CreateSphere(0.8f + random.NextSingle() * 0.5f, 18, 10, $"s{i:D4}");
        }

        var root = new SceneObject("ModelRoot");
        var engine = new SceneObject("SceneModels").AddComponent<SceneModels>();
        var models = new List<Model>();
        for (var i = 0; i < Structures; i++)
        {
            // A 15 x 15 x 14 block of overlapping shapes, as the layers of a body overlap.
            var obj = new SceneObject($"s{i:D4}");
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = new Vector3(i % 15 - 7, i / 15 % 15 - 7, i / 225 - 7) * 1.6f
                + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 0.5f;
            obj.AddComponent<MeshFilter>().Mesh = meshes[i];
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
            obj.AddComponent<MeshCollider>();
            var model = obj.AddComponent<Model>();
            models.Add(model);
            engine.Models[obj.Name] = model;
            engine.scope_scene_model_name.Add(obj.Name);
        }

        runtime.Step();
        GC.Collect();
        return (camera, models, engine);
    }

    private static double EmptyFrameMs(int frames)
    {
        using var empty = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        empty.Step(frames); // warm-up
        var t = Stopwatch.StartNew();
        empty.Step(frames);
        return t.Elapsed.TotalMilliseconds / frames;
    }

    private static void PickRays(Runtime runtime, Camera camera, int rayCount)
    {
        var random = new Random(3);
        var colliders = SceneObject.FindComponents<MeshCollider>();
        var rays = new Ray[rayCount];
        for (var i = 0; i < rays.Length; i++)
        {
            // Taps on the model: at a structure's place on screen, a few pixels off.
            var at = camera.WorldToScreenPoint(colliders[random.Next(colliders.Count)].Transform.Position);
            rays[i] = camera.ScreenPointToRay(new Vector2(at.X, at.Y) + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 20);
        }

        var hits = 0;
        foreach (var ray in rays)
        {
            var tree = Physics.RayCast(runtime, ray, out var hit);
            var brute = BruteForce(colliders, ray, out var bruteHit);
            if (tree != brute || (tree && (hit.Collider != bruteHit.Collider || hit.Distance != bruteHit.Distance)))
            {
                throw new InvalidOperationException("the ray-cast tree and every triangle disagree");
            }

            hits += tree ? 1 : 0;
        }

        const int repeats = 50;
        var t = Stopwatch.StartNew();
        for (var r = 0; r < repeats; r++)
        {
            foreach (var ray in rays)
            {
                Physics.RayCast(runtime, ray, out _);
            }
        }

        var treeUs = t.Elapsed.TotalMilliseconds * 1000 / (repeats * rays.Length);
        var bruteRays = Math.Min(rays.Length, 20);
        t.Restart();
        for (var i = 0; i < bruteRays; i++)
        {
            BruteForce(colliders, rays[i], out _);
        }

        var bruteUs = t.Elapsed.TotalMilliseconds * 1000 / bruteRays;

        // The split drag: one structure moves each frame and the next pick sees it (a refit, not a rebuild).
        var moved = colliders[0].Transform;
        var step = new Vector3(0.001f, 0, 0);
        for (var i = 0; i < 2000; i++)
        {
            // Warm-up: the refit's code is compiled fully only after many calls.
            moved.Position += step;
            Physics.RayCast(runtime, rays[i % rays.Length], out _);
        }

        t.Restart();
        for (var r = 0; r < repeats; r++)
        {
            foreach (var ray in rays)
            {
                moved.Position += step;
                Physics.RayCast(runtime, ray, out _);
            }
        }

        var movingUs = t.Elapsed.TotalMilliseconds * 1000 / (repeats * rays.Length);
        Console.WriteLine($"  pick ray through the tree: {treeUs:F2} us (goal under 10 us); every triangle tested: {bruteUs:F0} us; "
            + $"ratio {treeUs / bruteUs:E2} = {bruteUs / treeUs:F0}x faster (goal 1,000x) [{hits} of {rays.Length} rays hit]");
        Console.WriteLine($"  pick ray after one structure moved: {movingUs:F2} us = {movingUs / treeUs:F1}x a pick in a still scene");
    }

    /// <summary>The baseline: the ray against every triangle of every collider, nearest kept.</summary>
    private static bool BruteForce(List<MeshCollider> colliders, Ray ray, out RayHit hit)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var collider in colliders)
        {
            var mesh = collider.SharedMesh!;
            var toLocal = collider.Transform.WorldToLocal;
            var origin = Vector3.Transform(ray.Origin, toLocal);
            var direction = Vector3.TransformNormal(ray.Direction, toLocal);
            if (mesh.Bvh.RayCastBruteForce(origin, direction, best, out var mh) && (!found || mh.Distance < best))
            {
                best = mh.Distance;
                found = true;
                hit = new RayHit { Collider = collider, Point = ray.GetPoint(best), Normal = Vector3.Zero, Distance = best };
            }
        }

        return found;
    }

    private static void IdleFrames(Runtime runtime, SceneModels engine, double emptyMs, int frames)
    {
        // The pointer event system with a toolbar on screen and the mouse resting over the model.
        var canvas = UiFactory.CreateCanvas("Toolbar");
        for (var i = 0; i < 12; i++)
        {
            UiFactory.CreateImage($"button {i}", canvas.Transform, new Vector2(60, 60)).RectTransform.AnchoredPosition = new Vector2(-400 + i * 70, -300);
        }

        _ = EventSystem.Current;
        runtime.Input.SetMousePosition(new Vector2(640, 360));
        runtime.Step(frames); // warm-up

        const int calls = 100_000;
        Camera? main = null;
        var t = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            main = Camera.Main;
        }

        var mainUs = t.Elapsed.TotalMilliseconds * 1000 / calls;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        t.Restart();
        runtime.Step(frames);
        var idleMs = t.Elapsed.TotalMilliseconds / frames;
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Console.WriteLine($"  Camera.Main ({main?.Name}): {mainUs * 1000:F0} ns = {mainUs / 1000 / emptyMs:F3} of an empty frame ({emptyMs * 1000:F1} us)");
        Console.WriteLine($"  idle frame with the pointer event system over the model: {idleMs * 1000:F1} us = {idleMs / emptyMs:F1}x an empty frame, "
            + $"{(idleMs - emptyMs) * 1000:F1} us above it (goal under 500 us); {bytesPerFrame:F0} bytes allocated per frame [{engine.Models.Count} structures]");
    }

    private static void ShowAndHide(Runtime runtime, Camera camera, SceneModels engine, List<Model> models, int repeats)
    {
        engine.ChooseModel(models[0]);
        var tap = camera.ScreenPointToRay(new Vector2(640, 360));

        // Rounds until the code of both the operations and their baselines is compiled fully: the
        // runtime compiles hot code again only after a pause in new compilation, which at this
        // size takes a few hundred rounds' time.
        var warmUp = Stopwatch.StartNew();
        for (var r = 0; warmUp.Elapsed.TotalSeconds < 1.5 || r < 30; r++)
        {
            Round(runtime, engine, tap);
        }

        var rounds = new RoundTimes[repeats];
        for (var r = 0; r < repeats; r++)
        {
            rounds[r] = Round(runtime, engine, tap);
        }

        // Medians: a round that the shared machine interrupts says nothing of the code.
        double h = Median(rounds, x => x.Hide), s = Median(rounds, x => x.Show), hp = Median(rounds, x => x.HidePass), sp = Median(rounds, x => x.ShowPass);
        double next = Median(rounds, x => x.PickAfterShow), still = Median(rounds, x => x.Pick);
        Console.WriteLine($"  hide-others: {h * 1000:F0} us = {h / hp:F1}x its plain pass ({hp * 1000:F0} us); "
            + $"show-all: {s * 1000:F0} us = {s / sp:F1}x its plain pass ({sp * 1000:F0} us) "
            + $"(goals: within 5x and under 1,000 us; a plain pass walks the {engine.Models.Count:N0} structures as the operation does and writes their flags; medians of {repeats} rounds)");
        Console.WriteLine($"  the pick after show-all (the ray-cast tree catching up): {next * 1000:F0} us = {next / still:F0}x a pick in a still scene ({still * 1000:F1} us)");
    }

    private readonly record struct RoundTimes(double Hide, double Show, double PickAfterShow, double Pick, double HidePass, double ShowPass);

    /// <summary>One round: each operation and each baseline timed alone, after a frame, as a tap meets it.</summary>
    private static RoundTimes Round(Runtime runtime, SceneModels engine, Ray tap)
    {
        runtime.Step();
        var t = Stopwatch.StartNew();
        engine.HideOthers();
        var hide = t.Elapsed.TotalMilliseconds;
        runtime.Step();
        t.Restart();
        engine.ShowAll();
        var show = t.Elapsed.TotalMilliseconds;
        t.Restart();
        Physics.RayCast(runtime, tap, out _);
        var pickAfterShow = t.Elapsed.TotalMilliseconds;
        t.Restart();
        Physics.RayCast(runtime, tap, out _);
        var pick = t.Elapsed.TotalMilliseconds;
        engine.HideOthers(); // the toggle back
        runtime.Step();
        t.Restart();
        HideOthersPass(engine);
        var hidePass = t.Elapsed.TotalMilliseconds;
        runtime.Step();
        t.Restart();
        ShowAllPass(engine);
        return new RoundTimes(hide, show, pickAfterShow, pick, hidePass, t.Elapsed.TotalMilliseconds);
    }

    private static double Median(RoundTimes[] rounds, Func<RoundTimes, double> figure)
    {
        var sorted = rounds.Select(figure).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The baseline of hide-others: its walk over the registered structures, writing each one's flag only.</summary>
    private static void HideOthersPass(SceneModels engine)
    {
        var selected = engine.selection_scene_model_name;
        foreach (var model in engine.Models.Values.ToList())
        {
            if (!selected.Contains(model))
            {
                model.isActive = !model.isActive;
            }
        }
    }

    /// <summary>The baseline of show-all: its walk from the scope's names to the registered structures, writing each one's flag only.</summary>
    private static void ShowAllPass(SceneModels engine)
    {
        var found = new List<Model>();
        foreach (var name in engine.scope_scene_model_name)
        {
            if (engine.Models.TryGetValue(name, out var model))
            {
                found.Add(model);
            }
        }

        foreach (var model in found)
        {
            model.isActive = true;
        }
    }
}
