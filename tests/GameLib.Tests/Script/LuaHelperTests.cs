/*
 * Exercises the Lua host's life cycle against a simulated game: Init loads main.lua and runs its
 * main function, Update drives the script's update function, and Dispose gives the environment up.
 * A test writes its script into a BootWorld first and then starts Init as a routine, because Init
 * reads main.lua while it runs. Results are mostly read back from the text that scripts print,
 * which the world collects in Messages. LuaHelper.Instance is shared static state, so each test
 * works inside its own world and leaves the cleanup to that world's disposal.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class LuaHelperTests
{
    /// <summary>Runs the Lua host's Init on the world's frame component and steps until it ends.</summary>
    private static RoutineHandle StartLua(BootWorld world)
    {
        // Init is a routine and needs a component to run on, so a throwaway node with an empty
        // component carries it. RunUntil then steps the world until the handle reports its end, so
        // callers may use luaEnv as soon as this returns.
        var host = new Node("LuaTestHost").AddComponent<RoutineHost>();
        var handle = host.StartRoutine(LuaHelper.Instance.Init());
        world.RunUntil(() => handle.IsDone, "the Lua host's Init");
        return handle;
    }

    private sealed class RoutineHost : Component { }

    [Fact]
    public void The_end_of_a_run_closes_its_script_environment()
    {
        // Declared outside the using block so that the environment can still be inspected after
        // the world has been disposed. The check inside the block proves that the disposal happens
        // at the end of the run and not earlier.
        LuaBridge.LuaEnv env;
        using (var world = new BootWorld())
        {
            world.WriteScript("main.lua", "function main() end function update() end");
            StartLua(world);
            env = LuaHelper.Instance.luaEnv!;
            Assert.False(env.IsDisposed);
        }
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void Scripts_reach_the_pool_container_by_its_name()
    {
        using var world = new BootWorld();
        // The scene is built and stepped once before the script starts, because main looks up the
        // pool container immediately. The expected text also shows that the container is inactive:
        // ActiveSelf prints as false.
        BootWorld.BuildFirstScene();
        world.Step();
        world.WriteScript("main.lua", "function main() local t = GameLib.PoolMgr.Instance.poolTransform print('pool ' .. t.Node.Name .. ' ' .. tostring(t.Node.ActiveSelf)) end");
        StartLua(world);
        Assert.Contains("pool PoolContainer false", world.Messages);
    }

    [Fact]
    public void The_wave_converter_is_a_global_class_and_keeps_its_namespaced_name()
    {
        using var world = new BootWorld();
        // The nil test matters: if both names were missing, nil == nil would be true and the
        // comparison alone would pass.
        world.WriteScript("main.lua", "function main() print('wav ' .. tostring(WavUtil ~= nil and WavUtil == GameLib.WavUtil)) end");
        StartLua(world);
        Assert.Contains("wav true", world.Messages);
    }

    [Fact]
    public void Init_runs_main_reads_update_and_update_errors_are_logged_every_frame()
    {
        using var world = new BootWorld();
        // The counter makes only the second update fail. The line printed by main also shows that
        // the rapidjson module can be required and that the util global exists before main runs.
        world.WriteScript("main.lua", """
            local json = require 'rapidjson'
            local count = 0
            function main() print('main ' .. json.encode({ ok = true }) .. ' ' .. tostring(util ~= nil)) end
            function update()
                count = count + 1
                if count == 2 then error('update broke') end
                print('update ' .. count)
            end
            """);
        StartLua(world);
        Assert.Contains("main {\"ok\":true} true", world.Messages);
        // Three calls take count to 1, 2 and 3. Call 2 raises before its print, so only "update 1"
        // and "update 3" appear, and the third call proves that an error does not unhook the
        // update function.
        for (int i = 0; i < 3; i++) LuaHelper.Instance.Update();
        Assert.Equal(["update 1", "update 3"], world.Messages.Where(m => m.StartsWith("update ")).ToArray());
        var err = Assert.Single(world.Messages, m => m.StartsWith("luaUpdate err : "));
        Assert.Contains("update broke", err);
        Assert.Contains("stack traceback", err);
    }

    [Fact]
    public void A_failing_require_of_main_is_logged_and_a_missing_main_ends_the_routine()
    {
        using var world = new BootWorld();
        // The text does not parse as Lua, so requiring main fails before any function is defined.
        // Init must still reach its end, otherwise RunUntil inside StartLua would not return
        // normally.
        world.WriteScript("main.lua", "this is not lua");
        StartLua(world);
        Assert.Contains(world.Messages, m => m.StartsWith("LuaBridge exception : ") && m.Contains("\n "));
        Assert.Contains(world.Logs, l => l.Type == LogType.Exception && l.Message.Contains("main"));
        // The environment survives the failed require, but no update function was found, so the
        // Update call below has no script function to run and must not throw.
        Assert.NotNull(LuaHelper.Instance.luaEnv);
        Assert.Null(LuaHelper.Instance.luaUpdate);
        LuaHelper.Instance.Update(); // only ticks
    }

    [Fact]
    public void Engine_errors_reach_the_traceback_handler_but_warnings_and_info_do_not()
    {
        using var world = new BootWorld();
        // The script defines the global handler itself and stores what it receives in a global
        // table, which the test can query afterwards through DoString.
        world.WriteScript("main.lua", """
            seen = {}
            function __G__TRACKBACK__(e) seen[#seen + 1] = e end
            function main() end
            """);
        StartLua(world);
        Engine.Log.Info("info line");
        Engine.Log.Warning("warning line");
        LogHelper.LogError("host error");
        Engine.Log.Assert(false, "asserted");
        Engine.Log.Exception(new InvalidOperationException("thrown"));
        // Five entries are logged but only three arrive: the LogError, the failed assertion and
        // the exception. Lua arrays start at 1, so seen[1] is the first of them, while the C#
        // result array starts at 0. The line break in the expected prefix shows that more text
        // follows the message.
        var seen = LuaHelper.Instance.luaEnv!.DoString("return #seen, seen[1]");
        Assert.Equal(3L, seen[0]);
        Assert.StartsWith("host error\n", (string)seen[1]!);
    }

    [Fact]
    public void Dispose_with_a_held_script_function_logs_the_message_and_references_and_drops_the_environment()
    {
        using var world = new BootWorld();
        // Registering a Lua function with the C# bridge leaves a reference on the host side, and
        // that reference is what Dispose has to report.
        world.WriteScript("main.lua", """
            function main()
                GameLib.JavaLuaBridge.RegisLuaFunc(function(s) print(s) end)
            end
            """);
        StartLua(world);
        // Kept in a local because Dispose sets LuaHelper's own reference to null, and the
        // environment's state is checked after that.
        var env = LuaHelper.Instance.luaEnv!;
        var host = new Node("Disposer").AddComponent<RoutineHost>();
        var done = host.StartRoutine(LuaHelper.Instance.Dispose());
        world.RunUntil(() => done.IsDone, "the Lua host's Dispose");
        Assert.Contains(LuaHelper.UnreleasedCallbacksMessage, world.Messages);
        Assert.Contains(world.Messages, m => m.Contains("main.lua:2"));
        Assert.Null(LuaHelper.Instance.luaEnv);
        // Letting go of the environment is not the same as disposing it: with a callback still
        // held, luaEnv becomes null while the environment itself stays undisposed.
        Assert.False(env.IsDisposed);
        // The callback sits in static bridge state, so it is cleared here to keep this
        // environment's function from being reached by later tests.
        JavaLuaBridge.RegisLuaFunc(null);
    }

    [Fact]
    public void Dispose_after_callbacks_are_released_disposes_cleanly()
    {
        using var world = new BootWorld();
        StartLua(world);
        var env = LuaHelper.Instance.luaEnv!;
        var host = new Node("Disposer").AddComponent<RoutineHost>();
        // StartRoutine runs the routine up to its first wait, so the check below can see that
        // Dispose has not finished in the same call.
        var done = host.StartRoutine(LuaHelper.Instance.Dispose());
        Assert.False(done.IsDone); // waits one frame first
        world.RunUntil(() => done.IsDone, "the Lua host's Dispose");
        Assert.True(env.IsDisposed);
        Assert.DoesNotContain(LuaHelper.UnreleasedCallbacksMessage, world.Messages);
    }

    [Fact]
    public void After_the_launch_scripts_run_host_routines_and_lua_routines_through_the_game_manager()
    {
        using var world = new BootWorld();
        // Three routines start from main: one that resumes after half a second, one that is
        // stopped before its first resume, and a C# routine for a missing file. The callback
        // prints whatever it is given, so the test depends only on the request finishing.
        world.WriteScript("main.lua", """
            function main()
                local gm = GameLib.GameMgr.Instance
                gm:StartCoroutine(util.routine(function()
                    coroutine.yield(Engine.WaitForSeconds(0.5))
                    print('lua routine resumed')
                end))
                stopped = gm:StartCoroutine(util.routine(function()
                    coroutine.yield(nil)
                    print('must not run')
                end))
                gm:StopCoroutines(stopped)
                gm:StartCoroutine(GameLib.HttpMgr.Instance:GetText('file://' .. GameLib.PathUtil.LuaPath('no_such_file.txt'), function(req) print('text done ' .. tostring(req == nil)) end, 0, 1))
            end
            """);
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        world.RunUntil(() => world.Messages.Contains("lua routine resumed"), "the script's routine");
        world.RunUntil(() => world.Messages.Any(m => m.StartsWith("text done")), "the script's text request");
        // Extra frames give the stopped routine, which would have resumed one frame after its
        // yield, ample time to print if stopping it had not worked.
        world.Step(3);
        Assert.DoesNotContain("must not run", world.Messages);
    }
}
