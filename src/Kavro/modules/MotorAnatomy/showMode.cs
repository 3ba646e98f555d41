namespace Kavro.Modules;

/// <summary>
/// What the motion model shows: only the objects the movement names (and the parents that hold
/// them), its main and secondary muscles with highlight materials chosen by the region of their
/// own material, and the tap on a muscle of the model, which clicks its list button. The colliders
/// of the listed muscles follow the animated skin from frame to frame.
/// </summary>
public sealed class showMode : Component
{
    /// <summary>Highlight materials, one per texture region (<see cref="RegionOf"/>).</summary>
    public Material?[] mainHighLightMaterials = new Material?[RegionCount];
    public Material?[] secondaryHighLightMaterials = new Material?[RegionCount];
    public CreateUI? createUI;
    public UIFunction? uiFunction;

    // Given by the set-up.
    public SceneObject? model;
    public string? showname;
    public string? activeMuscleName;
    public string? secondaryMuscleName;
    public string? fa;
    public string[] MuscleEngName = [];
    public string[] MuscleCngName = [];
    public Texture?[] muscleTex = [];

    // Built by Init.
    public string[] str = [];
    public string[] activeMuscleStr = [];
    public string[] secondaryMuscleStr = [];
    public string[] fas = [];
    public Transform[] grandFa = [];
    public List<SkinnedMeshRenderer> activeMuscles = [];
    public List<SkinnedMeshRenderer> secondaryMuscles = [];
    public List<SceneObject> muscle = [];
    public List<SceneObject> bones = [];

    public const int RegionCount = 8;
    public const string MainTextureProperty = "_MainTex";

    // Whether the looks are back since the last set-up: the scene's end puts them back unless its exit did.
    private bool _closed = true;

    // The pose each muscle's collider holds: one mesh per muscle, baked again in place every frame.
    private readonly Dictionary<SceneObject, Mesh> _baked = new(ReferenceEqualityComparer.Instance);
    private PointerEventData? _click;

    /// <summary>The texture region of a muscle's own material by its name; -1 for a name outside the table.</summary>
    public static int RegionOf(string? materialName) => materialName switch
    {
        "DB_Diff" => 0,
        "DT_Diff" => 1,
        "JB_Diff" => 2,
        "JZ_Diff" => 3,
        "QB_Diff" => 4,
        "TB_Diff" => 5,
        "XF_Diff" => 6,
        "XT_Diff" => 7,
        _ => -1,
    };

    public void Init()
    {
        _closed = false;
        str = Split(showname);
        activeMuscleStr = Split(activeMuscleName);
        fas = Split(fa);
        secondaryMuscleStr = string.IsNullOrEmpty(secondaryMuscleName) ? [] : Split(secondaryMuscleName);
        activeMuscles = [];
        secondaryMuscles = [];
        muscle = [];
        bones = [];

        // A model that outlives the scene keeps the transforms it had when it first came: hidden
        // ones are no longer active, so they could not be found again.
        if (PublicClass.modelAndChild is { Length: > 0 } known && known[0].Alive() is not null)
        {
            grandFa = known;
        }
        else
        {
            grandFa = model.Alive() is { } m ? [.. m.GetComponentsInChildren<Transform>()] : [];
            PublicClass.modelAndChild = grandFa;
        }

        DebugLog.DebugLogInfo("Start model Count" + grandFa.Length);
        for (var i = 0; i < muscleTex.Length && i < RegionCount; i++)
        {
            mainHighLightMaterials[i]?.SetTexture(MainTextureProperty, muscleTex[i]);
            secondaryHighLightMaterials[i]?.SetTexture(MainTextureProperty, muscleTex[i]);
        }

        var shown = new HashSet<string>(str, StringComparer.Ordinal);
        var parents = new HashSet<string>(fas, StringComparer.Ordinal);
        foreach (var t in grandFa)
        {
            if (t.Alive() is null)
            {
                continue;
            }

            var obj = t.SceneObject;
            obj.SetActive(parents.Contains(obj.Name));
            if (!shown.Contains(obj.Name))
            {
                continue;
            }

            obj.SetActive(true);
            var listed = false;
            if (Array.IndexOf(secondaryMuscleStr, obj.Name) >= 0)
            {
                AddMuscle(obj, main: false);
                listed = true;
            }

            // A name in both lists is listed twice, the main entry last.
            if (Array.IndexOf(activeMuscleStr, obj.Name) >= 0)
            {
                AddMuscle(obj, main: true);
                listed = true;
            }

            if (!listed)
            {
                bones.Add(obj);
            }
        }

        if (createUI.Alive() is { } ui)
        {
            ui.activeMeshRenderers = activeMuscles;
            ui.secondaryMeshRenderers = secondaryMuscles;
            ui.InitMuscleNameUI();
        }

        if (uiFunction.Alive() is { } functions)
        {
            functions.muscles = muscle;
            functions.bones = bones;
        }

        model.Alive()?.SetActive(true);
    }

    private void AddMuscle(SceneObject obj, bool main)
    {
        if (obj.GetComponent<SkinnedMeshRenderer>() is { } renderer)
        {
            (main ? activeMuscles : secondaryMuscles).Add(renderer);
        }
        else
        {
            DebugLog.DebugLogInfo("muscle without a skinned mesh: " + obj.Name);
        }

        muscle.Add(obj);
        FillMuscleData(obj, main);
    }

    private void FillMuscleData(SceneObject obj, bool main)
    {
        var data = obj.GetComponent<MuscleData>() ?? obj.AddComponent<MuscleData>();
        var at = Array.IndexOf(MuscleEngName, obj.Name);
        if (at >= 0 && at < MuscleCngName.Length)
        {
            data.CngName = MuscleCngName[at];
        }

        data.localMaterial = obj.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial;
        var region = RegionOf(data.localMaterial?.Name);
        var table = main ? mainHighLightMaterials : secondaryHighLightMaterials;
        if (region >= 0 && region < table.Length)
        {
            data.highLightMaterial = table[region];
        }

        data.ismain = main;
    }

    /// <summary>The muscles' looks back, every transform of the model shown again.</summary>
    public void closeSence()
    {
        foreach (var obj in muscle)
        {
            if (obj.Alive()?.GetComponent<MuscleData>() is { } data)
            {
                if (obj.GetComponent<SkinnedMeshRenderer>() is { } renderer)
                {
                    renderer.SharedMaterial = data.localMaterial;
                }

                data.isHighLight = false;
            }
        }

        foreach (var t in PublicClass.modelAndChild ?? [])
        {
            t.Alive()?.SceneObject.SetActive(true);
        }

        DebugLog.DebugLogInfo("end model Count" + grandFa.Length);
        EngineConsole.Info("successCloseSence");
        _closed = true;
    }

    protected override void OnFrame()
    {
        BakeColliders();
        var input = Runtime.Current.Input;
        if (input.TouchCount != 1 || input.GetTouch(0).Phase != TouchPhase.Ended || Camera.Main.Alive() is not { } camera)
        {
            return;
        }

        var touch = input.GetTouch(0);
        var ray = camera.ScreenPointToRay(touch.Position);
        if (!Physics.RayCast(ray, out var hit) || EventSystem.Current.IsPointerOverUI(touch.FingerId))
        {
            return;
        }

        if (hit.Collider?.SceneObject.GetComponent<MuscleData>()?.button.Alive() is { } button)
        {
            _click ??= new PointerEventData(EventSystem.Current);
            EventSystem.Execute<IPointerClickTarget>(button.SceneObject, target => target.OnPointerClick(_click));
        }
    }

    // The collider of each listed muscle takes the pose its skin has now. The pose goes into a mesh
    // of the muscle's own, made once: the bundle's mesh is never destroyed, and no mesh is left
    // behind however long the movement plays.
    private void BakeColliders()
    {
        foreach (var obj in muscle)
        {
            if (obj.Alive() is not { ActiveInHierarchy: true } live || live.GetComponent<SkinnedMeshRenderer>() is not { } skin
                || live.GetComponent<MeshCollider>() is not { } collider)
            {
                continue;
            }

            if (!_baked.TryGetValue(live, out var baked))
            {
                baked = new Mesh(live.Name + " (baked)");
                _baked[live] = baked;
            }

            skin.BakePose(baked);
            if (collider.SharedMesh != baked)
            {
                collider.SharedMesh = baked;
            }
        }
    }

    // The model outlives the scene: left by any road (the host's SceneInit opens a topic straight
    // from here), it gets its looks back as the exit gives them.
    protected override void OnDestroyed()
    {
        if (!_closed)
        {
            closeSence();
        }

        foreach (var mesh in _baked.Values)
        {
            EngineObject.Destroy(mesh);
        }

        _baked.Clear();
    }

    private static string[] Split(string? names) => (names ?? string.Empty).Split(',');
}
