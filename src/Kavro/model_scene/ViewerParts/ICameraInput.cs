namespace Kavro.ModelScene;

/// <summary>
/// The camera input as the model scenes use it: the automatic turn of the view and the jump to a
/// stored camera pose. The camera input on the main camera implements it and publishes itself when
/// it is created (<see cref="SceneViewer.CameraInput"/>).
/// </summary>
public interface ICameraInput
{
    /// <summary>Toggles the automatic turn of the view.</summary>
    void To_360();

    /// <summary>Puts the camera at once at the pose the camera-pose JSON <paramref name="text"/> gives.</summary>
    void changeCamera(string text);
}
