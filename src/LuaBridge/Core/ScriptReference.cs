namespace LuaBridge;

/// <summary>
/// A script value the host holds (a function or a routine made from one). It keeps the Lua value alive until it is
/// disposed or the host drops it; dropped references are released by <see cref="LuaEnv.Tick"/> on the main thread.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private protected ScriptReference(LuaEnv env, int reference, int extraReference, string kind, string origin)
    {
        Env = env;
        Reference = reference;
        ExtraReference = extraReference;
        Kind = kind;
        Origin = origin;
        env.References.Track(this);
    }

    /// <summary>The environment the script value lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>How the host obtained it, for the report of references still held.</summary>
    public string Origin { get; }

    /// <summary>True once released (or once the environment was disposed).</summary>
    public bool IsReleased => released || Env.IsDisposed;

    internal string Kind { get; }
    internal int Reference { get; }
    /// <summary>A second registry reference released together with the first (the function behind a routine), or none.</summary>
    internal int ExtraReference { get; }

    private bool released;

    /// <summary>Releases the script value: now on the environment's thread, at its next Tick from any other thread.</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        GC.SuppressFinalize(this);
        if (Env.IsOwnerThread) Env.References.Release(this);
        else Env.References.Dropped(Reference, ExtraReference);
    }

    /// <summary>Finaliser: queue the release; the environment performs it in its next Tick.</summary>
    ~ScriptReference()
    {
        if (!released) Env.References.Dropped(Reference, ExtraReference);
    }

    private protected void ThrowIfReleased()
    {
        Env.ThrowIfWrongThread($"the script {Kind} ({Origin})");
        if (released) throw new ObjectDisposedException(GetType().Name, $"the script {Kind} ({Origin}) was released");
        Env.ThrowIfDisposed();
    }
}
