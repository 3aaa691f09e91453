/*
 * Exercises Lua functions used as host delegates in both directions: passed as arguments to
 * Demo.Callbacks, or read from globals with env.Get. The environment records a reference for each
 * function the host holds, visible in HostReferences, and a reference ends through Release or
 * through Tick once its delegate has been collected. The later tests follow that lifetime, the
 * earlier ones the conversion of arguments, results and errors.
 */
namespace LuaBridge.Tests;

/// <summary>Lua functions standing in for host callbacks of every shape, and globals read as host delegates.</summary>
public class CallbackTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    public void Dispose()
    {
        // Kept is static and would outlive the test, so it is dropped first: disposing an
        // environment throws while the host still holds one of its functions.
        Demo.Callbacks.Forget();
        env.Dispose();
    }

    /// <summary>
    /// Each chunk leaves its result in the global got, since most callbacks return nothing. OneInt
    /// adds math.type to show that an int arrives as a Lua integer, not a float: "integer7".
    /// </summary>
    [Theory]
    [InlineData("Demo.Callbacks.None(function() got = 'called' end)", "called")]
    [InlineData("Demo.Callbacks.OneString(function(s) got = s end)", "text")]
    [InlineData("Demo.Callbacks.OneInt(function(n) got = math.type(n) .. n end)", "integer7")]
    [InlineData("Demo.Callbacks.IntAndString(function(code, s) got = code .. s end)", "200ok")]
    [InlineData("Demo.Callbacks.OneBool(function(b) got = tostring(b) end)", "true")]
    [InlineData("Demo.Callbacks.OneFloat(function(f) got = tostring(f) end)", "0.5")]
    [InlineData("Demo.Callbacks.OneDouble(function(d) got = tostring(d) end)", "2.25")]
    [InlineData("Demo.Callbacks.OneObject(function(c) got = tostring(rawequal(c, Demo.Echo.Shared)) end)", "true")]
    [InlineData("got = tostring(Demo.Callbacks.Map(function(v) return v * 3 end, 5))", "15")]
    [InlineData("got = Demo.Callbacks.Format(function(name, n) return name .. 'x' .. n end)", "bobx3")]
    [InlineData("Demo.Callbacks.Optional(nil) got = 'nil accepted'", "nil accepted")]
    public void Lua_functions_are_accepted_for_each_callback_shape(string chunk, string expected)
    {
        env.DoString(chunk);
        Assert.Equal(expected, env.Get<string>("got"));
    }

    [Fact]
    public void Globals_read_as_delegates_of_a_given_shape()
    {
        env.DoString("""
            calls = 0
            function main() calls = calls + 1 end
            function add(a, b) return a + b end
            function format(name, n) return name .. n end
            function fail() error('boom') end
            """);
        var main = env.Get<Action>("main");
        var add = env.Get<Func<int, int, int>>("add");
        var format = env.Get<Demo.Formatter>("format");
        main();
        main();
        Assert.Equal(2L, env.Eval("return calls"));
        Assert.Equal(7, add(3, 4));
        Assert.Equal("ann2", format("ann", 2));
        // A missing global reads as a null delegate, not as an error.
        Assert.Null(env.Get<Action>("missing"));
        // Get succeeds, as fail is a valid function; the exception comes from the call at the end,
        // with the Lua traceback kept apart from the message.
        var e = Assert.Throws<LuaScriptException>(() => env.Get<Action>("fail")());
        Assert.Contains("boom", e.Message);
        Assert.Contains("in function 'fail'", e.LuaTraceback);
        // Released by hand, because these delegates are still referenced and would make Dispose
        // throw.
        foreach (var d in new Delegate[] { main, add, format }) env.Release(d);
    }

    [Fact]
    public void A_callback_returning_the_wrong_type_is_a_bridge_error()
    {
        env.DoString("function bad() return 'seven' end");
        // The return type cannot be checked when the function is read, so the mismatch appears
        // only on the call.
        var bad = env.Get<Func<int>>("bad");
        var e = Assert.Throws<LuaBridgeException>(() => bad());
        Assert.Contains("returned string where int was expected", e.Message);
        env.Release(bad);
    }

    [Fact]
    public void A_host_delegate_of_a_script_function_goes_back_as_that_function()
    {
        // Lua compares functions by identity, so a new wrapper around f would make this false.
        Assert.Equal(true, env.Eval("local f = function() end return Demo.Echo.Roundtrip(f) == f"));
    }

    [Fact]
    public void A_kept_callback_runs_later_and_is_released_when_dropped()
    {
        env.DoString("function on_done(s) last = s end Demo.Callbacks.Keep(on_done)");
        ((Action<string>)Demo.Callbacks.Kept!)("later");
        Assert.Equal("later", env.Get<string>("last"));
        var held = Assert.Single(env.HostReferences);
        // The origin records where the function entered the host, here the argument position and
        // the method.
        Assert.Equal("argument 1 of Demo.Callbacks.Keep", held.Origin);

        // Release needs the delegate, so it runs while Kept still refers to it.
        env.Release(Demo.Callbacks.Kept);
        Demo.Callbacks.Forget();
        Assert.Empty(env.HostReferences);
    }

    [Fact]
    public void Tick_releases_references_whose_delegates_were_collected()
    {
        env.DoString("function cb() end");
        MakeAndDropDelegate(env);
        // The order matters: the delegate must be collected and finalizers finished before Tick
        // can find its reference dead.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        Assert.Empty(env.HostReferences);
    }

    /// <summary>
    /// Without NoInlining the JIT could merge this into the test, where a leftover reference to the
    /// delegate might keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeAndDropDelegate(LuaEnv env) => Assert.NotNull(env.Get<Action>("cb"));
}
