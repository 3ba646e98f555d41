namespace Kavro.Viewer;

/// <summary>
/// Lays the viewer's five button grids out again whenever the screen's height changes (a turn of
/// the device): big cells for a low landscape screen, small ones otherwise. The layout the scene
/// sets holds until the first change.
/// </summary>
public sealed class UI2Adaption : Component
{
    /// <summary>Screens lower than this, and wider than high, take the compact-landscape table.</summary>
    public const float CompactHeight = 1400;

    public GridLayoutGroup? shareGrid;
    public GridLayoutGroup? topLeftGrid;
    public GridLayoutGroup? topRightGrid;
    public GridLayoutGroup? leftListGrid;
    public GridLayoutGroup? rightListGrid;

    /// <summary>The screen height last laid out for.</summary>
    public float high;

    /// <summary>One grid's layout: margins (left, right, top, bottom), cell, spacing, column rule, start corner, alignment.</summary>
    public sealed record GridSettings(RectOffset Margins, Vector2 Cell, Vector2 Spacing, GridConstraint Constraint, int Columns, GridCorner Start, TextAnchor Alignment);

    private static GridSettings Column(RectOffset margins, float cell, int columns, Vector2 spacing, GridCorner start = GridCorner.UpperLeft, TextAnchor align = TextAnchor.UpperLeft) =>
        new(margins, new Vector2(cell, cell), spacing, GridConstraint.FixedColumnCount, columns, start, align);

    private static GridSettings Flexible(RectOffset margins, float cell) =>
        new(margins, new Vector2(cell, cell), new Vector2(0, 20), GridConstraint.Flexible, 0, GridCorner.UpperLeft, TextAnchor.UpperLeft);

    private static readonly Vector2 CellGap = new(ViewerScreen.Gap, ViewerScreen.Gap);

    /// <summary>
    /// The grids, in the order share, top left, top right, left list, right list, on a landscape
    /// screen, in units of the viewer's canvas (scaled by the screen's short side): columns of
    /// toolbar buttons, and the toolbar's row along the top right.
    /// </summary>
    public static readonly IReadOnlyList<GridSettings> CompactLandscape =
    [
        Column(new RectOffset(), ViewerScreen.Cell, 1, CellGap),
        Column(new RectOffset(), ViewerScreen.Cell, 1, CellGap),
        Flexible(new RectOffset(), ViewerScreen.Cell) with { Spacing = CellGap },
        Column(new RectOffset(), ViewerScreen.Cell, 1, CellGap),
        Column(new RectOffset(), ViewerScreen.Cell, 1, CellGap, GridCorner.UpperRight, TextAnchor.UpperRight),
    ];

    /// <summary>The same in portrait: the canvas's units make the same cells fit there too.</summary>
    public static readonly IReadOnlyList<GridSettings> Otherwise = CompactLandscape;

    /// <summary>The table a screen of this size takes.</summary>
    public static IReadOnlyList<GridSettings> TableFor(float width, float height) =>
        height < CompactHeight && height / width < 1 ? CompactLandscape : Otherwise;

    protected override void OnStart() => high = Runtime.Current.Platform.ScreenHeight;

    protected override void OnFrame()
    {
        var platform = Runtime.Current.Platform;
        float width = platform.ScreenWidth, height = platform.ScreenHeight;
        if (height == high)
        {
            return;
        }

        DebugLog.DebugLogInfo("当前设备高度：" + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        high = height;
        var table = TableFor(width, height);
        GridLayoutGroup?[] grids = [shareGrid, topLeftGrid, topRightGrid, leftListGrid, rightListGrid];
        for (var k = 0; k < grids.Length; k++)
        {
            var s = table[k];
            SetGridGroup(grids[k], s.Margins, s.Cell, s.Spacing, s.Columns, s.Constraint, s.Start, s.Alignment, GridAxis.Horizontal);
        }
    }

    /// <summary>Sets a grid's layout; the column count only counts for a fixed column count.</summary>
    public void SetGridGroup(GridLayoutGroup? grid, RectOffset margins, Vector2 cellSize, Vector2 spacing, int count,
        GridConstraint constraint, GridCorner startCorner, TextAnchor childAlignment, GridAxis startAxis) =>
        Set(grid, margins, cellSize, spacing, count, constraint, startCorner, childAlignment, startAxis);

    /// <summary>Lays a grid out by one row of a table, as the re-layout does (a scene's first layout, for one).</summary>
    public static void Lay(GridLayoutGroup? grid, GridSettings settings) =>
        Set(grid, settings.Margins, settings.Cell, settings.Spacing, settings.Columns, settings.Constraint, settings.Start, settings.Alignment, GridAxis.Horizontal);

    private static void Set(GridLayoutGroup? grid, RectOffset margins, Vector2 cellSize, Vector2 spacing, int count,
        GridConstraint constraint, GridCorner startCorner, TextAnchor childAlignment, GridAxis startAxis)
    {
        if (grid.Alive() is not { } g)
        {
            return;
        }

        g.Padding = margins;
        g.CellSize = cellSize;
        g.Spacing = spacing;
        g.Constraint = constraint;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            g.ConstraintCount = count;
        }

        g.StartCorner = startCorner;
        g.ChildAlignment = childAlignment;
        g.StartAxis = startAxis;
    }
}
