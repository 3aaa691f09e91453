using Engine;

namespace LuaBridge.Tests;

/// <summary>The development watchdog reports a call into the scripts that runs past its bound, with the script's position, and lets it go on.</summary>
public sealed class WatchdogTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();
    private readonly List<string> warnings = new();

    public WatchdogTests() => Log.MessageReceived += Listen;

    public void Dispose()
    {
        Log.MessageReceived -= Listen;
        env.Dispose();
    }

    private void Listen(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Warning && message.StartsWith("script watchdog: ")) warnings.Add(message);
    }

    // A loop far longer than the watchdog's look interval; the bound of one tick is always past by its first look.
    private const string Loop = "local n = 0\nfor i = 1, 200000 do n = n + 1 end\nreturn n";

    [Theory]
    [InlineData(Loop, "loop.lua:2")]
    [InlineData("pcall(Demo.Echo.Fail, 'armed and restored')\n" + Loop, "loop.lua:3")]
    [InlineData("local co = coroutine.wrap(function()\n" + Loop + "\nend)\nreturn co()", "loop.lua:3")]
    [InlineData("return Demo.Callbacks.Map(function(v)\n" + Loop + "\nend, 1)", "loop.lua:3")]
    public void A_call_past_the_bound_is_reported_once_with_its_position_and_finishes(string chunk, string position)
    {
        env.Watchdog = TimeSpan.FromTicks(1);
        var r = env.DoString(chunk, "=loop.lua");
        Assert.Equal(200000L, r[^1]);
        var warning = Assert.Single(warnings);
        Assert.Contains("it is not interrupted", warning);
        Assert.Contains("now at " + position, warning);
        Assert.Contains("stack traceback:", warning);
        // Each outermost call is timed on its own.
        env.DoString(Loop, "=loop.lua");
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void Without_a_bound_nothing_is_watched()
    {
        env.DoString(Loop, "=loop.lua");
        env.Watchdog = TimeSpan.FromTicks(1);
        env.Watchdog = TimeSpan.Zero;
        env.DoString(Loop, "=loop.lua");
        Assert.Empty(warnings);
        Assert.Null(env.DoString("return debug.gethook()")[0]);
    }
}
