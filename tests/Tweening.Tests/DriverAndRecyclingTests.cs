using System.Collections;
using System.Numerics;
using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>The engine frame loop driving the tweens, world resets, recycling and allocation-free updates.</summary>
public sealed class DriverAndRecyclingTests : TweenTestBase
{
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

    [Fact]
    public void TweensKeepRunningAcrossSceneLoads()
    {
        DOTween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Step();
        SceneManager.LoadScene("Next");
        Step();
        Assert.Equal(0.5f, value, 5);
    }

    [Fact]
    public void AResetWorldDropsOldTweensAndDrivesNewOnes()
    {
        float old = 0f;
        DOTween.To(() => old, v => old = v, 1f, 1f).SetEase(Ease.Linear);
        Step();
        EngineLoop.Reset(new ManualClock(0.25));
        DOTween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.Equal(0.25f, old, 5);
        Assert.Equal(0.5f, value, 5);
        Assert.Equal(1, DOTween.TotalActiveTweens());
        Assert.NotNull(SceneManager.PersistentScene.Find("[Tweening]"));
    }

    [Fact]
    public void ADestroyedDriverIsMadeAgainWhenTheNextTweenIsCreated()
    {
        DOTween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        SceneManager.PersistentScene.Find("[Tweening]")!.DestroyImmediate();
        DOTween.To(() => 0f, _ => { }, 1f, 1f);
        Step(2);
        Assert.Equal(0.5f, value, 5);
    }

    [Fact]
    public void RecyclingReusesKilledTweensWithCleanSettings()
    {
        DOTween.Init(recycleAllByDefault: true);
        bool oldCallback = false;
        var first = DOTween.To(() => value, v => value = v, 1f, 1f).SetLoops(3).SetId("x").OnComplete(() => oldCallback = true);
        first.Kill();
        Step(); // the kill is settled at the end of the update and the object goes to the pool
        Assert.Equal(1, DOTween.TotalPooledTweens());
        var second = DOTween.To(() => value, v => value = v, 2f, 1f);
        Assert.Same(first, second);
        Assert.Equal(1, second.Loops());
        Assert.Null(second.Id);
        Step(5);
        Assert.Equal(2f, value);
        Assert.False(oldCallback);
    }

    [Fact]
    public void AKilledSequenceAndItsTweensEachGoBackToThePoolOnce()
    {
        DOTween.Init(recycleAllByDefault: true);
        var s = DOTween.Sequence(); // created before the tween it will hold
        s.Append(DOTween.To(() => value, v => value = v, 1f, 1f));
        s.Kill();
        Step();
        Assert.Equal(2, DOTween.TotalPooledTweens());
        var a = DOTween.To(() => value, v => value = v, 1f, 1f);
        var b = DOTween.To(() => value, v => value = v, 1f, 1f);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void WithoutRecyclingKilledTweensAreNotReused()
    {
        var first = DOTween.To(() => value, v => value = v, 1f, 1f);
        first.Kill();
        Step();
        Assert.NotSame(first, DOTween.To(() => value, v => value = v, 1f, 1f));
        Assert.Equal(0, DOTween.TotalPooledTweens());
    }

    [Fact]
    public void ARoutineCanWaitForATweenToComplete()
    {
        var waiter = new Node("waiter").AddComponent<Waiter>();
        waiter.Wait(DOTween.To(() => value, v => value = v, 1f, 0.5f));
        Step();
        Assert.False(waiter.Resumed);
        Step(); // the tween completes in this frame's update; routines run after it
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void UpdatingRunningTweensAllocatesNothing()
    {
        DOTween.Init(recycleAllByDefault: true);
        var nodes = new Node[200];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node("n" + i);
            var t = nodes[i].Transform;
            t.DOLocalMove(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            t.DOLocalRotate(new Vector3(0, 720, 0), 2f, RotateMode.FastBeyond360).SetLoops(-1);
            t.DOLocalPath(new[] { new Vector3(1, 2, 0), new Vector3(3, 0, 0) }, 1.5f).SetLoops(-1).SetLookAt(0.1f);
            t.DOShakePosition(0.7f).SetLoops(-1);
            DOTween.Sequence().Append(t.DOScale(2f, 0.3f)).AppendInterval(0.1f).Append(t.DOScale(1f, 0.3f))
                .AppendCallback(static () => { }).SetLoops(-1);
        }
        for (int i = 0; i < 100; i++) DOTween.ManualUpdate(1f / 60f, 1f / 60f); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) DOTween.ManualUpdate(1f / 60f, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, DOTween.TotalActiveTweens());
    }
}
