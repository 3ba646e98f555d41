namespace Kavro.Engine;

/// <summary>How lightmaps carry the direction of the light.</summary>
public enum LightmapMode
{
    NonDirectional,
    CombinedDirectional,
}

/// <summary>One lightmap: the colour of the baked light and, for directional lightmaps, its direction.</summary>
public sealed record LightmapData(Texture? Color, Texture? Direction);

/// <summary>
/// The baked lighting of what is loaded: the list of lightmaps that renderers refer to by
/// <see cref="Renderer.LightmapIndex"/>, and their mode. It is state for whoever sets and reads it:
/// the software renderer lights by its lights alone.
/// </summary>
public sealed class LightmapSettings : IRuntimeSystem
{
    private LightmapData[] _lightmaps = [];

    public static LightmapSettings Of(Runtime runtime) => runtime.GetSystem<LightmapSettings>();

    /// <summary>The lightmaps, as a copy; setting replaces the whole list.</summary>
    public LightmapData[] Lightmaps
    {
        get => [.. _lightmaps];
        set => _lightmaps = [.. value ?? []];
    }

    public int Count => _lightmaps.Length;

    public LightmapMode Mode { get; set; }
}
