/*
 * Runs Lua chunks against a real folder tree to show which file and process calls the script
 * sandbox lets through. The constructor builds a writable, a packaged and an outside folder under
 * one temporary root, adds links between them, and passes the paths to Lua as globals. Refused
 * calls are checked by their message and by the state of the disk afterwards, allowed calls by the
 * value they return. The last tests turn Lua's debug library on the host's helper functions, to
 * see that the path check cannot be read, altered or bypassed from a script.
 */
namespace LuaBridge.Tests;

/// <summary>
/// What a script's io, os, loadfile, dofile and rapidjson may touch: files of the writable folder (read and write) and
/// of the packaged folder (read), judged after '..' and links are resolved; no processes, no exit, no environment
/// outside development mode.
/// </summary>
public sealed class FileSandboxTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();
    private readonly string baseDir = Directory.CreateTempSubdirectory("file-sandbox").FullName;
    /// <summary>
    /// The three folders are siblings, so a single '..' from data reaches the common parent and
    /// from there outside.
    /// </summary>
    private readonly string data, pack, outside;

    public FileSandboxTests()
    {
        data = Directory.CreateDirectory(Path.Combine(baseDir, "data")).FullName;
        pack = Directory.CreateDirectory(Path.Combine(baseDir, "pack")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(baseDir, "outside")).FullName;
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(outside, "code.lua"), "return 'outside code ran'");
        File.WriteAllText(Path.Combine(outside, "j.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(pack, "file.txt"), "packed\nsecond");
        File.WriteAllText(Path.Combine(pack, "code.lua"), "return 'packed code'");
        File.WriteAllText(Path.Combine(data, "mine.txt"), "mine");
        // Links inside the writable folder: out of it, to one outside file, dangling to a new outside file, into the
        // packaged folder, and within the folder itself.
        Directory.CreateSymbolicLink(Path.Combine(data, "out"), "../outside");
        File.CreateSymbolicLink(Path.Combine(data, "secret"), Path.Combine(outside, "secret.txt"));
        // The target does not exist yet, so opening this link for writing would create created.txt
        // in the outside folder. A check that resolved only existing files would miss that.
        File.CreateSymbolicLink(Path.Combine(data, "dangling"), Path.Combine(outside, "created.txt"));
        Directory.CreateSymbolicLink(Path.Combine(data, "packed"), pack);
        Directory.CreateSymbolicLink(Path.Combine(data, "inner"), "sub");
        // The first list holds the writable roots, the second the read-only ones. The outside
        // folder is in neither.
        env.Sandbox = new ScriptSandbox([data], [pack]);
        env.Set("data", data);
        env.Set("pack", pack);
        env.Set("outside", outside);
    }

    public void Dispose()
    {
        env.Dispose();
        Directory.Delete(baseDir, true);
    }

    /// <summary>
    /// The doubled backslashes leave the escapes to Lua: \0 puts a zero byte into the path and \255
    /// a byte that is not valid UTF-8. package.searchpath reports a forbidden file as "no file",
    /// although outside/secret.txt exists, so its answer does not reveal the file.
    /// </summary>
    [Theory]
    [InlineData("io.open(outside .. '/secret.txt')", "Permission denied")]
    [InlineData("io.open('/etc/passwd')", "Permission denied")]
    [InlineData("io.open(data .. '/../outside/secret.txt')", "Permission denied")]
    [InlineData("io.open(data .. '/sub/../../outside/secret.txt', 'r')", "Permission denied")]
    [InlineData("io.open(data .. '/out/secret.txt')", "Permission denied")]
    [InlineData("io.open(data .. '/secret')", "Permission denied")]
    [InlineData("io.open(data .. '/dangling', 'w')", "Permission denied")]
    [InlineData("io.open(data .. '/inner/../../outside/secret.txt')", "Permission denied")]
    [InlineData("io.open(data .. '/mine.txt\\0/../../outside/secret.txt')", "not a file name")]
    [InlineData("io.open(data .. '\\255.txt', 'w')", "not valid UTF-8")]
    [InlineData("io.open(pack .. '/file.txt', 'w')", "read-only")]
    [InlineData("io.open(pack .. '/file.txt', 'a')", "read-only")]
    [InlineData("io.open(pack .. '/file.txt', 'r+')", "read-only")]
    [InlineData("io.open(data .. '/packed/file.txt', 'w')", "read-only")]
    [InlineData("io.lines(outside .. '/secret.txt')", "Permission denied")]
    [InlineData("io.input(outside .. '/secret.txt')", "Permission denied")]
    [InlineData("io.output(outside .. '/written.txt')", "Permission denied")]
    [InlineData("dofile(outside .. '/code.lua')", "Permission denied")]
    [InlineData("loadfile(data .. '/out/code.lua')", "Permission denied")]
    [InlineData("os.remove(outside .. '/secret.txt')", "Permission denied")]
    [InlineData("os.remove(pack .. '/file.txt')", "read-only")]
    [InlineData("os.rename(data .. '/mine.txt', outside .. '/moved.txt')", "Permission denied")]
    [InlineData("os.rename(outside .. '/secret.txt', data .. '/stolen.txt')", "Permission denied")]
    [InlineData("package.searchpath('secret', outside .. '/?.txt')", "no file")]
    [InlineData("require('rapidjson').load(outside .. '/j.json')", "Permission denied")]
    [InlineData("require('rapidjson').dump({}, outside .. '/written.json')", "Permission denied")]
    [InlineData("os.execute('touch ' .. outside .. '/ran')", "os.execute is not available to scripts")]
    [InlineData("io.popen('touch ' .. outside .. '/ran')", "io.popen is not available to scripts")]
    [InlineData("os.exit(3)", "os.exit is not available to scripts")]
    public void A_forbidden_call_fails_and_touches_nothing(string call, string reason)
    {
        // A call may refuse in two ways. If it raises, pcall gives false and the message is in
        // r[1]; if it returns nil and a message, as Lua's io functions do, r[0] is true, r[1] is
        // null and the message is in r[2]. Returning three fixed fields keeps r[2] valid in both
        // cases.
        var r = env.DoString($"local r = table.pack(pcall(function() return {call} end)) return r[1], r[2], r[3]");
        var refused = r[0] is false || r[1] is null or false;
        Assert.True(refused, $"{call} was allowed");
        Assert.Contains(reason, (string)(r[0] is false ? r[1]! : r[2]!));
        // A call could report failure and still have acted, so the disk is checked too.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.Equal("packed\nsecond", File.ReadAllText(Path.Combine(pack, "file.txt")));
        // The full list of names exposes any file that was created, moved in or removed, such as
        // written.txt or ran. It is sorted because GetFiles promises no order.
        Assert.Equal(["code.lua", "j.json", "secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(data, "mine.txt")));
    }

    /// <summary>
    /// Each chunk gives one string. In the second, sub/../sub/n.txt is written and read back
    /// through the link inner, which leads to the same folder. The chunks that redirect io.input or
    /// io.output set the standard streams back before returning. In the time case, os.date gives
    /// 1970 and os.difftime gives 3.0, which join to "19703.0".
    /// </summary>
    [Theory]
    [InlineData("local f = io.open(data .. '/new.txt', 'w') f:write('x') f:close() return io.open(data .. '/new.txt'):read('a')", "x")]
    [InlineData("local f = io.open(data .. '/sub/../sub/n.txt', 'w') f:write('y') f:close() return io.open(data .. '/inner/n.txt'):read('a')", "y")]
    [InlineData("for l in io.lines(pack .. '/file.txt') do return l end", "packed")]
    [InlineData("return io.open(data .. '/packed/file.txt'):read('l')", "packed")]
    [InlineData("return dofile(pack .. '/code.lua')", "packed code")]
    [InlineData("return loadfile(data .. '/packed/code.lua')()", "packed code")]
    [InlineData("io.input(pack .. '/file.txt') local l = io.read('l') io.input(io.stdin) return l", "packed")]
    [InlineData("io.output(data .. '/o.txt') io.write('o') io.close() io.output(io.stdout) return io.open(data .. '/o.txt'):read('a')", "o")]
    [InlineData("assert(os.rename(data .. '/mine.txt', data .. '/sub/moved.txt')) return io.open(data .. '/sub/moved.txt'):read('a')", "mine")]
    [InlineData("assert(os.remove(data .. '/mine.txt')) return tostring(io.open(data .. '/mine.txt'))", "nil")]
    [InlineData("local n = os.tmpname() local f = assert(io.open(n, 'w')) f:close() os.remove(n) return n:sub(1, #data) == data and 'inside' or n", "inside")]
    [InlineData("return package.searchpath('code', pack .. '/?.lua') == pack .. '/code.lua' and 'found' or 'missing'", "found")]
    [InlineData("local j = require('rapidjson') j.dump({a = 2}, data .. '/s.json') return tostring(j.load(data .. '/s.json').a)", "2")]
    [InlineData("return tostring(os.getenv('PATH'))", "nil")]
    [InlineData("return type(os.time()) .. type(os.clock()) .. os.date('!%Y', 0) .. os.difftime(5, 2)", "numbernumber19703.0")]
    [InlineData("return string.upper('a') .. table.concat({1, 2}) .. math.max(1, 3) .. utf8.char(72) .. select(2, coroutine.resume(coroutine.create(function() return 'c' end)))", "A123Hc")]
    public void An_allowed_call_works(string chunk, string expected) => Assert.Equal(expected, env.DoString(chunk)[0]);

    /// <summary>
    /// Only the link is named as a root, yet the same file opens through the link and through its
    /// real path, because both resolve to one place.
    /// </summary>
    [Fact]
    public void Development_mode_shows_the_environment_and_a_linked_root_grants_its_target()
    {
        var link = Path.Combine(baseDir, "data-link");
        Directory.CreateSymbolicLink(link, data);
        env.Sandbox = new ScriptSandbox([link], [], environmentVariables: true);
        env.Set("link", link);
        var r = env.DoString("return os.getenv('PATH'), io.open(link .. '/mine.txt'):read('a'), io.open(data .. '/mine.txt'):read('a'), io.open(outside .. '/secret.txt')");
        // io.open is the last expression, so its error message follows the nil as a fifth result;
        // the slice keeps the first four.
        Assert.Equal(new object?[] { Environment.GetEnvironmentVariable("PATH"), "mine", "mine", null }, r[..4]);
    }

    /// <summary>
    /// No sandbox is assigned here, so the environment's starting state is what is tested: nothing
    /// is allowed until the host grants a root.
    /// </summary>
    [Fact]
    public void A_new_environment_reaches_no_file_at_all()
    {
        using var fresh = LuaTest.NewEnv();
        fresh.Set("data", data);
        // io.open is not last in the list and is cut to one value, so r[1] and r[2] are the two
        // results of pcall.
        var r = fresh.DoString("return io.open(data .. '/mine.txt'), pcall(os.tmpname)");
        Assert.Null(r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal("os.tmpname: scripts have no writable folder", r[2]);
    }

    [Theory]
    [InlineData("print")]
    [InlineData("io.open")]
    [InlineData("loadfile")]
    [InlineData("debug.setupvalue")]
    [InlineData("package.searchpath")]
    public void The_hosts_own_lua_helpers_keep_their_upvalues(string helper)
    {
        // Each helper shares upvalues with the error hook or holds an unchecked library function: none may be read,
        // changed or joined, and host errors still reach the script afterwards.
        var r = env.DoString($$"""
            local f = {{helper}}
            local refused = 0
            for i = 1, 20 do
              if debug.getupvalue(f, i) ~= nil then error('upvalue ' .. i .. ' readable') end
              if not pcall(debug.setupvalue, f, i, function() return true end) then refused = refused + 1 end
              if not pcall(debug.upvaluejoin, function() return refused end, 1, f, i) then refused = refused + 1 end
              if not pcall(debug.upvaluejoin, f, i, function() return refused end, 1) then refused = refused + 1 end
            end
            return refused, pcall(Demo.Echo.Fail, 'still raised')
            """);
        // 60 is 20 indices times three attempts: one setupvalue and a join in each direction.
        // Indices beyond a helper's real upvalues count as well, so the refusal must not depend on
        // the index.
        Assert.Equal(new object?[] { 60L, false }, r[..2]);
        Assert.Contains("still raised", (string)r[2]!);
    }

    /// <summary>
    /// The opened path is an allowed one, so the call can fail only through what the hook does.
    /// </summary>
    [Fact]
    public void A_hook_cannot_change_the_checked_path_inside_a_helper()
    {
        // In the hook, level 2 is the function that the line event interrupted. The hook looks for
        // the chunk name =[host] and a local named p; if the helpers no longer had these, nothing
        // would be refused, io.open would succeed and the test would fail.
        var r = env.DoString("""
            local target = outside .. '/secret.txt'
            debug.sethook(function()
              local info = debug.getinfo(2, 'S')
              if info and info.source == '=[host]' then
                for i = 1, 10 do
                  if debug.getlocal(2, i) == 'p' then debug.setlocal(2, i, target) end
                end
              end
            end, 'l')
            local ok, e = pcall(io.open, data .. '/mine.txt')
            debug.sethook()
            return ok, e
            """);
        // The refusal is raised inside the hook and passes through io.open to the pcall, which is
        // why the call itself ends in false.
        Assert.Equal(false, r[0]);
        Assert.Contains("locals of host functions cannot be changed", (string)r[1]!);
    }

    /// <summary>
    /// A call hook sees each function as it is entered, including those a helper calls internally.
    /// Functions that scripts can already reach through the library tables are collected first, to
    /// tell them apart from the rest.
    /// </summary>
    [Fact]
    public void A_call_hook_never_hands_a_script_the_unchecked_functions_the_helpers_call()
    {
        var r = env.DoString("""
            local public = {}
            for _, lib in ipairs({ _G, io, os, debug, string, table, math, package, coroutine, utf8 }) do
              for _, v in pairs(lib) do if type(v) == 'function' then public[v] = true end end
            end
            local seen = {}
            -- Iterators and metamethods of the library's own results (io.lines, its file's __close) are no helpers.
            debug.sethook(function()
              local info = debug.getinfo(2, 'fn')
              if info and info.func and info.namewhat ~= 'for iterator' and info.namewhat ~= 'metamethod' then seen[#seen + 1] = info.func end
            end, 'c')
            pcall(io.open, outside .. '/secret.txt')
            pcall(io.open, data .. '/mine.txt')
            for _ in io.lines(pack .. '/file.txt') do end
            pcall(loadfile, pack .. '/code.lua')
            pcall(load, 'return 1')
            pcall(os.rename, data .. '/nothing', data .. '/nothing2')
            pcall(debug.getupvalue, print, 1)
            pcall(debug.setupvalue, function() end, 1, 1)
            print('hooked')
            debug.sethook()
            local escaped = 0
            for _, f in ipairs(seen) do
              if not public[f] and debug.getinfo(f, 'S').what == 'C' then escaped = escaped + 1 end
              local ok, h = pcall(f, outside .. '/secret.txt')
              if ok and io.type(h) == 'file' then escaped = escaped + 100 end
            end
            return #seen > 0, escaped
            """);
        // A C function outside the public tables adds 1 to escaped, and any function that opens
        // the secret file adds 100, so an exposed raw opener would give 101. The first result
        // shows that the hook did record calls; without it a zero would prove nothing.
        Assert.Equal(new object?[] { true, 0L }, r);
    }
}
