/*
 * Turns the value at a Lua stack index into a host value, or throws an exception that names the
 * expected type and describes what was found. TypeConv binds these methods by name into
 * Conv<T>.Read, and the composite readers (Nullable, Array, List, Rest) go back through Conv for
 * their inner type. Lua's own coercions are mostly refused, so lua_type is checked beside the
 * conversion calls. Types that can be null read nil or a missing argument as null. Self, CheckSelf
 * and SelfBox serve the receiver at index 1 and throw ScriptSelfException instead. Any has no
 * target type and lets the Lua value decide.
 */
using System.Collections;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Readers from Lua values to host values. Each throws <see cref="ScriptArgumentException"/> naming the expected type.</summary>
internal static unsafe class ValueReaders
{
    /// <summary>
    /// Builds the exception and leaves the throw to the caller. The offending value must still be
    /// at the index, since its description is taken here.
    /// </summary>
    public static ScriptArgumentException Mismatch(LuaEnv env, IntPtr L, int idx, string expected, string? detail = null)
        => new(idx, expected, env.DescribeValue(L, idx), detail);

    public static bool Boolean(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TBoolean) return lua_toboolean(L, idx) != 0;
        // TNone is -1 and TNil is 0, so this test, used throughout the class, covers both a
        // missing argument and an explicit nil. Other values throw here: Lua's truthiness, where 0
        // counts as true, is not applied.
        if (t <= TNil) return false;
        throw Mismatch(env, L, idx, "bool");
    }

    public static long Int64(LuaEnv env, IntPtr L, int idx) => Integer(env, L, idx, long.MinValue, long.MaxValue, "long");
    public static int Int32(LuaEnv env, IntPtr L, int idx) => (int)Integer(env, L, idx, int.MinValue, int.MaxValue, "int");
    public static short Int16(LuaEnv env, IntPtr L, int idx) => (short)Integer(env, L, idx, short.MinValue, short.MaxValue, "short");
    public static sbyte SByte(LuaEnv env, IntPtr L, int idx) => (sbyte)Integer(env, L, idx, sbyte.MinValue, sbyte.MaxValue, "sbyte");
    public static byte Byte(LuaEnv env, IntPtr L, int idx) => (byte)Integer(env, L, idx, byte.MinValue, byte.MaxValue, "byte");
    public static ushort UInt16(LuaEnv env, IntPtr L, int idx) => (ushort)Integer(env, L, idx, ushort.MinValue, ushort.MaxValue, "ushort");
    public static uint UInt32(LuaEnv env, IntPtr L, int idx) => (uint)Integer(env, L, idx, uint.MinValue, uint.MaxValue, "uint");
    /// <summary>
    /// The upper bound is long.MaxValue because a Lua integer cannot hold more.
    /// </summary>
    public static ulong UInt64(LuaEnv env, IntPtr L, int idx) => (ulong)Integer(env, L, idx, 0, long.MaxValue, "ulong");

    public static char Char(LuaEnv env, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TString)
        {
            // Length counts UTF-16 units, so a character outside the basic plane has length 2.
            // Such a string goes on to Integer, which throws because it is not a number. The
            // number 65 reads as 'A'.
            var s = LuaStrings.Read(L, idx);
            if (s.Length == 1) return s[0];
        }
        return (char)Integer(env, L, idx, char.MinValue, char.MaxValue, "char");
    }

    private static long Integer(LuaEnv env, IntPtr L, int idx, long min, long max, string name)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        // lua_tointegerx also converts numeric strings, so the type test is what rejects "10". A
        // float with an integral value passes: 3.0 reads as 3.
        if (isnum != 0 && v >= min && v <= max && lua_type(L, idx) == TNumber) return v;
        if (lua_type(L, idx) != TNumber) throw Mismatch(env, L, idx, name);
        // For a byte, 300 reports "out of range" and 3.5 reports "no integer representation".
        throw Mismatch(env, L, idx, name, isnum != 0 ? "out of range" : "no integer representation");
    }

    public static double Double(LuaEnv env, IntPtr L, int idx)
    {
        // Without this test lua_tonumberx would accept a numeric string such as "1.5". Both
        // integers and floats pass.
        if (lua_type(L, idx) != TNumber) throw Mismatch(env, L, idx, "double");
        return lua_tonumberx(L, idx, null);
    }

    public static float Single(LuaEnv env, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TNumber) throw Mismatch(env, L, idx, "float");
        // Narrowing rounds to the nearest float, and a magnitude beyond float range, such as
        // 1e300, becomes infinity.
        return (float)lua_tonumberx(L, idx, null);
    }

    public static decimal Decimal(LuaEnv env, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TNumber) throw Mismatch(env, L, idx, "decimal");
        // Integers take their own path to stay exact: 9007199254740993 would turn into
        // 9007199254740992 if it went through a double.
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        return (decimal)lua_tonumberx(L, idx, null);
    }

    /// <summary>Strings, numbers (as Lua prints them) and nil (null).</summary>
    public static string? String(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString) return LuaStrings.Read(L, idx);
        if (t <= TNil) return null;
        if (t == TNumber) return LuaStrings.ReadText(L, idx);
        throw Mismatch(env, L, idx, "string");
    }

    /// <summary>Lua strings are byte strings: their bytes as they are; a host byte array handle passes through.</summary>
    public static byte[]? Bytes(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Copied because the view points into memory that Lua owns and may free once the string is
        // collected. The handle case below returns the host array itself, so writes to it are
        // shared.
        if (t == TString) return LuaStrings.View(L, idx).ToArray();
        if (t <= TNil) return null;
        if (t == TUserData && env.Objects.At(L, idx) is byte[] b) return b;
        throw Mismatch(env, L, idx, "byte[]");
    }

    /// <summary>A number, or the name of one of the enumeration's values.</summary>
    public static T Enum<T>(LuaEnv env, IntPtr L, int idx) where T : struct, System.Enum
    {
        int t = lua_type(L, idx);
        if (t == TNumber)
        {
            int isnum;
            long v = lua_tointegerx(L, idx, &isnum);
            // A number need not match a named value, so combined flags can be passed, such as 3
            // for 1 | 2. A float without an integral value falls through to the mismatch.
            if (isnum != 0) return EnumConv<T>.FromInt64(v);
        }
        else if (t == TString && System.Enum.TryParse<T>(LuaStrings.Read(L, idx), false, out var named)
                 && System.Enum.IsDefined(named))
        {
            return named;
        }
        throw Mismatch(env, L, idx, TypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// Nil is tested before the inner reader sees it, which matters for bool?: nil gives null
    /// there, while plain bool reads it as false.
    /// </summary>
    public static T? Nullable<T>(LuaEnv env, IntPtr L, int idx) where T : struct
        => lua_type(L, idx) <= TNil ? null : Conv<T>.Read(env, L, idx);

    /// <summary>Host objects by handle; nil is null.</summary>
    public static T? Object<T>(LuaEnv env, IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t == TUserData && env.Objects.At(L, idx) is T o) return o;
        throw Mismatch(env, L, idx, TypeNames.Of(typeof(T)));
    }

    /// <summary>Boxed host structs by handle.</summary>
    public static T Struct<T>(LuaEnv env, IntPtr L, int idx) where T : struct
    {
        // Nil throws, as a struct has no null. The result is an unboxed copy, so changing it does
        // not alter the value Lua holds; setters use SelfBox for that.
        if (lua_type(L, idx) == TUserData && env.Objects.At(L, idx) is T o) return o;
        throw Mismatch(env, L, idx, TypeNames.Of(typeof(T)));
    }

    /// <summary>The object a method is called on (stack index 1).</summary>
    public static T Self<T>(LuaEnv env, IntPtr L)
    {
        if (env.Objects.At(L, 1) is T o) return o;
        throw new ScriptSelfException(TypeNames.Of(typeof(T)), env.DescribeValue(L, 1));
    }

    /// <summary>Throws unless stack index 1 holds an object of <paramref name="type"/>.</summary>
    public static void CheckSelf(LuaEnv env, IntPtr L, Type type)
    {
        // The counterpart of Self for a type known only at run time. It returns nothing, so the
        // caller fetches the object itself.
        if (env.Objects.At(L, 1) is not { } o || !type.IsInstanceOfType(o))
            throw new ScriptSelfException(TypeNames.Of(type), env.DescribeValue(L, 1));
    }

    /// <summary>The boxed struct a setter writes into (stack index 1).</summary>
    public static object SelfBox<T>(LuaEnv env, IntPtr L) where T : struct
    {
        var box = env.Objects.At(L, 1);
        if (box is T) return box; // the box itself: a pattern variable would be an unboxed copy
        throw new ScriptSelfException(TypeNames.Of(typeof(T)), env.DescribeValue(L, 1));
    }

    /// <summary>Lua functions become callables of the delegate's shape; host delegates pass through.</summary>
    public static T? Delegate<T>(LuaEnv env, IntPtr L, int idx) where T : System.Delegate
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        // The Lua function is first wrapped as a ScriptFunction, then given the signature of T.
        // ValuePushers.Any undoes this when such a delegate, bound to its ScriptFunction, is
        // pushed back.
        if (t == TFunction) return (T)DelegateFactory.Create(typeof(T), env.NewFunction(L, idx));
        if (t == TUserData && env.Objects.At(L, idx) is T d) return d;
        throw Mismatch(env, L, idx, TypeNames.Of(typeof(T)));
    }

    public static ScriptFunction? Function(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        // Lua functions are the sole non-nil input: a host delegate held as userdata is refused
        // here, though Delegate accepts it.
        if (t == TFunction) return env.NewFunction(L, idx);
        throw Mismatch(env, L, idx, "function");
    }

    /// <summary>Host routine handles, or a Lua function run as a routine.</summary>
    public static IEnumerator? Routine(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        // Tested by interface, so a handle to any host class implementing IEnumerator passes
        // unchanged.
        if (t == TUserData && env.Objects.At(L, idx) is IEnumerator e) return e;
        if (t == TFunction) return new LuaRoutine(env, L, idx, 0, env.CallOrigin(idx));
        throw Mismatch(env, L, idx, "IEnumerator");
    }

    /// <summary>A Lua sequence (copied element by element) or a host array handle.</summary>
    public static T[]? Array<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t == TUserData && env.Objects.At(L, idx) is T[] a) return a;
        if (t != TTable) throw Mismatch(env, L, idx, TypeNames.Of(typeof(T[])));
        // The raw length ignores a __len metamethod, and for a table with holes it may stop at any
        // border. Lua counts from 1, so {10, 20, 30} fills result[0] to result[2] from keys 1 to
        // 3. The array is a copy: later changes to it do not reach the table.
        var result = new T[(int)lua_rawlen(L, idx)];
        for (int i = 0; i < result.Length; i++) result[i] = Element<T>(env, L, idx, i + 1, typeof(T[]));
        return result;
    }

    public static List<T>? List<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        // A handle gives the live host list, so additions are visible to both sides, unlike the
        // copy made from a table.
        if (t == TUserData && env.Objects.At(L, idx) is List<T> l) return l;
        if (t != TTable) throw Mismatch(env, L, idx, TypeNames.Of(typeof(List<T>)));
        int n = (int)lua_rawlen(L, idx);
        var result = new List<T>(n);
        for (int i = 1; i <= n; i++) result.Add(Element<T>(env, L, idx, i, typeof(List<T>)));
        return result;
    }

    private static T Element<T>(LuaEnv env, IntPtr L, int table, int i, Type sequence)
    {
        CheckStack(L, 2);
        lua_rawgeti(L, table, i);
        // The element is passed by absolute index, because a reader may push values of its own and
        // a negative index would then point elsewhere.
        try { return Conv<T>.Read(env, L, lua_gettop(L)); }
        catch (ScriptArgumentException e)
        {
            // Reported against the sequence's stack index, since the element's temporary slot
            // means nothing to the script. Nested sequences add one "element" prefix per level.
            throw new ScriptArgumentException(table, TypeNames.Of(sequence), "table", $"element {i}: {e.Message}");
        }
        finally { lua_settop(L, -2); }
    }

    /// <summary>The remaining arguments from <paramref name="idx"/> to <paramref name="top"/>, for a params parameter.</summary>
    public static T[] Rest<T>(LuaEnv env, IntPtr L, int idx, int top)
    {
        // A lone array handle becomes the params array itself, as in a C# call that passes an
        // array directly.
        if (top == idx && lua_type(L, idx) == TUserData && env.Objects.At(L, idx) is T[] a) return a;
        // With idx 3 and top 5 this makes three items; with top 2 no arguments remain and the
        // array is empty, not null.
        var result = new T[Math.Max(0, top - idx + 1)];
        for (int i = 0; i < result.Length; i++) result[i] = Conv<T>.Read(env, L, idx + i);
        return result;
    }

    /// <summary>True when an optional parameter at <paramref name="idx"/> was given (and is not nil).</summary>
    public static bool Given(IntPtr L, int idx, int top) => idx <= top && lua_type(L, idx) > TNil;

    /// <summary>Any value: nil, bool, long or double, string, host object, value object, function, table copy.</summary>
    public static object? Any(LuaEnv env, IntPtr L, int idx) => AnyValue(env, L, idx, 0);

    /// <summary>
    /// The depth grows by one per table level and is used solely by Snapshot. Coroutines reach the
    /// default case and throw.
    /// </summary>
    private static object? AnyValue(LuaEnv env, IntPtr L, int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNone:
            case TNil:
            case TLightUserData:
                return null;
            case TBoolean: return lua_toboolean(L, idx) != 0;
            // The cast to object keeps the two number types apart. Without it the conditional
            // would have type double and integers would be converted to it.
            case TNumber: return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TString: return LuaStrings.Read(L, idx);
            case TFunction: return env.NewFunction(L, idx);
            case TUserData:
                return env.Objects.At(L, idx) ?? throw Mismatch(env, L, idx, "object", "not a host object");
            case TTable:
                // Value objects are tables as well, so their metatables are checked first;
                // otherwise a Vector3 would arrive as a dictionary with x, y and z.
                return ValueObjects.TryRead(env, L, idx, out var boxed) ? boxed : Snapshot(env, L, idx, depth);
            default:
                throw Mismatch(env, L, idx, "object");
        }
    }

    /// <summary>Limit for copying nested plain tables into dictionaries (cycles end here too).</summary>
    public const int MaxTableDepth = 32;

    /// <summary>Copies a plain table into a dictionary keyed by long, double, string or bool.</summary>
    private static Dictionary<object, object?> Snapshot(LuaEnv env, IntPtr L, int idx, int depth)
    {
        // The outermost table has depth 0, so 32 levels are copied and the 33rd throws. A table
        // that contains itself ends the same way instead of overflowing the host stack.
        if (depth >= MaxTableDepth) throw Mismatch(env, L, idx, "object", $"tables nested deeper than {MaxTableDepth} levels");
        var result = new Dictionary<object, object?>();
        // Asked for at each level, because the outer levels keep their key and value on the stack
        // while an inner table is copied.
        CheckStack(L, 3);
        lua_pushnil(L);
        // The index must be absolute: with the key pushed, a negative one would no longer refer to
        // the table. The recursive calls meet this by passing positions derived from lua_gettop.
        while (lua_next(L, idx) != 0)
        {
            int top = lua_gettop(L);
            // The key must stay unchanged on the stack, since lua_next continues from it. Numbers
            // are read without string conversion, which would alter the slot in place. Integer
            // keys are boxed longs, so a lookup needs 1L and not 1.
            var key = AnyValue(env, L, top - 1, depth + 1);
            var value = AnyValue(env, L, top, depth + 1);
            // A light userdata key reads as null, which Dictionary does not allow as a key, so
            // that entry is left out. Null values are kept.
            if (key != null) result[key] = value;
            // Drops the value and leaves the key for the next lua_next call, which consumes it.
            lua_settop(L, -2);
        }
        return result;
    }
}
