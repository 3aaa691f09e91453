/*
 * Exercises HostRun.Make, which fills a field on first use and returns the stored object
 * afterwards, and the way EngineLoop.Reset discards such objects. Two private classes make the
 * outcome visible: one counts its constructions, the other throws on its first. Tests reset the
 * loop before taking HostRun.Current, because the managers and global settings belong to the
 * current run.
 */
using Engine;

namespace GameLib.Tests.Core;

/// <summary>The host object makes each manager once per run, even when first uses race, and a failing constructor leaves it unmade.</summary>
public class SingletonTests
{
    private sealed class Counted
    {
        public static int Created;
        /// <summary>
        /// The sleep holds the constructor open long enough for the other threads to arrive while
        /// the field is still unset; Interlocked keeps the count exact if several get in.
        /// </summary>
        public Counted() { Interlocked.Increment(ref Created); Thread.Sleep(20); }
    }

    private sealed class FailsOnce
    {
        public static bool Fail = true;
        public FailsOnce() { if (Fail) { Fail = false; throw new InvalidOperationException("first construction fails"); } }
    }

    private Counted? counted;
    private FailsOnce? failsOnce;

    [Fact]
    public void Concurrent_first_uses_create_one_instance()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        var host = HostRun.Current;
        Counted.Created = 0;
        var seen = new Counted[8];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = host.Make(ref counted, () => new Counted()));
        Assert.Equal(1, Counted.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_failing_constructor_leaves_the_instance_unset()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        var host = HostRun.Current;
        FailsOnce.Fail = true;
        Assert.Throws<InvalidOperationException>(() => host.Make(ref failsOnce, () => new FailsOnce()));
        // The flag was cleared before the throw, so this second attempt succeeds, provided the
        // failure stored nothing.
        Assert.NotNull(host.Make(ref failsOnce, () => new FailsOnce()));
        Assert.Same(failsOnce, host.Make(ref failsOnce, () => new FailsOnce()));
    }

    [Fact]
    public void A_reset_gives_fresh_managers_and_settings()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        var manager = DownloadController.Instance;
        GlobalVar.ResVersion = 140;
        Assert.Same(manager, DownloadController.Instance);
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        Assert.NotSame(manager, DownloadController.Instance);
        // The 140 set above is gone: a reset restores the default resource version along with
        // replacing the managers.
        Assert.Equal(101, GlobalVar.ResVersion);
    }
}
