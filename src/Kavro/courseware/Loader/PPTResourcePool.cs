using System.Collections;

namespace Kavro.Courseware;

/// <summary>
/// The lesson loader on "ControllerCanvas": it reads the lesson's control document, preloads the
/// model bundles its model pages need, then makes the pages one after another (fetching a page's
/// archive when its folder is missing), registers each and starts the playback controller once the
/// first is ready. Pages go on loading while earlier ones play. Its state is shared through statics
/// with the controller and the element controllers; the state a page download's completion writes
/// from the download's worker thread is one atomic word, which also carries the number of the
/// lesson run, so that a download left over from an earlier lesson never advances this one.
/// </summary>
public sealed partial class PPTResourcePool : Component
{
    public const string ObjectName = "ControllerCanvas";
    public const string ReadFailedText = "获取文件失败：";
    public const string FormatFailedText = "格式转换失败";
    public const string NoFolderText = " (no lesson folder is open: offline the launcher opens none)";
    public const string ModelLoadingTitle = "模型正在加载中...";
    public const string PageLoadingTitle = "预加载资源...";

    /// <summary>The game time the loader waits after each page before it looks at the next.</summary>
    public const float PageWaitSeconds = 1.5f;

    // The loader's state in the low half, the lesson run in the high half.
    private static long s_state;

    public static SlideDoc? slideDoc;

    /// <summary>Page number to page object, filled as pages finish.</summary>
    public static Dictionary<int, SceneObject> slideObjs = null!;

    /// <summary>Page number to page record, filled as pages finish.</summary>
    public static Dictionary<int, Slide> slides = null!;

    /// <summary>Page number to the offset the page object was placed at.</summary>
    public static Dictionary<int, Vector3> slidePoss = null!;

    /// <summary>One state per page position (0-based); <see cref="PPTResourceState.LOOP"/> when the page is ready.</summary>
    public static List<PPTResourceState> slide_state = null!;

    public static void ResetForNewProcess()
    {
        s_state = 0;
        slideDoc = null;
        slideObjs = [];
        slides = [];
        slidePoss = [];
        slide_state = [];
    }

    /// <summary>The loader's state; read and written whole, from the main thread and the download's worker.</summary>
    public static PPTResourceState PPTResPool_state
    {
        get => (PPTResourceState)(int)(Interlocked.Read(ref s_state) & 0xFFFFFFFF);
        set
        {
            long seen, next;
            do
            {
                seen = Interlocked.Read(ref s_state);
                next = (seen & ~0xFFFFFFFFL) | (uint)value;
            }
            while (Interlocked.CompareExchange(ref s_state, next, seen) != seen);
        }
    }

    private static int Run => (int)(Interlocked.Read(ref s_state) >> 32);

    // A new lesson run starts in Init.
    private static void BeginRun() => Interlocked.Exchange(ref s_state, (long)(Run + 1) << 32);

    // From the download's worker: the page's archive is in, if this run is still waiting for it.
    private static bool ArchiveArrived(int run)
    {
        var waiting = ((long)run << 32) | (uint)PPTResourceState.Downloading;
        var arrived = ((long)run << 32) | (uint)PPTResourceState.SlideInit;
        return Interlocked.CompareExchange(ref s_state, arrived, waiting) == waiting;
    }

    // ---- scene references ------------------------------------------------------------------------

    public PPTController? pptController;
    public SceneObject? loadCanvas;
    public Text? loadingText;
    public SceneObject? progressPanel;
    public ShowProgress? sp;

    /// <summary>The pages panel, under which the page objects are made.</summary>
    public SceneObject? basePanel;

    /// <summary>The page list's container in the pause overlay, under which the page buttons are made.</summary>
    public SceneObject? buttonScrollContent;

    /// <summary>The question layer; the question element takes it from here.</summary>
    public SceneObject? VqaTopCanvas;

    public Slider? slideSlider;
    public Text? sliderText;
    public Text? sliderBottomText;

    // The model page's cameras, canvases and the viewer's grid layouts.
    public Camera? ModelBgCamera;
    public Camera? ModelUiCamera;
    public Camera? LittleMapCam;
    public SceneObject? m_cvs;
    public SceneObject? s_cvs;
    public SceneObject? sign_new_cvs;
    public List<GridLayoutGroup> glgs = [];
    public Dictionary<string, SizeRecord>? glgSizes;

    /// <summary>A folder name below the lesson folder; empty unless the scene sets one.</summary>
    public string message = string.Empty;

    // ---- loader state ------------------------------------------------------------------------------

    /// <summary>0-based position of the page being loaded.</summary>
    public int Current_slide_No;

    /// <summary>True until the controller has been started.</summary>
    public bool first_start = true;

    public List<Download_Kavro_info> load_list = [];
    public int load_count;
    public bool load_error_flag;

    /// <summary>The download of the current page's archive.</summary>
    public HttpDownLoad? httpDownLoad;

    /// <summary>The running vertical offset of the page placement.</summary>
    public float yDis;

    // Seeded, so that a lesson lays its pages out the same way every time.
    private readonly Random _placement = new(20180807);

    protected override void OnEnabled()
    {
        var platform = Runtime.Current.Platform;
        platform.KeepScreenOn = true;
        platform.Orientation = ScreenOrientation.LandscapeLeft;
        loadCanvas.Alive()?.SetActive(true);
        PPTInit();
    }

    /// <summary>Prepares the run: time scale, status, camera depths and the lesson folder with "/" behind it.</summary>
    public void PPTInit()
    {
        DebugLog.DebugLogInfo("R PPTInit");
        DebugLog.DebugLogInfo("R 解压状态置位");
        Time.TimeScale = 1;
        PPTGlobal.pptStatus = PPTStatus.unziping;
        SetDepth(ModelUiCamera, 21);
        SetDepth(LittleMapCam, 20);
        SetDepth(Camera.Main, 20);
        SetDepth(ModelBgCamera, 19);
        BeginRun();
        PPTGlobal.pptStatus = PPTStatus.initial;

        // An empty folder stays empty: the lesson is then not read from the root of the file system.
        if (PPTGlobal.PPTPath.Length > 0)
        {
            PPTGlobal.PPTPath = PPTGlobal.PPTPath + message + "/";
        }

        DebugLog.DebugLogInfo("PPTGlobal.PPTPath----- " + PPTGlobal.PPTPath);
    }

    private static void SetDepth(Camera? camera, float depth)
    {
        if (camera.Alive() is { } live)
        {
            live.Depth = depth;
        }
    }

    protected override void OnFrame()
    {
        if (PPTGlobal.pptStatus == PPTStatus.initial)
        {
            PPTGlobal.pptStatus = PPTStatus.loading;
            StartRoutine(ReadLesson());
        }

        switch (PPTResPool_state)
        {
            case PPTResourceState.Checking:
                Check();
                break;
            case PPTResourceState.Download:
                StartPageDownload();
                break;
            case PPTResourceState.Downloading:
                if (Current_slide_No == 0 && sp.Alive() is { } panel && httpDownLoad is { } job)
                {
                    panel.current_progress = job.progress;
                }

                break;
            case PPTResourceState.Assetload:
                PreloadBundles();
                break;
            case PPTResourceState.SlideInit:
                PPTResPool_state = PPTResourceState.SlideIniting;
                StartRoutine(BuildPage(Current_slide_No + 1));
                break;
        }
    }

    /// <summary>Reads the control document and resets the run's tables; an unreadable lesson is left.</summary>
    public IEnumerator ReadLesson()
    {
        if (slideSlider.Alive() is { } slider)
        {
            slider.MaxValue = 1;
            slider.MinValue = 1;
            slider.Value = 1;
        }

        yDis = 0;
        if (basePanel.Alive() is { Transform.ChildCount: > 0 } panel)
        {
            foreach (var child in panel.Transform.Children.ToArray())
            {
                EngineObject.Destroy(child.SceneObject);
            }

            yield return null;
        }

        slideObjs.Clear();
        slides.Clear();
        slidePoss.Clear();
        var path = PPTGlobal.PPTPath + LessonFiles.ControlDocument;
        SlideDoc? doc = null;
        if (PPTGlobal.PPTPath.Length == 0 || !DeviceFiles.IsFile(path))
        {
            // The screen says what failed; why no folder was open is for the log's reader alone.
            var said = ReadFailedText + (PPTGlobal.PPTPath.Length == 0 ? LaunchedControlDocument() : Path.GetFullPath(path));
            if (loadingText.Alive() is { } text)
            {
                text.Content = said;
            }

            DebugLog.DebugLogWarning(PPTGlobal.PPTPath.Length == 0 ? said + NoFolderText : said);
        }
        else if (!DeviceFiles.IsInHome(path))
        {
            doc = PlayableControlDocument(path, out var unplayable);
            if (doc is null)
            {
                DebugLog.DebugLogWarning(FormatFailedText + Path.GetFullPath(path) + " : " + unplayable);
            }
        }
        else
        {
            doc = InstalledControlDocument(path);
        }

        if (doc is null)
        {
            LeaveUnread();
            yield break;
        }

        slideDoc = doc;
        PPTGlobal.SLIDE_SUM = doc.slides.Count;
        PPTGlobal.Set_Height = doc.height;
        PPTGlobal.Set_WIDTH = doc.width;
        if (slideSlider.Alive() is { } pages)
        {
            pages.MaxValue = PPTGlobal.SLIDE_SUM;
        }

        slide_state.Clear();
        slide_state.AddRange(Enumerable.Repeat(PPTResourceState.Init, PPTGlobal.SLIDE_SUM));
        Current_slide_No = 0;
        progressPanel.Alive()?.SetActive(false);
        PPTResPool_state = PPTResourceState.Assetload;
    }

    /// <summary>
    /// The control document its lesson installed at <paramref name="path"/>, through the installed
    /// files' gate, or none. The document goes in unchecked, for the player to report: the gate tells
    /// one changed since its install (not of its listed length) from one its lesson sent so.
    /// </summary>
    public static SlideDoc? InstalledControlDocument(string path)
    {
        SlideDoc? doc = null;
        InstalledDamage.Use(
            path,
            FormatFailedText,
            () => InstalledDamage.WhyNoFile(path) ?? ((doc = PlayableControlDocument(path, out var why)) is null ? why : null),
            DownloadVerification.WhyNotDocument,
            named: found => DebugLog.DebugLogWarning(FormatFailedText + Path.GetFullPath(path) + " : " + found.Why + (found.Said.Length > 0 ? ": " + found.Said : string.Empty)),
            checkedAtInstall: false);
        return doc;
    }

    /// <summary>The control document at <paramref name="path"/> as the player plays it, or none with why it cannot be played.</summary>
    public static SlideDoc? PlayableControlDocument(string path, out string why)
    {
        why = string.Empty;
        try
        {
            return LessonFiles.ReadControlDocument(path);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or System.Xml.XmlException or IOException or UnauthorizedAccessException)
        {
            why = TextForLog.Reason(ex, path);
            return null;
        }
    }

    // With no folder open, the line still names the file a reader would look for: the control
    // document in the folder the launcher keeps the launched lesson in, or the bare name without one.
    private static string LaunchedControlDocument()
    {
        if (PublicClass.app is not { app_type: ModuleTable.Microlesson, app_id: { } id } app || PublicClass.StravPlayer_path is null
            || VersionedNames.ParseVersion(app.app_version) is not { } version
            || ModuleTable.Of(ModuleTable.Microlesson)?.ResourcePath(id) is not { } resource)
        {
            return LessonFiles.ControlDocument;
        }

        return Path.GetFullPath(VersionedNames.Of(resource, version, lesson: true).TargetSourcePath + "/" + LessonFiles.ControlDocument);
    }

    private void LeaveUnread()
    {
        try
        {
            (pptController.Alive() ?? GetComponent<PPTController>())?.ExitChoice(true);
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }

    /// <summary>Checking: a page whose folder holds its marker picture is built; any other is downloaded first.</summary>
    public void Check()
    {
        var n = Current_slide_No + 1;
        if (DeviceFiles.IsFile(LessonFiles.PageMarker(n)))
        {
            slide_state[Current_slide_No] = PPTResourceState.SlideInit;
            DebugLog.DebugLogInfo("初始化页码：" + Current_slide_No);
            PPTResPool_state = PPTResourceState.SlideInit;
        }
        else
        {
            slide_state[Current_slide_No] = PPTResourceState.Download;
            DebugLog.DebugLogInfo("页码下载：" + Current_slide_No);
            PPTResPool_state = PPTResourceState.Download;
        }
    }

    /// <summary>
    /// Download: the page's archive from the lesson's address into the lesson folder, where it unpacks
    /// into the page folder (through the download job's guarded extraction). A page whose archive
    /// never arrives leaves the loader waiting; the pages built go on playing and the lesson can be left.
    /// </summary>
    public void StartPageDownload()
    {
        PPTResPool_state = PPTResourceState.Downloading;
        var page = Current_slide_No;
        var n = page + 1;
        var run = Run;
        // Its list is kept, so that the launcher's next check of the lesson reads lengths, not pictures.
        var job = new HttpDownLoad { KeepsEntryList = true };
        httpDownLoad = job;
        sp.Alive()?.Set_Progress(PageLoadingTitle, null);
        var address = PublicClass.LessonAddress(LessonFiles.PageArchiveName(n));

        // A host that steps frames faster than real time gives the server real time meanwhile.
        var waiting = NetworkWaits.Begin();
        var started = job.DownLoad(address, LessonFiles.PageArchive(n),
            () =>
            {
                waiting.Dispose();
                WorkerLog.Info("页数：" + page + " 下载完成");
                if (!ArchiveArrived(run))
                {
                    WorkerLog.Info("a page archive of a lesson no longer waiting for it arrived: " + address);
                }
            },
            error =>
            {
                waiting.Dispose();
                if (error is null)
                {
                    WorkerLog.Info("页数：" + page + " 下载失败 " + address + " : cancelled");
                    return;
                }

                // The lesson waits at this page for good: the user hears which, and why.
                WorkerLog.Warning("the lesson's page " + n + " could not be fetched (" + DownloadFailure.Describe(error, address, job.FailedStep)
                    + "): the pages before it play, and it is fetched again when the lesson is next opened");
            },
            false);
        if (!started)
        {
            waiting.Dispose();
            DebugLog.DebugLogInfo("the page archive could not be fetched from " + TextForLog.Shorten(address, 200));
        }
    }

    protected override void OnDestroyed()
    {
        // Leaving the lesson: its download ends, and the next launch must name its own folder.
        httpDownLoad?.StopThread();
        PPTGlobal.PPTPath = string.Empty;
    }
}
