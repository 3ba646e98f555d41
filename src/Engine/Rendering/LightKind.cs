namespace Kavro.Engine;

public enum LightKind
{
    /// <summary>Parallel light along the light's +z.</summary>
    Directional,

    /// <summary>Light from the light's position, fading to nothing at its range.</summary>
    Point,

    /// <summary>Treated as a point light by the software renderer.</summary>
    Spot,
}
