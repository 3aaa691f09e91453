/*
 * Puts host values on the Lua stack, by two routes. Where the static type decides the form,
 * TypeConv binds one of the typed methods by name into Conv<T>.Push, and the value is pushed
 * without being boxed first by the caller. Where it does not, Reference passes the value to Any,
 * which switches on the run-time type and leaves the rarer numeric types to PushNumber. Null
 * becomes nil on both routes, and the two should give the same Lua form for the same value.
 */
using System.Numerics;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Pushers from host values to Lua values.</summary>
internal static unsafe class ValuePushers
{
    public static void Boolean(LuaEnv env, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void SByte(LuaEnv env, IntPtr L, sbyte v) => lua_pushinteger(L, v);
    public static void Byte(LuaEnv env, IntPtr L, byte v) => lua_pushinteger(L, v);
    public static void Int16(LuaEnv env, IntPtr L, short v) => lua_pushinteger(L, v);
    public static void UInt16(LuaEnv env, IntPtr L, ushort v) => lua_pushinteger(L, v);
    public static void Int32(LuaEnv env, IntPtr L, int v) => lua_pushinteger(L, v);
    public static void UInt32(LuaEnv env, IntPtr L, uint v) => lua_pushinteger(L, v);
    public static void Int64(LuaEnv env, IntPtr L, long v) => lua_pushinteger(L, v);

    /// <summary>Values above long.MaxValue become floats rather than wrapping to negative integers.</summary>
    public static void UInt64(LuaEnv env, IntPtr L, ulong v)
    {
        // Lua integers are signed 64-bit. 9223372036854775807 stays an integer, while
        // 9223372036854775808 goes as a float, which keeps about 53 significant bits.
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, v);
    }

    /// <summary>
    /// Crosses as a one-character string although its ValueKind is Integer; ValueReaders.Char takes
    /// that string back, or a number.
    /// </summary>
    public static void Char(LuaEnv env, IntPtr L, char v) => LuaStrings.Push(L, v.ToString());
    public static void Single(LuaEnv env, IntPtr L, float v) => lua_pushnumber(L, v);
    public static void Double(LuaEnv env, IntPtr L, double v) => lua_pushnumber(L, v);
    /// <summary>
    /// Lua has no decimal type, so digits beyond double precision are lost.
    /// </summary>
    public static void Decimal(LuaEnv env, IntPtr L, decimal v) => lua_pushnumber(L, (double)v);

    public static void String(LuaEnv env, IntPtr L, string? v)
    {
        if (v == null) lua_pushnil(L);
        else LuaStrings.Push(L, v);
    }

    public static void Bytes(LuaEnv env, IntPtr L, byte[]? v)
    {
        if (v == null) lua_pushnil(L);
        else LuaStrings.PushBytes(L, v);
    }

    /// <summary>
    /// Scripts see the number and not the name; ValueReaders.Enum accepts either on the way back.
    /// </summary>
    public static void Enum<T>(LuaEnv env, IntPtr L, T v) where T : struct, System.Enum => lua_pushinteger(L, EnumConv<T>.ToInt64(v));

    public static void Nullable<T>(LuaEnv env, IntPtr L, T? v) where T : struct
    {
        // A present value uses the pusher of its underlying type, so a long? holding 5 arrives
        // just as a long 5 would.
        if (v.HasValue) Conv<T>.Push(env, L, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    public static void Function(LuaEnv env, IntPtr L, ScriptFunction? f)
    {
        if (f == null) lua_pushnil(L);
        else f.PushTo(env, L);
    }

    public static void Struct<T>(LuaEnv env, IntPtr L, T v) where T : struct => env.Objects.Push(L, v);

    /// <summary>Reference types by their run-time type: strings, delegates of script functions, host objects.</summary>
    public static void Reference<T>(LuaEnv env, IntPtr L, T? v) where T : class => Any(env, L, v);

    /// <summary>Any value by its run-time type.</summary>
    public static void Any(LuaEnv env, IntPtr L, object? v)
    {
        // The common types come first and are matched exactly. A boxed Nullable<T> needs no case,
        // because boxing already turns it into its value or null.
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaStrings.Push(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: LuaStrings.PushBytes(L, bytes); return;
            case char ch: LuaStrings.Push(L, ch.ToString()); return;
            case System.Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: ValueObjects.PushVector2(env, L, v2); return;
            case Vector3 v3: ValueObjects.PushVector3(env, L, v3); return;
            case Vector4 v4: ValueObjects.PushVector4(env, L, v4); return;
            case Engine.Color c: ValueObjects.PushColor(env, L, c); return;
            case ScriptFunction fn: fn.PushTo(env, L); return;
            // A delegate bound to a ScriptFunction of this environment goes back as that Lua
            // function, so a callback survives the round trip. With another environment or another
            // target it falls through to the default and becomes a host object.
            case System.Delegate d when d.Target is ScriptFunction sf && sf.Env == env: sf.PushTo(env, L); return;
            // Type codes SByte to Decimal are the numeric ones. Boolean and Char lie below the
            // range and DateTime and String above it, so a DateTime is pushed as a host object.
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                PushNumber(L, c);
                return;
            default: env.Objects.Push(L, v); return;
        }
    }

    private static void PushNumber(IntPtr L, IConvertible c)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (c.GetTypeCode())
        {
            // Kept apart from the default case because ToInt64 throws an OverflowException above
            // long.MaxValue; the rule is the one in UInt64.
            case TypeCode.UInt64:
                ulong u = c.ToUInt64(inv);
                if (u <= long.MaxValue) lua_pushinteger(L, (long)u); else lua_pushnumber(L, u);
                return;
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                lua_pushnumber(L, c.ToDouble(inv));
                return;
            default:
                // Leaves the signed types and byte, ushort and uint, whose values fit a long
                // without loss.
                lua_pushinteger(L, c.ToInt64(inv));
                return;
        }
    }
}
