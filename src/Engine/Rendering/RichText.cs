/*
 * Turns tagged text into a flat list of code points, each paired with the style in force where it
 * stands. One regular expression finds the tags for both stripping and parsing, so the two agree
 * on what counts as markup. Parsing walks the matches left to right, emitting the text before each
 * tag and then changing the current style, with a stack holding the styles to return to.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kavro.Engine;

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, bool Italic);

/// <summary>Reads rich text (b, i, color=#RRGGBB[AA] or a colour name, size=N): its characters, each with its style.</summary>
public static partial class RichText
{
    /// <summary>
    /// Group 1 is the closing slash, group 2 the tag name and group 4 the value after the equals
    /// sign. Anything else in angle brackets does not match and stays as visible text.
    /// </summary>
    [GeneratedRegex(@"<(/?)(b|i|color|size)(=([^>]*))?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();

    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Red,
        ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue,
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["yellow"] = new(1, 1, 0),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["orange"] = new(1, 0.647f, 0),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    /// <summary>The text without its tags.</summary>
    public static string StripTags(string text) => Tag().Replace(text, string.Empty);

    /// <summary>Adds each character of the text with the style its tags give it (the runs' texts are left empty).</summary>
    public static void Parse(string text, TextRun baseStyle, List<(int CodePoint, TextRun Style)> into)
    {
        var styles = new Stack<TextRun>();
        var style = baseStyle;
        var at = 0;
        foreach (Match m in Tag().Matches(text))
        {
            Add(text.AsSpan(at, m.Index - at), style, into);
            at = m.Index + m.Length;
            if (m.Groups[1].Value == "/")
            {
                // The closing tag's name is not compared: it restores the style saved by the
                // latest open tag, or the base style when none is open.
                style = styles.Count > 0 ? styles.Pop() : baseStyle;
                continue;
            }

            // Pushed even when the value turns out unusable, so that the matching closing tag
            // still pops its own entry.
            styles.Push(style);
            var value = m.Groups[4].Value.Trim('"', '\'');
            // A size outside 0 to 1000 (both excluded) or an unknown colour keeps the current
            // style. Colour alpha is scaled by the base alpha, not the enclosing tag's: 0.5 over a
            // base of 0.5 gives 0.25.
            style = m.Groups[2].Value.ToLowerInvariant() switch
            {
                "b" => style with { Bold = true },
                "i" => style with { Italic = true },
                "size" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size is > 0 and < 1000 ? style with { Size = size } : style,
                _ => ColorOf(value) is { } c ? style with { Color = c with { A = c.A * baseStyle.Color.A } } : style,
            };
        }

        Add(text.AsSpan(at), style, into);
    }

    private static void Add(ReadOnlySpan<char> text, TextRun style, List<(int, TextRun)> into)
    {
        // Runes join surrogate pairs, so an emoji outside the basic plane adds one entry, not two.
        foreach (var r in text.EnumerateRunes())
        {
            into.Add((r.Value, style));
        }
    }

    private static Color? ColorOf(string value) =>
        Color.TryParseHex(value, out var c) ? c : s_names.TryGetValue(value, out var named) ? named : null;
}
