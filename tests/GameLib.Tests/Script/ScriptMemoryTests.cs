/*
 * Checks that the memory bound in deploy.json reaches the Lua environment, and that a script
 * exceeding it gets an error it can catch while the game continues.
 */
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class ScriptMemoryTests
{
    [Fact]
    public void Scripts_that_outgrow_the_deployed_bound_get_an_error_and_the_game_goes_on()
    {
        using var world = new BootWorld();
        Directory.CreateDirectory(Path.Combine(world.Root, "Game_Win"));
        File.WriteAllText(Path.Combine(world.Root, "Game_Win", "deploy.json"), """{"scriptMemoryMiB": 16}""");
        // The file is written after the world was created, so the configuration is read again
        // before the launch.
        DeployConfig.Reload();
        // Appending i makes every string different, so each pass needs new memory and the loop
        // hits the bound long before 1e8 entries.
        world.WriteScript("main.lua", """
            function main()
                local ok, err = pcall(function() local t = {} for i = 1, 1e8 do t[i] = ('x'):rep(64) .. i end end)
                print('grew: ' .. tostring(ok) .. ' ' .. tostring(err))
                print('still running')
            end
            """);
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        Assert.Contains(world.Messages, m => m.StartsWith("grew: false") && m.Contains("not enough memory"));
        Assert.Contains("still running", world.Messages);
        // The setting is in MiB and the limit in bytes: 16 shifted left by 20 is 16,777,216.
        Assert.Equal(16L << 20, LuaHelper.Instance.luaEnv!.MemoryLimit);
    }
}
