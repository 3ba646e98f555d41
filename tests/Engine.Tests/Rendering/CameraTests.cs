/*
 * Checks the camera's conversions between world, screen and viewport points, its picking rays, and
 * how the main camera and the camera list are chosen. Conversions are tested both as round trips
 * under a tilted camera and against hand-worked positions under a simple one. Each test creates
 * its runtime before any camera.
 */
namespace Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.25f, 0.1f, 0.5f, 0.6f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void World_screen_and_viewport_points_round_trip(bool orthographic, float vx, float vy, float vw, float vh)
    {
        using var runtime = TestScenes.NewRuntime(640, 360);
        var camera = TestScenes.AddCamera(new Vector3(1, 2, -6));
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 3;
        camera.Viewport = new Rect(vx, vy, vw, vh);
        camera.Transform.EulerAngles = new Vector3(20, -15, 5);

        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(1.5f, -2, 3), new Vector3(-4, 1, 10) })
        {
            var screen = camera.WorldToScreenPoint(world);
            // Z carries the depth in front of the camera, and ScreenToWorldPoint needs it to
            // recover the point, not just its direction.
            Assert.True(screen.Z > 0);
            Assert.True(Vector3.Distance(world, camera.ScreenToWorldPoint(screen)) < 1e-3f);
            var viewport = camera.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(world, camera.ViewportToWorldPoint(viewport)) < 1e-3f);
            // The tolerance is looser because these distances are in pixels, not world units.
            Assert.True(Vector3.Distance(screen, camera.ViewportToScreenPoint(viewport)) < 1e-2f);

            // The ray through the screen point passes through the world point.
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Projects the world point onto the ray; the length along it is right only if the
            // direction is a unit vector.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(world, ray.GetPoint(along)) < 1e-3f);
        }
    }

    [Fact]
    public void Camera_looks_along_plus_z_with_screen_y_up_and_origin_bottom_left()
    {
        using var runtime = TestScenes.NewRuntime(200, 100);
        var camera = TestScenes.AddCamera(Vector3.Zero, fov: 90);

        Assert.Equal(new Vector3(100, 50, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)));
        // At depth 1 a 90-degree view is 2 high: y = 1 is the top edge, x = 2 (aspect 2) the right edge.
        var topRight = camera.WorldToScreenPoint(new Vector3(2, 1, 1));
        Assert.Equal(200f, topRight.X, 3);
        Assert.Equal(100f, topRight.Y, 3);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        var ray = camera.ScreenPointToRay(new Vector2(100, 50));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-5f);
        // Rays start on the near plane, not at the camera's position.
        Assert.Equal(camera.NearClip, ray.Origin.Z, 5);

        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        var parallel = camera.ScreenPointToRay(new Vector2(0, 0));
        // Size 2 is half the view's height, so the lower left corner is at y = -2 and, with aspect
        // 2, x = -4. Orthographic rays differ in origin but share one direction.
        Assert.True(Vector3.Distance(new Vector3(-4, -2, camera.NearClip), parallel.Origin) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, parallel.Direction) < 1e-5f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_and_cameras_sort_by_depth()
    {
        using var runtime = TestScenes.NewRuntime();
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        overlay.Depth = 5;
        var main = TestScenes.AddCamera();
        // The lower depth puts main first in the list although overlay was created earlier.
        main.Depth = -1;
        Assert.Same(main, Camera.Main);
        Assert.Equal([main, overlay], Camera.AllCameras);

        main.Enabled = false;
        // The overlay is still enabled but does not step in as main camera.
        Assert.Null(Camera.Main);
        Assert.Equal([overlay], Camera.AllCameras);
    }
}
