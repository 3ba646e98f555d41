namespace Kavro.Scenes;

/// <summary>What <see cref="AcupunctureSceneKit.Add"/> put into the topic scene.</summary>
public sealed record AcupunctureParts(acuTEST Atlas, IReadOnlyDictionary<string, Button> Buttons, IReadOnlyList<Toggle> MuscleChoices);

/// <summary>
/// The acupuncture atlas in the host-driven topic scene: the atlas component on the object the
/// topic loader switches on for acupuncture topics, with the highlighted twins of the sample's lines
/// beside it, and its interface in the group the loader shows for both acupuncture types (the
/// meridian list in the group of "acu_all"): a column of toggles with their on and off pictures and
/// the reset and surroundings buttons down the right edge, the needling menu with the muscle button
/// and the muscle choices beside it, the information panel with its tabs at the lower left.
/// </summary>
public static class AcupunctureSceneKit
{
    public const float ButtonSize = ViewerScreen.Cell;
    public const float Gap = ViewerScreen.Gap;

    /// <summary>The acupoint table beside the body: the point's texts under their tabs.</summary>
    public const string MessagePanelName = "AcuMessage";

    /// <summary>The table's width where it has the room: its five tabs and their margins.</summary>
    public const float TableWidth = 340;

    /// <summary>The narrowest table: five tabs wide enough for their two characters.</summary>
    public const float TableLeastWidth = (5 * (TabLeastWidth + ViewerScreen.Gap)) - ViewerScreen.Gap + (2 * TabInset);

    public const float TabWidth = 62;

    public const float TabLeastWidth = 44;

    public const float TabInset = 6;

    /// <summary>How wide a body framed whole stands, as a part of the height of the view.</summary>
    public const float BodyWidthShare = 0.36f;

    /// <summary>The table's margin, its tabs and the gap under them.</summary>
    public const float TableHeader = TabInset + 30 + TabInset;

    public const float TableMargin = 8;

    /// <summary>The most of an upright screen's height the table takes.</summary>
    public const float TableMostHighShare = 0.3f;

    private static readonly Vector2 MuscleChoicesSize = new(130, 150);
    private static readonly Vector2 MeridianButton = new(130, 40);

    /// <summary>The interface groups of the loader that the atlas's interface goes into.</summary>
    public const int ToolsGroup = 1;
    public const int AllMeridiansGroup = 3;

    public static readonly Color SelectedMarker = new(0.95f, 0.2f, 0.2f, 1f);
    public static readonly Color BlueMarker = new(0.2f, 0.45f, 1f, 1f);
    public static readonly Color YellowMarker = new(1f, 0.82f, 0.15f, 1f);
    public static readonly Color HighlightLine = new(1f, 0.55f, 0f, 1f);

    private static readonly Color ButtonColor = new(0.22f, 0.25f, 0.3f, 0.85f);
    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.92f);

    /// <summary>
    /// Adds the atlas to the topic scene under construction: on the loader's acupuncture object, its
    /// interface in the loader's groups, and its panels among the objects the interface animation
    /// <paramref name="panelToggle"/> shows and hides.
    /// </summary>
    public static AcupunctureParts Add(LoadAndInitAB loader, Camera uiCamera, UiANIMA panelToggle)
    {
        var host = loader.acuControll ??= new SceneObject("AcuControll");
        host.SetActive(false);
        var atlas = host.AddComponent<acuTEST>();
        atlas.UICamera = uiCamera;
        atlas.selectSphere = new Material("Standard", "selectSphere") { Color = SelectedMarker };
        atlas.blueSphere = new Material("Standard", "blueSphere") { Color = BlueMarker };
        atlas.yellowSphere = new Material("Standard", "yellowSphere") { Color = YellowMarker };
        foreach (var meridian in SampleMeridians.All)
        {
            atlas.daAcuLine.Add(HighlightTwin(meridian, host.Transform));
        }

        var tools = loader.UIList[ToolsGroup] ?? throw new ArgumentException("the loader has no tools group", nameof(loader));
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);
        var column = Strip("AcuToolColumn", tools.Transform, new Vector2(1, 1), new Vector2(ColumnFromRight(1), -ViewerScreen.ColumnTop), vertical: true, ButtonSize);
        var resets = Strip("AcuResetColumn", tools.Transform, new Vector2(1, 1), new Vector2(ColumnFromRight(2), -ViewerScreen.ColumnTop), vertical: true, ButtonSize);
        var images = new Dictionary<string, Image>(StringComparer.Ordinal);
        (string Name, string Label)[] toggles =
        [
            ("PlatesToggle", "穴名"), ("HideListToggle", "隐藏"), ("NeedlingToggle", "针刺"), ("InteriorToggle", "内部"),
            ("LinesToggle", "经络"), ("RulerToggle", "骨度"), ("LandmarkToggle", "标志"),
        ];
        foreach (var (name, label) in toggles)
        {
            var button = AddButton(buttons, column, name, label, new Vector2(ButtonSize, ButtonSize));
            images[name] = button.GetComponent<Image>()!;
        }

        atlas.xuemingBtn = images["PlatesToggle"];
        atlas.yincangBtn = images["HideListToggle"];
        atlas.zhenjiuBtn = images["NeedlingToggle"];
        atlas.neibuBtn = images["InteriorToggle"];
        atlas.jingluoBtn = images["LinesToggle"];
        atlas.chiduBtn = images["RulerToggle"];
        atlas.jiegouBtn = images["LandmarkToggle"];
        atlas.sbgUI = Pair("Plates");
        atlas.yincangUI = Pair("HideList");
        atlas.zhenjiuUI = Pair("Needling");
        atlas.neibuUI = Pair("Interior");
        atlas.jingluoUI = Pair("Lines");
        atlas.chiduUI = Pair("Ruler");
        atlas.jiegouUI = Pair("Landmark");
        atlas.muscleUI = Pair("Muscle");
        atlas.YincangBut = buttons["HideListToggle"];
        atlas.zhenjiuButton = buttons["NeedlingToggle"];
        atlas.zhenjiuButton.Interactable = false;
        atlas.ACUALLNotShowUI.Add(buttons["LinesToggle"].SceneObject);
        buttons["PlatesToggle"].Clicked.AddListener(atlas.showPaizi);
        buttons["HideListToggle"].Clicked.AddListener(() => atlas.yincang(false));
        buttons["NeedlingToggle"].Clicked.AddListener(atlas.zhenjiumoshi);
        buttons["InteriorToggle"].Clicked.AddListener(atlas.ShowNeiBu);
        buttons["LinesToggle"].Clicked.AddListener(atlas.ShowJingluo);
        buttons["RulerToggle"].Clicked.AddListener(atlas.ShowChidu);
        buttons["LandmarkToggle"].Clicked.AddListener(atlas.Showjiegou);

        var reset = AddButton(buttons, resets, "AcuResetButton", "复位", new Vector2(ButtonSize, ButtonSize));
        reset.Clicked.AddListener(atlas.initacu);
        atlas.ResetBtn = reset;
        var surroundings = AddButton(buttons, resets, "SurroundingsButton", "周围", new Vector2(ButtonSize, ButtonSize));
        surroundings.Clicked.AddListener(atlas.ShowACU);
        atlas.button = surroundings.SceneObject;
        atlas.button.SetActive(false);
        foreach (var (image, pair) in new[] { (atlas.xuemingBtn, atlas.sbgUI), (atlas.yincangBtn, atlas.yincangUI), (atlas.zhenjiuBtn, atlas.zhenjiuUI), (atlas.neibuBtn, atlas.neibuUI), (atlas.jingluoBtn, atlas.jingluoUI), (atlas.chiduBtn, atlas.chiduUI), (atlas.jiegouBtn, atlas.jiegouUI) })
        {
            image.Sprite = pair[0];
            image.Color = Color.White;
        }

        atlas.jingluoBtn.Sprite = atlas.jingluoUI[1]; // the lines start shown

        // The needling menu beside the column: the muscle button, and the muscle choices under it.
        var menu = Strip("NeedlingMenu", tools.Transform, new Vector2(1, 1), new Vector2(ColumnFromRight(2), -ViewerScreen.ColumnTop - (2 * ViewerScreen.Step)), vertical: true, ButtonSize);
        var muscle = AddButton(buttons, menu, "MuscleToggle", "肌肉", new Vector2(ButtonSize, ButtonSize));
        muscle.Clicked.AddListener(() => atlas.yincangMuscle(false));
        muscle.Interactable = false;
        atlas.muscleBut = muscle;
        atlas.muscleBtn = muscle.GetComponent<Image>();
        atlas.muscleBtn!.Sprite = atlas.muscleUI[0];
        atlas.muscleBtn.Color = Color.White;
        menu.SetActive(false);
        atlas.rightMenu = menu;
        var choices = MuscleChoices(tools, atlas, buttons, out var muscleToggles);
        atlas.ToggleUI = choices;

        atlas.MessageUI = MessagePanel(tools, atlas, buttons);
        var list = MeridianList(loader.UIList[AllMeridiansGroup] ?? tools, atlas, buttons);
        var fit = atlas.MessageUI.GetComponent<AcuTableFit>()!;
        (fit.MeridianList, fit.MeridianListHeight) = (list, (list.Transform.ChildCount * (MeridianButton.Y + Gap)) - Gap);

        // The interface animation lists the layer menu first; the plates toggle comes at index 2 and
        // the meridian list at 4, the entries the two acupuncture types take out.
        panelToggle.models.AddRange([column, atlas.xuemingBtn.SceneObject, atlas.MessageUI, list]);
        atlas.uiANIMA = panelToggle;
        return new AcupunctureParts(atlas, buttons, muscleToggles);
    }

    // The twin of a line: a brighter, wider line of dashes along the same path, hidden until the host highlights its meridian.
    private static SceneObject HighlightTwin(AtlasMeridian meridian, Transform parent)
    {
        var twin = new SceneObject(meridian.Line + acuTEST.HighlightSuffix);
        twin.Transform.SetParent(parent, worldPositionStays: false);
        for (var i = 0; i + 1 < meridian.Path.Count; i += 2)
        {
            var dash = new SceneObject("Dash" + i);
            dash.Transform.SetParent(twin.Transform, worldPositionStays: false);
            var line = dash.AddComponent<LineRenderer>();
            var from = meridian.Path[i];
            var to = meridian.Path[i + 1];
            line.SetPoints([from, Vector3.Lerp(from, to, 0.8f)]);
            line.StartWidth = line.EndWidth = 0.014f;
            line.StartColor = line.EndColor = HighlightLine;
        }

        twin.SetActive(false);
        return twin;
    }

    private static SceneObject MuscleChoices(SceneObject tools, acuTEST atlas, Dictionary<string, Button> buttons, out IReadOnlyList<Toggle> toggles)
    {
        var panel = UiFactory.CreateObject("MuscleChoices", tools.Transform);
        Place(panel.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(ColumnFromRight(3), -ViewerScreen.ColumnTop - (2 * ViewerScreen.Step)));
        panel.GetComponent<RectTransform>()!.SizeDelta = MuscleChoicesSize;
        panel.AddComponent<Image>().Color = PanelColor;
        // One choice is always marked: the look the muscles have as the choices open, then the one tapped.
        var group = panel.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        (string Name, string Label, Action<bool> Act)[] rows =
        [
            ("MuscleNormal", "正常", atlas.normal), ("MuscleTranslucent", "透明", atlas.fide), ("MuscleHidden", "隐藏", atlas.hidi),
        ];
        var made = new List<Toggle>();
        for (var i = 0; i < rows.Length; i++)
        {
            var toggle = UiFactory.CreateToggle(rows[i].Name, panel.Transform, rows[i].Label, new Vector2(110, 26));
            toggle.SetIsOnWithoutNotify(false);
            toggle.GetComponent<Image>()!.Color = new Color(0.88f, 0.89f, 0.92f, 1f);
            Place(toggle.RectTransform, new Vector2(0, 1), new Vector2(10, -10 - (i * 32)));
            toggle.Group = group;
            toggle.ValueChanged.AddListener(rows[i].Act);
            made.Add(toggle);
        }

        var current = panel.AddComponent<CurrentChoice>();
        (current.Toggles, current.Current) = ([.. made], atlas.MuscleLook);

        var close = AddButton(buttons, panel, "MuscleChoicesClose", "关闭", new Vector2(90, 30));
        Place(close.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 8));
        close.Clicked.AddListener(atlas.xueweimoshi);
        panel.SetActive(false);
        toggles = made;
        return panel;
    }

    // The tabs along the top, the point's text in a scroll view under them; AcuTableFit places it.
    private static SceneObject MessagePanel(SceneObject tools, acuTEST atlas, Dictionary<string, Button> buttons)
    {
        var panel = UiFactory.CreateObject(MessagePanelName, tools.Transform);
        var rect = panel.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(TableWidth, TableHeader);
        panel.AddComponent<Image>().Color = PanelColor;
        var scroll = ListColumn.BelowHeader("MessageScroll", panel.Transform, TableHeader, TableMargin, TableMargin);
        var text = UiFactory.CreateText("MessageText", scroll.Viewport!.Transform, string.Empty, 15);
        text.RaycastTarget = false;
        ListColumn.Scrolled(scroll, text);
        atlas.MessageText = text;

        string[] tabs = ["名称", "特性", "定位", "主治", "操作"];
        var tabRects = new RectTransform[tabs.Length];
        var chosen = panel.AddComponent<ChosenField>();
        (chosen.Fields, chosen.Plain, chosen.Chosen) = (new Image[tabs.Length], ButtonColor, () => atlas.MessageTab);
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = AddButton(buttons, panel, "MessageTab" + i, tabs[i], new Vector2(TabWidth, 30), fontSize: 14);
            Place(tab.RectTransform, new Vector2(0, 1), new Vector2(TabInset + (i * (TabWidth + Gap)), -TabInset));
            tabRects[i] = tab.RectTransform;
            chosen.Fields[i] = tab.GetComponent<Image>()!;
            var num = i;
            tab.Clicked.AddListener(() => atlas.changeMessage(num));
        }

        panel.AddComponent<CanvasGroup>();
        var fit = panel.AddComponent<AcuTableFit>();
        (fit.Message, fit.Scroll, fit.Tabs, fit.HeaderHeight, fit.FooterHeight) = (text, scroll, tabRects, TableHeader, TableMargin);
        return panel;
    }

    /// <summary>
    /// The part of a canvas (its own units, from the lower-left corner) the acupoint table may take,
    /// beside the body rather than on it. On a screen on its side, the side of the view with more
    /// room: left of the middle, from the view buttons' column, or right of it, up to the atlas's
    /// columns and the needling menus beside them; from above the bottom bar up to the top strip,
    /// less <paramref name="keptClearAtTop"/> (the meridian list over the left side). On an upright
    /// screen the bottom, from edge to edge, above the bottom bar and the slider, below the side
    /// columns' lower ends and never more than a share of the height. Too little room makes the
    /// table narrower or lower; its text then scrolls.
    /// </summary>
    public static Rect TableArea(Vector2 canvas, float keptClearAtTop = 0)
    {
        var (room, mostHigh) = TableRooms(canvas, keptClearAtTop)[0];
        return new Rect(room.X, room.Y, room.Width, mostHigh);
    }

    /// <summary>
    /// Where the table may stand, the room it stands at the bottom of first: each room with the most
    /// height the table takes in it. On a screen on its side the two sides of the view, the one
    /// with more room first, each the whole height between the bottom bar and the top strip (the
    /// left one less <paramref name="keptClearAtTop"/>, the meridian list's); on an upright one the band across, from above the bottom
    /// bar up to the side columns' lower ends, the table no higher than a share of the screen. A
    /// table that would hide its point moves within these rooms (<see cref="AcuTableFit"/>).
    /// </summary>
    public static (Rect Room, float MostHigh)[] TableRooms(Vector2 canvas, float keptClearAtTop = 0)
    {
        var bottom = Math.Max(ViewerScreen.BottomBar(canvas).Y + ViewerScreen.Cell, ViewerScreen.RightCornerTop(canvas)) + ViewerScreen.Margin;
        if (canvas.X < canvas.Y)
        {
            var columnsEnd = Math.Max(bottom + TableHeader, canvas.Y - ViewerScreen.ColumnTop - (8 * ViewerScreen.Step) - ViewerScreen.Margin);
            var highest = Math.Max(bottom + TableHeader, Math.Min(columnsEnd, bottom + (canvas.Y * TableMostHighShare)));
            return [(Rect.FromMinMax(ViewerScreen.Margin, bottom, canvas.X - ViewerScreen.Margin, columnsEnd), highest - bottom)];
        }

        // A body framed whole stands in the middle of the view, about a third as wide as it is high.
        var view = ViewerScreen.FreeView(canvas.X, canvas.Y);
        var bodyHalf = canvas.Y * view.Y * BodyWidthShare / 2;
        var middle = canvas.X / 2;
        var left = ViewerScreen.Margin + (2 * ViewerScreen.Step) + ViewerScreen.Gap;
        var right = canvas.X + ColumnFromRight(3) - MuscleChoicesSize.X - ViewerScreen.Gap;
        var top = canvas.Y - ViewerScreen.ColumnTop;
        var leftRoom = Rect.FromMinMax(left, bottom, left + Math.Clamp(middle - bodyHalf - left, TableLeastWidth, TableWidth), Math.Max(bottom + TableHeader, top - keptClearAtTop));
        var rightRoom = Rect.FromMinMax(right - Math.Clamp(right - middle - bodyHalf, TableLeastWidth, TableWidth), bottom, right, Math.Max(bottom + TableHeader, top));
        return middle - left >= right - middle
            ? [(leftRoom, leftRoom.Height), (rightRoom, rightRoom.Height)]
            : [(rightRoom, rightRoom.Height), (leftRoom, leftRoom.Height)];
    }

    // One button per meridian of the sample, at most the twelve the atlas keeps a state for.
    private static SceneObject MeridianList(SceneObject group, acuTEST atlas, Dictionary<string, Button> buttons)
    {
        var meridians = SampleMeridians.All.Take(acuTEST.MeridianButtons).ToList();
        var list = Strip("MeridianList", group.Transform, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + (2 * ViewerScreen.Step) + ViewerScreen.Gap, -ViewerScreen.ColumnTop), vertical: true, MeridianButton.Y);
        atlas.buttonSprite = [Picture("MeridianOff", ToolbarIcons.Off), Picture("MeridianOn", ToolbarIcons.On)];
        atlas.ACULineName = [.. meridians.Select(m => m.ContentId)];
        atlas.ACULineButtonImage = new Image?[meridians.Count];
        for (var i = 0; i < meridians.Count; i++)
        {
            var button = AddButton(buttons, list, "MeridianButton" + i, meridians[i].Chinese, MeridianButton, fontSize: 15);
            var image = button.GetComponent<Image>()!;
            image.Sprite = atlas.buttonSprite[0];
            image.Color = Color.White;
            atlas.ACULineButtonImage[i] = image;
            var num = i;
            button.Clicked.AddListener(() => atlas.ClickListButton(num));
        }

        return list;
    }

    private static Sprite?[] Pair(string name) =>
        [ToolbarIcons.Icon(name + "Off", ToolbarIcons.Off, IconMark.None), ToolbarIcons.Icon(name + "On", ToolbarIcons.On, IconMark.None)];

    private static Sprite Picture(string name, Color field) => ToolbarIcons.Picture(name, 130, 40, field, IconMark.None);

    /// <summary>The place of a column counted from the right edge: 0 is the layer menu's, 1 and on are toolbar columns to its left.</summary>
    private static float ColumnFromRight(int column) =>
        column == 0 ? -ViewerScreen.Margin : -ViewerScreen.Margin - ViewerScreen.LayerButton.X - ViewerScreen.Margin - ((column - 1) * ViewerScreen.Step);

    private static SceneObject Strip(string name, Transform parent, Vector2 corner, Vector2 position, bool vertical, float thickness)
    {
        var strip = UiFactory.CreateObject(name, parent);
        var rect = strip.GetComponent<RectTransform>()!;
        Place(rect, corner, position);
        var length = 10 * (thickness + Gap);
        rect.SizeDelta = vertical ? new Vector2(thickness, length) : new Vector2(length, thickness);
        HorizontalOrVerticalLayoutGroup layout = vertical ? strip.AddComponent<VerticalLayoutGroup>() : strip.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Gap;
        layout.ChildForceExpandHeight = layout.ChildForceExpandWidth = false;
        layout.ChildControlHeight = layout.ChildControlWidth = false;
        layout.ChildAlignment = corner.X == 0 ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
        return strip;
    }

    private static Button AddButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, Vector2 size, int fontSize = 16)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, fontSize, size);
        obj.GetComponent<Image>()!.Color = ButtonColor;
        obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        var button = obj.GetComponent<Button>()!;
        buttons[name] = button;
        return button;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}
