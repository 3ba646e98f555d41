namespace Kavro.Engine;

/// <summary>An asset taken from a bundle on the next frame; <see cref="Asset"/> is null when the bundle has no such asset or it cannot be read.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private readonly EngineLog _log;
    private readonly Func<EngineObject?> _load;

    internal AssetLoadOperation(EngineLog log, Func<EngineObject?> load)
    {
        _log = log;
        _load = load;
    }

    public EngineObject? Asset { get; private set; }

    /// <summary>The asset with its sub-assets (after loading with sub-assets).</summary>
    public EngineObject[] AllAssets { get; internal set; } = [];

    internal void Finish()
    {
        try
        {
            Asset = _load();
        }
        catch (Exception ex)
        {
            // The operation still ends, so whoever waits on it goes on.
            _log.Error($"Asset load failed: {ex.Message}");
            Asset = null;
            AllAssets = [];
        }

        if (AllAssets.Length == 0 && Asset is not null)
        {
            AllAssets = [Asset];
        }

        Complete();
    }
}
