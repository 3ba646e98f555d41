namespace Kavro.Engine;

/// <summary>
/// How much a bundle may ask of the reader. Bundles come from downloads and from the device's
/// folders, so what their headers claim is checked against these before anything is inflated or
/// allocated, and what they really hold is read only up to what they claim. The defaults are far
/// above what a topic's bundles need; a runtime can be given others with <see cref="Bundle.SetLimits"/>.
/// </summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    /// <summary>Entries in the archive, listed or not.</summary>
    public int MaxEntries { get; init; } = 65_536;

    /// <summary>Inflated bytes of any one entry, and of the parts of one asset together (what it is in memory).</summary>
    public long MaxEntryBytes { get; init; } = 512L << 20;

    /// <summary>Inflated bytes of the index and every listed entry together (what a loaded bundle keeps).</summary>
    public long MaxTotalBytes { get; init; } = 2L << 30;

    /// <summary>
    /// Inflated bytes per stored byte of an entry. Deflate reaches about 1,000 on runs of one byte;
    /// real assets stay far below. Entries of up to <see cref="RatioFreeBytes"/> are not held to it.
    /// An asset given in parts is held to it whole, its parts together, not part by part.
    /// </summary>
    public double MaxInflationRatio { get; init; } = 256;

    /// <summary>Entries that inflate to at most this many bytes may have any ratio.</summary>
    public long RatioFreeBytes { get; init; } = 64L << 10;

    /// <summary>Inflated bytes of "bundle.json".</summary>
    public long MaxIndexBytes { get; init; } = 16L << 20;

    /// <summary>Nodes of one prefab.</summary>
    public int MaxPrefabNodes { get; init; } = 100_000;

    /// <summary>Levels of one prefab's hierarchy, its roots being level 1.</summary>
    public int MaxPrefabDepth { get; init; } = 256;

    /// <summary>Vertices of one prefab's meshes together.</summary>
    public int MaxPrefabVertices { get; init; } = 4_000_000;

    /// <summary>Triangle corners (indices) of one prefab's meshes together.</summary>
    public int MaxPrefabIndices { get; init; } = 24_000_000;

    /// <summary>Components that the nodes of one prefab declare together; those beyond are skipped.</summary>
    public int MaxPrefabComponents { get; init; } = 200_000;

    /// <summary>Items of one list field of a declared component; a longer list is skipped.</summary>
    public int MaxComponentListItems { get; init; } = 65_536;

    /// <summary>Bytes of one text of a declared component as its JSON holds it; a longer text is skipped.</summary>
    public int MaxComponentTextBytes { get; init; } = 1 << 20;

    /// <summary>Bytes of the JSON of one data asset or material.</summary>
    public int MaxDataAssetBytes { get; init; } = 16 << 20;

    /// <summary>Pixels on either side of a texture (a bundle's own or a prefab's).</summary>
    public int MaxImageSide { get; init; } = Texture.DefaultMaxSide;
}
