using Engine;

namespace Tweening;

/// <summary>
/// The running top-level tweens in creation order. Updating walks a plain array and allocates nothing; killed tweens
/// stay in place until the pass ends and are then dropped (and pooled when recyclable).
/// </summary>
internal static class TweenManager
{
    private static Tween[] tweens = new Tween[256];
    private static Tween[] releasing = new Tween[64];
    private static int count;
    private static bool updating;
    private static bool hasDead;
    private static Node? driverNode;
    private static Scene? driverWorld;

    /// <summary>Top-level tweens alive now.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (tweens[i].active && !tweens[i].isSequenced) n++;
            return n;
        }
    }

    /// <summary>Top-level tweens alive and playing.</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (tweens[i].IsPlaying() && !tweens[i].isSequenced) n++;
            return n;
        }
    }

    /// <summary>Takes a tween object (pooled or new), applies the defaults and starts tracking it.</summary>
    public static T Spawn<T>() where T : Tween, new()
    {
        EnsureDriver();
        var t = TweenPool<T>.Get();
        t.ResetState(); // a pooled tween may have been configured through a stale handle before it was dropped
        t.active = true;
        t.isPlaying = Tweens.DefaultAutoPlay;
        t.autoKill = Tweens.DefaultAutoKill;
        t.isRecyclable = Tweens.DefaultRecyclable;
        t.loopType = Tweens.DefaultLoopType;
        t.createdFrame = Time.FrameCount;
        if (count == tweens.Length) Grow(count * 2);
        tweens[count++] = t;
        return t;
    }

    /// <summary>Notes that a tween was killed or moved into a sequence, so the next pass drops it.</summary>
    public static void MarkDead()
    {
        hasDead = true;
    }

    /// <summary>Makes room for at least <paramref name="capacity"/> tweens so that adding them later does not grow the array.</summary>
    public static void EnsureCapacity(int capacity)
    {
        if (capacity > tweens.Length) Grow(capacity);
    }

    /// <summary>Advances every playing tween; tweens created during frame <paramref name="skipFrame"/> wait for the next one.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime, int skipFrame)
    {
        if (updating)
        {
            TweenLog.Error("tween update called from inside a tween update; ignored.");
            return;
        }
        updating = true;
        try
        {
            float scale = Tweens.TimeScale;
            float scaled = deltaTime * scale, unscaled = unscaledDeltaTime * scale;
            bool safe = Tweens.UseSafeMode;
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.active || !t.isPlaying || t.isSequenced || t.createdFrame == skipFrame) continue;
                if (safe && t.IsTargetDestroyed)
                {
                    TweenLog.Verbose("a tween's target was destroyed; the tween was killed.");
                    t.KillInternal();
                    continue;
                }
                float dt = (t.isIndependentUpdate ? unscaled : scaled) * t.TimeScale;
                if (!(dt > 0f))
                {
                    // Nothing to play (also for NaN scales); a tween that never started still starts, so zero-length tweens finish.
                    if (t.startFired) continue;
                    dt = 0f;
                }
                try { t.Advance(dt); }
                catch (Exception e)
                {
                    // A getter or setter that throws ends its own tween, never the frame.
                    Log.Exception(e);
                    t.KillInternal();
                }
            }
        }
        finally { updating = false; }
        Compact();
    }

    /// <summary>Applies <paramref name="op"/> to every live top-level tween whose target or id equals <paramref name="key"/> (all when <paramref name="all"/>); returns how many it affected.</summary>
    public static int Apply(object? key, bool all, TweenOp op)
    {
        if (!all && key == null) return 0;
        int n = count, affected = 0;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.isSequenced) continue;
            if (!all && !Equals(t.target.Value, key) && !Equals(t.id, key)) continue;
            switch (op)
            {
                case TweenOp.Kill:
                    t.KillInternal();
                    affected++;
                    break;
                case TweenOp.CompleteAndKill:
                    t.CompleteInternal();
                    if (t.active) t.KillInternal();
                    affected++;
                    break;
                case TweenOp.Complete:
                    if (t.isComplete) break;
                    t.CompleteInternal();
                    affected++;
                    break;
                case TweenOp.Pause:
                    if (!t.isPlaying) break;
                    t.Pause();
                    affected++;
                    break;
                case TweenOp.Play:
                    if (t.isPlaying || t.isComplete) break;
                    t.Play();
                    affected++;
                    break;
                case TweenOp.Find:
                    affected++;
                    break;
                case TweenOp.FindPlaying:
                    if (t.IsPlaying()) affected++;
                    break;
            }
        }
        if (!updating) Compact();
        return affected;
    }

    /// <summary>Forgets every tween without callbacks and empties the pools.</summary>
    public static void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            tweens[i].active = false;
            tweens[i] = null!;
        }
        count = 0;
        hasDead = false;
        TweenPools.ClearAll();
    }

    /// <summary>Runs the update of one engine frame.</summary>
    public static void FrameUpdate() => Update(Time.DeltaTime, Time.UnscaledDeltaTime, Time.FrameCount);

    // Survivors keep their order. Dead tweens are released only after the pass: releasing a sequence resets the
    // tweens inside it, whose stale entries further on must still be recognised as belonging to a sequence.
    private static void Compact()
    {
        if (!hasDead || updating) return;
        hasDead = false;
        int w = 0, dead = 0;
        for (int r = 0; r < count; r++)
        {
            var t = tweens[r];
            if (t.active && !t.isSequenced) { tweens[w++] = t; continue; }
            if (t.isSequenced) continue;
            if (dead == releasing.Length) Array.Resize(ref releasing, dead * 2);
            releasing[dead++] = t;
        }
        Array.Clear(tweens, w, count - w);
        count = w;
        for (int i = 0; i < dead; i++)
        {
            releasing[i].Release();
            releasing[i] = null!;
        }
    }

    private static void Grow(int capacity) => Array.Resize(ref tweens, capacity);

    // The frame loop drives the tweens through a component on a node kept across scene loads. A reset engine world
    // discards that node and every object the old tweens pointed at, so the tweens go with it and a new driver is made.
    private static void EnsureDriver()
    {
        var world = SceneManager.PersistentScene;
        if (driverNode != null && ReferenceEquals(driverWorld, world) && ReferenceEquals(driverNode.Scene, world)) return;
        if (driverWorld != null && !ReferenceEquals(driverWorld, world)) Clear();
        driverNode = new Node("[Tweening]");
        SceneManager.DontDestroyOnLoad(driverNode);
        driverNode.AddComponent<TweenDriver>();
        driverWorld = world;
    }
}

/// <summary>What <see cref="TweenManager.Apply"/> does to each matching tween.</summary>
internal enum TweenOp { Kill, CompleteAndKill, Complete, Pause, Play, Find, FindPlaying }
