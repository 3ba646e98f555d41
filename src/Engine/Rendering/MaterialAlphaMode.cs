namespace Kavro.Engine;

public enum MaterialAlphaMode
{
    Opaque,

    /// <summary>Fragments below the cut-off are dropped, the rest are opaque.</summary>
    Mask,

    /// <summary>Blended over what is behind, drawn back to front after the opaque geometry.</summary>
    Blend,
}
