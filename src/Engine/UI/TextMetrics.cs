using System.Text;
using System.Text.RegularExpressions;

namespace Kavro.Engine;

/// <summary>
/// Text measurement that is the same on every machine: wide (East Asian) characters take one em,
/// others 0.55 em, a line is 1.15 em high. Rich-text tags take no room.
/// </summary>
public static partial class TextMetrics
{
    public const float NarrowAdvance = 0.55f;
    public const float WideAdvance = 1f;
    public const float LineHeight = 1.15f;

    [GeneratedRegex(@"</?(b|i|color(=[^>]*)?|size(=[^>]*)?)>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();

    public static string StripTags(string text) => TagPattern().Replace(text, string.Empty);

    public static bool IsWide(Rune r)
    {
        var v = r.Value;
        return v is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
    }

    /// <summary>How far one character moves the pen at a font size.</summary>
    public static float Advance(Rune r, float fontSize) => (r.Value == '\t' ? TabSpaces * NarrowAdvance : IsWide(r) ? WideAdvance : NarrowAdvance) * fontSize;

    /// <summary>The spaces a tab is drawn as: no font has a glyph for it.</summary>
    public const int TabSpaces = 2;

    public static float LineWidth(string line, float fontSize)
    {
        var width = 0f;
        foreach (var r in line.EnumerateRunes())
        {
            width += Advance(r, fontSize);
        }

        return width;
    }

    /// <summary>Width of the widest line and the height of all lines, without wrapping.</summary>
    public static Vector2 Measure(string text, float fontSize, float lineSpacing = 1f)
    {
        var lines = StripTags(text).Split('\n');
        var width = lines.Max(l => LineWidth(l, fontSize));
        return new Vector2(width, lines.Length * fontSize * LineHeight * lineSpacing);
    }

    /// <summary>Splits the text into lines no wider than <paramref name="maxWidth"/> (wide characters break anywhere, others at spaces).</summary>
    public static List<string> Wrap(string text, float fontSize, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            var width = 0f;
            var lastSpace = -1;
            foreach (var r in paragraph.EnumerateRunes())
            {
                var advance = Advance(r, fontSize);
                if (width + advance > maxWidth && line.Length > 0)
                {
                    if (!IsWide(r) && lastSpace > 0)
                    {
                        var rest = line.ToString(lastSpace + 1, line.Length - lastSpace - 1);
                        result.Add(line.ToString(0, lastSpace));
                        line.Clear().Append(rest);
                        width = LineWidth(rest, fontSize);
                    }
                    else
                    {
                        result.Add(line.ToString());
                        line.Clear();
                        width = 0;
                    }

                    lastSpace = -1;
                }

                if (r.Value == ' ')
                {
                    lastSpace = line.Length;
                }

                line.Append(r.ToString());
                width += advance;
            }

            result.Add(line.ToString());
        }

        return result;
    }
}
