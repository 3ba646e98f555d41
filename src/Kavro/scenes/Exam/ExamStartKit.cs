using static Kavro.Scenes.ExamLayout;

namespace Kavro.Scenes;

/// <summary>
/// The start panel of the question-bank scene: the header with the way back, the list of the
/// bank's libraries (its own first row "T1" heads it), the card of the question count (a field and
/// the count list) and the sound and timer switches, and the start button; its exit dialogs and
/// the wait panel, which shows over everything.
/// </summary>
public static class ExamStartKit
{
    public const string StartPanelName = "StartPanel";
    public const string StartExitName = "StartExitButton";
    public const string LibraryListName = "LibraryList";
    public const string LibraryItemName = "LibItem";
    public const string PaperItemName = "PaperItem";
    public const string CountFieldName = "CountField";
    public const string SoundSwitchName = "SoundSwitch";
    public const string TimeSwitchName = "TimeSwitch";
    public const string StartButtonName = "StartButton";
    public const string ExitPanelName = "StartExitPanel";
    public const string BackClassPanelName = "BackClassPanel";
    public const string WaitPanelName = "StartWaitPanel";

    /// <summary>The gap between the count list's entries.</summary>
    private const float CountGap = 16;

    /// <summary>The entries of the count list, each a button named "Count" + its text.</summary>
    public static IReadOnlyList<string> CountEntries => ["10", "20", "50", StartPanel.MaxEntry];

    public static void Add(Transform column, StartPanel start)
    {
        var panel = Panel(StartPanelName, column, Page, shown: false);
        start.startPanel = panel;
        var header = HeaderBar(panel.Transform, "选择章节");
        HeaderButton(StartExitName, header, "返回").Clicked.AddListener(start.ExitButton);

        var list = List(LibraryListName, panel.Transform, 140, 580, 14);
        var content = list.Content!.SceneObject;
        start.listParent = content.Transform;
        var heading = Label(StartPanel.KeptListChild, content.Transform, "章节", 30, Muted);
        Height(heading.SceneObject, 56);
        start.toggleGroup = content.AddComponent<ToggleGroup>();

        var templates = UiFactory.CreateObject("Templates", panel.Transform);
        templates.SetActive(false);
        start.originObject = LibraryItem(LibraryItemName, templates.Transform, 100, withTime: false);
        start.testPaperItem = LibraryItem(PaperItemName, templates.Transform, 140, withTime: true);
        var spacer = UiFactory.CreateObject("LibSpacer", templates.Transform);
        Height(spacer, 40);
        start.placeholder = spacer;

        AddSettings(panel.Transform, start);
        var go = FlatButton(StartButtonName, panel.Transform, "开始答题", 40, Accent, Color.White, new Vector2(600, 104));
        BottomBand(go.SceneObject, 50, 104, 60, 60);
        go.Clicked.AddListener(start.StartChoose);
    }

    // A library of the list: a toggle whose mark is a coloured bar at its left, its name, and for class papers the paper's time under it.
    private static SceneObject LibraryItem(string name, Transform parent, float height, bool withTime)
    {
        var item = UiFactory.CreateImage(name, parent, new Vector2(660, height), Card).SceneObject;
        Height(item, height);
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = item.GetComponent<Image>();
        var mark = UiFactory.CreateImage("Mark", item.Transform, new Vector2(14, height), Accent);
        mark.RaycastTarget = false;
        var markRect = mark.RectTransform;
        markRect.AnchorMin = new Vector2(0, 0);
        markRect.AnchorMax = new Vector2(0, 1);
        markRect.Pivot = new Vector2(0, 0.5f);
        markRect.SizeDelta = new Vector2(14, 0);
        markRect.AnchoredPosition = Vector2.Zero;
        toggle.Graphic = mark;
        var label = OneLine(Label("Label", item.Transform, string.Empty, 36, Ink), 28);
        if (withTime)
        {
            TopBand(label.SceneObject, 18, 54, 40, 24);
            var time = OneLine(Label("Time", item.Transform, string.Empty, 26, Muted), 22);
            TopBand(time.SceneObject, 80, 40, 40, 24);
        }
        else
        {
            TopBand(label.SceneObject, (height - 54) / 2, 54, 40, 24);
        }

        return item;
    }

    // The card of the count and the two switches, above the start button: a column of rows standing
    // on the card's bottom edge, so that where a class paper hides the count the card closes up
    // around the switches instead of keeping an empty block above them.
    private static void AddSettings(Transform panel, StartPanel start)
    {
        var card = UiFactory.CreateImage("Settings", panel, Vector2.One, Card).SceneObject;
        BottomBand(card, 184, 372, 30, 30);
        var rows = card.AddComponent<VerticalLayoutGroup>();
        rows.ChildForceExpandHeight = false;
        rows.Padding = new RectOffset(0, 0, 0, 14);
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var count = UiFactory.CreateObject("CountRows", card.Transform);
        Height(count, 190);
        start.countFieldParent = count;
        var countLabel = Label("CountLabel", count.Transform, "题目数量", 34, Ink);
        Pin(countLabel.SceneObject, new Vector2(0, 1), new Vector2(30, -24), new Vector2(220, 72));
        var field = UiFactory.CreateInputField(CountFieldName, count.Transform, "数量", new Vector2(200, 72));
        Pin(field.SceneObject, new Vector2(1, 1), new Vector2(-30, -24), new Vector2(200, 72));
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 5;
        field.SceneObject.GetComponent<Image>()!.Color = Page;
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = 34;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = text == field.TextComponent ? Ink : Muted;
        }

        field.ValueChanged.AddListener(start.verifyInput);
        start.countField = field;

        // The entries share the card's width, a phone's 138 units each and wider on a wider card.
        var entries = UiFactory.CreateObject("CountEntries", count.Transform);
        TopBand(entries, 112, 68, 30, 30);
        for (var i = 0; i < CountEntries.Count; i++)
        {
            var index = i;
            var entry = FlatButton("Count" + CountEntries[i], entries.Transform, CountEntries[i], 32, StartPanel.OtherEntry, Ink, new Vector2(138, 68));
            var rect = RectTransform.Of(entry.SceneObject);
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(i / (float)CountEntries.Count, 0), new Vector2((i + 1) / (float)CountEntries.Count, 1), new Vector2(0.5f, 0.5f));
            // Equal widths with equal gaps: the i-th of n takes i gaps' n-ths off its share's left, the rest off its right.
            var n = CountEntries.Count;
            (rect.OffsetMin, rect.OffsetMax) = (new Vector2(i * CountGap / n, 0), new Vector2(-(n - 1 - i) * CountGap / n, 0));
            entry.Clicked.AddListener(() => start.maxQuesNumValue(index));
            start.maxQuesNum.Add(entry);
        }

        start.soundCube = Switch(SoundSwitchName, "答题音效", card.Transform, start.SoundButton);
        start.timeCube = Switch(TimeSwitchName, "答题计时", card.Transform, start.TimeButton);
    }

    // A row of the card with a labelled switch: a track button with its knob, which stands at ±58 as the switch is on or off.
    private static Image Switch(string name, string caption, Transform card, Action press)
    {
        var row = UiFactory.CreateObject(name + "Row", card);
        Height(row, 86);
        const float top = 10;
        var label = Label(name + "Label", row.Transform, caption, 34, Ink);
        Pin(label.SceneObject, new Vector2(0, 1), new Vector2(30, -top), new Vector2(260, 72));
        var track = UiFactory.CreateImage(name, row.Transform, new Vector2(200, 72), StartPanel.TrackOff);

        // Centred on its pivot, so that the knob's place is measured from the track's middle.
        var rect = Pin(track.SceneObject, new Vector2(1, 1), new Vector2(-130, -top - 36), new Vector2(200, 72));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(-130, -top - 36);
        var button = track.SceneObject.AddComponent<Button>();
        button.TargetGraphic = track;
        button.Clicked.AddListener(press);
        var knob = UiFactory.CreateImage("Knob", track.Transform, new Vector2(80, 60), GlobalVariable.colorOn);
        knob.RaycastTarget = false;
        knob.Transform.LocalPosition = GlobalVariable.buttonPosition1;
        return knob;
    }

    /// <summary>The dialogs of leaving the start panel: back to the bank list; in the class modes, back to the class or out of the module.</summary>
    public static void AddDialogs(Transform column, StartPanel start)
    {
        var (exit, answers) = Dialog(ExitPanelName, column, "返回题库列表吗？",
            ("StartExitConfirm", "返回", true), ("StartExitCancel", "取消", false));
        answers[0].Clicked.AddListener(() => start.ExitChoice(true));
        answers[1].Clicked.AddListener(() => start.ExitChoice(false));
        start.exitPanel = exit;

        var (back, choices) = Dialog(BackClassPanelName, column, "返回班级，还是退出？",
            ("BackClassConfirm", "返回班级", true), ("BackClassExit", "退出", false), ("BackClassCancel", "取消", false));
        choices[0].Clicked.AddListener(start.backClass);
        choices[1].Clicked.AddListener(() => start.ExitChoice(true));
        choices[2].Clicked.AddListener(() => start.ExitChoice(false));
        start.backClassPanel = back;
    }

    /// <summary>The wait panel: a message over everything while a quiz is drawn, or for a moment when something failed.</summary>
    public static void AddWaitPanel(Transform column, StartPanel start)
    {
        var wait = DimCover(WaitPanelName, column);
        var card = UiFactory.CreateImage("Card", wait.Transform, new Vector2(600, 220), Card);
        Pin(card.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 220));
        var text = Label("WaitText", card.Transform, string.Empty, 36, Ink, TextAnchor.MiddleCenter);
        Fill(text.SceneObject, 30, 30, 30, 30);
        start.startWaitPanel = wait;
        start.startWaitText = text;
    }
}
