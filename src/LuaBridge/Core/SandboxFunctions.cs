using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The host halves of the scripts' file and environment functions, handed to the prelude, which wraps Lua's io and os with them.</summary>
internal static class SandboxFunctions
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Pushes, in this order, the path check, the environment reader and the temporary-name maker.</summary>
    public static void Push(LuaEnv env, IntPtr L)
    {
        env.PushClosure(L, new RawHostFunction("sandbox path", static (env, L) =>
        {
            var write = lua_toboolean(L, 2) != 0;
            string? full = null, reason;
            if (Name(L, 1) is { } name) full = env.Sandbox.Resolve(name, write, out reason);
            else reason = "a file name that is not valid UTF-8 cannot be used by scripts";
            if (full != null)
            {
                LuaStrings.Push(L, full);
                return 1;
            }
            lua_pushnil(L);
            LuaStrings.Push(L, reason);
            return 2;
        }));
        env.PushClosure(L, new RawHostFunction("os.getenv", static (env, L) =>
        {
            var name = Name(L, 1);
            var value = env.Sandbox.EnvironmentVariables && !string.IsNullOrEmpty(name) ? Environment.GetEnvironmentVariable(name) : null;
            if (value == null) lua_pushnil(L);
            else LuaStrings.Push(L, value);
            return 1;
        }));
        env.PushClosure(L, new RawHostFunction("os.tmpname", static (env, L) =>
        {
            var folder = env.Sandbox.TemporaryFolder ?? throw new ScriptCallException("os.tmpname: scripts have no writable folder");
            // Like Lua's own, the name is made unique by creating the file.
            var path = Path.Combine(folder, "lua_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)) + ".tmp");
            try { new FileStream(path, FileMode.CreateNew, FileAccess.Write).Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ScriptCallException($"os.tmpname: unable to generate a unique filename ({e.Message})");
            }
            LuaStrings.Push(L, path);
            return 1;
        }));
    }

    // The string at idx as strict UTF-8, or null when it is not one (a name the check could not see as the file system does).
    private static string? Name(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString) return null;
        try { return StrictUtf8.GetString(LuaStrings.View(L, idx)); }
        catch (DecoderFallbackException) { return null; }
    }
}
