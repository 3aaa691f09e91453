/*
 * Writes one Lua value, with everything inside it, to a UTF-8 byte array. Encode makes an encoder
 * per call; Write picks the JSON form by Lua type and recurses through WriteTable, which chooses
 * between WriteArray and WriteObject. They share one writer and one Lua stack, so each must return
 * with the stack as it found it, and table indexes must be absolute because values are pushed
 * above them. Values that JSON cannot hold end the encoding with an exception naming the script
 * function.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Lua values to JSON text with <see cref="Utf8JsonWriter"/>. A table is an array when its metatable says so
/// (rapidjson.array, decoded arrays) or when its keys are exactly 1..n; an empty table is an object unless
/// empty_table_as_array is set. Text stays UTF-8; quotes, control characters and characters beyond the Basic
/// Multilingual Plane are escaped.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    private readonly LuaEnv env;
    private readonly IntPtr L;
    private readonly JsonEncodeOptions options;
    private readonly Utf8JsonWriter writer;
    private readonly string function;

    private JsonEncoder(LuaEnv env, IntPtr L, JsonEncodeOptions options, IBufferWriter<byte> output, string function)
    {
        this.env = env;
        this.L = L;
        this.options = options;
        this.function = function;
        // The writer's depth limit is one above the module's, so the check in WriteTable fails
        // first, with its own message.
        writer = new Utf8JsonWriter(output, new JsonWriterOptions
        {
            Indented = options.Pretty,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = RapidJsonModule.MaxDepth + 1,
        });
    }

    /// <summary>Encodes the value at <paramref name="idx"/>.</summary>
    public static byte[] Encode(LuaEnv env, IntPtr L, int idx, JsonEncodeOptions options, string function)
    {
        var output = new ArrayBufferWriter<byte>(256);
        var encoder = new JsonEncoder(env, L, options, output, function);
        encoder.Write(idx, 0);
        // The writer buffers its output; without the flush the end of the text would be missing
        // from the array.
        encoder.writer.Flush();
        return output.WrittenSpan.ToArray();
    }

    private void Write(int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNil: writer.WriteNullValue(); return;
            case TBoolean: writer.WriteBooleanValue(lua_toboolean(L, idx) != 0); return;
            case TNumber:
                if (lua_isinteger(L, idx) != 0) writer.WriteNumberValue(lua_tointegerx(L, idx, null));
                else writer.WriteNumberValue(Finite(lua_tonumberx(L, idx, null)));
                return;
            case TString:
                writer.WriteStringValue(Utf8(LuaStrings.View(L, idx)));
                return;
            // Only the null pointer counts as JSON null; other light userdata falls to the default
            // case and fails.
            case TLightUserData when lua_touserdata(L, idx) == null:
                writer.WriteNullValue(); // rapidjson.null
                return;
            case TTable:
                WriteTable(idx, depth + 1);
                return;
            default:
                throw new ScriptCallException($"{function}: cannot encode a {env.DescribeValue(L, idx)} value");
        }
    }

    private void WriteTable(int idx, int depth)
    {
        // This also ends the recursion for a table that contains itself, since visited tables are
        // not recorded.
        if (depth > RapidJsonModule.MaxDepth)
            throw new ScriptCallException($"{function}: tables nested deeper than {RapidJsonModule.MaxDepth} levels (a table that contains itself?)");
        CheckStack(L, 6);
        var declared = DeclaredType(idx);
        long length = CountSequence(idx, out bool isSequence);
        // A declared type wins over the keys: {10, 20} marked as an object gives {"1":10,"2":20}.
        // Without a mark the keys decide, and an empty table follows the option.
        bool asArray = declared switch
        {
            "array" => true,
            "object" => false,
            _ => length > 0 ? isSequence : options.EmptyTableAsArray,
        };
        // A declared array may have gaps or other keys, so its length comes from lua_rawlen and
        // not from the entry count. Gaps within that length are written as null; entries outside
        // it are left out.
        if (asArray) WriteArray(idx, depth, declared == "array" ? (long)lua_rawlen(L, idx) : length);
        else WriteObject(idx, depth);
    }

    private void WriteArray(int idx, int depth, long length)
    {
        writer.WriteStartArray();
        for (long i = 1; i <= length; i++)
        {
            lua_rawgeti(L, idx, i);
            Write(lua_gettop(L), depth);
            lua_settop(L, -2);
        }
        writer.WriteEndArray();
    }

    private void WriteObject(int idx, int depth)
    {
        writer.WriteStartObject();
        if (options.SortKeys)
        {
            // The original key is kept beside its text for the later lookup, because the integer 1
            // and the string "1" share the text "1" but hold different entries.
            var keys = new List<(byte[] Name, int Order)>();
            var raw = new List<object>();
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                int top = lua_gettop(L);
                keys.Add((KeyText(top - 1), raw.Count));
                // The cast to object keeps an integer key a long. Without it the long and the
                // double would combine to double, and large integers would lose digits before the
                // lookup.
                raw.Add(lua_type(L, top - 1) == TString ? LuaStrings.View(L, top - 1).ToArray()
                    : lua_isinteger(L, top - 1) != 0 ? (object)lua_tointegerx(L, top - 1, null) : lua_tonumberx(L, top - 1, null));
                lua_settop(L, -2);
            }
            // The order is by bytes, so "10" comes before "9".
            keys.Sort(static (a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
            foreach (var (name, order) in keys)
            {
                writer.WritePropertyName(name);
                switch (raw[order])
                {
                    case byte[] s: LuaStrings.PushBytes(L, s); break;
                    case long l: lua_pushinteger(L, l); break;
                    case double d: lua_pushnumber(L, d); break;
                }
                lua_rawget(L, idx);
                Write(lua_gettop(L), depth);
                lua_settop(L, -2);
            }
        }
        else
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                int top = lua_gettop(L);
                writer.WritePropertyName(KeyText(top - 1));
                Write(top, depth);
                // Removes just the value; lua_next needs the key left on top to find the next
                // entry.
                lua_settop(L, -2);
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>"array" or "object" from the table's metatable field __jsontype, or null.</summary>
    private string? DeclaredType(int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return null;
        LuaStrings.Push(L, "__jsontype"u8);
        lua_rawget(L, -2);
        var declared = lua_type(L, -1) == TString ? LuaStrings.Read(L, -1) : null;
        lua_settop(L, -3);
        return declared;
    }

    /// <summary>Number of entries; <paramref name="isSequence"/> when the keys are exactly 1..count.</summary>
    private long CountSequence(int idx, out bool isSequence)
    {
        long count = 0, max = 0;
        bool integersOnly = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            count++;
            if (integersOnly && lua_isinteger(L, -2) != 0)
            {
                long k = lua_tointegerx(L, -2, null);
                if (k < 1) integersOnly = false;
                else if (k > max) max = k;
            }
            else integersOnly = false;
            lua_settop(L, -2);
        }
        // Keys are distinct, so if all are integers from 1 up, a largest key equal to the count
        // leaves no gap. Keys 1, 2 and 4 give count 3 and max 4, hence false. An empty table gives
        // true, so WriteTable tests the length first.
        isSequence = integersOnly && max == count;
        return count;
    }

    /// <summary>Object keys: strings as they are, numbers in their decimal form; anything else cannot be a JSON key.</summary>
    private byte[] KeyText(int idx)
    {
        // Numbers become text in host code, since lua_tolstring would turn the key on the stack
        // into a string and confuse lua_next.
        switch (lua_type(L, idx))
        {
            case TString: return Utf8(LuaStrings.View(L, idx)).ToArray();
            case TNumber:
                var text = lua_isinteger(L, idx) != 0
                    ? lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)
                    : Finite(lua_tonumberx(L, idx, null)).ToString("R", CultureInfo.InvariantCulture);
                return Encoding.ASCII.GetBytes(text);
            default:
                throw new ScriptCallException($"{function}: a table key must be a string or a number, not a {env.DescribeValue(L, idx)}");
        }
    }

    /// <summary>
    /// Checks the bytes so that bad text gives an error naming the script function, and returns the
    /// same span, not a copy.
    /// </summary>
    private ReadOnlySpan<byte> Utf8(ReadOnlySpan<byte> bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ScriptCallException($"{function}: a string is not valid UTF-8");
        return bytes;
    }

    /// <summary>
    /// JSON has no form for NaN or the infinities, so a script's 0/0 or 1/0 stops here, as a value
    /// or as a key.
    /// </summary>
    private double Finite(double d)
        => double.IsFinite(d) ? d : throw new ScriptCallException($"{function}: cannot encode {d.ToString(CultureInfo.InvariantCulture)}");
}
