/*
 * Wraps a Lua function held in the registry so that host code can call it directly or through a
 * delegate. A call checks its thread and release state, gets a Lua state and a stack position from
 * BeginCall, pushes its arguments, then passes that position to a finish method, or to AbortCall
 * when a push throws. Call takes an untyped array; the ActionN and FuncN methods follow the same
 * path with static types. A delegate keeps this object reachable as its target, so the finaliser
 * cannot queue the reference for release while the delegate is in use.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A Lua function held by the host. Host delegates of any shape made from a Lua function have this object as their
/// target; calling one runs the function (on the main thread) and raises script errors as <see cref="LuaScriptException"/>.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    /// <summary>
    /// Ref turns the value at idx into a registry reference. NoRef means there is no second one, so
    /// a release gives back just this one.
    /// </summary>
    internal ScriptFunction(LuaEnv env, IntPtr L, int idx, string origin)
        : base(env, env.Ref(L, idx), NoRef, "function", origin) { }

    /// <summary>Calls the function with the given arguments and returns all its results.</summary>
    public object?[] Call(params object?[] args)
    {
        // Comes before BeginCall so that a wrong thread, a released function or a disposed
        // environment is reported before a call is begun.
        ThrowIfReleased();
        // The count must match the number of values pushed and the count given to the finish call:
        // Call(1, "a") uses 2 in all three places. L is the state to push onto.
        int top = Env.BeginCall(this, args.Length, out var L);
        try { foreach (var a in args) ValuePushers.Any(Env, L, a); }
        catch { Env.AbortCall(L, top); throw; }
        // Stands outside the try, so an error thrown while finishing does not also go through
        // AbortCall.
        return Env.FinishCallAll(L, top, args.Length);
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFactory.Create(typeof(T), this);

    internal void PushTo(LuaEnv env, IntPtr L)
    {
        // A registry reference is an integer with meaning only in its own Lua state. Reference 7
        // of another environment would fetch an unrelated value here, so the environments are
        // compared first.
        if (env != Env) throw new LuaBridgeException($"a script function of another environment cannot be passed ({Origin})");
        ThrowIfReleased();
        lua_rawgeti(L, RegistryIndex, Reference);
    }

    // Delegate targets, one generic method per arity; DelegateFactory closes them over the delegate's own types.

    internal void Action0()
    {
        // No try block is needed, as no argument conversion can fail between BeginCall and
        // FinishCall.
        ThrowIfReleased();
        int top = Env.BeginCall(this, 0, out var L);
        Env.FinishCall(L, top, 0);
    }

    internal TR Func0<TR>()
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 0, out var L);
        return Env.FinishCall<TR>(this, L, top, 0);
    }

    /// <summary>
    /// The converter is chosen by the declared type T1, so the argument need not go into an object
    /// array as in Call.
    /// </summary>
    internal void Action1<T1>(T1 a1)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 1, out var L);
        try { Conv<T1>.Push(Env, L, a1); }
        catch { Env.AbortCall(L, top); throw; }
        Env.FinishCall(L, top, 1);
    }

    internal TR Func1<T1, TR>(T1 a1)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 1, out var L);
        try { Conv<T1>.Push(Env, L, a1); }
        catch { Env.AbortCall(L, top); throw; }
        return Env.FinishCall<TR>(this, L, top, 1);
    }

    /// <summary>
    /// Lua takes arguments in stack order, so the pushes run from left to right. If the second
    /// throws, AbortCall is left to deal with the first.
    /// </summary>
    internal void Action2<T1, T2>(T1 a1, T2 a2)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 2, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); }
        catch { Env.AbortCall(L, top); throw; }
        Env.FinishCall(L, top, 2);
    }

    internal TR Func2<T1, T2, TR>(T1 a1, T2 a2)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 2, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); }
        catch { Env.AbortCall(L, top); throw; }
        return Env.FinishCall<TR>(this, L, top, 2);
    }

    internal void Action3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 3, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); }
        catch { Env.AbortCall(L, top); throw; }
        Env.FinishCall(L, top, 3);
    }

    internal TR Func3<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 3, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); }
        catch { Env.AbortCall(L, top); throw; }
        return Env.FinishCall<TR>(this, L, top, 3);
    }

    internal void Action4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 4, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); Conv<T4>.Push(Env, L, a4); }
        catch { Env.AbortCall(L, top); throw; }
        Env.FinishCall(L, top, 4);
    }

    internal TR Func4<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 4, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); Conv<T4>.Push(Env, L, a4); }
        catch { Env.AbortCall(L, top); throw; }
        return Env.FinishCall<TR>(this, L, top, 4);
    }

    internal void Action5<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 5, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); Conv<T4>.Push(Env, L, a4); Conv<T5>.Push(Env, L, a5); }
        catch { Env.AbortCall(L, top); throw; }
        Env.FinishCall(L, top, 5);
    }

    internal TR Func5<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 5, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); Conv<T4>.Push(Env, L, a4); Conv<T5>.Push(Env, L, a5); }
        catch { Env.AbortCall(L, top); throw; }
        return Env.FinishCall<TR>(this, L, top, 5);
    }

    /// <summary>
    /// Six is the highest arity with a target here. A further one needs its own pair of methods,
    /// with the same number in BeginCall, in the pushes and in FinishCall.
    /// </summary>
    internal void Action6<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 6, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); Conv<T4>.Push(Env, L, a4); Conv<T5>.Push(Env, L, a5); Conv<T6>.Push(Env, L, a6); }
        catch { Env.AbortCall(L, top); throw; }
        Env.FinishCall(L, top, 6);
    }

    internal TR Func6<T1, T2, T3, T4, T5, T6, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        ThrowIfReleased();
        int top = Env.BeginCall(this, 6, out var L);
        try { Conv<T1>.Push(Env, L, a1); Conv<T2>.Push(Env, L, a2); Conv<T3>.Push(Env, L, a3); Conv<T4>.Push(Env, L, a4); Conv<T5>.Push(Env, L, a5); Conv<T6>.Push(Env, L, a6); }
        catch { Env.AbortCall(L, top); throw; }
        return Env.FinishCall<TR>(this, L, top, 6);
    }
}
