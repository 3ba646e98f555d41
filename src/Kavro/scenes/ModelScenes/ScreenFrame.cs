namespace Kavro.Scenes;

/// <summary>
/// A frame over the whole of its canvas (the screen, or the view of the camera that draws it) whose children are laid out in units of their own: phone
/// units (the 1080 × 1920 phone screen's, scaled to the screen's height), units of a design that
/// must fit whole (scaled to the screen's height or width, whichever gives less room), or screen
/// pixels. It keeps its size and scale to the canvas every frame, so that what hangs in it follows
/// a turn of the screen.
/// </summary>
public sealed class ScreenFrame : CanvasFrame
{
    /// <summary>The screen height the phone units divide; zero for pixels.</summary>
    public float UnitsHigh;

    /// <summary>With <see cref="UnitsHigh"/>, the width of a design that must fit on the screen too; zero for none.</summary>
    public float UnitsWide;

    /// <summary>
    /// The frame stands on the canvas's bottom edge, as wide as the canvas and as high as its short
    /// side: what is placed in it keeps one size and one distance from the bottom whichever way the
    /// screen is held.
    /// </summary>
    public bool OnBottomEdge;

    /// <summary>Makes a frame under <paramref name="parent"/>, fitted to the canvas at once.</summary>
    public static ScreenFrame Create(string name, Transform parent, float unitsHigh, float unitsWide = 0)
    {
        var frame = Add<ScreenFrame>(name, parent);
        frame.UnitsHigh = unitsHigh;
        frame.UnitsWide = unitsWide;
        frame.Fit();
        return frame;
    }

    protected override void FitTo(Canvas canvas)
    {
        // The screen, or for a canvas its camera draws, that camera's view.
        var covered = canvas.CoveredPixels;
        var canvasSize = new Vector2(covered.Width, covered.Height) / canvas.ScaleFactor;
        var rect = RectTransform.Of(SceneObject);
        if (OnBottomEdge)
        {
            // Its middle, where what hangs in it is placed from, half its height above the bottom edge.
            canvasSize.Y = Math.Min(canvasSize.X, canvasSize.Y);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2(0, canvasSize.Y / 2);
        }

        var scale = UnitsHigh > 0 ? canvasSize.Y / UnitsHigh : 1 / canvas.ScaleFactor;
        if (UnitsHigh > 0 && UnitsWide > 0)
        {
            scale = MathF.Min(scale, canvasSize.X / UnitsWide);
        }

        rect.SizeDelta = canvasSize / scale;
        Transform.ScaleTo(scale);
    }
}
