using System.Collections;

namespace Kavro.ModelScene;

// The bundles of a topic: which are needed, which go to make room on a low-memory device, and the
// load of one stored bundle after another behind the overlay.
public sealed partial class ChooseModel
{
    public const string BundleSuffix = ".assetbundle";

    // The models this scene's loads have placed while some of its bundles are still to come; once
    // the last has been handled they belong to the placed bundles shared by every later module.
    private readonly List<SceneObject> _placedThisLoad = [];

    private readonly HashSet<string> _warnedLoads = new(StringComparer.Ordinal);

    /// <summary>
    /// Works out <see cref="load_list"/>: the bundle of every scope structure (by <see cref="PublicClass.Model_AB_dic"/>),
    /// each once, in order of first need, leaving out those already placed. A placed bundle counts
    /// by its whole name (at quality POOL its low-quality form "s_" + name counts too), never because
    /// its name merely contains the needed one. At POOL, when the topic would take the device to its
    /// bundle limit, every placed bundle the topic does not need is removed first.
    /// </summary>
    public void cacaulte_load_list()
    {
        load_list = [];
        if (PublicClass.app?.app_type == "demo")
        {
            return;
        }

        var placed = PublicClass.Asset_loaded_list;
        EngineConsole.Info("loaded ablist---:" + string.Concat(placed.Select(e => e.name)));
        var placedNames = new HashSet<string>(placed.Select(e => e.name ?? string.Empty), StringComparer.Ordinal);
        var pool = PublicClass.Quality == Run_Quality.POOL;
        var needed = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var structure in temp.Alive()?.scope_scene_model_name ?? [])
        {
            if (!PublicClass.Model_AB_dic.TryGetValue(structure, out var bundle))
            {
                EngineConsole.Info("the model not founded in ab !!!!!!!!!!!!!!!" + structure);
                continue;
            }

            if (!seen.Add(bundle))
            {
                continue;
            }

            needed.Add(bundle);
            var name = bundle + BundleSuffix;
            if (!placedNames.Contains(name) && !(pool && placedNames.Contains("s_" + name)))
            {
                load_list.Add(new Download_Kavro_info { type = "AB", name = name });
            }
        }

        if (pool && load_list.Count + placed.Count >= PublicClass.MAX_Ab_num)
        {
            var neededList = string.Concat(needed.Select(b => b + ","));
            Evict(placed.Count - 1, 0, entry => PublicTools.isTargetInSourceList(Kavro_DirFiles.remove_name_suffix(entry.name ?? string.Empty), neededList, ',', string.Empty));
        }
    }

    /// <summary>Removes every placed bundle beyond the first <see cref="PublicClass.MAX_Ab_num"/>; nothing in the system calls it.</summary>
    public void UnloadAbAssets() => Evict(PublicClass.Asset_loaded_list.Count - 1, PublicClass.MAX_Ab_num, _ => false);

    // From the entry at `from` down to the one at `to`: each that `keep` refuses loses its placed
    // object at once and leaves the list; the index is rebuilt once when anything went.
    private void Evict(int from, int to, Func<Download_Kavro_info, bool> keep)
    {
        var placed = PublicClass.Asset_loaded_list;
        var removed = false;
        for (var i = from; i >= Math.Max(to, 0); i--)
        {
            var entry = placed[i];
            if (keep(entry))
            {
                continue;
            }

            EngineConsole.Info("POOL Destroy::" + entry.name);
            try
            {
                EngineObject.DestroyImmediate(entry.instance);
            }
            catch (InvalidOperationException ex)
            {
                EngineConsole.Info(ex.Message);
            }

            // What the placed object used is released with it: nothing else holds the bundle's assets.
            placed.RemoveAt(i);
            removed = true;
        }

        if (removed)
        {
            ReadModelAgain();
        }
    }

    /// <summary>Starts the loads of the topic's bundles (or, with none to load, the registration at once) and moves to Init_2.</summary>
    public void StartAssetLoad()
    {
        load_count = 0;
        cacaulte_load_list();
        var overlay = AsyncLoadModel.instance;
        if (load_list.Count == 0)
        {
            ShowLoaded(overlay, 0.9f);
            hasNewModelLoaded = true;
        }
        else
        {
            StartLoad(load_list[0]);
            ShowLoaded(overlay, 0);
        }

        PublicClass.appstate = App_State.Init_2;
    }

    private static void ShowLoaded(AsyncLoadModel? overlay, float fraction)
    {
        overlay?.show_message(AsyncLoadModel.ProgressMessage(fraction));
        overlay?.SetFill(fraction);
    }

    private void StartLoad(Download_Kavro_info entry)
    {
        // Bundle names come from the tables: one that would lead out of the persistent folder is refused (and logged).
        var name = entry.name ?? string.Empty;
        var path = Kavro_DirFiles.SafeJoin(PublicClass.filePath, name) ?? string.Empty;
        StartRoutine(LoadPrefabModel(path, Kavro_DirFiles.remove_name_suffix(name), count_load));
    }

    /// <summary>
    /// Restores the stored bundle at <paramref name="path"/> into a temporary file, loads it, takes the
    /// model object <paramref name="name"/>, places a copy under the model root and indexes its
    /// structures; the bundle is unloaded and the temporary file deleted whatever happened. Any
    /// failure sets <see cref="load_error_flag"/> and goes to the log file. Ends with <paramref name="done"/>.
    /// </summary>
    public IEnumerator LoadPrefabModel(string path, string name, Action done)
    {
        load_error_flag = false;
        yield return new WaitForEndOfFrame();
        DebugLog.DebugLogInfo("00FF00", "assetbundle loading ---" + path + name);
        yield return ModelBundleLoad.Run(path, name, stored: true, Place, (message, named) => LoadFailed(name, message, named));
        done();
    }

    private void Place(SceneObject template, SceneObject placed)
    {
        ReadModel(placed);
        if (PublicClass.Transform_parent.Alive() is { } root)
        {
            placed.Transform.SetParent(root, worldPositionStays: true);
        }
        else
        {
            DebugLog.DebugLogInfo("no model root: " + placed.Name + " stays with the scene");
        }

        var entry = load_list[load_count];
        entry.source = template;
        entry.instance = placed;
        _placedThisLoad.Add(placed);
    }

    // The scene left before its last bundle: the load still under way has been stopped with its
    // routine, and what the others placed goes, so that the next module loads them afresh.
    private void ReleaseUnfinishedLoads()
    {
        if (_placedThisLoad.Count == 0)
        {
            return;
        }

        PlacedBundles.Release([.. _placedThisLoad], "the topic " + (PublicClass.app?.app_id ?? string.Empty));
        _placedThisLoad.Clear();
    }

    // A bundle that fails is named in a warning, once for each reason (a temporary folder that takes
    // no copy fails every bundle alike), and a damaged file once a run, however often a topic loads
    // it; the topic goes on with what loads.
    private void LoadFailed(string name, string message, bool named)
    {
        load_error_flag = true;
        DebugLog.DebugLogInfo("assetbundle load error in :" + name);
        DebugLog.DebugLogInfo("error message:" + message);
        if (!named && _warnedLoads.Add(message))
        {
            DebugLog.DebugLogWarning("a bundle of the topic could not be loaded, its structures are left out: " + message);
        }
    }

    /// <summary>One bundle handled: a placed one is recorded, the overlay moves on and the next load starts.</summary>
    private void count_load()
    {
        if (!load_error_flag)
        {
            PublicClass.Asset_loaded_list.Add(load_list[load_count]);
        }

        hasNewModelLoaded = true;
        load_count++;
        var overlay = AsyncLoadModel.instance;
        if (load_count < load_list.Count)
        {
            var fraction = Math.Min((float)load_count / load_list.Count, 0.9f);
            overlay?.show_message(AsyncLoadModel.ProgressMessage(fraction));
            StartLoad(load_list[load_count]);
            overlay?.SetFill(fraction);
        }
        else if (load_count == load_list.Count)
        {
            _placedThisLoad.Clear();
            EngineConsole.Info("加载完毕");
            ShowLoaded(overlay, 0.9f);
        }
    }
}
