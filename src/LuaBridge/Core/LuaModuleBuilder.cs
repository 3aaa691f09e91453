using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Fills the table of a built-in module while it is being opened.</summary>
public sealed class LuaModuleBuilder
{
    internal LuaModuleBuilder(LuaEnv env, IntPtr L, string name)
    {
        Env = env;
        State = L;
        Name = name;
        CheckStack(L, 4);
        lua_createtable(L, 0, 8);
        Table = lua_gettop(L);
    }

    /// <summary>The module name given to <c>require</c>.</summary>
    public string Name { get; }

    internal LuaEnv Env { get; }
    internal IntPtr State { get; }
    /// <summary>Stack index of the module table.</summary>
    internal int Table { get; }

    /// <summary>Adds a function; its parameters and result convert like those of any host method.</summary>
    public LuaModuleBuilder Function(string name, Delegate function)
    {
        LuaStrings.Push(State, name);
        Env.PushClosure(State, MethodGroupFunction.ForDelegate(Name + "." + name, function));
        lua_rawset(State, Table);
        return this;
    }

    /// <summary>Adds a value (converted like any host value).</summary>
    public LuaModuleBuilder Value(string name, object? value)
    {
        LuaStrings.Push(State, name);
        ValuePushers.Any(Env, State, value);
        lua_rawset(State, Table);
        return this;
    }

    /// <summary>Adds a function written directly against the stack.</summary>
    internal LuaModuleBuilder Raw(string name, RawFunctionBody body)
    {
        LuaStrings.Push(State, name);
        Env.PushClosure(State, new RawHostFunction(Name + "." + name, body));
        lua_rawset(State, Table);
        return this;
    }
}
