namespace Kavro.Startup;

/// <summary>
/// The exchanges with servers that the system is waiting on, per engine, and the worker threads
/// it watches frame by frame as it would a transfer (the threaded unzip). A host whose frame clock
/// runs ahead of real time (fixed steps, stepped as fast as the machine allows) keeps its frames to
/// real time while any is pending, so that a wait bounded in frame time, such as the start-up
/// fallback, gives a server as much real time as a device would. It does nothing in the frame loop.
/// </summary>
public sealed class NetworkWaits : IRuntimeSystem
{
    private int _pending;

    /// <summary>Whether an exchange is pending.</summary>
    public bool Any => Volatile.Read(ref _pending) > 0;

    /// <summary>Whether an exchange of <paramref name="runtime"/> is pending.</summary>
    public static bool AnyIn(Runtime runtime) => runtime.FindSystem<NetworkWaits>()?.Any == true;

    /// <summary>Counts an exchange from now until the result is disposed (once; on any thread). Call on the main thread.</summary>
    public static IDisposable Begin()
    {
        var waits = Runtime.Current.GetSystem<NetworkWaits>();
        Interlocked.Increment(ref waits._pending);
        return new Pending(waits);
    }

    private sealed class Pending(NetworkWaits owner) : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
            {
                Interlocked.Decrement(ref owner._pending);
            }
        }
    }
}
