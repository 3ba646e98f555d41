namespace Kavro.Scenes;

/// <summary>
/// Keeps a grid of toolbar buttons readable and in its place, whatever cell size its layout gives
/// it: a row keeps to one row in the room it is given (its cells, then its gaps, shrink before it
/// would wrap onto its neighbours), a row's cells widen, as far as its room allows, where its longest
/// label would otherwise run to their edges, and the labels under the icons follow the one rule of
/// <see cref="ToolbarLabelFit"/> for the cells' size. The cell size
/// the grid's layout sets (the screen's table, a lesson's view) stays the size it grows back to.
/// </summary>
public sealed class ToolbarGridFit : Component
{
    /// <summary>For a row: the widest it may grow, in its canvas's units, for a canvas of this size; none for a column.</summary>
    public Func<Vector2, float>? Room;

    /// <summary>For a column that stands beside another: that column, whose right edge (its cell and gap) it keeps to.</summary>
    public GridLayoutGroup? Beside;

    /// <summary>Whether the column takes the place of the one it stands beside while that one is put away, rather than leave its cells empty.</summary>
    public bool ClosesUp;

    private const float LeastGap = 1;

    private GridLayoutGroup? _grid;
    private Vector2 _wanted;
    private Vector2 _wantedGap;
    private Vector2 _fitted = new(-1);
    private (Vector2 Canvas, int Count, Vector2 Wanted, float Scale) _fitFor;

    protected override void OnLateFrame()
    {
        if ((_grid ??= GetComponent<GridLayoutGroup>()) is not { } grid || grid.RectTransform is not { } rect)
        {
            return;
        }

        // A cell size that is not the one set here comes from the grid's own layout: it is the size wanted.
        if (grid.CellSize != _fitted)
        {
            (_wanted, _wantedGap) = (grid.CellSize, grid.Spacing);
        }

        var count = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                count++;
            }
        }

        if (Beside.Alive() is { RectTransform: { } next } neighbour)
        {
            var x = next.AnchoredPosition.X + (ClosesUp && !neighbour.SceneObject.ActiveSelf ? 0 : neighbour.CellSize.X + neighbour.Spacing.X);
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        }

        var canvas = rect.ParentRect?.Size ?? Vector2.Zero;
        var scale = rect.Size.X > 0 ? rect.ScreenRect.Width / rect.Size.X : 0;
        var key = (canvas, count, _wanted, scale);
        if (key == _fitFor)
        {
            return;
        }

        _fitFor = key;
        var (cell, gap) = (_wanted.X, _wantedGap.X);
        var characters = 0;
        for (var i = 0; i < children.Count; i++)
        {
            characters = Math.Max(characters, ToolbarLabelFit.Characters(children[i]));
        }

        if (Room is { } room && count > 0)
        {
            var width = room(canvas);
            cell = Math.Max(cell, Math.Min(ToolbarLabelFit.Needs(characters, scale), (width - ((count - 1) * gap)) / count));
            if ((count * cell) + ((count - 1) * gap) > width)
            {
                gap = Math.Max(LeastGap, Math.Min(gap, (width - (count * cell)) / Math.Max(1, count - 1)));
                cell = Math.Min(cell, (width - ((count - 1) * gap)) / count);
                grid.Constraint = GridConstraint.FixedRowCount;
                grid.ConstraintCount = 1;
                grid.Spacing = new Vector2(gap, _wantedGap.Y);
            }

            rect.SizeDelta = new Vector2((count * cell) + ((count - 1) * gap), Math.Min(cell, _wanted.Y));
        }

        // A cell widened for its label keeps the height it was given.
        _fitted = new Vector2(cell, Math.Min(cell, _wanted.X) * (_wanted.Y / Math.Max(1e-3f, _wanted.X)));
        if (grid.CellSize != _fitted)
        {
            grid.CellSize = _fitted;
        }

        foreach (var button in Transform.Children)
        {
            ToolbarLabelFit.ShowLabel(button, cell, scale, characters);
        }
    }
}
