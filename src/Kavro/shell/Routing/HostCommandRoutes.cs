namespace Kavro.Shell;

/// <summary>
/// The actions of the host commands that do more than call one operation: the per-scene maps of
/// "app" and "back", the user id, the scene request, and the look-up of each command's target in
/// the active scene (absent, it logs which command found nothing).
/// </summary>
public static class HostCommandRoutes
{
    /// <summary>
    /// The module scenes that "app" and "back" leave through the toolbar's quit (a scene without a
    /// toolbar leaves the same way; the lesson player's "back" goes through its exit dialog's answer).
    /// </summary>
    public static readonly IReadOnlySet<string> LeavingScenes = new HashSet<string>(StringComparer.Ordinal)
    {
        KavroScenes.TopicScene, KavroScenes.Acupuncture, KavroScenes.FlowField, KavroScenes.Medical, KavroScenes.Sign,
        KavroScenes.SignAll, KavroScenes.StructureViewer, KavroScenes.Game, KavroScenes.Demo, KavroScenes.Lesson,
        KavroScenes.Exam, KavroScenes.MyClass, KavroScenes.LessonPlayer, KavroScenes.PictureBook,
    };

    /// <summary>
    /// "app": kept for the launcher during start-up, handed to it in its scene, and in a module
    /// stored while the module closes. A module closed for a new descriptor goes back to the
    /// launcher directly and forgets its own descriptor, as motion anatomy does: the launcher then
    /// opens the stored one when its scene starts. (Going through the first scene instead would run
    /// the start-up again, whose initialisation drops the stored descriptor.) The start-up runs at
    /// the first start, with no descriptor yet, or after a module has closed, whose descriptor is
    /// over with it: one kept then is the one the launcher opens, and the closed module's would
    /// keep the launcher from opening it.
    /// </summary>
    public static void App(string? data)
    {
        var scene = Runtime.Current.ActiveScene.Name;
        if (scene == KavroScenes.DownLoadCommonData)
        {
            Store(data);
            PublicClass.app = null;
        }
        else if (scene == KavroScenes.SceneSwitch)
        {
            Launcher("app")?.Get_app(data);
        }
        else if (scene == KavroScenes.MotorAnatomy)
        {
            Store(data);
            Back(data);
        }
        else if (ClosesModule(scene))
        {
            Store(data);
            TellHostBack();
            HostTools.ui_return_sceneSwitch();
        }
        else
        {
            DebugLog.DebugLogInfo(HostCommandTable.GuardFailure);
        }
    }

    /// <summary>"portrait" and "landscape": the orientation needs nothing of the launcher's scene, so it acts once a launcher has existed.</summary>
    public static void Orientation(string tablet)
    {
        if (AppOpera.Instance is not { } launcher)
        {
            DebugLog.DebugLogInfo("no launcher has started yet: the screen orientation stays");
            return;
        }

        launcher.GetPad(tablet);
    }

    /// <summary>"back": the module of the active scene closes and the host hears "back".</summary>
    public static void Back(string? data)
    {
        var scene = Runtime.Current.ActiveScene.Name;
        if (scene == KavroScenes.MotorAnatomy)
        {
            ModuleOperations.Call(ModuleOperationNames.MotionExit);
            ModuleOperations.Call(ModuleOperationNames.MotionBackMessage, true);
        }
        else if (scene == KavroScenes.LessonPlayer)
        {
            LeaveLesson();
        }
        else if (scene == KavroScenes.SceneSwitch && Launcher() is { Launching: LaunchStep.Preparing } launcher)
        {
            launcher.GiveUpLaunch();
        }
        else if (LeavingScenes.Contains(scene))
        {
            LeaveModule();
        }
        else
        {
            DebugLog.DebugLogInfo(HostCommandTable.GuardFailure);
        }
    }

    private static bool ClosesModule(string scene) => scene is KavroScenes.MotorAnatomy || LeavingScenes.Contains(scene);

    private static void Store(string? data)
    {
        PublicClass.is_has_app_buff = true;
        HostMessageManager.app_buffur = data ?? string.Empty;
    }

    /// <summary>
    /// Leaves the module through the toolbar's quit: the host hears "back" and the first scene loads.
    /// A picture book leaves through its quit button, which lets its bundles go first; a module scene
    /// without either (the exam, the class client) is left the same way.
    /// </summary>
    public static void LeaveModule()
    {
        if (XT_AllButton.Instance.Alive() is { } toolbar)
        {
            toolbar.Quit(true);
            return;
        }

        if (ModuleOperations.Attempt(ModuleOperationNames.BookQuit))
        {
            return;
        }

        TellHostBack();
        Runtime.Current.LoadScene(0);
    }

    /// <summary>Tells the host "back"; its answer goes to the log.</summary>
    public static void TellHostBack() =>
        HostNotification.Back.Send();

    private static void LeaveLesson()
    {
        if (!ModuleOperations.Attempt(ModuleOperationNames.LessonExit))
        {
            DebugLog.DebugLogInfo("no lesson player in this scene: nothing done");
        }
    }

    /// <summary>"mb_id": a new member id is kept (and remembered across starts); the same id again only clears the change flag.</summary>
    public static void MemberId(string? data)
    {
        if (string.Equals(data, PublicClass.UserID, StringComparison.Ordinal))
        {
            PublicClass.IsChangeUserId = false;
            return;
        }

        PublicClass.IsChangeUserId = true;
        var prefs = Runtime.Current.Platform.Preferences;
        if (data is null)
        {
            // A null id differs from every id; there is none to remember.
            PublicClass.UserID = string.Empty;
            prefs.DeleteKey("mb_id");
            return;
        }

        PublicClass.UserID = data;
        prefs.SetString("mb_id", data);
    }

    /// <summary>"SceneInit": the scene-jump component needs none of its scene's objects, so it acts once one has existed.</summary>
    public static void SceneInit(string? data)
    {
        if (JumpScene.instance is not { } jump)
        {
            DebugLog.DebugLogWarning("SceneInit: no scene-jump component has started yet: nothing done");
            return;
        }

        jump.SceneControll(data);
    }

    /// <summary>The toolbar of the active scene, or none (logged for <paramref name="command"/>).</summary>
    public static XT_AllButton? Toolbar(string command) => Present(XT_AllButton.Instance, command, NoModelView);

    /// <summary>The camera-input component of the active scene, or none (logged).</summary>
    public static XT_MouseFollowRotation? CameraInput(string command) => Present(XT_MouseFollowRotation.instance, command, NoModelView);

    /// <summary>The target of the host's structure lists in the active scene, or none (logged).</summary>
    public static ModelSearch? StructureLists(string command) => Present(ModelSearch.instance, command, NoModelView);

    /// <summary>
    /// The acupuncture atlas of the active scene while its interface group is on, or none (logged):
    /// the one made last may have gone with its scene, or sleep under a topic of another type.
    /// </summary>
    public static acuTEST? Atlas(string command) =>
        Present(acuTEST.Instance is { IsActiveAndEnabled: true } awake ? awake : null, command, NoAcupunctureAtlas);

    /// <summary>The pronunciation player of the active scene, or none (logged).</summary>
    public static EnglishSpeak? Pronunciation(string command) => Present(EnglishSpeak.instance, command, "this scene speaks no structure names");

    /// <summary>The bone-landmark view of the topic scene, or none (logged).</summary>
    public static NewBone? Landmarks(string command) => Present(NewBone.instance, command, "the bone-landmark view is not open");

    /// <summary>The launcher while its scene is open, or none (logged).</summary>
    public static AppOpera? Launcher(string command) => Present(AppOpera.Instance, command, "the launcher is not open");

    /// <summary>The host-driven topic scene's start component while that scene is open, or none (logged).</summary>
    public static LoadAndInitAB? TopicScene(string command) => Present(LoadAndInitAB.instance, command, "the topic scene the host opens topics in is not open");

    /// <summary>The launcher while its scene is open, unlogged: the inbox asks for it before every command.</summary>
    public static AppOpera? Launcher() => Live(AppOpera.Instance);

    /// <summary>
    /// A module's close runs through the start-up scene on its way back to the launcher: a launcher
    /// has opened in this process (the process's first start-up is no close; the launcher's own object
    /// is gone by now and is not read), and the start-up has not handed over yet, read from its
    /// manager, which goes with the scene.
    /// </summary>
    public static bool ReturningToTheLauncher() => AppOpera.HasOpened && Live(DataManager.instance) is { IsOnItsWay: true };

    /// <summary>The module's scene is bringing its topic in, until its "title"; read from its start component, which goes with the scene.</summary>
    public static bool ModuleBringingTopicIn() => Live(ChooseModel.instance) is { IsBringingTopicIn: true };

    /// <summary>
    /// Whether the view of the active scene is still changing: a topic replacing the one shown (until
    /// its "initEnd"), a landmark model loading (until "boneLoadSuccess"). Each is read from its
    /// component, so a scene that goes ends it with it.
    /// </summary>
    public static bool ViewChangeInProgress() =>
        Live(LoadAndInitAB.instance) is { IsOpeningTopic: true }
        || Live(NewBone.instance) is { IsLoadingLandmarks: true };

    private static T? Live<T>(T? component) where T : Component =>
        component.Alive() is { } live && live.SceneObject is { IsLive: true } ? live : null;

    /// <summary>Why a command for the acupuncture atlas did nothing, as its log line says it.</summary>
    public const string NoAcupunctureAtlas = "the acupuncture atlas is not open";

    private const string NoModelView = "no model view is open";

    // A component of a scene that has been unloaded is destroyed with it; a detached one was never in a scene.
    // The line says what the host's user would see missing, not which component.
    private static T? Present<T>(T? component, string command, string missing) where T : Component
    {
        if (component.Alive() is { } live && live.SceneObject is { IsLive: true })
        {
            return live;
        }

        DebugLog.DebugLogInfo(command + ": " + missing + ": nothing done");
        return null;
    }
}
