/*
 * Builds the class client's whole interface in code, with no state of its own beyond constants and
 * the field table. Build first makes the camera with its two components, then a column, and hands
 * both to the Add methods, one for each part of the interface. Each of these creates its objects,
 * stores the ones the component must reach later in that component's fields, and binds button
 * clicks straight to the component's methods. What happens after a press is decided in those
 * components; here only the starting layout, texts and visibility are set. The order of the Add
 * calls matters, since later parts lie over earlier ones.
 */
using static Kavro.Scenes.ExamLayout;

namespace Kavro.Scenes;

/// <summary>
/// The student's class client "MyClass", in the question bank's portrait column: the class list
/// with refresh, join and exit in its header; a class's panel (its homework, its wrong questions,
/// its scores) with the score list over it; the join dialog (the code field, the query, the scan,
/// the class found and its confirmation); the registration (name, number and gender, the schools);
/// the scan panel (the camera's preview, the moving line, a code picture, the interval and close
/// buttons); the exit dialog and the message panel over everything. The main camera carries
/// <see cref="ClassPanelControll"/> and <see cref="QRCode"/>, each control bound to its operation.
/// </summary>
public static class MyClassScene
{
    /// <summary>
    /// These names are given to the objects as they are created, so a changed value renames the
    /// object, and code that finds it by a literal name stops matching. Inner texts such as
    /// "ClassName", "time" or "Mark" have no constant and are spelled out where they are made.
    /// </summary>
    public const string CanvasName = "MyClassCanvas";
    public const string ColumnName = "MyClassColumn";
    public const string ClassListName = "ClassList";
    public const string ClassItemName = "ClassItem";
    public const string NoClassNoteName = "NoClassNote";
    public const string ClassEnterName = "EnterButton";
    public const string RefreshName = "RefreshButton";
    public const string AddClassName = "AddClassButton";
    public const string ExitName = "ClassExitButton";
    public const string ClassPanelName = "TheClassPanel";
    public const string ClassBackName = "ClassBackButton";
    public const string PracticeName = "PracticeButton";
    public const string WrongName = "WrongButton";
    public const string ScoresName = "ScoresButton";
    public const string ReportCardsName = "ReportCards";
    public const string ReportBackName = "ReportBackButton";
    public const string ReportItemName = "ReportItem";
    public const string AddClassPanelName = "AddClassPanel";
    public const string CodeFieldName = "ClassCodeField";
    public const string QueryName = "QueryClassButton";
    public const string ScanName = "ScanButton";
    public const string AddCloseName = "AddClassClose";
    public const string ShowClassPanelName = "ShowClassPanel";
    public const string JoinName = "JoinClassButton";
    public const string RegisterPanelName = "RegisterPanel";
    public const string RegisterInfoPanelName = "RegisterInfoPanel";
    public const string RegisterName = "RegisterButton";
    public const string SchoolGroupName = "SchoolGroup";
    public const string SchoolItemName = "SchoolItem";
    public const string QuitPanelName = "QuitAppPanel";
    public const string QuitConfirmName = "QuitAppConfirm";
    public const string QuitCancelName = "QuitAppCancel";
    public const string MessagePanelName = "MessagePanel";
    public const string ScanPanelName = "QrScanPanel";
    public const string PreviewName = "CameraPreview";
    public const string ScanLineName = "Line";
    public const string CodeImageName = "QRCodeImage";
    public const string ScanCloseName = "ScanCloseButton";
    public const string SlowerName = "ScanSlowerButton";
    public const string FasterName = "ScanFasterButton";

    /// <summary>The registration fields, by their parameter keys.</summary>
    public static readonly IReadOnlyList<(string Key, string Hint)> RegisterFields = [("name", "姓名"), ("no", "学号"), ("gender", "性别")];

    /// <summary>
    /// Creates everything in one pass and returns nothing: the result is the object tree and the
    /// filled fields of the two components on the camera.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The camera and its components come before any interface, because the buttons below bind
        // to methods of these very instances.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Page;
        var client = camera.SceneObject.AddComponent<ClassPanelControll>();
        var scan = camera.SceneObject.AddComponent<QRCode>();
        // The scanner gets its reference to the client here; the join dialog later binds to both,
        // the scan panel to the scanner alone.
        scan.classPanel = client;

        var column = Column(CanvasName, "MyClassFrame", ColumnName);

        // Creation order is stacking order: the scores follow the class panel they cover, the scan
        // panel follows the join dialog whose button opens it, and the quit dialog and the message
        // come last. A new part belongs at the place that matches what it must cover.
        AddClassList(column, client);
        AddClassPanel(column, client);
        AddReportCards(column, client);
        AddJoinDialog(column, client, scan);
        AddRegistration(column, client);
        AddScanPanel(column, scan);
        AddQuitDialog(column, client);
        AddMessagePanel(column, client);
    }

    // The header (exit, title, refresh and join) over the list of class cards.
    private static void AddClassList(Transform column, ClassPanelControll client)
    {
        // The title keeps a clear gap to the buttons either side of it, on a phone's column too.
        var header = HeaderBar(column, "我的班级");
        RectTransform.Of(header.Transform.Find("Title")!.SceneObject).SizeDelta = new Vector2(280, 60);
        HeaderButton(ExitName, header, "退出").Clicked.AddListener(client.ExitButton);
        var refresh = FlatButton(RefreshName, header.Transform, "刷新", 32, HeaderChip, Color.White, new Vector2(96, 76));
        // The offset of 124 is the join button's own 16 plus its width of 96 and a gap of 12, so a
        // wider join button needs this moved as well.
        Pin(refresh.SceneObject, new Vector2(1, 0.5f), new Vector2(-124, 0), new Vector2(96, 76));
        refresh.Clicked.AddListener(client.refeshClass);
        client.refreshButton = refresh;
        var add = FlatButton(AddClassName, header.Transform, "加入", 32, HeaderChip, Color.White, new Vector2(96, 76));
        Pin(add.SceneObject, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(96, 76));
        add.Clicked.AddListener(client.switchAddClassPanel);
        client.addClassButton = add;

        // The row height 160 stands here, in the template's image size and in its Height call;
        // change all three together. The report list does the same with 140.
        var list = ColumnsList(ClassListName, column, 150, 40, 24, 160);
        var content = list.Content!.SceneObject;
        // The template below is itself a child of this content, so code that counts or clears the
        // children has to allow for one that is not a class.
        client.parentTransForm = content.Transform;
        var item = UiFactory.CreateImage(ClassItemName, content.Transform, new Vector2(660, 160), Card).SceneObject;
        Height(item, 160);
        // Neither the card's button nor the enter button inside it gets a listener here, since the
        // template stands for no class yet; whoever fills a row must bind them.
        item.AddComponent<Button>().TargetGraphic = item.GetComponent<Image>();
        var name = OneLine(Label("ClassName", item.Transform, string.Empty, 40, Ink), 30);
        Pin(name.SceneObject, new Vector2(0, 1), new Vector2(32, -28), new Vector2(440, 56));
        var teacher = OneLine(Label("TeacherName", item.Transform, string.Empty, 28, Muted), 22);
        Pin(teacher.SceneObject, new Vector2(0, 1), new Vector2(32, -92), new Vector2(440, 44));
        var enter = FlatButton(ClassEnterName, item.Transform, "进入", 32, Accent, Color.White, new Vector2(130, 80));
        // On a card of 660 the button takes 498 to 628, while the two texts end at 32 + 440 = 472,
        // which leaves 26 between them.
        Pin(enter.SceneObject, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(130, 80));
        item.SetActive(false);
        client.originObject = item;

        // In the empty list, once the service has said the student has no class.
        var note = Label(NoClassNoteName, list.Transform, ClassPanelControll.NoClassMessage, 32, Muted, TextAnchor.MiddleCenter);
        // The note hangs on the list itself and not on its content, where the layout would place
        // it as one more row.
        TopBand(note.SceneObject, 50, 100, 10, 10);
        note.RaycastTarget = false;
        note.SceneObject.SetActive(false);
        client.noClassNote = note.SceneObject;
    }

    // A class: its name in the header with the way back, and its three roads.
    private static void AddClassPanel(Transform column, ClassPanelControll client)
    {
        // Starts hidden; the client holds the panel and turns it on when a class is entered.
        var panel = Panel(ClassPanelName, column, Page, shown: false);
        client.TheClassPanel = panel;
        var header = HeaderBar(panel.Transform, string.Empty);
        // The title is made empty and handed over, because the class name is known only once a
        // class has been chosen.
        client.ClassNameText = header.Transform.Find("Title")!.GetComponent<Text>();
        // Only the back button shares this header, so the title may take 340 where the list's
        // header, with three buttons, allows 280.
        RectTransform.Of(client.ClassNameText!.SceneObject).SizeDelta = new Vector2(340, 60);
        HeaderButton(ClassBackName, header, "返回").Clicked.AddListener(client.backButton);
        // One table keeps each road's name, caption, note and handler together; its length also
        // sets the most columns, so a fourth entry needs no other change here.
        var roads = new (string Name, string Label, string Note, Action Press)[]
        {
            (PracticeName, "作业练习", "老师布置的试卷", client.startPractice),
            (WrongName, "错题练习", "做错的题再练一遍", client.enterErrorColl),
            (ScoresName, "成绩查询", "已提交试卷的得分", client.querryReportCards),
        };
        // One under another on a phone's column, side by side on a wide one.
        var cards = UiFactory.CreateObject("Roads", panel.Transform);
        // The height is 0 because the size fitter added below takes it from the grid: three cards
        // in one column need 3 * 180 + 2 * 30 = 600, side by side only 180.
        TopBand(cards, 170, 0, 30, 30);
        // The grid must be on the object before Fit is called, since Fit looks it up there and
        // returns without effect when it finds none.
        var grid = cards.AddComponent<GridLayoutGroup>();
        (grid.Constraint, grid.ChildAlignment) = (GridConstraint.FixedColumnCount, TextAnchor.UpperCenter);
        var columns = cards.AddComponent<ListColumns>();
        (columns.NarrowestRow, columns.MostColumns, columns.RowHeight, columns.Spacing) = (400, roads.Length, 180, 30);
        // Applies the values just set without waiting for a frame. With 400 and 30, a width of 660
        // gives 690 / 430, so one column; 1260 gives 1290 / 430 = 3 columns of (1260 - 60) / 3 =
        // 400 each.
        columns.Fit();
        cards.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < roads.Length; i++)
        {
            var (name, label, note, press) = roads[i];
            var card = FlatButton(name, cards.Transform, label, 40, Card, Ink, new Vector2(660, 180));
            // The search runs before the note is added, so it can find only the button's own
            // caption, and it includes inactive objects because the panel is hidden.
            var caption = card.GetComponentInChildren<Text>(includeInactive: true)!;
            TopBand(caption.SceneObject, 36, 60, 40, 40);
            caption.Alignment = TextAnchor.MiddleLeft;
            var line = Label("Note", card.Transform, note, 28, Muted);
            // The caption takes 36 to 96 from the card's top and the note 104 to 148, inside the
            // height of 180.
            TopBand(line.SceneObject, 104, 44, 40, 40);
            card.Clicked.AddListener(press);
        }
    }

    // The class's scores over its panel.
    private static void AddReportCards(Transform column, ClassPanelControll client)
    {
        var panel = Panel(ReportCardsName, column, Page, shown: false);
        client.reportCards = panel;
        var header = HeaderBar(panel.Transform, "成绩查询");
        // The same client method serves this button and the class panel's back button, and it gets
        // no argument, so it can tell which panel to leave only from what is shown.
        HeaderButton(ReportBackName, header, "返回").Clicked.AddListener(client.backButton);
        var list = ColumnsList("ReportList", panel.Transform, 150, 40, 20, 140);
        var content = list.Content!.SceneObject;
        client.reportParentTransForm = content.Transform;
        var item = UiFactory.CreateImage(ReportItemName, content.Transform, new Vector2(660, 140), Card).SceneObject;
        Height(item, 140);
        item.GetComponent<Image>()!.RaycastTarget = false;
        var name = OneLine(Label("ReportName", item.Transform, string.Empty, 36, Ink), 28);
        Pin(name.SceneObject, new Vector2(0, 1), new Vector2(32, -24), new Vector2(440, 52));
        var time = OneLine(Label("time", item.Transform, string.Empty, 26, Muted), 22);
        Pin(time.SceneObject, new Vector2(0, 1), new Vector2(32, -84), new Vector2(440, 40));
        var score = Label("Text", item.Transform, string.Empty, 52, Accent, TextAnchor.MiddleRight);
        // On a card of 660 the score begins at 660 - 32 - 150 = 478, just past the texts' end at
        // 472; a wider score box would run into long report names.
        Pin(score.SceneObject, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(150, 80));
        item.SetActive(false);
        client.originReportItem = item;
    }

    // The join: the code, its query or the scan, then the class found and its confirmation.
    private static void AddJoinDialog(Transform column, ClassPanelControll client, QRCode scan)
    {
        var dialog = DimCover(AddClassPanelName, column);
        client.addClassPanel = dialog;
        var card = UiFactory.CreateImage("Card", dialog.Transform, new Vector2(640, 620), Card);
        Pin(card.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 620));
        var title = Label("Title", card.Transform, "加入班级", 40, Ink, TextAnchor.MiddleCenter);
        TopBand(title.SceneObject, 30, 60, 40, 40);
        var field = UiFactory.CreateInputField(CodeFieldName, card.Transform, "输入班课号", new Vector2(560, 88));
        Pin(field.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -114), new Vector2(560, 88));
        StyleField(field);
        // The limit comes from the client's own constant, so the field cannot accept a longer code
        // than that constant names.
        field.CharacterLimit = ClassPanelControll.MaxCodeLength;
        client.inputClassField = field;
        client.inputClassId = field.TextComponent;

        var query = FlatButton(QueryName, card.Transform, "查询", 34, Accent, Color.White, new Vector2(170, 84));
        // Three buttons of 170 share the card's 640: 40 to 210, 235 to 405 and 430 to 600, with
        // gaps of 25. They start 24 below the field, which ends at 114 + 88 = 202.
        Pin(query.SceneObject, new Vector2(0, 1), new Vector2(40, -226), new Vector2(170, 84));
        query.Clicked.AddListener(client.addClass);
        var scanButton = FlatButton(ScanName, card.Transform, "扫码", 34, Secondary, Ink, new Vector2(170, 84));
        Pin(scanButton.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -226), new Vector2(170, 84));
        scanButton.Clicked.AddListener(scan.showQrScanPanel);
        var close = FlatButton(AddCloseName, card.Transform, "关闭", 34, Secondary, Ink, new Vector2(170, 84));
        Pin(close.SceneObject, new Vector2(1, 1), new Vector2(-40, -226), new Vector2(170, 84));
        // Closing uses the method that the header's join button uses to open, so one switch goes
        // both ways.
        close.Clicked.AddListener(client.switchAddClassPanel);

        var found = UiFactory.CreateImage(ShowClassPanelName, card.Transform, Vector2.One, Page).SceneObject;
        // The band covers 340 to 590 of the card's 620, below the buttons that end at 310. Best
        // fit lets a long class description shrink from 32 to 22 before it reaches the join
        // button.
        BottomBand(found, 30, 250, 40, 40);
        found.GetComponent<Image>()!.RaycastTarget = false;
        var info = Label("ClassInfo", found.Transform, string.Empty, 32, Ink);
        (info.BestFit, info.BestFitMinSize, info.BestFitMaxSize) = (true, 22, 32);
        TopBand(info.SceneObject, 16, 110, 24, 24);
        client.classInfoShowText = info;
        var join = FlatButton(JoinName, found.Transform, "确认加入", 34, Accent, Color.White, new Vector2(300, 84));
        Pin(join.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(300, 84));
        join.Clicked.AddListener(client.EnsureAddClass);
        found.SetActive(false);
        client.showClassPanel = found;
    }

    // The registration: a note, the three fields and the schools, and the register button.
    private static void AddRegistration(Transform column, ClassPanelControll client)
    {
        var panel = Panel(RegisterPanelName, column, Page, shown: false);
        client.RegisterPanel = panel;
        HeaderBar(panel.Transform, "学生注册");

        // The form keeps to a phone's width and a little more, centred, each field beside its label.
        var form = UiFactory.CreateObject("Form", panel.Transform).Transform;
        // Both horizontal anchors sit at the middle, so the width in SizeDelta is the form's real
        // width, the value WideColumn writes; vertically the form stretches with the panel.
        var formRect = RectTransform.Of(form.SceneObject);
        (formRect.AnchorMin, formRect.AnchorMax, formRect.Pivot) = (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        (formRect.SizeDelta, formRect.AnchoredPosition) = (new Vector2(ColumnWidth, 0), Vector2.Zero);
        // Replaces the component's defaults before the first Fit: with no margin the form follows
        // the panel's width up to FormWidest, so a panel of 1400 gives a form of 960. Fit reads
        // the parent's width, so the form must already be under the panel.
        var fit = form.SceneObject.AddComponent<WideColumn>();
        (fit.Widest, fit.Margin) = (FormWidest, 0);
        fit.Fit();
        var info = UiFactory.CreateImage(RegisterInfoPanelName, form, Vector2.One, Card).SceneObject;
        TopBand(info, 140, 80, 30, 30);
        info.GetComponent<Image>()!.RaycastTarget = false;
        var note = Label("Note", info.Transform, "首次使用班级，请填写学生信息", 30, Muted, TextAnchor.MiddleCenter);
        UiFactory.Stretch(note.RectTransform);
        client.RegisterInfoPanel = info;

        // Rows start at 250, 360 and 470, and the last ends at 558, above the schools at 590. A
        // fourth field would cover 580 to 668 and needs the schools moved down.
        for (var i = 0; i < RegisterFields.Count; i++)
        {
            var (key, hint) = RegisterFields[i];
            var label = Label(key + "Label", form, hint, 34, Ink);
            Pin(label.SceneObject, new Vector2(0, 1), new Vector2(40, -250 - i * 110), new Vector2(140, 88));
            var field = UiFactory.CreateInputField(key, form, "请输入" + hint, new Vector2(480, 88));
            TopBand(field.SceneObject, 250 + i * 110, 88, 200, 40);
            StyleField(field);
            field.CharacterLimit = 32;
            // The fields join the client's list in the order of RegisterFields (name, no, gender),
            // so reordering that table changes which index holds which value.
            client.RegisterParams.Add(field);
        }

        var schools = UiFactory.CreateObject(SchoolGroupName, form);
        TopBand(schools, 590, 420, 30, 30);
        var column2 = schools.AddComponent<VerticalLayoutGroup>();
        column2.Spacing = 16;
        // Without this the rows would be stretched to fill the band. The heading of 50 and three
        // schools, each 90 with a spacing of 16, take 368 of its 420.
        column2.ChildForceExpandHeight = false;
        client.tg = schools.AddComponent<ToggleGroup>();
        client.schoolListParent = schools.Transform;
        // The heading shares its parent with the school rows, and the client's KeptToggle name is
        // what tells it from them, so it must not be renamed here alone.
        var heading = Label(ClassPanelControll.KeptToggle, schools.Transform, "选择学校", 30, Muted);
        Height(heading.SceneObject, 50);

        // The template waits under an inactive holder outside the school group, so it is not laid
        // out as a school. It stays active itself, unlike the class and report templates, which
        // are switched off directly.
        var templates = UiFactory.CreateObject("Templates", panel.Transform);
        templates.SetActive(false);
        var school = UiFactory.CreateImage(SchoolItemName, templates.Transform, new Vector2(660, 90), Card).SceneObject;
        Height(school, 90);
        var toggle = school.AddComponent<Toggle>();
        toggle.TargetGraphic = school.GetComponent<Image>();
        var mark = UiFactory.CreateImage("Mark", school.Transform, new Vector2(14, 90), Accent);
        mark.RaycastTarget = false;
        var markRect = mark.RectTransform;
        (markRect.AnchorMin, markRect.AnchorMax, markRect.Pivot) = (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        (markRect.SizeDelta, markRect.AnchoredPosition) = (new Vector2(14, 0), Vector2.Zero);
        // The toggle shows this graphic only while it is on, so the stripe along the left edge
        // marks the chosen school.
        toggle.Graphic = mark;
        var name = OneLine(Label("Label", school.Transform, string.Empty, 34, Ink), 26);
        Fill(name.SceneObject, 0, 0, 40, 24);
        client.schoolListOrigin = school;

        var register = FlatButton(RegisterName, form, "注册", 40, Accent, Color.White, new Vector2(600, 104));
        // The button is held to the form's bottom while the fields hang from its top, so on a
        // taller column the space between them grows.
        BottomBand(register.SceneObject, 50, 104, 60, 60);
        register.Clicked.AddListener(client.registerEnsure);
    }

    // The scan: the camera's picture with a line running down it, a code picture, the interval and close.
    private static void AddScanPanel(Transform column, QRCode scan)
    {
        var panel = Panel(ScanPanelName, column, new Color(0.1f, 0.12f, 0.14f, 1), shown: false);
        scan.QrScanPanel = panel;
        var title = Label("Title", panel.Transform, "扫描班级二维码", 38, Color.White, TextAnchor.MiddleCenter);
        TopBand(title.SceneObject, 40, 70, 40, 40);
        var window = UiFactory.CreateObject("ScanWindow", panel.Transform);
        Pin(window, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(560, 560));
        var preview = UiFactory.CreateObject(PreviewName, window.Transform);
        UiFactory.Stretch(RectTransform.Of(preview));
        var raw = preview.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        scan.m_cameraTexture = raw;
        var line = UiFactory.CreateImage(ScanLineName, window.Transform, new Vector2(560, 6), ScenceData.buttonIsTrue);
        // The line is anchored across the window's top edge with its pivot at its own top, so a
        // vertical position of 0 is the top and -554 (560 - 6) the lowest that stays inside the
        // window.
        var lineRect = line.RectTransform;
        (lineRect.AnchorMin, lineRect.AnchorMax, lineRect.Pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        (lineRect.SizeDelta, lineRect.AnchoredPosition) = (new Vector2(0, 6), Vector2.Zero);
        line.RaycastTarget = false;
        scan.Line = line.SceneObject;

        var code = UiFactory.CreateObject(CodeImageName, panel.Transform);
        // The window ends at 140 + 560 = 700, the code picture takes 730 to 930 and the hint
        // begins at 950, so resizing one means moving those below it.
        Pin(code, new Vector2(0.5f, 1), new Vector2(0, -730), new Vector2(200, 200));
        code.AddComponent<RawImage>().RaycastTarget = false;
        code.SetActive(false);
        scan.m_QRCode = code.GetComponent<RawImage>();

        var hint = Label("Hint", panel.Transform, "将二维码放入框内，即可自动扫描", 30, new Color(0.85f, 0.88f, 0.9f, 1), TextAnchor.MiddleCenter);
        TopBand(hint.SceneObject, 950, 50, 40, 40);
        var slower = FlatButton(SlowerName, panel.Transform, "间隔+", 32, Secondary, Ink, new Vector2(180, 84));
        Pin(slower.SceneObject, new Vector2(0, 0), new Vector2(40, 60), new Vector2(180, 84));
        // The two interval buttons share one method and differ only in its argument; the lambdas
        // supply it, as a click carries none.
        slower.Clicked.AddListener(() => scan.addTime(true));
        var faster = FlatButton(FasterName, panel.Transform, "间隔-", 32, Secondary, Ink, new Vector2(180, 84));
        Pin(faster.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(180, 84));
        faster.Clicked.AddListener(() => scan.addTime(false));
        var close = FlatButton(ScanCloseName, panel.Transform, "关闭", 32, Accent, Color.White, new Vector2(180, 84));
        Pin(close.SceneObject, new Vector2(1, 0), new Vector2(-40, 60), new Vector2(180, 84));
        close.Clicked.AddListener(scan.hideQrScanPanel);
    }

    private static void AddQuitDialog(Transform column, ClassPanelControll client)
    {
        // The answers come back in the order they are given here, and the listeners below go by
        // index: swapping the two entries alone would make the cancel button leave.
        var (dialog, answers) = Dialog(QuitPanelName, column, "确定退出班级吗？", (QuitConfirmName, "退出", true), (QuitCancelName, "取消", false));
        answers[0].Clicked.AddListener(() => client.ExitChoice(true));
        answers[1].Clicked.AddListener(() => client.ExitChoice(false));
        client.quitAppPanel = dialog;
    }

    // A message card over everything; it takes no pointer, so what is under it stays usable.
    private static void AddMessagePanel(Transform column, ClassPanelControll client)
    {
        // The outer object only spans the column and has no graphic of its own; the card inside is
        // what is seen. The client gets both the panel, to show or hide, and the text, to fill.
        var panel = UiFactory.CreateObject(MessagePanelName, column);
        UiFactory.Stretch(RectTransform.Of(panel));
        var card = UiFactory.CreateImage("Card", panel.Transform, new Vector2(600, 200), new Color(0.12f, 0.14f, 0.16f, 0.9f));
        Pin(card.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        card.RaycastTarget = false;
        var text = Label("Message", card.Transform, string.Empty, 34, Color.White, TextAnchor.MiddleCenter);
        Fill(text.SceneObject, 24, 24, 24, 24);
        panel.SetActive(false);
        client.messagePanel = panel;
        client.message = text;
    }

    /// <summary>The widest the registration form grows on a wide column.</summary>
    private const float FormWidest = 960;

    /// <summary>
    /// Gives the code field and the registration fields one look. It expects an Image on the
    /// field's object, a text component and a placeholder that is a Text; another kind of
    /// placeholder would fail at the cast.
    /// </summary>
    private static void StyleField(InputField field)
    {
        field.SceneObject.GetComponent<Image>()!.Color = Card;
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = 34;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = text == field.TextComponent ? Ink : Muted;
            // Moves the left edge in by 20 and, with the next line, the right edge too, so a field
            // of 560 leaves 520 for its text. The typed text and the hint get the same insets and
            // so start at the same place.
            RectTransform.Of(text.SceneObject).OffsetMin = new Vector2(20, 0);
            RectTransform.Of(text.SceneObject).OffsetMax = new Vector2(-20, 0);
        }
    }
}
