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

/// <summary>
/// Something drawn into a camera's viewport right after that camera's scene, before the cameras
/// of greater depth: such as the interface canvases a camera draws. Same canvas convention as
/// <see cref="IScreenOverlay"/>.
/// </summary>
public interface ICameraOverlay
{
    /// <summary>Whether anything is drawn for the camera now; asked before each screen camera's pass ends.</summary>
    bool DrawsFor(Camera camera);

    void Draw(Camera camera, SKCanvas canvas, int width, int height);
}
