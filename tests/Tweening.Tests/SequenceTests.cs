using Tweening;

namespace Tweening.Tests;

/// <summary>Sequence timelines (one frame = 0.25 s, every tween linear).</summary>
public sealed class SequenceTests : TweenTestBase
{
    private readonly float[] v = new float[4];

    private Tweener<float> Tween(int slot, float end, float duration) =>
        Tweens.To(() => v[slot], x => v[slot] = x, end, duration).SetEase(Ease.Linear);

    // a: 0..1 s; pause 1..1.5; b: 1.5..2.5 joined by c: 1.5..2; d inserted at 0.25..0.75; callback at 2.5.
    private Sequence Timeline(List<string> log) =>
        Tweens.Sequence()
            .Append(Tween(0, 4f, 1f))
            .AppendInterval(0.5f)
            .Append(Tween(1, 4f, 1f))
            .Join(Tween(2, 4f, 0.5f))
            .Insert(0.25f, Tween(3, 4f, 0.5f))
            .AppendCallback(() => log.Add("end"));

    [Theory]
    [InlineData(1, 1f, 0f, 0f, 0f)]
    [InlineData(2, 2f, 0f, 0f, 2f)]
    [InlineData(3, 3f, 0f, 0f, 4f)]
    [InlineData(5, 4f, 0f, 0f, 4f)]     // 1.25 s: in the interval
    [InlineData(7, 4f, 1f, 2f, 4f)]     // 1.75 s: b and c run together
    [InlineData(9, 4f, 3f, 4f, 4f)]     // 2.25 s: c done, b still running
    [InlineData(10, 4f, 4f, 4f, 4f)]
    public void AppendJoinInsertAndIntervalsPlaceTweensOnTheTimeline(int frames, float a, float b, float c, float d)
    {
        var log = new List<string>();
        var s = Timeline(log);
        Assert.Equal(2.5f, s.Duration());
        Step(frames);
        Assert.Equal(new[] { a, b, c, d }, v.Select(x => MathF.Round(x, 4)));
        Assert.Equal(frames >= 10 ? 1 : 0, log.Count);
    }

    [Fact]
    public void EachTweenStartsFromTheValueItFindsWhenItsTurnComes()
    {
        Tweens.Sequence().Append(Tween(0, 4f, 1f)).Append(Tween(0, 0f, 1f));
        Step(6);
        Assert.Equal(2f, v[0], 4); // halfway back from 4 to 0
    }

    [Fact]
    public void ACompletionCallbackCanSetTheValueTheNextTweenStartsFrom()
    {
        // A counter that rolls over: up to the maximum, back to 0, then up to the final value.
        var reported = new List<float>();
        Tweens.Sequence()
            .Append(Tween(0, 10f, 0.5f).OnComplete(() => { v[0] = 0f; reported.Add(0f); }))
            .Append(Tween(0, 4f, 0.5f))
            .OnComplete(() => reported.Add(v[0]));
        Clock.Step = 0.3;
        Step(2); // the second frame passes the end of the first tween and runs 0.1 s into the second
        Assert.Equal(0.8f, v[0], 4);
        Step(2);
        Assert.Equal(new[] { 0f, 4f }, reported);
    }

    [Fact]
    public void PrependAndPrependIntervalShiftEverythingLater()
    {
        var s = Tweens.Sequence().Append(Tween(0, 4f, 1f)).Prepend(Tween(1, 4f, 1f)).PrependInterval(0.5f);
        Assert.Equal(2.5f, s.Duration());
        Step(4); // 1.0 s: the prepended tween is halfway, the first one has not begun
        Assert.Equal(2f, v[1], 4);
        Assert.Equal(0f, v[0]);
    }

    [Fact]
    public void EndlessSequenceRestartsEachLoopFromTheBeginning()
    {
        v[0] = 1f;
        int loops = 0, starts = 0;
        Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(Tween(0, 2f, 0.5f))
            .AppendInterval(0.25f)
            .Append(Tween(0, 1f, 0.5f))
            .SetLoops(-1)
            .OnStepComplete(() => loops++);
        Step(5); // 1.25 s = one whole loop
        Assert.Equal(1, loops);
        Assert.Equal(1f, v[0], 4);
        Step(); // 0.25 s into the second loop: the first tween again starts from 1
        Assert.Equal(1.5f, v[0], 4);
        Step(14); // 5 s in total
        Assert.Equal(4, loops);
        Assert.Equal(5, starts);
    }

    [Fact]
    public void YoyoSequencePlaysItsTimelineBackwards()
    {
        Tweens.Sequence().Append(Tween(0, 4f, 1f)).Append(Tween(1, 4f, 1f)).SetLoops(2, LoopType.Yoyo);
        Step(10); // 2.5 s: half a second back from the end
        Assert.Equal(4f, v[0], 4);
        Assert.Equal(2f, v[1], 4);
        Step(6);
        Assert.Equal(new[] { 0f, 0f }, v.Take(2));
    }

    [Fact]
    public void NestedSequencesPlayInsideTheirParent()
    {
        var inner = Tweens.Sequence().Append(Tween(0, 4f, 0.5f)).Append(Tween(1, 4f, 0.5f));
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).Join(Tween(2, 4f, 1f));
        Assert.Equal(1.5f, outer.Duration());
        Step(3);
        Assert.Equal(new[] { 2f, 0f, 1f }, v.Take(3).Select(x => MathF.Round(x, 4))); // 0.75 s: 0.25 s into the inner sequence
        Step(3);
        Assert.Equal(new[] { 4f, 4f, 4f }, v.Take(3));
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void SequenceCallbacksAndTheTweensInsideRunTheirOwnCallbacks()
    {
        var log = new List<string>();
        Tweens.Sequence()
            .Append(Tween(0, 1f, 0.5f).OnComplete(() => log.Add("first")))
            .InsertCallback(0.25f, () => log.Add("at 0.25"))
            .Append(Tween(1, 1f, 0.5f).OnStart(() => log.Add("second starts")))
            .OnComplete(() => log.Add("sequence"));
        Step(4);
        Assert.Equal(new[] { "at 0.25", "first", "second starts", "sequence" }, log);
    }

    [Fact]
    public void LateOrInvalidAdditionsAreRefusedWithAnError()
    {
        using var logs = new LogCapture();
        var s = Tweens.Sequence().Append(Tween(0, 1f, 1f));
        var owned = Tween(1, 1f, 1f);
        s.Append(owned);
        Tweens.Sequence().Append(owned); // already belongs to s
        s.Append(s);
        Step();
        s.Append(Tween(2, 1f, 1f)); // s has started
        Assert.Equal(2, s.ItemCount);
        Assert.Equal(3, logs.Count(Engine.LogType.Error));
    }

    [Fact]
    public void EndlessTweensInsideASequencePlayOnce()
    {
        using var logs = new LogCapture();
        var s = Tweens.Sequence().Append(Tween(0, 1f, 1f).SetLoops(-1));
        Assert.Equal(1f, s.Duration());
        Assert.Equal(1, logs.Count(Engine.LogType.Warning));
    }

    [Fact]
    public void KillingASequenceKillsTheTweensInside()
    {
        int killed = 0;
        var s = Tweens.Sequence().Append(Tween(0, 1f, 1f).OnKill(() => killed++)).Append(Tween(1, 1f, 1f).OnKill(() => killed++));
        Step();
        s.Kill();
        Step(8);
        Assert.Equal(2, killed);
        Assert.Equal(0f, v[1]);
    }
}
