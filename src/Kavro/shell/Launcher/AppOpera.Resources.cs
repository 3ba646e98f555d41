namespace Kavro.Shell;

// The module folders, the check of a module's private resource under its versioned name, the
// clean-up of its older versions, and its download.
public sealed partial class AppOpera
{
    /// <summary>The versioned file of the private resource.</summary>
    public string downloadFilePath = string.Empty;

    /// <summary>The versioned folder of the private resource (for a medical package: the mark of its install).</summary>
    public string targetSourcePath = string.Empty;

    /// <summary>A private resource was downloaded in this launch.</summary>
    public bool is_download_file;

    private HttpDownLoad? _job;
    private string _downloadAddress = string.Empty;
    private DownloadStep _failedStep;

    // The names of a resource whose older versions go once its new version has arrived and passed its checks.
    private VersionedNames? _replacedVersions;

    /// <summary>
    /// Lays out the module folders under the persistent root, creating those that are missing; a
    /// link in the place of one is replaced by a real folder (see <see cref="PublicClass.CreateHomeFolder"/>).
    /// </summary>
    public void Create_assets_path()
    {
        var root = PublicClass.filePath;
        QA_path = root + "qa/";
        model_path = root + "model/";
        sign_ssp_path = root + "sign_ssp_path/";
        sign_path = root + "sign/";
        PublicClass.StravPlayer_path = root + "microlesson/";
        game_path = root + "game/";
        acu_path = root + "acu_path/";
        foreach (var folder in new[]
                 {
                     QA_path, model_path, sign_ssp_path, sign_path, PublicClass.StravPlayer_path,
                     PublicClass.Anim_TimelinePath, game_path, acu_path, root + "StateSave/",
                 })
        {
            if (folder.Length > 0)
            {
                PublicClass.CreateHomeFolder(folder);
            }
        }
    }

    /// <summary>
    /// The resource check: a resource that is on the device (or that the type never has) is ready at
    /// once; a missing one is downloaded to its versioned name, after the older versions of the same
    /// resource have gone. Offline, a missing resource ends the launch and returns to the host.
    /// </summary>
    public void CheckAssetAB(string? ab_path, string? app_version, bool CancelDownload)
    {
        OperaStatus = AppOperState.Downloading;
        var app = this_app!;
        var type = app.app_type;
        if (type == ModuleTable.Demo)
        {
            ResourceReady("the demo has no private resource");
            return;
        }

        DebugLog.DebugLogInfo("本地路径检测下载------------------" + app.ab_path);
        if (string.IsNullOrEmpty(app.ab_path) || CancelDownload || ab_path is null)
        {
            DebugLog.DebugLogInfo("无私有资源：" + app.ab_path);
            ResourceReady("the module has no private resource");
            return;
        }

        if (VersionedNames.ParseVersion(app_version) is not { } version)
        {
            FailLaunch("app_version must be a whole number to name the resource's versions, not \""
                + TextForLog.Shorten(app_version ?? string.Empty, 100) + "\"", returnToHost: false);
            return;
        }

        var names = VersionedNames.Of(ab_path, version, type == ModuleTable.Microlesson);
        downloadFilePath = names.DownloadFilePath;
        targetSourcePath = names.TargetSourcePath;
        if (PublicClass.online_mode)
        {
            DebugLog.DebugLogInfo("在线模式");
            CheckOnline(app, names);
        }
        else if (ModuleTable.IsMedical(type))
        {
            CheckMedicalOffline();
        }
        else if (type == ModuleTable.Microlesson)
        {
            ResourceReady("offline (no server answered at start-up): what the device holds is used");
        }
        else
        {
            CheckOffline(app, names);
        }
    }

    private void CheckOnline(App app, VersionedNames names)
    {
        var type = app.app_type;
        if (ModuleTable.IsMedical(type))
        {
            if (Directory.Exists(targetSourcePath) && InstalledMedicalFault() is { } unusable)
            {
                FetchAgain(unusable, names);
            }

            if (Directory.Exists(targetSourcePath))
            {
                ResourceReady("the medical package is installed: " + targetSourcePath);
            }
            else
            {
                DownLoadSignGroup(app.ab_path!, downloadFilePath);
            }

            return;
        }

        if (type == ModuleTable.Microlesson)
        {
            PublicClass.PPT_Url = app.ab_path!;
            downloadFilePath = targetSourcePath + "/" + ModuleTable.LessonControlDocument;
            try
            {
                // The lesson's pages are written below its folder: a link in its place would take them out of the home.
                PublicClass.InHome(downloadFilePath);
            }
            catch (IOException ex)
            {
                FailLaunch("the lesson's folder is refused: " + ex.Message, returnToHost: false);
                return;
            }

            names.DeleteOtherLessonVersions(PublicClass.StravPlayer_path ?? string.Empty, app.app_id!);
            if (Directory.Exists(targetSourcePath) && InstalledFault(downloadFilePath, targetSourcePath, lesson: true) is { } damaged)
            {
                FetchAgain(damaged, names);
            }

            Kavro_DirFiles.CreateDir(targetSourcePath);
            ModuleOperations.Call(ModuleOperationNames.LessonFolder, targetSourcePath);
            if (File.Exists(downloadFilePath))
            {
                ResourceReady("the lesson is on the device: " + downloadFilePath);
            }
            else
            {
                DownLoadSignGroup(PublicClass.LessonAddress(ModuleTable.LessonControlDocument), downloadFilePath);
            }

            return;
        }

        PublicClass.TimelineFilePath = targetSourcePath;
        app.xml_path = downloadFilePath;
        var address = app.ab_path!;
        app.ab_path = Kavro_DirFiles.get_file_name_from_full_path(downloadFilePath);
        if (InstalledFault(downloadFilePath, targetSourcePath, lesson: false) is { } fault)
        {
            FetchAgain(fault, names);
        }

        if (File.Exists(downloadFilePath) || Directory.Exists(targetSourcePath))
        {
            names.DeleteOlderFolders();
            ResourceReady("the resource is on the device: " + (File.Exists(downloadFilePath) ? downloadFilePath : targetSourcePath));
            return;
        }

        // The older versions stay until the new one has arrived whole and passed its checks.
        DownLoadSignGroup(address, downloadFilePath);
        _replacedVersions = names;
    }

    // Offline a medical package opens only as it was installed; one never installed, or whose
    // database or bundles on the device cannot be used, ends the launch here, in the one line that
    // says why, rather than after a line that calls it ready.
    private void CheckMedicalOffline()
    {
        const string Offline = "offline (no server answered at start-up)";
        if (!File.Exists(PublicClass.kavro_db_path + MedicalDb) && !Directory.Exists(targetSourcePath))
        {
            FailLaunch(Offline + ", so the medical package could not be downloaded, and it is not installed on the device", returnToHost: true);
        }
        else if (InstalledMedicalFault() is { } fault)
        {
            FailLaunch(Offline + ", so the medical package cannot be fetched again, and " + fault, returnToHost: true);
        }
        else
        {
            ResourceReady(Offline + ": the medical package installed on the device is used");
        }
    }

    // Offline only what is on the device counts: the versioned file or folder, however the listing spells its separators.
    private void CheckOffline(App app, VersionedNames names)
    {
        DebugLog.DebugLogInfo("离线模式");
        DebugLog.DebugLogInfo("资源路径：" + names.Dir);
        DebugLog.DebugLogInfo("short_name  " + names.Short);
        var entries = Directory.Exists(names.Dir) ? Directory.GetFileSystemEntries(names.Dir) : [];
        foreach (var entry in entries)
        {
            var forward = entry.Replace('\\', '/');
            if (entry == downloadFilePath || entry == targetSourcePath || forward == downloadFilePath || forward == targetSourcePath)
            {
                app.ab_path = Path.GetFileName(entry);
                app.xml_path = entry;

                // As online: the module reads its timeline, if it has one, from the versioned name.
                PublicClass.TimelineFilePath = targetSourcePath;
                if (InstalledFault(downloadFilePath, targetSourcePath, lesson: false) is { } fault)
                {
                    // What still reads is better than no module at all while nothing can be fetched.
                    DebugLog.DebugLogWarning(fault + ": offline it is used as it is, and the next launch online fetches the module again");
                }

                ResourceReady("offline, the resource is on the device: " + entry);
                return;
            }
        }

        this_app = null;
        PublicClass.app = null;
        GetMessage.temp_msg = string.Empty;
        FailLaunch("offline (no server answered at start-up), and the module's resource is not on the device: "
            + TextForLog.Shorten(KeptAs(names), 200), returnToHost: true);
    }

    // What the device keeps of a resource: an archive is unpacked into its folder and never kept itself.
    private static string KeptAs(VersionedNames names) =>
        string.Equals(names.Ext, "zip", StringComparison.OrdinalIgnoreCase) ? names.TargetSourcePath + "/" : names.DownloadFilePath;

    /// <summary>
    /// What is wrong with the resource the device holds under its versioned names, or none when it
    /// holds nothing there or what it holds passes the checks its download passed: the file itself
    /// (a folder in its place counts as damaged), or every file of the folder it was unpacked into
    /// (which must not be empty; a lesson's folder may be, before its control document arrives).
    /// </summary>
    private string? InstalledFault(string file, string folder, bool lesson)
    {
        var archive = DownloadVerification.KindOf(file) == DownloadKind.Archive;
        if (!archive && (File.Exists(file) || Directory.Exists(file) || new FileInfo(file).LinkTarget is not null))
        {
            // A database is held to the tables its module reads, by the name the module gives its resource.
            var tables = DownloadVerification.TablesFor(_module?.ResourcePath(this_app?.app_id ?? string.Empty) ?? file);
            if (DownloadVerification.WhyHeldFileRefused(file, tables) is { } why)
            {
                return "the module's file " + file + " cannot be used (" + why + ")";
            }

            if (!lesson)
            {
                return null;
            }
        }

        if (!Directory.Exists(folder))
        {
            return null;
        }

        return DownloadVerification.FirstRefusedIn(folder, mayBeEmpty: lesson) is { } refused
            ? (refused.File == folder ? "the module's folder " + folder + "/ cannot be used (" : "the module's file " + refused.File + " cannot be used (") + refused.Why + ")"
            : null;
    }

    /// <summary>
    /// What is wrong with the installed medical package as the device holds it, or none: its
    /// database (the device's copy, which the install made) must be there and sound with the tables
    /// the topic reads, and every bundle its structures map to must be stored (its file and its head).
    /// </summary>
    private string? InstalledMedicalFault()
    {
        var database = PublicClass.kavro_db_path + MedicalDb;
        if (!File.Exists(database) && !Directory.Exists(database))
        {
            return "the medical package's database on the device " + database + " is missing";
        }

        if (DownloadVerification.WhyHeldFileRefused(database, MedicalTables) is { } why)
        {
            return "the medical package's database on the device " + database + " cannot be used (" + why + ")";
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

        return StoredBundleFault(bundleNames);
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

    // A resource the device holds that cannot be used is named once and removed, so that it is fetched now.
    private static void FetchAgain(string fault, VersionedNames names)
    {
        DebugLog.DebugLogWarning(fault + ": the module is fetched again");
        names.DeleteThisVersion();
    }

    /// <summary>Starts the download of <paramref name="resource_path"/> into <paramref name="tartget_path"/> with the panel following it.</summary>
    public void DownLoadSignGroup(string resource_path, string tartget_path)
    {
        DebugLog.DebugLogInfo("开启下载" + this_app?.app_type);
        if (File.Exists(tartget_path))
        {
            DebugLog.DebugLogInfo("删除文件  ");
            Kavro_DirFiles.DelFile(tartget_path);
        }

        _job?.StopThread();
        _replacedVersions = null;
        _downloadAddress = resource_path;
        _failedStep = DownloadStep.Transfer;

        // A database is held to the tables its module reads, by the name the module gives its resource.
        var resource = _module?.ResourcePath(this_app?.app_id ?? string.Empty) ?? tartget_path;
        var job = new HttpDownLoad { Tables = DownloadVerification.TablesFor(resource) };
        _job = job;
        show_progress.Alive()?.Set_Progress("资源下载中...", null);
        DebugLog.DebugLogInfo(resource_path + "  " + tartget_path);

        // Set before the job can finish, so that its completion sees a downloaded package.
        is_download_file = true;
        var launch = _launch;
        var runtime = Runtime.Current;
        var waiting = NetworkWaits.Begin();
        var started = job.DownLoad(resource_path, tartget_path,
            () =>
            {
                waiting.Dispose();
                runtime.Post(() =>
                {
                    if (IsCurrent(launch) && ReferenceEquals(job, _job))
                    {
                        _replacedVersions?.DeleteOlderFolders();
                        _replacedVersions?.DeleteOlderFiles();
                        _replacedVersions = null;
                        DownLoad_complete();
                    }
                });
            },
            error =>
            {
                waiting.Dispose();
                runtime.Post(() =>
                {
                    if (IsCurrent(launch) && ReferenceEquals(job, _job))
                    {
                        _failedStep = job.FailedStep;
                        download_error(error);
                    }
                });
            },
            !ModuleTable.IsMedical(this_app?.app_type));
        if (!started)
        {
            waiting.Dispose();
            FailLaunch("the download of " + TextForLog.Shorten(resource_path, 200) + " could not start", returnToHost: true);
        }
    }

    /// <summary>The download job has brought the resource: the type's next step, on the main thread.</summary>
    public void DownLoad_complete()
    {
        DebugLog.DebugLogInfo("--download completed  ");
        Ready();
    }

    // A resource ready without a download says so, and why: only a download that happened is "completed".
    private void ResourceReady(string why)
    {
        DebugLog.DebugLogInfo("--resource ready, nothing downloaded: " + why);
        Ready();
    }

    private void Ready()
    {
        _job = null;
        var type = this_app?.app_type;
        if (_module?.Group == LoadGroup.Straight)
        {
            OperaStatus = AppOperState.Apprun;
        }
        else if (ModuleTable.IsMedical(type))
        {
            if (is_download_file)
            {
                OperaStatus = AppOperState.UpdateData;
            }
            else
            {
                MedicalLoad();
            }
        }
        else
        {
            OperaStatus = AppOperState.AssetLoad;
        }
    }

    /// <summary>The download failed for good: the launch ends and the launcher waits. A cancelled transfer (no error) changes nothing.</summary>
    public void download_error(Exception? e)
    {
        if (e is null)
        {
            return;
        }

        kavro_log.kavro_write_log("下载文件异常" + e.Message);
        kavro_log.kavro_write_log("下载文件异常" + e.StackTrace);
        FailLaunch(DownloadFailure.Describe(e, _downloadAddress, _failedStep), returnToHost: true);
    }
}
