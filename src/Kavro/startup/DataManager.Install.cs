using System.Collections;

namespace Kavro.Startup;

// Installing the shipped data: the copy list, the first-run decision and the copy one file per step.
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
    /// the device's preferences (with a damaged copy set aside). None of them comes with the shipped data.
    /// </summary>
    public static readonly IReadOnlyList<string> KeptFiles = ["ErrQa.db", "preferences.json", "preferences.json.bad"];

    private bool _installIncomplete;

    // The files this installation wrote, flushed to the disk together before the version is written.
    private readonly List<string> _installed = [];

    private string VersionFile => PublicClass.filePath + VersionFileName;

    /// <summary>Copies the shipped copy list into the root, reads it and deletes the copy; then the status is Init. A list that cannot be read installs nothing.</summary>
    public void ReadCopyList() => StartRoutine(ReadCopyListRoutine());

    private IEnumerator ReadCopyListRoutine()
    {
        var source = PublicClass.fileLocalStreamingPath + CopyListName;
        var copy = PublicClass.filePath + CopyListName;
        var copied = false;
        if (File.Exists(source) && new FileInfo(source).Length > MaxCopyListBytes)
        {
            DebugLog.DebugLogInfo("the shipped copy list is larger than " + MaxCopyListBytes + " bytes: nothing is installed");
        }
        else
        {
            yield return Kavro_DirFiles.Kavro_FileCopy(source, copy, () => copied = true);
        }

        if (copied && Kavro_DirFiles.ReadFileWithLine(copy) is { } lines)
        {
            copy_list.AddRange(lines);
        }
        else
        {
            DebugLog.DebugLogInfo("the shipped copy list " + source + " could not be read: nothing is installed");
        }

        DebugLog.DebugLogInfo("copy_list count -----------------:" + copy_list.Count);
        PublicClass.DataManagerStatus = DataIntState.Init;
        Kavro_DirFiles.DelFile(copy);
    }

    /// <summary>
    /// True when no data version is installed, the shipped data is newer than the installed one, or
    /// the installed main database cannot serve (missing, empty, a folder or a link in its place,
    /// damaged, without a table start-up reads): every topic would fail without it, and only the
    /// first-run installation brings it back. A version file or a main database that is there but
    /// cannot serve gets one warning naming it.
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

    /// <summary>
    /// The first run: empties the persistent root but for what the user and the device own (see
    /// <see cref="KeptFolders"/> and <see cref="KeptFiles"/>), then copies the listed files one per
    /// step. A copy list without entries empties nothing and installs nothing.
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

            ClearRootForInstall();
            DebugLog.DebugLogInfo("delete files ok---------------------------------");
            EngineConsole.Info(PublicClass.fileLocalStreamingPath);
            EngineConsole.Info(copy_list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PublicClass.InitDirFiles();
            stream_copy_list = [.. copy_list.Select(entry => PublicClass.fileLocalStreamingPath + entry)];
            stream_copy_count = 0;
            _installIncomplete = false;
            _installed.Clear();
            StartRoutine(InstallRoutine());
        }
        catch (Exception ex)
        {
            EngineConsole.Error("current count :" + stream_copy_count);
            EngineConsole.Error(ex.Message);
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
            PublicClass.DataManagerStatus = DataIntState.FetchDb;
        }
    }

    /// <summary>
    /// After each installed entry: the next one, or after the last the status FetchDb and
    /// "version.dat". The files are copied without a flush each; once all are written one flush
    /// makes them durable, and only then is the version written (and flushed), so that whatever
    /// stops the device on the way, the next start finds no version and installs again.
    /// </summary>
    public void count_stream_copy()
    {
        stream_copy_count++;
        if (stream_copy_count < stream_copy_list.Count)
        {
            return;
        }

        PublicClass.DataManagerStatus = DataIntState.FetchDb;
        if (_installIncomplete)
        {
            // Without the version the next start installs again.
            DebugLog.DebugLogInfo("the installation is incomplete: " + VersionFileName + " is not written");
            return;
        }

        try
        {
            FileSystemFlush.Flush(_installed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.DebugLogInfo("the installed files could not be flushed to the disk: " + ex.Message + "; " + VersionFileName + " is not written");
            return;
        }

        PublicTools.save_version_to_file(VersionFile, PublicClass.assets_version);
    }

    private IEnumerator InstallRoutine()
    {
        while (stream_copy_count < stream_copy_list.Count)
        {
            yield return InstallOne(copy_list[stream_copy_count]);
            count_stream_copy();
        }
    }

    // One entry per step. A listed file that is not installed (the package lacks it, its path
    // leaves the package or the home, it could not be written) leaves the installation incomplete,
    // so that no version is recorded and the next start installs again, with the package mended
    // then. What the installation keeps of the user's is never copied over.
    private IEnumerator InstallOne(string entry)
    {
        if (string.IsNullOrWhiteSpace(entry))
        {
            DebugLog.DebugLogInfo("a blank line of the copy list names no file, skipped");
            yield return null;
            yield break;
        }

        var source = Kavro_DirFiles.SafeJoin(PublicClass.fileLocalStreamingPath, entry);
        var target = Kavro_DirFiles.SafeJoin(PublicClass.filePath, entry);
        if (source is null || target is null)
        {
            NotInstalled("the copy list entry " + entry + " leaves the shipped data or the home");
            yield return null;
            yield break;
        }

        if (IsKept(Path.GetRelativePath(Path.GetFullPath(PublicClass.filePath), target)))
        {
            DebugLog.DebugLogWarning("the copy list names " + entry + ", which the installation keeps: skipped, the kept copy stays");
            yield return null;
            yield break;
        }

        if (!File.Exists(source))
        {
            NotInstalled("the shipped data has no " + entry);
            yield return null;
            yield break;
        }

        var copied = false;
        yield return Kavro_DirFiles.Kavro_FileCopy(source, target, () => copied = true, asWhole: false);
        if (copied)
        {
            _installed.Add(target);
        }
        else
        {
            NotInstalled("could not install " + entry);
        }
    }

    private void NotInstalled(string why)
    {
        _installIncomplete = true;
        DebugLog.DebugLogWarning(why + ": the installation is incomplete, and the next start installs again");
    }

    // A path of the persistent root that the clearing keeps: in a kept folder, or a kept file of the root.
    private static bool IsKept(string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar);
        return KeptFolders.Contains(parts[0]) || (parts.Length == 1 && KeptFiles.Contains(parts[0]));
    }

    private static void ClearRootForInstall()
    {
        foreach (var entry in Directory.GetFileSystemEntries(PublicClass.filePath))
        {
            var name = Path.GetFileName(entry);
            if (Directory.Exists(entry))
            {
                EngineConsole.Info(name);
                if (!KeptFolders.Contains(name))
                {
                    Directory.Delete(entry, recursive: true);
                }
            }
            else if (!KeptFiles.Contains(name))
            {
                Kavro_DirFiles.DelFile(entry);
            }
        }
    }
}
