using System.Collections;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A host routine that steps a Lua coroutine: each MoveNext resumes it, and what it yields (nil, a wait object such as
/// <c>Engine.WaitForSeconds</c>, another routine, a routine handle) becomes <see cref="Current"/> for the engine.
/// A script error ends the routine with a <see cref="LuaScriptException"/> from MoveNext.
/// </summary>
public sealed unsafe class LuaRoutine : ScriptReference, IEnumerator
{
    private readonly IntPtr thread;
    private int pendingArgs;
    private bool finished;

    /// <summary>Makes a coroutine of the function at <paramref name="funcIdx"/> with the <paramref name="nargs"/> values after it as arguments.</summary>
    internal LuaRoutine(LuaEnv env, IntPtr L, int funcIdx, int nargs, string origin)
        : this(env, L, funcIdx, nargs, origin, NewThread(L)) { }

    private LuaRoutine(LuaEnv env, IntPtr L, int funcIdx, int nargs, string origin, IntPtr co)
        : base(env, luaL_ref(L, RegistryIndex), env.Ref(L, funcIdx), "routine", origin)
    {
        thread = co;
        CheckStack(L, nargs + 1);
        for (int i = 0; i <= nargs; i++) lua_pushvalue(L, funcIdx + i);
        lua_xmove(L, co, nargs + 1);
        pendingArgs = nargs;
    }

    /// <summary>What the coroutine yielded last (null for a plain yield).</summary>
    public object? Current { get; private set; }

    /// <summary>True once the coroutine returned or failed.</summary>
    public bool IsFinished => finished;

    /// <summary>Resumes the coroutine; false once it has returned.</summary>
    public bool MoveNext()
    {
        if (finished) return false;
        ThrowIfReleased();
        int nres;
        var from = Env.ActiveState;
        int status = Resume(thread, from, pendingArgs, &nres);
        pendingArgs = 0;
        if (status == Yield)
        {
            try { Current = nres > 0 ? ValueReaders.Any(Env, thread, lua_gettop(thread) - nres + 1) : null; }
            catch (ScriptArgumentException e)
            {
                Finish();
                throw new LuaBridgeException($"routine ({Origin}) yielded a value the host cannot take: {e.Message}");
            }
            finally { if (!finished) LuaApi.Pop(thread, nres); }
            return true;
        }
        Current = null;
        if (status == Ok)
        {
            Finish();
            return false;
        }
        var message = LuaStrings.ReadText(thread, -1) ?? "(error object is not a string)";
        luaL_traceback(from, thread, null, 0);
        var traceback = LuaStrings.ReadText(from, -1) ?? "";
        lua_settop(from, -2);
        Finish();
        throw Env.ScriptError(LuaErrorKind.Runtime, message, traceback);
    }

    /// <summary>Routines made from script functions cannot restart.</summary>
    public void Reset() => throw new NotSupportedException("a Lua routine cannot be reset");

    private void Finish()
    {
        finished = true;
        Dispose();
    }

    private static IntPtr NewThread(IntPtr L)
    {
        CheckStack(L, 2);
        return lua_newthread(L);
    }
}
