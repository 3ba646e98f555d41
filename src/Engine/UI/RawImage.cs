namespace Kavro.Engine;

/// <summary>A texture drawn over the rectangle as it is (video surfaces, camera previews, render textures).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Normalised region of the texture drawn (x, y, width, height).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => Texture is null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);
}
