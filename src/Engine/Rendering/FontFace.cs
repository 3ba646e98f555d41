using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// One typeface with the glyphs and advances asked of it so far. Advances are read unhinted with
/// linear metrics, so a glyph's advance at any size is its advance at one unit times the size:
/// the same on every machine for the same file. Safe to share between threads.
/// </summary>
public sealed class FontFace
{
    // Advances read at this size and scaled down keep their precision.
    private const float MeasureSize = 256f;

    private readonly Lock _lock = new();
    private readonly Dictionary<int, ushort> _glyphs = [];
    private readonly Dictionary<ushort, float> _advances = [];
    private readonly SKFont _measure;

    internal FontFace(SKTypeface typeface, string origin)
    {
        Typeface = typeface;
        Origin = origin;
        _measure = new SKFont(typeface, MeasureSize) { LinearMetrics = true, Hinting = SKFontHinting.None, Subpixel = true };
    }

    public SKTypeface Typeface { get; }

    public string FamilyName => Typeface.FamilyName;

    public bool IsBold => Typeface.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold;

    /// <summary>Where the face came from: a shipped font's name, or a file of a host folder.</summary>
    public string Origin { get; }

    /// <summary>The glyph of a character, 0 when the face has none.</summary>
    public ushort GlyphOf(int codePoint)
    {
        lock (_lock)
        {
            if (!_glyphs.TryGetValue(codePoint, out var glyph))
            {
                glyph = _measure.GetGlyph(codePoint);
                _glyphs[codePoint] = glyph;
            }

            return glyph;
        }
    }

    /// <summary>How far a glyph moves the pen at a font size of one.</summary>
    public float UnitAdvance(ushort glyph)
    {
        lock (_lock)
        {
            if (!_advances.TryGetValue(glyph, out var advance))
            {
                Span<ushort> one = [glyph];
                advance = _measure.MeasureText(one, (SKPaint?)null) / MeasureSize;
                _advances[glyph] = advance;
            }

            return advance;
        }
    }

    /// <summary>A font of this face for drawing at a size, placed as it is measured.</summary>
    public SKFont CreateFont(float size, bool embolden, bool italic) => new(Typeface, size)
    {
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Embolden = embolden,
        SkewX = italic ? -0.2f : 0f,
    };

    public override string ToString() => $"{FamilyName} ({Origin})";
}
