using System.Collections.Concurrent;

namespace Kavro.Engine;

/// <summary>
/// Work for the main thread, queued from any thread (host calls, callbacks of worker threads) and
/// run by the frame loop. A frame runs only what was queued before it began: work queued by work
/// waits for the next frame, so a chain of posts cannot hold a frame forever.
/// </summary>
internal sealed class MainThreadQueue(EngineLog log)
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public bool IsEmpty => _queue.IsEmpty;

    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Runs the work queued before this call; an exception is logged and the rest still runs.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                log.Exception(ex);
            }
        }
    }
}
