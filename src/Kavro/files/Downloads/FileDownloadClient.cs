namespace Kavro.Files;

public enum DownloadState
{
    Succeeded,
    Canceled,
    Failed,
}

/// <summary>How a transfer ended: its state, the last error (none for a cancel), the bytes in the file and the bytes announced (−1 when none were).</summary>
public sealed record DownloadCompletion(DownloadState State, Exception? Error, long BytesReceived, long BytesTotal);

/// <summary>
/// Transfers one address into one file with attempts: a failed attempt is tried again after
/// <see cref="RetryDelay"/>, continuing the file with a byte-range request (a server that ignores
/// it, or sends a part that does not continue the file, starts the file again), up to
/// <see cref="MaxAttempts"/> retries counted anew whenever bytes arrive (unless the attempt
/// stalled: a trickle does not buy more attempts). Errors the server means for good (4xx) and
/// answers refused for their size are not retried, and the transfer ends once its
/// <see cref="TimeLimit"/> has passed, which grows with the bytes that arrive. Progress and
/// completion are raised on the client's own thread; a cancelled or failed transfer deletes its file.
/// </summary>
public sealed class FileDownloadClient : IDisposable
{
    private const int BufferSize = 81920;

    private readonly CancellationTokenSource _cancel = new();
    private Task? _running;

    /// <summary>Retries after the first try.</summary>
    public int MaxAttempts { get; init; } = 10;

    public TimeSpan RetryDelay { get; init; } = KavroSettings.DownloadRetryDelay;

    /// <summary>How long a new transfer waits for an earlier one of this client to end.</summary>
    public TimeSpan WaitForPrevious { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long the whole transfer may take, every attempt and wait included; by default <see cref="KavroSettings.DownloadDeadline"/> and its bytes at the floor rate, from the start.</summary>
    public DownloadTimeLimit? TimeLimit { get; init; }

    /// <summary>The percentage done, 0 to 100; raised only while the total is known.</summary>
    public event Action<double>? ProgressChanged;

    public event Action<DownloadCompletion>? Completed;

    /// <summary>An attempt failed and another follows: its number (1 for the first) and why. Raised on the worker.</summary>
    public event Action<int, Exception>? AttemptFailed;

    /// <summary>
    /// Starts the transfer of <paramref name="address"/> into <paramref name="file"/>, a temporary
    /// name of <paramref name="target"/> (by default <paramref name="file"/> less its ".temp"),
    /// which failures name; throws when the client cannot start.
    /// </summary>
    public void Start(Uri address, string file, string? target = null)
    {
        ObjectDisposedException.ThrowIf(_cancel.IsCancellationRequested, this);
        if (_running is { IsCompleted: false } earlier && !earlier.Wait(WaitForPrevious))
        {
            throw new InvalidOperationException("An earlier transfer of this client is still running");
        }

        // A download streams into its target's temporary name: a full disk names the target.
        var stream = DeviceFiles.OpenWrite(file, WriteMode.Replace, target ?? (file.EndsWith(".temp", StringComparison.Ordinal) ? file[..^".temp".Length] : null));
        _running = Task.Run(() => RunAsync(address, file, stream));
    }

    /// <summary>Ends a running transfer; its completion follows with <see cref="DownloadState.Canceled"/>.</summary>
    public void Cancel() => _cancel.Cancel();

    private async Task RunAsync(Uri address, string path, FileStream file)
    {
        var limit = TimeLimit ?? new DownloadTimeLimit(KavroSettings.DownloadDeadline);
        var token = _cancel.Token;
        long received = 0, total = -1;
        var retries = 0;
        var failedAttempts = 0;
        DownloadCompletion result;
        try
        {
            var buffer = new byte[BufferSize];
            while (true)
            {
                var atStart = received;
                try
                {
                    if (limit.Left <= TimeSpan.Zero)
                    {
                        throw limit.Exceeded();
                    }

                    using var response = await HttpTransfer.GetAsync(address, received, token).ConfigureAwait(false);
                    if (HttpTransfer.Placement(response, received, total) is not var (start, announced))
                    {
                        received = 0;
                        throw new IOException("the server's part does not continue the file: it starts again");
                    }

                    var bodyLimit = HttpTransfer.LimitFor(path, start, announced);
                    (received, total) = (start, announced);
                    file.SetLength(start);
                    file.Position = start;
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    await HttpTransfer.CopyBodyAsync(body, file, buffer, start, total, bodyLimit, length =>
                    {
                        received = length;
                        limit.Reached(length);
                        if (total > 0)
                        {
                            Raise(ProgressChanged, received * 100.0 / total);
                        }

                        if (limit.Left <= TimeSpan.Zero)
                        {
                            throw limit.Exceeded();
                        }
                    }, token).ConfigureAwait(false);
                    await file.FlushAsync(token).ConfigureAwait(false);
                    result = new DownloadCompletion(DownloadState.Succeeded, null, received, total);
                    break;
                }
                catch (Exception ex) when (!token.IsCancellationRequested && ex is not OperationCanceledException)
                {
                    retries = received > atStart && ex is not DownloadStalledException ? 1 : retries + 1;
                    if (ex is DownloadDeadlineException || HttpTransfer.IsPermanent(ex) || ex is InvalidDataException || retries > MaxAttempts)
                    {
                        result = new DownloadCompletion(DownloadState.Failed, ex, received, total);
                        break;
                    }

                    WorkerLog.Info("download attempt failed, trying again: " + address + " : " + ex.Message);
                    failedAttempts++;
                    AttemptFailed?.Invoke(failedAttempts, ex);
                    await Task.Delay(TimeSpan.FromTicks(Math.Max(0, Math.Min(limit.Left.Ticks, RetryDelay.Ticks))), token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            result = new DownloadCompletion(DownloadState.Canceled, null, received, total);
        }
        catch (Exception ex)
        {
            result = new DownloadCompletion(DownloadState.Failed, ex, received, total);
        }
        finally
        {
            await file.DisposeAsync().ConfigureAwait(false);
        }

        if (result.State != DownloadState.Succeeded)
        {
            Kavro_DirFiles.DelFile(path);
        }

        Raise(Completed, result);
    }

    // A listener's error must not end the transfer thread, nor the process with it.
    private static void Raise<T>(Action<T>? handler, T value)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception ex)
        {
            WorkerLog.Info("download listener failed: " + ex);
        }
    }

    public void Dispose() => _cancel.Cancel();
}
