using System.Collections;
using System.Text.Json.Nodes;

namespace Kavro.Shell;

// The module's bundles: which shared model bundles it still needs, their loads one after another
// under the persistent model root, the registration of their structures, and the demo entry's
// registration of a local model in the main database.
public sealed partial class AppOpera
{
    public const string SharedBundleType = "AB";
    public const string DemoBundleType = "DEMO";
    public const string AcupointBundleType = "TEMP";

    /// <summary>The bundles of the current launch, in load order; the entries are those of the shared lists.</summary>
    public List<Download_Kavro_info> load_list = [];

    public int load_count;
    public int load_length;
    public bool load_error_flag;

    // Why the entry that failed did, as the load said it (naming the bundle's file).
    private string _loadError = string.Empty;

    // The models this launch has placed while some of its bundles are still to come; once the last
    // has loaded they are the placed bundles every later module shares.
    private readonly List<SceneObject> _placedThisLaunch = [];

    /// <summary>The structures of the last model registered, each with whether it was hidden; the model engine falls back on it.</summary>
    public List<ModelState> InitState = [];

    /// <summary>
    /// Works out <see cref="load_list"/>. Bundle names are compared whole: a shared bundle counts as
    /// loaded only when a loaded bundle has its very name, and a name of the descriptor's list picks
    /// the shared bundle of that name, not one whose name merely contains it.
    /// </summary>
    public void cacaulte_load_list()
    {
        load_list = [];
        var app = this_app;
        if (app?.app_type == ModuleTable.Demo)
        {
            load_list.Add(new Download_Kavro_info { name = app.app_id + ChooseModel.BundleSuffix, type = DemoBundleType });
            return;
        }

        var loaded = PublicClass.Asset_loaded_list;
        var joined = string.Concat(loaded.Select(e => e.name));
        EngineConsole.Info("PublicClass.total_load_list :" + PublicClass.total_load_list.Count);
        if (string.IsNullOrWhiteSpace(app?.ab_list))
        {
            var loadedNames = new HashSet<string>(loaded.Select(e => Kavro_DirFiles.remove_name_suffix(e.name ?? string.Empty)), StringComparer.Ordinal);
            foreach (var entry in PublicClass.total_load_list)
            {
                if (!loadedNames.Contains(Kavro_DirFiles.remove_name_suffix(entry.name ?? string.Empty)))
                {
                    Take(entry);
                }
            }
        }
        else
        {
            foreach (var part in app.ab_list.Split(','))
            {
                var wanted = part.Trim();
                if (wanted.Length == 0 || loaded.Any(e => BeforeFirstDot(e.name) == wanted))
                {
                    continue;
                }

                if (PublicClass.total_load_list.FirstOrDefault(e => BeforeFirstDot(e.name) == wanted) is { } entry && !load_list.Contains(entry))
                {
                    Take(entry);
                }
            }
        }

        if (app?.app_type == ModuleTable.SignAcu)
        {
            // The acupoint package unpacks into the folder of its version.
            if (VersionedNames.ParseVersion(app.app_version) is { } version)
            {
                load_list.Add(new Download_Kavro_info { name = "acu_path/SignAcu_" + version + "/acupoint" + ChooseModel.BundleSuffix, type = AcupointBundleType });
            }
            else
            {
                DebugLog.DebugLogInfo("no acupoint bundle: app_version names no package folder");
            }
        }

        EngineConsole.Info("downloaded_strdownloaded_str :" + joined);
        DebugLog.DebugLogInfo("加载ab 包 长度：" + load_list.Count);
    }

    private void Take(Download_Kavro_info entry)
    {
        entry.type = SharedBundleType;
        load_list.Add(entry);
    }

    private static string BeforeFirstDot(string? name)
    {
        name ??= string.Empty;
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>Starts loading <see cref="load_list"/> from its first entry; the argument is not used.</summary>
    public void load_assets_A(Action? load_complete = null)
    {
        HostTools.StarTime("获取远程数据计时-------");
        load_count = 0;
        load_length = load_list.Count;
        DebugLog.DebugLogInfo("--------------------加载模型长度：" + load_length);
        foreach (var entry in load_list)
        {
            DebugLog.DebugLogInfo("--------------------: " + entry.name);
        }

        StartEntry();
    }

    private void StartEntry()
    {
        var entry = load_list[load_count];
        var name = entry.name ?? string.Empty;
        var folder = entry.type == DemoBundleType ? PublicClass.ModelPath : PublicClass.filePath;

        // Names come from tables and the descriptor: one that would lead out of its folder is refused (and logged).
        var path = Kavro_DirFiles.SafeJoin(folder, name) ?? string.Empty;
        _work = StartRoutine(LoadPrefabModel(path, Kavro_DirFiles.remove_name_suffix(name), count_load));
    }

    /// <summary>
    /// Loads one bundle of <see cref="load_list"/> and places its model: the acupoint bundle under
    /// the temporary root, unregistered; every other under the model root, its structures registered
    /// (a demo model also in the main database). The root is hidden again until the module scene
    /// shows it. Ends with <paramref name="count_load"/>, on success and on failure.
    /// </summary>
    public IEnumerator LoadPrefabModel(string path, string name, Action count_load)
    {
        load_error_flag = false;
        yield return new WaitForEndOfFrame();
        var entry = load_list[load_count];
        var plain = entry.type is AcupointBundleType or DemoBundleType;
        var assetName = plain ? Kavro_DirFiles.get_file_name_from_full_path(name) : name;
        yield return ModelBundleLoad.Run(path, assetName, stored: !plain, (template, copy) => Place(entry, template, copy), (message, _) =>
        {
            // A launch that fails says why in its own line, each time: what the user asked for did not open.
            load_error_flag = true;
            _loadError = message;

            // The reason is the launch's one warning (count_load); these lines only trace it.
            EngineConsole.Info(message);
            DebugLog.DebugLogInfo("assetbundle load error in :" + name);
            DebugLog.DebugLogInfo("error message:" + message);
        });
        count_load();
    }

    private void Place(Download_Kavro_info entry, SceneObject template, SceneObject copy)
    {
        EngineConsole.Info("name :" + entry.name + " type: " + entry.type);
        Transform? parent;
        if (entry.type == AcupointBundleType)
        {
            EngineConsole.Info("---------- temp model 管理器");
            parent = PublicClass.Transform_temp.Alive();
        }
        else
        {
            ReadModel(copy);
            parent = PublicClass.Transform_parent.Alive();
            entry.source = template;
            entry.instance = copy;
        }

        _placedThisLaunch.Add(copy);
        if (parent is null)
        {
            DebugLog.DebugLogInfo("no model root: " + copy.Name + " stays with the scene");
        }
        else
        {
            copy.Transform.SetParent(parent, worldPositionStays: true);
        }

        if (entry.type == DemoBundleType)
        {
            update_noun_toDB(copy);
        }

        parent?.SceneObject.SetActive(false);
    }

    /// <summary>One entry done: a failure ends the launch; otherwise the entry is recorded, the panel moves and the next starts.</summary>
    public void count_load()
    {
        var entry = load_list[load_count];
        if (load_error_flag)
        {
            EngineConsole.Info("load error " + entry.name);
            var why = _loadError;
            FromRoutine(_launch, () => FailLaunch("the bundle " + entry.name + " could not be loaded: " + why, returnToHost: false));
            return;
        }

        if (entry.type is not (AcupointBundleType or DemoBundleType))
        {
            PublicClass.Asset_loaded_list.Add(entry);
        }

        if (show_progress.Alive() is { } panel)
        {
            panel.current_progress = (load_count + 1) / (float)load_length;
        }

        load_count++;
        if (load_count < load_length)
        {
            StartEntry();
            return;
        }

        DebugLog.DebugLogInfo("加载完毕 获取平台参数：");
        _placedThisLaunch.Clear();
        OperaStatus = AppOperState.Apprun;
    }

    private void KeepLoadedSoFar() => _placedThisLaunch.Clear();

    // A launch left before its last bundle loaded (replaced, its scene gone, the launcher left): the
    // load under way has stopped with its routine, and what the others placed goes.
    private void ReleaseUnfinishedLoads()
    {
        if (_placedThisLaunch.Count == 0)
        {
            return;
        }

        PlacedBundles.Release([.. _placedThisLaunch], "the launch of " + _what);
        _placedThisLaunch.Clear();
    }

    /// <summary>
    /// Registers the structures under <paramref name="parent"/> (active objects, hierarchy order) and
    /// records them in <see cref="InitState"/>; a name already registered is logged and skipped.
    /// </summary>
    public void ReadModel(SceneObject parent)
    {
        InitState = [];
        var found = StructureIndex.StructuresOf(parent);
        DebugLog.DebugLogInfo(found.Count + "  总模型长度");
        foreach (var model in found)
        {
            if (!StructureIndex.Add(model))
            {
                kavro_log.kavro_write_log("founed error model" + model.SceneObject.Name);
                continue;
            }

            InitState.Add(new ModelState { model_name = model.SceneObject.Name, isHide = !model.SceneObject.ActiveSelf });
        }
    }

    /// <summary>Rebuilds the structure index from the structures still there.</summary>
    public void ReadModelAgain() => StructureIndex.Rebuild();

    /// <summary>
    /// The demo entry's model joins the main database: the topic row of the descriptor's id gets the
    /// model's structures (each with the code -1) as its structure list, or a row is added for it.
    /// </summary>
    public void update_noun_toDB(SceneObject parent)
    {
        var found = StructureIndex.StructuresOf(parent);
        DebugLog.DebugLogInfo(found.Count + "  总模型长度");
        var codes = new JsonObject();
        foreach (var model in found)
        {
            codes[model.SceneObject.Name] = -1;
        }

        var list = codes.ToJsonString();
        var id = this_app?.app_id;
        var repository = new DbRepository<GetStructList>();
        try
        {
            repository.DataService(TableMerge.MainDb);
            if (repository.SelectOne(r => r.nounNo == id) is { } row)
            {
                row.submodelList = list;
                repository.Update(row);
            }
            else
            {
                repository.Insert(new GetStructList { nounNo = id, nounType = "0", nounName = noun_name, submodelList = list, collection_b = id });
            }
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or IOException)
        {
            DebugLog.DebugLogInfo("the demo model could not be recorded in the main database: " + ex.Message);
        }
        finally
        {
            repository.Close();
        }
    }

    /// <summary>The bundle list of a module in the main database, as "id|list"; the id is replaced when the row names a replacement.</summary>
    public string SearchPublicAppAblist(string app_id, string platform, string version, string level)
    {
        var repository = new DbRepository<GetStructAbList>();
        try
        {
            repository.DataService(TableMerge.MainDb);
            var row = repository.SelectOne(r => r.app_id == app_id && r.level == level);
            if (row is null)
            {
                DebugLog.DebugLogInfo("GetStructAbList no id: " + PublicClass.app?.app_id);
                return app_id + "|";
            }

            var id = string.IsNullOrEmpty(row.replace_app_id) ? app_id : row.replace_app_id;
            return id + "|" + row.ab_list;
        }
        finally
        {
            repository.Close();
        }
    }
}
