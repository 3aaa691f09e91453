using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The development watchdog: an instruction-count hook that, once one host-to-script call (with the callbacks nested in
/// it) has run longer than its limit, logs one warning with the script's position and traceback. It reports only: the
/// call goes on, since stopping a script half-way through its work would leave the game's state broken in ways that
/// are harder to find than the loop itself.
/// </summary>
internal static unsafe class ScriptWatchdog
{
    /// <summary>Instructions between two looks at the clock.</summary>
    public const int Interval = 1000;

    /// <summary>The lua_Hook function pointer.</summary>
    public static readonly IntPtr Hook = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnCount;

    /// <summary>Counts a host-to-script call in; the outermost one starts the clock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Enter(LuaMemoryState* memory)
    {
        if (memory->CallDepth++ != 0 || memory->WatchTicks == 0) return;
        memory->CallStarted = Stopwatch.GetTimestamp();
        memory->Reported = 0;
    }

    /// <summary>Installs or removes the hook on one Lua thread (coroutines made later inherit it).</summary>
    public static void Install(IntPtr L, bool on)
    {
        if (on) lua_sethook(L, Hook, MaskCount, Interval);
        else lua_sethook(L, IntPtr.Zero, 0, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCount(IntPtr L, IntPtr ar)
    {
        var memory = LuaMemory.Of(L);
        if (memory->WatchTicks == 0 || memory->CallDepth == 0 || memory->Reported != 0) return;
        long elapsed = Stopwatch.GetTimestamp() - memory->CallStarted;
        if (elapsed < memory->WatchTicks) return;
        memory->Reported = 1;
        // A host frame is on the stack: allocations must not raise (a longjmp would cross it), and nothing may escape.
        int mayFail = memory->MayFail;
        memory->MayFail = 0;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 3) == 0) return;
            luaL_where(L, 0);
            var where = LuaStrings.ReadText(L, -1) ?? "";
            luaL_traceback(L, L, null, 0);
            var traceback = LuaStrings.ReadText(L, -1) ?? "";
            var seconds = ((double)elapsed / Stopwatch.Frequency).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            Engine.Log.Warning($"script watchdog: a call into the scripts has run for {seconds} s and goes on (it is not interrupted); "
                               + $"now at {(where.Length > 0 ? where.TrimEnd(':', ' ') : "a host function")}\n{traceback}");
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("script watchdog failed: " + e.Message); }
            catch (IOException) { }
        }
        finally
        {
            lua_settop(L, top);
            memory->MayFail = mayFail;
        }
    }
}
