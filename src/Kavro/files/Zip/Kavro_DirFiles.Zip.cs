using System.Collections;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Kavro.Files;

public static partial class Kavro_DirFiles
{
    /// <summary>The copy buffer of the blocking and worker extractions.</summary>
    public const int UnzipBufferSize = 2048;

    /// <summary>The copy buffer of the per-frame extraction: one frame per read when progress is watched.</summary>
    public const int UnzipAsyncBufferSize = 4 << 20;

    /// <summary>
    /// Extracts the archive file into <paramref name="targetPath"/> (a folder) on the calling thread.
    /// An existing file is replaced when <paramref name="overWrite"/> is true, else kept. Returns true;
    /// every error reaches the caller, with the files finished before it left in place.
    /// </summary>
    public static bool UnZip(string sourcePath, string targetPath, bool overWrite)
    {
        using var extraction = ZipExtraction.OpenFile(sourcePath, targetPath, overWrite, UnzipBufferSize);
        extraction.RunToEnd();
        return true;
    }

    /// <summary>
    /// The same extraction spread over frames: every entry costs at least one frame, and with
    /// <paramref name="callProgress"/> every 4 MiB read does too. Progress is the fraction of the
    /// archive consumed, below 1 until the last entry is done and then exactly 1. On an error the
    /// routine logs it, calls <paramref name="failed"/> and ends; progress then stays below 1.
    /// </summary>
    public static IEnumerator UnZipAsync(string sourcePath, string targetPath, Action<float>? callProgress, bool overWrite, Action<Exception>? failed = null)
    {
        targetPath = targetPath.Replace('\\', '/');
        if (!targetPath.EndsWith('/'))
        {
            targetPath += "/";
        }

        CreateDir(targetPath);
        var extraction = Attempt(() => ZipExtraction.OpenFile(sourcePath, targetPath, overWrite, UnzipAsyncBufferSize), sourcePath, failed);
        if (extraction is null)
        {
            yield break;
        }

        using (extraction)
        {
            using var steps = extraction.Run().GetEnumerator();
            StepOutcome outcome;
            while ((outcome = TryStep(steps, sourcePath, failed)) == StepOutcome.Moved)
            {
                var step = steps.Current;
                if (step.Kind == ZipStepKind.EntryStarted || (step.Kind == ZipStepKind.DataWritten && callProgress is not null))
                {
                    callProgress?.Invoke(extraction.Fraction);
                    yield return null;
                }
            }

            if (outcome == StepOutcome.Ended)
            {
                callProgress?.Invoke(1f);
            }
        }
    }

    /// <summary>
    /// Runs <see cref="UnZip"/> with overwriting on a worker thread and watches it once per frame.
    /// When the worker ends, <paramref name="callback"/> follows a complete extraction, and
    /// <paramref name="failed"/> (after the error is logged) one that failed.
    /// </summary>
    public static IEnumerator unzipInThread(string sourcePath, string targetPath, Action? callback, Action<Exception>? failed = null)
    {
        Exception? error = null;

        // Watched once a frame, the worker is off-thread work the frames wait on, as a transfer is:
        // a host that steps faster than real time gives it real time until it ends.
        var waiting = NetworkWaits.Begin();
        var worker = new Thread(() =>
        {
            try
            {
                UnZip(sourcePath, targetPath, true);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                waiting.Dispose();
            }
        })
        { IsBackground = true, Name = "unzip " + get_file_name_from_full_path(sourcePath) };
        worker.Start();
        yield return null;

        while (worker.IsAlive)
        {
            yield return null;
        }

        if (error is null)
        {
            callback?.Invoke();
        }
        else
        {
            ReportUnzipFailure(sourcePath, error);
            failed?.Invoke(error);
        }
    }

    /// <summary>Zips the folder into <paramref name="targetZipFile"/> without compression; the filters are not used.</summary>
    public static bool ZipDirectory(string sourcePath, string targetZipFile, string fileFilter, string dirFilter)
    {
        _ = (fileFilter, dirFilter);
        try
        {
            return CompressionZip(targetZipFile, 0, 1024, [sourcePath]);
        }
        catch (Exception ex)
        {
            ToConsole(ex);
            return false;
        }
    }

    /// <summary>
    /// Writes a new archive of the given folders and files: a folder's files are named below the
    /// folder's own name, a file by its name alone. Names are written in <see cref="UTF8"/>, marked as
    /// UTF-8 when it is. The archive is built under a temporary name and replaces
    /// <paramref name="zipedFilePath"/> only when complete; an error goes to the console and gives false.
    /// </summary>
    public static bool CompressionZip(string zipedFilePath, int compressionLevel, int blockSize, List<string> AbsolutePaths)
    {
        var part = DeviceFiles.TemporaryBeside(zipedFilePath);
        try
        {
            using (var file = DeviceFiles.OpenWrite(part, WriteMode.Replace, nameInFailures: zipedFilePath))
            using (var zos = new ZipOutputStream(file, WriterCodec()))
            {
                zos.SetLevel(compressionLevel);
                foreach (var path in AbsolutePaths)
                {
                    if (DeviceFiles.IsFolder(path))
                    {
                        ZipFloder(path, zos, path);
                    }
                    else
                    {
                        AddFileEntry(zos, path, get_file_name_from_full_path(path), Math.Max(blockSize, 1));
                    }
                }

                zos.Finish();
            }

            DeviceFiles.Move(part, zipedFilePath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            ToConsole(ex);
            DelFile(part);
            return false;
        }
    }

    /// <summary>
    /// Adds every file below <paramref name="floderPath"/> to <paramref name="zos"/>, named by the root
    /// folder's name followed by the file's path below the root (root/sub/file). Links are not
    /// followed; folders give no entries of their own. Errors reach the caller.
    /// </summary>
    public static void ZipFloder(string ofloderPath, ZipOutputStream zos, string floderPath)
    {
        var root = Path.GetFullPath(ofloderPath).TrimEnd(Path.DirectorySeparatorChar);
        var rootName = Path.GetFileName(root);
        var real = DeviceFiles.RealPathOf(floderPath);
        foreach (var entry in DeviceFiles.EntriesIn(floderPath))
        {
            // The door lists a link of the home as one; elsewhere a link is what its real path gives away.
            if (entry.Kind == FileKind.Link || DeviceFiles.RealPathOf(entry.Path) != real + Path.DirectorySeparatorChar + entry.Name)
            {
                continue;
            }

            if (entry.Kind == FileKind.Folder)
            {
                ZipFloder(ofloderPath, zos, entry.Path);
                continue;
            }

            if (entry.Kind != FileKind.Regular)
            {
                continue;
            }

            var below = Path.GetFullPath(entry.Path)[root.Length..].Replace(Path.DirectorySeparatorChar, '/');
            AddFileEntry(zos, entry.Path, rootName + below, 1024);
        }
    }

    /// <summary>
    /// Extracts the current application's package (<c>basePath + ab_path</c>) into a folder named by its
    /// <c>app_id</c> below <paramref name="basePath"/>, after deleting the other subfolders there; then
    /// points <paramref name="basePath"/> at that folder. An id or package path that would leave
    /// <paramref name="basePath"/> is refused with an error. Errors reach the caller.
    /// </summary>
    public static void ExtractAppData(ref string basePath, out string firstDirName)
    {
        var app = PublicClass.app ?? throw new InvalidOperationException("No application descriptor is current");
        EngineConsole.Info("ExtractAppData:" + app.app_id);
        EngineConsole.Info("ExtractAppData:" + basePath);
        var folder = SafeJoin(basePath, (app.app_id ?? string.Empty) + "/")
            ?? throw new ArgumentException("The application id does not name a folder: " + app.app_id);
        var package = SafeJoin(basePath, app.ab_path ?? string.Empty)
            ?? throw new ArgumentException("The package path leaves the folder: " + app.ab_path);
        DelectDir(basePath);
        CreateDir(folder);
        UnZip(package, folder, true);
        basePath = folder;
        firstDirName = GetFirstDirInDir(folder);
    }

    /// <summary>The name of the first subfolder in listing order; "" when there is none.</summary>
    public static string GetFirstDirInDir(string searchDirPath)
    {
        var first = DeviceFiles.FoldersIn(searchDirPath).FirstOrDefault();
        return first is null ? string.Empty : Path.GetFileName(first);
    }

    internal static void ReportUnzipFailure(string what, Exception ex) =>
        WorkerLog.Info("unzip failed: " + what + " : " + TextForLog.Reason(ex, what));

    // One step of a routine that must not throw into the frame loop: a failure is logged and handed on.
    private static T? Attempt<T>(Func<T> step, string what, Action<Exception>? failed)
    {
        try
        {
            return step();
        }
        catch (Exception ex)
        {
            ReportUnzipFailure(what, ex);
            failed?.Invoke(ex);
            return default;
        }
    }

    private enum StepOutcome
    {
        Moved,
        Ended,
        Failed,
    }

    private static StepOutcome TryStep(IEnumerator<ZipStep> steps, string what, Action<Exception>? failed)
    {
        try
        {
            return steps.MoveNext() ? StepOutcome.Moved : StepOutcome.Ended;
        }
        catch (Exception ex)
        {
            ReportUnzipFailure(what, ex);
            failed?.Invoke(ex);
            return StepOutcome.Failed;
        }
    }

    private static StringCodec WriterCodec() =>
        UTF8.CodePage == StringCodec.UnicodeZipEncoding.CodePage
            ? ZipExtraction.NameCodec()
            : StringCodec.FromEncoding(UTF8).WithForcedLegacyEncoding();

    // The size and CRC go into the header ahead of the data, so the file is read twice rather than held.
    private static void AddFileEntry(ZipOutputStream zos, string path, string name, int blockSize)
    {
        var crc = new Crc32();
        var buffer = new byte[blockSize];
        long size = 0;
        using (var first = DeviceFiles.OpenRead(path))
        {
            int read;
            while ((read = first.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Update(new ArraySegment<byte>(buffer, 0, read));
                size += read;
            }
        }

        var entry = new ZipEntry(name)
        {
            DateTime = (Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System).GetLocalNow().DateTime,
            Size = size,
            Crc = crc.Value,
            IsUnicodeText = UTF8.CodePage == StringCodec.UnicodeZipEncoding.CodePage,
        };
        zos.PutNextEntry(entry);
        using (var second = DeviceFiles.OpenRead(path))
        {
            int read;
            while ((read = second.Read(buffer, 0, buffer.Length)) > 0)
            {
                zos.Write(buffer, 0, read);
            }
        }

        zos.CloseEntry();
    }
}
