namespace Kavro.Scenes;

/// <summary>Vertical scroll lists: the view they scroll in, and their content, as wide as the view, hanging from the top and growing downward with its rows.</summary>
internal static class ListColumn
{
    public static void Grow(RectTransform content, float spacing = 0)
    {
        HangFromTop(content);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.Spacing = spacing;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    }

    /// <summary>A text made the scroll view's content itself, in place of the content the view came with: as wide as the view, as high as its lines.</summary>
    public static void Scrolled(ScrollRect scroll, Text text)
    {
        var made = scroll.Content?.SceneObject;
        HangFromTop(text.RectTransform);
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = text.RectTransform;
        if (made is not null && made != text.SceneObject)
        {
            SceneObject.Destroy(made);
        }
    }

    /// <summary>The scroll bar down the right of a scrolled text, and the gap between it and the text.</summary>
    public const float BarWidth = 6;

    public const float BarGap = 4;

    /// <summary>
    /// A vertical scroll view with no backdrop of its own, filling its panel below the panel's
    /// header, <paramref name="side"/> in from its sides and <paramref name="bottom"/> up from its
    /// bottom. While its content runs past it a thin bar down its right edge shows that it scrolls
    /// and how far; the text keeps out of the bar's way.
    /// </summary>
    public static ScrollRect BelowHeader(string name, Transform panel, float header, float side, float bottom)
    {
        var scroll = UiFactory.CreateScrollView(name, panel, Vector2.Zero, Vector2.Zero);
        scroll.Horizontal = false;
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        var view = RectTransform.Of(scroll.SceneObject);
        (view.AnchorMin, view.AnchorMax) = (Vector2.Zero, Vector2.One);
        (view.OffsetMin, view.OffsetMax) = (new Vector2(side, bottom), new Vector2(-side, -header));
        scroll.Viewport!.OffsetMax = new Vector2(-(BarWidth + BarGap), 0);

        var bar = UiFactory.CreateScrollbar("Scrollbar", scroll.Transform, SlideDirection.BottomToTop, new Color(0.5f, 0.5f, 0.5f, 0.25f), new Color(0.55f, 0.55f, 0.58f, 0.95f));
        var track = bar.RectTransform;
        (track.AnchorMin, track.AnchorMax, track.Pivot) = (new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f));
        (track.OffsetMin, track.OffsetMax) = (new Vector2(-BarWidth, 0), Vector2.Zero);
        scroll.VerticalScrollbar = bar;
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        bar.SceneObject.SetActive(false);
        return scroll;
    }

    /// <summary>As wide as its parent, its top on the parent's top; its height is its own.</summary>
    public static void HangFromTop(RectTransform content)
    {
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
    }
}
