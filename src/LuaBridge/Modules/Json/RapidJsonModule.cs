using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The "rapidjson" module on System.Text.Json. decode(text), encode(value [, options]), load(path), dump(value, path
/// [, options]), null (JSON null, a light userdata), object(t) and array(t) (mark a table's JSON type). Decoded objects
/// and arrays carry those marks too, so empty ones round-trip. Malformed text raises an error naming the line and column.
/// </summary>
public static class RapidJsonModule
{
    /// <summary>Deepest nesting of arrays and objects that decode and encode accept.</summary>
    public const int MaxDepth = 1000;

    internal static unsafe void Open(LuaModuleBuilder module)
    {
        var L = module.State;
        int objectMt = TypeMetatable(L, "object"u8);
        int arrayMt = TypeMetatable(L, "array"u8);

        module.Raw("decode", (env, L) =>
        {
            if (lua_type(L, 1) != TString) throw new ScriptArgumentException(1, "string", env.DescribeValue(L, 1));
            JsonDecoder.Decode(L, LuaStrings.View(L, 1), objectMt, arrayMt, "rapidjson.decode");
            return 1;
        });
        module.Raw("encode", (env, L) =>
        {
            var options = JsonEncodeOptions.Read(env, L, 2);
            LuaStrings.PushBytes(L, JsonEncoder.Encode(env, L, 1, options, "rapidjson.encode"));
            return 1;
        });
        module.Raw("load", (env, L) =>
        {
            var name = ValueReaders.String(env, L, 1) ?? throw new ScriptArgumentException(1, "string", "nil");
            var path = env.Sandbox.Resolve(name, false, out var refused) ?? throw new ScriptCallException($"rapidjson.load: cannot read {refused}");
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ScriptCallException($"rapidjson.load: cannot read '{name}': {e.Message}");
            }
            fixed (byte* p = bytes) JsonDecoder.Decode(L, new ReadOnlySpan<byte>(p, bytes.Length), objectMt, arrayMt, "rapidjson.load");
            return 1;
        });
        module.Raw("dump", (env, L) =>
        {
            var name = ValueReaders.String(env, L, 2) ?? throw new ScriptArgumentException(2, "string", "nil");
            var path = env.Sandbox.Resolve(name, true, out var refused) ?? throw new ScriptCallException($"rapidjson.dump: cannot write {refused}");
            var text = JsonEncoder.Encode(env, L, 1, JsonEncodeOptions.Read(env, L, 3), "rapidjson.dump");
            try { Engine.AtomicFile.WriteAllBytes(path, text); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ScriptCallException($"rapidjson.dump: cannot write '{name}': {e.Message}");
            }
            lua_pushboolean(L, 1);
            return 1;
        });
        module.Raw("object", (env, L) => Mark(env, L, objectMt));
        module.Raw("array", (env, L) => Mark(env, L, arrayMt));

        LuaStrings.Push(L, "null"u8);
        lua_pushlightuserdata(L, null);
        lua_rawset(L, module.Table);
    }

    /// <summary>Sets the JSON type metatable on the table argument (or a new table) and returns it.</summary>
    private static int Mark(LuaEnv env, IntPtr L, int metatable)
    {
        int t = lua_type(L, 1);
        if (t <= TNil)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        else if (t != TTable) throw new ScriptArgumentException(1, "table", env.DescribeValue(L, 1));
        lua_settop(L, 1);
        lua_rawgeti(L, RegistryIndex, metatable);
        lua_setmetatable(L, 1);
        return 1;
    }

    private static int TypeMetatable(IntPtr L, ReadOnlySpan<byte> type)
    {
        CheckStack(L, 3);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__jsontype"u8);
        LuaStrings.Push(L, type);
        lua_rawset(L, -3);
        return luaL_ref(L, RegistryIndex);
    }
}
