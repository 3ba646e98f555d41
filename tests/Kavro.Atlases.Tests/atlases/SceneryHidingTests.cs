using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// What the study modes hide of the viewer's scenery at set-up, in order: at the first object not
/// shown the rest stay; one the scene has put away already is no fault and the console hears
/// nothing of it (the origins mode's set-up shows where it goes instead), one the scene lacks is
/// named on the console.
/// </summary>
public sealed class SceneryHidingTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<string, string[], string?> Cases() => new()
    {
        // (what the scene holds of A, B, C: shown, hidden or absent) -> shown after, console line
        { "all shown", [], null },
        { "B hidden already", ["C"], null },
        { "B absent", ["C"], LabelModeSupport.SceneryMissingLog + ": the scene has no \"B\": \"C\" stays as it is" },
        { "C absent", [], LabelModeSupport.SceneryMissingLog + ": the scene has no \"C\": nothing else to hide" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scenery_hides_in_order_and_stops_where_an_object_is_not_shown(string scene, string[] shownAfter, string? console)
    {
        var objects = new[] { "A", "B", "C" }.Where(n => !scene.StartsWith(n + " absent", StringComparison.Ordinal)).ToDictionary(n => n, n => new SceneObject(n));
        foreach (var (name, obj) in objects)
        {
            obj.SetActive(!scene.StartsWith(name + " hidden", StringComparison.Ordinal));
        }

        _h.Step();

        LabelModeSupport.HideInOrder("A", "B", "C");

        Assert.Equal(shownAfter, objects.Where(o => o.Value.ActiveSelf).Select(o => o.Key));
        Assert.Equal(console, _h.Console.Select(l => l.Message).SingleOrDefault(m => m.StartsWith(LabelModeSupport.SceneryMissingLog, StringComparison.Ordinal)));
    }
}
