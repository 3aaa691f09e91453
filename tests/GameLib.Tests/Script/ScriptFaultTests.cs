/*
 * Runs each script in a fresh Lua environment with the game's script surface registered, and
 * expects a LuaScriptException with a given message. Afterwards the same environment must still
 * call a host function correctly, so a refused script has to leave both the environment and the
 * host functions intact.
 */
using GameLib.Tests.Core;
using LuaBridge;

namespace GameLib.Tests.Script;

/// <summary>Hostile game scripts against the real surface: each ends in a script error and the host keeps serving.</summary>
public class ScriptFaultTests
{
    /// <summary>
    /// The third case swaps bytes 31 to 38 of a dumped function for eight 255 bytes, keeping its
    /// length. It must be refused for being binary, before its content matters.
    /// </summary>
    [Theory]
    [InlineData("debug.setupvalue(GameLib.LocalStorageMgr.GetInt, 1, 1e9) return GameLib.LocalStorageMgr.GetInt('k', 4)",
        "upvalues of host functions cannot be changed")]
    [InlineData("local f, e = load(string.dump(function() return 1 end), 'f', 'b') error(e)",
        "attempt to load a binary chunk")]
    [InlineData("local dumped = string.dump(function() return 1 end) local f, e = load(dumped:sub(1, 30) .. ('\\255'):rep(8) .. dumped:sub(39)) error(e)",
        "attempt to load a binary chunk")]
    [InlineData("local r = debug.getregistry() return r", "debug.getregistry is not available")]
    public void Hostile_scripts_get_an_error_and_the_host_functions_keep_working(string chunk, string error)
    {
        using var world = new BootWorld();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(chunk, "=main.lua"));
        Assert.Contains(error, e.Message);
        LocalStorageMgr.SetInt("k", 7);
        // The stored 7 must come back and not the default 4. Lua integers arrive as long, hence
        // 7L.
        Assert.Equal(7L, env.DoString("return GameLib.LocalStorageMgr.GetInt('k', 4)")[0]);
    }
}
