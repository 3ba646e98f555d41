using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// Something drawn over the finished 3D image of the screen, such as screen-space interface
/// canvases. The canvas covers the whole screen with Skia's usual top-left origin and y downward:
/// a screen point (x, y) of the engine is canvas point (x, height - y).
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in increasing order; equal orders keep the order they were added in.</summary>
    int SortOrder => 0;

    void Draw(SKCanvas canvas, int width, int height);
}
