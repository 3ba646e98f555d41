namespace Kavro.Engine;

/// <summary>An engine service the frame loop steps: pointer events before the per-frame calls, tweens after the routines.</summary>
public interface IFrameSystem
{
    /// <summary>After physics, before the components' per-frame calls.</summary>
    void BeforeFrameCalls()
    {
    }

    /// <summary>After the per-frame calls and routines, before the late calls.</summary>
    void AfterRoutines()
    {
    }
}
