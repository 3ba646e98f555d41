namespace Kavro.ModelScene;

/// <summary>
/// The start component of the scenes that show a structure topic. When it first runs it makes the
/// scene's model engine and records what the host asked to preselect; <see cref="InitData"/> then
/// brings the topic in by its type, for structure topics through a staged start-up that its
/// per-frame step drives over <see cref="PublicClass.appstate"/>: bundles one at a time behind the
/// loading overlay, registration bundle by bundle, the engine's second phase, "title", preselection.
/// </summary>
public sealed partial class ChooseModel : Component
{
    public const string EngineObjectName = "SceneModels";

    /// <summary>Scenes whose players make their own engines: the start only marks them running.</summary>
    private static readonly HashSet<string> s_playerScenes = new(StringComparer.Ordinal) { "StravPlayer", "totalScence", "PPTPlayer" };

    /// <summary>Structure types whose descriptor may name a structure or a tissue to preselect.</summary>
    private static readonly HashSet<string> s_preselectTypes = new(StringComparer.Ordinal) { "model", "medical", "acu", "medical_part" };

    /// <summary>Nothing sets it: pointer data for the sign interface's test is made without an event system.</summary>
    public static EventSystem? eventsystem;

    /// <summary>The canvas of the sign interface that <see cref="CheckGuiRaycastObjects"/> casts into; it outlives its scene.</summary>
    public static Canvas? RaycastInCanvas;

    public static ChooseModel? instance;

    public static void ResetForNewProcess()
    {
        instance = null;
        eventsystem = null;
        RaycastInCanvas = null;
    }

    // The interface groups of the topic types and the controllers of the atlas tests, set in the scene.
    public SceneObject? model_ui;
    public SceneObject? sign_ui;
    public SceneObject? ssp_ui;
    public SceneObject? ssp_ctrl;
    public SceneObject? sign_new_ctrl;
    public SceneObject? acu_ctrl;

    /// <summary>The engine of the scene and its object.</summary>
    public SceneObject? obj;
    public SceneModels? temp;

    /// <summary>A bundle has been placed since the engine last registered structures.</summary>
    public bool hasNewModelLoaded;

    /// <summary>No registration routine of the engine is running.</summary>
    public bool isLastScDown = true;

    /// <summary>"title" has not been sent in this scene yet.</summary>
    public bool isSendTittle = true;

    /// <summary>The bundles of the current topic still to load, in load order.</summary>
    public List<Download_Kavro_info> load_list = [];

    /// <summary>How many entries of <see cref="load_list"/> have been handled.</summary>
    public int load_count;

    /// <summary>The bundle in progress failed.</summary>
    public bool load_error_flag;

    // The host-driven topic scene opens its topics in one step (initDATA): the staged start-up never
    // runs there, whatever state the last module left (its Running would say "title" here).
    private bool _hostDriven;

    // A staged start-up began in this scene: from then until its "title" the scene is not ready for the host.
    private bool _staging;

    // The engine's routines of the staged start-up, the registration and the second phase: one that
    // has ended without calling back has stopped the start-up (it failed, or its engine went).
    private Routine? _registration;
    private Routine? _secondPhase;

    /// <summary>
    /// The scene's topic is still coming in through the staged start-up, which ends with "title", or
    /// ends without it when a step of it stops: nothing waits for a start-up that cannot go on.
    /// </summary>
    public bool IsBringingTopicIn => _staging && isSendTittle && !_hostDriven && !StagedStartUpStopped;

    // Read from the step the start-up is at and the routine that step waits for: a registration
    // that ended before it called back, a second phase that ended before the scene ran, or no
    // engine left to run either.
    private bool StagedStartUpStopped => PublicClass.appstate switch
    {
        App_State.Init_2 => temp.Alive() is null || (!isLastScDown && _registration is { IsDone: true }),
        App_State.Init_3 => temp.Alive() is null,
        App_State.Init_4 => _secondPhase is null or { IsDone: true },
        _ => false,
    };

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed() => ReleaseUnfinishedLoads();

    protected override void OnStart()
    {
        var scene = Runtime.Current.ActiveScene.Name;
        if (s_playerScenes.Contains(scene))
        {
            PublicClass.appstate = App_State.Running;
            SendTitle();

            // Once per scene: the first running frame does not send it again.
            isSendTittle = false;
        }
        else if (scene == "MotorAnatomy")
        {
            NewEngine();
            DebugLog.DebugLogInfo("加载模型管理器------------------");
            InitData(PublicClass.app?.app_id ?? string.Empty);
        }
        else
        {
            if (ssp_ui.Alive() is { } sign)
            {
                RaycastInCanvas = sign.GetComponent<Canvas>() ?? sign.GetComponentInChildren<Canvas>(includeInactive: true);
                sign.SetActive(false);
            }

            NewEngine();
            DebugLog.DebugLogInfo("加载模型管理器------------------");
            RecordPreselection(scene);
            _hostDriven = scene == KavroScenes.TopicScene;
        }

        if (AsyncLoadModel.instance.Alive() is null)
        {
            // A scene without its own overlay: calls on it change nothing that can be seen.
            AsyncLoadModel.instance = new AsyncLoadModel();
        }
    }

    private void RecordPreselection(string scene)
    {
        var app = PublicClass.app;
        var type = app?.app_type ?? string.Empty;
        if (!string.IsNullOrEmpty(app?.signModelName))
        {
            if (s_preselectTypes.Contains(type))
            {
                isShowSignModel = true;
            }
            else if (scene == "UI_sign_all")
            {
                isShowNewSignModel = true;
            }
            else if (scene == "CFD")
            {
                isSelectCFD = true;
            }
        }

        if (!string.IsNullOrEmpty(app?.tissueModelName) && s_preselectTypes.Contains(type))
        {
            isShowTissueModel = true;
        }
    }

    private SceneModels NewEngine()
    {
        obj = new SceneObject(EngineObjectName);
        temp = obj.AddComponent<SceneModels>();
        return temp;
    }

    // The engine of this scene; one is made when the scene has none yet.
    private SceneModels Engine() => temp.Alive() ?? NewEngine();

    /// <summary>Brings the topic <paramref name="nounNo"/> in as the current descriptor's type asks.</summary>
    public void InitData(string nounNo)
    {
        BringIn(nounNo);
        _staging = PublicClass.appstate == App_State.LoadAsset;
    }

    private void BringIn(string nounNo)
    {
        var type = PublicClass.app?.app_type;
        switch (type)
        {
            case "animation":
                Engine().Init_SceneModels(nounNo, true);
                PublicClass.appstate = App_State.LoadAsset;
                break;
            case "sign":
                sign_ui.Alive()?.SetActive(true);
                PublicClass.currentModle = ModleChoose.SignModel;

                // The atlas tells the host "title" itself once it is built, and only then.
                isSendTittle = false;
                ModuleOperations.Call(ModuleOperationNames.PinAtlasLoad, (nounNo, PublicClass.app?.xml_path));
                break;
            case "sign_ssp":
                PublicClass.currentModle = ModleChoose.MainModel;
                Engine().Init_SceneModels(nounNo, false);
                ssp_ui.Alive()?.SetActive(true);
                ssp_ctrl.Alive()?.SetActive(true);
                SceneObject.Find("XiaoRen")?.SetActive(false);
                break;
            case "sign_new":
                PublicClass.currentModle = ModleChoose.MainModel;
                Engine().Init_SceneModels(nounNo, false);
                ssp_ui.Alive()?.SetActive(true);
                sign_new_ctrl.Alive()?.SetActive(true);
                break;
            case "sign_acu":
                PublicClass.currentModle = ModleChoose.MainModel;
                var acuEngine = Engine();
                acuEngine.Init_SceneModels(nounNo, true);
                ssp_ui.Alive()?.SetActive(true);
                acuEngine.openTempParent();
                PublicClass.appstate = App_State.LoadAsset;
                acu_ctrl.Alive()?.SetActive(true);
                break;
            default:
                model_ui.Alive()?.SetActive(true);
                PublicClass.currentModle = ModleChoose.MainModel;
                var engine = Engine();
                engine.Init_SceneModels(nounNo, true);
                engine.openTempParent();
                PublicClass.appstate = App_State.LoadAsset;
                ToggleOverlayObjects(false);
                break;
        }
    }

    /// <summary>Replaces the engine and initialises it at once for <paramref name="nounNo"/> (the host-driven topic scene).</summary>
    public void initDATA(string nounNo)
    {
        if (obj.Alive() is { } old)
        {
            EngineObject.Destroy(old);
        }

        var engine = NewEngine();
        model_ui.Alive()?.SetActive(true);
        PublicClass.currentModle = ModleChoose.MainModel;
        engine.Init_SceneModels(nounNo, false);
        engine.openTempParent();
        ToggleOverlayObjects(false);
    }

    // The overlay lives on the main camera and is reached by message there.
    private static void ToggleOverlayObjects(bool flag) => Camera.Main.Alive()?.SceneObject.SendMessage(nameof(AsyncLoadModel.toggleOther), flag);

    private static void SendTitle() =>
        HostNotification.Title.Send();

    protected override void OnFrame()
    {
        if (_hostDriven)
        {
            return;
        }

        if (_staging && isSendTittle && StagedStartUpStopped)
        {
            StagedStartUpFailed();
            return;
        }

        switch (PublicClass.appstate)
        {
            case App_State.LoadAsset:
                StartAssetLoad();
                break;
            case App_State.Init_2:
                RegisterLoadedStructures();
                break;
            case App_State.Init_3:
                EngineConsole.Info("init3处理。。。。。");
                _secondPhase = temp.Alive() is { } engine ? engine.StartRoutine(engine.init3(PublicClass.app?.app_id ?? string.Empty, AsyncLoadDown)) : null;
                PublicClass.appstate = App_State.Init_4;
                break;
            case App_State.Running:
                RunningStep();
                break;
        }
    }

    // One registration routine at a time, started once another bundle has been placed; it may skip
    // structures that are not indexed only once every bundle of the topic has been handled.
    private void RegisterLoadedStructures()
    {
        if (!hasNewModelLoaded || !isLastScDown || temp.Alive() is not { } engine)
        {
            return;
        }

        hasNewModelLoaded = false;
        isLastScDown = false;
        _registration = engine.StartRoutine(engine.init2(isInitDown, load_count == load_list.Count));
    }

    // A step of the staged start-up stopped before the scene ran: the overlay goes, the host's
    // commands are the scene's again, and the line names the topic that did not come in.
    private void StagedStartUpFailed()
    {
        _staging = false;
        DebugLog.DebugLogWarning("the topic " + TextForLog.Shorten(PublicClass.app?.app_id ?? string.Empty, 200) + " did not come in: its start-up stopped at " + PublicClass.appstate);
        var overlay = AsyncLoadModel.instance;
        overlay?.close_message();
        overlay?.toggleOther(true);
    }

    private void RunningStep()
    {
        if (isSendTittle)
        {
            isSendTittle = false;
            EngineConsole.Info(HostNotification.Title.Name);
            SendTitle();
            if (PublicClass.app?.app_type == "new_cfd")
            {
                EngineConsole.Info("app_type==" + PublicClass.app.app_type);
            }
        }

        if (isShowTissueModel && showTissueModel())
        {
            EngineConsole.Info("111111111111111111111111");
        }
        else if (isShowSignModel)
        {
            showSignModel();
        }

        isSelectCFD = false;
        if (isShowNewSignModel)
        {
            EngineConsole.Info(PublicClass.app?.app_type ?? string.Empty);
            ShowNewSignModel();
        }
    }

    /// <summary>The end of a registration run: every scope structure dealt with moves the start-up on.</summary>
    private void isInitDown(bool result)
    {
        if (result)
        {
            if (PublicClass.app?.app_type == "animation")
            {
                var first = PublicClass.Transform_parent.Alive()?.SceneObject.GetComponentInChildren<Model>()?.SceneObject;
                ModuleOperations.Call(ModuleOperationNames.MotionInit, (SceneModels.MainDatabase, first, (PublicClass.TimelineFilePath ?? string.Empty) + ".timeline"));
                PublicClass.appstate = App_State.Running;
                EngineConsole.Info("tittle");

                // The first running frame says "title" once more: the host hears it twice for a motion.
                SendTitle();
            }
            else
            {
                PublicClass.appstate = App_State.Init_3;
            }
        }

        isLastScDown = true;
    }

    /// <summary>The end of the engine's second phase: the overlay ends and the scene runs.</summary>
    private void AsyncLoadDown()
    {
        var overlay = AsyncLoadModel.instance;
        overlay?.close_message();
        overlay?.toggleOther(true);
        PublicClass.appstate = App_State.Running;
    }
}
