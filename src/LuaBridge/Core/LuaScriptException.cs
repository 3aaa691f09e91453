namespace LuaBridge;

/// <summary>What went wrong in a script: a compile error or an error raised while running.</summary>
public enum LuaErrorKind
{
    /// <summary>The chunk did not compile.</summary>
    Syntax,
    /// <summary>An error raised while the script ran.</summary>
    Runtime,
    /// <summary>The interpreter ran out of memory.</summary>
    Memory,
}

/// <summary>A script error that reached host code: its Lua message and, for run-time errors, the script's traceback.</summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the exception from the Lua message and traceback.</summary>
    public LuaScriptException(LuaErrorKind kind, string message, string luaTraceback, Exception? hostException = null)
        : base(message, hostException)
    {
        Kind = kind;
        LuaTraceback = luaTraceback;
    }

    /// <summary>Whether the chunk failed to compile or failed while running.</summary>
    public LuaErrorKind Kind { get; }

    /// <summary>The script's "stack traceback:" text (empty for compile errors).</summary>
    public string LuaTraceback { get; }

    /// <summary>The script traceback followed by the host stack, so logs that print the stack show where the script failed.</summary>
    public override string? StackTrace
        => LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;
}
