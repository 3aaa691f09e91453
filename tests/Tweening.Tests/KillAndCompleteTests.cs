/*
 * Checks how running tweens are stopped, completed, paused and resumed by target, by id or all
 * together, and what counts those calls return. Tween builds a linear float tween that writes its
 * completion and its kill to a shared log, so tests can compare which callbacks ran and in what
 * order. ThreeTargetsAndAnId sets up the mixed population used for counting. Its tweens write the
 * same value field, so tests that use it check counts and log entries, not the value.
 */
using Tweening;

namespace Tweening.Tests;

/// <summary>Stopping and completing tweens by target, id or all at once, and the counts reported.</summary>
public sealed class KillAndCompleteTests : TweenTestBase
{
    private readonly object targetA = new(), targetB = new();
    private readonly List<string> log = new();
    private float value;

    private Tweener<float> Tween(string name, float end = 1f, float duration = 1f) =>
        Tweens.To(() => value, x => value = x, end, duration).SetEase(Ease.Linear)
            .OnComplete(() => log.Add(name + " complete")).OnKill(() => log.Add(name + " kill"));

    /// <summary>
    /// Leaves five countable items: a1, a2, b, id and the sequence. The nested tween carries
    /// targetA but is not counted, so killing by targetA gives 2 and not 3.
    /// </summary>
    private void ThreeTargetsAndAnId()
    {
        Tween("a1").SetTarget(targetA);
        Tween("a2").SetTarget(targetA);
        Tween("b").SetTarget(targetB);
        Tween("id").SetId("DropEct");
        Tweens.Sequence().Append(Tween("nested").SetTarget(targetA)).SetTarget(targetB);
    }

    [Theory]
    [InlineData("A", false, 2)]
    [InlineData("B", false, 2)]   // the tween and the sequence; the nested tween is the sequence's business
    [InlineData("DropEct", false, 1)]
    [InlineData("none", false, 0)]
    [InlineData("A", true, 2)]
    public void KillByTargetOrIdReturnsHowManyStopped(string key, bool complete, int expected)
    {
        ThreeTargetsAndAnId();
        // The id is rebuilt as a separate string object, so it is found only if ids are compared
        // by equality and not by reference.
        object k = key switch { "A" => targetA, "B" => targetB, "DropEct" => new string("DropEct".ToCharArray()), _ => new object() };
        Assert.Equal(expected, Tweens.Kill(k, complete));
        Assert.Equal(5 - expected, Tweens.TotalActiveTweens());
        Assert.Equal(0, Tweens.Kill(k, complete)); // nothing left to stop
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndRunsCompletion()
    {
        Tween("t", 6f).SetTarget(targetA);
        Step();
        // One frame has brought the value to 1.5; completing jumps to 6, and the completion
        // callback runs before the kill callback.
        Tweens.Kill(targetA, complete: true);
        Assert.Equal(6f, value);
        Assert.Equal(new[] { "t complete", "t kill" }, log);
    }

    [Fact]
    public void KillWithoutCompleteLeavesTheValueAndSkipsCompletion()
    {
        var t = Tween("t", 4f).SetTarget(targetA);
        Step();
        Assert.Equal(1, Tweens.Kill(targetA));
        Assert.Equal(1f, value, 5);
        Assert.Equal(new[] { "t kill" }, log);
        Assert.False(t.IsActive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillAllStopsEverythingAndCounts(bool complete)
    {
        ThreeTargetsAndAnId();
        Tween("endless").SetLoops(-1);
        Assert.Equal(6, Tweens.KillAll(complete));
        Assert.Equal(0, Tweens.TotalActiveTweens());
        // The six completions are not the same six items that KillAll counts: the sequence is
        // counted but logs nothing, while the nested tween is not counted but logs its completion.
        Assert.Equal(complete ? 6 : 0, log.Count(l => l.EndsWith("complete")));
    }

    [Fact]
    public void CompletingAnEndlessTweenEndsItsCurrentLoop()
    {
        // Without auto-kill the finished tween stays active, so IsComplete can be asked afterwards
        // and no kill entry reaches the log.
        var t = Tween("endless", 4f).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
        Step(6); // 1.5 s: halfway back in the second loop
        t.Complete();
        Assert.Equal(0f, value); // the end of a backward loop is the start value
        Assert.True(t.IsComplete());
        Assert.Equal(new[] { "endless complete" }, log);
    }

    [Fact]
    public void CompleteByTargetCountsOnlyUnfinishedTweens()
    {
        Tween("a1").SetTarget(targetA).SetAutoKill(false);
        Tween("a2").SetTarget(targetA).SetAutoKill(false);
        Assert.Equal(2, Tweens.Complete(targetA));
        Assert.Equal(0, Tweens.Complete(targetA));
        // Finished tweens that are kept alive still belong to their target; only the stricter
        // check, which asks for playing ones, leaves them out.
        Assert.True(Tweens.IsTweening(targetA));
        Assert.False(Tweens.IsTweening(targetA, alsoCheckIfIsPlaying: true));
    }

    [Fact]
    public void PauseAndPlayByTargetReportCounts()
    {
        Tween("a1").SetTarget(targetA);
        Tween("a2").SetTarget(targetA);
        Assert.Equal(2, Tweens.Pause(targetA));
        Step(2);
        Assert.Equal(0f, value);
        Assert.Equal(2, Tweens.Play(targetA));
        // The tweens are already playing, so a second Play changes nothing and counts none.
        Assert.Equal(0, Tweens.Play(targetA));
    }

    [Fact]
    public void KillingFromACallbackDoesNotDisturbTheOtherTweens()
    {
        float other = 0f;
        Tween("victim", 1f, 10f).SetTarget(targetB);
        // The killer lasts one frame, so the victim is removed in the middle of the first update.
        // The third tween must still get both frames: 0.5 proves it, as a skipped one would leave
        // 0.25.
        Tween("killer", 1f, 0.25f).OnComplete(() => Tweens.Kill(targetB));
        Tweens.To(() => other, x => other = x, 1f, 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.Equal(0.5f, other, 5);
        Assert.Contains("victim kill", log);
        Assert.Equal(1, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void ANestedTweenCannotBeKilledOnItsOwn()
    {
        using var logs = new LogCapture();
        var nested = Tween("nested");
        Tweens.Sequence().Append(nested);
        // The sequence owns the nested tween, so the call is refused with a warning and the tween
        // stays active.
        nested.Kill();
        Assert.True(nested.IsActive());
        Assert.Equal(1, logs.Count(Engine.LogType.Warning));
    }
}
