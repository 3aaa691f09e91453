using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>Bookkeeping of one Lua state's allocator, in unmanaged memory so the allocator never touches managed objects.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaMemoryState
{
    /// <summary>Bytes the state holds now.</summary>
    public long Used;
    /// <summary>Most bytes the state may hold; 0 for no limit.</summary>
    public long Limit;
    /// <summary>Non-zero while Lua runs under a protected call with no host frame in between: only then may an allocation fail.</summary>
    public int MayFail;
    /// <summary>Host-to-script calls in progress (nested callbacks included); the watchdog times the outermost one.</summary>
    public int CallDepth;
    /// <summary>Stopwatch time stamp at which the outermost call in progress began.</summary>
    public long CallStarted;
    /// <summary>Stopwatch ticks a call may run before the watchdog reports it; 0 when the watchdog is off.</summary>
    public long WatchTicks;
    /// <summary>Non-zero once the watchdog has reported the call in progress.</summary>
    public int Reported;
    /// <summary>The state's main thread once it is built, through which the allocator asks whether a finalizer is running.</summary>
    public IntPtr Main;
    /// <summary>Host calls in progress that a finalizer made (their allocations, like every host frame's, never fail).</summary>
    public int FinalizerHosts;
}

/// <summary>
/// The allocator of every Lua state the bridge creates. A failed allocation makes Lua raise a memory error, which
/// unwinds with a longjmp: that is safe only while no host frame sits between the failing call and the protected call
/// that catches it. So the limit is enforced while <see cref="LuaMemoryState.MayFail"/> is set (Lua code running under
/// a protected call), and while a finalizer's own code runs, whatever host call started the collection: Lua runs each
/// finalizer under its own protected call (the error ends that finalizer with a warning) and tells it apart by the
/// collector's internal stop, which makes lua_gc answer -1. An allocation made by host code is always granted, and the
/// host call that went over the limit reports it as a Lua error once it has returned.
/// </summary>
internal static unsafe class LuaMemory
{
    /// <summary>The lua_Alloc function pointer.</summary>
    public static readonly IntPtr Allocator = (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate;

    public static LuaMemoryState* Create(long limit)
    {
        var s = (LuaMemoryState*)NativeMemory.AllocZeroed((nuint)sizeof(LuaMemoryState));
        s->Limit = limit;
        return s;
    }

    public static void Free(LuaMemoryState* s) => NativeMemory.Free(s);

    /// <summary>The allocator state of the Lua state <paramref name="L"/> belongs to.</summary>
    public static LuaMemoryState* Of(IntPtr L)
    {
        void* ud;
        LuaApi.lua_getallocf(L, &ud);
        return (LuaMemoryState*)ud;
    }

    /// <summary>True when the state holds more than its limit allows.</summary>
    public static bool OverLimit(LuaMemoryState* s) => s->Limit > 0 && s->Used > s->Limit;

    /// <summary>True while a finalizer's Lua code runs with no host call of its own in between.</summary>
    public static bool InFinalizerCode(LuaMemoryState* s)
        => s->FinalizerHosts == 0 && s->Main != IntPtr.Zero && LuaApi.lua_gc(s->Main, LuaApi.GcIsRunning, 0) < 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (LuaMemoryState*)ud;
        if (ptr == null) osize = 0; // for new blocks Lua passes the kind of object, not a size
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            s->Used -= (long)osize;
            return null;
        }
        if (nsize > osize && s->Limit > 0 && s->Used + (long)(nsize - osize) > s->Limit && (s->MayFail != 0 || InFinalizerCode(s))) return null;
        void* p;
        // NativeMemory reports failure with an exception, which must not leave an unmanaged entry point.
        try { p = NativeMemory.Realloc(ptr, nsize); }
        catch (OutOfMemoryException) { return null; }
        s->Used += (long)nsize - (long)osize;
        return p;
    }
}
