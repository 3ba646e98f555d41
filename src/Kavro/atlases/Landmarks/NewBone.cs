using System.Text.Json;

namespace Kavro.Atlases;

/// <summary>
/// The bone-landmark view of the host-driven topic scene. "initMark" swaps the body for a landmark
/// model (a bone with marker balls) from the landmark bundle: the body and the ordinary side panels
/// go, the landmark panel comes, the camera pose is kept and the model is centred on the world
/// origin; "boneLoadSuccess" tells the host it is ready. "singleNail" shows one marker and moves the
/// camera to the pose the host gives; "markBack" puts the body, the panels and the kept pose back.
/// A request the view cannot serve (unreadable data, a set without a row, a model missing from the
/// bundle) is logged and leaves or brings back the normal view.
/// </summary>
public sealed class NewBone : Component, ILandmarkView
{
    public const string LandmarkBundle = FileChecks.LandmarkBundle;
    public const string MarkerTag = "mark";
    public const string CentreObjectName = "tGO";

    public static NewBone? instance;

    // Scene data: the search button, the landmark panel, the ordinary side panels and the mini-map figure.
    public SceneObject? searchBtn;
    public SceneObject? boneLeftUI;
    public SceneObject? oldLeftUI;
    public SceneObject? oldRightUI;
    public SceneObject? xiaoren;

    /// <summary>The camera pose of the normal view, kept on entry.</summary>
    public camera_params? Oldcamera_Params;

    /// <summary>The last "initMark" request and its landmark set.</summary>
    public initMessage? initmessage;
    public MarkNoun? mark;

    public string db_path = string.Empty;

    /// <summary>The landmark model on screen and the object its centring made.</summary>
    public SceneObject? dingzi;
    public SceneObject? tGO;

    /// <summary>The marker balls, in order.</summary>
    public List<SceneObject> qiu = [];

    /// <summary>Objects that go when the view closes.</summary>
    public List<SceneObject> newBone = [];

    // The landmark view is open (from entering it until it closes), and a model is still wanted for it.
    private bool _open;

    // While the view is open the main camera draws below the toolbar's strip, so that no pose the
    // host gives runs the bone under it: the viewport it had before, and the screen it was fitted to.
    private Rect _viewportBefore = Rect.Unit;
    private (int Width, int Height) _fittedTo;
    private bool _wanted;
    private BundleLoadOperation? _loading;

    /// <summary>
    /// A landmark model is loading for the view: from "initMark" until "boneLoadSuccess", or until the
    /// view closes without one. Read from the load under way too, which its completion ends before
    /// anything else, so a completion that fails half way leaves nothing waiting.
    /// </summary>
    public bool IsLoadingLandmarks => _wanted && _loading is not null;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => instance = null;

    // A turn of the screen while the view is open: the view stays below the strip of the new shape.
    protected override void OnLateFrame()
    {
        var platform = Runtime.Current.Platform;
        if (_open && _fittedTo != (platform.ScreenWidth, platform.ScreenHeight))
        {
            FitBelowTopBar();
        }
    }

    private void FitBelowTopBar()
    {
        var platform = Runtime.Current.Platform;
        _fittedTo = (platform.ScreenWidth, platform.ScreenHeight);
        if (Camera.Main.Alive() is { } camera)
        {
            camera.Viewport = ViewerScreen.BelowTopBar(platform.ScreenWidth, platform.ScreenHeight);
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        SceneAtlases.Landmarks = this;
        db_path = PublicClass.kavro_db_path + "/" + SceneModels.MainDatabase;
    }

    /// <summary>
    /// "initMark": an open landmark view closes first; then the request is read and its landmark set
    /// looked up before anything on screen changes, and the view opens for it.
    /// </summary>
    public void initmark(string? msg)
    {
        LeaveView();

        if (initMessage.Read(msg) is not { } message)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(message.mark_noun_no))
        {
            DebugLog.DebugLogWarning("initMark: the request names no landmark set (its mark_noun_no is empty): none opens");
            return;
        }

        if (getMarkNoun(message.mark_noun_no) is not { nail_model_name.Length: > 0 })
        {
            DebugLog.DebugLogWarning("initMark: no landmark set " + TextForLog.Shorten(message.mark_noun_no, 200) + ": the view stays as it is");
            return;
        }

        initmessage = message;
        searchBtn.Alive()?.SetActive(false);
        ShowBoneMarkers(message.mark_noun_no!);
    }

    /// <summary>An open landmark view (its model loaded or still loading) closes, as "markBack" closes it.</summary>
    public void LeaveView()
    {
        if (_open || boneLeftUI.Alive() is { ActiveSelf: true })
        {
            CloseBoneMarkers();
        }
    }

    /// <summary>
    /// Opens the landmark view of the set <paramref name="modelName"/>: the screen changes, the pose
    /// is kept, the camera comes to the origin and the landmark bundle starts loading.
    /// </summary>
    public void ShowBoneMarkers(string modelName)
    {
        EnterView(pickingStaysOn: false);
        mark = getMarkNoun(modelName);
        if (mark is null)
        {
            DebugLog.DebugLogWarning("initMark: no landmark set " + TextForLog.Shorten(modelName, 200));
            CloseBoneMarkers();
            return;
        }

        SceneModels.EndCameraFlights();
        CameraToOrigin();
        newBone = [];
        _wanted = true;

        // A load already under way serves the newest request when it completes: the bundle loads once.
        if (_loading is null)
        {
            _loading = Bundle.LoadFileAsync(PublicClass.filePath + LandmarkBundle);
            _loading.Completed += LandmarksLoaded;
        }
    }

    private void LandmarksLoaded(AsyncOperation operation)
    {
        var load = (BundleLoadOperation)operation;
        _loading = null;

        // Nothing waits for it any more (the view closed, or its scene has gone): the bundle goes at once.
        if (this.Alive() is null || !_wanted)
        {
            load.Bundle?.Unload(true);
            return;
        }

        if (load.Bundle is not { } bundle)
        {
            DebugLog.DebugLogInfo("initMark: the landmark bundle cannot be loaded: " + (load.Error ?? "no bundle"));
            CloseBoneMarkers();
            return;
        }

        setAB(bundle);
    }

    /// <summary>The landmark model from the loaded bundle: placed, centred, its names cut at their first space, its markers collected.</summary>
    public void setAB(Bundle ab)
    {
        var name = mark?.nail_model_name ?? string.Empty;
        if (ab.Get<SceneObject>(name) is not { } template)
        {
            ab.Unload(true);
            DebugLog.DebugLogInfo("initMark: the landmark bundle holds no model " + TextForLog.Shorten(name, 200) + ": the view goes back");
            CloseBoneMarkers();
            return;
        }

        ab.Unload(false);
        dingzi = SceneObject.Instantiate(template);
        PrepareModel(dingzi);
        FrameModel(dingzi);
        ExplainedViewFrame.Explain(boneLeftUI, dingzi);
        if (!string.IsNullOrEmpty(initmessage?.nail_no))
        {
            SeletQiu(initmessage.nail_no, initmessage.nail_camera_params);
        }

        _wanted = false;
        HostNotification.BoneLoaded.Send();
    }

    /// <summary>
    /// Enters the landmark view with a model object given instead of loaded: the screen, the kept pose
    /// and the camera as for a loaded one (picking of the model stays on), then a copy of the object
    /// placed as a loaded model is, without a preselected marker or a word to the host.
    /// </summary>
    public void showPaoMian(SceneObject modelName)
    {
        EnterView(pickingStaysOn: true);
        CameraToOrigin();
        newBone = [];
        dingzi = SceneObject.Instantiate(modelName);
        PrepareModel(dingzi);
        FrameModel(dingzi);
        ExplainedViewFrame.Explain(boneLeftUI, dingzi);
    }

    /// <summary>"singleNail": the marker the host names alone, seen from the pose it gives.</summary>
    public void selectqiuqiu(string? msg)
    {
        if (nailMessage.Read(msg) is { } message)
        {
            SeletQiu(message.nail_no ?? string.Empty, message.nail_camera_params);
        }
    }

    /// <summary>
    /// Only the markers named <paramref name="name"/> show (none when none is); the camera takes the
    /// pose. A name no marker has, and a pose that cannot be read (the camera then stays), are each
    /// one warning: the host asked for what the view cannot show.
    /// </summary>
    public void SeletQiu(string name, string? camera_params)
    {
        foreach (var marker in qiu)
        {
            marker.Alive()?.SetActive(false);
        }

        var shown = false;
        foreach (var marker in qiu)
        {
            if (marker.Alive() is { } m && m.Name == name)
            {
                m.SetActive(true);
                shown = true;
            }
        }

        if (!shown)
        {
            DebugLog.DebugLogWarning("the landmark view has no marker named \"" + TextForLog.Shorten(name, 200) + "\": none shows");
        }

        if (string.IsNullOrWhiteSpace(camera_params))
        {
            return;
        }

        if (UnreadablePose(camera_params) is { } why)
        {
            DebugLog.DebugLogWarning("the landmark's camera pose cannot be read (" + why + "): the camera stays");
            return;
        }

        XT_MouseFollowRotation.instance.Alive()?.changeCamera(camera_params);
    }

    private static string? UnreadablePose(string text)
    {
        try
        {
            return camera_params.FromJson(text) is null ? "no pose in the text" : null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>"markBack": the landmark objects go, the kept pose comes back exactly, and so do the panels, picking and the body.</summary>
    public void CloseBoneMarkers()
    {
        _wanted = false;
        SceneModels.EndCameraFlights();
        foreach (var obj in newBone)
        {
            EngineObject.Destroy(obj.Alive());
        }

        newBone = [];
        if (_open && Oldcamera_Params is { } pose)
        {
            XT_MouseFollowRotation.instance.Alive()?.changeCamera(pose.ToJson());
        }

        boneLeftUI.Alive()?.SetActive(false);
        oldLeftUI.Alive()?.SetActive(true);
        searchBtn.Alive()?.SetActive(true);
        oldRightUI.Alive()?.SetActive(true);
        xiaoren.Alive()?.SetActive(true);
        SetBonePicking(true);
        qiu = [];
        if (tGO.Alive() is { } centre)
        {
            EngineObject.DestroyImmediate(centre);
        }

        if (dingzi.Alive() is { } model)
        {
            EngineObject.DestroyImmediate(model);
        }

        tGO = dingzi = null;
        PublicClass.Transform_parent.Alive()?.SceneObject.SetActive(true);
        if (_open && Camera.Main.Alive() is { } camera)
        {
            camera.Viewport = _viewportBefore;
        }

        _open = false;
    }

    /// <summary>The first landmark set of the main database with that key, or none (also when the database cannot be read).</summary>
    public MarkNoun? getMarkNoun(string name)
    {
        var db = new DbRepository<MarkNoun>();
        try
        {
            db.DataService(SceneModels.MainDatabase);
            return db.SelectOne(row => row.mark_noun_no == name);
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("MarkNoun cannot be read: " + ex.Message);
            return null;
        }
        finally
        {
            db.Close();
        }
    }

    /// <summary>Gives every marker its stored row (by its name), a box collider and the tag "mark".</summary>
    public void initshuju()
    {
        var rows = new Dictionary<string, Sheet2>(StringComparer.Ordinal);
        var db = new DbRepository<Sheet2>();
        try
        {
            db.DataService(SceneModels.MainDatabase);
            foreach (var row in db.Select(_ => true))
            {
                if (row.nail_no is { } no)
                {
                    rows.TryAdd(no, row);
                }
            }
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("Sheet2 cannot be read: " + ex.Message);
        }
        finally
        {
            db.Close();
        }

        foreach (var marker in qiu)
        {
            if (marker.Alive() is not { } m)
            {
                continue;
            }

            (m.GetComponent<markboneinfo>() ?? m.AddComponent<markboneinfo>()).markNoun = rows.GetValueOrDefault(m.Name);
            if (m.GetComponent<BoxCollider>() is null)
            {
                m.AddComponent<BoxCollider>();
            }

            m.Tag = MarkerTag;
        }
    }

    // ---- the steps --------------------------------------------------------------------------------

    // The body and the ordinary panels give way to the landmark panel; the normal view's pose is kept.
    private void EnterView(bool pickingStaysOn)
    {
        PublicClass.Transform_parent.Alive()?.SceneObject.SetActive(false);
        boneLeftUI.Alive()?.SetActive(true);
        oldLeftUI.Alive()?.SetActive(false);
        oldRightUI.Alive()?.SetActive(false);
        xiaoren.Alive()?.SetActive(false);
        if (!pickingStaysOn)
        {
            SetBonePicking(false);
        }

        Oldcamera_Params = CurrentPose();
        if (!_open)
        {
            _viewportBefore = Camera.Main.Alive()?.Viewport ?? Rect.Unit;
        }

        _open = true;
        FitBelowTopBar();
    }

    // The roll is kept signed, so that the pose put back later is re-derived by the rule it stands for.
    private static camera_params? CurrentPose()
    {
        if (Camera.Main.Alive() is not { Transform.Parent: { } pivot } camera)
        {
            return null;
        }

        var turn = pivot.EulerAngles;
        return new camera_params
        {
            camera_pos = new vector3(camera.Transform.Position),
            camera_parent_rot = new vector3(turn.X, turn.Y, turn.Z > 180f ? turn.Z - 360f : turn.Z),
            camera_parent_pos = new vector3(pivot.Position),
        };
    }

    // The landmark model fills the part of the screen the interface leaves free, as the body did,
    // so that its markers read (the femur's are some 20 pixels across on a 1280 × 720 screen); the
    // zoom limits stay the body's.
    private static void FrameModel(SceneObject model)
    {
        if (Interaction.instance.Alive() is not { } rig || SceneModels.DrawnBounds(model) is not { } box)
        {
            return;
        }

        // The model stands centred on the pivot already: only the distance changes.
        var distance = Interaction.ClampToLimits(SceneModels.FrameDistance(box));
        rig.distance = distance;
        rig.ZoomOpera(distance);
    }

    private static void CameraToOrigin()
    {
        if (Camera.Main.Alive() is { Transform.Parent: { } pivot } camera)
        {
            pivot.LocalPosition = Vector3.Zero;
            camera.Transform.LocalPosition = new Vector3(0, 0, camera.Transform.LocalPosition.Z);
        }
    }

    private static void SetBonePicking(bool on)
    {
        if (XT_TouchContorl.Instance.Alive() is { } picking)
        {
            picking.isBone = on;
        }
    }

    // Centring (the last child's children, or the last child itself, come to the world origin),
    // names cut at their first space, and the markers: every child but the last.
    private void PrepareModel(SceneObject model)
    {
        var children = model.Transform.Children;
        if (children.Count > 0)
        {
            var last = children[^1];
            if (last.ChildCount == 0)
            {
                model.Transform.Position -= last.Position;
            }
            else
            {
                var sum = Vector3.Zero;
                foreach (var child in last.Children)
                {
                    sum += child.Position;
                }

                tGO = new SceneObject(CentreObjectName);
                tGO.Transform.Position = model.Transform.Position - (sum / last.ChildCount);
                model.Transform.Position = tGO.Transform.Position;
            }
        }

        foreach (var part in model.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            var space = part.SceneObject.Name.IndexOf(' ', StringComparison.Ordinal);
            if (space >= 0)
            {
                part.SceneObject.Name = part.SceneObject.Name[..space];
            }
        }

        qiu = [.. model.Transform.Children.Take(Math.Max(0, model.Transform.ChildCount - 1)).Select(t => t.SceneObject)];
    }
}
