namespace Tweening;

/// <summary>
/// Free tween objects of one concrete type. A killed recyclable tween comes here only once nothing refers to it any
/// more (its finaliser puts it back), so a handle someone kept can never turn into another tween.
/// </summary>
internal static class TweenPool<T> where T : Tween, new()
{
    private static readonly Stack<T> free = new();
    // Finalisers return tweens on the finaliser thread.
    private static readonly object gate = new();

    static TweenPool() => TweenPools.Register(Clear, Count);

    /// <summary>A pooled object when one is free, otherwise a new one.</summary>
    public static T Get()
    {
        lock (gate)
        {
            if (free.Count > 0) return free.Pop();
        }
        return new T();
    }

    public static void Return(T tween)
    {
        lock (gate) free.Push(tween);
    }

    private static void Clear()
    {
        lock (gate) free.Clear();
    }

    private static int Count()
    {
        lock (gate) return free.Count;
    }
}

/// <summary>Every tween pool, so they can be counted and emptied together.</summary>
internal static class TweenPools
{
    private static readonly List<(Action Clear, Func<int> Count)> pools = new();

    public static void Register(Action clear, Func<int> count)
    {
        lock (pools) pools.Add((clear, count));
    }

    public static int Count
    {
        get
        {
            int n = 0;
            lock (pools)
            {
                foreach (var p in pools) n += p.Count();
            }
            return n;
        }
    }

    public static void ClearAll()
    {
        lock (pools)
        {
            foreach (var p in pools) p.Clear();
        }
    }
}
