namespace Kavro.Scenes;

/// <summary>
/// The rows of a text question's options, on the content of their scrolling list: on a phone each
/// row keeps its height and place, one under another; on a column taller than a phone's (a long
/// phone held upright), whose list has room to spare, the rows grow (up to <see cref="MostGrowth"/>
/// times their pitch) into it and what is left stands above them, so that the last option ends as
/// near the buttons as on a phone rather than a quarter of the screen above them. A frame writes only where a row
/// stands out of its place (a new question's rows come from their templates).
/// </summary>
public sealed class OptionRowsFit : Component
{
    /// <summary>A row's pitch and height on a phone.</summary>
    public float RowPitch = 112;

    public float RowHeight = 100;

    /// <summary>The height of the list's view on a phone's column, below which nothing grows.</summary>
    public float PhoneView = 600;

    public float MostGrowth = 1.4f;

    /// <summary>The list's view, whose height the rows share.</summary>
    public RectTransform? View;

    protected override void OnLateFrame()
    {
        if (View.Alive() is not { } view)
        {
            return;
        }

        var t = Transform;
        var shown = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            shown += t.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        }

        // Rows come new with each question, from templates in their phone places: each is put where it belongs.
        var spare = Math.Max(0, view.Height - Math.Max(PhoneView, shown * RowPitch));
        var pitch = shown == 0 ? RowPitch : RowPitch + Math.Min(spare / shown, RowPitch * (MostGrowth - 1));
        var top = spare - (shown * (pitch - RowPitch));
        var k = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var row = t.GetChild(i).SceneObject;
            if (!row.ActiveSelf)
            {
                continue;
            }

            var rect = RectTransform.Of(row);
            var (y, h) = (-(top + (k * pitch)), RowHeight + (pitch - RowPitch));
            if (rect.AnchoredPosition.Y != y || rect.SizeDelta.Y != h)
            {
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);
            }

            k++;
        }

        var content = RectTransform.Of(SceneObject);
        var high = Math.Max(PhoneView, top + (shown * pitch));
        if (content.SizeDelta.Y != high)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, high);
        }
    }
}
