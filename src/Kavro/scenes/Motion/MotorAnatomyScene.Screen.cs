namespace Kavro.Scenes;

// The screen of the motion scene, on a canvas of 900 units across the screen's short side (so a
// landscape phone is 1600 × 900 of them and a portrait one 900 × 1600): the title along the top,
// the muscle panel hanging from below it on the left, the function column down the right edge with
// the information button beside it (below it where the screen is tall), the player along the
// bottom, and the arm framed in what they leave free.
public static partial class MotorAnatomyScene
{
    /// <summary>
    /// Canvas units across the screen's short side: enough that the muscle list at the layout's
    /// tallest (650) fits between the title and the player on a landscape screen.
    /// </summary>
    public const float ShortSide = 900;

    /// <summary>The canvas's size for a screen.</summary>
    public static Vector2 CanvasSize(float width, float height) => new Vector2(width, height) * (ShortSide / Math.Min(width, height));

    public const string TitleName = "MotionTitle";
    public const string MuscleSideName = "MuscleSide";
    public const string MusclePanelName = "MusclePanel";
    public const string MuscleListName = "MuscleList";
    public const string MuscleButtonsName = "MuscleButtons";
    public const string HandleName = "MuscleHandle";
    public const string MessagePanelName = "MessagePanel";
    public const string FunctionBarName = "FunctionBar";
    public const string InfoButtonName = "InfoButton";
    public const string PlayerBarName = "PlayerBar";

    /// <summary>Width of the function bar; the information button stands one and a half such widths from the right edge.</summary>
    public const float BarWidth = 128;

    private const float ColumnSpacing = 14;

    /// <summary>
    /// Height of the function bar: where the layout puts the information button below the bar on
    /// a tall screen (the bar's height less 200 below its middle), that button stands one spacing
    /// under the last of the bar's four buttons.
    /// </summary>
    public const float BarHeight = ((4 * FunctionButtonHeight) + (4 * ColumnSpacing) + 200 + (FunctionButtonHeight / 2)) / 1.5f;

    public const float Margin = 16;
    public const float TopBand = 72;
    public const float PlayerHeight = 110;

    /// <summary>The buttons of the function column and the information button.</summary>
    public static readonly Vector2 FunctionButton = new(112, FunctionButtonHeight);
    private const float FunctionButtonHeight = 84;

    /// <summary>The player's buttons.</summary>
    private static readonly Vector2 PlayerButton = new(100, 76);

    /// <summary>Labels of two lines, Chinese over English.</summary>
    private const int LabelSize = 22;

    /// <summary>A muscle's button: the list gives each 100, the rest is the gap below it.</summary>
    private const float MuscleButtonHeight = 90;

    public static readonly Vector2 HandleSize = new(52, MuscleButtonHeight);
    private const float HandleGap = 4;

    public static readonly Vector2 MessageSize = new(400, 480);

    private static readonly Color Veil = new(0.06f, 0.08f, 0.12f, 0.78f);
    private static readonly Color Plain = new(0.2f, 0.24f, 0.3f, 0.95f);
    private static readonly Color MainLit = new(0.78f, 0.3f, 0.27f, 1f);
    // Deep enough for the white name on a lit button to read.
    private static readonly Color SecondaryLit = new(0.63f, 0.41f, 0f, 1f);
    private static readonly Color Accent = new(0.31f, 0.73f, 0.85f, 1f);

    private static void BuildScreen(Canvas canvas, CreateUI list, UIFunction functions, TimelineControll player, showMessage texts, UISelfAdaption layout, ImageProgress fill, showMuscleUI slide)
    {
        var title = UiFactory.CreateText(TitleName, canvas.Transform, string.Empty, 32, new Vector2(560, 52));
        Anchor(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -Margin));
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.RaycastTarget = false;
        title.WrapHorizontally = false;
        title.Ellipsis = true;
        list.tittleText = title;

        // The panel and its handle go together while the information panel shows in their place.
        var muscleSide = UiFactory.CreateObject(MuscleSideName, canvas.Transform);
        UiFactory.Stretch(muscleSide.GetComponent<RectTransform>()!);
        BuildMusclePanel(muscleSide.Transform, list, slide);
        var message = BuildMessagePanel(canvas.Transform, texts);
        texts.muscleUI = muscleSide;
        texts.MessageUI = message;

        var bar = BuildFunctionBar(canvas.Transform, functions);
        var info = Button(InfoButtonName, canvas.Transform, "说明", "About", FunctionButton, texts.ShowMessage);
        info.RectTransform.AnchorMin = info.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        info.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        texts.messageButtonImage = OnMark(info.SceneObject, shown: false);
        BuildPlayerBar(canvas.Transform, player, fill);

        layout.Muscle = list.muscleShowButton;
        layout.Musclefather = list.muscleNameParent;
        layout.uifunc = bar;
        layout.view = info.RectTransform;

        // The layout by screen height acts on a change of height; the screen the scene opens on
        // gets the same arrangement from the start.
        var platform = Runtime.Current.Platform;
        layout.PlaceView(platform.ScreenWidth, platform.ScreenHeight);
    }

    /// <summary>
    /// The part of the canvas (in its units, from its upper-left corner) that the interface leaves to
    /// the arm: on a wide screen between the muscle or information panel and the function column, on
    /// a tall one below those panels (<paramref name="listHeight"/> the muscle list's) and beside the
    /// column; the title band and the player off both.
    /// </summary>
    public static Rect FreeView(Vector2 canvas, float listHeight)
    {
        var bottom = canvas.Y - PlayerHeight - Margin;
        if (canvas.X >= canvas.Y)
        {
            var left = Margin + MathF.Max(showMuscleUI.SlideWidth + HandleGap + HandleSize.X, MessageSize.X) + Margin;
            var right = canvas.X - (1.5f * BarWidth) - (FunctionButton.X / 2) - Margin;
            return Rect.FromMinMax(left, TopBand, right, bottom);
        }

        var top = TopBand + MathF.Max(MathF.Max(listHeight, HandleSize.Y), MessageSize.Y) + Margin;
        return Rect.FromMinMax(Margin, top, canvas.X - BarWidth - Margin, bottom);
    }

    // The panel hangs from below the title down to the player, as wide as it slides; in it the list,
    // as high as its buttons (up to the layout's limit), scrolls the buttons past that height.
    private static void BuildMusclePanel(Transform side, CreateUI list, showMuscleUI slide)
    {
        var panel = UiFactory.CreateObject(MusclePanelName, side);
        var rect = panel.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(Margin, PlayerHeight + Margin);
        rect.OffsetMax = new Vector2(Margin + showMuscleUI.SlideWidth, -TopBand);
        panel.AddComponent<RectMask>();

        var listObject = UiFactory.CreateImage(MuscleListName, panel.Transform, Vector2.Zero, Veil).SceneObject;
        var listRect = listObject.GetComponent<RectTransform>()!;
        listRect.AnchorMin = new Vector2(0, 1);
        listRect.AnchorMax = new Vector2(1, 1);
        listRect.Pivot = new Vector2(0.5f, 1);
        listRect.SizeDelta = Vector2.Zero;
        listRect.AnchoredPosition = Vector2.Zero;
        listObject.AddComponent<RectMask>();

        var buttons = UiFactory.CreateObject(MuscleButtonsName, listObject.Transform);
        var buttonsRect = buttons.GetComponent<RectTransform>()!;
        buttonsRect.AnchorMin = new Vector2(0, 1);
        buttonsRect.AnchorMax = new Vector2(1, 1);
        buttonsRect.Pivot = new Vector2(0.5f, 1);
        buttonsRect.SizeDelta = Vector2.Zero;
        buttonsRect.AnchoredPosition = Vector2.Zero;
        var column = buttons.AddComponent<VerticalLayoutGroup>();
        column.Spacing = CreateUI.ButtonHeight - MuscleButtonHeight;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        buttons.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var scroll = listObject.AddComponent<ScrollRect>();
        scroll.Viewport = listRect;
        scroll.Content = buttonsRect;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;

        list.muscleNameParent = buttons.Transform;
        list.muscleShowButton = listRect;

        // The marks alone, on the button's own colour: a field of their own shows its edge once scaled.
        var none = new Color(0, 0, 0, 0);
        list.buttonColor = [MainLit, SecondaryLit, Plain];
        list.buttonImage =
        [
            ToolbarIcons.Icon("MainLit", none, IconMark.Eye, 48),
            ToolbarIcons.Icon("SecondaryLit", none, IconMark.Eye, 48),
            ToolbarIcons.Icon("MainPlain", none, IconMark.EyeStruck, 48),
            ToolbarIcons.Icon("SecondaryPlain", none, IconMark.EyeStruck, 48),
        ];
        list.activeMuscleNamePrefab = MuscleButtonTemplate("MainMuscleButton", side, list.buttonImage[2]);
        list.secondaryMuscleNamePrefab = MuscleButtonTemplate("SecondaryMuscleButton", side, list.buttonImage[3]);

        var handle = UiFactory.CreateImage(HandleName, side, HandleSize, Plain);
        var handleRect = handle.RectTransform;
        Anchor(handleRect, new Vector2(0, 1), new Vector2(Margin + showMuscleUI.SlideWidth + HandleGap, -TopBand));
        var button = handle.SceneObject.AddComponent<Button>();
        button.TargetGraphic = handle;
        button.Clicked.AddListener(slide.showmuscleUI);

        // The arrow points the way the panel goes: left to fold it, turned to point right once folded.
        var arrow = UiFactory.CreateImage("Arrow", handle.Transform, new Vector2(32, 32), Color.White, ToolbarIcons.Glyph("MuscleFold", "Fold", 64));
        arrow.RaycastTarget = false;
        slide.muscleUI = rect;
        slide.muscleButton = handleRect;
        slide.muscleButtonIcon = arrow.Transform;
    }

    // A list button: child 0 the muscle's name, child 1 its icon; made from it for each muscle.
    private static SceneObject MuscleButtonTemplate(string name, Transform parent, Sprite? icon)
    {
        var image = UiFactory.CreateImage(name, parent, new Vector2(showMuscleUI.SlideWidth, MuscleButtonHeight), Plain);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = UiFactory.CreateText("Name", image.Transform, string.Empty, 28);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = Vector2.One;
        label.RectTransform.OffsetMin = new Vector2(76, 0);
        label.RectTransform.OffsetMax = new Vector2(-8, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.WrapHorizontally = false;
        label.Ellipsis = true;
        var mark = UiFactory.CreateImage("Icon", image.Transform, new Vector2(48, 48), Color.White, icon);
        mark.RectTransform.AnchorMin = mark.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        mark.RectTransform.AnchoredPosition = new Vector2(40, 0);
        mark.RaycastTarget = false;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    private static SceneObject BuildMessagePanel(Transform canvas, showMessage texts)
    {
        var panel = UiFactory.CreateImage(MessagePanelName, canvas, MessageSize, Veil).SceneObject;
        Anchor(panel.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(Margin, -TopBand));
        var width = MessageSize.X - (2 * Margin);
        var y = -14f;
        // A row of no height takes the rest of the panel.
        Text Row(string label, int size, float height, bool oneLine)
        {
            height = height > 0 ? height : MessageSize.Y + y - 28 - Margin;
            var caption = UiFactory.CreateText(label.Split(' ')[0] + "Label", panel.Transform, label, 20, new Vector2(width, 26));
            Anchor(caption.RectTransform, new Vector2(0, 1), new Vector2(Margin, y));
            caption.Color = Accent;
            var value = UiFactory.CreateText(label.Split(' ')[0] + "Value", panel.Transform, string.Empty, size, new Vector2(width, height));
            Anchor(value.RectTransform, new Vector2(0, 1), new Vector2(Margin, y - 28));
            value.Color = Color.White;

            // A long name is cut; a long description is set smaller until it fits.
            value.WrapHorizontally = !oneLine;
            value.Ellipsis = oneLine;
            value.BestFit = !oneLine;
            value.BestFitMinSize = 12;
            value.BestFitMaxSize = size;
            y -= 28 + height + 10;
            return value;
        }

        texts.SportsNameText = Row("运动 Movement", 28, 36, oneLine: true);
        texts.JointNameText = Row("关节 Joint", 26, 34, oneLine: true);
        texts.MaxAngleText = Row("最大角度 Largest angle", 26, 34, oneLine: true);
        texts.messageText = Row("说明 About", 22, 0, oneLine: false);
        panel.SetActive(false);
        return panel;
    }

    // The function column hangs from below the title, flush with the right edge.
    private static RectTransform BuildFunctionBar(Transform canvas, UIFunction functions)
    {
        var bar = UiFactory.CreateObject(FunctionBarName, canvas);
        var rect = bar.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(BarWidth, BarHeight);
        rect.AnchoredPosition = new Vector2(-BarWidth / 2, -TopBand - 8 - (BarHeight / 2));
        var column = bar.AddComponent<VerticalLayoutGroup>();
        column.Spacing = ColumnSpacing;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.ChildControlWidth = false;
        column.ChildForceExpandWidth = false;
        column.ChildAlignment = TextAnchor.UpperCenter;

        var muscles = Button("MuscleSwitch", bar.Transform, "肌肉", "Muscles", FunctionButton);
        var musclesOn = OnMark(muscles.SceneObject, shown: true);
        muscles.Clicked.AddListener(() => functions.ShowMuscle(musclesOn));
        var bones = Button("BoneSwitch", bar.Transform, "骨骼", "Bones", FunctionButton);
        var bonesOn = OnMark(bones.SceneObject, shown: true);
        bones.Clicked.AddListener(() => functions.ShowBones(bonesOn));
        Button("BackButton", bar.Transform, "返回", "Back", FunctionButton, () => functions.ExitPrograms(true));
        Button("ExitButton", bar.Transform, "退出", "Exit", FunctionButton, () => functions.ExitPrograms(false));
        return rect;
    }

    private static void BuildPlayerBar(Transform canvas, TimelineControll player, ImageProgress fill)
    {
        var bar = UiFactory.CreateImage(PlayerBarName, canvas, Vector2.Zero, Veil).SceneObject;
        var rect = bar.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, PlayerHeight);
        rect.AnchoredPosition = Vector2.Zero;

        var size = PlayerButton;
        var play = Button("PlayButton", bar.Transform, "播放", "Play", size, player.startplay);
        var pause = Button("PauseButton", bar.Transform, "暂停", "Pause", size, player.Pauseplay);
        foreach (var b in new[] { play, pause })
        {
            Anchor(b.RectTransform, new Vector2(0, 0.5f), new Vector2(Margin, 0));
        }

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
        var stageSprites = new Sprite?[]
        {
            ToolbarIcons.Picture("Stage1Plain", (int)size.X, (int)size.Y, Plain, IconMark.None),
            ToolbarIcons.Picture("Stage2Plain", (int)size.X, (int)size.Y, Plain, IconMark.None),
            // The chosen stage in the toolbar's own "on" colour, deep enough for its white label.
            ToolbarIcons.Picture("StageChosen", (int)size.X, (int)size.Y, ToolbarIcons.On, IconMark.None),
        };
        player.stageButton = [stage1.GetComponent<Image>(), stage2.GetComponent<Image>()];
        player.stageButtonSprite = stageSprites;
        stage1.GetComponent<Image>()!.Sprite = stageSprites[0];
        stage2.GetComponent<Image>()!.Sprite = stageSprites[1];
        foreach (var stage in new[] { stage1, stage2 })
        {
            stage.GetComponent<Image>()!.Color = Color.White;
        }

        var slider = UiFactory.CreateSlider("MotionSlider", bar.Transform, new Vector2(0, 22));
        var sliderRect = RectTransform.Of(slider.SceneObject);
        sliderRect.AnchorMin = new Vector2(0, 0.5f);
        sliderRect.AnchorMax = new Vector2(1, 0.5f);
        sliderRect.OffsetMin = new Vector2(Margin + size.X + 24, -11);
        sliderRect.OffsetMax = new Vector2(right - 14, 11);
        slider.ValueChanged.AddListener(_ => player.SlideControll());
        slider.ValueChanged.AddListener(_ => fill.ChangeValue());
        slider.Pressed.AddListener(_ => player.clickSliderDown());
        slider.Released.AddListener(_ => player.clickSliderUP());
        slider.SceneObject.Transform.Find("Fill Area/Fill")!.SceneObject.GetComponent<Image>()!.Color = Accent;
        player.AnimationSlide = slider;
        player.SlideHandle = RectTransform.Of(slider.SceneObject.Transform.Find("Handle Slide Area")!.SceneObject);

        // The fill image follows the slider as a line of progress under it.
        var progress = UiFactory.CreateImage("MotionProgress", slider.Transform, new Vector2(0, 4), Color.White);
        progress.RectTransform.AnchorMin = new Vector2(0, 0);
        progress.RectTransform.AnchorMax = new Vector2(1, 0);
        progress.RectTransform.Pivot = new Vector2(0.5f, 1);
        progress.RectTransform.AnchoredPosition = new Vector2(0, -6);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0;
        progress.RaycastTarget = false;
        fill.image = progress;
        fill.ProgreesSlider = slider;

        var marker = UiFactory.CreateImage("StageMarker", slider.Transform, new Vector2(4, 40), SecondaryLit);
        marker.RaycastTarget = false;
        marker.SceneObject.SetActive(false);
        player.stagePrefab = marker.SceneObject;
    }

    /// <summary>A button of two lines, Chinese over English.</summary>
    private static Button Button(string name, Transform parent, string chinese, string english, Vector2 size, Action? click = null)
    {
        var obj = UiFactory.CreateButton(name, parent, chinese + "\n" + english, LabelSize, size);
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
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.AnchoredPosition = position;
    }
}
