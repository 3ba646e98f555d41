namespace Kavro.Engine;

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

/// <summary>How a canvas scaled with the screen matches its reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>A blend of the width's and the height's scale (<see cref="CanvasScaler.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller scale: the whole reference fits on the screen (a square reference scales by the screen's short side).</summary>
    Expand,

    /// <summary>The larger scale: the reference covers the screen.</summary>
    Shrink,
}

/// <summary>Sets its canvas's scale factor from the size of what the canvas covers: the screen, or its camera's viewport.</summary>
public sealed class CanvasScaler : Component
{
    public ScreenMatchMode MatchMode
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public CanvasScaleMode ScaleMode
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = 1f;

    public Vector2 ReferenceResolution
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = new(800, 600);

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public float ReferencePixelsPerInch
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = 96f;

    public float ComputeScaleFactor()
    {
        var platform = (SceneObject.Scene?.Runtime ?? Runtime.CurrentOrNull)?.Platform;
        float width = platform?.ScreenWidth ?? 1280, height = platform?.ScreenHeight ?? 720;
        if (SceneObject.GetComponent<Canvas>()?.DrawingCamera is { } camera)
        {
            var covered = camera.PixelRect;
            (width, height) = (Math.Max(1, covered.Width), Math.Max(1, covered.Height));
        }

        switch (ScaleMode)
        {
            case CanvasScaleMode.ScaleWithScreenSize:
                var logW = MathF.Log2(width / ReferenceResolution.X);
                var logH = MathF.Log2(height / ReferenceResolution.Y);
                if (MatchMode != ScreenMatchMode.MatchWidthOrHeight)
                {
                    return MathF.Pow(2, MatchMode == ScreenMatchMode.Expand ? Math.Min(logW, logH) : Math.Max(logW, logH));
                }

                var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2, logW + (logH - logW) * match);
            case CanvasScaleMode.ConstantPhysicalSize:
                return (platform?.Dpi ?? 96f) / ReferencePixelsPerInch;
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }
}
