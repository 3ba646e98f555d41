using System.Collections;
using System.Text.Json;

namespace Kavro.Courseware;

// The preload of the model bundles that the lesson's model pages need, before the first page.
public sealed partial class PPTResourcePool
{
    /// <summary>The load-list type of a model bundle.</summary>
    public const string ModelBundleType = "AB";

    /// <summary>
    /// Assetload: lists the bundles of every model page's topic scope that this run has not loaded
    /// (bundles are compared by their whole names, so "b.assetbundle" is not taken for loaded
    /// because "ab.assetbundle" is) and loads them one after another; with none, on to Checking.
    /// </summary>
    public void PreloadBundles()
    {
        load_list = [];
        var taken = new HashSet<string>(PublicClass.Asset_loaded_list.Select(e => e.name ?? string.Empty), StringComparer.Ordinal);
        foreach (var slide in slideDoc?.slides ?? [])
        {
            if (slide.me is not { } model)
            {
                continue;
            }

            foreach (var bundle in BundlesOfTopic(model.TopicNumber))
            {
                var name = bundle + ModelElement.BundleSuffix;
                if (taken.Add(name))
                {
                    load_list.Add(new Download_Kavro_info { type = ModelBundleType, name = name });
                }
            }
        }

        if (load_list.Count == 0)
        {
            PPTResPool_state = PPTResourceState.Checking;
            return;
        }

        PPTResPool_state = PPTResourceState.AssetLoading;
        sp.Alive()?.Set_Progress(ModelLoadingTitle, null);
        load_count = 0;
        load_error_flag = false;
        StartRoutine(LoadBundle(load_list[0]));
    }

    /// <summary>
    /// The bundles of the structures of a topic's scope, in structure order without repeats: the
    /// topic's row names its scope topic, whose structure list the bundle map turns into bundles.
    /// </summary>
    public static List<string> BundlesOfTopic(string topic)
    {
        var bundles = new List<string>();
        foreach (var structure in ScopeStructures(topic))
        {
            if (PublicClass.Model_AB_dic.TryGetValue(structure, out var bundle) && !bundles.Contains(bundle))
            {
                bundles.Add(bundle);
            }
        }

        return bundles;
    }

    private static List<string> ScopeStructures(string topic)
    {
        var repository = new DbRepository<GetStructList>();
        try
        {
            repository.DataService(TableMerge.MainDb);
            var scope = repository.SelectOne(r => r.nounNo == topic)?.collection_b;
            var list = scope is null ? null : repository.SelectOne(r => r.nounNo == scope)?.submodelList;
            return string.IsNullOrEmpty(list) ? [] : [.. StrictJson.ParseObject(list).Select(p => p.Key)];
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or SQLite.SQLiteException or DbRepositoryException or IOException)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            return [];
        }
        finally
        {
            repository.Close();
        }
    }

    // The reasons already named in a warning (a temporary folder that takes no copy fails every bundle alike).
    private readonly HashSet<string> _warnedLoads = new(StringComparer.Ordinal);

    // One bundle: restored from its stored form, loaded, its model placed under the model root and
    // registered; a failure is logged, the bundle is not recorded as loaded, and the next one goes on.
    private IEnumerator LoadBundle(Download_Kavro_info entry)
    {
        var name = entry.name ?? string.Empty;
        var assetName = Kavro_DirFiles.remove_name_suffix(name);
        var path = Kavro_DirFiles.SafeJoin(PublicClass.filePath, name) ?? string.Empty;
        load_error_flag = false;
        yield return new WaitForEndOfFrame();
        DebugLog.DebugLogInfo("assetbundle loading ---" + path + assetName);
        yield return ModelBundleLoad.Run(path, assetName, stored: true, (template, copy) => Place(entry, template, copy), (message, named) =>
        {
            load_error_flag = true;
            DebugLog.DebugLogInfo("assetbundle load error in :" + assetName);
            DebugLog.DebugLogInfo("error message:" + message);

            // The page shows its model without the bundle's structures: the user hears why once.
            if (!named && _warnedLoads.Add(message))
            {
                DebugLog.DebugLogWarning("a bundle of the lesson's model could not be loaded, its structures are left out: " + message);
            }
        });
        CountBundle(entry);
    }

    private static void Place(Download_Kavro_info entry, SceneObject template, SceneObject copy)
    {
        var found = StructureIndex.StructuresOf(copy);
        DebugLog.DebugLogInfo(found.Count + "  总模型长度");
        foreach (var model in found)
        {
            if (!StructureIndex.Add(model))
            {
                DebugLog.DebugLogInfo("founed error model" + model.SceneObject.Name);
            }
        }

        if (PublicClass.Transform_parent.Alive() is { } root)
        {
            copy.Transform.SetParent(root, worldPositionStays: true);
            root.SceneObject.SetActive(false);
        }

        entry.source = template;
        entry.instance = copy;
    }

    private void CountBundle(Download_Kavro_info entry)
    {
        if (!load_error_flag)
        {
            PublicClass.Asset_loaded_list.Add(entry);
        }

        load_count++;
        if (sp.Alive() is { } panel)
        {
            panel.current_progress = load_count / (float)load_list.Count;
        }

        if (load_count < load_list.Count)
        {
            StartRoutine(LoadBundle(load_list[load_count]));
            return;
        }

        DebugLog.DebugLogInfo("模型加载完毕");
        PPTResPool_state = PPTResourceState.Checking;
    }
}
