namespace Kavro.Scenes;

/// <summary>
/// The page column of the question bank and the class client: a phone's width on a phone, wider on
/// a screen turned on its side or a tablet (up to <see cref="Widest"/> design units, with margins
/// either side: three of its lists' columns), so that a wide screen, a long phone on its side too,
/// is not half empty. It follows a turn of the screen.
/// </summary>
public sealed class WideColumn : Component
{
    /// <summary>The column's width on a phone held upright, and its least.</summary>
    public float Narrowest = ExamLayout.ColumnWidth;

    public float Widest = 2160;

    /// <summary>The margin kept either side once the column grows.</summary>
    public float Margin = 40;

    protected override void OnFrame() => Fit();

    public void Fit()
    {
        if (Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } frame)
        {
            return;
        }

        var rect = RectTransform.Of(SceneObject);
        var width = Math.Clamp(frame.Width - (2 * Margin), Narrowest, Widest);
        if (rect.SizeDelta.X != width)
        {
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        }
    }
}
