/*
 * Round-trips a prefab whose animation player holds one clip through an in-memory bundle, once for
 * each listed wrap mode, and compares the clip that comes back.
 */
namespace Engine.Tests.Assets;

/// <summary>A prefab's animation keeps how it wraps through a bundle.</summary>
public sealed class ClipWrapTests
{
    [Theory]
    [InlineData(AnimationWrap.Loop)]
    [InlineData(AnimationWrap.ClampForever)]
    [InlineData(AnimationWrap.Once)]
    public void A_clip_comes_back_from_a_bundle_with_its_wrap(AnimationWrap wrap)
    {
        // AnimationPlayer is registered twice on purpose: here for the runtime that reads the
        // bundle, and below on the writer that packs it.
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Systems = [new BundleComponentTypes().Register<AnimationPlayer>()] });
        var root = SceneObject.CreateTemplate("Page");
        var part = SceneObject.CreateTemplate("Hand");
        part.Transform.SetParent(root.Transform, false);
        // Two keys, at 0 and 1 second, take three values each: (0, 0, 0), then (0, -1, 0). The
        // last key time gives the length of 1 asserted below.
        var clip = new AnimationClip("press", [new AnimationChannel("Hand", AnimatedProperty.LocalPosition, [0, 1], [0, 0, 0, 0, -1, 0])], wrap);
        root.AddComponent<AnimationPlayer>().Clips = [clip];
        var bytes = new BundleWriter("page") { ComponentTypes = new BundleComponentTypes().Register<AnimationPlayer>() }.AddPrefab(root).ToBytes();

        var read = Bundle.LoadBytes(bytes)!.Get<SceneObject>("Page")!.GetComponent<AnimationPlayer>()!.Clips.Single()!;

        Assert.Equal(("press", wrap, 1f), (read.Name, read.Wrap, read.Length));
    }
}
