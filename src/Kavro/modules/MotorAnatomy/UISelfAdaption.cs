namespace Kavro.Modules;

/// <summary>
/// The layout of the motion scene by the screen's height: a low screen (landscape) keeps the muscle
/// panel to five buttons' height and puts <see cref="view"/> beside the function bar, a tall one
/// (portrait) allows seven and puts it below the bar. It lays out again on every change of height.
/// Distances are the canvas's units, which are the screen's pixels where the canvas is not scaled.
/// </summary>
public sealed class UISelfAdaption : Component
{
    public RectTransform? Muscle;
    public Transform? Musclefather;
    public RectTransform? view;
    public RectTransform? uifunc;

    public float high;
    public float luahigh = 1200;

    public const float ButtonHeight = 100;

    protected override void OnStart() => high = Runtime.Current.Platform.ScreenHeight;

    protected override void OnFrame()
    {
        var platform = Runtime.Current.Platform;
        if (platform.ScreenHeight == high)
        {
            return;
        }

        high = platform.ScreenHeight;
        Adapt(platform.ScreenWidth, platform.ScreenHeight);
    }

    /// <summary>Lays the panel and <see cref="view"/> out for a screen of this size.</summary>
    public void Adapt(float screenWidth, float screenHeight)
    {
        var n = Musclefather.Alive()?.ChildCount ?? 0;
        var low = screenHeight < luahigh;
        if (Muscle.Alive() is { } muscle)
        {
            var height = low ? (n < 5 ? n * ButtonHeight : 450) : (n < 7 ? n * ButtonHeight : 650);
            muscle.SizeDelta = new Vector2(muscle.SizeDelta.X, height);
        }

        PlaceView(screenWidth, screenHeight);
    }

    /// <summary>Puts <see cref="view"/> beside the bar on a low screen, below it on a tall one.</summary>
    public void PlaceView(float screenWidth, float screenHeight)
    {
        if (view.Alive() is not { } placed || uifunc.Alive() is not { } bar)
        {
            return;
        }

        var low = screenHeight < luahigh;

        // Read through the layout, which follows the screen's new size before the positions are taken.
        _ = bar.AnchoredPosition;
        _ = placed.AnchoredPosition;
        var local = bar.Transform.LocalPosition;
        placed.Transform.LocalPosition = low
            ? new Vector3((CanvasWidth(screenWidth) * 0.5f) - (1.5f * bar.Width), local.Y, 0)
            : new Vector3(local.X, local.Y - bar.Height + 200, 0);
    }

    // The screen's width in the units of the canvas the bar is laid out on.
    private float CanvasWidth(float screenWidth) =>
        uifunc?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas is { ScaleFactor: > 0 } canvas ? screenWidth / canvas.ScaleFactor : screenWidth;
}
