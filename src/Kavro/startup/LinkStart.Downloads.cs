namespace Kavro.Startup;

// Downloading the changed resources one at a time, and the resource list file "download.dat".
public sealed partial class LinkStart
{
    /// <summary>Appended to an update package's name for its download, so the job keeps the archive whole for the merge instead of unpacking it.</summary>
    public const string PackageSuffix = ".package";

    /// <summary>The longest "download.dat" read; a longer file reads as an empty list.</summary>
    public const int MaxResourceListBytes = 16 << 20;

    // The records a write failed on in this run: each is named once.
    private static HashSet<string> s_unwritableRecords = null!;

    private readonly HashSet<Download_Kavro_info> _fetched = [];
    private readonly HashSet<Download_Kavro_info> _merged = [];
    private readonly Dictionary<Download_Kavro_info, string> _targets = [];

    // The hot-fix folders whose unrecorded files a line has named, once a start.
    private readonly HashSet<string> _hotFixLeftNamed = new(StringComparer.Ordinal);

    // What the earlier hot fixes installed, read before this pass's first hot fix replaced any list.
    private HashSet<string>? _earlierHotFixes;

    // The time of the entry being downloaded, every try of it included: its bytes buy it more.
    private DownloadTimeLimit _entryLimit = new(TimeSpan.Zero);
    private int _entryTimed = -1;

    internal static void ResetForNewProcess() => s_unwritableRecords = new(StringComparer.Ordinal);

    public void DownloadNow()
    {
        Title("正在下载模型...");
        ndr = 0;
        download_trys = 0;
        _entryTimed = -1;
        _fetched.Clear();
        _merged.Clear();
        _targets.Clear();
        _earlierHotFixes = null;
        DebugLog.DebugLogInfo("开始下载！");
        DownSwitch();
    }

    /// <summary>Starts the download of entry <see cref="ndr"/> into the place its type gives it.</summary>
    public void DownSwitch()
    {
        var entry = Ready_Download_list[ndr];
        var target = TargetOf(entry);
        if (target is null)
        {
            GiveUp(entry, "its name gives no path inside its folder");
            return;
        }

        var hotFix = IsHotFix(entry);
        if (hotFix)
        {
            // Read before the download replaces a list of the same name; removed once the new one is in.
            _earlierHotFixes ??= RecordedHotFixes();
        }

        // The file it replaces stays until the new one is whole: a download that fails leaves the
        // device with the version "download.dat" still names.
        EngineConsole.Info("当前下载资源：" + entry.name + " 路径：" + entry.url + "version " + entry.version);
        Kavro_DirFiles.CreateDir(Path.GetDirectoryName(target)!);
        _targets[entry] = target;

        if (_entryTimed != ndr)
        {
            _entryTimed = ndr;
            _entryLimit = new DownloadTimeLimit(KavroSettings.DownloadDeadline);
        }

        var runtime = Runtime.Current;
        var job = new HttpDownLoad
        {
            Kind = KindOf(entry),
            Tables = DownloadVerification.TablesFor(entry.name ?? string.Empty),
            TimeLimit = _entryLimit,

            // Every file a download puts in place has its row, from the server at the address and
            // version it came from: the way back of a damaged one, and what the next hot fix removes.
            // An update package is merged and goes: it is no installed file.
            From = IsUpdate(entry) ? null : new Origin.Server(entry.url ?? string.Empty, entry.version ?? string.Empty),
        };
        var waiting = NetworkWaits.Begin();
        http = job;
        var started = job.DownLoad(entry.url ?? string.Empty, target,
            () =>
            {
                waiting.Dispose();
                runtime.Post(() => OnJobEnded(job, null, succeeded: true));
            },
            error =>
            {
                waiting.Dispose();
                runtime.Post(() => OnJobEnded(job, error, succeeded: false));
            },
            false);
        if (!started)
        {
            waiting.Dispose();
            GiveUp(entry, "the download could not start from " + entry.url);
        }
    }

    private static bool IsHotFix(Download_Kavro_info entry) => string.Equals(entry.type?.ToLowerInvariant(), HotFixType, StringComparison.Ordinal);

    // The hot fixes the device installed before go once a new one is whole in place (a download
    // that fails leaves them as they were): the files their rows name in the hot-fix folder (an
    // older build's lists there, read once), and the earlier hot fixes "download.dat" records; what
    // this pass fetched stays, and so does whatever else stands in the folder, named once, since no
    // install of the device put it there.
    private void ClearRecordedHotFixes()
    {
        var folder = PublicClass.xluaPath;
        var fetched = FetchedHotFixes(folder);
        var gone = new List<string>();
        foreach (var path in (_earlierHotFixes ?? []).Where(p => !fetched.Contains(p)))
        {
            if (DeviceFiles.KindOf(path) == FileKind.Regular)
            {
                Kavro_DirFiles.DelFile(path);
            }

            if (!DeviceFiles.Exists(path))
            {
                gone.Add(path);
            }
        }

        try
        {
            InstalledRecord.Remove(gone);
        }
        catch (DeviceFileException ex)
        {
            // A row left for a file that is gone names nothing to remove: the next install writes the record again.
            DebugLog.DebugLogInfo("the rows of the earlier hot fix are not taken out of the record: " + ex.Message);
        }

        _earlierHotFixes = null;
        var left = DeviceFiles.FilesIn(folder).Where(f => !fetched.Contains(Path.GetFullPath(f))).ToList();
        if (left.Count > 0 && _hotFixLeftNamed.Add(Path.GetFullPath(folder)))
        {
            DebugLog.DebugLogInfo("the hot-fix folder keeps what no hot fix of the device recorded: " + TextForLog.Shorten(string.Join(", ", left.Select(TextForLog.Printable)), 600));
        }
    }

    // What this pass's hot fixes put in the folder: the rows from the address and version each was fetched at.
    private HashSet<string> FetchedHotFixes(string folder)
    {
        // As the record keeps them: with no control characters.
        static string Kept(string? field) => new([.. (field ?? string.Empty).Where(c => !char.IsControl(c))]);
        var origins = _fetched.Where(IsHotFix).Select(e => (Origin)new Origin.Server(Kept(e.url), Kept(e.version))).ToHashSet();
        var fetched = _targets.Where(t => _fetched.Contains(t.Key)).Select(t => Path.GetFullPath(t.Value)).ToHashSet(StringComparer.Ordinal);
        foreach (var (path, row) in InstalledRecord.Below(folder))
        {
            if (row.Origin is { } origin && origins.Contains(origin))
            {
                fetched.Add(Path.GetFullPath(path));
            }
        }

        return fetched;
    }

    // What the earlier hot fixes put in the hot-fix folder, as their rows, an older build's lists
    // and "download.dat" record it.
    private HashSet<string> RecordedHotFixes()
    {
        var folder = PublicClass.xluaPath;
        var fetched = FetchedHotFixes(folder);
        var recorded = InstalledRecord.Below(folder).Select(r => Path.GetFullPath(r.Path)).Where(p => !fetched.Contains(p)).ToHashSet(StringComparer.Ordinal);
        foreach (var list in InstalledList.ListsIn(folder))
        {
            foreach (var file in InstalledList.Read(list) ?? [])
            {
                if (DeviceFiles.JoinInside(folder, file.Name) is { } path && !fetched.Contains(Path.GetFullPath(path)))
                {
                    recorded.Add(Path.GetFullPath(path));
                }
            }

            recorded.Add(Path.GetFullPath(list));
        }

        foreach (var earlier in _previous.Where(IsHotFix))
        {
            if (TargetOf(earlier) is { } target && !fetched.Contains(Path.GetFullPath(target)))
            {
                recorded.Add(Path.GetFullPath(target));
            }
        }

        return recorded;
    }

    // Jobs report on worker threads; their outcome is acted on here, on the main thread.
    private void OnJobEnded(HttpDownLoad job, Exception? error, bool succeeded)
    {
        if (IsDestroyed || !ReferenceEquals(job, http) || PublicClass.DataManagerStatus != DataIntState.Downloading)
        {
            return;
        }

        if (succeeded)
        {
            Download();
        }
        else
        {
            Download_error(error);
        }
    }

    /// <summary>After a file arrived: the next file, or after the last the update packages.</summary>
    public void Download()
    {
        var arrived = Ready_Download_list[ndr];
        _fetched.Add(arrived);
        if (IsHotFix(arrived))
        {
            ClearRecordedHotFixes();
        }

        download_trys = 0;
        ndr++;
        Next();
    }

    /// <summary>
    /// After a failed attempt: the same file again, up to <see cref="PublicClass.MaxTryDownloadNums"/>
    /// retries while its time (<see cref="KavroSettings.DownloadDeadline"/> and its bytes at the floor
    /// rate, every attempt included) lasts; then start-up goes on without it.
    /// </summary>
    public void Download_error(Exception? error)
    {
        var entry = Ready_Download_list[ndr];
        var failure = error is null ? "cancelled" : DownloadFailure.Describe(error, entry.url ?? string.Empty, http?.FailedStep ?? DownloadStep.Transfer);

        // A home that refuses the file (made immutable, read-only, full) refuses every try alike,
        // and only the user can mend it: one warning, and the next start tries again.
        if (HomeRefusal(error))
        {
            DebugLog.DebugLogWarning("resource " + entry.name + " is left for the next start, the home does not take it: " + failure);
            LeaveForNextStart();
            return;
        }

        DebugLog.DebugLogInfo("download of " + entry.name + " failed: " + failure);
        if (error is DownloadDeadlineException || _entryLimit.Left <= TimeSpan.Zero)
        {
            GiveUp(entry, "its download did not finish within " + _entryLimit.Describe() + " (" + (download_trys + 1) + " tries): " + (error?.Message ?? "cancelled"));
            return;
        }

        if (download_trys < PublicClass.MaxTryDownloadNums)
        {
            download_trys++;
            DownSwitch();
            return;
        }

        GiveUp(entry, "it failed " + (download_trys + 1) + " times: " + (error?.Message ?? "cancelled"));
    }

    // What the file must prove to be before it replaces the one in use: a "db" entry a database, an
    // update package an archive, anything else what its name says.
    private static DownloadKind? KindOf(Download_Kavro_info entry) => entry.type?.ToLowerInvariant() switch
    {
        "db" => DownloadKind.Database,
        UpdateType => DownloadKind.Archive,
        _ => null,
    };

    // Whether the failure is the home's refusal of a write, found anywhere in its chain of causes.
    private static bool HomeRefusal(Exception? error)
    {
        for (var at = error; at is not null; at = at.InnerException)
        {
            if (at is DeviceFileException { Fault: FileFault.Denied or FileFault.ReadOnly or FileFault.NoSpace })
            {
                return true;
            }
        }

        return false;
    }

    // The entry keeps its earlier version in "download.dat", so the next start tries it again.
    private void GiveUp(Download_Kavro_info entry, string why)
    {
        DebugLog.DebugLogInfo("resource " + entry.name + " is left for the next start, " + why);
        LeaveForNextStart();
    }

    private void LeaveForNextStart()
    {
        download_trys = 0;
        ndr++;

        // Not in this call: a run of entries that cannot start must not nest one call per entry.
        Runtime.Current.Post(() =>
        {
            if (!IsDestroyed && PublicClass.DataManagerStatus == DataIntState.Downloading)
            {
                Next();
            }
        });
    }

    private void Next()
    {
        if (ndr < Ready_Download_list.Count)
        {
            DownSwitch();
            return;
        }

        PublicClass.DataManagerStatus = DataIntState.Update;
        save_download_list_to_file(dd_config_path, ListAsDone());
    }

    /// <summary>
    /// Where an entry goes by its type (in lower case): "anim_ab" into the timeline folder, "db" into
    /// the database folder, the hot-fix type into the hot-fix folder, anything else into the root;
    /// an update package under its name + <see cref="PackageSuffix"/>. None when the name would leave the folder.
    /// </summary>
    public static string? TargetOf(Download_Kavro_info entry)
    {
        if (!ResourceNames.IsSafe(entry.name))
        {
            return null;
        }

        var (folder, name) = entry.type?.ToLowerInvariant() switch
        {
            "anim_ab" => (PublicClass.Anim_TimelinePath, entry.name!),
            "db" => (PublicClass.kavro_db_path, entry.name!),
            UpdateType => (PublicClass.filePath, entry.name + PackageSuffix),
            HotFixType => (PublicClass.xluaPath, entry.name!),
            _ => (PublicClass.filePath, entry.name!),
        };
        return Kavro_DirFiles.SafeJoin(folder, name);
    }

    // What the device now holds: an entry that did not arrive, or an update package not yet merged,
    // is recorded as it was before (or not at all), so a later start fetches it again.
    private List<Download_Kavro_info> ListAsDone()
    {
        var done = new List<Download_Kavro_info>();
        foreach (var entry in Download_list)
        {
            var held = !entry.isNeedDownload
                || (_fetched.Contains(entry) && (!IsUpdate(entry) || _merged.Contains(entry)));
            if (held)
            {
                done.Add(entry);
            }
            else if (_previous.FirstOrDefault(old => SameName(old, entry)) is { } earlier)
            {
                done.Add(earlier);
            }
        }

        return done;
    }

    private static bool IsUpdate(Download_Kavro_info entry) => string.Equals(entry.type?.ToLowerInvariant(), UpdateType, StringComparison.Ordinal);

    /// <summary>
    /// The list "download.dat" holds; a missing, unreadable or differently typed file reads as empty.
    /// A folder in its place reads as empty too, and stays until the list is next written, which
    /// the door sets it aside for ("download.dat.bad", one warning): what it holds is not the list's
    /// to take. Something else that is no regular file (a FIFO, which a read would wait on for ever)
    /// is set aside as "download.dat.bad", with a warning, and the list is written anew when it next is.
    /// A file that is there and does not read (cut short, another file) is named in one warning.
    /// </summary>
    public static List<Download_Kavro_info> load_download_list_from_file(string path) => load_download_list_from_file(path, sayWhy: true);

    /// <summary>As <see cref="load_download_list_from_file(string)"/>; without <paramref name="sayWhy"/> a list that does not read is not named (a reader that only asks which names it records).</summary>
    public static List<Download_Kavro_info> load_download_list_from_file(string path, bool sayWhy)
    {
        switch (DeviceFiles.KindOf(path))
        {
            case FileKind.Missing:
                return [];
            case FileKind.Folder:
                EngineConsole.Info(path + " is a folder: it reads as no record");
                return [];
            case FileKind.Special:
                SetAsideInPlaceOfList(path);
                return [];
        }

        try
        {
            if (DeviceFiles.LengthOf(path) > MaxResourceListBytes)
            {
                return [];
            }

            var stored = NrbfReader.Read<List<Download_info>>(DeviceFiles.ReadAllBytes(path, MaxResourceListBytes)) ?? [];
            return [.. stored.Where(e => e is not null).Select(e => new Download_Kavro_info
            {
                name = e.name,
                url = e.url,
                version = e.version,
                type = e.type,
                isNeedDownload = e.isNeedDownload,
            })];
        }
        catch (DeviceFileException ex) when (ex.Fault is FileFault.Missing)
        {
            // A link in its place, removed rather than followed: there is no record.
            return [];
        }
        catch (Exception ex)
        {
            if (sayWhy)
            {
                // The runtime's words for a stream that ends early name no file and no cause a person reads.
                var why = ex is EndOfStreamException ? "it is cut short" : TextForLog.Printable(ex.Message);
                DebugLog.DebugLogWarning(path + " reads as an empty list: " + why + ": what it recorded is fetched again online");
            }

            return [];
        }
    }

    // Kept beside it for a look, as a damaged file is; nothing of it can be read.
    private static void SetAsideInPlaceOfList(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var aside = DeviceFiles.SetAside(path);
            DebugLog.DebugLogWarning("the record of the downloaded resources " + full + " is not a regular file (a FIFO, a device or a socket stands in its place): it is set aside as "
                + Path.GetFileName(aside) + ", and every resource is fetched again once online");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.DebugLogWarning("the record of the downloaded resources " + full + " is not a regular file and could not be set aside (" + TextForLog.Reason(ex, full) + "): it reads as no record");
        }
    }

    /// <summary>Whether two resource entries name one resource, as the comparison of the lists does ("s_" left out).</summary>
    public static bool SameResource(Download_Kavro_info a, Download_Kavro_info b) => SameName(a, b);

    /// <summary>
    /// Takes out of "download.dat" every resource downloaded into the file at <paramref name="path"/>,
    /// which was found missing or unusable on the device: with no record of it, the next start online
    /// fetches it again, whatever version the server names. True when an entry went; a record that
    /// does not list the file, or cannot be written, stays as it is. Only a file whose way back is the
    /// server is forgotten (<see cref="InstalledDamage"/> asks): a record the server's list does not
    /// name would never be fetched again, and the file would lose the way back it has.
    /// </summary>
    public static bool ForgetResourceAt(string path)
    {
        var file = Path.GetFullPath(path);
        var record = PublicClass.filePath + ResourceListName;
        var listed = load_download_list_from_file(record, sayWhy: false);
        var kept = listed.Where(entry => TargetOf(entry) is not { } target || Path.GetFullPath(target) != file).ToList();
        return kept.Count < listed.Count && save_download_list_to_file(record, kept);
    }

    /// <summary>
    /// Replaces "download.dat" with the list: true, or false (a console error) when it could not be
    /// written, which keeps the earlier file. Why it could not is one warning naming the file, the
    /// first time in a run only: a record that cannot be written (a full disk, a file made immutable)
    /// stays so for the whole run, and one line says it.
    /// </summary>
    public static bool save_download_list_to_file(string path, List<Download_Kavro_info> list)
    {
        EngineConsole.Info("本地资源列表 " + list.Count);
        var stored = list.Select(e => new Download_info { name = e.name, url = e.url, version = e.version, type = e.type, isNeedDownload = e.isNeedDownload }).ToList();
        try
        {
            DeviceFiles.Write(path, stream => NrbfWriter.Serialize(stream, stored));

            // The bare line once a save: as information when the list was written, else as the error below.
            EngineConsole.Info("save_download_list_to_file");
            return true;
        }
        catch (Exception ex)
        {
            EngineConsole.Error("save_download_list_to_file");
            var why = ex is DeviceFileException ? ex.Message : path + " could not be written: " + TextForLog.Reason(ex, path);
            if (s_unwritableRecords.Add(Path.GetFullPath(path)))
            {
                EngineConsole.Warning(why);
            }
            else
            {
                EngineConsole.Info(why);
            }

            return false;
        }
    }
}
