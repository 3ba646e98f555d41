/*
 * Builds the motion scene's on-screen controls and hands their objects to the behaviours that
 * drive them, so most assignments here are the only link between a widget and its logic.
 * BuildScreen creates the title, then calls one builder per region; each builder stores what it
 * made in the fields of the components passed in, and only the message panel and function bar are
 * returned for further wiring. Order matters, because the layout component is filled from
 * references that the earlier builders set. Small helpers at the end give buttons, lit marks and
 * corner anchoring one common form.
 */
namespace Kavro.Scenes;

// The screen of the motion scene, laid out on a canvas scaled from 1280 x 720 by the mean of the
// screen's sides: the title along the top, the muscle panel down the left, the function bar along
// the right edge with the information button beside it, and the player along the bottom.
public static partial class MotorAnatomyScene
{
    public const string TitleName = "MotionTitle";
    public const string MusclePanelName = "MusclePanel";
    public const string MuscleListName = "MuscleList";
    public const string HandleName = "MuscleHandle";
    public const string MessagePanelName = "MessagePanel";
    public const string FunctionBarName = "FunctionBar";
    public const string InfoButtonName = "InfoButton";
    public const string PlayerBarName = "PlayerBar";

    /// <summary>Width of the function bar; the information button stands one such width to its left.</summary>
    public const float BarWidth = 110;

    /// <summary>Height of the function bar, tall enough that the information button below it in portrait clears it.</summary>
    public const float BarHeight = 470;

    /// <summary>
    /// Gap from the screen's edges, shared by the title, the left-hand panels and the player's
    /// outermost buttons, so they line up.
    /// </summary>
    private const float Margin = 16;
    /// <summary>
    /// Depth kept free for the title, which starts 16 below the top and is 52 high, so it ends at
    /// 68 and leaves 4 clear. The left panels and the function bar are placed from this value, so a
    /// taller title needs a larger band.
    /// </summary>
    private const float TopBand = 72;
    private const float PlayerHeight = 96;

    private static readonly Color Veil = new(0.06f, 0.08f, 0.12f, 0.78f);
    private static readonly Color Plain = new(0.2f, 0.24f, 0.3f, 0.95f);
    /// <summary>
    /// The two lit colours separate main from secondary muscles in the list, in line with the
    /// reddish and golden highlight materials set up in HighlightMaterials.
    /// </summary>
    private static readonly Color MainLit = new(0.78f, 0.3f, 0.27f, 1f);
    private static readonly Color SecondaryLit = new(0.86f, 0.62f, 0.18f, 1f);
    private static readonly Color Accent = new(0.31f, 0.73f, 0.85f, 1f);

    /// <summary>
    /// Build reads list.muscleShowButton for the view frame after this returns, so the muscle panel
    /// must have been built by then.
    /// </summary>
    private static void BuildScreen(Canvas canvas, CreateUI list, UIFunction functions, TimelineControll player, showMessage texts, UISelfAdaption layout, ImageProgress fill, showMuscleUI slide)
    {
        var title = UiFactory.CreateText(TitleName, canvas.Transform, string.Empty, 32, new Vector2(560, 52));
        Anchor(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -Margin));
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.RaycastTarget = false;
        list.tittleText = title;

        // The panel and its handle go together while the information panel shows in their place.
        var muscleSide = UiFactory.CreateObject("MuscleSide", canvas.Transform);
        // Stretched over the whole canvas so that its children's corner anchors mean the same as
        // if they sat on the canvas itself. Switching this one object off hides the list, its
        // handle and the button templates together.
        UiFactory.Stretch(muscleSide.GetComponent<RectTransform>()!);
        BuildMusclePanel(muscleSide.Transform, list, slide);
        var message = BuildMessagePanel(canvas.Transform, texts);
        texts.muscleUI = muscleSide;
        texts.MessageUI = message;

        var bar = BuildFunctionBar(canvas.Transform, functions);
        var info = Button(InfoButtonName, canvas.Transform, "说明", "About", new Vector2(96, 70), texts.ShowMessage);
        // Anchored to the middle of the right edge with a centred pivot, like the function bar, so
        // both can be placed with the same offsets. At 1.5 bar widths the centre is 165 from the
        // edge; the button, 96 wide, then ends 117 from it, 7 clear of the bar.
        info.RectTransform.AnchorMin = info.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        info.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Starts unlit because BuildMessagePanel leaves its panel hidden; the two starting states
        // must agree.
        texts.messageButtonImage = OnMark(info.SceneObject, shown: false);
        BuildPlayerBar(canvas.Transform, player, fill);

        // These references exist only once BuildMusclePanel and BuildFunctionBar have run. Muscle
        // and Musclefather are the rectangle and the transform of one and the same list object.
        layout.Muscle = list.muscleShowButton;
        layout.Musclefather = list.muscleNameParent;
        layout.uifunc = bar;
        layout.view = info.RectTransform;

        // Where the layout by screen height puts the button in landscape: beside the bar.
        info.RectTransform.AnchoredPosition = new Vector2(-1.5f * BarWidth, BarOffsetY);
    }

    // The function bar hangs from below the title, flush with the right edge.
    private const float BarOffsetY = 360 - TopBand - (BarHeight / 2) - 8;

    /// <summary>
    /// The transform passed as canvas is the stretched "MuscleSide" object, not the canvas itself,
    /// so whatever is parented to it here disappears with that object.
    /// </summary>
    private static void BuildMusclePanel(Transform canvas, CreateUI list, showMuscleUI slide)
    {
        var panel = UiFactory.CreateObject(MusclePanelName, canvas);
        var rect = panel.GetComponent<RectTransform>()!;
        Anchor(rect, new Vector2(0, 1), new Vector2(Margin, -TopBand));
        rect.SizeDelta = new Vector2(showMuscleUI.SlideWidth, CreateUI.TallPanelHeight);
        // Cuts the list off at the panel's edges, so a list longer than the panel does not run
        // down over the rest of the screen.
        panel.AddComponent<RectMask>();

        var listObject = UiFactory.CreateImage(MuscleListName, panel.Transform, Vector2.Zero, Veil).SceneObject;
        var listRect = listObject.GetComponent<RectTransform>()!;
        // Tied to the panel's top edge: the width follows the panel, while the height is
        // SizeDelta.Y alone and starts at 0. With the pivot at the top, a later change of height
        // extends the list downwards and leaves its first row in place.
        listRect.AnchorMin = new Vector2(0, 1);
        listRect.AnchorMax = new Vector2(1, 1);
        listRect.Pivot = new Vector2(0.5f, 1);
        listRect.SizeDelta = new Vector2(0, 0);
        listRect.AnchoredPosition = Vector2.Zero;
        var column = listObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        // The column only stacks the rows and leaves their heights alone, so each keeps the 90
        // given by its template.
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        list.muscleNameParent = listObject.Transform;
        list.muscleShowButton = listRect;

        // The order is a contract with CreateUI, which gets bare arrays: main lit, secondary lit,
        // then one plain colour for both kinds. The icons below need four entries, lit main and
        // secondary at 0 and 1, plain main and secondary at 2 and 3.
        list.buttonColor = [MainLit, SecondaryLit, Plain];
        list.buttonImage =
        [
            ToolbarIcons.Icon("MainLit", MainLit, IconMark.Eye, 48),
            ToolbarIcons.Icon("SecondaryLit", SecondaryLit, IconMark.Eye, 48),
            ToolbarIcons.Icon("MainPlain", Plain, IconMark.EyeStruck, 48),
            ToolbarIcons.Icon("SecondaryPlain", Plain, IconMark.EyeStruck, 48),
        ];
        // Both templates start with the plain icon of their kind, index 2 or 3. They are parented
        // beside the panel rather than in the list, so they are not rows of the column.
        list.activeMuscleNamePrefab = MuscleButtonTemplate("MainMuscleButton", canvas, list.buttonImage[2]);
        list.secondaryMuscleNamePrefab = MuscleButtonTemplate("SecondaryMuscleButton", canvas, list.buttonImage[3]);

        // A sibling of the panel, not a child, so the mask does not clip it and it can stay in
        // reach when the panel slides away. It starts 4 to the right of the panel's edge.
        var handle = UiFactory.CreateButton(HandleName, canvas, string.Empty, 14, new Vector2(44, 88));
        var handleRect = handle.GetComponent<RectTransform>()!;
        Anchor(handleRect, new Vector2(0, 1), new Vector2(Margin + showMuscleUI.SlideWidth + 4, -TopBand));
        handle.GetComponent<Image>()!.Color = Plain;
        // The arrow is the button's own text child, and its transform goes to the slide component
        // as the icon. Replacing this child would leave muscleButtonIcon pointing at the wrong
        // object.
        var arrow = handle.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        arrow.Content = "◀";
        arrow.FontSize = 26;
        arrow.Color = Color.White;
        var button = handle.GetComponent<Button>()!;
        button.Clicked.AddListener(slide.showmuscleUI);
        slide.muscleUI = rect;
        slide.muscleButton = handleRect;
        slide.muscleButtonIcon = arrow.Transform;
    }

    // A list button: child 0 the muscle's name, child 1 its icon; made from it for each muscle.
    private static SceneObject MuscleButtonTemplate(string name, Transform parent, Sprite? icon)
    {
        var image = UiFactory.CreateImage(name, parent, new Vector2(showMuscleUI.SlideWidth, 90), Plain);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = UiFactory.CreateText("Name", image.Transform, string.Empty, 28);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = Vector2.One;
        // Clears the icon: 48 wide and centred at 40, it covers 16 to 64, so the name begins 12
        // further on.
        label.RectTransform.OffsetMin = new Vector2(76, 0);
        label.RectTransform.OffsetMax = new Vector2(-8, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.White;
        // Label and icon ignore pointer hits so that a tap anywhere on the row reaches the
        // button's own image.
        label.RaycastTarget = false;
        var mark = UiFactory.CreateImage("Icon", image.Transform, new Vector2(48, 48), Color.White, icon);
        mark.RectTransform.AnchorMin = mark.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        mark.RectTransform.AnchoredPosition = new Vector2(40, 0);
        mark.RaycastTarget = false;
        // Kept inactive because it is only a pattern and must not show as a row itself.
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    private static SceneObject BuildMessagePanel(Transform canvas, showMessage texts)
    {
        var panel = UiFactory.CreateImage(MessagePanelName, canvas, new Vector2(360, 420), Veil).SceneObject;
        Anchor(panel.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(Margin, -TopBand));
        // Running top of the next row, negative because positions go down from the panel's top.
        // Each call to Row captures and lowers it, so the order of the calls is the order on
        // screen.
        var y = -14f;
        Text Row(string label, int size, float height)
        {
            // The part of the label before the first space names both objects, so labels need
            // distinct first words to get distinct names.
            var caption = UiFactory.CreateText(label.Split(' ')[0] + "Label", panel.Transform, label, 16, new Vector2(330, 22));
            Anchor(caption.RectTransform, new Vector2(0, 1), new Vector2(16, y));
            caption.Color = Accent;
            var value = UiFactory.CreateText(label.Split(' ')[0] + "Value", panel.Transform, string.Empty, size, new Vector2(330, height));
            Anchor(value.RectTransform, new Vector2(0, 1), new Vector2(16, y - 24));
            value.Color = Color.White;
            // Caption, value and a gap of 10. The rows start at -14, -80, -144 and -208; the last
            // value begins at -232 and ends at -402, inside the panel's 420. Another row or a
            // taller one needs a higher panel.
            y -= 24 + height + 10;
            return value;
        }

        texts.SportsNameText = Row("运动 Movement", 24, 32);
        texts.JointNameText = Row("关节 Joint", 22, 30);
        texts.MaxAngleText = Row("最大角度 Largest angle", 22, 30);
        texts.messageText = Row("说明 About", 18, 170);
        panel.SetActive(false);
        return panel;
    }

    private static RectTransform BuildFunctionBar(Transform canvas, UIFunction functions)
    {
        var bar = UiFactory.CreateObject(FunctionBarName, canvas);
        var rect = bar.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(BarWidth, BarHeight);
        // The offset works out as 360 - 72 - 235 - 8 = 45 above the middle, which puts the bar's
        // top at 280, 8 below the title band, when the canvas is 720 high.
        rect.AnchoredPosition = new Vector2(-BarWidth / 2, BarOffsetY);
        var column = bar.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14;
        // With control and expansion off in both directions, the buttons keep their 96 x 70. Four
        // of them with three gaps of 14 take 322 of the bar's 470, packed from the top.
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.ChildControlWidth = false;
        column.ChildForceExpandWidth = false;
        column.ChildAlignment = TextAnchor.UpperCenter;

        var size = new Vector2(96, 70);
        var muscles = Button("MuscleSwitch", bar.Transform, "肌肉", "Muscles", size);
        // The mark needs the button as its parent, and the click needs the mark, so the listener
        // is added afterwards instead of being passed to Button. Both marks start lit, which
        // presumes muscles and bones are visible at the start.
        var musclesOn = OnMark(muscles.SceneObject, shown: true);
        muscles.Clicked.AddListener(() => functions.ShowMuscle(musclesOn));
        var bones = Button("BoneSwitch", bar.Transform, "骨骼", "Bones", size);
        var bonesOn = OnMark(bones.SceneObject, shown: true);
        bones.Clicked.AddListener(() => functions.ShowBones(bonesOn));
        // Back and Exit share one method and differ only in the flag: true for Back, false for
        // Exit.
        Button("BackButton", bar.Transform, "返回", "Back", size, () => functions.ExitPrograms(true));
        Button("ExitButton", bar.Transform, "退出", "Exit", size, () => functions.ExitPrograms(false));
        return rect;
    }

    private static void BuildPlayerBar(Transform canvas, TimelineControll player, ImageProgress fill)
    {
        var bar = UiFactory.CreateImage(PlayerBarName, canvas, Vector2.Zero, Veil).SceneObject;
        var rect = bar.GetComponent<RectTransform>()!;
        // Stretched along the bottom edge: a width of 0 in SizeDelta means exactly as wide as the
        // canvas, and only the height is a real size.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, PlayerHeight);
        rect.AnchoredPosition = Vector2.Zero;

        var size = new Vector2(84, 64);
        var play = Button("PlayButton", bar.Transform, "播放", "Play", size, player.startplay);
        var pause = Button("PauseButton", bar.Transform, "暂停", "Pause", size, player.Pauseplay);
        // Play and pause occupy the same spot, so only one of them may be active at a time.
        foreach (var b in new[] { play, pause })
        {
            Anchor(b.RectTransform, new Vector2(0, 0.5f), new Vector2(Margin, 0));
        }

        // Pause is the one showing at first, so the bar opens in its playing state. The array
        // order, play then pause, is what the player indexes by.
        play.SceneObject.SetActive(false);
        player.playAndPauseButton = [play.SceneObject, pause.SceneObject];

        // The stage buttons and the loop switch at the right end; the slider between.
        var right = -Margin;
        Button RightButton(string name, string chinese, string english, Action click)
        {
            var b = Button(name, bar.Transform, chinese, english, size, click);
            Anchor(b.RectTransform, new Vector2(1, 0.5f), new Vector2(right, 0));
            right -= size.X + 10;
            return b;
        }

        var loop = RightButton("LoopButton", "循环", "Loop", player.cycle);
        player.cycleButton = OnMark(loop.SceneObject, shown: false);
        var stage2 = RightButton("Stage2Button", "阶段二", "Stage 2", () => player.SelectStage(2));
        var stage1 = RightButton("Stage1Button", "阶段一", "Stage 1", () => player.SelectStage(1));
        // Indices 0 and 1 are the unchosen looks of stages 1 and 2, and index 2 is the chosen look
        // for either. The button array runs in the same stage order.
        var stageSprites = new Sprite?[]
        {
            ToolbarIcons.Picture("Stage1Plain", 84, 64, Plain, IconMark.None),
            ToolbarIcons.Picture("Stage2Plain", 84, 64, Plain, IconMark.None),
            ToolbarIcons.Picture("StageChosen", 84, 64, Accent, IconMark.None),
        };
        player.stageButton = [stage1.GetComponent<Image>(), stage2.GetComponent<Image>()];
        player.stageButtonSprite = stageSprites;
        stage1.GetComponent<Image>()!.Sprite = stageSprites[0];
        stage2.GetComponent<Image>()!.Sprite = stageSprites[1];
        foreach (var stage in new[] { stage1, stage2 })
        {
            // Button tinted the image with the plain colour; white removes that tint so the
            // pictures show their own colours, above all the accent of the chosen one.
            stage.GetComponent<Image>()!.Color = Color.White;
        }

        var slider = UiFactory.CreateSlider("MotionSlider", bar.Transform, new Vector2(0, 22));
        var sliderRect = RectTransform.Of(slider.SceneObject);
        sliderRect.AnchorMin = new Vector2(0, 0.5f);
        sliderRect.AnchorMax = new Vector2(1, 0.5f);
        // The slider fills what the buttons leave: it starts at 16 + 84 + 24 = 124 and ends at
        // -298 - 14 = -312. It must come after the three right-hand buttons, since their calls set
        // the right limit, and it adjusts by itself if one is added.
        sliderRect.OffsetMin = new Vector2(Margin + size.X + 24, -11);
        sliderRect.OffsetMax = new Vector2(right - 14, 11);
        // The event's value is dropped, so the player and the progress line depend on the slider
        // references assigned to them further down. Setting the slider's value before those
        // assignments would call them too early.
        slider.ValueChanged.AddListener(_ => player.SlideControll());
        slider.ValueChanged.AddListener(_ => fill.ChangeValue());
        // Press and release are reported separately from value changes, which lets the player tell
        // a drag by the user from movement during playback.
        slider.Pressed.AddListener(_ => player.clickSliderDown());
        slider.Released.AddListener(_ => player.clickSliderUP());
        slider.SceneObject.Transform.Find("Fill Area/Fill")!.SceneObject.GetComponent<Image>()!.Color = Accent;
        player.AnimationSlide = slider;
        player.SlideHandle = RectTransform.Of(slider.SceneObject.Transform.Find("Handle Slide Area")!.SceneObject);

        // The fill image follows the slider as a line of progress under it.
        var progress = UiFactory.CreateImage("MotionProgress", slider.Transform, new Vector2(0, 4), Color.White);
        // Hung by its top edge 6 below the slider's bottom and as wide as the slider; being a
        // child, it follows the slider's width on any screen.
        progress.RectTransform.AnchorMin = new Vector2(0, 0);
        progress.RectTransform.AnchorMax = new Vector2(1, 0);
        progress.RectTransform.Pivot = new Vector2(0.5f, 1);
        progress.RectTransform.AnchoredPosition = new Vector2(0, -6);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0;
        // Must not catch the pointer, as it is a child of the slider and would lie in the way of
        // presses meant for the controls.
        progress.RaycastTarget = false;
        fill.image = progress;
        fill.ProgreesSlider = slider;

        // A hidden pattern for the player's stage marks, parented to the slider so that it shares
        // the slider's coordinates.
        var marker = UiFactory.CreateImage("StageMarker", slider.Transform, new Vector2(4, 40), SecondaryLit);
        marker.RaycastTarget = false;
        marker.SceneObject.SetActive(false);
        player.stagePrefab = marker.SceneObject;
    }

    /// <summary>A button of two lines, Chinese over English.</summary>
    private static Button Button(string name, Transform parent, string chinese, string english, Vector2 size, Action? click = null)
    {
        // The caption is found below by the child name "Text", so this relies on the name
        // UiFactory gives it. Without a click argument the button does nothing until the caller
        // adds a listener.
        var obj = UiFactory.CreateButton(name, parent, chinese + "\n" + english, 18, size);
        obj.GetComponent<Image>()!.Color = Plain;
        var label = obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        label.Color = Color.White;
        label.LineSpacing = 0.95f;
        var button = obj.GetComponent<Button>()!;
        if (click is not null)
        {
            button.Clicked.AddListener(click);
        }

        return button;
    }

    /// <summary>The lit edge of a switch or a button whose panel is open: a band along its bottom.</summary>
    private static SceneObject OnMark(SceneObject button, bool shown)
    {
        // A width of 0 with anchors at both bottom corners makes the band as wide as its button,
        // whatever the size; only the 5 is a real height. The caller gets the object itself, to be
        // switched on and off by whoever owns the state.
        var mark = UiFactory.CreateImage("On", button.Transform, new Vector2(0, 5), Accent);
        mark.RectTransform.AnchorMin = Vector2.Zero;
        mark.RectTransform.AnchorMax = new Vector2(1, 0);
        mark.RectTransform.Pivot = new Vector2(0.5f, 0);
        mark.RectTransform.AnchoredPosition = Vector2.Zero;
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(shown);
        return mark.SceneObject;
    }

    private static void Anchor(RectTransform rect, Vector2 corner, Vector2 position)
    {
        // Anchors and pivot share one point, so the position is the distance between the same
        // corner of parent and child. With (1, 0.5) and (-16, 0), the child's right edge sits 16
        // inside the parent's, centred vertically. It also removes any stretching, so SizeDelta
        // then gives the plain size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.AnchoredPosition = position;
    }
}
