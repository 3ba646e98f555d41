namespace Kavro.Scenes;

/// <summary>
/// Places interface objects for the screen as it is: each placement is worked out from the canvas's
/// size (in its own units) when the scene is built and again after every turn or resize of the
/// screen, or of the camera view a camera's canvas covers, so that landscape and portrait each get
/// their own arrangement.
/// </summary>
public sealed class ScreenPlacements : Component
{
    private readonly List<(RectTransform Rect, Func<Vector2, Placement> Place)> _placements = [];
    private readonly List<Action<Vector2>> _others = [];
    private Vector2 _laidFor = new(-1, -1);
    private Canvas? _canvas;

    /// <summary>Anchors (both at one point), pivot and position of a rectangle, and its size.</summary>
    public readonly record struct Placement(Vector2 Anchor, Vector2 Pivot, Vector2 Position, Vector2 Size);

    /// <summary>The placements of a canvas: one component on it, made on first use.</summary>
    public static ScreenPlacements Of(Canvas canvas) =>
        canvas.SceneObject.GetComponent<ScreenPlacements>() ?? canvas.SceneObject.AddComponent<ScreenPlacements>();

    /// <summary>Places the rectangle now and after every change of the screen.</summary>
    public void Add(RectTransform rect, Func<Vector2, Placement> place)
    {
        _placements.Add((rect, place));
        Apply(rect, place(CanvasSize()));
    }

    /// <summary>Runs a re-layout of its own (given the canvas's size) now and after every change of the screen.</summary>
    public void Add(Action<Vector2> relayout)
    {
        _others.Add(relayout);
        relayout(CanvasSize());
    }

    /// <summary>The same place whatever the screen: a corner or edge point of the canvas, an offset and a size.</summary>
    public void Pin(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size) => Add(rect, _ => new Placement(anchor, anchor, position, size));

    protected override void OnFrame()
    {
        var size = CanvasSize();
        if (size == _laidFor)
        {
            return;
        }

        _laidFor = size;
        foreach (var (rect, place) in _placements)
        {
            if (rect.Alive() is not null)
            {
                Apply(rect, place(size));
            }
        }

        foreach (var relayout in _others)
        {
            relayout(size);
        }
    }

    // The canvas covers the screen, or the view of the camera that draws it.
    private Vector2 CanvasSize()
    {
        if ((_canvas ??= GetComponent<Canvas>()) is { } canvas)
        {
            return ViewerScreen.CanvasSize(canvas);
        }

        var platform = Runtime.Current.Platform;
        return ViewerScreen.CanvasSize(platform.ScreenWidth, platform.ScreenHeight);
    }

    private static void Apply(RectTransform rect, Placement p)
    {
        rect.AnchorMin = p.Anchor;
        rect.AnchorMax = p.Anchor;
        rect.Pivot = p.Pivot;
        rect.SizeDelta = p.Size;
        rect.AnchoredPosition = p.Position;
    }
}
