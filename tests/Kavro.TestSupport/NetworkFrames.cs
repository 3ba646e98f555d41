namespace Kavro.Tests.TestSupport;

/// <summary>Stepping an engine whose work waits on a real server: between frames the test thread gives the exchange a moment.</summary>
public static class NetworkFrames
{
    /// <summary>Steps until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/> frames.</summary>
    public static bool StepUntil(Runtime runtime, Func<bool> done, int maxFrames = 20_000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (done())
            {
                return true;
            }

            runtime.Step();
            if (NetworkWaits.AnyIn(runtime) || runtime.HasQueuedWork || runtime.FindSystem<WebRequestSystem>() is { PendingCount: > 0 })
            {
                Thread.Sleep(1);
            }
        }

        return done();
    }
}
