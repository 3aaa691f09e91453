using System.Buffers;
using System.Text;

namespace LuaBridge.Native;

/// <summary>UTF-8 string traffic between .NET strings and the Lua stack.</summary>
internal static unsafe class LuaStrings
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    /// <summary>Pushes a .NET string as a Lua string.</summary>
    public static void Push(IntPtr L, string s)
    {
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Utf8.GetBytes(c, s.Length, buf, max);
            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Utf8.GetBytes(s, rented);
            fixed (byte* p = rented) LuaApi.lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes UTF-8 bytes (such as a u8 literal) as a Lua string.</summary>
    public static void Push(IntPtr L, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* p = utf8) LuaApi.lua_pushlstring(L, p, (nuint)utf8.Length);
    }

    /// <summary>Pushes raw bytes as a Lua byte string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Reads the string at <paramref name="idx"/>, which must be a Lua string.</summary>
    public static string Read(IntPtr L, int idx)
    {
        nuint len;
        byte* p = LuaApi.lua_tostringview(L, idx, &len);
        return len == 0 ? "" : Utf8.GetString(p, checked((int)len));
    }

    /// <summary>The bytes of the Lua string at <paramref name="idx"/> (valid while the string stays on the stack).</summary>
    public static ReadOnlySpan<byte> View(IntPtr L, int idx)
    {
        nuint len;
        byte* p = LuaApi.lua_tostringview(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>Reads a string or number (converted to text the way Lua does, on a copy), or null for any other value.</summary>
    public static string? ReadText(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString) return Read(L, idx);
        if (t != LuaApi.TNumber) return null;
        // lua_tolstring turns a number into a string in place: convert a copy so the value itself is untouched.
        LuaApi.CheckStack(L, 1);
        LuaApi.lua_pushvalue(L, idx);
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, -1, &len);
        var text = Utf8.GetString(p, checked((int)len));
        LuaApi.lua_settop(L, -2);
        return text;
    }

    /// <summary>Encodes a string to null-terminated UTF-8 (for names handed to the C API).</summary>
    public static byte[] ToCString(string s)
    {
        var bytes = new byte[Utf8.GetByteCount(s) + 1];
        Utf8.GetBytes(s, bytes);
        return bytes;
    }
}
