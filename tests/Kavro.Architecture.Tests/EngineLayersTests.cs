/*
 * Holds the source under src/Engine to a table of seven layers by handing the table to
 * LayerChecker and failing on any problem it returns.
 */
namespace Kavro.Architecture.Tests;

public sealed class EngineLayersTests
{
    /// <summary>The engine's layers, lowest first (the README lists them too).</summary>
    public static readonly LayerTable Engine = new(
        "src/Engine",
        ["Mathematics", "Formats", "Input"],
        ["Geometry", "Platform"],
        ["Core", "Runtime", "Scenes"],
        ["Rendering"],
        ["Physics"],
        ["Assets", "UI"],
        ["Media", "Tweens", "Web"]);

    [Fact]
    public void Every_engine_folder_uses_only_its_own_layer_and_those_below()
    {
        var problems = LayerChecker.Check(Engine);
        // The message joins the problems itself, so one run shows them all.
        Assert.True(problems.Count == 0, $"{problems.Count} references go against the engine's layers:\n{string.Join("\n", problems)}");
    }
}
