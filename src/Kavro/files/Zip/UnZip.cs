using System.Globalization;

namespace Kavro.Files;

/// <summary>A blocking extraction from memory with a console trace of its reads. Nothing in the system constructs it.</summary>
public class UnZip
{
    public Thread? UnZipThread;
    public byte[]? bytes;
    public string? savePath;
    public string? password;
    public Action<bool>? callBack;

    /// <summary>
    /// Extracts <paramref name="ZipByte"/> like <see cref="FileHelper.SaveZip"/>, tracing each read, and
    /// ends with <paramref name="callback"/>(success). <paramref name="onProgress"/> is not used.
    /// </summary>
    public void SaveZip(string ZipID, byte[] ZipByte, string? password, Action? onProgress, Action<bool>? callback)
    {
        _ = onProgress;
        var ok = false;
        try
        {
            var target = FileHelper.PersistentTarget(ZipID)
                ?? throw new ArgumentException("The folder name leaves the persistent folder: " + ZipID);
            EngineConsole.Info("zip path:" + target);
            DeviceFiles.EnsureFolder(target);
            using var extraction = ZipExtraction.OpenBytes(ZipByte, target, overwrite: true, Kavro_DirFiles.UnzipBufferSize, password);
            foreach (var step in extraction.Run())
            {
                if (step.Kind == ZipStepKind.DataWritten)
                {
                    EngineConsole.Info(string.Create(CultureInfo.InvariantCulture,
                        $"currentLength:{extraction.Consumed}      total:{extraction.ArchiveLength} ent Name:{step.EntryName}"));
                }
            }

            ok = true;
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }

        callback?.Invoke(ok);
    }

    /// <summary>Creates the extraction thread without starting it.</summary>
    public void StartZip() => UnZipThread = new Thread(StartUNZip);

    private void StartUNZip()
    {
    }
}
