using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Kavro.ModelScene;

/// <summary>
/// The start component of the host-driven topic scene: it opens the topic the host names by its
/// id (<c>third_no</c>), switches the scene's interface groups by the topic's type, reads the
/// topic's scrambled bundle file whole, places its model object under a model root of its own,
/// indexes it, initialises the engine in one step, tells the host "initEnd" and puts the camera
/// where the topic's row says. The models and registry the launcher placed for other modules are
/// set aside meanwhile and given back when the scene ends.
/// </summary>
public sealed class LoadAndInitAB : Component
{
    public const string SceneName = KavroScenes.TopicScene;

    /// <summary>The one bundle file that lies in the acupuncture folder rather than in the persistent root.</summary>
    public const string AcupunctureBundle = "ar_zhenjiuxue_ztr.assetbundle";

    public const string AcupunctureFolder = "ZHENGJIU/";

    public static LoadAndInitAB? instance;

    public static void ResetForNewProcess() => instance = null;

    public DbRepository<GetStructList_SDK> db_GetStructList = new();

    /// <summary>The row of the current topic; an empty row until the first one opens.</summary>
    public GetStructList_SDK tmpssp2 = new();

    /// <summary>The model root of the current topic.</summary>
    public SceneObject? modelParent;

    public bool isInitSuccess;

    /// <summary>When the current request began, in seconds since the application started.</summary>
    public float starttime;

    /// <summary>The interface groups switched by topic type (eight), the body figure and the acupuncture controls.</summary>
    public SceneObject?[] UIList = new SceneObject?[8];
    public SceneObject? xiaorenParent;
    public SceneObject? acuControll;

    // Which of UIList, xiaorenParent and acuControll each type turns on (true) or off (false).
    private static readonly Dictionary<string, bool[]> s_groups = new(StringComparer.Ordinal)
    {
        ["model"] = [true, false, false, false, false, false, false, false, true, false],
        ["acu"] = [false, true, true, false, false, false, false, false, false, true],
        ["acu_all"] = [false, true, false, true, false, false, false, false, false, true],
        ["shuxue"] = [false, false, false, false, true, true, false, false, false, false],
        ["shenjing"] = [false, false, false, false, false, false, true, true, false, false],
    };

    private LauncherModels? _launcher;
    private int _request;
    private Routine? _loading;

    /// <summary>The launcher's model root and registry while this scene owns the registry.</summary>
    private sealed record LauncherModels(Transform? Root, bool RootWasActive, List<Model> AllModels, Dictionary<string, int>? Index);

    /// <summary>A topic is on its way in place of the one shown: from the request until its "initEnd", or until it ends without one.</summary>
    public bool IsOpeningTopic => isInitSuccess || _loading is { IsDone: false };

    private static bool IsAcupuncture(string? type) => type is "acu" or "acu_all";

    protected override void OnCreated()
    {
        instance = this;
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();
        PublicClass.id_model_dic ??= [];
        PublicClass.app = new App();
        EngineConsole.Info(PublicClass.kavro_db_path);
        EngineConsole.Info("db exists");
        SetLauncherModelsAside();
        isInitSuccess = true;
    }

    protected override void OnFrame()
    {
        if (!isInitSuccess)
        {
            return;
        }

        isInitSuccess = false;
        GetSQLInfo(SceneData.Instance.Alive()?.appID ?? string.Empty);
    }

    protected override void OnDestroyed()
    {
        if (modelParent.Alive() is { } root)
        {
            EngineObject.DestroyImmediate(root);
        }

        GiveLauncherModelsBack();
    }

    // The launcher's root holds the models of the bundles it recorded as loaded; destroying it, or
    // emptying its registry, would leave later modules believing those bundles are still placed.
    private void SetLauncherModelsAside()
    {
        var root = PublicClass.Transform_parent.Alive();
        _launcher = new LauncherModels(root, root?.SceneObject.ActiveSelf ?? false, PublicClass.AllModels, PublicClass.id_model_dic);
        root?.SceneObject.SetActive(false);
        PublicClass.Transform_parent = null;
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = [];
    }

    private void GiveLauncherModelsBack()
    {
        if (_launcher is not { } launcher)
        {
            return;
        }

        _launcher = null;
        PublicClass.Transform_parent = launcher.Root.Alive();
        PublicClass.Transform_parent?.SceneObject.SetActive(launcher.RootWasActive);
        PublicClass.AllModels = launcher.AllModels;
        PublicClass.id_model_dic = launcher.Index;
    }

    /// <summary>
    /// Opens the topic whose <c>third_no</c> is <paramref name="name"/>, an open landmark view closed
    /// first. The topic on screen asked for again (its number equals the id) is only reset, in the
    /// normal view too. An id without a row, or none at all, changes nothing on screen.
    /// </summary>
    public void GetSQLInfo(string? name)
    {
        name ??= string.Empty;

        // Rows that no host opens by an id (the hide topics) leave third_no empty: an empty id would open one of them.
        if (string.IsNullOrWhiteSpace(name))
        {
            Failed(null, "the request names no topic (its id is empty)", forgetTopic: false);
            return;
        }

        var app = PublicClass.app ??= new App();
        if (!string.IsNullOrEmpty(app.app_id) && app.app_id == name)
        {
            SceneAtlases.Landmarks?.LeaveView();
            SceneViewer.Toolbar?.ResetModel();
            return;
        }

        if (FindTopic(name) is not { } row)
        {
            Failed(name, "no topic has the id", forgetTopic: false);
            return;
        }

        // The topic comes up as the host's "SceneInit" would show it: in the normal view.
        SceneAtlases.Landmarks?.LeaveView();
        SceneModels.EndCameraFlights();

        if (modelParent.Alive() is { } previous)
        {
            EngineObject.DestroyImmediate(previous);
        }

        PublicClass.id_model_dic = [];
        PublicClass.AllModels = [];
        modelParent = new SceneObject(ManageModel.ModelRootName);
        tmpssp2 = row;
        app.app_id = row.noun_no;
        app.app_type = row.noun_type;
        BehindArView(() => SwitchGroups(app.app_type));
        if (IsAcupuncture(app.app_type))
        {
            StartAcupunctureAtlas();
            app.interior_meridian = row.interior_meridian;
        }

        EngineConsole.Info(Runtime.Current.LocalNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
        starttime = Time.RealtimeSinceStartup;
        LoadAB((IsAcupuncture(app.app_type) ? row.ab_no : row.noun_no) ?? string.Empty);
    }

    private GetStructList_SDK? FindTopic(string thirdNo)
    {
        try
        {
            db_GetStructList.DataService(SceneModels.MainDatabase);
            return db_GetStructList.SelectOneWhere(nameof(GetStructList_SDK.third_no), thirdNo);
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("the topics cannot be read: " + ex.Message);
            return null;
        }
        finally
        {
            db_GetStructList.Close();
        }
    }

    private void SwitchGroups(string? type)
    {
        if (type is null || !s_groups.TryGetValue(type, out var on))
        {
            return;
        }

        for (var i = 0; i < UIList.Length && i < 8; i++)
        {
            UIList[i].Alive()?.SetActive(on[i]);
        }

        xiaorenParent.Alive()?.SetActive(on[8]);
        acuControll.Alive()?.SetActive(on[9]);
    }

    /// <summary>Starts the load of the topic bundle file <paramref name="abName"/> of the persistent folder.</summary>
    public void LoadAB(string abName)
    {
        var relative = abName == AcupunctureBundle ? AcupunctureFolder + abName : abName;

        // Bundle names come from the topic table: one that would lead out of the persistent folder is refused.
        if (Kavro_DirFiles.SafeJoin(PublicClass.filePath, relative) is not { } path)
        {
            Failed(abName, "the bundle's name is refused as a path", forgetTopic: true);
            return;
        }

        // A load not yet complete is superseded: it lets its bundle go now, so that this one can
        // load the same file (the same topic asked for twice in one frame) and nothing of it is left.
        StopRoutine(_loading);
        _loading = StartRoutine(LoadRoutine(path, ++_request));
    }

    // Read whole, unscrambled, loaded from memory; the completion runs a frame later unless a newer
    // request has started meanwhile, which then owns the scene's root and row.
    private IEnumerator LoadRoutine(string path, int request)
    {
        EngineConsole.Info(path);
        var bundle = TESTTEST.LoadScrambledFile(path, TopicAssetName(), out var damage);
        if (bundle is null)
        {
            // A damaged file of the home has taken its way back in the read, and the gate's one
            // warning named it and what was done: the topic's end adds no second warning. A sound
            // one that did not load (the run's state) changes no file, and the engine said why.
            if (request == _request)
            {
                if (damage is null)
                {
                    Failed(path, "its bundle did not load", forgetTopic: true);
                }
                else
                {
                    Failed(path, "its bundle cannot be used (" + TextForLog.Shorten(damage, 300) + ")", forgetTopic: true, named: DeviceFiles.IsInHome(path));
                }
            }

            yield break;
        }

        // Stopped before the completion (the scene left meanwhile), the routine lets the bundle go:
        // loaded, it would keep the topic from ever loading again.
        var handedOver = false;
        try
        {
            yield return null;
            handedOver = request == _request;
        }
        finally
        {
            if (!handedOver)
            {
                bundle.Unload(true);
            }
        }

        if (handedOver)
        {
            SetAB(bundle);
        }
    }

    /// <summary>The completion of a topic load: places the topic's model object, starts the engine, tells the host and sets the camera.</summary>
    public void SetAB(Bundle ab)
    {
        var assetName = TopicAssetName();
        if (ab.Get<SceneObject>(assetName) is not { } template)
        {
            ab.Unload(true);
            Failed(assetName, "the bundle holds no model object of that name", forgetTopic: true);
            return;
        }

        var placed = SceneObject.Instantiate(template);
        ab.Unload(false);
        Place(placed);
        EngineConsole.Info(HostNotification.InitEnd.Name);
        SendInitEnd();
        ApplyCameraParams(setZoomLimit: false);
        EngineConsole.Info((Time.RealtimeSinceStartup - starttime).ToString(CultureInfo.InvariantCulture));
        EndOverlay();
    }

    // The model object a topic's bundle holds under the topic's own name.
    private string TopicAssetName() =>
        IsAcupuncture(PublicClass.app?.app_type) ? (tmpssp2.ab_no ?? string.Empty).Split('.')[0] : PublicClass.app?.app_id ?? string.Empty;

    /// <summary>The same completion for a model object already placed in the scene; the overlay ends before "initEnd".</summary>
    public void SetAB(SceneObject ab)
    {
        Place(ab);
        ApplyCameraParams(setZoomLimit: true);
        EndOverlay();
        SendInitEnd();
    }

    private void Place(SceneObject placed) => BehindArView(() => PlaceTopic(placed));

    private void PlaceTopic(SceneObject placed)
    {
        var root = modelParent.Alive() ?? (modelParent = new SceneObject(ManageModel.ModelRootName));
        placed.Transform.SetParent(root.Transform, worldPositionStays: false);
        PublicClass.Transform_parent = root.Transform;
        EngineConsole.Info("model instantiate");
        var chooser = ChooseModel.instance.Alive();
        chooser?.ReadModel(root);
        EngineConsole.Info("readmodel");

        // The texts come from the database alone; the start-up scene's manager may have gone with its scene.
        (ManageModel.Instance ?? new ManageModel()).ReadModelInfo();
        EngineConsole.Info("readmodelinfo");
        chooser?.initDATA(PublicClass.app?.app_id ?? string.Empty);
        EngineConsole.Info("initData");
        if (PublicClass.app?.app_type is "shuxue" or "shenjing")
        {
            ModuleOperations.Call(ModuleOperationNames.PlateGroupInit, placed);
        }
    }

    // An AR view open over the scene lets a topic put in place switch its groups and place its root
    // as it would without the view, and keeps what they show out of sight until it closes.
    private static void BehindArView(Action change)
    {
        if (!ModuleOperations.IsOffered(ModuleOperationNames.ArCoverView) || !ModuleOperations.Call(ModuleOperationNames.ArCoverView, change))
        {
            change();
        }
    }

    private static void SendInitEnd() =>
        HostNotification.InitEnd.Send();

    /// <summary>The camera pose of the topic row: pivot position and rotation, camera position, then the rig's orbit state from them.</summary>
    private void ApplyCameraParams(bool setZoomLimit)
    {
        if (string.IsNullOrWhiteSpace(tmpssp2.camera_params))
        {
            return;
        }

        camera_params? pose;
        try
        {
            pose = camera_params.FromJson(tmpssp2.camera_params);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            DebugLog.DebugLogInfo("camera_params of " + tmpssp2.noun_no + " cannot be read: " + ex.Message);
            return;
        }

        if (pose is null || Camera.Main.Alive() is not { } camera || camera.Transform.Parent is not { } pivot)
        {
            return;
        }

        pivot.Position = pose.camera_parent_pos.ToVector3();
        pivot.Rotation = Euler.ToQuaternion(pose.camera_parent_rot.ToVector3());
        camera.Transform.Position = pose.camera_pos.ToVector3();
        SceneModels.instance.Alive()?.startPose = tmpssp2.camera_params;
        if (SceneViewer.Rig is { } rig)
        {
            var roll = pose.camera_parent_rot.z;
            if (roll > -90f && roll < 90f)
            {
                rig.setParamValue2();
            }
            else
            {
                rig.setParamValue3();
            }
        }

        if (setZoomLimit && SceneViewer.Rig is { } zoomed)
        {
            zoomed.maxDistance = 13f;
        }
    }

    // The atlas as a host command reaches it, with the same line in the log when there is none awake.
    private static void StartAcupunctureAtlas()
    {
        if (SceneAtlases.Acupuncture is { } atlas)
        {
            atlas.InitStart();
        }
        else
        {
            DebugLog.DebugLogInfo("the acupuncture topic: the acupuncture atlas is not open: nothing done");
        }
    }

    private static void EndOverlay() => AsyncLoadModel.instance?.toggleOther(true);

    // A topic that cannot be opened leaves the host no "initEnd": the overlay ends and the log says
    // why. Once its load has begun the old topic is gone, so the same id asked for again is tried afresh.
    // A fault another line has already named (the gate's) is only traced here.
    private static void Failed(string? what, string reason, bool forgetTopic, bool named = false)
    {
        var line = "topic not opened" + (what is null ? string.Empty : " (" + TextForLog.Shorten(what, 200) + ")") + ": " + reason;
        if (named)
        {
            DebugLog.DebugLogInfo(line);
        }
        else
        {
            DebugLog.DebugLogWarning(line);
        }
        if (forgetTopic && PublicClass.app is { } app)
        {
            app.app_id = null;
        }

        EndOverlay();
    }
}
