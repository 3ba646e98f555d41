namespace Kavro.Engine;

/// <summary>An asset taken from a bundle on the next frame; <see cref="Asset"/> is null when the bundle has no such asset.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private readonly Func<EngineObject?> _load;

    internal AssetLoadOperation(Func<EngineObject?> load) => _load = load;

    public EngineObject? Asset { get; private set; }

    /// <summary>The asset with its sub-assets (after loading with sub-assets).</summary>
    public EngineObject[] AllAssets { get; internal set; } = [];

    internal void Finish()
    {
        Asset = _load();
        if (AllAssets.Length == 0 && Asset is not null)
        {
            AllAssets = [Asset];
        }

        Complete();
    }
}
