/*
 * Tests whole frames: a mixed scene against a stored image, overlays painted on the finished
 * frame, and cameras that draw into a texture or skip layers. Scenes are built in a fresh runtime
 * and read back through ScreenCapture. The stored image must match byte for byte, so an intended
 * change in drawing needs a new reference file. On a mismatch, CompareWithReference saves the
 * rendered image, and a difference image when the sizes agree, then fails with their paths.
 */
using SkiaSharp;

namespace Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Looked up beside the test binaries, so the reference images have to be copied to the output
    /// folder by the build.
    /// </summary>
    private static readonly string ReferenceFolder = Path.Combine(AppContext.BaseDirectory, "Rendering", "reference");

    /// <summary>
    /// Opaque boxes on a textured floor, a translucent ball in front of one of them, a line, a point
    /// light, and a second camera drawing a top view into a corner.
    /// </summary>
    private static void BuildScene()
    {
        var camera = TestScenes.AddCamera(new Vector3(0, 2.5f, -8));
        camera.Transform.LookAt(new Vector3(0, 0, 0));
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Intensity = 0.9f;
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = new Color(1, 0.8f, 0.5f);
        lamp.Range = 4;
        lamp.Transform.Position = new Vector3(2.5f, 0.5f, -1.5f);

        var red = TestScenes.AddBox("Red", new Vector3(-1.6f, 0, 0), new Vector3(1.2f, 2, 1.2f), Color.Red);
        red.Transform.EulerAngles = new Vector3(0, 30, 0);
        TestScenes.AddBox("Green", new Vector3(1.6f, -0.25f, 1), new Vector3(1.5f, 1.5f, 1.5f), Color.Green);

        var checker = new Texture(8, 8, "Checker") { Wrap = TextureWrap.Repeat };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Gray);
            }
        }

        var floor = TestScenes.AddShape("Floor", Mesh.CreateQuad(10, 10), new Vector3(0, -1, 0), Color.White);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = checker;
        floor.GetComponent<MeshRenderer>()!.SharedMaterial!.SetTextureScale(Material.MainTextureProperty, new Vector2(2, 2));

        var ball = TestScenes.AddShape("Glass", Mesh.CreateSphere(0.8f), new Vector3(1.2f, 0, -1), new Color(0.2f, 0.4f, 1f, 0.5f));
        ball.GetComponent<MeshRenderer>()!.SharedMaterial!.AlphaMode = MaterialAlphaMode.Blend;

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPoints([new Vector3(-3, 1.8f, 0), new Vector3(0, 2.2f, 0), new Vector3(3, 1.8f, 0)]);
        line.StartWidth = 0.05f;
        line.EndWidth = 0.15f;
        line.StartColor = Color.Yellow;
        line.EndColor = new Color(1, 0.5f, 0);

        var top = new SceneObject("Top").AddComponent<Camera>();
        top.Transform.Position = new Vector3(0, 10, 0);
        top.Transform.EulerAngles = new Vector3(90, 0, 0);
        top.Orthographic = true;
        top.OrthographicSize = 4;
        // The viewport is given in fractions of the screen: at 320 by 180 it starts at x = 224, y
        // = 117 and covers about 90 by 59 pixels.
        top.Viewport = new Rect(0.7f, 0.65f, 0.28f, 0.33f);
        top.Depth = 1;
        top.BackgroundColor = Color.Black;
    }

    [Fact]
    public void A_small_scene_renders_the_reference_image()
    {
        using var runtime = TestScenes.NewRuntime(320, 180);
        BuildScene();
        var frame = ScreenCapture.CaptureFrame(runtime);
        var again = ScreenCapture.CaptureFrame(runtime);
        // Comparing two captures first tells a render that varies from run to run apart from one
        // that is stable but differs from the reference.
        Assert.Equal(frame.Pixels, again.Pixels);
        CompareWithReference(frame, "small-scene.png");
    }

    [Fact]
    public void Overlays_draw_over_the_finished_frame_in_their_order()
    {
        using var runtime = TestScenes.NewRuntime(64, 32);
        TestScenes.AddCamera().BackgroundColor = Color.Blue;
        var renderer = SceneRenderer.Of(runtime);
        // The overlay with the higher order is added first, so green on top shows that SortOrder
        // decides and not the order of adding.
        var second = new RectOverlay(new SKColor(0, 255, 0), 10);
        renderer.AddOverlay(second);
        renderer.AddOverlay(new RectOverlay(new SKColor(255, 0, 0), 0));

        var frame = ScreenCapture.CaptureFrame(runtime);
        // Canvas row 0 is the top; the overlay covers canvas rows 0-9, engine rows 22-31.
        Assert.Equal(Color.Green, frame.GetPixel(5, 31));
        Assert.Equal(Color.Blue, frame.GetPixel(5, 5));
        renderer.RemoveOverlay(second);
        // Both overlays cover the same area, so removing the green one uncovers the red one
        // beneath it.
        Assert.Equal(Color.Red, ScreenCapture.CaptureFrame(runtime).GetPixel(5, 31));
    }

    [Fact]
    public void Render_textures_and_culling_masks()
    {
        using var runtime = TestScenes.NewRuntime(32, 32);
        var camera = TestScenes.AddCamera();
        camera.BackgroundColor = Color.Black;
        var box = TestScenes.AddBox("Box", Vector3.Zero, new Vector3(4, 4, 1), Color.White);
        var target = new RenderTexture(16, 16);
        camera.TargetTexture = target;
        var screen = ScreenCapture.CaptureFrame(runtime);
        Assert.Equal(Color.Black, screen.GetPixel(16, 16)); // the only camera draws into its texture
        Assert.NotEqual(Color.Black, target.GetPixel(8, 8));
        Assert.True(target.RenderedFrame > 0);

        camera.TargetTexture = null;
        box.Layer = 3;
        // 1 << 3 is the bit of layer 3, and its complement keeps all the others, so the camera
        // skips the box and shows its background.
        camera.CullingMask = ~(1 << 3);
        Assert.Equal(Color.Black, ScreenCapture.CaptureFrame(runtime).GetPixel(16, 16));
        box.GetComponent<MeshRenderer>()!.Enabled = false;
        // -1 has all bits set, so layer 3 is visible again and the disabled renderer is the one
        // reason left for a black pixel.
        camera.CullingMask = -1;
        Assert.Equal(Color.Black, ScreenCapture.CaptureFrame(runtime).GetPixel(16, 16));
    }

    /// <summary>
    /// Fills the top ten canvas rows across the full width with one colour, so a single pixel tells
    /// which overlay was painted last.
    /// </summary>
    private sealed class RectOverlay(SKColor color, int order) : IScreenOverlay
    {
        public int SortOrder => order;

        public void Draw(SKCanvas canvas, int width, int height)
        {
            using var paint = new SKPaint { Color = color };
            canvas.DrawRect(0, 0, width, 10, paint);
        }
    }

    /// <summary>
    /// Returns quietly when size and all bytes agree. Otherwise it leaves the evidence in a folder
    /// under the system's temporary path and fails the test.
    /// </summary>
    internal static void CompareWithReference(Texture actual, string name)
    {
        var failures = Path.Combine(Path.GetTempPath(), "kavro-render-failures");
        var referencePath = Path.Combine(ReferenceFolder, name);
        var reference = File.Exists(referencePath) ? Texture.FromBytes(File.ReadAllBytes(referencePath)) : null;
        if (reference is not null && reference.Width == actual.Width && reference.Height == actual.Height && reference.Pixels.AsSpan().SequenceEqual(actual.Pixels))
        {
            return;
        }

        Directory.CreateDirectory(failures);
        var actualPath = Path.Combine(failures, Path.GetFileNameWithoutExtension(name) + ".actual.png");
        // Written before the size check, so a missing reference still leaves a rendered image to
        // look at.
        File.WriteAllBytes(actualPath, actual.ToPng());
        if (reference is null || reference.Width != actual.Width || reference.Height != actual.Height)
        {
            Assert.Fail($"No reference image of that size at {referencePath}; the rendered image is {actualPath}");
        }

        // Assert.Fail throws, so from here on the reference exists and has the same size, and one
        // index serves all three pixel arrays.
        var diff = new Texture(actual.Width, actual.Height);
        var differing = 0;
        for (var i = 0; i < actual.Pixels.Length; i += 4)
        {
            // The largest difference among red, green and blue; the step of 4 moves from pixel to
            // pixel.
            var d = Math.Max(Math.Abs(actual.Pixels[i] - reference.Pixels[i]), Math.Max(Math.Abs(actual.Pixels[i + 1] - reference.Pixels[i + 1]), Math.Abs(actual.Pixels[i + 2] - reference.Pixels[i + 2])));
            differing += d > 0 ? 1 : 0;
            // Any difference sets red to 255 so that it stands out, and green shows its size four
            // times enlarged: d = 10 gives (255, 40, 0), d of 64 or more gives yellow, and equal
            // pixels stay black.
            diff.Pixels[i] = (byte)(d > 0 ? 255 : 0);
            diff.Pixels[i + 1] = (byte)Math.Min(255, d * 4);
            diff.Pixels[i + 2] = 0;
            diff.Pixels[i + 3] = 255;
        }

        var diffPath = Path.Combine(failures, Path.GetFileNameWithoutExtension(name) + ".diff.png");
        File.WriteAllBytes(diffPath, diff.ToPng());
        Assert.Fail($"{differing} pixels differ from {referencePath}; rendered: {actualPath}, difference: {diffPath}");
    }
}
