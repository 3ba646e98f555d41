using Kavro.Samples;
using Kavro.Samples.Atlases;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// What a module did to the shared model goes when it closes: a study mode or the medical module
/// used and left, the next module (the pin atlas, a lesson's first page) looks as it did the first
/// time, in its picture and in what it draws.
/// </summary>
public sealed class ModuleLeftoverTests : IAsyncLifetime
{
    private LauncherDevice _launcher = null!;

    public async Task InitializeAsync() => _launcher = await LauncherDevice.StartAsync();

    public async Task DisposeAsync() => await _launcher.DisposeAsync();

    private SampleDevice Device => _launcher.Device;

    // Every mesh drawn now, with the look it wears, but for the mini-map's figure (the mini-map's own picture).
    private static List<string> Drawn() =>
        [.. SceneObject.FindComponents<MeshRenderer>()
            .Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy && !r.Transform.Path.StartsWith(ViewEffectsKit.FigureName, StringComparison.Ordinal))
            .Select(r => r.Transform.Path + ": " + r.SharedMaterial?.ShaderName + " " + r.SharedMaterial?.Name)
            .Order(StringComparer.Ordinal)];

    private string Descriptor(string module) => module switch
    {
        "regions" => AtlasSamples.RegionDescriptor("左颞骨"),
        "acupoints" => AtlasSamples.AcupointDescriptor(_launcher.ContentBase, AtlasSamples.AcupointTopic),
        "meridians" => AtlasSamples.AcupointDescriptor(_launcher.ContentBase, AtlasSamples.MeridianTopic, "手太阴肺经"),
        "origins" => AtlasSamples.MuscleDescriptor(_launcher.ContentBase),
        "medical" => SampleModules.MedicalDescriptor(_launcher.ContentBase),
        "pins" => PinAtlasContent.Descriptor(),
        _ => $$"""{"app_type":"microlesson","app_id":"KJ0101001","app_version":"1","ab_path":"{{_launcher.ContentBase}}lessons/KJ0101001"}""",
    };

    private static string SceneOf(string module) => module switch
    {
        "medical" => KavroScenes.Medical,
        "pins" => KavroScenes.Sign,
        "lesson" => KavroScenes.LessonPlayer,
        _ => KavroScenes.SignAll,
    };

    private void Open(string module)
    {
        _launcher.Launch(Descriptor(module));
        _launcher.WaitForModule(SceneOf(module));
        if (module == "lesson")
        {
            // The lesson's first page, blank while its next page is fetched.
            _launcher.StepUntil(() => SceneObject.Find(StravPlayerScene.BufferingName)?.ActiveInHierarchy == true);
            _launcher.Step(2);
        }
        else
        {
            Device.StepUntilTheViewStands();
        }
    }

    private void Leave()
    {
        Device.Send("back");
        _launcher.StepUntil(() => Device.ActiveScene == KavroScenes.SceneSwitch && AppOpera.OperaStatus == AppOperState.Init);
    }

    // Opens the module and says what it shows.
    private (List<string> Drawn, byte[] Picture) Seen(string module)
    {
        Open(module);
        return (Drawn(), ScreenCapture.CaptureFrame(Runtime.Current).Pixels.ToArray());
    }

    [Theory]
    [InlineData("regions", "pins")]
    [InlineData("regions", "lesson")]
    [InlineData("acupoints", "pins")]
    [InlineData("meridians", "pins")]
    [InlineData("origins", "pins")]
    [InlineData("medical", "pins")]
    [InlineData("medical", "lesson")]
    public void The_next_module_looks_as_it_did_opened_first(string used, string next)
    {
        var first = Seen(next);
        Leave();

        Open(used);
        if (used == "medical")
        {
            // The ventricle tapped: it wears its highlight when the module closes.
            Device.Tap(Device.PixelOf("Heart_LV"));
            Device.Step(5);
        }

        Leave();

        var again = Seen(next);
        Assert.Equal(first.Drawn, again.Drawn);
        Assert.True(first.Picture.AsSpan().SequenceEqual(again.Picture), "the picture differs from the first visit's");
    }
}
