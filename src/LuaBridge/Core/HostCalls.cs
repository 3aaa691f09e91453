using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge.Native;

namespace LuaBridge;

/// <summary>
/// The single native entry point for every host function. Each Lua closure carries an integer first upvalue, a slot
/// that names the environment and the function. Lua errors cannot be raised from here (a longjmp across managed
/// frames corrupts the runtime), so a failure arms the prelude's return hook, which raises the error in Lua as soon
/// as the closure has returned.
/// </summary>
internal static unsafe class HostCalls
{
    private struct Slot
    {
        public LuaEnv? Env;
        public HostFunction? Function;
    }

    private static readonly object Gate = new();
    private static Slot[] slots = new Slot[1024];
    private static readonly Stack<int> FreeSlots = new();
    private static int nextSlot = 1;

    /// <summary>The C function pointer Lua calls.</summary>
    public static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    public static int Allocate(LuaEnv env, HostFunction function)
    {
        lock (Gate)
        {
            int id = FreeSlots.Count > 0 ? FreeSlots.Pop() : nextSlot++;
            if (id >= slots.Length)
            {
                var grown = new Slot[slots.Length * 2];
                slots.CopyTo(grown, 0);
                slots = grown;
            }
            slots[id] = new Slot { Env = env, Function = function };
            return id;
        }
    }

    /// <summary>The function in a slot of <paramref name="env"/> (for member lookups that call getters directly).</summary>
    /// <exception cref="LuaBridgeException">The slot is not a live function of that environment.</exception>
    public static HostFunction FunctionAt(long id, LuaEnv env)
    {
        var table = slots;
        if (id <= 0 || id >= table.Length || table[id].Env != env || table[id].Function is not { } fn)
            throw new LuaBridgeException($"no host function in slot {id}");
        return fn;
    }

    public static void Free(int id)
    {
        lock (Gate)
        {
            slots[id] = default;
            FreeSlots.Push(id);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        // Nothing may escape an unmanaged entry point: an exception here would end the process.
        LuaEnv? env = null;
        HostFunction? fn = null;
        LuaMemoryState* memory = null;
        int id = 0, mayFail = 0;
        bool inFinalizer = false;
        IntPtr previous = IntPtr.Zero;
        HostFunction? previousCall = null;
        try
        {
            int isInteger;
            long raw = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), &isInteger);
            var table = slots;
            if (isInteger == 0 || raw <= 0 || raw >= table.Length) return Refuse(raw);
            id = (int)raw;
            ref var slot = ref table[id];
            if (slot.Env is not { IsDisposed: false } e || slot.Function is not { } f) return 0; // the environment is gone; nothing may run
            env = e;
            fn = f;
            memory = env.Memory;
            mayFail = memory->MayFail;
            memory->MayFail = 0; // host frames are on the stack from here: allocations must not raise
            // Called by a finalizer: this frame's allocations must not raise either, although the finalizer's may.
            if (memory->Limit > 0 && LuaApi.lua_gc(L, LuaApi.GcIsRunning, 0) < 0)
            {
                inFinalizer = true;
                memory->FinalizerHosts++;
            }
            previous = env.ActiveState;
            previousCall = env.CurrentCall;
            env.ActiveState = L;
            env.CurrentCall = fn;
            if (env.DisarmPending) env.Disarm(L);
            int results = fn.Invoke(env, L);
            return LuaMemory.OverLimit(memory) ? OverLimit(env, fn, id, L, results) : results;
        }
        catch (Exception e)
        {
            if (env == null || fn == null)
            {
                Engine.Log.Exception(e);
                return 0;
            }
            // CurrentCall names the member that failed, also when a lookup called a getter directly.
            try { return env.ErrorResult(L, id, env.CurrentCall ?? fn, e); }
            catch (Exception inner)
            {
                Engine.Log.Exception(inner);
                return 0;
            }
        }
        finally
        {
            if (env != null)
            {
                env.ActiveState = previous;
                env.CurrentCall = previousCall;
                memory->MayFail = mayFail;
                if (inFinalizer) memory->FinalizerHosts--;
            }
        }
    }

    // The call left the environment over its memory limit: after a full collection, that is the call's error.
    private static int OverLimit(LuaEnv env, HostFunction fn, int id, IntPtr L, int results)
    {
        LuaApi.lua_gc(L, LuaApi.GcCollect, 0);
        if (!LuaMemory.OverLimit(env.Memory)) return results;
        return env.ErrorResult(L, id, fn, new LuaBridgeException($"not enough memory (the limit is {env.Memory->Limit} bytes)"));
    }

    // Only host closures carry this entry point, and their first upvalue is never changed; report the impossible loudly.
    private static int Refuse(long slot)
    {
        Engine.Log.Error($"a host function was called with an invalid slot ({slot}); the call was ignored");
        return 0;
    }
}
