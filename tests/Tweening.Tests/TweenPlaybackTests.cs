/*
 * Checks the life of a single value tween: start, delay, loops, callbacks, time scales, manual
 * control and removal at the end. Tween builds a linear tween on the value field, which tests may
 * also change by hand to see when the tween reads it. Step then advances whole frames, so expected
 * numbers are quarters of the distance for a tween of 1 s. Finished tweens are killed by default,
 * and several tests rely on that before they start another one on the same field.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>Value tweens driven by the engine frame loop (one frame = 0.25 s).</summary>
public sealed class TweenPlaybackTests : TweenTestBase
{
    private float value;

    private Tweener<float> Tween(float end, float duration) =>
        Tweens.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void LinearTweenReachesItsEndAfterItsDurationAndIsKilled()
    {
        int completed = 0;
        var t = Tween(8f, 1f).OnComplete(() => completed++);
        Step();
        Assert.Equal(2f, value, 5);
        Step(2);
        Assert.Equal(6f, value, 5);
        Assert.True(t.IsPlaying());
        Step();
        Assert.Equal(8f, value);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
        // Further frames must not run the completion callback again.
        Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenStartsAfterItsDelay()
    {
        Tween(10f, 1f).SetDelay(0.5f);
        Step();
        value = 6f; // changed during the delay
        Step(); // the delay ends exactly here: the start value is taken now
        Assert.Equal(6f, value, 5);
        Step(2);
        // Half of the way from 6 to 10 is 8; a start value read at creation would have been 0 and
        // given 5 here.
        Assert.Equal(8f, value, 5);
    }

    [Theory]
    [InlineData(LoopType.Restart, 5, 0.25f, 2)]    // 1.25 s: second loop, a quarter in
    [InlineData(LoopType.Yoyo, 5, 0.75f, 2)]       // the second loop runs back
    [InlineData(LoopType.Incremental, 5, 1.25f, 2)]
    [InlineData(LoopType.Restart, 12, 1f, 3)]      // finished: the end value
    [InlineData(LoopType.Yoyo, 12, 1f, 3)]         // an odd loop count ends at the end value
    [InlineData(LoopType.Incremental, 12, 3f, 3)]
    public void LoopsPlayByTheirType(LoopType type, int frames, float expected, int loops)
    {
        int steps = 0;
        Tween(1f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        Step(frames);
        Assert.Equal(expected, value, 5);
        // Whole-number division gives the finished loops: 5 / 4 is 1 and 12 / 4 is 3.
        Assert.Equal(frames / 4, steps);
    }

    [Fact]
    public void YoyoWithAnEvenLoopCountEndsAtTheStart()
    {
        // A start other than 0 shows that the backward loop returns to the value that was read and
        // not to zero.
        value = 2f;
        Tween(6f, 1f).SetLoops(2, LoopType.Yoyo);
        Step(8);
        Assert.Equal(2f, value);
    }

    [Fact]
    public void SnappingRoundsToWholeNumbers()
    {
        var seen = new List<float>();
        Tweens.To(() => value, v => { value = v; seen.Add(v); }, 10f, 1f).SetEase(Ease.Linear).SetSnapping();
        Step(4);
        Assert.Equal(new[] { 3f, 5f, 8f, 10f }, seen); // 2.5, 5, 7.5, 10 rounded half away from zero
    }

    [Fact]
    public void UnscaledTweensIgnoreTheGameTimeScale()
    {
        float unscaled = 0f;
        Tween(1f, 1f);
        // Passing true detaches this tween from Time.TimeScale, so it covers 0.5 s while the game
        // stands still.
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        Step(2);
        Assert.Equal(0f, value);
        Assert.Equal(0.5f, unscaled, 5);
    }

    [Fact]
    public void TimeScalesOfTheTweenAndTheLibraryMultiply()
    {
        var t = Tween(1f, 1f);
        t.TimeScale = 2f;
        Tweens.TimeScale = 0.5f;
        Step();
        // 2 times 0.5 is 1, so one frame counts as its plain 0.25 s.
        Assert.Equal(0.25f, value, 5);
    }

    [Fact]
    public void RelativeAndFromChangeWhereTheTweenRuns()
    {
        value = 5f;
        var relative = Tween(3f, 1f).SetRelative();
        Step(4);
        Assert.Equal(8f, value);
        // The end value now holds the resolved target, 5 + 3, and no longer the offset that was
        // passed in.
        Assert.Equal(8f, relative.EndValue);

        // The first tween has finished and been killed, so it does not compete for the field. From
        // swaps in 20 as the start and keeps 0 as the end.
        var from = Tween(0f, 1f).From(20f);
        Assert.Equal(20f, value); // shown at once
        Step(2);
        Assert.Equal(10f, value, 5);
        Assert.Equal(20f, from.StartValue);
    }

    [Fact]
    public void CallbacksRunInPlayOrder()
    {
        var log = new List<string>();
        Tween(1f, 0.5f).SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Step(4);
        // Frame 2 lands exactly on the end of the first loop: that loop completes, then the second one begins.
        Assert.Equal(new[] { "start", "update", "step", "update", "update", "update", "step", "complete", "kill" }, log);
    }

    [Fact]
    public void ZeroDurationCompletesAtTheFirstUpdate()
    {
        bool done = false;
        // Endless loops of no length could never use up the frame's time, so the tween has to
        // finish in spite of the loop count.
        Tween(4f, 0f).SetLoops(-1).OnComplete(() => done = true);
        Step();
        Assert.Equal(4f, value);
        Assert.True(done);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void EveryValueTypeTweensHalfway()
    {
        double d = 0; Vector2 v2 = default; Vector3 v3 = default; Vector4 v4 = default; var c = Color.Black;
        var q = Quaternion.Identity;
        Tweens.To(() => d, x => d = x, 10.0, 1f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v3, x => v3 = x, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v4, x => v4 = x, new Vector4(2, 4, 6, 8), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Color.White, 1f).SetEase(Ease.Linear);
        Tweens.To(() => q, x => q = x, MathUtil.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.Equal(5.0, d, 5);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), v4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), c);
        // Rotations are compared by angle, as halfway to 90 degrees must be 45.
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void PauseGotoRewindAndRestartControlPlayback()
    {
        var t = Tween(4f, 1f);
        Step();
        t.Pause();
        Step(2);
        Assert.Equal(1f, value, 5);
        // Goto writes the value at once without a frame, and leaves the tween paused.
        t.Goto(0.75f);
        Assert.Equal(3f, value, 5);
        Assert.False(t.IsPlaying());
        t.Rewind();
        Assert.Equal(0f, value);
        // Restart also resumes play, which Rewind alone is not shown to do: two frames from 0 give
        // 2.
        t.Restart();
        Step(2);
        Assert.Equal(2f, value, 5);
        t.Goto(1f);
        Assert.False(t.IsActive()); // reaching the end completes and kills it
    }

    [Fact]
    public void ATweenCreatedDuringAFrameStartsMovingInTheNextFrame()
    {
        float second = 0f;
        Tween(1f, 1f).OnComplete(() => Tweens.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));
        Step(4);
        // The second tween is created inside the fourth frame's update and must not use up that
        // frame's time as well.
        Assert.Equal(0f, second);
        Step();
        Assert.Equal(0.25f, second, 5);
    }
}
