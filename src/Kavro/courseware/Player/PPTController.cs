namespace Kavro.Courseware;

/// <summary>
/// Plays the lesson the loader builds, on "ControllerCanvas" beside it: it keeps the current page
/// and its clock, brings the page into view, and drives the page's elements by messages: "Init" when
/// the page is entered, "Do" every 0.04 s of page time, "Pause" and "Begin" around a pause, "GoDie"
/// when it is left. A page is entered only once it and the page after it are built; until then the
/// buffering panel shows. Taps pause, keys and the page list move between pages, and the exit
/// dialog leaves the lesson through the toolbar's quit.
/// </summary>
public sealed partial class PPTController : Component
{
    /// <summary>The design width the pause overlay is laid out for; its scale follows the screen's width.</summary>
    public const float OverlayDesignWidth = 1920f;

    /// <summary>The tick of page time the elements are driven by.</summary>
    public const float Tick = 0.04f;

    public const string BackLabel = "返回";

    public static PPTController? Instance;

    /// <summary>The current page's number (1-based); 0 before the first page.</summary>
    public static int pageNum;

    public static SceneObject? currentSlideObj;

    public static void ResetForNewProcess()
    {
        Instance = null;
        pageNum = 0;
        currentSlideObj = null;
    }

    public Slide? currentSlide;
    public float totalTime;
    public float slideTime;
    public float AccumilatedTime;
    public float FrameLength = Tick;
    public int GameFrame;

    // ---- scene references ------------------------------------------------------------------------

    /// <summary>The pause overlay, shown while paused; the page buttons lie below it.</summary>
    public SceneObject? topCanvas;

    public CanvasScaler? topCanvasScaler;

    /// <summary>The question layer.</summary>
    public SceneObject? VqaTopCanvas;

    /// <summary>The stroke canvas, which gets the page's messages too.</summary>
    public SceneObject? paintPenCanvas;

    /// <summary>The buffering panel.</summary>
    public SceneObject? PuaseLoadCanvas;

    public SceneObject? loadCanvas;
    public SceneObject? quitCanvas;
    public SceneObject? quitAppPanel;

    /// <summary>The in-page progress bar and its canvas.</summary>
    public SceneObject? PageSliderCanvas;

    public Slider? PageSlider;

    public SceneObject? PageBtnPanel;

    public SceneObject? basePanel;

    /// <summary>The loader beside the controller, whose page slider and texts the controller sets.</summary>
    public PPTResourcePool? pool;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart() => PPTInit();

    /// <summary>Nothing plays yet; the page buttons will speak to this object.</summary>
    public void PPTInit()
    {
        pageNum = 0;
        slideTime = 0;
        AccumilatedTime = 0;
        totalTime = 0;
        GameFrame = 0;
        currentSlideObj = null;
        currentSlide = null;
        PageBtnPanel.Alive()?.SetActive(true);
        quitCanvas.Alive()?.SetActive(false);
        quitAppPanel.Alive()?.SetActive(false);
        NavigationButtonListener.controller = SceneObject;
        topCanvasScaler ??= topCanvas.Alive()?.GetComponent<CanvasScaler>();
        pool ??= GetComponent<PPTResourcePool>();
    }

    /// <summary>The first page is ready: it is entered, and the loading screen goes.</summary>
    public void ControllerInit()
    {
        pageNum = 0;
        changeSlide();
        loadCanvas.Alive()?.SetActive(false);
    }

    /// <summary>
    /// The message with the current page time to the current page and everything below it, then to
    /// the stroke canvas; nothing at all without a current page.
    /// </summary>
    public void Broadcast(string message, bool onlyCurrentPage = true)
    {
        if (currentSlideObj.Alive() is not { } page)
        {
            return;
        }

        page.BroadcastMessage(message, slideTime);
        paintPenCanvas.Alive()?.BroadcastMessage(message, slideTime);
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        var status = PPTGlobal.pptStatus;
        if (status is PPTStatus.play or PPTStatus.pause)
        {
            if (input.GetKeyDown(Key.LeftArrow) || input.GetKeyDown(Key.PageUp))
            {
                lastSlide();
            }

            if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.RightArrow)
                || input.GetKeyDown(Key.DownArrow) || input.GetKeyDown(Key.PageDown))
            {
                nextAni(true);
            }

            if (input.GetKeyDown(Key.UpArrow))
            {
                nextAni(false);
            }
        }

        if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.Escape))
        {
            ExitButton();
        }

        if (PPTGlobal.IsAuthoring)
        {
            DesktopFrame(input);
        }

        if (topCanvasScaler.Alive() is { } scaler)
        {
            var scale = Runtime.Current.Platform.ScreenWidth / OverlayDesignWidth;
            if (scaler.ScaleFactor != scale)
            {
                scaler.ScaleFactor = scale;
            }
        }

        if (PPTGlobal.pptStatus == PPTStatus.play)
        {
            Play(input);
        }

        if (PPTGlobal.pptStatus == PPTStatus.suspend && NextPagesReady())
        {
            // The next frame tries the page change again: the page clock has reached its end.
            PPTGlobal.pptStatus = PPTStatus.play;
        }
    }

    private void Play(InputState input)
    {
        PageSliderCanvas.Alive()?.SetActive(true);
        if ((input.GetMouseButtonDown(0) || (input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Began)) && !PressOnDesktopTools(input))
        {
            PPTGlobal.pptStatus = PPTStatus.pause;
            PausePlaying();
            return;
        }

        if (slideTime >= totalTime)
        {
            changeSlide();
            return;
        }

        if (PageSlider.Alive() is { } bar)
        {
            bar.Value = totalTime > 0 ? slideTime / totalTime : 0;
        }

        var delta = Time.DeltaTime;
        AccumilatedTime += delta;
        slideTime += delta;

        // Every tick of one frame carries the same page time; a remainder of exactly one tick waits.
        while (AccumilatedTime > FrameLength)
        {
            Broadcast("Do");
            AccumilatedTime -= FrameLength;
            GameFrame++;
        }
    }

    /// <summary>Whether the page to enter next, and the one after it, are built (a page past the last counts as built).</summary>
    public static bool NextPagesReady() => PageReady(pageNum) && PageReady(pageNum + 1);

    private static bool PageReady(int position) =>
        position >= PPTGlobal.SLIDE_SUM || position >= PPTResourcePool.slide_state.Count || PPTResourcePool.slide_state[position] == PPTResourceState.LOOP;

    /// <summary>Shows or hides the buffering panel.</summary>
    public void ShowLoadPauseCanvas(bool show)
    {
        if (show)
        {
            DebugLog.DebugLogInfo("正在缓冲");
        }

        PuaseLoadCanvas.Alive()?.SetActive(show);
    }

    /// <summary>The question's back button: with the label "返回", the page is told "endQa".</summary>
    public void qaBack(Text label)
    {
        if (label.Alive()?.Content == BackLabel)
        {
            Broadcast("endQa");
        }
    }

    public void BackToSceneSwitch() => Runtime.Current.LoadScene(ManageModel.LauncherScene);

    protected override void OnDestroyed() => currentSlideObj = null;
}
