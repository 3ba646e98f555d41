namespace Kavro.Engine;

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

/// <summary>Sets its canvas's scale factor from the size of what the canvas covers: the screen, or its camera's viewport.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerInch { get; set; } = 96f;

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
                var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2, logW + (logH - logW) * match);
            case CanvasScaleMode.ConstantPhysicalSize:
                return (platform?.Dpi ?? 96f) / ReferencePixelsPerInch;
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }
}
