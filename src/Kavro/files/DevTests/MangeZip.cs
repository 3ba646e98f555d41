using System.Collections;

namespace Kavro.Files;

/// <summary>
/// A test component of the zip service: when it starts it reads "Zip/" + <see cref="filename"/> of
/// the application's data folder as a web read, copies it into "CompressZip/" there and extracts
/// it beside itself, entry by entry with a log line each, waiting for the end of the frame after
/// every <see cref="indicatorStep"/> entries. The extraction goes through the one entry guard, so
/// an entry that climbs out of the folder writes nothing. Only scenes that tests build place it.
/// </summary>
public sealed class MangeZip : Component
{
    public string sourcesPath = string.Empty;
    public string targetPath = string.Empty;
    public string filename = "test.zip";
    public int totalCount;
    public int doneCount;
    public int indicatorStep = 1;

    protected override void OnStart()
    {
        var data = Runtime.Current.Platform.DataPath.TrimEnd('/');
        sourcesPath = data + "/Zip";
        targetPath = data + "/CompressZip";
        EngineConsole.Info("sourcesPaht is:" + sourcesPath + " " + targetPath);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var read = WebRequest.Get("file:///" + sourcesPath + "/" + filename).Send();
        yield return read;
        if (read.Error is { } error)
        {
            EngineConsole.Error("loading is faile " + error);
            yield break;
        }

        EngineConsole.Info("www is success");
        var archive = targetPath + "/" + filename;
        DeviceFiles.WriteAllBytes(archive, read.Bytes ?? []);
        yield return UnZip(archive, targetPath);
    }

    private IEnumerator UnZip(string archive, string folder)
    {
        ZipExtraction extraction;
        try
        {
            extraction = ZipExtraction.OpenFile(archive, folder, overwrite: true, Kavro_DirFiles.UnzipBufferSize);
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException(ex.Message, ex);
        }

        totalCount = extraction.EntryCount;
        doneCount = 0;
        var finished = false;
        try
        {
            using var steps = extraction.Run().GetEnumerator();
            while (Next(steps))
            {
                var step = steps.Current;
                switch (step.Kind)
                {
                    case ZipStepKind.EntryStarted:
                        EngineConsole.Info("name is:" + step.EntryName + " zipStream " + archive);
                        continue;
                    case ZipStepKind.DataWritten:
                        continue;
                    case ZipStepKind.EntrySkipped when step.EntryName.EndsWith('/') && ZipEntryGuard.Resolve(folder, step.EntryName) is { } made:
                        EngineConsole.Info("Create  file paht " + made);
                        break;
                }

                doneCount++;
                if (indicatorStep > 0 && doneCount % indicatorStep == 0)
                {
                    yield return new WaitForEndOfFrame();
                }
            }

            finished = true;
        }
        finally
        {
            try
            {
                extraction.Dispose();
                if (finished)
                {
                    EngineConsole.Info("解压完成：" + archive);
                }
            }
            catch (Exception)
            {
                EngineConsole.Error("UnZip Error");
            }
        }
    }

    // An extraction error reaches the routine's caller as a plain error.
    private static bool Next(IEnumerator<ZipStep> steps)
    {
        try
        {
            return steps.MoveNext();
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException(ex.Message, ex);
        }
    }
}
