/*
 * Checks where Lua's require searches when the game's host runs: modules and packages in the
 * script folder are found, while files lying next to it in the world's root are not.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class ScriptRootTests
{
    private sealed class RoutineHost : Component { }

    [Fact]
    public void Require_finds_packages_in_the_script_folder_but_nothing_in_the_working_directory()
    {
        using var world = new BootWorld();
        // Two strays are laid out, one as Lua source and one as a native library, since require
        // can search for either kind.
        File.WriteAllText(Path.Combine(world.Root, "stray.lua"), "return 'stray'");
        File.WriteAllText(Path.Combine(world.Root, "stray.so"), "not a library");
        // Lua passes the module name to a loaded chunk as "...", so the returned text proves both
        // that init.lua was chosen and which name it was loaded under.
        world.WriteScript("game/pkg/init.lua", "return 'package ' .. ...");
        world.WriteScript("main.lua", """
            function main()
                pkg = require 'game.pkg'
                strayFound, strayError = pcall(require, 'stray')
            end
            """);
        var host = new Node("LuaTestHost").AddComponent<RoutineHost>();
        var handle = host.StartRoutine(LuaHelper.Instance.Init());
        world.RunUntil(() => handle.IsDone, "the Lua host's Init");
        // main assigns without local, so the results are globals that this later chunk can read.
        var r = LuaHelper.Instance.luaEnv!.DoString("return pkg, strayFound, strayError");
        Assert.Equal("package game.pkg", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("module 'stray' not found", (string)r[2]!);
    }
}
