using System.Globalization;

namespace Kavro.Atlases;

/// <summary>
/// The acupoint and meridian mode of the sign scene. The topic's model set holds meridian objects
/// whose children are acupoints; the mode shows only the meridians the topic lists, puts a marker
/// on each listed acupoint, and fills a list of acupoints and one of meridians. A tap on a marker
/// shows the point's name on a label beside it and its texts in the explanation panel; a meridian
/// of the list colours all of its points and flies the camera to the meridian's pose.
/// </summary>
public sealed class AcupointTest : Component, IEntryAtlas
{
    public const string ObjectName = "AcupointCtrl";
    public const string AcupointTemplate = "Prefab/ACUElement";
    public const string MeridianTemplate = "Prefab/MerElement";
    public const string Database = ModuleDatabases.Acupoints;

    // What the mode's database is called where it is named damaged.
    private const string DatabaseUse = "the acupoint database";

    /// <summary>The topic of the meridian test; every other topic is an acupoint test.</summary>
    public const string MeridianTopic = "AA0100000";

    public const string PointType = "XW";
    public const string MeridianType = "JL";
    public const float MarkerScale = 0.35f;
    public const float MarkerColliderRadius = 0.7f;
    public const string DescriptionFormat = "<size=48><color=#00FFFF>定位</color></size>：\r\n{0}\r\n<size=48><color=#00FFFF>主治</color></size>：\r\n{1}\r\n<size=48><color=#00FFFF>操作</color></size>：\r\n{2}";

    /// <summary>The least room between the label and its point, in canvas units.</summary>
    public const float LabelGap = 16;

    public static readonly Color NormalColour = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color SelectedColour = new(1, 0, 0, 1);

    public static AcupointTest? instance;

    // The launcher, above the atlases, lays out the module folders; the composition says where to read this one.
    private static Func<string> s_packageFolder = null!;

    public static void ResetForNewProcess()
    {
        instance = null;
        s_packageFolder = static () => string.Empty;
    }

    /// <summary>Where the folder the acupoint package is unpacked into is read.</summary>
    public static void ReadPackageFolder(Func<string> folder) => s_packageFolder = folder;

    // Set in the scene: the two list containers, the floating label, the explanation texts, the
    // three panels, the menu's two buttons, the marker template and the label's stand-in text.
    public Transform? acuParent;
    public Transform? merParent;
    public Image? showinfoBG;
    public Text? acuChName;
    public Text? acuCode;
    public Text? acuDes;
    public SceneObject? ExpPanel;
    public SceneObject? MenuPanel;
    public SceneObject? MerPanel;
    public SceneObject? i;
    public SceneObject? ii;
    public SceneObject? sphere;
    public Text? showTxt;

    public List<AcupointInfo> acuInfoList = [];
    public List<AcupointInfo> jingluoInfoList = [];

    /// <summary>
    /// Each marker and the Chinese name of its point. Keyed by the marker itself, so that two points
    /// at one place both have theirs and a point moved with its structure is still found.
    /// </summary>
    public Dictionary<SceneObject, string> acpoint_dic = [];

    public List<AcuElement> acuEleList = [];
    public List<MerElement> merEleList = [];

    /// <summary>The world position of the point tapped last, and where it is on the screen.</summary>
    public Vector3 objPos;
    public Vector2 txtPos;

    public SceneObject? lastSphere;
    public SceneObject? currentSphere;
    public readonly EntryMark labels = new();
    public bool isListOpen;

    private readonly List<SceneObject> _pointObjects = [];

    // What the label keeps off: the structures and the markers, gathered once the first point is
    // named, and the boxes they take on the screen, worked out again only when the view changes.
    private readonly List<Renderer> _body = [];
    private Rect[] _bodyBoxes = [];
    private int _bodyFor = -1;
    private (Vector3 Eye, Quaternion Turn, Vector3 Point, Rect? Panel, Vector2 Screen)? _labelFor;

    // The label's canvas, looked up once: a turning view places the label every frame.
    private Canvas? _labelCanvas;
    private bool _running;
    private bool _acupointTopic;

    /// <summary>The folder the launcher unpacks the acupoint package into; empty until a launcher has laid out its folders.</summary>
    public static string PackageFolder => s_packageFolder();

    protected override void OnCreated()
    {
        instance = this;
        SceneAtlases.Acupoints = this;
    }

    protected override void OnStart()
    {
        var app = PublicClass.app;
        if (app?.app_type != "sign_acu")
        {
            return;
        }

        _acupointTopic = true;
        LabelModeSupport.HideInOrder("RightMenuManager", "XiaoRen", "CursorModeCanvas");
        if (app.app_id == MeridianTopic)
        {
            i.Alive()?.SetActive(false);
            ii.Alive()?.SetActive(true);
        }

        if (DatabasePath(app.xml_path) is not { } path)
        {
            DebugLog.DebugLogInfo("acupoint database refused or missing: " + TextForLog.Shorten(app.xml_path ?? string.Empty, 200));
            return;
        }

        _running = true;
        PublicClass.Transform_temp.Alive()?.SceneObject.SetActive(true);
        showTxt.Alive()?.SceneObject.SetActive(false);
        foreach (var row in LabelModeSupport.ReadModuleRows<AcupointInfo>(path, DatabaseUse, r => r.sm_type is not null))
        {
            (row.sm_type == PointType ? acuInfoList : row.sm_type == MeridianType ? jingluoInfoList : null)?.Add(row);
        }

        var topic = LabelModeSupport.ReadModuleRows<AcuListInfo>(path, DatabaseUse, r => r.noun_no == app.app_id).FirstOrDefault();
        var names = (topic?.line_list ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        EngineConsole.Info("jingmai  list " + names.Count.ToString(CultureInfo.InvariantCulture));
        SetSecondchildActived(PublicClass.Transform_temp, names);
        PlaceMarkers(CandidatePoints(names));
        foreach (var row in jingluoInfoList)
        {
            if (LabelModeSupport.NewEntry<MerElement>(MeridianTemplate, merParent, row.sm_ch_name ?? string.Empty) is { } entry)
            {
                entry.SetData(row);
                merEleList.Add(entry);
            }
        }

        EngineConsole.Info("---------链接数据库成功-----------");
        showTxt = showinfoBG.Alive()?.SceneObject.GetComponentInChildren<Text>(includeInactive: true);

        // The model scene brings this topic in through its staged start-up, which would stop short of
        // registering and showing the structures if the scene ran now: it makes the scene run itself.
        if (PublicClass.appstate is not (App_State.LoadAsset or App_State.Init_2 or App_State.Init_3 or App_State.Init_4))
        {
            PublicClass.appstate = App_State.Running;
        }
    }

    // What the launcher placed under the temporary root for this topic, the meridians with the
    // markers set on their points, goes with the scene: the root outlives it, and the next launch
    // places the package anew, so a copy left there would take the next visit's markers and taps.
    protected override void OnDestroyed()
    {
        if (_acupointTopic)
        {
            ManageModel.Destory_Transform_temp_child();
        }
    }

    // The descriptor's package file without its extension is the folder of the database; it must lie in the module folder.
    private static string? DatabasePath(string? xmlPath)
    {
        if (string.IsNullOrEmpty(xmlPath) || PackageFolder.Length == 0 || xmlPath.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        var folder = Path.GetFullPath(PackageFolder);
        var database = Path.GetFullPath(Kavro_DirFiles.remove_name_suffix(xmlPath) + "/" + Database);
        var relative = Path.GetRelativePath(folder, database);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            || Kavro_DirFiles.SafeJoin(folder, relative) is not { } inside || !DeviceFiles.IsFile(inside)
            ? null
            : inside;
    }

    /// <summary>Under child 0 of <paramref name="parent"/>, only the objects named in <paramref name="names"/> stay shown.</summary>
    public void SetSecondchildActived(Transform? parent, List<string> names)
    {
        if (parent.Alive() is not { ChildCount: > 0 } p)
        {
            DebugLog.DebugLogInfo("no meridians under the temporary model root");
            return;
        }

        var meridians = p.GetChild(0);
        foreach (var child in meridians.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
        }

        foreach (var child in meridians.Children.ToArray())
        {
            if (names.Contains(child.SceneObject.Name))
            {
                child.SceneObject.SetActive(true);
            }
        }
    }

    // The names of every child of the shown meridians; a meridian name that names nothing is left out.
    private static HashSet<string> CandidatePoints(List<string> meridians)
    {
        var candidates = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in meridians)
        {
            if (SceneObject.Find(name) is not { } meridian)
            {
                DebugLog.DebugLogInfo("meridian " + name + " names no object: left out");
                continue;
            }

            foreach (var child in meridian.Transform.Children)
            {
                candidates.Add(child.SceneObject.Name);
            }
        }

        return candidates;
    }

    private void PlaceMarkers(HashSet<string> candidates)
    {
        foreach (var row in acuInfoList)
        {
            if (row.sm_name is not { } name || SceneObject.Find(name) is not { } point)
            {
                if (row.sm_name is { } missing && candidates.Contains(missing))
                {
                    DebugLog.DebugLogInfo("acupoint " + missing + " names no shown object: left out");
                }

                continue;
            }

            _pointObjects.Add(point);
            if (!candidates.Contains(name) || sphere.Alive() is not { } template)
            {
                continue;
            }

            var marker = SceneObject.Instantiate(template, point.Transform);
            marker.SetActive(true);
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalScale *= MarkerScale;
            if (marker.GetComponent<SphereCollider>() is { } collider)
            {
                collider.Radius = MarkerColliderRadius;
            }

            acpoint_dic[marker] = row.sm_ch_name ?? string.Empty;
            if (LabelModeSupport.NewEntry<AcuElement>(AcupointTemplate, acuParent, row.sm_ch_name ?? string.Empty) is { } entry)
            {
                entry.SetData(row);
                acuEleList.Add(entry);
            }
        }
    }

    // ---- looks and panels -----------------------------------------------------------------------------------

    public void ToNormalState(Material? material) => SetLook(material, NormalColour, 0.6f, 0f);

    public void ToSelectState(Material? material) => SetLook(material, SelectedColour, 0.5f, 0.2f);

    private static void SetLook(Material? material, Color colour, float alpha, float outline)
    {
        material?.SetColor(Material.MainColorProperty, colour);
        material?.SetFloat("_AlphaScale", alpha);
        material?.SetFloat("_OutLineScale", outline);
    }

    /// <summary>The material of the first mesh renderer on or below an object: a point's own, else its marker's.</summary>
    internal static Material? LookOf(SceneObject? obj) => obj.Alive()?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Material;

    public void OpenSSPList()
    {
        isListOpen = !isListOpen;
        MerPanel.Alive()?.SetActive(isListOpen);
    }

    /// <summary>
    /// Opens the entry the descriptor names, with the explanation panel: in the meridian test a
    /// meridian, clicked; else an acupoint, not clicked. The entry's start step runs first, since it
    /// may not have started yet.
    /// </summary>
    public void OpenEntry(string? name)
    {
        if (PublicClass.app?.app_id == MeridianTopic)
        {
            if (merEleList.FirstOrDefault(e => e.Alive()?.SceneObject.Name == name) is { } meridian)
            {
                meridian.Start();
                meridian.OnClick();
                ExpPanel.Alive()?.SetActive(true);
            }
        }
        else if (acuEleList.FirstOrDefault(e => e.Alive()?.SceneObject.Name == name) is { } point)
        {
            point.Start();
            ExpPanel.Alive()?.SetActive(true);
        }
    }

    internal void ShowTexts(string? chinese, string? code, string? description)
    {
        LabelModeSupport.SetText(acuChName, chinese);
        LabelModeSupport.SetText(acuCode, code);
        LabelModeSupport.SetText(acuDes, description);
    }


    /// <summary>
    /// Where the shown markers lie, their spheres whole: the panel that comes up keeps every point
    /// of the picture in sight, not only the one it explains, so none is left half under it.
    /// </summary>
    internal Bounds? ShownMarkers()
    {
        Bounds? all = null;
        foreach (var marker in acpoint_dic.Keys)
        {
            if (marker.ActiveInHierarchy && marker.GetComponent<MeshRenderer>() is { Enabled: true } r)
            {
                all = Bounds.Grown(all, r.Bounds);
            }
        }

        return all;
    }

    internal void HideLabel() => showinfoBG.Alive()?.SceneObject.SetActive(false);

    // ---- every frame ------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!_running || Camera.Main.Alive() is not { } camera)
        {
            return;
        }

        if (LabelModeSupport.TapCamera() is not null)
        {
            Pick(camera, Runtime.Current.Input.MousePosition);
        }
    }

    // Late in the frame: the view has made way for the panel a tap opened by then, so the label
    // stands beside where its point is drawn, not where it was.
    protected override void OnLateFrame()
    {
        if (_running && Camera.Main.Alive() is { } camera)
        {
            PlaceLabel(camera);
        }
    }

    // The label stands beside its point's place on the screen, off the panel and the body (PointLabelPlace).
    private void PlaceLabel(Camera camera)
    {
        if (showinfoBG.Alive() is not { } label || !label.SceneObject.ActiveSelf)
        {
            return;
        }

        var platform = Runtime.Current.Platform;
        var screen = new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight);
        Rect? panel = ExpPanel.Alive() is { ActiveInHierarchy: true } shown && shown.GetComponent<RectTransform>() is { } area ? area.ScreenRect : null;
        var key = (camera.Transform.Position, camera.Transform.Rotation, objPos, panel, screen.Size);
        if (key == _labelFor)
        {
            return;
        }

        _labelFor = key;
        var at = camera.WorldToScreenPoint(objPos);
        txtPos = new Vector2(at.X, at.Y);
        var scale = (_labelCanvas ??= label.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas)?.ScaleFactor ?? 1f;
        scale = scale > 0 ? scale : 1f;
        GatherBody();

        var count = 0;
        foreach (var part in _body)
        {
            if (part.Alive() is { Enabled: true } r && r.SceneObject.ActiveInHierarchy && ExplainedViewFrame.ScreenBox(camera, r.Bounds) is { } box)
            {
                _bodyBoxes[count++] = box;
            }
        }

        var place = PointLabelPlace.Beside(txtPos, label.RectTransform.Size * scale, LabelGap * scale, ExplainedViewFrame.FreeView(screen), panel, _bodyBoxes.AsSpan(0, count));
        label.RectTransform.AnchoredPosition = place.Min / scale;
    }

    // The parts a label keeps off, hidden ones included (they count once shown), gathered again
    // only when the markers change in number: a package loaded later brings its points and models.
    private void GatherBody()
    {
        if (acpoint_dic.Count == _bodyFor)
        {
            return;
        }

        _bodyFor = acpoint_dic.Count;
        _body.Clear();
        foreach (var model in SceneModels.instance.Alive()?.Get_init_models() ?? [])
        {
            _body.AddRange(model.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }

        foreach (var marker in acpoint_dic.Keys)
        {
            _body.AddRange(marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }

        _bodyBoxes = new Rect[_body.Count];
    }

    private void Pick(Camera camera, Vector2 pointer)
    {
        if (!Physics.RayCast(camera.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity, camera.CullingMask))
        {
            foreach (var point in _pointObjects)
            {
                ToNormalState(LookOf(point));
            }

            HideLabel();
            MenuPanel.Alive()?.SetActive(false);
            ExpPanel.Alive()?.SetActive(false);
            MerPanel.Alive()?.SetActive(false);
            return;
        }

        if (!acpoint_dic.TryGetValue(hit.SceneObject, out var name))
        {
            return;
        }

        ExpPanel.Alive()?.SetActive(true);
        if (ShownMarkers() is { } shown)
        {
            ExplainedViewFrame.Explain(ExpPanel, shown, SceneModels.instance.Alive()?.Get_init_models());
        }
        MenuPanel.Alive()?.SetActive(false);
        isListOpen = false;
        ToNormalState(LookOf(lastSphere));
        objPos = hit.SceneObject.Transform.Position;
        if (showinfoBG.Alive() is { } label)
        {
            label.SceneObject.SetActive(true);
            LabelModeSupport.SetText(showTxt, name);

            // As wide as the name needs: a narrow label finds room beside its point more often.
            if (showTxt.Alive() is { } text)
            {
                label.RectTransform.SizeDelta = new Vector2(text.PreferredWidth + (2 * LabelGap), label.RectTransform.SizeDelta.Y);
            }
        }

        currentSphere = hit.SceneObject;
        ToSelectState(LookOf(currentSphere));
        lastSphere = currentSphere;
        DebugLog.DebugLogInfo("acupoint chosen: " + name);
        foreach (var row in acuInfoList)
        {
            if (row.sm_ch_name == name)
            {
                ShowTexts(row.sm_ch_name, row.iso_code, string.Format(CultureInfo.InvariantCulture, DescriptionFormat, row.position, row.cure, row.handle));
            }
        }
    }
}
