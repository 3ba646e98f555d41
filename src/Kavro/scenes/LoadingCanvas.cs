/*
 * Assembles the loading panel in one call and wires its parts into the ShowProgress it returns,
 * through which a caller reaches them.
 */
namespace Kavro.Scenes;

/// <summary>The loading panel "LoadingCanvas" of the start-up and launcher scenes: a title, a slider and a percentage, hidden until shown.</summary>
public static class LoadingCanvas
{
    public const string ObjectName = "LoadingCanvas";

    public static ShowProgress Build()
    {
        var canvas = UiFactory.CreateCanvas(ObjectName, ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 50);
        var panel = ModelSceneParts.Group("Panel", canvas.Transform);
        var progress = canvas.SceneObject.AddComponent<ShowProgress>();
        // This is the inner group, not the canvas, so switching it off leaves the object that
        // carries ShowProgress active.
        progress.canvas_obj = panel;
        progress.Title = UiFactory.CreateText("Title", panel.Transform, string.Empty, 28, new Vector2(600, 40));
        progress.progressSlider = UiFactory.CreateSlider("Slider", panel.Transform, new Vector2(480, 16));
        progress.progress = UiFactory.CreateText("Percent", panel.Transform, string.Empty, 22, new Vector2(120, 30));
        // The slider is not moved; 50 up clears it, since the half heights are 20 and 8.
        progress.Title.RectTransform.AnchoredPosition = new Vector2(0, 50);
        progress.progress.RectTransform.AnchoredPosition = new Vector2(0, -40);
        return progress;
    }
}
