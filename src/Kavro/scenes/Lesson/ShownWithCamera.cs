namespace Kavro.Scenes;

/// <summary>
/// Shows its object's canvas only while a camera is on: for a picture a camera draws into a
/// texture, which would otherwise keep showing what the camera drew last.
/// </summary>
public sealed class ShownWithCamera : Component
{
    public Camera? camera;

    private Canvas? _canvas;

    protected override void OnLateFrame()
    {
        if ((_canvas ??= GetComponent<Canvas>()) is not { } canvas)
        {
            return;
        }

        var shown = camera.Alive() is { Enabled: true } live && live.SceneObject.ActiveInHierarchy;
        if (canvas.Enabled != shown)
        {
            canvas.Enabled = shown;
        }
    }
}
