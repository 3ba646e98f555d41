/*
 * Hands each call straight to TableMerge with its arguments unchanged and returns what comes back.
 * Nothing is checked, caught or stored here, so an exception from a merge reaches the caller as it
 * was thrown. A change to how a table is merged therefore belongs in TableMerge, while a changed
 * signature here affects the callers.
 */
using System.Collections;

namespace Kavro.Files;

// The table merges of update packages, under the names every caller knows them by.
public sealed partial class PublicTools
{
    /// <summary>
    /// By its declared type the list may hold null entries, so test each one before using it.
    /// </summary>
    public static List<string?> get_table_list(string dbfile) => TableMerge.get_table_list(dbfile);

    public static void update_GetSubModel_db(string dbfile) => TableMerge.update_GetSubModel_db(dbfile);

    public static void update_GetStructList_db(string dbfile) => TableMerge.update_GetStructList_db(dbfile);

    public static void update_GetStructAbList_db(string dbfile) => TableMerge.update_GetStructAbList_db(dbfile);

    public static void update_LayserSubModel_db(string dbfile) => TableMerge.update_LayserSubModel_db(dbfile);

    public static void update_ModelRelationModel_db(string dbfile) => TableMerge.update_ModelRelationModel_db(dbfile);

    public static void update_RightMenuLayerModel_db(string dbfile) => TableMerge.update_RightMenuLayerModel_db(dbfile);

    public static void update_RightMenuModel_db(string dbfile) => TableMerge.update_RightMenuModel_db(dbfile);

    public static void update_SignNewInfo_db(string dbfile) => TableMerge.update_SignNewInfo_db(dbfile);

    public static void update_GetTextureModelList_db(string dbfile) => TableMerge.update_GetTextureModelList_db(dbfile);

    public static void update_noun_no_info_db(string dbfile) => TableMerge.update_noun_no_info_db(dbfile);

    public static void update_ab_info_db(string dbfile) => TableMerge.update_ab_info_db(dbfile);

    /// <summary>
    /// The caller must step the returned enumerator; calling this alone does not run it through.
    /// Leaving out dbfile passes "temp.db" on explicitly, and progress may be null.
    /// </summary>
    public static IEnumerator merge_package_db(int index, int count, Action<float>? progress, string dbfile = "temp.db") =>
        TableMerge.merge_package_db(index, count, progress, dbfile);

    public static void Model_AB_dic_update(string db_name) => TableMerge.Model_AB_dic_update(db_name);
}
