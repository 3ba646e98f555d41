using System.Collections;

namespace Kavro.Shell;

// The install of a downloaded medical package: its database becomes the topic's own database, its
// bundles are stored, two of its tables are merged into the main database over several frames, and
// its structures join the structure-to-bundle map and the texts.
public sealed partial class AppOpera
{
    /// <summary>Where an unpacked medical package leaves its database, taken when the launcher is created.</summary>
    public string fixdb = string.Empty;

    public List<string> fix_tab_list = [];
    public int fix_tab;
    public int tab_count;

    private Routine? _work;

    /// <summary>The tables of a medical package's database that its install merges and its topic reads.</summary>
    public static IReadOnlyList<string> MedicalTables => [nameof(AbInfo), nameof(GetStructList), nameof(GetSubModel)];

    /// <summary>The topic database of the current medical launch, as the repository names it.</summary>
    private string MedicalDb => "medical/" + this_app?.app_id + ".db";

    /// <summary>
    /// Takes the unpacked package apart as one installation: its database takes the place of the
    /// topic's own database and its bundles are stored, each with its row and its stored head, all in
    /// one journal before anything moves, so that a stop anywhere leaves the old package or the new,
    /// both whole; then the merge of its tables starts. A package without a database, one whose
    /// database is unsound or lacks the tables the install needs, or a bundle that cannot be stored,
    /// ends the launch, and what the package left unpacked goes. With no database unpacked and the
    /// package's own installed (a start stopped before its merge), only the merge runs.
    /// </summary>
    public void update_app_fix()
    {
        var database = PublicClass.kavro_db_path + MedicalDb;
        try
        {
            if (DeviceFiles.IsFile(fixdb))
            {
                if (DownloadVerification.WhyNotDatabase(fixdb, MedicalTables) is { } refused)
                {
                    kavro_log.kavro_write_log("download refused: " + TextForLog.Shorten(this_app?.ab_path ?? string.Empty, 200) + " : the medical package's database is refused: " + refused);
                    ClearUnpackedPackage();
                    FailLaunch("the medical package's database is refused: " + refused, returnToHost: false);
                    return;
                }

                InstallPackage(database);

                // A finding on the copy it replaces is no finding on this one.
                ModuleDatabaseChecks.DropMarks(database);
            }
            else if (!DeviceFiles.IsFile(database))
            {
                ClearUnpackedPackage();
                FailLaunch("the medical package holds no database", returnToHost: false);
                return;
            }
            else
            {
                DropUnpackedStored();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                       or SQLite.SQLiteException or DbRepositoryException)
        {
            FailLaunch("the medical package could not be installed: " + ex.Message, returnToHost: false);
            return;
        }

        DeviceFiles.StopPoint("medical:installed");
        fix_tab_list = [nameof(AbInfo), nameof(GetStructList)];
        fix_tab = fix_tab_list.Count;
        tab_count = 0;
        CombineDbWithName(fix_tab_list[tab_count]);
    }

    // The database and the bundles go in together: each bundle's body staged beside its stored place
    // and its head kept with its move, the database moved in from where the package was unpacked,
    // every row of the package's module written with them. What was unpacked goes once all is in.
    private void InstallPackage(string database)
    {
        var origin = MedicalOrigin;
        var installation = Installation.Begin().StoppingAs("medical");
        var sources = new List<string>();
        var rows = new List<InstalledDataFile>();
        try
        {
            foreach (var file in DeviceFiles.FilesIn(PublicClass.MedicalPath))
            {
                var name = Path.GetFileName(file);
                if (!string.Equals(Kavro_DirFiles.get_name_suffix(name).ToLowerInvariant(), "assetbundle", StringComparison.Ordinal))
                {
                    continue;
                }

                var stored = PublicClass.filePath + name;
                var staged = installation.StageFile(stored);
                installation.PutHead(name, Kavro_DirFiles.WriteStoredBody(file, staged, stored));
                if (RowAt(staged, stored, origin, stored: true) is { } row)
                {
                    rows.Add(row);
                }

                sources.Add(file);
            }

            if (RowAt(fixdb, database, origin, stored: false) is { } databaseRow)
            {
                rows.Add(databaseRow);
            }

            // The package in and its tables not merged yet: the mark comes in with it and goes once the
            // merge has made the versioned folder, so that a stop between the two is merged next launch.
            DeviceFiles.WriteAllText(installation.StageFile(MergeMark), string.Empty);
        }
        catch
        {
            installation.Abandon();
            throw;
        }

        installation.Put(fixdb, database);
        installation.PutRows(rows);
        installation.Commit();
        foreach (var source in sources)
        {
            Kavro_DirFiles.DelFile(source);
        }
    }

    // A stop after the installation and before what was unpacked went leaves the package's bundles
    // unpacked beside their stored copies: each goes where the record names its stored copy as this
    // package's. Anything else there is no leftover of this install, and stays.
    private void DropUnpackedStored()
    {
        var origin = MedicalOrigin;
        foreach (var file in DeviceFiles.FilesIn(PublicClass.MedicalPath))
        {
            var name = Path.GetFileName(file);
            if (string.Equals(Kavro_DirFiles.get_name_suffix(name).ToLowerInvariant(), "assetbundle", StringComparison.Ordinal)
                && InstalledRecord.Find(PublicClass.filePath + name) is { Stored: true, Origin: { } from } && from == origin)
            {
                Kavro_DirFiles.DelFile(file);
            }
        }
    }

    // Beside the versioned folder while the installed package waits for its merge.
    private string MergeMark => targetSourcePath.TrimEnd('/') + ".merging";

    // The row of what is staged at the path it takes in the home, its digest read as it stands.
    private static InstalledDataFile? RowAt(string staged, string live, Origin origin, bool stored) =>
        InstalledRecord.RelativeOf(live) is { } relative && InstalledRecord.RowOf(staged, origin, stored) is { } row
            ? row with { Relative = relative, Rewritten = InstalledData.IsRewritten(relative) }
            : null;

    // What an unpacked package left beside its versioned name (its database, its bundles) goes with a refused install.
    private static void ClearUnpackedPackage()
    {
        foreach (var file in DeviceFiles.FilesIn(PublicClass.MedicalPath))
        {
            Kavro_DirFiles.DelFile(file);
        }
    }

    // The whole a medical package must hold before anything of it lands: its database, sound with
    // the tables its install merges and its topic reads, and every bundle that database names, in
    // the package or stored on the device already. Another module's archive served as the
    // package holds none of it.
    private string? MedicalPackageLacks(IReadOnlyList<ExtractedFile> files)
    {
        const string Database = TableMerge.MainDb;
        if (files.FirstOrDefault(f => f.Name == Database) is not { Path: { } staged })
        {
            return "the medical package holds no database (" + Database + "): it is no medical package";
        }

        if (DownloadVerification.WhyNotDatabase(staged, MedicalTables) is { } refused)
        {
            return "the medical package's database is refused: " + refused;
        }

        var held = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var partly = new List<string>();
        foreach (var (bundle, structures) in BundlesNamedIn(staged))
        {
            var name = bundle + ChooseModel.BundleSuffix;
            if (files.FirstOrDefault(f => f.Name == name) is { Path: { } inPackage })
            {
                var (foreign, lacking) = WhyBundleLacks(inPackage, bundle, structures);
                if (foreign is not null)
                {
                    return "the medical package's " + name + " " + foreign;
                }

                if (lacking.Count > 0)
                {
                    partly.Add("the medical package's " + name + " holds no " + (lacking.Count == 1 ? "structure " : "structures ")
                        + TextForLog.Shorten(TextForLog.Printable(string.Join(", ", lacking)), 300) + ", which its database names: the module opens without " + (lacking.Count == 1 ? "it" : "them"));
                }
            }

            if (!held.Contains(name) && (Kavro_DirFiles.SafeJoin(PublicClass.filePath, name) is not { } stored || Kavro_DirFiles.WhyNotStored(stored) is not null))
            {
                return "the medical package holds no " + name + ", which its database names, and the device has it stored from no other";
            }
        }

        // Named once, by the install that found them; a package refused for another reason names only that.
        foreach (var line in partly)
        {
            WorkerLog.Warning(line);
        }

        return null;
    }

    // The scene takes each bundle's model object by the bundle's name and finds the structures the
    // database maps to the bundle by their object names in it. Another sound bundle under that name
    // holds no model object of it, or none of those structures: it is refused. One that holds some
    // of them is the package's, its map taken as it is: the module opens with what it holds, and
    // what it lacks is named. Only the prefab's names are read, not its geometry (the package's
    // check of each file has read the bundle whole).
    private static (string? Refused, IReadOnlyList<string> Lacking) WhyBundleLacks(string bundle, string name, IReadOnlyList<string> structures)
    {
        IReadOnlyList<string>? names;
        try
        {
            names = Bundle.ReadPrefabNamesFile(bundle, name);
        }
        catch (Exception ex) when (ex is BundleException or IOException)
        {
            return ("cannot be read (" + ex.Message + ")", []);
        }

        const string Foreign = ", which its database names: it is no bundle of this package";
        if (names is null)
        {
            return ("holds no model object " + name + Foreign, []);
        }

        var objects = names.ToHashSet(StringComparer.Ordinal);
        var lacking = structures.Where(s => !objects.Contains(s)).ToList();
        return lacking.Count > 0 && lacking.Count == structures.Count
            ? ("holds none of the structures " + TextForLog.Shorten(TextForLog.Printable(string.Join(", ", structures)), 300) + Foreign, [])
            : (null, lacking);
    }

    // The bundle names of a package database's AbInfo rows, read straight from the file, each with
    // the structures its rows map to it (the comma-separated list the structure-to-bundle map reads;
    // a table without that column maps none, as that map reads it).
    private static List<(string Bundle, IReadOnlyList<string> Structures)> BundlesNamedIn(string database)
    {
        SqliteProvider.EnsureBound();
        using var connection = new SQLite.SQLiteConnection(new SQLite.SQLiteConnectionString(DeviceFiles.CheckedPath(database, FileUse.Read), SQLite.SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
        var lists = connection.GetTableInfo(nameof(AbInfo)).Any(c => string.Equals(c.Name, nameof(AbInfo.submodel_list), StringComparison.OrdinalIgnoreCase));
        var rows = connection.Query<AbInfo>("SELECT " + nameof(AbInfo.ab_name) + (lists ? ", " + nameof(AbInfo.submodel_list) : string.Empty)
            + " FROM " + nameof(AbInfo) + " WHERE " + nameof(AbInfo.ab_name) + " <> ''");

        // The first mapping of a structure wins, as the map reads them: a later bundle is not asked for it.
        var mapped = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new List<(string Bundle, List<string> Structures)>();
        foreach (var row in rows.Where(r => r.ab_name is not null))
        {
            if (bundles.FindIndex(b => b.Bundle == row.ab_name) is var at && at < 0)
            {
                bundles.Add((row.ab_name!, []));
                at = bundles.Count - 1;
            }

            bundles[at].Structures.AddRange((row.submodel_list ?? string.Empty).Split(',').Where(s => s.Length > 0 && mapped.Add(s)));
        }

        return [.. bundles.Select(b => (b.Bundle, (IReadOnlyList<string>)b.Structures))];
    }

    /// <summary>Starts the merge of one table of the topic database into the main database.</summary>
    public void CombineDbWithName(string table_name)
    {
        var merge = table_name switch
        {
            nameof(AbInfo) => UpdateDb<DbRepository<AbInfo>, AbInfo>.Update_db(MedicalDb, "ab_name", SetShowProgress),
            nameof(GetStructList) => UpdateDb<DbRepository<GetStructList>, GetStructList>.Update_db(MedicalDb, "nounNo", SetShowProgress),
            _ => null,
        };
        if (merge is not null)
        {
            _work = StartRoutine(Guarded(merge, _launch, "the merge of table " + table_name));
        }
    }

    /// <summary>The merge's progress on the panel; a finished table starts the next, the last one the registration.</summary>
    public void SetShowProgress(float dot)
    {
        show_progress.Alive()?.SetProgressValue((tab_count + dot) / fix_tab);
        if (dot <= 0.99f)
        {
            return;
        }

        tab_count++;
        if (tab_count < fix_tab)
        {
            CombineDbWithName(fix_tab_list[tab_count]);
        }
        else
        {
            FromRoutine(_launch, MedicalLoad);
        }
    }

    /// <summary>
    /// The installed package's structures join the structure-to-bundle map and the texts, its install
    /// is marked by its versioned folder, and the module is ready. A package whose database is missing
    /// on the device ends the launch.
    /// </summary>
    public void MedicalLoad()
    {
        if (!DeviceFiles.IsFile(PublicClass.kavro_db_path + MedicalDb))
        {
            FailLaunch("the medical package's database on the device " + PublicClass.kavro_db_path + MedicalDb + " is missing", returnToHost: true);
            return;
        }

        try
        {
            TableMerge.Model_AB_dic_update(MedicalDb);
            if (ManageModel.Instance is { } manager)
            {
                manager.UpdateModelInfo(MedicalDb);
            }
            else
            {
                DebugLog.DebugLogInfo("no model manager has started: the package's structure texts are not read");
            }
        }
        catch (Exception ex) when (ex is IOException or SQLite.SQLiteException or DbRepositoryException)
        {
            FailLaunch("the medical package's tables could not be read: " + ex.Message, returnToHost: false);
            return;
        }

        if (!DeviceFiles.IsFolder(targetSourcePath))
        {
            DeviceFiles.EnsureFolder(targetSourcePath);
            is_download_file = false;
        }

        if (DeviceFiles.IsFile(MergeMark))
        {
            Kavro_DirFiles.DelFile(MergeMark);
        }

        OperaStatus = AppOperState.Apprun;
    }

    // Steps a routine of the launch; its failure ends the launch rather than leaving it waiting.
    private IEnumerator Guarded(IEnumerator inner, int launch, string what)
    {
        while (true)
        {
            object? current = null;
            string? failure = null;
            try
            {
                if (!inner.MoveNext())
                {
                    yield break;
                }

                current = inner.Current;
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }

            if (failure is not null)
            {
                FromRoutine(launch, () => FailLaunch(what + " failed: " + failure, returnToHost: false));
                yield break;
            }

            yield return current;
        }
    }

    // What a routine of the launch decides is done at the start of the next frame, outside the
    // routine, which the decision may stop; a newer launch by then makes it moot.
    private void FromRoutine(int launch, Action decision) => Runtime.Current.Post(() =>
    {
        if (IsCurrent(launch))
        {
            decision();
        }
    });

    private void StopWork()
    {
        StopRoutine(_work);
        _work = null;
    }
}
