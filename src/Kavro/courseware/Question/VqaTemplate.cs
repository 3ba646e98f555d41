namespace Kavro.Courseware;

/// <summary>
/// The question element's template "Prefab/PPT/Vqa": the panel over the element's rectangle with
/// the question's text and, below it, the rows made from the row template in equal shares of the
/// height (a row: its background "backImg", its answer text "AnswerText" and its letter
/// "optionText", a tap on it choosing it), and the confirm control of a question with several right
/// answers, which hangs below the panel's right end; the two sounds of a judgement.
/// </summary>
public static class VqaTemplate
{
    public const string PanelName = "BasePanel";
    public const string QuestionTextName = "QuestionText";
    public const string RowTemplateName = "Answer";
    public const string ConfirmName = "EnsurePanel";
    public const string ConfirmButtonName = "ConfirmButton";
    public const string ConfirmLabel = "确定 Confirm";

    /// <summary>The question text's largest size in rows of the authored height; the rows' texts are 10 smaller.</summary>
    public const int QuestionTextMaxSize = 40;

    /// <summary>In taller rows the question text's largest size is this share of a row's height (up to twice <see cref="QuestionTextMaxSize"/>).</summary>
    public const float TextShareOfRow = 0.4f;

    private static readonly Color PanelColor = new(0.98f, 0.98f, 0.99f, 0.97f);
    private static readonly Color TextColor = new(0.12f, 0.14f, 0.18f, 1f);
    // The lesson player's own deeper orange: white reads on it (4.6:1), as it does not on the page list's brighter one.
    private static readonly Color ConfirmColor = new(0.749f, 0.337f, 0.008f, 1f);

    // Room between the confirm label and its button's edges.
    private static readonly Vector2 ConfirmPadding = new(14, 6);

    public static SceneObject Create()
    {
        var root = Part("Vqa", null);
        var controller = root.AddComponent<VqaController>();

        var panel = Part(PanelName, root);
        UiFactory.Stretch(RectTransform.Of(panel));
        panel.AddComponent<Image>().Color = PanelColor;
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(14, 14, 10, 10);
        column.Spacing = 8;

        var question = Part(QuestionTextName, panel);
        Share(question);
        var questionText = question.AddComponent<Text>();
        questionText.BestFit = true;
        questionText.BestFitMinSize = 12;
        questionText.BestFitMaxSize = QuestionTextMaxSize;
        questionText.FontSize = QuestionTextMaxSize;
        questionText.Alignment = TextAnchor.MiddleLeft;
        questionText.Color = TextColor;
        questionText.RaycastTarget = false;

        var row = Row(panel);
        row.SetActive(false);

        var confirm = Part(ConfirmName, panel);
        confirm.AddComponent<LayoutElement>().IgnoreLayout = true;
        var at = RectTransform.Of(confirm);
        // Below the panel's right end, a fifth of the panel wide and as high as a tenth of it.
        at.AnchorMin = new Vector2(0.7f, -0.14f);
        at.AnchorMax = new Vector2(1f, -0.02f);
        at.Pivot = new Vector2(1, 1);
        at.SizeDelta = Vector2.Zero;
        at.AnchoredPosition = Vector2.Zero;
        var button = UiFactory.CreateButton(ConfirmButtonName, confirm.Transform, ConfirmLabel, 24);
        UiFactory.Stretch(RectTransform.Of(button));
        button.GetComponent<Image>()!.Color = ConfirmColor;
        if (button.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label)
        {
            var labelRect = label.RectTransform;
            (labelRect.AnchorMin, labelRect.AnchorMax) = (Vector2.Zero, Vector2.One);
            (labelRect.OffsetMin, labelRect.OffsetMax) = (ConfirmPadding, -ConfirmPadding);
            label.Color = Color.White;
            label.BestFit = true;
            label.BestFitMinSize = 12;
            label.BestFitMaxSize = 28;
        }

        button.GetComponent<Button>()!.Clicked.AddListener(controller.showResult);
        confirm.SetActive(false);

        controller.basePanel = panel;
        controller.questionText = questionText;
        controller.answer = row;
        controller.ensurePanel = confirm;
        controller.clipIsTrue = new AudioClip("right", 0.4f);
        controller.clipIsFalse = new AudioClip("wrong", 0.6f);
        panel.SetActive(false);
        return root;
    }

    // A row: the background over it all, the letter in a square at its left, the answer beside it.
    private static SceneObject Row(SceneObject panel)
    {
        var row = Part(RowTemplateName, panel);
        Share(row);
        var pick = row.AddComponent<VqaAnswerRow>();
        var background = Part(VqaController.BackImageName, row);
        UiFactory.Stretch(RectTransform.Of(background));
        var image = background.AddComponent<Image>();
        image.Color = VqaController.initColor;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Clicked.AddListener(pick.Pick);

        var answerText = RowText(row, VqaController.AnswerTextName, TextAnchor.MiddleLeft);
        var rect = answerText.RectTransform;
        rect.AnchorMin = new Vector2(0.14f, 0);
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(6, 4);
        rect.OffsetMax = new Vector2(-10, -4);

        var letter = RowText(row, VqaController.OptionTextName, TextAnchor.MiddleCenter);
        letter.Bold = true;
        var letterRect = letter.RectTransform;
        letterRect.AnchorMin = Vector2.Zero;
        letterRect.AnchorMax = new Vector2(0.14f, 1);
        letterRect.OffsetMin = new Vector2(4, 4);
        letterRect.OffsetMax = new Vector2(-2, -4);
        return row;
    }

    private static Text RowText(SceneObject row, string name, TextAnchor alignment)
    {
        var text = Part(name, row).AddComponent<Text>();
        text.BestFit = true;
        text.BestFitMinSize = 12;
        text.Alignment = alignment;
        text.Color = TextColor;
        text.RaycastTarget = false;
        return text;
    }

    // Rows and the question share the panel's height equally.
    private static void Share(SceneObject part)
    {
        var element = part.AddComponent<LayoutElement>();
        element.PreferredHeight = 0;
        element.FlexibleHeight = 1;
    }

    private static SceneObject Part(string name, SceneObject? parent)
    {
        var part = SceneObject.CreateTemplate(name);
        if (parent is not null)
        {
            part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        RectTransform.Of(part);
        return part;
    }
}

/// <summary>A row of an open question: a tap on it is the question's choice of it.</summary>
public sealed class VqaAnswerRow : Component
{
    public void Pick() => GetComponentInParent<VqaController>()?.selectAnswer(SceneObject);
}
