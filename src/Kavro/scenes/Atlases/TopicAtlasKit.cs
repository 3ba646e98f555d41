namespace Kavro.Scenes;

/// <summary>
/// What the topic scene carries of the atlases: the bone-landmark view with its side panel, the
/// teaching mode's button and plate set, and the plate button of the plate topics with the study
/// button beside it.
/// </summary>
public static class TopicAtlasKit
{
    public const string LandmarkPanelName = "BoneLeftUI";
    public const string TeachingButtonName = "EduButton";
    public const string PlateButtonName = "PlateButton";
    public const string StudyButtonName = "StudyButton";

    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.92f);

    /// <summary>The landmark panel: its title and a margin round it.</summary>
    public static readonly Vector2 LandmarkPanelSize = new(120, 50);

    /// <summary>
    /// The landmark view: while it is open its panel stands where the toolbar's left buttons were,
    /// and the layer menu, the search button and the mini-map are away, a note in the map's corner saying so.
    /// </summary>
    public static NewBone AddLandmarks(Canvas ui, XT_AllButton toolbar)
    {
        var bones = new SceneObject(nameof(NewBone)).AddComponent<NewBone>();
        // As big as its title: beside the view buttons, which close up to the screen's edge in the place
        // of the hidden menu's column, it stays off the bone at the middle of a screen as narrow as an upright phone's.
        var panel = UiFactory.CreateImage(LandmarkPanelName, ui.Transform, LandmarkPanelSize, PanelColor).SceneObject;
        Place(panel.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + ViewerScreen.Step + ViewerScreen.Margin, -ViewerScreen.ColumnTop));
        var title = UiFactory.CreateText("Title", panel.Transform, "骨性标志", 20, LandmarkPanelSize - new Vector2(20, 20));
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -10));
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.Black;
        panel.SetActive(false);
        bones.boneLeftUI = panel;
        bones.searchBtn = toolbar.searchBut?.SceneObject;
        bones.oldLeftUI = toolbar.MainMenuUI?.Transform.FindDeep("LeftButtons")?.SceneObject;
        bones.oldRightUI = toolbar.RightMenu;
        bones.xiaoren = toolbar.littlemapObject;

        // The view puts the mini-map away while its panel shows: the corner says so.
        MiniMapNote.Add(ui.SceneObject, toolbar.littlemapObject, () => panel.ActiveInHierarchy, "骨性标志中", "不显示");
        return bones;
    }

    /// <summary>The teaching mode's button in the structure topics' group, with its plate set.</summary>
    public static EduModel AddTeachingMode(SceneObject modelTools)
    {
        var teaching = new SceneObject(nameof(EduModel)).AddComponent<EduModel>();
        teaching.PaiziPrefab = NamePlateSet.CreateTemplate();
        teaching.UIsprite = [ToolbarIcons.Tile("EduOff", ToolbarIcons.Off, "Teach"), ToolbarIcons.Tile("EduOn", ToolbarIcons.On, "Teach")];
        var button = PictureButton(TeachingButtonName, modelTools.Transform, teaching.UIsprite[0], slot: 2, "教学");
        button.Clicked.AddListener(teaching.OpenORCloseEdu);
        teaching.UIImage = button.GetComponent<Image>();
        return teaching;
    }

    /// <summary>The plate topics' plate button and study button, and the note saying these topics show no mini-map.</summary>
    public static shuxueControll AddPlateButtons(SceneObject plateTools, SceneObject? miniMap)
    {
        MiniMapNote.Add(plateTools, miniMap, "名牌专题中", "不显示");
        var plates = new SceneObject(nameof(shuxueControll)).AddComponent<shuxueControll>();
        plates.showPaiUI = [ToolbarIcons.Tile("PlatesOff", ToolbarIcons.Off, "Plates"), ToolbarIcons.Tile("PlatesOn", ToolbarIcons.On, "Plates")];
        var button = PictureButton(PlateButtonName, plateTools.Transform, plates.showPaiUI[0], slot: 2, "名牌");
        button.Clicked.AddListener(plates.ClickShowButton);
        plates.showPaiBtn = button.GetComponent<Image>();
        plates.xuexiBtn = PictureButton(StudyButtonName, plateTools.Transform, ToolbarIcons.Tile("Study", ToolbarIcons.Off, "Study"), slot: 3, "学习");
        return plates;
    }

    // A toolbar button in a slot of the toolbar's top left, after the tree's two.
    private static Button PictureButton(string name, Transform parent, Sprite? picture, int slot, string label)
    {
        var button = ToolbarSceneKit.AddButton([], parent.SceneObject, name, label, "Teach", () => { });
        button.GetComponent<Image>()!.Sprite = picture;
        Place(button.RectTransform, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + (slot * ViewerScreen.Step), -ViewerScreen.Margin));
        return button;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}
