namespace Kavro.Engine;

/// <summary>The frame clock's readings for the current frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame, scaled and capped; inside physics steps the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start, as of the start of this frame.</summary>
    public float TimeSinceStart { get; internal set; }

    /// <summary>
    /// <see cref="TimeSinceStart"/> summed in double precision: a span measured on it depends only on
    /// the frames inside it, not on how far into the run it lies (single precision loses the last
    /// frame's worth of a second after a few seconds).
    /// </summary>
    internal double ExactTimeSinceStart { get; set; }

    public float UnscaledTime { get; internal set; }

    /// <summary>Clock seconds since start, uncapped and unscaled.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public int FrameCount { get; internal set; }

    public float TimeScale
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    } = 1f;

    public float FixedDeltaTime
    {
        get;
        set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    } = 0.02f;

    /// <summary>The longest a frame may count for; longer frames are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InPhysicsStep { get; internal set; }
}

/// <summary>The current runtime's frame time, for component code.</summary>
public static class Time
{
    private static FrameTime Now => Runtime.Current.Time;

    public static float DeltaTime => Now.DeltaTime;

    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    public static float TimeSinceStart => Now.TimeSinceStart;

    public static float UnscaledTime => Now.UnscaledTime;

    public static float RealtimeSinceStartup => (float)Now.RealtimeSinceStartup;

    public static int FrameCount => Now.FrameCount;

    public static float FixedDeltaTime => Now.FixedDeltaTime;

    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value;
    }
}
