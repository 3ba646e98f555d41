namespace Kavro.Engine;

/// <summary>
/// An asynchronous bundle load. The runtime reads one entry per frame; <see cref="AsyncOperation.Progress"/>
/// climbs with the entries read. At the end <see cref="Bundle"/> is the loaded bundle, or null with
/// <see cref="Error"/> saying why.
/// </summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    private readonly Func<byte[]> _data;
    private BundleReader? _reader;

    internal BundleLoadOperation(Runtime runtime, string source, Func<byte[]> data)
    {
        Runtime = runtime;
        Source = source;
        _data = data;
    }

    internal Runtime Runtime { get; }

    public string Source { get; }

    public Bundle? Bundle { get; private set; }

    public string? Error { get; private set; }

    /// <summary>One step; true when finished.</summary>
    internal bool Step()
    {
        try
        {
            if (_reader is null)
            {
                _reader = new BundleReader(_data(), Source);
                Progress = 0.1f;
                return false;
            }

            if (!_reader.Done)
            {
                _reader.ReadNext();
                Progress = 0.1f + 0.8f * _reader.EntriesRead / Math.Max(1, _reader.EntryCount);
                return false;
            }

            Bundle = Bundle.Register(Runtime, _reader, Source);
            if (Bundle is null)
            {
                Error = $"Bundle {_reader.Name} is already loaded";
            }
        }
        catch (Exception ex) when (ex is BundleException or IOException or UnauthorizedAccessException)
        {
            Error = ex.Message;
            Runtime.Log.Error(ex.Message);
        }

        _reader?.Dispose();
        Complete();
        return true;
    }
}

/// <summary>Steps the asynchronous bundle and asset loads of a runtime, before the per-frame calls.</summary>
internal sealed class BundleLoading : IFrameSystem
{
    private readonly List<BundleLoadOperation> _loads = [];
    private readonly List<AssetLoadOperation> _assets = [];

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
