namespace Kavro.Scenes;

/// <summary>
/// Sizes a study mode's explanation panel to its texts: as high as its names and description need,
/// never more than the part of the screen <see cref="SignAllKit.ExplanationArea"/> gives it, so that
/// a short text leaves the view its room and a long one scrolls inside the panel instead of running
/// past it, showing whole lines. Sideways the panel hangs from the top of its area; upright it stands on the bottom of it.
/// It works again only when the texts or the screen change, so an idle frame costs two comparisons.
/// </summary>
public sealed class ExplanationPanelFit : Component, ISelfSizingPanel
{
    /// <summary>The part of the panel above its description: the margin, the name and the second line, a gap.</summary>
    public float HeaderHeight;

    /// <summary>The margin under the description.</summary>
    public float FooterHeight;

    public Text? Title;
    public Text? Subtitle;
    public Text? Description;
    public ScrollRect? Scroll;

    // Looked up once: a late frame does not climb the hierarchy again.
    private Canvas? _canvas;
    private (Vector2 Canvas, string? Title, string? Subtitle, string? Description) _fittedFor;

    protected override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || Description is not { } description
            || (_canvas ??= GetComponentInParent<Canvas>()?.RootCanvas) is not { } canvas)
        {
            return;
        }

        var size = ViewerScreen.CanvasSize(canvas);
        var (title, subtitle, text) = (Title?.Content, Subtitle?.Content, description.Content);
        if (size == _fittedFor.Canvas && ReferenceEquals(title, _fittedFor.Title)
            && ReferenceEquals(subtitle, _fittedFor.Subtitle) && ReferenceEquals(text, _fittedFor.Description))
        {
            return;
        }

        _fittedFor = (size, title, subtitle, text);
        var area = SignAllKit.ExplanationArea(size);
        rect.Place(area.Min, area.Size);
        var needed = HeaderHeight + (text.Length > 0 ? description.PreferredHeight : 0) + FooterHeight;
        var height = needed > area.Height
            ? HeaderHeight + WholeLines(description, area.Height - HeaderHeight - FooterHeight) + FooterHeight
            : Math.Max(needed, Math.Min(HeaderHeight, area.Height));
        var bottom = size.X >= size.Y ? area.YMax - height : area.Y;
        rect.Place(new Vector2(area.X, bottom), new Vector2(area.Width, height));

        // A new text is read from its beginning.
        if (Scroll?.Content is { } content)
        {
            Scroll.StopMovement();
            content.AnchoredPosition = Vector2.Zero;
        }
    }

    // The height of the description's first lines that fit in this room, so that a scrolled text
    // ends on a whole line rather than through one (the room itself when not even one line fits).
    private static float WholeLines(Text description, float room)
    {
        var shown = 0f;
        foreach (var line in description.Layout.Lines)
        {
            if (shown + line.Height > room)
            {
                break;
            }

            shown += line.Height;
        }

        return shown > 0 ? shown : Math.Max(0, room);
    }
}
