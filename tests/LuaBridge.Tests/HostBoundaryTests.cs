/*
 * Pushes environments to their limits from inside host calls, then checks that the failure is an
 * ordinary error and that the same environment still works. Memory tests set a limit through the
 * constructor or MemoryLimit, and the stack test fills the Lua stack before decoding JSON. The
 * thread test calls into an environment from a second thread and expects each call to be refused
 * before it changes anything.
 */
namespace LuaBridge.Tests;

/// <summary>Limits met inside host calls (memory, stack) and calls from the wrong thread end in clear errors, never in a broken host.</summary>
public sealed class HostBoundaryTests
{
    /// <summary>
    /// 8 MiB, or 8,388,608 bytes. The chunk that doubles a one-byte string must hit it by the 23rd
    /// doubling at the latest.
    /// </summary>
    private const long Limit = 8 * 1024 * 1024;

    [Theory]
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = { i } end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local s = string.rep('x', 100000) local t = {} for i = 1, 1e6 do t[i] = Demo.Echo.Bytes(s) end")]
    [InlineData("local t = {} for i = 1, 1e7 do t[i] = Demo.Echo.Names() end")]
    [InlineData("local t = {} for i = 1, 1e7 do t[i] = Demo.Echo.NewCounter() end")]
    [InlineData("local t = {} for i = 1, 1e6 do t[i] = tostring(i) .. Demo.Echo.Text(string.rep('y', 200) .. i) end")]
    public void A_script_that_exhausts_the_memory_limit_gets_a_memory_error_and_the_environment_goes_on(string chunk)
    {
        using var env = new LuaEnv(Limit);
        // The pcall is inside the chunk, so the memory error comes back as false and a message,
        // and the script can go on.
        var r = env.DoString($"return pcall(function() {chunk} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        // Once pcall has returned, the chunk's locals are unreachable, so a full collection can
        // bring usage back under the limit.
        Assert.Equal(2L, env.DoString("collectgarbage() return 1 + 1")[0]);
        Assert.True(env.MemoryUsed < Limit);
    }

    [Fact]
    public void A_host_call_whose_result_does_not_fit_fails_in_the_script_and_outside_a_pcall_in_the_host()
    {
        using var env = new LuaEnv();
        env.DoString("big = string.rep('x', 200000)");
        // The limit is set only after the big string exists. The 50,000 bytes to spare are enough
        // for the call itself but not for a second copy of 200,000 bytes as its result.
        env.MemoryLimit = env.MemoryUsed + 50000;
        var r = env.DoString("return pcall(Demo.Echo.Bytes, big)");
        Assert.Equal(false, r[0]);
        Assert.Contains("Demo.Echo.Bytes: not enough memory", (string)r[1]!);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local copy = Demo.Echo.Bytes(big)"));
        Assert.Contains("not enough memory", e.Message);
        // Zero lifts the limit, so the call that just failed now succeeds in the same environment.
        env.MemoryLimit = 0;
        Assert.Equal(200000L, env.DoString("return #Demo.Echo.Bytes(big)")[0]);
    }

    [Fact]
    public void A_full_Lua_stack_inside_a_host_call_is_a_script_error()
    {
        using var env = LuaTest.NewEnv();
        // Fill the stack with arguments until only a few hundred slots remain, then decode JSON nested too deep for them.
        var r = env.DoString("""
            local json = require 'rapidjson'
            local nested = string.rep('[', 900) .. string.rep(']', 900)
            local values = {}
            for i = 1, 1000000 do values[i] = i end
            local function probe(...) return pcall(json.decode, nested) end
            for n = 999900, 900000, -200 do
              local fits, ok, err = pcall(function() return probe(table.unpack(values, 1, n)) end)
              if fits then return ok, err, n end
            end
            """);
        // The outer pcall tells whether n arguments fitted, the inner one whether decode worked.
        // As n shrinks by 200 from 999900, the first fit leaves the least room, and false here is
        // decode's own result.
        Assert.Equal(false, r[0]);
        Assert.Contains("Lua stack overflow", (string)r[1]!);
        Assert.Equal(1L, env.DoString("return #require('rapidjson').decode('[[1]]')")[0]);
    }

    [Fact]
    public void A_script_delegate_called_off_the_main_thread_throws_at_once_and_still_works_on_it()
    {
        using var env = LuaTest.NewEnv();
        env.DoString("calls = 0 function bump() calls = calls + 1 return calls end", "=main.lua");
        var bump = env.Get<Func<int>>("bump")!;
        var errors = new List<Exception>();
        var other = new Thread(() =>
        {
            // Four ways into the environment are tried in this order, and the check of errors[0]
            // relies on the delegate being first.
            foreach (var call in new Action[] { () => bump(), () => env.DoString("calls = 100"), () => env.Get<int>("calls"), env.Tick })
            {
                // Each exception is caught on the spot, since an unhandled one on this thread
                // would end the test process.
                try { call(); }
                catch (Exception e) { lock (errors) errors.Add(e); }
            }
        });
        other.Start();
        other.Join();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.IsType<InvalidOperationException>(e);
            Assert.Contains("runs only on the thread that created it", e.Message);
        });
        Assert.Contains("the script function (global 'bump')", errors[0].Message);
        // A result of 1 shows that neither the delegate nor "calls = 100" had any effect from the
        // other thread.
        Assert.Equal(1, bump());
        env.Release(bump);
    }
}
