// The object pool: objects stored under keys and handed out again last in, first out; a sweep every
// TickTime seconds of frame time disposes finished objects pooled longer than RetainTime1 (or not for reuse).
using System.Collections;
using Engine;

namespace GameLib;

/// <summary>The object pool of scene objects, swept of objects kept too long.</summary>
public sealed class PoolMgr
{
    /// <summary>The current run's PoolMgr (made by the host object on first use).</summary>
    public static PoolMgr Instance => HostRun.Current.Pool;

    private readonly Dictionary<string, List<PoolObj>> poolStacks = new();
    private readonly List<string> delList = new();
    private Transform? container;
    private float totalTime;

    /// <summary>Seconds of frame time between sweeps.</summary>
    public int TickTime { get; set; } = 180;
    /// <summary>Seconds an object may stay pooled before a sweep disposes it.</summary>
    public int RetainTime1 { get; set; } = 180;
    /// <summary>Not read by the host.</summary>
    public int RetainTime2 { get; set; } = 900;
    /// <summary>Not read by the host (no capacity limit is enforced).</summary>
    public int TotalCapacity { get; set; } = 150;
    /// <summary>Not read by the host.</summary>
    public int EachCapacity { get; set; } = 50;

    /// <summary>The hidden container node "PoolContainer" under the stage node, made on first use (scripts read it by this name).</summary>
    public Transform poolTransform
    {
        get
        {
            if (container == null || container.Node.IsDestroyed)
            {
                var node = new Node("PoolContainer", GlobalVar.GameStage);
                node.Transform.LocalScale = System.Numerics.Vector3.One;
                node.SetActive(false);
                container = node.Transform;
            }
            return container;
        }
    }

    /// <summary>Now in seconds since 1970-01-01 UTC (the clock of pool times).</summary>
    public static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>An object of class T for the key, from the pool when it holds one (last stored first), else new; null for an empty key.</summary>
    public T? CreateObj<T>(string? name) where T : PoolObj, new()
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (poolStacks.TryGetValue(name, out var pool) && pool.Count > 0)
        {
            var obj = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            obj.PopPool();
            return (T)obj;
        }
        return new T { Name = name };
    }

    /// <summary>Puts an object into the pool of its key, for reuse or to be disposed at the next sweep; an object already in it stays there once.</summary>
    public void StoreObj(PoolObj? obj, bool resue)
    {
        if (obj == null) return;
        if (!poolStacks.TryGetValue(obj.Name, out var pool)) poolStacks[obj.Name] = pool = new List<PoolObj>();
        // Stored twice, one object would be handed to two owners by the next two CreateObj calls.
        if (obj.isPool && pool.Contains(obj))
        {
            Engine.Log.Warning($"PoolMgr: '{obj.Name}' is already in its pool; storing it again is ignored.");
            return;
        }
        obj.Reuse = resue;
        obj.PushPool();
        pool.Add(obj);
    }

    /// <summary>The per-frame step: sweeps once more than <see cref="TickTime"/> seconds of frame time have passed.</summary>
    public void Update()
    {
        totalTime += Time.DeltaTime;
        if (!(totalTime > TickTime)) return;
        double now = Now();
        totalTime = 0;
        delList.Clear();
        foreach (var kv in poolStacks)
        {
            var pool = kv.Value;
            for (int i = pool.Count - 1; i >= 0; i--)
            {
                var obj = pool[i];
                if (obj.isDone && (now - obj.LifeTime > RetainTime1 || !obj.Reuse))
                {
                    DisposeSafely(obj);
                    pool.RemoveAt(i);
                }
            }
            if (pool.Count == 0) delList.Add(kv.Key);
        }
        foreach (var key in delList) poolStacks.Remove(key);
    }

    /// <summary>Number of objects in all pools together.</summary>
    public int GetPoolCount()
    {
        int n = 0;
        foreach (var pool in poolStacks.Values) n += pool.Count;
        return n;
    }

    /// <summary>Routine: disposes every pooled object, waiting briefly for unfinished ones before forcing them out.</summary>
    public IEnumerator Dispose()
    {
        double counter = 0;
        const double step = 0.1f, limit = 0.2f;
        foreach (var pool in poolStacks.Values.ToArray())
        {
            for (int i = pool.Count - 1; i >= 0; i--)
            {
                if (i >= pool.Count) continue;
                var obj = pool[i];
                if (obj.isDone)
                {
                    counter = 0;
                    DisposeSafely(obj);
                    pool.RemoveAt(i);
                    continue;
                }
                counter += step;
                if (counter > limit)
                {
                    LogHelper.Log("清理对象池资源异常：" + obj.Name, LogColor.Red);
                    counter = 0;
                    DisposeSafely(obj);
                    pool.RemoveAt(i);
                }
                else i++; // look at the same object again after the wait: it may have finished meanwhile
                yield return new WaitForSeconds((float)step);
            }
        }
        poolStacks.Clear();
        LogHelper.Log("===> PoolMgr Dispose", LogColor.Green);
    }

    private static void DisposeSafely(PoolObj obj)
    {
        try { obj.Dispose(); }
        catch (Exception e) { Engine.Log.Exception(e); }
    }
}
