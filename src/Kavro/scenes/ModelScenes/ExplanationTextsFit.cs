namespace Kavro.Scenes;

/// <summary>
/// Lays out the viewer's explanation panel for its texts: the names share the top line when both
/// fit on it, and otherwise stand one above the other across the panel, each as high as its lines;
/// the explanation starts below them, and the whole scrolls inside the band, from its beginning for
/// each new text. It works again only when a text or the panel's width changes, so an idle frame
/// costs a few comparisons.
/// </summary>
public sealed class ExplanationTextsFit : Component
{
    /// <summary>The room between the names, and between them and the explanation.</summary>
    public const float Gap = 12;

    public Text? Chinese;
    public Text? English;
    public Text? Explain;
    public ScrollRect? Scroll;

    /// <summary>The margin under the scrolled texts.</summary>
    public float Bottom = 6;

    private (Vector2 Panel, string? Chinese, string? English, string? Explain) _fittedFor;

    protected override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (Chinese is not { } chinese || English is not { } english || Explain is not { } explain
            || Scroll is not { Content: { } content, Viewport: { } view })
        {
            return;
        }

        var panel = RectTransform.Of(SceneObject).Size;
        var width = view.Width;
        if (panel == _fittedFor.Panel && string.Equals(chinese.Content, _fittedFor.Chinese, StringComparison.Ordinal)
            && string.Equals(english.Content, _fittedFor.English, StringComparison.Ordinal) && string.Equals(explain.Content, _fittedFor.Explain, StringComparison.Ordinal))
        {
            return;
        }

        _fittedFor = (panel, chinese.Content, english.Content, explain.Content);
        var (chineseRect, englishRect) = (chinese.RectTransform, english.RectTransform);
        float header;
        if (chinese.PreferredWidth + Gap + english.PreferredWidth <= width)
        {
            // One line: each name as wide as it is, the English one a little lower for its smaller letters.
            chineseRect.SizeDelta = new Vector2(width - english.PreferredWidth - Gap, chinese.FontSize * 1.3f);
            englishRect.SizeDelta = new Vector2(english.PreferredWidth + 1, english.FontSize * 1.4f);
            chineseRect.SizeDelta = chineseRect.SizeDelta with { Y = Math.Max(chineseRect.SizeDelta.Y, chinese.PreferredHeight) };
            englishRect.AnchoredPosition = new Vector2(0, -4);
            english.Alignment = TextAnchor.UpperRight;
            header = Math.Max(chineseRect.SizeDelta.Y, 4 + englishRect.SizeDelta.Y);
        }
        else
        {
            // Across the panel one above the other, each wrapping onto the lines it needs.
            chineseRect.SizeDelta = new Vector2(width, 0);
            chineseRect.SizeDelta = new Vector2(width, chinese.PreferredHeight);
            englishRect.SizeDelta = new Vector2(width, 0);
            englishRect.SizeDelta = new Vector2(width, english.PreferredHeight);
            englishRect.AnchoredPosition = new Vector2(0, -(chineseRect.SizeDelta.Y + 2));
            english.Alignment = TextAnchor.UpperLeft;
            header = chineseRect.SizeDelta.Y + 2 + englishRect.SizeDelta.Y;
        }

        var body = explain.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        body.AnchoredPosition = new Vector2(0, -(header + 2));
        body.SizeDelta = new Vector2(0, explain.Content.Length > 0 ? explain.PreferredHeight : 0);
        content.SizeDelta = new Vector2(0, header + 2 + body.SizeDelta.Y);

        // A text longer than the band ends its view below a whole line of the explanation.
        var frame = RectTransform.Of(Scroll.SceneObject);
        frame.OffsetMin = frame.OffsetMin with { Y = Bottom };
        var room = view.Height - header - 2;
        if (content.SizeDelta.Y > view.Height + 0.5f && room > 0)
        {
            var shown = 0f;
            foreach (var line in explain.Layout.Lines)
            {
                if (shown + line.Height > room)
                {
                    break;
                }

                shown += line.Height;
            }

            frame.OffsetMin = frame.OffsetMin with { Y = Bottom + room - shown };
        }

        // A new text is read from its beginning.
        Scroll.StopMovement();
        content.AnchoredPosition = Vector2.Zero;
    }
}
