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

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var panel = LoadingCanvas.Build();

        var launcher = new SceneObject(nameof(AppOpera)).AddComponent<AppOpera>();
        launcher.show_progress = panel;
        AddDemoEntry(launcher);

        // The panel covers the screen while it is shown; its own button leaves the launcher then.
        var back = UiFactory.CreateButton(PanelBackButtonName, panel.canvas_obj!.Transform, "返回", 24, new Vector2(120, 48));
        CornerPlacement.Place(back, new Vector2(1, 1), new Vector2(-24, -24));
        panel.Back_btn = back.GetComponent<Button>()!;
        panel.Back_btn.Clicked.AddListener(launcher.exitSceneSwitch);
        launcher.BlackPanels = [AddBlackPanel()];

        new SceneObject(nameof(JumpScene)).AddComponent<JumpScene>();
    }

    // The two fields of the demo entry and the leaving control, along the top of the screen.
    private static void AddDemoEntry(AppOpera launcher)
    {
        var canvas = UiFactory.CreateCanvas(LauncherCanvasName, ViewerSceneKit.ReferenceResolution, 0.5f);
        var id = UiFactory.CreateInputField(IdFieldName, canvas.Transform, "结构编号", new Vector2(320, 48));
        CornerPlacement.Place(id.SceneObject, new Vector2(0, 1), new Vector2(24, -24));
        id.ValueChanged.AddListener(launcher.input_string_changed);
        id.EditEnded.AddListener(_ => launcher.input_confirmed());

        var name = UiFactory.CreateInputField(NameFieldName, canvas.Transform, "名称", new Vector2(320, 48));
        CornerPlacement.Place(name.SceneObject, new Vector2(0, 1), new Vector2(368, -24));

        var exit = UiFactory.CreateButton(ExitButtonName, canvas.Transform, "返回", 24, new Vector2(120, 48));
        CornerPlacement.Place(exit, new Vector2(1, 1), new Vector2(-24, -24));
        exit.GetComponent<Button>()!.Clicked.AddListener(launcher.exitSceneSwitch);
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
