using System.Collections;

namespace Kavro.Startup;

/// <summary>
/// Merges the tables of an update package's database into "kavroi.db" by primary key: a package
/// row whose key exists replaces that row, any other is added, rows the package does not name stay.
/// A package is merged in one SQLite transaction, within one frame (never held open across frames,
/// while download workers write their bundles' heads into the same file): a failure leaves every
/// table as it was; it is logged and reaches the caller. A one-table merge is its own transaction.
/// Table names from a package only ever select among the eleven mergeable tables. Database names
/// are files of the database folder. The package is only read: a table it lacks merges nothing and
/// is not created in it.
/// </summary>
public static class TableMerge
{
    public const string MainDb = "kavroi.db";

    /// <summary>
    /// The mergeable tables in the order of a full merge: each with its merge from the package
    /// attached to "kavroi.db" (<see cref="DbRepository{T}.MergeAttached"/>), and its fit (whether a
    /// package holds the table, and why it would not merge into "kavroi.db" when it does).
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Func<SQLite.SQLiteConnection, bool> MergeAttached, Func<string, (bool Held, string? Why)> Fit)> Tables =
    [
        (nameof(GetSubModel), DbRepository<GetSubModel>.MergeAttached, Fit<GetSubModel>),
        (nameof(GetStructList), DbRepository<GetStructList>.MergeAttached, Fit<GetStructList>),
        (nameof(GetStructAbList), DbRepository<GetStructAbList>.MergeAttached, Fit<GetStructAbList>),
        (nameof(LayserSubModel), DbRepository<LayserSubModel>.MergeAttached, Fit<LayserSubModel>),
        (nameof(ModelRelationModel), DbRepository<ModelRelationModel>.MergeAttached, Fit<ModelRelationModel>),
        (nameof(RightMenuLayerModel), DbRepository<RightMenuLayerModel>.MergeAttached, Fit<RightMenuLayerModel>),
        (nameof(RightMenuModel), DbRepository<RightMenuModel>.MergeAttached, Fit<RightMenuModel>),
        (nameof(SignNewInfo), DbRepository<SignNewInfo>.MergeAttached, Fit<SignNewInfo>),
        (nameof(GetTextureModelList), DbRepository<GetTextureModelList>.MergeAttached, Fit<GetTextureModelList>),
        (nameof(noun_no_info), DbRepository<noun_no_info>.MergeAttached, Fit<noun_no_info>),
        (nameof(AbInfo), DbRepository<AbInfo>.MergeAttached, Fit<AbInfo>),
    ];

    /// <summary>
    /// The names listed in the package's <c>FixTabs</c> in table order, empty names left out (an
    /// absent name stays: it merges nothing but counts for progress). A package without the table, or
    /// without the file, lists none.
    /// </summary>
    public static List<string?> get_table_list(string dbfile)
    {
        var repo = new DbRepository<FixTabs>();
        if (!OpenPackage(repo, dbfile))
        {
            return [];
        }

        try
        {
            return [.. repo.Select(r => r.tab_name != string.Empty).Select(r => r.tab_name)];
        }
        finally
        {
            repo.Close();
        }
    }

    // Opens the package for reading when it holds table T.
    private static bool OpenPackage<T>(DbRepository<T> repo, string dbfile)
        where T : new()
    {
        if (!repo.DataServiceReadOnly(dbfile))
        {
            return false;
        }

        if (repo.TableExists())
        {
            return true;
        }

        repo.Close();
        return false;
    }

    /// <summary>
    /// Why the package database <paramref name="dbfile"/> does not fit "kavroi.db", or none. Each
    /// table its merge would take (those its <c>FixTabs</c> names, or all eleven) that it holds must
    /// exist in "kavroi.db" with every column the merge writes there. A package that holds none of
    /// them fits: it merges nothing, and the rest of it (its label and model files) is installed.
    /// Asked before anything merges, so that a package made for other tables changes nothing.
    /// </summary>
    public static string? WhyPackageRefused(string dbfile)
    {
        var names = get_table_list(dbfile);
        var taken = names.Count == 0 ? Tables : Tables.Where(t => names.Contains(t.Name));
        foreach (var table in taken)
        {
            if (table.Fit(dbfile).Why is { } why)
            {
                return why;
            }
        }

        return null;
    }

    private static (bool Held, string? Why) Fit<T>(string dbfile)
        where T : new()
    {
        var source = new DbRepository<T>();
        if (!OpenPackage(source, dbfile))
        {
            return (false, null);
        }

        var main = new DbRepository<T>();
        try
        {
            return main.DataServiceReadOnly(MainDb) ? (true, main.WhyNotMergeable(source)) : (true, "there is no main database " + MainDb);
        }
        finally
        {
            main.Close();
            source.Close();
        }
    }

    public static void update_GetSubModel_db(string dbfile) => Merge<GetSubModel>(dbfile);

    public static void update_GetStructList_db(string dbfile) => Merge<GetStructList>(dbfile);

    public static void update_GetStructAbList_db(string dbfile) => Merge<GetStructAbList>(dbfile);

    public static void update_LayserSubModel_db(string dbfile) => Merge<LayserSubModel>(dbfile);

    public static void update_ModelRelationModel_db(string dbfile) => Merge<ModelRelationModel>(dbfile);

    public static void update_RightMenuLayerModel_db(string dbfile) => Merge<RightMenuLayerModel>(dbfile);

    public static void update_RightMenuModel_db(string dbfile) => Merge<RightMenuModel>(dbfile);

    public static void update_SignNewInfo_db(string dbfile) => Merge<SignNewInfo>(dbfile);

    public static void update_GetTextureModelList_db(string dbfile) => Merge<GetTextureModelList>(dbfile);

    public static void update_noun_no_info_db(string dbfile) => Merge<noun_no_info>(dbfile);

    public static void update_ab_info_db(string dbfile) => Merge<AbInfo>(dbfile);

    /// <summary>
    /// Merges table <typeparamref name="T"/> of <paramref name="dbfile"/> into "kavroi.db" in package
    /// order, taking the rows whose key is a text other than the empty text (an absent key too) or a
    /// number 0 or greater (see <see cref="DbRepository{T}.MergeRowsOf"/>).
    /// </summary>
    public static void Merge<T>(string dbfile)
        where T : new()
    {
        var source = new DbRepository<T>();
        try
        {
            if (OpenPackage(source, dbfile))
            {
                new DbRepository<T>().MergeRowsOf(source, MainDb);
            }
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("merge of table " + typeof(T).Name + " from " + dbfile + " failed, the table is unchanged: " + ex.Message);
            throw;
        }
        finally
        {
            source.Close();
        }
    }

    /// <summary>
    /// Merges the package database <paramref name="dbfile"/> of package <paramref name="index"/> out
    /// of <paramref name="count"/>, reporting index / count + x / count. The tables go in the order
    /// the package's <c>FixTabs</c> names them, or all eleven in the fixed order, all in one
    /// transaction in the first step (<see cref="MergePackage"/>); the panel then moves over the
    /// frames it always took: one per listed name, or five for a full merge.
    /// </summary>
    public static IEnumerator merge_package_db(int index, int count, Action<float>? progress, string dbfile = "temp.db")
    {
        void Report(float x) => progress?.Invoke((index / (float)count) + (x / count));

        var names = get_table_list(dbfile);
        MergePackage(dbfile, names.Count == 0 ? [.. Tables.Select(t => t.Name)] : names);
        if (names.Count == 0)
        {
            Report(0.1f);
            Report(0.3f);
            yield return null;
            Report(0.5f);
            yield return null;
            Report(0.65f);
            yield return null;
            Report(0.8f);
            yield return null;
            Report(0.99f);
            yield return null;
            yield break;
        }

        for (var done = 1; done <= names.Count; done++)
        {
            Report(done / (float)names.Count);
            yield return null;
        }
    }

    /// <summary>
    /// Merges the tables <paramref name="names"/> of the package database <paramref name="dbfile"/>
    /// into "kavroi.db", in that order, in one transaction: all of them or, on a failure (logged
    /// and raised), none. A name that is none of the eleven, or an absent one, merges nothing.
    /// </summary>
    public static void MergePackage(string dbfile, IReadOnlyList<string?> names)
    {
        if (!names.Any(n => Tables.Any(t => t.Name == n)))
        {
            return;
        }

        var package = DeviceFiles.CheckedPath(PublicClass.kavro_db_path + "/" + dbfile, FileUse.Read);
        var main = new DbRepository<AbInfo>();
        var merging = string.Empty;
        try
        {
            main.DataService(MainDb);
            main.WithPackageAttached(package, connection =>
            {
                foreach (var name in names)
                {
                    merging = name ?? string.Empty;
                    _ = Tables.FirstOrDefault(t => t.Name == name).MergeAttached?.Invoke(connection);
                }
            });
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("merge of table " + merging + " from " + dbfile + " failed, nothing of the package is merged: " + ex.Message);
            throw;
        }
        finally
        {
            main.Close();
        }
    }

    /// <summary>
    /// Adds structure name -> bundle name to <see cref="PublicClass.Model_AB_dic"/> for every piece of
    /// every <c>AbInfo</c> row's comma-separated list; a name already mapped keeps its bundle.
    /// </summary>
    public static void Model_AB_dic_update(string db_name)
    {
        var repo = new DbRepository<AbInfo>();
        repo.DataService(db_name);
        try
        {
            foreach (var row in repo.Select(_ => true))
            {
                if (row.submodel_list is null || row.ab_name is null)
                {
                    continue;
                }

                foreach (var piece in row.submodel_list.Split(','))
                {
                    PublicClass.Model_AB_dic.TryAdd(piece, row.ab_name);
                }
            }
        }
        finally
        {
            repo.Close();
        }
    }
}
