/*
 * Builds the pieces of a scene in code: a runtime with a given screen size, a tagged main camera,
 * coloured mesh shapes and a fresh folder on disk. AddBox goes through AddShape, which puts the
 * mesh, a material and, if asked, a collider on one new object. The object builders take no
 * runtime, so a caller creates its runtime before calling them.
 */
namespace Engine.Tests;

/// <summary>Small scenes built in code for the rendering, picking and bundle tests.</summary>
internal static class TestScenes
{
    public static Runtime NewRuntime(int width = 320, int height = 180)
    {
        var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        runtime.Platform.SetScreenSize(width, height);
        return runtime;
    }

    /// <summary>A main camera at (0, 0, -10) looking along +z.</summary>
    public static Camera AddCamera(Vector3? position = null, float fov = 60f)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Null stands for the default place, so an explicit zero vector is kept and puts the
        // camera at the origin.
        obj.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    public static SceneObject AddShape(string name, Mesh mesh, Vector3 position, Color color, bool collider = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", name) { Color = color };
        if (collider)
        {
            obj.AddComponent<MeshCollider>();
        }

        return obj;
    }

    public static SceneObject AddBox(string name, Vector3 position, Vector3 size, Color color, bool collider = true) =>
        AddShape(name, Mesh.CreateBox(size), position, color, collider);

    public static string TempFolder()
    {
        // The GUID gives each call its own folder, so tests running side by side do not share
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "kavro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
