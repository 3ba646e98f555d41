namespace Kavro.Engine;

/// <summary>A rectangle of a texture with a pivot, as shown by images and sprite renderers.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string name) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The rectangle in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, name ?? texture.Name);
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
