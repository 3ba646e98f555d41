namespace Kavro.Engine;

/// <summary>What an event hands its receivers: the event system and the selected object.</summary>
public class UiEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    public SceneObject? SelectedObject => EventSystem.SelectedObject;

    /// <summary>A receiver sets this to say the event was dealt with.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
