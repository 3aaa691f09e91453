using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public sealed unsafe partial class LuaEnv
{
    private const string TracebackMarker = "\nstack traceback:\n";
    private (string Message, Exception Error)? pendingHostError;

    /// <summary>
    /// Compiles and runs a Lua text chunk; returns its results. The chunk name appears in messages as Lua shows it
    /// ("[string \"chunk\"]:3:"; a name starting with '@' or '=' is shown as given). Compile errors and run-time
    /// errors are thrown as <see cref="LuaScriptException"/>, run-time ones with the script's traceback.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk given as UTF-8 bytes (for example a script read from a bundle). Only text chunks are accepted.</summary>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        var L = ActiveState;
        int top = lua_gettop(L);
        CheckStack(L, 4);
        lua_rawgeti(L, RegistryIndex, Prelude.Handler);
        int status = Load(L, chunk, chunkName);
        if (status != Ok)
        {
            var message = LuaStrings.ReadText(L, -1) ?? "chunk failed to load";
            lua_settop(L, top);
            throw new LuaScriptException(status == ErrMem ? LuaErrorKind.Memory : LuaErrorKind.Syntax, message, "");
        }
        return RunProtected(L, top, 0);
    }

    /// <summary>Compiles a text chunk onto the stack; binary (precompiled) chunks are refused, as they can break the interpreter.</summary>
    internal int Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = LuaStrings.ToCString(chunkName);
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            return LoadBuffer(L, c, (nuint)chunk.Length, n, mode);
    }

    /// <summary>Prepares a call of a held function: pushes the traceback handler and the function; returns the stack top to restore.</summary>
    internal int BeginCall(ScriptReference fn, int nargs, out IntPtr L)
    {
        ThrowIfDisposed();
        L = ActiveState;
        int top = lua_gettop(L);
        CheckStack(L, nargs + 8);
        lua_rawgeti(L, RegistryIndex, Prelude.Handler);
        lua_rawgeti(L, RegistryIndex, fn.Reference);
        return top;
    }

    internal void AbortCall(IntPtr L, int top) => lua_settop(L, top);

    internal void FinishCall(IntPtr L, int top, int nargs)
    {
        int status = PCall(L, nargs, 0, top + 1);
        if (status != Ok) throw TakeError(L, status, top);
        lua_settop(L, top);
    }

    internal TR FinishCall<TR>(ScriptFunction fn, IntPtr L, int top, int nargs)
    {
        int status = PCall(L, nargs, 1, top + 1);
        if (status != Ok) throw TakeError(L, status, top);
        try { return Conv<TR>.Read(this, L, top + 2); }
        catch (ScriptArgumentException e)
        {
            throw new LuaBridgeException($"the script function ({fn.Origin}) returned {e.Actual} where {e.Expected} was expected");
        }
        finally { lua_settop(L, top); }
    }

    internal object?[] FinishCallAll(IntPtr L, int top, int nargs) => RunProtected(L, top, nargs);

    /// <summary>Calls the function above the handler at top+1 and converts all its results.</summary>
    private object?[] RunProtected(IntPtr L, int top, int nargs)
    {
        int status = PCall(L, nargs, MultRet, top + 1);
        if (status != Ok) throw TakeError(L, status, top);
        try
        {
            int n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = ValueReaders.Any(this, L, top + 2 + i);
            return results;
        }
        catch (ScriptArgumentException e) { throw new LuaBridgeException("a script result cannot be converted: " + e.Message); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Turns the error object on top of the stack into an exception and restores the stack.</summary>
    private LuaScriptException TakeError(IntPtr L, int status, int top)
    {
        var raw = LuaStrings.ReadText(L, -1) ?? "(error object is not a string)";
        lua_settop(L, top);
        int cut = raw.IndexOf(TracebackMarker, StringComparison.Ordinal);
        var message = cut < 0 ? raw : raw[..cut];
        var traceback = cut < 0 ? "" : raw[(cut + 1)..];
        return ScriptError(status == ErrMem ? LuaErrorKind.Memory : LuaErrorKind.Runtime, message, traceback);
    }

    /// <summary>A script exception; a host exception that caused it becomes its inner exception.</summary>
    internal LuaScriptException ScriptError(LuaErrorKind kind, string message, string traceback)
    {
        Exception? inner = null;
        if (pendingHostError is { } p && message.Contains(p.Message, StringComparison.Ordinal)) inner = p.Error;
        pendingHostError = null;
        return new LuaScriptException(kind, message, traceback, inner);
    }

    /// <summary>
    /// Turns a failed host call into a Lua error raised at the script's call site: the message names the member
    /// (and for argument errors its expected types), host exceptions keep their type and message.
    /// </summary>
    internal int ErrorResult(IntPtr L, int slot, HostFunction fn, Exception e)
    {
        if (!fn.RaisesErrors)
        {
            Engine.Log.Exception(e);
            return 0;
        }
        string message;
        bool positioned = true;
        try
        {
            switch (e)
            {
                case LuaScriptException script:
                    message = script.Message; // already positioned where the script failed
                    positioned = false;
                    break;
                case ScriptArgumentException arg:
                    message = fn switch
                    {
                        MethodGroupFunction g => g.ArgumentError(arg),
                        AccessorFunction a => a.ArgumentError(arg),
                        _ => $"bad argument #{arg.StackIndex} to '{fn.Name}' ({arg.Message})",
                    };
                    break;
                case ScriptSelfException self:
                    message = $"bad self for '{fn.Name}' ({self.Message}; call methods with ':')";
                    break;
                case ScriptCallException call:
                    message = call.Message;
                    break;
                case LuaBridgeException bridge:
                    message = $"{fn.Name}: {bridge.Message}";
                    break;
                default:
                    message = $"{fn.Name}: {e.GetType().Name}: {e.Message}";
                    pendingHostError = (message, e);
                    break;
            }
        }
        catch (Exception)
        {
            message = $"{fn.Name}: host error";
        }
        lua_settop(L, 0);
        CheckStack(L, 4);
        if (positioned)
        {
            luaL_where(L, 1);
            message = LuaStrings.Read(L, -1) + message;
            lua_settop(L, 0);
        }
        // Arming runs Lua code, and with it any debug hook the script set: that hook is script code under the memory
        // limit (the call is protected with no host frame inside it). A hook that runs the scripts out of memory there
        // is removed, and the error armed again without it, where allocations cannot fail.
        int status = Arm(L, slot, message, bounded: true);
        if (status == ErrMem)
        {
            lua_sethook(L, IntPtr.Zero, 0, 0);
            status = Arm(L, slot, message, bounded: false);
        }
        // Any other failure means the C call depth is at Lua's limit: the handler has armed, but the hook cannot run there.
        if (status != Ok) DisarmPending = true;
        lua_settop(L, 0);
        LuaStrings.Push(L, message);
        return 1;
    }

    // Leaves the failing closure's slot and the message for the prelude's arm and calls it, with arm as its handler too.
    private int Arm(IntPtr L, int slot, string message, bool bounded)
    {
        lua_settop(L, 0);
        lua_rawgeti(L, RegistryIndex, Prelude.Pending);
        lua_pushinteger(L, slot);
        lua_rawseti(L, -2, 1);
        LuaStrings.Push(L, message);
        lua_rawseti(L, -2, 2);
        lua_settop(L, 0);
        lua_rawgeti(L, RegistryIndex, Prelude.Arm);
        lua_rawgeti(L, RegistryIndex, Prelude.Arm);
        int previous = Memory->MayFail;
        Memory->MayFail = bounded ? 1 : 0;
        try { return lua_pcallk(L, 0, 0, 1, IntPtr.Zero, IntPtr.Zero); }
        finally
        {
            Memory->MayFail = previous;
            lua_settop(L, 0);
        }
    }

    /// <summary>Set when an error was armed at the deepest C call level, where its hook fails instead of raising it.</summary>
    internal bool DisarmPending;

    /// <summary>Clears what an arm at the deepest level left behind (its hook never ran), before the next host call.</summary>
    internal void Disarm(IntPtr L)
    {
        int top = lua_gettop(L);
        CheckStack(L, 2);
        lua_rawgeti(L, RegistryIndex, Prelude.Disarm);
        // Still at the deepest level, the call fails too; a shallower host call clears it then. Hooks that run inside
        // it are script code, bound by the memory limit like any (the call is protected, with no host frame inside).
        int previous = Memory->MayFail;
        Memory->MayFail = 1;
        try
        {
            if (lua_pcallk(L, 0, 0, 0, IntPtr.Zero, IntPtr.Zero) == Ok) DisarmPending = false;
        }
        finally { Memory->MayFail = previous; }
        lua_settop(L, top);
    }
}
