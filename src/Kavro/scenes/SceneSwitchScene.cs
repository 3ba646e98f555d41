namespace Kavro.Scenes;

/// <summary>
/// The launcher scene that start-up opens at its end. The module launcher that waits here for the
/// host's application descriptor is built with its own issue; until then the scene holds only what
/// is kept across loads (the host bridge and the model roots).
/// </summary>
public static class SceneSwitchScene
{
    public static void Build(Scene scene)
    {
    }
}
