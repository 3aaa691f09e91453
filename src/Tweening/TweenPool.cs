namespace Tweening;

/// <summary>Free tween objects of one concrete type; only tweens marked recyclable are put back here.</summary>
internal static class TweenPool<T> where T : Tween, new()
{
    private static readonly Stack<T> free = new();

    static TweenPool() => TweenPools.Register(free.Clear, () => free.Count);

    /// <summary>A pooled object when one is free, otherwise a new one.</summary>
    public static T Get() => free.Count > 0 ? free.Pop() : new T();

    public static void Return(T tween) => free.Push(tween);
}

/// <summary>Every tween pool, so they can be counted and emptied together.</summary>
internal static class TweenPools
{
    private static readonly List<(Action Clear, Func<int> Count)> pools = new();

    public static void Register(Action clear, Func<int> count) => pools.Add((clear, count));

    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var p in pools) n += p.Count();
            return n;
        }
    }

    public static void ClearAll()
    {
        foreach (var p in pools) p.Clear();
    }
}
