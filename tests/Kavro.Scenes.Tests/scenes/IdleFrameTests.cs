using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// A topic scene left alone, its toolbar, layer menu, explanation panel and a name plate up, allocates
/// nothing a frame: the fitters and frames that place the screen read live sizes and keep what they found.
/// </summary>
public sealed class IdleFrameTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void An_idle_frame_of_the_topic_scene_allocates_nothing(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic("10000");

        // Teaching mode on, the skull's name plate comes up with the panel and keeps its size each frame.
        device.Tap(SceneObject.Find(TopicAtlasKit.TeachingButtonName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        device.Tap(device.PixelOf("Skull"));
        device.Step(120);

        Assert.Equal(0, IdleAllocation.OfFrames(device.Device));
    }
}
