namespace Kavro.Scenes;

/// <summary>
/// What the lesson player carries only in the desktop players: the package chooser over
/// everything until a lesson is open (the loader waits for it) when no lesson folder is named
/// yet, the function panel at the left
/// edge, clear of the pause overlay's buttons, page list and slider, with its fold button, the two
/// line-mode switches and the record button that the key chord reveals, and the end-of-lesson tip
/// near the top, where the buffering panel would be.
/// </summary>
public static class LessonDesktopKit
{
    public const string ChooserName = "PPTHomePage";
    public const string PackageListName = "PackageList";
    public const string ChooserStatusName = "ChooserStatus";
    public const string ToolsCanvasName = "DesktopToolsCanvas";
    public const string FunctionPanelName = "FunctionPanel";
    public const string FunctionToggleName = "FunctionToggle";
    public const string FunctionButtonsName = "FunctionButtons";
    public const string PlainLineName = "PlainLine";
    public const string GlowLineName = "GlowLine";
    public const string RecordButtonName = "RecordButton";
    public const string EndTipName = "EndTip";

    public const string ChooserTitle = "选择课件 Choose a lesson";
    public const string ToolsLabel = "工具 Tools";

    private static readonly Vector2 DialogResolution = StravPlayerScene.DialogResolution;
    private static readonly Vector2 ToolSize = new(124, 72);
    private static readonly Color ButtonColor = StravPlayerScene.ButtonColor;
    private static readonly Color Accent = StravPlayerScene.Accent;

    public static void Add(PPTController player, PPTResourcePool pool)
    {
        // A lesson folder already named (by whoever started the player) opens as it does on a device.
        if (PPTGlobal.PPTPath.Length == 0)
        {
            AddChooser(pool);
        }

        var canvas = UiFactory.CreateCanvas(ToolsCanvasName, DialogResolution, 0.5f, sortingOrder: 12);
        AddFunctionPanel(player, canvas.Transform);
        player.endTip = AddEndTip(canvas.Transform);
    }

    private static void AddChooser(PPTResourcePool pool)
    {
        // The loader starts once the chooser has a lesson for it.
        pool.Enabled = false;
        var canvas = UiFactory.CreateCanvas(ChooserName, DialogResolution, 0.5f, sortingOrder: 35);
        UiFactory.CreatePanel("Cover", canvas.Transform, new Color(0.1f, 0.11f, 0.14f, 1f));
        var chooser = canvas.SceneObject.AddComponent<PPTHomePageController>();
        chooser.pool = pool;
        chooser.buttonColor = ButtonColor;

        // The title along the top, the status line along the bottom, the list in the height between.
        var title = UiFactory.CreateText("Title", canvas.Transform, ChooserTitle, 40, new Vector2(900, 70));
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -30));
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;

        var scroll = UiFactory.CreateScrollView(PackageListName, canvas.Transform, new Vector2(700, 470), Vector2.Zero);
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.06f);
        scroll.Horizontal = false;
        var area = RectTransform.Of(scroll.SceneObject);
        area.AnchorMin = new Vector2(0.5f, 0);
        area.AnchorMax = new Vector2(0.5f, 1);
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.OffsetMin = new Vector2(-350, 110);
        area.OffsetMax = new Vector2(350, -115);
        var content = scroll.Content!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.OffsetMin = new Vector2(30, content.OffsetMin.Y);
        content.OffsetMax = new Vector2(-30, content.OffsetMax.Y);
        content.AnchoredPosition = new Vector2(0, -20);
        Column(content.SceneObject, 14, TextAnchor.UpperCenter);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        chooser.packageList = content.SceneObject.Transform;

        var status = UiFactory.CreateText(ChooserStatusName, canvas.Transform, string.Empty, 22, new Vector2(1100, 76));
        var line = status.RectTransform;
        line.AnchorMin = Vector2.Zero;
        line.AnchorMax = new Vector2(1, 0);
        line.Pivot = new Vector2(0.5f, 0);
        line.OffsetMin = new Vector2(40, 18);
        line.OffsetMax = new Vector2(-40, 94);
        status.Alignment = TextAnchor.MiddleCenter;
        status.Color = new Color(0.85f, 0.87f, 0.9f, 1f);
        chooser.statusText = status;
    }

    private static void AddFunctionPanel(PPTController player, Transform canvas)
    {
        var panel = UiFactory.CreateObject(FunctionPanelName, canvas);
        var rect = RectTransform.Of(panel);
        rect.SizeDelta = new Vector2(ToolSize.X, 300);
        // It hangs from below the pause overlay's slider band, clear of the page list along the bottom.
        Place(rect, new Vector2(0, 1), new Vector2(16, -110));
        Column(panel, 8, TextAnchor.UpperLeft);

        Tool(panel.Transform, FunctionToggleName, ToolsLabel, new Vector2(ToolSize.X, 56), player.ToggleFunctionButtons, Accent);
        var buttons = UiFactory.CreateObject(FunctionButtonsName, panel.Transform);
        RectTransform.Of(buttons).SizeDelta = new Vector2(ToolSize.X, (3 * ToolSize.Y) + 16);
        Column(buttons, 8, TextAnchor.UpperLeft);

        player.plainLineMark = Mark(Tool(buttons.Transform, PlainLineName, PPTController.PlainLineText, ToolSize, player.SwitchPlainLine));
        player.glowLineMark = Mark(Tool(buttons.Transform, GlowLineName, PPTController.GlowLineText, ToolSize, player.SwitchGlowLine));
        var record = Tool(buttons.Transform, RecordButtonName, PPTController.RecordText, ToolSize, player.RecordButton);
        player.recordLabel = record.Transform.Find("Text")!.SceneObject.GetComponent<Text>();
        record.SetActive(false);
        player.glowLineMark.SceneObject.SetActive(player.drawParticleLine);
        player.plainLineMark.SceneObject.SetActive(player.drawNormalLine);

        player.functionPanel = panel;
        player.functionButtons = buttons;
        player.recordButton = record;
        buttons.SetActive(false);
    }

    // Children one below the other at their own sizes.
    private static void Column(SceneObject holder, float spacing, TextAnchor alignment)
    {
        var column = holder.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        column.ChildAlignment = alignment;
    }

    private static SceneObject Tool(Transform parent, string name, string label, Vector2 size, Action onClick, Color? color = null)
    {
        var obj = UiFactory.CreateButton(name, parent, label, 18, size);
        obj.GetComponent<Image>()!.Color = color ?? ButtonColor;
        var text = obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        obj.GetComponent<Button>()!.Clicked.AddListener(onClick);
        return obj;
    }

    // An orange strip along the switch's left edge while its mode is on.
    private static Image Mark(SceneObject tool)
    {
        var mark = UiFactory.CreateImage("On", tool.Transform, new Vector2(8, ToolSize.Y - 16), Accent);
        mark.RaycastTarget = false;
        Place(mark.RectTransform, new Vector2(0, 0.5f), new Vector2(6, 0));
        return mark;
    }

    private static SceneObject AddEndTip(Transform canvas)
    {
        var box = UiFactory.CreateImage(EndTipName, canvas, new Vector2(520, 70), new Color(0, 0, 0, 0.75f));
        Place(box.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -110));
        box.RaycastTarget = false;
        UiFactory.CreateCaption("Text", box.Transform, PPTController.EndTipText, 28);
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position) => CornerPlacement.Place(rect.SceneObject, anchor, position);
}
