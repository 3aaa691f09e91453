namespace LuaBridge.Tests;

/// <summary>Host errors deep inside nested host-to-script callbacks still reach the script as errors, down to Lua's C call limit.</summary>
public sealed class NestingTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_host_error_at_every_nesting_depth_is_an_error_and_leaves_no_stale_hook()
    {
        // Depths around Lua's C call limit (200 levels): the failing call sits at every level up to and past it.
        var r = env.DoString("""
            local swallowed = {}
            for depth = 180, 205 do
              local function nest(n)
                if n == 0 then
                  local ok, e = pcall(Demo.Echo.Int, 'not a number')
                  -- The host's message, or at the very limit Lua's own; never a success and never another error.
                  if ok or not (e:find('bad argument #1', 1, true) or e == 'C stack overflow') then swallowed[#swallowed + 1] = depth end
                  return
                end
                Demo.Callbacks.None(function() nest(n - 1) end)
              end
              pcall(nest, depth)
            end
            -- The same host function succeeds afterwards (nothing armed is left for it), and no hook stays set.
            return table.concat(swallowed, ','), Demo.Echo.Int(3), debug.gethook()
            """);
        Assert.Equal(new object?[] { "", 3L, null }, r[..3]);
    }
}
