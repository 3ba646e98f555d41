/*
 * Prepares the engine in a fixed order: InitVariate retires the previous engine, InitDataByList
 * stores the name lists and shows the root, init2 registers structures, and a second phase hides
 * the non-initial ones and records visibility. The immediate path runs all of it in one call; with
 * isAsync the Init methods stop after the lists, and the caller has to run the staged init2 and
 * then init3. The lists, Models, the start positions and the cursor init_model_cousor carry the
 * state between these steps. The later methods look up structures and topic rows, switch the root
 * on and off, and answer from the recorded visibility.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.ModelScene;

/// <summary>
/// The model engine of a scene: registers the structures of one topic by name, remembers where
/// each started and which start shown, and carries out every display and selection operation on
/// them. One engine per topic; initialising a new one destroys the previous one at once.
/// </summary>
public sealed partial class SceneModels : Component
{
    /// <summary>
    /// The engine initialised last. InitVariate destroys the one held here before it puts itself
    /// in.
    /// </summary>
    public static SceneModels? instance;

    // The launcher's record of the structures it placed; the launcher stands above this layer, so the
    // composition says where to read it.
    private static Func<List<ModelState>?> s_launcherState = null!;

    /// <summary>
    /// Gives s_launcherState a reader that returns null. Either this or ReadLauncherState has to
    /// run before CompareHideState needs the launcher's list, as the field has no usable value
    /// until then.
    /// </summary>
    public static void ResetForNewProcess()
    {
        instance = null;
        s_launcherState = static () => null;
    }

    /// <summary>Where an engine without a visibility record of its own reads the launcher's.</summary>
    public static void ReadLauncherState(Func<List<ModelState>?> state) => s_launcherState = state;

    /// <summary>
    /// The names shown at the start. The scope list below holds the names to register; a scope name
    /// absent from this list is hidden by the immediate second phase.
    /// </summary>
    public List<string> init_scene_model_name = [];
    public List<string> scope_scene_model_name = [];
    public List<Model> selection_scene_model_name = [];
    /// <summary>
    /// Display code by structure name, taken from the topic row. Only the staged registration
    /// applies it; Register turns the number into a look.
    /// </summary>
    public Dictionary<string, float> ModelDisplayFormartDic = [];
    /// <summary>
    /// Null means not built yet, which differs from an empty map: InitRelation does its work only
    /// on null.
    /// </summary>
    public Dictionary<string, List<Model>>? modelToRelation;
    /// <summary>
    /// Keyed by the scene object's name without "(Clone)", so a structure's SceneObject.Name can be
    /// used directly for lookups here and in the position table.
    /// </summary>
    public Dictionary<string, Model> Models = [];
    /// <summary>
    /// World positions as they were at registration. Resets, PutAway and the relation moves all
    /// measure from these, so later moves must not be written back.
    /// </summary>
    public Dictionary<string, Vector3> scope_scene_model_position = [];
    public bool is_multi_Mode;
    public bool isSplit;
    public bool isHide;
    public bool isTran;
    public bool isHideOther;
    public bool isFadeOther;
    public RightMenuManager? rmm;
    public string init_nounNo = string.Empty;
    public string scope_nounNo = string.Empty;
    public bool isISO;
    public Vector3 Campos;
    public Vector3 CamBoxpos;
    /// <summary>
    /// Set by the hide and fade operations; CheckSelection reads it to start a new selection under
    /// multi-selection, then clears it.
    /// </summary>
    public bool IsSelectionLock;
    public string[]? temp_rm_list;
    /// <summary>
    /// Index of the scope name at which registration resumes: at 25 in a list of 40, the next run
    /// begins with the 26th name.
    /// </summary>
    public int init_model_cousor;
    public float dis;

    /// <summary>The topic's start view (its row's camera pose) once it has been shown; the resets come back to it.</summary>
    public string? startPose;
    public Vector3 camParentPos = Vector3.Zero;
    public Vector3 camParentRot = Vector3.Zero;
    /// <summary>
    /// Visibility of the initial structures when initialisation ended. Null until InitModelState
    /// runs or CompareHideState fetches the launcher's list.
    /// </summary>
    public List<ModelState>? InitState;

    public const string MainDatabase = "kavroi.db";

    // ---- initialisation ------------------------------------------------------------------

    private void InitVariate()
    {
        is_multi_Mode = false;
        isSplit = false;
        camParentPos = Vector3.Zero;
        dis = 0;
        // The check against this keeps an engine that is initialised again from destroying itself.
        if (instance.Alive() is { } previous && previous != this)
        {
            // The toolbar is told while the previous engine still holds its mode flags, and only
            // if one of them was on.
            if (previous.is_multi_Mode || previous.isSplit)
            {
                SceneViewer.Toolbar?.ModesEnded(previous.is_multi_Mode, previous.isSplit);
            }

            // Has to be immediate: the old engine's OnDestroyed moves structures back and hides
            // the root. Run later, it would hide the root this engine has just shown, and
            // registration would record the moved positions as start positions.
            EngineObject.DestroyImmediate(previous.SceneObject);
        }

        instance = this;
        init_scene_model_name = [];
        scope_scene_model_name = [];
        selection_scene_model_name = [];
        Models = [];
        scope_scene_model_position = [];
        init_nounNo = string.Empty;
        rmm = RightMenuManager.FindInScene();
    }

    /// <summary>Initialises from the topic row whose number is <paramref name="nounNo"/>; staged when <paramref name="isAsync"/>.</summary>
    public void Init_SceneModels(string nounNo, bool isAsync)
    {
        InitVariate();
        init_nounNo = nounNo;
        // Without a topic row nothing is registered and the lists stay empty. When staged, the
        // work ends here until the caller runs the coroutines.
        if (InitData(nounNo) && !isAsync)
        {
            init2(false);
            InitDataByList_phase2();
        }
    }

    /// <summary>
    /// A null scopeList means that the initial structures are the whole scope, so the second phase
    /// has none to hide.
    /// </summary>
    public void Init_SceneModelsByList(List<string> initList, List<string>? scopeList, string[]? rm_list, GetStructList_SDK? tmpIe, bool isAsync)
    {
        InitVariate();
        InitDataByList(initList, scopeList ?? initList, rm_list);
        if (!isAsync)
        {
            init2(true);
            InitDataByList_phase2();
        }
    }

    /// <summary>
    /// False only when the topic has no row. A row whose display codes can't be read still gives
    /// true, with empty name lists.
    /// </summary>
    private bool InitData(string nounNo)
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(MainDatabase);
        var row = db.SelectOneWhere(nameof(GetStructList_SDK.noun_no), nounNo);
        if (row is null)
        {
            db.Close();
            EngineConsole.Error("GetStructList: " + nounNo + "; null");
            return false;
        }

        scope_nounNo = row.noun_no ?? string.Empty;
        // "12,15" gives two menu ids; an empty text gives null, and the second phase then builds
        // no layer menu.
        var ids = string.IsNullOrEmpty(row.rm_list) ? null : row.rm_list.Split(',');
        db.Close();
        if (nounNo.Length == 0)
        {
            DebugLog.DebugLogInfo("资源id解析失败 ");
        }

        ModelDisplayFormartDic = getSubmodelDicByObj(row) ?? [];
        var names = ModelDisplayFormartDic.Keys.ToList();
        // A topic uses the same names as initial list and scope, so what starts hidden is decided
        // by the display codes and not by list membership.
        InitDataByList(names, names, ids);
        return true;
    }

    private void InitDataByList(List<string> initList, List<string> scopeList, string[]? rm_list)
    {
        temp_rm_list = rm_list;
        startPose = null;
        dis = 0;
        camParentPos = Vector3.Zero;
        camParentRot = Vector3.Zero;
        DebugLog.DebugLogInfo("scopeList count :" + scopeList.Count);
        // Must come before the root is shown, since it hides every live indexed structure and
        // deactivates the root.
        destoryTempParent();
        // Remembered because PutAway needs the root this engine showed, even if the shared
        // reference changes later.
        _shownRoot = PublicClass.Transform_parent.Alive();
        _shownRoot?.SceneObject.SetActive(true);
        // Both lists are copied, so later changes to the caller's lists do not reach the engine.
        init_scene_model_name = [.. initList];
        scope_scene_model_name = [.. scopeList];
        Models.Clear();
        SetCameraPosition(PublicClass.Transform_parent, camParentPos, camParentRot, dis);
    }

    private enum Registration
    {
        Missing,
        Duplicate,
        Registered,
    }

    /// <summary>
    /// Finds the structure through its index in id_model_dic, enters it in Models with its present
    /// position and gives it its first look. A name without an index, an index outside AllModels
    /// and a destroyed structure all count as Missing.
    /// </summary>
    private Registration Register(string name, bool applyDisplayCode)
    {
        if (PublicClass.id_model_dic is null || !PublicClass.id_model_dic.TryGetValue(name, out var index)
            || index < 0 || index >= PublicClass.AllModels.Count || PublicClass.AllModels[index].Alive() is not { } model)
        {
            return Registration.Missing;
        }

        // "heart(Clone)" becomes "heart" on the object itself, because positions, relations and
        // visibility are later looked up by SceneObject.Name.
        var objectName = model.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        model.SceneObject.Name = objectName;
        if (Models.ContainsKey(objectName))
        {
            return Registration.Duplicate;
        }

        Models[objectName] = model;
        scope_scene_model_position[objectName] = model.Transform.Position;
        model.BecomeDisplay();
        // Code -2 gives translucent, 0 hidden, and 1 or -1 normal: anything below -1.5 is
        // translucent and anything within 0.1 of zero is hidden. A structure without a code is
        // normal.
        if (!applyDisplayCode || !ModelDisplayFormartDic.TryGetValue(objectName, out var code))
        {
            model.BecomeNormal();
        }
        else if (code < -1.5f)
        {
            model.BecomeTranslucent();
        }
        else if (Math.Abs(code) < 0.1f)
        {
            model.BecomeHide();
        }
        else
        {
            model.BecomeNormal();
        }

        return Registration.Registered;
    }

    /// <summary>Registers at once from the cursor on; true when every scope name has been dealt with.</summary>
    public bool init2(bool canFail)
    {
        for (var i = init_model_cousor; i < scope_scene_model_name.Count; i++)
        {
            var name = scope_scene_model_name[i];
            switch (Register(name, applyDisplayCode: false))
            {
                case Registration.Missing:
                    EngineConsole.Error(name);
                    // The break leaves only the switch, so names after a missing one are still
                    // registered. If the last of three names is missing, the cursor ends at 3 with
                    // canFail and the result is true; without it the cursor stays at 2 and the
                    // result is false.
                    init_model_cousor = canFail ? i + 1 : i;
                    break;
                case Registration.Duplicate:
                    EngineConsole.Error("重复：" + name);
                    break;
                default:
                    init_model_cousor = i + 1;
                    break;
            }
        }

        DebugLog.DebugLogInfo("init_model_cousor " + init_model_cousor + " -- scope_scene_model_name.Count:" + scope_scene_model_name.Count);
        return init_model_cousor >= scope_scene_model_name.Count;
    }

    /// <summary>
    /// The staged registration: resumes at the cursor, registers as far as the loaded structures
    /// reach, never more than 25 a frame, and reports whether every scope name has been dealt with.
    /// </summary>
    public IEnumerator init2(Action<bool> callBack, bool canFail)
    {
        yield return null;
        for (var i = init_model_cousor; i < scope_scene_model_name.Count; i++)
        {
            var name = scope_scene_model_name[i];
            var result = Register(name, applyDisplayCode: true);
            // The cursor stays on the missing name, so a later run tries it again once more
            // structures are loaded. With canFail the name is passed over like a registered one.
            if (result == Registration.Missing && !canFail)
            {
                init_model_cousor = i;
                EngineConsole.Error(init_model_cousor + " " + name);
                break;
            }

            // A duplicate leaves the cursor alone and the next registered name carries it past: A,
            // A, B moves it to 1, 1, 3.
            if (result == Registration.Duplicate)
            {
                continue;
            }

            init_model_cousor = i + 1;
            if (init_model_cousor % 25 == 0)
            {
                yield return null;
            }
        }

        if (scope_scene_model_name.Count > 0)
        {
            // The clamp keeps the index inside the list: cursor 0 reads entry 0, and cursor 40 of
            // 40 reads entry 39.
            var shown = scope_scene_model_name[Math.Max(0, Math.Min(init_model_cousor, scope_scene_model_name.Count) - 1)];
            DebugLog.DebugLogInfo("Models cousor:::::" + init_model_cousor + " model name" + shown);
        }

        DebugLog.DebugLogInfo("init_model_cousor " + init_model_cousor + " -- scope_scene_model_name.Count:" + scope_scene_model_name.Count);
        // False tells the caller that registration stopped early and can be resumed from the
        // cursor.
        callBack(init_model_cousor >= scope_scene_model_name.Count);
    }

    /// <summary>The immediate second phase: non-initial structures hidden, camera fitted, layer menu built, initial visibility recorded.</summary>
    public void InitDataByList_phase2()
    {
        DebugLog.DebugLogInfo("关联模型 ");
        // The old groups hold structures of the earlier registration; null makes InitRelation
        // build them anew.
        modelToRelation = null;
        DebugLog.DebugLogInfo("当前场景模型长度 " + init_scene_model_name.Count);
        if (temp_rm_list is { Length: > 0 })
        {
            InitSceneModelByNo(temp_rm_list);
        }

        var initial = InitialNames();
        foreach (var name in scope_scene_model_name)
        {
            if (initial.Contains(name))
            {
                continue;
            }

            if (Models.TryGetValue(name, out var model))
            {
                model.BecomeHide();
            }
            else
            {
                EngineConsole.Info(name + "数据表缺失，或 公共库不存在 ");
            }
        }

        SetCameraPosition(PublicClass.Transform_parent, camParentPos, dis);
        // Comes after registration and hiding, because it records the active flags as they stand
        // now.
        InitModelState();
    }

    public void init3(string nounNo) => InitDataByList_phase2();

    // Topics hold thousands of structures: membership of the initial list is looked up in a set.
    private HashSet<string> InitialNames() => new(init_scene_model_name, StringComparer.Ordinal);

    /// <summary>The staged second phase, spread over six frames.</summary>
    public IEnumerator init3(string nounNo, Action clallBack)
    {
        yield return null;
        modelToRelation = null;
        yield return null;
        DebugLog.DebugLogInfo("当前场景模型长度 " + init_scene_model_name.Count);
        yield return null;
        // After a topic initialisation the two numbers agree and both lists hold the same names,
        // so there is nothing to hide.
        if (scope_nounNo != init_nounNo)
        {
            var initial = InitialNames();
            foreach (var name in scope_scene_model_name)
            {
                if (!initial.Contains(name) && Models.TryGetValue(name, out var model))
                {
                    model.BecomeHide();
                }
            }
        }

        yield return null;
        yield return null;
        SetCameraPosition(PublicClass.Transform_parent, camParentPos, camParentRot, dis);
        if (temp_rm_list is { Length: > 0 })
        {
            InitSceneModelByNo(temp_rm_list);
        }

        InitModelState();
        // Called last, so the caller finds the camera placed and the initial visibility recorded.
        clallBack();
    }

    /// <summary>
    /// Hands the ids to the layer menu, looking the menu up again if the one held is gone. Without
    /// ids or without a menu in the scene it does nothing.
    /// </summary>
    public void InitSceneModelByNo(string[]? rmids)
    {
        rmm = rmm.Alive() ?? RightMenuManager.FindInScene();
        if (rmids is not { Length: > 0 } || rmm is null)
        {
            return;
        }

        EngineConsole.Info("rmm.InitRightMenuManager");
        var app = PublicClass.app;
        // A medical app that passes the version check reads its menu from its own database: app_id
        // "12" gives "medical/12.db". Others use the main one.
        var medical = app is not null && (app.app_type == "medical" || app.app_type == "medical_part")
            && PublicTools.isNoLowerTargetVersion(PublicClass.version, "3.3.0");
        rmm.InitRightMenuManager(rmids, medical ? "medical/" + app!.app_id + ".db" : MainDatabase);
    }

    // ---- registry queries --------------------------------------------------------------------

    public Model[] Get_scope_models() => [.. Models.Values];

    /// <summary>
    /// The live registry, unlike Get_scope_models, which returns a new array.
    /// </summary>
    public Dictionary<string, Model> getModels() => Models;

    /// <summary>
    /// Follows the order of the initial list and leaves out names that were never registered, so it
    /// can be shorter than that list.
    /// </summary>
    public Model[] Get_init_models() => [.. Registered(init_scene_model_name)];

    /// <summary>
    /// Counts the names asked for, including missing ones and duplicates, so it can exceed
    /// Models.Count.
    /// </summary>
    public int scope_model_numbers => scope_scene_model_name.Count;

    public Model? GetModel(string ModelName) => Models.GetValueOrDefault(ModelName);

    public SceneObject? ReturnModelByName(string ModelName) => GetModel(ModelName)?.SceneObject;

    /// <summary>
    /// Reads the database on each call. An unknown topic and unreadable codes both give an empty
    /// list.
    /// </summary>
    public List<string> getListByNo(string no) => getSubmodelDic(no)?.Keys.ToList() ?? [];

    public List<string> getListByObj(GetStructList_SDK gsl) => getSubmodelDicByObj(gsl)?.Keys.ToList() ?? [];

    public Dictionary<string, float>? getSubmodelDic(string nouNo)
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(MainDatabase);
        var row = db.SelectOneWhere(nameof(GetStructList_SDK.noun_no), nouNo);
        // Closed before the null check, so both outcomes leave the database closed.
        db.Close();
        if (row is null)
        {
            EngineConsole.Info(nouNo + "; null");
            return null;
        }

        return getSubmodelDicByObj(row);
    }

    /// <summary>
    /// The display codes of a topic row, in the document order of its JSON object. None, with the
    /// error's message and stack trace on the console, when the text is absent, is not strict JSON
    /// (a structure named twice included), or holds a code that is not a number.
    /// </summary>
    public Dictionary<string, float>? getSubmodelDicByObj(GetStructList_SDK gsl)
    {
        try
        {
            // Absent text is thrown inside the try, so it ends in the same log and null result as
            // bad JSON.
            var obj = StrictJson.ParseObject(gsl.submodel_list ?? throw new InvalidDataException("submodel_list is absent"));
            var codes = new Dictionary<string, float>(obj.Count);
            foreach (var (name, value) in obj)
            {
                // One bad code rejects the whole row: {"a": 1, "b": "x"} gives null, not a
                // dictionary with only a.
                codes[name] = value is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue<float>(out var code)
                    ? code
                    : throw new InvalidDataException("The display code of " + TextForLog.Shorten(name, 200) + " is not a number");
            }

            return codes;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            EngineConsole.Error(ex.Message);
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
            return null;
        }
    }

    // ---- the model root ------------------------------------------------------------------------

    public void openTempParent()
    {
        // Keeps the earlier root when the shared one is gone, so PutAway still knows what this
        // engine showed.
        _shownRoot = PublicClass.Transform_parent.Alive() ?? _shownRoot;
        SetRootActive(true);
    }

    public void closeTempParent() => SetRootActive(false);

    private static void SetRootActive(bool active)
    {
        if (PublicClass.Transform_parent.Alive() is { } root)
        {
            root.SceneObject.SetActive(active);
        }
        else
        {
            DebugLog.DebugLogInfo("Object reference not set to an instance of an object: no model root");
        }
    }

    public bool isParentActive() => PublicClass.Transform_parent.Alive()?.SceneObject.ActiveSelf ?? false;

    /// <summary>Puts every indexed structure back (normal, hidden, at its initial place) and deactivates the root.</summary>
    public void destoryTempParent()
    {
        EngineConsole.Info("reset all model states");
        foreach (var model in PublicClass.AllModels)
        {
            if (model.Alive() is { } m)
            {
                PutBack(m);
            }
        }

        if (PublicClass.Transform_parent.Alive() is { } root)
        {
            // Second pass for structures under the root that AllModels does not list; those met
            // twice just end in the same state.
            foreach (var m in root.SceneObject.GetComponentsInChildren<Model>())
            {
                PutBack(m);
            }

            root.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Ends hidden, whereas PutAway ends shown. Only names in the position table are moved; during
    /// initialisation that table has just been emptied, and the previous engine's PutAway has
    /// already done the moving.
    /// </summary>
    private void PutBack(Model m)
    {
        m.BecomeNormal();
        m.BecomeHide();
        if (scope_scene_model_position.TryGetValue(m.SceneObject.Name, out var position))
        {
            m.Transform.Position = position;
        }
    }

    // ---- initial visibility --------------------------------------------------------------------

    public void InitModelState()
    {
        // Reads each structure's own active flag, so a structure hidden by its display code is
        // recorded as hidden.
        InitState = [.. Get_init_models().Select(m => new ModelState { model_name = m.SceneObject.Name, isHide = !m.SceneObject.ActiveSelf })];
    }

    /// <summary>Whether <paramref name="m"/> was hidden when initialisation ended; an engine without its own list takes the launcher's.</summary>
    public bool CompareHideState(Model m)
    {
        // The launcher's list is kept once it is found; while it is null, each call asks again.
        InitState ??= s_launcherState();
        // A structure without an entry counts as not hidden, so ResetAllModels shows it if it is
        // an initial one.
        return InitState?.FirstOrDefault(s => s.model_name == m.SceneObject.Name)?.isHide ?? false;
    }
}
