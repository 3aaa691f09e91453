using Engine;

namespace GameLib;

/// <summary>Root of every poolable object: pool key, reuse flag, pooled flag and time, loaded flag.</summary>
public class PoolObj
{
    private bool done;
    private string name = "";

    /// <summary>When the object entered the pool, in seconds since 1970-01-01 UTC; 0 while in use.</summary>
    public double LifeTime { get; set; }
    /// <summary>Whether the object may wait in the pool for reuse; false disposes it at the next sweep.</summary>
    public bool Reuse { get; set; }
    /// <summary>True while the object is in a pool.</summary>
    public bool isPool { get; set; }
    /// <summary>True once the object has finished loading; unfinished objects are never disposed by the sweep.</summary>
    public virtual bool isDone { get => done; set => done = value; }
    /// <summary>The pool key.</summary>
    public virtual string Name { get => name; set => name = value; }

    /// <summary>Enters the pool: flags it and stamps the time.</summary>
    public virtual void PushPool()
    {
        isPool = true;
        LifeTime = PoolMgr.Now();
    }

    /// <summary>Leaves the pool.</summary>
    public virtual void PopPool()
    {
        isPool = false;
        LifeTime = 0;
    }

    /// <summary>Releases what the object holds (derived classes release their nodes and assets).</summary>
    public virtual void Dispose() { }

    /// <summary>Parks a transform under the hidden pool container, at the origin with unit scale.</summary>
    public void SetPoolCon(Transform transform)
    {
        transform.SetParent(PoolMgr.Instance.poolTransform, false);
        transform.LocalScale = System.Numerics.Vector3.One;
        transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
