namespace Kavro.Scenes;

/// <summary>
/// The launcher scene that start-up opens at its end: the module launcher with its loading panel,
/// the demo entry's two fields (a structure id, its display name), the controls that leave the
/// launcher (one on the screen, one on the panel, which covers the screen while it is shown), the
/// black cover the lesson player's scene loads behind, and the scene-jump component
/// that opens the scenes the host asks for with "SceneInit" (and tells the host "title" once the
/// launcher is up).
/// </summary>
public static class SceneSwitchScene
{
    public const string LauncherCanvasName = "LauncherCanvas";
    public const string IdFieldName = "InputField";
    public const string NameFieldName = "InputName";
    public const string ExitButtonName = "ExitButton";
    public const string PanelBackButtonName = "PanelBackButton";
    public const string BlackPanelName = "BlackPanel";

    // A hint reads as a hint, lighter than what is typed, and still 5:1 on the white field.
    private static readonly Color HintColour = new(0.42f, 0.42f, 0.42f, 1);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var panel = LoadingCanvas.Build();

        var launcher = new SceneObject(nameof(AppOpera)).AddComponent<AppOpera>();
        launcher.show_progress = panel;
        AddDemoEntry(launcher);

        // The panel covers the screen while it is shown; its own button leaves the launcher then.
        var back = UiFactory.CreateButton(PanelBackButtonName, panel.canvas_obj!.Transform, "返回", 24, LauncherEntryRow.ButtonSize);
        CornerPlacement.Place(back, new Vector2(1, 1), new Vector2(-LauncherEntryRow.Margin, -LauncherEntryRow.Margin));
        panel.Back_btn = back.GetComponent<Button>()!;
        panel.Back_btn.Clicked.AddListener(launcher.exitSceneSwitch);
        launcher.BlackPanels = [AddBlackPanel()];

        new SceneObject(nameof(JumpScene)).AddComponent<JumpScene>();
    }

    // The two fields of the demo entry and the leaving control, along the top of the screen, laid
    // out again as the screen turns so that the button never lies in a field.
    private static void AddDemoEntry(AppOpera launcher)
    {
        var canvas = UiFactory.CreateCanvas(LauncherCanvasName, ViewerSceneKit.ReferenceResolution, 0.5f);
        var id = EntryField(canvas, IdFieldName, "结构编号");
        id.ValueChanged.AddListener(launcher.input_string_changed);
        id.EditEnded.AddListener(_ => launcher.input_confirmed());
        var name = EntryField(canvas, NameFieldName, "名称");

        var exit = UiFactory.CreateButton(ExitButtonName, canvas.Transform, "返回", 24, LauncherEntryRow.ButtonSize);
        CornerPlacement.Place(exit, new Vector2(1, 1), new Vector2(-LauncherEntryRow.Margin, -LauncherEntryRow.Margin));
        exit.GetComponent<Button>()!.Clicked.AddListener(launcher.exitSceneSwitch);

        var row = canvas.SceneObject.AddComponent<LauncherEntryRow>();
        (row.IdField, row.NameField) = (RectTransform.Of(id.SceneObject), RectTransform.Of(name.SceneObject));
        row.Fit();
    }

    // A field of the top row: its hint and its text at one size, in the middle of its height, off its edges.
    private static InputField EntryField(Canvas canvas, string name, string hint)
    {
        var field = UiFactory.CreateInputField(name, canvas.Transform, hint, new Vector2(LauncherEntryRow.FieldWidth, LauncherEntryRow.Height));
        CornerPlacement.Place(field.SceneObject, new Vector2(0, 1), Vector2.Zero);
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = 20;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RectTransform.OffsetMin = new Vector2(12, 0);
            text.RectTransform.OffsetMax = new Vector2(-12, 0);
        }

        ((Text)field.Placeholder!).Color = HintColour;
        return field;
    }

    private static SceneObject AddBlackPanel()
    {
        var cover = UiFactory.CreateCanvas(BlackPanelName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 20);
        var black = UiFactory.CreateImage("Black", cover.Transform, Vector2.One, new Color(0, 0, 0, 1));
        UiFactory.Stretch(black.RectTransform);
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }
}
