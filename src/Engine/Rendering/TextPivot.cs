namespace Kavro.Engine;

/// <summary>Which point of a text sits at its object's position.</summary>
public enum TextPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
