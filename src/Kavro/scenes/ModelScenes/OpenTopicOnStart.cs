namespace Kavro.Scenes;

/// <summary>
/// The trigger of a module scene the launcher opens: once the scene's start component has made
/// its engine, the topic of the current descriptor is brought in. It sits beside the start
/// component, after it, so it starts after it.
/// </summary>
public sealed class OpenTopicOnStart : Component
{
    protected override void OnStart()
    {
        if (GetComponent<ChooseModel>() is { } chooser)
        {
            chooser.InitData(PublicClass.app?.app_id ?? string.Empty);
        }
    }
}
