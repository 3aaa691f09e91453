namespace LuaBridge.Tests;

/// <summary>
/// Script code that runs while the host is in the middle of a call (a debug hook inside the bridge's error raising, a
/// finalizer run by a collection the host started) is bound by the memory limit like any script code; the host's own
/// allocations still never fail, and the environment goes on.
/// </summary>
public sealed class HostStepMemoryTests
{
    private const long Limit = 8 * 1024 * 1024;

    static HostStepMemoryTests() => LuaTest.NewEnv().Dispose(); // registers the test types scripts call
    private const long Slack = 2 * 1024 * 1024;

    // Keeps 100 MiB alive unless an allocation fails on the way.
    private const string Hog = """
        kept = {}
        function hog()
          for i = 1, 100 do kept[#kept + 1] = string.rep('x', 1 << 20) .. i end
        end

        """;

    [Fact]
    public void A_debug_hook_that_runs_while_the_bridge_raises_a_host_error_is_bound_by_the_limit_and_the_error_is_still_raised()
    {
        using var env = new LuaEnv(Limit);
        var r = env.DoString(Hog + """
            local armed = false
            debug.sethook(function()
              if armed and debug.getinfo(2, 'S').what == 'Lua' then armed = false hog() end
            end, 'c')
            armed = true
            local ok, err = pcall(Demo.Echo.Int, 'not a number')
            local got = #kept
            kept = nil
            collectgarbage()
            return ok, err, debug.gethook(), got
            """);
        Assert.True(r[3] is long got && got * (1 << 20) < Limit, $"the hook kept {r[3]} MiB under a limit of {Limit} bytes");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #1 to 'Demo.Echo.Int'", (string)r[1]!);
        // The hook that ran the scripts out of memory there is removed.
        Assert.Null(r[2]);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    public static TheoryData<string, string> Collections => new()
    {
        // A collection the host starts itself.
        { "collect", "" },
        // The full collection of a host call that left the environment over its limit.
        { "over limit", "pcall(Demo.Echo.Bytes, big)" },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void A_finalizer_run_by_a_collection_inside_the_host_is_bound_by_the_limit(string how, string trigger)
    {
        using var env = new LuaEnv(Limit);
        env.DoString(Hog + "big = string.rep('y', 100000) setmetatable({}, { __gc = function() hog() end })");
        if (how == "collect") env.CollectGarbage();
        else
        {
            env.MemoryLimit = env.MemoryUsed + 50000;
            env.DoString(trigger);
            env.MemoryLimit = Limit;
        }
        Assert.True(env.DoString("return #kept")[0] is long n && n < 100, $"{how}: the finalizer kept all it allocated");
        Assert.True(env.MemoryUsed < Limit + Slack, $"{how}: {env.MemoryUsed} bytes in use under a limit of {Limit}");
        Assert.Equal(2L, env.DoString("kept = nil collectgarbage() return 1 + 1")[0]);
    }

    [Fact]
    public void A_host_call_made_by_a_finalizer_may_still_allocate_past_the_limit_without_breaking_the_host()
    {
        using var env = new LuaEnv();
        env.DoString("""
            big = string.rep('z', 4 * 1024 * 1024)
            copies = {}
            setmetatable({}, { __gc = function() copies[1] = Demo.Echo.Bytes(big) end })
            """);
        env.MemoryLimit = env.MemoryUsed + 1024 * 1024;
        env.CollectGarbage();
        env.MemoryLimit = Limit;
        Assert.Equal(2L, env.DoString("copies, big = nil, nil collectgarbage() return 1 + 1")[0]);
        Assert.True(env.MemoryUsed < Limit);
    }
}
