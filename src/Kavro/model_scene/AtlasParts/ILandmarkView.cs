namespace Kavro.ModelScene;

/// <summary>
/// The bone-landmark view of the topic scene as the topic loading sees it: a topic put in place
/// comes up in the normal view, so an open landmark view closes first. The landmark view implements
/// it and publishes itself when it is created (<see cref="SceneAtlases.Landmarks"/>).
/// </summary>
public interface ILandmarkView
{
    /// <summary>Closes the view, as the host's "markBack" does, when it is open (or opening); otherwise nothing.</summary>
    void LeaveView();
}
