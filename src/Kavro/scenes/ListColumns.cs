namespace Kavro.Scenes;

/// <summary>
/// The rows of a list whose rows are all of one height, in one column on a narrow list and in two
/// side by side once the list is wide enough for two rows of <see cref="NarrowestRow"/>, each as
/// wide as its column. It follows a change of the list's width.
/// </summary>
public sealed class ListColumns : Component
{
    public float NarrowestRow = 640;

    public float RowHeight = 160;

    public float Spacing = 24;

    protected override void OnFrame() => Fit();

    public void Fit()
    {
        if (SceneObject.GetComponent<GridLayoutGroup>() is not { } grid)
        {
            return;
        }

        var width = RectTransform.Of(SceneObject).Width;
        var columns = width >= (2 * NarrowestRow) + Spacing ? 2 : 1;
        var cell = new Vector2(MathF.Max(1, (width - ((columns - 1) * Spacing)) / columns), RowHeight);
        if (grid.CellSize != cell || grid.ConstraintCount != columns)
        {
            (grid.CellSize, grid.ConstraintCount, grid.Spacing) = (cell, columns, new Vector2(Spacing, Spacing));
        }
    }
}
