/*
 * Turns a tagged string into lines of styled runs in three passes. Layout walks the tag matches
 * with a stack of earlier styles and puts the runes between them, each with its style, into one
 * flat list. It then cuts that list at newlines and, given a wrap width, by summed advances. Last,
 * Runs joins neighbours of equal style, so a line can break inside a styled stretch and both
 * halves keep the style.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kavro.Engine;

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, bool Italic);

/// <summary>Splits rich text (b, i, color=#RRGGBB[AA] or a colour name, size=N) into lines of styled runs.</summary>
public static partial class RichText
{
    /// <summary>
    /// Group 1 is the slash, group 2 the name and group 4 the value; other text in angle brackets
    /// doesn't match and stays visible.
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

    /// <summary>Lines of runs; with a wrap width, lines break (at spaces where they can) to stay within it by <see cref="TextMetrics"/>.</summary>
    public static List<List<TextRun>> Layout(string text, TextRun baseStyle, float? wrapWidth = null)
    {
        var chars = new List<(Rune Rune, TextRun Style)>();
        var styles = new Stack<TextRun>();
        var style = baseStyle;
        var at = 0;
        foreach (Match m in Tag().Matches(text))
        {
            Add(text[at..m.Index], style, chars);
            at = m.Index + m.Length;
            var closing = m.Groups[1].Value == "/";
            if (closing)
            {
                // A closing tag undoes the latest open one whatever its name, and with none open
                // the base style returns.
                style = styles.Count > 0 ? styles.Pop() : baseStyle;
                continue;
            }

            // Pushed even when the value turns out unreadable, so that the closing tag has its own
            // entry to pop.
            styles.Push(style);
            var value = m.Groups[4].Value.Trim('"', '\'');
            // An unreadable size or colour leaves the style unchanged. A tag's alpha is multiplied
            // by the base alpha (0.5 in text at 0.5 gives 0.25), so tagged words fade with the
            // rest.
            style = m.Groups[2].Value.ToLowerInvariant() switch
            {
                "b" => style with { Bold = true },
                "i" => style with { Italic = true },
                "size" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ? style with { Size = size } : style,
                _ => ColorOf(value) is { } c ? style with { Color = c with { A = c.A * baseStyle.Color.A } } : style,
            };
        }

        Add(text[at..], style, chars);

        var lines = new List<List<(Rune, TextRun)>> { new() };
        var width = 0f;
        var lastSpace = -1;
        foreach (var (rune, s) in chars)
        {
            if (rune.Value == '\n')
            {
                lines.Add([]);
                width = 0;
                lastSpace = -1;
                continue;
            }

            var line = lines[^1];
            var advance = TextMetrics.Advance(rune, s.Size);
            // A rune wider than the whole width still goes on an empty line, so no blank line is
            // made for it.
            if (wrapWidth is { } max && width + advance > max && line.Count > 0)
            {
                List<(Rune, TextRun)> next;
                // With "ab cd" full and "e" next, lastSpace is 2: "cd" moves down, the space is
                // dropped and "ab" stays. A wide rune, or a line with no space past index 0,
                // breaks right before the new rune.
                if (!TextMetrics.IsWide(rune) && lastSpace > 0)
                {
                    next = line.GetRange(lastSpace + 1, line.Count - lastSpace - 1);
                    line.RemoveRange(lastSpace, line.Count - lastSpace);
                }
                else
                {
                    next = [];
                }

                lines.Add(next);
                line = next;
                width = next.Sum(c => TextMetrics.Advance(c.Item1, c.Item2.Size));
                // The carried runes come after the last space, so they hold none to break at.
                lastSpace = -1;
            }

            if (rune.Value == ' ')
            {
                lastSpace = line.Count;
            }

            line.Add((rune, s));
            width += advance;
        }

        return [.. lines.Select(Runs)];
    }

    private static List<TextRun> Runs(List<(Rune Rune, TextRun Style)> line)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        TextRun? current = null;
        foreach (var (rune, style) in line)
        {
            if (current is { } c && c with { Text = "" } != style with { Text = "" })
            {
                runs.Add(c with { Text = sb.ToString() });
                sb.Clear();
            }

            current = style;
            sb.Append(rune.ToString());
        }

        // An empty line skips this and yields no runs, but still counts as a line.
        if (current is { } last)
        {
            runs.Add(last with { Text = sb.ToString() });
        }

        return runs;
    }

    private static void Add(string text, TextRun style, List<(Rune, TextRun)> into)
    {
        foreach (var r in text.EnumerateRunes())
        {
            into.Add((r, style));
        }
    }

    private static Color? ColorOf(string value) =>
        Color.TryParseHex(value, out var c) ? c : s_names.TryGetValue(value, out var named) ? named : null;
}
