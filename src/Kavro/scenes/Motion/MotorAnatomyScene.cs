namespace Kavro.Scenes;

/// <summary>
/// The motion-anatomy scene "MotorAnatomy": the orbit rig with the touch controller, the start
/// component that brings the movement's model in through the staged start-up, the set-up and its
/// parts (what is shown, the muscle list, the player, the functions, the information panel, the
/// layout by screen height) on one object, the object "temp_parent", and the screen: the title,
/// the sliding muscle panel on the left, the function bar on the right with the information
/// button beside it, the player along the bottom, and the loading animation over everything.
/// </summary>
public static partial class MotorAnatomyScene
{
    public const string TempParentName = UIFunction.TempParentName;
    public const string CanvasName = "MotionCanvas";
    public const string LoadingName = "MotionLoading";

    /// <summary>Names of the motion model's parents that stay shown (the root, its armature and the muscle group).</summary>
    public const string KeptParents = "MA_ElbowFlexion,MA_Armature,MA_UpperArm,MA_Forearm,MA_Muscles";

    /// <summary>Frames of the loading animation; more than 31, so that it loops until the set-up is done.</summary>
    public const int LoadingFrames = 40;

    public static void Build(Scene scene)
    {
        var rig = OrbitRigBuilder.Build(distance: 4);
        var gestures = new SceneObject(TouchCtrl.ObjectName).AddComponent<TouchCtrl>();
        var camera = rig.SceneObject.AddComponent<CameraCtl>();
        camera.touchCtrl = gestures;
        camera.interaction = rig;
        camera.emptyBox = rig.Pivot;

        new SceneObject(nameof(ChooseModel)).AddComponent<ChooseModel>();
        new SceneObject(TempParentName);

        var motion = new SceneObject("MotorAnatomy");
        var setUp = motion.AddComponent<LoadAndInit>();
        var display = motion.AddComponent<showMode>();
        var list = motion.AddComponent<CreateUI>();
        var functions = motion.AddComponent<UIFunction>();
        var player = motion.AddComponent<TimelineControll>();
        var texts = motion.AddComponent<showMessage>();
        var layout = motion.AddComponent<UISelfAdaption>();
        var fill = motion.AddComponent<ImageProgress>();
        var slide = motion.AddComponent<showMuscleUI>();

        setUp.timelineControll = player;
        setUp.showMode = display;
        setUp.showMessage = texts;
        setUp.cameraCtl = camera;
        setUp.MainCamera = rig.Transform;
        setUp.fa = KeptParents;
        display.createUI = list;
        display.uiFunction = functions;
        functions.showMode = display;
        functions.timelineControll = player;
        player.cameraCtl = camera;
        player.frame = 30;
        player.startTime = 0;
        (display.mainHighLightMaterials, display.secondaryHighLightMaterials) = HighlightMaterials();

        var canvas = UiFactory.CreateShortSideCanvas(CanvasName, ShortSide);
        BuildScreen(canvas, list, functions, player, texts, layout, fill, slide);
        setUp.testPlayLoad = BuildLoading(setUp);
        var frame = motion.AddComponent<MotionViewFrame>();
        frame.Camera = rig.Transform;
        frame.MuscleList = list.muscleShowButton;
        frame.Loading = setUp.testPlayLoad;
    }

    // Eight highlight looks for each kind of muscle, one per texture region, the region's texture
    // going onto them at the set-up: warm for main muscles, golden for secondary ones.
    private static (Material?[] Main, Material?[] Secondary) HighlightMaterials()
    {
        var main = new Material?[showMode.RegionCount];
        var secondary = new Material?[showMode.RegionCount];
        for (var i = 0; i < showMode.RegionCount; i++)
        {
            main[i] = new Material("Standard", "MainHighlight" + i) { Color = new Color(1f, 0.55f, 0.5f) };
            secondary[i] = new Material("Standard", "SecondaryHighlight" + i) { Color = new Color(1f, 0.88f, 0.45f) };
        }

        return (main, secondary);
    }

    // A dark veil with a ring of dots going round and the words below, above everything else.
    private static testPlayLoad BuildLoading(LoadAndInit setUp)
    {
        var canvas = UiFactory.CreateShortSideCanvas(LoadingName + "Canvas", ShortSide, sortingOrder: 100);
        var veil = UiFactory.CreatePanel(LoadingName, canvas.Transform, new Color(0.05f, 0.07f, 0.1f, 0.92f));

        // The veil holds taps off the buttons while the set-up runs, and lets them through once it is done.
        veil.AddComponent<CanvasGroup>();
        var spinner = veil.AddComponent<testPlayLoad>();
        var image = UiFactory.CreateObject("Frames", veil.Transform).AddComponent<RawImage>();
        image.RectTransform.SizeDelta = new Vector2(128, 128);
        image.RectTransform.AnchoredPosition = new Vector2(0, 30);
        var words = UiFactory.CreateText("Loading", veil.Transform, "正在加载动作…\nLoading the movement…", 24, new Vector2(600, 80));
        words.Alignment = TextAnchor.UpperCenter;
        words.Color = Color.White;
        words.RectTransform.AnchoredPosition = new Vector2(0, -90);
        spinner.rawImage = image;
        spinner.animationSprites = [.. Enumerable.Range(0, LoadingFrames).Select(LoadingFrame)];
        spinner.loadAndInit = setUp;
        return spinner;
    }

    private static Texture LoadingFrame(int frame)
    {
        const int size = 64;
        const int dots = 12;
        var texture = new Texture(size, size, "Loading" + frame);
        texture.Fill(new Color(0, 0, 0, 0));
        for (var d = 0; d < dots; d++)
        {
            var angle = d * MathF.Tau / dots;
            var centre = new Vector2(size / 2f + (MathF.Sin(angle) * 24), size / 2f + (MathF.Cos(angle) * 24));
            var age = ((frame % dots) - d + dots) % dots;
            var colour = new Color(0.45f, 0.8f, 1f, 1f - (age / (float)dots * 0.85f));
            for (var y = -5; y <= 5; y++)
            {
                for (var x = -5; x <= 5; x++)
                {
                    if ((x * x) + (y * y) <= 25)
                    {
                        texture.SetPixel((int)centre.X + x, (int)centre.Y + y, colour);
                    }
                }
            }
        }

        return texture;
    }
}
