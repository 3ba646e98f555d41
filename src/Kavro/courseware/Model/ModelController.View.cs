namespace Kavro.Courseware;

// What the element shows: the kind of its topic, the model engine it opens, and where its cameras draw.
public sealed partial class ModelController
{
    public const string ModelKind = "model";
    public const string PinKind = "oldSign";
    public const string RegionKind = "newSign";
    public const string RegionLog = "new sigin ....";

    /// <summary>The label mapping and the region database below a desktop profile's folder.</summary>
    public const string ProfileFolder = "AppData";

    public const string ProfileMapping = "/roaming/Kavro/sign/NewAndOldSign.json";
    public const string ProfileRegions = "/roaming/Kavro/sign_ssp_path/SignNewJG.db";
    public const string MappingFile = "NewAndOldSign.json";
    public const string RegionsFile = "SignNewJG.db";

    /// <summary>
    /// The kind of a model id: "model" for a structure topic, "oldSign@" and its name for a pin-label
    /// atlas, "newSign@" and the region set for a region-label atlas the mapping names; none for an id
    /// without a topic row.
    /// </summary>
    /// <exception cref="FileNotFoundException">A label topic, and no mapping file.</exception>
    /// <exception cref="System.Text.Json.JsonException">A label topic, and the mapping cannot be read.</exception>
    public static string? getType(string modelId)
    {
        var repository = new DbRepository<GetStructList>();
        GetStructList? row;
        try
        {
            repository.DataService(TableMerge.MainDb);
            row = repository.SelectOne(r => r.nounNo == modelId);
        }
        finally
        {
            repository.Close();
        }

        if (row is null)
        {
            return null;
        }

        if (row.nounType != "1")
        {
            return ModelKind;
        }

        foreach (var sign in LessonFiles.ReadSignMapping(LabelFile(ProfileMapping, AppOpera.sign_path, MappingFile)).Values)
        {
            if (sign.app_id_old == modelId && !string.IsNullOrEmpty(sign.app_id_new))
            {
                return RegionKind + "@" + sign.app_id_new;
            }
        }

        return PinKind + "@" + row.nounName;
    }

    /// <summary>
    /// A file of the label topics: below the desktop profile when the persistent path lies in one,
    /// else in the launcher's folder for it on the device (where the desktop's path does not exist).
    /// </summary>
    public static string LabelFile(string belowProfile, string? deviceFolder, string name)
    {
        var persistent = Runtime.Current.Platform.PersistentDataPath;
        var at = persistent.LastIndexOf(ProfileFolder, StringComparison.Ordinal);
        if (at >= 0)
        {
            return persistent[..(at + ProfileFolder.Length)] + belowProfile;
        }

        return (deviceFolder ?? PublicClass.filePath) + name;
    }

    /// <summary>Opens the view of the element's topic by its kind; anything it cannot show ends the element.</summary>
    public void loadModel()
    {
        try
        {
            s_cvs.Alive()?.SetActive(false);
            sign_new_cvs.Alive()?.SetActive(false);
            SetPicking(true);
            var element = me!;
            if (!string.IsNullOrEmpty(element.NewmodelId))
            {
                element.modelId = element.NewmodelId;
            }
            else
            {
                element.NewmodelId = element.modelId ?? string.Empty;
            }

            var modelId = element.modelId ?? string.Empty;
            var kind = getType(modelId);
            if (kind == ModelKind)
            {
                m_cvs.Alive()?.SetActive(true);
                loadSceneModels(modelId);
                return;
            }

            var parts = kind?.Split('@');
            if (parts is not { Length: 2 })
            {
                DebugLog.DebugLogInfo("the model page's topic " + modelId + " has no row: nothing shows");
                isEnd = true;
                return;
            }

            m_cvs.Alive()?.SetActive(false);
            isNewSign = parts[0] == RegionKind;
            if (isNewSign)
            {
                element.modelId = parts[1];
                OpenRegions(parts[1]);
            }
            else
            {
                OpenPins(parts[1], modelId);
            }
        }
        catch (Exception ex)
        {
            isEnd = true;
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }

    private void OpenRegions(string regionSet)
    {
        DebugLog.DebugLogInfo(RegionLog);
        SetPicking(false);
        SignNewTest.tmpApp = new App { ab_path = LabelFile(ProfileRegions, AppOpera.sign_ssp_path, RegionsFile), app_id = regionSet };
        PublicClass.currentModle = ModleChoose.MainModel;
        loadSceneModels(regionSet);
        if (tmp_sign_new_cvs.Alive() is { } old)
        {
            DestroyImmediate(old);
        }

        if (sign_new_cvs.Alive() is { } template)
        {
            tmp_sign_new_cvs = SceneObject.Instantiate(template, template.Transform.Parent);
            tmp_sign_new_cvs.SetActive(true);
        }
    }

    private static void OpenPins(string name, string modelId)
    {
        s_cvs.Alive()?.SetActive(true);
        PublicClass.currentModle = ModleChoose.SignModel;
        PublicClass.app = new App { struct_name = name };
        Camera.Main?.SceneObject.GetComponent<ShowSignModel>()?.Load_ps(modelId, string.Empty);
    }

    private static void SetPicking(bool on)
    {
        if (Camera.Main?.SceneObject.GetComponent<XT_TouchContorl>() is { } picking)
        {
            picking.Enabled = on;
        }
    }

    /// <summary>A new model engine for the topic, in place of the last one, its structures from the bundles the lesson preloaded.</summary>
    public static void loadSceneModels(string id)
    {
        if (SceneModelsObj.Alive() is { } previous)
        {
            DestroyImmediate(previous);
        }

        SceneModelsObj = new SceneObject(EngineObjectName);
        var engine = SceneModelsObj.AddComponent<SceneModels>();
        DebugLog.DebugLogInfo(id);
        engine.Init_SceneModels(id, false);
    }

    /// <summary>
    /// Places the view's cameras over the element's rectangle of the page: the interface and
    /// background cameras on it, the main camera where the picking reports its view, the mini-map at
    /// its left edge, raised by 1.7 % of its height, 8.8 % of its width wide and 17 % of its height high.
    /// </summary>
    public override void InitRect<T>(T element)
    {
        var platform = Runtime.Current.Platform;
        float sw = platform.ScreenWidth, sh = platform.ScreenHeight;
        float width = PPTGlobal.Set_WIDTH, height = PPTGlobal.Set_Height;
        var nx = element.x / width;
        var ny = (height - element.y - element.h) / height;
        var nw = element.w / width;
        var nh = element.h / height;
        w = nw * sw;
        h = nh * sh;
        var view = new Rect(nx, ny, nw, nh);
        foreach (var camera in new[] { ModelUICam, ModelBgCam })
        {
            if (camera.Alive() is { } live)
            {
                live.Viewport = view;
            }
        }

        if ((MainCam.Alive()?.SceneObject.GetComponent<Camera>() ?? Camera.Main) is { } main && XT_TouchContorl.Instance.Alive() is { } picking)
        {
            main.Viewport = picking.getCamRect();
        }

        // At the view's left edge, raised off its bottom; the view's frame stops short of it.
        LittleMapCamRect = new Rect(nx, ((ny * sh) + (0.017f * h)) / sh, 0.088f * w / sw, 0.17f * h / sh);
        if (LittleMapCam.Alive() is { } map)
        {
            map.Viewport = LittleMapCamRect;
        }
    }

    // The paused view takes the viewer's controls over its rectangle: the shown structures are
    // panned (and, when too big, stepped back from within the zoom limits) into the part of the
    // view the columns, bars and slider leave free; standing there already, they stay.
    private static void FrameClearOfControls()
    {
        if (Interaction.instance.Alive()?.Camera is not { } camera || ModelUICam.Alive() is not { } controls || SceneModels.instance.Alive()?.ShownBounds() is not { } shown)
        {
            return;
        }

        var platform = Runtime.Current.Platform;
        var screen = new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight);
        var v = controls.Viewport;
        var view = new Rect(v.X * screen.Width, v.Y * screen.Height, v.Width * screen.Width, v.Height * screen.Height);
        var canvas = ViewerScreen.CanvasSize(Math.Max(1, view.Width), Math.Max(1, view.Height));
        var scale = Math.Min(view.Width, view.Height) / ViewerScreen.ShortSide;
        ExplainedViewFrame.FrameWithin(camera, shown, OnScreen(ViewerScreen.ClearOfControls(canvas)), OnScreen(ViewerScreen.SliderCorner(canvas)), screen);

        Rect OnScreen(Rect r) => new(view.X + (r.X * scale), view.Y + (r.Y * scale), r.Width * scale, r.Height * scale);
    }
}
