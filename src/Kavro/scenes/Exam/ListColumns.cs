namespace Kavro.Scenes;

/// <summary>
/// The rows of a list whose rows are all of one height, in one column on a narrow list and side by
/// side (up to <see cref="MostColumns"/>) as far as the list is wide enough for rows of
/// <see cref="NarrowestRow"/>, each as wide as its column. It follows a change of the list's width.
/// </summary>
public sealed class ListColumns : Component
{
    public float NarrowestRow = 640;

    public int MostColumns = 3;

    public float RowHeight = 160;

    public float Spacing = 24;

    // A list shown again lays its rows out at once, before its first frame takes a tap.
    protected override void OnEnabled() => Fit();

    protected override void OnFrame() => Fit();

    public void Fit()
    {
        if (SceneObject.GetComponent<GridLayoutGroup>() is not { } grid)
        {
            return;
        }

        var width = RectTransform.Of(SceneObject).Width;
        var columns = Math.Clamp((int)((width + Spacing) / (NarrowestRow + Spacing)), 1, Math.Max(1, MostColumns));
        var cell = new Vector2(MathF.Max(1, (width - ((columns - 1) * Spacing)) / columns), RowHeight);
        if (grid.CellSize != cell || grid.ConstraintCount != columns)
        {
            (grid.CellSize, grid.ConstraintCount, grid.Spacing) = (cell, columns, new Vector2(Spacing, Spacing));
        }
    }
}
