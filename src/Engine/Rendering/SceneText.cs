namespace Kavro.Engine;

/// <summary>Text placed in the 3D scene (labels, name plates). Kept as state; the software renderer does not draw glyphs in 3D.</summary>
public sealed class SceneText : Component
{
    public string Text { get; set; } = string.Empty;

    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public TextPivot Pivot { get; set; } = TextPivot.TopLeft;
}
