using System.Collections;
using System.Text;
using System.Xml;

namespace Kavro.Files;

/// <summary>
/// The file-system vocabulary of every subsystem: path splitting, folder creation and clearing,
/// deletion that never fails, flat copies, line lists, XML loading and file search. Each operation
/// has its own failure style (ignored, logged or raised) and callers rely on it. Stateless: any
/// thread may call it.
/// </summary>
public static partial class Kavro_DirFiles
{
    /// <summary>The platform's default text encoding; read only by zip creation.</summary>
    public static Encoding UTF8 = null!;

    public static void ResetForNewProcess() => UTF8 = Encoding.Default;

    // ---- path helpers (text only) ---------------------------------------------------------

    /// <summary>The text after the last '/', else after the last '\', else the whole path.</summary>
    public static string get_file_name_from_full_path(string path)
    {
        var index = LastSeparator(path);
        return index < 0 ? path : path[(index + 1)..];
    }

    /// <summary>The text up to and including the last '/', else the last '\', else the whole path.</summary>
    public static string get_dir_from_full_path(string path)
    {
        var index = LastSeparator(path);
        return index < 0 ? path : path[..(index + 1)];
    }

    /// <summary>The text after the last '.' of the whole text; the whole text without a '.'.</summary>
    public static string get_name_suffix(string full_name)
    {
        var index = full_name.LastIndexOf('.');
        return index < 0 ? full_name : full_name[(index + 1)..];
    }

    /// <summary>The text before the last '.' of the whole text; the whole text without a '.'.</summary>
    public static string remove_name_suffix(string full_name)
    {
        var index = full_name.LastIndexOf('.');
        return index < 0 ? full_name : full_name[..index];
    }

    // '/' wins: a backslash only counts when the path holds no '/' at all.
    private static int LastSeparator(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? slash : path.LastIndexOf('\\');
    }

    /// <summary>
    /// Joins a relative path that comes from data (a file list, a name in a table) onto its base
    /// folder and gives the full path to open: the base folder's full path, a separator, the relative
    /// path ('\' read as '/'), with "." and ".." parts taken out. A path that is absolute or climbs
    /// out of the base folder is refused: the refusal is logged and the result is null. In the home
    /// a link on the way is the door's: removed as it is met, never followed, so the path then names
    /// a missing file the caller makes again; elsewhere a link that leads out refuses the path too
    /// (see <see cref="DeviceFiles.JoinInside"/>).
    /// </summary>
    public static string? SafeJoin(string baseDir, string relative)
    {
        var joined = DeviceFiles.JoinInside(baseDir, relative);
        if (joined is null)
        {
            DebugLog.DebugLogInfo("path refused, it leaves " + baseDir + " : " + relative);
        }

        return joined;
    }

    /// <summary>
    /// True when <paramref name="relative"/>, joined onto <paramref name="baseDir"/> with a separator,
    /// names something strictly inside that folder, as <see cref="SafeJoin"/> takes it (nothing logged).
    /// </summary>
    public static bool IsInsideFolder(string baseDir, string relative) => DeviceFiles.JoinInside(baseDir, relative) is not null;

    // ---- folders and files ------------------------------------------------------------------
    // All through the door: in the device's folders no link is followed (a link met is removed, never
    // what it leads to), only regular files are opened, and a file is replaced only once its new
    // content is whole.

    /// <summary>
    /// Makes the folder a real one with every missing parent; in the device's folders a link or a
    /// file in its place is mended as the door mends it, with one warning. Errors go to the console,
    /// never to the caller.
    /// </summary>
    public static void CreateDir(string dir)
    {
        try
        {
            DeviceFiles.EnsureFolder(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ToConsole(ex);
        }
    }

    public static bool if_exit_directory(string dir) => DeviceFiles.IsFolder(dir);

    /// <summary>Deletes the file (or a link or FIFO in its place) when there is one. Never fails; one it could not delete is logged.</summary>
    public static void DelFile(string file_path)
    {
        if (DeviceFiles.KindOf(file_path) is not (FileKind.Missing or FileKind.Folder))
        {
            TryOrLog(() => DeviceFiles.Delete(file_path), "could not delete file", file_path);
        }
    }

    /// <summary>Deletes every subfolder of <paramref name="srcPath"/> with its contents; its own files stay. Errors reach the caller.</summary>
    public static void DelectDir(string srcPath)
    {
        foreach (var dir in DeviceFiles.FoldersIn(FolderToList(srcPath)))
        {
            DeviceFiles.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// Deletes every file of <paramref name="srcPath"/> and every subfolder whose name the keep list
    /// does not hold (no list keeps nothing). Folder errors reach the caller; file deletions never fail.
    /// </summary>
    public static void DelectDirFiles(string srcPath, List<string>? filterDirNames)
    {
        foreach (var entry in DeviceFiles.EntriesIn(FolderToList(srcPath)))
        {
            if (entry.Kind == FileKind.Folder)
            {
                EngineConsole.Info(entry.Name);
                if (filterDirNames is null || !filterDirNames.Contains(entry.Name))
                {
                    DeviceFiles.DeleteFolder(entry.Path);
                }
            }
            else
            {
                DelFile(entry.Path);
            }
        }
    }

    /// <summary>Deletes the folder's contents and then the folder (a link in its place goes alone). Errors reach the caller.</summary>
    public static void DeleteFolder(string filePath)
    {
        if (DeviceFiles.KindOf(filePath) != FileKind.Link)
        {
            FolderToList(filePath);
        }

        DeviceFiles.DeleteFolder(filePath);
    }

    /// <summary>
    /// Deletes every subfolder and file; the folder stays. Never fails: what cannot be deleted is
    /// logged and the pass goes on with the rest.
    /// </summary>
    public static void ClearFolder(string filePath)
    {
        IReadOnlyList<DeviceEntry> entries = [];
        if (!TryOrLog(() => entries = DeviceFiles.EntriesIn(FolderToList(filePath)), "could not clear folder", filePath))
        {
            return;
        }

        foreach (var entry in entries)
        {
            if (entry.Kind == FileKind.Folder)
            {
                TryOrLog(() => DeviceFiles.DeleteFolder(entry.Path), "could not delete folder", entry.Path);
            }
            else
            {
                TryOrLog(() => DeviceFiles.Delete(entry.Path), "could not delete file", entry.Path);
            }
        }
    }

    /// <summary>The single-suffix form for each suffix in order. Never fails.</summary>
    public static void ClearFileWithSuffix(string filePath, string[] suffixs)
    {
        foreach (var suffix in suffixs)
        {
            ClearFileWithSuffix(filePath, suffix);
        }
    }

    /// <summary>
    /// Deletes each file directly in the folder whose extension (after the file name's last '.')
    /// equals the trimmed suffix, case-sensitively. Never fails: a missing folder does nothing, a file
    /// that cannot be deleted is logged and the rest still go.
    /// </summary>
    public static void ClearFileWithSuffix(string filePath, string suffixs)
    {
        if (!DeviceFiles.IsFolder(filePath))
        {
            return;
        }

        var wanted = suffixs.Trim();
        IReadOnlyList<string> files = [];
        if (!TryOrLog(() => files = DeviceFiles.FilesIn(filePath), "could not list folder", filePath))
        {
            return;
        }

        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var dot = name.LastIndexOf('.');
            if (dot < 0 || !string.Equals(name[(dot + 1)..], wanted, StringComparison.Ordinal))
            {
                continue;
            }

            TryOrLog(() => DeviceFiles.Delete(file), "could not delete file", file);
        }
    }

    /// <summary>Every file directly in the folder, by name; empty when the folder has any subfolder. Errors reach the caller.</summary>
    public static List<string> GetAllDirInfoFromPath(string path)
    {
        var folder = FolderToList(path);
        if (DeviceFiles.FoldersIn(folder).Count > 0)
        {
            return [];
        }

        return [.. DeviceFiles.FilesIn(folder)];
    }

    /// <summary>
    /// Copies each file directly in <paramref name="scr_path"/> to <paramref name="des_path"/> + "/" +
    /// its name, replacing an existing file only once its copy is whole. Never fails: a file that
    /// cannot be copied is logged (an earlier copy of it stays) and the copy goes on.
    /// </summary>
    public static void Kavro_DirCopy(string scr_path, string des_path)
    {
        IReadOnlyList<string> files = [];
        if (!TryOrLog(() => files = DeviceFiles.FilesIn(FolderToList(scr_path)), "could not copy folder", scr_path))
        {
            return;
        }

        foreach (var file in files)
        {
            var target = des_path + "/" + Path.GetFileName(file);
            TryOrLog(() => DeviceFiles.Copy(file, target), "could not copy " + file + " to", target);
        }
    }

    /// <summary>
    /// The folder (with its trailing separator) that holds a file named <paramref name="fileName"/>,
    /// compared without case; "" when none. With recursion every subfolder is searched, and the search
    /// goes on with the remaining entries when a subfolder holds no match. Errors reach the caller.
    /// </summary>
    public static string findFileInPath(string path, string fileName, bool isRecursion)
    {
        var wanted = fileName.ToLowerInvariant();
        foreach (var entry in DeviceFiles.EntriesIn(FolderToList(path)))
        {
            if (isRecursion && entry.Kind == FileKind.Folder)
            {
                var found = findFileInPath(entry.Path, fileName, true);
                if (found.Length > 0)
                {
                    return found;
                }

                continue;
            }

            if (string.Equals(entry.Name.ToLowerInvariant(), wanted, StringComparison.Ordinal))
            {
                return get_dir_from_full_path(entry.Path.Replace('\\', '/'));
            }
        }

        return string.Empty;
    }

    /// <summary>
    /// The lines of a UTF-8 text file (a byte-order mark decides the encoding), each with every ','
    /// removed and trimmed. Null when the file cannot be read; the error goes to the console.
    /// </summary>
    public static List<string>? ReadFileWithLine(string txt_file_path)
    {
        try
        {
            var lines = new List<string>();
            using var reader = new StreamReader(DeviceFiles.OpenRead(txt_file_path), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            while (reader.ReadLine() is { } line)
            {
                lines.Add(line.Replace(",", string.Empty, StringComparison.Ordinal).Trim());
            }

            return lines;
        }
        catch (Exception ex)
        {
            ToConsole(ex);
            return null;
        }
    }

    // The folder a listing operation works on; one that is not there is an error its caller raises,
    // as the listing itself would.
    private static string FolderToList(string path) =>
        DeviceFiles.KindOf(path) switch
        {
            FileKind.Folder => path,
            FileKind.Missing => throw new DirectoryNotFoundException(path + " does not exist"),
            _ => throw new DeviceFileException(path, FileFault.NotRegular, path + " is not a folder"),
        };

    /// <summary>
    /// Parses the file <paramref name="fileName"/> in the folder <paramref name="path"/> (a doubled
    /// ".xml.xml" ending read as ".xml"); an empty path stands for the working folder. Null when the
    /// file is missing or the name would leave the folder (logged); a parse error, or a file that is
    /// not a regular one, reaches the caller.
    /// </summary>
    public static XmlDocument? loadXml(string path, string fileName)
    {
        if (fileName.EndsWith(".xml.xml", StringComparison.Ordinal))
        {
            fileName = fileName[..^4];
        }

        var name = SafeJoin(path, fileName);
        if (name is null)
        {
            return null;
        }

        // A link of the home is not followed: for this it is no file. A FIFO in the file's place is
        // one, which the reader refuses at once rather than waiting on it.
        if (DeviceFiles.KindOf(name) is not (FileKind.Regular or FileKind.Special))
        {
            EngineConsole.Info("loadXml 文件不存在:" + name);
            return null;
        }

        return StrictXml.LoadDocument(name);
    }

    /// <summary>
    /// A routine that copies <paramref name="scr_path"/> (a plain path or a "file://" address) to
    /// <paramref name="des_path"/> piece by piece, never holding the whole file, then calls
    /// <paramref name="callback"/>. The callback is made on success only; a failed read or write is
    /// logged, naming the file that failed (never a temporary one). As a whole (the default), the
    /// copy replaces an earlier file only once it is written and flushed to the disk, so a failure or
    /// a kill leaves the earlier file as it was, and a failure is one warning. Otherwise it is written
    /// straight into <paramref name="des_path"/> with no flush of its own, for a caller of many copies
    /// (an installation) that flushes once when all are done, starts again after a kill (a failed
    /// copy is removed, but a kill may leave part of one) and says itself what did not arrive: its
    /// failures are information here.
    /// </summary>
    public static IEnumerator Kavro_FileCopy(string scr_path, string des_path, Action? callback, bool asWhole = true)
    {
        EngineConsole.Info(scr_path);
        EngineConsole.Info("________scr_path:" + scr_path);
        yield return null;

        des_path = des_path.Replace('\\', '/');
        DeviceFileStream source;
        try
        {
            source = DeviceFiles.OpenRead(LocalPathOf(scr_path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or UriFormatException)
        {
            kavro_log.kavro_write_log("www.error:" + ex.Message);
            Report(ex, asWhole, "www.error:", withTrace: false);
            yield break;
        }

        try
        {
            var dir = get_dir_from_full_path(des_path);
            EngineConsole.Info(dir);
            CreateDir(dir);
            if (asWhole)
            {
                DeviceFiles.Write(des_path, source.CopyTo);
            }
            else
            {
                CopyStraight(source, des_path);
            }
        }
        catch (Exception ex)
        {
            Report(ex, asWhole, "Exception:", withTrace: true);
            yield break;
        }
        finally
        {
            source.Dispose();
        }

        callback?.Invoke();
    }

    // Into the destination itself; what a failure leaves of it goes.
    private static void CopyStraight(Stream source, string destination)
    {
        try
        {
            using var target = DeviceFiles.OpenWrite(destination, WriteMode.Replace);
            source.CopyTo(target);
        }
        catch
        {
            DelFile(destination);
            throw;
        }
    }

    // The copy's own lines: the user's warning, or for a caller of many copies information it sums up.
    private static void Report(Exception ex, bool warn, string prefix, bool withTrace)
    {
        if (warn)
        {
            ToConsole(ex, prefix, withTrace);
            return;
        }

        EngineConsole.Info(prefix + ex.Message);
        if (withTrace)
        {
            EngineConsole.Info(ex.StackTrace ?? string.Empty);
        }
    }

    private static string LocalPathOf(string address)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return new Uri(address).LocalPath;
        }

        return address;
    }

    public static bool isLowIphoneDevices() => false;

    // One step of a pass that never fails: a step that fails is logged, naming the path it worked
    // on once, and the pass goes on; what the door refused is a warning. Download workers delete
    // files too, so the console line goes through the main thread.
    private static bool TryOrLog(Action step, string what, string path)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            var line = what + " " + path + " : " + TextForLog.Reason(ex, path);
            if (ex is DeviceFileException)
            {
                WorkerLog.Warning(line);
            }
            else
            {
                WorkerLog.Info(line);
            }

            return false;
        }
    }

    // The message, then the stack trace. A failure of the door is one line a person can act on,
    // naming the file: it is the warning, and the trace beside it is information only.
    private static void ToConsole(Exception ex, string prefix = "", bool withTrace = true)
    {
        if (ex is DeviceFileException)
        {
            EngineConsole.Warning(prefix + ex.Message);
            if (withTrace)
            {
                EngineConsole.Info(ex.StackTrace ?? string.Empty);
            }

            return;
        }

        EngineConsole.Error(prefix + ex.Message);
        if (withTrace)
        {
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
        }
    }
}
