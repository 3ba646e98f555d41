namespace Kavro.Startup;

/// <summary>What became of one file of a package in the staging of an installation.</summary>
public enum StagedOutcome
{
    /// <summary>Not copied and checked yet.</summary>
    Pending,

    /// <summary>Copied from the package, and the copy passed its check.</summary>
    Staged,

    /// <summary>The package's copy failed; the device's own copy, which passed the same check, is staged in its place.</summary>
    DeviceCopy,

    /// <summary>The package's copy failed and the device holds none that passes: nothing is staged for it.</summary>
    LeftOut,

    /// <summary>The package's copy failed, and the installation takes no file the package cannot give.</summary>
    Refused,

    /// <summary>The copy could not be written (a full disk, a file the system will not let be made).</summary>
    Failed,
}

/// <summary>One file's outcome: why the package's copy failed its check, or the write that failed; the digest of what was staged, taken as it was written.</summary>
public sealed record StagedFile(StagedOutcome Outcome, string? Why = null, DeviceFileException? Failure = null, string Digest = "");

/// <summary>
/// Copies files of a shipped package into an installation's staging and checks each copy where it
/// was written, so that the package is read once and what is checked is what will be installed.
/// The files are independent, so as many go at once as the machine has cores to spare, the largest
/// first: the whole costs about the copy of everything or the check of the largest, whichever is
/// longer. Where nothing usable is installed (<c>leaveOut</c>), a file whose copy fails is left out,
/// or the device's own copy staged in its place when that one passes the same check; otherwise it is
/// refused, and the caller refuses the package. Nothing here is written outside the staging.
/// </summary>
public sealed class PackageStaging
{
    private readonly ShippedPackage _package;
    private readonly string _staging;
    private readonly string _home;
    private readonly bool _leaveOut;
    private readonly StagedFile?[] _outcomes;
    private readonly CancellationTokenSource _stop = new();

    /// <param name="package">The package examined.</param>
    /// <param name="entries">The files to stage, each path once.</param>
    /// <param name="staging">The staging folder, which stands for the home.</param>
    /// <param name="home">The home, for the names failures give and the device's own copies.</param>
    /// <param name="leaveOut">Whether a file the package cannot give is left out rather than refused.</param>
    /// <param name="beforeFlush">
    /// Called on the staging's thread once every copy has ended, before the flush that follows them:
    /// what it writes into the staging (the files it gives back) reaches the disk with the copies.
    /// </param>
    /// <remarks>Made on the main thread, whose runtime then keeps its frames to real time until the staging is done.</remarks>
    public PackageStaging(ShippedPackage package, IReadOnlyList<ShippedEntry> entries, string staging, string home, bool leaveOut, Func<PackageStaging, IReadOnlyList<string>>? beforeFlush = null)
    {
        _package = package;
        _beforeFlush = beforeFlush;
        Entries = entries;
        _staging = staging;
        _home = home;
        _leaveOut = leaveOut;
        _outcomes = new StagedFile[entries.Count];
        _digests = new string[entries.Count];
        var order = Enumerable.Range(0, entries.Count).OrderByDescending(i => DeviceFiles.LengthOf(entries[i].Source) ?? 0).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = ShippedPackage.CheckThreads, CancellationToken = _stop.Token };
        // A frame clock that runs ahead of real time keeps to it while the copies run, as it does
        // for a transfer, so that a wait bounded in frames gives them a device's time.
        var waiting = NetworkWaits.Begin();
        if (entries.Count == 0)
        {
            _flushed.TrySetResult();
        }

        Done = Task.Run(() => StageAll(order, options));
        Done.ContinueWith(_ => waiting.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// Ends once what was written when the last copy was made has reached the disk (the checks of
    /// the largest files still run meanwhile), so that the flush the installation waits for before
    /// its commit finds little left to write. Faults are the installation's own flush's to meet.
    /// </summary>
    public Task Flushed => _flushed.Task;

    /// <summary>
    /// Once <see cref="Flushed"/> has ended: whether that flush took every copy and what
    /// <c>beforeFlush</c> wrote to the disk (false when it failed, or nothing was copied).
    /// </summary>
    public bool FlushedWhole => Volatile.Read(ref _flushedWhole);

    private readonly TaskCompletionSource _flushed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<PackageStaging, IReadOnlyList<string>>? _beforeFlush;
    private bool _flushedWhole;
    private int _copied;

    // Called by each copy as it ends, made or not; the last starts the flush of them all.
    private void Copied()
    {
        if (Interlocked.Increment(ref _copied) < Entries.Count)
        {
            return;
        }

        try
        {
            var written = _stop.IsCancellationRequested ? [] : _beforeFlush?.Invoke(this) ?? [];
            FileSystemFlush.Flush([.. Entries.Select(StagedPathOf).Where(DeviceFiles.IsFile), .. written]);
            Volatile.Write(ref _flushedWhole, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The installation flushes again and meets it there.
        }

        _flushed.TrySetResult();
    }

    /// <summary>The files staged, in the caller's order.</summary>
    public IReadOnlyList<ShippedEntry> Entries { get; }

    /// <summary>Ends once every file has its outcome, or the staging is stopped and what was under way has ended.</summary>
    public Task Done { get; }

    /// <summary>The outcome of the file at <paramref name="index"/> of <see cref="Entries"/> so far.</summary>
    public StagedFile this[int index] => Volatile.Read(ref _outcomes[index]) ?? _pending;

    // One for every file not reached yet: the installation asks after each file at every frame.
    private readonly StagedFile _pending = new(StagedOutcome.Pending);

    /// <summary>
    /// The digest of the package's copy of the file at <paramref name="index"/>, taken as it was
    /// written; empty while it is not written, or when its write failed.
    /// </summary>
    public string CopiedDigest(int index) => Volatile.Read(ref _digests[index]) ?? string.Empty;

    /// <summary>The staged path of a file of <see cref="Entries"/>.</summary>
    public string StagedPathOf(ShippedEntry entry) => Path.Join(_staging, entry.Relative);

    /// <summary>Begins no file more: the caller will not use them.</summary>
    public void Stop() => _stop.Cancel();

    /// <summary>Waits for what is under way, whatever became of it (a stopped staging ends so too).</summary>
    public void WaitUntilDone()
    {
        try
        {
            Done.Wait();
        }
        catch (AggregateException)
        {
            // Stopped, or a fault of the machinery, which leaves the files it did not reach pending.
        }
    }

    /// <summary>The first file in the caller's order with <paramref name="outcome"/> so far, with its index; none when there is none.</summary>
    public (int Index, StagedFile File)? First(StagedOutcome outcome)
    {
        for (var i = 0; i < _outcomes.Length; i++)
        {
            if (this[i] is var file && file.Outcome == outcome)
            {
                return (i, file);
            }
        }

        return null;
    }

    /// <summary>The number of files staged so far (from the package or the device).</summary>
    public int StagedCount => Enumerable.Range(0, _outcomes.Length).Count(i => this[i].Outcome is StagedOutcome.Staged or StagedOutcome.DeviceCopy);

    // The copies run on their own, so that none waits behind a check: they are bound by the disk
    // and end soon, while a large bundle's check keeps its threads far longer. Each file's check is
    // queued as its copy ends, where the copy's bytes are still in memory; the largest go first.
    private void StageAll(int[] order, ParallelOptions options)
    {
        var checks = new Task?[order.Length];
        try
        {
            Parallel.ForEach(ShippedPackage.LargestFirst(order), options, i =>
            {
                if (Copy(i) is { } failed)
                {
                    Volatile.Write(ref _outcomes[i], failed);
                    return;
                }

                checks[i] = Task.Factory.StartNew(
                    () =>
                    {
                        if (!_stop.IsCancellationRequested)
                        {
                            Volatile.Write(ref _outcomes[i], Check(Entries[i], _digests[i]));
                        }
                    },
                    CancellationToken.None,
                    TaskCreationOptions.PreferFairness,
                    TaskScheduler.Default);
            });
        }
        finally
        {
            // What was begun ends before the staging counts as done, stopped or not.
            Task.WaitAll([.. checks.OfType<Task>()]);
        }
    }

    private readonly string[] _digests;

    // The package's copy of one file staged, its digest kept for its check; a failed write is its outcome.
    private StagedFile? Copy(int index)
    {
        var entry = Entries[index];
        var staged = StagedPathOf(entry);
        var live = Path.Join(_home, entry.Relative);
        try
        {
            _digests[index] = Copy(entry.Source, staged, live);
            return null;
        }
        catch (DeviceFileException ex)
        {
            return new StagedFile(StagedOutcome.Failed, Failure: ex);
        }
        finally
        {
            Copied();
        }
    }

    private StagedFile Check(ShippedEntry entry, string digest)
    {
        var staged = StagedPathOf(entry);
        var live = Path.Join(_home, entry.Relative);
        if (_package.WhyContentRefusedOrUnread(entry, staged) is not { } why)
        {
            return new StagedFile(StagedOutcome.Staged, Digest: digest);
        }

        if (!_leaveOut)
        {
            return new StagedFile(StagedOutcome.Refused, why);
        }

        Remove(staged);
        if (!DeviceFiles.IsFile(live))
        {
            return new StagedFile(StagedOutcome.LeftOut, why);
        }

        try
        {
            digest = Copy(live, staged, live);
        }
        catch (DeviceFileException ex) when (ex.FilePath == live && ex.Fault is StagedWriteFaults)
        {
            return new StagedFile(StagedOutcome.Failed, Failure: ex);
        }
        catch (DeviceFileException)
        {
            Remove(staged);
            return new StagedFile(StagedOutcome.LeftOut, why);
        }

        if (_package.WhyContentRefusedOrUnread(entry, staged) is null)
        {
            return new StagedFile(StagedOutcome.DeviceCopy, why, Digest: digest);
        }

        Remove(staged);
        return new StagedFile(StagedOutcome.LeftOut, why);
    }

    private const int CopyBufferBytes = 1 << 20;

    // What a write into the staging fails with when the disk, not the file, is at fault.
    private const FileFault StagedWriteFaults = FileFault.NoSpace;

    // No flush of its own to wait for: the staging is flushed once, whole, before it counts. The record's
    // digest is taken of the bytes as they go to the staging, so that nothing is read twice.
    private static string Copy(string source, string staged, string live)
    {
        using var from = DeviceFiles.OpenRead(source);
        using var to = DeviceFiles.OpenWrite(staged, WriteMode.Replace, nameInFailures: live);
        var hash = new System.IO.Hashing.XxHash128();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(CopyBufferBytes);
        try
        {
            // Each part's writing starts as soon as it is written, beside the copies and checks
            // still running, rather than all of it at the one flush before the commit: a large
            // file is on its way to the disk while its last parts are copied.
            int read;
            long at = 0;
            while ((read = from.Read(buffer, 0, CopyBufferBytes)) > 0)
            {
                hash.Append(buffer.AsSpan(0, read));
                to.Write(buffer, 0, read);
                to.Flush();
                FileSystemFlush.StartWriting(to.SafeFileHandle, at, read);
                at += read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return InstalledData.DigestOf(hash);
    }

    private static void Remove(string staged)
    {
        try
        {
            DeviceFiles.Delete(staged);
        }
        catch (DeviceFileException)
        {
            // The staging goes whole with the installation's folder.
        }
    }
}
