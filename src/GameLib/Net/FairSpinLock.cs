// A ticket lock for very short critical sections shared by two busy threads: the game thread appending frames and the
// writer taking them. A monitor lets a thread that releases and retakes it in a tight loop keep it, which starves the
// other side; tickets serve waiters in arrival order.
namespace GameLib;

/// <summary>A fair (first come, first served) spin lock for critical sections of a few hundred nanoseconds.</summary>
internal sealed class FairSpinLock
{
    private int next;
    private volatile int serving;

    /// <summary>Takes the lock until the returned scope is disposed.</summary>
    public Scope Hold()
    {
        int ticket = Interlocked.Increment(ref next) - 1;
        if (serving != ticket)
        {
            var wait = new SpinWait();
            while (serving != ticket) wait.SpinOnce(sleep1Threshold: -1);
        }
        return new Scope(this);
    }

    /// <summary>The held lock; disposing releases it.</summary>
    public readonly ref struct Scope(FairSpinLock owner)
    {
        /// <summary>Releases the lock to the next ticket.</summary>
        public void Dispose() => owner.serving = owner.serving + 1;
    }
}
