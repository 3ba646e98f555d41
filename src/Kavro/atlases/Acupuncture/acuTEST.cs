using System.Collections;

namespace Kavro.Atlases;

/// <summary>
/// The acupuncture atlas of the host-driven topic scene, for topics of type "acu" (the lines and
/// acupoints of one topic) and "acu_all" (every meridian, opened one by one from a list). Over the
/// topic's body it places an atlas of its own, read from a scrambled bundle: meridian lines, one
/// marker per acupoint with the point's texts, needles, name plates, a bone-proportion ruler and a
/// landmark model. It picks what the topic shows from the main database, selects points by tap and
/// by the host's search, switches its display modes and tells the host about every selection.
/// <para>
/// Its parts: the start-up and build (here), its tables, the replacing of an atlas by the next, the
/// notifications, picking and the selection rules, the host's searches and the meridian list, the
/// display modes and the reset.
/// </para>
/// </summary>
public sealed partial class acuTEST : Component, IAcupunctureAtlas
{
    public const string TemplateBundle = "ar_zhenjiuxue_jlsx.assetbundle";
    public const string TemplateAsset = "ar_zhenjiuxue_jlsx";
    public const string SecondSetBundle = "ar_zhenjiuxue_ztr2.assetbundle";
    public const string SecondSetAsset = "ar_zhenjiuxue_ztr2";

    /// <summary>The topic whose plates button stays off in either mode.</summary>
    public const string NoPlatesTopic = "AA0100001N";

    /// <summary>The topic whose hide button stays off.</summary>
    public const string NoHidingTopic = "AA0100000N";

    /// <summary>At most this many meridian list buttons (the size of <see cref="buttonState"/>).</summary>
    public const int MeridianButtons = 12;

    /// <summary>Rows read of each atlas table; a database holding more is cut there, with a log line.</summary>
    public const int MaxTableRows = 100_000;

    /// <summary>Entries of the interface animation's list that the atlas takes away: in "acu_all" and in "acu".</summary>
    public const int AllMeridiansInterfaceEntry = 2;
    public const int OneTopicInterfaceEntry = 4;

    /// <summary>The atlas of the scene made last; it stays set when its scene is left.</summary>
    public static acuTEST? Instance;

    // ---- set in the scene -----------------------------------------------------------------------

    /// <summary>Marker materials: selected, and the two colour classes at rest.</summary>
    public Material? selectSphere;
    public Material? blueSphere;
    public Material? yellowSphere;

    /// <summary>The toggle images; the plates image's object also carries the plates button.</summary>
    public Image? xuemingBtn;
    public Image? yincangBtn;
    public Image? muscleBtn;
    public Image? zhenjiuBtn;
    public Image? neibuBtn;
    public Image? jingluoBtn;
    public Image? chiduBtn;
    public Image? jiegouBtn;

    public Button? YincangBut;
    public Button? muscleBut;
    public Button? zhenjiuButton;

    /// <summary>The atlas reset button; the host's meridian highlight presses it first.</summary>
    public Button? ResetBtn;

    /// <summary>Image pairs of the toggles: index 0 off, index 1 on.</summary>
    public Sprite?[] sbgUI = new Sprite?[2];
    public Sprite?[] yincangUI = new Sprite?[2];
    public Sprite?[] muscleUI = new Sprite?[2];
    public Sprite?[] zhenjiuUI = new Sprite?[2];
    public Sprite?[] neibuUI = new Sprite?[2];
    public Sprite?[] jingluoUI = new Sprite?[2];
    public Sprite?[] chiduUI = new Sprite?[2];
    public Sprite?[] jiegouUI = new Sprite?[2];

    /// <summary>The meridian list: one content id and one image per button, the off and on images.</summary>
    public string[] ACULineName = [];
    public Image?[] ACULineButtonImage = [];
    public Sprite?[] buttonSprite = new Sprite?[2];

    /// <summary>Objects hidden in "acu_all".</summary>
    public List<SceneObject?> ACUALLNotShowUI = [];

    /// <summary>The needling-mode menu.</summary>
    public SceneObject? rightMenu;

    /// <summary>The muscle display choices.</summary>
    public SceneObject? ToggleUI;

    /// <summary>The information panel (the point's table) and its text.</summary>
    public SceneObject? MessageUI;
    public Text? MessageText;

    /// <summary>The surroundings button.</summary>
    public SceneObject? button;

    /// <summary>The camera of the interface layer.</summary>
    public Camera? UICamera;

    /// <summary>The interface's show and hide animation; the atlas takes one entry out of the objects it shows and hides.</summary>
    public UiANIMA? uiANIMA;

    /// <summary>The interior view's structures as name ":" flag; filled from the topic when empty.</summary>
    public List<string> neibuModelList = [];

    /// <summary>The highlighted twins of the lines (line name + "_D").</summary>
    public List<SceneObject?> daAcuLine = [];

    // ---- built at start-up -------------------------------------------------------------------

    public SceneObject? acuProfeb;
    public SceneObject? xuemai;
    public SceneObject? jingluo;
    public SceneObject? chiduModel;
    public SceneObject? jiegouModel;
    public List<SceneObject> acuLine = [];
    public List<SceneObject> qiu = [];
    public List<SceneObject> sbgs = [];
    public List<SceneObject> zhens = [];
    public Transform?[] chidus = [];
    public Transform?[] biaozhus = [];
    public List<string> yincanglis = [];
    public string db_path = string.Empty;
    public DbRepository<AcuLine> db_AcuLine = new();
    public DbRepository<AcuNounSubmodel> db_AcuNounSubmodel = new();
    public DbRepository<GetStructList_SDK> db_GetStructList = new();

    /// <summary>The instance of the second model set, once needling has loaded it.</summary>
    public SceneObject? sm;

    // ---- selection --------------------------------------------------------------------------------

    public AcuPointInfo? thisacu;
    public Transform? thisacuT;
    public AcuPointInfo? oldAcu;
    public Transform? oldacuT;
    public bool islast;
    public List<AcuNounSubmodel> thisxuemai = [];
    public string? thisaculineName;
    public SceneObject? thisACUline;
    public SceneObject? thisDAACUline;

    // ---- flags -----------------------------------------------------------------------------------------

    public bool isShowJingluo = true;
    public bool isneedLoad = true;
    public bool isneedchangecamera = true;
    public bool isyincangMuscle = true;
    public bool isallACU;
    public bool iszhenjiu;
    public bool isShowNeibu;
    public bool isshowPaizi;
    public bool isshowchidu;
    public bool isshowjiegou;
    public bool isyincang;
    public bool isSelectChidu;
    public bool isSelectbiaozhi;
    public bool isshowjingluo;
    public bool[] buttonState = new bool[MeridianButtons];

    // ---- own state -------------------------------------------------------------------------------------

    // The table rows of the atlas, read once when it is built, in table order.
    private List<AcuLine> _lineRows = [];
    private List<AcuNounSubmodel> _pointRows = [];

    // Lookups by name: the first of the topic's markers and needles of that name.
    private readonly Dictionary<string, SceneObject> _markerByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _needleByName = new(StringComparer.Ordinal);

    // The structure names of each hide topic, read once.
    private readonly Dictionary<string, List<string>> _hideTopicNames = new(StringComparer.Ordinal);

    // The entry the atlas took out of the interface animation's list, to give back when it goes.
    private (int Index, SceneObject? Entry)? _takenInterfaceEntry;

    // What the atlas hid of the scene-set interface in "acu_all", to show again when it goes.
    private readonly List<SceneObject> _hiddenForAllMeridians = [];

    // Counts atlases, so that a load begun for one never completes into the next.
    private int _generation;

    // The second model set is on its way.
    private bool _secondLoading;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => Instance = null;

    protected override void OnCreated()
    {
        Instance = this;
        SceneAtlases.Acupuncture = this;
    }

    // The topic scene switches the atlas's interface group off for topics of other types: the atlas
    // goes out of sight with it, and structure picking, which it kept off, is the viewer's again.
    protected override void OnDisabled()
    {
        acuProfeb.Alive()?.SetActive(false);
        sm.Alive()?.SetActive(false);
        _secondLoading = false;
        if (XT_TouchContorl.Instance.Alive() is { } picking)
        {
            picking.isacuSkin = true;
        }
    }

    protected override void OnDestroyed() => DestroyAtlas();

    /// <summary>Starts the atlas: the template bundle is loaded and built a frame later, replacing an atlas built before.</summary>
    public void InitStart()
    {
        Forget();
        LoadAB(TemplateBundle);
    }

    /// <summary>Starts the load of the acupuncture bundle <paramref name="abName"/> with the atlas's build as its completion.</summary>
    public void LoadAB(string abName)
    {
        var generation = _generation;
        StartBundleLoad(abName, bundle =>
        {
            if (generation == _generation)
            {
                InitStart(bundle);
            }
            else
            {
                bundle.Unload(true);
            }
        }, failed: null);
    }

    /// <summary>
    /// The bundle-load routine: the file of the acupuncture folder read whole, unscrambled in memory
    /// and loaded from there at once, the completion a frame later. A file that cannot be read or is
    /// no bundle ends it (<paramref name="failed"/> runs then).
    /// </summary>
    private void StartBundleLoad(string abName, Action<Bundle> completion, Action? failed) =>
        StartRoutine(BundleLoad(abName, completion, failed));

    private static IEnumerator BundleLoad(string abName, Action<Bundle> completion, Action? failed)
    {
        var path = Kavro_DirFiles.SafeJoin(PublicClass.filePath, LoadAndInitAB.AcupunctureFolder + abName);
        EngineConsole.Info(path ?? abName);
        var bundle = path is null ? null : TESTTEST.LoadScrambledFile(path);
        if (bundle is null)
        {
            DebugLog.DebugLogInfo("the acupuncture bundle " + abName + " cannot be read or is not a bundle");
            failed?.Invoke();
            yield break;
        }

        // A routine stopped before the completion (its atlas switched off, its scene left) lets the
        // bundle go: loaded, it would keep every later load of the same file from loading.
        var handedOver = false;
        try
        {
            yield return null;
            handedOver = true;
            completion(bundle);
        }
        finally
        {
            if (!handedOver)
            {
                bundle.Unload(true);
            }
        }
    }

    // ---- the build ---------------------------------------------------------------------------------

    /// <summary>The build step: the template placed at the scene root and the topic's lines, points, plates, needles, ruler and landmarks taken from it.</summary>
    private void InitStart(Bundle bundle)
    {
        if (bundle.Get<SceneObject>(TemplateAsset) is not { } template)
        {
            bundle.Unload(true);
            DebugLog.DebugLogInfo("the acupuncture bundle holds no atlas \"" + TemplateAsset + "\": no atlas");
            return;
        }

        var instance = SceneObject.Instantiate(template);
        bundle.Unload(false);
        var control = instance.GetComponentInChildren<ACUControll>(includeInactive: true);
        if (control is null || instance.Transform.ChildCount < 4 || instance.Transform.GetChild(0).ChildCount < 2)
        {
            EngineObject.DestroyImmediate(instance);
            DebugLog.DebugLogInfo("the atlas template lacks its lists, its four parts or its acupoint container: no atlas");
            return;
        }

        acuProfeb = xuemai = instance;
        var app = PublicClass.app ?? new App();
        var topic = app.app_id ?? string.Empty;
        var plates = PlatesButton;
        if (app.app_type == "acu_all")
        {
            SetInteractable(plates, false);
            foreach (var obj in ACUALLNotShowUI)
            {
                if (obj.Alive() is { ActiveSelf: true } shown)
                {
                    shown.SetActive(false);
                    _hiddenForAllMeridians.Add(shown);
                }
            }

            TakeInterfaceEntry(AllMeridiansInterfaceEntry);
            isallACU = true;
        }
        else
        {
            TakeInterfaceEntry(OneTopicInterfaceEntry);
        }

        isyincangMuscle = true;
        SetStructurePicking(false);
        if (topic == NoPlatesTopic)
        {
            SetInteractable(plates, false);
        }

        jingluo = instance.Transform.GetChild(0).SceneObject;
        db_path = PublicClass.kavro_db_path + "/" + SceneModels.MainDatabase;
        ReadTables();

        foreach (var row in _lineRows.Where(r => r.no == topic))
        {
            if (FindByName(control.allLine, row.line) is not { } line)
            {
                // Stopping here would leave the lines, points and ruler after this row unbuilt.
                DebugLog.DebugLogInfo("AcuLine row " + TextForLog.Shorten(row.id ?? string.Empty, 64) + " names no line \"" + TextForLog.Shorten(row.line ?? string.Empty, 64) + "\": skipped");
                continue;
            }

            line.SetActive(true);
            acuLine.Add(line);
        }

        foreach (var row in _pointRows.Where(r => r.no == topic))
        {
            if (FindByName(control.allAcu, row.qiu) is not { } root || root.Transform.ChildCount < 2)
            {
                DebugLog.DebugLogInfo("AcuNounSubmodel row " + TextForLog.Shorten(row.id ?? string.Empty, 64) + " names no acupoint \"" + TextForLog.Shorten(row.qiu ?? string.Empty, 64) + "\" with a marker and a plate: skipped");
                continue;
            }

            root.SetActive(true);
            var plate = root.Transform.GetChild(1).SceneObject;
            sbgs.Add(plate);
            plate.SetActive(false);
            var marker = root.Transform.GetChild(0).SceneObject;

            // The point's name reads on every screen however far the view stands, its plate growing away from the point.
            ReadableBoard.On(plate, ReadableBoard.EdgeFacing(plate, marker.Transform.Position));
            qiu.Add(marker);
            _markerByName.TryAdd(marker.Name, marker);
            if (FindByName(control.allZhen, row.zhen) is { } needle)
            {
                zhens.Add(needle);
                _needleByName.TryAdd(needle.Name, needle);
            }
        }

        jingluo.Transform.GetChild(1).SceneObject.SetActive(true);
        chiduModel = instance.Transform.GetChild(2).SceneObject;
        chidus = control.allChiDu;
        jiegouModel = instance.Transform.GetChild(3).SceneObject;
        biaozhus = control.allBiaoJi;
        chiduModel.SetActive(false);
        jiegouModel.SetActive(false);

        if (app.app_type != "acu_all")
        {
            initqiu();
            foreach (var line in acuLine)
            {
                line.SetActive(true);
            }
        }
        else
        {
            ShowJingluo();
            showqiu(false);
        }

        if (topic == NoHidingTopic)
        {
            SetInteractable(YincangBut, false);
        }
        else
        {
            CollectHideLists();
            SetInteractable(YincangBut, yincanglis.Count > 0);
        }

        yincanglis = [.. yincanglis.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>The hide lists of every marker that has one (an empty text counts).</summary>
    private void CollectHideLists()
    {
        foreach (var marker in qiu)
        {
            if (marker.GetComponent<AcuPointInfo>()?.yincang is { } list)
            {
                yincanglis.Add(list);
            }
        }
    }

    // ---- small helpers ------------------------------------------------------------------------------

    private List<SceneObject?>? InterfaceAnimationModels => uiANIMA.Alive()?.models;

    private Button? PlatesButton => xuemingBtn.Alive()?.GetComponent<Button>();

    private IEnumerable<(Image? Image, Sprite?[] Pair)> TogglesAndImages =>
    [
        (xuemingBtn, sbgUI), (yincangBtn, yincangUI), (muscleBtn, muscleUI), (zhenjiuBtn, zhenjiuUI),
        (neibuBtn, neibuUI), (jingluoBtn, jingluoUI), (chiduBtn, chiduUI), (jiegouBtn, jiegouUI),
    ];

    /// <summary>The first object of <paramref name="objects"/> named <paramref name="name"/>, or none.</summary>
    private static SceneObject? FindByName(IEnumerable<SceneObject?> objects, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var obj in objects)
        {
            if (obj.Alive() is { } live && live.Name == name)
            {
                return live;
            }
        }

        return null;
    }

    /// <summary>The topic's marker named <paramref name="name"/>, or none.</summary>
    private SceneObject? Marker(string? name) => name is not null && _markerByName.TryGetValue(name, out var m) ? m.Alive() : null;

    /// <summary>The topic's needle named <paramref name="name"/>, or none.</summary>
    private SceneObject? Needle(string? name) => name is not null && _needleByName.TryGetValue(name, out var n) ? n.Alive() : null;

    /// <summary>The points of a marker's same-acupoint list.</summary>
    private static IEnumerable<AcuPointInfo> SamePoint(AcuPointInfo? point)
    {
        if (point is null)
        {
            yield break;
        }

        foreach (var marker in point.tongwei.ToArray())
        {
            if (marker.Alive()?.GetComponent<AcuPointInfo>() is { } info)
            {
                yield return info;
            }
        }
    }

    /// <summary>The selected point's data, or none (nothing selected, or forgotten by a hidden meridian).</summary>
    private AcuPointInfo? Point => thisacu.Alive();

    private static void SetImage(Image? image, Sprite?[] pair, bool on)
    {
        var index = on ? 1 : 0;
        if (image.Alive() is { } live && index < pair.Length && pair[index] is { } sprite)
        {
            live.Sprite = sprite;
        }
    }

    private static void SetInteractable(Button? target, bool on)
    {
        if (target.Alive() is { } live)
        {
            live.Interactable = on;
        }
    }

    private static void SetStructurePicking(bool on)
    {
        if (XT_TouchContorl.Instance.Alive() is { } picking)
        {
            picking.isacuSkin = on;
        }
    }

    private static void SetMaterial(SceneObject? marker, Material? material)
    {
        if (material is not null && marker.Alive()?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SharedMaterial = material;
        }
    }
}
