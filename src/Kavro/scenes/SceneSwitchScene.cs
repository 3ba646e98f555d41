namespace Kavro.Scenes;

/// <summary>
/// The launcher scene that start-up opens at its end: its loading panel and the scene-jump
/// component that opens the scenes the host asks for with "SceneInit" (and tells the host "title"
/// once the launcher is up). The module launcher that waits here for the host's application
/// descriptor is built with its own issue.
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
