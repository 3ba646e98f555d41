namespace Kavro.Engine;

/// <summary>
/// A change over time, stepped by the frame clock (scaled time unless it ignores the time scale).
/// Its value at a moment is computed from its start value, end value and elapsed time, so frames
/// of any length land on the same values. The start value is read when the delay has passed. The
/// tween completes in the first frame whose elapsed time reaches its length, with the end value.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-5;
    private double _elapsed;
    private bool _started;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private Action? _onStepComplete;
    private int _completedLoops;

    public object? Id { get; private set; }

    /// <summary>What the tween changes (a transform, a graphic); tweens of a destroyed target end quietly.</summary>
    public object? Target { get; internal set; }

    public float Duration { get; internal set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutExpo;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Alive: not killed, and not yet removed after completing.</summary>
    public bool IsActive => !IsKilled;

    /// <summary>Seconds since the tween was started, delay included.</summary>
    public float Elapsed => (float)_elapsed;

    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal bool Nested { get; set; }

    internal TweenScheduler? Scheduler { get; set; }

    // The scene active when the tween was made: the view it belongs to, whose replacement ends it.
    internal Scene? MadeIn { get; set; }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween WhenStarted(Action action)
    {
        _onStart += action;
        return this;
    }

    /// <summary>Runs at every update of the tween, after the value is applied.</summary>
    public Tween WhenUpdated(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tween WhenCompleted(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween WhenKilled(Action action)
    {
        _onKill += action;
        return this;
    }

    /// <summary>Runs at the end of each loop.</summary>
    public Tween WhenLoopCompleted(Action action)
    {
        _onStepComplete += action;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Complete();
            if (IsKilled)
            {
                return;
            }
        }

        IsKilled = true;
        IsPlaying = false;
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end value and completes now (an endless tween ends its current loop).</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        var end = Loops < 0 ? Delay + Duration * (_completedLoops + 1) : TotalDuration;
        Advance(end - _elapsed + Epsilon * 2, force: true);
        if (!IsComplete)
        {
            Finish();
        }
    }

    /// <summary>Moves the tween to a time (delay included) without passing the callbacks in between.</summary>
    public void Goto(float seconds) => SetTime(seconds, fireCallbacks: false);

    /// <summary>Steps the tween by a time; true while it goes on.</summary>
    internal bool Advance(double delta, bool force = false)
    {
        if (IsKilled || IsComplete)
        {
            return false;
        }

        if (!IsPlaying && !force)
        {
            return true;
        }

        if (TargetGone())
        {
            IsKilled = true;
            return false;
        }

        SetTime(_elapsed + delta, fireCallbacks: true);
        return !IsComplete && !IsKilled;
    }

    private void SetTime(double time, bool fireCallbacks)
    {
        _elapsed = Math.Max(0, time);
        if (_elapsed + Epsilon < Delay)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            CaptureStart();
            if (fireCallbacks)
            {
                Invoke(_onStart);
            }
        }

        var playTime = _elapsed - Delay;
        var finished = Loops >= 0 && playTime + Epsilon >= Duration * Loops;
        int loop;
        double inLoop;
        if (Duration <= 0)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            inLoop = 1;
        }
        else if (finished)
        {
            loop = Loops - 1;
            inLoop = 1;
        }
        else
        {
            loop = (int)Math.Floor((playTime + Epsilon) / Duration);
            inLoop = Math.Clamp((playTime - loop * Duration) / Duration, 0, 1);
        }

        var forward = LoopType != LoopType.Yoyo || loop % 2 == 0;
        var progress = (float)(forward ? inLoop : 1 - inLoop);
        Apply(Easing.Evaluate(Ease, progress), progress);
        if (fireCallbacks)
        {
            while (_completedLoops < loop)
            {
                _completedLoops++;
                Invoke(_onStepComplete);
            }

            Invoke(_onUpdate);
        }

        if (finished && fireCallbacks)
        {
            _completedLoops = Loops;
            Invoke(_onStepComplete);
            Finish();
        }
    }

    private void Finish()
    {
        if (IsComplete)
        {
            return;
        }

        IsComplete = true;
        IsPlaying = false;
        Invoke(_onComplete);
        if (!Nested)
        {
            // A finished top-level tween is gone: its id no longer counts as active.
            IsKilled = true;
            Invoke(_onKill);
        }
    }

    private bool TargetGone() => Target switch
    {
        Component c => c.IsDestroyed || c.SceneObject.IsDestroyed,
        EngineObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Reads the start value, when the delay has passed.</summary>
    protected abstract void CaptureStart();

    /// <summary>Applies the value at eased progress <paramref name="eased"/> (raw progress <paramref name="linear"/>).</summary>
    protected abstract void Apply(float eased, float linear);

    /// <summary>Back to the beginning for a sequence's next loop; the start value read first is kept.</summary>
    internal void ResetForReplay()
    {
        _elapsed = 0;
        _completedLoops = 0;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>Moves a tween inside a sequence to its local time, with its callbacks.</summary>
    internal void SetNestedTime(double time) => SetTime(time, fireCallbacks: true);

    private static void Invoke(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            Runtime.CurrentOrNull?.Log.Exception(ex);
        }
    }
}
