/*
 * Opens topic "10000" on the sample device and writes camera positions, a screenshot and the
 * console messages to /tmp for reading by eye. Its one assertion is that OpenTopic returned
 * something.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.scenes;

public sealed class TopicSceneTests : IDisposable
{
    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    [Fact]
    public void Explore()
    {
        var initEnd = _device.OpenTopic("10000");
        var cam = Camera.Main!;
        // Taken before the five frames below; the second sample is appended so that camera
        // movement between them can be compared.
        File.WriteAllText("/tmp/ms-cam.txt", $"pos {cam.Transform.Position} fwd {cam.Transform.Forward} pivot {cam.Transform.Parent!.Position} {cam.Transform.Parent!.EulerAngles} sternum {_device.Structure("Sternum").GetComponent<MeshRenderer>()!.Bounds.Center} scap {_device.Structure("Scapula_L").GetComponent<MeshRenderer>()!.Bounds.Center}");
        _device.Runtime.Step(5);
        File.AppendAllText("/tmp/ms-cam.txt", $"\npos {cam.Transform.Position} fwd {cam.Transform.Forward}");
        ScreenCapture.CaptureToFile("/tmp/ms-topic.png", _device.Runtime);
        var console = string.Join("\n", _device.Harness.Console.Select(c => c.Kind + " " + c.Message));
        File.WriteAllText("/tmp/ms-console.txt", console);
        Assert.NotNull(initEnd);
    }
}
