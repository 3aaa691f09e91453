using System.Collections;

namespace GameLib;

/// <summary>The object pool of scene objects, swept of objects kept too long.</summary>
/// <remarks>Pooled objects and the sweep arrive with the pool issue; until then no pool holds anything, so the per-frame sweep
/// and the disposal have nothing to do.</remarks>
public sealed class PoolMgr : Singleton<PoolMgr>
{
    /// <summary>The per-frame step (the sweep).</summary>
    public void Update() { }

    /// <summary>Routine: disposes every pooled object.</summary>
    public IEnumerator Dispose()
    {
        LogHelper.Log("===> PoolMgr Dispose", LogColor.Green);
        yield break;
    }
}
