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
            if (DeviceFiles.IsFolder(targetSourcePath) && InstalledMedicalFault() is { } unusable && !SetAsideForRepair(unusable, targetSourcePath))
            {
                return;
            }

            if (DeviceFiles.IsFolder(targetSourcePath))
            {
                ResourceReady("the medical package is installed: " + targetSourcePath);
            }
            else if (!MergeInstalledPackage())
            {
                DownLoadSignGroup(app.ab_path!, downloadFilePath);
            }

            return;
        }

        if (type == ModuleTable.Microlesson)
        {
            CheckLessonOnline(app, names);
            return;
        }

        PublicClass.TimelineFilePath = targetSourcePath;
        app.xml_path = downloadFilePath;
        var address = app.ab_path!;
        app.ab_path = Kavro_DirFiles.get_file_name_from_full_path(downloadFilePath);
        if (InstalledFault(downloadFilePath, targetSourcePath, lesson: false) is { } fault && !SetAsideForRepair(fault, downloadFilePath, targetSourcePath))
        {
            return;
        }

        if (DeviceFiles.IsFile(downloadFilePath) || DeviceFiles.IsFolder(targetSourcePath))
        {
            names.DeleteOlderFolders();
            ResourceReady("the resource is on the device: " + (DeviceFiles.IsFile(downloadFilePath) ? downloadFilePath : targetSourcePath));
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
        if (!DeviceFiles.Exists(PublicClass.kavro_db_path + MedicalDb) && !DeviceFiles.IsFolder(targetSourcePath))
        {
            FailLaunch(Offline + ", so the medical package could not be downloaded, and it is not installed on the device", returnToHost: true);
        }
        else if (InstalledMedicalFault(offline: true) is { } fault)
        {
            FailLaunch(Offline + ", so the medical package cannot be fetched again, and " + fault, returnToHost: true);
        }
        else if (!MergeInstalledPackage(faultChecked: true))
        {
            ResourceReady(Offline + ": the medical package installed on the device is used");
        }
    }

    // The package of this version is installed (the record names its database as this module's, and
    // the mark its installation brought waits beside the versioned folder) and that folder, made
    // once its tables are merged, is not there: a stop came between the installation and the
    // merge, which runs now, with nothing fetched again. Offline its fault was looked for already,
    // and as offline looks: a finding that waits for a fetch does not keep its tables unmerged.
    private bool MergeInstalledPackage(bool faultChecked = false)
    {
        if (_repair is not null || DeviceFiles.IsFolder(targetSourcePath) || !DeviceFiles.IsFile(MergeMark) || InstalledRecord.Read() is not { } record
            || InstalledRecord.RelativeOf(PublicClass.kavro_db_path + MedicalDb) is not { } relative
            || record.Find(relative) is not { Origin: { } origin } || origin != MedicalOrigin || (!faultChecked && InstalledMedicalFault() is not null))
        {
            return false;
        }

        // Its files as the installation wrote them: one that is not is fetched again with the package.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PublicClass.filePath));
        if (InstalledList.FirstFault(record.Files.Where(f => f.Origin == origin).Select(f => (root + "/" + f.Relative, f))) is not null)
        {
            return false;
        }

        is_download_file = true;
        ResourceReady("the medical package is installed, and its tables are merged now: " + targetSourcePath);
        return true;
    }

    // Offline only what is on the device counts: the versioned file or folder, however the listing spells its separators.
    private void CheckOffline(App app, VersionedNames names)
    {
        DebugLog.DebugLogInfo("离线模式");
        DebugLog.DebugLogInfo("资源路径：" + names.Dir);
        DebugLog.DebugLogInfo("short_name  " + names.Short);
        foreach (var entry in DeviceFiles.EntriesIn(names.Dir).Select(e => e.Path))
        {
            var forward = entry.Replace('\\', '/');
            if (entry == downloadFilePath || entry == targetSourcePath || forward == downloadFilePath || forward == targetSourcePath)
            {
                app.ab_path = Path.GetFileName(entry);
                app.xml_path = entry;

                // As online: the module reads its timeline, if it has one, from the versioned name.
                PublicClass.TimelineFilePath = targetSourcePath;
                if (InstalledFault(downloadFilePath, targetSourcePath, lesson: false, offline: true) is { } fault)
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

    /// <summary>Starts the download of <paramref name="resource_path"/> into <paramref name="tartget_path"/> with the panel following it.</summary>
    public void DownLoadSignGroup(string resource_path, string tartget_path)
    {
        DebugLog.DebugLogInfo("开启下载" + this_app?.app_type);
        if (DeviceFiles.IsFile(tartget_path))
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
        var medical = ModuleTable.IsMedical(this_app?.app_type);
        var installedAs = tartget_path;
        var job = new HttpDownLoad
        {
            Tables = DownloadVerification.TablesFor(resource),
            CheckWhole = this_app is { } app ? CheckWholeOf(app) : null,
            // The download is checked under its temporary name: the table is told the name it is installed under.
            CheckFile = this_app is not null && DownloadVerification.KindOf(installedAs) == DownloadKind.Bundle ? file => FileChecks.WhyNotHeld(file, installedAs) : null,

            // A medical package's files are taken apart by its install, which keeps its own list.
            KeepsEntryList = !medical,
            SaysRetryAs = _repair is not null ? "the repair's download" : null,
        };
        if (this_app?.app_type == ModuleTable.Microlesson)
        {
            // A control document that does not read is the lesson player's to report, every time.
            job.Kind = DownloadKind.Plain;
        }

        var started = StartFetch(job, resource_path, tartget_path, nameSubDir: !medical, () =>
        {
            DropSetAside();
            _replacedVersions?.DeleteOlderFolders();
            _replacedVersions?.DeleteOlderFiles();
            _replacedVersions = null;
            DownLoad_complete();
        }, error =>
        {
            _failedStep = job.FailedStep;
            download_error(error);
        });
        if (!started)
        {
            var why = "the download of " + TextForLog.Shorten(resource_path, 200) + " could not start";
            if (!OpenAsItWas(why))
            {
                FailLaunch(why, returnToHost: true);
            }
        }
    }

    // Starts the launcher's download job with the panel following it; its outcome reaches this
    // launch on the main thread, while the job is still the launcher's. False when it could not start.
    private bool StartFetch(HttpDownLoad job, string address, string target, bool nameSubDir, Action arrived, Action<Exception?> failed)
    {
        _job = job;
        show_progress.Alive()?.Set_Progress("资源下载中...", null);
        DebugLog.DebugLogInfo(address + "  " + target);

        // Set before the job can finish, so that its completion sees a downloaded package.
        is_download_file = true;
        var launch = _launch;
        var runtime = Runtime.Current;
        var waiting = NetworkWaits.Begin();
        void OnMain(Action act)
        {
            waiting.Dispose();
            runtime.Post(() =>
            {
                if (IsCurrent(launch) && ReferenceEquals(job, _job))
                {
                    act();
                }
            });
        }

        var started = job.DownLoad(address, target, () => OnMain(arrived), error => OnMain(() => failed(error)), nameSubDir);
        if (!started)
        {
            waiting.Dispose();
        }

        return started;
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
        var failure = DownloadFailure.Describe(e, _downloadAddress, _failedStep);
        if (!OpenAsItWas(failure))
        {
            FailLaunch(failure, returnToHost: true);
        }
    }

    // A repair whose fetch failed puts the module back as the device held it and opens it as it is,
    // saying so once: a module that opens damaged is more than none. A medical package, whose
    // database and bundles the launcher itself takes in, is put back and its launch ends.
    private bool OpenAsItWas(string failure)
    {
        if (!PutBackSetAside())
        {
            return false;
        }

        if (ModuleTable.IsMedical(this_app?.app_type))
        {
            FailLaunch(failure + "; the medical package on the device is kept as it was (" + _repairFault + ")", returnToHost: true);
            return true;
        }

        UseAsItIs(failure);
        return true;
    }

    // The module the device holds opens as it is, saying once why it could not be fetched again.
    private void UseAsItIs(string failure)
    {
        _replacedVersions = null;
        is_download_file = false;
        DebugLog.DebugLogWarning(_repairFault + ": it could not be fetched again (" + failure + "), so it is used as it is");
        ResourceReady("the module put back as the device held it");
    }
}
