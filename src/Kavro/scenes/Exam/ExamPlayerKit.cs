using System.Globalization;
using static Kavro.Scenes.ExamLayout;

namespace Kavro.Scenes;

/// <summary>
/// The question player's screen: the header with the abandon button, the position and the score;
/// the countdown; the tip, the right and wrong marks and the two stems; a scrolling list of the
/// eight option rows of text questions; the four button templates of the other questions; the
/// bottom bar (back, reveal, delete, next), which closes up around the buttons a mode hides; the
/// abandon and end dialogs; the end panel; the answer sounds.
/// </summary>
public static class ExamPlayerKit
{
    public const string PanelName = "QuestingPanel";
    public const string ResetButtonName = "ResetButton";
    public const string OptionScrollName = "OptionScroll";
    public const string NextButtonName = "NextButton";
    public const string LastButtonName = "LastButton";
    public const string ShowAnswerButtonName = "ShowAnswerButton";
    public const string DeleteButtonName = "DeleteButton";
    public const string AbandonPanelName = "QueBackPanel";
    public const string TestEndPanelName = "TestEndPanel";
    public const string EndPanelName = "EndPanel";

    /// <summary>Rows of text options and templates of option buttons.</summary>
    public const int OptionRows = 8;

    public const int ButtonTemplates = 4;

    /// <summary>The pitch of the text options' rows on a phone.</summary>
    public const float RowPitch = 112;

    /// <summary>The height of the text options' rows on a phone.</summary>
    public const float RowHeight = 100;

    // The text options' list between the stems and the bottom bar.
    private const float OptionsTop = 530;

    private const float OptionsBottom = 150;

    /// <summary>The height of the text options' list on a phone's column.</summary>
    public const float OptionsPhoneView = ColumnHeight - OptionsTop - OptionsBottom;

    private static readonly Color Wrong = ScenceData.buttonIsFalse;

    public static void Add(Transform column, QuestingPanel player, StartPanel start)
    {
        var panel = Panel(PanelName, column, Page, shown: false);
        player.questingPanel = start.questingPanel = panel;
        player.startPanel = start.startPanel;

        var header = HeaderBar(panel.Transform, "0/0");
        var index = header.Transform.Find("Title")!.GetComponent<Text>()!;
        index.SceneObject.Name = "QuestionIndex";
        player.textQuestionIndex = index;
        HeaderButton(ResetButtonName, header, "退出").Clicked.AddListener(player.ResetButton);
        var score = Label("Score", header.Transform, string.Empty, 32, Color.White, TextAnchor.MiddleRight);
        Pin(score.SceneObject, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(190, 60));
        player.textScore = score;

        AddCountdown(panel.Transform, player);
        AddStems(panel.Transform, player);
        AddTextOptions(panel.Transform, player);
        AddButtonOptions(panel.Transform, player);
        AddBottomBar(panel.Transform, player);

        // The end panel of a finished quiz, which the result list fills.
        player.endPanel = start.endPanel = Panel(EndPanelName, column, Page, shown: false);

        var sound = player.SceneObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        player.audioSource = sound;
        player.clipIsTrue = new AudioClip("clipIsTrue", 0.6f);
        player.clipIsFalse = new AudioClip("clipIsFalse", 0.8f);
    }

    // The seconds left and a bar that empties with them; shown while the timer is on.
    private static void AddCountdown(Transform panel, QuestingPanel player)
    {
        var group = UiFactory.CreateObject("Image-Time", panel);
        TopBand(group, 136, 44, 30, 30);
        var bar = UiFactory.CreateImage("TimeBar", group.Transform, Vector2.One, Secondary);
        Fill(bar.SceneObject, 10, 10, 0, 96);
        bar.RaycastTarget = false;
        var fill = UiFactory.CreateImage("TimeFill", group.Transform, Vector2.One, Accent);
        Fill(fill.SceneObject, 10, 10, 0, 96);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var seconds = Label("TimeDown", group.Transform, "15", 34, Ink, TextAnchor.MiddleRight);
        Pin(seconds.SceneObject, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(80, 44));
        player.timeDownGroup = group;
        player.imageTimeDown = fill;
        player.textTimeDown = seconds;
    }

    // The type tip, the marks of a right and a wrong answer, and the stems: large for text questions, small above a medium.
    private static void AddStems(Transform panel, QuestingPanel player)
    {
        var tag = UiFactory.CreateImage("TipTag", panel, new Vector2(110, 52), Accent).SceneObject;
        Pin(tag, new Vector2(0, 1), new Vector2(30, -196), new Vector2(110, 52));
        tag.GetComponent<Image>()!.RaycastTarget = false;
        var tip = Label("QuestionTip", tag.Transform, QuestingPanel.SingleTip, 30, Color.White, TextAnchor.MiddleCenter);
        UiFactory.Stretch(tip.RectTransform);
        player.questionTip = tip;

        player.rightImage = Mark("RightImage", panel, "对", Accent);
        player.falseImage = Mark("FalseImage", panel, "错", Wrong);

        // A stem too long for its box at its size is drawn smaller until it fits, down to a size still read with ease.
        var big = Label("QuestionTextBig", panel, string.Empty, 40, Ink, TextAnchor.UpperLeft);
        TopBand(big.SceneObject, 266, 250, 30, 30);
        (big.BestFit, big.BestFitMinSize, big.BestFitMaxSize) = (true, 22, 40);
        player.questionTextBig = big;
        var small = Label("QuestionText", panel, string.Empty, 34, Ink, TextAnchor.UpperLeft);
        TopBand(small.SceneObject, 266, 130, 30, 30);
        (small.BestFit, small.BestFitMinSize, small.BestFitMaxSize) = (true, 22, 34);
        player.questionText = small;
    }

    private static SceneObject Mark(string name, Transform panel, string sign, Color color)
    {
        var mark = UiFactory.CreateImage(name, panel, new Vector2(52, 52), color).SceneObject;
        Pin(mark, new Vector2(1, 1), new Vector2(-30, -196), new Vector2(52, 52));
        mark.GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.Stretch(Label("Sign", mark.Transform, sign, 32, Color.White, TextAnchor.MiddleCenter).RectTransform);
        mark.SetActive(false);
        return mark;
    }

    // The rows of a text question's options: a letter badge and a wide button, one template per position, in a scrolling list.
    private static void AddTextOptions(Transform panel, QuestingPanel player)
    {
        var scroll = UiFactory.CreateScrollView(OptionScrollName, panel, Vector2.One, Vector2.Zero);
        Fill(scroll.SceneObject, OptionsTop, OptionsBottom, 30, 30);
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var content = scroll.Content!;
        TopBand(content.SceneObject, 0, OptionRows * RowPitch);
        var fit = content.SceneObject.AddComponent<OptionRowsFit>();
        (fit.RowPitch, fit.RowHeight, fit.PhoneView, fit.View) = (RowPitch, RowHeight, OptionsPhoneView, RectTransform.Of(scroll.SceneObject));
        player.scrollView = scroll.SceneObject;
        var rows = new SceneObject[OptionRows];
        for (var i = 0; i < OptionRows; i++)
        {
            var row = UiFactory.CreateObject("OptionRow" + i.ToString(CultureInfo.InvariantCulture), content.Transform);
            TopBand(row, i * RowPitch, RowHeight);
            var badge = Badge(QuestingPanel.BadgeChild, row.Transform, 84);
            Pin(badge, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84));
            var button = OptionButton(QuestingPanel.ButtonChild, row.Transform, 560);
            Fill(button, 0, 0, 100, 0);
            row.SetActive(false);
            rows[i] = row;
        }

        player.optionItems = rows;
    }

    // The templates of a media or model question's options: four tiles sharing the row above the
    // bottom bar, each a letter tab over its button, so that a button takes its slot's whole width.
    private static void AddButtonOptions(Transform panel, QuestingPanel player)
    {
        var buttons = new Button[ButtonTemplates];
        var badges = new Button[ButtonTemplates];
        for (var i = 0; i < ButtonTemplates; i++)
        {
            // A block (tab and button) is lower than the push, so pushed blocks stay apart.
            var badge = Badge("OptionBadge" + i.ToString(CultureInfo.InvariantCulture), panel, 34);
            Slot(badge, i, 222, 34);
            var button = OptionButton("OptionButton" + i.ToString(CultureInfo.InvariantCulture), panel, 117);
            Slot(button, i, 146, 76);

            // A short button: its text, centred over the whole button, takes the largest size up to
            // 32 that the button holds; a term of a few characters keeps to one line.
            var text = button.GetComponentInChildren<Text>(includeInactive: true)!;
            UiFactory.Stretch(text.RectTransform);
            (text.RectTransform.OffsetMin, text.RectTransform.OffsetMax) = (new Vector2(8, 4), new Vector2(-8, -4));
            text.Alignment = TextAnchor.MiddleCenter;
            (text.BestFit, text.BestFitMinSize, text.BestFitMaxSize) = (true, 18, 32);
            badge.SetActive(false);
            button.SetActive(false);
            buttons[i] = button.GetComponent<Button>()!;
            badges[i] = badge.GetComponent<Button>()!;
        }

        (player.initButton, player.initImage) = (buttons, badges);
    }

    // The i-th of the option slots across the panel less its margins, at a height above its bottom edge.
    private static void Slot(SceneObject obj, int i, float bottom, float height)
    {
        const float margin = 30, gap = 12;
        var rect = RectTransform.Of(obj);
        var share = 2 * margin / ButtonTemplates;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2((float)i / ButtonTemplates, 0), new Vector2((float)(i + 1) / ButtonTemplates, 0), new Vector2(0.5f, 0));
        rect.OffsetMin = new Vector2(margin - (i * share) + (gap / 2), bottom);
        rect.OffsetMax = new Vector2(margin - ((i + 1) * share) - (gap / 2), bottom + height);
    }

    // A letter badge: a white square with the option's letter, clickable like its option.
    private static SceneObject Badge(string name, Transform parent, float side)
    {
        var badge = UiFactory.CreateImage(name, parent, new Vector2(side, side), Card).SceneObject;
        badge.AddComponent<Button>().TargetGraphic = badge.GetComponent<Image>();
        UiFactory.Stretch(Label("Text", badge.Transform, "A", (int)(side * 0.7f), Header, TextAnchor.MiddleCenter).RectTransform);
        return badge;
    }

    // An option button: its text stands at the left, fitted to it when the option is shown.
    private static SceneObject OptionButton(string name, Transform parent, float width)
    {
        var button = UiFactory.CreateImage(name, parent, new Vector2(width, 100), ScenceData.initColor).SceneObject;
        button.AddComponent<Button>().TargetGraphic = button.GetComponent<Image>();
        var text = Label("Text", button.Transform, string.Empty, ScenceData.fontSize, Color.White);
        text.RichText = false;
        (text.BestFit, text.BestFitMinSize, text.BestFitMaxSize) = (true, 20, ScenceData.fontSize);
        var rect = text.RectTransform;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(width - QuestingPanel.TextInset - 10, 0);
        rect.AnchoredPosition = new Vector2(QuestingPanel.TextInset, 0);
        return button;
    }

    // Back, reveal, delete and next, sharing the bar's width among those shown (next takes more).
    private static void AddBottomBar(Transform panel, QuestingPanel player)
    {
        var bar = UiFactory.CreateImage("BottomBar", panel, Vector2.One, Card).SceneObject;
        BottomBand(bar, 0, 130);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(20, 20, 21, 21);
        row.Spacing = 16;
        player.lastButton = BarButton(LastButtonName, bar, "上一题", Secondary, Ink, 1, player.lastQuestion);
        player.showAnswerButton = BarButton(ShowAnswerButtonName, bar, "显示答案", Secondary, Ink, 1, player.showAnswer);
        player.deleteButton = BarButton(DeleteButtonName, bar, "删除错题", Secondary, Wrong, 1, player.deleteMethod);
        player.nextButton = BarButton(NextButtonName, bar, QuestingPanel.NextText, Accent, Color.White, 1.5f, player.NextButton);
        player.nextButtonText = player.nextButton.GetComponentInChildren<Text>(includeInactive: true);
        player.deleteButton.SceneObject.SetActive(false);
    }

    private static Button BarButton(string name, SceneObject bar, string label, Color fill, Color ink, float share, Action press)
    {
        var button = FlatButton(name, bar.Transform, label, 34, fill, ink, new Vector2(150, 88));
        var element = button.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 0;
        element.FlexibleWidth = share;
        button.Clicked.AddListener(press);
        return button;
    }

    /// <summary>The abandon dialog and the class paper's end dialog.</summary>
    public static void AddDialogs(Transform column, QuestingPanel player)
    {
        var (abandon, answers) = Dialog(AbandonPanelName, column, "确定放弃本次答题吗？",
            ("QueBackConfirm", "放弃", false), ("QueBackCancel", "继续答题", true));
        answers[0].Clicked.AddListener(player.ConfirmReset);
        answers[1].Clicked.AddListener(player.cancelReset);
        player.QueBackPanel = abandon;

        var (end, choices) = Dialog(TestEndPanelName, column, "确定交卷吗？",
            ("TestEndConfirm", "交卷", true), ("TestEndCancel", "继续答题", false));
        choices[0].Clicked.AddListener(player.testEnterEnd);
        choices[1].Clicked.AddListener(player.testEnterEndCancle);
        player.testEndPanel = end;
    }
}
