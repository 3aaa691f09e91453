/*
 * Checks that the engine's frame loop drives tweens across scene loads, world resets and loss of
 * the driver node, and that killed tweens are pooled and reused only once nothing refers to them.
 * Most tests create tweens that write to a field or local, advance frames with Step, then compare
 * the value reached; a frame here is 0.25 s. The recycling tests follow a fixed order: empty the
 * pools, kill, step so the kill is settled, then collect garbage so the dropped object can reach
 * its pool.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>The engine frame loop driving the tweens, world resets, recycling and allocation-free updates.</summary>
public sealed class DriverAndRecyclingTests : TweenTestBase
{
    /// <summary>
    /// Target of most tweens here; xUnit makes a new instance for each test case, so it starts at 0
    /// every time.
    /// </summary>
    private float value;

    private sealed class Waiter : Component
    {
        public bool Resumed;

        public void Wait(Tween t) => StartRoutine(Run(t));

        private IEnumerator Run(Tween t)
        {
            yield return t.WaitForCompletion();
            Resumed = true;
        }
    }

    /// <summary>
    /// Two frames of 0.25 s on a linear 0 to 1 tween give 0.5, so the scene load between them
    /// neither stops nor restarts it.
    /// </summary>
    [Fact]
    public void TweensKeepRunningAcrossSceneLoads()
    {
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Step();
        SceneManager.LoadScene("Next");
        Step();
        Assert.Equal(0.5f, value, 5);
    }

    /// <summary>
    /// The old tween gets one frame (0.25) and must stay there after the reset, while the new one
    /// gets two (0.5).
    /// </summary>
    [Fact]
    public void AResetWorldDropsOldTweensAndDrivesNewOnes()
    {
        float old = 0f;
        Tweens.To(() => old, v => old = v, 1f, 1f).SetEase(Ease.Linear);
        Step();
        EngineLoop.Reset(new ManualClock(0.25));
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.Equal(0.25f, old, 5);
        Assert.Equal(0.5f, value, 5);
        Assert.Equal(1, Tweens.TotalActiveTweens());
        Assert.NotNull(SceneManager.PersistentScene.Find("[Tweening]"));
    }

    [Fact]
    public void ADestroyedDriverIsMadeAgainWhenTheNextTweenIsCreated()
    {
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        SceneManager.PersistentScene.Find("[Tweening]")!.DestroyImmediate();
        // This tween changes nothing visible; creating it is what brings the driver back, and the
        // first tween then reaches 0.5 in two frames.
        Tweens.To(() => 0f, _ => { }, 1f, 1f);
        Step(2);
        Assert.Equal(0.5f, value, 5);
    }

    // Kills a configured tween and drops every reference to it; the long weak reference survives its trip to the pool.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference KillAndDrop(Func<Tween> make)
    {
        // The local must die with this stack frame: if the method were inlined, the caller could
        // keep the tween reachable and it would not be collected.
        var t = make();
        t.Kill();
        return new WeakReference(t, trackResurrection: true);
    }

    private static void CollectDropped()
    {
        // The collection only queues finalizers, so the wait is needed before the pool counts can
        // be relied on.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // Tweens dropped by earlier tests reach the pools whenever the collector finds them: start from empty pools.
    private static void StartRecycling()
    {
        // Collect before clearing: in the other order, leftovers finalized late would land in the
        // pools just emptied.
        CollectDropped();
        Tweens.Clear();
        Tweens.Init(recycleAllByDefault: true);
    }

    [Fact]
    public void RecyclingReusesKilledTweensThatNobodyHoldsWithCleanSettings()
    {
        StartRecycling();
        bool oldCallback = false;
        var first = KillAndDrop(() => Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(3).SetId("x").OnComplete(() => oldCallback = true));
        Step(); // the kill is settled at the end of the update
        CollectDropped(); // with no reference left the object goes to the pool
        Assert.Equal(1, Tweens.TotalPooledTweens());
        var second = Tweens.To(() => value, v => value = v, 2f, 1f);
        Assert.Same(first.Target, second);
        Assert.Equal(1, second.Loops());
        Assert.Null(second.Id);
        Step(5);
        // Five frames make 1.25 s, past the 1 s duration, so the end value is compared exactly.
        Assert.Equal(2f, value);
        Assert.False(oldCallback);
    }

    [Fact]
    public void AKilledSequenceAndItsTweensEachGoBackToThePoolOnce()
    {
        StartRecycling();
        KillAndDrop(() =>
        {
            var s = Tweens.Sequence(); // created before the tween it will hold
            s.Append(Tweens.To(() => value, v => value = v, 1f, 1f));
            return s;
        });
        Step();
        CollectDropped();
        Assert.Equal(2, Tweens.TotalPooledTweens());
        // Had the tween been pooled twice, both calls would return the same object; instead the
        // first takes the pooled one and the second is new.
        var a = Tweens.To(() => value, v => value = v, 1f, 1f);
        var b = Tweens.To(() => value, v => value = v, 1f, 1f);
        Assert.NotSame(a, b);
        Assert.Equal(1, Tweens.TotalPooledTweens()); // the sequence waits for the next sequence
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandleKeptAfterAKillOrCompletionStaysInertAndNeverStopsANewTween(bool completes)
    {
        StartRecycling();
        float other = 0f;
        // At 0.25 s the tween completes in the first of the two frames; at 10 s it cannot, so only
        // the kill ends it.
        var kept = Tweens.To(() => value, v => value = v, 1f, completes ? 0.25f : 10f).SetId("effect");
        if (!completes) kept.Kill();
        Step(2); // completed (and auto-killed) or killed, then settled
        CollectDropped();
        var fresh = Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.NotSame(kept, fresh);
        Assert.False(kept.IsActive());
        Assert.False(kept.IsPlaying());
        kept.Kill(); // "kill it if it still runs", as effects do with handles they keep
        kept.Complete();
        kept.Pause();
        Assert.Equal(0, Tweens.Kill("effect"));
        Step(2);
        Assert.True(fresh.IsActive());
        Assert.Equal(0.5f, other, 5);
        Assert.Equal(1, Tweens.TotalActiveTweens());
        // Keeps the handle reachable to the end, so its tween cannot be collected and pooled
        // during the last steps.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void WithoutRecyclingKilledTweensAreNotReused()
    {
        var first = Tweens.To(() => value, v => value = v, 1f, 1f);
        first.Kill();
        Step();
        Assert.NotSame(first, Tweens.To(() => value, v => value = v, 1f, 1f));
        Assert.Equal(0, Tweens.TotalPooledTweens());
    }

    [Fact]
    public void ARoutineCanWaitForATweenToComplete()
    {
        var waiter = new Node("waiter").AddComponent<Waiter>();
        // Half a second is two frames: still waiting after the first, resumed in the second.
        waiter.Wait(Tweens.To(() => value, v => value = v, 1f, 0.5f));
        Step();
        Assert.False(waiter.Resumed);
        Step(); // the tween completes in this frame's update; routines run after it
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void UpdatingRunningTweensAllocatesNothing()
    {
        Tweens.Init(recycleAllByDefault: true);
        var nodes = new Node[200];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node("n" + i);
            var t = nodes[i].Transform;
            t.LocalMoveTo(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            t.LocalRotateTo(new Vector3(0, 720, 0), 2f, RotateMode.FastBeyond360).SetLoops(-1);
            t.LocalMoveAlongPath(new[] { new Vector3(1, 2, 0), new Vector3(3, 0, 0) }, 1.5f).SetLoops(-1).SetLookAt(0.1f);
            t.ShakePosition(0.7f).SetLoops(-1);
            Tweens.Sequence().Append(t.ScaleTo(2f, 0.3f)).AppendInterval(0.1f).Append(t.ScaleTo(1f, 0.3f))
                .AppendCallback(static () => { }).SetLoops(-1);
        }
        for (int i = 0; i < 100; i++) Tweens.ManualUpdate(1f / 60f, 1f / 60f); // warm up
        // The 300 updates cover 5 s, longer than the longest loop (2 s), so every tween's loop
        // restart is measured too.
        Assert.Equal(0, SteadyState.AllocatedBytes(300, () => Tweens.ManualUpdate(1f / 60f, 1f / 60f)));
        // Five per node times 200 nodes; the two scale tweens inside each sequence are not counted
        // separately.
        Assert.Equal(1000, Tweens.TotalActiveTweens());
    }
}
