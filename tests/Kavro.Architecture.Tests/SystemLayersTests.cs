namespace Kavro.Architecture.Tests;

public sealed class SystemLayersTests
{
    /// <summary>
    /// The system's layers, lowest first (the README's layout table says the same): the subsystem
    /// folders, which may use each other, under the composition in "scenes" (the process reset, the
    /// shipped components, the scene catalogue, the scene builders and their kits). The engine is
    /// below them all; it is an assembly of its own that knows nothing of the system.
    /// </summary>
    public static readonly LayerTable System = new(
        "src/Kavro",
        ["startup", "files", "shell", "model_scene", "viewer", "atlases", "courseware", "exam", "modules"],
        ["scenes"]);

    [Fact]
    public void No_subsystem_folder_uses_a_type_of_the_composition()
    {
        var problems = LayerChecker.Check(System);
        Assert.True(problems.Count == 0, $"{problems.Count} references go against the system's layers:\n{string.Join("\n", problems)}");
    }
}
