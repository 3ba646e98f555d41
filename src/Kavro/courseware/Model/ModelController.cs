namespace Kavro.Courseware;

/// <summary>
/// The model element of a lesson page: a rectangle of the page that shows a structure topic (or a
/// pin-label or region-label atlas) during its time window, the view set by the page's record
/// ("n.rec") and changed by its actions in step with the page time. Paused, the view takes the
/// viewer's gestures, toolbar and picking; going on puts it back exactly as it was at the pause.
/// The model engine reports every recordable operation to it; only a page being recorded keeps
/// them. At most one model element is live: the one that initialised last.
/// </summary>
public sealed partial class ModelController : BaseController
{
    public const string EngineObjectName = "SceneModelsObj";
    public const string RecordsLog = "records :";

    /// <summary>Where the main camera and its pivot stand when a page is entered, before its record places them.</summary>
    public static readonly Vector3 EntryCameraPosition = new(0, 0, 20);

    /// <summary>The model element that initialised last.</summary>
    public static ModelController? instance;

    // The lesson player's cameras and canvases of the model view, set by the loader.
    public static Camera? ModelBgCam;
    public static Camera? ModelUICam;
    public static Camera? LittleMapCam;
    public static SceneObject? m_cvs;
    public static SceneObject? s_cvs;
    public static SceneObject? sign_new_cvs;

    /// <summary>The live copy of the region-label canvas while a region-label element is shown.</summary>
    public static SceneObject? tmp_sign_new_cvs;

    /// <summary>The main camera's parent (the orbit pivot) and the main camera, taken once from the scene.</summary>
    public static Transform? emptyBox;

    public static Transform? MainCam;

    /// <summary>The whole view as it was at the last pause.</summary>
    public static PlayerCommand? playerCommand;

    /// <summary>The object carrying the current model engine.</summary>
    public static SceneObject? SceneModelsObj;

    public static void ResetForNewProcess()
    {
        instance = null;
        ModelBgCam = null;
        ModelUICam = null;
        LittleMapCam = null;
        m_cvs = null;
        s_cvs = null;
        sign_new_cvs = null;
        tmp_sign_new_cvs = null;
        emptyBox = null;
        MainCam = null;
        playerCommand = null;
        SceneModelsObj = null;
    }

    /// <summary>The page's model element.</summary>
    public ModelElement? me;

    /// <summary>The element is finished, or failed: it shows nothing more this visit.</summary>
    public bool isEnd;

    /// <summary>The page has no record.</summary>
    public bool isNoRecord;

    /// <summary>The record is being replayed.</summary>
    public bool recordPlay;

    /// <summary>The index of the next record item.</summary>
    public int recordUpdate;

    /// <summary>The items being replayed.</summary>
    public List<RecordItem>? tempRis;

    /// <summary>The next record item.</summary>
    public RecordItem? tmpElement;

    /// <summary>The element shows a region-label atlas.</summary>
    public bool isNewSign;

    /// <summary>The view's size in pixels.</summary>
    public float w;

    public float h;

    /// <summary>The body mini-map's viewport.</summary>
    public Rect LittleMapCamRect;

    /// <summary>Slide time last seen, stamped on recorded actions.</summary>
    public float slideTime;

    /// <summary>Whether this element records the page's model actions (only the authoring side turns it on).</summary>
    public bool isPageRecording;

    /// <summary>Actions recorded and not yet written to the page's record.</summary>
    public readonly List<RecordItem> tempRecordQueue = [];

    public override void TakeElement(ElementBaseClass element) => me = (ModelElement)element;

    /// <summary>Appends the action to the page being recorded; does nothing when no page is.</summary>
    public static void addAction(RecordAction recordAction, string pms)
    {
        if (instance.Alive() is not { isPageRecording: true } element)
        {
            return;
        }

        element.tempRecordQueue.Add(new RecordItem { slideTime = element.slideTime, ra = recordAction, raParams = pms });
    }

    // ---- page messages ------------------------------------------------------------------------------

    public override void InitCompent(int pageNum)
    {
        m_cvs.Alive()?.SetActive(true);
        sign_new_cvs.Alive()?.SetActive(false);
        s_cvs.Alive()?.SetActive(false);
        SetModelCam(false);
        this.pageNum = pageNum;
        if (me is not null)
        {
            me.fileName = pageNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + LessonFiles.RecordSuffix;
            me.modelId = (me.modelId ?? string.Empty).Replace(ModelElement.BundleSuffix, string.Empty, StringComparison.Ordinal);
        }

        if (emptyBox.Alive() is null && Camera.Main is { } main)
        {
            emptyBox = main.Transform.Parent;
            MainCam = main.Transform;
        }
    }

    /// <summary>The page is entered: the view is prepared, hidden until the element's appear time.</summary>
    public override void Init()
    {
        instance = this;
        _openedThisVisit = true;
        base.Init();
        isEnd = false;
        isNoRecord = false;
        if (me is null)
        {
            isEnd = true;
            return;
        }

        if (PPTGlobal.IsAuthoring)
        {
            TakePresenterCameras();
        }

        InitRect(copy(me));
        loadModel();
        if (isEnd)
        {
            return;
        }

        if (MainCam.Alive() is { } camera)
        {
            camera.Position = EntryCameraPosition;
        }

        if (emptyBox.Alive() is { } pivot)
        {
            pivot.Position = Vector3.Zero;
        }

        RecordStart();
        SetModelCam(false);
        Guarded("init", () =>
        {
            SceneObject.Find(PPTResourcePool.ObjectName)?.GetComponent<PPTResourcePool>()?.initGridLayout(w, h);
            XT_TouchContorl.Instance.Alive()?.GiveUiValue_new(null);
            XT_AllButton.Instance.Alive()?.ResetMultipleModel();
            PublicClass.splitmode.Alive()?.closeMode();
            SceneModels.instance.Alive()?.closeTempParent();
        });
        tmpElement = null;
        if (PPTGlobal.IsAuthoring)
        {
            StillForPresenter();
        }
    }

    private bool _openedThisVisit;

    /// <summary>Shows the view inside its window, replays the record's due items, hides it at the end time.</summary>
    public override void Do(float slideTime)
    {
        this.slideTime = slideTime;
        if (isEnd || me is null)
        {
            return;
        }

        if (isPageRecording)
        {
            RecordTick();
        }

        if (me.appearTime <= slideTime && slideTime < me.endTime)
        {
            if (SceneModels.instance.Alive() is not { } engine)
            {
                // A label topic shows without a model engine: its view is opened once a visit, not
                // again every frame the engine is missing.
                if (!_openedThisVisit)
                {
                    Init();
                }

                return;
            }

            if (!engine.isParentActive())
            {
                engine.openTempParent();
            }

            if (!isNoRecord && recordPlay)
            {
                RecordPlaying(slideTime);
            }
        }

        if (slideTime >= me.endTime)
        {
            SceneModels.instance.Alive()?.closeTempParent();
        }
    }

    /// <summary>The page is left: the view goes, every structure back as it started.</summary>
    public override void GoDie(float slideTime)
    {
        SetModelCam(false);
        if (tmp_sign_new_cvs.Alive() is { } regions)
        {
            SignNewTest.tmpApp = null;
            regions.SetActive(false);
            DestroyImmediate(regions);
        }

        tmp_sign_new_cvs = null;
        if (SceneModels.instance.Alive() is { } engine)
        {
            engine.closeTempParent();
            engine.destoryTempParent();
        }

        playerCommand = null;
        tmpElement = null;
        isEnd = true;
        _openedThisVisit = false;
        Camera.Main?.SceneObject.GetComponent<ShowSignModel>()?.DestroyCurrentSign();
    }

    /// <summary>The lesson pauses: the view becomes the viewer, and the whole view is kept as it is.</summary>
    public override void Pause()
    {
        if (isEnd || SceneModels.instance.Alive() is null)
        {
            return;
        }

        Guarded("pause", () => SetModelCam(true));
        Guarded("pause", () => playerCommand = new PlayerCommand(true));
        // After the snapshot: going on puts back the recorded view, not the one framed for the controls.
        Guarded("pause", FrameClearOfControls);
    }

    /// <summary>The lesson goes on: the view is put back as it was at the pause.</summary>
    public override void Begin()
    {
        SetModelCam(false);
        if (isEnd || SceneModels.instance.Alive() is null || playerCommand is not { } view)
        {
            return;
        }

        Guarded("begin", view.ReadBookMark);
    }

    /// <summary>Switches the view's interface, background and mini-map cameras on or off.</summary>
    public void SetModelCam(bool active)
    {
        foreach (var camera in new[] { ModelUICam, ModelBgCam, LittleMapCam })
        {
            if (camera.Alive() is { } live)
            {
                live.Enabled = active;
            }
        }
    }

    // A failure is logged with its message and stack trace; the lesson goes on.
    private static void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("model page " + what + ": " + ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }
}
