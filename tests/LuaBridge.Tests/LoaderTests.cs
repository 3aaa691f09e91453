/*
 * Checks how require finds modules, through host loaders and through modules registered by name,
 * and that print reaches the engine log. Scripts is the loader shared by several tests: it maps a
 * module name to a path, returns the source as bytes and renames the chunk through its ref
 * parameter. Loaders record each request in asked, which shows both the order of the loaders and
 * whether a module was loaded again.
 */
using System.Text;

namespace LuaBridge.Tests;

/// <summary>require through built-in modules and custom loaders.</summary>
public class LoaderTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();
    private readonly List<string> asked = new();

    public void Dispose() => env.Dispose();

    /// <summary>Serves "game.ui.login" from a file path, as the host's script loader does.</summary>
    private byte[]? Scripts(ref string name)
    {
        // Recorded before name is overwritten, so the list holds module names and not paths.
        asked.Add(name);
        var path = name.Replace('.', '/') + ".lua";
        // The "..." in the login module receives the name that require passes in, which lets a
        // test see that it is still the module name after the chunk is renamed.
        string? source = path switch
        {
            "game/ui/login.lua" => "local M = {}\nfunction M.fail() error('login failed') end\nM.name = ... return M",
            "game/broken.lua" => "return {",
            _ => null,
        };
        // Null means this loader does not have the module; name is left as it was for that case.
        if (source == null) return null;
        // The new name reaches the caller through ref and becomes the chunk name in errors, as in
        // "game/ui/login.lua:2:".
        name = path;
        return Encoding.UTF8.GetBytes(source);
    }

    [Fact]
    public void A_loader_serves_require_and_renames_the_chunk()
    {
        env.AddLoader(Scripts);
        var r = env.DoString("""
            local login = require 'game.ui.login'
            local again = require 'game.ui.login'
            local ok, err = pcall(login.fail)
            return rawequal(login, again), login.name, err
            """);
        Assert.Equal(new object?[] { true, "game.ui.login", "game/ui/login.lua:2: login failed" }, r);
        // One entry for two calls: the second require takes the module from Lua's cache and does
        // not ask the loader.
        Assert.Equal(["game.ui.login"], asked);
    }

    [Fact]
    public void Loaders_are_asked_in_order_and_a_module_nobody_has_fails_in_the_script()
    {
        // This loader finds nothing, so each request must go on to Scripts, which was added after
        // it.
        env.AddLoader((ref string name) => { asked.Add("first " + name); return null; });
        env.AddLoader(Scripts);
        Assert.Equal("game.ui.login", env.Eval("return require('game.ui.login').name"));
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require 'nowhere'"));
        Assert.Contains("module 'nowhere' not found", e.Message);
        Assert.Contains("no host loader has 'nowhere'", e.Message);
        Assert.Equal(["first game.ui.login", "game.ui.login", "first nowhere", "nowhere"], asked);
    }

    [Fact]
    public void A_module_that_does_not_compile_names_the_module_and_file()
    {
        env.AddLoader(Scripts);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require 'game.broken'"));
        Assert.Contains("error loading module 'game.broken' from 'game/broken.lua'", e.Message);
        Assert.Contains("game/broken.lua:1:", e.Message);
    }

    [Fact]
    public void Built_in_modules_open_on_first_require()
    {
        // Counts runs of the opening callback: 0 after registration, and still 1 after stats has
        // been required twice.
        int opened = 0;
        env.RegisterModule("stats", m =>
        {
            opened++;
            m.Function("double", (Func<int, int>)(x => x * 2)).Value("version", 3);
        });
        env.RegisterModule("greet", "local M = {} function M.hi(n) return 'hi ' .. n end return M");
        Assert.Equal(0, opened);
        var r = env.DoString("local s = require 'stats' require 'stats' return s.double(21), s.version, require('greet').hi('x')");
        Assert.Equal(new object?[] { 42L, 3L, "hi x" }, r);
        Assert.Equal(1, opened);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('stats').double('a')", "=m.lua"));
        Assert.Equal("m.lua:1: bad argument #1 to 'stats.double' (int expected, got string); expected double(int arg)", e.Message);
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        var lines = new List<string>();
        void Listen(string message, string stack, Engine.LogType type)
        {
            if (type == Engine.LogType.Log) lines.Add(message);
        }
        Engine.MainThread.Bind(); // listeners hear entries on the main thread: make it this test's thread
        Engine.Log.MessageReceived += Listen;
        // The log event is static, so a listener left attached would outlive this test and go on
        // collecting lines.
        try { env.DoString("print('a', 1, nil, true, Engine.Vector2(1, 2))"); }
        finally { Engine.Log.MessageReceived -= Listen; }
        Assert.Equal(["a\t1\tnil\ttrue\tVector2(1, 2)"], lines);
    }
}
