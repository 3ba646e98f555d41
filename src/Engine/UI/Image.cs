namespace Kavro.Engine;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>A sprite (or a plain colour) stretched over the rectangle, optionally filled only in part.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts (0 left or bottom, ...); meaning depends on the method.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite keeps its shape: drawn as large as the rectangle holds it, at its middle.</summary>
    public bool PreserveAspect
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    /// <summary>
    /// The least opacity of the sprite's pixel under the pointer for a hit; 0 hits the whole rectangle.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Vector2 PreferredSize => Sprite is null ? Vector2.Zero : Sprite.Rect.Size;

    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            RectTransform.SetSize(Sprite.Rect.Width, Sprite.Rect.Height);
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var threshold = AlphaHitTestMinimumThreshold;
        if (threshold <= 0f || Sprite is null)
        {
            return true;
        }

        if (threshold > 1f)
        {
            return false;
        }

        if (!RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return false;
        }

        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return false;
        }

        var u = Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
        var v = Math.Clamp((local.Y - r.Y) / r.Height, 0f, 1f);
        var region = Sprite.Rect;
        var x = (int)MathF.Min(MathF.Floor(region.X + u * region.Width), region.XMax - 1);
        var y = (int)MathF.Min(MathF.Floor(region.Y + v * region.Height), region.YMax - 1);
        return Sprite.Texture.GetPixel(x, y).A >= threshold;
    }
}
