namespace Kavro.Scenes;

/// <summary>What <see cref="LessonModelViewKit.Add"/> put into the lesson player.</summary>
public sealed record LessonModelView(
    Camera Background,
    Camera Interface,
    Camera MiniMap,
    SceneObject ViewerCanvas,
    SceneObject PinCanvas,
    SceneObject RegionCanvas,
    List<GridLayoutGroup> Grids);

/// <summary>
/// The model page's view in the lesson player, made of the viewer's own kits: the orbit rig with
/// the camera input and picking (<see cref="ViewerSceneKit"/>), the toolbar's screen with split
/// mode, the mini-map and the background camera (<see cref="ToolbarSceneKit"/>), the layer menu
/// "RightMenuManager", and on the main camera the pin atlas's loader. The viewer's canvas is drawn
/// by the interface camera "ModelUiCamera", so it covers the view's rectangle and shows only while
/// that camera is on (a paused lesson); the rectangle "ModelView" spanning it is what the picking
/// reports as the main camera's viewport. The pin-label canvas and the template of the
/// region-label canvas are drawn by the same camera. The interface, background and mini-map
/// cameras start off; the main camera clears only depth, so that the page shows around the body.
/// </summary>
public static class LessonModelViewKit
{
    public const string InterfaceCameraName = "ModelUiCamera";
    public const string ViewRectName = "ModelView";
    public const string PinCanvasName = "s_cvs";
    public const string RegionCanvasName = "sign_new_cvs";

    public static LessonModelView Add()
    {
        var viewer = ViewerSceneKit.Build();
        var interfaceCamera = new SceneObject(InterfaceCameraName).AddComponent<Camera>();
        interfaceCamera.CullingMask = 0;
        interfaceCamera.Clear = CameraClear.DepthOnly;

        var canvas = viewer.Canvas;
        DrawnBy(canvas, interfaceCamera);
        var screen = ToolbarSceneKit.Add(viewer);
        var toolbar = screen.Toolbar;
        // The toolbar's strip and the view's frame decorations belong to the view too.
        foreach (var name in new[] { ToolbarSceneKit.TopBarCanvasName, ViewEffectsKit.DecorationCanvasName })
        {
            if (SceneObject.Find(name)?.GetComponent<Canvas>() is { } part)
            {
                DrawnBy(part, interfaceCamera);
            }
        }

        var menu = ModelSceneKit.AddLayerMenu(canvas.Transform, toolbar);
        // Below the dialogs, which are the canvas's last group.
        menu.Transform.SetSiblingIndex(canvas.Transform.ChildCount - 2);
        var view = UiFactory.CreateObject(ViewRectName, canvas.Transform);
        UiFactory.Stretch(RectTransform.Of(view));
        viewer.Picking.UI2Camera = interfaceCamera;
        viewer.Picking.UI2Texture = view;

        var main = viewer.MainCamera;
        main.CullingMask &= ~(1 << LessonStrokesKit.StrokeLayer);
        viewer.Rig.SceneObject.AddComponent<ChooseModel>();

        var miniMap = XT_TouchContorl.MiniMapCamera(screen.LittleMap)!;
        if (screen.LittleMap.Transform.Find("LittleMapCanvas")?.SceneObject is { } mapCanvas)
        {
            mapCanvas.AddComponent<ShownWithCamera>().camera = miniMap;
        }

        var pins = UiFactory.CreateCanvas(PinCanvasName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 1);
        DrawnBy(pins, interfaceCamera);
        var signUi = ModelSceneKit.Group("SignUI", pins.Transform, active: true);
        PinAtlasKit.Add(viewer.Rig.SceneObject, signUi, toolbar);
        pins.SceneObject.SetActive(false);

        var regions = UiFactory.CreateCanvas(RegionCanvasName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 1);
        DrawnBy(regions, interfaceCamera);
        SignAllKit.AddRegions(regions).SceneObject.SetActive(true);
        regions.SceneObject.SetActive(false);

        var background = screen.Effects.BackgroundCamera;
        foreach (var camera in new[] { interfaceCamera, background, miniMap })
        {
            camera.Enabled = false;
        }

        List<GridLayoutGroup> grids = [.. screen.Grids.All];
        if (toolbar.bottomButtonGroup is { } bar)
        {
            grids.Add(bar);
        }

        return new LessonModelView(background, interfaceCamera, miniMap, canvas.SceneObject, pins.SceneObject, regions.SceneObject, grids);
    }

    private static void DrawnBy(Canvas canvas, Camera camera)
    {
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
    }
}
