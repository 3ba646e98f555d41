namespace Kavro.Engine;

/// <summary>A per-runtime engine service, created on first use and found by its type (the renderer, the interface's registry).</summary>
public interface IRuntimeSystem
{
}

/// <summary>A runtime system that lets go of what belongs to a scene once a whole-scene load has replaced it.</summary>
public interface ISceneReplacedSystem : IRuntimeSystem
{
    /// <summary>The scene <paramref name="replaced"/> has been unloaded by a whole-scene load; the new one is not built yet.</summary>
    void SceneReplaced(Scene replaced);
}

/// <summary>Where in the frame a frame system runs (the whole order is written beside <see cref="Runtime.Step()"/>).</summary>
public enum FramePhase
{
    /// <summary>After the physics steps, before the components' per-frame calls.</summary>
    BeforeFrameCalls,

    /// <summary>After the per-frame calls and routines, before the late calls.</summary>
    AfterRoutines,
}

/// <summary>
/// An engine service the frame loop steps once a frame: at its phase, and inside the phase by its
/// order (lower first). The runtime keeps its systems sorted by the two, so the order never depends
/// on which system was created first.
/// </summary>
public interface IFrameSystem : IRuntimeSystem
{
    FramePhase Phase { get; }

    /// <summary>The place inside the phase; <see cref="FrameOrder"/> holds the engine's own.</summary>
    int Order { get; }

    void Step(Runtime runtime, FrameTime time);
}
