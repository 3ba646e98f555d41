namespace Kavro.Scenes;

/// <summary>
/// A rectangle fitted to the root canvas it hangs in, every frame, so that what hangs in it
/// follows a turn of the screen. Each frame brings its own rule (<see cref="FitTo"/>); the canvas
/// is looked up once. A rule changes nothing while the screen stays: transforms and rectangles
/// ignore an equal value.
/// </summary>
public abstract class CanvasFrame : Component
{
    private Canvas? _canvas;

    protected override void OnFrame() => Fit();

    /// <summary>Fits the frame to its canvas as the screen is now; without a canvas above it, nothing.</summary>
    public void Fit()
    {
        if ((_canvas ??= GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas) is { } canvas)
        {
            FitTo(canvas);
        }
    }

    protected abstract void FitTo(Canvas canvas);

    /// <summary>A new frame of this kind under <paramref name="parent"/>, hanging from its middle, not yet fitted.</summary>
    protected static T Add<T>(string name, Transform parent) where T : CanvasFrame, new()
    {
        var obj = UiFactory.CreateObject(name, parent);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        return obj.AddComponent<T>();
    }
}
