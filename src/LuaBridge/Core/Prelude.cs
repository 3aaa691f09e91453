using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Registry references to the helpers that the prelude chunk defines in one environment.</summary>
internal sealed unsafe class Prelude
{
    public int Arm, Disarm, Pending, Handler, Describe;
    public int Vector2Mt, Vector3Mt, Vector4Mt, ColorMt;
    public int Vector2Class, Vector3Class, Vector4Class, ColorClass;
    /// <summary>Weak-valued table from object handle ids to their userdata.</summary>
    public int ObjectCache;

    /// <summary>Runs the prelude in <paramref name="L"/>: installs the print replacement and the sandboxed io, os and debug functions.</summary>
    public static Prelude Load(LuaEnv env, IntPtr L)
    {
        var p = new Prelude();
        var code = LuaStrings.ToCString(PreludeSource.Build());
        fixed (byte* c = code)
        fixed (byte* name = "=[host]\0"u8)
        {
            if (luaL_loadbufferx(L, c, (nuint)(code.Length - 1), name, null) != Ok)
                throw new LuaBridgeException("bridge prelude failed to compile: " + LuaStrings.ReadText(L, -1));
        }
        env.PushClosure(L, new RawHostFunction("print", static (_, L) =>
        {
            Engine.Log.Info(LuaStrings.ReadText(L, 1) ?? "");
            return 0;
        }));
        SandboxFunctions.Push(env, L);
        env.PushClosure(L, new RawHostFunction("watchdog", static (env, L) =>
        {
            // Puts the watchdog's hook back on a thread whose hook the error machinery borrowed.
            var thread = lua_type(L, 1) == TThread ? lua_tothread(L, 1) : L;
            if (env.Memory->WatchTicks != 0) ScriptWatchdog.Install(thread, true);
            return 0;
        }));
        if (PCall(L, 5, 1, 0) != Ok) throw new LuaBridgeException("bridge prelude failed: " + LuaStrings.ReadText(L, -1));
        int b = lua_gettop(L);

        p.Arm = Field(L, b, "arm"u8);
        p.Disarm = Field(L, b, "disarm"u8);
        p.Pending = Field(L, b, "pending"u8);
        p.Handler = Field(L, b, "handler"u8);
        p.Describe = Field(L, b, "describe"u8);

        // print: tostring on every argument in Lua (metamethods may raise), then one host log line.
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, "print"u8);
        LuaStrings.Push(L, "print"u8);
        lua_rawget(L, b);
        lua_rawset(L, -3);
        lua_settop(L, b);

        LuaStrings.Push(L, "values"u8);
        lua_rawget(L, b);
        int values = lua_gettop(L);
        (p.Vector2Class, p.Vector2Mt) = ValueClass(L, values, "Vector2"u8);
        (p.Vector3Class, p.Vector3Mt) = ValueClass(L, values, "Vector3"u8);
        (p.Vector4Class, p.Vector4Mt) = ValueClass(L, values, "Vector4"u8);
        (p.ColorClass, p.ColorMt) = ValueClass(L, values, "Color"u8);
        lua_settop(L, b - 1);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode"u8);
        LuaStrings.Push(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        p.ObjectCache = luaL_ref(L, RegistryIndex);
        return p;
    }

    /// <summary>
    /// Leaves the stack as it found it, since luaL_ref pops the value that it stores.
    /// </summary>
    private static int Field(IntPtr L, int table, ReadOnlySpan<byte> key)
    {
        LuaStrings.Push(L, key);
        lua_rawget(L, table);
        return luaL_ref(L, RegistryIndex);
    }

    private static (int Class, int Metatable) ValueClass(IntPtr L, int values, ReadOnlySpan<byte> name)
    {
        LuaStrings.Push(L, name);
        lua_rawget(L, values);
        lua_rawgeti(L, -1, 1);
        int cls = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, -1, 2);
        int mt = luaL_ref(L, RegistryIndex);
        lua_settop(L, -2);
        return (cls, mt);
    }
}
