namespace Kavro.Engine;

/// <summary>Says how much time the next frame covers.</summary>
public interface IFrameClock
{
    TimeSpan NextFrame();
}

/// <summary>A clock the test sets: each frame lasts <see cref="FrameDuration"/> unless a step says otherwise.</summary>
public sealed class ManualClock(TimeSpan frameDuration) : IFrameClock
{
    public ManualClock() : this(TimeSpan.FromSeconds(1.0 / 60))
    {
    }

    public TimeSpan FrameDuration { get; set; } = frameDuration;

    internal TimeSpan? Override { get; set; }

    public TimeSpan NextFrame()
    {
        var d = Override ?? FrameDuration;
        Override = null;
        return d;
    }
}

/// <summary>Every frame lasts 1/fps seconds: scripted runs are the same on any machine.</summary>
public sealed class FixedStepClock(double framesPerSecond) : IFrameClock
{
    public double FramesPerSecond { get; } = framesPerSecond > 0 ? framesPerSecond : throw new ArgumentOutOfRangeException(nameof(framesPerSecond));

    public TimeSpan NextFrame() => TimeSpan.FromSeconds(1.0 / FramesPerSecond);
}

/// <summary>Frames last as long as they really took.</summary>
public sealed class RealTimeClock(TimeProvider provider) : IFrameClock
{
    private long _last = provider.GetTimestamp();

    public RealTimeClock() : this(TimeProvider.System)
    {
    }

    public TimeSpan NextFrame()
    {
        var now = provider.GetTimestamp();
        var elapsed = provider.GetElapsedTime(_last, now);
        _last = now;
        return elapsed;
    }
}
