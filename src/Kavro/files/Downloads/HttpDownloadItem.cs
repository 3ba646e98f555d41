using System.Net;

namespace Kavro.Files;

/// <summary>
/// A resumable download on a thread of its own: the file grows under the folder + "/" + name +
/// ".temp" and an existing one is continued with a byte-range request from its length (64-bit). A
/// server that ignores the range and sends the whole file starts the file again rather than having
/// the whole appended, and a part that does not continue the file is dropped for the whole file; an
/// answer without a length is read to its end. The file moves to its own name only when complete. A transfer that stops early keeps the ".temp" file for the next job, sets
/// <see cref="Error"/> and calls the failure callback when there is one; an answer refused for its
/// size (too long, endless, no room on the disk) deletes it instead, since no later job could
/// continue it, and the log names the address and the reason. With <see cref="CheckFile"/> the
/// complete file is held to what its reader takes before it moves: one refused is deleted, named in
/// one warning, and the file in its place stays.
/// </summary>
public class HttpDownloadItem : DownloadItem
{
    private const int ReadBlock = 20480;

    private readonly CancellationTokenSource _cancel = new();
    private readonly string m_tempFileExt = ".temp";
    private readonly string m_tempSaveFilePath;
    private Action? callback;
    private Action<Exception>? _failed;
    private Thread? dowmloadThread;

    public HttpDownloadItem(string url, string path)
        : base(url, path)
    {
        m_tempSaveFilePath = m_savePath + "/" + m_fileNameWithoutExt + m_tempFileExt;
    }

    /// <summary>Why the complete file (at its temporary path) is not what its reader takes, or none; run on the transfer's thread.</summary>
    public Func<string, string?>? CheckFile { get; init; }

    /// <summary>The version the server gives the file: with it the file comes in as one installation, its row naming the address and this version.</summary>
    public string? Version { get; init; }

    /// <summary>With <see cref="Version"/>: the complete, checked file waits in this batch and goes in with the rest of it, rather than on its own.</summary>
    public InstallBatch? Batch { get; init; }

    /// <summary>Why the last transfer stopped without delivering the file; none while it runs or after it succeeded.</summary>
    public Exception? Error { get; private set; }

    public override void StartDownload(Action? callback = null) => StartDownload(callback, null);

    /// <summary>Starts the transfer thread; <paramref name="callback"/> follows a delivered file, <paramref name="failed"/> a transfer that stopped (not one ended by <see cref="Dispose"/>).</summary>
    public void StartDownload(Action? callback, Action<Exception>? failed)
    {
        this.callback = callback;
        _failed = failed;
        if (!string.IsNullOrEmpty(m_srcUrl) && !string.IsNullOrEmpty(m_savePath))
        {
            Kavro_DirFiles.CreateDir(Kavro_DirFiles.get_dir_from_full_path(m_saveFilePath));
        }

        dowmloadThread = new Thread(Transfer) { IsBackground = true, Name = "download " + m_fileNameWithoutExt };
        dowmloadThread.Start();
    }

    public override float GetProcess() => m_fileLength <= 0 ? 0f : (float)Math.Clamp((double)m_currentLength / m_fileLength, 0, 1);

    public override long GetCurrentLength() => m_currentLength;

    public override long GetLength() => m_fileLength;

    /// <summary>Ends the transfer; the ".temp" file stays for a later job.</summary>
    public override void Dispose()
    {
        _cancel.Cancel();
        m_isStartDownload = false;
    }

    private void Transfer()
    {
        try
        {
            Error = null;
            if (!HasFileName || !Uri.TryCreate(m_srcUrl, UriKind.Absolute, out var address)
                || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException("Not an http address of a file: " + m_srcUrl);
            }

            TransferAsync(address, _cancel.Token).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            m_isStartDownload = false;
            Error = ex;
            if (ex is ContentRefusedException)
            {
                Kavro_DirFiles.DelFile(m_tempSaveFilePath);
                WorkerLog.Warning(ex.Message);
            }
            else if (ex is InvalidDataException)
            {
                Kavro_DirFiles.DelFile(m_tempSaveFilePath);
                WorkerLog.Info("download refused: " + m_srcUrl + " : " + ex.Message);
            }
            else
            {
                WorkerLog.Info("download stopped: " + m_srcUrl + " : " + ex.Message);
            }

            if (!_cancel.IsCancellationRequested)
            {
                Call(() => _failed?.Invoke(ex));
            }

            return;
        }

        Call(() => callback?.Invoke());
    }

    private async Task TransferAsync(Uri address, CancellationToken cancel)
    {
        await using (var file = DeviceFiles.OpenWrite(m_tempSaveFilePath, WriteMode.Append, nameInFailures: m_saveFilePath))
        {
            var offset = file.Length;
            m_currentLength = offset;
            var response = await HttpTransfer.GetAsync(address, offset, cancel).ConfigureAwait(false);
            try
            {
                var alreadyWhole = false;
                if (offset > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    // Nothing lies past the offset: either an earlier job had the whole file and stopped
                    // before moving it, or the file on the server is now shorter and starts again.
                    alreadyWhole = response.Content.Headers.ContentRange?.Length == offset;
                    if (alreadyWhole)
                    {
                        m_fileLength = offset;
                    }
                    else
                    {
                        response.Dispose();
                        offset = 0;
                        response = await HttpTransfer.GetAsync(address, 0, cancel).ConfigureAwait(false);
                    }
                }

                if (!alreadyWhole)
                {
                    var placed = HttpTransfer.Placement(response, offset, -1);
                    if (placed is null)
                    {
                        // The part does not continue the file: the whole file, from its start.
                        response.Dispose();
                        response = await HttpTransfer.GetAsync(address, 0, cancel).ConfigureAwait(false);
                        placed = HttpTransfer.Placement(response, 0, -1);
                    }

                    var (start, total) = placed ?? throw new InvalidDataException("the server sent another part of the file than the one asked for");
                    var limit = HttpTransfer.LimitFor(m_tempSaveFilePath, start, total);

                    file.SetLength(start);
                    file.Position = start;
                    m_currentLength = start;
                    m_fileLength = total;
                    m_isStartDownload = true;
                    await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                    await HttpTransfer.CopyBodyAsync(body, file, new byte[ReadBlock], start, total, limit, length => m_currentLength = length, cancel).ConfigureAwait(false);
                    m_isStartDownload = false;
                    if (total < 0)
                    {
                        m_fileLength = m_currentLength;
                    }
                }
            }
            finally
            {
                response.Dispose();
            }
        }

        if (CheckFile?.Invoke(m_tempSaveFilePath) is { } why)
        {
            throw new ContentRefusedException("what " + m_srcUrl + " sent for " + m_saveFilePath + " is refused and not stored: " + why);
        }

        if (Version is { } version && Batch is { } batch)
        {
            batch.Add(m_tempSaveFilePath, m_saveFilePath, new Origin.Server(m_srcUrl, version));
        }
        else if (Version is { } alone)
        {
            DownloadInstall.PlaceFile(m_tempSaveFilePath, m_saveFilePath, keepRow: true, new Origin.Server(m_srcUrl, alone));
        }
        else
        {
            DeviceFiles.Move(m_tempSaveFilePath, m_saveFilePath, overwrite: true);
        }
    }

    private void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            WorkerLog.Info("download callback failed: " + m_srcUrl + " : " + ex);
        }
    }
}

/// <summary>A complete download whose content its reader would not take: named in one warning, never stored.</summary>
public sealed class ContentRefusedException(string message) : IOException(message);
