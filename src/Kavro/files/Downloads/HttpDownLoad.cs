using System.Globalization;

namespace Kavro.Files;

/// <summary>
/// Downloads one file into a temporary name of the door's beside its target (which the next start
/// sweeps when a kill leaves it) with the attempts of the download client, then
/// finishes it by the target's extension: "zip" (any case) is unpacked, "assetbundle" (exactly) is
/// stored split (the stored-bundle form), anything else is moved into place. Nothing ever sits under
/// the target's own name before it is complete and verified (<see cref="Kind"/>): a database, a
/// bundle or an archive that fails its check is deleted and the file in use stays, and an archive's
/// own databases and bundles, then what the whole must hold (<see cref="CheckWhole"/>), are checked
/// before any of its files moves into place; an archive unpacked into a folder named like it is
/// built beside that folder and put in its place in one step (<see cref="DownloadInstall"/>). A
/// picture of an archive that does not decode is installed and named in one warning. Every refusal
/// is one line of the log naming the address and the reason. The success and error callbacks are
/// each called at most once, on worker threads: callers record what happened and act on it in their
/// frame step.
/// </summary>
public class HttpDownLoad
{
    // The jobs by the target each writes. A job replaced by one for the same target (a module asked
    // for twice) is cancelled but may not have let go of the target yet: the new one starts its
    // transfer once it has, so that no two jobs place, unpack or delete one file at once.
    private static readonly Dictionary<string, Task> s_writers = new(StringComparer.Ordinal);
    private static readonly Lock s_writersLock = new();

    private readonly TaskCompletionSource _letGo = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string _writerKey = string.Empty;
    private FileDownloadClient? _client;
    private int _settled;
    private volatile bool _cancelled;
    private volatile float _progress;

    public HttpDownLoad()
    {
        state = "download";
    }

    /// <summary>Fraction done, 0 to 1: the transfer fills it, or its first half for an archive, whose unpacking fills the rest.</summary>
    public float progress => _progress;

    /// <summary>Never set by the job.</summary>
    public bool isDone => false;

    public bool isStop;
    public Thread? thread;
    public Action? succes_method;
    public Action<Exception?>? fail_method;
    public string savepath = string.Empty;
    public string temppath = string.Empty;
    public bool sameNameSubDir;
    public string state;
    public bool isZipFile;

    private string _url = string.Empty;
    private DownloadStep? _refusedAt;

    /// <summary>What the downloaded file must prove to be; by default what its target's name says (<see cref="DownloadVerification.KindOf"/>).</summary>
    public DownloadKind? Kind { get; set; }

    /// <summary>The tables a downloaded database must hold; by default those its target's name calls for.</summary>
    public IReadOnlyCollection<string>? Tables { get; set; }

    /// <summary>What an archive must hold as a whole (a module's own entry point); a reason refuses it before anything of it lands.</summary>
    public Func<IReadOnlyList<ExtractedFile>, string?>? CheckWhole { get; set; }

    /// <summary>What a file downloaded alone must hold besides passing the check of its kind (a module's one file what its scene plays); a reason refuses it before it replaces anything.</summary>
    public Func<string, string?>? CheckFile { get; set; }

    /// <summary>Put the rows of what the download put on the device in the record of what it installed (<see cref="InstalledRecord"/>), so that a later use holds them to their lengths and digests.</summary>
    public bool KeepsEntryList { get; set; }

    /// <summary>Where the download comes from, as its rows name it (the server at an address and version); with it the download keeps its rows. None: the module its path names.</summary>
    public Origin? From { get; set; }

    private bool KeepsRows => KeepsEntryList || From is not null;

    /// <summary>How long the download may take, all its attempts included; by default <see cref="KavroSettings.DownloadDeadline"/> and its bytes at the floor rate, from its start.</summary>
    public DownloadTimeLimit? TimeLimit { get; set; }

    /// <summary>
    /// Said once, as a warning, after the first failed attempt when more follow: a user waiting on
    /// the download hears at once that it is being fetched again and why, not minutes later when
    /// the attempts run out. None says nothing beyond the log's line per attempt.
    /// </summary>
    public string? SaysRetryAs { get; set; }

    /// <summary>The step at which the job failed, once it has.</summary>
    public DownloadStep FailedStep { get; private set; }

    /// <summary>
    /// Starts downloading <paramref name="downUrl"/> for the target <paramref name="savePath"/>; false
    /// when the address is not an http(s) address or the transfer could not start (no callback follows).
    /// With <paramref name="NameSubDir"/> an archive unpacks into a folder named like it.
    /// </summary>
    public bool DownLoad(string downUrl, string savePath, Action? callBack, Action<Exception?>? errorCallBack, bool NameSubDir)
    {
        sameNameSubDir = NameSubDir;
        state = "download";
        _url = downUrl;
        kavro_log.kavro_write_log("-- download: " + downUrl + savePath);
        savepath = savePath;
        temppath = DeviceFiles.TemporaryBeside(savePath);
        isZipFile = string.Equals(Kavro_DirFiles.get_name_suffix(savepath).ToLowerInvariant(), "zip", StringComparison.Ordinal);
        succes_method = callBack ?? succes_method;
        fail_method = errorCallBack ?? fail_method;

        if (!Uri.TryCreate(downUrl, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            kavro_log.kavro_write_log("download refused, not an http address: " + downUrl);
            return false;
        }

        var client = new FileDownloadClient
        {
            MaxAttempts = 10,
            WaitForPrevious = TimeSpan.FromSeconds(8),
            TimeLimit = TimeLimit,
        };
        client.ProgressChanged += percent => _progress = (float)(percent / (isZipFile ? 200 : 100));
        client.Completed += OnCompleted;
        if (SaysRetryAs is { } what)
        {
            client.AttemptFailed += (attempt, error) =>
            {
                if (attempt == 1)
                {
                    WorkerLog.Warning(what + " from " + TextForLog.Shorten(downUrl, 200) + " failed (" + error.Message + "): it is being fetched again");
                }
            };
        }

        _client = client;
        if (ClaimTempFile() is { } earlier)
        {
            kavro_log.kavro_write_log("-- download waits for an earlier download of " + savepath + " to end");
            earlier.ContinueWith(_ => StartAfterEarlier(address), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return true;
        }

        try
        {
            StartTransfer(address);
        }
        catch (Exception ex)
        {
            kavro_log.kavro_write_log("download could not start: " + ex.Message);
            _client = null;
            LetGoOfTempFile();
            return false;
        }

        kavro_log.kavro_write_log("-- downalod asy started");
        return true;
    }

    /// <summary>Cancels the transfer; the error callback follows with no error. Nothing changes once the transfer has completed.</summary>
    public void StopThread()
    {
        _cancelled = true;
        _client?.Cancel();
    }

    /// <summary>The jobs' claims on their temporary files, as a new process has them (none).</summary>
    public static void ResetForNewProcess()
    {
        lock (s_writersLock)
        {
            s_writers.Clear();
        }
    }

    private void StartTransfer(Uri address)
    {
        // What an earlier build left under the temporary name it gave the target.
        Kavro_DirFiles.DelFile(savepath + ".temp");
        _client!.Start(address, temppath, savepath);
    }

    // The earlier job has let go of the file: this one starts, unless it was cancelled while it waited.
    private void StartAfterEarlier(Uri address)
    {
        try
        {
            if (!_cancelled)
            {
                StartTransfer(address);
                kavro_log.kavro_write_log("-- downalod asy started");
                return;
            }
        }
        catch (Exception ex) when (!_cancelled)
        {
            kavro_log.kavro_write_log("download could not start: " + ex.Message);
            LetGoOfTempFile();
            Fail(ex, DownloadStep.Transfer);
            return;
        }
        catch (ObjectDisposedException)
        {
            // Cancelled between the look and the start.
        }

        LetGoOfTempFile();
        Fail(null, DownloadStep.Transfer);
    }

    // This job writes the target from now on; the job that wrote it before, when it has not let go
    // yet, is what this one waits for.
    private Task? ClaimTempFile()
    {
        _writerKey = Path.GetFullPath(savepath);
        lock (s_writersLock)
        {
            s_writers.TryGetValue(_writerKey, out var earlier);
            s_writers[_writerKey] = _letGo.Task;
            return earlier is { IsCompleted: false } ? earlier : null;
        }
    }

    // Nothing of this job touches its temporary file any more.
    private void LetGoOfTempFile()
    {
        lock (s_writersLock)
        {
            if (s_writers.TryGetValue(_writerKey, out var claim) && claim == _letGo.Task)
            {
                s_writers.Remove(_writerKey);
            }
        }

        _letGo.TrySetResult();
    }

    /// <summary>Stops the job as <see cref="StopThread"/> does.</summary>
    public void Close()
    {
        isStop = true;
        StopThread();
    }

    /// <summary>The length the answer to a GET of <paramref name="url"/> announces, −1 when none; web errors reach the caller.</summary>
    public static long GetLength(string url)
    {
        using var response = HttpTransfer.GetAsync(new Uri(url), 0, CancellationToken.None).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? -1;
    }

    private void OnCompleted(DownloadCompletion done)
    {
        try
        {
            var percent = Percent(done.BytesReceived, done.BytesTotal);
            if (done.State != DownloadState.Succeeded || (done.BytesTotal >= 0 && done.BytesReceived != done.BytesTotal))
            {
                kavro_log.kavro_write_log("download fail:" + percent);
                Kavro_DirFiles.DelFile(temppath);
                LetGoOfTempFile();
                var error = done.State == DownloadState.Canceled ? null : done.Error ?? new IOException("the transfer ended incomplete");
                if (error is not null)
                {
                    LogRefusal(error);
                }

                Fail(error, DownloadStep.Transfer);
                return;
            }

            if (_cancelled)
            {
                // Cancelled as its last bytes came: what arrived is not finished, a job that replaced this one may be waiting for the file.
                kavro_log.kavro_write_log("download cancelled after its transfer: " + savepath);
                Kavro_DirFiles.DelFile(temppath);
                LetGoOfTempFile();
                Fail(null, DownloadStep.Transfer);
                return;
            }

            kavro_log.kavro_write_log("completed file percent:" + percent);
            kavro_log.kavro_write_log("bytes:" + done.BytesReceived + "::" + done.BytesTotal);
            var suffix = Kavro_DirFiles.get_name_suffix(savepath);
            if (string.Equals(suffix, "assetbundle", StringComparison.Ordinal))
            {
                kavro_log.kavro_write_log("--ab file start  ");
                StartFinisher(StoreBundle, DownloadStep.Store, "store " + savepath);
                kavro_log.kavro_write_log("-- ab thread started");
            }
            else if (isZipFile)
            {
                kavro_log.kavro_write_log("--unzip file start  ");
                StartFinisher(Unpack, DownloadStep.Unpack, "unzip " + savepath);
            }
            else
            {
                StartFinisher(MoveIntoPlace, DownloadStep.Move, "finish " + savepath);
            }
        }
        catch (Exception ex)
        {
            Kavro_DirFiles.DelFile(temppath);
            LetGoOfTempFile();
            LogRefusal(ex);
            Fail(ex, DownloadStep.Move);
        }
        finally
        {
            _client?.Dispose();
        }
    }

    private void StartFinisher(Action finish, DownloadStep step, string name)
    {
        thread = new Thread(() =>
        {
            try
            {
                finish();
                _progress = 1f;
                LetGoOfTempFile();
                Succeed();
            }
            catch (Exception ex)
            {
                kavro_log.kavro_write_log("download finishing failed: " + savepath + " : " + TextForLog.Reason(ex, savepath));
                Kavro_DirFiles.DelFile(temppath);
                LetGoOfTempFile();
                LogRefusal(ex);
                Fail(ex, _refusedAt ?? step);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    // The downloaded file as what it must be; a refusal is the error of the whole download.
    private void Verify()
    {
        var kind = Kind ?? DownloadVerification.KindOf(savepath);
        var tables = Tables ?? DownloadVerification.TablesFor(savepath);
        if (DownloadVerification.WhyRefused(temppath, kind, tables, kind == DownloadKind.Archive ? UnpackFolder() : null, name: savepath) is { } why)
        {
            // An archive that fails its listing is a damaged archive; any other kind fails its check.
            _refusedAt = kind == DownloadKind.Archive ? DownloadStep.Unpack : DownloadStep.Verify;
            throw new InvalidDataException("unverified: " + why);
        }

        if (kind != DownloadKind.Archive && CheckFile?.Invoke(temppath) is { } lacks)
        {
            _refusedAt = DownloadStep.Verify;
            throw new InvalidDataException("unverified: " + lacks);
        }
    }

    private void MoveIntoPlace()
    {
        Verify();
        DownloadInstall.PlaceFile(temppath, savepath, KeepsRows, From);
    }

    private void StoreBundle()
    {
        Verify();
        kavro_log.kavro_write_log("-- ab ss");
        DownloadInstall.StoreBundle(temppath, savepath, KeepsRows, From);
        kavro_log.kavro_write_log("-- ab end");
    }

    private string UnpackFolder()
    {
        var folder = Kavro_DirFiles.get_dir_from_full_path(savepath);
        if (sameNameSubDir)
        {
            var name = Kavro_DirFiles.get_file_name_from_full_path(savepath);
            var dot = name.IndexOf('.', StringComparison.Ordinal);
            folder += (dot < 0 ? name : name[..dot]) + "/";
        }

        return folder;
    }

    private void Unpack()
    {
        Verify();
        var folder = UnpackFolder();
        var unpacked = DownloadInstall.Unpack(temppath, folder, sameNameSubDir, KeepsRows, CheckWhole, done => _progress = 0.5f + (0.5f * done), From);
        Kavro_DirFiles.DelFile(temppath);
        if (DownloadInstall.LeftOutLine(folder, unpacked.LeftOut) is { } line)
        {
            WorkerLog.Warning(line);
        }
    }

    private void Succeed()
    {
        if (Interlocked.Exchange(ref _settled, 1) == 0)
        {
            Call(() => succes_method?.Invoke());
        }
    }

    private void Fail(Exception? error, DownloadStep step)
    {
        if (Interlocked.Exchange(ref _settled, 1) == 0)
        {
            FailedStep = step;
            Call(() => fail_method?.Invoke(error));
        }
    }

    // A callback that throws on a worker thread would end the process: its error is logged instead.
    private void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            WorkerLog.Info("download callback failed: " + savepath + " : " + ex);
        }
    }

    // One line for the log when the server's answer is refused (too long, endless, stalled, past its
    // deadline, damaged, unverified), with its address; the callers say what they do about it.
    private void LogRefusal(Exception error)
    {
        if (error is InvalidDataException or TimeoutException)
        {
            kavro_log.kavro_write_log("download refused: " + _url + " : " + error.Message);
        }
    }

    private static string Percent(long received, long total) =>
        received > 0 && total > 0
            ? Math.Round(received * 100.0 / total).ToString(CultureInfo.InvariantCulture)
            : "0";
}
