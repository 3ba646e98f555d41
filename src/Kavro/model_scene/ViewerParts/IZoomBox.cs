namespace Kavro.ModelScene;

/// <summary>
/// The zoom box as the isolation starts it: a frame that closes in on the isolated selection while
/// the camera flies towards it. The zoom box implements it and publishes itself when it is created
/// (<see cref="SceneViewer.ZoomBox"/>).
/// </summary>
public interface IZoomBox
{
    /// <summary>
    /// Shows the frame (x, y) off its place, sized for a selection of the size <paramref name="around"/>
    /// when one is given, and starts the flight, which ends at the camera's local depth
    /// <paramref name="stopAt"/> but never nearer than the box's own closest.
    /// </summary>
    void StartTrigger(float x, float y, Vector2? around, float stopAt);

    /// <summary>The frame goes and the flight ends where the camera is.</summary>
    void EndTrigger();
}
