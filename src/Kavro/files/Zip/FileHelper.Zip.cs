using System.Collections;
using System.Globalization;

namespace Kavro.Files;

public sealed partial class FileHelper
{
    /// <summary>
    /// Extracts an archive held in memory into the persistent data folder, or its sub-folder
    /// <paramref name="ZipID"/>, one frame per file; <paramref name="password"/> empty or absent means
    /// none. <paramref name="OnProgress"/> hears each entry's name. <paramref name="callBack"/> hears true
    /// at the end, or false once after an error (which is logged), a sub-folder that would leave the
    /// persistent folder included. With <paramref name="rowsFrom"/> each file's row (its way back, by
    /// its name in the archive) joins the record of what the device installed as the files move in.
    /// </summary>
    public static IEnumerator SaveZip_2(string ZipID, byte[] ZipByte, string? password, Action<string>? OnProgress, Action<bool>? callBack, Func<string, Origin>? rowsFrom = null)
    {
        var target = PersistentTarget(ZipID);
        if (target is null)
        {
            callBack?.Invoke(false);
            yield break;
        }

        ZipExtraction? extraction = null;
        try
        {
            DeviceFiles.EnsureFolder(target);
            extraction = ZipExtraction.OpenBytes(ZipByte, target, overwrite: true, Kavro_DirFiles.UnzipBufferSize, password);
            if (rowsFrom is not null)
            {
                extraction.Rows = placed => RowsOf(placed, rowsFrom);
            }
        }
        catch (Exception ex)
        {
            Kavro_DirFiles.ReportUnzipFailure("archive " + ZipID, ex);
        }

        if (extraction is null)
        {
            callBack?.Invoke(false);
            yield break;
        }

        using (extraction)
        {
            using var steps = extraction.Run().GetEnumerator();
            while (true)
            {
                bool moved;
                try
                {
                    moved = steps.MoveNext();
                }
                catch (Exception ex)
                {
                    Kavro_DirFiles.ReportUnzipFailure("archive " + ZipID, ex);
                    callBack?.Invoke(false);
                    yield break;
                }

                if (!moved)
                {
                    break;
                }

                var step = steps.Current;
                if (step.Kind == ZipStepKind.EntryStarted && step.EntryName.Length == 0)
                {
                    yield return null;
                }
                else if (step.Kind == ZipStepKind.EntryStarted)
                {
                    OnProgress?.Invoke(step.EntryName);
                }
                else if (step.Kind == ZipStepKind.FileWritten)
                {
                    yield return null;
                }
            }
        }

        callBack?.Invoke(true);
    }

    /// <summary>The extraction of <see cref="SaveZip_2"/> in one blocking call; false after any error, whose text goes to the console.</summary>
    public static bool SaveZip(string ZipID, byte[] ZipByte, string? password)
    {
        EngineConsole.Info("totallength:" + ZipByte.Length);
        try
        {
            var target = PersistentTarget(ZipID) ?? throw new ArgumentException("The folder name leaves the persistent folder: " + ZipID);
            DeviceFiles.EnsureFolder(target);
            using var extraction = ZipExtraction.OpenBytes(ZipByte, target, overwrite: true, Kavro_DirFiles.UnzipBufferSize, password);
            foreach (var step in extraction.Run())
            {
                if (step.Kind == ZipStepKind.EntryStarted)
                {
                    EngineConsole.Info(string.Create(CultureInfo.InvariantCulture,
                        $"{extraction.ArchiveLength} {extraction.ArchiveLength - extraction.Consumed} {step.EntryName} {extraction.Consumed}"));
                }
            }

            return true;
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
            return false;
        }
    }

    /// <summary>Extracts an archive file into <paramref name="zipedFolder"/> (created when missing); false when it is missing or after any error.</summary>
    public static bool UnZip(string fileToUnZip, string zipedFolder, string? password)
    {
        if (!DeviceFiles.Exists(fileToUnZip))
        {
            return false;
        }

        try
        {
            DeviceFiles.EnsureFolder(zipedFolder);
            using var extraction = ZipExtraction.OpenFile(fileToUnZip, zipedFolder, overwrite: true, Kavro_DirFiles.UnzipBufferSize, password);
            extraction.RunToEnd();
            return true;
        }
        catch (Exception ex)
        {
            Kavro_DirFiles.ReportUnzipFailure(fileToUnZip, ex);
            return false;
        }
    }

    // The persistent data folder, or its sub-folder named by data; null when that name would leave it.
    // The rows of the files an extraction put in place, with the digests it took as it wrote.
    private static List<InstalledDataFile> RowsOf(IReadOnlyList<ExtractedFile> placed, Func<string, Origin> from)
    {
        var rows = new List<InstalledDataFile>(placed.Count);
        foreach (var file in placed)
        {
            if (InstalledRecord.RelativeOf(file.Path) is { } relative
                && (file.Digest.Length > 0 ? new InstalledDataFile(relative, InstalledFrom.Package, file.Length, file.Digest, Rewritten: InstalledData.IsRewritten(relative)) : InstalledRecord.RowOf(file.Path)) is { } row)
            {
                rows.Add(row with { Origin = from(file.Name) });
            }
        }

        return rows;
    }

    internal static string? PersistentTarget(string? zipId)
    {
        var root = Runtime.Current.Platform.PersistentDataPath.TrimEnd('/') + "/";
        return string.IsNullOrEmpty(zipId) ? root : Kavro_DirFiles.SafeJoin(root, zipId.TrimEnd('/') + "/");
    }
}
