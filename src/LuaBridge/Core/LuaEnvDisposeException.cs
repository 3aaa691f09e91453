namespace LuaBridge;

/// <summary>Thrown by <see cref="LuaEnv.Dispose"/> while host callables still refer to script functions; the environment stays usable.</summary>
public sealed class LuaEnvDisposeException : InvalidOperationException
{
    /// <summary>Creates the exception listing the references that are still held.</summary>
    public LuaEnvDisposeException(IReadOnlyList<ScriptReferenceInfo> references)
        : base($"The Lua environment cannot be disposed: the host still holds {references.Count} script function reference(s):\n  "
               + string.Join("\n  ", references))
    {
        References = references;
    }

    /// <summary>The script functions and routines still referenced by the host.</summary>
    public IReadOnlyList<ScriptReferenceInfo> References { get; }
}
