namespace Kavro.Engine;

/// <summary>
/// Text measured with the shipped fonts it is drawn in (see <see cref="TextLayout"/>): the same on
/// every machine, since the fonts come with the engine.
/// </summary>
public static class TextMetrics
{
    /// <summary>A line's height in ems.</summary>
    public const float LineHeight = TextLayout.LineHeight;

    public static string StripTags(string text) => RichText.StripTags(text);

    /// <summary>Width of the widest line and the height of all lines, without wrapping (plain text, the shipped sans).</summary>
    public static Vector2 Measure(string text, float fontSize, float lineSpacing = 1f, bool bold = false)
    {
        var layout = TextLayout.Of(text, new TextSettings(null, fontSize, Color.White, bold, LineSpacing: lineSpacing));
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>The width of one line of plain text (a line break ends it).</summary>
    public static float LineWidth(string line, float fontSize) => Measure(line, fontSize).X;

    /// <summary>The lines a plain text wraps into at a width.</summary>
    public static List<string> Wrap(string text, float fontSize, float maxWidth)
    {
        var layout = TextLayout.Of(text, new TextSettings(null, fontSize, Color.White, WrapWidth: maxWidth));
        var lines = new List<string>(layout.Lines.Count);
        var sb = new System.Text.StringBuilder();
        foreach (var line in layout.Lines)
        {
            sb.Clear();
            for (var k = line.First; k < line.First + line.Count; k++)
            {
                sb.Append(char.ConvertFromUtf32(layout.Glyphs[k].CodePoint));
            }

            lines.Add(sb.ToString().TrimEnd(' '));
        }

        return lines;
    }
}
