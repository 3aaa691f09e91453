using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The option table of rapidjson.encode and rapidjson.dump.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray)
{
    /// <summary>Reads { pretty = bool, sort_keys = bool, empty_table_as_array = bool } at <paramref name="idx"/> (nil for defaults).</summary>
    public static JsonEncodeOptions Read(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return default;
        if (t != TTable) throw new ScriptArgumentException(idx, "option table", env.DescribeValue(L, idx));
        return new(Flag(L, idx, "pretty"u8), Flag(L, idx, "sort_keys"u8), Flag(L, idx, "empty_table_as_array"u8));
    }

    private static bool Flag(IntPtr L, int table, ReadOnlySpan<byte> name)
    {
        CheckStack(L, 2);
        LuaStrings.Push(L, name);
        lua_rawget(L, table);
        bool on = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        return on;
    }
}
