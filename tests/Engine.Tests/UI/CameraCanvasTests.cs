/*
 * Draws flat-coloured cameras and panels on a 200 × 100 screen, then reads pixels back or asks the
 * event system what lies under a point. PlainCamera gives a camera that shows only its background
 * and PanelOn a canvas with one coloured panel, so the colour of a pixel tells which of them was
 * drawn last there. Each test steps the runtime after building its scene and before reading a
 * result.
 */
namespace Engine.Tests.UI;

/// <summary>
/// Canvases drawn by a camera: they cover the camera's viewport, come in the camera's turn among
/// the cameras (a deeper camera draws over them, an overlay over everything) and show, draw and take
/// the pointer only while their camera is on.
/// </summary>
public sealed class CameraCanvasTests : IDisposable
{
    private readonly Runtime _runtime = TestScenes.NewRuntime(200, 100);

    public void Dispose() => _runtime.Dispose();

    private static Camera PlainCamera(string name, float depth, Rect viewport, Color background, CameraClear clear = CameraClear.Color)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.Viewport = viewport;
        camera.BackgroundColor = background;
        camera.Clear = clear;
        // An empty mask keeps scene objects out of the picture, yet a canvas tied to the camera is
        // still drawn.
        camera.CullingMask = 0;
        return camera;
    }

    /// <summary>
    /// With a null camera the canvas keeps the mode CreateCanvas gave it, which the tests use as an
    /// overlay.
    /// </summary>
    private static Canvas PanelOn(Camera? camera, string name, Color color, int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder: sortingOrder);
        if (camera is not null)
        {
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }

        UiFactory.CreatePanel("Panel", canvas.Transform, color);
        return canvas;
    }

    private Color At(Texture frame, int x, int y) => frame.GetPixel(x, y);

    [Fact]
    public void A_camera_canvas_covers_its_camera_s_viewport_and_a_deeper_camera_draws_over_it()
    {
        var page = PlainCamera("Page", 0, Rect.Unit, Color.Black);
        PanelOn(page, "PageCanvas", Color.Red);
        PlainCamera("View", 5, new Rect(0.5f, 0, 0.5f, 1), Color.Blue);
        // Drawn after View because its depth is higher. Clearing only depth leaves View's blue
        // standing wherever this canvas has nothing to draw.
        var ui = PlainCamera("ViewUi", 6, new Rect(0.5f, 0, 0.5f, 1), Color.Black, CameraClear.DepthOnly);
        var viewUi = UiFactory.CreateCanvas("ViewCanvas");
        viewUi.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        viewUi.WorldCamera = ui;
        var corner = UiFactory.CreateImage("Corner", viewUi.Transform, new Vector2(20, 20), Color.Green);
        // With anchors and pivot at zero, the image's lower left corner sits on the canvas's, so
        // it covers 100 to 120 across and 0 to 20 up on the screen.
        corner.RectTransform.AnchorMin = corner.RectTransform.AnchorMax = corner.RectTransform.Pivot = Vector2.Zero;

        _runtime.Step();
        var frame = SceneRenderer.Of(_runtime).RenderScreen(_runtime);

        Assert.Equal(Color.Red, At(frame, 50, 50));
        Assert.Equal(Color.Blue, At(frame, 150, 50));
        // The view's canvas starts at the viewport's corner, not the screen's.
        Assert.Equal(new Rect(100, 0, 100, 100), viewUi.PixelRect);
        Assert.Equal(Color.Green, At(frame, 110, 10));
        // A canvas placed from the screen's corner would show green here instead of the page's
        // red.
        Assert.Equal(Color.Red, At(frame, 10, 10));
    }

    [Fact]
    public void Switched_off_its_camera_takes_the_canvas_off_the_screen_and_out_of_the_pointer_s_way()
    {
        // Its black background fills the whole screen, and is what remains at (150, 50) once View
        // is off.
        var page = PlainCamera("Page", 0, Rect.Unit, Color.Black);
        // The overlay lies above View but is fully transparent and no raycast target, so it
        // neither hides the colours below nor takes the pointer.
        PanelOn(null, "Overlay", new Color(1, 1, 1, 0), sortingOrder: 5).GetComponentInChildren<Image>()!.RaycastTarget = false;
        var view = PlainCamera("View", 5, new Rect(0.5f, 0, 0.5f, 1), Color.Blue);
        var canvas = PanelOn(view, "ViewCanvas", Color.Green);
        _runtime.Step();
        var events = EventSystem.Current;

        Assert.Equal("Panel", events.Raycast(new Vector2(150, 50)).Object?.Name);
        view.Enabled = false;
        _runtime.Step();

        Assert.False(canvas.IsShown);
        Assert.False(events.Raycast(new Vector2(150, 50)).IsValid);
        Assert.Equal(Color.Black, At(SceneRenderer.Of(_runtime).RenderScreen(_runtime), 150, 50));
        Assert.NotNull(page);
    }

    [Fact]
    public void Overlays_are_hit_before_camera_canvases_whatever_their_sorting_orders()
    {
        var page = PlainCamera("Page", 3, Rect.Unit, Color.Black);
        // PanelOn names every panel "Panel", so the two are renamed to tell the hits apart.
        PanelOn(page, "High", Color.Red, sortingOrder: 99).GetComponentInChildren<Image>()!.SceneObject.Name = "Camera";
        PanelOn(null, "Low", Color.Green, sortingOrder: -5).GetComponentInChildren<Image>()!.SceneObject.Name = "Overlay";
        _runtime.Step();

        // RaycastUI lists the topmost hit first. Reversed, the list runs from bottom to top, so
        // the overlay of order -5 was hit before the camera canvas of order 99.
        Assert.Equal(["Camera", "Overlay"], EventSystem.Current.RaycastUI(new Vector2(20, 20)).Select(h => h.Object!.Name).Reverse());
        Assert.Equal(Color.Green, At(SceneRenderer.Of(_runtime).RenderScreen(_runtime), 20, 20));
    }

    [Fact]
    public void A_scaler_on_a_camera_canvas_scales_by_the_viewport()
    {
        var view = PlainCamera("View", 0, new Rect(0, 0, 0.5f, 1), Color.Black);
        var canvas = UiFactory.CreateCanvas("Scaled", new Vector2(50, 50), 1f);
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = view;
        _runtime.Step();

        // The viewport is 100 × 100 pixels: twice the 50-high reference.
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        // 100 × 100 pixels divided by the scale of 2. The whole 200 × 100 screen would have given
        // 100 × 50.
        Assert.Equal(new Vector2(50, 50), canvas.RectTransform.SizeDelta);
    }
}
