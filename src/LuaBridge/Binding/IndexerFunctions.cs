/*
 * Gives scripts indexed reads, indexed writes and a length on host collections. For inspects a
 * type and either returns null or builds one instance, whose three functions capture the
 * converters for that type's keys and values. At call time each function takes the collection from
 * stack slot 1, with the key in slot 2 and a value to store in slot 3, and returns the number of
 * results it pushed. Reads are lenient and give nil where writes throw.
 */
using System.Collections;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Element access for arrays, lists and dictionaries: <c>a[0]</c> (zero-based, as in C#), <c>d[key]</c>, <c>#a</c>.</summary>
internal sealed unsafe class IndexerFunctions
{
    private IndexerFunctions(string name, Type key, Type value, bool isList)
    {
        var readKey = TypeConv.BoxedReader(key);
        var readValue = TypeConv.BoxedReader(value);
        Get = new RawHostFunction(name + "[]", (env, L) =>
        {
            var o = env.Objects.At(L, 1);
            // The flag is tested as well as the interface, so a type bound as a dictionary is
            // still indexed by key if it also implements IList.
            if (isList && o is IList list)
            {
                if (TryIndex(L, out long i) && i >= 0 && i < list.Count) ValuePushers.Any(env, L, list[(int)i]);
                else lua_pushnil(L);
                return 1;
            }
            // Contains is asked first, so an absent key gives nil whatever the dictionary's own
            // indexer does with it.
            if (o is IDictionary dict && TryKey(env, L, readKey, out var k) && dict.Contains(k)) ValuePushers.Any(env, L, dict[k]);
            else lua_pushnil(L);
            return 1;
        });
        Set = new RawHostFunction(name + "[]", (env, L) =>
        {
            var o = env.Objects.At(L, 1);
            if (isList && o is IList list && lua_type(L, 2) == TNumber)
            {
                // With three elements, indexes 0 to 2 are written; index 3 throws here, while
                // reading it gives nil.
                if (!TryIndex(L, out long i) || i < 0 || i >= list.Count)
                    throw new LuaBridgeException($"index {env.DescribeValue(L, 2)} is out of range (0 to {list.Count - 1})");
                list[(int)i] = readValue(env, L, 3);
                return 0;
            }
            if (o is IDictionary dict)
            {
                dict[readKey(env, L, 2) ?? throw new LuaBridgeException("a dictionary key cannot be nil")] = readValue(env, L, 3);
                return 0;
            }
            throw new LuaBridgeException($"{name} has no member '{LuaStrings.ReadText(L, 2) ?? env.DescribeValue(L, 2)}'");
        });
        Length = new RawHostFunction("#" + name, (env, L) =>
        {
            lua_pushinteger(L, env.Objects.At(L, 1) is ICollection c ? c.Count : 0);
            return 1;
        });
    }

    public HostFunction Get { get; }
    public HostFunction Set { get; }
    public HostFunction Length { get; }

    /// <summary>Element access for the collection types that have it, otherwise null.</summary>
    public static IndexerFunctions? For(Type t)
    {
        var name = TypeNames.Of(t);
        if (t.IsArray && t.GetArrayRank() == 1) return new(name, typeof(int), t.GetElementType()!, true);
        var dict = Generic(t, typeof(IDictionary<,>));
        // The non-generic interface is required too, because Get and Set work through IDictionary.
        // Dictionaries are tested before lists, so a type that is both is accessed by key.
        if (dict != null && typeof(IDictionary).IsAssignableFrom(t)) return new(name, dict[0], dict[1], false);
        var list = Generic(t, typeof(IList<>));
        if (typeof(IList).IsAssignableFrom(t)) return new(name, typeof(int), list?[0] ?? typeof(object), true);
        return null;
    }

    /// <summary>
    /// GetInterfaces leaves out the type itself, so it is appended for the case where t is the
    /// generic interface.
    /// </summary>
    private static Type[]? Generic(Type t, Type definition)
        => t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition)?.GetGenericArguments();

    private static bool TryIndex(IntPtr L, out long i)
    {
        int isnum;
        i = lua_tointegerx(L, 2, &isnum);
        // Lua also converts numeric strings such as "1" to integers; the type check keeps those
        // from counting as indexes.
        return isnum != 0 && lua_type(L, 2) == TNumber;
    }

    private static bool TryKey(LuaEnv env, IntPtr L, Func<LuaEnv, IntPtr, int, object?> read, out object key)
    {
        try
        {
            key = read(env, L, 2)!;
            return key != null;
        }
        catch (ScriptArgumentException)
        {
            // A key that does not convert to the key type cannot be present, so a read treats it
            // as missing; Set calls the reader directly and lets the exception through.
            key = null!;
            return false;
        }
    }
}
