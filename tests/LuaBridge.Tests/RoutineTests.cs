/*
 * Runs Lua functions and host iterators as routines and steps the engine loop by hand to see when
 * each part runs. The constructor resets the loop with a manual clock, creates the component that
 * hosts routines and then opens the environment, so frame numbers can be stated exactly. Scripts
 * leave their progress in globals such as frames, ticks and handle, which the tests read between
 * steps.
 */
using Engine;

namespace LuaBridge.Tests;

/// <summary>Lua functions as host routines and host routines as handles, stepped by the engine loop.</summary>
public class RoutineTests : IDisposable
{
    private readonly LuaEnv env;

    public RoutineTests()
    {
        // With 1/60 second per step, waits in seconds turn into whole frames, whatever the real
        // speed of the machine.
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        Demo.Runner.Host = new Node("runner").AddComponent<Demo.RoutineHost>();
        env = LuaTest.NewEnv();
        env.DoString("util = require 'util' frames = {}");
    }

    public void Dispose()
    {
        // Host is static, so it is cleared to keep this test's node from being used by a later
        // one.
        Demo.Runner.Host = null;
        env.Dispose();
    }

    private static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    [Fact]
    public void A_routine_from_a_lua_function_yields_frames_and_waits()
    {
        // Start runs the body at once up to its first yield, so "start 0" is recorded before any
        // step is made.
        env.DoString("""
            local function body(tag, n)
              frames[#frames + 1] = tag .. Engine.Time.FrameCount
              for i = 1, n do coroutine.yield() end
              frames[#frames + 1] = 'after frames ' .. Engine.Time.FrameCount
              coroutine.yield(Engine.WaitForSeconds(0.5))
              frames[#frames + 1] = 'after wait ' .. Engine.Time.FrameCount
            end
            handle = Demo.Runner.Start(util.routine(body, 'start ', 2))
            """);
        // While the routine runs, the environment lists one host reference for it; the list must
        // be empty again once it ends.
        Assert.Equal("routine", Assert.Single(env.HostReferences).Kind);
        Step(2);
        Assert.Equal(["start 0", "after frames 2"], env.Get<List<string>>("frames"));
        // The wait starts in frame 2 and lasts 0.5 s, or 30 frames. After 29 more steps, in frame
        // 31, it is still waiting, and one further step ends it in frame 32.
        Step(29);
        Assert.Equal(false, env.Eval("return handle.IsDone"));
        Step(1);
        Assert.Equal("after wait 32", env.Eval("return frames[3]"));
        Assert.Equal(true, env.Eval("return handle.IsDone"));
        Assert.Empty(env.HostReferences);
    }

    [Fact]
    public void Host_routines_are_handles_scripts_can_start_and_nest()
    {
        env.DoString("""
            counter = Demo.Echo.NewCounter()
            Demo.Runner.Start(counter:CountTo(2))
            Demo.Runner.Start(function()
              coroutine.yield(counter:CountTo(5))
              frames[1] = 'nested done at ' .. counter.Count
            end)
            """);
        // Both iterators raise the same Count. The function yields the second one and goes on only
        // when it has finished, at 5.
        Step(6);
        Assert.Equal("nested done at 5", env.Eval("return frames[1]"));
    }

    [Fact]
    public void A_script_error_ends_the_routine_and_is_logged_with_its_traceback()
    {
        var errors = new List<string>();
        void Listen(string message, string stack, LogType type)
        {
            if (type == LogType.Exception) errors.Add(message + "\n" + stack);
        }
        Log.MessageReceived += Listen;
        try
        {
            // The yield puts the error in a later step, so it is raised from the engine loop and
            // not from Start. There is no host caller to catch it, and the test looks for it in
            // the log.
            env.DoString("""
                handle = Demo.Runner.Start(util.routine(function()
                  coroutine.yield()
                  error('routine broke')
                end))
                """, "@r.lua");
            Step(2);
        }
        finally { Log.MessageReceived -= Listen; }
        var logged = Assert.Single(errors);
        Assert.Contains("r.lua:3: routine broke", logged);
        Assert.Contains("stack traceback:", logged);
        Assert.Equal(true, env.Eval("return handle.IsDone"));
        Assert.Empty(env.HostReferences);
    }

    [Fact]
    public void Stopping_a_routine_handle_from_the_script_stops_it()
    {
        env.DoString("""
            ticks = 0
            handle = Demo.Runner.Start(function() while true do ticks = ticks + 1 coroutine.yield() end end)
            """);
        Step(3);
        env.DoString("handle:Stop()");
        Step(3);
        // One tick comes from Start and three from the first steps, which makes 4; had Stop
        // failed, the last three steps would have made it 7.
        Assert.Equal(4L, env.Eval("return ticks"));
    }
}
