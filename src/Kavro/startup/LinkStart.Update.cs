using System.Collections;

namespace Kavro.Startup;

// The downloaded update packages: unpacked into "Update/", their database merged into "kavroi.db",
// their label and model files copied into place. Nothing in a package is ever run.
public sealed partial class LinkStart
{
    private const string PackageDatabase = "temp.db";

    /// <summary>Merges the update packages that arrived in this pass, one after another; without any, the status goes on to HotFix.</summary>
    public void DataUpdating()
    {
        update_list = [.. Ready_Download_list.Where(e => IsUpdate(e) && _fetched.Contains(e))];
        if (update_list.Count == 0)
        {
            PublicClass.DataManagerStatus = DataIntState.HotFix;
            return;
        }

        update_index = 0;
        StartRoutine(update_process(update_index, update_count));
        PublicClass.DataManagerStatus = DataIntState.Updating;
    }

    /// <summary>The next package, or after the last "download.dat" with the merged packages and the status HotFix.</summary>
    public void update_count()
    {
        update_index++;
        if (update_index < update_list.Count)
        {
            StartRoutine(update_process(update_index, update_count));
            return;
        }

        save_download_list_to_file(dd_config_path, ListAsDone());
        PublicClass.DataManagerStatus = DataIntState.HotFix;
    }

    /// <summary>
    /// One package over several frames: unpack into a fresh folder of its own below "Update/", merge its "kavroi.db" through
    /// "db/temp.db" (one transaction: all of it or nothing), copy the files of its "ANDROID_SIGN" and
    /// "MODEL" folders, remove what it left. A package whose database is unsound, or whose tables do
    /// not fit the main database's, is refused whole (one error line naming it); one that holds none
    /// of the tables the merge takes merges nothing and the rest of it is installed. A step that fails
    /// is logged and the rest go on; a package that was refused or whose merge failed is not recorded
    /// as installed, so a later start fetches and merges it again (the merge replaces rows by key).
    /// </summary>
    public IEnumerator update_process(int index, Action done)
    {
        var entry = update_list[index];
        var package = _targets.GetValueOrDefault(entry) ?? TargetOf(entry) ?? string.Empty;
        // Unpacked into a folder of the device's own making below "Update/", so that what goes
        // after the merge is only what this package brought: whatever else stands in "Update/" is
        // left as it is, and what a kill leaves of the unpacking the next start sweeps.
        var unpackedAt = string.Empty;
        var unpacked = Attempt("unpacking update package " + entry.name, () =>
        {
            Kavro_DirFiles.CreateDir(PublicClass.UpdatePath);
            unpackedAt = DeviceFiles.NewStagingFolder(PublicClass.UpdatePath + "package") + "/";
            Kavro_DirFiles.UnZip(package, unpackedAt, true);
        });
        Kavro_DirFiles.DelFile(package);
        yield return null;

        var merged = unpacked;
        var database = unpackedAt + TableMerge.MainDb;
        var hasDatabase = unpacked && DeviceFiles.IsFile(database);
        var refused = hasDatabase ? DownloadVerification.WhyNotDatabase(database, []) : null;
        if (refused is null && hasDatabase)
        {
            if (Attempt("copying the package database", () => MoveIn([(database, PublicClass.kavro_db_path + PackageDatabase)])))
            {
                // Tables made for another main database would merge as defaults or not at all.
                refused = Refusal("checking the tables of update package " + entry.name, () => TableMerge.WhyPackageRefused(PackageDatabase));
            }
            else
            {
                merged = false;
            }
        }

        if (refused is not null)
        {
            // Nothing of a refused package is applied; a later start fetches it again.
            kavro_log.kavro_write_log("download refused: " + entry.url + " : the database of update package " + entry.name + " is refused: " + refused);
            EngineConsole.Error("update package " + entry.name + " refused: " + refused);
            merged = false;
        }
        else if (merged && hasDatabase)
        {
            var merge = TableMerge.merge_package_db(index, update_list.Count, Progress, PackageDatabase);
            while (true)
            {
                bool more;
                try
                {
                    more = merge.MoveNext();
                }
                catch (Exception ex)
                {
                    Report("merging update package " + entry.name, ex);
                    merged = false;
                    break;
                }

                if (!more)
                {
                    break;
                }

                yield return merge.Current;
            }
        }

        if (unpacked && refused is null)
        {
            Attempt("copying the files of update package " + entry.name, () => CopyPackageFolders(unpackedAt, new Origin.Server(TextForLog.Printable(entry.url ?? string.Empty), TextForLog.Printable(entry.version ?? string.Empty))));
        }

        yield return null;

        Attempt("removing the unpacked package", () =>
        {
            if (unpackedAt.Length > 0)
            {
                DeviceFiles.DeleteFolder(unpackedAt);
            }

            // Start-up makes the folder again at its next start; one that holds what someone put there stays.
            if (DeviceFiles.IsFolder(PublicClass.UpdatePath) && DeviceFiles.EntriesIn(PublicClass.UpdatePath).Count == 0)
            {
                DeviceFiles.DeleteFolder(PublicClass.UpdatePath);
            }

            DeviceFiles.Delete(PublicClass.kavro_db_path + PackageDatabase);
        });
        yield return null;

        if (merged)
        {
            _merged.Add(entry);
        }

        done();
    }

    // Files only, not sub-folders: all of them come in as one installation, renamed from the
    // unpacked package (on the home's disk) behind its journal, each replacing the file of its name.
    private static void CopyPackageFolders(string unpacked, Origin.Server from)
    {
        var moves = new List<(string From, string To)>();
        foreach (var folder in DeviceFiles.FoldersIn(unpacked))
        {
            var into = Path.GetFileName(folder).ToUpperInvariant() switch
            {
                "ANDROID_SIGN" => PublicClass.SignPath,
                "MODEL" => PublicClass.ModelPath,
                _ => null,
            };
            if (into is not null)
            {
                Kavro_DirFiles.CreateDir(into);
                moves.AddRange(DeviceFiles.FilesIn(folder).Select(file => (file, into.TrimEnd('/') + "/" + Path.GetFileName(file))));
            }
        }

        MoveIn(moves, from);
    }

    // Each file the package brings has its row with the server that sent it, so that one found
    // damaged goes back to the server's copy, never to an older one of the shipped package; the
    // package database, merged and removed, has none.
    private static void MoveIn(IReadOnlyList<(string From, string To)> moves, Origin.Server? origin = null)
    {
        if (moves.Count == 0)
        {
            return;
        }

        var installation = Installation.Begin();
        foreach (var (from, to) in moves)
        {
            installation.Put(from, to);
        }

        installation.DropRows(moves.Select(m => m.To));
        if (origin is not null)
        {
            installation.PutRows(moves.Select(m => InstalledRecord.RowOf(m.From, origin) is { } row && InstalledRecord.RelativeOf(m.To) is { } relative ? row with { Relative = relative } : (InstalledDataFile?)null)
                .OfType<InstalledDataFile>());
        }

        installation.Commit();
    }

    // A check that cannot be made refuses as well.
    private static string? Refusal(string what, Func<string?> check)
    {
        try
        {
            return check();
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or IOException)
        {
            return what + " failed: " + ex.Message;
        }
    }

    private static bool Attempt(string what, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            Report(what, ex);
            return false;
        }
    }

    private static void Report(string what, Exception ex)
    {
        EngineConsole.Error(what + " failed: " + ex.Message);
        EngineConsole.Error(ex.StackTrace ?? string.Empty);
        kavro_log.kavro_write_log(what + " failed: " + ex.Message);
    }
}
