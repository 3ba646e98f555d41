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
    /// Takes the unpacked package apart: its database moves to the topic's own database (replacing an
    /// earlier one only once a new one is there and has passed its checks), its bundles are stored, and
    /// the merge of its tables starts. A package without a database, one whose database is unsound or
    /// lacks the tables the install needs, or a bundle that cannot be stored, ends the launch, and
    /// what the package left unpacked goes.
    /// </summary>
    public void update_app_fix()
    {
        var database = PublicClass.kavro_db_path + MedicalDb;
        try
        {
            if (File.Exists(fixdb))
            {
                if (DownloadVerification.WhyNotDatabase(fixdb, MedicalTables) is { } refused)
                {
                    kavro_log.kavro_write_log("download refused: " + TextForLog.Shorten(this_app?.ab_path ?? string.Empty, 200) + " : the medical package's database is refused: " + refused);
                    ClearUnpackedPackage();
                    FailLaunch("the medical package's database is refused: " + refused, returnToHost: false);
                    return;
                }

                Kavro_DirFiles.CreateDir(Path.GetDirectoryName(database)!);
                File.Move(fixdb, database, overwrite: true);
            }
            else if (!File.Exists(database))
            {
                ClearUnpackedPackage();
                FailLaunch("the medical package holds no database", returnToHost: false);
                return;
            }

            foreach (var file in Directory.Exists(PublicClass.MedicalPath) ? Directory.GetFiles(PublicClass.MedicalPath) : [])
            {
                var name = Path.GetFileName(file);
                if (!string.Equals(Kavro_DirFiles.get_name_suffix(name).ToLowerInvariant(), "assetbundle", StringComparison.Ordinal))
                {
                    continue;
                }

                Kavro_DirFiles.SaveAbfile(file, PublicClass.filePath + name, false, true);
                Kavro_DirFiles.DelFile(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                       or SQLite.SQLiteException or DbRepositoryException)
        {
            FailLaunch("the medical package could not be installed: " + ex.Message, returnToHost: false);
            return;
        }

        fix_tab_list = [nameof(AbInfo), nameof(GetStructList)];
        fix_tab = fix_tab_list.Count;
        tab_count = 0;
        CombineDbWithName(fix_tab_list[tab_count]);
    }

    // What an unpacked package left beside its versioned name (its database, its bundles) goes with a refused install.
    private static void ClearUnpackedPackage()
    {
        foreach (var file in Directory.Exists(PublicClass.MedicalPath) ? Directory.GetFiles(PublicClass.MedicalPath) : [])
        {
            Kavro_DirFiles.DelFile(file);
        }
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
        if (!File.Exists(PublicClass.kavro_db_path + MedicalDb))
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

        if (!Directory.Exists(targetSourcePath))
        {
            Kavro_DirFiles.CreateDir(targetSourcePath);
            is_download_file = false;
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
