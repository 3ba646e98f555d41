namespace Kavro.Scenes;

/// <summary>
/// Keeps the acupoint table beside the body and off its point: the table stands at the bottom of
/// the first room <see cref="AcupunctureSceneKit.TableRooms"/> gives it (a side beside the view on
/// a screen on its side, the band above the bottom bar on an upright one), as high as its tabs and
/// the shown text need and never more than that room allows, a longer text scrolling inside it.
/// The camera stands where the point's pose or the user put it: where the table would hide the
/// point there, the table moves above or below the point in its room, or to the other side. It
/// works again only when the text, the screen, the meridian list's showing or the point it
/// explains change, so an idle frame costs four comparisons.
/// </summary>
public sealed class AcuTableFit : Component, ISelfSizingPanel, IPointTable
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
    private (Vector2 Canvas, string? Text, bool List, int Told) _fittedFor;

    // The point the table explains, and how often it was told so: each telling places the table again.
    private SceneObject? _point;
    private int _told;

    protected override void OnLateFrame() => Fit();

    public void KeepClear(SceneObject point)
    {
        _point = point;
        _told++;
    }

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
        if (size == _fittedFor.Canvas && ReferenceEquals(text, _fittedFor.Text) && list == _fittedFor.List && _told == _fittedFor.Told)
        {
            return;
        }

        _fittedFor = (size, text, list, _told);

        // Before a point is chosen the table has nothing to say and its tabs nothing to show: it
        // stays out of sight, off the body the opening view shows whole.
        if (GetComponent<CanvasGroup>() is { } group)
        {
            var shown = text.Length > 0;
            (group.Alpha, group.Interactable, group.BlocksRaycasts) = (shown ? 1 : 0, shown, shown);
        }

        var rooms = AcupunctureSceneKit.TableRooms(size, list ? MeridianListHeight + ViewerScreen.Margin : 0);
        var (room, mostHigh) = rooms[0];
        var y = room.Y;
        if (text.Length > 0 && PointBox(size) is { } point)
        {
            foreach (var (other, high) in rooms)
            {
                if (Off(other, Height(rect, message, text, other.Width, high), point) is { } at)
                {
                    (room, mostHigh, y) = (other, high, at);
                    break;
                }
            }
        }

        // Nowhere off the point, the table stands where it would have.
        var height = Height(rect, message, text, room.Width, mostHigh);
        rect.Place(new Vector2(room.X, y), new Vector2(room.Width, height));

        var tab = Math.Min(AcupunctureSceneKit.TabWidth, (room.Width - (2 * AcupunctureSceneKit.TabInset) - ((Tabs.Length - 1) * ViewerScreen.Gap)) / Math.Max(1, Tabs.Length));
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

    // The table's height in a room of this width: the width first, since the text's height follows the width it wraps in.
    private float Height(RectTransform rect, Text message, string text, float width, float mostHigh)
    {
        rect.SizeDelta = new Vector2(width, Math.Max(rect.SizeDelta.Y, HeaderHeight + FooterHeight));
        // Without a text the scroll view under the tabs closes to nothing.
        var needed = HeaderHeight + FooterHeight + (text.Length > 0 ? message.PreferredHeight : 0);
        return Math.Clamp(needed, Math.Min(HeaderHeight + FooterHeight, mostHigh), mostHigh);
    }

    // Where in a room a table of this height leaves the point's box clear: at the room's bottom, else
    // just above the point, else just below it; none when the room has no such place.
    private static float? Off(Rect room, float height, Rect point)
    {
        var most = room.YMax - height;
        foreach (var y in (ReadOnlySpan<float>)[room.Y, point.YMax, point.Y - height])
        {
            if (y >= room.Y - 0.01f && y <= most + 0.01f && !Overlap(new Rect(room.X, y, room.Width, height), point))
            {
                return Math.Clamp(y, room.Y, Math.Max(room.Y, most));
            }
        }

        return null;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // The point as the main camera shows it, in the canvas's units, with a margin round it; none
    // when it stands behind the camera. A marker that needling hid is where the point lies.
    private Rect? PointBox(Vector2 canvas)
    {
        if (_point.Alive() is not { } point || Camera.Main.Alive() is not { } camera)
        {
            return null;
        }

        var world = SceneModels.DrawnBounds(point) ?? new Bounds(point.Transform.Position, Vector3.Zero);
        if (SceneModels.SeenBox(camera, world) is not { } seen)
        {
            return null;
        }

        var platform = Runtime.Current.Platform;
        var scale = canvas.X / Math.Max(1, platform.ScreenWidth);
        var margin = ViewerScreen.Margin;
        return Rect.FromMinMax((seen.X * scale) - margin, (seen.Y * scale) - margin, (seen.XMax * scale) + margin, (seen.YMax * scale) + margin);
    }
}
