namespace Kavro.Scenes;

/// <summary>
/// The AR view of the model scenes that have one ("zhongyiyao_kavro" and "Medical"): the switch
/// with the scene's interface canvases as what it hides, the AR button below the toolbar's left
/// buttons, the AR view's own caption, and the rig template: the AR camera with its tracker, the
/// anchor "ARModel" (with the patch of the surface found under the model), and the placement
/// interface with the prompt "Location" and the button "Refresh". Add it last, once every canvas
/// of the scene exists.
/// </summary>
public static class ARViewKit
{
    public const string ButtonName = "ARButton";
    public const string RigName = "ARRig";
    public const string CaptionName = "ARUI";
    public const string CameraName = "ARCamera";
    public const string InterfaceName = "ARCanvas";

    /// <summary>Where the AR camera stands, looking at the middle of a body standing at the origin.</summary>
    public static readonly Vector3 CameraPlace = new(0, 1.0f, 3.1f);

    private static readonly Vector3 s_lookAt = new(0, 0.9f, 0);
    private static readonly Color ButtonColor = new(0.22f, 0.25f, 0.3f, 0.85f);
    private static readonly Color Veil = new(0.05f, 0.06f, 0.08f, 0.55f);

    public static ARControll Add(Scene scene, XT_AllButton toolbar)
    {
        var switcher = new SceneObject(nameof(ARControll)).AddComponent<ARControll>();
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<Canvas>() is not null && root.Name != ModelSceneKit.OverlayCanvasName)
            {
                switcher.oldui.Add(root);
            }
        }

        // The mini-map draws with a camera of its own, beside its canvas.
        if (toolbar.littlemapObject.Alive() is { } miniMap)
        {
            switcher.oldui.Add(miniMap);
        }

        switcher.ARUI = Caption();
        switcher.ARPrefab = Rig(toolbar.MainCamera);
        // A toolbar button below the pronunciation and the help pages, down the right.
        if (toolbar.MainMenuUI?.Transform.FindDeep("RightList") is { } column)
        {
            ToolbarSceneKit.AddButton([], column.SceneObject, ButtonName, "AR", "AR", switcher.clickAR);
        }

        return switcher;
    }

    // The AR view's caption along the top while it is open.
    private static SceneObject Caption()
    {
        var canvas = UiFactory.CreateShortSideCanvas(CaptionName, ViewerScreen.ShortSide, sortingOrder: 20);
        var band = UiFactory.CreatePanel("Band", canvas.Transform, Veil);
        var rect = band.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 56);
        rect.AnchoredPosition = Vector2.Zero;
        band.GetComponent<Image>()!.RaycastTarget = false;
        var title = UiFactory.CreateText("Title", band.Transform, "AR 实景 · AR view", 26);
        UiFactory.Stretch(title.RectTransform);
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.RaycastTarget = false;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    // The camera's aim while the surface is sought: four corners round a level plane with a dot on it.
    private static Sprite Viewfinder() =>
        Sprite.Create(VectorPicture.Draw("Viewfinder", 128, p =>
        {
            var white = Color.White;
            const float w = 0.035f;
            p.Line(white, w, new(0.04f, 0.26f), new(0.04f, 0.04f), new(0.26f, 0.04f));
            p.Line(white, w, new(0.74f, 0.04f), new(0.96f, 0.04f), new(0.96f, 0.26f));
            p.Line(white, w, new(0.96f, 0.74f), new(0.96f, 0.96f), new(0.74f, 0.96f));
            p.Line(white, w, new(0.26f, 0.96f), new(0.04f, 0.96f), new(0.04f, 0.74f));
            p.Polyline(new Color(1, 1, 1, 0.6f), w * 0.7f, true, new(0.5f, 0.66f), new(0.8f, 0.5f), new(0.5f, 0.34f), new(0.2f, 0.5f));
            p.Circle(white, new(0.5f, 0.5f), 0.04f);
        }));

    // The rig is an inactive object of the scene that the switch copies.
    private static SceneObject Rig(Camera? mainCamera)
    {
        var rig = new SceneObject(RigName);
        var eye = new SceneObject(CameraName);
        eye.Transform.SetParent(rig.Transform, worldPositionStays: false);
        eye.Transform.Position = CameraPlace;
        eye.Transform.LookAt(s_lookAt);
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 5;
        camera.Clear = CameraClear.Color;
        camera.BackgroundColor = new Color(0.36f, 0.34f, 0.31f);
        camera.FieldOfView = 60;
        camera.CullingMask = mainCamera?.CullingMask ?? camera.CullingMask;

        var anchor = new SceneObject(ARControll.AnchorName);
        anchor.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var patch = new SceneObject("FoundSurface");
        patch.Transform.SetParent(anchor.Transform, worldPositionStays: false);
        patch.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(1.4f, 1.4f, "FoundSurface");
        patch.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", "FoundSurface")
        {
            Color = new Color(0.45f, 0.85f, 1f, 0.35f),
            AlphaMode = MaterialAlphaMode.Blend,
            RenderQueue = Material.TranslucentQueue,
            DoubleSided = true,
        };

        var tracker = eye.AddComponent<ArView>();
        tracker.CameraBehaviourEnabled = true;
        tracker.ArCamera = camera;
        tracker.Anchor = anchor.Transform;

        var canvas = UiFactory.CreateShortSideCanvas(InterfaceName, ViewerScreen.ShortSide, sortingOrder: 15);
        canvas.Transform.SetParent(rig.Transform, worldPositionStays: false);
        canvas.SceneObject.AddComponent<Void3DUIScript>().arView = tracker;
        var prompt = UiFactory.CreatePanel(Void3DUIScript.PromptName, canvas.Transform, Veil);
        var frame = UiFactory.CreateImage("Frame", prompt.Transform, new Vector2(220, 220), Color.White, Viewfinder());
        frame.RaycastTarget = false;
        frame.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var words = UiFactory.CreateText("Hint", prompt.Transform, "请将镜头对准平面，点击屏幕放置模型\nPoint at a flat surface and tap to place the model", 24, new Vector2(640, 80));
        words.Alignment = TextAnchor.UpperCenter;
        words.Color = Color.White;
        words.RaycastTarget = false;
        words.RectTransform.AnchoredPosition = new Vector2(0, -120);

        var refresh = UiFactory.CreateButton(Void3DUIScript.RefreshName, canvas.Transform, "刷新 Refresh", 24, new Vector2(200, 64));
        refresh.GetComponent<Image>()!.Color = ButtonColor;
        refresh.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        var refreshRect = refresh.GetComponent<RectTransform>()!;
        refreshRect.AnchorMin = refreshRect.AnchorMax = refreshRect.Pivot = new Vector2(0.5f, 0);
        refreshRect.AnchoredPosition = new Vector2(0, 32);

        rig.SetActive(false);
        return rig;
    }
}
