/*
 * Checks what tweens do when their target is destroyed, when user code throws, and when arguments
 * are NaN, missing or unsupported. CountingTween ties a tween to a target and counts its setter
 * calls in writes, so a test can tell whether the tween still ran after the target was gone.
 * LogCapture collects the errors and warnings that the library logs. xUnit creates a new instance
 * for each case, so the counters start at zero.
 */
using Engine;
using Engine.Assets;
using Tweening;

namespace Tweening.Tests;

/// <summary>Destroyed targets and failing user code never break the tween update.</summary>
public sealed class SafeModeTests : TweenTestBase
{
    private sealed class Widget
    {
        public bool Disposed;
    }

    private sealed class Marker : Component { }

    private int writes;
    private float value;

    /// <summary>
    /// The setter writes only fields of this test object and never the target, so a write after
    /// destruction shows up as a count and not as a failure.
    /// </summary>
    private Tweener<float> CountingTween(object target) =>
        Tweens.To(() => value, v => { value = v; writes++; }, 1f, 1f).SetTarget(target);

    /// <summary>
    /// Names are passed, not objects, because theory data is produced outside the test instance
    /// whose constructor resets the engine. The test builds the object for each name.
    /// </summary>
    public static TheoryData<string> DestroyableTargets() => new() { "node", "transform", "component", "material", "registered" };

    [Theory]
    [MemberData(nameof(DestroyableTargets))]
    public void ATweenWhoseTargetWasDestroyedIsKilledWithoutTouchingIt(string kind)
    {
        var node = new Node("target");
        var material = new Material(Shader.Find(Shader.DefaultSprite)!);
        var widget = new Widget();
        // Widget is a plain class, so the library needs this predicate to learn when one is gone.
        Tweens.RegisterTargetLifetime<Widget>(w => w.Disposed);
        object target = kind switch
        {
            "node" => node,
            "transform" => node.Transform,
            "component" => node.AddComponent<Marker>(),
            "material" => material,
            _ => widget,
        };
        bool killed = false;
        var t = CountingTween(target).OnKill(() => killed = true);
        Step();
        int before = writes;
        // All three owners are destroyed whatever the case, which also covers the transform and
        // the component through their node.
        node.DestroyImmediate();
        material.Destroy();
        widget.Disposed = true;
        Step(2);
        Assert.Equal(before, writes);
        Assert.True(killed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void WithoutSafeModeADestroyedTargetIsStillWritten()
    {
        Tweens.UseSafeMode = false;
        var node = new Node("target");
        CountingTween(node);
        node.DestroyImmediate();
        Step(2);
        // One write for each of the two frames, although the node was gone before the first.
        Assert.Equal(2, writes);
    }

    [Fact]
    public void ASetterThatThrowsKillsOnlyItsOwnTweenAndIsLogged()
    {
        using var logs = new LogCapture();
        float other = 0f;
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        // The bad setter throws during these frames, yet the other tween gets both: 2 x 0.25 s of
        // a linear second is 0.5.
        Step(2);
        Assert.False(bad.IsActive());
        Assert.Equal(0.5f, other, 5);
        Assert.Contains(logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("broken setter"));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheTweenCarriesOn()
    {
        using var logs = new LogCapture();
        bool completed = false;
        Tweens.To(() => value, v => value = v, 1f, 0.5f)
            .OnUpdate(() => throw new InvalidOperationException("broken callback"))
            .OnComplete(() => completed = true);
        Step(2);
        Assert.True(completed);
        Assert.Equal(1f, value);
        // The 0.5 s tween lasts two frames and its update callback throws in each, giving two
        // logged exceptions.
        Assert.Equal(2, logs.Count(LogType.Exception));
    }

    [Fact]
    public void ATweenInsideASequenceWhoseTargetWasDestroyedIsLeftOut()
    {
        var node = new Node("target");
        float other = 0f;
        var s = Tweens.Sequence()
            .Append(CountingTween(node.Transform))
            .Join(Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear));
        Step();
        int before = writes;
        node.DestroyImmediate();
        Step(2);
        Assert.Equal(before, writes);
        // Three frames have run in all, so the joined tween is at 0.75 and was not held up by the
        // one left out. The sequence has 0.25 s to go and is still active.
        Assert.Equal(0.75f, other, 5);
        Assert.True(s.IsActive());
    }

    [Fact]
    public void NaNTimesCountAsZeroWithAWarning()
    {
        using var logs = new LogCapture();
        bool done = false;
        // Duration and delay both count as zero, so the tween reaches 3 and completes within the
        // two frames.
        Tweens.To(() => value, v => value = v, 3f, float.NaN).SetDelay(float.NaN).OnComplete(() => done = true);
        var scaled = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        scaled.TimeScale = float.NaN;
        Step(2);
        Assert.True(done);
        Assert.Equal(3f, value);
        Assert.Equal(0f, scaled.Elapsed());
        // Three NaN values go in but two warnings are expected, so the count is not one per value.
        Assert.Equal(2, logs.Count(LogType.Warning));
    }

    [Fact]
    public void UnsupportedOrMissingArgumentsFailClearly()
    {
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, v => value = v, 1f, 1f));
        // Tweens.Sequence() has already run when Append throws, so the empty sequence stays active
        // and is counted below.
        Assert.Throws<ArgumentNullException>(() => Tweens.Sequence().Append(null!));
        Assert.Throws<NotSupportedException>(() => Tweens.To(new object(), _ => 1, (_, _) => { }, 1, 1f));
        Assert.Equal(1, Tweens.TotalActiveTweens()); // only the sequence was created
    }
}
