namespace Kavro.Scenes;

/// <summary>
/// Keeps a list panel as high as its rows need: the panel hangs from its place below the top strip
/// and grows with the list's content, never past the bottom bar; a longer list scrolls in it. It
/// works again only when the content's height or the screen change, so an idle frame costs two comparisons.
/// </summary>
public sealed class ListPanelFit : Component
{
    /// <summary>The list's scrolled content, which its layout makes as high as its rows.</summary>
    public RectTransform? Content;

    /// <summary>The scroll view the content moves in.</summary>
    public RectTransform? View;

    /// <summary>The panel's height apart from the scroll view: its title and margins.</summary>
    public float Chrome;

    // Looked up once: a late frame does not climb the hierarchy again.
    private Canvas? _canvas;
    private (Vector2 Canvas, float Rows) _fittedFor = (new Vector2(-1), -1);

    protected override void OnLateFrame()
    {
        if (GetComponent<RectTransform>() is not { } rect || Content is not { } content || View is not { } view
            || (_canvas ??= GetComponentInParent<Canvas>()?.RootCanvas) is not { } canvas)
        {
            return;
        }

        var size = ViewerScreen.CanvasSize(canvas);
        var rows = content.SizeDelta.Y;
        if (size == _fittedFor.Canvas && rows == _fittedFor.Rows)
        {
            return;
        }

        _fittedFor = (size, rows);
        var most = size.Y + rect.AnchoredPosition.Y - (ViewerScreen.BottomBar(size).Y + ViewerScreen.Cell + ViewerScreen.Margin);
        var height = Math.Clamp(Chrome + rows, Math.Min(Chrome, most), Math.Max(Chrome, most));
        if (rect.SizeDelta.Y != height)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        }

        if (view.SizeDelta.Y != height - Chrome)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, height - Chrome);
        }
    }
}
