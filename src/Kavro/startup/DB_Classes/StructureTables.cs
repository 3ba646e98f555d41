using SQLite;

namespace Kavro.Startup;

// Tables of the main database and of the medical topic databases: topics, structures, bundles and the layer menu.

/// <summary>One topic of the host-driven scene ("kavroi.db").</summary>
public class GetStructList_SDK
{
    [PrimaryKey]
    public string? noun_no { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? third_no { get; set; } = string.Empty;

    public string? noun_name { get; set; } = string.Empty;

    public string? rm_list { get; set; } = string.Empty;

    public string? noun_type { get; set; } = string.Empty;

    public string? ab_no { get; set; } = string.Empty;

    public string? interior_meridian { get; set; } = string.Empty;

    public string? submodel_list { get; set; } = string.Empty;
}

/// <summary>A topic record of the launcher and the lesson player; the camera columns hold vector text with one decimal.</summary>
public class GetStructList
{
    [PrimaryKey]
    public string? nounNo { get; set; } = string.Empty;

    public string? camPos { get; set; } = string.Empty;

    public string? camParentRot { get; set; } = string.Empty;

    public string? camParentPos { get; set; } = string.Empty;

    public string? nounName { get; set; } = string.Empty;

    public string? rm_list { get; set; } = string.Empty;

    public string? collection_b { get; set; } = string.Empty;

    public string? nounType { get; set; } = string.Empty;

    public string? submodelList { get; set; } = string.Empty;

    /// <summary>The text of a camera column: one decimal per component, invariant culture, such as "(0.0, 1.5, -10.0)".</summary>
    public static string VectorText(Vector3 v) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
}

/// <summary>The texts of one structure.</summary>
public class GetSubModel
{
    [PrimaryKey]
    public string? name { get; set; } = string.Empty;

    public string? enName { get; set; } = string.Empty;

    public string? description { get; set; } = string.Empty;

    public string? submodelId { get; set; } = string.Empty;

    public string? chName { get; set; } = string.Empty;

    public string? partitionName { get; set; } = string.Empty;
}

/// <summary>Which bundle carries which structures (comma-separated names).</summary>
public class AbInfo
{
    [PrimaryKey]
    public string? ab_name { get; set; } = string.Empty;

    public string? submodel_list { get; set; } = string.Empty;
}

/// <summary>The head of a stored bundle file: its first 1024 bytes as Base64 text.</summary>
public class Abfiles
{
    [PrimaryKey]
    public string? file_name { get; set; } = string.Empty;

    public string? head { get; set; } = string.Empty;
}

/// <summary>One entry of the shared resource list.</summary>
public class CommonAssetLib
{
    [PrimaryKey]
    public int id { get; set; }

    public string? ab_name { get; set; } = string.Empty;

    public string? url { get; set; } = string.Empty;

    public string? version { get; set; } = string.Empty;

    public string? type { get; set; } = string.Empty;

    public string? platform { get; set; } = string.Empty;
}

/// <summary>The bundles of a module by app id and quality level.</summary>
public class GetStructAbList
{
    public string? ab_list { get; set; } = string.Empty;

    [PrimaryKey]
    public string? id { get; set; } = string.Empty;

    public string? plat { get; set; } = string.Empty;

    public string? replace_app_id { get; set; } = string.Empty;

    public string? app_id { get; set; } = string.Empty;

    public string? level { get; set; } = string.Empty;
}

/// <summary>Structures that hide and move together (same hide_id).</summary>
public class ModelRelationModel
{
    [PrimaryKey]
    public int id { get; set; }

    public string? name { get; set; } = string.Empty;

    public string? ch_name { get; set; } = string.Empty;

    public string? hide_id { get; set; } = string.Empty;
}

/// <summary>One layer-menu group with its four icons (Base64 PNG text).</summary>
public class RightMenuModel
{
    [PrimaryKey]
    public int rm_id { get; set; }

    public string? rm_name { get; set; } = string.Empty;

    public string? add_img { get; set; } = string.Empty;

    public string? remove_img { get; set; } = string.Empty;

    public string? normal_img { get; set; } = string.Empty;

    public string? disable_img { get; set; } = string.Empty;
}

/// <summary>One layer of a layer-menu group.</summary>
public class RightMenuLayerModel
{
    public int layer { get; set; }

    [PrimaryKey]
    public string? layer_id { get; set; } = string.Empty;

    public int rm_id { get; set; }
}

/// <summary>One structure of a layer.</summary>
public class LayserSubModel
{
    [PrimaryKey]
    public string? id { get; set; } = string.Empty;

    public string? layer_id { get; set; } = string.Empty;

    public string? sm_id { get; set; } = string.Empty;

    public string? sm_Name { get; set; } = string.Empty;
}

/// <summary>The version of a table refreshed from the server.</summary>
public class TableVersions
{
    [PrimaryKey]
    public string? table_name { get; set; } = string.Empty;

    public string? version { get; set; } = string.Empty;
}

/// <summary>A table an update package asks to merge.</summary>
public class FixTabs
{
    [PrimaryKey]
    public string? tab_name { get; set; } = string.Empty;
}

/// <summary>A structure transparency per topic; no reader or writer.</summary>
public class GetNounSubModel
{
    [PrimaryKey]
    public string? nounNo { get; set; } = string.Empty;

    public int submodelId { get; set; }

    public float transparency { get; set; }
}

/// <summary>Bundles per topic; no reader or writer.</summary>
public class ab_list_info
{
    public string? id { get; set; } = string.Empty;

    public string? ab_name { get; set; } = string.Empty;

    public string? noun_no { get; set; } = string.Empty;
}
