namespace Kavro.ModelScene;

/// <summary>
/// The model manager of the start-up scene: it makes the two model roots, which outlive every scene
/// so that the models placed under them stay with the registries that index them, reads the
/// structure texts, records the shared model bundles of the resource list and opens the launcher.
/// </summary>
public sealed class ManageModel : Component, IStartupHandOver
{
    public const string ModelRootName = "ModelParent";
    public const string TempRootName = "ModelParent_temp";
    public const string LauncherScene = LinkStart.LauncherScene;

    public static ManageModel? Instance;

    public static void ResetForNewProcess() => Instance = null;

    public ShowProgress? progress;

    /// <summary>The bundles loaded at start-up: none, since the start-up limit is 0 (the launcher and the model scenes load them).</summary>
    public List<Download_Kavro_info> load_list = [];

    public int count;
    public int length;
    public bool start_load_model;

    protected override void OnCreated() => Instance = this;

    // The start-up scene prepares its panel and the roots as soon as everything in it exists.
    protected override void OnStart() => InitData();

    /// <summary>Finds the scene's progress panel and makes sure both model roots exist and outlive scene loads.</summary>
    public void InitData()
    {
        progress = SceneObject.Find("LoadingCanvas")?.GetComponent<ShowProgress>();
        PublicClass.Transform_parent = EnsureRoot(PublicClass.Transform_parent, ModelRootName);
        PublicClass.Transform_temp = EnsureRoot(PublicClass.Transform_temp, TempRootName);
    }

    // The root a registry already points at stays, even while it is hidden between modules; an
    // object of the name that is already there becomes the root rather than leaving it unset.
    private static Transform EnsureRoot(Transform? current, string name)
    {
        if (current.Alive() is { } live && live.SceneObject.IsLive)
        {
            return live;
        }

        var root = SceneObject.Find(name) ?? new SceneObject(name);
        if (root.Transform.Parent is not null)
        {
            root.Transform.SetParent(null, worldPositionStays: true);
        }

        SceneObject.KeepAcrossLoads(root);
        return root.Transform;
    }

    /// <summary>
    /// The hand-over from the start-up sequencer: records the shared model bundles of the resource
    /// list (entries without a type or typed "AB" in any case), reads the structure texts and opens
    /// the launcher scene. A bundle already recorded by an earlier start is not recorded again.
    /// </summary>
    public void load_assets_A(List<Download_Kavro_info> list)
    {
        PublicClass.id_model_dic ??= [];
        load_list = [];
        foreach (var entry in list)
        {
            if (entry.type is not null && entry.type.ToUpperInvariant() is not ("" or "AB"))
            {
                continue;
            }

            load_list.Add(entry);
            if (!PublicClass.total_load_list.Any(e => e.name == entry.name))
            {
                PublicClass.total_load_list.Add(entry);
            }
        }

        load_list = [.. load_list.Take(PublicClass.int_load_AB_nums)];
        LoadTimeLog.Start("获取远程数据计时-------");
        progress?.Set_Progress("模型正在加载中...", () => DebugLog.DebugLogInfo("cancel loading ----------------------"));
        count = 0;
        length = load_list.Count;
        DebugLog.DebugLogInfo("--------------------加载模型长度：" + length);
        start_load_model = false;
        ReadModelInfo();
        if (Runtime.Current.Scenes.IndexOf(LauncherScene) < 0)
        {
            DebugLog.DebugLogInfo("the build has no scene " + LauncherScene + ": start-up stays in its scene");
            return;
        }

        Runtime.Current.LoadScene(LauncherScene);
    }

    /// <summary>Adds the texts of every structure of "kavroi.db" to <see cref="PublicClass.infoDic"/>; a name read before keeps its texts.</summary>
    public void ReadModelInfo()
    {
        DebugLog.DebugLogInfo("--------------------ReadModelInfo");
        PublicClass.infoDic ??= [];
        ReadInfo(SceneModels.MainDatabase, duplicate => EngineConsole.Info("重复 " + duplicate));
        DebugLog.DebugLogInfo(PublicClass.infoDic.Count + "  总文档长度");
    }

    /// <summary>Adds the structure texts of another database of the database folder (a medical package's); names already known keep their texts.</summary>
    public void UpdateModelInfo(string db_name)
    {
        if (PublicClass.infoDic is null)
        {
            EngineConsole.Info("init info dic faile");
            return;
        }

        ReadInfo(db_name, _ => { });
    }

    // Rows in table order; the first row of a name stays. Errors of the database reach the caller.
    private static void ReadInfo(string database, Action<string> onDuplicate)
    {
        var infoDic = PublicClass.infoDic!;
        var repository = new DbRepository<GetSubModel>();
        try
        {
            repository.DataService(database);
            foreach (var row in repository.Select(static _ => true))
            {
                if (row.name is not { } name)
                {
                    continue;
                }

                if (!infoDic.TryAdd(name, ToInfo(row)))
                {
                    onDuplicate(name);
                }
            }
        }
        finally
        {
            repository.Close();
        }
    }

    private static ModelInfo ToInfo(GetSubModel row) => new()
    {
        littleMap = row.partitionName,
        model_Id = row.submodelId,
        ModelName = row.name,
        Chinese = row.chName,
        English = row.enName,
        Note = row.description,
    };

    /// <summary>
    /// Removes every object under the temporary root (at the end of the frame); without the root it
    /// does nothing. It needs no manager: the modules that close call it long after the start-up
    /// scene, and its manager with it, has gone.
    /// </summary>
    public static void Destory_Transform_temp_child()
    {
        if (PublicClass.Transform_temp.Alive() is not { } temp)
        {
            return;
        }

        var children = temp.Children.ToList();
        EngineConsole.Info(" sub model count " + children.Count);
        foreach (var child in children)
        {
            EngineObject.Destroy(child.SceneObject);
        }
    }
}
