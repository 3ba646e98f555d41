using System.Collections;

namespace Kavro.Engine;

/// <summary>
/// A resumable routine: an iterator stepped once per frame after the per-frame calls. Yield
/// null for the next frame, a <see cref="Wait"/> for a condition, an <see cref="AsyncOperation"/>
/// or another <see cref="Routine"/> to wait for it, or an iterator to run it as a nested routine.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }

    internal bool AtEndOfFrame { get; set; }

    /// <summary>Ends the routine; its iterators are disposed, so their finally blocks (open files, connections) run.</summary>
    public void Stop()
    {
        IsDone = true;
        while (_stack.TryPop(out var body))
        {
            try
            {
                (body as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Owner.SceneObject?.Scene?.Runtime.Log.Exception(ex);
            }
        }

        Waiting = null;
    }

    /// <summary>Runs the routine until it yields something to wait for; false when it has ended.</summary>
    internal bool Advance(Runtime runtime)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex);
                Stop();
                break;
            }

            if (IsDone)
            {
                break;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Wait wait:
                    wait.Begin(runtime);
                    Waiting = wait;
                    AtEndOfFrame = wait is WaitForEndOfFrame;
                    return true;
                default:
                    Waiting = top.Current;
                    AtEndOfFrame = false;
                    return true;
            }
        }

        IsDone = true;
        Owner.Routines?.Remove(this);
        return false;
    }

    internal bool IsReady(Runtime runtime) => Waiting switch
    {
        null => true,
        Wait wait => !wait.KeepWaiting(runtime),
        AsyncOperation op => op.IsDone,
        Routine other => other.IsDone,
        _ => true,
    };
}

/// <summary>Something a routine can wait for.</summary>
public abstract class Wait
{
    internal virtual void Begin(Runtime runtime)
    {
    }

    internal abstract bool KeepWaiting(Runtime runtime);
}

/// <summary>Resumes in the first frame that starts <c>seconds</c> of scaled time after the one it began in, wherever in the run that is.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    private double _until;

    internal override void Begin(Runtime runtime) => _until = runtime.Time.ExactTimeSinceStart + seconds;

    internal override bool KeepWaiting(Runtime runtime) => runtime.Time.ExactTimeSinceStart + 1e-6 < _until;
}

public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    private double _until;

    internal override void Begin(Runtime runtime) => _until = runtime.Time.RealtimeSinceStartup + seconds;

    internal override bool KeepWaiting(Runtime runtime) => runtime.Time.RealtimeSinceStartup + 1e-9 < _until;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(Runtime runtime) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(Runtime runtime) => condition();
}

public sealed class WaitFrames(int frames) : Wait
{
    private int _until;

    internal override void Begin(Runtime runtime) => _until = runtime.Time.FrameCount + frames;

    internal override bool KeepWaiting(Runtime runtime) => runtime.Time.FrameCount < _until;
}

/// <summary>Resumes after the late calls of the same frame.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    internal override bool KeepWaiting(Runtime runtime) => false;
}

internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _active = [];
    private readonly List<Routine> _fresh = [];
    private readonly List<Routine> _snapshot = [];

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _active.Count + _fresh.Count;

    public void Start(Routine routine)
    {
        if (routine.Advance(_runtime))
        {
            _fresh.Add(routine);
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started this frame wait for the next.</summary>
    public void Step(bool endOfFrame)
    {
        if (!endOfFrame)
        {
            _active.AddRange(_fresh);
            _fresh.Clear();
        }

        // Routines started while others resume wait for the next pass.
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        if (endOfFrame)
        {
            _snapshot.AddRange(_fresh);
        }

        foreach (var routine in _snapshot)
        {
            if (routine.IsDone || routine.Owner.IsDestroyed)
            {
                routine.Stop();
                continue;
            }

            if (routine.AtEndOfFrame != endOfFrame || !routine.IsReady(_runtime))
            {
                continue;
            }

            routine.Advance(_runtime);
        }

        _active.RemoveAll(r => r.IsDone);
        _fresh.RemoveAll(r => r.IsDone);
    }
}
