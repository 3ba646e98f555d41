namespace Kavro.Scenes;

/// <summary>
/// The lesson player "StravPlayer". Its layers, lowest first: "ControllerCanvas" with the loader
/// and the playback controller and, below it, the pages panel (in screen pixels, where elements are
/// placed; messages a page sends upwards reach the controller), drawn by the page camera; the model
/// page's view over it (<see cref="LessonModelViewKit"/>: the background camera, the main camera
/// with the viewer, its interface and mini-map cameras, all but the main camera off until a pause);
/// the strokes (<see cref="LessonStrokesKit"/>); then over every camera the in-page progress bar,
/// the pause overlay (scaled by the screen's width over 1920) with the page slider, the page list
/// and the start, previous, next and exit buttons, which keeps clear of an open question and of a
/// model view taking gestures; the question layer; the buffering panel; the loading screen with the
/// progress panel; the exit dialog. The main camera carries the toolbar, through which the lesson
/// is left, and the start component, which says "title". The desktop players add
/// <see cref="LessonDesktopKit"/>.
/// </summary>
public static class StravPlayerScene
{
    public const string PagesPanelName = "BasePanel";
    public const string PageSliderCanvasName = "PageSliderCanvas";
    public const string StrokeCanvasName = "paintPenCanvas";
    public const string OverlayName = "TopCanvas";
    public const string QuestionLayerName = "VqaTopCanvas";
    public const string BufferingName = "PuaseLoadCanvas";
    public const string LoadingName = "LoadCanvas";
    public const string QuitCanvasName = "QuitCanvas";
    public const string QuitPanelName = "QuitAppPanel";
    public const string PageListName = "ButtonScrollContent";
    public const string ButtonPanelName = "PageBtnPanel";
    public const string StartButtonName = "StartButton";
    public const string LastButtonName = "LastButton";
    public const string NextButtonName = "NextButton";
    public const string ExitButtonName = "ExitButton";
    public const string ConfirmButtonName = "ExitConfirm";
    public const string CancelButtonName = "ExitCancel";
    public const string LoadingTextName = "LoadingText";

    public const string LoadingText = "课件加载中…… Loading the lesson";
    public const string BufferingText = "正在缓冲…… Buffering";
    public const string QuitQuestion = "退出课件？ Leave the lesson?";

    /// <summary>The dialogs are laid out for this screen and scaled by the mean of its sides, so they fit either way up.</summary>
    internal static readonly Vector2 DialogResolution = new(1280, 720);

    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.96f);
    internal static readonly Color ButtonColor = new(0.2f, 0.24f, 0.3f, 0.92f);
    // A deeper orange than the current page's button, so that the white labels on it read.
    internal static readonly Color Accent = new(0.749f, 0.337f, 0.008f, 1f);

    /// <summary>The camera that draws the pages; the model view and the strokes draw over it.</summary>
    public const string PageCameraName = "PageCamera";

    /// <summary>The strokes draw over the pages and the model view's cameras (19 to 21).</summary>
    public const float StrokeDepth = 22;

    public static void Build(Scene scene)
    {
        // The player turns the screen to landscape when it starts; the viewer's screen is laid out for that.
        Runtime.Current.Platform.Orientation = ScreenOrientation.LandscapeLeft;

        // The model view first, so that the loader finds the main camera when it sets the cameras' depths.
        var model = LessonModelViewKit.Add();
        var pageCamera = new SceneObject(PageCameraName).AddComponent<Camera>();
        pageCamera.CullingMask = 0;
        pageCamera.BackgroundColor = new Color(0.08f, 0.09f, 0.11f, 1f);

        var root = UiFactory.CreateCanvas(PPTResourcePool.ObjectName);
        root.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        root.WorldCamera = pageCamera;
        var pool = root.SceneObject.AddComponent<PPTResourcePool>();
        var player = root.SceneObject.AddComponent<PPTController>();
        var pages = UiFactory.CreateObject(PagesPanelName, root.Transform);
        UiFactory.Stretch(RectTransform.Of(pages));

        var bar = AddPageBar();
        var strokes = UiFactory.CreateCanvas(StrokeCanvasName, sortingOrder: 6);
        LessonStrokesKit.Add(strokes, StrokeDepth);

        // In screen pixels, as the pages are: a question moved up from its page keeps its place on the screen.
        var questions = UiFactory.CreateCanvas(QuestionLayerName, sortingOrder: 15);
        questions.SceneObject.SetActive(false);
        var overlay = AddOverlay(player, questions.Transform);
        var buffering = AddBuffering();
        var (loading, loadingText, progress) = AddLoading();
        var (quitCanvas, quitPanel) = AddQuitDialog(player);

        pool.pptController = player;
        pool.loadCanvas = loading;
        pool.loadingText = loadingText;
        pool.progressPanel = progress.canvas_obj;
        pool.sp = progress;
        pool.basePanel = pages;
        pool.VqaTopCanvas = questions.SceneObject;
        (pool.ModelBgCamera, pool.ModelUiCamera, pool.LittleMapCam) = (model.Background, model.Interface, model.MiniMap);
        (pool.m_cvs, pool.s_cvs, pool.sign_new_cvs) = (model.ViewerCanvas, model.PinCanvas, model.RegionCanvas);
        pool.glgs = model.Grids;

        player.topCanvas = overlay;
        player.topCanvasScaler = overlay.GetComponent<CanvasScaler>();
        player.VqaTopCanvas = questions.SceneObject;
        player.paintPenCanvas = strokes.SceneObject;
        player.PuaseLoadCanvas = buffering;
        player.loadCanvas = loading;
        player.quitCanvas = quitCanvas;
        player.quitAppPanel = quitPanel;
        player.PageSliderCanvas = bar.SceneObject;
        player.PageSlider = bar.GetComponentInChildren<Slider>(includeInactive: true);
        player.basePanel = pages;
        player.pool = pool;
        player.PageBtnPanel = overlay.Transform.FindDeep(ButtonPanelName)?.SceneObject;
        pool.buttonScrollContent = overlay.Transform.FindDeep(PageListName)?.SceneObject;
        pool.slideSlider = overlay.Transform.FindDeep("SlideSlider")?.SceneObject.GetComponent<Slider>();
        pool.sliderText = overlay.Transform.FindDeep("SliderText")?.SceneObject.GetComponent<Text>();
        pool.sliderBottomText = overlay.Transform.FindDeep("SliderBottomText")?.SceneObject.GetComponent<Text>();
        pool.slideSlider?.ValueChanged.AddListener(_ => pool.sliderValueChange());

        // Only the desktop players choose their lesson and carry the presenter's tools.
        if (PPTGlobal.IsAuthoring)
        {
            LessonDesktopKit.Add(player, pool);
        }
    }

    // A thin bar along the bottom edge that fills as the page plays.
    private static Canvas AddPageBar()
    {
        var canvas = UiFactory.CreateCanvas(PageSliderCanvasName, DialogResolution, 0.5f, sortingOrder: 5);
        var slider = UiFactory.CreateSlider("PageSlider", canvas.Transform, new Vector2(0, 8));
        var rect = slider.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 8);
        rect.AnchoredPosition = Vector2.Zero;
        slider.Interactable = false;
        slider.HandleRect!.SceneObject.SetActive(false);
        slider.SceneObject.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.35f);
        slider.FillRect!.SceneObject.GetComponent<Image>()!.Color = Accent;
        canvas.SceneObject.SetActive(false);
        return canvas;
    }

    // In units of a 1920-wide screen (the controller keeps the scale; the frame grows the contents
    // on a screen higher than wide): the page slider with its texts along the top, the buttons in
    // the middle, the page list along the bottom.
    private static SceneObject AddOverlay(PPTController player, Transform questionLayer)
    {
        var canvas = UiFactory.CreateCanvas(OverlayName, sortingOrder: 10);
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var shade = UiFactory.CreateObject("Shade", canvas.Transform);
        UiFactory.Stretch(RectTransform.Of(shade));
        var frameOf = LessonOverlayFrame.Create(canvas.Transform);
        frameOf.questionLayer = questionLayer;
        frameOf.shade = [.. new[] { "Left", "Right", "Below", "Above" }.Select(side => UiFactory.CreateImage("Shade" + side, shade.Transform, Vector2.Zero, Shade).RectTransform)];
        frameOf.Fit();
        var frame = frameOf.SceneObject;

        var top = Band("SliderBand", frame.Transform, top: true, 150);
        var slider = UiFactory.CreateSlider("SlideSlider", top.Transform, new Vector2(0, 28));
        slider.WholeNumbers = true;
        var track = slider.RectTransform;
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        track.OffsetMin = new Vector2(80, -14);
        track.OffsetMax = new Vector2(-420, 14);
        var value = UiFactory.CreateText("SliderText", top.Transform, "1", 44, new Vector2(120, 60));
        Corner(value.RectTransform, new Vector2(1, 0.5f), new Vector2(-260, 0));
        var bottom = UiFactory.CreateText("SliderBottomText", top.Transform, "1 页", 44, new Vector2(200, 60));
        Corner(bottom.RectTransform, new Vector2(1, 0.5f), new Vector2(-50, 0));
        foreach (var text in new[] { value, bottom })
        {
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.White;
            text.RaycastTarget = false;
        }

        var buttons = UiFactory.CreateObject(ButtonPanelName, frame.Transform);
        RectTransform.Of(buttons).SizeDelta = new Vector2(1170, 150);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        RoundButton(buttons, LastButtonName, "上一页\nPrevious", player.lastSlide);
        RoundButton(buttons, StartButtonName, "继续\nContinue", player.startButton, Accent);
        RoundButton(buttons, NextButtonName, "下一页\nNext", () => player.nextAni(true));
        RoundButton(buttons, ExitButtonName, "退出\nLeave", player.ExitButton);

        var list = Band("PageListBand", frame.Transform, top: false, LessonTemplates.PageButtonSize.Y + 60);
        (frameOf.pageList, frameOf.buttonRow) = (RectTransform.Of(list), RectTransform.Of(buttons));
        var scroll = UiFactory.CreateScrollView("PageList", list.Transform, Vector2.Zero, new Vector2(0, LessonTemplates.PageButtonSize.Y));
        UiFactory.Stretch(RectTransform.Of(scroll.SceneObject));
        scroll.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        scroll.Vertical = false;
        var content = scroll.Content!;
        content.SceneObject.Name = PageListName;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = new Vector2(30, 0);
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    private static void Corner(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }

    // A strip across the whole width at the top or the bottom edge.
    private static SceneObject Band(string name, Transform parent, bool top, float height)
    {
        var band = UiFactory.CreateObject(name, parent);
        var rect = RectTransform.Of(band);
        var y = top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0, y);
        rect.AnchorMax = new Vector2(1, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        return band;
    }

    private static void RoundButton(SceneObject row, string name, string label, Action onClick, Color? color = null)
    {
        var obj = UiFactory.CreateButton(name, row.Transform, label, 36, new Vector2(270, 130));
        obj.GetComponent<Image>()!.Color = color ?? ButtonColor;
        obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        obj.GetComponent<Button>()!.Clicked.AddListener(onClick);
    }

    private static SceneObject AddBuffering()
    {
        // Near the top, where neither the pause overlay's controls nor the exit dialog come, either way up.
        var canvas = UiFactory.CreateCanvas(BufferingName, DialogResolution, 0.5f, sortingOrder: 20);
        var box = UiFactory.CreateImage("Box", canvas.Transform, new Vector2(420, 70), new Color(0, 0, 0, 0.7f));
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = box.RectTransform.Pivot = new Vector2(0.5f, 1);
        box.RectTransform.AnchoredPosition = new Vector2(0, -110);
        var text = UiFactory.CreateText("Text", box.Transform, BufferingText, 28);
        UiFactory.Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    // The loading screen covers everything until the first page plays; the progress panel below its text.
    private static (SceneObject Screen, Text Text, ShowProgress Progress) AddLoading()
    {
        var canvas = UiFactory.CreateCanvas(LoadingName, DialogResolution, 0.5f, sortingOrder: 30);
        UiFactory.CreatePanel("Cover", canvas.Transform, new Color(0.1f, 0.11f, 0.14f, 1f));
        var text = UiFactory.CreateText(LoadingTextName, canvas.Transform, LoadingText, 32, new Vector2(640, 120));
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RectTransform.AnchoredPosition = new Vector2(0, 90);

        var panelObject = UiFactory.CreateObject("ProgressPanel", canvas.Transform);
        RectTransform.Of(panelObject).SizeDelta = new Vector2(600, 120);
        RectTransform.Of(panelObject).AnchoredPosition = new Vector2(0, -40);
        var progress = canvas.SceneObject.AddComponent<ShowProgress>();
        progress.canvas_obj = panelObject;
        progress.Title = UiFactory.CreateText("Title", panelObject.Transform, string.Empty, 26, new Vector2(600, 40));
        progress.Title.Alignment = TextAnchor.MiddleCenter;
        progress.Title.Color = Color.White;
        progress.Title.RectTransform.AnchoredPosition = new Vector2(0, 40);
        progress.progressSlider = UiFactory.CreateSlider("Slider", panelObject.Transform, new Vector2(520, 16));
        progress.progressSlider.Interactable = false;
        progress.progress = UiFactory.CreateText("Percent", panelObject.Transform, string.Empty, 22, new Vector2(200, 32));
        progress.progress.Alignment = TextAnchor.MiddleCenter;
        progress.progress.Color = Color.White;
        progress.progress.RectTransform.AnchoredPosition = new Vector2(0, -36);
        panelObject.SetActive(false);
        canvas.SceneObject.SetActive(false);
        return (canvas.SceneObject, text, progress);
    }

    private static (SceneObject Canvas, SceneObject Panel) AddQuitDialog(PPTController player)
    {
        var canvas = UiFactory.CreateCanvas(QuitCanvasName, DialogResolution, 0.5f, sortingOrder: 40);
        var panel = UiFactory.CreatePanel(QuitPanelName, canvas.Transform, Shade);
        var box = UiFactory.CreateImage("Dialog", panel.Transform, new Vector2(560, 300), PanelColor);
        var question = UiFactory.CreateText("Question", box.Transform, QuitQuestion, 32, new Vector2(500, 110));
        question.Alignment = TextAnchor.MiddleCenter;
        question.RaycastTarget = false;
        question.RectTransform.AnchoredPosition = new Vector2(0, 55);
        DialogButton(box.SceneObject, ConfirmButtonName, "确定 OK", new Vector2(-125, -80), () => player.ExitChoice(true));
        DialogButton(box.SceneObject, CancelButtonName, "取消 Cancel", new Vector2(125, -80), () => player.ExitChoice(false));
        panel.SetActive(false);
        canvas.SceneObject.SetActive(false);
        return (canvas.SceneObject, panel);
    }

    private static void DialogButton(SceneObject box, string name, string label, Vector2 at, Action onClick)
    {
        var obj = UiFactory.CreateButton(name, box.Transform, label, 28, new Vector2(210, 80));
        obj.GetComponent<Image>()!.Color = ButtonColor;
        obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        RectTransform.Of(obj).AnchoredPosition = at;
        obj.GetComponent<Button>()!.Clicked.AddListener(onClick);
    }
}
