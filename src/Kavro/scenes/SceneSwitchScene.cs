namespace Kavro.Scenes;

/// <summary>
/// The launcher scene: its loading panel and the scene-jump component that opens the scenes the
/// host asks for with "SceneInit" (and tells the host "title" when the launcher is up).
/// </summary>
public static class SceneSwitchScene
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        LoadingCanvas.Build();
        new SceneObject(nameof(JumpScene)).AddComponent<JumpScene>();
    }
}
