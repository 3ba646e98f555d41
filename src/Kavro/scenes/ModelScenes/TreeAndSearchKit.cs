namespace Kavro.Scenes;

/// <summary>What <see cref="TreeAndSearchKit.Add"/> put into the scene.</summary>
/// <param name="Tree">The structure tree (on an object of its own that is always active).</param>
/// <param name="Search">The search panel's component, on the child of <paramref name="Panel"/> that holds both views.</param>
/// <param name="HostLists">The target of the host's structure lists; its <see cref="ModelSearch.reset"/> is for the scene to set.</param>
/// <param name="Panel">The tree and search panel, inactive until opened.</param>
/// <param name="TreeRows">The tree's rows: the content of its scroll view.</param>
/// <param name="ResultRows">The search results' rows: the content of their virtual list.</param>
/// <param name="RowTemplate">The row template "Catalog" the tree makes its rows from.</param>
/// <param name="SearchField">The search text, searched again at each change.</param>
/// <param name="OpenButton">Opens the panel, and closes it again ("StructureTreeButton").</param>
/// <param name="SwitchButton">Switches between the tree and the search results.</param>
/// <param name="CloseButton">Closes the panel.</param>
public sealed record TreeAndSearchParts(
    LoadModel Tree,
    SearchStructTree Search,
    ModelSearch HostLists,
    SceneObject Panel,
    SceneObject TreeRows,
    SceneObject ResultRows,
    SceneObject RowTemplate,
    InputField SearchField,
    Button OpenButton,
    Button SwitchButton,
    Button CloseButton);

/// <summary>
/// The structure tree, its search panel and the host's list target, added to a model scene under
/// construction. Sizes are canvas units of a canvas scaled to about 1920 x 1080: the panel is at
/// most 720 wide, its rows 80 high. It stands beside the toolbar's screen (<see cref="PanelPlace"/>),
/// as wide as the screen's shape leaves the view room beside it (<see cref="PanelWidthFor"/>), placed
/// again after every turn of the screen; while it shows, the view makes way for it, the body framed
/// in what it leaves free (<see cref="ViewMakesWay"/>).
/// </summary>
public static class TreeAndSearchKit
{
    /// <summary>The widest the panel grows, in its canvas's units (480 of <see cref="ViewerScreen"/>'s).</summary>
    public const float PanelWidth = 720;

    /// <summary>The share of a screen on its side the panel takes, between its least and its widest: the rest is the view's.</summary>
    public const float WidthShare = 0.42f;

    /// <summary>The least width, in <see cref="ViewerScreen"/>'s units, that keeps the header's hint and buttons whole.</summary>
    public const float LeastWidth = 400;
    public const float RowHeight = 80;
    public const float HeaderHeight = 120;

    // Opaque: a panel it covers (a mode's list or explanation) must not read through it.
    private static readonly Color PanelColor = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 1f);
    private static readonly Color MarkColor = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>Adds the parts under <paramref name="canvas"/> (a screen-space canvas of the scene) and wires them.</summary>
    public static TreeAndSearchParts Add(Transform canvas)
    {
        var tree = UiFactory.CreateObject("LoadModel", canvas).AddComponent<LoadModel>();
        var hostLists = UiFactory.CreateObject("ModelSearch", canvas).AddComponent<ModelSearch>();

        var open = ModelSceneKit.TopBarButton(canvas.SceneObject.GetComponent<Canvas>()!, "StructureTreeButton", "结构", "Tree", slot: 0, tree.SwitchSearchTreePanel);

        // Over the view beside the toolbar's columns, whose button closes it again.
        var panel = UiFactory.CreateObject("SearchTreePanel", canvas);
        var panelRect = panel.GetComponent<RectTransform>()!;
        var units = canvas.SceneObject.GetComponent<CanvasScaler>() is { } scaler ? scaler.ReferenceResolution.Y / ViewerScreen.ShortSide : 1;
        ScreenPlacements.Of(canvas.SceneObject.GetComponent<Canvas>()!).Add(panelRect, size =>
        {
            var place = PanelPlace(size, PanelWidthFor(size, PanelWidth / units));
            return new ScreenPlacements.Placement(Vector2.Zero, Vector2.Zero, place.Min * units, place.Size * units);
        });
        panel.AddComponent<Image>().Color = PanelColor;
        panel.AddComponent<ViewMakesWay>();

        // The search component sits one level below the panel: it closes the panel by closing its
        // parent, and the rows below it reach it with their "SearchCompleteClick".
        var searchObject = UiFactory.CreateObject("SearchStructTree", panel.Transform);
        UiFactory.Stretch(searchObject.GetComponent<RectTransform>()!);
        var search = searchObject.AddComponent<SearchStructTree>();

        // The field takes the header's width the two buttons at its right leave.
        var field = UiFactory.CreateInputField("SearchInput", searchObject.Transform, "输入中文名或编号");
        var fieldRect = field.SceneObject.GetComponent<RectTransform>()!;
        fieldRect.AnchorMin = new Vector2(0, 1);
        fieldRect.AnchorMax = Vector2.One;
        fieldRect.Pivot = new Vector2(0, 1);
        fieldRect.OffsetMin = new Vector2(20, -100);
        fieldRect.OffsetMax = new Vector2(-260, -20);
        // The typed text and the hint at one size, in the middle of the field's height, off its edge.
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = 36;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RectTransform.OffsetMin = new Vector2(14, 0);
            text.RectTransform.OffsetMax = new Vector2(-14, 0);
        }

        field.ValueChanged.AddListener(_ => search.OnTextChange(field));
        search.searchField = field;

        var switchButton = HeaderButton(searchObject.Transform, "SwitchButton", "切换", -140);
        switchButton.Clicked.AddListener(search.RealFakerSwitch);
        var closeButton = HeaderButton(searchObject.Transform, "CloseButton", "关闭", -20);
        closeButton.Clicked.AddListener(search.CloseSearchTreePanel);

        var (treeView, treeRows) = RowList(searchObject.Transform, "TreeView", virtualRows: false);
        var (resultView, resultRows) = RowList(searchObject.Transform, "ResultView", virtualRows: true);
        resultView.SetActive(false);
        search.oldSearch = treeView;
        search.newSearch = resultView;
        search.RealSearchParent = resultRows;
        search.resultList = resultView.GetComponent<VirtualList>();

        var template = RowTemplate(searchObject.Transform);
        tree.tree_panel = panel;
        tree.tree_panel_parent = treeRows;
        tree.Catalog = template;
        panel.SetActive(false);

        return new TreeAndSearchParts(tree, search, hostLists, panel, treeRows, resultRows, template, field, open, switchButton, closeButton);
    }

    /// <summary>
    /// Where the panel stands on a canvas of this size, in <see cref="ViewerScreen"/>'s units from the
    /// lower-left corner, at most <paramref name="width"/> wide: right of the left column, its view
    /// buttons and the mini-map below them, from the columns' top, short of the layer menu on the
    /// right and above the bottom bar (and the slider, where it reaches over it). On a screen higher
    /// than wide it ends at the screen's middle, leaving the lower half to the view.
    /// </summary>
    public static Rect PanelPlace(Vector2 canvas, float width)
    {
        var left = ViewerScreen.Margin + (2 * ViewerScreen.Step) + ViewerScreen.Margin;
        var right = Math.Min(left + width, canvas.X - (ViewerScreen.Margin + ViewerScreen.LayerButton.X + ViewerScreen.Margin));
        var top = canvas.Y - ViewerScreen.ColumnTop;
        var bottom = ViewerScreen.BottomBar(canvas).Y + ViewerScreen.Cell + ViewerScreen.Margin;
        if (right > ViewerScreen.SliderCorner(canvas).X)
        {
            bottom = Math.Max(bottom, ViewerScreen.SliderCorner(canvas).YMax);
        }

        if (canvas.Y > canvas.X)
        {
            bottom = Math.Max(bottom, canvas.Y / 2);
        }

        return Rect.FromMinMax(left, bottom, Math.Max(left, right), Math.Max(bottom, top));
    }

    /// <summary>
    /// The panel's width on a canvas of this size, in <see cref="ViewerScreen"/>'s units, at most
    /// <paramref name="widest"/>: on a screen on its side a share of the width (so that a tablet keeps
    /// more than half for the view beside it), never below what its header needs; on an upright
    /// screen, which it crosses above the view, the widest.
    /// </summary>
    public static float PanelWidthFor(Vector2 canvas, float widest) =>
        canvas.Y > canvas.X ? widest : Math.Clamp(canvas.X * WidthShare, Math.Min(LeastWidth, widest), widest);

    private static Button HeaderButton(Transform parent, string name, string label, float right)
    {
        var obj = UiFactory.CreateButton(name, parent, label, 34, new Vector2(110, 80));
        Place(obj, new Vector2(1, 1), new Vector2(right, -20));
        return obj.GetComponent<Button>()!;
    }

    /// <summary>
    /// A vertical list under the header: a scroll view whose content grows with its rows, or (for
    /// the results) a virtual list that makes only the rows it shows.
    /// </summary>
    private static (SceneObject View, SceneObject Rows) RowList(Transform parent, string name, bool virtualRows)
    {
        var scroll = UiFactory.CreateScrollView(name, parent, Vector2.Zero, new Vector2(0, 0));
        scroll.Horizontal = false;
        var rect = scroll.SceneObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(0, 0);
        rect.OffsetMax = new Vector2(0, -HeaderHeight);

        var content = scroll.Content!;
        if (virtualRows)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            content.AnchoredPosition = Vector2.Zero;
            scroll.SceneObject.AddComponent<VirtualList>().RowHeight = RowHeight;
        }
        else
        {
            ListColumn.Grow(content);
        }

        return (scroll.SceneObject, content.SceneObject);
    }

    /// <summary>
    /// The row template "Catalog": the row opens and closes on a tap; its "Text" (label and select
    /// control), "Arrow", "Eye" (hide and show) and "Line" parts are what the rows move and switch.
    /// </summary>
    private static SceneObject RowTemplate(Transform parent)
    {
        var row = UiFactory.CreateObject("Catalog", parent);
        row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(PanelWidth, RowHeight);
        var size = row.AddComponent<LayoutElement>();
        size.MinHeight = RowHeight;
        size.PreferredHeight = RowHeight;
        var background = row.AddComponent<Image>();
        background.Color = RowColor;
        var opener = row.AddComponent<Button>();
        opener.TargetGraphic = background;
        var control = row.AddComponent<MenuControl>();
        opener.Clicked.AddListener(control.MenuSwitch);

        var arrow = UiFactory.CreateImage("Arrow", row.Transform, new Vector2(36, 36), MarkColor);
        arrow.RaycastTarget = false;
        Place(arrow.SceneObject, new Vector2(0, 0.5f), new Vector2(22, 0));
        // It turns about its middle when the row opens, staying in its place.
        arrow.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(22 + 18, 0);

        var eye = UiFactory.CreateImage("Eye", row.Transform, new Vector2(52, 52), MarkColor);
        Place(eye.SceneObject, new Vector2(0, 0.5f), new Vector2(74, 0));
        var eyeButton = eye.SceneObject.AddComponent<Button>();
        eyeButton.TargetGraphic = eye;
        eyeButton.Clicked.AddListener(control.EyeSwitch);

        var label = UiFactory.CreateText("Text", row.Transform, string.Empty, 38);
        var labelRect = label.RectTransform;
        labelRect.AnchorMin = new Vector2(0, 0);
        labelRect.AnchorMax = new Vector2(1, 1);
        labelRect.OffsetMin = new Vector2(146, 0);
        labelRect.OffsetMax = new Vector2(-20, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.WrapHorizontally = false;
        label.Ellipsis = true;
        var select = label.SceneObject.AddComponent<Button>();
        select.TargetGraphic = label;
        select.Clicked.AddListener(control.OnSelectModels);

        var line = UiFactory.CreateImage("Line", row.Transform, new Vector2(0, 2), new Color(0.85f, 0.85f, 0.87f, 1f));
        line.RaycastTarget = false;
        var lineRect = line.RectTransform;
        lineRect.AnchorMin = new Vector2(0, 0);
        lineRect.AnchorMax = new Vector2(1, 0);
        lineRect.Pivot = new Vector2(0.5f, 0);
        lineRect.SizeDelta = new Vector2(0, 2);
        lineRect.AnchoredPosition = Vector2.Zero;

        control.text = label.SceneObject;
        control.arrow = arrow.SceneObject;
        control.eye = eye.SceneObject;
        control.line = line.SceneObject;
        row.SetActive(false);
        return row;
    }

    /// <summary>Pins an object to a corner or an edge of its parent (the anchor and the pivot together) at an offset.</summary>
    private static void Place(SceneObject obj, Vector2 anchor, Vector2 offset)
    {
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
    }
}
