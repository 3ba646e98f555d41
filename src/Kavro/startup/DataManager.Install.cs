using System.Collections;

namespace Kavro.Startup;

// Installing the shipped data: the copy list, the first-run decision, and the installation as one
// transaction (its files copied and checked where they were written, many at once, and taken one
// per step; then put in place: see PackageStaging and InstallTransaction).
public sealed partial class DataManager
{
    /// <summary>The longest copy list read; a longer one is refused and nothing is installed.</summary>
    public const int MaxCopyListBytes = 4 << 20;

    /// <summary>
    /// Folders of the persistent root that an installation keeps: lessons ("PPT"), the temporary
    /// folder with the log ("temp"), the user's bookmarks ("BookmarkFile") and those the parts above
    /// start-up keep for themselves (<see cref="KeepFolder"/>: the class results not yet sent, a
    /// host's gallery kept in the root).
    /// </summary>
    public static IReadOnlyList<string> KeptFolders => s_keptFolders;

    private static List<string> s_keptFolders = null!;

    /// <summary>An installation keeps <paramref name="folder"/> of the persistent root too.</summary>
    public static void KeepFolder(string folder)
    {
        if (!s_keptFolders.Contains(folder))
        {
            s_keptFolders.Add(folder);
        }
    }

    /// <summary>
    /// Files of the persistent root that an installation keeps: the user's wrong-answer store and
    /// the device's preferences, each with a damaged copy set aside, and the journal a write of the
    /// store stopped half-way leaves beside it (SQLite rolls the store back from it when it next
    /// opens it; without it the store holds half a write). None of them comes with the shipped data.
    /// </summary>
    public static readonly IReadOnlyList<string> KeptFiles = ["ErrQa.db", "ErrQa.db-journal", "ErrQa.db.bad", "preferences.json", "preferences.json.bad"];

    private ShippedPackage? _package;

    // The package's files copied into the staging and checked there, on the thread pool.
    private PackageStaging? _staging;

    // For each line of the copy list, the index of its file in the staging (-1: no file of its own).
    private int[] _stagedIndexOf = [];

    // The files of the installation as it takes them, for its record.
    private readonly Dictionary<string, InstalledDataFile> _installed = new(StringComparer.Ordinal);

    // A listed file that could not be staged or was refused ends the installation: nothing is put in place.
    private bool _installAbandoned;

    // Where nothing usable is installed, a file the package cannot give is left out, not refused.
    private bool _leaveOut;

    // Why the home's main database must be installed again (none: it serves), asked once a decision.
    private string? _homeDatabaseProblem;
    private bool _homeDatabaseAsked;

    private string VersionFile => PublicClass.filePath + VersionFileName;

    private static string Home => Path.TrimEndingDirectorySeparator(Path.GetFullPath(PublicClass.filePath));

    /// <summary>Copies the shipped copy list into the root, reads it and deletes the copy; then the status is Init. A list that cannot be read installs nothing.</summary>
    public void ReadCopyList() => StartRoutine(ReadCopyListRoutine());

    private IEnumerator ReadCopyListRoutine()
    {
        var source = PublicClass.fileLocalStreamingPath + CopyListName;
        CopyStarts(source);

        // The copy takes its frame, as the per-frame file copy did.
        yield return null;
        if (ReadShippedList(source, PublicClass.filePath + CopyListName) is { } lines)
        {
            copy_list.AddRange(lines);
        }

        DebugLog.DebugLogInfo("copy_list count -----------------:" + copy_list.Count);
        PublicClass.DataManagerStatus = DataIntState.Init;
    }

    // The console lines of the per-frame file copy, which every copy of the installation writes:
    // the source twice as it starts, the destination's folder once it is written.
    private static void CopyStarts(string source)
    {
        EngineConsole.Info(source);
        EngineConsole.Info("________scr_path:" + source);
    }

    private static void CopyWritten(string destination) => EngineConsole.Info(Kavro_DirFiles.get_dir_from_full_path(destination.Replace('\\', '/')));

    // The list through its working copy in the root. A copy that cannot be written there (a full
    // disk) says so, and the list is read where it is shipped: that is no fault of the package.
    private static List<string>? ReadShippedList(string source, string copy)
    {
        if (DeviceFiles.LengthOf(source) is > MaxCopyListBytes)
        {
            DebugLog.DebugLogInfo("the shipped copy list is larger than " + MaxCopyListBytes + " bytes: nothing is installed");
            return null;
        }

        var read = copy;
        try
        {
            DeviceFiles.Copy(source, copy);
            CopyWritten(copy);
        }
        catch (DeviceFileException ex) when (ex.FilePath == copy && DeviceFiles.IsFile(source))
        {
            DebugLog.DebugLogInfo("the working copy of the copy list could not be made (" + ex.Message + "): the list is read where it is shipped");
            read = source;
        }
        catch (DeviceFileException ex)
        {
            CopyFailed(ex.Message);
            DebugLog.DebugLogInfo("the shipped copy list " + source + " could not be read: nothing is installed (" + ex.Cause + ")");
            return null;
        }

        var lines = Kavro_DirFiles.ReadFileWithLine(read);
        if (lines is null)
        {
            DebugLog.DebugLogInfo("the shipped copy list " + source + " could not be read: nothing is installed");
        }

        if (read == copy)
        {
            Kavro_DirFiles.DelFile(copy);
        }

        return lines;
    }

    // A copy whose source cannot be read leaves its error in the log file and on the console.
    private static void CopyFailed(string error)
    {
        kavro_log.kavro_write_log("www.error:" + error);
        EngineConsole.Info("www.error:" + error);
    }

    /// <summary>
    /// True when no data version is installed, the shipped data is newer than the installed one, or
    /// the installed main database must be installed again (missing, empty, damaged, without a table
    /// or column start-up reads: see <see cref="DatabaseFile.WhyNotInstalledMainDatabase"/>): every
    /// topic would fail without it, and only the first-run installation brings it back. A version
    /// file or a main database that is there but cannot serve gets one warning naming it.
    /// </summary>
    public bool check_is_fist_runing()
    {
        var stored = PublicTools.read_version_from_file(VersionFile, out var unreadable);
        DebugLog.DebugLogInfo("--" + VersionFile);
        if (stored is null)
        {
            if (unreadable is not null)
            {
                DebugLog.DebugLogWarning("the installed data's version " + Path.GetFullPath(VersionFile) + " cannot be read (" + unreadable + ")" + InstalledAgain);
            }
            else if (HoldsInstalledData())
            {
                // Without its version an installation counts for nothing, and the reinstall takes the modules with it.
                DebugLog.DebugLogWarning("the installed data's version " + Path.GetFullPath(VersionFile) + " is missing beside the installed data" + InstalledAgain);
            }

            return true;
        }

        DebugLog.DebugLogInfo("founded-versions--------------------------------" + stored + "---" + PublicClass.assets_version);
        if (PublicTools.version_is_larger(PublicClass.assets_version, stored))
        {
            return true;
        }

        // A reader of an earlier run found it damaged where start-up's check does not look.
        if (InstalledDamage.MainDatabaseMarked(HomeDatabase) is { } found)
        {
            DebugLog.DebugLogWarning("the installed main database " + HomeDatabase + " " + found + InstalledAgain);
            return true;
        }

        _homeDatabaseAsked = false;
        if (HomeDatabaseProblem() is not { } problem)
        {
            return false;
        }

        DebugLog.DebugLogWarning("the installed main database " + HomeDatabase + " " + problem + InstalledAgain);
        return true;
    }

    // The mark that asked for the main database to be installed again goes with the installation
    // that brings the new one, not with whatever else clears its folder.
    private static void DropMainDatabaseMark()
    {
        try
        {
            DeviceFiles.Delete(Path.Join(PublicClass.kavro_db_path, InstalledDamage.MainDatabaseMark));
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning(ex.Message + ": the next start installs the shipped data again");
        }
    }

    private static string HomeDatabase => Path.GetFullPath(PublicClass.kavro_db_path + TableMerge.MainDb);

    // What an installation leaves beside its version: its record, the record of its downloads, or
    // a main database that holds anything, usable or damaged (start-up's readers make an empty one
    // of their own where none is).
    private bool HoldsInstalledData()
    {
        if (DeviceFiles.KindOf(InstalledData.PathIn(Home)) != FileKind.Missing || DeviceFiles.KindOf(Path.Join(Home, LinkStart.ResourceListName)) != FileKind.Missing)
        {
            return true;
        }

        return DeviceFiles.KindAndLengthOf(HomeDatabase) is (FileKind.Regular, > 0);
    }

    // Asked once a decision: the check rolls back what a stopped write left, and names what it
    // cannot open, so the installation that follows the first-run decision takes its answer.
    private string? HomeDatabaseProblem()
    {
        if (!_homeDatabaseAsked)
        {
            _homeDatabaseProblem = DatabaseFile.WhyNotInstalledMainDatabase(HomeDatabase);
            _homeDatabaseAsked = true;
        }

        return _homeDatabaseProblem;
    }

    /// <summary>
    /// Whether the home in <paramref name="home"/> holds an installation a refused package would
    /// leave usable: its main database serves (see <see cref="DatabaseFile.WhyNotMainDatabase"/>,
    /// read only, so that nothing of the home is touched). Where it does not, there is nothing for a
    /// refusal to keep, and an installation takes what passes of a package.
    /// </summary>
    public static bool HoldsUsableInstallation(string home) =>
        DatabaseFile.WhyNotMainDatabase(Path.Join(home, ShippedPackage.MainDatabase)) is null;

    private const string InstalledAgain = ": the shipped data is installed again";

    private const string NothingInstalled = ": nothing is installed, and the device goes on with what it holds";

    /// <summary>
    /// What a start does before anything reads the home: an installation a kill stopped is finished
    /// when its commit record was written, else what it staged is removed (the old installation whole).
    /// </summary>
    public static void RecoverInstallation()
    {
        // The installations inside the home first: one may be moving files out of the shipped data's staging.
        foreach (var line in Installation.Recover(Home))
        {
            DebugLog.DebugLogInfo(line);
        }

        try
        {
            if (InstallTransaction.Recover(Home, IsKeptInRoot, HomeClearing.Of(Home, DeviceFolders(), [])) is { } done)
            {
                DebugLog.DebugLogInfo(done);
            }
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning(ex.Message + ": an installation stopped on the way is not finished; the next start tries again");
        }

        DeviceFiles.StopPoint("install:recovered");
    }

    /// <summary>
    /// The first run: checks the package by what it must hold, meets what the swap will move (a
    /// link of the home goes by the door's rule; an entry the system will not let go of stops it
    /// here, named), then copies every listed file into the staging beside the home and checks each
    /// copy there, many at once, counting one per step; then empties the home but for what the user
    /// and the device own (see <see cref="KeptFolders"/> and <see cref="KeptFiles"/>) and moves the
    /// staged installation in, all as one transaction. A copy list without entries, or a package
    /// that fails its check where a usable installation stands, changes nothing; where none does,
    /// what the package cannot give is left out and named, and the rest installed.
    /// </summary>
    public void PreAssets()
    {
        DebugLog.DebugLogInfo("preasset---------------------------------");
        PublicClass.DataManagerStatus = DataIntState.StreamCopying;
        try
        {
            if (copy_list.All(string.IsNullOrWhiteSpace))
            {
                DebugLog.DebugLogInfo("stream copy 异常--------------------------------");
                PublicClass.DataManagerStatus = DataIntState.FetchDb;
                return;
            }

            // An installation a start could not finish keeps what it set aside until one can.
            if (InstallTransaction.IsCommitPending(Home))
            {
                EndInstallation("an earlier installation of the shipped data is not finished: nothing is installed now, and the next start tries to finish it");
                return;
            }

            var package = ShippedPackage.Examine(PublicClass.fileLocalStreamingPath, copy_list, IsKept, DeviceFolders());
            if (package.Refusal is { } refusal)
            {
                EndInstallation("the shipped data " + package.Folder + " is refused: " + refusal + NothingInstalled);
                return;
            }

            // The version is what makes an installation count: one that could not be recorded would be made again at every start.
            if (WhyVersionCannotBeRecorded() is { } unrecorded)
            {
                EndInstallation(unrecorded + ": the shipped data is not installed, since its version could not be recorded, and the device goes on with what it holds");
                return;
            }

            if (WhyTheHomeHoldsOn(out var installedBytes) is { } held)
            {
                EndInstallation(held + ": the shipped data is not installed, since what it replaces could not be moved aside, and the device goes on with what it holds");
                return;
            }

            // Asked before the room: where nothing usable is installed, the old need not stay beside the new.
            var entries = package.Entries.DistinctBy(e => e.Relative, StringComparer.Ordinal).ToList();
            var nothingUsable = HomeDatabaseProblem() is not null;
            if (WhyNoRoomBesideTheOld(entries, installedBytes, holdsUsable: !nothingUsable, kept: []) is { } noRoom)
            {
                if (!nothingUsable)
                {
                    EndInstallation(noRoom);
                    return;
                }

                var (freed, kept) = DropWhatThePackageGivesAgain(package, entries);
                if (WhyNoRoomBesideTheOld(entries, installedBytes - freed, holdsUsable: false, kept) is { } still)
                {
                    EndInstallation(still);
                    return;
                }
            }

            _leaveOut = nothingUsable;
            _package = package;
            _installed.Clear();
            _installAbandoned = false;
            stream_copy_list = [.. copy_list.Select(entry => PublicClass.fileLocalStreamingPath + entry)];
            stream_copy_count = 0;
            var index = entries.Select((e, i) => (e.Relative, i)).ToDictionary(p => p.Relative, p => p.i, StringComparer.Ordinal);
            var listed = package.Entries.DistinctBy(e => e.Listed, StringComparer.Ordinal).ToDictionary(e => e.Listed, e => e.Relative, StringComparer.Ordinal);
            _stagedIndexOf = [.. copy_list.Select(line => listed.TryGetValue(line, out var relative) ? index[relative] : -1)];
            var stagingFolder = InstallTransaction.Begin(Home);
            _stagedEarly = null;
            _staging = new PackageStaging(package, entries, stagingFolder, Home, _leaveOut, StageVersionEarly);
            StartRoutine(InstallRoutine());
        }
        catch (Exception ex)
        {
            EngineConsole.Error("current count :" + stream_copy_count);
            EngineConsole.Error(ex.Message);
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
            StopStaging();
            InstallTransaction.Abandon(Home);
            PublicClass.DataManagerStatus = DataIntState.FetchDb;
        }
    }

    /// <summary>
    /// After each staged entry: the next one, or after the last the commit (the version and the
    /// record staged with the rest, all of it flushed, then put in place) and the status FetchDb.
    /// </summary>
    public void count_stream_copy()
    {
        stream_copy_count++;
        if (stream_copy_count < stream_copy_list.Count || _installAbandoned)
        {
            return;
        }

        try
        {
            StageVersion();
        }
        catch (DeviceFileException ex)
        {
            EndInstallation(ex.Message + NothingInstalled);
            return;
        }

        PublicClass.DataManagerStatus = DataIntState.FetchDb;
        try
        {
            PutInPlace();
        }
        catch (DeviceFileException ex)
        {
            // The transaction has put the old back, or left its record for the next start to finish.
            DebugLog.DebugLogWarning(ex.Message + ": the shipped data could not be put in place");
        }
    }

    // One line of the list a frame, its file taken once the staging has it; a refusal or a failed
    // write found meanwhile ends the installation at once.
    private IEnumerator InstallRoutine()
    {
        var staging = _staging!;
        while (stream_copy_count < stream_copy_list.Count && !_installAbandoned)
        {
            yield return null;
            if (staging.First(StagedOutcome.Failed) is { } failed)
            {
                EndInstallation(failed.File.Failure!.Message + ": the shipped data is not installed (" + staging.StagedCount + " of its " + _package!.Entries.Count
                    + " files were staged), and the device goes on with what it holds");
            }
            else if (staging.First(StagedOutcome.Refused) is { } refused)
            {
                EndInstallation("the shipped data " + _package!.Folder + " is refused: " + refused.File.Why + NothingInstalled);
            }
            else if (staging.Done.IsCompleted && staging.First(StagedOutcome.Pending) is not null)
            {
                // The staging ended without reaching a file: its fault, not the file's, is named.
                EndInstallation("the shipped data " + _package!.Folder + " could not be staged (" + (staging.Done.Exception?.GetBaseException().Message ?? "the copies stopped") + ")" + NothingInstalled);
            }
            else if (TakeLine(stream_copy_count))
            {
                DeviceFiles.StopPoint("install:staging");
                count_stream_copy();
            }
        }

        // What was under way ends before its staging goes, so that nothing is written after it.
        while (_installAbandoned && !staging.Done.IsCompleted)
        {
            yield return null;
        }

        if (_installAbandoned)
        {
            staging.WaitUntilDone();
            InstallTransaction.Abandon(Home);
            PublicClass.DataManagerStatus = DataIntState.FetchDb;
        }
    }

    // Takes line i of the copy list, as its per-frame copy did; false while its file is not staged yet.
    private bool TakeLine(int i)
    {
        var line = copy_list[i];
        if (string.IsNullOrWhiteSpace(line))
        {
            DebugLog.DebugLogInfo("a blank line of the copy list names no file, skipped");
            return true;
        }

        var package = _package!;
        if (package.Kept.Contains(line))
        {
            DebugLog.DebugLogWarning("the copy list names " + line + ", which the installation keeps: skipped, the kept copy stays");
            return true;
        }

        var at = _stagedIndexOf[i];
        if (at < 0)
        {
            // A file the package lacks is named once the rest is in; its copy's own lines come now.
            CopyStarts(stream_copy_list[i]);
            CopyFailed(stream_copy_list[i] + " does not exist");
            if (package.RelativeOf(line) is { } relative)
            {
                _installed.TryAdd(relative, new InstalledDataFile(relative, InstalledFrom.Missing, 0));
            }

            return true;
        }

        var entry = _staging!.Entries[at];
        var staged = _staging[at];
        if (staged.Outcome == StagedOutcome.Pending)
        {
            return false;
        }

        CopyStarts(stream_copy_list[i]);
        var row = RowOf(_staging, at, staged);
        if (row.From != InstalledFrom.Missing)
        {
            CopyWritten(PublicClass.filePath + entry.Relative);
        }

        _installed.TryAdd(entry.Relative, row);
        return true;
    }

    // The record's row of the staged file at index at, as its outcome makes it.
    private static InstalledDataFile RowOf(PackageStaging staging, int at, StagedFile staged)
    {
        var entry = staging.Entries[at];
        var from = staged.Outcome switch
        {
            StagedOutcome.Staged => InstalledFrom.Package,
            StagedOutcome.DeviceCopy => InstalledFrom.DeviceCopy,
            _ => InstalledFrom.Missing,
        };
        return new InstalledDataFile(entry.Relative, from, from == InstalledFrom.Missing ? 0 : DeviceFiles.LengthOf(staging.StagedPathOf(entry)) ?? 0,
            from == InstalledFrom.Missing ? string.Empty : staged.Digest, Rewritten: InstalledData.IsRewritten(entry.Relative));
    }

    // The record's rows as TakeLine makes them once every copy has passed its check.
    private List<InstalledDataFile> RowsWhenEveryCopyPasses(PackageStaging staging)
    {
        var rows = new Dictionary<string, InstalledDataFile>(StringComparer.Ordinal);
        for (var i = 0; i < copy_list.Count; i++)
        {
            var line = copy_list[i];
            if (string.IsNullOrWhiteSpace(line) || _package!.Kept.Contains(line))
            {
                continue;
            }

            if (_stagedIndexOf[i] is var at && at < 0)
            {
                if (_package.RelativeOf(line) is { } relative)
                {
                    rows.TryAdd(relative, new InstalledDataFile(relative, InstalledFrom.Missing, 0));
                }

                continue;
            }

            rows.TryAdd(staging.Entries[at].Relative, RowOf(staging, at, new StagedFile(StagedOutcome.Staged, Digest: staging.CopiedDigest(at))));
        }

        return [.. rows.Values];
    }

    // The version and the record as they stand once every copy passes its check (nearly always),
    // written on the staging's thread as the last copy ends, so that the one flush after the copies
    // takes them too and the commit waits for no second one. Where a check changes a row, or this
    // cannot be written, StageVersion writes them again and flushes them itself.
    private List<InstalledDataFile>? _stagedEarly;

    private IReadOnlyList<string> StageVersionEarly(PackageStaging staging)
    {
        try
        {
            var rows = RowsWhenEveryCopyPasses(staging);
            var written = WriteVersionAndRecord(rows);
            Volatile.Write(ref _stagedEarly, rows);
            return written;
        }
        catch (DeviceFileException)
        {
            return [];
        }
    }

    private static string[] WriteVersionAndRecord(List<InstalledDataFile> rows)
    {
        var staging = InstallTransaction.StagingOf(Home);
        var version = Path.Join(staging, VersionFileName);
        using (var stream = DeviceFiles.OpenWrite(version, WriteMode.Replace, nameInFailures: PublicClass.filePath + VersionFileName))
        {
            NrbfWriter.Serialize(stream, PublicClass.assets_version);
        }

        var record = Path.Join(staging, InstalledData.FileName);
        new InstalledData(PublicClass.assets_version, rows).Write(record, nameInFailures: InstalledData.PathIn(Home));
        return [version, record];
    }

    // The version and the record go in with the rest, so the home never holds the new files under
    // the old version or the new version over the old files; the clearing's log lines follow it.
    private void StageVersion()
    {
        var staging = InstallTransaction.StagingOf(Home);
        var rows = _installed.Values.ToList();
        var written = false;
        try
        {
            // Most of it is on the disk by now: the flush the last copy started ran beside the
            // checks, and took the version and the record where every copy passed its check.
            var flushed = _staging!.Flushed.Wait(TimeSpan.FromSeconds(30)) && _staging.FlushedWhole;
            if (!flushed || Volatile.Read(ref _stagedEarly) is not { } early || !early.SequenceEqual(rows))
            {
                var files = WriteVersionAndRecord(rows);
                written = true;
                FileSystemFlush.Flush([.. _staging.Entries.Select(_staging.StagedPathOf).Where(DeviceFiles.IsFile), .. files]);
            }
        }
        catch (Exception ex) when (written && ex is IOException or UnauthorizedAccessException)
        {
            throw new DeviceFileException(staging, FileFault.Other, "the staged installation in " + staging + " could not be flushed to the disk: " + ex.Message, ex);
        }

        DeviceFiles.StopPoint("install:staged");
    }

    private void PutInPlace()
    {
        var kept = InstallTransaction.Commit(Home, IsKeptInRoot, HomeClearing.Of(Home, DeviceFolders(), _package!.Entries.Select(e => e.Relative)), entry =>
        {
            if (entry.Kind == FileKind.Folder)
            {
                EngineConsole.Info(entry.Name);
            }
        });
        if (kept.Count > 0)
        {
            DebugLog.DebugLogWarning(InstallTransaction.KeptLine(kept));
        }

        DropMainDatabaseMark();

        DebugLog.DebugLogInfo("delete files ok---------------------------------");
        EngineConsole.Info(PublicClass.fileLocalStreamingPath);
        EngineConsole.Info(copy_list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PublicClass.InitDirFiles();
        SayMissing(_package!.Missing);
        SayLeftOut();
    }

    // Each file the package lacks is one name in one line; the rest is installed and counts.
    private static void SayMissing(List<string> missing)
    {
        if (missing.Count == 1)
        {
            DebugLog.DebugLogWarning("the shipped data has no " + ShippedPackage.Shown(missing[0]) + ", which its copy list names: it is skipped, and the rest is installed");
        }
        else if (missing.Count > 1)
        {
            DebugLog.DebugLogWarning("the shipped data lacks " + missing.Count + " files its copy list names (" + TextForLog.Shorten(string.Join(", ", missing.Select(ShippedPackage.Shown)), 400)
                + "): they are skipped, and the rest is installed");
        }
    }

    // What the package could not give, where nothing usable was there to keep: one line for all.
    private void SayLeftOut()
    {
        var staging = _staging!;
        var failed = Enumerable.Range(0, staging.Entries.Count).Select(i => staging[i]).Where(f => f.Outcome is StagedOutcome.DeviceCopy or StagedOutcome.LeftOut).ToList();
        if (failed.Count == 0)
        {
            return;
        }

        var kept = Enumerable.Range(0, staging.Entries.Count).Where(i => staging[i].Outcome == StagedOutcome.DeviceCopy).Select(i => ShippedPackage.Shown(staging.Entries[i].Relative)).ToList();
        DebugLog.DebugLogWarning("the shipped data " + _package!.Folder + " is installed without what it cannot give, since nothing usable was installed to keep: "
            + TextForLog.Shorten(string.Join("; ", failed.Select(f => f.Why)), 800)
            + (kept.Count == 0 ? string.Empty : "; the device's own copy of " + string.Join(", ", kept) + " passes the same check and is kept")
            + ": a sound package of this version puts " + (failed.Count == 1 ? "it" : "them") + " in at the next start");
    }

    // One warning says why; what was staged goes (once what is under way has ended), and start-up
    // goes on with what the home holds.
    private void EndInstallation(string warning)
    {
        _installAbandoned = true;
        DebugLog.DebugLogWarning(warning);
        if (_staging is { Done.IsCompleted: false })
        {
            // The installation's routine removes the staging once its copies have stopped.
            _staging.Stop();
            return;
        }

        InstallTransaction.Abandon(Home);
        PublicClass.DataManagerStatus = DataIntState.FetchDb;
    }

    private void StopStaging()
    {
        _staging?.Stop();
        _staging?.WaitUntilDone();
    }

    // Rewritten in place with what it holds, so that nothing changes when it can be: an immutable
    // file, or one in a folder that cannot be written, fails here, before anything is cleared.
    private string? WhyVersionCannotBeRecorded()
    {
        if (DeviceFiles.KindOf(VersionFile) != FileKind.Regular)
        {
            return null;
        }

        byte[] held;
        try
        {
            held = DeviceFiles.ReadAllBytes(VersionFile, 1 << 16);
        }
        catch (DeviceFileException)
        {
            // Not a version that reads: it goes aside with the old installation.
            return null;
        }

        try
        {
            DeviceFiles.WriteAllBytes(VersionFile, held);
            return null;
        }
        catch (DeviceFileException ex)
        {
            return ex.Message;
        }
    }

    // Walks what the swap will move aside and the commit remove, before anything is staged: a link
    // there goes by the door's rule (its target untouched), so the swap never meets one; an entry
    // the system will not let go of would fail every installation once all was staged, so it is
    // named here instead. Gives the bytes the installed entries hold, which stay until the commit.
    private static string? WhyTheHomeHoldsOn(out long installedBytes)
    {
        installedBytes = 0;
        var held = new List<HeldEntry>();
        try
        {
            foreach (var entry in DeviceFiles.EntriesIn(Home))
            {
                if (entry.Name == InstallTransaction.FolderName || IsKeptInRoot(entry.Name, entry.Kind))
                {
                    continue;
                }

                var (bytes, inIt) = DeviceFiles.WalkToMove(entry.Path);
                installedBytes += bytes;
                held.AddRange(inIt);
            }
        }
        catch (DeviceFileException ex)
        {
            return ex.Message;
        }

        return held.Count switch
        {
            0 => null,
            1 => held[0].Path + " cannot be moved aside: " + held[0].Why,
            _ => held.Count + " entries of the home cannot be moved aside (" + TextForLog.Shorten(string.Join("; ", held.Select(h => h.Path + ": " + h.Why)), 600) + ")",
        };
    }

    // The new installation is staged whole beside the old, which stays until the commit: on a disk
    // without room for both, every start would fill the disk to its last byte, for other writes to
    // fail meanwhile, and remove it all again. The files' lengths in whole blocks are the least the
    // staging takes; the writes find the rest.
    private static string? WhyNoRoomBesideTheOld(IReadOnlyList<ShippedEntry> entries, long installedBytes, bool holdsUsable, IReadOnlyList<string> kept)
    {
        if (DeviceFiles.FreeSpace(Home) is not { } free)
        {
            return null;
        }

        const long block = 4096;
        var needed = 2 * block;
        foreach (var entry in entries)
        {
            needed += ((DeviceFiles.LengthOf(entry.Source) ?? 0) + block - 1) / block * block;
        }

        if (needed <= free)
        {
            return null;
        }

        return "the shipped data needs " + Size(needed) + (installedBytes > 0 ? " beside the installed " + Size(installedBytes) : string.Empty)
            + " and " + Size(free) + (free == 1_000_000 ? " is" : " are") + " free: it is not installed, and "
            + (holdsUsable
                ? "the device goes on with what it holds"
                : "the device holds no usable data until there is room" + (kept.Count == 0 ? string.Empty
                    : " (the device's own copy of " + TextForLog.Shorten(string.Join(", ", kept.Select(ShippedPackage.Shown)), 300)
                        + " is kept, since the package's copy fails its check, and could not make way)"));
    }

    // Where nothing usable is installed, the old files the package gives again whole make way
    // before the staging: the install then needs about the package's room alone. A file whose
    // package copy fails its check stays, the device's own copy (the staging keeps it where it
    // passes). The bytes freed, and the files kept so.
    private static (long Freed, List<string> Kept) DropWhatThePackageGivesAgain(ShippedPackage package, IReadOnlyList<ShippedEntry> entries)
    {
        long freed = 0;
        var kept = new List<string>();
        foreach (var entry in entries)
        {
            var live = Path.Join(Home, entry.Relative);
            if (DeviceFiles.KindOf(live) != FileKind.Regular)
            {
                continue;
            }

            if (package.WhyContentRefused(entry) is not null)
            {
                kept.Add(entry.Relative);
                continue;
            }

            var length = DeviceFiles.LengthOf(live) ?? 0;
            try
            {
                DeviceFiles.Delete(live);
                freed += length;
            }
            catch (DeviceFileException ex)
            {
                DebugLog.DebugLogInfo(ex.Message + ": it stays beside the new installation");
            }
        }

        if (freed > 0)
        {
            DebugLog.DebugLogInfo("nothing usable was installed: " + Size(freed) + " of the old files the shipped data gives again whole made way for it");
        }

        return (freed, kept);
    }

    /// <summary>A size as a person reads it: "2.1 MB", "640 KB".</summary>
    public static string Size(long bytes) => bytes >= 100_000
        ? (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB"
        : Math.Ceiling(bytes / 1e3).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " KB";

    // A path of the persistent root that the clearing keeps: in a kept folder, or a kept file of the root.
    private static bool IsKept(string relative)
    {
        var parts = relative.Split('/');
        return KeptFolders.Contains(parts[0]) || (parts.Length == 1 && IsKeptFile(parts[0]));
    }

    // A kept name stays whatever stands there: a file where a kept folder belongs (or a folder where
    // a kept file does) may be the user's, and the door sets it aside when the right kind is next
    // made, rather than the clearing deleting it now.
    private static bool IsKeptInRoot(string name, FileKind kind) =>
        KeptFolders.Contains(name) || IsKeptFile(name);

    private static bool IsKeptFile(string name) => KeptFiles.Contains(name) || IsKeptAside(name);

    // What the door set aside in a kept name's place (NAME.bad, NAME.bad.2 and on), whatever its kind:
    // kept for a look, never lost to an installation.
    private static bool IsKeptAside(string name) =>
        KeptFiles.Any(kept => kept.EndsWith(DeviceFiles.AsideSuffix, StringComparison.Ordinal) && DeviceFiles.IsAsideName(name, kept))
        || KeptFolders.Any(kept => DeviceFiles.IsAsideName(name, kept + DeviceFiles.AsideSuffix));

    // The device's own folders of the home, which no shipped file may take the place of.
    private static List<string> DeviceFolders()
    {
        var home = PublicClass.filePath;
        List<string> folders = [InstallTransaction.FolderName];
        foreach (var folder in (ReadOnlySpan<string>)[PublicClass.tempPath, PublicClass.kavro_db_path, PublicClass.sign_texture_path, PublicClass.UpdatePath, PublicClass.SignPath,
            PublicClass.ModelPath, PublicClass.MedicalPath, PublicClass.xluaPath, PublicClass.Anim_TimelinePath, PublicClass.BookMarkPath, PublicClass.LocalMedicalPath])
        {
            if (folder is not null && folder.StartsWith(home, StringComparison.Ordinal) && folder.Length > home.Length)
            {
                folders.Add(folder[home.Length..].TrimEnd('/'));
            }
        }

        return folders;
    }
}
