using System.Text;

namespace Kavro.Tests.TestSupport;

// How the texts of tiles and buttons break their lines, and labels against drawn shapes.
public static partial class ScreenLayoutCheck
{
    /// <summary>
    /// A run of Chinese characters this short, with no space or punctuation in it, is taken for one
    /// word or term ("心脏", "运动系统", "缺图提示"): a tile that breaks it should have been wider.
    /// </summary>
    public const int ShortWord = 6;

    /// <summary>
    /// The faults of the line breaks in the shown elements' texts: a line broken inside a word (a
    /// Latin word, or a short run of Chinese characters), and a line broken early (before the next
    /// character would run past the box), whether by wrapping or by a break written into the text
    /// as it is shown. <paramref name="writtenBreaks"/>: texts whose written breaks are meant (a
    /// label in two languages on two lines), held only to the first rule.
    /// </summary>
    public static List<string> WordFaults(Runtime runtime, Func<Text, bool>? writtenBreaks = null)
    {
        var faults = new List<string>();
        foreach (var e in Elements(runtime))
        {
            foreach (var text in e.Object.GetComponentsInChildren<Text>())
            {
                if (text.Content.Length > 0 && text.IsActiveAndEnabled && !(text.RichText && text.Content.Contains('<', StringComparison.Ordinal)) && text.GetComponentInParent<Selectable>() is { } owner && owner.SceneObject == e.Object)
                {
                    faults.AddRange(BreakFaults(text, writtenBreaks?.Invoke(text) ?? false).Select(f => f + ": " + e));
                }
            }
        }

        return faults;
    }

    /// <summary>The line breaks of one text as it is drawn now (see <see cref="WordFaults"/>).</summary>
    public static IEnumerable<string> BreakFaults(Text text, bool keepsWrittenBreaks = false)
    {
        var layout = text.Layout;
        var written = WrittenBreaks(text.Content);
        var width = text.RectTransform.Width;
        for (var k = 0; k + 1 < layout.Lines.Count; k++)
        {
            var (line, next) = (layout.Lines[k], layout.Lines[k + 1]);
            if (line.Count == 0 || next.Count == 0)
            {
                continue;
            }

            var (before, after) = (layout.Glyphs[line.First + line.Count - 1].CodePoint, layout.Glyphs[next.First].CodePoint);
            var shown = Shown(layout, line) + "/" + Shown(layout, next);
            if (IsLatin(before) && IsLatin(after) || TextLayout.IsWide(before) && TextLayout.IsWide(after) && RunAround(layout, next.First) <= ShortWord)
            {
                yield return $"text \"{text.Content}\" breaks inside a word (\"{shown}\")";
                continue;
            }

            if (written.Contains(next.First) && keepsWrittenBreaks)
            {
                continue;
            }

            // The next word would still have fitted on the line.
            var room = width - line.Width;
            var word = 0f;
            for (var g = next.First; g < next.First + next.Count; g++)
            {
                var glyph = layout.Glyphs[g];
                if (glyph.Kind == GlyphKind.Blank || g > next.First && (TextLayout.IsWide(glyph.CodePoint) || TextLayout.IsWide(layout.Glyphs[g - 1].CodePoint)))
                {
                    break;
                }

                word += glyph.Advance;
            }

            if (word <= room - 1)
            {
                yield return $"text \"{text.Content}\" breaks its line early (\"{shown}\", {line.Width:F0} of {width:F0} used)";
            }
        }
    }

    /// <summary>
    /// The labels among <paramref name="labels"/> that lie on a drawn part of <paramref name="shapes"/>
    /// (an opaque pixel of their pictures under the label's ink).
    /// </summary>
    public static List<string> LabelOnShapeFaults(IEnumerable<Text> labels, IEnumerable<Image> shapes)
    {
        Canvas.ForceUpdateCanvases();
        var faults = new List<string>();
        foreach (var label in labels.Where(l => l.IsActiveAndEnabled && l.Content.Length > 0))
        {
            var ink = InkRect(label);
            foreach (var shape in shapes.Where(s => s.IsActiveAndEnabled && s.Sprite is not null))
            {
                if (Covers(shape, ink))
                {
                    faults.Add($"text \"{label.Content}\" lies on the drawn {shape.Name} at [{ink.X:F0},{ink.Y:F0} {ink.Width:F0}x{ink.Height:F0}]");
                }
            }
        }

        return faults;
    }

    // Whether any opaque pixel of the image's picture lies inside a screen rectangle.
    private static bool Covers(Image image, Rect ink)
    {
        var box = image.RectTransform.ScreenRect;
        var cut = Intersect(box, ink);
        if (cut.Width < 1 || cut.Height < 1)
        {
            return false;
        }

        var sprite = image.Sprite!;
        var (texture, rect) = (sprite.Texture, sprite.Rect);
        for (var y = cut.Y; y < cut.YMax; y += 1)
        {
            for (var x = cut.X; x < cut.XMax; x += 1)
            {
                var u = rect.X + ((x - box.X) / box.Width * rect.Width);
                var v = rect.Y + ((y - box.Y) / box.Height * rect.Height);
                if (texture.GetPixel((int)u, (int)v).A > 0.5f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool IsLatin(int cp) => cp < 0x2E80 && Rune.IsValid(cp) && Rune.IsLetterOrDigit(new Rune(cp));

    // How many wide characters stand together, without space or punctuation, around a glyph.
    private static int RunAround(TextLayout layout, int index)
    {
        bool Word(int g) => g >= 0 && g < layout.Glyphs.Count && TextLayout.IsWide(layout.Glyphs[g].CodePoint) && Rune.IsLetter(new Rune(layout.Glyphs[g].CodePoint));
        var (start, end) = (index, index);
        while (Word(start - 1))
        {
            start--;
        }

        while (Word(end))
        {
            end++;
        }

        return end - start;
    }

    // The glyph indexes where a line break written into the text starts a line.
    private static HashSet<int> WrittenBreaks(string content)
    {
        var starts = new HashSet<int>();
        var glyph = 0;
        foreach (var rune in content.Replace("\r\n", "\n", StringComparison.Ordinal).EnumerateRunes())
        {
            if (TextLayout.IsLineBreak(rune.Value))
            {
                starts.Add(glyph);
            }
            else if (rune.Value == '\t' || !TextLayout.IsInvisible(rune.Value))
            {
                glyph++;
            }
        }

        return starts;
    }

    private static string Shown(TextLayout layout, TextLine line)
    {
        var sb = new StringBuilder();
        for (var g = line.First; g < line.First + line.Count; g++)
        {
            sb.Append(char.ConvertFromUtf32(layout.Glyphs[g].CodePoint));
        }

        return sb.ToString();
    }
}
