/*
 * Checks that one drain of MainThreadQueue runs the actions posted before it in order, hands a
 * thrown exception to the log and carries on, and leaves work posted during the drain for the next
 * one.
 */
namespace Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void A_drain_runs_what_was_queued_before_it_and_a_failure_stops_nothing_else()
    {
        var log = new EngineLog();
        var logged = new List<string>();
        log.MessageLogged += (m, _, kind) => logged.Add($"{kind}: {m}");
        var queue = new MainThreadQueue(log);
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            // Work queued by work waits for the next drain, so a chain cannot hold the frame.
            queue.Post(() => ran.Add("queued by the first"));
        });
        queue.Post(() => throw new InvalidOperationException("broken"));
        queue.Post(() => ran.Add("after the failure"));

        queue.Drain();
        Assert.Equal(["first", "after the failure"], ran);
        Assert.Equal(["Exception: InvalidOperationException: broken"], logged);
        // The action posted by the first one is still held here, though the three posted earlier
        // are done.
        Assert.False(queue.IsEmpty);

        queue.Drain();
        Assert.Equal(["first", "after the failure", "queued by the first"], ran);
        Assert.True(queue.IsEmpty);
    }
}
