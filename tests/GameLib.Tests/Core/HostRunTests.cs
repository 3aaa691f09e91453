/*
 * Shows that GlobalVar, PathUtil and the managers all work on the state held by HostRun.Current.
 * Values written from Lua are read back through the run, and a new BootWorld starts again from
 * defaults. Routines need GameMgr.gameEnv to be set first.
 */
using Engine;
using LuaBridge;

namespace GameLib.Tests.Core;

/// <summary>Scripts read and write the run's settings through GlobalVar, and a reset gives the next run the defaults again.</summary>
public class HostRunTests
{
    [Fact]
    public void Scripts_write_the_current_runs_settings_and_a_reset_forgets_them()
    {
        using (var world = new BootWorld())
        {
            ScriptSurface.Register();
            using var env = new LuaEnv();
            env.DoString("GameLib.GlobalVar.ResVersion = 140; GameLib.GlobalVar.ExtendData = 'x'; GameLib.PathUtil.WebGLDefaultPath = 'w'");
            Assert.Equal((140, "x"), (HostRun.Current.Settings.ResVersion, HostRun.Current.Settings.ExtendData));
            Assert.Equal("w", HostRun.Current.Paths.WebGLDefaultPath);
            // Lua integers come back as long, hence 140L where the C# property is an int.
            Assert.Equal(140L, env.DoString("return GameLib.GlobalVar.ResVersion")[0]);
        }
        // The block above has already disposed the first world, so nothing but a leaked setting
        // could still hold 140.
        using var next = new BootWorld();
        Assert.Equal((101, ""), (GlobalVar.ResVersion, GlobalVar.ExtendData));
        Assert.Equal(Application.DataPath, PathUtil.WebGLDefaultPath);
    }

    [Fact]
    public void The_managers_of_a_run_share_one_routine_runner_on_the_frame_component()
    {
        using var world = new BootWorld();
        var stage = new Node("GameStage").AddComponent<GameEngine>();
        Assert.Throws<InvalidOperationException>(() => HostRun.Current.Routines.Start(Steps()));
        GameMgr.Instance.gameEnv = stage;
        bool ran = false;
        // The request starts through HttpMgr but is stopped through GameCoroutine. If the callback
        // stays silent for 30 frames, both use the same runner.
        HttpMgr.Instance.HttpGetText("http://127.0.0.1:9/none", _ => ran = true, 0);
        GameCoroutine.StopAllCoroutines();
        world.Step(30);
        Assert.False(ran);
    }

    private static System.Collections.IEnumerator Steps() { yield return null; }
}
