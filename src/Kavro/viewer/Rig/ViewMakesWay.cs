namespace Kavro.Viewer;

/// <summary>
/// On a panel opened over the view that explains nothing (the structure tree): each time it shows,
/// the view makes way for it, the topic's body on screen framed in the part of the screen it leaves
/// free, and back as it stood once it closes (<see cref="ExplainedViewFrame.MakeWay"/>).
/// </summary>
public sealed class ViewMakesWay : Component
{
    protected override void OnEnabled() => ExplainedViewFrame.MakeWay(SceneObject);
}
