namespace Kavro.Engine;

/// <summary>
/// An asynchronous bundle load. The runtime opens the source and reads the index on the first
/// frame, then reads entries, a few megabytes' worth per frame; <see cref="AsyncOperation.Progress"/>
/// climbs with the entries read. At the end <see cref="Bundle"/> is the loaded bundle, or null with
/// <see cref="Error"/> saying why: whatever goes wrong ends this load and no other. A load its owner
/// no longer wants is stopped with <see cref="Cancel"/>, so that it never registers a bundle nobody
/// would unload.
/// </summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    /// <summary>Inflated bytes read per frame (at least one entry is).</summary>
    private const long BytesPerFrame = 4L << 20;

    private readonly Func<Stream> _open;
    private readonly bool _logFailure;
    private BundleReader? _reader;

    internal BundleLoadOperation(Runtime runtime, string source, Func<Stream> open, bool logFailure = true)
    {
        Runtime = runtime;
        Source = source;
        _open = open;
        _logFailure = logFailure;
    }

    internal Runtime Runtime { get; }

    public string Source { get; }

    public Bundle? Bundle { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Whether <see cref="Cancel"/> stopped the load before it completed.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>
    /// Stops a load still under way (call on the main thread): its source closes, no bundle is
    /// registered, and it completes with <see cref="Error"/> saying so. A load that has completed is
    /// not changed; its bundle, if any, is the caller's to unload.
    /// </summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }

        IsCancelled = true;
        Error = $"The load of bundle {Source} was cancelled";
        _reader?.Dispose();
        _reader = null;
        Complete();
    }

    /// <summary>One step; true when finished.</summary>
    internal bool Step()
    {
        if (IsDone)
        {
            return true;
        }

        try
        {
            if (_reader is null)
            {
                _reader = Bundle.Open(_open, Source, Bundle.LimitsOf(Runtime));
                Progress = 0.1f;
                return false;
            }

            if (!_reader.Done)
            {
                var read = 0L;
                do
                {
                    read += _reader.ReadNext();
                }
                while (!_reader.Done && read < BytesPerFrame);

                Progress = 0.1f + (0.8f * _reader.EntriesRead / Math.Max(1, _reader.EntryCount));
                return false;
            }

            Bundle = Bundle.Register(Runtime, _reader, Source);
            if (Bundle is null)
            {
                Error = $"Bundle {_reader.Name} is already loaded";
            }
        }
        catch (Exception ex)
        {
            Error = ex is BundleException ? ex.Message : $"Bundle {Source} cannot be read: {ex.Message}";
            if (_logFailure)
            {
                Runtime.Log.Error(Error);
            }
        }

        _reader?.Dispose();
        Complete();
        return true;
    }
}

/// <summary>Steps the asynchronous bundle and asset loads of a runtime, before the per-frame calls; holds the runtime's bundle limits.</summary>
internal sealed class BundleLoading : IFrameSystem
{
    private readonly List<BundleLoadOperation> _loads = [];
    private readonly List<AssetLoadOperation> _assets = [];

    public BundleLimits Limits { get; set; } = BundleLimits.Default;

    public int UnusedAssetUnloads { get; set; }

    public void Add(BundleLoadOperation op) => _loads.Add(op);

    public void Add(AssetLoadOperation op) => _assets.Add(op);

    public FramePhase Phase => FramePhase.BeforeFrameCalls;

    public int Order => FrameOrder.BundleLoads;

    public void Step(Runtime runtime, FrameTime time)
    {
        foreach (var op in _loads.ToArray())
        {
            if (op.Step())
            {
                _loads.Remove(op);
            }
        }

        foreach (var op in _assets.ToArray())
        {
            _assets.Remove(op);
            op.Finish();
        }
    }
}
