using Kavro.Samples.Motion;

namespace Kavro.Tests.modules;

/// <summary>The motion-anatomy set-up on the sample movement: what is shown, the muscles and their list, the player and the loading animation.</summary>
public sealed class MotionSetUpTests
{
    [Fact]
    public void The_loading_animation_ends_once_the_set_up_is_done()
    {
        using var scene = new MotionScene();
        scene.WaitForLoading();
    }
}
