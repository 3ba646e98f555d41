namespace Kavro.Scenes;

/// <summary>
/// Stops the view's frame decoration short of the mini-map where the map stands on the frame's band
/// (the lesson's map keeps its place at the view's left edge): the left band starts above the map
/// and the bottom band right of it, a gap away; elsewhere the bands run the whole edge. It works
/// again only when the map's place changes, so an idle frame costs a comparison.
/// </summary>
public sealed class FrameBesideMiniMap : Component
{
    /// <summary>The gap, in the canvas's units, the bands keep from the map.</summary>
    public const float Gap = 2;

    public RectTransform[] LeftBands = [];
    public RectTransform[] BottomBands = [];
    public Camera? Map;

    /// <summary>How wide the bands are, in the canvas's units.</summary>
    public float Band;

    private Rect _fittedFor = new(-1, -1, -1, -1);

    protected override void OnLateFrame()
    {
        var canvas = RectTransform.Of(SceneObject);
        var map = Map.Alive() is { Enabled: true } lens && lens.SceneObject.ActiveInHierarchy ? lens.PixelRect : default;
        var onScreen = canvas.ScreenRect;
        var key = new Rect(map.X - onScreen.X, map.Y - onScreen.Y, map.Width, map.Height);
        if (key == _fittedFor || canvas.Width <= 0 || onScreen.Width <= 0)
        {
            return;
        }

        _fittedFor = key;
        var scale = onScreen.Width / canvas.Width;
        var (left, bottom, right, top) = (key.X / scale, key.Y / scale, key.XMax / scale, key.YMax / scale);
        var (onLeft, onBottom) = (map.Width > 0 && left < Band + Gap, map.Width > 0 && bottom < Band + Gap);
        foreach (var band in LeftBands)
        {
            band.OffsetMin = band.OffsetMin with { Y = onLeft ? top + Gap : 0 };
        }

        foreach (var band in BottomBands)
        {
            band.OffsetMin = band.OffsetMin with { X = onBottom ? right + Gap : 0 };
        }
    }
}
