using System.Numerics;
using System.Text;
using Engine;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Vectors and colours cross as Lua tables with lower-case fields (x, y, z, w; r, g, b, a) and the value-object
/// metatable that gives them arithmetic. Any table with numeric fields is accepted on the way in.
/// </summary>
internal static unsafe class ValueObjects
{
    public static void PushVector2(LuaEnv env, IntPtr L, Vector2 v)
    {
        Begin(L, 2);
        Set(L, "x"u8, v.X); Set(L, "y"u8, v.Y);
        End(L, env.Prelude.Vector2Mt);
    }

    public static void PushVector3(LuaEnv env, IntPtr L, Vector3 v)
    {
        Begin(L, 3);
        Set(L, "x"u8, v.X); Set(L, "y"u8, v.Y); Set(L, "z"u8, v.Z);
        End(L, env.Prelude.Vector3Mt);
    }

    public static void PushVector4(LuaEnv env, IntPtr L, Vector4 v)
    {
        Begin(L, 4);
        Set(L, "x"u8, v.X); Set(L, "y"u8, v.Y); Set(L, "z"u8, v.Z); Set(L, "w"u8, v.W);
        End(L, env.Prelude.Vector4Mt);
    }

    public static void PushColor(LuaEnv env, IntPtr L, Color c)
    {
        Begin(L, 4);
        Set(L, "r"u8, c.R); Set(L, "g"u8, c.G); Set(L, "b"u8, c.B); Set(L, "a"u8, c.A);
        End(L, env.Prelude.ColorMt);
    }

    public static Vector2 ReadVector2(LuaEnv env, IntPtr L, int idx)
    {
        idx = Table(env, L, idx, "Vector2");
        return new(Field(env, L, idx, "x"u8, "Vector2", null), Field(env, L, idx, "y"u8, "Vector2", null));
    }

    /// <summary>A missing z reads as 0, so 2D points pass where 3D ones are taken.</summary>
    public static Vector3 ReadVector3(LuaEnv env, IntPtr L, int idx)
    {
        idx = Table(env, L, idx, "Vector3");
        return new(Field(env, L, idx, "x"u8, "Vector3", null), Field(env, L, idx, "y"u8, "Vector3", null),
            Field(env, L, idx, "z"u8, "Vector3", 0));
    }

    public static Vector4 ReadVector4(LuaEnv env, IntPtr L, int idx)
    {
        idx = Table(env, L, idx, "Vector4");
        return new(Field(env, L, idx, "x"u8, "Vector4", null), Field(env, L, idx, "y"u8, "Vector4", null),
            Field(env, L, idx, "z"u8, "Vector4", 0), Field(env, L, idx, "w"u8, "Vector4", 0));
    }

    /// <summary>A missing alpha reads as 1 (opaque).</summary>
    public static Color ReadColor(LuaEnv env, IntPtr L, int idx)
    {
        idx = Table(env, L, idx, "Color");
        return new(Field(env, L, idx, "r"u8, "Color", null), Field(env, L, idx, "g"u8, "Color", null),
            Field(env, L, idx, "b"u8, "Color", null), Field(env, L, idx, "a"u8, "Color", 1));
    }

    /// <summary>Reads a table carrying one of the value-object metatables as its boxed host value.</summary>
    public static bool TryRead(LuaEnv env, IntPtr L, int idx, out object? value)
    {
        value = null;
        var p = env.Prelude;
        if (HasMetatable(L, idx, p.Vector3Mt)) value = ReadVector3(env, L, idx);
        else if (HasMetatable(L, idx, p.Vector2Mt)) value = ReadVector2(env, L, idx);
        else if (HasMetatable(L, idx, p.ColorMt)) value = ReadColor(env, L, idx);
        else if (HasMetatable(L, idx, p.Vector4Mt)) value = ReadVector4(env, L, idx);
        return value != null;
    }

    /// <summary>True when the value at <paramref name="idx"/> has the metatable stored under <paramref name="metatableRef"/>.</summary>
    public static bool HasMetatable(IntPtr L, int idx, int metatableRef)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_rawgeti(L, RegistryIndex, metatableRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    /// <summary>The registry reference of the metatable for a value-object type.</summary>
    public static int MetatableOf(LuaEnv env, Type t)
    {
        var p = env.Prelude;
        if (t == typeof(Vector2)) return p.Vector2Mt;
        if (t == typeof(Vector3)) return p.Vector3Mt;
        if (t == typeof(Vector4)) return p.Vector4Mt;
        return p.ColorMt;
    }

    private static void Begin(IntPtr L, int fields)
    {
        CheckStack(L, 3);
        lua_createtable(L, 0, fields);
    }

    private static void Set(IntPtr L, ReadOnlySpan<byte> key, float v)
    {
        LuaStrings.Push(L, key);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    private static void End(IntPtr L, int metatableRef)
    {
        lua_rawgeti(L, RegistryIndex, metatableRef);
        lua_setmetatable(L, -2);
    }

    private static int Table(LuaEnv env, IntPtr L, int idx, string type)
    {
        if (lua_type(L, idx) != TTable) throw ValueReaders.Mismatch(env, L, idx, type);
        CheckStack(L, 2);
        return lua_absindex(L, idx);
    }

    private static float Field(LuaEnv env, IntPtr L, int idx, ReadOnlySpan<byte> key, string type, float? missing)
    {
        LuaStrings.Push(L, key);
        int t = lua_rawget(L, idx);
        double d = t == TNumber ? lua_tonumberx(L, -1, null) : 0;
        lua_settop(L, -2);
        if (t == TNumber) return (float)d;
        if (t == TNil && missing.HasValue) return missing.Value;
        throw ValueReaders.Mismatch(env, L, idx, type, $"field '{Encoding.ASCII.GetString(key)}' is not a number");
    }
}
