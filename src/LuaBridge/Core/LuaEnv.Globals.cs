using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Reads a global (a dotted path such as "game.config.speed" walks tables) as <typeparamref name="T"/>: a delegate
    /// type gives a host callable of that shape (null when the global is nil), other types convert as arguments do.
    /// </summary>
    public T Get<T>(string name)
    {
        ThrowIfDisposed();
        var L = ActiveState;
        int top = lua_gettop(L);
        PushGlobal(L, name);
        OriginOverride = $"global '{name}'";
        try { return Conv<T>.Read(this, L, top + 1); }
        catch (ScriptArgumentException e) { throw new LuaBridgeException($"global '{name}': {e.Message}"); }
        finally
        {
            OriginOverride = null;
            lua_settop(L, top);
        }
    }

    /// <summary>Sets a global (a dotted path sets a field of an existing table) to a host value.</summary>
    public void Set(string name, object? value)
    {
        ThrowIfDisposed();
        var L = ActiveState;
        int top = lua_gettop(L);
        int dot = name.LastIndexOf('.');
        try
        {
            if (dot < 0) lua_rawgeti(L, RegistryIndex, RidxGlobals);
            else PushGlobal(L, name[..dot]);
            if (lua_type(L, top + 1) != TTable) throw new LuaBridgeException($"'{name[..dot]}' is not a table");
            LuaStrings.Push(L, name[(dot + 1)..]);
            ValuePushers.Any(this, L, value);
            lua_rawset(L, top + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes the value at a dotted global path (nil when any step is missing), without metamethods.</summary>
    private static void PushGlobal(IntPtr L, string path)
    {
        CheckStack(L, 3);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != TTable)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                return;
            }
            LuaStrings.Push(L, part);
            lua_rawget(L, -2);
            Remove(L, -2);
        }
    }
}
