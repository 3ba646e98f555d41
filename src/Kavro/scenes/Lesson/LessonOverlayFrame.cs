namespace Kavro.Scenes;

/// <summary>
/// The frame of the lesson's pause overlay, whose canvas is scaled by the screen's width over 1920.
/// Its contents keep clear of what the paused lesson lets the learner use: an open question's panel
/// and a model page's view while it takes gestures. The frame then takes the widest strip of the
/// screen beside, above or below that rectangle, and the shade covers the screen around it; with
/// nothing to keep clear it takes the whole screen. On a strip higher than wide the contents grow
/// (up to <see cref="MaxGrowth"/>); on one too small for the widest row they shrink to fit it. The
/// page list keeps off the bottom of the screen, where a page shows its own page marks. It follows a
/// turn of the screen.
/// </summary>
public sealed class LessonOverlayFrame : CanvasFrame
{
    /// <summary>
    /// The widest row of the contents with its margins, in overlay units: four page buttons of the
    /// page list, so that a lesson of four pages shows every page whole.
    /// </summary>
    public const float ContentWidth = 1260;

    /// <summary>The height the contents need: the slider band, the buttons and the page list lifted off the bottom.</summary>
    public const float ContentHeight = 820;

    /// <summary>
    /// The share of the screen's height along its bottom edge that the page list keeps clear of:
    /// a lesson's page shows its own page marks there, which the list would half cover.
    /// </summary>
    public const float PageMarksBand = 0.1f;

    /// <summary>The page list's band at the bottom of the contents, lifted off the page's marks (scene data).</summary>
    public RectTransform? pageList;

    /// <summary>The button row in the middle of the contents, which the lifted page list stays below (scene data).</summary>
    public RectTransform? buttonRow;

    /// <summary>The most the contents grow on a screen higher than wide.</summary>
    public float MaxGrowth = 1.6f;

    /// <summary>The question layer, whose open question the contents keep clear of (scene data).</summary>
    public Transform? questionLayer;

    /// <summary>The four parts of the shade, left, right, below and above the rectangle kept clear (scene data).</summary>
    public RectTransform?[] shade = [];

    public static LessonOverlayFrame Create(Transform parent)
    {
        var frame = Add<LessonOverlayFrame>("Frame", parent);
        frame.Fit();
        return frame;
    }

    protected override void FitTo(Canvas canvas)
    {
        var platform = Runtime.Current.Platform;
        var screen = new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight);
        var scale = canvas.ScaleFactor;
        var kept = KeptClear(screen);
        var area = kept is { } r ? WidestStrip(screen, r, scale) : screen;
        var units = new Vector2(area.Width, area.Height) / scale;
        var fit = FitOf(units);
        Set(RectTransform.Of(SceneObject), new Vector2(area.X + (area.Width / 2), area.Y + (area.Height / 2)), units / fit, screen, scale);
        Transform.ScaleTo(fit);

        LiftPageList(screen, area, scale * fit, units.Y / fit);

        PlaceShade(screen, kept, scale);
    }

    // The page list rises above the page's marks where the frame reaches the bottom of the screen,
    // never onto the button row.
    private void LiftPageList(Rect screen, Rect area, float pixelsPerUnit, float frameHeight)
    {
        if (pageList is not { } list || pixelsPerUnit <= 0)
        {
            return;
        }

        var below = (frameHeight / 2) - ((buttonRow?.SizeDelta.Y ?? 0) / 2) - list.SizeDelta.Y;
        var lift = Math.Clamp(((PageMarksBand * screen.Height) - area.Y) / pixelsPerUnit, 0, MathF.Max(0, below));
        list.AnchoredPosition = new Vector2(list.AnchoredPosition.X, lift);
    }

    // How much the contents grow (above 1) or shrink (below 1) in an area of these overlay units.
    private float FitOf(Vector2 units)
    {
        if (units.X <= 0 || units.Y <= 0)
        {
            return 1;
        }

        var growth = Math.Clamp(MathF.Sqrt(units.Y / units.X * 16f / 9f), 1f, MaxGrowth);
        return MathF.Min(growth, MathF.Min(units.X / ContentWidth, units.Y / ContentHeight));
    }

    /// <summary>The screen rectangle the contents keep clear of now, or none.</summary>
    public Rect? KeptClear(Rect screen)
    {
        Rect? kept = null;
        if (questionLayer is { } layer && layer.SceneObject.ActiveInHierarchy)
        {
            for (var i = 0; i < layer.ChildCount; i++)
            {
                if (layer.GetChild(i).SceneObject.GetComponent<VqaController>()?.OpenArea is { } open)
                {
                    kept = Union(kept, open);
                }
            }
        }

        if (ModelController.ModelUICam.Alive() is { Enabled: true } view && view.SceneObject.ActiveInHierarchy)
        {
            kept = Union(kept, view.PixelRect);
        }

        if (kept is not { } r)
        {
            return null;
        }

        var (x0, y0) = (Math.Clamp(r.X, 0, screen.Width), Math.Clamp(r.Y, 0, screen.Height));
        var (x1, y1) = (Math.Clamp(r.XMax, 0, screen.Width), Math.Clamp(r.YMax, 0, screen.Height));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static Rect Union(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }

        var (x, y) = (MathF.Min(r.X, b.X), MathF.Min(r.Y, b.Y));
        return new Rect(x, y, MathF.Max(r.XMax, b.XMax) - x, MathF.Max(r.YMax, b.YMax) - y);
    }

    // Of the strips left of, right of, below and above the kept rectangle, the one the contents fit best.
    private Rect WidestStrip(Rect screen, Rect kept, float scale)
    {
        var strips = StripsBeside.Of(screen, kept);
        var best = screen;
        var bestFit = 0f;
        foreach (var strip in strips)
        {
            if (strip.Width < 1 || strip.Height < 1)
            {
                continue;
            }

            var fit = FitOf(new Vector2(strip.Width, strip.Height) / scale);
            if (fit > bestFit)
            {
                (best, bestFit) = (strip, fit);
            }
        }

        return best;
    }

    private void PlaceShade(Rect screen, Rect? kept, float scale)
    {
        if (shade.Length < 4)
        {
            return;
        }

        var r = kept ?? new Rect(screen.Width, 0, 0, screen.Height);
        Span<Rect> parts =
        [
            new(0, 0, r.X, screen.Height),
            new(r.XMax, 0, screen.Width - r.XMax, screen.Height),
            new(r.X, 0, r.Width, r.Y),
            new(r.X, r.YMax, r.Width, screen.Height - r.YMax),
        ];
        for (var i = 0; i < 4; i++)
        {
            if (shade[i] is { } part)
            {
                var p = parts[i];
                Set(part, new Vector2(p.X + (p.Width / 2), p.Y + (p.Height / 2)), new Vector2(p.Width, p.Height) / scale, screen, scale);
            }
        }
    }

    // A centred rectangle of the overlay at a screen point, in the overlay's units.
    private static void Set(RectTransform rect, Vector2 centre, Vector2 size, Rect screen, float scale) =>
        rect.CentreAt((centre - new Vector2(screen.Width / 2, screen.Height / 2)) / scale, size);
}
