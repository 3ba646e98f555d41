/*
 * Adds a jump component to an empty object, steps two frames, and reads the active scene and the
 * console. One jump names its target scene, the other asks for build index 1. A refused jump must
 * leave the scene alone and log a line, with no exception.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>The two developer scene jumps, through the scene loader.</summary>
public sealed class SceneJumpTests
{
    [Fact]
    public void The_jump_to_a_scene_the_build_lacks_is_refused_by_the_loader_logged_and_the_scene_stays()
    {
        using var h = new SystemHarness().UseHomeFolders();
        // The test means something only while the build lacks the target scene.
        Assert.Equal(-1, h.Runtime.Scenes.IndexOf(GetNextScene.TargetScene));
        var before = h.Runtime.ActiveScene;

        new SceneObject("Empty").AddComponent<GetNextScene>();
        h.Step();
        h.Step();

        var lines = h.Console.Select(c => c.Message).ToList();
        var awake = lines.IndexOf("empty scene awake");
        var refused = lines.FindIndex(l => l.StartsWith("scene jump refused: ", StringComparison.Ordinal) && l.Contains("'RecordPlay'", StringComparison.Ordinal));
        var start = lines.IndexOf("empty scene start");
        // A missing line has index -1, so this chain also proves that all three lines are there:
        // the refusal falls between awake and start.
        Assert.True(awake >= 0 && awake < refused && refused < start, string.Join("\n", lines));
        Assert.Same(before, h.Runtime.ActiveScene);
        Assert.DoesNotContain(h.Console, c => c.Kind == LogKind.Exception);
        Assert.Contains("empty scene start", h.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_jump_by_build_index_loads_the_second_scene_of_the_build()
    {
        // Build indexes follow the order of adding from zero, so "Second" has index 1, the one the
        // jump asks for.
        using var h = new SystemHarness(scenes: new SceneCatalog().Add("First", static _ => { }).Add("Second", static _ => { })).UseHomeFolders();
        h.Runtime.LoadSceneNow("First");

        new SceneObject("Jump").AddComponent<ChangeScene>();
        h.Step();
        h.Step();

        Assert.Equal("Second", h.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_jump_by_build_index_in_a_build_of_one_scene_is_refused_and_logged()
    {
        // The only index here is 0, so index 1 is out of range.
        using var h = new SystemHarness(scenes: new SceneCatalog().Add("Only", static _ => { })).UseHomeFolders();
        h.Runtime.LoadSceneNow("Only");

        new SceneObject("Jump").AddComponent<ChangeScene>();
        h.Step();
        h.Step();

        Assert.Equal("Only", h.Runtime.ActiveScene.Name);
        Assert.Contains(h.Console, c => c.Message.StartsWith("scene jump refused: ", StringComparison.Ordinal) && c.Message.Contains("build index 1", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Console, c => c.Kind == LogKind.Exception);
    }
}
