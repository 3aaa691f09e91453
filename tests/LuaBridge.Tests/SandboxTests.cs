namespace LuaBridge.Tests;

/// <summary>What scripts cannot do to the interpreter or the host: run bytecode, reach into host functions, load files from outside the script roots.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();
    private readonly string dir = Directory.CreateTempSubdirectory("sandbox").FullName;

    public SandboxTests()
    {
        env.Set("dir", dir);
        env.Sandbox = new ScriptSandbox([dir], []);
        // A dumped function with its bytes changed, as a hostile script would make it.
        env.DoString("""
            local ok = string.dump(function(a) return a + 1 end)
            bad = ok:sub(1, 20) .. string.rep('\255', 12) .. ok:sub(33)
            good = ok
            local f = io.open(dir .. '/dumped.luac', 'wb') f:write(bad) f:close()
            """);
    }

    public void Dispose()
    {
        // The interpreter goes before the folder, so its state is gone when the files it worked
        // with are deleted.
        env.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Both the intact and the damaged dump are tried, as a string, through a reader function and
    /// from a file. Asking for mode 'b' or 'bt' must not bring binary loading back.
    /// </summary>
    [Theory]
    [InlineData("return load(good)")]
    [InlineData("return load(bad, 'f', 'b')")]
    [InlineData("return load(bad, 'f', 'bt', {})")]
    [InlineData("local parts = { bad } return load(function() return table.remove(parts) end, 'f', 'b')")]
    [InlineData("return loadfile(dir .. '/dumped.luac')")]
    [InlineData("return loadfile(dir .. '/dumped.luac', 'b', {})")]
    [InlineData("return pcall(dofile, dir .. '/dumped.luac')")]
    public void No_library_path_runs_bytecode(string chunk)
    {
        var r = env.DoString(chunk);
        // load and loadfile report failure as nil plus a message, while pcall(dofile) gives false
        // plus a message. Both shapes put the text in r[1].
        Assert.True(r[0] is null or false, "the chunk was loaded");
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
    }

    [Fact]
    public void Text_chunks_still_load_through_every_path_with_their_environments()
    {
        // The file falls back to 3 when x is nil, so the result tells which environment it ran in:
        // 10 + 4 = 14 with the table given to loadfile, 3 + 4 = 7 with the globals under dofile.
        File.WriteAllText(Path.Combine(dir, "seven.lua"), "return (x or 3) + 4");
        var r = env.DoString("""
            local a = load('return 1 + 1')()
            local b = load('return x', 'c', 't', { x = 5 })()
            local c = loadfile(dir .. '/seven.lua', 'bt', { x = 10 })()
            local d = dofile(dir .. '/seven.lua')
            return a, b, c, d
            """);
        Assert.Equal(new object?[] { 2L, 5L, 14L, 7L }, r);
    }

    /// <summary>
    /// The setlocal rows depend on stack levels. Inside the callback, level 1 is the callback and
    /// level 2 the host function that called it; when pcall calls setlocal directly, level 1 is
    /// pcall itself. error(e, 0) rethrows the caught message without adding a position.
    /// </summary>
    [Theory]
    [InlineData("debug.setupvalue(Demo.Echo.Int, 1, 1e9)", "upvalues of host functions cannot be changed")]
    [InlineData("debug.setupvalue(getmetatable(Demo.Echo.Shared).__index, 2, {})", "upvalues of host functions cannot be changed")]
    [InlineData("local it = string.gmatch('a b', '%a') debug.setupvalue(it, 3, 5) it()", "upvalues of host functions cannot be changed")]
    [InlineData("local r = debug.getregistry()", "debug.getregistry is not available")]
    [InlineData("Demo.Callbacks.None(function() debug.setlocal(2, 1, 'x') end)", "locals of host functions cannot be changed")]
    [InlineData("local ok, e = pcall(debug.setlocal, 1, 1, 5) error(e, 0)", "locals of host functions cannot be changed")]
    public void The_debug_library_cannot_reach_into_host_functions(string chunk, string error)
    {
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        Assert.Contains(error, e.Message);
        // The host functions are untouched and keep working.
        Assert.Equal(new object?[] { 3L, 1L, null }, env.DoString("return Demo.Echo.Int(3), Demo.Echo.Shared.Step, debug.getupvalue(Demo.Echo.Int, 1)"));
    }

    /// <summary>
    /// The rows pass a handle finalized twice by hand, a light userdata made by debug.upvalueid,
    /// the userdata of another library and a plain number to the metamethods of a host object.
    /// </summary>
    [Theory]
    [InlineData("local h = Demo.Echo.NewCounter() local mt = getmetatable(h) mt.__gc(h) mt.__gc(h) return pcall(function() return h.Count end)")]
    [InlineData("local light = debug.upvalueid(load('local a return function() return a end')(), 1) return pcall(getmetatable(Demo.Echo.Shared).__tostring, light)")]
    [InlineData("local light = debug.upvalueid(load('local a return function() return a end')(), 1) return pcall(getmetatable(Demo.Echo.Shared).__index, light, 'Count')")]
    [InlineData("return pcall(getmetatable(Demo.Echo.Shared).__index, io.stdout, 'Count')")]
    [InlineData("return pcall(getmetatable(Demo.Echo.Shared).__gc, 42)")]
    public void Values_that_are_not_live_handles_are_never_read_as_host_objects(string chunk)
    {
        var r = env.DoString(chunk);
        // Either an error or a harmless value is accepted here; only a Counter object or its text
        // form counts as a failure.
        Assert.DoesNotContain(r, v => v is Demo.Counter || v is string s && s.StartsWith("Counter("));
        // The shared counter must still answer after the misuse, with its count at 0.
        Assert.Equal(0L, env.DoString("return Demo.Echo.Shared.Count")[0]);
    }

    [Fact]
    public void The_debug_library_still_works_on_script_functions()
    {
        var r = env.DoString("""
            local hidden = 1
            local function f() return hidden end
            debug.setupvalue(f, 1, 41)
            local name, value = debug.getupvalue(f, 1)
            local function g() local v = 1; debug.setlocal(1, 1, 9); return v end
            local co = coroutine.create(function() local w = 2; coroutine.yield(); return w end)
            coroutine.resume(co)
            debug.setlocal(co, 1, 1, 8)
            return f() + 1, name, value, g(), select(2, coroutine.resume(co))
            """);
        // hidden becomes 41, so f() + 1 is 42 and getupvalue gives the name and 41. g sets its own
        // first local to 9, and the suspended coroutine has w set to 8 before it resumes;
        // select(2, ...) drops the leading true of resume.
        Assert.Equal(new object?[] { 42L, "hidden", 41L, 9L, 8L }, r);
    }

    [Fact]
    public void Require_searches_only_the_script_roots_as_text_and_never_the_working_directory_or_native_libraries()
    {
        File.WriteAllText(Path.Combine(dir, "stray.lua"), "return 'from the working directory'");
        var root = Directory.CreateDirectory(Path.Combine(dir, "scripts")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "game", "ui"));
        // require passes the module name to the chunk as `...`, so the returned text also proves
        // which name was used.
        File.WriteAllText(Path.Combine(root, "game", "ui", "login.lua"), "return 'login ' .. ...");
        Directory.CreateDirectory(Path.Combine(root, "pack"));
        File.WriteAllText(Path.Combine(root, "pack", "init.lua"), "return 'pack'");
        // The name ends in .lua but the content is bytecode, so the refusal has to come from the
        // content and not from the extension.
        File.Copy(Path.Combine(dir, "dumped.luac"), Path.Combine(root, "dumped.lua"));
        var cwd = Environment.CurrentDirectory;
        // The current directory belongs to the whole process. It is put back in the finally block,
        // which also runs before Dispose deletes this folder.
        Environment.CurrentDirectory = dir;
        try
        {
            // With no script roots set, require must fail even though stray.lua lies in the
            // current directory.
            var fails = env.DoString("return pcall(require, 'stray')");
            Assert.Equal(false, fails[0]);
            Assert.Contains("no script roots to search for 'stray'", (string)fails[1]!);

            env.ScriptRoots = [root];
            // dir .. '/stray' names an existing file by its full path, yet it lies outside the
            // root and must not be found. The dots in 'game.ui.login' become folders, and 'pack'
            // resolves to its init.lua.
            var r = env.DoString("""
                local a = require 'game.ui.login'
                local b = require 'pack'
                local okStray = pcall(require, 'stray')
                local okOutside, outside = pcall(require, dir .. '/stray')
                local okBinary, binary = pcall(require, 'dumped')
                return a, b, okStray, okOutside, okBinary, binary, package.cpath, package.path, package.loadlib
                """);
            Assert.Equal("login game.ui.login", r[0]);
            Assert.Equal("pack", r[1]);
            Assert.Equal(false, r[2]);
            Assert.Equal(false, r[3]);
            Assert.Equal(false, r[4]);
            Assert.Contains("attempt to load a binary chunk", (string)r[5]!);
            Assert.Equal("", r[6]);
            Assert.Equal("", r[7]);
            Assert.Null(r[8]);
        }
        finally { Environment.CurrentDirectory = cwd; }
    }
}
