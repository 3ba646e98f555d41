namespace Kavro.Scenes;

/// <summary>
/// Keeps the acupoint table beside the body rather than on it: the table stands in the part of the
/// screen <see cref="AcupunctureSceneKit.TableArea"/> gives it (a side beside the view on a screen
/// on its side, the bottom on an upright one), as high as its tabs and the shown text need and
/// never more than that area, a longer text scrolling inside it. The view then frames the point
/// in what the table leaves. It works again only when the text, the screen or the meridian list's
/// showing change, so an idle frame costs three comparisons.
/// </summary>
public sealed class AcuTableFit : Component, ISelfSizingPanel
{
    /// <summary>The part of the table above its text: the margin, the tabs, a gap.</summary>
    public float HeaderHeight;

    /// <summary>The margin under the text.</summary>
    public float FooterHeight;

    public Text? Message;
    public ScrollRect? Scroll;

    /// <summary>The tabs along the table's top, which share a narrow table's width.</summary>
    public RectTransform[] Tabs = [];

    /// <summary>The meridian list, which stands above the table at the left while it shows, and its height.</summary>
    public SceneObject? MeridianList;
    public float MeridianListHeight;

    // Looked up once: a late frame does not climb the hierarchy again.
    private Canvas? _canvas;
    private (Vector2 Canvas, string? Text, bool List) _fittedFor;

    protected override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || Message is not { } message
            || (_canvas ??= GetComponentInParent<Canvas>()?.RootCanvas) is not { } canvas)
        {
            return;
        }

        var size = ViewerScreen.CanvasSize(canvas);
        var text = message.Content;
        var list = MeridianList is { ActiveInHierarchy: true };
        if (size == _fittedFor.Canvas && ReferenceEquals(text, _fittedFor.Text) && list == _fittedFor.List)
        {
            return;
        }

        _fittedFor = (size, text, list);

        // Before a point is chosen the table has nothing to say and its tabs nothing to show: it
        // stays out of sight, off the body the opening view shows whole.
        if (GetComponent<CanvasGroup>() is { } group)
        {
            var shown = text.Length > 0;
            (group.Alpha, group.Interactable, group.BlocksRaycasts) = (shown ? 1 : 0, shown, shown);
        }

        var area = AcupunctureSceneKit.TableArea(size, list ? MeridianListHeight + ViewerScreen.Margin : 0);

        // The width first: the text's height follows the width it wraps in.
        rect.Place(area.Min, new Vector2(area.Width, Math.Max(rect.SizeDelta.Y, HeaderHeight + FooterHeight)));
        // Without a text the scroll view under the tabs closes to nothing.
        var needed = HeaderHeight + FooterHeight + (text.Length > 0 ? message.PreferredHeight : 0);
        var height = Math.Clamp(needed, Math.Min(HeaderHeight + FooterHeight, area.Height), area.Height);
        rect.Place(area.Min, new Vector2(area.Width, height));

        var tab = Math.Min(AcupunctureSceneKit.TabWidth, (area.Width - (2 * AcupunctureSceneKit.TabInset) - ((Tabs.Length - 1) * ViewerScreen.Gap)) / Math.Max(1, Tabs.Length));
        for (var i = 0; i < Tabs.Length; i++)
        {
            Tabs[i].Place(new Vector2(AcupunctureSceneKit.TabInset + (i * (tab + ViewerScreen.Gap)), -AcupunctureSceneKit.TabInset), new Vector2(tab, Tabs[i].SizeDelta.Y));
        }

        // A new text is read from its beginning.
        if (Scroll?.Content is { } content)
        {
            Scroll.StopMovement();
            content.AnchoredPosition = Vector2.Zero;
        }
    }
}
