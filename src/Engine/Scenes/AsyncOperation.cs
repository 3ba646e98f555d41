namespace Kavro.Engine;

/// <summary>Work that completes over several frames; a routine can wait for it by yielding it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public float Progress { get; protected internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Raised on the main thread when the work is done; raised at once if it already is.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 over <see cref="Runtime.AsyncLoadFrames"/>
/// frames; with <see cref="AllowSceneActivation"/> the scene then replaces the current one and the
/// operation completes.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(int buildIndex, SceneLoadMode mode)
    {
        BuildIndex = buildIndex;
        Mode = mode;
    }

    public int BuildIndex { get; }

    public SceneLoadMode Mode { get; }

    public bool AllowSceneActivation { get; set; } = true;

    internal int FramesLoaded { get; set; }
}
