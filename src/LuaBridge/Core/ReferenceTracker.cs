using System.Collections.Concurrent;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Knows every script reference the host holds (weakly) and releases those the host dropped.</summary>
internal sealed class ReferenceTracker(LuaEnv env)
{
    private readonly Dictionary<int, WeakReference<ScriptReference>> live = new();
    private readonly ConcurrentQueue<(int Reference, int Extra)> dropped = new();

    public void Track(ScriptReference r) => live[r.Reference] = new WeakReference<ScriptReference>(r);

    /// <summary>Called by finalisers on any thread.</summary>
    public void Dropped(int reference, int extra) => dropped.Enqueue((reference, extra));

    public void Release(ScriptReference r)
    {
        if (env.IsDisposed) return;
        live.Remove(r.Reference);
        Unref(r.Reference, r.ExtraReference);
    }

    /// <summary>Releases the references whose holders were finalised; returns how many.</summary>
    public int ReleaseDropped()
    {
        int n = 0;
        while (dropped.TryDequeue(out var d))
        {
            if (env.IsDisposed) continue;
            live.Remove(d.Reference);
            Unref(d.Reference, d.Extra);
            n++;
        }
        return n;
    }

    /// <summary>True while any host object still holds a reference. Kept out of line so that no strong reference
    /// to a holder stays in the caller's frame while it asks the collector to finalise dropped ones.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public bool AnyAlive()
    {
        foreach (var w in live.Values)
            if (w.TryGetTarget(out var r) && !r.IsReleased) return true;
        return false;
    }

    /// <summary>The references still held by live host objects.</summary>
    public List<ScriptReference> Alive()
    {
        var result = new List<ScriptReference>();
        foreach (var w in live.Values)
            if (w.TryGetTarget(out var r) && !r.IsReleased) result.Add(r);
        return result;
    }

    private void Unref(int reference, int extra)
    {
        luaL_unref(env.MainState, RegistryIndex, reference);
        if (extra != NoRef) luaL_unref(env.MainState, RegistryIndex, extra);
    }
}
