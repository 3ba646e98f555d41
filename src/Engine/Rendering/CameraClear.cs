namespace Kavro.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour and depth: the background colour fills its viewport.</summary>
    Color,

    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}
