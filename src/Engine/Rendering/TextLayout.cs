using System.Text;
using System.Globalization;

namespace Kavro.Engine;

/// <summary>What a text is laid out with: its family, base style, rich tags, spacing, wrap and cut widths.</summary>
public readonly record struct TextSettings(
    string? Family,
    float Size,
    Color Color,
    bool Bold = false,
    bool Rich = false,
    float LineSpacing = 1f,
    float? WrapWidth = null,
    float? EllipsisWidth = null);

public enum GlyphKind : byte
{
    /// <summary>A glyph of a face.</summary>
    Glyph,

    /// <summary>Room only (a space or a tab): nothing is drawn.</summary>
    Blank,

    /// <summary>No font has the character: a box is drawn in its place.</summary>
    Missing,
}

/// <summary>One character placed on its line, with the face and style it is drawn in.</summary>
public struct PlacedGlyph
{
    public GlyphKind Kind;
    public FontFace? Face;
    public ushort Glyph;
    public int CodePoint;

    /// <summary>Pen position from the start of the line.</summary>
    public float X;
    public float Advance;
    public float Size;
    public Color Color;
    public bool Italic;

    /// <summary>Drawn thicker: bold was asked of a face that has no bold of its own.</summary>
    public bool Embolden;
}

/// <summary>A line: its glyphs in <see cref="TextLayout.Glyphs"/>, its width (trailing room left out) and height.</summary>
public readonly record struct TextLine(int First, int Count, float Width, float Height, float Size);

/// <summary>
/// Lays a text out with the fonts it is drawn in, so that what layout measures is what the screen
/// shows: characters take their fonts' advances, lines break at "\n", "\r\n", "\r" and the Unicode
/// line and paragraph separators, tabs move to the next stop, and other control and format
/// characters take no room and are never drawn. Wrapping breaks at spaces, and anywhere beside a
/// wide (CJK) character except before closing and after opening punctuation; a word wider than
/// the line breaks where it must. With a cut width, a line too long ends in an ellipsis.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height in ems.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Where the baseline lies below the top of a glyph's em box, in ems.</summary>
    public const float Ascent = 0.88f;

    /// <summary>Tab stops fall every this many ems.</summary>
    public const float TabStop = 2f;

    /// <summary>The room a character without a font takes, in ems.</summary>
    public const float MissingAdvance = 0.6f;

    private const string ClosingPunctuation = "，。、；：？！）》」』】〕〉’”…—·,.;:?!)]}%";
    private const string OpeningPunctuation = "（《「『【〔〈‘“([{";

    private readonly List<(int CodePoint, TextRun Style)> _styled = [];

    public List<PlacedGlyph> Glyphs { get; } = [];

    public List<TextLine> Lines { get; } = [];

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>All lines together.</summary>
    public float Height { get; private set; }

    /// <summary>Some line was cut and ends in an ellipsis.</summary>
    public bool Cut { get; private set; }

    public static TextLayout Of(string text, in TextSettings settings)
    {
        var layout = new TextLayout();
        layout.Build(text, settings);
        return layout;
    }

    public void Build(string text, in TextSettings settings)
    {
        Glyphs.Clear();
        Lines.Clear();
        Width = Height = 0;
        Cut = false;
        _styled.Clear();
        var baseStyle = new TextRun(string.Empty, settings.Color, settings.Size, settings.Bold, false);
        if (settings.Rich)
        {
            RichText.Parse(text ?? string.Empty, baseStyle, _styled);
        }
        else
        {
            foreach (var r in (text ?? string.Empty).EnumerateRunes())
            {
                _styled.Add((r.Value, baseStyle));
            }
        }

        var lineStart = 0;
        var breakAt = -1;
        var x = 0f;
        var previous = 0;
        FontChain? chain = null;
        for (var i = 0; i < _styled.Count; i++)
        {
            var (cp, style) = _styled[i];
            if (IsLineBreak(cp))
            {
                if (cp == '\r' && i + 1 < _styled.Count && _styled[i + 1].CodePoint == '\n')
                {
                    i++;
                }

                EndLine(lineStart, Glyphs.Count, settings);
                lineStart = Glyphs.Count;
                breakAt = -1;
                x = 0;
                previous = 0;
                continue;
            }

            if (cp != '\t' && IsInvisible(cp))
            {
                continue;
            }

            if (chain is null || chain.Bold != style.Bold)
            {
                chain = FontLibrary.ChainFor(settings.Family, style.Bold);
            }

            var glyph = new PlacedGlyph { CodePoint = cp, Size = style.Size, Color = style.Color, Italic = style.Italic };
            if (cp == '\t')
            {
                var stop = TabStop * style.Size;
                glyph.Kind = GlyphKind.Blank;
                glyph.Advance = stop <= 0 ? 0 : (MathF.Floor((x / stop) + 1e-4f) + 1) * stop - x;
            }
            else
            {
                var (face, id) = chain.Find(cp);
                if (face is null)
                {
                    FontLibrary.ReportMissing(cp);
                    glyph.Kind = GlyphKind.Missing;
                    glyph.Advance = MissingAdvance * style.Size;
                }
                else
                {
                    glyph.Kind = cp == ' ' || cp == 0x3000 || cp == 0xA0 ? GlyphKind.Blank : GlyphKind.Glyph;
                    glyph.Face = face;
                    glyph.Glyph = id;
                    glyph.Embolden = style.Bold && !face.IsBold;
                    glyph.Advance = face.UnitAdvance(id) * style.Size;
                }
            }

            if (Glyphs.Count > lineStart && BreakBefore(previous, cp))
            {
                breakAt = Glyphs.Count;
            }

            // Room (spaces, tabs) may hang past the end of a line; anything else starts a new one.
            if (settings.WrapWidth is { } wrap && glyph.Kind != GlyphKind.Blank && x + glyph.Advance > wrap + 1e-3f && Glyphs.Count > lineStart)
            {
                var next = breakAt > lineStart ? breakAt : Glyphs.Count;
                EndLine(lineStart, next, settings);
                lineStart = next;
                breakAt = -1;
                x = 0;
                if (next < Glyphs.Count)
                {
                    var shift = Glyphs[next].X;
                    for (var k = next; k < Glyphs.Count; k++)
                    {
                        var moved = Glyphs[k];
                        moved.X -= shift;
                        Glyphs[k] = moved;
                    }

                    var last = Glyphs[^1];
                    x = last.X + last.Advance;
                }
            }

            glyph.X = x;
            x += glyph.Advance;
            Glyphs.Add(glyph);
            previous = cp;
        }

        EndLine(lineStart, Glyphs.Count, settings);
        if (settings.EllipsisWidth is { } cut)
        {
            for (var l = 0; l < Lines.Count; l++)
            {
                if (Lines[l].Width > cut + 1e-3f)
                {
                    CutLine(l, cut, settings);
                }
            }
        }

        Width = 0;
        Height = 0;
        foreach (var line in Lines)
        {
            Width = MathF.Max(Width, line.Width);
            Height += line.Height;
        }
    }

    private void EndLine(int first, int end, in TextSettings settings)
    {
        var size = 0f;
        var width = 0f;
        for (var k = first; k < end; k++)
        {
            var g = Glyphs[k];
            size = MathF.Max(size, g.Size);
            if (g.Kind != GlyphKind.Blank)
            {
                width = g.X + g.Advance;
            }
        }

        if (size <= 0)
        {
            size = settings.Size;
        }

        Lines.Add(new TextLine(first, end - first, width, size * LineHeight * settings.LineSpacing, size));
    }

    /// <summary>Shortens a line to fit the width with an ellipsis at its end; the glyphs it drops stay unused in the list.</summary>
    private void CutLine(int index, float width, in TextSettings settings)
    {
        var line = Lines[index];
        if (line.Count == 0)
        {
            return;
        }

        var lastStyle = Glyphs[line.First + line.Count - 1];
        var chain = FontLibrary.ChainFor(settings.Family, lastStyle.Embolden || (lastStyle.Face?.IsBold ?? false));
        var (face, id) = chain.Find('…');
        var advance = face is null ? MissingAdvance * lastStyle.Size : face.UnitAdvance(id) * lastStyle.Size;
        var keep = line.Count;
        while (keep > 0)
        {
            var g = Glyphs[line.First + keep - 1];
            if (g.Kind != GlyphKind.Blank && g.X + g.Advance + advance <= width + 1e-3f)
            {
                break;
            }

            keep--;
        }

        var x = keep == 0 ? 0 : Glyphs[line.First + keep - 1].X + Glyphs[line.First + keep - 1].Advance;
        var ellipsis = lastStyle with
        {
            Kind = face is null ? GlyphKind.Missing : GlyphKind.Glyph,
            Face = face,
            Glyph = id,
            CodePoint = '…',
            X = x,
            Advance = advance,
        };

        // The kept glyphs and the ellipsis go to the end of the list, so no other line moves.
        var first = Glyphs.Count;
        for (var k = 0; k < keep; k++)
        {
            Glyphs.Add(Glyphs[line.First + k]);
        }

        Glyphs.Add(ellipsis);
        Lines[index] = line with { First = first, Count = keep + 1, Width = x + advance };
        Cut = true;
    }

    /// <summary>Whether a line may break between two characters.</summary>
    private static bool BreakBefore(int previous, int next)
    {
        if (next <= 0xFFFF && ClosingPunctuation.Contains((char)next))
        {
            return false;
        }

        if (previous is ' ' or '\t' or 0x3000)
        {
            return true;
        }

        if (previous <= 0xFFFF && OpeningPunctuation.Contains((char)previous))
        {
            return false;
        }

        return IsWide(next) || IsWide(previous);
    }

    public static bool IsLineBreak(int cp) => cp is '\n' or '\r' or 0x85 or 0x2028 or 0x2029;

    /// <summary>Control and format characters, and variation selectors: laid out with no room, never drawn.</summary>
    public static bool IsInvisible(int cp)
    {
        if (!Rune.IsValid(cp))
        {
            return true;
        }

        if (cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF)
        {
            return true;
        }

        var category = Rune.GetUnicodeCategory(new Rune(cp));
        return category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate;
    }

    /// <summary>East Asian wide characters: each one may start or end a line.</summary>
    public static bool IsWide(int v) =>
        v is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}
