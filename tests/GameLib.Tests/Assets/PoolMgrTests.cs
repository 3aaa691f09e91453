/*
 * Checks the object pool: reuse order, double storing, the timed sweep and the final shutdown.
 * Objects are created under a key, stored back with a flag saying whether they may be reused, and
 * handed out again for the same key. The sweep is driven by calling Update after each engine step
 * on a manual clock, which makes its moment exact. A small pooled type counts its disposals, so
 * the tests can tell a single disposal from none or two.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Assets;

public class PoolMgrTests
{
    private sealed class Thing : PoolObj
    {
        public int Disposed;
        public override void Dispose() => Disposed++;
    }

    [Fact]
    public void Stored_objects_come_back_last_first_and_unflagged()
    {
        using var world = new BootWorld();
        var pool = PoolMgr.Instance;
        var a = pool.CreateObj<Thing>("k")!;
        var b = pool.CreateObj<Thing>("k")!;
        pool.StoreObj(a, true);
        pool.StoreObj(b, true);
        Assert.True(a.isPool && a.LifeTime > 0);
        Assert.Equal(2, pool.GetPoolCount());
        // Last in, first out: b was stored after a, so it comes back first.
        Assert.Same(b, pool.CreateObj<Thing>("k"));
        var again = pool.CreateObj<Thing>("k")!;
        Assert.Same(a, again);
        Assert.False(again.isPool);
        Assert.Equal(0, again.LifeTime);
        Assert.Null(pool.CreateObj<Thing>(""));
    }

    [Fact]
    public void An_object_stored_twice_is_pooled_once_and_handed_out_once()
    {
        using var world = new BootWorld();
        var pool = PoolMgr.Instance;
        var a = pool.CreateObj<Thing>("k")!;
        pool.StoreObj(a, true);
        pool.StoreObj(a, false);
        Assert.Equal(1, pool.GetPoolCount());
        // The second store is ignored as a whole: the flag from the first call stays true although
        // false was passed.
        Assert.True(a.Reuse);
        Assert.Contains(world.Messages, m => m.Contains("'k' is already in its pool"));
        Assert.Same(a, pool.CreateObj<Thing>("k"));
        // The pool is empty after the first request, so the next one has to make a new object.
        Assert.NotSame(a, pool.CreateObj<Thing>("k"));
    }

    [Fact]
    public void The_sweep_runs_after_more_than_tick_time_and_disposes_old_or_unreusable_finished_objects()
    {
        using var world = new BootWorld();
        Time.Use(new ManualClock(0.25)); // a reset would drop the world's log capture
        var pool = PoolMgr.Instance;
        Thing Store(string key, bool reuse, double age, bool done = true)
        {
            var t = pool.CreateObj<Thing>(key)!;
            // Set before storing; the sweep passes over objects that are not done, however old
            // they are.
            t.isDone = done;
            pool.StoreObj(t, reuse);
            // Lowering LifeTime after the store makes the object look as if it had been stored
            // that many seconds earlier.
            t.LifeTime -= age;
            return t;
        }
        var old = Store("old", true, 200);
        var young = Store("young", true, 100);
        var noReuse = Store("once", false, 0);
        var loading = Store("loading", false, 500, done: false);

        // 720 steps of 0.25 s make 180 s, and 0.25 is exact in binary, so no rounding error builds
        // up. The sweep needs more than 180 s, which the next step provides.
        for (int i = 0; i < 720; i++) { EngineLoop.Step(); pool.Update(); } // exactly 180 s: not yet
        Assert.Equal(0, old.Disposed);
        EngineLoop.Step();
        pool.Update();
        // "old" goes for its age and "once" because it may not be reused; "young" is not old
        // enough and "loading" is not done.
        Assert.Equal([1, 0, 1, 0], new[] { old.Disposed, young.Disposed, noReuse.Disposed, loading.Disposed });
        Assert.Equal(2, pool.GetPoolCount());
    }

    [Fact]
    public void Dispose_waits_for_unfinished_objects_then_forces_them_out()
    {
        using var world = new BootWorld();
        Time.Use(new ManualClock(0.05));
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        var pool = PoolMgr.Instance;
        // isDone is never set on this one, so the dispose has to give up waiting for it.
        var stuck = pool.CreateObj<Thing>("s")!;
        pool.StoreObj(stuck, true);
        var fine = pool.CreateObj<Thing>("f")!;
        fine.isDone = true;
        pool.StoreObj(fine, true);
        bool finished = false;
        GameMgr.Instance.StartCoroutine(Run());
        // Yielding the pool's routine makes the flag wait until that routine has ended.
        IEnumerator<object?> Run() { yield return pool.Dispose(); finished = true; }
        world.RunUntil(() => finished, "the pool dispose");
        Assert.Equal(1, stuck.Disposed);
        Assert.Equal(1, fine.Disposed);
        Assert.Equal(0, pool.GetPoolCount());
        // The message ends with the key of the object that was forced out; the finished one is
        // disposed normally.
        Assert.Contains("清理对象池资源异常：s", world.Messages);
    }
}
