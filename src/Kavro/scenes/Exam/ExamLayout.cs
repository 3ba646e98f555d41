namespace Kavro.Scenes;

/// <summary>
/// The look and the placing helpers of the question-bank scene's screens: a portrait column of
/// 720 design units across (at least 1280 high) that fits the screen whole, so its texts keep their
/// sizes against each other on a phone held upright, on a taller phone and on a screen turned on
/// its side, where the column grows wider (<see cref="WideColumn"/>).
/// </summary>
internal static class ExamLayout
{
    public const float ColumnWidth = 720;
    public const float ColumnHeight = 1280;

    public static readonly Color Page = new(0.94f, 0.96f, 0.97f, 1);
    // What lies beside the column on a wide screen reads as more of the page, not as a band apart.
    public static readonly Color Margin = Page;
    public static readonly Color Card = Color.White;
    public static readonly Color Ink = new(0.16f, 0.2f, 0.24f, 1);
    public static readonly Color Muted = new(0.37f, 0.43f, 0.48f, 1);

    // The header and the buttons take deeper shades of the options' slate and teal, so that the
    // white texts on them read (4.5:1 and more); the options keep their own colours.
    public static readonly Color Header = new(0.345f, 0.482f, 0.557f, 1);
    public static readonly Color Accent = new(0.114f, 0.514f, 0.506f, 1);

    /// <summary>A button on the header bar: the bar a shade darker under its white label.</summary>
    public static readonly Color HeaderChip = new(0, 0, 0, 0.15f);
    public static readonly Color Secondary = new(0.86f, 0.89f, 0.91f, 1);
    public static readonly Color Dim = new(0, 0, 0, 0.55f);

    /// <summary>
    /// A canvas with the margin's colour over the whole screen and, in a frame that fits the design
    /// whole, the page: a column of <see cref="ColumnWidth"/> across the frame's height. Gives the column.
    /// </summary>
    public static Transform Column(string canvasName, string frameName, string columnName)
    {
        var canvas = UiFactory.CreateCanvas(canvasName);
        UiFactory.CreatePanel("Margin", canvas.Transform, Margin).GetComponent<Image>()!.RaycastTarget = false;
        var frame = ScreenFrame.Create(frameName, canvas.Transform, ColumnHeight, ColumnWidth);
        var page = UiFactory.CreateImage(columnName, frame.Transform, Vector2.One, Page);
        page.RaycastTarget = false;
        var rect = page.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(ColumnWidth, 0);
        rect.AnchoredPosition = Vector2.Zero;
        page.SceneObject.AddComponent<WideColumn>().Fit();
        return page.Transform;
    }

    /// <summary>Anchors, pivot and anchored position at one point of the parent, with a size.</summary>
    public static RectTransform Pin(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A band across the parent's width, <paramref name="top"/> below its top edge, with side margins.</summary>
    public static RectTransform TopBand(SceneObject obj, float top, float height, float left = 0, float right = 0) =>
        Band(obj, 1, -top, height, left, right);

    /// <summary>A band across the parent's width, <paramref name="bottom"/> above its bottom edge.</summary>
    public static RectTransform BottomBand(SceneObject obj, float bottom, float height, float left = 0, float right = 0) =>
        Band(obj, 0, bottom, height, left, right);

    // A band along the parent's top (edge 1) or bottom (edge 0), its pivot on that edge.
    private static RectTransform Band(SceneObject obj, float edge, float y, float height, float left, float right)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = new Vector2(0, edge);
        rect.AnchorMax = new Vector2(1, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.SizeDelta = new Vector2(-(left + right), height);
        rect.AnchoredPosition = new Vector2((left - right) / 2, y);
        return rect;
    }

    /// <summary>The parent's rectangle less margins on its four sides.</summary>
    public static RectTransform Fill(SceneObject obj, float top, float bottom, float left = 0, float right = 0)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    public static SceneObject Panel(string name, Transform parent, Color color, bool shown = true)
    {
        var panel = UiFactory.CreatePanel(name, parent, color);
        panel.SetActive(shown);
        return panel;
    }

    public static Text Label(string name, Transform parent, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = UiFactory.CreateText(name, parent, content, size);
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Keeps a name that comes from outside (a bank's, a class's, a teacher's) to its one line: drawn
    /// smaller down to <paramref name="smallest"/> where it runs long, and beyond that cut with an ellipsis.
    /// </summary>
    public static Text OneLine(Text text, int smallest)
    {
        text.WrapHorizontally = false;
        text.Ellipsis = true;
        (text.BestFit, text.BestFitMinSize, text.BestFitMaxSize) = (true, smallest, text.FontSize);
        return text;
    }

    /// <summary>A flat button of one colour with a centred label.</summary>
    public static Button FlatButton(string name, Transform parent, string label, int size, Color fill, Color ink, Vector2 box)
    {
        var obj = UiFactory.CreateButton(name, parent, label, size, box);
        obj.GetComponent<Image>()!.Color = fill;
        var text = obj.GetComponentInChildren<Text>(includeInactive: true)!;
        text.Color = ink;
        text.WrapHorizontally = false;
        return obj.GetComponent<Button>()!;
    }

    /// <summary>The bar along the top of a screen: its colour, a title in the middle.</summary>
    public const string HeaderReachName = "HeaderReach";

    // Farther than the column's side ever lies from the screen's, in design units.
    private const float HeaderReach = 8192;

    public static SceneObject HeaderBar(Transform screen, string title)
    {
        var bar = UiFactory.CreateImage("Header", screen, Vector2.One, Header).SceneObject;
        TopBand(bar, 0, 120);

        // On a screen wider than the column the bar's colour reaches on to the screen's sides, so the
        // header reads as one across the width; its buttons and title keep to the column.
        var reach = UiFactory.CreateImage(HeaderReachName, bar.Transform, Vector2.One, Header);
        reach.RaycastTarget = false;
        reach.RectTransform.AnchorMin = Vector2.Zero;
        reach.RectTransform.AnchorMax = Vector2.One;
        reach.RectTransform.OffsetMin = new Vector2(-HeaderReach, 0);
        reach.RectTransform.OffsetMax = new Vector2(HeaderReach, 0);
        var caption = OneLine(Label("Title", bar.Transform, title, 40, Color.White, TextAnchor.MiddleCenter), 30);
        Pin(caption.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 60));
        return bar;
    }

    /// <summary>A button at the left end of a header bar.</summary>
    public static Button HeaderButton(string name, SceneObject bar, string label)
    {
        var button = FlatButton(name, bar.Transform, label, 32, HeaderChip, Color.White, new Vector2(130, 76));
        Pin(button.SceneObject, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(130, 76));
        return button;
    }

    /// <summary>
    /// A dim cover (hidden) that takes the pointer over the whole screen, the margins beside the
    /// column too, drawn over the column: a child of the frame the column stands in.
    /// </summary>
    public static SceneObject DimCover(string name, Transform column) =>
        Panel(name, column.GetComponentInParent<ScreenFrame>()?.Transform ?? column, Dim, shown: false);

    /// <summary>
    /// A dialog over the whole screen (hidden): a dim cover that takes the pointer, a card with the
    /// question and the answer buttons side by side in the order given.
    /// </summary>
    public static (SceneObject Dialog, Button[] Answers) Dialog(string name, Transform column, string question, params (string Name, string Label, bool Primary)[] answers)
    {
        var dialog = DimCover(name, column);
        var card = UiFactory.CreateImage("Card", dialog.Transform, new Vector2(600, 360), Card);
        Pin(card.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 360));
        var text = Label("Question", card.Transform, question, 38, Ink, TextAnchor.MiddleCenter);
        TopBand(text.SceneObject, 40, 150, 40, 40);
        var width = (520f - (answers.Length - 1) * 20) / answers.Length;
        var made = new Button[answers.Length];
        for (var i = 0; i < answers.Length; i++)
        {
            var (buttonName, label, primary) = answers[i];
            var button = FlatButton(buttonName, card.Transform, label, 34, primary ? Accent : Secondary, primary ? Color.White : Ink, new Vector2(width, 88));
            Pin(button.SceneObject, new Vector2(0, 0), new Vector2(40 + i * (width + 20), 40), new Vector2(width, 88));
            made[i] = button;
        }

        return (dialog, made);
    }

    /// <summary>A scroll view over a band of the screen whose content grows downwards with its rows.</summary>
    public static ScrollRect List(string name, Transform parent, float top, float bottom, float spacing)
    {
        var (scroll, content) = ScrollBand(name, parent, top, bottom);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return scroll;
    }

    /// <summary>
    /// A scroll view like <see cref="List"/> for rows all <paramref name="rowHeight"/> high, which
    /// stand in two columns where the list is wide enough (<see cref="ListColumns"/>).
    /// </summary>
    public static ScrollRect ColumnsList(string name, Transform parent, float top, float bottom, float spacing, float rowHeight)
    {
        var (scroll, content) = ScrollBand(name, parent, top, bottom);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        (grid.Constraint, grid.StartAxis) = (GridConstraint.FixedColumnCount, GridAxis.Horizontal);
        var columns = content.SceneObject.AddComponent<ListColumns>();
        (columns.RowHeight, columns.Spacing) = (rowHeight, spacing);
        columns.Fit();
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return scroll;
    }

    // A clear scroll view over a band of the screen, its content hanging from the top.
    private static (ScrollRect Scroll, RectTransform Content) ScrollBand(string name, Transform parent, float top, float bottom)
    {
        var scroll = UiFactory.CreateScrollView(name, parent, Vector2.One, Vector2.Zero);
        Fill(scroll.SceneObject, top, bottom, 30, 30);
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var content = scroll.Content!;
        TopBand(content.SceneObject, 0, 0);
        return (scroll, content);
    }

    public static void Height(SceneObject row, float height) => row.AddComponent<LayoutElement>().PreferredHeight = height;
}
