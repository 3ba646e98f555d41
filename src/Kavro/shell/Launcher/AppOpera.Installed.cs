namespace Kavro.Shell;

// What a launch asks of a module the device holds: every file as its install left it, by the
// length its row in the record keeps and its head (never by what it holds, so that 120 pictures
// cost what one does), and the module's own entry point. A module installed before rows were kept
// (an older build's list beside it is read as its rows) is checked whole once, as its download
// was, and its rows are then kept from what it holds.
public sealed partial class AppOpera
{
    /// <summary>
    /// What is wrong with the resource the device holds under its versioned names, or none when it
    /// holds nothing there or what it holds is as its install left it: the file itself (a folder in
    /// its place counts as damaged), or every file of the folder it was unpacked into (which must not
    /// be empty, and must hold the module's entry point; a lesson's folder may be empty before its
    /// control document arrives). <paramref name="offline"/> leaves a quick check's finding, which
    /// the module is used with, for the next launch online, which can fetch it again.
    /// </summary>
    private string? InstalledFault(string file, string folder, bool lesson, bool offline = false)
    {
        var fault = FaultAsInstalled(file, folder, lesson);
        if (fault is not null)
        {
            return fault;
        }

        // What the last quick check of the module's databases found is taken back now, before the
        // scene opens them; each copy that passes the launch's check is then checked once, off the frame loop.
        var databases = DeviceFiles.IsFolder(folder) ? DeviceFiles.FilesBelow(folder) : DeviceFiles.IsFile(file) ? [file] : [];
        foreach (var database in databases)
        {
            if (ModuleDatabaseChecks.FindingFor(database, keep: offline) is { } found)
            {
                return "the module's file " + Path.GetFullPath(database) + " cannot be used (" + found + ")";
            }
        }

        ModuleDatabaseChecks.Start(databases);
        return null;
    }

    private string? FaultAsInstalled(string file, string folder, bool lesson)
    {
        var archive = DownloadVerification.KindOf(file) == DownloadKind.Archive;
        if (!archive && !lesson && DeviceFiles.Exists(file))
        {
            // Its length says it is the file installed; only what it holds says it is this module's.
            var why = FileFault(file) ?? (DownloadVerification.KindOf(file) == DownloadKind.Bundle ? FileChecks.WhyNotHeld(file) : null);
            return why is not null ? "the module's file " + file + " cannot be used (" + why + ")" : null;
        }

        // A file the device recorded as installed and no longer holds is damage too, not a module
        // never fetched: the user is told what went.
        if (!archive && !lesson && DeviceFiles.KindOf(file) == FileKind.Missing
            && (InstalledRecord.Find(file) is not null || InstalledList.Read(InstalledList.ListOf(file)) is not null))
        {
            return "the module's file " + file + " cannot be used (it is missing)";
        }

        return DeviceFiles.Exists(folder) ? FolderFault(folder, file, lesson) : null;
    }

    // A module kept as one file: as long as its list says (and headed as its kind is), or, with no
    // list yet, whole by the check its download passed; its list is kept from then on.
    private string? FileFault(string file)
    {
        if (DeviceFiles.KindOf(file) is not FileKind.Regular and var kind)
        {
            return kind == FileKind.Folder ? "it is a folder, not a file" : "it is not a regular file";
        }

        if (InstalledRecord.Find(file) is { } row)
        {
            return InstalledList.FirstFault([(Path.GetFullPath(file), row)])?.Why;
        }

        var list = InstalledList.ListOf(file);
        if (InstalledList.Read(list) is { } listed)
        {
            return InstalledList.FirstFault(list, listed)?.Why;
        }

        // A database is held to the tables its module reads, by the name the module gives its resource.
        var tables = DownloadVerification.TablesFor(_module?.ResourcePath(this_app?.app_id ?? string.Empty) ?? file);
        if (DownloadVerification.WhyHeldFileRefused(file, tables) is { } why)
        {
            return why;
        }

        KeepRows([InstalledRecord.RowOf(file)]);
        return null;
    }

    private string? FolderFault(string folder, string target, bool lesson)
    {
        if (DeviceFiles.KindOf(folder) != FileKind.Folder)
        {
            return "the module's folder " + folder + "/ cannot be used (a file or a link stands in its place)";
        }

        var rows = InstalledRecord.Below(folder);

        // An older build's lists, read only where the record has no rows of the folder.
        var listed = rows.Count > 0 ? [] : InstalledList.ListsIn(folder).Select(l => (List: l, Files: InstalledList.Read(l))).ToList();
        // A folder emptied is named as a folder: what it lacks is all of it.
        if (rows.Count > 0 && DeviceFiles.EntriesIn(folder).Count > 0)
        {
            if (InstalledList.FirstFault(rows) is { } fault)
            {
                return "the module's file " + fault.File + " cannot be used (" + fault.Why + ")";
            }
        }
        else if (rows.Count == 0 && listed.Count > 0 && listed.All(l => l.Files is not null))
        {
            foreach (var (list, files) in listed)
            {
                if (InstalledList.FirstFault(list, files!) is { } fault)
                {
                    return "the module's file " + fault.File + " cannot be used (" + fault.Why + ")";
                }
            }
        }
        else if (WholeFolderFault(folder, lesson) is { } whole)
        {
            return whole;
        }

        if (this_app is { } app && ModuleEntryPoints.WhyFolderLacks(app, folder) is { } lacks)
        {
            return "the module's folder " + folder + "/ cannot be used (" + lacks + ")";
        }

        return null;
    }

    // No list (or one that cannot be read): every file checked as its download was, but for a
    // lesson's control document, which need only be there (its reader says what else is wrong).
    private static string? WholeFolderFault(string folder, bool lesson)
    {
        var control = lesson ? Path.GetFullPath(folder + "/" + ModuleTable.LessonControlDocument) : null;
        if (DownloadVerification.FirstRefusedIn(folder, mayBeEmpty: lesson, lengthOnly: control) is { } refused)
        {
            return (refused.File == folder ? "the module's folder " + folder + "/ cannot be used (" : "the module's file " + refused.File + " cannot be used (") + refused.Why + ")";
        }

        KeepRows(DeviceFiles.FilesBelow(folder).Where(f => !InstalledList.IsList(f)).Select(f => InstalledRecord.RowOf(f)));
        return null;
    }

    // Rows kept after the fact: a record that cannot be written only costs the next launch the whole check again.
    private static void KeepRows(IEnumerable<InstalledDataFile?> rows)
    {
        try
        {
            InstalledRecord.Put(rows.OfType<InstalledDataFile>());
        }
        catch (IOException ex)
        {
            DebugLog.DebugLogInfo("the rows of the module's files are not kept: " + ex.Message);
        }
    }

    /// <summary>The list an older build's install of the current medical package kept in its versioned folder.</summary>
    private string MedicalList => InstalledList.ListIn(targetSourcePath, downloadFilePath);

    // The module the current medical package's files belong to, by its versioned folder.
    private Origin MedicalOrigin => InstalledRecord.RelativeOf(targetSourcePath) is { } relative ? InstalledRecord.ModuleOf(relative) : new Origin.None("it lies outside the home");

    /// <summary>
    /// What is wrong with the installed medical package as the device holds it, or none: its
    /// database (the device's copy, which the install made and checked whole) must be there as a
    /// database's head and the length it declares say, with no finding of the last quick check, and
    /// every bundle its structures map to must be stored (its file and its head) at the length its
    /// install wrote. A launch reads lengths and heads only, so that its cost does not grow with the
    /// package: SQLite's quick check of the database runs once per installed copy, off the frame
    /// loop, and its finding is taken back by the next launch. <paramref name="offline"/> leaves a
    /// finding for the next launch online, which can fetch the package again.
    /// </summary>
    private string? InstalledMedicalFault(bool offline = false)
    {
        var database = PublicClass.kavro_db_path + MedicalDb;
        if (!DeviceFiles.Exists(database))
        {
            return "the medical package's database on the device " + database + " is missing";
        }

        var why = DeviceFiles.KindOf(database) switch
        {
            FileKind.Regular => FileChecks.Why(DownloadKind.Database, CheckDepth.Launch, database),
            FileKind.Folder => "it is a folder, not a file",
            _ => "it is not a regular file",
        };
        if (why is not null)
        {
            return "the medical package's database on the device " + database + " cannot be used (" + why + ")";
        }

        if (ModuleDatabaseChecks.FindingFor(database, keep: offline) is { } found)
        {
            var line = "the medical package's database on the device " + database + " cannot be used (" + found + ")";
            if (!offline)
            {
                return line;
            }

            // What SQLite found lies where the topic may never read: offline the package opens as it is.
            DebugLog.DebugLogWarning(line + ": offline it is used as it is, and the next launch online fetches the package again");
        }

        List<string> bundleNames;
        var repository = new DbRepository<AbInfo>();
        try
        {
            repository.DataServiceReadOnly(MedicalDb);
            bundleNames = [.. repository.Select(r => r.ab_name != null && r.ab_name != string.Empty).Select(r => r.ab_name!).Distinct(StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or IOException)
        {
            return "the medical package's database on the device " + database + " cannot be read: " + ex.Message;
        }
        finally
        {
            repository.Close();
        }

        if ((StoredBundleFault(bundleNames) ?? MedicalListFault(bundleNames)) is { } fault)
        {
            return fault;
        }

        ModuleDatabaseChecks.Start([database]);
        return null;
    }

    // The stored bundles at the lengths the install wrote; a package installed before lists were
    // kept has its list kept now, from what it holds.
    private string? MedicalListFault(List<string> bundleNames)
    {
        if (!DeviceFiles.IsFolder(targetSourcePath))
        {
            return null;
        }

        var bundles = bundleNames.Select(n => Kavro_DirFiles.SafeJoin(PublicClass.filePath, n + ChooseModel.BundleSuffix)).OfType<string>().Select(Path.GetFullPath).ToList();
        var rows = bundles.Select(b => (Path: b, Row: InstalledRecord.Find(b))).Where(r => r.Row is not null).Select(r => (r.Path, r.Row!.Value)).ToList();
        var list = MedicalList;
        var listed = rows.Count == 0 ? InstalledList.Read(list) : null;
        if (rows.Count == 0 && listed is null)
        {
            KeepRows(bundles.Where(DeviceFiles.IsFile).Select(f => InstalledRecord.RowOf(f, MedicalOrigin, stored: true)));
            return null;
        }

        try
        {
            return (rows.Count > 0 ? InstalledList.FirstFault(rows) : InstalledList.FirstFault(list, listed!)) is { } fault
                ? "the medical package's bundle " + fault.File + " cannot be loaded (" + fault.Why + ")"
                : null;
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or FormatException)
        {
            // The heads live in the main database, which StoredBundleFault has named already.
            return null;
        }
    }

    // Every bundle must be stored: its file below the persistent folder and its head in the main
    // database. That database is not the package's, and fetching the package again cannot mend it,
    // so a head table that cannot be read is named once and the launch goes on (the scene's load
    // then says what fails).
    private static string? StoredBundleFault(List<string> bundleNames)
    {
        var bundle = string.Empty;
        try
        {
            foreach (var name in bundleNames)
            {
                // A name that would lead out of the persistent folder is no bundle of the package (the scene refuses it too).
                if (Kavro_DirFiles.SafeJoin(PublicClass.filePath, name + ChooseModel.BundleSuffix) is not { } joined)
                {
                    continue;
                }

                bundle = joined;
                if (Kavro_DirFiles.WhyNotStored(bundle) is { } missing)
                {
                    return "the medical package's bundle " + bundle + " cannot be loaded (" + missing + ")";
                }
            }
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException)
        {
            DebugLog.DebugLogWarning("the stored bundles' heads in the main database " + Path.GetFullPath(PublicClass.kavro_db_path + TableMerge.MainDb)
                + " cannot be read: " + ex.Message);
        }
        catch (IOException ex)
        {
            return "the medical package's bundle " + bundle + " cannot be loaded (" + ex.Message + ")";
        }

        return null;
    }

    /// <summary>What the archive of the current launch must hold as a whole before anything of it lands: the module's entry point, a medical package its database and bundles.</summary>
    private Func<IReadOnlyList<ExtractedFile>, string?>? CheckWholeOf(App app)
    {
        if (ModuleTable.IsMedical(app.app_type))
        {
            return MedicalPackageLacks;
        }

        return app.app_type is ModuleTable.Exam or ModuleTable.SignAcu ? files => ModuleEntryPoints.WhyArchiveLacks(app, files.Select(f => f.Name)) : null;
    }
}
