/*
 * Covers the singleton base through HttpTool and the queued event bus through EventPool. Reading
 * Instance creates the manager on first use, refuses when one was placed by hand, and yields null
 * once the managed one is destroyed. EventPool only queues on PostEvent; handlers run later,
 * inside Update, on the thread that calls it. The bus tests build their own pools, so no
 * subscriptions carry over between them, and the harness console supplies the warnings and errors
 * they check.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

public sealed class SingletonAndEventBusTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Keeps console order, which lets a test compare whole lists of messages.
    /// </summary>
    private List<string> Lines(LogKind kind) => [.. _h.Console.Where(c => c.Kind == kind).Select(c => c.Message)];

    [Fact]
    public void The_first_read_makes_one_kept_instance_and_later_reads_and_scene_loads_keep_it()
    {
        _h.Boot();
        var tool = HttpTool.Instance;
        Assert.NotNull(tool);
        Assert.Equal("(singleton) Kavro.Startup.HttpTool", tool.SceneObject.Name);
        Assert.Same(tool, HttpTool.Instance);

        _h.Runtime.LoadSceneNow(KavroScenes.SceneSwitch);
        _h.Step();
        Assert.Same(tool, HttpTool.Instance);
        Assert.True(tool.SceneObject.IsLive);
        Assert.Single(SceneObject.FindComponents<HttpTool>());
    }

    [Fact]
    public void A_placed_manager_is_refused_and_a_destroyed_instance_is_not_made_again()
    {
        // Placed before the first read of Instance, so that read finds a stray component and
        // returns null instead of adding a second.
        var placed = new SceneObject("placed").AddComponent<HttpTool>();
        Assert.Null(HttpTool.Instance);
        Assert.Contains("[Singleton] 当前场景中包含多个此类实例，请检查并确保只保留1个：Kavro.Startup.HttpTool", Lines(LogKind.Error));
        Assert.Single(SceneObject.FindComponents<HttpTool>());

        // Only the managed instance ends the singleton: a stray one going away does not.
        EngineObject.DestroyImmediate(placed.SceneObject);
        var tool = HttpTool.Instance;
        Assert.NotNull(tool);

        EngineObject.DestroyImmediate(tool.SceneObject);
        Assert.Null(HttpTool.Instance);
        Assert.Contains("[Singleton] Instance 'Kavro.Startup.HttpTool' 已销毁，请不要再调用此单例", Lines(LogKind.Warning));
        Assert.Empty(SceneObject.FindComponents<HttpTool>());
    }

    private sealed class Ping(int id, object? obj = null) : BaseEvent(id, obj);

    [Fact]
    public void Each_update_dispatches_at_most_ten_events_in_posting_order()
    {
        var pool = new EventPool<Ping>();
        var seen = new List<int>();
        pool.SubscribeEvent((int)EventID.OnloadPackage, (_, e) => seen.Add((int)e.obj!));
        // 25 events at no more than ten per Update drain as 10, 10, 5 and then 0.
        for (var i = 0; i < 25; i++)
        {
            pool.PostEvent(this, new Ping((int)EventID.OnloadPackage, i));
        }

        var perCall = new List<int>();
        for (var call = 0; call < 4; call++)
        {
            var before = seen.Count;
            pool.Update();
            perCall.Add(seen.Count - before);
        }

        Assert.Equal([10, 10, 5, 0], perCall);
        Assert.Equal(Enumerable.Range(0, 25), seen);
        Assert.Same(EventPool<Ping>.GetInstance, EventPool<Ping>.GetInstance);
    }

    [Fact]
    public void Handlers_unsubscribe_by_equality_and_an_id_without_handlers_is_dropped_with_a_warning()
    {
        var pool = new EventPool<Ping>();
        var runs = 0;
        var counter = new Counter(() => runs++);
        pool.SubscribeEvent(11, counter.Handle);
        // Subscribing the same handler twice is not merged: one event runs it twice, hence 2, and
        // after one removal the next event adds only 1, giving 3.
        pool.SubscribeEvent(11, counter.Handle);
        pool.PostEvent(null, new Ping(11));
        pool.Update();
        Assert.Equal(2, runs);

        // A freshly made handler for the same object and operation removes one subscription.
        pool.UnSubscribeEvent(11, new EventHandle<Ping>(counter.Handle));
        pool.PostEvent(null, new Ping(11));
        pool.Update();
        Assert.Equal(3, runs);

        pool.UnSubscribeEvent(11, counter.Handle);
        // Id 12 never had a handler; removing one from it must do nothing.
        pool.UnSubscribeEvent(12, counter.Handle);
        pool.PostEvent(null, new Ping(11));
        pool.PostEvent(null, new Ping(1));
        pool.PostEvent(null, new Ping(42));
        pool.Update();
        Assert.Equal(3, runs);
        // Ids that EventID defines are logged by name, here 11 and 1, and an unknown one such as
        // 42 by its number.
        Assert.Equal(["id:OnloadPackage  null", "id:OnLost  null", "id:42  null"], Lines(LogKind.Warning));
    }

    [Fact]
    public void A_handler_may_post_and_a_failing_handler_loses_only_its_own_event()
    {
        var pool = new EventPool<Ping>();
        var seen = new List<string>();
        pool.SubscribeEvent(1, (_, e) =>
        {
            seen.Add("first " + e.obj);
            if (e.obj is "post")
            {
                // Update picks up an event posted while it is running, so "posted" is handled in
                // the same call.
                pool.PostEvent(null, new Ping(1, "posted"));
            }

            if (e.obj is "fail")
            {
                throw new InvalidOperationException("handler failed");
            }
        });

        pool.PostEvent(null, new Ping(1, "post"));
        pool.Update();
        Assert.Equal(["first post", "first posted"], seen);

        pool.PostEvent(null, new Ping(1, "fail"));
        pool.PostEvent(null, new Ping(1, "after"));
        Assert.Throws<InvalidOperationException>(pool.Update);
        // The failing event left the queue before its handler threw; only "after" remains for the
        // next Update.
        Assert.Equal(1, pool.Count);
        pool.Update();
        Assert.Equal(["first post", "first posted", "first fail", "first after"], seen);
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive()
    {
        var pool = new EventPool<Ping>();
        var seen = 0;
        // A plain increment is enough, since the handler runs only in the Update loop below, after
        // the parallel posts have finished.
        pool.SubscribeEvent(2, (_, _) => seen++);
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 250; i++)
            {
                pool.PostEvent(null, new Ping(2));
            }
        });

        // 8 times 250 posts make 2000 events, which takes at least 200 updates.
        while (pool.Count > 0)
        {
            pool.Update();
        }

        Assert.Equal(2000, seen);
    }

    /// <summary>
    /// Handle is a named method, so two delegates made from it on one Counter compare equal, which
    /// unsubscribing relies on.
    /// </summary>
    private sealed class Counter(Action run)
    {
        public void Handle(object? sender, Ping e) => run();
    }
}
