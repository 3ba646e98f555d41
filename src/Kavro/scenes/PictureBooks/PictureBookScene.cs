/*
 * Builds the picture-book scene wholly in code: Build makes the step graph, the cameras and the
 * two panels in turn, and adds the content update last. The main panel is returned to Build so
 * that the start step, created before it, can be given it. Strip, Button, MarkToggle and Place
 * hold the shared layout rules, with every position measured from an anchor point of the parent.
 * The code keeps no state of its own; what lives on is in the objects made and in the delegates
 * given to the speed options. The button pictures must be registered by SubsystemJoints before
 * Build runs.
 */
namespace Kavro.Scenes;

/// <summary>
/// The picture-book scene: "Root" with its step graph (a start step, and the stay sentinel), the
/// content update <see cref="InitSource"/>, the scene-jump component, the loading panel and the
/// main panel, the AR camera with its orbit camera and narration source round the orbit point
/// "Cube", and the main camera that sounds the shutter. Both panels are laid out by anchors on a
/// canvas scaled to the screen, so they read in landscape and in portrait.
/// </summary>
public static class PictureBookScene
{
    public const string Name = KavroScenes.PictureBook;

    /// <summary>The book's 退出, which leaves it for the launcher.</summary>
    public const string QuitButtonName = "Quit_Btn";

    /// <summary>
    /// A label's place in this list is also its index among the toggles and the result of
    /// SpeedIndex. The text itself is compared with the saved preference, so rewording a label
    /// leaves a speed saved under the old text matching nothing.
    /// </summary>
    public static readonly IReadOnlyList<string> SpeedLabels = ["0.5×", "1.0×", "1.5×", "2.0×"];

    private static readonly Color Bar = new(0.08f, 0.1f, 0.14f, 0.55f);
    private static readonly Color ButtonColor = new(0.2f, 0.45f, 0.7f, 0.95f);
    private static readonly Color TextColor = new(0.95f, 0.96f, 0.98f, 1f);

    public static void Build(Scene scene)
    {
        var startStep = new StartStep { stepName = "Start" };
        var root = new SceneObject(Modules.Root.ObjectName).AddComponent<Root>();
        root.allSteps = [startStep];
        root.currentStep = startStep;
        // The stay sentinel is an instance of its own and is not among allSteps.
        root.remainStep = new Remain_Step { stepName = "Remain" };

        new SceneObject(nameof(JumpScene)).AddComponent<JumpScene>();
        AddCameras();
        var first = AddMainPanel();
        // The step was made before any panel existed, so the link can only be set here.
        startStep.firstUI = first;
        AddLoadingPanel();
        // Added after the cameras and both panels, so they already exist when this component joins
        // the scene.
        new SceneObject(nameof(InitSource)).AddComponent<InitSource>();
    }

    private static void AddCameras()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.BackgroundColor = new Color(0.16f, 0.18f, 0.22f, 1f);
        main.AddComponent<AudioSource>().PlayOnAwake = false;
        main.Transform.Position = new Vector3(0, 1, -6);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1.1f;
        light.Transform.Rotation = Euler.ToQuaternion(40, 150, 0);

        // Gets no component here: it is only a point in space, and must exist before the orbit
        // camera takes its transform as target.
        var cube = new SceneObject(GameObjectController.CubeName);
        var ar = new SceneObject(GameObjectController.ArCameraName);
        var camera = ar.AddComponent<Camera>();
        camera.Depth = 1;
        camera.BackgroundColor = new Color(0.2f, 0.23f, 0.28f, 1f);
        // Starts switched off, so the main camera has the view until something enables this one.
        camera.Enabled = false;
        var view = ar.AddComponent<ArView>();
        view.ArCamera = camera;
        var orbit = ar.AddComponent<WowMainCamera>();
        orbit.target = cube.Transform;
        orbit.minDistance = 1f;
        orbit.maxDistance = 11f;
        // Both distances start equal, so there is no gap between them to close, and 5.5 lies
        // within the limits of 1 and 11.
        orbit.desiredDistance = orbit.currentDistance = 5.5f;
        ar.AddComponent<AudioSource>().PlayOnAwake = false;
        ar.AddComponent<AudioComponent>();
    }

    private static FirstUIPanel AddMainPanel()
    {
        // Order 5 keeps this canvas below the loading panel, which is built with 10.
        var canvas = UiFactory.CreateCanvas(FirstUIPanel.PanelName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 5);
        var first = UiFactory.CreateObject("First", canvas.Transform);
        UiFactory.Stretch(first.GetComponent<RectTransform>()!);

        var top = Strip("Top", first.Transform, top: true);
        // The button is 64 high and starts 14 below the top edge of a 92 high bar, which leaves 14
        // under it as well.
        Button("Quit", QuitButtonName, top.Transform, "退出", new Vector2(0, 1), new Vector2(24, -14));
        Button("Back", "Back_Btn", top.Transform, "复位", new Vector2(1, 1), new Vector2(-24, -14));

        var title = UiFactory.CreateText("TitleText", first.Transform, string.Empty, 30, new Vector2(400, 48));
        // The bar ends at 92, so the title starts 20 below it and, being 48 high, ends at 160; the
        // tip then starts at 170.
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -112));
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = TextColor;
        title.RaycastTarget = false;

        var tip = UiFactory.CreateText("tip", first.Transform, "该药材暂无切面模型", 26, new Vector2(440, 44));
        Place(tip.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -170));
        tip.Alignment = TextAnchor.MiddleCenter;
        tip.Color = new Color(1f, 0.85f, 0.4f, 1f);
        tip.RaycastTarget = false;
        // Built hidden; its text shows only once something activates the object.
        tip.SceneObject.SetActive(false);

        var right = UiFactory.CreateObject("right", first.Transform);
        // The column stacks downwards from its top: narration 0 to 72, "bone" 88 to 148, "qie" 160
        // to 220, all inside the height of 240.
        Place(right.GetComponent<RectTransform>()!, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(168, 240));
        // SubsystemJoints.JoinPictureBooks registers the picture under this key, as it does the
        // playing picture used below.
        var narration = UiFactory.CreateImage("Aduio_Btn", right.Transform, new Vector2(72, 72), Color.White, BuiltInResources.Load<Sprite>(BuiltInResources.NarrationOnPicture));
        Place(narration.RectTransform, new Vector2(1, 1), Vector2.Zero);
        narration.SceneObject.AddComponent<Button>().TargetGraphic = narration;
        MarkToggle("bone", right.Transform, "骨骼透明", new Vector2(0, -88));
        MarkToggle("qie", right.Transform, "切面", new Vector2(0, -160));

        var down = Strip("Down", first.Transform, top: false);
        var camera = UiFactory.CreateObject("Camera", down.Transform);
        Place(camera.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(-24, 14), new Vector2(120, 64));
        Button(camera, "Camera_Btn", "截屏");
        var pause = UiFactory.CreateObject("Pause", down.Transform);
        Place(pause.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(72, 72));
        var play = UiFactory.CreateImage("Pause_Btn", pause.Transform, new Vector2(72, 72), Color.White, BuiltInResources.Load<Sprite>(BuiltInResources.PlayingPicture));
        UiFactory.Stretch(play.RectTransform);
        play.SceneObject.AddComponent<Button>().TargetGraphic = play;

        AddSpeeds(first.Transform);
        // Added last, when all the panel's children are in place.
        return canvas.SceneObject.AddComponent<FirstUIPanel>();
    }

    // The speed button at the lower left, and the options (one group) that open above it.
    private static void AddSpeeds(Transform first)
    {
        var speeds = UiFactory.CreateObject("SpeedBtns", first);
        UiFactory.Stretch(speeds.GetComponent<RectTransform>()!);
        speeds.GetComponent<RectTransform>()!.SizeDelta = Vector2.Zero;

        var options = UiFactory.CreateObject("Speed", speeds.Transform);
        options.Tag = SpeedToggle.OptionsTag;
        // Starts at 98, just clear of the 92 high bottom bar. The width fits four options exactly,
        // so another speed label needs a wider box.
        Place(options.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(24, 98), new Vector2(464, 60));
        options.AddComponent<Image>().Color = Bar;
        var group = options.AddComponent<ToggleGroup>();
        // Lets the group stand with no option on, as when the saved speed matches no label.
        group.AllowSwitchOff = true;
        var toggles = new Toggle[SpeedLabels.Count];
        var labels = new Text[SpeedLabels.Count];
        for (var i = 0; i < SpeedLabels.Count; i++)
        {
            var option = UiFactory.CreateObject("Speed" + i, options.Transform);
            // Options are 106 wide at a pitch of 114, so they start at 8, 122, 236 and 350; the
            // last ends at 456, leaving the same margin of 8 in the 464 wide box.
            Place(option.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(8 + i * 114, 0), new Vector2(106, 48));
            var background = option.AddComponent<Image>();
            background.Color = ButtonColor;
            var label = UiFactory.CreateText("Label", option.Transform, SpeedLabels[i], 24);

            // The chosen option is underlined in its label's colour too.
            var mark = UiFactory.CreateImage("Chosen", option.Transform, new Vector2(0, 4), SpeedToggle.Chosen);
            Place(mark.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(60, 4));
            // The mark and the label take no pointer hits, which leaves them to the option's
            // background.
            mark.RaycastTarget = false;
            UiFactory.Stretch(label.RectTransform);
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = SpeedToggle.Plain;
            label.RaycastTarget = false;
            var toggle = option.AddComponent<Toggle>();
            toggle.TargetGraphic = background;
            toggle.Graphic = mark;
            // Switched off before it joins the group and without raising its change event, so
            // building the list does not count as choosing a speed.
            toggle.SetIsOnWithoutNotify(false);
            toggle.Group = group;
            option.AddComponent<SpeedToggle>();
            (toggles[i], labels[i]) = (toggle, label);
        }

        // The options open with the speed that plays now marked, as a choice marks it.
        var current = options.AddComponent<CurrentChoice>();
        current.Toggles = toggles;
        // The preference is read whenever the delegate is called, not once at build time, so a
        // speed chosen later is picked up.
        current.Current = () => SpeedIndex(Runtime.Current.Platform.Preferences.GetString(SpeedToggle.SpeedKey));
        current.Show = (i, on) => labels[i].Color = on ? SpeedToggle.Chosen : SpeedToggle.Plain;

        var change = UiFactory.CreateButton("SpeedChang_Btn", speeds.Transform, FirstUIPanel.DefaultSpeed, 24, new Vector2(120, 64));
        change.Tag = SpeedToggle.ButtonTag;
        // Without a size the button keeps its 120 by 64. It belongs to the full-screen speed
        // holder, not to the bottom bar it lies over.
        Place(change.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(24, 14));
        Style(change);
    }

    // The option of a speed label (-1: none).
    private static int SpeedIndex(string? label)
    {
        for (var i = 0; i < SpeedLabels.Count; i++)
        {
            // The match is exact: "1.0×" gives 1, while "1.0x" with a letter x, or null, matches
            // nothing.
            if (SpeedLabels[i] == label)
            {
                return i;
            }
        }

        return -1;
    }

    private static void AddLoadingPanel()
    {
        var canvas = UiFactory.CreateCanvas(LoadingPanel.PanelName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 10);
        var bg = UiFactory.CreatePanel("BG", canvas.Transform, new Color(0.06f, 0.07f, 0.1f, 0.92f));
        var card = UiFactory.CreateImage("Card", bg.Transform, new Vector2(560, 320), new Color(0.16f, 0.2f, 0.27f, 1f));
        // The card reaches from 170 above the centre to 150 below it. The spinner's top at 138 and
        // the detail's bottom at -122 stay inside, though they are siblings of the card and not
        // its children.
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), pivot: new Vector2(0.5f, 0.5f));
        card.RaycastTarget = false;
        var spinner = UiFactory.CreateImage("Image", bg.Transform, new Vector2(96, 96), Color.White, ToolbarIcons.Icon("spinner", ToolbarIcons.On, IconMark.Hairs, 96));
        Place(spinner.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 90), pivot: new Vector2(0.5f, 0.5f));
        var percentage = UiFactory.CreateText("Text", bg.Transform, "0%", 48, new Vector2(300, 64));
        Place(percentage.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), pivot: new Vector2(0.5f, 0.5f));
        percentage.Alignment = TextAnchor.MiddleCenter;
        percentage.Color = TextColor;
        var detail = UiFactory.CreateText("detail", bg.Transform, string.Empty, 26, new Vector2(540, 84));
        Place(detail.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -80), pivot: new Vector2(0.5f, 0.5f));
        detail.Alignment = TextAnchor.MiddleCenter;
        detail.Color = TextColor;
        canvas.SceneObject.AddComponent<LoadingPanel>();
    }

    // A bar along the top or the bottom edge.
    private static SceneObject Strip(string name, Transform parent, bool top)
    {
        var strip = UiFactory.CreateObject(name, parent);
        var rect = strip.GetComponent<RectTransform>()!;
        // Both anchors share one edge but span the full width, so a size delta of 0 across means
        // as wide as the parent, while 92 is the real height. The pivot on the same edge keeps the
        // bar inside the screen.
        rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.SizeDelta = new Vector2(0, 92);
        rect.AnchoredPosition = Vector2.Zero;
        strip.AddComponent<Image>().Color = Bar;
        return strip;
    }

    // A holder object pinned to a corner of its bar, with its button filling it.
    private static void Button(string holder, string name, Transform parent, string label, Vector2 corner, Vector2 offset)
    {
        var group = UiFactory.CreateObject(holder, parent);
        Place(group.GetComponent<RectTransform>()!, corner, offset, new Vector2(120, 64));
        Button(group, name, label);
    }

    /// <summary>
    /// The button is stretched over the holder and takes its size from it, so the caller must place
    /// and size the holder.
    /// </summary>
    private static void Button(SceneObject holder, string name, string label)
    {
        var button = UiFactory.CreateButton(name, holder.Transform, label, 26);
        UiFactory.Stretch(button.GetComponent<RectTransform>()!);
        Style(button);
    }

    /// <summary>
    /// Expects an Image on the object and a child named "Text" that carries a Text, as the buttons
    /// from UiFactory.CreateButton do; without either it throws.
    /// </summary>
    private static void Style(SceneObject button)
    {
        button.GetComponent<Image>()!.Color = ButtonColor;
        button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = TextColor;
    }

    // A toggle of the right column: its first child the picture hidden while on, then its label.
    private static void MarkToggle(string name, Transform parent, string label, Vector2 offset)
    {
        var obj = UiFactory.CreateObject(name, parent);
        Place(obj.GetComponent<RectTransform>()!, new Vector2(1, 1), offset, new Vector2(168, 60));
        var background = obj.AddComponent<Image>();
        background.Color = ButtonColor;
        var mark = UiFactory.CreateImage("Image", obj.Transform, new Vector2(40, 40), Color.White, ToolbarIcons.Icon(name + "Mark", ToolbarIcons.Off, IconMark.Eye, 40));
        Place(mark.RectTransform, new Vector2(0, 0.5f), new Vector2(10, 0), pivot: new Vector2(0, 0.5f));
        mark.RaycastTarget = false;
        var text = UiFactory.CreateText("Label", obj.Transform, label, 24);
        UiFactory.Stretch(text.RectTransform);
        // The mark ends at 10 + 40 = 50, so the label starts 6 beyond it. The inset follows the
        // stretch because it adjusts the stretched rectangle.
        text.RectTransform.OffsetMin = new Vector2(56, 0);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = TextColor;
        text.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // Unlike a speed option, this toggle gets no Graphic and no group: it does not drive the
        // mark by itself, and both toggles can be on together.
        toggle.SetIsOnWithoutNotify(false);
    }

    // Anchors and pivot on one point of the parent, offset from it (the size kept unless given).
    private static void Place(RectTransform rect, Vector2 anchor, Vector2 offset, Vector2? size = null, Vector2? pivot = null)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        // With the pivot on the anchor the rectangle grows inwards from its corner: anchor (1, 1)
        // with offset (-24, -14) puts its right edge 24 in and its top edge 14 down. Centred items
        // pass their pivot explicitly, to the same effect.
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = offset;
        if (size is { } s)
        {
            rect.SizeDelta = s;
        }
    }
}
