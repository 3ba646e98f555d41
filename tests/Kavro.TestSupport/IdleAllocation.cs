namespace Kavro.Tests.TestSupport;

/// <summary>What frames left alone allocate on the test's thread.</summary>
public static class IdleAllocation
{
    /// <summary>
    /// The bytes the quietest of three rounds of 30 frames allocates, after a first round that settles:
    /// a real cost shows in each round, while the thread's counter is not exact to the byte on a loaded machine.
    /// </summary>
    public static long OfFrames(HeadlessDevice device) => OfFrames(device.Step);


    private static long OfFrames(Action<int> step)
    {
        var allocated = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            step(30);
            if (round > 0)
            {
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        return allocated;
    }
}
