/*
 * Checks that Singleton creates its instance once under concurrent first use and can retry after a
 * constructor has thrown.
 */
namespace GameLib.Tests.Boot;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Created;
        /// <summary>
        /// The pause holds construction open so that other threads ask for the instance meanwhile.
        /// </summary>
        public Counted() { Interlocked.Increment(ref Created); Thread.Sleep(20); }
    }

    private sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static bool Fail = true;
        /// <summary>
        /// Fail is cleared before the throw, so the next construction succeeds.
        /// </summary>
        public FailsOnce() { if (Fail) { Fail = false; throw new InvalidOperationException("first construction fails"); } }
    }

    [Fact]
    public void Concurrent_first_uses_create_one_instance()
    {
        // Static state outlives a test, so instance and counter are both reset.
        Counted.ResetInstance();
        Counted.Created = 0;
        var seen = new Counted[8];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = Counted.Instance);
        Assert.Equal(1, Counted.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_failing_constructor_leaves_the_instance_unset()
    {
        FailsOnce.ResetInstance();
        FailsOnce.Fail = true;
        Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        Assert.NotNull(FailsOnce.Instance);
        Assert.Same(FailsOnce.Instance, FailsOnce.Instance);
    }
}
