namespace Kavro.Scenes;

/// <summary>
/// The frame of the lesson's pause overlay, whose canvas is scaled by the screen's width over
/// 1920. On a screen higher than wide that scale alone makes everything small, so the frame grows
/// its contents (up to <see cref="MaxGrowth"/>, as far as the widest row still fits) and gives them
/// the width that leaves; on a wide screen it is the canvas itself. It follows a turn of the screen.
/// </summary>
public sealed class LessonOverlayFrame : Component
{
    /// <summary>The most the contents grow on a screen higher than wide.</summary>
    public float MaxGrowth = 1.6f;

    private Canvas? _canvas;

    public static LessonOverlayFrame Create(Transform parent)
    {
        var obj = UiFactory.CreateObject("Frame", parent);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        var frame = obj.AddComponent<LessonOverlayFrame>();
        frame.Fit();
        return frame;
    }

    protected override void OnFrame() => Fit();

    public void Fit()
    {
        if ((_canvas ??= GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas) is not { } canvas)
        {
            return;
        }

        var platform = Runtime.Current.Platform;
        var screen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        var units = screen / canvas.ScaleFactor;
        var growth = Math.Clamp(MathF.Sqrt(screen.Y / screen.X * 16f / 9f), 1f, MaxGrowth);
        var size = units / growth;
        var rect = RectTransform.Of(SceneObject);
        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }

        var scale = new Vector3(growth, growth, 1);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }
}
