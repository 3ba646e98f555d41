/*
 * Turns the line-relative glyph positions of a finished TextLayout into canvas coordinates and
 * draws them. Draw anchors the whole block vertically once and each line horizontally by its own
 * width, then gathers glyphs of equal style into text blobs and hands Missing ones to DrawBox.
 * Nothing is wrapped or clipped here, so text larger than the box spills out.
 */
using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// Draws a laid-out text into a box of a Skia canvas (y downward) at the places layout gave its
/// glyphs: runs of one face and style as positioned glyph runs, a character without a font as an
/// outlined box, room as nothing.
/// </summary>
public static class TextPainter
{
    public static void Draw(SKCanvas canvas, TextLayout layout, SKRect box, TextAnchor alignment, float alpha = 1f)
    {
        var align = (int)alignment;
        // The anchor's number is read as a 3 by 3 grid, row by row: 5 gives column 2 and row 1, so
        // right-aligned and centred vertically.
        var column = align % 3;
        var row = align / 3;
        var top = row switch
        {
            0 => box.Top,
            1 => box.MidY - layout.Height / 2,
            _ => box.Bottom - layout.Height,
        };

        using var paint = new SKPaint { IsAntialias = true };
        using var builder = new SKTextBlobBuilder();
        Span<float> positions = stackalloc float[256];
        Span<ushort> glyphs = stackalloc ushort[256];
        foreach (var line in layout.Lines)
        {
            var left = column switch
            {
                0 => box.Left,
                1 => box.MidX - line.Width / 2,
                _ => box.Right - line.Width,
            };
            // Spare line height is split evenly around the em box: size 10 and height 12 put the
            // baseline 1 + 8.8 = 9.8 below top.
            var baseline = top + (line.Height - line.Size) / 2 + TextLayout.Ascent * line.Size;
            var end = line.First + line.Count;
            for (var k = line.First; k < end;)
            {
                var g = layout.Glyphs[k];
                if (g.Kind == GlyphKind.Blank)
                {
                    k++;
                    continue;
                }

                if (g.Kind == GlyphKind.Missing)
                {
                    DrawBox(canvas, paint, g, left, baseline, alpha);
                    k++;
                    continue;
                }

                // A run: the glyphs that follow in the same face and style.
                var count = 0;
                for (var j = k; j < end && count < glyphs.Length; j++)
                {
                    var h = layout.Glyphs[j];
                    if (h.Kind == GlyphKind.Blank)
                    {
                        // A blank takes no slot and does not end the run, since each glyph carries
                        // its own x.
                        continue;
                    }

                    if (h.Kind != GlyphKind.Glyph || h.Face != g.Face || h.Size != g.Size || h.Color != g.Color || h.Italic != g.Italic || h.Embolden != g.Embolden)
                    {
                        break;
                    }

                    glyphs[count] = h.Glyph;
                    positions[count] = left + h.X;
                    count++;
                    // Only a taken glyph moves k, so the next run starts after it, whether a style
                    // change or the 256-slot limit ended this one.
                    k = j + 1;
                }

                using var font = g.Face!.CreateFont(g.Size, g.Embolden, g.Italic);
                builder.AddHorizontalRun(glyphs[..count], font, positions[..count], baseline);
                // Build also empties the builder, so the next run can reuse it.
                using var blob = builder.Build();
                if (blob is not null)
                {
                    paint.Color = ToSk(g.Color, alpha);
                    canvas.DrawText(blob, 0, 0, paint);
                }
            }

            top += line.Height;
        }
    }

    private static void DrawBox(SKCanvas canvas, SKPaint paint, in PlacedGlyph g, float left, float baseline, float alpha)
    {
        var s = g.Size;
        var stroke = MathF.Max(1f, s / 14f);
        paint.Color = ToSk(g.Color, alpha);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = stroke;
        var x = left + g.X + 0.1f * s;
        // Insetting by half the stroke keeps the outline's outer edge within 0.4 by 0.72 em.
        canvas.DrawRect(new SKRect(x + stroke / 2, baseline - 0.72f * s + stroke / 2, x + 0.4f * s - stroke / 2, baseline - stroke / 2), paint);
        // The glyph runs share this paint and need it filled again.
        paint.Style = SKPaintStyle.Fill;
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped, so 1.2 becomes 255.
    /// </summary>
    public static SKColor ToSk(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255), 0, 255));
}
