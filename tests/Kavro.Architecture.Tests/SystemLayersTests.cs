namespace Kavro.Architecture.Tests;

public sealed class SystemLayersTests
{
    /// <summary>
    /// The system's layers, lowest first (the README's layout table says the same): the subsystem
    /// folders, which may use each other, under the composition in "scenes" (the process reset, the
    /// shipped components, the scene catalogue, the scene builders and their kits), under the
    /// developer tools, test components and the desktop link's listener, which the composition
    /// cannot name: no scene of the build places them and no bundle can. The engine is below them
    /// all; it is an assembly of its own that knows nothing of the system.
    /// </summary>
    public static readonly LayerTable System = new(
        "src/Kavro",
        ["startup", "files", "shell", "model_scene", "viewer", "atlases", "courseware", "exam", "modules"],
        ["scenes"],
        ["startup/DevTools", "files/DevTests", "shell/DesktopLink/Listener", "shell/SceneJumps"]);

    [Fact]
    public void No_subsystem_folder_uses_a_type_of_the_composition_and_nothing_uses_the_developer_components()
    {
        var problems = LayerChecker.Check(System);
        Assert.True(problems.Count == 0, $"{problems.Count} references go against the system's layers:\n{string.Join("\n", problems)}");
    }
}
