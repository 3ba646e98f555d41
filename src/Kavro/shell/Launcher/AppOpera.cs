namespace Kavro.Shell;

/// <summary>
/// The module launcher of the scene "SceneSwitch". It takes the host's "app" text, either an
/// application descriptor or a class-client login, looks the descriptor's type up in the module
/// table, makes sure the module's private resource is on the device under its versioned name
/// (downloading it when it is missing, installing a medical package), has the module's bundles
/// loaded, and loads the module's scene in place of its own while the progress panel follows.
/// It is a state machine stepped once per frame over <see cref="OperaStatus"/>.
/// <para>
/// Each launch has a number of its own: what an earlier launch started (its download, its merges
/// and bundle loads) is stopped when a new one begins, and a late callback of it changes nothing.
/// A launch that fails hides the panel, logs why and leaves the launcher waiting in
/// <see cref="AppOperState.Loop"/> for the next descriptor.
/// </para>
/// </summary>
public sealed partial class AppOpera : Component
{
    public const string LoadingCanvasName = "LoadingCanvas";

    /// <summary>The class-client login: only the member id is read.</summary>
    public sealed class MyClass
    {
        public string? tqmwMemberId;
        public string? mbEmail;
        public string? mbTell;
    }

    /// <summary>The last launcher created; kept when its scene is gone.</summary>
    public static AppOpera? Instance;

    // The module folders, under the persistent root.
    public static string model_path = null!;
    public static string sign_path = null!;
    public static string sign_ssp_path = null!;
    public static string acu_path = null!;
    public static string QA_path = null!;
    public static string game_path = null!;

    /// <summary>The class-client login last received; never cleared.</summary>
    public static MyClass? myClass;

    /// <summary>The launcher's state; it outlives the launcher.</summary>
    public static AppOperState OperaStatus;

    /// <summary>The descriptor being launched (the same object as <see cref="PublicClass.app"/>).</summary>
    public App? this_app;

    public ShowProgress? show_progress;

    // The demo entry: the typed structure id and its display name, and the input widget last read.
    public string input_noun = string.Empty;
    public string noun_name = string.Empty;
    public InputField? InputField;

    /// <summary>Full-screen covers shown while the lesson player's scene loads.</summary>
    public SceneObject[] BlackPanels = [];

    /// <summary>The desktop link's socket, which no operation of the Android road connects.</summary>
    public kavro_socket socket = new();

    /// <summary>The module scene load under way.</summary>
    public SceneLoadOperation? _async;

    private int _launch;
    private ModuleEntry? _module;

    // What the current launch opens, for the log.
    private string _what = string.Empty;

    /// <summary>A launcher has opened in this process: a start-up after it is a module's way back.</summary>
    public static bool HasOpened { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        HasOpened = true;
        fixdb = PublicClass.MedicalPath + "kavroi.db";
    }

    protected override void OnEnabled()
    {
        foreach (var panel in BlackPanels)
        {
            panel.Alive()?.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        OperaStatus = AppOperState.Init;
        DebugLog.DebugLogInfo("-------------------------------进入场景分发器---------------------------------------");
        show_progress = HostTools.Get_scene_instance<ShowProgress>(LoadingCanvasName);
        Create_assets_path();
        is_download_file = false;

        // A descriptor that closed a module, or that came during the start-up, is launched now.
        if (PublicClass.is_has_app_buff && PublicClass.app is null)
        {
            Get_app(HostMessageManager.app_buffur);
            PublicClass.is_has_app_buff = false;
        }
    }

    protected override void OnDestroyed()
    {
        // A launcher whose scene is gone has nothing to finish: its download is abandoned, its loads
        // given back, a module set aside for a repair put back.
        _job?.Close();
        _job = null;
        ReleaseUnfinishedLoads();
        PutBackSetAside();
    }

    protected override void OnFrame()
    {
        switch (OperaStatus)
        {
            case AppOperState.Downloading:
                if (_job is { } job && job.progress <= 1 && show_progress.Alive() is { } panel)
                {
                    panel.current_progress = _lessonBuild is null ? job.progress : LessonBuildProgress(job.progress);
                }

                break;
            case AppOperState.AssetLoad:
                ApplyLoadGroup();
                break;
            case AppOperState.UpdateData:
                show_progress.Alive()?.Set_Progress("系统准备数据，请稍等...", null);
                OperaStatus = AppOperState.UpdataDating;
                update_app_fix();
                break;
            case AppOperState.Apprun:
                LoadModuleScene();
                break;
            case AppOperState.LoadScene:
                if (show_progress.Alive() is { } loading && _async is { } pending && this_app?.app_type != ModuleTable.Microlesson)
                {
                    loading.current_progress = pending.Progress;
                }

                break;
            case AppOperState.Appruning:
                if (_async is { Progress: >= 0.85f, AllowSceneActivation: false } held)
                {
                    held.AllowSceneActivation = true;
                }

                break;
        }
    }

    // ---- what the host sends -------------------------------------------------------------------

    /// <summary>
    /// The host's "app" text: a descriptor with a module id is launched; otherwise a login with a
    /// member id opens the class client. Anything else is ignored (logged). (While a module's scene is
    /// loading, the bridge holds the host's texts for that scene, where an "app" closes the module.)
    /// </summary>
    public void Get_app(string? text)
    {
        DebugLog.DebugLogInfo(AppDescriptor.ForLog(text));
        if (AppDescriptor.Parse(text, out var problem) is not { } json)
        {
            DebugLog.DebugLogWarning("app ignored, not a JSON object: " + problem);
            return;
        }

        if (AppDescriptor.ReadApp(json, out problem) is not { } app)
        {
            DebugLog.DebugLogWarning("app ignored: " + problem);
            return;
        }

        if (!string.IsNullOrEmpty(app.app_id))
        {
            Get_app(app);
            return;
        }

        var login = AppDescriptor.ReadLogin(json);
        if (!string.IsNullOrEmpty(login.tqmwMemberId))
        {
            myClass = login;
            GoMyClass();
            return;
        }

        DebugLog.DebugLogWarning("app ignored: it names no module (app_id) and no member (tqmwMemberId)");
    }

    /// <summary>Launches <paramref name="app"/>: its type's row of the module table, then the resource check.</summary>
    public void Get_app(App app)
    {
        if (!AppDescriptor.IsSafeId(app.app_id))
        {
            DebugLog.DebugLogWarning("app refused: its id may only hold letters, digits and \"-\" (at most "
                + AppDescriptor.MaxIdLength + "): " + TextForLog.Shorten(app.app_id ?? string.Empty, 100));
            return;
        }

        BeginLaunch();
        _what = app.app_type + " " + app.app_id;
        this_app = app;
        PublicClass.app = app;
        DebugLog.DebugLogInfo(app.ab_path ?? string.Empty);
        DebugLog.DebugLogInfo("type " + app.app_type + " version  " + app.app_version + " id " + app.app_id);
        _module = ModuleTable.Of(app.app_type);
        if (_module is null)
        {
            OperaStatus = AppOperState.Downloading;
            FailLaunch("the module type \"" + TextForLog.Shorten(app.app_type ?? string.Empty, 100) + "\" is not in the module table", returnToHost: false);
            return;
        }

        CheckAssetAB(_module.ResourcePath(app.app_id!), app.app_version, _module.Skip);
    }

    /// <summary>The class client: its scene loads with the panel.</summary>
    public void GoMyClass()
    {
        BeginLaunch();
        _what = "class client";
        if (Load_Scene(KavroScenes.MyClass, true))
        {
            OperaStatus = AppOperState.Appruning;
        }
    }

    /// <summary>The screen's orientation: landscape for a tablet ("true"), portrait otherwise. Uses no state of the launcher.</summary>
    public void GetPad(string? device_msg)
    {
        if (device_msg is null)
        {
            return;
        }

        var tablet = device_msg.Trim() == "true";
        DebugLog.DebugLogInfo(tablet ? "当前设备是pad" : "当前设备是手机");
        Runtime.Current.Platform.Orientation = tablet ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        PublicClass.isRotateScreen = tablet;
    }

    /// <summary>
    /// How far the launch under way has come, read from the launcher's state alone: every way a
    /// launch ends (its scene replaces the launcher's, it fails, it is replaced, the launcher is left)
    /// leaves that state, so nothing else has to remember to end it.
    /// </summary>
    public LaunchStep Launching => IsDestroyed ? LaunchStep.None : OperaStatus switch
    {
        AppOperState.Downloading or AppOperState.AssetLoad or AppOperState.AssetLoading
            or AppOperState.UpdateData or AppOperState.UpdataDating or AppOperState.Apprun => LaunchStep.Preparing,
        AppOperState.LoadScene => LaunchStep.SceneLoading,
        _ => LaunchStep.None,
    };

    /// <summary>
    /// "back" while a module is being made ready: the launch ends at once, its install abandoned
    /// whole as a failed one is, and the host hears "back" and the launcher's "title", as after a
    /// module it closed; a user who gives up a long download does not wait for it.
    /// </summary>
    public void GiveUpLaunch()
    {
        DebugLog.DebugLogInfo("the launch is given up (" + _what + ")");
        EndLaunch();
        HostCommandRoutes.TellHostBack();
        HostNotification.Title.Send();
    }

    public static void SetOperaToRuning() => OperaStatus = AppOperState.Appruning;

    public static void SetOperaToLoop() => OperaStatus = AppOperState.Loop;

    /// <summary>For a control of the launcher scene: the launch under way stops (its download too, its panel hides) and the launcher returns to the host.</summary>
    public void exitSceneSwitch()
    {
        DebugLog.DebugLogInfo("the launcher is left");
        try
        {
            EndLaunch();
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }

        GetMessage.temp_msg = string.Empty;
        HostTools.ui_return_to_platform();
    }

    /// <summary>The launcher's statics as a new process has them.</summary>
    public static void ResetForNewProcess()
    {
        Instance = null;
        HasOpened = false;
        model_path = sign_path = sign_ssp_path = acu_path = QA_path = game_path = string.Empty;
        myClass = null;
        OperaStatus = AppOperState.Init;
        s_lessonPages = static _ => (0, "no lesson player of this build reads it");
        s_failuresNamed = new(StringComparer.Ordinal);
    }

    // The launch failures named in this run: a module and its cause.
    private static HashSet<string> s_failuresNamed = null!;

    // ---- launches ------------------------------------------------------------------------------

    // A new launch: what the one before it started stops, so that nothing of it reaches this one.
    private void BeginLaunch()
    {
        _launch++;
        StopWork();
        ReleaseUnfinishedLoads();
        _job?.Close();
        _job = null;
        PutBackSetAside();
        _repairFault = string.Empty;
        is_download_file = false;
        load_list = [];
    }

    // A callback from a job or a routine acts only for the launch that started it, in a launcher still there.
    private bool IsCurrent(int launch) => launch == _launch && !IsDestroyed;

    /// <summary>Ends the launch: the panel hides, the launcher waits for the next descriptor; <paramref name="returnToHost"/> takes the way back to the launcher as well.</summary>
    private void FailLaunch(string reason, bool returnToHost)
    {
        // Asked for again in the run, a module failing for the same cause (the reason's first
        // clause: what the gate adds after it says how this time's use went) is named once, as the
        // gate names a file; the screen and the way back to the host come every time.
        var line = "launch failed (" + _what + "): " + reason;
        var cause = reason.IndexOf(": ", StringComparison.Ordinal) is > 0 and var end ? reason[..end] : reason;
        if (s_failuresNamed.Add(_what + "\n" + cause))
        {
            DebugLog.DebugLogWarning(line);
        }

        show_progress.Alive()?.Fail(reason);

        // The bundles it loaded before the one that failed are whole: they stay, loaded and registered.
        KeepLoadedSoFar();
        EndLaunch();
        if (returnToHost)
        {
            HostTools.ui_return_to_platform();
        }
    }

    // Nothing of the launch goes on: its download and routines stop, their late callbacks count for nothing.
    private void EndLaunch()
    {
        _launch++;
        StopWork();
        ReleaseUnfinishedLoads();
        _job?.Close();
        _job = null;
        PutBackSetAside();
        show_progress.Alive()?.StopLoad();
        OperaStatus = AppOperState.Loop;
    }
}
