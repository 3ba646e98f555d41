/*
 * Tests routines, the iterators a component runs over several frames: when they start and resume,
 * what they can wait for, and what ends them. A routine goes to its first yield inside
 * StartRoutine, and later parts run as the test calls Step. Most tests share a runtime whose
 * manual clock moves 0.1 s a frame and one Probe as owner, and the iterators write into _log,
 * which is then compared with the expected order.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.1)) });
    private readonly List<string> _log = [];
    private readonly Probe _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Probe>();
    }

    public void Dispose() => _runtime.Dispose();

    private IEnumerator Steps()
    {
        _log.Add($"begin@{_runtime.Time.FrameCount}");
        yield return null;
        _log.Add($"next@{_runtime.Time.FrameCount}");
        yield return new WaitForSeconds(0.25f);
        _log.Add($"seconds@{_runtime.Time.FrameCount}");
        // A nested iterator begins in the frame that yields it and hands back in the frame it
        // ends, so inner@4 stands beside seconds@4, and after-inner@6 beside inner-done@6.
        yield return Inner();
        _log.Add($"after-inner@{_runtime.Time.FrameCount}");
    }

    private IEnumerator Inner()
    {
        _log.Add($"inner@{_runtime.Time.FrameCount}");
        yield return new WaitFrames(2);
        _log.Add($"inner-done@{_runtime.Time.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_frame_by_frame()
    {
        _owner.StartRoutine(Steps());
        _runtime.Step(10);
        // Frame n starts at (n - 1) * 0.1 s: a wait of 0.25 s begun in frame 1 ends in frame 4.
        Assert.Equal(["begin@0", "next@1", "seconds@4", "inner@4", "inner-done@6", "after-inner@6"], _log);
    }

    // A wait of one second on the 60 Hz clock lasts the frames its own second takes, wherever in the
    // run it begins: read off a clock summed in single precision, the end fell a frame early or late
    // as the rounding of the time of day it began at went.
    [Theory]
    [InlineData(60, 1f)]
    [InlineData(60, 0.5f)]
    [InlineData(30, 1f)]
    public void A_wait_in_seconds_lasts_as_many_frames_whenever_it_begins(int framesPerSecond, float seconds)
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(1.0 / framesPerSecond)) });
        var owner = new SceneObject("waiter").AddComponent<Probe>();
        var lengths = new SortedSet<int>();
        runtime.Step();
        IEnumerator Wait()
        {
            // Read inside StartRoutine, before the frames that follow, so the difference taken
            // after the wait is the number of frames it lasted.
            var from = runtime.Time.FrameCount;
            yield return new WaitForSeconds(seconds);
            lengths.Add(runtime.Time.FrameCount - from);
        }

        // The counter only sets how many rounds there are. Each round moves the run on by
        // framesPerSecond + 7 frames, so at 60 Hz the 343 rounds begin their waits 67 frames apart
        // and cover about 383 seconds.
        for (var start = 0; start < 40 * framesPerSecond; start += 7)
        {
            owner.StartRoutine(Wait());
            // The longest wait here is one second, so the 7 frames beyond a second let it end
            // before the next round starts another.
            runtime.Step(framesPerSecond + 7);
        }

        // The set keeps distinct lengths, so a single entry means that the waits all took the same
        // number of frames and that at least one finished.
        Assert.Single(lengths);
    }

    /// <summary>A component with no lifecycle calls of its own: showing and hiding its object pass it by until it owns a routine.</summary>
    private sealed class Plain : Component
    {
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_stops_with_its_component_and_when_its_object_is_deactivated(bool ownerHasCalls)
    {
        Component owner = _owner;
        if (!ownerHasCalls)
        {
            // Started, then hidden and shown once before it takes up a routine.
            owner = new SceneObject("plain").AddComponent<Plain>();
            _runtime.Step();
            owner.SceneObject.SetActive(false);
            owner.SceneObject.SetActive(true);
        }

        var routine = owner.StartRoutine(Forever());
        _runtime.Step(3);
        var ticks = _log.Count;

        owner.SceneObject.SetActive(false);
        _runtime.Step(3);
        // Hiding ends the routine for good and does not pause it, so a second one is started after
        // the object is shown again.
        Assert.True(routine.IsDone);
        Assert.Equal(ticks, _log.Count);

        owner.SceneObject.SetActive(true);
        var second = owner.StartRoutine(Forever());
        // Only the component is destroyed here; its object stays active, so the routine must end
        // with its owner alone.
        EngineObject.DestroyImmediate(owner);
        _runtime.Step(2);
        Assert.True(second.IsDone);
    }

    private IEnumerator Forever()
    {
        while (true)
        {
            _log.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Routines_wait_for_conditions_operations_and_other_routines()
    {
        var flag = false;
        var op = new TestOperation();
        IEnumerator WaitAll()
        {
            yield return new WaitUntil(() => flag);
            _log.Add("flag");
            yield return op;
            _log.Add("op");
        }

        var inner = _owner.StartRoutine(WaitAll());
        IEnumerator Outer()
        {
            // This yields the handle of a routine already running, so the outer one waits for its
            // end and does not start it a second time.
            yield return inner;
            _log.Add("outer");
        }

        _owner.StartRoutine(Outer());
        _runtime.Step(3);
        Assert.Empty(_log);
        flag = true;
        _runtime.Step();
        Assert.Equal(["flag"], _log);
        op.Finish();
        // Two frames leave time for the inner routine to notice the finished operation and for the
        // outer one to notice the inner's end; the test fixes their order, not the exact frame.
        _runtime.Step(2);
        Assert.Equal(["flag", "op", "outer"], _log);
    }

    [Fact]
    public void A_stopped_routine_runs_the_finally_blocks_of_its_iterators()
    {
        IEnumerator Inner()
        {
            try
            {
                yield return null;
                yield return null;
            }
            finally
            {
                _log.Add("inner closed");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _log.Add("outer closed");
            }
        }

        _owner.StartRoutine(Outer());
        // After this frame the inner iterator rests at its second yield and the outer one at its
        // only yield, both inside their try blocks. Disposing an iterator runs a finally block
        // only if it is suspended within that try.
        _runtime.Step();
        EngineObject.DestroyImmediate(_owner.SceneObject);
        Assert.Equal(["inner closed", "outer closed"], _log);
    }

    [Fact]
    public void An_exception_ends_only_that_routine()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }

        var failing = _owner.StartRoutine(Failing());
        var healthy = _owner.StartRoutine(Forever());
        // The failing routine throws in the first of these frames, and Step must still return
        // normally and keep the other routine going.
        _runtime.Step(3);
        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
