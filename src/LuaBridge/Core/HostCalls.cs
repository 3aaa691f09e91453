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

    /// <summary>The function in a slot (for member lookups that call getters directly).</summary>
    public static HostFunction FunctionAt(int id) => slots[id].Function!;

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
        int id = (int)LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        var slot = slots[id];
        var env = slot.Env;
        var fn = slot.Function;
        if (env == null || fn == null) return 0; // the environment is gone; nothing may run
        var previous = env.ActiveState;
        var previousCall = env.CurrentCall;
        env.ActiveState = L;
        env.CurrentCall = fn;
        try
        {
            return fn.Invoke(env, L);
        }
        catch (Exception e)
        {
            // CurrentCall names the member that failed, also when a lookup called a getter directly.
            return env.ErrorResult(L, id, env.CurrentCall ?? fn, e);
        }
        finally
        {
            env.ActiveState = previous;
            env.CurrentCall = previousCall;
        }
    }
}
