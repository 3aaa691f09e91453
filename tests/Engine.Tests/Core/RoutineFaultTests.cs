/*
 * Checks that routines failing in the middle of a wait do not disturb the frame loop, and that the
 * loop keeps its frame rate. The fault test runs a failing and a healthy routine side by side on
 * one host and steps the loop by hand. The pacing tests feed made-up frame times to FramePacer,
 * and the last one runs the real loop with counters as its Render and Present hooks.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A routine that fails while it waits ends alone, with a log line; the frame loop and the other routines go on.</summary>
public class RoutineFaultTests
{
    private sealed class Host : Component { }

    private sealed class BrokenOp : IAsyncOperation
    {
        /// <summary>
        /// Switched on just before the operation is yielded, so the exception comes from the loop
        /// asking IsDone.
        /// </summary>
        public bool Throws;
        public bool IsDone => Throws ? throw new InvalidOperationException("operation broke") : false;
        public float Progress => 0;
    }

    public RoutineFaultTests() => EngineLoop.Reset(new ManualClock(0.1));

    /// <summary>
    /// Each row holds the kind of wait and a piece of text that the logged exception must contain.
    /// The first text must match a case label in the test; one that does not falls into the default
    /// branch.
    /// </summary>
    public static TheoryData<string, string> FailingWaits => new()
    {
        { "condition throws", "condition broke" },
        { "async operation throws", "operation broke" },
        { "wait of NaN seconds", "finite" },
        { "wait of infinite seconds", "finite" },
        { "realtime wait of -infinite seconds", "finite" },
    };

    [Theory]
    [MemberData(nameof(FailingWaits))]
    public void A_failing_wait_is_logged_and_ends_only_its_routine(string wait, string message)
    {
        var host = new Node("host").AddComponent<Host>();
        int calls = 0, healthySteps = 0;
        var op = new BrokenOp();
        IEnumerator Failing()
        {
            // StartRoutine runs a routine up to its first yield at once. Yielding here first moves
            // the failure into a later Step, where the frame loop has to deal with it.
            yield return null;
            switch (wait)
            {
                // The first check makes calls 1 and returns false, the second makes it 2 and
                // throws, so the failure comes after the wait has really begun.
                case "condition throws": yield return new WaitUntil(() => ++calls < 2 ? false : throw new InvalidOperationException("condition broke")); break;
                case "async operation throws": op.Throws = true; yield return op; break;
                // The constructor itself throws here, inside the routine's body, so the routine
                // fails while advancing and no wait is ever handed over.
                case "wait of NaN seconds": yield return new WaitForSeconds(float.NaN); break;
                case "wait of infinite seconds": yield return new WaitForSeconds(float.PositiveInfinity); break;
                default: yield return new WaitForSecondsRealtime(float.NegativeInfinity); break;
            }
            calls = -100; // never reached
        }
        IEnumerator Healthy() { while (true) { healthySteps++; yield return null; } }
        using var log = new LogCapture();
        var failing = host.StartRoutine(Failing());
        var healthy = host.StartRoutine(Healthy());
        for (int i = 0; i < 5; i++) EngineLoop.Step(); // must not throw out of the frame
        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
        // One step inside StartRoutine plus one for each of the five frames.
        Assert.Equal(6, healthySteps);
        Assert.NotEqual(-100, calls);
        Assert.Single(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains(message));
        // The failed routine has been removed and only the healthy one is left.
        Assert.Equal(1, EngineLoop.RoutineCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_waits_are_refused_where_they_are_made(float seconds)
    {
        // The constructor throws, so a bad value shows up at the line that made it. Zero and
        // negative finite values are accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSeconds(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSecondsRealtime(seconds));
        Assert.Equal(0f, new WaitForSeconds(0).Seconds);
        Assert.Equal(-1f, new WaitForSecondsRealtime(-1).Seconds); // a past wait resumes in the next frame
    }

    /// <summary>
    /// At rate 10 frames are due 0.1 apart. In the third row they are due at 0.1, 0.2 and 0.3, so
    /// ending at 0.02 leaves 0.08 and ending at 0.15 leaves 0.05. In the last row the frame ending
    /// at 2.0 is late and the schedule restarts there: the next is due at 2.1, which leaves 0.09 at
    /// 2.01.
    /// </summary>
    public static TheoryData<int, double[], double[]> PacingCases => new()
    {
        // target rate, frame end times on the loop's watch, expected waits after each frame
        { 0, new[] { 0.001, 0.002, 0.5 }, new[] { 0.0, 0.0, 0.0 } },
        { -5, new[] { 0.001, 0.002 }, new[] { 0.0, 0.0 } },
        { 10, new[] { 0.02, 0.15, 0.3 }, new[] { 0.08, 0.05, 0.0 } },
        { 10, new[] { 0.02, 2.0, 2.01 }, new[] { 0.08, 0.0, 0.09 } }, // a stall: no race to catch up
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void Frames_are_paced_to_the_target_rate_and_unpaced_at_zero_or_below(int fps, double[] ends, double[] waits)
    {
        var pacer = new FramePacer();
        // One pacer serves the whole row in order, since each delay depends on the frames before
        // it. Rounding removes floating-point noise.
        var got = ends.Select(now => Math.Round(pacer.DelayAfterFrame(now, fps), 6)).ToArray();
        Assert.Equal(waits, got);
    }

    [Theory]
    [InlineData(100, new[] { 1, 2, 3 })]
    [InlineData(0, new int[0])]
    public void A_paced_loop_presents_each_frame_before_it_waits_and_an_unpaced_one_leaves_it_to_the_next_frame(int fps, int[] presentedAfter)
    {
        EngineLoop.Reset(new RealClock());
        int rate = Application.TargetFrameRate;
        try
        {
            int rendered = 0;
            var presented = new List<int>();
            EngineLoop.Render = () => rendered++;
            // Stores how many frames had been rendered at each present. 1, 2, 3 means one present
            // after every render, and an empty list means that Run made no present call.
            EngineLoop.Present = () => presented.Add(rendered);
            Application.TargetFrameRate = fps;
            EngineLoop.Run(3);
            Assert.Equal(presentedAfter, presented);
        }
        finally
        {
            // The target rate is static, so it is put back even when the check fails.
            Application.TargetFrameRate = rate;
            EngineLoop.Reset(new ManualClock());
        }
    }
}
