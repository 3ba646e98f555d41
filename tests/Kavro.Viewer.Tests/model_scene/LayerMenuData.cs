/*
 * Writes the database rows behind the layer menu, so a test can state its groups and layers as
 * short tuples. WriteGroups fills the group table, and WriteLayers fills two linked tables, one
 * row for a layer and one for each structure in it, joined by a layer id made from group and
 * number. Both write to the main database and close it again, so they have to run before the menu
 * is built from it.
 */
namespace Kavro.Tests.ModelScene;

/// <summary>Layer-menu rows in "kavroi.db": groups with their icons, and layers of structures.</summary>
public static class LayerMenuData
{
    // Icons told apart by their sizes.
    public static readonly string AddIcon = Png(3), RemoveIcon = Png(4), NormalIcon = Png(5), DisableIcon = Png(6);

    /// <summary>
    /// Encodes a blank square image of the given size. The width survives decoding, so a test can
    /// tell from the texture which icon a button carries.
    /// </summary>
    public static string Png(int size) => Convert.ToBase64String(new Texture(size, size).ToPng());

    public static void WriteGroups(params (int Id, string Name, string AddIcon)[] groups)
    {
        var db = new DbRepository<RightMenuModel>();
        db.DataService(SceneModels.MainDatabase);
        // Dropping the table first makes a second call replace the earlier groups instead of
        // adding to them, which lets a test override the groups its constructor wrote.
        db.DropTable();
        db.CreateTable();
        foreach (var (id, name, add) in groups)
        {
            db.Insert(new RightMenuModel
            {
                rm_id = id,
                rm_name = name,
                add_img = add,
                remove_img = RemoveIcon,
                normal_img = NormalIcon,
                disable_img = DisableIcon,
            });
        }

        db.Close();
    }

    /// <summary>Layers as (group, number, structures "sN ..."), "missing" naming a structure the topic lacks.</summary>
    public static void WriteLayers(params (int Group, int Layer, string Structures)[] layers)
    {
        var layerDb = new DbRepository<RightMenuLayerModel>();
        var structureDb = new DbRepository<LayserSubModel>();
        layerDb.DataService(SceneModels.MainDatabase);
        structureDb.DataService(SceneModels.MainDatabase);
        layerDb.CreateTable();
        structureDb.CreateTable();
        // Counts on across layers and groups, so structure ids stay unique within one call;
        // restarting it for each layer would repeat "0".
        var row = 0;
        var rows = new List<LayserSubModel>();
        foreach (var (group, number, structures) in layers)
        {
            var layerId = $"L{group}_{number}";
            layerDb.Insert(new RightMenuLayerModel { layer_id = layerId, layer = number, rm_id = group });
            foreach (var s in structures.Split(' '))
            {
                // "s4" becomes TopicFixture.Name(4), while "missing" becomes a name that is in no
                // topic, giving a row whose structure cannot be found.
                var name = s == "missing" ? "not_in_topic" : TopicFixture.Name(int.Parse(s[1..]));
                rows.Add(new LayserSubModel { id = (row++).ToString(), layer_id = layerId, sm_Name = name });
            }
        }

        structureDb.InsertAll(rows);

        layerDb.Close();
        structureDb.Close();
    }
}
