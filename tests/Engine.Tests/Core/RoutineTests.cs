/*
 * Checks when coroutines started on a component run again, and what ends them. The constructor
 * resets the static engine loop to a clock that advances 0.1 s a step and makes a fresh host node,
 * so a test starts at frame 0. Tests start iterators through the host, call EngineLoop.Step once
 * per frame, then compare the trace, a counter or the handle's IsDone. Trace entries carry the
 * frame number, which turns a wrong resume time into a readable string mismatch.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    private readonly ManualClock clock = new(0.1);
    private readonly Host host;
    private readonly List<string> trace = new();

    public RoutineTests()
    {
        EngineLoop.Reset(clock);
        host = new Node("host").AddComponent<Host>();
    }

    /// <summary>
    /// Records the frame on both sides of one yield, so the value passed in alone decides the
    /// second number: null, started at frame 0, gives before@0 and then after@1.
    /// </summary>
    private IEnumerator Yielding(object? y)
    {
        trace.Add($"before@{Time.FrameCount}");
        yield return y;
        trace.Add($"after@{Time.FrameCount}");
    }

    /// <summary>
    /// In the nested case this runs to its own yield inside the start call, ends at frame 1, and
    /// lets the outer routine go on in that same frame; a lost frame would give after@2.
    /// </summary>
    private IEnumerator Nested()
    {
        trace.Add($"inner@{Time.FrameCount}");
        yield return null;
        trace.Add($"innerEnd@{Time.FrameCount}");
    }

    public static TheoryData<string, int> Cases => new()
    {
        // yield kind, frame at which the routine resumes (started before frame 1)
        { "null", 1 },
        { "seconds0.25", 3 },   // 0.1 s per frame: 0.3 >= 0.25 at frame 3
        { "realtime0.25", 3 },
        { "endOfFrame", 1 },
        { "opDoneAtFrame2", 2 },
        { "nested", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Yield_resumes_at_expected_frame(string kind, int resumeFrame)
    {
        var op = new Op();
        object? y = kind switch
        {
            "null" => null,
            "seconds0.25" => new WaitForSeconds(0.25f),
            "realtime0.25" => new WaitForSecondsRealtime(0.25f),
            "endOfFrame" => WaitForEndOfFrame.Instance,
            "opDoneAtFrame2" => op,
            "nested" => Nested(),
            _ => throw new ArgumentException(kind),
        };
        var handle = host.StartRoutine(Yielding(y));
        Assert.Equal("before@0", trace[0]); // first step runs inside the start call
        // Five frames cap the loop, so a routine that never resumes fails the IsDone assertion
        // below instead of hanging the run.
        for (int f = 1; f <= 5 && !handle.IsDone; f++)
        {
            // Set before the step, so frame 2 already sees the finished operation.
            if (f == 2) op.IsDone = true;
            EngineLoop.Step();
        }
        Assert.True(handle.IsDone);
        Assert.Equal($"after@{resumeFrame}", trace[^1]);
    }

    [Fact]
    public void Scaled_wait_follows_time_scale_and_realtime_wait_ignores_it()
    {
        Time.TimeScale = 0.5f;
        var scaled = host.StartRoutine(Yielding(new WaitForSeconds(0.3f)));
        var real = host.StartRoutine(Yielding(new WaitForSecondsRealtime(0.3f)));
        // Three frames give 0.3 s of real time but only 3 × 0.05 = 0.15 s of scaled time; the
        // scaled wait needs six.
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_same_frame()
    {
        var order = new List<string>();
        var n = new Node("late");
        n.AddComponent(new LateProbe(order));
        IEnumerator R() { yield return WaitForEndOfFrame.Instance; order.Add("eof"); }
        // Starting the routine from BeforeUpdate in frame 2 puts its yield ahead of that frame's
        // LateUpdate, so eof must follow late2.
        EngineLoop.BeforeUpdate += () => { if (Time.FrameCount == 2) host.StartRoutine(R()); };
        EngineLoop.Step();
        EngineLoop.Step();
        Assert.Equal(new[] { "late1", "late2", "eof" }, order);
    }

    private sealed class LateProbe(List<string> order) : Component
    {
        protected override void LateUpdate() => order.Add("late" + Time.FrameCount);
    }

    [Fact]
    public void Stop_one_stop_all_and_destroying_the_host_end_routines_without_more_steps()
    {
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        var a = host.StartRoutine(Forever());
        var b = host.StartRoutine(Forever());
        EngineLoop.Step();
        // Each start call already ran one step, so two routines give 2, and the frame adds 2 more.
        Assert.Equal(4, steps);
        host.StopRoutine(a);
        EngineLoop.Step();
        Assert.Equal(5, steps);
        host.StopAllRoutines();
        EngineLoop.Step();
        Assert.Equal(5, steps);
        Assert.True(a.IsDone && b.IsDone);

        var c = host.StartRoutine(Forever());
        host.Node.Destroy();
        EngineLoop.Step(); // the routine still steps this frame, then the node goes at the end of it
        // Read after the destroying frame, since only growth from here on would show a routine
        // outliving its node.
        int atDestroy = steps;
        EngineLoop.Step();
        Assert.Equal(atDestroy, steps);
        Assert.True(c.IsDone);
        host.StopRoutine(null); // ignored
    }

    [Fact]
    public void Yielding_a_handle_waits_for_that_routine_and_a_throwing_routine_ends_with_a_log()
    {
        using var log = new LogCapture();
        IEnumerator Waiter(RoutineHandle h) { yield return h; trace.Add($"joined@{Time.FrameCount}"); }
        var inner = host.StartRoutine(Yielding(new WaitForSeconds(0.15f)));
        host.StartRoutine(Waiter(inner));
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        var bad = host.StartRoutine(Bad());
        // The 0.15 s wait ends at frame 2 (0.2 s) and the waiter joins in that frame. Bad throws
        // at frame 1, and the frames that still run after it show that the exception doesn't
        // escape Step.
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        Assert.Contains("joined@2", trace);
        Assert.True(bad.IsDone);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("bad"));
    }

    [Fact]
    public void Main_thread_post_runs_during_the_next_frame()
    {
        bool ran = false;
        // The action stores IsMainThread rather than true, so the last assertion proves both that
        // it ran and that it left the posting thread.
        var t = new Thread(() => MainThread.Post(() => ran = MainThread.IsMainThread));
        t.Start();
        // Join makes sure the action is queued before the check that it hasn't run yet.
        t.Join();
        Assert.False(ran);
        EngineLoop.Step();
        Assert.True(ran);
    }

    [Fact]
    public void Manual_clock_steps_180_seconds_of_frames_deterministically()
    {
        var c = new ManualClock(1.0 / 60);
        EngineLoop.Reset(c);
        var h = new Node("h").AddComponent<Host>();
        var done = h.StartRoutine(Yielding(new WaitForSeconds(180f)));
        int frames = 0;
        // 180 s at 60 frames a second is 10800 steps; the 20000 limit stops the loop if the wait
        // never ends.
        while (!done.IsDone && frames < 20000) { EngineLoop.Step(); frames++; }
        Assert.InRange(frames, 10800, 10801); // float accumulation may need one extra frame
        Assert.Equal(frames, Time.FrameCount);
        Assert.Equal(1f / 60, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Stopping_a_routine_runs_the_finally_blocks_of_its_nested_iterators()
    {
        var released = new List<string>();
        IEnumerator Inner() { try { while (true) yield return null; } finally { released.Add("inner"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { released.Add("outer"); } }
        var h = host.StartRoutine(Outer());
        EngineLoop.Step();
        // Inner is suspended inside an endless loop, so its finally block runs only if Stop
        // disposes it, and the inner iterator has to be released before the outer one.
        h.Stop();
        Assert.Equal(new[] { "inner", "outer" }, released);
    }
}
