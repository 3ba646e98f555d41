using System.Collections;

namespace Kavro.Startup;

// Installing the shipped data: the copy list, the first-run decision, and the installation as one
// transaction (checked, staged one file per step, then put in place; see InstallTransaction).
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

    // The package's bundles read whole on the thread pool while the files are staged.
    private ShippedPackage.ContentCheck? _contentCheck;

    // The staged files, flushed to the disk together before the commit record is written.
    private readonly List<string> _staged = [];

    // A listed file that could not be staged or was refused ends the installation: nothing is put in place.
    private bool _installAbandoned;

    private string VersionFile => PublicClass.filePath + VersionFileName;

    private static string Home => Path.TrimEndingDirectorySeparator(Path.GetFullPath(PublicClass.filePath));

    /// <summary>Copies the shipped copy list into the root, reads it and deletes the copy; then the status is Init. A list that cannot be read installs nothing.</summary>
    public void ReadCopyList() => StartRoutine(ReadCopyListRoutine());

    private IEnumerator ReadCopyListRoutine()
    {
        // The copy takes its frame, as the per-frame file copy did.
        yield return null;
        var source = PublicClass.fileLocalStreamingPath + CopyListName;
        if (ReadShippedList(source, PublicClass.filePath + CopyListName) is { } lines)
        {
            copy_list.AddRange(lines);
        }

        DebugLog.DebugLogInfo("copy_list count -----------------:" + copy_list.Count);
        PublicClass.DataManagerStatus = DataIntState.Init;
    }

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
        }
        catch (DeviceFileException ex) when (ex.FilePath == copy && DeviceFiles.IsFile(source))
        {
            DebugLog.DebugLogInfo("the working copy of the copy list could not be made (" + ex.Message + "): the list is read where it is shipped");
            read = source;
        }
        catch (DeviceFileException ex)
        {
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

            return true;
        }

        DebugLog.DebugLogInfo("founded-versions--------------------------------" + stored + "---" + PublicClass.assets_version);
        if (PublicTools.version_is_larger(PublicClass.assets_version, stored))
        {
            return true;
        }

        var database = Path.GetFullPath(PublicClass.kavro_db_path + TableMerge.MainDb);
        if (DatabaseFile.WhyNotInstalledMainDatabase(database) is not { } problem)
        {
            return false;
        }

        DebugLog.DebugLogWarning("the installed main database " + database + " " + problem + InstalledAgain);
        return true;
    }

    private const string InstalledAgain = ": the shipped data is installed again";

    private const string NothingInstalled = ": nothing is installed, and the device goes on with what it holds";

    /// <summary>
    /// What a start does before anything reads the home: an installation a kill stopped is finished
    /// when its commit record was written, else what it staged is removed (the old installation whole).
    /// </summary>
    public static void RecoverInstallation()
    {
        try
        {
            if (InstallTransaction.Recover(Home, IsKeptInRoot) is { } done)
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
    /// The first run: checks the package by what it must hold, stages every listed file one per step
    /// beside the home, then empties the home but for what the user and the device own (see
    /// <see cref="KeptFolders"/> and <see cref="KeptFiles"/>) and moves the staged installation in,
    /// all as one transaction. A copy list without entries, or a package that fails its check,
    /// changes nothing.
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

            if (WhyNoRoomBesideTheOld(package) is { } noRoom)
            {
                EndInstallation(noRoom + ": the shipped data is not installed (0 of its " + package.Entries.Count + " files were staged), and the device goes on with what it holds");
                return;
            }

            InstallTransaction.Begin(Home);
            _package = package;
            _contentCheck = package.StartContentCheck();
            _staged.Clear();
            _installAbandoned = false;
            stream_copy_list = [.. copy_list.Select(entry => PublicClass.fileLocalStreamingPath + entry)];
            stream_copy_count = 0;
            StartRoutine(InstallRoutine());
        }
        catch (Exception ex)
        {
            EngineConsole.Error("current count :" + stream_copy_count);
            EngineConsole.Error(ex.Message);
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
            InstallTransaction.Abandon(Home);
            PublicClass.DataManagerStatus = DataIntState.FetchDb;
        }
    }

    /// <summary>
    /// After each staged entry: the next one, or after the last the commit (the version staged with
    /// the rest, all of it flushed, then put in place) and the status FetchDb.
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

    private IEnumerator InstallRoutine()
    {
        while (stream_copy_count < stream_copy_list.Count && !_installAbandoned)
        {
            yield return null;
            if (!RefusedByContent())
            {
                StageOne(copy_list[stream_copy_count]);
            }

            // The last step takes what is left of the check of the bundles, which ran beside the copies.
            if (stream_copy_count == stream_copy_list.Count - 1 && !_installAbandoned)
            {
                WaitForContentCheck();
            }

            if (!_installAbandoned && !RefusedByContent())
            {
                count_stream_copy();
            }
        }
    }

    private void WaitForContentCheck()
    {
        try
        {
            _contentCheck?.Done.Wait();
        }
        catch (AggregateException)
        {
            // The check's own fault is its refusal (FirstRefusal).
        }
    }

    private bool RefusedByContent()
    {
        if (_installAbandoned || _contentCheck?.FirstRefusal() is not { } refused)
        {
            return _installAbandoned;
        }

        EndInstallation("the shipped data " + _package!.Folder + " is refused: " + refused + NothingInstalled);
        return true;
    }

    // One entry per step: checked in the package, then copied into the staging. A kept name is
    // never copied over; a file the package lacks is skipped (named once the rest is in).
    private void StageOne(string line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            DebugLog.DebugLogInfo("a blank line of the copy list names no file, skipped");
            return;
        }

        var package = _package!;
        if (package.Kept.Contains(line))
        {
            DebugLog.DebugLogWarning("the copy list names " + line + ", which the installation keeps: skipped, the kept copy stays");
            return;
        }

        if (package.Entries.FirstOrDefault(e => e.Listed == line) is not { } entry)
        {
            return;
        }

        var staged = Path.Join(InstallTransaction.StagingOf(Home), entry.Relative);
        try
        {
            // No flush of its own: the staging is flushed once, whole, before it counts.
            using (var from = DeviceFiles.OpenRead(entry.Source))
            using (var to = DeviceFiles.OpenWrite(staged, WriteMode.Replace, nameInFailures: PublicClass.filePath + entry.Relative))
            {
                from.CopyTo(to);
            }

            _staged.Add(staged);
        }
        catch (DeviceFileException ex)
        {
            EndInstallation(ex.Message + ": the shipped data is not installed (" + _staged.Count + " of its " + package.Entries.Count
                + " files were staged), and the device goes on with what it holds");
            return;
        }

        DeviceFiles.StopPoint("install:staging");
    }

    // The version goes in with the rest, so the home never holds the new files under the old
    // version or the new version over the old files; the clearing's log lines follow it.
    private void StageVersion()
    {
        var staging = InstallTransaction.StagingOf(Home);
        var version = Path.Join(staging, VersionFileName);
        using (var stream = DeviceFiles.OpenWrite(version, WriteMode.Replace, nameInFailures: VersionFile))
        {
            NrbfWriter.Serialize(stream, PublicClass.assets_version);
        }

        _staged.Add(version);
        try
        {
            FileSystemFlush.Flush(_staged);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DeviceFileException(staging, FileFault.Other, "the staged installation in " + staging + " could not be flushed to the disk: " + ex.Message, ex);
        }

        DeviceFiles.StopPoint("install:staged");
    }

    private void PutInPlace()
    {
        InstallTransaction.Commit(Home, IsKeptInRoot, entry =>
        {
            if (entry.Kind == FileKind.Folder)
            {
                EngineConsole.Info(entry.Name);
            }
        });
        DebugLog.DebugLogInfo("delete files ok---------------------------------");
        EngineConsole.Info(PublicClass.fileLocalStreamingPath);
        EngineConsole.Info(copy_list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PublicClass.InitDirFiles();
        SayMissing(_package!.Missing);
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

    // One warning says why; what was staged goes, and start-up goes on with what the home holds.
    private void EndInstallation(string warning)
    {
        _installAbandoned = true;
        _contentCheck?.Stop();
        DebugLog.DebugLogWarning(warning);
        InstallTransaction.Abandon(Home);
        PublicClass.DataManagerStatus = DataIntState.FetchDb;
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

    // The new installation is staged whole beside the old: on a disk without room for both, every
    // start would fill the disk to its last byte, for other writes to fail meanwhile, and remove it
    // all again. The files' own lengths are the least the staging takes; the writes find the rest.
    private static string? WhyNoRoomBesideTheOld(ShippedPackage package)
    {
        if (DeviceFiles.FreeSpace(Home) is not { } free)
        {
            return null;
        }

        long needed = 0;
        foreach (var entry in package.Entries)
        {
            needed += DeviceFiles.LengthOf(entry.Source) ?? 0;
            if (needed > free)
            {
                return PublicClass.filePath + entry.Relative + " could not be written: no space is left on the disk";
            }
        }

        return null;
    }

    // A path of the persistent root that the clearing keeps: in a kept folder, or a kept file of the root.
    private static bool IsKept(string relative)
    {
        var parts = relative.Split('/');
        return KeptFolders.Contains(parts[0]) || (parts.Length == 1 && IsKeptFile(parts[0]));
    }

    private static bool IsKeptInRoot(string name, FileKind kind) =>
        kind == FileKind.Folder ? KeptFolders.Contains(name) || IsKeptAside(name) : IsKeptFile(name);

    private static bool IsKeptFile(string name) => KeptFiles.Contains(name) || IsKeptAside(name);

    // A kept file set aside more than once keeps each copy (NAME.bad.2 and on), whatever stood in its place.
    private static bool IsKeptAside(string name) =>
        KeptFiles.Any(kept => kept.EndsWith(DeviceFiles.AsideSuffix, StringComparison.Ordinal) && DeviceFiles.IsAsideName(name, kept));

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
