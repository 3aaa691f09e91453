/*
 * Checks the limits the Lua host puts on scripts' file access, environment variables and
 * processes, and how development mode changes them. Both tests start Init on a small component,
 * then use the resulting environment to try files inside and outside the permitted folders.
 * Settings that matter to the sandbox are made before Init, because the second test shows that the
 * run's first values stay in force even across Dispose and a new Init.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

/// <summary>The game's scripts reach the writable data folder, read the packaged folder, and nothing else; the environment and the watchdog only in development mode.</summary>
public class ScriptSandboxTests
{
    private sealed class RoutineHost : Component { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scripts_use_the_games_folders_only_and_see_the_environment_and_the_watchdog_only_in_development_mode(bool dev)
    {
        using var world = new BootWorld();
        // Set before Init runs, since the mode decides what the environment is given.
        Application.DevelopmentMode = dev;
        Directory.CreateDirectory(Application.PersistentDataPath);
        var outside = Path.Combine(world.Root, "outside.txt");
        File.WriteAllText(outside, "outside");
        world.WriteScript("main.lua", "function main() end");
        var host = new Node("LuaTestHost").AddComponent<RoutineHost>();
        var handle = host.StartRoutine(LuaHelper.Instance.Init());
        world.RunUntil(() => handle.IsDone, "the Lua host's Init");
        var env = LuaHelper.Instance.luaEnv!;
        env.Set("data", Application.PersistentDataPath);
        env.Set("packed", PathUtil.LuaPath("main.lua"));
        env.Set("outside", outside);
        // The seven results are, in order: the saved text, the first line of main.lua, a refused
        // append to it, a refused outside file, whether PATH is visible, and the two values from
        // pcall. Lua cuts every call except the last to one value, so the messages of the refused
        // opens do not shift the positions.
        var r = env.DoString("""
            local f = assert(io.open(data .. '/save.txt', 'w')) f:write('saved') f:close()
            return io.open(data .. '/save.txt'):read('a'), io.open(packed):read('l'), io.open(packed, 'a'), io.open(outside),
              os.getenv('PATH') ~= nil, pcall(os.execute, 'true')
            """);
        Assert.Equal(new object?[] { "saved", "function main() end", null, null, dev, false }, r[..6]);
        Assert.Contains("os.execute is not available to scripts", (string)r[6]!);
        // Outside development mode the watchdog is zero.
        Assert.Equal(dev ? LuaHelper.DevelopmentWatchdog : TimeSpan.Zero, env.Watchdog);
    }

    [Fact]
    public void A_restart_keeps_the_sandbox_the_run_began_with_whatever_the_scripts_changed()
    {
        using var world = new BootWorld();
        var outside = Directory.CreateDirectory(Path.Combine(world.Root, "outside")).FullName;
        var host = new Node("LuaTestHost").AddComponent<RoutineHost>();
        var first = host.StartRoutine(LuaHelper.Instance.Init());
        world.RunUntil(() => first.IsDone, "the Lua host's Init");
        // Scripts cannot move the engine's folders or mode; host code that does so mid-run does not widen the sandbox either.
        var refused = LuaHelper.Instance.luaEnv!.DoString(
            $"return pcall(function() Engine.Application.PersistentDataPath = [[{outside}]] end), pcall(function() Engine.Application.DevelopmentMode = true end)");
        // Only the flags of the two pcalls are compared. The first call is cut to its flag, and
        // the second one's message comes third and is left out by the slice.
        Assert.Equal(new object?[] { false, false }, refused[..2]);
        Assert.NotEqual(outside, Application.PersistentDataPath);
        // The host can make the changes that the script was refused. They come between the two
        // runs, so the second Init would pick them up if it read the settings afresh.
        Application.PersistentDataPath = outside;
        Application.DevelopmentMode = true;
        var dispose = host.StartRoutine(LuaHelper.Instance.Dispose());
        world.RunUntil(() => dispose.IsDone, "the Lua host's Dispose");
        var again = host.StartRoutine(LuaHelper.Instance.Init());
        world.RunUntil(() => again.IsDone, "the Lua host's second Init");
        var env = LuaHelper.Instance.luaEnv!;
        env.Set("outside", outside);
        var r = env.DoString("return io.open(outside .. '/x.txt', 'w'), os.getenv('PATH')");
        // Both nulls come from the sandbox of the first run: the new data folder is still outside
        // it, and PATH stays invisible although development mode is now on.
        Assert.Equal(new object?[] { null, null }, r[..2]);
        Assert.Equal(TimeSpan.Zero, env.Watchdog);
        // Confirms on disk that the refused open for writing did not create the file.
        Assert.False(File.Exists(Path.Combine(outside, "x.txt")));
    }
}
