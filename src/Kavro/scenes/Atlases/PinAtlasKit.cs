namespace Kavro.Scenes;

/// <summary>
/// The pin-label atlas's screen in "UI_sign": the atlas loader on the start object, and in the
/// sign interface group a list of the labels (a scrolling column of entries made from the entry
/// template "Bookmark") and the sign panel with the chosen label's names and note, which a button
/// leaves for the list again; once a label is chosen the mini-map is away, and a note in its corner
/// says so. The toolbar and picking get their references to these.
/// </summary>
public static class PinAtlasKit
{
    public const string ListPanelName = "SignListPanel";
    public const string ListContentName = "SignListContent";
    public const string EntryTemplateName = "Bookmark";
    public const string SignPanelName = "SignExplain";
    public const string BackToListName = "SignListButton";

    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.92f);
    private static readonly Color EntryColor = new(1f, 1f, 1f, 0.9f);

    // A chosen entry's ground: the cyan of its chosen texts reads on it (10:1), as it does not on white.
    private static readonly Color ChosenEntryColor = new(0.13f, 0.2f, 0.32f, 1f);
    private static readonly Vector2 PanelSize = new(160, 430);

    /// <summary>The list panel's height apart from its rows: the title above them, the margin below.</summary>
    private const float ListChrome = 56;

    public static ShowSignModel Add(ChooseModel chooser, Canvas ui, XT_AllButton toolbar)
    {
        var signUi = ModelSceneKit.Group("SignUI", ui.Transform);
        chooser.sign_ui = signUi;
        return Add(chooser.SceneObject, signUi, toolbar);
    }

    /// <summary>The atlas loader on <paramref name="loaderHost"/>, its list and sign panel in the group <paramref name="signUi"/>.</summary>
    public static ShowSignModel Add(SceneObject loaderHost, SceneObject signUi, XT_AllButton toolbar)
    {
        var loader = loaderHost.AddComponent<ShowSignModel>();

        var list = PanelAtLeft(ListPanelName, signUi.Transform);
        var title = UiFactory.CreateText("Title", list.Transform, "标注", 20, new Vector2(PanelSize.X - 20, 30));
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -8));
        var scroll = UiFactory.CreateScrollView("SignList", list.Transform, PanelSize - new Vector2(20, ListChrome), new Vector2(PanelSize.X - 20, 0));
        Place(RectTransform.Of(scroll.SceneObject), new Vector2(0.5f, 0), new Vector2(0, 10));
        var content = scroll.Content!.SceneObject;
        content.Name = ListContentName;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var fit = list.AddComponent<ListPanelFit>();
        (fit.Content, fit.View, fit.Chrome) = (RectTransform.Of(content), RectTransform.Of(scroll.SceneObject), ListChrome);
        var template = EntryTemplate(content.Transform);
        loader.SignElement_parent = content;
        loader.Bookmark = template.SceneObject;

        // While the pointer is over the list, input belongs to the interface.
        var pointer = EventTriggerListener.Get(list);
        pointer.onEnter = _ => template.ChangeStatesUI();
        pointer.onExit = _ => template.ChangeStatesPlay();

        var sign = PanelAtLeft(SignPanelName, signUi.Transform);
        sign.SetActive(false);
        var chinese = SignText("Sign_Chinese", sign.Transform, 24, -12, 36);
        var english = SignText("Sign_English", sign.Transform, 16, -52, 26);
        var note = SignText("Sign_Note", sign.Transform, 15, -84, 280);
        var back = UiFactory.CreateButton(BackToListName, sign.Transform, "列表", 16, new Vector2(90, 34));
        Place(back.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 12));
        back.GetComponent<Button>()!.Clicked.AddListener(() =>
        {
            toolbar.OpenOrCloseSignContentPanel(true);

            // The list may reach lower than the sign panel did: the atlas keeps beside it.
            ExplainedViewFrame.Explain(list, loader.CurrentObj, []);
        });

        // Choosing a label closes the mini-map for the rest of the atlas: its corner says so.
        MiniMapNote.Add(signUi, toolbar.littlemapObject, "选看标注后", "不再显示");

        toolbar.SignModelUi = signUi;
        toolbar.SignListPanel = list;
        toolbar.SignListContent = content;
        toolbar.SignExplain = sign;
        if (toolbar.GetComponent<XT_TouchContorl>() is { } picking)
        {
            (picking.Sign_Chinese, picking.Sign_English, picking.Sign_Note) = (chinese, english, note);
            (picking.SignExplain, picking.SignListPanel) = (sign, list);
        }

        return loader;
    }

    // A panel down the left side, beside the toolbar's two left columns, below its top strip.
    private static SceneObject PanelAtLeft(string name, Transform parent)
    {
        var panel = UiFactory.CreateImage(name, parent, PanelSize, PanelColor).SceneObject;
        Place(panel.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + (2 * ViewerScreen.Step) + ViewerScreen.Gap, -ViewerScreen.ColumnTop));
        return panel;
    }

    // One entry: its tile, the label "number.name" and a second text, the whole of it a click target.
    private static SignElement EntryTemplate(Transform container)
    {
        var entry = UiFactory.CreateImage(EntryTemplateName, container, new Vector2(PanelSize.X - 20, 30), EntryColor);
        entry.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var element = entry.SceneObject.AddComponent<SignElement>();
        var picture = UiFactory.CreateImage("Picture", entry.Transform, new Vector2(22, 22), Color.White);
        Place(picture.RectTransform, new Vector2(0, 0.5f), new Vector2(4, 0));
        picture.RaycastTarget = false;

        // The tile shows once the entry is given its texture; until then it draws nothing on the ground.
        picture.Enabled = false;
        var label = UiFactory.CreateText("Label", entry.Transform, string.Empty, 16, new Vector2(PanelSize.X - 80, 28));
        Place(label.RectTransform, new Vector2(0, 0.5f), new Vector2(32, 0));
        label.Color = Color.Black;
        label.RaycastTarget = false;
        label.WrapHorizontally = false;
        label.Ellipsis = true;
        var text = UiFactory.CreateText("Text", entry.Transform, "›", 16, new Vector2(20, 28));
        Place(text.RectTransform, new Vector2(1, 0.5f), new Vector2(-4, 0));
        text.Color = Color.Black;
        text.RaycastTarget = false;
        (element.Picture, element.Label, element.Text) = (picture, label, text);
        (element.Ground, element.RestGround, element.ChosenGround) = (entry, EntryColor, ChosenEntryColor);
        return element;
    }

    private static Text SignText(string name, Transform panel, int size, float top, float height)
    {
        var text = UiFactory.CreateText(name, panel, string.Empty, size, new Vector2(PanelSize.X - 24, height));
        Place(text.RectTransform, new Vector2(0.5f, 1), new Vector2(0, top));
        text.Color = Color.Black;
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}
