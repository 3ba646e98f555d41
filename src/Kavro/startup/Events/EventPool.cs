namespace Kavro.Startup;

/// <summary>A handler of the event bus. Two handlers are equal when they call the same operation on the same object.</summary>
public delegate void EventHandle<in T>(object? sender, T e);

/// <summary>
/// A queued event bus for one event class: any thread posts, the owning component dispatches once
/// per frame on the main thread, at most <see cref="dispathMsgCount"/> events per call, to the
/// handlers subscribed for the event's id in the order they were subscribed. The queue is the only
/// shared state and its own lock; handlers run outside it.
/// </summary>
public sealed class EventPool<T>
    where T : BaseEvent
{
    /// <summary>The most events one <see cref="Update"/> dispatches, so a burst of posts is spread over frames.</summary>
    public const int dispathMsgCount = 10;

    private static EventPool<T>? event_manager;

    private readonly Dictionary<int, EventHandle<T>> evetList = [];
    private readonly Queue<Event> messageList = new();

    /// <summary>No pool of this event class, as a new process starts (its owner's reset calls it: a generic class has none of its own).</summary>
    internal static void Forget() => event_manager = null;

    /// <summary>The pool of this event class, made on first use (main thread).</summary>
    public static EventPool<T> GetInstance => event_manager ??= new EventPool<T>();

    /// <summary>Adds the handler for the id; a handler subscribed twice runs twice.</summary>
    public void SubscribeEvent(int id, EventHandle<T> eh)
    {
        evetList[id] = evetList.TryGetValue(id, out var existing) ? existing + eh : eh;
    }

    /// <summary>Removes the last subscription equal to the handler; the id's entry goes with its last handler.</summary>
    public void UnSubscribeEvent(int id, EventHandle<T> eh)
    {
        if (!evetList.TryGetValue(id, out var existing))
        {
            return;
        }

        var rest = existing - eh;
        if (rest is null)
        {
            evetList.Remove(id);
        }
        else
        {
            evetList[id] = rest;
        }
    }

    /// <summary>Queues the event; callable from any thread, nothing is dispatched here.</summary>
    public void PostEvent(object? sender, T e)
    {
        lock (messageList)
        {
            messageList.Enqueue(new Event(e, sender));
        }
    }

    /// <summary>
    /// Dispatches queued events, oldest first, at most <see cref="dispathMsgCount"/> of them. An event
    /// a handler posts is dispatched in the same call while the count allows. A handler's error
    /// leaves at once: its event is gone, the rest wait for the next call.
    /// </summary>
    public void Update()
    {
        for (var count = 0; count < dispathMsgCount; count++)
        {
            Event next;
            lock (messageList)
            {
                if (!messageList.TryDequeue(out next))
                {
                    return;
                }
            }

            HandleEvent(next.sender, next.eh);
        }
    }

    /// <summary>The number of events waiting.</summary>
    public int Count
    {
        get
        {
            lock (messageList)
            {
                return messageList.Count;
            }
        }
    }

    private void HandleEvent(object? sender, T e)
    {
        if (evetList.TryGetValue(e.eventId, out var handlers))
        {
            handlers(sender, e);
            return;
        }

        var name = Enum.IsDefined(typeof(EventID), e.eventId) ? ((EventID)e.eventId).ToString() : e.eventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        EngineConsole.Warning("id:" + name + "  null");
    }

    /// <summary>One queued posting.</summary>
    public readonly record struct Event(T eh, object? sender);
}
