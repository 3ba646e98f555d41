namespace Kavro.Scenes;

/// <summary>
/// The loading panel "LoadingCanvas" of the start-up and launcher scenes: a title over a slider and
/// its percentage, hidden until the first title is set. Its texts are white, for the cover dims
/// whatever lies under it to a dark ground.
/// </summary>
public static class LoadingCanvas
{
    public const string ObjectName = "LoadingCanvas";

    public static ShowProgress Build()
    {
        var canvas = UiFactory.CreateCanvas(ObjectName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 10);
        var root = UiFactory.CreatePanel("Panel", canvas.Transform, new Color(0f, 0f, 0f, 0.6f));
        var panel = canvas.SceneObject.AddComponent<ShowProgress>();
        panel.canvas_obj = root;
        panel.Title = UiFactory.CreateText("Title", root.Transform, string.Empty, 28, new Vector2(800, 40));
        panel.Title.Alignment = TextAnchor.MiddleCenter;
        panel.Title.Color = Color.White;
        panel.Title.RectTransform.AnchoredPosition = new Vector2(0, 60);
        panel.progressSlider = UiFactory.CreateSlider("Slider", root.Transform, new Vector2(600, 20));
        panel.progressSlider.Interactable = false;
        panel.progress = UiFactory.CreateText("Percent", root.Transform, string.Empty, 22, new Vector2(200, 30));
        panel.progress.Alignment = TextAnchor.MiddleCenter;
        panel.progress.Color = Color.White;
        panel.progress.RectTransform.AnchoredPosition = new Vector2(0, -40);
        root.SetActive(false);
        return panel;
    }
}
