using SQLite;

namespace Kavro.ModelScene;

/// <summary>
/// The layer menu: a column of buttons at the side of the model view, one per anatomical group of
/// the topic, built by the model engine at the end of its initialisation from the topic's group ids
/// and three tables of the main database (or of a medical topic's own database).
/// </summary>
public sealed class RightMenuManager : Component
{
    /// <summary>The scene object that carries the menu and holds its buttons as children.</summary>
    public const string ObjectName = "RightMenuManager";

    /// <summary>The repository of the groups while a build runs.</summary>
    public DbRepository<RightMenuModel>? local_db;

    /// <summary>The database file of the last build.</summary>
    public string db_name = string.Empty;

    /// <summary>The layer menu of the active scene, or none.</summary>
    public static RightMenuManager? FindInScene() => SceneObject.Find(ObjectName)?.GetComponent<RightMenuManager>();

    /// <summary>
    /// Builds one button per group id (decimal texts) that has a row and at least one layer with a
    /// registered structure, in the order of the ids, replacing the buttons of an earlier build.
    /// A database without the menu's tables gives a menu without those buttons; the build always returns.
    /// </summary>
    public void InitRightMenuManager(string[] rmids, string db_name)
    {
        this.db_name = db_name;
        try
        {
            if (db_name == SceneModels.MainDatabase)
            {
                Build(rmids);
            }
            else if (!InstalledDatabases.Read(PublicClass.kavro_db_path + db_name, "the topic's database", () => Build(rmids), unusable: false))
            {
                // A topic's own database (a medical package's) is a file its module installed; with
                // none to read, no button of an earlier build stays for groups it does not give.
                RemoveButtons();
                DebugLog.DebugLogInfo("layer menu not built from " + db_name + ": the database is missing or damaged");
            }
        }
        catch (Exception ex) when (ex is SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("layer menu not built from " + db_name + ": " + ex.Message);
        }
    }

    private bool Build(string[] rmids)
    {
        try
        {
            if (local_db is null)
            {
                local_db = new DbRepository<RightMenuModel>();
                local_db.DataService(db_name);
            }

            RemoveButtons();
            var groups = new List<RightMenuModel>();
            foreach (var id in ParseIds(rmids))
            {
                if (local_db.SelectOneWhere(nameof(RightMenuModel.rm_id), id) is { } row)
                {
                    groups.Add(row);
                }
            }

            InitSubItems(groups);
            return true;
        }
        finally
        {
            local_db?.Close();
            local_db = null;
        }
    }

    // The old buttons go at the end of the frame; switched off now, they take no messages meanwhile.
    private void RemoveButtons()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            Destroy(child.SceneObject);
        }
    }

    private static List<int> ParseIds(string[] rmids)
    {
        var ids = new List<int>(rmids.Length);
        foreach (var text in rmids)
        {
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                ids.Add(id);
            }
            else
            {
                EngineConsole.Error("layer menu group id is not a number: " + text);
            }
        }

        return ids;
    }

    private void InitSubItems(List<RightMenuModel> groups)
    {
        var models = SceneModels.instance.Alive()?.getModels() ?? [];
        var layerDb = new DbRepository<RightMenuLayerModel>();
        var structureDb = new DbRepository<LayserSubModel>();
        try
        {
            layerDb.DataService(db_name);
            structureDb.DataService(db_name);
            var namesByLayer = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var row in structureDb.Select(static _ => true))
            {
                var layerId = row.layer_id ?? string.Empty;
                if (!namesByLayer.TryGetValue(layerId, out var names))
                {
                    names = namesByLayer[layerId] = [];
                }

                names.Add(row.sm_Name ?? string.Empty);
            }

            foreach (var row in groups)
            {
                var group = NewGroup(row);
                var id = row.rm_id;
                int min = 0, max = 0;
                foreach (var layerRow in layerDb.SelectWhere(nameof(RightMenuLayerModel.rm_id), id))
                {
                    var layer = new RightMenuLayer();
                    foreach (var name in namesByLayer.GetValueOrDefault(layerRow.layer_id ?? string.Empty) ?? [])
                    {
                        if (models.TryGetValue(name, out var model))
                        {
                            layer.models.Add(model);
                        }
                    }

                    if (layer.models.Count == 0)
                    {
                        continue;
                    }

                    max = Math.Max(max, layerRow.layer);
                    min = Math.Min(min, layerRow.layer);
                    group.layers[layerRow.layer] = layer;
                }

                if (group.layers.Count > 0)
                {
                    group.minlayerNo = min;
                    group.maxlayerNo = max;
                    AddButton(group);
                }
            }
        }
        finally
        {
            layerDb.Close();
            structureDb.Close();
        }

        if (Transform.ChildCount > 0)
        {
            SceneObject.BroadcastMessage("RefreshImage", true);
        }
    }

    private static RightMenuGroup NewGroup(RightMenuModel row) => new()
    {
        groupName = row.rm_name ?? string.Empty,
        addImage_base64 = row.add_img ?? string.Empty,
        removeImage_base64 = row.remove_img ?? string.Empty,
        normalImage_base64 = row.normal_img ?? string.Empty,
        disableImage_base64 = row.disable_img ?? string.Empty,
    };

    private void AddButton(RightMenuGroup group)
    {
        var template = BuiltInResources.Load<SceneObject>(BuiltInResources.RightMenuItem)!;
        var button = SceneObject.Instantiate(template, Transform);
        var local = button.Transform.LocalPosition;
        button.Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
        button.Transform.LocalScale = Vector3.One;
        button.SetActive(true);
        button.Name = group.groupName;
        button.GetComponent<RightMenuItem>()!.InitRightMenuItem(group);
    }
}
