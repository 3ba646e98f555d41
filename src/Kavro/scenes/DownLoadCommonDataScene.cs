namespace Kavro.Scenes;

/// <summary>
/// The start-up scene: the host bridge (kept across loads), the start-up sequencer, the resource
/// update driver and the model manager, and the loading panel they show their titles and progress on.
/// </summary>
public static class DownLoadCommonDataScene
{
    public const string LoadingCanvasName = "LoadingCanvas";

    public static void Build(Scene scene)
    {
        var bridge = new SceneObject(HostSettings.BridgeObjectName);
        bridge.AddComponent<HostMessageManager>();

        var panel = LoadingPanel();

        var startup = new SceneObject("DataManager");
        startup.AddComponent<DataManager>().progress = panel;
        startup.AddComponent<LinkStart>().showProgress = panel;
        startup.AddComponent<DebugLog>();
        startup.AddComponent<ManageModel>();
    }

    // A title over a slider and its percentage, hidden until the first title is set.
    private static ShowProgress LoadingPanel()
    {
        var canvas = UiFactory.CreateCanvas(LoadingCanvasName, new Vector2(1280, 720), 0.5f, sortingOrder: 10);
        var root = UiFactory.CreatePanel("Panel", canvas.Transform, new Color(0f, 0f, 0f, 0.6f));
        var panel = canvas.SceneObject.AddComponent<ShowProgress>();
        panel.canvas_obj = root;
        panel.Title = UiFactory.CreateText("Title", root.Transform, string.Empty, 28, new Vector2(800, 40));
        panel.Title.Alignment = TextAnchor.MiddleCenter;
        panel.Title.RectTransform.AnchoredPosition = new Vector2(0, 60);
        panel.progressSlider = UiFactory.CreateSlider("Slider", root.Transform, new Vector2(600, 20));
        panel.progressSlider.Interactable = false;
        panel.progress = UiFactory.CreateText("Percent", root.Transform, string.Empty, 22, new Vector2(200, 30));
        panel.progress.Alignment = TextAnchor.MiddleCenter;
        panel.progress.RectTransform.AnchoredPosition = new Vector2(0, -40);
        root.SetActive(false);
        return panel;
    }
}
