/*
 * Turns UTF-8 JSON into one Lua value left on top of the stack. Decode loops over the tokens and
 * keeps open containers on the Lua stack, while two arrays indexed by depth remember where each
 * table sits and how it is filled. A finished value, scalar or container, lies on top and is
 * stored into the table around it. PushString handles keys and strings, and Failure locates errors
 * that the reader does not raise itself.
 */
using System.Buffers;
using System.Text.Json;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// JSON text straight into Lua values with <see cref="Utf8JsonReader"/>: no intermediate document, containers built
/// on the Lua stack without recursion. The Lua collector pauses meanwhile (everything built is live anyway).
/// </summary>
internal static unsafe class JsonDecoder
{
    /// <summary>Decodes <paramref name="json"/> and pushes the value; objects and arrays get the module's type metatables.</summary>
    public static void Decode(IntPtr L, ReadOnlySpan<byte> json, int objectMt, int arrayMt, string function)
    {
        // The reader would reject a UTF-8 byte order mark. Positions in error messages count from
        // after it.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        int baseTop = lua_gettop(L);
        CheckStack(L, 8);
        lua_rawgeti(L, RegistryIndex, objectMt);
        lua_rawgeti(L, RegistryIndex, arrayMt);
        int objMtIdx = baseTop + 1, arrMtIdx = baseTop + 2;

        // Slot 0 stands for the top level and open containers use 1 to MaxDepth, hence the extra
        // element.
        var tables = new int[RapidJsonModule.MaxDepth + 1];
        var nextIndex = new long[RapidJsonModule.MaxDepth + 1];
        byte[]? scratch = null;
        // Remembered so that a collector which was already stopped stays stopped afterwards.
        bool collectorWasRunning = lua_gc(L, GcIsRunning, 0) != 0;
        lua_gc(L, GcStop, 0);
        // One level more than allowed, so the check in the loop sees the first container that is
        // too deep and reports it before the reader does.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = RapidJsonModule.MaxDepth + 1 });
        try
        {
            int depth = 0;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (depth == RapidJsonModule.MaxDepth)
                            throw Failure(function, $"nesting deeper than {RapidJsonModule.MaxDepth} levels", json, reader.TokenStartIndex);
                        bool isArray = reader.TokenType == JsonTokenType.StartArray;
                        CheckStack(L, 4);
                        lua_createtable(L, 0, 0);
                        lua_pushvalue(L, isArray ? arrMtIdx : objMtIdx);
                        lua_setmetatable(L, -2);
                        depth++;
                        tables[depth] = lua_gettop(L);
                        // Above 0 this is the next array index; 0 marks an object, whose values
                        // are stored by key.
                        nextIndex[depth] = isArray ? 1 : 0;
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        // The closed table is now on top, so it goes on to the store step like a
                        // scalar. In [[7]] the 7 goes to index 1 of the inner table, then that
                        // table to index 1 of the outer.
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                        PushString(L, ref reader, ref scratch);
                        continue;
                    case JsonTokenType.String:
                        PushString(L, ref reader, ref scratch);
                        break;
                    case JsonTokenType.Number:
                        // Whole numbers that fit 64 bits stay integers; 1.0, 1e2 and
                        // 9223372036854775808 become floats. 1e999 has no finite double and is
                        // refused.
                        if (reader.TryGetInt64(out long integer)) lua_pushinteger(L, integer);
                        else if (reader.TryGetDouble(out double number) && double.IsFinite(number)) lua_pushnumber(L, number);
                        else throw Failure(function, "number out of range", json, reader.TokenStartIndex);
                        break;
                    case JsonTokenType.True: lua_pushboolean(L, 1); break;
                    case JsonTokenType.False: lua_pushboolean(L, 0); break;
                    // A null pointer stands for JSON null, since storing nil would drop the key or
                    // leave a hole in the array.
                    case JsonTokenType.Null: lua_pushlightuserdata(L, null); break;
                    default: continue;
                }
                if (depth == 0) continue; // the top-level value stays on the stack
                long n = nextIndex[depth];
                if (n > 0)
                {
                    lua_rawseti(L, tables[depth], n);
                    nextIndex[depth] = n + 1;
                }
                else
                {
                    lua_rawset(L, tables[depth]);
                }
            }
        }
        catch (JsonException e)
        {
            var reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new ScriptCallException($"{function}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, "
                                          + $"column {(e.BytePositionInLine ?? 0) + 1}: {reason.TrimEnd('.')}");
        }
        finally
        {
            if (collectorWasRunning) lua_gc(L, GcRestart, 0);
            if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
        }
        if (lua_gettop(L) != baseTop + 3) throw new ScriptCallException($"{function}: the text holds no JSON value");
        // Keep only the value: drop the two metatables beneath it.
        lua_rotate(L, baseTop + 1, 1);
        lua_settop(L, baseTop + 1);
    }

    private static void PushString(IntPtr L, ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        var raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            LuaStrings.PushBytes(L, raw);
            return;
        }
        // Unescaping never lengthens the text, so a buffer of the raw length is enough. It is kept
        // for later strings, and Decode returns it to the pool.
        if (scratch == null || scratch.Length < raw.Length)
        {
            if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
            scratch = ArrayPool<byte>.Shared.Rent(Math.Max(raw.Length, 256));
        }
        int n = reader.CopyString(scratch);
        LuaStrings.PushBytes(L, scratch.AsSpan(0, n));
    }

    private static ScriptCallException Failure(string function, string reason, ReadOnlySpan<byte> json, long offset)
    {
        var before = json[..(int)offset];
        int line = before.Count((byte)'\n') + 1;
        int column = (int)offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return new ScriptCallException($"{function}: {reason} at line {line}, column {column}");
    }
}
