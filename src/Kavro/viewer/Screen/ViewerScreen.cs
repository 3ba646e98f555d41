namespace Kavro.Viewer;

/// <summary>
/// Where the viewer screen's parts stand, in units of canvases scaled by the screen's short side
/// (<see cref="ShortSide"/> units across it, so a landscape phone is 1280 × 720 of them and a
/// portrait one 720 × 1280): a toolbar along the top, a column of buttons down the left and the
/// layer menu down the right below it, the mini-map in the lower-left corner, the bottom bar beside
/// it standing on the explanation panel's band, the distance slider with the "Kavro" logo to its left
/// in the bar's row at the right (the bar giving way to the left for them on a screen as narrow as a
/// tablet's), or, in portrait or where the row leaves no room, the slider above the bar with the logo
/// above it. What is left in the middle is the view.
/// </summary>
public static class ViewerScreen
{
    public const float ShortSide = 720;

    /// <summary>A button of the toolbar, its icon above its label.</summary>
    public const float Cell = 56;

    public const float Gap = 4;

    public const float Step = Cell + Gap;

    public const float Margin = 8;

    /// <summary>The toolbar along the top edge.</summary>
    public const float TopBar = Cell + (2 * Margin);

    /// <summary>The columns start below the toolbar.</summary>
    public const float ColumnTop = TopBar + Margin;

    /// <summary>The layer menu's buttons, with their group's name.</summary>
    public static readonly Vector2 LayerButton = new(104, LayerButtonHeight);

    public const float LayerButtonHeight = 48;

    /// <summary>The mini-map's picture in the lower-left corner.</summary>
    public static readonly Vector2 MiniMap = new(120, 150);

    public static readonly Vector2 Slider = new(200, 24);

    /// <summary>
    /// The explanation panel's band along the bottom edge: 208 units of a 1920-high phone screen,
    /// scaled to the short side, so that an upright phone keeps the bottom bar as near its edge as a
    /// phone on its side does.
    /// </summary>
    public const float Band = 208 * ShortSide / 1920;

    /// <summary>The "Kavro" label beside or above the slider.</summary>
    public static readonly Vector2 Logo = new(80, 22);

    /// <summary>The bottom bar's eight buttons, side by side.</summary>
    public const float BarWidth = (8 * Step) - Gap;

    /// <summary>How far the logo keeps from the slider and the bar: farther than a label from its control, so that it reads as neither's.</summary>
    public const float LogoApart = 12;

    /// <summary>What stands right of the bar in its row: the logo between its gaps, the slider and the margin to the edge.</summary>
    public static readonly float RowEnd = LogoApart + Logo.X + LogoApart + Slider.X + Margin;

    /// <summary>The layer menu's six buttons, then the column of three below them, down the right edge, from the top.</summary>
    public const float RightListTop = ColumnTop + (6 * (LayerButtonHeight + Gap)) + Margin;

    public const float RightColumnBottom = RightListTop + (3 * Step) - Gap;

    /// <summary>The canvas's size for a screen.</summary>
    public static Vector2 CanvasSize(float width, float height) => new Vector2(width, height) * (ShortSide / Math.Min(width, height));

    /// <summary>The size of a canvas for what it covers: the screen, or the view of the camera that draws it.</summary>
    public static Vector2 CanvasSize(Canvas canvas)
    {
        var covered = canvas.CoveredPixels;
        return CanvasSize(Math.Max(1, covered.Width), Math.Max(1, covered.Height));
    }

    /// <summary>The mini-map's place on the screen as a camera viewport (parts of the screen's width and height).</summary>
    public static Rect MiniMapViewport(float width, float height)
    {
        var scale = Math.Min(width, height) / ShortSide;
        return new Rect(Margin * scale / width, Margin * scale / height, MiniMap.X * scale / width, MiniMap.Y * scale / height);
    }

    /// <summary>The screen below the toolbar's strip along the top edge, as a camera viewport (parts of the screen's width and height).</summary>
    public static Rect BelowTopBar(float width, float height)
    {
        var bar = TopBar * Math.Min(width, height) / ShortSide;
        return new Rect(0, 0, 1, Math.Max(0, height - bar) / height);
    }

    /// <summary>The bottom bar's middle, measured from the middle of the bottom edge, and its bottom.</summary>
    public static Vector2 BottomBar(Vector2 canvas)
    {
        var left = Margin + MiniMap.X + Margin;
        var middle = (left + canvas.X - Margin) / 2;
        if (SliderBesideBar(canvas))
        {
            // Centred between the mini-map and the right edge, unless that leaves the slider and the logo no room beside it.
            middle = Math.Min(middle, canvas.X - RowEnd - (BarWidth / 2));
        }

        return new Vector2(middle - (canvas.X / 2), Band + Gap);
    }

    /// <summary>
    /// The part of the screen the interface leaves to the view, kept centred: its width and height
    /// as parts of the screen's, the wider of the side columns and the taller of the top strip and
    /// the bottom bar (with the slider and the logo, where they stand above it within the columns) taken off both sides.
    /// </summary>
    public static Vector2 FreeView(float width, float height)
    {
        var c = CanvasSize(width, height);
        var side = Math.Max(Margin + (2 * Step) + Margin, Margin + LayerButton.X + Margin);
        var vertical = Math.Max(ColumnTop, BottomBar(c).Y + Cell + Margin);
        if (SliderCorner(c).X < c.X - side)
        {
            vertical = Math.Max(vertical, SliderCorner(c).YMax);
        }

        return new Vector2(Math.Max(0.2f, (c.X - (2 * side)) / c.X), Math.Max(0.2f, (c.Y - (2 * vertical)) / c.Y));
    }

    /// <summary>
    /// The part of a canvas of this size, from its lower-left corner, between the side columns,
    /// below the columns' top and above the bottom bar; the slider may stand in its lower-right
    /// corner (<see cref="SliderCorner"/>).
    /// </summary>
    public static Rect ClearOfControls(Vector2 canvas)
    {
        var side = Math.Max(Margin + (2 * Step) + Margin, Margin + LayerButton.X + Margin);
        var bottom = BottomBar(canvas).Y + Cell + Margin;
        return Rect.FromMinMax(side, bottom, Math.Max(side, canvas.X - side), Math.Max(bottom, canvas.Y - ColumnTop));
    }

    /// <summary>The lower-right corner of a canvas of this size that the slider and its label take, a margin round them.</summary>
    public static Rect SliderCorner(Vector2 canvas)
    {
        var place = SliderPlace(canvas);
        var left = SliderBesideBar(canvas) ? canvas.X + LogoPlace(canvas).X - Logo.X : canvas.X + place.X - Slider.X;
        return Rect.FromMinMax(left - Margin, 0, canvas.X, RightCornerTop(canvas) + Margin);
    }

    /// <summary>
    /// Whether the slider and the logo fit to the right of the bottom bar, in its row: on a screen on
    /// its side whose width holds the mini-map, the bar and them. A canvas too narrow for that (a
    /// square-ish screen, a lesson's view of part of its page) and an upright one take the slider above the bar.
    /// </summary>
    public static bool SliderBesideBar(Vector2 canvas) =>
        canvas.X >= canvas.Y && Margin + MiniMap.X + Margin + BarWidth + RowEnd <= canvas.X;

    /// <summary>
    /// Where the logo's lower-right corner stands from the screen's lower-right corner: in the bar's
    /// row left of the slider, or above the slider, where the right column does not reach (the
    /// logo so near the AR button would read as its label).
    /// </summary>
    public static Vector2 LogoPlace(Vector2 canvas)
    {
        var slider = SliderPlace(canvas);
        return SliderBesideBar(canvas)
            ? slider + new Vector2(-(Slider.X + LogoApart), (Slider.Y - Logo.Y) / 2)
            : slider + new Vector2(0, Slider.Y + LogoApart);
    }

    /// <summary>
    /// Where the slider's lower-right corner stands from the screen's lower-right corner. Above the
    /// bar it keeps to the right edge unless the right column reaches down to it and its label; then
    /// it gives way, standing to the left of the column.
    /// </summary>
    public static Vector2 SliderPlace(Vector2 canvas)
    {
        if (SliderBesideBar(canvas))
        {
            return new Vector2(-Margin, Band + Gap + ((Cell - Slider.Y) / 2));
        }

        var y = Band + Gap + Cell + Margin;
        var labelTop = y + Slider.Y + LogoApart + Logo.Y;
        var x = canvas.Y - RightColumnBottom < labelTop + LogoApart ? -Margin - LayerButton.X - Margin : -Margin;
        return new Vector2(x, y);
    }

    /// <summary>The top of what stands over the bottom bar at the right (the slider and its label, when they are above the bar), from the bottom edge.</summary>
    public static float RightCornerTop(Vector2 canvas) =>
        SliderBesideBar(canvas) ? BottomBar(canvas).Y + Cell : LogoPlace(canvas).Y + Logo.Y;
}
