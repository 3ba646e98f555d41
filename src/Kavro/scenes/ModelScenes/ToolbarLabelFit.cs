namespace Kavro.Scenes;

/// <summary>
/// The one rule for a toolbar button's label under its icon: it is drawn no smaller than a person
/// reads (its size grows on a small screen to stay so), and it shows while the button is wide
/// enough to hold the longest label of its row or column at that size with room to spare at either
/// side, leaving the icon alone otherwise. A grid of buttons applies it to its cells
/// (<see cref="ToolbarGridFit"/>, which widens a row's cells for its labels where the row has room);
/// a button that stands alone carries this component, which applies it to itself whenever its size
/// on the screen changes, so buttons of one size keep or drop their labels together.
/// </summary>
public sealed class ToolbarLabelFit : Component
{
    /// <summary>The smallest text, in screen pixels, a label is drawn at.</summary>
    public const float LeastLabelPixels = 12;

    /// <summary>The room, in the canvas's units, a shown label leaves its button's edges at either side.</summary>
    public const float LabelInset = 2;

    private RectTransform? _rect;
    private (float Cell, float Scale) _fittedFor = (-1, -1);

    /// <summary>The size, in the canvas's units, a label is drawn at on a canvas of <paramref name="scale"/> pixels a unit.</summary>
    public static int LabelSize(float scale) =>
        Math.Max(ToolbarSceneKit.LabelSize, scale > 0 ? (int)MathF.Ceiling((LeastLabelPixels - 0.05f) / scale) : ToolbarSceneKit.LabelSize);

    /// <summary>The width, in the canvas's units, a button needs to show labels of <paramref name="characters"/> drawn at <paramref name="scale"/> pixels a unit.</summary>
    public static float Needs(int characters, float scale) => (characters * LabelSize(scale)) + (2 * LabelInset);

    /// <summary>
    /// Whether a button <paramref name="cell"/> units wide, drawn at <paramref name="scale"/> pixels a unit,
    /// shows its label, the longest label among its neighbours being <paramref name="characters"/> long.
    /// </summary>
    public static bool Shows(float cell, float scale, int characters) => scale > 0 && Needs(characters, scale) <= cell + 0.01f;

    /// <summary>The characters of a toolbar button's label; none for a button without one.</summary>
    public static int Characters(Transform button) => button.Find("Text")?.SceneObject.GetComponent<Text>()?.Content.Length ?? 0;

    /// <summary>Shows or hides the label of a toolbar button, at the size the scale asks for.</summary>
    public static void ShowLabel(Transform button, float cell, float scale, int characters)
    {
        if (button.Find("Text")?.SceneObject is not { } label)
        {
            return;
        }

        var shown = Shows(cell, scale, characters);
        if (shown && label.GetComponent<Text>() is { } text && text.FontSize != LabelSize(scale))
        {
            text.FontSize = LabelSize(scale);
            text.RectTransform.SizeDelta = new Vector2(0, text.FontSize * TextLayout.LineHeight);
        }

        if (label.ActiveSelf != shown)
        {
            label.SetActive(shown);
        }
    }

    protected override void OnLateFrame()
    {
        if ((_rect ??= GetComponent<RectTransform>()) is not { } rect)
        {
            return;
        }

        var cell = rect.Size.X;
        var scale = cell > 0 ? rect.ScreenRect.Width / cell : 0;
        if ((cell, scale) == _fittedFor)
        {
            return;
        }

        _fittedFor = (cell, scale);
        ShowLabel(Transform, cell, scale, Characters(Transform));
    }
}
