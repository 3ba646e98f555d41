using Kavro.Samples.Motion;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>
/// The sample device in the motion-anatomy scene as the launcher leaves it for a movement: its
/// timeline bundle in "Anim_Timeline/" (the sample's, or one a test gives), the descriptor of the
/// movement, the scene loaded and stepped until the set-up has run.
/// </summary>
public sealed class MotionScene : IDisposable
{
    public MotionScene(string movement = MotionContent.Movement, byte[]? timeline = null, Action? beforeOpen = null)
    {
        Device = new SampleDevice().StartUp();
        Device.OpenMovement(movement, timeline, beforeOpen);
    }

    public SampleDevice Device { get; }

    public Runtime Runtime => Device.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Device.Step(frames);

    public static LoadAndInit SetUp => SceneObject.FindComponent<LoadAndInit>()!;

    public static showMode Display => SceneObject.FindComponent<showMode>()!;

    public static CreateUI List => SceneObject.FindComponent<CreateUI>()!;

    public static TimelineControll Player => TimelineControll.instance!;

    public static SceneObject Part(string name) => PublicClass.Transform_parent!.FindDeep(name)!.SceneObject;

    public static MuscleData Muscle(string name) => Part(name).GetComponent<MuscleData>()!;

    /// <summary>The loading animation's object is gone.</summary>
    public static bool LoadingGone => SceneObject.FindComponent<testPlayLoad>(includeInactive: true) is null;

    /// <summary>Steps until the loading animation has removed itself.</summary>
    public void WaitForLoading() => Device.StepUntil(() => LoadingGone);

    public void Dispose() => Device.Dispose();
}
