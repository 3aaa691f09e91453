/*
 * Runs short Lua chunks that fail in different ways and checks what comes out: a
 * LuaScriptException in the host, or the message that pcall returns inside the script. xUnit
 * builds a new instance for each test, so each one works on its own LuaEnv, which Dispose closes.
 * The chunks call the Demo fixture types, which LuaTest registers before it creates an
 * environment. Chunk names matter here, because most expected messages begin with the name and a
 * line number.
 */
namespace LuaBridge.Tests;

/// <summary>Script errors, argument errors and host exceptions, and where each one surfaces.</summary>
public class ErrorTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_syntax_error_names_the_chunk_and_line()
    {
        // The name has no '=' or '@' prefix, so Lua shows it as [string "broken.lua"]. The chunk
        // fails to compile and none of it runs, which is why the traceback below is empty.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local x = 1\nx = = 2", "broken.lua"));
        Assert.Equal(LuaErrorKind.Syntax, e.Kind);
        Assert.StartsWith("[string \"broken.lua\"]:2:", e.Message);
        Assert.Equal("", e.LuaTraceback);
    }

    [Fact]
    public void A_runtime_error_carries_the_script_traceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("""
            local function inner() error('exploded') end
            local function outer() inner() end
            outer()
            """, "=game.lua"));
        Assert.Equal(LuaErrorKind.Runtime, e.Kind);
        Assert.Equal("game.lua:1: exploded", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("game.lua:1: in", e.LuaTraceback);
        Assert.Contains("game.lua:2: in", e.LuaTraceback);
        Assert.Contains("stack traceback:", e.StackTrace);
    }

    /// <summary>
    /// Each chunk is a single line, so "t.lua:1: " fits every case. In c.Add(3) the dot passes 3 as
    /// self, which is why that case reports a bad self and not a bad argument.
    /// </summary>
    [Theory]
    [InlineData("local r = Demo.Echo.Int('seven')", "bad argument #1 to 'Demo.Echo.Int' (int expected, got string); expected Int(int v)")]
    [InlineData("local r = Demo.Echo.Int(1.5)", "bad argument #1 to 'Demo.Echo.Int' (int expected, got number (no integer representation))")]
    [InlineData("local r = Demo.Echo.Byte(300)", "bad argument #1 to 'Demo.Echo.Byte' (byte expected, got number (out of range))")]
    [InlineData("local r = Demo.Echo.Vec3(5)", "bad argument #1 to 'Demo.Echo.Vec3' (Vector3 expected, got number)")]
    [InlineData("local r = Demo.Echo.Sum({1, 'x'})", "bad argument #1 to 'Demo.Echo.Sum' (int[] expected, got table (element 2: int expected, got string))")]
    [InlineData("local r = Demo.Echo.Mood('Sleepy')", "bad argument #1 to 'Demo.Echo.Mood' (Demo.Mood expected, got string)")]
    [InlineData("Demo.Callbacks.None(42)", "bad argument #1 to 'Demo.Callbacks.None' (Action expected, got number)")]
    [InlineData("local c = Demo.Echo.NewCounter() c:Add('x')", "no overload of 'Demo.Counter.Add' takes (string); expected Add() or Add(int n)")]
    [InlineData("local r = Demo.Echo.Describe(true)", "no overload of 'Demo.Echo.Describe' takes (boolean)")]
    [InlineData("local r = Demo.Echo.Int(1, 2)", "wrong number of arguments to 'Demo.Echo.Int' (expected 1, got 2)")]
    [InlineData("local c = Demo.Echo.NewCounter() c.Add(3)", "bad self for 'Demo.Counter.Add' (Demo.Counter expected, got number; call methods with ':')")]
    [InlineData("local c = Demo.Echo.NewCounter() c.Count = 'many'", "bad value for 'Demo.Counter.Count' (int expected, got string)")]
    [InlineData("local c = Demo.Echo.NewCounter() c.Doubled = 1", "member 'Doubled' of Demo.Counter is read-only")]
    [InlineData("local c = Demo.Echo.NewCounter() c.Nope = 1", "Demo.Counter has no member 'Nope'")]
    [InlineData("Demo.Settings.ReadOnlyCount = 1", "static member 'ReadOnlyCount' of Demo.Settings is read-only")]
    public void Wrong_arguments_name_the_member_and_the_expected_types(string chunk, string expected)
    {
        // Expected texts are compared as prefixes, so a case may leave off the tail of a message,
        // such as the list of overloads.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(chunk, "=t.lua"));
        Assert.StartsWith("t.lua:1: " + expected, e.Message);
    }

    [Fact]
    public void A_host_exception_becomes_a_script_error_at_the_call_site()
    {
        var caught = env.DoString("""
            local ok, err = pcall(function()
              Demo.Echo.Fail('disk full')
            end)
            return ok, err
            """, "=caller.lua");
        Assert.Equal(false, caught[0]);
        Assert.Equal("caller.lua:2: Demo.Echo.Fail: InvalidOperationException: disk full", caught[1]);

        // Without a pcall the same message reaches the host, now with the thrown exception kept as
        // InnerException.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local x = 1\nDemo.Echo.Fail('again')", "=caller.lua"));
        Assert.Equal("caller.lua:2: Demo.Echo.Fail: InvalidOperationException: again", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("in field 'Fail'", e.LuaTraceback);
    }

    [Fact]
    public void A_caught_error_leaves_no_trace_for_later_calls()
    {
        // Three failures come first, one of them in a coroutine, which has its own Lua stack. The
        // two good calls to the same function must then return their own values, with no leftover
        // error raised.
        var r = env.DoString("""
            local ok1 = pcall(Demo.Echo.Int, 'x')
            local ok2 = pcall(Demo.Echo.Int, 'y')
            local inside = coroutine.wrap(function() return pcall(Demo.Echo.Int, 'z') end)()
            return ok1, ok2, inside, Demo.Echo.Int(5), Demo.Echo.Int(6)
            """);
        Assert.Equal(new object?[] { false, false, false, 5L, 6L }, r);
    }

    [Fact]
    public void A_debug_hook_of_the_script_survives_a_host_error()
    {
        // The 'c' mask runs the hook on function calls. The hook is read back after the failed
        // call and before the bare sethook() removes it, so a nil here would mean that raising the
        // error had dropped it.
        var r = env.DoString("""
            local calls = 0
            debug.sethook(function() calls = calls + 1 end, 'c')
            pcall(Demo.Echo.Int, 'x')
            local hook = debug.gethook()
            debug.sethook()
            return hook ~= nil, calls > 0
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void A_script_error_inside_a_callback_reaches_the_host_caller_and_the_script_above()
    {
        // The error crosses from Lua through the host's Action and back into Lua. It must arrive
        // with its first position and text, without the member and exception type that a host
        // exception gets.
        var r = env.DoString("""
            local ok, err = pcall(Demo.Callbacks.None, function() error('in callback') end)
            return ok, err
            """, "=cb.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("cb.lua:1: in callback", r[1]);
    }
}
